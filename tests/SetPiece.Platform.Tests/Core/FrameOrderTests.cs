/*
 * Pins down the order in which the runtime calls behaviours, systems, routines, delayed calls and
 * scene loads within a frame. RecordingBehaviour and RecordingSystem write a line to a shared
 * static journal at each callback, and the tests compare those lines with the expected order. Many
 * tests clear the journal after their setup so that creation lines do not mix with the frame under
 * test. Small private behaviours cover what the recorder does not: throwing, destroying another
 * object, acting at the end of a frame and reading the time inside a physics step.
 */
using System.Collections;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Core;

// Inside SetPiece.Platform.* the namespace would win over the class.
using Scenes = SetPiece.Platform.Scenes.Scenes;

[Collection(WorldCollection.Name)]
public sealed class FrameOrderTests
{
    /// <summary>
    /// The journal is static, but xUnit builds a new instance of this class for each test, so each
    /// one begins with an empty journal.
    /// </summary>
    public FrameOrderTests() => RecordingBehaviour.Journal = new Journal();

    private static List<string> Journal => RecordingBehaviour.Journal.Lines;

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var h = new Harness(frameLength: 0.02f);
        h.Runtime.GetSystem<RecordingSystem>();
        var obj = new SceneObject("a");
        obj.AddComponent<RecordingBehaviour>().RunRoutines = false;
        // Creation and enabling happen inside AddComponent, before any frame has run. Start is
        // left for the first frame, where it comes ahead of input and physics.
        Assert.Equal(new[] { "r.create", "r.enable" }, Journal);
        Journal.Clear();
        h.Frame();
        Assert.Equal(new[]
        {
            "system.frame-start", "r.start", "system.input", "r.physics", "system.physics", "r.frame",
            "system.animation", "r.after", "system.render", "system.after-render",
        }, Journal);
    }

    [Fact]
    public void Routines_and_delayed_calls_resume_in_their_phases()
    {
        using var h = new Harness(frameLength: 0.02f);
        h.Runtime.GetSystem<RecordingSystem>();
        new SceneObject("a").AddComponent<RecordingBehaviour>().RunRoutines = true;
        h.Frame(); // start runs the routines up to their first wait and asks for the call
        Journal.Clear();
        h.Frame();
        // Each wait resumes after the callbacks of its own phase: the physics wait after the
        // system's physics hook, the frame wait between r.frame and system.animation, and the end
        // wait last. There is no start line, because that belonged to the first frame.
        Assert.Equal(new[]
        {
            "system.frame-start", "system.input", "r.physics", "system.physics", "r.physics-wait", "r.frame",
            "r.frame-wait", "system.animation", "r.after", "system.render", "system.after-render", "r.end-wait",
        }, Journal);
    }

    [Fact]
    public void A_delayed_call_asked_before_the_completions_phase_runs_in_the_same_frame()
    {
        using var h = new Harness(frameLength: 0.02f);
        new SceneObject("a").AddComponent<RecordingBehaviour>().RunRoutines = true;
        // Start asks for the call early in this frame. The completions phase comes after the frame
        // callbacks, so the call can still run in the same frame, behind r.frame.
        h.Frame();
        Assert.Contains("r.delayed", Journal);
        Assert.True(Journal.IndexOf("r.delayed") > Journal.IndexOf("r.frame"));
    }

    [Fact]
    public void A_scene_switch_destroys_the_old_scene_before_building_the_new_one()
    {
        using var h = new Harness();
        // Registering stores the builder without running it. Load also waits, so the objects
        // appear during the next frame.
        Scenes.Register("One", () =>
        {
            new SceneObject("x").AddComponent<RecordingBehaviour>().Label = "x";
            new SceneObject("y").AddComponent<RecordingBehaviour>().Label = "y";
        });
        Scenes.Register("Two", () =>
        {
            new SceneObject("p").AddComponent<RecordingBehaviour>().Label = "p";
            new SceneObject("q").AddComponent<RecordingBehaviour>().Label = "q";
        });
        // This also writes a line for scene One, which the Clear below removes.
        Scenes.Loaded += name => RecordingBehaviour.Journal.Add("loaded " + name);
        Scenes.Load("One");
        h.Frame();
        Assert.Equal("One", Scenes.ActiveName);
        Journal.Clear();
        Scenes.Load("Two");
        Assert.Empty(Journal); // deferred to the next frame
        h.Frame();
        // All disables come before the first destroy, and the new scene is complete before the
        // loaded event. Start, frame and after then run in that same frame. Physics and system
        // lines are filtered out, as this test is about the switch.
        Assert.Equal(new[]
        {
            "x.disable", "y.disable", "x.destroy", "y.destroy",
            "p.create", "p.enable", "q.create", "q.enable",
            "loaded Two",
            "p.start", "q.start", "p.frame", "q.frame", "p.after", "q.after",
        }, Journal.Where(l => !l.EndsWith(".physics") && !l.StartsWith("system.")).ToArray());
        Assert.Equal("Two", Scenes.ActiveName);
        Assert.Null(Objects.Find("x"));
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_loads_nothing()
    {
        using var h = new Harness();
        Scenes.Register("One", () => new SceneObject("x"));
        Scenes.Load("One");
        h.Frame();
        Scenes.Load("Nowhere");
        h.Frame();
        // A failed load must leave the current scene as it was, so One is still the active name.
        Assert.Equal("One", Scenes.ActiveName);
        Assert.Contains(h.Logs.Lines(Logging.LogLevel.Error), l => l.Contains("Nowhere"));
    }

    [Fact]
    public void Every_object_of_a_scene_is_created_before_any_starts()
    {
        using var h = new Harness();
        Scenes.Register("One", () =>
        {
            var parent = new SceneObject("parent");
            parent.AddComponent<RecordingBehaviour>().Label = "a";
            new SceneObject("child", parent.Transform).AddComponent<RecordingBehaviour>().Label = "b";
        });
        Scenes.Load("One");
        h.Frame();
        // Only the two kinds of line under test are kept. Had a started as soon as it was made,
        // a.start would come before b.create.
        var lines = Journal.Where(l => l.EndsWith("create") || l.EndsWith("start")).ToArray();
        Assert.Equal(new[] { "a.create", "b.create", "a.start", "b.start" }, lines);
    }

    [Fact]
    public void Kept_objects_survive_a_load_and_others_do_not()
    {
        using var h = new Harness();
        // Filled in by the builder, so both are null until the frame that loads scene One.
        SceneObject? kept = null, plain = null;
        Scenes.Register("One", () =>
        {
            kept = new SceneObject("kept");
            kept.AddComponent<RecordingBehaviour>().Label = "k";
            Objects.KeepAcrossLoads(kept);
            plain = new SceneObject("plain");
        });
        Scenes.Register("Two", () => { });
        Scenes.Load("One");
        h.Frame();
        Scenes.Load("Two");
        h.Frame();
        Assert.True(kept.Alive());
        Assert.False(plain.Alive());
        Assert.Same(kept, Objects.Find("kept"));
        Assert.NotNull(Objects.FindFirst<RecordingBehaviour>());
        Assert.DoesNotContain("k.destroy", Journal);
    }

    [Fact]
    public void Execution_order_comes_before_creation_order()
    {
        using var h = new Harness();
        new SceneObject("late").AddComponent<RecordingBehaviour>().Label = "late";
        var early = new SceneObject("early").AddComponent<RecordingBehaviour>();
        early.Label = "early";
        // Set after both objects exist, so creation order alone would put late first. Because -10
        // sorts ahead of the order late was left with, both the start and the frame pass must call
        // early first.
        early.ExecutionOrder = -10;
        Journal.Clear();
        h.Frame();
        Assert.Equal(new[] { "early.start", "late.start", "early.frame", "late.frame" },
            Journal.Where(l => !l.StartsWith("system.") && (l.EndsWith("start") || l.EndsWith("frame"))).ToArray());
    }

    // Behaviours come in waves, some ordered ahead of or behind ones already sorted, some go, and ones already placed move:
    // each frame still calls them by order, then creation.
    [Fact]
    public void Execution_order_holds_as_behaviours_are_added_and_reordered()
    {
        using var h = new Harness();
        var made = new List<(RecordingBehaviour B, int Made)>();
        void Add(params int[] orders)
        {
            foreach (var order in orders)
            {
                var b = new SceneObject("b" + made.Count).AddComponent<RecordingBehaviour>();
                b.Label = "b" + made.Count;
                b.ExecutionOrder = order;
                made.Add((b, made.Count));
            }
        }
        // Runs one frame and compares it with a sort made here, by order and then by creation.
        // After the first wave, with orders 0, 5, -5, 0, 5, the expected calls are b2, b0, b3, b1,
        // b4.
        void Check()
        {
            Journal.Clear();
            h.Frame();
            var expected = made.OrderBy(m => m.B.ExecutionOrder).ThenBy(m => m.Made).Select(m => m.B.Label + ".frame");
            Assert.Equal(expected, Journal.Where(l => l.EndsWith(".frame")));
        }

        Add(0, 5, -5, 0, 5);
        Check();
        Add(0, 0);
        Check();
        Add(-10, 3, 5, 0, -5, 7);
        Check();
        // Moves two behaviours that earlier frames have already placed, one to the front (5 to
        // -20) and one towards the back (0 to 6), without adding any.
        made[1].B.ExecutionOrder = -20;
        made[6].B.ExecutionOrder = 6;
        Check();
        Add(-20);
        made[0].B.ExecutionOrder = 100;
        Check();
        // The numbers are positions in the list as it stands now. All targets are destroyed before
        // any is removed, so positions within one call do not shift, but later calls see the
        // shorter list: after Drop(3, 9), made[4] is the behaviour labelled b5. The removal relies
        // on IsAlive turning false as soon as Destroy returns.
        void Drop(params int[] at)
        {
            foreach (var i in at) Objects.Destroy(made[i].B.SceneObject);
            made.RemoveAll(m => !m.B.IsAlive);
        }
        Drop(3, 9);
        Check();
        made[4].B.ExecutionOrder = -30;
        Check();
        Drop(0);
        Add(1, -1);
        Check();
        made[2].B.ExecutionOrder = 50;
        Check();
        // After the frame's last pass: the sweep then finds one gone and one not yet sorted.
        new SceneObject("ender").AddComponent<AtEndOfFrame>().Act = () =>
        {
            Drop(1);
            Add(-40);
        };
        // The ender starts in this frame and its action runs at the frame's end, after the ordered
        // passes, so the Check that follows is the first frame to meet the change.
        h.Frame();
        Check();
    }

    private sealed class AtEndOfFrame : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent but before the first frame, which is when OnStart begins the
        /// routine that calls it.
        /// </summary>
        public Action? Act;
        public override void OnStart() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return Wait.EndOfFrame;
            Act?.Invoke();
        }
    }

    [Fact]
    public void Application_pause_reaches_active_behaviours_only()
    {
        using var h = new Harness();
        new SceneObject("on").AddComponent<RecordingBehaviour>().Label = "on";
        var off = new SceneObject("off");
        off.AddComponent<RecordingBehaviour>().Label = "off";
        // The inactive object must stay out of the journal for both pause and resume, though its
        // behaviour still exists.
        off.SetActive(false);
        h.Frame();
        Journal.Clear();
        h.Pause();
        h.Resume();
        Assert.Equal(new[] { "on.pause", "on.resume" }, Journal);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        using var h = new Harness();
        // Without this declaration the throw would make the frame call itself fail.
        h.ExpectExceptions<InvalidOperationException>();
        new SceneObject("bad").AddComponent<Throwing>();
        // Created after the throwing one, so its turn comes later in the walk. Two recorded frames
        // mean that the throw did not cut either walk short.
        new SceneObject("good").AddComponent<RecordingBehaviour>();
        h.Frames(2);
        Assert.Equal(2, Journal.Count(l => l == "r.frame"));
        Assert.Contains(h.Logs.Lines(Logging.LogLevel.Error), l => l.Contains("[Throwing][Frame]"));
    }

    // Each throw leaves the rest of the walk to go on; one destroyed during the walk is passed over.
    [Theory]
    [InlineData("frame")]
    [InlineData("after")]
    [InlineData("step")]
    public void Throws_in_a_row_and_a_destroy_during_the_walk_leave_the_rest_of_the_callbacks_running(string phase)
    {
        using var h = new Harness(frameLength: 0.02f);
        h.ExpectExceptions<InvalidOperationException>();
        var calls = new List<string>();
        Flaky Add(string label, bool throws)
        {
            var f = new SceneObject(label).AddComponent<Flaky>();
            (f.Label, f.Throws, f.Phase, f.Calls) = (label, throws, phase, calls);
            return f;
        }
        var a = Add("a", throws: true);
        Add("b", throws: true);
        Add("c", throws: false);
        var d = Add("d", throws: true);
        Add("e", throws: false);
        var gone = Add("gone", throws: false);
        Add("f", throws: true);
        // The victim was created between e and f, so its turn is still ahead when d destroys it.
        // It must be missing from the calls in the very first frame.
        d.Victim = gone.SceneObject;
        h.Frame();
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, calls);
        calls.Clear();
        h.Frame();
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, calls);
        // Four behaviours throw (a, b, d and f) in each of two frames, which makes 8 errors. An
        // exception that was swallowed or reported twice would change the count.
        Assert.Equal(8, h.Logs.Lines(Logging.LogLevel.Error).Count(l => l.Contains("[Flaky]")));
        Assert.True(a.IsAlive);
    }

    private sealed class Flaky : Behaviour
    {
        public string Label = "", Phase = "";
        public bool Throws;
        public SceneObject? Victim;
        public List<string> Calls = new();

        public override void OnFrame() => Act("frame");
        public override void OnAfterFrame() => Act("after");
        public override void OnPhysicsStep() => Act("step");

        /// <summary>
        /// The call is recorded and the victim destroyed before the throw, so d can do all three in
        /// one callback. Victim is cleared first, so the destroy happens once.
        /// </summary>
        private void Act(string phase)
        {
            if (phase != Phase) return;
            Calls.Add(Label);
            if (Victim is { } victim)
            {
                Victim = null;
                Objects.Destroy(victim);
            }
            if (Throws) throw new InvalidOperationException("boom");
        }
    }

    private sealed class Throwing : Behaviour
    {
        public override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Game_time_inside_a_physics_step_reports_the_step()
    {
        using var h = new Harness(frameLength: 0.05f);
        h.Runtime.Clock.PhysicsStep = 0.01f;
        var probe = new SceneObject("p").AddComponent<StepProbe>();
        h.Frame();
        // A 0.05 s frame holds five steps of 0.01 s. Inside a step DeltaTime must read 0.01 and
        // not the frame's 0.05.
        Assert.Equal(5, probe.Steps);
        Assert.All(probe.Deltas, d => Assert.Equal(0.01f, d, 5));
        GameTime.TimeScale = 0f;
        // At time scale 0 no game time builds up, so three more frames add no steps and the count
        // stays at 5.
        h.Frames(3);
        Assert.Equal(5, probe.Steps);
    }

    private sealed class StepProbe : Behaviour
    {
        public int Steps;
        public List<float> Deltas = new();

        public override void OnPhysicsStep()
        {
            Steps++;
            Deltas.Add(GameTime.DeltaTime);
        }
    }
}
