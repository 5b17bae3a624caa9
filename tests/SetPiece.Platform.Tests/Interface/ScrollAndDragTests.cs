/*
 * Checks dragging in the interface: the order of drag events, scrolling with glide, spring and
 * clamp, clipping by a viewport, and a slider. The nested List builds one scroll view over a
 * full-screen button and collects the positions it reports. Touches arrive in two ways: the Swipe
 * and Tap helpers and Ui.Feed act on the interface at once, with h.Frame passed in to let time run
 * between steps, while the harness's own h.Tap, h.Swipe and h.Touches are played through the
 * frame's input phase. FrameWatcher serves to check the order of that phase and the per-frame
 * callbacks.
 */
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

[Collection(WorldCollection.Name)]
public class ScrollAndDragTests
{
    /// <summary>A 600 × 600 scroll view at the screen's centre with a 600 × 1800 content, shown from its top.</summary>
    private sealed class List
    {
        /// <summary>
        /// The view spans x 240 to 840 and y 660 to 1260. Its content is 1200 taller than it, so
        /// the content's Y runs from 0 at the top of the list to 1200 at its end, and the
        /// normalised position from 1 down to 0.
        /// </summary>
        public List(ScrollMovement movement = ScrollMovement.Elastic)
        {
            // Called like a method, the name means the fixture's helper and not the property being
            // set. In the same way List<float> below is still the collection, since this class
            // takes no type argument.
            Canvas = Canvas("Canvas");
            // Created before the scroll view, so it lies beneath it and receives only the touches
            // that the view and its content let through.
            Behind = Button(Canvas.Transform, "Behind", 540, 960, 1080, 1920);
            var view = Panel(Canvas.Transform, "Scroll", 540, 960, 600, 600);
            view.SceneObject.AddComponent<RectMask>();
            Scroll = view.SceneObject.AddComponent<ScrollRect>();
            Content = RectTransform.Create("Content", view);
            // Anchors and pivot are all the top left corner, so a Y of 0 lines the content's top
            // up with the view's, and a positive Y moves it up and shows later rows.
            Content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 1800));
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.MovementType = movement;
            Scroll.OnValueChanged.AddListener(p => Positions.Add(p.Y));
        }

        public Canvas Canvas { get; }
        public Button Behind { get; }
        public ScrollRect Scroll { get; }
        public RectTransform Content { get; }
        public List<float> Positions { get; } = new();
    }

    [Fact]
    public void A_drag_path_gives_down_begin_drags_then_up_click_and_end()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var probe = Panel(canvas.Transform, "Pad", 540, 960, 600, 600).SceneObject.AddComponent<PointerProbe>();

        // Each step is 50 long, past the drag threshold, so the first move yields both "begin" and
        // "drag". The click still comes because the probe handles press and drag itself and the
        // finger ends over it; "end" follows the click.
        Swipe(new Vector2(540, 960), new Vector2(540, 1160), steps: 4, betweenSteps: h.Frame);
        Assert.Equal("down begin drag drag drag drag up click end", string.Join(" ", probe.Events));
        Assert.Equal(new[] { 1010f, 1060f, 1110f, 1160f }, probe.DragPositions.Select(p => p.Y));

        probe.Events.Clear();
        Swipe(new Vector2(540, 960), new Vector2(546, 960), steps: 3); // under the drag threshold
        Assert.Equal("down up click", string.Join(" ", probe.Events));
    }

    [Fact]
    public void The_content_follows_the_finger_then_glides_with_falling_speed_and_reports_each_move()
    {
        using var h = new Harness();
        var list = new List();
        h.Frame();
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition);

        Swipe(new Vector2(540, 800), new Vector2(540, 1200), steps: 8, betweenSteps: h.Frame);
        Assert.Equal(400f, list.Content.AnchoredPosition.Y, 3);
        // Read straight after the release, before another frame can slow the list, as it is the
        // ceiling for the gliding speed checked below.
        var releaseSpeed = list.Scroll.Velocity.Y;
        Assert.InRange(releaseSpeed, 1000f, 3000f); // 50 px a frame at 60 frames a second, smoothed

        h.Frames(10);
        var gliding = list.Content.AnchoredPosition.Y;
        Assert.True(gliding > 400f, $"glided to {gliding}");
        Assert.InRange(list.Scroll.Velocity.Y, 1f, releaseSpeed);
        h.Frames(600);
        // The speed must come to exactly zero and not just a tiny value, so a resting list stops
        // moving and reporting.
        Assert.Equal(0f, list.Scroll.Velocity.Y);
        Assert.InRange(list.Content.AnchoredPosition.Y, 400f, 1200f); // a big fling springs back inside
        Assert.True(list.Positions.Count > 10);
        Assert.Equal(list.Scroll.VerticalNormalizedPosition, list.Positions[^1], 3);
    }

    [Fact]
    public void Pulled_past_its_edge_the_content_lags_the_finger_and_springs_back()
    {
        using var h = new Harness();
        var list = new List();
        h.Frame();
        // The finger stays down so that the pull can be measured before the spring acts. The
        // content moves below its start, so its Y is negative and is negated for the check.
        Swipe(new Vector2(540, 1100), new Vector2(540, 700), steps: 8, betweenSteps: h.Frame, release: false);
        var pulled = -list.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, 50f, 399f); // moved, but less than the finger's 400
        Ui.Feed(0, new Vector2(540, 700), PointerPhase.Ended);
        h.RealSeconds(1f);
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_list_stops_at_its_edge()
    {
        using var h = new Harness();
        var list = new List(ScrollMovement.Clamped);
        // The finger travels 1200, exactly the content's range, and releases at speed. The 120
        // frames that follow give the glide time to carry the list past the edge if clamping did
        // not hold it.
        Swipe(new Vector2(540, 700), new Vector2(540, 1900), steps: 12, betweenSteps: h.Frame);
        h.Frames(120);
        Assert.Equal(1200f, list.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, list.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_finger_landing_on_a_gliding_list_stops_it()
    {
        using var h = new Harness();
        var list = new List();
        Swipe(new Vector2(540, 700), new Vector2(540, 1000), steps: 6, betweenSteps: h.Frame);
        // Only a few frames, so that the list is still moving when the finger lands; the next
        // check guards that, or the stop would prove nothing.
        h.Frames(3);
        Assert.True(list.Scroll.Velocity.Y > 0f);
        Ui.Feed(0, new Vector2(540, 960), PointerPhase.Began);
        Assert.Equal(Vector2.Zero, list.Scroll.Velocity);
        // With the finger resting, neither the old glide nor a spring may move the content, which
        // is compared exactly after five more frames.
        var held = list.Content.AnchoredPosition;
        h.Frames(5);
        Assert.Equal(held, list.Content.AnchoredPosition);
    }

    [Fact]
    public void A_row_button_clicks_on_a_tap_but_not_when_the_finger_scrolls_the_list()
    {
        using var h = new Harness();
        var list = new List();
        var row = Button(list.Content, "Row", 0, 0, 600, 100, label: "Row 1");
        // Replaces the placement given to the helper with one from the content's top left corner.
        // The row then covers y 1160 to 1260, which puts its centre at 1210.
        row.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100));
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        var rowCentre = new Vector2(540, 1210); // the top row of the list

        Tap(rowCentre);
        Assert.Equal(1, clicks);
        // Pulling down at the top of an elastic list still counts as a scroll: the content's Y
        // goes below 0 and the row does not click.
        Swipe(rowCentre, rowCentre - new Vector2(0, 200), steps: 4, betweenSteps: h.Frame);
        Assert.Equal(1, clicks);
        Assert.True(list.Content.AnchoredPosition.Y < 0f);

        // Waits for the spring to bring the row back to 1210, so that the next press lands on it.
        h.RealSeconds(1f);
        Ui.Feed(0, rowCentre, PointerPhase.Began);             // down the list and back: the row is under the finger
        // A move of 60 is enough to start the scroll, and the press is lost from then on. Coming
        // back to the start does not restore it, even though the check below finds the row under
        // the finger again.
        Ui.Feed(0, rowCentre - new Vector2(0, 60), PointerPhase.Moved);
        Ui.Feed(0, rowCentre, PointerPhase.Moved);
        Ui.Feed(0, rowCentre, PointerPhase.Ended);
        Assert.Same(row.SceneObject, InterfaceSystem.FindHandler<IPointerClickHandler>(Ui.System.RaycastInterface(rowCentre)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Content_clipped_by_the_viewport_takes_no_touches_and_is_not_drawn()
    {
        using var h = new Harness();
        var list = new List();
        var rowClicks = 0;
        var behindClicks = 0;
        var row = Button(list.Content, "Far", 0, 0, 600, 100, label: "Far row");
        // The row's top is 1000 below the content's, at y 260, so it covers 160 to 260, while the
        // view ends at 660. Tapping 210 would hit it if the mask clipped only drawing and not
        // touches.
        row.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -1000), new Vector2(600, 100));
        row.OnClick.AddListener(() => rowClicks++);
        list.Behind.OnClick.AddListener(() => behindClicks++);

        Tap(new Vector2(540, 210)); // where the row lies, below the viewport
        Assert.Equal((0, 1), (rowClicks, behindClicks));
        Assert.DoesNotContain("Far row", Ui.VisibleTexts());
        Assert.False(Ui.TryClick(row.SceneObject, out var refusal));
        Assert.Contains("clipped by 'Scroll'", refusal);

        // Moves the content up by (1 − 0.25) × 1200 = 900, which brings the row to y 1060 to 1160,
        // inside the view.
        list.Scroll.VerticalNormalizedPosition = 0.25f; // scrolled 900 down, the row comes into view
        Assert.Contains("Far row", Ui.VisibleTexts());
        Ui.Click(row.SceneObject);
        Assert.Equal(1, rowClicks);
    }

    [Fact]
    public void Setting_the_normalised_position_moves_the_content_and_reports_once_at_the_frame_end()
    {
        using var h = new Harness();
        var list = new List();
        h.Frame();
        list.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(900f, list.Content.AnchoredPosition.Y, 3);
        // The content has moved already, but listeners hear of it only when a frame runs. The
        // second of the two frames below must not repeat the report.
        Assert.Empty(list.Positions);
        h.Frames(2);
        Assert.Equal(new[] { 0.25f }, list.Positions);
    }

    [Fact]
    public void A_slider_follows_a_finger_along_its_length()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var slider = Panel(canvas.Transform, "Power", 540, 960, 400, 40).SceneObject.AddComponent<Slider>();
        slider.MaxValue = 100;
        var handle = RectTransform.Create("Handle", slider.Transform);
        slider.HandleRect = handle;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The slider runs from x 340 to 740, so the press at 440 gives 100 / 400 = 25. The moves
        // go 115 at a time: 555 gives 53.75, 670 gives 82.5, and 785 is past the end and gives
        // 100. The last, at 900, changes nothing and so reports nothing.
        Swipe(new Vector2(440, 960), new Vector2(900, 960), steps: 4);

        Assert.Equal(new[] { 25f, 53.75f, 82.5f, 100f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);
        slider.Direction = SliderDirection.RightToLeft;
        // The same point now counts from the right end: 300 / 400 gives 75.
        Tap(new Vector2(440, 960));
        Assert.Equal(75f, slider.Value);
    }

    [Fact]
    public void Scripted_touch_paths_scroll_the_list_and_tap_its_rows_as_a_finger_would()
    {
        using var h = new Harness();
        var list = new List();
        var row = Button(list.Content, "Row", 0, 0, 600, 100, label: "Row 1");
        row.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100));
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        h.Frame();

        h.Tap(new Vector2(540, 1210));
        Assert.Equal(1, clicks);

        h.Swipe(new Vector2(540, 1210), new Vector2(540, 1610), seconds: 0.25f); // starts on the row: a scroll, not a click
        Assert.Equal(1, clicks);
        Assert.InRange(list.Content.AnchoredPosition.Y, 400f, 450f); // let go in the input phase, it glides on in the same frame
        Assert.True(list.Scroll.Velocity.Y > 500f, $"velocity {list.Scroll.Velocity.Y}");
        // Counted after the release, so that the reports added later can only come from the glide.
        var reported = list.Positions.Count;
        h.Frames(30);
        Assert.True(list.Content.AnchoredPosition.Y > 400f);
        Assert.True(list.Positions.Count > reported);
        // Positions fall as the list moves towards its end, so each pair must not rise. A rise
        // would mean the list had jumped back during the drag or glide.
        Assert.True(list.Positions.Zip(list.Positions.Skip(1)).All(p => p.Second <= p.First), "the list only went down");
    }

    [Fact]
    public void A_scripted_drag_reaches_the_drag_handlers_during_the_input_phase_and_two_fingers_stay_apart()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var left = Panel(canvas.Transform, "Left", 270, 960, 500, 1000).SceneObject.AddComponent<PointerProbe>();
        var right = Panel(canvas.Transform, "Right", 810, 960, 500, 1000).SceneObject.AddComponent<PointerProbe>();
        var watcher = canvas.SceneObject.AddComponent<FrameWatcher>();
        watcher.Probe = left;

        // Each point pairs a time in seconds with a position. The path ends at y 1300, still on
        // the pad, which reaches from 460 to 1460, so a click is due between "up" and "end".
        h.Swipe(new TouchPoint(0f, new Vector2(270, 600)), new TouchPoint(0.1f, new Vector2(270, 700)), new TouchPoint(0.2f, new Vector2(270, 1300)));
        Assert.Equal("down", left.Events[0]);
        Assert.Equal("begin", left.Events[1]);
        Assert.Equal(new[] { "up", "click", "end" }, left.Events.TakeLast(3));
        Assert.All(left.Events.Skip(2).SkipLast(3), e => Assert.Equal("drag", e));
        Assert.Equal(1300f, left.DragPositions[^1].Y);
        Assert.Equal("down", watcher.SeenAtFirstFrame); // the press was routed before the per-frame callbacks ran

        left.Events.Clear();
        var a = h.Touches.Press(new Vector2(270, 960));
        var b = h.Touches.Press(new Vector2(810, 960));
        h.Frame();
        // Finger b leaves Right, whose left edge is at 560, and enters Left, which ends at 520.
        // Its events still go to Right, where it was pressed, and Left sees only finger a.
        h.Touches.Move(b, new Vector2(400, 900));
        h.Touches.Release(a);
        h.Frame();
        h.Touches.Release(b);
        h.Frame();
        Assert.Equal(new[] { "down", "up", "click" }, left.Events);
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, right.Events); // released over Left: no click
    }
}

/// <summary>Notes what its probe had received when the first per-frame callback after a press ran.</summary>
public sealed class FrameWatcher : Behaviour
{
    public PointerProbe? Probe { get; set; }
    public string? SeenAtFirstFrame { get; private set; }

    public override void OnFrame()
    {
        // The null check makes this a one-time record: later events, or clearing the probe's list,
        // do not change it. It keeps "down" alone only if the press was routed before this
        // callback and the drag began in a later frame.
        if (SeenAtFirstFrame is null && Probe is not null && Probe.Events.Count > 0) SeenAtFirstFrame = string.Join(" ", Probe.Events);
    }
}
