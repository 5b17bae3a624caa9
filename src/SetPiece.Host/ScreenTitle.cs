using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.Tutorial;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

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
