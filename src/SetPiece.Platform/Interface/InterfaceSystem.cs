using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// The interface toolkit's part of the frame: it sizes the root canvases to the screen, fits safe areas, lays out
/// layout groups, and routes pointers. A pointer goes to the top-most element under it that takes touches: root
/// canvases by sort order (then hierarchy order), inside a canvas the last drawn (later siblings, children over
/// their parent). A non-interactable element still catches the touch, as on a phone; touches pass through only
/// graphics that are not ray-cast targets and parts under a canvas group that does not block ray casts.
/// </summary>
public sealed class InterfaceSystem : RuntimeSystem
{
    /// <summary>The pointer id used by <see cref="Ui.Click(string)"/>.</summary>
    public const int ScriptPointerId = 1000;

    /// <summary>The pointer id of a mouse-like pointer that does not follow the touches.</summary>
    public const int MousePointerId = -1;

    public const int MaxPointers = 16;

    private readonly List<Canvas> _canvases = new();
    // The live root canvases among those, in their order, as of a tree version and a count of (un)registrations.
    private readonly List<Canvas> _roots = new();
    private long _rootsAt = -1;
    private int _registrations;
    private int _rootsFor = -1;
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<SafeArea> _safeAreas = new();
    private readonly List<PhysicsRaycaster> _raycasters = new();
    private PhysicsRaycaster[] _raycasterBuffer = new PhysicsRaycaster[4];
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    private Canvas[] _sorted = new Canvas[8];
    private int _sortedCount;
    private LayoutGroup[] _layoutBuffer = new LayoutGroup[8];
    private InputSystem _input = null!;
    private Rect? _safeArea;
    private bool _pointerDown;
    private InterfaceDrawer? _drawer;

    // One drawer serves every drawing: it keeps its buffers.
    internal InterfaceDrawer Drawer => _drawer ??= new InterfaceDrawer(this);

    // The objects found by path since the tree last moved (see Ui.Find).
    internal readonly Dictionary<string, SceneObject?> Found = new();
    internal long FoundAt = -1;

    public InterfaceSystem()
    {
        for (var i = 0; i < MaxPointers; i++) _pointers[i] = new PointerState();
    }

    // The input system reads this frame's touches before this one routes them: its place in the order says so.
    protected internal override void OnAttached() => _input = Runtime.GetSystem<InputSystem>();

    /// <summary>The screen in pixels (see <see cref="Screen"/>).</summary>
    public Vector2 ScreenSize => new(_input.ScreenWidth, _input.ScreenHeight);

