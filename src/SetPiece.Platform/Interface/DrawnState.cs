using System.Numerics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// Everything a drawing read of the interface: the canvases in order, each object it looked at (where it stands in
/// its parent, its place, size and state, the state of the components it asked about) and the texts of the
/// controls' labels. When every one of these reads the same again, a new drawing would be the same.
/// </summary>
internal sealed class DrawnState
{
    private readonly List<SeenCanvas> _canvases = new();
    private SeenObject[] _objects = new SeenObject[64];
    private int _objectCount;
    private readonly List<SeenText> _texts = new();
    private Vector2 _screen;
    // The tree version at which every object was last seen where and as it was taken (alive, active, its place,
    // its children and components): while the tree has not moved since, only the objects' own values are read again.
    private long _tree = -1;

    /// <summary>What a drawing now would differ in.</summary>
    public enum Change
    {
        None,
        /// <summary>Only the words of texts drawn on lines of their own, and none of them emptied.</summary>
        Lines,
        More,
    }

    public void Clear()
    {
        _canvases.Clear();
        Array.Clear(_objects, 0, _objectCount);
        _objectCount = 0;
        _texts.Clear();
        _tree = -1;
    }

    /// <summary>The tree version the drawing about to be taken reads the tree at.</summary>
    public void Tree(long version) => _tree = version;

    public void Screen(Vector2 size) => _screen = size;

    public void Canvas(Canvas canvas) => _canvases.Add(new SeenCanvas(canvas, canvas.Transform, canvas.SortOrder));

    /// <summary>
    /// An object reached as its parent's child at an index (index -1: the parent of the one given as parent; no
    /// parent: a canvas), with the components found on it when its components were asked about.
    /// </summary>
    /// <returns>the object's entry</returns>
    public int Object(Transform? parent, int index, Transform t, in DrawnParts parts, bool full)
    {
        if (_objectCount == _objects.Length) Array.Resize(ref _objects, _objectCount * 2);
        _objects[_objectCount].Take(parent, index, t, parts, full);
        return _objectCount++;
    }

    /// <summary>The entry's text is drawn on a line of its own, the drawing's line of that number.</summary>
    public void Line(int entry, int line) => _objects[entry].Line = line;

    /// <summary>The entry's text now reads these words, which the drawing took in.</summary>
    public void Words(int entry, string content) => _objects[entry].Words(content);

    public void Text(Text text) => _texts.Add(SeenText.Take(text));

    /// <summary>Whether a drawing now would read all the same (called after the interface's refresh).</summary>
    public bool Holds(InterfaceSystem system) => Compare(system, null) == Change.None;

