using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// The root of a piece of interface drawn over the screen. A root canvas (one with no canvas above it) covers the
/// whole screen: its rectangle is the screen divided by the scale factor, and its world x and y are screen pixels.
/// Root canvases are drawn by sort order, then by their place in the hierarchy; the top-most takes a touch first.
/// A canvas below another canvas is drawn as part of its root; switched off, it hides its part.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    /// <summary>Higher sort orders are drawn over lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera the canvas is shown with; the canvas still covers the whole screen.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"[Canvas][ScaleFactor]ERROR: refused {value} on '{SceneObject.Name}'");
                return;
            }
            _scaleFactor = value;
        }
    }

    public RectTransform RectTransform => SceneObject.UseTransform<RectTransform>();

    // The rect transform comes in at creation, before other code can keep the plain one.
    public override void OnCreate() => SceneObject.UseTransform<RectTransform>();

    /// <summary>What the last placing on the screen read, when it set nothing.</summary>
    internal CanvasPlacement Placed => _placed ??= new CanvasPlacement();

    private CanvasPlacement? _placed;

    /// <summary>Whether no canvas is above this one; the canvases above change only with the tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var tree = SceneObject.Runtime.TreeVersion;
            if (_rootAt != tree) (_isRoot, _rootAt) = (RootCanvas == this, tree);
            return _isRoot;
        }
    }

    private long _rootAt = -1;
    private bool _isRoot;

    /// <summary>The top-most canvas among this one and those above it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    public override void OnEnable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Register(this);

    public override void OnDisable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Unregister(this);
}

/// <summary>
/// All a placing of a root canvas on the screen reads: the screen, the scale factor, the scaler found and its
/// settings, and the canvas's rectangle and every transform above it. When these read as a placing that set
/// nothing left them, placing again would set nothing either.
/// </summary>
internal sealed class CanvasPlacement
{
    private bool _taken;
    private long _tree;
    private Vector2 _screen;
    private float _scaleFactor;
    private int _componentsVersion;
    private int _aliveComponents;
    private CanvasScaler? _scaler;
    private bool _scalerOn;
    private Vector2 _reference;
    private float _match;
    private Transform? _transform;
    private readonly TransformChainStamp _chain = new();
    private RectValues[] _rects = new RectValues[4];
    private int _rectCount;

    // Rect: the transform at that place in the chain when it is a rect transform, with its shape version.
    private record struct RectValues(RectTransform? Rect, int Shape);

    public void Clear()
    {
        _taken = false;
        _scaler = null;
        _transform = null;
        _chain.Clear();
        Array.Clear(_rects);
        _rectCount = 0;
    }

    public void Take(Canvas canvas, Vector2 screen)
    {
        var obj = canvas.SceneObject;
        _tree = obj.Runtime.TreeVersion;
        (_screen, _scaleFactor) = (screen, canvas.ScaleFactor);
        (_componentsVersion, _aliveComponents) = (obj.ComponentsVersion, obj.AliveComponentCount);
        _scaler = obj.GetComponent<CanvasScaler>();
        if (_scaler is { } scaler) (_scalerOn, _reference, _match) = (scaler.Enabled, scaler.ReferenceResolution, scaler.MatchWidthOrHeight);
        _transform = obj.Transform;
        _chain.Take(_transform);
        Array.Clear(_rects);
        var i = 0;
        for (var t = _transform; t is not null; t = t.Parent, i++)
        {
            if (i == _rects.Length) Array.Resize(ref _rects, i * 2);
            _rects[i] = t is RectTransform r ? new RectValues(r, r.ShapeVersion) : default;
        }
        _rectCount = i;
        _taken = true;
    }

    public bool Holds(Canvas canvas, Vector2 screen)
    {
        if (!_taken) return false;
        var obj = canvas.SceneObject;
        if (!DrawnState.Same(screen, _screen) || !DrawnState.Same(canvas.ScaleFactor, _scaleFactor)) return false;
        // With the same components and none of them destroyed since, the scaler found is the one a search would find.
        var tree = obj.Runtime.TreeVersion;
        if (tree != _tree)
        {
            if (obj.ComponentsVersion != _componentsVersion || obj.AliveComponentCount != _aliveComponents) return false;
            // Found the same at this tree version: they stand while it does.
            _tree = tree;
        }
        if (_scaler is { } scaler && (scaler.Enabled != _scalerOn || !DrawnState.Same(scaler.ReferenceResolution, _reference)
            || !DrawnState.Same(scaler.MatchWidthOrHeight, _match)))
            return false;
        if (obj.Transform != _transform || !_chain.Unchanged(_transform)) return false;
        // The chain is the one taken, so its rect transforms are the ones noted.
        for (var i = 0; i < _rectCount; i++)
        {
            ref readonly var seen = ref _rects[i];
            if (seen.Rect is { } r && r.ShapeVersion != seen.Shape) return false;
        }
        return true;
    }
}

/// <summary>Fades a part of the interface and switches its touches: alpha, interactable and blocks-raycasts.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>From 0 (invisible) to 1; multiplies with the groups above.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"[CanvasGroup][Alpha]ERROR: refused {value} on '{SceneObject.Name}'");
                return;
            }
            _alpha = Mathematics.Mathf.Clamp01(value);
        }
    }

    /// <summary>When false, no button, toggle or slider below reacts; touches are still caught.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, touches pass through this part to whatever lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    internal static CanvasGroup? On(SceneObject obj)
    {
        var g = obj.GetComponent<CanvasGroup>();
        return g is not null && g.Enabled ? g : null;
    }

    /// <summary>The product of the alphas of the enabled groups on this object and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = On(t.SceneObject);
            if (g is not null) alpha *= g._alpha;
        }
        return alpha;
    }

    /// <summary>False when an enabled group on this object or above it is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj) => NonInteractableGroup(obj) is null;

    internal static CanvasGroup? NonInteractableGroup(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = On(t.SceneObject);
            if (g is not null && !g.Interactable) return g;
        }
        return null;
    }
}

/// <summary>
/// Sizes a root canvas for the screen: the scale factor follows the screen's width against the reference width,
/// its height against the reference height, or a blend of the two in log space (<see cref="MatchWidthOrHeight"/>:
/// 0 width, 1 height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public float MatchWidthOrHeight { get; set; }

    public float ScaleFor(Vector2 screen)
    {
        var reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        var match = Mathematics.Mathf.Clamp01(MatchWidthOrHeight);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}

/// <summary>Clips its children to its rectangle: outside it they are neither drawn nor touched (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
    internal static RectMask? On(SceneObject obj)
    {
        var m = obj.GetComponent<RectMask>();
        return m is not null && m.Enabled ? m : null;
    }
}
