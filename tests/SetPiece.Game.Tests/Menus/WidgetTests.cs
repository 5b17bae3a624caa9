/*
 * Exercises widgets on small scenes built by hand, with no game booted: a state button, a tab
 * group, a scroll indicator, a card slider and a ticker. The tests add the components and, where a
 * widget needs it, fill its private fields by name through SceneValues, then let a frame pass so
 * that it can start. After that they call its public members and check its state, its events and
 * the actions it ran. The field names are strings, so renaming such a field in a widget means
 * changing it here too.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The shared widgets whose state carries logic.</summary>
[Collection(WorldCollection.Name)]
public sealed class WidgetTests
{
    /// <summary>
    /// Builds a button that starts from the given preference. The preference is written before the
    /// component exists and the handler is added before the frame, so the first state is both read
    /// from the store and heard in the returned list.
    /// </summary>
    private static (StateButton Button, List<bool> Raised) StateButtonWith(Harness h, int? stored)
    {
        // With null nothing is written, which gives the case of a player who has never touched the
        // button.
        if (stored is { } value) Preferences.SetInt("BUTTON_STATE", value);
        var rt = RectTransform.Create("Switch");
        rt.SceneObject.AddComponent<Canvas>();
        rt.Stretch();
        rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<Button>();
        var button = rt.SceneObject.AddComponent<StateButton>();
        var raised = new List<bool>();
        // The event is static, so the handler is attached to the class and not to this one button.
        StateButton.OnButtonStateChanged += raised.Add;
        h.Frame();
        return (button, raised);
    }

    /// <summary>
    /// The stored number is the opposite of the state: 0 or no value means on, 1 means off. With 1
    /// stored the button starts off and raises false; the click turns it on, stores 0 and raises
    /// true.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 1)]
    public void A_state_button_starts_from_its_inverted_preference_and_a_click_flips_and_stores_it(int? stored, bool on, int written)
    {
        using var h = new Harness();
        var (button, raised) = StateButtonWith(h, stored);

        Assert.Equal(on, button.State);
        Assert.Equal(written, Preferences.GetInt("BUTTON_STATE"));
        // Starting up raises the event once with the initial state, so listeners need not ask for
        // it; the click then adds exactly one more.
        Assert.Equal(new[] { on }, raised);

        button.OnButtonClicked();
        Assert.Equal(!on, button.State);
        Assert.Equal(on ? 1 : 0, Preferences.GetInt("BUTTON_STATE"));
        Assert.Equal(new[] { on, !on }, raised);
        Assert.Equal(!on, button.GetComponent<Button>()!.Interactable); // the base view: clickable only while on
    }

    /// <summary>
    /// A row of tabs under one ToggleGroup, each with a label to colour and an object to highlight,
    /// wired to a TabTogglesGroup. Tests let a frame pass before calling Initialize on it.
    /// </summary>
    private sealed class Tabs
    {
        public Tabs(int count, bool firstOn)
        {
            var root = RectTransform.Create("Tabs");
            var group = root.SceneObject.AddComponent<ToggleGroup>();
            Toggles = new Toggle[count];
            var graphics = new List<ChangableToggleGraphics>();
            for (var i = 0; i < count; i++)
            {
                var o = RectTransform.Create("Tab" + i, root).SceneObject;
                var toggle = o.AddComponent<Toggle>();
                toggle.Group = group;
                // Set without notifying, so that building the row raises no change before the
                // group and its listeners are ready.
                toggle.SetIsOnWithoutNotify(firstOn && i == 0);
                Toggles[i] = toggle;
                var label = RectTransform.Create("Label", o.Transform).SceneObject.AddComponent<Text>();
                var highlight = new SceneObject("Highlight", o.Transform);
                var changable = o.AddComponent<ChangableToggleGraphics>();
                SceneValues.Set(changable, "_maskableGraphics", new Graphic[] { label });
                SceneValues.Set(changable, "_highlightedObject", highlight);
                graphics.Add(changable);
            }
            // Added after the loop, when the arrays of toggles and graphics are complete. Red for
            // the active tab and blue for the others let the tests tell the two apart.
            Group = root.SceneObject.AddComponent<TabTogglesGroup>();
            SceneValues.Set(Group, "_contentToggles", Toggles);
            SceneValues.Set(Group, "_changableGraphics", graphics);
            SceneValues.Set(Group, "_activeColor", Color.Red);
            SceneValues.Set(Group, "_normalColor", Color.Blue);
        }

        public Toggle[] Toggles { get; }
        public TabTogglesGroup Group { get; }
        /// <summary>
        /// The indices of the actions run, in order. Initialize can add to it as well, so tests
        /// clear it before the step they want to watch.
        /// </summary>
        public List<int> Runs { get; } = new();
        /// <summary>
        /// Each action records its own index, because Select gives every lambda a separate i.
        /// </summary>
        public Action[] Actions(int count) => Enumerable.Range(0, count).Select(i => (Action)(() => Runs.Add(i))).ToArray();
        public bool Highlighted(int i) => Toggles[i].Transform.Find("Highlight")!.SceneObject.ActiveSelf;
    }

    [Fact]
    public void A_tab_group_with_no_tab_on_turns_the_first_on_and_runs_its_action()
    {
        using var h = new Harness();
        var tabs = new Tabs(3, firstOn: false);
        h.Frame();

        tabs.Group.Initialize(tabs.Actions(3));

        Assert.True(tabs.Toggles[0].IsOn);
        // Leaves open how often the action runs during start-up: there must be at least one run,
        // and none may belong to another tab.
        Assert.All(tabs.Runs, r => Assert.Equal(0, r));
        Assert.NotEmpty(tabs.Runs);
        Assert.True(tabs.Highlighted(0));
        Assert.Equal(Color.Red, tabs.Toggles[0].Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void Moving_to_another_tab_runs_the_action_of_the_tab_on_for_the_old_tab_first_then_for_the_new()
    {
        using var h = new Harness();
        var tabs = new Tabs(3, firstOn: true);
        h.Frame();
        tabs.Group.Initialize(tabs.Actions(3));
        tabs.Group.Initialize(tabs.Actions(3)); // a second initialisation keeps one listener per tab
        // Drops the runs made by the two initialisations, leaving only those caused by the move.
        tabs.Runs.Clear();

        // Unlike SetIsOnWithoutNotify this notifies. The group then turns tab 0 off, so two
        // toggles change and two listeners run; with a doubled listener per tab there would be
        // more than two entries.
        tabs.Toggles[2].IsOn = true;

        // The old tab is switched off first: its listener already sees tab 2 as the first one on.
        Assert.Equal(new[] { 2, 2 }, tabs.Runs);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(tabs.Highlighted));
        Assert.Equal(Color.Blue, tabs.Toggles[0].Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void A_tab_group_given_the_wrong_number_of_actions_logs_and_keeps_the_ones_it_had()
    {
        using var h = new Harness();
        var tabs = new Tabs(3, firstOn: true);
        h.Frame();
        tabs.Group.Initialize(tabs.Actions(3));
        tabs.Runs.Clear();

        // Two actions for three toggles: the lengths differ, so the new set is refused as a whole
        // and not used for the first two tabs.
        tabs.Group.Initialize(tabs.Actions(2));

        Assert.Contains("[TabTogglesGroup][CheckErrors]ERROR: Different lengths!", h.Logs.Lines(LogLevel.Error));
        // The list was cleared just before, so this single 0 comes from the refused call: it still
        // runs the action of the tab that is on.
        Assert.Equal(new[] { 0 }, tabs.Runs);
    }

    /// <summary>
    /// Position 0 fills the first mark and 1 the last, index 3, not an index 4 beyond the end. The
    /// two inner rows, 0.3 and 0.74, fall on marks 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.74f, 2)]
    [InlineData(1f, 3)]
    public void A_scroll_indicator_of_four_marks_fills_the_mark_of_the_scroll_position(float position, int mark)
    {
        using var h = new Harness();
        var root = RectTransform.Create("Scroll");
        root.SceneObject.AddComponent<Canvas>();
        root.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 200f));
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", root);
        // Four times the width of the 400 wide view, one view's width for each mark; content no
        // wider than the view would leave nothing to scroll.
        content.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1600f, 200f));
        scroll.Content = content;
        scroll.Vertical = false;
        var marks = RectTransform.Create("Marks", root);
        var template = RectTransform.Create("Mark", marks);
        var fill = template.SceneObject.AddComponent<Image>();
        var step = template.SceneObject.AddComponent<ScrollBarStep>();
        SceneValues.Set(step, "_fillImage", fill);
        // The template serves only as the pattern for the marks and is hidden, so that it does not
        // appear as a fifth one.
        template.SceneObject.SetActive(false);
        var indicator = root.SceneObject.AddComponent<ScrollBarIndicator>();
        SceneValues.Set(indicator, "_scrollRect", scroll);
        SceneValues.Set(indicator, "_scrollBarStepsParrent", (Transform)marks);
        SceneValues.Set(indicator, "_scrollBarStepTemplate", step);
        h.Frame();
        indicator.Initialize(4);
        // Called twice on purpose: the second call must replace the marks, so that the count below
        // stays 4 and does not become 8.
        indicator.Initialize(4);
        var steps = new List<int>();
        // Attached after the initialisations, so the list holds only what the scroll itself
        // raises.
        indicator.OnStepChanged += steps.Add;

        scroll.HorizontalNormalizedPosition = position;
        h.Frame();

        Assert.Equal(4, indicator.Steps.Count);
        Assert.Equal(Enumerable.Range(0, 4).Select(k => k == mark), indicator.Steps.Select(s => s.Filled));
        Assert.All(steps, s => Assert.Equal(mark, s)); // raised on every scroll change, always with the current mark
    }

    [Fact]
    public void A_card_slide_asked_for_while_one_is_under_way_is_ignored_until_the_animation_ends()
    {
        using var h = new Harness();
        var slider = new SceneObject("Slider").AddComponent<CardSliderController>();
        var left = 0;
        // Left is allowed and right is not, so one slider covers a slide that starts, one ignored
        // as too early and one that is refused.
        slider.isScrollLeftAllowed = () => true;
        slider.isScrollRightAllowed = () => false;
        slider.ScrolledLeft = () => left++;
        h.Frame();

        slider.ScrollLeft();
        Assert.True(slider.isScrolling);
        slider.ScrollLeft();
        // Stands in for the end of the animation, which is what frees the slider for the next
        // request. Two requests and one ending leave the counter at 1.
        slider.OnScrolledLeft();
        Assert.Equal(1, left);
        slider.ScrollRight();
        // Holds two rules: the ended slide has cleared the flag, and the refused slide to the
        // right has not set it again.
        Assert.False(slider.isScrolling);
    }
}

/// <summary>
/// Covers both halves of the ticker: the round in which it fills its views, and the request for new
/// content it raises while running.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TickerTests
{
    [Fact]
    public void Entries_given_one_at_a_time_fill_the_views_in_turn_and_start_again_after_the_last()
    {
        using var h = new Harness();
        var root = RectTransform.Create("Ticker");
        var views = Enumerable.Range(0, 3).Select(i =>
        {
            var rt = RectTransform.Create("View" + i, root);
            var view = rt.SceneObject.AddComponent<TickerContentView>();
            SceneValues.Set(view, "_nameHolder", RectTransform.Create("Name", rt).SceneObject.AddComponent<Text>());
            SceneValues.Set(view, "_pointsHolder", RectTransform.Create("Points", rt).SceneObject.AddComponent<Text>());
            // The view gets its own transform; the test moves that same transform later to imitate
            // a view that has scrolled away.
            SceneValues.Set(view, "_tickerContentViewTransform", rt);
            return view;
        }).ToArray();
        var ticker = root.SceneObject.AddComponent<Ticker>();
        SceneValues.Set(ticker, "_tickerContentViews", views);
        h.Frame();

        // Four entries for three views: a, b and c fill views 0 to 2, and d comes round to view 0
        // and replaces a. The points are the character code of the name, so b gives 98.
        foreach (var name in new[] { "a", "b", "c", "d" }) ticker.UpdateContentInfoWithStep(new TickerContent { Name = name, Points = name[0] });

        Assert.Equal(new[] { "d", "b", "c" }, views.Select(v => v.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Content));
        Assert.Equal("98", views[1].Transform.Find("Points")!.SceneObject.GetComponent<Text>()!.Content);

        var asked = 0;
        ticker.OnUpdateTickerContentView += () => asked++;
        ticker.Initialize();
        // First a stretch with the views where they were built, to show that running alone asks
        // for nothing.
        h.GameSeconds(0.35f);
        Assert.Equal(0, asked);
        ((RectTransform)views[2].Transform).AnchoredPosition = new Vector2(-1300f, 0f);
        // The last view now lies at x -1300, far to the left. Game time must pass before the
        // ticker notices, and it then asks once.
        h.GameSeconds(0.35f);
        Assert.Equal(1, asked);
        ticker.Deactivate();
        // A whole second, longer than both waits before it, so a ticker still running after
        // Deactivate would have had time to ask again.
        h.GameSeconds(1f);
        Assert.Equal(1, asked);
    }
}
