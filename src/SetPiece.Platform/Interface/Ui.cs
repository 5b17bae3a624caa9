using System.Globalization;
using System.Numerics;
using System.Text;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// The interface as tests, the playing bot and the Host see it: elements found by their path of object names,
/// clicked the way a finger would click them, the visible texts, and a text drawing of what is on the screen.
/// </summary>
public static class Ui
{
    public static InterfaceSystem System
    {
        get
        {
            var runtime = Runtime.Current;
            return SystemOf(runtime) ?? runtime.GetSystem<InterfaceSystem>();
        }
    }

    // A runtime keeps every system it made, so the last one found stands for its runtime: no lookup by type each time.
    private sealed class Bound(Runtime runtime, InterfaceSystem system)
    {
        public readonly Runtime Runtime = runtime;
        public readonly InterfaceSystem System = system;
    }

    private static Bound? _bound;

    static Ui() => Runtime.RegisterStaticReset(() => _bound = null);

    private static InterfaceSystem? SystemOf(Runtime runtime)
    {
        var bound = _bound;
        if (bound is not null && ReferenceEquals(bound.Runtime, runtime)) return bound.System;
        // Looked up, not made: a search makes no system.
        if (runtime.FindSystem<InterfaceSystem>() is not { } system) return null;
        _bound = new Bound(runtime, system);
        return system;
    }

    /// <summary>Feeds one pointer event to the router (see <see cref="InterfaceSystem.Feed"/>).</summary>
    public static void Feed(int pointerId, Vector2 position, PointerPhase phase) => System.Feed(pointerId, position, phase);

