/*
 * Checks how scripted and hand-made touches turn into per-frame touch records with finger number,
 * phase, position and delta. Requests go to the harness's touch script between frames, each frame
 * samples the script, and the tests read the touches of that frame through the static Input class.
 * Most comparisons are of one text line per frame, so an expected array reads as a timeline. The
 * later tests cover refused paths, paths that leave the screen and too many fingers.
 */
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using Inputs = SetPiece.Platform.Input.Input;

namespace SetPiece.Platform.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class TouchTests
{
    /// <summary>
    /// Gives text such as "0:Began@10,10 1:Began@500,500", in the order the touches are reported,
    /// or "-" for a frame without any. Rounding to whole pixels keeps float error out of the
    /// comparisons.
    /// </summary>
    private static string Describe(ReadOnlySpan<Touch> touches)
    {
        var parts = new List<string>();
        foreach (var t in touches)
            parts.Add($"{t.FingerId}:{t.Phase}@{MathF.Round(t.Position.X)},{MathF.Round(t.Position.Y)}");
        return parts.Count == 0 ? "-" : string.Join(" ", parts);
    }

    /// <summary>
    /// Adds one entry per frame, empty frames included, so the list index is the number of frames
    /// since the call.
    /// </summary>
    private static List<string> Record(Harness h, int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            h.Frame();
            seen.Add(Describe(Inputs.Touches));
        }
        return seen;
    }

    [Fact]
    public void A_scripted_swipe_gives_began_moved_stationary_and_ended_frame_by_frame()
    {
        using var h = new Harness(frameLength: 0.1f);
        // Frames fall at 0, 0.1, 0.2 s and so on. The one at 0.1 s lies halfway between the first
        // two points and gives x = 200, and the finger lifts at 0.5 s, which leaves the seventh
        // frame empty.
        var id = h.Touches.Swipe(new[]
        {
            new TouchPoint(0.0f, new Vector2(100, 100)),
            new TouchPoint(0.2f, new Vector2(300, 100)),
            new TouchPoint(0.4f, new Vector2(300, 100)), // the finger rests
            new TouchPoint(0.5f, new Vector2(300, 500)),
        });
        Assert.Equal(0, id);

        Assert.Equal(new[]
        {
            "0:Began@100,100",
            "0:Moved@200,100",
            "0:Moved@300,100",
            "0:Stationary@300,100",
            "0:Stationary@300,100",
            "0:Ended@300,500",
            "-",
        }, Record(h, 7));
        Assert.False(h.Touches.Busy);
    }

    [Fact]
    public void Deltas_follow_the_finger_and_the_lift_reports_the_last_point()
    {
        using var h = new Harness(frameLength: 0.1f);
        // The duration is deliberately no multiple of the frame length: the finger is sampled at
        // 0, 0.1 and 0.2 s and lifts in the frame at 0.3 s.
        h.Touches.Swipe(new Vector2(0, 0), new Vector2(40, 80), 0.25f);
        var deltas = new List<Vector2>();
        var phases = new List<TouchPhase>();
        for (var i = 0; i < 4; i++)
        {
            h.Frame();
            var t = Inputs.GetTouch(0);
            deltas.Add(t.DeltaPosition);
            phases.Add(t.Phase);
            Assert.Equal(0.1f, t.DeltaTime, 1e-5f);
        }

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(Vector2.Zero, deltas[0]);
        // At 0.2 s of 0.25 s the finger has covered 80 percent, which is (32, 64), so the lift
        // carries the remaining (8, 16).
        Assert.True(Vector2.Distance(new Vector2(8, 16), deltas[3]) < 1e-3f, $"last delta {deltas[3]}");
        // Adding up the deltas gives the whole path, so no movement is lost between the last move
        // and the lift.
        Assert.True(Vector2.Distance(new Vector2(40, 80), deltas.Aggregate(Vector2.Add)) < 1e-3f);
    }

    [Fact]
    public void Fingers_pressed_by_hand_and_cancelled()
    {
        using var h = new Harness();
        var a = h.Touches.Press(new Vector2(10, 10));
        var b = h.Touches.Press(new Vector2(500, 500));
        var seen = new List<string>();
        // Runs the action, then one frame, then records it, so each Step call below matches one
        // row of the expected array.
        void Step(Action? act = null)
        {
            act?.Invoke();
            h.Frame();
            seen.Add(Describe(Inputs.Touches));
        }

        Step();
        Step(() => h.Touches.Move(a, new Vector2(20, 10)));
        Step(() => h.Touches.Cancel(b));
        Step(() => h.Touches.Release(a));
        Step();
        // Both earlier fingers have ended by now, so this new press gets number 0 again.
        Step(() => { var c = h.Touches.Press(new Vector2(1, 2)); h.Touches.Release(c); });
        Step();
        Step(() => { var d = h.Touches.Press(new Vector2(1, 2)); h.Touches.Cancel(d); });

        Assert.Equal(new[]
        {
            "0:Began@10,10 1:Began@500,500",
            "0:Moved@20,10 1:Stationary@500,500",
            "0:Stationary@20,10 1:Cancelled@500,500",
            "0:Ended@20,10",
            "-",
            "0:Began@1,2", // pressed and released between frames: still seen down once
            "0:Ended@1,2",
            "-", // cancelled before it ever landed
        }, seen);
    }

    [Fact]
    public void Two_swipes_at_once_keep_their_fingers_and_are_ordered_by_finger()
    {
        using var h = new Harness(frameLength: 0.1f);
        // Finger numbers are given out when the swipe is scheduled, not when it lands: both are
        // known here, before any frame has run. The second finger lands at 0.1 s and lifts at 0.2
        // s, while the first is still moving.
        var first = h.Touches.Swipe(new Vector2(100, 100), new Vector2(100, 400), 0.3f);
        var second = h.Touches.Swipe(new Vector2(900, 100), new Vector2(600, 100), 0.1f, delay: 0.1f);
        Assert.Equal((0, 1), (first, second));

        Assert.Equal(new[]
        {
            "0:Began@100,100",
            "0:Moved@100,200 1:Began@900,100",
            "0:Moved@100,300 1:Ended@600,100",
            "0:Ended@100,400",
        }, Record(h, 4));
    }

    [Fact]
    public void The_harness_runs_a_swipe_to_its_end_and_a_tap_takes_two_frames()
    {
        using var h = new Harness();
        var phases = new List<TouchPhase>();
        var watcher = new SceneObject("watcher").AddComponent<TouchWatcher>();
        watcher.Seen = phases;

        // Unlike the swipe on the touch script, which only schedules, this one also runs the
        // frames until the finger has lifted.
        h.Swipe(new Vector2(540, 200), new Vector2(540, 1400), 0.2f);
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.Equal(13, phases.Count); // lands at 0, lifts in the first frame at or after 0.2 s
        Assert.All(phases[1..^1], p => Assert.Equal(TouchPhase.Moved, p));

        // The watcher holds this same list, so it is emptied rather than replaced before the tap.
        phases.Clear();
        h.Tap(new Vector2(5, 5));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases);
    }

    private sealed class TouchWatcher : Behaviour
    {
        public List<TouchPhase> Seen = new();

        // the input phase comes before the per-frame callbacks, so a touch is seen in the frame it happens
        public override void OnFrame()
        {
            foreach (var t in Inputs.Touches) Seen.Add(t.Phase);
        }
    }

    /// <summary>
    /// Each row holds a label, the path, the delay and a fragment the error must contain. In "back
    /// in time" the second point, at 0.1 s, comes before point 0 at 0.2 s.
    /// </summary>
    public static TheoryData<string, TouchPoint[], float, string> BadSwipes => new()
    {
        { "empty", Array.Empty<TouchPoint>(), 0f, "no points" },
        { "NaN position", new[] { new TouchPoint(0, new Vector2(float.NaN, 1)) }, 0f, "not finite" },
        { "infinite time", new[] { new TouchPoint(0, Vector2.One), new TouchPoint(float.PositiveInfinity, Vector2.One) }, 0f, "not finite" },
        { "back in time", new[] { new TouchPoint(0.2f, Vector2.One), new TouchPoint(0.1f, Vector2.One) }, 0f, "before point 0" },
        { "negative delay", new[] { new TouchPoint(0, Vector2.One) }, -1f, "delay" },
    };

    [Theory]
    [MemberData(nameof(BadSwipes))]
    public void An_odd_swipe_is_refused_with_an_error_line(string _, TouchPoint[] path, float delay, string reason)
    {
        using var h = new Harness();
        // A refusal returns -1 in place of a finger number and schedules nothing, so three frames
        // later there is still no touch.
        Assert.Equal(-1, h.Touches.Swipe(path, delay));
        h.Frames(3);
        Assert.Equal(0, Inputs.TouchCount);
        var error = Assert.Single(h.Logs.Lines(LogLevel.Error));
        Assert.Contains("refused the swipe", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_path_off_the_screen_is_kept_at_its_edge_with_a_warning()
    {
        using var h = new Harness(frameLength: 0.1f);
        // Both ends are clamped to the 1080 by 1920 screen, each axis by itself: (-50, 100)
        // becomes (0, 100) and (2000, 3000) becomes (1080, 1920).
        h.Touches.Swipe(new Vector2(-50, 100), new Vector2(2000, 3000), 0.1f);
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), w => w.Contains("leaves the screen"));
        Assert.Equal(new[] { "0:Began@0,100", "0:Ended@1080,1920" }, Record(h, 2));
    }

    [Fact]
    public void More_fingers_than_the_screen_takes_are_dropped_with_one_warning()
    {
        using var h = new Harness();
        // Two fingers too many are held over two frames, and still only one warning may appear.
        for (var i = 0; i < InputSystem.MaxTouches + 2; i++) h.Touches.Press(new Vector2(i, i));
        h.Frames(2);
        Assert.Equal(InputSystem.MaxTouches, Inputs.TouchCount);
        Assert.Single(h.Logs.Lines(LogLevel.Warning), w => w.Contains("fingers"));
    }
}
