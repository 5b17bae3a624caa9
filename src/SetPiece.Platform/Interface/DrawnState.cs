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
    private readonly List<SeenObject> _objects = new();
    private readonly List<SeenText> _texts = new();
    private Vector2 _screen;

    public void Clear()
    {
        _canvases.Clear();
        _objects.Clear();
        _texts.Clear();
    }

    public void Screen(Vector2 size) => _screen = size;

    public void Canvas(Canvas canvas, bool shown) => _canvases.Add(new SeenCanvas(canvas, canvas.Transform, shown, canvas.SortOrder));

    /// <summary>
    /// An object reached as its parent's child at an index (index -1: the parent of the one given as parent; no
    /// parent: a canvas), with the components found on it when its components were asked about.
    /// </summary>
    public void Object(Transform? parent, int index, Transform t, in DrawnParts parts, bool full) => _objects.Add(SeenObject.Take(parent, index, t, parts, full));

    public void Text(Text text) => _texts.Add(SeenText.Take(text));

    /// <summary>Whether a drawing now would read all the same (called after the interface's refresh).</summary>
    public bool Holds(InterfaceSystem system)
    {
        if (!Same(system.ScreenSize, _screen)) return false;
        var sorted = system.SortedCanvases();
        if (sorted.Length != _canvases.Count) return false;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var seen = _canvases[i];
            if (sorted[i] != seen.Canvas || seen.Canvas.Transform != seen.Transform || seen.Canvas.SortOrder != seen.SortOrder) return false;
        }
        // The sorted buffer is the system's own: the canvases are asked about once it is no longer needed.
        for (var i = 0; i < _canvases.Count; i++)
        {
            var seen = _canvases[i];
            if ((system.WhyHidden(seen.Canvas.SceneObject) is null) != seen.Shown) return false;
        }
        for (var i = 0; i < _objects.Count; i++)
        {
            if (!_objects[i].Holds()) return false;
        }
        for (var i = 0; i < _texts.Count; i++)
        {
            if (!_texts[i].Holds()) return false;
        }
        return true;
    }

    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private readonly record struct SeenCanvas(Canvas Canvas, Transform Transform, bool Shown, int SortOrder);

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
        private Vector2 _anchorMin, _anchorMax, _pivot, _sizeDelta;
        private bool _full;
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

        public static SeenObject Take(Transform? parent, int index, Transform t, in DrawnParts parts, bool full)
        {
            var seen = new SeenObject
            {
                _parent = parent,
                _index = index,
                _transform = t,
                _object = t.SceneObject,
                _full = full,
            };
            seen.Read(full);
            if (full)
            {
                (seen._canvas, seen._group, seen._mask) = (parts.Canvas, parts.Group, parts.Mask);
                (seen._selectable, seen._text, seen._scroll) = (parts.Selectable, parts.Text, parts.Scroll);
                seen.ReadComponents();
            }
            return seen;
        }

        // The object's own values; with full, which components it has and which are alive.
        private void Read(bool full)
        {
            var obj = _object;
            _alive = obj.IsAlive;
            _activeSelf = obj.ActiveSelf;
            _activeInHierarchy = obj.ActiveInHierarchy;
            _name = obj.Name;
            _children = _transform.ChildList.Count;
            _version = _transform.Version;
            if (_transform is RectTransform rect)
            {
                _anchorMin = rect.AnchorMin;
                _anchorMax = rect.AnchorMax;
                _pivot = rect.Pivot;
                _sizeDelta = rect.SizeDelta;
            }
            if (!full) return;
            _componentsVersion = obj.ComponentsVersion;
            var alive = 0;
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].IsAlive) alive++;
            }
            _aliveComponents = alive;
        }

        private void ReadComponents()
        {
            if (_canvas is { } canvas) _canvasOn = canvas.Enabled;
            if (_group is { } group) (_groupOn, _groupAlpha, _groupInteractable) = (group.Enabled, group.Alpha, group.Interactable);
            if (_mask is { } mask) _maskOn = mask.Enabled;
            if (_selectable is { } selectable)
            {
                (_selectableOn, _interactable) = (selectable.Enabled, selectable.Interactable);
                if (selectable is Toggle toggle) _isOn = toggle.IsOn;
                if (selectable is Slider slider) (_value, _min, _max) = (slider.Value, slider.MinValue, slider.MaxValue);
            }
            if (_text is { } text) (_textOn, _content, _textAlpha) = (text.Enabled, text.Content, text.Color.A);
            if (_scroll is { } scroll)
            {
                _scrollOn = scroll.Enabled;
                if (scroll.IsActiveAndEnabled) _scrollAt = scroll.NormalizedPosition;
            }
        }

        public readonly bool Holds()
        {
            var t = _transform;
            var obj = _object;
            if (obj.Transform != t) return false;
            if (_parent is not null)
            {
                if (_index < 0 ? _parent.Parent != t : (uint)_index >= (uint)_parent.ChildList.Count || _parent.ChildList[_index] != t) return false;
            }
            var now = this;
            now.Read(_full);
            if (now._alive != _alive || now._activeSelf != _activeSelf || now._activeInHierarchy != _activeInHierarchy
                || !ReferenceEquals(now._name, _name) || now._children != _children || now._version != _version
                || !Same(now._anchorMin, _anchorMin) || !Same(now._anchorMax, _anchorMax) || !Same(now._pivot, _pivot) || !Same(now._sizeDelta, _sizeDelta))
                return false;
            if (!_full) return true;
            // With the same components and none of them destroyed since, the ones found are the ones a search would find.
            if (now._componentsVersion != _componentsVersion || now._aliveComponents != _aliveComponents) return false;
            now.ReadComponents();
            return now._canvasOn == _canvasOn && now._groupOn == _groupOn && Same(now._groupAlpha, _groupAlpha) && now._groupInteractable == _groupInteractable
                && now._maskOn == _maskOn && now._selectableOn == _selectableOn && now._interactable == _interactable && now._isOn == _isOn
                && Same(now._value, _value) && Same(now._min, _min) && Same(now._max, _max)
                && now._textOn == _textOn && ReferenceEquals(now._content, _content) && Same(now._textAlpha, _textAlpha)
                && now._scrollOn == _scrollOn && Same(now._scrollAt, _scrollAt);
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
