/*
 * Checks the state that interface controls hold and the events they raise: click and value
 * listeners, image fill and colour, group alpha, best-fit text and the slider's range. Each test
 * opens a Harness, builds its controls under a new canvas with the UiFixture helpers, then drives
 * them with taps at the control's coordinates or by setting properties. Listeners write to a local
 * list or counter, so one comparison shows which ran, how often and in what order. Refused values
 * are counted through the harness's error log.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because Tap and Objects.Instantiate are static and take no world as an argument.
/// </summary>
[Collection(WorldCollection.Name)]
public class ElementStateTests
{
    [Fact]
    public void Removed_listeners_are_not_called()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var button = Button(canvas.Transform, "Play", 540, 960);
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        for (var i = 0; i < 3; i++)
        {
            var n = i; // closures each keep their own value
            button.OnClick.AddListener(() => calls.Add($"closure {n}"));
        }
        // The same delegate goes in twice and the event keeps both entries, so one tap calls it
        // twice. RemoveListener below takes out a single entry, which leaves one "first" in the
        // next result.
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(first);
        Tap(new Vector2(540, 960));
        Assert.Equal(new[] { "closure 0", "closure 1", "closure 2", "first", "first" }, calls);

        calls.Clear();
        button.OnClick.RemoveListener(first);
        Tap(new Vector2(540, 960));
        Assert.Equal(new[] { "closure 0", "closure 1", "closure 2", "first" }, calls);

        calls.Clear();
        button.OnClick.RemoveAllListeners();
        Tap(new Vector2(540, 960));
        Assert.Empty(calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_listener_removing_all_listeners_does_not_cut_the_current_invocation_short()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var toggle = Toggle(canvas.Transform, "T", 540, 960);
        var calls = new List<string>();
        // This listener empties the list while the event is still running. The second one must
        // still receive True, so an invocation works through the listeners present when it began;
        // the change to False then finds none.
        toggle.OnValueChanged.AddListener(_ =>
        {
            calls.Add("remover");
            toggle.OnValueChanged.RemoveAllListeners();
        });
        toggle.OnValueChanged.AddListener(on => calls.Add($"second {on}"));
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(new[] { "remover", "second True" }, calls);
    }

    [Fact]
    public void A_copy_of_a_control_starts_without_listeners_and_keeps_its_settings()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var template = Button(canvas.Transform, "Row", 540, 960, label: "Row");
        template.Interactable = false;
        var calls = 0;
        template.OnClick.AddListener(() => calls++);
        var slider = Panel(canvas.Transform, "Volume", 540, 300, 400, 40).SceneObject.AddComponent<Slider>();
        slider.OnValueChanged.AddListener(_ => calls++);

        // Given a component, Instantiate returns the matching component of the copy. The label
        // child is copied too, which is why its text can be read from the copy below.
        var copy = Objects.Instantiate(template, canvas.Transform);
        var sliderCopy = Objects.Instantiate(slider, canvas.Transform);
        copy.OnClick.Invoke();
        sliderCopy.Value = 0.5f;

        Assert.Equal(0, calls);
        Assert.False(copy.Interactable);
        Assert.Equal("Row", copy.GetComponentInChildren<Text>()!.Content);
        // The count now goes from 0 to 1, so the zero above came from the copies having no
        // listeners and not from the template losing its own. Invoke reaches the listener although
        // Interactable is false.
        template.OnClick.Invoke();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_click_trigger_runs_beside_the_toggle_it_shares_an_object_with_and_its_copy_starts_without_listeners()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var toggle = Toggle(canvas.Transform, "Tab", 540, 960);
        var trigger = toggle.SceneObject.AddComponent<ClickTrigger>();
        var calls = new List<string>();
        trigger.OnClick.AddListener(() => calls.Add("click"));
        toggle.OnValueChanged.AddListener(on => calls.Add($"on {on}"));

        Tap(new Vector2(540, 960));
        Tap(new Vector2(540, 960));
        toggle.IsOn = true; // a change in code is no click

        // Each tap reports the toggle's change before the trigger's click. Two taps switch it on
        // and off again, and the assignment in code adds "on True" with no click after it.
        Assert.Equal(new[] { "on True", "click", "on False", "click", "on True" }, calls);
        calls.Clear();
        Objects.Instantiate(trigger, canvas.Transform).OnClick.Invoke();
        Assert.Empty(calls);
    }

    [Fact]
    public void Fill_and_colour_hold_what_was_set_and_refuse_what_is_not_a_number()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var image = Panel(canvas.Transform, "Bar", 540, 960, 400, 40).SceneObject.GetComponent<Image>()!;
        var heart = new Sprite("Heart", 64, 64);

        image.Sprite = heart;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 1;
        image.Color = new Color(1, 0, 0, 0.25f);
        image.FillAmount = 0.4f;
        Assert.Equal((0.4f, 0.4f), (image.FillAmount, image.ShownFraction));
        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -2f;
        Assert.Equal(0f, image.FillAmount);
        // 0.7 is the last good fill. The NaN fill and the colour with a NaN channel are refused
        // whole and leave the earlier values, which accounts for the two error lines; clamping 1.5
        // and -2 logs nothing.
        image.FillAmount = 0.7f;
        image.FillAmount = float.NaN;
        image.Color = new Color(float.NaN, 0, 0);
        // ShownFraction follows FillAmount while the type is Filled. With Simple it is 1, but the
        // fill amount, method and origin stay stored.
        image.Type = ImageType.Simple;

        Assert.Equal(0.7f, image.FillAmount);
        Assert.Equal(1f, image.ShownFraction);
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.Color);
        Assert.Same(heart, image.Sprite);
        Assert.Equal((FillMethod.Horizontal, 1), (image.FillMethod, image.FillOrigin));
        Assert.Equal(2, h.Logs.Lines(Logging.LogLevel.Error).Count());

        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 3f;
        Assert.Equal(1f, group.Alpha);
        group.Alpha = 0.5f;
        // Child 0 is the bar itself, so its own group of 0.5 sits under the canvas's group of 0.5
        // and the effective alpha is 0.5 × 0.5 = 0.25.
        canvas.Transform.GetChild(0).SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(image.SceneObject));
    }

    /// <summary>
    /// Sizes are whole and rounded down: 16.7 gives 16, because 17 would need 3 × 17 × 1.2 = 61.2
    /// of the 60 available. The last title has 24 characters and on one line would need 50 / (24 ×
    /// 0.55) = 3.8, so the minimum of 10 holds instead. The first row also sets the limits, which
    /// have no effect while best fit is off.
    /// </summary>
    [Theory]
    [InlineData("Play", 400, 100, false, 30, 30)]       // no best fit: the font size
    [InlineData("Play", 400, 100, true, 30, 40)]        // room to spare: the maximum
    [InlineData("Championship", 200, 100, true, 30, 30)] // 12 glyphs: 200 / (12 × 0.55) = 30.3
    [InlineData("A\nB\nC", 400, 60, true, 30, 16)]      // 3 lines: 60 / (3 × 1.2) = 16.7
    [InlineData("A very long title indeed", 50, 20, true, 30, 10)] // never below the minimum
    public void Best_fit_shows_the_largest_size_up_to_the_maximum_that_fits(string content, float w, float hgt, bool bestFit, int size, int shown)
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var rt = Panel(canvas.Transform, "Title", 540, 960, w, hgt, image: false);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.BestFit = bestFit;
        text.BestFitMinSize = 10;
        text.BestFitMaxSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        Assert.Equal(shown, text.ShownFontSize);
    }

    [Fact]
    public void Slider_clamps_rounds_and_notifies_when_set_in_code_but_not_without_notify()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var slider = Panel(canvas.Transform, "Power", 540, 960, 400, 40).SceneObject.AddComponent<Slider>();
        var fill = Panel(slider.Transform, "Fill", 0, 0, 0, 0);
        // The slider drives this rectangle through its anchors: AnchorMax.X takes the normalized
        // value, so the panel's own zero size does not matter.
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.Value = 4;
        slider.Value = 4;            // unchanged: no call
        slider.Value = 12;           // clamped
        // Stores 2 without calling listeners, so 2 is missing from the values seen.
        slider.SetValueWithoutNotify(2);
        slider.WholeNumbers = true;
        slider.Value = 6.6f;         // rounded
        slider.MaxValue = 5;         // the value follows the range

        Assert.Equal(new[] { 4f, 10f, 7f, 5f }, seen);
        Assert.Equal(1f, slider.NormalizedValue);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // 1 in the range 0 to 5 is 0.2. A silent set skips the listeners but must still move the
        // fill.
        slider.SetValueWithoutNotify(1);
        Assert.Equal(new Vector2(0.2f, 1), fill.AnchorMax);
    }
}
