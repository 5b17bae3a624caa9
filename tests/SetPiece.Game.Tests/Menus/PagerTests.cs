/*
 * Tests ScrollSnapRect on a small scene made by Build: a scroll area with pages, one icon and one
 * extra element per page, and two buttons. Build fills the pager's fields by name, runs one frame
 * and returns a Fixture whose properties read the live objects, so they can be checked again after
 * later input. Input comes from simulated touches, button clicks or direct calls, and frames have
 * to run between touch steps for the pager to see them. Two movements must be told apart
 * throughout: a swipe turns the page and glides to it, while a plain drag only shifts the
 * container and may mark another icon.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The paged snap scroller on a small fixture: layout, swipes, buttons, drags and the rating page.</summary>
[Collection(WorldCollection.Name)]
public sealed class PagerTests
{
    /// <summary>
    /// Two separate sprite objects, so that an icon's state can be told from which of them it
    /// holds.
    /// </summary>
    private static readonly Sprite Selected = new("Selected", 8, 8);
    private static readonly Sprite Unselected = new("Unselected", 8, 8);
    /// <summary>
    /// The pager is placed around this point, so a press here lands on it. Its height is half of
    /// ScreenHeight.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);
    /// <summary>
    /// Swipe distances are shares of this height even for horizontal travel: a fifth of it is 384
    /// units.
    /// </summary>
    private const float ScreenHeight = 1920f;

    /// <summary>
    /// Bundles the objects a test looks at. The properties are worked out at each read, so a
    /// fixture taken before a swipe shows the state after it.
    /// </summary>
    private sealed record Fixture(ScrollSnapRect Pager, RectTransform Container, SceneObject[] Roots, Image[] Icons, SceneObject[] Elements)
    {
        public Vector2 Position => Container.AnchoredPosition;
        public IEnumerable<bool> RootsShown => Roots.Select(r => r.ActiveSelf);
        /// <summary>
        /// Gives -1 when no icon holds the selected sprite, which keeps "nothing marked" distinct
        /// from page 0.
        /// </summary>
        public int MarkedIcon => Array.FindIndex(Icons, i => i.Sprite == Selected);
        public IEnumerable<bool> ElementsShown => Elements.Select(e => e.ActiveSelf);
    }

    /// <summary>
    /// Builds the scene from the outside in, adds the pager last and fills its fields before the
    /// first frame runs. The defaults give three horizontal pages of 600 by 800 starting on page 0;
    /// a test overrides what it is about.
    /// </summary>
    private static Fixture Build(Harness h, int pages = 3, float width = 600f, float height = 800f, bool horizontal = true,
        int startingPage = 0, bool sprites = true, UIController? controller = null, bool init = false)
    {
        var canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        canvas.Stretch();
        var area = RectTransform.Create("Pager", canvas);
        area.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Centre, new Vector2(width, height));
        area.SceneObject.AddComponent<Image>();
        // Without inertia and with unrestricted movement, the scroller itself neither carries a
        // drag on nor pulls it back, so any later motion comes from the pager.
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        (scroll.Vertical, scroll.Inertia, scroll.MovementType) = (false, false, ScrollMovement.Unrestricted);
        var container = RectTransform.Create("Pages", area);
        scroll.Content = container;
        var roots = new SceneObject[pages];
        var icons = RectTransform.Create("Icons", canvas);
        var elements = RectTransform.Create("Elements", canvas);
        var iconImages = new Image[pages];
        var elementObjects = new SceneObject[pages];
        for (var i = 0; i < pages; i++)
        {
            var page = RectTransform.Create("Page" + i, container);
            page.SizeDelta = new Vector2(width, height);
            roots[i] = RectTransform.Create("Root", page).SceneObject;
            var icon = RectTransform.Create("Icon" + i, icons).SceneObject.AddComponent<Image>();
            // The icons must not catch touches meant for the pager or the buttons.
            icon.RaycastTarget = false;
            icon.Sprite = Unselected;
            iconImages[i] = icon;
            elementObjects[i] = RectTransform.Create("Element" + i, elements).SceneObject;
            // Elements begin hidden, so one that is active later was shown by the pager.
            elementObjects[i].SetActive(false);
        }
        var next = Button(canvas, "Next", new Vector2(1000f, 100f));
        var previous = Button(canvas, "Previous", new Vector2(80f, 100f));
        var pager = area.SceneObject.AddComponent<ScrollSnapRect>();
        // The fields are set by name, so renaming one in the pager also requires a change here.
        SceneValues.Set(pager, "_container", container);
        SceneValues.Set(pager, "_pageRoots", roots);
        SceneValues.Set(pager, "_horizontal", horizontal);
        SceneValues.Set(pager, "startingPage", startingPage);
        SceneValues.Set(pager, "pageSelectionIcons", (Transform)icons);
        SceneValues.Set(pager, "additionalElements", (Transform)elements);
        SceneValues.Set(pager, "nextButton", next);
        SceneValues.Set(pager, "prevButton", previous);
        SceneValues.Set(pager, "init", init);
        // Leaving both sprites unset is a supported configuration that has its own test.
        if (sprites)
        {
            SceneValues.Set(pager, "selectedPage", Selected);
            SceneValues.Set(pager, "unselectedPage", Unselected);
        }
        if (controller is not null) SceneValues.Set(pager, "_uiController", controller);
        // The pager lays out its pages during this frame; tests read the positions directly after
        // Build.
        h.Frame();
        return new Fixture(pager, container, roots, iconImages, elementObjects);
    }

    /// <summary>
    /// Makes a square of 100 units around the centre. Both buttons lie outside the pager's area, so
    /// clicking one is not also a press on the pages.
    /// </summary>
    private static SceneObject Button(RectTransform parent, string name, Vector2 centre)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(100f, 100f));
        rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<Button>();
        return rt.SceneObject;
    }

    /// <summary>
    /// Sizes lose their fraction before anything is computed: 600.7 becomes 600, the container is 3
    /// x 600 = 1800 wide, and the pages sit at -600, 0 and 600. Vertical pages run downwards, so
    /// the first one has the highest position.
    /// </summary>
    public static TheoryData<float, bool, Vector2, float[]> Layouts => new()
    {
        { 600f, true, new Vector2(1800f, 0f), new[] { -600f, 0f, 600f } },
        { 600.7f, true, new Vector2(1800f, 0f), new[] { -600f, 0f, 600f } },
        { 400.6f, false, new Vector2(0f, 1200f), new[] { 400f, 0f, -400f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pages_are_laid_side_by_side_on_whole_units_and_a_jump_is_clamped_to_the_pages(
        float size, bool horizontal, Vector2 containerSize, float[] places)
    {
        using var h = new Harness();
        var f = horizontal ? Build(h, width: size) : Build(h, height: size, horizontal: false);

        Assert.Equal(containerSize, f.Container.SizeDelta);
        Assert.Equal(3, f.Pager.PageCount);
        // Picks the coordinate along which the pages are laid, so the same checks serve both
        // directions.
        var axis = (Vector2 v) => horizontal ? v.X : v.Y;
        Assert.Equal(places, Enumerable.Range(0, 3).Select(i => axis(((RectTransform)f.Container.GetChild(i)).AnchoredPosition)));
        // The container moves opposite to the page it reveals: to centre the page at -600 it has
        // to stand at +600.
        Assert.Equal(places.Select(p => -p), f.Pager.PagePositions.Select(axis));
        Assert.Equal(-places[0], axis(f.Position)); // on the starting page
        // The limit follows the size along the scrolling axis, so for vertical pages it is taken
        // from the height.
        Assert.Equal((int)size, f.Pager.PageWidthLimit);
        Assert.Equal(new[] { true, false, false }, f.RootsShown);
        Assert.Equal(0, f.MarkedIcon);
        Assert.Equal(new[] { true, false, false }, f.ElementsShown);

        // Jumps take effect without a frame in between. With pages 0 to 2, a request for 5 ends on
        // 2 and one for -4 on 0.
        f.Pager.SetPage(5);
        Assert.Equal(2, f.Pager.CurrentPage);
        Assert.Equal(f.Pager.PagePositions[2], f.Position);
        f.Pager.SetPage(-4);
        Assert.Equal(0, f.Pager.CurrentPage);
    }

    // Travel as shares of the screen height; the pager starts on page 1 of 3 unless said.
    [Theory]
    [InlineData(1, -0.2f, 0f, 2, Swipe.Left)]
    [InlineData(1, 0.2f, 0f, 0, Swipe.Right)]
    [InlineData(0, 0.21f, 0f, 0, Swipe.Right)] // clamped on the first page
    [InlineData(2, -0.21f, 0f, 2, Swipe.Left)] // and on the last
    [InlineData(1, 0.19f, 0f, 1, Swipe.None)] // not far enough
    [InlineData(1, 0.15f, 0.15f, 1, Swipe.Up)] // a diagonal tie counts as vertical
    [InlineData(1, 0.05f, -0.3f, 1, Swipe.Down)]
    public void A_press_that_travels_a_fifth_of_the_screen_height_turns_the_page_once(int start, float dx, float dy, int page, Swipe swipe)
    {
        using var h = new Harness();
        var f = Build(h, startingPage: start);
        var before = f.Position;
        var finger = h.Touches.Press(Centre);
        h.Frame();
        // A share of 0.2 is 384 units and just enough, while 0.19 is 364.8 and too short.
        var travel = new Vector2(dx, dy) * ScreenHeight;
        h.Touches.Move(finger, Centre + travel);
        h.Frame();

        // The page has turned while the finger is still down; the release is not what triggers it.
        Assert.Equal(page, f.Pager.CurrentPage);
        Assert.Equal(swipe, f.Pager.SwipeDirection);
        var last = travel;
        if (swipe != Swipe.None)
        {
            // Going on to 1.25 times the travel, 480 units for a share of 0.2, must not count as a
            // second swipe in the same press.
            last = 1.25f * travel; // further in the same press: nothing more
            h.Touches.Move(finger, Centre + last);
            h.Frame();
            Assert.Equal(page, f.Pager.CurrentPage);
        }
        h.Touches.Release(finger);
        h.Frame();
        // The direction lasts as long as the press and is cleared by the release, ready for the
        // next one.
        Assert.Equal(Swipe.None, f.Pager.SwipeDirection);
        h.GameSeconds(1.5f);

        Assert.False(f.Pager.IsGliding);
        if (swipe is Swipe.Left or Swipe.Right)
        {
            // Swipes on the first and last page are included: there the page number stays the
            // same, but the dragged container still has to glide back into place.
            Assert.Equal(f.Pager.PagePositions[page], f.Position); // glided back or on, exactly onto the page
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page), f.RootsShown);
        }
        else
        {
            // Only the horizontal part of the travel shifts the pages. For the downward row that
            // is 1.25 x 0.05 x 1920 = 120 units, and no glide corrects it.
            Assert.Equal(before.X + last.X, f.Position.X, 3); // a drag by itself leaves the pages where it put them
        }
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void With_a_gyroscope_only_a_single_touch_can_swipe(int touches, int page)
    {
        using var h = new Harness();
        var f = Build(h, startingPage: 1);
        h.Input.HasGyroscope = true;
        // The fingers are 40 units apart, all on the pager, and just the first one moves.
        var fingers = Enumerable.Range(0, touches).Select(i => h.Touches.Press(Centre + new Vector2(0f, 40f * i))).ToArray();
        h.Frame();
        // 576 units is well beyond the 384 needed, so with two fingers it is the touch count that
        // keeps the page from turning.
        h.Touches.Move(fingers[0], Centre - new Vector2(0.3f * ScreenHeight, 0f));
        h.Frame();

        Assert.Equal(page, f.Pager.CurrentPage);
        foreach (var finger in fingers) h.Touches.Release(finger);
        h.Frame();
    }

    [Fact]
    public void A_press_that_began_while_the_pager_was_hidden_turns_no_page()
    {
        using var h = new Harness();
        var f = Build(h, startingPage: 1);
        // Leaves an old press position at x = 1000. The hidden press starts at 540 and moves to
        // 340: that is 200 units from its own start, but 660 from the old one, which would turn
        // the page if the pager still measured from there.
        h.Tap(new Vector2(1000f, 960f)); // an earlier press, far to the right
        f.Pager.SceneObject.SetActive(false);
        var finger = h.Touches.Press(Centre);
        h.Frame();
        f.Pager.SceneObject.SetActive(true);
        h.Frame();
        h.Touches.Move(finger, Centre - new Vector2(200f, 0f));
        h.Frame();

        Assert.Equal(1, f.Pager.CurrentPage);
        h.Touches.Release(finger);
        h.Frame();
        finger = h.Touches.Press(Centre); // the next press counts again
        h.Frame();
        // 400 units is over the threshold, so a press that begins while the pager is visible
        // swipes normally again.
        h.Touches.Move(finger, Centre - new Vector2(400f, 0f));
        h.Frame();
        Assert.Equal(2, f.Pager.CurrentPage);
    }

    [Fact]
    public void The_buttons_move_one_page_show_its_root_mark_its_icon_and_show_its_element()
    {
        using var h = new Harness();
        var f = Build(h);
        // Hidden and shown again, as a screen is: the buttons still move one page a click.
        f.Pager.SceneObject.SetActive(false);
        h.Frame();
        f.Pager.SceneObject.SetActive(true);
        h.Frame();

        // The page number and the visible root change within the click, while the container needs
        // time to glide there.
        Ui.Click("Canvas/Next");
        Assert.Equal(1, f.Pager.CurrentPage);
        Assert.Equal(new[] { false, true, false }, f.RootsShown);
        Assert.True(f.Pager.IsGliding);
        h.GameSeconds(1f);
        // The glide ends exactly on the page position, not merely near it, so errors do not add up
        // from page to page.
        Assert.Equal(f.Pager.PagePositions[1], f.Position);
        Assert.Equal(1, f.MarkedIcon);
        Assert.Equal(new[] { Unselected, Selected, Unselected }, f.Icons.Select(i => i.Sprite));
        Assert.Equal(new[] { false, true, false }, f.ElementsShown);

        Ui.Click("Canvas/Previous");
        // The first click goes back from page 1 to 0 and the second has nowhere to go, so it must
        // leave page 0 current.
        Ui.Click("Canvas/Previous");
        h.GameSeconds(1f);
        Assert.Equal(0, f.Pager.CurrentPage);
        Assert.Equal(f.Pager.PagePositions[0], f.Position);
        Assert.Equal(new[] { true, false, false }, f.ElementsShown);
    }

    [Fact]
    public void A_drag_stops_a_glide_and_marks_the_page_nearest_to_where_it_leaves_the_pages()
    {
        using var h = new Harness();
        var f = Build(h, startingPage: 1);
        SceneValues.Set(f.Pager, "decelerationRate", 1f); // a slow glide, caught early
        f.Pager.PreviousScreen();
        h.Frame();
        Assert.True(f.Pager.IsGliding);

        var finger = h.Touches.Press(Centre);
        h.Frame();
        // A small move of 30 units is enough to begin a drag, and that alone has to cancel the
        // glide towards page 0.
        h.Touches.Move(finger, Centre + new Vector2(-30f, 0f));
        h.Frame();
        Assert.False(f.Pager.IsGliding);
        Assert.True(f.Pager.IsDragging);
        // The place where the glide was caught is not known in advance, so it is read here and
        // later movement is measured from it.
        var stopped = f.Position;
        // The total travel of 380 stays under the swipe threshold of 384. Since 30 units came
        // before, 350 of it falls after the stored position.
        h.Touches.Move(finger, Centre + new Vector2(-380f, 0f)); // short of a swipe, past the middle of pages 1 and 2
        h.Frame();
        h.Touches.Release(finger);
        h.GameSeconds(1f);

        Assert.False(f.Pager.IsDragging);
        Assert.False(f.Pager.IsGliding);
        Assert.Equal(stopped.X - 350f, f.Position.X, 3);
        // The container positions of pages 1 and 2 are 0 and -600, so beyond -300 page 2 is the
        // nearest and gets the mark. The icon can therefore differ from the current page, which is
        // still the 0 set by PreviousScreen.
        Assert.Equal(2, f.MarkedIcon);
        Assert.Equal(0, f.Pager.CurrentPage); // a drag alone turns no page
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_rating_page_kept_by_the_screen_controller_is_taken_and_moved_to_when_the_pager_says_so(bool init, int page)
    {
        using var h = new Harness();
        var controller = new SceneObject("Screens").AddComponent<UIController>();
        // The controller's index differs from the pager's default start of 0, so a value that was
        // taken over can be recognised.
        controller.CurrentRatingScreenPageIndex = 2;
        var f = Build(h, controller: controller, init: init);
        // Hidden by hand so that the last check proves something when the pager stays on page 0:
        // SetRatingPage has to show the root of the current page again.
        f.Roots[0].SetActive(false);

        f.Pager.SetRatingPage();

        // The index is stored as the starting page in both cases; the init flag decides only
        // whether the pager also moves there.
        Assert.Equal(2, f.Pager.StartingPage);
        Assert.Equal(page, f.Pager.CurrentPage);
        Assert.Equal(f.Pager.PagePositions[page], f.Position);
        Assert.Equal(page, f.MarkedIcon);
        Assert.True(f.Roots[page].ActiveSelf);
    }

    [Fact]
    public void Without_page_sprites_the_pager_works_and_marks_nothing()
    {
        using var h = new Harness();
        var f = Build(h, sprites: false);

        f.Pager.NextScreen();
        h.GameSeconds(1f);

        Assert.Equal(f.Pager.PagePositions[1], f.Position);
        // Without sprites the icons keep the picture Build gave them, and the page change must not
        // replace it with null.
        Assert.All(f.Icons, i => Assert.Same(Unselected, i.Sprite));
        Assert.Equal(-1, f.Pager.MarkedPage);
        // The extra elements follow the marking and not the current page, so with nothing marked
        // they stay hidden as Build left them.
        Assert.All(f.Elements, e => Assert.False(e.ActiveSelf));
    }
}
