using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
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

    // Covered: drawn over by a panel; it still tells which window stands in front of the screen, but is not read.
    private readonly record struct Item(int Order, float Top, float Left, string Text, SceneObject Object, bool Covered = false);

    /// <summary>The lines of the screen, as <see cref="Read"/> gives them.</summary>
    public static IReadOnlyList<string> Lines(InterfaceDrawing drawing) => Read(drawing).Lines;

    /// <summary>
    /// What the screen shows a player: its lines, the buttons a tap can reach (numbered in that order) and the popup in
    /// front, if any. Objects covered by a panel drawn over them, the menus' backdrop, an idle loading overlay and
    /// empty match slots are left out; a button beneath a modal window is shown without a number.
    /// </summary>
    public static ScreenReading Read(InterfaceDrawing drawing)
    {
        var system = Ui.System;
        var view = new View(system);
        var items = new List<Item>();
        var buttons = new List<SceneObject>();
        foreach (var control in drawing.Controls)
        {
            if (view.Out(control)) continue;
            var covered = view.Covered(control);
            var label = Label(control);
            var reachable = !covered && Reachable(system, control);
            if (reachable) buttons.Add(control);
            var state = control.GetComponent<Toggle>() is { } toggle ? $"[{(toggle.IsOn ? "x" : " ")}] " : "";
            var text = reachable ? $"[{buttons.Count}] {state}{label}" : $"{state}{label}";
            if (control.GetComponent<Selectable>() is { } s && !s.IsInteractable()) text += " (disabled)";
            text += TaskState(control);
            items.Add(Place(control, text.TrimEnd()) with { Covered = covered });
        }
        foreach (var slider in Objects.FindAll<Slider>())
        {
            if (!slider.IsActiveAndEnabled || system.WhyHidden(slider.SceneObject) is not null || view.Out(slider.SceneObject) || view.Covered(slider.SceneObject)) continue;
            items.Add(Place(slider.SceneObject, string.Create(CultureInfo.InvariantCulture,
                $"{Words(slider.SceneObject.Name)} {slider.Value:0.##} of {slider.MinValue:0.##}..{slider.MaxValue:0.##}")));
        }
        var marked = Highlighted(system);
        foreach (var text in Objects.FindAll<Text>())
        {
            if (!Shown(text) || InsideControl(text.SceneObject) || view.Out(text.SceneObject)) continue;
            var quoted = Quote(text.Content);
            if (!HasWords(text.Content) && NumberLabel(text.SceneObject) is { Length: > 0 } name) quoted = $"{name} {quoted}";
            if (marked.Contains(text.SceneObject)) quoted += " (you)";
            items.Add(Place(text.SceneObject, quoted) with { Covered = view.Covered(text.SceneObject) });
        }
        var lines = new List<string>();
        var popup = Popup(items);
        // A panel that hides all it stands on is the screen itself, not a window in front of one.
        if (popup is not null && !items.Any(i => !i.Covered && !Inside(i.Object, popup))) popup = null;
        foreach (var canvas in items.GroupBy(i => i.Order).OrderByDescending(g => g.Key))
        {
            var beneath = canvas.Where(i => !i.Covered && (popup is null || !Inside(i.Object, popup))).ToList();
            Rows(beneath, lines);
            var over = canvas.Where(i => !i.Covered && popup is not null && Inside(i.Object, popup)).ToList();
            if (over.Count == 0) continue;
            // A window in front of the screen it stands on, apart from it, so its lines are not mixed with the screen's.
            lines.Add($"  in front: {ScreenTitle.OfWindow(popup!)}");
            Rows(over, lines, "    ");
        }
        return new ScreenReading(lines, buttons, popup);
    }

    /// <summary>Whether a tap at the middle of the control reaches it, as a finger's would: nothing in front takes it.</summary>
    private static bool Reachable(InterfaceSystem system, SceneObject control)
    {
        if (control.Transform is not RectTransform rt) return true;
        var target = InterfaceSystem.FindHandler<IPointerClickHandler>(control);
        var hit = system.RaycastInterface(rt.WorldCenter);
        return hit is null || target is null || InterfaceSystem.FindHandler<IPointerClickHandler>(hit) == target;
    }

    /// <summary>
    /// The texts that name the player's own row or side: the highlight a screen shows behind the player's team in a
    /// group table or a bracket, or behind the player in a rankings table, marks the name nearest to it.
    /// </summary>
    private static HashSet<SceneObject> Highlighted(InterfaceSystem system)
    {
        var marked = new HashSet<SceneObject>();
        foreach (var image in Objects.FindAll<Image>())
        {
            var obj = image.SceneObject;
            if (!obj.Name.EndsWith("Highlight", StringComparison.Ordinal) || !image.IsActiveAndEnabled || system.WhyHidden(obj) is not null) continue;
            if (obj.Transform.Parent is not { } row || row.SceneObject.GetComponent<Selectable>() is not null) continue;
            var centre = ((RectTransform)obj.Transform).WorldBounds.Center;
            Text? nearest = null;
            var best = float.MaxValue;
            foreach (var child in row.Children)
            {
                if (child.SceneObject.GetComponent<Text>() is not { } t || !Shown(t) || !HasWords(t.Content)) continue;
                var d = Vector2.DistanceSquared(((RectTransform)child).WorldBounds.Center, centre);
                if (d < best) (best, nearest) = (d, t);
            }
            if (nearest is not null) marked.Add(nearest.SceneObject);
        }
        return marked;
    }

    /// <summary>What of the interface a player does not read: covered, decoration, an idle overlay, an empty slot.</summary>
    private sealed class View
    {
        // A panel at least this opaque hides what it is drawn over.
        private const float Opaque = 0.75f;

        private readonly Dictionary<SceneObject, int> _drawn = new();
        private readonly List<(int At, Rect Bounds, SceneObject Object)> _covers = new();
        private readonly HashSet<SceneObject> _out = new();

        public View(InterfaceSystem system)
        {
            // Drawing order: root canvases by their sort order, each in hierarchy order.
            var at = 0;
            void Walk(Transform t)
            {
                _drawn[t.SceneObject] = at++;
                foreach (var child in t.Children) Walk(child);
            }
            foreach (var canvas in Objects.FindAll<Canvas>().Where(c => c.Transform.Parent is null).OrderBy(c => c.SortOrder)) Walk(canvas.Transform);
            foreach (var image in Objects.FindAll<Image>())
            {
                // A fade over the whole match takes no touches and passes: it covers nothing the player reads.
                if (!image.IsActiveAndEnabled || !image.RaycastTarget || image.Color.A < Opaque || system.WhyHidden(image.SceneObject) is not null) continue;
                if (_drawn.TryGetValue(image.SceneObject, out var drawn))
                    _covers.Add((drawn, ((RectTransform)image.SceneObject.Transform).WorldBounds, image.SceneObject));
            }
            // The menus' backdrop and the game's name on it stand behind every menu screen.
            if (Ui.Find(Backdrop) is { } backdrop) _out.Add(backdrop);
            // The quick update over a screen shows nothing once its visuals are hidden but the name of a step.
            foreach (var loading in Objects.FindAll<QuickLoadingScreen>())
            {
                if (ScreenTitle.Idle(loading)) _out.Add(loading.SceneObject);
            }
            // The ball's speed is shown for a few seconds after a strike, then its animation hides it.
            foreach (var speed in Objects.FindAll<Assets.Content.Scripts.Core.UI.MatchUI.BallSpeedView>())
            {
                if (!speed.Showing) _out.Add(speed.SceneObject);
            }
            // A match slot of the bracket with no teams in it (a column the cup does not play) holds only its dashes.
            foreach (var match in Objects.FindAll<MatchView>())
            {
                var t = match.Transform;
                if (t.Find("HomeName")?.SceneObject.GetComponent<Text>() is { Content.Length: 0 }
                    && t.Find("GuestName")?.SceneObject.GetComponent<Text>() is { Content.Length: 0 }) _out.Add(match.SceneObject);
            }
        }

        public const string Backdrop = "MenuDressing";

        /// <summary>Whether the object is no part of what the player reads: decoration, an idle overlay, an empty slot.</summary>
        public bool Out(SceneObject obj)
        {
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                if (_out.Contains(t.SceneObject)) return true;
            }
            return false;
        }

        /// <summary>Whether a panel that takes touches is drawn over the object's middle.</summary>
        public bool Covered(SceneObject obj)
        {
            if (obj.Transform is not RectTransform rt || !_drawn.TryGetValue(obj, out var at)) return false;
            var centre = rt.WorldBounds.Center;
            foreach (var (coverAt, bounds, cover) in _covers)
            {
                if (coverAt > at && bounds.Contains(centre) && !Inside(cover, obj)) return true;
            }
            return false;
        }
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
    public static string Text(InterfaceDrawing drawing) => Text(Read(drawing));

    public static string Text(ScreenReading reading) => string.Join('\n', reading.Lines) + "\n";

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
        // The stars pop up one by one as the map opens; the player reads the task's recorded stars once they have.
        var stars = progress is not null && shown >= 1 && shown <= progress.Count ? Math.Max(progress[shown - 1].Result, view.ShownStars) : view.ShownStars;
        return !open ? " locked" : stars > 0 ? $" done, {stars} star{(stars == 1 ? "" : "s")}" : " open";
    }

    private static readonly string[] Generic = { "Value", "Label", "Text", "Holder", "Count", "Info", "Clone" };

    /// <summary>
    /// The label of a number shown without words: what its icon or place says on the phone where the object's name
    /// would not (the star thresholds, the shots left, a team's rating), else the object's name or its parent's.
    /// </summary>
    private static string? NumberLabel(SceneObject obj)
    {
        var parent = obj.Transform.Parent?.SceneObject;
        if (parent?.GetComponent<ArcadeMatchProgressView>() is not null)
        {
            switch (obj.Name)
            {
                case "Low": return "1 star at";
                case "Middle": return "2 stars at";
                case "High": return "3 stars at";
            }
        }
        if (parent?.GetComponent<CountryView>() is not null && obj.Name == "Points") return "rating";
        if (parent is { Name: "Shots" } && parent.Transform.Parent?.SceneObject.Name == "Hud") return "shots left";
        if (obj.Name == "Limit" && parent is not null)
        {
            if (parent.Transform.Find("TimeInfo") is { SceneObject.ActiveInHierarchy: true }) return "time limit";
            if (parent.Transform.Find("ShotsInfo") is { SceneObject.ActiveInHierarchy: true }) return "shot limit";
        }
        return NameOf(obj);
    }

    /// <summary>A short label for a number from its object's name, or its parent's when the name says nothing.</summary>
    private static string? NameOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var words = Words(t.SceneObject.Name);
            if (words.Length > 0) return string.Join(" ", words.Split(' ').Select(Spoken));
        }
        return null;
    }

    // The words of an object's name a player would not say: the HUD's "UserGoals" is the player's, "AiGoals" the opponent's.
    private static string Spoken(string word) => word switch
    {
        "user" => "your",
        "ai" => "opponent's",
        "ad" => "video",
        _ => word,
    };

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
