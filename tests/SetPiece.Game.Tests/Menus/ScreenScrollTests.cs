/*
 * Drives ScreenScroll.Scroll through the harness's touches and checks two results: the returned
 * text, null when a scroll was started and otherwise the reason it was refused, and the place
 * where the content comes to rest. The list and pager tests build their own canvas with the Rect,
 * Canvas and List helpers, in pixels of a 1080 × 1920 screen, while the career map test boots the
 * game and clicks its way there. ScrollAndSettle lets each scroll finish before anything is read,
 * so the steps in a test build on one another and their order matters.
 */
using System.Numerics;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>Scrolling by one view as a finger would: a list, a pager and the career map, and the reasons when nothing moves.</summary>
[Collection(WorldCollection.Name)]
public sealed class ScreenScrollTests
{
    /// <summary>
    /// The gesture plays out over later frames, so this waits until Touches is idle and then runs
    /// 30 more frames for a glide or page turn to end. Without the wait, a position read by the
    /// caller could be one from the middle of the move.
    /// </summary>
    private static string? ScrollAndSettle(Harness h, ScrollDirection direction)
    {
        var why = ScreenScroll.Scroll(h.Touches, direction);
        h.RunUntil(() => !h.Touches.Busy);
        h.Frames(30);
        return why;
    }

    /// <summary>
    /// Position is assigned after Set, so centre holds in screen coordinates whatever the parent.
    /// The image is what lets a plain rectangle such as the popup cover what lies beneath it.
    /// </summary>
    private static RectTransform Rect(Transform? parent, string name, Vector2 centre, Vector2 size, bool image = true)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        rt.Position = new Vector3(centre, 0f);
        if (image) rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>A 600 × 600 list at the screen's centre showing the top of its 600 × 1500 content, with a button row on it.</summary>
    private static ScrollRect List(Transform canvas)
    {
        var view = Rect(canvas, "List", new Vector2(540f, 960f), new Vector2(600f, 600f));
        view.SceneObject.AddComponent<RectMask>();
        var list = view.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Rows", view);
        // Anchored and pivoted at the top left, so offset 0 shows the first rows and
        // AnchoredPosition.Y grows as the list scrolls down, up to 1500 - 600 = 900.
        content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600f, 1500f));
        // The view spans heights 660 to 1260 and the row 1150 to 1250, so the button lies inside
        // the part visible at the start.
        Rect(content, "Row", new Vector2(540f, 1200f), new Vector2(600f, 100f)).SceneObject.AddComponent<Button>();
        list.Content = content;
        list.Horizontal = false;
        return list;
    }

    private static Transform Canvas()
    {
        var canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        return canvas;
    }

    [Fact]
    public void A_list_moves_by_most_of_a_view_a_scroll_and_says_when_it_is_at_its_end_or_moves_the_other_way()
    {
        using var h = new Harness();
        Assert.Equal("there is nothing to scroll here", ScreenScroll.Scroll(h.Touches, ScrollDirection.Down));
        var list = List(Canvas());
        h.Frame();

        Assert.Equal("the list is already at its end", ScrollAndSettle(h, ScrollDirection.Up));
        Assert.Equal("the list scrolls only up and down", ScrollAndSettle(h, ScrollDirection.Right));
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Down));
        // 540 of the 900 hidden pixels, and no glide after the finger lifts.
        Assert.InRange(list.Content!.AnchoredPosition.Y, 530f, 545f);
        Assert.True(list.Velocity.Length() < 20f, $"still moving at {list.Velocity}");
        // Another 540 would reach 1080, past the 900 there is, so the list stops at its end, where
        // the normalized position is 0.
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Down));
        Assert.Equal(0f, list.VerticalNormalizedPosition, 2);
        Assert.Equal("the list is already at its end", ScrollAndSettle(h, ScrollDirection.Down));
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Up));
        // Back up by 540 from 900 leaves an offset of 360, and 1 - 360 / 900 = 0.6.
        Assert.InRange(list.VerticalNormalizedPosition, 0.55f, 0.65f);
    }

    [Fact]
    public void A_list_under_a_covering_panel_is_not_scrolled()
    {
        using var h = new Harness();
        var canvas = Canvas();
        List(canvas);
        Rect(canvas, "Popup", new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        h.Frame();

        Assert.Equal("there is nothing to scroll here", ScreenScroll.Scroll(h.Touches, ScrollDirection.Down));
        // A refusal must leave no touch under way, or the next gesture would meet a busy finger.
        Assert.False(h.Touches.Busy);
    }

    [Fact]
    public void A_pager_turns_one_page_a_scroll_within_its_pages()
    {
        using var h = new Harness();
        var canvas = Canvas();
        var area = Rect(canvas, "Pager", new Vector2(540f, 960f), new Vector2(600f, 800f));
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        (scroll.Vertical, scroll.Inertia, scroll.MovementType) = (false, false, ScrollMovement.Unrestricted);
        var container = RectTransform.Create("Pages", area);
        scroll.Content = container;
        var roots = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var page = RectTransform.Create("Page" + i, container);
            page.SizeDelta = new Vector2(600f, 800f);
            roots[i] = RectTransform.Create("Root", page).SceneObject;
        }
        var pager = area.SceneObject.AddComponent<ScrollSnapRect>();
        // The container and page roots go in by field name before the first frame, so the pager
        // has its three pages when it first runs; renaming either field breaks this setup.
        SceneValues.Set(pager, "_container", container);
        SceneValues.Set(pager, "_pageRoots", roots);
        h.Frame();

        Assert.Equal("the pages are already at the first one", ScrollAndSettle(h, ScrollDirection.Left));
        Assert.Equal("the pages turn only left and right", ScrollAndSettle(h, ScrollDirection.Down));
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Right));
        Assert.Equal(1, pager.CurrentPage);
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Right));
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal("the pages are already at the last one", ScrollAndSettle(h, ScrollDirection.Right));
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Left));
        Assert.Equal(1, pager.CurrentPage);
    }

    [Fact]
    public void The_career_map_moves_under_the_finger_up_to_its_season_s_top_and_back()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        Ui.Click("UIController(Clone)/Start/Tabs/Career");
        Ui.Click("UIController(Clone)/Start/CareerPanel/GoToCareer");
        h.Frames(3);
        var map = Ui.Find("UIController(Clone)/CareerMapScreen/Map")!.Transform;
        var marker = Ui.Find("UIController(Clone)/CareerMapScreen/Map/Season0/TopMarker")!.Transform;

        Assert.Equal("the career map is already at its bottom", ScrollAndSettle(h, ScrollDirection.Down));
        Assert.Equal("the career map scrolls only up and down", ScrollAndSettle(h, ScrollDirection.Left));
        // The first season is 1480 pixels taller than the screen, less than one scroll: the move stops short of
        // its top, since the map refuses a whole step that would pass it, and later scrolls close the gap.
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Up));
        Assert.InRange(map.Position.Y, -1480f, -1380f);
        string? why;
        var scrolls = 0;
        // The count only bounds the loop: if the map never reported its top, it would give up
        // after 21 scrolls with why still null, and the next assertion would fail.
        while ((why = ScrollAndSettle(h, ScrollDirection.Up)) is null && scrolls++ < 20) { }
        Assert.Equal("the career map is already at its top", why);
        Assert.InRange(marker.Position.Y, 1920f, 1930f); // the season's top marker at the screen's top edge
        Assert.Null(ScrollAndSettle(h, ScrollDirection.Down));
        Assert.InRange(map.Position.Y, -100f, 0f);
    }
}
