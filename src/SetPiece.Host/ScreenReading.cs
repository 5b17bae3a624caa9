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