    /// <summary>
    /// The object at a path of names from a root object of a loaded scene ("Menu/Canvas/Start/Play"); where several
    /// match, the first that is active in the hierarchy, else the first found.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        // The bot asks for the same paths many times a frame: an answer stands while the tree does not move.
        var runtime = Runtime.Current;
        if (SystemOf(runtime) is not { } system) return Search(runtime, path);
        var found = system.Found;
        if (system.FoundAt != runtime.TreeVersion)
        {
            found.Clear();
            system.FoundAt = runtime.TreeVersion;
        }
        else if (found.TryGetValue(path, out var known)) return known;
        var result = Search(runtime, path);
        found[path] = result;
        return result;
    }

    private static SceneObject? Search(Runtime runtime, string path)
    {
        // Empty names (a doubled, leading or trailing slash) are skipped; the path is read in place.
        var at = 0;
        if (!NextName(path, ref at, out var first, out var length)) return null;
        SceneObject? inactive = null;
        return FindIn(runtime.ActiveScene, path, first, length, at, ref inactive)
            ?? FindIn(runtime.KeptScene, path, first, length, at, ref inactive) ?? inactive;
    }

    private static SceneObject? FindIn(Scene scene, string path, int first, int length, int rest, ref SceneObject? inactive)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsAlive || !root.Name.AsSpan().SequenceEqual(path.AsSpan(first, length))) continue;
            var found = Under(root.Transform, path, rest);
            if (found is null) continue;
            if (found.ActiveInHierarchy) return found;
            inactive ??= found;
        }
        return null;
    }

    // The object at the names of the path from this index on, each the first live child of that name.
    private static SceneObject? Under(Transform current, string path, int at)
    {
        while (NextName(path, ref at, out var start, out var length))
        {
            var name = path.AsSpan(start, length);
            Transform? next = null;
            var children = current.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.IsAlive && child.SceneObject.Name.AsSpan().SequenceEqual(name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current.SceneObject;
    }

    private static bool NextName(string path, ref int at, out int start, out int length)
    {
        while (at < path.Length && path[at] == '/') at++;
        start = at;
        while (at < path.Length && path[at] != '/') at++;
        length = at - start;
        return length > 0;
    }

    /// <summary>Clicks the element at the path; a refusal throws with the reason and a drawing of the screen.</summary>
    public static void Click(string path)
    {
        if (!TryClick(path, out var refusal)) throw new InvalidOperationException(refusal + "\n" + Draw().Text);
    }

    public static void Click(SceneObject element)
    {
        if (!TryClick(element, out var refusal)) throw new InvalidOperationException(refusal + "\n" + Draw().Text);
    }

    public static bool TryClick(string path, out string refusal) => TryClick(path, out _, out refusal);

    /// <summary>As <see cref="TryClick(SceneObject, out ClickRefusal, out string)"/>, for the element at the path.</summary>
    public static bool TryClick(string path, out ClickRefusal why, out string refusal)
    {
        var element = Find(path);
        if (element is null)
        {
            why = ClickRefusal.NoSuchObject;
            refusal = $"Cannot click '{path}': no such object";
            return false;
        }
        return TryClick(element, out why, out refusal);
    }

    public static bool TryClick(SceneObject element, out string refusal) => TryClick(element, out _, out refusal);

    /// <summary>
    /// Presses and releases a pointer at the centre of the element, as a finger would. Refused (false, with what kind of
    /// refusal it is and the reason) when the element is not visible, has nothing to click, is not interactable, or is
    /// covered there.
    /// </summary>
    public static bool TryClick(SceneObject element, out ClickRefusal why, out string refusal)
    {
        var system = System;
        system.Refresh();
        var hidden = system.WhyHidden(element);
        if (hidden is not null)
        {
            why = ClickRefusal.NotVisible;
            refusal = $"Cannot click '{PathOf(element)}': it is not visible ({hidden})";
            return false;
        }
        var target = InterfaceSystem.FindHandler<IPointerClickHandler>(element);
        if (target is null)
        {
            why = ClickRefusal.NothingToClick;
            refusal = $"Cannot click '{PathOf(element)}': there is nothing to click on it";
            return false;
        }
        var selectable = target.GetComponent<Selectable>();
        if (selectable is not null && !selectable.IsInteractable())
        {
            var group = CanvasGroup.NonInteractableGroup(target);
            why = ClickRefusal.NotInteractable;
            refusal = selectable.Interactable && group is not null
                ? $"Cannot click '{PathOf(element)}': it is not interactable (the canvas group on '{group.Name}' is not)"
                : $"Cannot click '{PathOf(element)}': it is not interactable";
            return false;
        }
        var rect = element.Transform as RectTransform ?? target.Transform as RectTransform;
        if (rect is null)
        {
            why = ClickRefusal.NoRectangle;
            refusal = $"Cannot click '{PathOf(element)}': it has no rectangle on the screen";
            return false;
        }
        var point = rect.WorldCenter;
        var hit = system.RaycastInterface(point);
        if (hit is null)
        {
            why = ClickRefusal.NothingTakesTouches;
            refusal = $"Cannot click '{PathOf(element)}': nothing takes touches at {Point(point)}";
            return false;
        }
        if (InterfaceSystem.FindHandler<IPointerClickHandler>(hit) != target)
        {
            why = ClickRefusal.Covered;
            refusal = $"Cannot click '{PathOf(element)}': it is covered by '{hit.Transform.PathFromRoot}' at {Point(point)}";
            return false;
        }
        system.Feed(InterfaceSystem.ScriptPointerId, point, PointerPhase.Began);
        system.Feed(InterfaceSystem.ScriptPointerId, point, PointerPhase.Ended);
        why = ClickRefusal.None;
        refusal = "";
        return true;
    }

    // Only a refusal names the path: building it reads every name up to the root.
    private static string PathOf(SceneObject element) => element.IsAlive ? element.Transform.PathFromRoot : element.Name;

    /// <summary>Every visible text, top-most canvas first, in hierarchy order within a canvas.</summary>
    public static IReadOnlyList<string> VisibleTexts() => Draw().Texts;

    /// <summary>A text drawing of the visible interface: canvases, their screens, texts, and numbered buttons and toggles.</summary>
    public static InterfaceDrawing Draw() => System.Drawer.Draw();

    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");
}

/// <summary>
/// What <see cref="Ui.Draw"/> saw: the drawing, the numbered controls ([1] is Controls[0]) and the visible texts.
/// </summary>
public sealed class InterfaceDrawing
{
    internal InterfaceDrawing(string text, IReadOnlyList<SceneObject> controls, IReadOnlyList<string> texts)
    {
        Text = text;
        Controls = controls;
        Texts = texts;
    }

    public string Text { get; }
    public IReadOnlyList<SceneObject> Controls { get; }
    public IReadOnlyList<string> Texts { get; }

    public override string ToString() => Text;
}

/// <summary>
/// Draws the visible tree: each root canvas (top-most first) with its sort order, then its objects in hierarchy
/// order: texts in quotes, buttons and toggles numbered with their labels, sliders with their values, scroll
/// views with their positions; a container is named above what it holds, a container holding one element gives
/// way to it, one holding one container is named with it ("Safe/Start"), and one holding nothing drawn is left
/// out, except the canvas's own children (the screens). Disabled controls are marked.
/// </summary>
internal sealed class InterfaceDrawer
{
    // Spot: the number of the text line this is (see _spots), or -1.
    private readonly record struct Line(int Depth, string Text, bool Container, int Spot = -1);

    // A text drawn on a line of its own, and where its quoted words stand in the drawing and in the visible texts:
    // when only such words change, they are written over in a copy of the drawing.
    private struct Spot
    {
        public Text Text;
        public int Entry;
        public int TextIndex;
        public int Start;
        public int Length;
    }

    private readonly InterfaceSystem _system;
    private readonly List<SceneObject> _controls = new();
    private readonly List<string> _texts = new();
    private readonly List<Line> _lines = new();
    private readonly StringBuilder _output = new();
    // The world bounds of the enabled masks above the object in hand: the walk down has passed every other test
    // of visibility already, so an element drawn needs only its own bounds checked against these and the screen.
    private readonly List<Rect> _masks = new();
    private readonly List<Text> _labelTexts = new();
    private readonly List<string> _labelParts = new();
    private Canvas[] _canvases = new Canvas[4];
    private Rect _screen;
    // What the last drawing read; while all of it reads the same, that drawing stands.
    private readonly DrawnState _state = new();
    private InterfaceDrawing? _last;
    private SceneObject[] _lastControls = Array.Empty<SceneObject>();
    private string[] _lastTexts = Array.Empty<string>();
    private Spot[] _spots = new Spot[16];
    private int _spotCount;
    private readonly List<int> _changedSpots = new();

    public InterfaceDrawer(InterfaceSystem system) => _system = system;

    public InterfaceDrawing Draw()
    {
        _system.Refresh();
        if (_last is not null)
        {
            var change = _state.Compare(_system, _changedSpots);
            if (change == DrawnState.Change.None) return _last;
            if (change == DrawnState.Change.Lines) return _last = Rewrite(_last.Text);
        }
        _last = null;
        _state.Clear();
        _state.Tree(_system.Runtime.TreeVersion);
        Array.Clear(_spots, 0, _spotCount);
        _spotCount = 0;
        var output = _output.Clear();
        var screen = _system.ScreenSize;
        _state.Screen(screen);
        _screen = new Rect(Vector2.Zero, screen);
        var sorted = _system.SortedCanvases();
        if (_canvases.Length < sorted.Length) _canvases = new Canvas[sorted.Length];
        sorted.CopyTo(_canvases);
        for (var c = 0; c < sorted.Length; c++)
        {
            var canvas = _canvases[c];
            _state.Canvas(canvas);
            // The canvas and all above it, noted before asking whether they hide it: that answer reads only these.
            _masks.Clear();
            Transform? below = null;
            for (var t = canvas.Transform; t is not null; t = t.Parent)
            {
                var parts = new DrawnParts(t.SceneObject);
                _state.Object(below, -1, t, parts, full: true);
                AddMask(t, parts.Mask);
                below = t;
            }
            if (_system.WhyHidden(canvas.SceneObject) is not null) continue;
            output.Append(canvas.SceneObject.Name).Append(" (canvas, order ")
                .Append(canvas.SortOrder.ToString(CultureInfo.InvariantCulture)).Append(")\n");
            var children = canvas.Transform.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                _lines.Clear();
                Node(canvas.Transform, i, screen: true);
                foreach (var line in _lines)
                {
                    output.Append(' ', (line.Depth + 1) * 2);
                    if (line.Spot >= 0) (_spots[line.Spot].Start, _spots[line.Spot].Length) = (output.Length, line.Text.Length);
                    output.Append(line.Text).Append('\n');
                }
            }
        }
        _lastControls = _controls.ToArray();
        _lastTexts = _texts.ToArray();
        var drawing = _last = new InterfaceDrawing(output.ToString(), _lastControls, _lastTexts);
        // The buffers hold nothing of this screen once drawn; only the drawing and what it read are kept.
        Array.Clear(_canvases);
        _controls.Clear();
        _texts.Clear();
        _lines.Clear();
        _masks.Clear();
        output.Clear();
        return drawing;
    }

    // The last drawing with the changed words of its text lines written over: the rest of it reads the same.
    private InterfaceDrawing Rewrite(string old)
    {
        var output = _output.Clear();
        var texts = (string[])_lastTexts.Clone();
        var changed = _changedSpots;
        var next = 0;
        var copied = 0;
        var shift = 0;
        for (var s = changed[0]; s < _spotCount; s++)
        {
            ref var spot = ref _spots[s];
            var start = spot.Start;
            spot.Start = start + shift;
            if (next == changed.Count || changed[next] != s) continue;
            next++;
            var content = spot.Text.Content;
            var quoted = Quote(content);
            output.Append(old, copied, start - copied).Append(quoted);
            copied = start + spot.Length;
            shift += quoted.Length - spot.Length;
            spot.Length = quoted.Length;
            texts[spot.TextIndex] = content;
            _state.Words(spot.Entry, content);
        }
        output.Append(old, copied, old.Length - copied);
        _lastTexts = texts;
        var drawing = new InterfaceDrawing(output.ToString(), _lastControls, texts);
        output.Clear();
        changed.Clear();
        return drawing;
    }

    private void AddMask(Transform t, RectMask? mask)
    {
        if (mask is { Enabled: true } && t is RectTransform rect) _masks.Add(rect.WorldBounds);
    }

    // Appends the node's lines to _lines, their depths counted from the node; one list serves the whole drawing.
    private void Node(Transform parent, int index, bool screen)
    {
        var t = parent.ChildList[index];
        var obj = t.SceneObject;
        if (!obj.IsAlive || !obj.ActiveSelf)
        {
            _state.Object(parent, index, t, default, full: false);
            return;
        }
        var parts = new DrawnParts(obj);
        var entry = _state.Object(parent, index, t, parts, full: true);
        if (parts.Hides) return;
        var start = _lines.Count;
        if (Element(obj, entry, in parts)) return;

        var blocks = 0;
        var firstBlockLines = 0;
        var masks = _masks.Count;
        AddMask(t, parts.Mask);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var before = _lines.Count;
            Node(t, i, screen: false);
            if (_lines.Count == before) continue;
            if (blocks++ == 0) firstBlockLines = _lines.Count - before;
        }
        _masks.RemoveRange(masks, _masks.Count - masks);
        var scroll = parts.Scroll;
        if (scroll is not null && scroll.IsActiveAndEnabled && Visible(obj))
        {
            var p = scroll.NormalizedPosition;
            Nest(start, new Line(0, string.Create(CultureInfo.InvariantCulture, $"scroll ({obj.Name}) at ({p.X:0.00}, {p.Y:0.00})"), false));
        }
        else if (blocks == 0)
        {
            if (screen) _lines.Add(new Line(0, obj.Name, true));
        }
        else if (blocks == 1 && !screen && firstBlockLines == 1)
        {
            // a wrapper around one element
        }
        else if (blocks == 1 && _lines[start].Container)
        {
            _lines[start] = new Line(0, obj.Name + "/" + _lines[start].Text, true);
        }
        else
        {
            Nest(start, new Line(0, obj.Name, true));
        }
    }

    /// <summary>Puts the line above the lines from <paramref name="start"/> on, which move one level in.</summary>
    private void Nest(int start, Line head)
    {
        for (var i = start; i < _lines.Count; i++) _lines[i] = _lines[i] with { Depth = _lines[i].Depth + 1 };
        _lines.Insert(start, head);
    }

    /// <summary>Draws a button, toggle, slider or text; false when the object is none of them.</summary>
    private bool Element(SceneObject obj, int entry, in DrawnParts parts)
    {
        var selectable = parts.Selectable;
        if (selectable is not null && selectable.IsActiveAndEnabled)
        {
            if (!Visible(obj)) return true;
            var disabled = selectable.IsInteractable() ? "" : " (disabled)";
            switch (selectable)
            {
                case Toggle toggle:
                    _controls.Add(obj);
                    _lines.Add(new Line(0, $"[{_controls.Count}] [{(toggle.IsOn ? "x" : " ")}] {Label(obj)}({obj.Name}){disabled}", false));
                    return true;
                case Slider slider:
                    _lines.Add(new Line(0, string.Create(CultureInfo.InvariantCulture,
                        $"slider ({obj.Name}) {slider.Value:0.###} in {slider.MinValue:0.###}..{slider.MaxValue:0.###}{disabled}"), false));
                    return true;
                default:
                    _controls.Add(obj);
                    _lines.Add(new Line(0, $"[{_controls.Count}] {Label(obj)}({obj.Name}){disabled}", false));
                    return true;
            }
        }
        var text = parts.Text;
        if (text is not null && text.IsActiveAndEnabled)
        {
            if (Shown(text) && Visible(obj)) Record(text, entry);
            var masks = _masks.Count;
            AddMask(obj.Transform, parts.Mask);
            var self = obj.Transform;
            for (var i = 0; i < self.ChildList.Count; i++) Node(self, i, screen: false);
            _masks.RemoveRange(masks, _masks.Count - masks);
            return true;
        }
        return false;
    }

    /// <summary>The visible texts inside a control, quoted and joined, with a trailing space; recorded as visible texts.</summary>
    private string Label(SceneObject control)
    {
        var parts = _labelParts;
        parts.Clear();
        _labelTexts.Clear();
        Collect(null, -1, control.Transform);
        foreach (var text in _labelTexts)
        {
            if (text.IsActiveAndEnabled && Shown(text) && VisibleIn(text.SceneObject, control))
            {
                _texts.Add(text.Content);
                parts.Add(text.Content);
            }
        }
        _labelTexts.Clear();
        if (parts.Count == 0) return "";
        var label = Quote(string.Join(" ", parts)) + " ";
        parts.Clear();
        return label;
    }

    // Gathers the texts in a control as GetComponentsInChildren would, noting each object and text it reads.
    private void Collect(Transform? parent, int index, Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            _state.Object(parent, index, t, default, full: false);
            return;
        }
        _state.Object(parent, index, t, new DrawnParts(obj), full: true);
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Text text && text.IsAlive)
            {
                _labelTexts.Add(text);
                _state.Text(text);
            }
        }
        var own = obj.Transform;
        for (var i = 0; i < own.ChildList.Count; i++) Collect(own, i, own.ChildList[i]);
    }

    private void Record(Text text, int entry)
    {
        if (_spotCount == _spots.Length) Array.Resize(ref _spots, _spotCount * 2);
        var spot = _spotCount++;
        _spots[spot] = new Spot { Text = text, Entry = entry, TextIndex = _texts.Count, Start = -1 };
        _state.Line(entry, spot);
        _texts.Add(text.Content);
        _lines.Add(new Line(0, Quote(text.Content), false, spot));
    }

    private static bool Shown(Text text) => text.Content.Length > 0 && text.Color.A > 0f;

    /// <summary>Whether an object the walk reached is on the screen (as <see cref="InterfaceSystem.WhyHidden"/> tells).</summary>
    private bool Visible(SceneObject obj)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return false;
        return obj.Transform is not RectTransform rt || InView(rt.WorldBounds);
    }

    /// <summary>Whether an object inside a visible control the walk reached is on the screen.</summary>
    private bool VisibleIn(SceneObject obj, SceneObject control)
    {
        if (obj == control) return Visible(obj);
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return false;
        var top = control.Transform;
        for (var t = obj.Transform; t != top; t = t.Parent!)
        {
            if (new DrawnParts(t.SceneObject).Hides) return false;
        }
        if (obj.Transform is not RectTransform rt) return true;
        var bounds = rt.WorldBounds;
        for (var t = rt.Parent!; ; t = t.Parent!)
        {
            if (RectMask.On(t.SceneObject) is not null && t is RectTransform mask && !bounds.Overlaps(mask.WorldBounds)) return false;
            if (t == top) break;
        }
        return InView(bounds);
    }

    private bool InView(Rect bounds)
    {
        if (!bounds.Overlaps(_screen)) return false;
        foreach (var mask in _masks)
        {
            if (!bounds.Overlaps(mask)) return false;
        }
        return true;
    }

    private static string Quote(string s) => "\"" + s.Replace("\r", "").Replace("\n", " | ") + "\"";
}

/// <summary>Why <see cref="Ui.TryClick(SceneObject, out ClickRefusal, out string)"/> refused a click.</summary>
public enum ClickRefusal
{
    None,
    NoSuchObject,
    NotVisible,
    NothingToClick,
    NotInteractable,
    NoRectangle,
    NothingTakesTouches,
    Covered,
}
