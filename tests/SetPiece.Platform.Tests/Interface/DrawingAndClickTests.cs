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
            var silent = Label(Panel(start, "Silent", 540, 300, 400, 40, image: false), "ghost");
            silent.Color = Color.White.WithAlpha(0f);
            Button(start, "Offscreen", 2000, 300, label: "Far away");
            var footer = Panel(start, "Footer", 540, 100, 1080, 200, image: false);
            Button(footer, "Shop", 300, 100, label: "Shop");
            Button(footer, "Rank", 780, 100);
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
        Assert.Equal(new[] { "Quit?\nReally?", "Yes", "No", "SetPiece", "Play", "Options", "Sound", "Shop", "120", "7" }, Ui.VisibleTexts());
        Assert.Same(menu.Sound.SceneObject, drawing.Controls[4]);
    }

    [Fact]
    public void Masks_groups_and_nested_canvases_hide_what_lies_under_them_at_any_depth()
    {
        using var h = new Harness();
        var menu = Canvas("Menu");
        // A masked list whose inner mask clips again, and a mask on a control, which clips its own label but not itself.
        var view = Panel(menu.Transform, "View", 540, 960, 600, 600, image: false);
        view.SceneObject.AddComponent<RectMask>();
        Button(view, "Inside", 540, 960, label: "In");
        Button(view, "Below", 540, 200, label: "Out");
        var inner = Panel(view, "Inner", 400, 960, 200, 200, image: false);
        inner.SceneObject.AddComponent<RectMask>();
        Button(inner, "Deep", 400, 960, label: "Deep");
        Button(inner, "Beside", 700, 960, label: "Beside");
        var wide = Button(view, "Wide", 540, 1150, 600, 100, label: "Wide");
        wide.SceneObject.AddComponent<RectMask>();
        Label(Panel(wide.Transform, "Far", 1000, 1150, 100, 100, image: false), "far");
        var text = Label(Panel(view, "Caption", 540, 800, 200, 50, image: false), "caption");
        Label(Panel(text.Transform, "Under", 540, 100, 200, 50, image: false), "under");
        // A control whose label is partly faded, partly behind a switched-off canvas, partly off.
        var mixed = Button(menu.Transform, "Mixed", 540, 1500, label: "Shown");
        var faded = Panel(mixed.Transform, "Faded", 540, 1500, 100, 100, image: false);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Label(faded, "faded");
        var nested = Panel(mixed.Transform, "Nested", 540, 1500, 100, 100, image: false);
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
        Assert.Equal(new[] { "In", "Deep", "Wide", "caption", "Shown", "also" }, drawing.Texts);
        // A second drawing of the same screen is the same.
        Assert.Equal(drawing.Text, Ui.Draw().Text);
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

        var refusals = new Dictionary<string, string>
        {
            ["Menu/Start/Options"] = "it is not interactable",
            ["Menu/Hidden/Secret"] = "it is not visible ('Hidden' above it is switched off)",
            ["Menu/Faded/Ghost"] = "it is not visible (the canvas group on 'Faded' has alpha 0)",
            ["Menu/Start/Offscreen"] = "it is not visible (it lies outside the screen",
            ["Menu/Start/Title"] = "there is nothing to click on it",
            ["Menu/Start/Play"] = "it is covered by 'Popup/Dialog'",
            ["Menu/Start/Nothing"] = "no such object",
        };
        foreach (var (path, reason) in refusals)
        {
            Assert.False(Ui.TryClick(path, out var refusal), path);
            Assert.Contains(reason, refusal);
        }

        menu.Popup.SceneObject.SetActive(false);
        var played = 0;
        menu.Play.OnClick.AddListener(() => played++);
        Ui.Click("Menu/Start/Play");
        Assert.Equal(1, played);

        menu.Play.SceneObject.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        var error = Assert.Throws<InvalidOperationException>(() => Ui.Click("Menu/Start/Play"));
        Assert.Contains("not interactable (the canvas group on 'Start' is not)", error.Message);
        Assert.Contains("[1] \"Play\" (Play) (disabled)", error.Message); // the drawing comes with the refusal
    }

    [Fact]
    public void Find_prefers_an_active_object_and_reaches_kept_objects()
    {
        using var h = new Harness();
        var first = Canvas("UI");
        Panel(first.Transform, "Screen", 540, 960, 10, 10);
        first.SceneObject.SetActive(false);
        var second = Canvas("UI");
        var screen = Panel(second.Transform, "Screen", 540, 960, 10, 10);
        Objects.KeepAcrossLoads(second.SceneObject);

        Assert.Same(screen.SceneObject, Ui.Find("UI/Screen"));
        Assert.Same(second.SceneObject, Ui.Find("UI"));
        Assert.Null(Ui.Find("UI/Nope"));
        Assert.Null(Ui.Find(""));
    }
}