    /// <summary>
    /// What a drawing now would differ in (called after the interface's refresh); with <see cref="Change.Lines"/>,
    /// the numbers of the lines whose words changed, in order, are in <paramref name="lines"/>.
    /// </summary>
    public Change Compare(InterfaceSystem system, List<int>? lines)
    {
        lines?.Clear();
        if (!Same(system.ScreenSize, _screen)) return Change.More;
        var sorted = system.SortedCanvases();
        if (sorted.Length != _canvases.Count) return Change.More;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var seen = _canvases[i];
            if (sorted[i] != seen.Canvas || seen.Canvas.Transform != seen.Transform || seen.Canvas.SortOrder != seen.SortOrder) return Change.More;
        }
        var tree = system.Runtime.TreeVersion;
        var stands = tree == _tree;
        for (var i = 0; i < _objectCount; i++)
        {
            ref readonly var seen = ref _objects[i];
            if (!seen.Holds(stands, out var words)) return Change.More;
            if (!words) continue;
            if (lines is null || seen.Line < 0 || !seen.StillShown) return Change.More;
            lines.Add(seen.Line);
        }
        for (var i = 0; i < _texts.Count; i++)
        {
            if (!_texts[i].Holds()) return Change.More;
        }
        _tree = tree;
        return lines is { Count: > 0 } ? Change.Lines : Change.None;
    }

    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private readonly record struct SeenCanvas(Canvas Canvas, Transform Transform, int SortOrder);

    private struct SeenText
    {
        private Text _text;
        private bool _alive;
        private bool _enabled;
        private string _content;
        private float _alpha;

        public static SeenText Take(Text text) => new()
        {
            _text = text,
            _alive = text.IsAlive,
            _enabled = text.Enabled,
            _content = text.Content,
            _alpha = text.Color.A,
        };

        public readonly bool Holds()
        {
            var now = Take(_text);
            return now._alive == _alive && now._enabled == _enabled && ReferenceEquals(now._content, _content) && Same(now._alpha, _alpha);
        }
    }

    private struct SeenObject
    {
        private Transform? _parent;
        private int _index;
        private Transform _transform;
        private SceneObject _object;
        private bool _alive;
        private bool _activeSelf;
        private bool _activeInHierarchy;
        private string _name;
        private int _children;
        private int _version;
        // The transform, toggle and slider as the kinds they are, found once: a test of kind walks the class's bases.
        private RectTransform? _rect;
        private Toggle? _toggle;
        private Slider? _slider;
        // The rect's anchors, pivot and size delta stand while its shape version does.
        private int _shape;
        private bool _full;
        // The drawing's line that draws this object's text alone, or -1.
        public int Line;
        private int _componentsVersion;
        private int _aliveComponents;
        private Canvas? _canvas;
        private CanvasGroup? _group;
        private RectMask? _mask;
        private Selectable? _selectable;
        private Text? _text;
        private ScrollRect? _scroll;
        private bool _canvasOn, _groupOn, _groupInteractable, _maskOn, _selectableOn, _interactable, _isOn, _textOn, _scrollOn;
        private float _groupAlpha, _textAlpha, _value, _min, _max;
        private string? _content;
        private Vector2 _scrollAt;

        public void Take(Transform? parent, int index, Transform t, in DrawnParts parts, bool full)
        {
            var obj = t.SceneObject;
            (_parent, _index, _transform, _object, _full) = (parent, index, t, obj, full);
            Line = -1;
            _alive = obj.IsAlive;
            _activeSelf = obj.ActiveSelf;
            _activeInHierarchy = obj.ActiveInHierarchy;
            _name = obj.Name;
            _children = t.ChildList.Count;
            _version = t.Version;
            _rect = t as RectTransform;
            if (_rect is { } rect) _shape = rect.ShapeVersion;
            if (!full) return;
            _componentsVersion = obj.ComponentsVersion;
            _aliveComponents = obj.AliveComponentCount;
            (_canvas, _group, _mask) = (parts.Canvas, parts.Group, parts.Mask);
            (_selectable, _text, _scroll) = (parts.Selectable, parts.Text, parts.Scroll);
            if (_canvas is { } canvas) _canvasOn = canvas.Enabled;
            if (_group is { } group) (_groupOn, _groupAlpha, _groupInteractable) = (group.Enabled, group.Alpha, group.Interactable);
            if (_mask is { } mask) _maskOn = mask.Enabled;
            (_toggle, _slider) = (_selectable as Toggle, _selectable as Slider);
            if (_selectable is { } selectable)
            {
                (_selectableOn, _interactable) = (selectable.Enabled, selectable.Interactable);
                if (_toggle is { } toggle) _isOn = toggle.IsOn;
                if (_slider is { } slider) (_value, _min, _max) = (slider.Value, slider.MinValue, slider.MaxValue);
            }
            if (_text is { } text) (_textOn, _content, _textAlpha) = (text.Enabled, text.Content, text.Color.A);
            if (_scroll is { } scroll)
            {
                _scrollOn = scroll.Enabled;
                if (scroll.IsActiveAndEnabled) _scrollAt = scroll.NormalizedPosition;
            }
        }

        /// <summary>Whether the text's words, which alone may have changed, still show.</summary>
        public readonly bool StillShown => _text!.Content.Length > 0;

        public void Words(string content) => _content = content;

        /// <summary>
        /// Whether all reads the same, the text's words apart (<paramref name="words"/>: whether they changed);
        /// <paramref name="stands"/>: the tree has not moved since the object was last seen in its place.
        /// </summary>
        public readonly bool Holds(bool stands, out bool words)
        {
            words = false;
            var t = _transform;
            var obj = _object;
            if (!stands)
            {
                if (obj.Transform != t) return false;
                if (_parent is not null)
                {
                    if (_index < 0 ? _parent.Parent != t : (uint)_index >= (uint)_parent.ChildList.Count || _parent.ChildList[_index] != t) return false;
                }
                if (obj.IsAlive != _alive || obj.ActiveSelf != _activeSelf || obj.ActiveInHierarchy != _activeInHierarchy || t.ChildList.Count != _children)
                    return false;
                // A rename moves the tree version: while it stands, the name does too.
                if (!ReferenceEquals(obj.Name, _name)) return false;
            }
            // An object passed over (dead or switched off) was read for where it stands alone, which the tree version holds.
            if (stands && !_full) return true;
            if (t.Version != _version) return false;
            if (_rect is { } rect && rect.ShapeVersion != _shape) return false;
            if (!_full) return true;
            // With the same components and none of them destroyed since, the ones found are the ones a search would find.
            if (!stands && (obj.ComponentsVersion != _componentsVersion || obj.AliveComponentCount != _aliveComponents)) return false;
            if (_canvas is { } canvas && canvas.Enabled != _canvasOn) return false;
            if (_group is { } group && (group.Enabled != _groupOn || !Same(group.Alpha, _groupAlpha) || group.Interactable != _groupInteractable)) return false;
            if (_mask is { } mask && mask.Enabled != _maskOn) return false;
            if (_selectable is { } selectable)
            {
                if (selectable.Enabled != _selectableOn || selectable.Interactable != _interactable) return false;
                if (_toggle is { } toggle && toggle.IsOn != _isOn) return false;
                if (_slider is { } slider && (!Same(slider.Value, _value) || !Same(slider.MinValue, _min) || !Same(slider.MaxValue, _max))) return false;
            }
            if (_text is { } text)
            {
                if (text.Enabled != _textOn || !Same(text.Color.A, _textAlpha)) return false;
                words = !ReferenceEquals(text.Content, _content);
            }
            if (_scroll is { } scroll)
            {
                if (scroll.Enabled != _scrollOn) return false;
                if (scroll.IsActiveAndEnabled && !Same(scroll.NormalizedPosition, _scrollAt)) return false;
            }
            return true;
        }
    }
}

/// <summary>The first live component of each kind a drawing asks about, found in one pass over the object's components.</summary>
internal struct DrawnParts
{
    public Canvas? Canvas;
    public CanvasGroup? Group;
    public RectMask? Mask;
    public Selectable? Selectable;
    public Text? Text;
    public ScrollRect? Scroll;

    public DrawnParts(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case Canvas canvas: Canvas ??= canvas; break;
                case CanvasGroup group: Group ??= group; break;
                case RectMask mask: Mask ??= mask; break;
                case Text text: Text ??= text; break;
                case Selectable selectable: Selectable ??= selectable; break;
                case ScrollRect scroll: Scroll ??= scroll; break;
            }
        }
    }

    /// <summary>Whether a switched-off canvas or a group faded out hides the object and all it holds.</summary>
    public readonly bool Hides => Group is { Enabled: true, Alpha: <= 0f } || Canvas is { Enabled: false };
}
