using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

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
