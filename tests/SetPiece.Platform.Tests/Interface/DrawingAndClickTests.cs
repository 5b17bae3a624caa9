/*
 * Checks that the text drawing of the interface, clicks by path and look-up by path agree on what
 * is visible and can be pressed. Menu and Sample build ready-made screens with the fixture's
 * helpers; the tests change these and ask again through Ui. Ui.Draw returns the same drawing
 * object while nothing has changed, so the change tests compare it with the result of a new
 * InterfaceDrawer, which has no earlier drawing to lean on. Each test creates its Harness first
 * and builds its screens after that.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

[Collection(WorldCollection.Name)]
public class DrawingAndClickTests
{
    /// <summary>A menu canvas with a start screen, a hidden and a faded screen, and a pop-up canvas over it.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// Positions are screen coordinates at each depth, not offsets from the parent: "Yes" at
        /// (400, 1000) lies inside a dialog centred on (540, 1100).
        /// </summary>
        public Menu()
        {
            var menu = Canvas("Menu");
            var start = Panel(menu.Transform, "Start", 540, 960, 1080, 1920, image: false);
            var title = Panel(start, "Title", 540, 1700, 800, 200, image: false).SceneObject.AddComponent<Text>();
            title.Content = "SetPiece";
            Play = Button(start, "Play", 540, 1100, label: "Play");
            Options = Button(start, "Options", 540, 900, label: "Options");
            Options.Interactable = false;
            Sound = Toggle(start, "Sound", 540, 700, on: true, label: "Sound");
            var volume = Panel(start, "Volume", 540, 500, 400, 40).SceneObject.AddComponent<Slider>();
            volume.Value = 0.5f;
            // The object is active and has words, but its colour has alpha 0, so "ghost" must be
            // missing from the drawing.
            var silent = Label(Panel(start, "Silent", 540, 300, 400, 40, image: false), "ghost");
            silent.Color = Color.White.WithAlpha(0f);
            // The centre at x = 2000 lies far past the right edge at 1080, which makes this the
            // control that is left out for its place alone.
            Button(start, "Offscreen", 2000, 300, label: "Far away");
            var footer = Panel(start, "Footer", 540, 100, 1080, 200, image: false);
            Button(footer, "Shop", 300, 100, label: "Shop");
            // Without a label the control is drawn by its object name only, as "[7] (Rank)".
            Button(footer, "Rank", 780, 100);
            // Wrap holds nothing but Wallet, so the two are drawn on one line as "Wrap/Wallet";
            // Wallet has two children, which get lines of their own.
            var wallet = Panel(Panel(start, "Wrap", 540, 1850, 1080, 100, image: false), "Wallet", 540, 1850, 1080, 100, image: false);
            Label(Panel(wallet, "Coins", 300, 1850, 200, 100, image: false), "120");
            Label(Panel(wallet, "Gems", 700, 1850, 200, 100, image: false), "7");

            var hidden = Panel(menu.Transform, "Hidden", 540, 960, 1080, 1920, image: false);
            Button(hidden, "Secret", 540, 960, label: "Secret");
            hidden.SceneObject.SetActive(false);
            var faded = Panel(menu.Transform, "Faded", 540, 960, 1080, 1920, image: false);
            faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
            Button(faded, "Ghost", 540, 200, label: "Ghost");

            Popup = Canvas("Popup", order: 10);
            // The dialog spans heights 900 to 1300 and so lies over Play at 1100. The click test
            // relies on that overlap for its "covered" refusal.
            var dialog = Panel(Popup.Transform, "Dialog", 540, 1100, 600, 400);
            Label(Panel(dialog, "Question", 540, 1200, 500, 100, image: false), "Quit?\nReally?");
            Yes = Button(dialog, "Yes", 400, 1000, label: "Yes");
            Button(dialog, "No", 680, 1000, label: "No");
        }

        public Button Play { get; }
        public Button Options { get; }
        public Toggle Sound { get; }
        public Canvas Popup { get; }
        public Button Yes { get; }
    }

    [Fact]
    public void The_drawing_shows_canvases_top_first_with_screens_texts_and_numbered_controls()
    {
        using var h = new Harness();
        var menu = new Menu();

        var drawing = Ui.Draw();

        // The highest sort order comes first, and numbering runs on across canvases. Play is
        // listed although the dialog covers it: being covered stops a click, not the drawing. The
        // Hidden and Faded screens leave no trace, not even their names.
        Assert.Equal(
            """
            Popup (canvas, order 10)
              Dialog
                "Quit? | Really?"
                [1] "Yes" (Yes)
                [2] "No" (No)
            Menu (canvas, order 0)
              Start
                "SetPiece"
                [3] "Play" (Play)
                [4] "Options" (Options) (disabled)
                [5] [x] "Sound" (Sound)
                slider (Volume) 0.5 in 0..1
                Footer
                  [6] "Shop" (Shop)
                  [7] (Rank)
                Wrap/Wallet
                  "120"
                  "7"

            """.Replace("\r", ""), drawing.Text);
        // The list of texts keeps the line break that the drawing shows as " | ", and it leaves
        // out controls without a label.
        Assert.Equal(new[] { "Quit?\nReally?", "Yes", "No", "SetPiece", "Play", "Options", "Sound", "Shop", "120", "7" }, Ui.VisibleTexts());
        // Numbers in the drawing start at 1 and the Controls list at 0, so "[5]" is Controls[4].
        Assert.Same(menu.Sound.SceneObject, drawing.Controls[4]);
    }

    [Fact]
    public void Masks_groups_and_nested_canvases_hide_what_lies_under_them_at_any_depth()
    {
        using var h = new Harness();
        var menu = Canvas("Menu");
        // A masked list whose inner mask clips again, and a mask on a control, which clips its own label but not itself.
        var view = Panel(menu.Transform, "View", 540, 960, 600, 600, image: false);
        // The mask spans 240 to 840 across and 660 to 1260 up, so "Below" at height 200 is cut
        // away.
        view.SceneObject.AddComponent<RectMask>();
        Button(view, "Inside", 540, 960, label: "In");
        Button(view, "Below", 540, 200, label: "Out");
        // This mask spans 300 to 500 across. "Beside" at 700 is within the outer mask but outside
        // this one, which shows that nested masks both count.
        var inner = Panel(view, "Inner", 400, 960, 200, 200, image: false);
        inner.SceneObject.AddComponent<RectMask>();
        Button(inner, "Deep", 400, 960, label: "Deep");
        Button(inner, "Beside", 700, 960, label: "Beside");
        var wide = Button(view, "Wide", 540, 1150, 600, 100, label: "Wide");
        wide.SceneObject.AddComponent<RectMask>();
        // This label spans 950 to 1050, past the right edge of Wide at 840, so "far" does not join
        // the text of that button.
        Label(Panel(wide.Transform, "Far", 1000, 1150, 100, 100, image: false), "far");
        var text = Label(Panel(view, "Caption", 540, 800, 200, 50, image: false), "caption");
        // The caption is visible, but its child lies at height 100, below the lower edge of View
        // at 660. Clipping goes by each element's own rectangle, not by its parent's.
        Label(Panel(text.Transform, "Under", 540, 100, 200, 50, image: false), "under");
        // A control whose label is partly faded, partly behind a switched-off canvas, partly off.
        var mixed = Button(menu.Transform, "Mixed", 540, 1500, label: "Shown");
        var faded = Panel(mixed.Transform, "Faded", 540, 1500, 100, 100, image: false);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Label(faded, "faded");
        var nested = Panel(mixed.Transform, "Nested", 540, 1500, 100, 100, image: false);
        // A canvas inside another hides its own branch when disabled, while the button around it
        // goes on being drawn.
        nested.SceneObject.AddComponent<Canvas>().Enabled = false;
        Label(nested, "nested");
        Label(mixed.Transform, "off", "Off").SceneObject.SetActive(false);
        Label(mixed.Transform, "also");
        var quiet = Panel(menu.Transform, "Quiet", 540, 400, 400, 100, image: false);
        quiet.SceneObject.AddComponent<Canvas>().Enabled = false;
        Button(quiet, "Muted", 540, 400, label: "Muted");

        var drawing = Ui.Draw();

        Assert.Equal(
            """
            Menu (canvas, order 0)
              View
                [1] "In" (Inside)
                [2] "Deep" (Deep)
                [3] "Wide" (Wide)
                "caption"
              [4] "Shown also" (Mixed)

            """.Replace("\r", ""), drawing.Text);
        // The two visible parts of the Mixed label are joined by a space in the drawing, "Shown
        // also", but stay separate entries here.
        Assert.Equal(new[] { "In", "Deep", "Wide", "caption", "Shown", "also" }, drawing.Texts);
        // A second drawing of the same screen is the same.
        Assert.Equal(drawing.Text, Ui.Draw().Text);
    }

    /// <summary>A screen with one element of each kind, its canvas under a plain object, and a pop-up canvas.</summary>
    private sealed class Sample
    {
        public Sample()
        {
            // A plain object above the canvas gives the tests a place for a canvas group that must
            // act on the canvas from outside it.
            Holder = new SceneObject("Holder");
            var ui = Canvas("UI");
            ui.Transform.SetParent(Holder.Transform, worldPositionStays: false);
            Screen = Panel(ui.Transform, "Screen", 540, 960, 1080, 1920, image: false);
            Title = Label(Panel(Screen, "Title", 540, 1800, 800, 100, image: false), "Title");
            Play = Button(Screen, "Play", 540, 1600, label: "Play");
            PlayLabel = Play.SceneObject.GetComponentInChildren<Text>()!;
            Rank = Button(Screen, "Rank", 540, 1450, label: "Rank");
            // This canvas sits inside the Rank button and starts switched off, so enabling it
            // later adds "more" to the button's label.
            More = Panel(Rank.Transform, "More", 540, 1450, 100, 100, image: false).SceneObject.AddComponent<Canvas>();
            Label(More.Transform, "more");
            More.Enabled = false;
            Sound = Toggle(Screen, "Sound", 540, 1300, on: true, label: "Sound");
            Volume = Panel(Screen, "Volume", 540, 1150, 400, 40).SceneObject.AddComponent<Slider>();
            Volume.Value = 0.5f;
            Hidden = Button(Screen, "Hidden", 540, 1000, label: "Hidden").SceneObject;
            Hidden.SetActive(false);
            Footer = Panel(Screen, "Footer", 540, 100, 1080, 200, image: false);
            Footer.SceneObject.AddComponent<CanvasGroup>();
            Button(Footer, "Shop", 300, 100, label: "Shop");
            Button(Footer, "Help", 780, 100, label: "Help");
            // Placed from the view's centre, so a narrower view clips the item without moving it.
            View = Panel(Screen, "View", 540, 700, 400, 200, image: false);
            View.SceneObject.AddComponent<RectMask>();
            var item = Button(View, "Item", 540, 700, 100, 50, label: "Item").RectTransform;
            // The item spans 90 to 190 to the right of the view's centre. A view 400 wide reaches
            // 200 and shows it; narrowed to 100 it reaches only 50, and the item is gone.
            item.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(140, 0), new Vector2(100, 50));
            var list = Panel(Screen, "List", 540, 400, 600, 200, image: false);
            list.SceneObject.AddComponent<RectMask>();
            Scroll = list.SceneObject.AddComponent<ScrollRect>();
            Content = RectTransform.Create("Content", list);
            // The content is 600 high in a list of 200 and hangs from the list's top left corner.
            // The row at height 450 lies in the list's range of 300 to 500; scrolled up by 300 it
            // sits at 750 and is clipped.
            Content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 600));
            Scroll.Content = Content;
            Row = Label(Panel(Content, "Row", 540, 450, 600, 100, image: false), "row");
            Popup = Canvas("Popup", order: 10);
            Button(Panel(Popup.Transform, "Dialog", 540, 1600, 600, 200), "Yes", 540, 1600, label: "Yes");
            var notice = Canvas("Notice", order: 20);
            // The topmost canvas starts fully faded, so raising its alpha must bring in a canvas
            // that the drawing had left out.
            Notice = notice.SceneObject.AddComponent<CanvasGroup>();
            Notice.Alpha = 0f;
            Button(notice.Transform, "Ok", 540, 960, label: "Ok");
        }

        public SceneObject Holder { get; }
        public RectTransform Screen { get; }
        public Text Title { get; }
        public Text Row { get; }
        public Button Play { get; }
        public Text PlayLabel { get; }
        public Button Rank { get; }
        public Canvas More { get; }
        public Toggle Sound { get; }
        public Slider Volume { get; }
        public SceneObject Hidden { get; }
        public RectTransform Footer { get; }
        public RectTransform View { get; }
        public ScrollRect Scroll { get; }
        public RectTransform Content { get; }
        public Canvas Popup { get; }
        public CanvasGroup Notice { get; }
    }

    /// <summary>
    /// The cases are the dictionary's keys, so a new entry below becomes a test case without
    /// further registration.
    /// </summary>
    public static TheoryData<string> Changes => new(SampleChanges.Keys);

    /// <summary>
    /// Each entry makes one change that must alter the drawn text, because the test rejects equal
    /// text before and after. For example, sort order -1 puts Popup below UI at 0 and swaps their
    /// places. An entry whose effect cannot be seen belongs in the step-by-step test instead.
    /// </summary>
    private static readonly Dictionary<string, Action<Harness, Sample>> SampleChanges = new()
    {
        ["a text's content"] = (_, s) => s.Title.Content = "Tit" + "le!",
        ["a text faded out"] = (_, s) => s.Title.Color = Color.White.WithAlpha(0f),
        ["a label's text"] = (_, s) => s.PlayLabel.Content = "Go",
        ["a label's text destroyed"] = (_, s) => Objects.Destroy(s.PlayLabel),
        ["a label's part behind a canvas switched on"] = (_, s) => s.More.Enabled = true,
        ["an object switched off"] = (_, s) => s.Play.SceneObject.SetActive(false),
        ["an object switched on"] = (_, s) => s.Hidden.SetActive(true),
        ["an object destroyed"] = (_, s) => Objects.Destroy(s.Rank.SceneObject),
        ["a button switched off"] = (_, s) => s.Play.Enabled = false,
        ["a button not interactable"] = (_, s) => s.Play.Interactable = false,
        ["a group not interactable"] = (_, s) => s.Footer.SceneObject.GetComponent<CanvasGroup>()!.Interactable = false,
        ["a group added, faded out"] = (_, s) => s.Screen.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f,
        ["a group above the canvas faded out"] = (_, s) => s.Holder.AddComponent<CanvasGroup>().Alpha = 0f,
        ["a toggle flipped"] = (_, s) => s.Sound.SetIsOnWithoutNotify(false),
        ["a slider moved"] = (_, s) => s.Volume.Value = 0.25f,
        ["an object renamed"] = (_, s) => s.Play.SceneObject.Name = "Start",
        ["children reordered"] = (_, s) => s.Play.Transform.SetAsLastSibling(),
        ["an object moved under another"] = (_, s) => s.Play.Transform.SetParent(s.Footer),
        ["a button moved off the screen"] = (_, s) => s.Play.Transform.Position = new Vector3(2000, 1600, 0),
        ["a mask made smaller"] = (_, s) => s.View.SizeDelta = new Vector2(100, 200),
        // Anchors together: the position stays where it was, only the rectangle moves.
        ["a button's pivot carried off the screen"] = (_, s) => s.Play.RectTransform.Pivot = new Vector2(-20f, 0.5f),
        ["a list scrolled"] = (_, s) => s.Content.AnchoredPosition += new Vector2(0, 300),
        ["a canvas sent below"] = (_, s) => s.Popup.SortOrder = -1,
        ["a canvas switched off"] = (_, s) => s.Popup.Enabled = false,
        ["a faded canvas shown"] = (_, s) => s.Notice.Alpha = 1f,
        ["the screen resized"] = (h, _) => h.Input.SetResolution(540, 1920, false),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_shown_is_drawn_at_once(string change)
    {
        using var h = new Harness();
        var sample = new Sample();
        var before = Ui.Draw();
        Assert.Same(before, Ui.Draw()); // nothing changed: the same drawing

        // No frame runs between the change and the next drawing, so Ui.Draw has to notice the
        // change by itself, whether it lies in a text, the tree, a group, a mask or the screen
        // size.
        SampleChanges[change](h, sample);

        var after = Ui.Draw();
        Assert.NotEqual(before.Text, after.Text);
        // A new drawer has nothing kept from before and serves as the reference. Comparing texts
        // and controls as well catches a drawing whose text is right but whose lists are stale.
        var fresh = new InterfaceDrawer(Ui.System).Draw();
        Assert.Equal(fresh.Text, after.Text);
        Assert.Equal(fresh.Texts, after.Texts);
        Assert.Equal(fresh.Controls, after.Controls);
    }

    [Fact]
    public void Texts_whose_words_change_step_after_step_are_drawn_as_a_fresh_drawing_would()
    {
        using var h = new Harness();
        var s = new Sample();
        Ui.Draw();
        // The steps run on one sample and build on each other, so their order matters: "back"
        // needs the emptied row before it, and the hidden button is moved before it is switched
        // on. Some steps, such as equal words in a new string or an unrelated object, should leave
        // the drawing looking the same, so no difference is demanded here.
        var steps = new (string Change, Action Make)[]
        {
            ("two texts, one longer and one shorter", () => (s.Title.Content, s.Row.Content) = ("A much longer title", "r")),
            ("the later text alone", () => s.Row.Content = "row two\r\nlines"),
            ("a label and a line text together", () => (s.Title.Content, s.PlayLabel.Content) = ("T", "Go")),
            ("the same words in a new string", () => s.Title.Content = new string('T', 1)),
            ("a text emptied", () => s.Row.Content = ""),
            ("an emptied text shown again", () => s.Row.Content = "back"),
            ("a switched-off button moved", () => s.Hidden.Transform.Position = new Vector3(540, 900, 0)),
            ("the moved button switched on", () => s.Hidden.SetActive(true)),
            ("the tree moved away from the drawing", () => new SceneObject("Elsewhere")),
            ("a text after the tree moved", () => s.Title.Content = "Moved"),
            ("an object switched off after it", () => s.Rank.SceneObject.SetActive(false)),
            ("the row destroyed", () => Objects.Destroy(s.Row.SceneObject)),
        };
        foreach (var (change, make) in steps)
        {
            make();
            var drawing = Ui.Draw();
            var fresh = new InterfaceDrawer(Ui.System).Draw();
            // The message names the step and prints both drawings, since one loop covers all steps
            // and a bare failure would not tell which one broke.
            Assert.True(fresh.Text == drawing.Text, $"{change}:\n{drawing.Text}\nrather than\n{fresh.Text}");
            Assert.Equal(fresh.Texts, drawing.Texts);
            Assert.Equal(fresh.Controls, drawing.Controls);
            // Asking twice must give the same object, so the drawing has settled again after each
            // step and is not rebuilt on each call.
            Assert.Same(drawing, Ui.Draw());
        }
    }

    [Fact]
    public void Clicks_by_path_act_like_a_finger_and_refusals_say_why()
    {
        using var h = new Harness();
        var menu = new Menu();
        var yes = 0;
        menu.Yes.OnClick.AddListener(() => yes++);

        Ui.Click("Popup/Dialog/Yes");
        Ui.Click("Popup/Dialog/Yes/Label"); // a label clicks the button it belongs to
        Assert.Equal(2, yes);

        // Reasons are compared as fragments, which is why the "outside the screen" entry can stop
        // before its closing bracket. Each path meets a different obstacle, and the kind tells
        // apart cases that a caller may want to treat differently.
        var refusals = new Dictionary<string, (ClickRefusal Kind, string Reason)>
        {
            ["Menu/Start/Options"] = (ClickRefusal.NotInteractable, "it is not interactable"),
            ["Menu/Hidden/Secret"] = (ClickRefusal.NotVisible, "it is not visible ('Hidden' above it is switched off)"),
            ["Menu/Faded/Ghost"] = (ClickRefusal.NotVisible, "it is not visible (the canvas group on 'Faded' has alpha 0)"),
            ["Menu/Start/Offscreen"] = (ClickRefusal.NotVisible, "it is not visible (it lies outside the screen"),
            ["Menu/Start/Title"] = (ClickRefusal.NothingToClick, "there is nothing to click on it"),
            ["Menu/Start/Play"] = (ClickRefusal.Covered, "it is covered by 'Popup/Dialog'"),
            ["Menu/Start/Nothing"] = (ClickRefusal.NoSuchObject, "no such object"),
        };
        foreach (var (path, (kind, reason)) in refusals)
        {
            // TryClick reports a refusal by returning false with a kind and a sentence; the path
            // is passed as the message so that a failing entry can be identified.
            Assert.False(Ui.TryClick(path, out var why, out var refusal), path);
            Assert.Equal(kind, why);
            Assert.Contains(reason, refusal);
        }

        // With the pop-up off, the path that was just refused as covered can be clicked.
        menu.Popup.SceneObject.SetActive(false);
        var played = 0;
        menu.Play.OnClick.AddListener(() => played++);
        Ui.Click("Menu/Start/Play");
        Assert.Equal(1, played);

        // The parent of Play is Start, so the group acts on the button from above while the
        // button's own flag stays on.
        menu.Play.SceneObject.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        // Click throws where TryClick returns false. Play is now number 1, not 3, because the
        // pop-up's two buttons are no longer drawn.
        var error = Assert.Throws<InvalidOperationException>(() => Ui.Click("Menu/Start/Play"));
        Assert.Contains("not interactable (the canvas group on 'Start' is not)", error.Message);
        Assert.Contains("[1] \"Play\" (Play) (disabled)", error.Message); // the drawing comes with the refusal
    }

    [Fact]
    public void Find_prefers_an_active_object_and_reaches_kept_objects()
    {
        using var h = new Harness();
        var first = Canvas("UI");
        var hiddenScreen = Panel(first.Transform, "Screen", 540, 960, 10, 10).SceneObject;
        // Two roots share the name "UI" and both have a "Screen"; the earlier pair is inactive, so
        // taking the first match would give the wrong object.
        first.SceneObject.SetActive(false);
        var second = Canvas("UI");
        var screen = Panel(second.Transform, "Screen", 540, 960, 10, 10);
        Objects.KeepAcrossLoads(second.SceneObject);

        Assert.Same(screen.SceneObject, Ui.Find("UI/Screen"));
        Assert.Same(second.SceneObject, Ui.Find("UI"));
        Assert.Null(Ui.Find("UI/Nope"));
        Assert.Null(Ui.Find(""));
        // Empty names between slashes are skipped.
        Assert.Same(screen.SceneObject, Ui.Find("/UI//Screen/"));
        Assert.Same(second.SceneObject, Ui.Find("UI/"));
        // Once the empty names are skipped, slashes alone name nothing, and the answer is null as
        // for the empty path.
        Assert.Null(Ui.Find("//"));

        // An answer found before follows each change of the tree that could alter it.
        var changes = new (string Change, string Path, Func<SceneObject?> Make)[]
        {
            ("the found object renamed", "UI/Screen", () => { screen.SceneObject.Name = "Other"; return hiddenScreen; }),
            ("renamed to the name asked for", "UI/Screen", () => { screen.SceneObject.Name = "Screen"; return screen.SceneObject; }),
            ("an earlier root switched on", "UI", () => { first.SceneObject.SetActive(true); return first.SceneObject; }),
            ("that root destroyed", "UI", () => { Objects.Destroy(first.SceneObject); return second.SceneObject; }),
            ("the kept root renamed away", "UI/Screen", () => { second.SceneObject.Name = "Kept"; return null; }),
            ("a new object at the path", "UI/Screen", () => Panel(Canvas("UI").Transform, "Screen", 540, 960, 10, 10).SceneObject),
        };
        // The changes build on each other and must stay in order. After the first rename only the
        // inactive "Screen" is left at the path, and it is returned: active objects are preferred,
        // not required. Once the first root is destroyed, renaming the kept one leaves no match at
        // all.
        foreach (var (change, path, make) in changes)
        {
            // This first look-up gives Find an answer it could hold on to, so the check below
            // fails if that answer survives the change.
            Ui.Find(path);
            // The delegate both alters the tree and returns the object that should now be found,
            // so it has to run before the second look-up.
            var expected = make();
            Assert.True(ReferenceEquals(expected, Ui.Find(path)), change);
        }
    }
}
