using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.Tutorial;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>
/// What the screen read, its buttons a tap reaches with the number each is shown with (tap Numbers[i] is Buttons[i]) and
/// the window in front, if any.
/// </summary>
public sealed record ScreenReading(IReadOnlyList<string> Lines, IReadOnlyList<SceneObject> Buttons, SceneObject? Popup, IReadOnlyList<int> Numbers)
{
    /// <summary>The button shown with the number, or null.</summary>
    public SceneObject? Button(int number)
    {
        for (var i = 0; i < Numbers.Count; i++)
        {
            if (Numbers[i] == number) return Buttons[i];
        }
        return null;
    }

    /// <summary>The numbers shown, as runs: "1..7, 9".</summary>
    public string Shown()
    {
        var sorted = Numbers.Order().ToList();
        var runs = new List<string>();
        for (var i = 0; i < sorted.Count;)
        {
            var end = i;
            while (end + 1 < sorted.Count && sorted[end + 1] == sorted[end] + 1) end++;
            runs.Add(end == i ? $"{sorted[i]}" : $"{sorted[i]}..{sorted[end]}");
            i = end + 1;
        }
        return string.Join(", ", runs);
    }
}

/// <summary>
/// The numbers the buttons of one screen go by while it is up: a button keeps the number it was first shown with, and one
/// that appears takes a number no other button had on that screen, so a tap typed for one button never lands on
/// another. Another screen, or a window in front, numbers from 1 again; when the window closes, the screen beneath
/// shows the numbers it had.
/// </summary>
public sealed class ButtonNumbers
{
    private sealed class Numbering(string title, SceneObject? window)
    {
        public string Title { get; } = title;
        public SceneObject? Window { get; } = window;
        public Dictionary<SceneObject, int> Numbers { get; } = new();
        public int Last { get; set; }

        public bool Is(string title, SceneObject? window) => Title == title && Window == window;
    }

    // The numbering shown now comes last, after those of the screen and the windows it stands in front of, as they opened.
    private readonly List<Numbering> _shown = new();

    /// <summary>The number of each button, giving the new ones theirs in the order given.</summary>
    public IReadOnlyDictionary<SceneObject, int> Take(string title, SceneObject? window, IReadOnlyList<SceneObject> buttons)
    {
        var current = Shown(title, window);
        foreach (var button in buttons)
        {
            if (!current.Numbers.ContainsKey(button)) current.Numbers[button] = ++current.Last;
        }
        return current.Numbers;
    }

    private Numbering Shown(string title, SceneObject? window)
    {
        var at = _shown.FindLastIndex(n => n.Is(title, window));
        if (at >= 0)
        {
            // What stood in front of it has closed.
            _shown.RemoveRange(at + 1, _shown.Count - at - 1);
            return _shown[at];
        }
        // A window opened in front of the same screen keeps the screen's numbers for when it closes; another screen keeps none.
        if (window is null || _shown.Count == 0 || _shown[^1].Title != title) _shown.Clear();
        var fresh = new Numbering(title, window);
        _shown.Add(fresh);
        return fresh;
    }
}

/// <summary>
/// A screen's name as a player would say it: a menu screen's own title text, the result's title in a match, else a
/// plain name (MATCH, PAUSE, TUTORIAL), in capitals as the titles the screens show.
/// </summary>
public static class ScreenTitle
{
    /// <summary>The title of what is on the screen now; the window in front is named apart, in its own line.</summary>
    public static string Of(ScreenReading reading)
    {
        if (Objects.FindFirst<UIController>() is { } ui && ui.SceneObject.ActiveInHierarchy)
        {
            var titles = new List<string>();
            foreach (var screen in ui.GetComponentsInChildren<IScreen>())
            {
                var obj = ((Behaviour)screen).SceneObject;
                if (obj == reading.Popup || screen is QuickLoadingScreen q && Idle(q)) continue;
                var title = OfScreen(obj);
                if (!titles.Contains(title)) titles.Add(title);
            }
            if (titles.Count > 0) return string.Join(", ", titles);
        }
        if (TutorialManager.Instance is not null) return "TUTORIAL";
        if (ArcadeMatchUIController.Instance is { } career)
        {
            if (career.ResultPanel is { SceneObject.ActiveInHierarchy: true }) return "TASK RESULT";
            if (Objects.FindFirst<ArcadeMatchPausePanel>() is { SceneObject.ActiveInHierarchy: true }) return "PAUSE";
            return "CAREER TASK";
        }
        if (MatchManager.Instance is not null)
        {
            if (Objects.FindFirst<InMatchResultView>() is { IsShown: true } result) return ShownTitle(result.SceneObject) ?? "RESULT";
            if (Ui.Find("MatchInterface/PauseView") is { ActiveInHierarchy: true }) return "PAUSE";
            return "MATCH";
        }
        return "";
    }

    /// <summary>The name of a window in front of a screen: its title when it is a screen of its own, else its object's.</summary>
    public static string OfWindow(SceneObject window)
    {
        if (window.GetComponent<IScreen>() is not null) return OfScreen(window);
        if (Windows.TryGetValue(window.Name, out var named)) return named;
        // What the object is ("view", "panel") is no part of the window's name.
        var words = ScreenText.Words(window.Name).Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("view" or "panel" or "window" or "popup")).ToArray();
        return words.Length > 0 ? string.Join(" ", words) : "a window";
    }

    // Windows a player names by what they offer rather than by their object's name.
    private static readonly Dictionary<string, string> Windows = new(StringComparer.Ordinal)
    {
        ["ContinuePanel"] = "more shots or time for a video",
        ["PausePanel"] = "pause",
        ["PauseView"] = "pause",
        ["Banner"] = "promotion",
    };

    /// <summary>The quick update over a screen with its visuals hidden: it shows only the name of its step.</summary>
    public static bool Idle(QuickLoadingScreen screen) =>
        screen.SceneObject.Transform.Find("Title") is not { SceneObject.ActiveSelf: true };

    private static string OfScreen(SceneObject root)
    {
        if (root.Transform.Find("Title")?.SceneObject.GetComponent<Text>() is { IsActiveAndEnabled: true, Content.Length: > 0 } title)
            return title.Content;
        return ScreenText.Words(root.GetComponent<IScreen>()?.GetType().Name ?? root.Name) is { Length: > 0 } words
            ? words.ToUpperInvariant()
            : root.Name;
    }

    // The first title shown on the panel (victory, defeat or draw).
    private static string? ShownTitle(SceneObject panel)
    {
        foreach (var text in panel.GetComponentsInChildren<Text>())
        {
            if (text.IsActiveAndEnabled && text.SceneObject.Name.EndsWith("Title", StringComparison.Ordinal) && text.Content.Length > 0)
                return text.Content;
        }
        return null;
    }
}
