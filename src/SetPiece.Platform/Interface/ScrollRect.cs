using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

public enum ScrollMovement
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves the content (a child of the viewport) inside the viewport; released, it glides on
/// with its velocity, slowing down, and springs back inside its edges. Positions and velocity are in the
/// viewport's units; time is unscaled, so scrolling works while the game is paused. Value-changed runs once per
/// frame in which the content moved, with the normalised position (0 left or bottom, 1 right or top).
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Rect _previousContentBounds;
    private Rect _previousViewBounds;
    private bool _hasPrevious;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; when not set, the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public InterfaceEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging { get; private set; }

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    public RectTransform ViewRect => Viewport ?? SceneObject.UseTransform<RectTransform>();

    // The rect transform comes in at creation, before other code can keep the plain one.
    public override void OnCreate() => SceneObject.UseTransform<RectTransform>();

    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public virtual void OnBeginDrag(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        _velocity = Vector2.Zero;
        // From where the finger went down, so the content keeps under the finger past the drag threshold.
        _pointerStart = LocalPoint(data.PressPosition);
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData data)
    {
        if (!IsDragging || !IsActiveAndEnabled || Content is null) return;
        var position = _contentStart + (LocalPoint(data.Position) - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var viewSize = ViewRect.Rect.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData data) => IsDragging = false;

    /// <summary>A finger landing on a gliding list stops it.</summary>
    internal void OnPotentialDrag() => _velocity = Vector2.Zero;

    public override void OnDisable()
    {
        IsDragging = false;
        _velocity = Vector2.Zero;
        _hasPrevious = false;
    }

    public override void OnAfterFrame()
    {
        if (Content is null || !Content.IsAlive) return;
        var dt = SceneObject.Runtime.Clock.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (!IsDragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var speed = axis == 0 ? _velocity.X : _velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    var o = axis == 0 ? offset.X : offset.Y;
                    if (MovementType == ScrollMovement.Elastic && o != 0f)
                    {
                        var target = p + o;
                        p = Mathf.SmoothDamp(p, target, ref speed, Elasticity, dt);
                        if (MathF.Abs(speed) < 1f)
                        {
                            speed = 0f;
                            if (MathF.Abs(target - p) < 0.5f) p = target; // the spring would only creep from here
                        }
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        p += speed * dt;
                    }
                    else
                    {
                        speed = 0f;
                    }
                    if (axis == 0)
                    {
                        _velocity.X = Horizontal ? speed : 0f;
                        position.X = p;
                    }
                    else
                    {
                        _velocity.Y = Vertical ? speed : 0f;
                        position.Y = p;
                    }
                }
                if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
                SetContentPosition(position);
            }
            if (IsDragging && Inertia)
            {
                var measured = (Content.AnchoredPosition - _previousPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
            }
        }
        var contentBounds = ContentBounds();
        var viewBounds = ViewRect.Rect;
        var moved = !_hasPrevious || Content.AnchoredPosition != _previousPosition
            || contentBounds != _previousContentBounds || viewBounds != _previousViewBounds;
        var first = !_hasPrevious;
        _previousPosition = Content.AnchoredPosition;
        _previousContentBounds = contentBounds;
        _previousViewBounds = viewBounds;
        _hasPrevious = true;
        if (moved && !first) OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 LocalPoint(Vector2 screen)
    {
        var local = ViewRect.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(local.X, local.Y);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>The content's rectangle in the viewport's space, widened to the viewport where it is smaller.</summary>
    private Rect ContentBounds()
    {
        if (Content is null) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            var q = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var viewSize = view.Rect.Size;
        var excess = viewSize - (max - min);
        var pivot = Content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>How far the content must move (after moving by delta) to sit within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var content = ContentBounds();
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var min = content.XMin + delta.X;
            var max = content.XMax + delta.X;
            if (min > view.XMin) offset.X = view.XMin - min;
            else if (max < view.XMax) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            var min = content.YMin + delta.Y;
            var max = content.YMax + delta.Y;
            if (max < view.YMax) offset.Y = view.YMax - max;
            else if (min > view.YMin) offset.Y = view.YMin - min;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0f;
        var content = ContentBounds();
        var view = ViewRect.Rect;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 1e-4f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value)) return;
        var content = ContentBounds();
        var view = ViewRect.Rect;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var move = viewMin - value * hidden - contentMin;
        if (MathF.Abs(move) < 1e-4f) return;
        var position = Content.AnchoredPosition;
        if (axis == 0) position.X += move;
        else position.Y += move;
        Content.AnchoredPosition = position;
    }

    protected internal override void OnCloned(Component original)
    {
        OnValueChanged = new InterfaceEvent<Vector2>();
        _hasPrevious = false;
        IsDragging = false;
    }
}
