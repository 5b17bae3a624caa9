/*
 * Tests when routines, delayed calls and posted work run. Each test opens a Harness, starts work
 * on a Host and steps frames by hand, then compares frame numbers or a journal of steps. A routine
 * runs at once up to its first wait, so whatever it does before that belongs to frame 0 if no
 * frame has run yet, and the counts expected below include that first run. Where seconds matter
 * the frame length is set to 0.1 s, so one second is about ten frames.
 */
using System.Collections;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Core;

/// <summary>
/// Kept in one collection so that these tests do not run side by side: GameTime.TimeScale and
/// GameTime.FrameCount are static, and a second test would disturb them.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class RoutineTests
{
    /// <summary>
    /// Empty on purpose of the tests: it only gives routines and delayed calls an owner whose
    /// object can be disabled, deactivated or destroyed.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>Runs one wait and reports the frame it resumed on (or -1).</summary>
    private static IEnumerator WaitOnce(object wait, Action<int> resumed)
    {
        // The frame number is read after the wait, so a callback that is never called leaves the
        // caller's -1 in place.
        yield return wait;
        resumed(GameTime.FrameCount);
    }

    // frames of 0.1 s real time; a 1 s wait
    [Theory]
    [InlineData("game", 1.0f, 10)]
    [InlineData("game", 0.1f, 100)]
    [InlineData("game", 0.0f, -1)]
    [InlineData("real", 1.0f, 10)]
    [InlineData("real", 0.1f, 10)]
    [InlineData("real", 0.0f, 10)]
    public void Second_waits_follow_their_clock(string clock, float timeScale, int expectedFrame)
    {
        // At scale 0.1 a frame adds 0.01 s of game time, so one game second takes 100 frames,
        // while a real second still takes 10. At scale 0 game time stands still and the wait never
        // ends. The 150 frames run below leave room beyond the slowest case.
        using var h = new Harness(frameLength: 0.1f);
        GameTime.TimeScale = timeScale;
        var resumedAt = -1;
        var wait = clock == "game" ? (object)Wait.Seconds(1f) : Wait.RealSeconds(1f);
        NewHost().StartRoutine(WaitOnce(wait, f => resumedAt = f));
        h.Frames(150);
        // One frame of slack is allowed because ten float additions of 0.1 may land just below 1.
        if (expectedFrame < 0) Assert.Equal(-1, resumedAt);
        else Assert.InRange(resumedAt, expectedFrame, expectedFrame + 1);
    }

    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.0f, 1)]
    public void A_frame_wait_resumes_on_the_next_frame_whatever_the_time_scale(float timeScale, int expectedFrame)
    {
        using var h = new Harness();
        GameTime.TimeScale = timeScale;
        var resumedAt = -1;
        // Started before any frame has run, so the next frame is number 1, also when game time is
        // stopped.
        NewHost().StartRoutine(WaitOnce(Wait.NextFrame, f => resumedAt = f));
        h.Frames(3);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.0f, false)]
    public void A_physics_step_wait_needs_game_time_to_pass(float timeScale, bool resumes)
    {
        using var h = new Harness(frameLength: 0.1f);
        GameTime.TimeScale = timeScale;
        var resumed = false;
        NewHost().StartRoutine(WaitOnce(Wait.PhysicsStep, _ => resumed = true));
        // At scale 0.1 five frames add 5 * 0.1 * 0.1 = 0.05 s of game time, which is enough for a
        // physics step; at scale 0 no time passes and no step comes.
        h.Frames(5);
        Assert.Equal(resumes, resumed);
    }

    [Fact]
    public void A_zero_second_wait_resumes_next_frame_even_at_time_scale_zero()
    {
        using var h = new Harness();
        GameTime.TimeScale = 0f;
        var resumedAt = -1;
        var host = NewHost();
        h.Frame();
        // Started after frame 1. Although the wait is zero and game time is stopped, it resumes in
        // frame 2, neither at once nor never.
        host.StartRoutine(WaitOnce(Wait.Seconds(0f), f => resumedAt = f));
        h.Frames(2);
        Assert.Equal(2, resumedAt);
    }

    [Fact]
    public void Until_and_while_are_checked_once_a_frame()
    {
        using var h = new Harness();
        var flag = false;
        var untilAt = -1;
        var whileAt = -1;
        var host = NewHost();
        host.StartRoutine(WaitOnce(Wait.Until(() => flag), f => untilAt = f));
        host.StartRoutine(WaitOnce(Wait.While(() => !flag), f => whileAt = f));
        h.Frames(3);
        // Set between frames 3 and 4, so both waits notice it at their check in frame 4. The two
        // conditions are opposites, as Until ends on true and While on false.
        flag = true;
        h.Frame();
        Assert.Equal(4, untilAt);
        Assert.Equal(4, whileAt);
    }

    // Routines resume in the order they last began to wait, whatever each waits on: a seconds wait not yet due
    // keeps its place among frame and condition waits, a routine started from a condition goes before the routine
    // whose condition started it, and a routine stopped while waiting on seconds never resumes.
    [Fact]
    public void Waiting_routines_resume_in_the_order_they_began_to_wait()
    {
        using var h = new Harness(frameLength: 0.1f);
        var host = NewHost();
        var journal = new List<string>();
        void Log(string step) => journal.Add($"{GameTime.FrameCount}:{step}");
        IEnumerator Loop(string name)
        {
            while (true)
            {
                Log(name);
                yield return null;
            }
        }
        // Waits once or twice. The second wait shows which place a routine takes when it waits
        // again after resuming.
        IEnumerator Then(object wait, string name, object? second = null)
        {
            yield return wait;
            Log(name);
            if (second is null) yield break;
            yield return second;
            Log(name + "2");
        }
        IEnumerator Started()
        {
            Log("started");
            yield return null;
            Log("started2");
        }
        // Declared before Stopper, which captures it, and assigned further down. That is in time
        // because Stopper first uses it in frame 1.
        Routine? victim = null;
        IEnumerator Stopper()
        {
            yield return null;
            Log("stop");
            host.StopRoutine(victim);
            yield return null;
            Log("stop2");
        }
        // Has a side effect: when asked in frame 2 it starts another routine while the runtime is
        // still going through the waiting ones. It answers true from frame 3 on.
        bool Condition()
        {
            Log("cond?");
            if (GameTime.FrameCount == 2) host.StartRoutine(Started());
            return GameTime.FrameCount >= 3;
        }

        host.StartRoutine(Loop("first"));
        host.StartRoutine(Then(Wait.Seconds(0.25f), "game", Wait.NextFrame));
        host.StartRoutine(Then(Wait.RealSeconds(0.35f), "real"));
        host.StartRoutine(Then(Wait.Until(Condition), "cond"));
        // Due after 0.15 s, which is frame 2, but Stopper stops it in frame 1, so "victim" must
        // not appear in the journal.
        victim = host.StartRoutine(Then(Wait.Seconds(0.15f), "victim"));
        host.StartRoutine(Stopper());
        host.StartRoutine(Loop("last"));
        h.Frames(4);

        // With 0.1 s frames the 0.25 s wait ends in frame 3 and the 0.35 s wait in frame 4. In
        // frame 4 "game2" still comes before "real": a routine that waits again keeps its place
        // relative to those that have not resumed.
        Assert.Equal(new[]
        {
            "0:first", "0:last",
            "1:first", "1:cond?", "1:stop", "1:last",
            "2:first", "2:cond?", "2:started", "2:stop2", "2:last",
            "3:first", "3:game", "3:started2", "3:cond?", "3:cond", "3:last",
            "4:first", "4:game2", "4:real", "4:last",
        }, journal);
    }

    // What a resumed routine starts waits after it in the frame it was started and goes before it from then on,
    // ahead of the routines still to resume; a dropped routine's place is taken without reordering the rest.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(150)]
    public void Routines_started_while_resuming_wait_between_their_starter_and_the_rest(int started)
    {
        using var h = new Harness(frameLength: 0.1f);
        var host = NewHost();
        var journal = new List<string>();
        IEnumerator Loop(string name)
        {
            while (true)
            {
                journal.Add($"{GameTime.FrameCount}:{name}");
                yield return null;
            }
        }
        IEnumerator Starter()
        {
            yield return null;
            // Each new loop runs up to its first wait inside StartRoutine, so its line for frame 1
            // is written before the starter's own.
            for (var i = 0; i < started; i++) host.StartRoutine(Loop("s" + i));
            while (true)
            {
                journal.Add($"{GameTime.FrameCount}:starter");
                yield return Wait.NextFrame;
            }
        }
        // Writes its frame 0 line when started and is stopped before the first frame, leaving a
        // gap ahead of the others.
        var dropped = host.StartRoutine(Loop("dropped"));
        host.StartRoutine(Loop("first"));
        host.StartRoutine(Starter());
        host.StartRoutine(Loop("last"));
        host.StopRoutine(dropped);
        h.Frames(3);

        var spawned = Enumerable.Range(0, started).Select(i => "s" + i).ToArray();
        // Joins the groups of names in order and puts the frame number in front of each, in the
        // form the loops write.
        string[] At(int frame, params IEnumerable<string>[] parts) => parts.SelectMany(p => p).Select(n => $"{frame}:{n}").ToArray();
        var expected = At(0, ["dropped", "first", "last"])
            .Concat(At(1, ["first"], spawned, ["starter", "last"]))
            .Concat(At(2, ["first"], spawned, ["starter", "last"]))
            .Concat(At(3, ["first"], spawned, ["starter", "last"]));
        Assert.Equal(expected, journal);
        // The three are first, starter and last; the dropped routine no longer counts.
        Assert.Equal(3 + started, h.Runtime.RunningRoutines);
    }

    // A reading condition is asked once for the routines waiting on it next to one another; anything that runs in
    // between has it asked again, and a plain condition is asked for every routine.
    [Theory]
    [InlineData(true, new[] { "1:ask", "1:loop", "1:ask", "2:ask", "2:a", "2:ask", "2:b", "2:loop", "2:ask", "2:c" })]
    [InlineData(false, new[] { "1:ask", "1:ask", "1:loop", "1:ask", "2:ask", "2:a", "2:ask", "2:b", "2:loop", "2:ask", "2:c" })]
    public void Routines_on_one_reading_condition_side_by_side_share_its_not_yet(bool reading, string[] expected)
    {
        using var h = new Harness(frameLength: 0.1f);
        var host = NewHost();
        var journal = new List<string>();
        var open = false;
        // One wait object is used by all three routines, and the condition logs each time it is
        // asked, so the journal shows when an answer was shared. In frame 1 a reading condition is
        // asked for a, shared with b, and asked again for c because the loop ran in between.
        var wait = reading
            ? Wait.UntilReading(() => { journal.Add($"{GameTime.FrameCount}:ask"); return open; })
            : Wait.Until(() => { journal.Add($"{GameTime.FrameCount}:ask"); return open; });
        IEnumerator Waiting(string name)
        {
            yield return wait;
            journal.Add($"{GameTime.FrameCount}:{name}");
        }
        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                journal.Add($"{GameTime.FrameCount}:loop");
                if (GameTime.FrameCount == 2) yield break;
            }
        }
        host.StartRoutine(Waiting("a"));
        host.StartRoutine(Waiting("b"));
        host.StartRoutine(Loop());
        host.StartRoutine(Waiting("c"));
        h.Frame();
        // Once the condition is true nothing is shared: a runs as soon as it gets its answer, so
        // the condition is asked again for b.
        open = true;
        h.Frame();
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        using var h = new Harness();
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
        NewHost().StartRoutine(Body());
        // Checked before any frame, so StartRoutine itself must have run the first part.
        Assert.Equal(new[] { "before" }, steps);
        h.Frame();
        Assert.Equal(new[] { "before", "after" }, steps);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var h = new Harness(frameLength: 0.1f);
        var steps = new List<string>();
        var host = NewHost();
        IEnumerator Child()
        {
            yield return Wait.Seconds(0.5f);
            steps.Add("child done");
        }
        IEnumerator Parent()
        {
            // The handle returned by StartRoutine serves as the wait, so the parent goes on only
            // when the child has finished, after about five of the ten frames.
            yield return host.StartRoutine(Child());
            steps.Add("parent done");
        }
        host.StartRoutine(Parent());
        h.Frames(10);
        Assert.Equal(new[] { "child done", "parent done" }, steps);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_or_stopped()
    {
        using var h = new Harness();
        var counts = new int[3];
        IEnumerator Counter(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }
        var deactivated = NewHost("a");
        var destroyed = NewHost("b");
        var stopped = NewHost("c");
        deactivated.StartRoutine(Counter(0));
        destroyed.StartRoutine(Counter(1));
        var handle = stopped.StartRoutine(Counter(2));
        h.Frames(2);
        deactivated.SceneObject.SetActive(false);
        Objects.Destroy(destroyed.SceneObject);
        stopped.StopRoutine(handle);
        h.Frames(3);
        // One run at the start and two frames make 3. The next three frames add nothing, whichever
        // of the three ways ended the routine.
        Assert.Equal(new[] { 3, 3, 3 }, counts);
        Assert.False(handle.IsRunning);
        // Activating the object again does not bring its routine back; a caller that wants it must
        // start it anew.
        deactivated.SceneObject.SetActive(true);
        h.Frames(2);
        Assert.Equal(3, counts[0]); // not restarted
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start_and_logs_an_error()
    {
        using var h = new Harness();
        var host = NewHost();
        host.SceneObject.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // The refused start does not throw. It returns a handle that is not running and logs an
        // error, and not even the part before the first wait is run.
        var routine = host.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(routine.IsRunning);
        Assert.Contains(h.Logs.Lines(Logging.LogLevel.Error), l => l.Contains("inactive"));
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_running()
    {
        using var h = new Harness();
        var count = 0;
        IEnumerator Counter()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var host = NewHost();
        host.StartRoutine(Counter());
        // Only the behaviour is switched off, not its object, so the count still reaches 1 + 2 =
        // 3. Deactivating the object would stop the routine.
        host.Enabled = false;
        h.Frames(2);
        Assert.Equal(3, count);
    }

    [Fact]
    public void Delayed_calls_run_on_game_time_and_can_be_cancelled()
    {
        using var h = new Harness(frameLength: 0.1f);
        var ran = new List<string>();
        var a = NewHost("a");
        var b = NewHost("b");
        a.CallLater(() => ran.Add("a"), 0.5f);
        b.CallLater(() => ran.Add("b"), 0.5f);
        h.Frames(3);
        // At 0.3 s neither call is due yet. Cancelling on b must leave the call of a alone, as
        // each behaviour has its own.
        b.CancelCalls();
        GameTime.TimeScale = 0f;
        // Ten frames at scale 0 add no game time, so a stays at 0.3 s; the three frames after that
        // take it past 0.5 s.
        h.Frames(10);
        Assert.Empty(ran);
        GameTime.TimeScale = 1f;
        h.Frames(3);
        Assert.Equal(new[] { "a" }, ran);
        Assert.False(a.HasPendingCalls);
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_behaviour_never_runs()
    {
        using var h = new Harness(frameLength: 0.1f);
        var ran = false;
        var a = NewHost();
        a.CallLater(() => ran = true, 0.2f);
        // Destroyed before the 0.2 s are up; the five frames cover 0.5 s, so the call would have
        // run if it were still pending.
        Objects.Destroy(a.SceneObject);
        h.Frames(5);
        Assert.False(ran);
    }

    [Fact]
    public void A_delayed_call_asked_from_a_delayed_call_runs_in_a_later_frame()
    {
        using var h = new Harness();
        var frames = new List<int>();
        var a = NewHost();
        a.CallLater(() =>
        {
            frames.Add(GameTime.FrameCount);
            // The inner call also has a delay of 0 but must wait for frame 2. If it ran in the
            // same pass, a call that keeps asking for itself would never let the frame end.
            a.CallLater(() => frames.Add(GameTime.FrameCount), 0f);
        }, 0f);
        h.Frames(3);
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_completions_phase_in_order()
    {
        using var h = new Harness();
        var seen = new List<int>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // A copy for each turn of the loop, since the lambdas would otherwise share i and
                // add its final value.
                var n = i;
                h.Runtime.Post(() => seen.Add(n));
            }
        });
        worker.Start();
        // Joining first means all five actions are queued before the check, so the empty list
        // shows that Post does not run them on the calling thread. The next frame then runs them
        // in the order they were posted.
        worker.Join();
        Assert.Empty(seen);
        h.Frame();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
    }
}
