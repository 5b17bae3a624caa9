using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>
/// The interface as a player reads it: per canvas, top-most first, its texts and numbered buttons row by row from
/// the top, left to right, and a popup after the screen it stands on. Buttons keep the numbers of the drawing they are tapped by; a number shown without
/// words is labelled with what it is; career tasks say their stars and whether they are open.
/// </summary>
public static partial class ScreenText
{
    private const float RowTolerance = 40f;

    private readonly record struct Item(int Order, float Top, float Left, string Text, SceneObject Object);

    public static IReadOnlyList<string> Lines(InterfaceDrawing drawing)
    {
        var system = Ui.System;
        var items = new List<Item>();
        var number = new Dictionary<SceneObject, int>();
        for (var i = 0; i < drawing.Controls.Count; i++) number[drawing.Controls[i]] = i + 1;
        foreach (var (control, n) in number)
        {
            var label = Label(control);
            var text = control.GetComponent<Toggle>() is { } toggle ? $"[{n}] [{(toggle.IsOn ? "x" : " ")}] {label}" : $"[{n}] {label}";
            if (control.GetComponent<Selectable>() is { } s && !s.IsInteractable()) text += " (disabled)";
            text += TaskState(control);
            items.Add(Place(control, text.TrimEnd()));
        }
        foreach (var slider in Objects.FindAll<Slider>())
        {
            if (!slider.IsActiveAndEnabled || system.WhyHidden(slider.SceneObject) is not null) continue;
            items.Add(Place(slider.SceneObject, string.Create(CultureInfo.InvariantCulture,
                $"{Words(slider.SceneObject.Name)} {slider.Value:0.##} of {slider.MinValue:0.##}..{slider.MaxValue:0.##}")));
        }
        foreach (var text in Objects.FindAll<Text>())
        {
            if (!Shown(text) || InsideControl(text.SceneObject)) continue;
            var quoted = Quote(text.Content);
            if (!HasWords(text.Content) && NameOf(text.SceneObject) is { Length: > 0 } name) quoted = $"{name} {quoted}";
            items.Add(Place(text.SceneObject, quoted));
        }
        var lines = new List<string>();
        var popup = Popup(items);
        foreach (var canvas in items.GroupBy(i => i.Order).OrderByDescending(g => g.Key))
        {
            var beneath = canvas.Where(i => popup is null || !Inside(i.Object, popup)).ToList();
            Rows(beneath, lines);
            var over = canvas.Where(i => popup is not null && Inside(i.Object, popup)).ToList();
            if (over.Count == 0) continue;
            // A window in front of the screen it stands on, apart from it, so its lines are not mixed with the screen's.
            lines.Add($"  in front: {(Words(popup!.Name) is { Length: > 0 } w ? w : "a window")}");
            Rows(over, lines, "    ");
        }
        return lines;
    }

    private static void Rows(List<Item> items, List<string> lines, string indent = "  ")
    {
        var sorted = items.OrderByDescending(i => i.Top).ToList();
        for (var start = 0; start < sorted.Count;)
        {
            var end = start + 1;
            while (end < sorted.Count && sorted[start].Top - sorted[end].Top < RowTolerance) end++;
            lines.Add(indent + string.Join("  ", sorted.Skip(start).Take(end - start).OrderBy(i => i.Left).Select(i => i.Text)));
            start = end;
        }
    }

