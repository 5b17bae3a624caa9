/*
 * Checks which element of the interface receives a pointer and whether the press ends as a click.
 * A test opens a harness, builds canvases and buttons with the fixture's helpers, and hooks
 * listeners that note who was called. It then sends touches either through the Tap and Swipe
 * helpers or one phase at a time through Ui.Feed, and compares the notes with the expected order.
 * PointerProbe does the noting where a test needs the raw down, up and drag events and not just a
 * button's click.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

/// <summary>
/// Membership of one xUnit collection keeps these tests from running in parallel with the others in
/// it. They need that because Ui and Objects are reached through static members, so two tests at
/// once would feed touches into each other's canvases.
/// </summary>
[Collection(WorldCollection.Name)]
public class RoutingTests
{
    /// <summary>
    /// Half of the 1080 × 1920 area that the full-screen panels below cover, so a tap here falls on
    /// whatever is placed at 540, 960.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>Two canvases each with a button over the screen's centre; a change to the front one decides who gets the tap.</summary>
    [Theory]
    [InlineData("none", "front")]
    [InlineData("front canvas below", "back")]
    [InlineData("front group blocks no raycasts", "back")]
    [InlineData("front group not interactable", "nobody")]
    [InlineData("front button not interactable", "nobody")]
    [InlineData("front image takes no touches", "back")]
    [InlineData("front screen switched off", "back")]
    [InlineData("front canvas switched off", "back")]
    [InlineData("front group faded out", "front")]
    [InlineData("back group not interactable", "front")]
    public void A_tap_goes_to_the_top_most_element_that_takes_touches(string change, string expected)
    {
        using var h = new Harness();
        var back = Canvas("Back", order: 0);
        var front = Canvas("Front", order: 5);
        // Both screens are made without an image, so they only group their button and do not catch
        // the tap themselves. The row "front image takes no touches" relies on this: the tap has
        // to get past the front screen to reach the back button.
        var backScreen = Panel(back.Transform, "Screen", 540, 960, 1080, 1920, image: false);
        var frontScreen = Panel(front.Transform, "Screen", 540, 960, 1080, 1920, image: false);
        var backButton = Button(backScreen, "Play", 540, 960);
        var frontButton = Button(frontScreen, "Play", 540, 960);
        var clicks = new List<string>();
        backButton.OnClick.AddListener(() => clicks.Add("back"));
        frontButton.OnClick.AddListener(() => clicks.Add("front"));

        // "none" matches no case and leaves the scene as built. The groups are added to the
        // screen, the button's parent, so those rows also check that a group's settings reach its
        // descendants.
        switch (change)
        {
            case "front canvas below": front.SortOrder = -1; break;
            case "front group blocks no raycasts": frontScreen.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Not interactable differs from not blocking raycasts: the front button still catches
            // the tap and swallows it, so nobody clicks. With BlocksRaycasts off the tap falls
            // through to the back button.
            case "front group not interactable": frontScreen.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "front button not interactable": frontButton.Interactable = false; break;
            case "front image takes no touches": frontButton.GetComponent<Image>()!.RaycastTarget = false; break;
            case "front screen switched off": frontScreen.SceneObject.SetActive(false); break;
            case "front canvas switched off": front.Enabled = false; break;
            // Alpha does not take part in hit testing: a fully transparent group still gets its
            // tap, so hiding something by fading alone leaves it touchable.
            case "front group faded out": frontScreen.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "back group not interactable": backScreen.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        Tap(Centre);

        // The whole list is compared, so a tap that clicked both buttons or the same one twice
        // fails as well.
        Assert.Equal(expected == "nobody" ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_are_on_top()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var first = Button(canvas.Transform, "First", 540, 960);
        // The centres are 20 apart, so the two buttons overlap except for a strip at each side. At
        // x = 445 the tap is 95 from First's centre but 115 from Second's, which puts it inside
        // First only.
        var second = Button(canvas.Transform, "Second", 560, 960);
        var inner = Button(first.Transform, "Inner", 0, 0, 100, 100);
        // World position is set after parenting, so Inner spans 250 to 350 in x, clear of First. A
        // hit there shows that a parent's rectangle does not limit its children unless something
        // clips them.
        inner.Transform.Position = new Vector3(300, 960, 0); // a child of First, off to its left
        var clicks = new List<string>();
        first.OnClick.AddListener(() => clicks.Add("first"));
        second.OnClick.AddListener(() => clicks.Add("second"));
        inner.OnClick.AddListener(() => clicks.Add("inner"));

        Tap(new Vector2(540, 960));   // both cover it: the later sibling wins
        Tap(new Vector2(445, 960));   // only First
        // Sibling order is read at the time of the tap: the same point that gave "second" before
        // now gives "first", with no frame run in between.
        first.Transform.SetAsLastSibling();
        Tap(new Vector2(540, 960));
        Tap(new Vector2(300, 960));   // the child, outside its parent's rectangle

        Assert.Equal(new[] { "second", "first", "first", "inner" }, clicks);
    }

    [Fact]
    public void Canvases_of_equal_order_are_stacked_by_hierarchy_order_and_kept_objects_draw_last()
    {
        using var h = new Harness();
        var a = Canvas("A");
        var b = Canvas("B");
        var clicks = new List<string>();
        Button(a.Transform, "Button", 540, 960).OnClick.AddListener(() => clicks.Add("a"));
        Button(b.Transform, "Button", 540, 960).OnClick.AddListener(() => clicks.Add("b"));
        Tap(Centre);
        // B wins the first tap because it comes later in the hierarchy. Keeping A across loads
        // moves it behind B in drawing order, hence on top, so the second tap goes to A although
        // neither sort order changed.
        Objects.KeepAcrossLoads(a.SceneObject);
        Tap(Centre);

        Assert.Equal(new[] { "b", "a" }, clicks);
    }

    [Fact]
    public void A_label_inside_a_button_passes_the_tap_up_to_the_button()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        // The text is a child lying over the button and has no click listener of its own. The tap
        // must climb to the button, and must count once, not once per level.
        var button = Button(canvas.Transform, "Play", 540, 960, label: "Play");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rotated_and_scaled_elements_are_hit_where_they_are_drawn()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var bar = Button(canvas.Transform, "Bar", 540, 960, w: 400, h: 40);
        // The bar now covers x 520 to 560 and y 760 to 1160. The tap at y = 1140 hits only because
        // of the turn, and the one at x = 700 misses although the unrotated bar, 340 to 740 wide,
        // would have taken it.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now 40 wide and 400 tall
        var clicks = 0;
        bar.OnClick.AddListener(() => clicks++);

        Tap(new Vector2(540, 1140));
        Tap(new Vector2(700, 960));
        Assert.Equal(1, clicks);

        // Scale applies before rotation, so the bar reaches from y 560 to 1360 and the tap at
        // 1300, outside it a moment ago, now hits.
        bar.Transform.LocalScale = new Vector3(2, 1, 1); // the bar's own x axis now points up: 800 tall
        Tap(new Vector2(540, 1300));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Releasing_off_the_button_or_over_another_element_does_not_click()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var play = Button(canvas.Transform, "Play", 540, 960);
        var quit = Button(canvas.Transform, "Quit", 540, 500);
        var events = new List<string>();
        play.OnClick.AddListener(() => events.Add("play"));
        quit.OnClick.AddListener(() => events.Add("quit"));

        // A click needs press and release on the same button, so neither Play nor Quit may report
        // this one.
        Swipe(new Vector2(540, 960), new Vector2(540, 500), steps: 4);  // pressed on Play, released on Quit
        Swipe(new Vector2(540, 960), new Vector2(900, 1500), steps: 4); // released on nothing
        // Movement alone does not spoil a click here: the button stays under the finger and
        // nothing above it takes up the drag.
        Swipe(new Vector2(500, 960), new Vector2(580, 970), steps: 4);  // moved but still over Play

        Assert.Equal(new[] { "play" }, events);
    }

    [Fact]
    public void A_cancelled_touch_ends_the_press_without_a_click()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var probe = Panel(canvas.Transform, "Probe", 540, 960, 300, 300).SceneObject.AddComponent<PointerProbe>();
        // The probe also implements the click handler, so the missing "click" in the expected list
        // is a real result. The "up" must still come, or a pressed element would stay pressed
        // after a cancelled touch.
        Ui.Feed(3, Centre, PointerPhase.Began);
        Ui.Feed(3, Centre, PointerPhase.Cancelled);
        Assert.Equal(new[] { "down", "up" }, probe.Events);
        Assert.False(Ui.System.IsPointerDown(3));
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var left = Button(canvas.Transform, "Left", 200, 960);
        var right = Button(canvas.Transform, "Right", 880, 960);
        var clicks = new List<string>();
        left.OnClick.AddListener(() => clicks.Add("left"));
        right.OnClick.AddListener(() => clicks.Add("right"));

        // The phases are interleaved so that both pointers are down at once. Each id must keep its
        // own pressed element: with a single shared one, the second press would replace Left and
        // its release would not click.
        Ui.Feed(0, new Vector2(200, 960), PointerPhase.Began);
        Ui.Feed(1, new Vector2(880, 960), PointerPhase.Began);
        Ui.Feed(0, new Vector2(200, 960), PointerPhase.Ended);
        Ui.Feed(1, new Vector2(880, 960), PointerPhase.Ended);

        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_router_goes_on()
    {
        using var h = new Harness();
        h.ExpectExceptions<InvalidOperationException>();
        var canvas = Canvas("Canvas");
        var button = Button(canvas.Transform, "Boom", 540, 960);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        Tap(Centre);
        // The second tap proves that the first exception left no half-finished press behind: it
        // must reach the listener and throw again, giving two log entries.
        Tap(Centre);
        Assert.Equal(2, h.Logs.Entries.Count(e => e.Message.Contains("boom")));
        Assert.False(Ui.System.IsPointerDown(0));
    }

    [Fact]
    public void A_pointer_at_a_position_that_is_not_a_number_is_refused()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var clicks = 0;
        Button(canvas.Transform, "Play", 540, 960).OnClick.AddListener(() => clicks++);
        // A refused press must not occupy pointer 0, or the valid press on the next line would not
        // start cleanly.
        Ui.Feed(0, new Vector2(float.NaN, 5), PointerPhase.Began);
        Ui.Feed(0, new Vector2(540, 960), PointerPhase.Began);
        // Refusing a bad move drops only that event. The press begun before it stays alive, so the
        // release over Play still clicks, and the log holds one error for this call and one for
        // the NaN press.
        Ui.Feed(0, new Vector2(float.PositiveInfinity, 0), PointerPhase.Moved);
        Ui.Feed(0, new Vector2(540, 960), PointerPhase.Ended);
        Assert.Equal(1, clicks);
        Assert.Equal(2, h.Logs.Entries.Count(e => e.Message.Contains("[Interface][Feed]ERROR")));
    }
}

/// <summary>Records the pointer events it gets.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// Filled by OnDrag alone, so it has one entry per "drag" in Events and none for "begin" or
    /// "end".
    /// </summary>
    public List<Vector2> DragPositions { get; } = new();

    public void OnPointerDown(PointerEventData data) => Events.Add("down");
    public void OnPointerUp(PointerEventData data) => Events.Add("up");
    public void OnPointerClick(PointerEventData data) => Events.Add("click");
    public void OnBeginDrag(PointerEventData data) => Events.Add("begin");

    public void OnDrag(PointerEventData data)
    {
        Events.Add("drag");
        DragPositions.Add(data.Position);
    }

    public void OnEndDrag(PointerEventData data) => Events.Add("end");
}