    /// <summary>The part of the screen not covered by a notch or rounded corners; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(Vector2.Zero, ScreenSize);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Width) || !float.IsFinite(value.Height))
            {
                Log.Error($"[Interface][SafeArea]ERROR: refused {value}");
                return;
            }
            _safeArea = value;
        }
    }

    /// <summary>Pixels a pointer must travel from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _registrations++;
        if (canvas.IsRootCanvas) PlaceCanvas(canvas, ScreenSize);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _registrations++;
    }

    internal void Register(LayoutGroup group)
    {
        if (!_layouts.Contains(group)) _layouts.Add(group);
    }

    internal void Unregister(LayoutGroup group) => _layouts.Remove(group);

    internal void Register(SafeArea area)
    {
        if (!_safeAreas.Contains(area)) _safeAreas.Add(area);
    }

    internal void Unregister(SafeArea area) => _safeAreas.Remove(area);

    internal void Register(PhysicsRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    internal void Unregister(PhysicsRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Brings the interface up to date: canvases to the screen, safe areas, then layout groups.</summary>
    public void Refresh()
    {
        PlaceCanvases();
        ArrangeLayouts();
    }

    private void PlaceCanvases()
    {
        // Placing moves no object between parents and destroys none: which canvases are live roots stands meanwhile.
        var tree = Runtime.TreeVersion;
        if (tree != _rootsAt || _registrations != _rootsFor)
        {
            _roots.Clear();
            for (var i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (c.IsAlive && c.IsRootCanvas) _roots.Add(c);
            }
            (_rootsAt, _rootsFor) = (tree, _registrations);
        }
        // Placing a canvas leaves the screen as it is.
        var screen = ScreenSize;
        for (var i = 0; i < _roots.Count; i++) PlaceCanvas(_roots[i], screen);
        for (var i = 0; i < _safeAreas.Count; i++)
        {
            if (_safeAreas[i].IsActiveAndEnabled) _safeAreas[i].Apply(this);
        }
    }

    // Layout waits for the render phase (and for each press); the input phase only follows the screen.
    protected internal override void OnInput()
    {
        PlaceCanvases();
        RouteInput();
    }

    /// <summary>This frame's touches, finger by finger; a pointer with buttons of its own (not following the touches) as pointer -1.</summary>
    private void RouteInput()
    {
        foreach (var touch in _input.Touches)
        {
            var phase = touch.Phase switch
            {
                TouchPhase.Began => PointerPhase.Began,
                TouchPhase.Moved => PointerPhase.Moved,
                TouchPhase.Stationary => PointerPhase.Stationary,
                TouchPhase.Ended => PointerPhase.Ended,
                _ => PointerPhase.Cancelled,
            };
            Feed(touch.FingerId, touch.Position, phase);
        }
        if (_input.PointerFollowsTouches) return;
        var held = _input.PointerButton(0);
        if (held && !_pointerDown) Feed(MousePointerId, _input.PointerPosition, PointerPhase.Began);
        else if (held) Feed(MousePointerId, _input.PointerPosition, PointerPhase.Moved);
        else if (_pointerDown) Feed(MousePointerId, _input.PointerPosition, PointerPhase.Ended);
        _pointerDown = held;
    }

    protected internal override void OnRender() => Refresh();

    protected internal override void OnReset()
    {
        _canvases.Clear();
        _roots.Clear();
        _rootsAt = -1;
        _registrations++;
        _layouts.Clear();
        _safeAreas.Clear();
        _raycasters.Clear();
        Array.Clear(_raycasterBuffer);
        Array.Clear(_sorted);
        Array.Clear(_layoutBuffer);
        _sortedCount = 0;
        foreach (var p in _pointers) p.Clear();
        _safeArea = null;
        _pointerDown = false;
        DragThreshold = 10f;
        _drawer = null;
        Found.Clear();
        FoundAt = -1;
    }

    // A placing that set nothing leaves its canvas as it found it: while all it read reads the same, so would another.
    private void PlaceCanvas(Canvas canvas, Vector2 screen)
    {
        var placed = canvas.Placed;
        if (placed.Holds(canvas, screen)) return;
        if (FitToScreen(canvas, screen)) placed.Take(canvas, screen);
        else placed.Clear();
    }

    /// <summary>Fits a root canvas to the screen; true when it set nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool FitToScreen(Canvas canvas, Vector2 screen)
    {
        var still = true;
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled)
        {
            var factor = scaler.ScaleFor(screen);
            // A refused factor is noted each time it is refused.
            if (!float.IsFinite(factor) || factor <= 0f || !DrawnState.Same(factor, canvas.ScaleFactor)) still = false;
            canvas.ScaleFactor = factor;
        }
        var scale = canvas.ScaleFactor;
        var rt = canvas.RectTransform;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.Pivot != half)
        {
            rt.Pivot = half;
            still = false;
        }
        var size = screen / scale;
        if (rt.Size != size)
        {
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
            still = false;
        }
        if (rt.Rotation != Quaternion.Identity)
        {
            rt.Rotation = Quaternion.Identity;
            still = false;
        }
        var worldScale = new Vector3(scale, scale, 1f);
        if (Vector3.DistanceSquared(rt.LossyScale, worldScale) > 1e-10f)
        {
            var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
            rt.LocalScale = new Vector3(
                parentScale.X == 0f ? scale : scale / parentScale.X,
                parentScale.Y == 0f ? scale : scale / parentScale.Y,
                parentScale.Z == 0f ? 1f : 1f / parentScale.Z);
            still = false;
        }
        var centre = new Vector3(screen / 2f, 0f);
        if (Vector3.DistanceSquared(rt.Position, centre) > 1e-8f)
        {
            rt.Position = centre;
            still = false;
        }
        return still;
    }

    private void ArrangeLayouts()
    {
        var count = 0;
        for (var i = 0; i < _layouts.Count; i++)
        {
            var g = _layouts[i];
            if (!g.IsActiveAndEnabled) continue;
            if (count == _layoutBuffer.Length) Array.Resize(ref _layoutBuffer, count * 2);
            _layoutBuffer[count++] = g;
        }
        if (count == 0) return;
        // Deepest first so fitted children have their sizes, then top down so placed cells reach the groups inside.
        for (var i = 1; i < count; i++)
        {
            var g = _layoutBuffer[i];
            var depth = g.Depth;
            var j = i - 1;
            while (j >= 0 && _layoutBuffer[j].Depth < depth)
            {
                _layoutBuffer[j + 1] = _layoutBuffer[j];
                j--;
            }
            _layoutBuffer[j + 1] = g;
        }
        for (var i = 0; i < count; i++) _layoutBuffer[i].Arrange();
        for (var i = count - 1; i >= 0; i--) _layoutBuffer[i].Arrange();
        Array.Clear(_layoutBuffer, 0, count);
    }

    // ---- canvases in drawing order ----

    /// <summary>The active root canvases, top-most first.</summary>
    internal ReadOnlySpan<Canvas> SortedCanvases()
    {
        _sortedCount = 0;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            if (_sortedCount == _sorted.Length) Array.Resize(ref _sorted, _sortedCount * 2);
            var j = _sortedCount - 1;
            while (j >= 0 && IsAbove(c, _sorted[j]))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
            _sortedCount++;
        }
        return _sorted.AsSpan(0, _sortedCount);
    }

    private static bool IsAbove(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        return CompareHierarchy(a.Transform, b.Transform) > 0;
    }

    /// <summary>Negative when a comes before b in the hierarchy (drawn first), positive when after.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        var da = DepthOf(a);
        var db = DepthOf(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // an ancestor is drawn before what it holds
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is not null) return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
        var sx = SceneOrder(x.SceneObject);
        var sy = SceneOrder(y.SceneObject);
        if (sx != sy) return sx.CompareTo(sy);
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static int SceneOrder(SceneObject root)
    {
        var runtime = root.Runtime;
        if (root.Scene == runtime.ActiveScene) return 0;
        if (root.Scene == runtime.KeptScene) return 1;
        return 2;
    }

    // ---- ray casts ----

    /// <summary>The top-most interface element under a screen point that takes touches, if any.</summary>
    public SceneObject? RaycastInterface(Vector2 screenPoint)
    {
        foreach (var canvas in SortedCanvases())
        {
            var hit = HitIn(canvas.Transform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// What a finger at this screen point touches: an interface element, or else the nearest collider seen by a
    /// camera with a <see cref="PhysicsRaycaster"/> (cameras of higher depth first).
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, 0f);
        var hit = RaycastInterface(screenPoint);
        if (hit is not null || _raycasters.Count == 0) return hit;
        var count = 0;
        for (var i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            var camera = r.IsActiveAndEnabled ? r.EventCamera : null;
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            if (count == _raycasterBuffer.Length) Array.Resize(ref _raycasterBuffer, count * 2);
            var j = count - 1;
            while (j >= 0 && _raycasterBuffer[j].EventCamera!.Depth < camera.Depth)
            {
                _raycasterBuffer[j + 1] = _raycasterBuffer[j];
                j--;
            }
            _raycasterBuffer[j + 1] = r;
            count++;
        }
        for (var i = 0; i < count; i++)
        {
            if (_raycasterBuffer[i].TryHit(screenPoint, out hit, out var point))
            {
                worldPoint = point;
                break;
            }
        }
        Array.Clear(_raycasterBuffer, 0, count);
        return hit;
    }

    private static SceneObject? HitIn(Transform t, Vector2 p)
    {
        var obj = t.SceneObject;
        if (!obj.IsAlive || !obj.ActiveSelf) return null;
        // The list itself: a hit test walks every element under the canvas, and the interface would dispatch each read.
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }:
                    return null;
                case Canvas { Enabled: false }:
                    return null;
                case RectMask { Enabled: true } when t is RectTransform rt && !rt.ContainsScreenPoint(p):
                    return null;
            }
        }
        var children = t.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], p);
            if (hit is not null) return hit;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true, IsAlive: true } g && g.RectTransform.ContainsScreenPoint(p))
                return obj;
        }
        return null;
    }

    // ---- visibility ----

    /// <summary>Why an object cannot be seen on the screen, or null when it can.</summary>
    public string? WhyHidden(SceneObject obj)
    {
        if (!obj.IsAlive) return "it has been destroyed";
        if (!obj.ActiveInHierarchy)
        {
            SceneObject? off = null;
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf) off = t.SceneObject;
            }
            return off == obj || off is null ? "it is switched off" : $"'{off.Name}' above it is switched off";
        }
        Canvas? root = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var canvas = o.GetComponent<Canvas>();
            if (canvas is not null)
            {
                if (!canvas.Enabled) return $"the canvas on '{o.Name}' is switched off";
                root = canvas;
            }
            var group = CanvasGroup.On(o);
            if (group is not null && group.Alpha <= 0f) return $"the canvas group on '{o.Name}' has alpha 0";
        }
        if (root is null) return "it is not under a canvas";
        if (obj.Transform is RectTransform rt)
        {
            var bounds = rt.WorldBounds;
            var screen = new Rect(Vector2.Zero, ScreenSize);
            if (!bounds.Overlaps(screen)) return $"it lies outside the screen at {bounds}";
            for (var t = rt.Parent; t is not null; t = t.Parent)
            {
                if (RectMask.On(t.SceneObject) is not null && t is RectTransform mask && !bounds.Overlaps(mask.WorldBounds))
                    return $"it is clipped by '{t.SceneObject.Name}'";
            }
        }
        return null;
    }

    // ---- routing ----

    /// <summary>
    /// Feeds one pointer event. A press goes down on the element under it; moving past the drag threshold begins a
    /// drag on the drag handler under the press (which ends the press of a different element: no click then);
    /// releasing over the element that was pressed clicks it. Handlers run inside this call.
    /// </summary>
    public void Feed(int pointerId, Vector2 position, PointerPhase phase)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            Log.Error($"[Interface][Feed]ERROR: refused pointer {pointerId} at {position}");
            if (phase is PointerPhase.Ended or PointerPhase.Cancelled) position = Find(pointerId)?.Data.Position ?? Vector2.Zero;
            else return;
        }
        switch (phase)
        {
            case PointerPhase.Began:
            {
                var state = Find(pointerId);
                if (state is not null) Release(state, state.Data.Position, click: false);
                state = Claim(pointerId);
                if (state is null)
                {
                    Log.Warning($"[Interface][Feed]WARNING: more than {MaxPointers} pointers down; pointer {pointerId} ignored");
                    return;
                }
                Press(state, position);
                break;
            }
            case PointerPhase.Moved:
            case PointerPhase.Stationary:
            {
                var state = Find(pointerId);
                if (state is not null) Move(state, position);
                break;
            }
            case PointerPhase.Ended:
            case PointerPhase.Cancelled:
            {
                var state = Find(pointerId);
                if (state is null) return;
                if (phase == PointerPhase.Ended) Move(state, position);
                Release(state, position, click: phase == PointerPhase.Ended);
                break;
            }
        }
    }

    /// <summary>Whether this pointer is down (pressed and not yet released).</summary>
    public bool IsPointerDown(int pointerId) => Find(pointerId) is not null;

    /// <summary>The event data of a pointer that is down.</summary>
    public PointerEventData? PointerData(int pointerId) => Find(pointerId)?.Data;

    private PointerState? Find(int id)
    {
        foreach (var p in _pointers)
        {
            if (p.Down && p.Data.PointerId == id) return p;
        }
        return null;
    }

    private PointerState? Claim(int id)
    {
        foreach (var p in _pointers)
        {
            if (!p.Down)
            {
                p.Start(id);
                return p;
            }
        }
        return null;
    }

    private void Press(PointerState state, Vector2 position)
    {
        Refresh();
        var data = state.Data;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Hit = Raycast(position, out var world);
        data.WorldPosition = world;
        data.IsDragging = false;
        data.EligibleForClick = true;
        var down = FindHandler<IPointerDownHandler>(data.Hit);
        state.ClickTarget = FindHandler<IPointerClickHandler>(data.Hit);
        data.PressTarget = down ?? state.ClickTarget;
        data.DragTarget = FindHandler<IDragHandler>(data.Hit);
        if (down is not null) Send(down, PointerEvent.Down, data);
        if (data.DragTarget is not null)
        {
            var components = data.DragTarget.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ScrollRect { IsActiveAndEnabled: true } scroll) scroll.OnPotentialDrag();
            }
        }
    }

    private void Move(PointerState state, Vector2 position)
    {
        var data = state.Data;
        var delta = position - data.Position;
        if (delta == Vector2.Zero) return;
        data.Delta = delta;
        data.Position = position;
        data.Hit = Raycast(position, out var world);
        data.WorldPosition = world;
        var drag = data.DragTarget;
        if (drag is null || !drag.IsAlive) return;
        if (!data.IsDragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.IsDragging = true;
            Send(drag, PointerEvent.BeginDrag, data);
            if (data.PressTarget != drag)
            {
                if (data.PressTarget is not null) Send(data.PressTarget, PointerEvent.Up, data);
                data.PressTarget = null;
                data.EligibleForClick = false;
            }
        }
        if (data.IsDragging) Send(drag, PointerEvent.Drag, data);
    }

    private void Release(PointerState state, Vector2 position, bool click)
    {
        var data = state.Data;
        data.Delta = position - data.Position;
        data.Position = position;
        data.Hit = Raycast(position, out var world);
        data.WorldPosition = world;
        if (data.PressTarget is not null) Send(data.PressTarget, PointerEvent.Up, data);
        if (click && data.EligibleForClick && state.ClickTarget is not null && FindHandler<IPointerClickHandler>(data.Hit) == state.ClickTarget)
            Send(state.ClickTarget, PointerEvent.Click, data);
        if (data.IsDragging && data.DragTarget is not null) Send(data.DragTarget, PointerEvent.EndDrag, data);
        state.Clear();
    }

    /// <summary>The nearest object from this one upwards with an active, enabled behaviour implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i] is Behaviour { IsActiveAndEnabled: true }) return t.SceneObject;
            }
        }
        return null;
    }

    private enum PointerEvent { Down, Up, Click, BeginDrag, Drag, EndDrag }

    private static void Send(SceneObject target, PointerEvent kind, PointerEventData data)
    {
        if (!target.IsAlive) return;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                switch (kind)
                {
                    case PointerEvent.Down: (b as IPointerDownHandler)?.OnPointerDown(data); break;
                    case PointerEvent.Up: (b as IPointerUpHandler)?.OnPointerUp(data); break;
                    case PointerEvent.Click: (b as IPointerClickHandler)?.OnPointerClick(data); break;
                    case PointerEvent.BeginDrag: (b as IBeginDragHandler)?.OnBeginDrag(data); break;
                    case PointerEvent.Drag: (b as IDragHandler)?.OnDrag(data); break;
                    case PointerEvent.EndDrag: (b as IEndDragHandler)?.OnEndDrag(data); break;
                }
            }
            catch (Exception ex)
            {
                target.Runtime.ReportException(b, kind.ToString(), ex);
            }
        }
    }

    private sealed class PointerState
    {
        public PointerEventData Data { get; private set; } = new(-1);
        public bool Down { get; private set; }
        public SceneObject? ClickTarget { get; set; }

        public void Start(int id)
        {
            Data.PointerId = id;
            Down = true;
        }

        public void Clear()
        {
            Down = false;
            ClickTarget = null;
            Data.PressTarget = null;
            Data.DragTarget = null;
            Data.Hit = null;
            Data.IsDragging = false;
            Data.EligibleForClick = false;
        }
    }
}