    private static bool Inside(SceneObject obj, SceneObject panel)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == panel) return true;
        }
        return false;
    }

    /// <summary>
    /// The top-most panel that takes touches and stands over other things shown on its canvas (a popup on the screen
    /// beneath it), if any: drawn after them, overlapping them, with buttons of its own.
    /// </summary>
    private static SceneObject? Popup(List<Item> items)
    {
        var drawn = new Dictionary<SceneObject, int>();
        var roots = items.Select(i => Root(i.Object)).Distinct().ToList();
        var order = 0;
        void Walk(Transform t)
        {
            drawn[t.SceneObject] = order++;
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var root in roots) Walk(root.Transform);
        SceneObject? found = null;
        var foundAt = -1;
        foreach (var (obj, at) in drawn)
        {
            if (at <= foundAt || obj.Transform.Parent is null || obj.Transform is not RectTransform rt) continue;
            // A panel that takes touches, or a second screen opened over the first.
            var screen = obj.GetComponent<IScreen>() is not null;
            if (!screen && obj.GetComponent<Graphic>() is not { Enabled: true, RaycastTarget: true }) continue;
            if (obj.GetComponent<Selectable>() is not null) continue;
            if (Ui.System.WhyHidden(obj) is not null) continue;
            var bounds = rt.WorldBounds;
            var own = items.Where(i => Inside(i.Object, obj)).ToList();
            if (!own.Any(i => i.Object.GetComponent<Selectable>() is not null)) continue;
            var covers = items.Any(i => !Inside(i.Object, obj) && Root(i.Object) == Root(obj) && drawn[i.Object] < at
                && i.Object.Transform is RectTransform other && other.WorldBounds.Overlaps(bounds));
            if (!covers) continue;
            found = obj;
            foundAt = at;
        }
        return found;
    }

    private static SceneObject Root(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.SceneObject;
    }

    /// <summary>The readable screen as one block of lines.</summary>
    public static string Text(InterfaceDrawing drawing) => string.Join('\n', Lines(drawing)) + "\n";

    private static Item Place(SceneObject obj, string text)
    {
        var order = 0;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c && t.Parent is null) order = c.SortOrder;
        }
        var b = obj.Transform is RectTransform rt ? rt.WorldBounds : default;
        return new Item(order, b.YMax, b.XMin, text, obj);
    }

    private static bool Shown(Text text) =>
        text.IsActiveAndEnabled && text.Content.Length > 0 && text.Color.A > 0f && Ui.System.WhyHidden(text.SceneObject) is null;

    private static bool InsideControl(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Selectable>() is { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    private static string Label(SceneObject control)
    {
        var parts = control.GetComponentsInChildren<Text>().Where(Shown).Select(t => t.Content).ToList();
        return parts.Count == 0 ? Quote(Words(control.Name)) : Quote(string.Join(" ", parts));
    }

    private static string TaskState(SceneObject control)
    {
        var view = control.GetComponent<CareerTaskItemView>() ?? control.Transform.Parent?.SceneObject.GetComponent<CareerTaskItemView>();
        if (view is null) return "";
        // Completed tasks and the next one open; the map's buttons themselves all take taps.
        var label = control.GetComponentsInChildren<Text>().FirstOrDefault()?.Content;
        var progress = ArcadeCareer.Instance?.ArcadeDataHolder?.ProgressData;
        var last = progress is { Count: > 0 } ? progress.Max(p => p.TaskId) : -1;
        var open = int.TryParse(label, NumberStyles.None, CultureInfo.InvariantCulture, out var shown) ? shown - 1 <= last + 1
            : control.GetComponent<Selectable>() is { } s && s.IsInteractable();
        var stars = view.ShownStars;
        return !open ? " locked" : stars > 0 ? $" done, {stars} star{(stars == 1 ? "" : "s")}" : " open";
    }

    private static readonly string[] Generic = { "Value", "Label", "Text", "Holder", "Count", "Info", "Clone" };

    /// <summary>A short label for a number from its object's name, or its parent's when the name says nothing.</summary>
    private static string? NameOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var words = Words(t.SceneObject.Name);
            if (words.Length > 0) return words;
        }
        return null;
    }

    /// <summary>"GoalsValueHolder" to "goals"; nothing when only generic words are left.</summary>
    public static string Words(string name)
    {
        var parts = CamelParts().Matches(name.Replace("(Clone)", "")).Select(m => m.Value)
            .Where(p => !Generic.Contains(p, StringComparer.OrdinalIgnoreCase) && !p.All(char.IsDigit)).Select(p => p.ToLowerInvariant());
        return string.Join(" ", parts);
    }

    public static bool HasWords(string text) => WordRun().IsMatch(text);

    public static string Quote(string s) => "\"" + s.Replace("\r", "").Replace("\n", " | ") + "\"";

    [GeneratedRegex(@"[A-Z]+(?![a-z])|[A-Z]?[a-z]+|\d+")]
    private static partial Regex CamelParts();

    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex WordRun();
}
