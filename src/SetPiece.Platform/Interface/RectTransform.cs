using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot (a fraction of its own), an anchored position (the pivot relative to the anchors) and a size delta.
/// The local position stays the one truth; the anchored position is read from it, and a change of a parent's
/// rectangle moves the children so that their anchored positions stay.
/// </summary>
public class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _shapeVersion;
    private Vector2 _savedAnchored;
    private Vector2 _copiedAnchored;
    private int _copiedVersion = -1;

    /// <summary>Bumped when the anchors, the pivot or the size delta are set; a check that they still read the same compares this alone.</summary>
    internal int ShapeVersion => _shapeVersion;

    /// <summary>A new interface object with a rect transform.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        return obj.UseTransform<RectTransform>();
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (!Check(value, nameof(AnchorMin)) || value == _anchorMin) return;
            var anchored = AnchoredPosition;
            SaveChildren();
            _anchorMin = value;
            _shapeVersion++;
            AnchoredPosition = anchored;
            RestoreChildren();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (!Check(value, nameof(AnchorMax)) || value == _anchorMax) return;
            var anchored = AnchoredPosition;
            SaveChildren();
            _anchorMax = value;
            _shapeVersion++;
            AnchoredPosition = anchored;
            RestoreChildren();
        }
    }

    /// <summary>The point of the rectangle that the anchored position places, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (!Check(value, nameof(Pivot)) || value == _pivot) return;
            var anchored = AnchoredPosition;
            SaveChildren();
            _pivot = value;
            _shapeVersion++;
            AnchoredPosition = anchored;
            RestoreChildren();
        }
    }

    /// <summary>The size beyond what the anchors give (with anchors together, the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (!Check(value, nameof(SizeDelta)) || value == _sizeDelta) return;
            SaveChildren();
            _sizeDelta = value;
            _shapeVersion++;
            RestoreChildren();
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorReference(Parent);
        }
        set
        {
            if (!Check(value, nameof(AnchoredPosition))) return;
            var reference = AnchorReference(Parent);
            var local = LocalPosition;
            var target = new Vector3(reference + value, local.Z);
            if (target != local) LocalPosition = target;
        }
    }

    /// <summary>The size of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform parent) return parent.Rect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
            return _sizeDelta;
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = Parent is RectTransform parent ? parent.Rect.Size : Vector2.Zero;
        var delta = _sizeDelta;
        if (axis == Axis.Horizontal) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Anchors, pivot, position and size together, as one change.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (!Check(anchorMin, nameof(AnchorMin)) || !Check(anchorMax, nameof(AnchorMax)) || !Check(pivot, nameof(Pivot))
            || !Check(anchoredPosition, nameof(AnchoredPosition)) || !Check(sizeDelta, nameof(SizeDelta))) return;
        SaveChildren();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _shapeVersion++;
        var local = LocalPosition;
        LocalPosition = new Vector3(AnchorReference(Parent) + anchoredPosition, local.Z);
        RestoreChildren();
    }

    /// <summary>Anchors the rectangle to the whole parent with no margin.</summary>
    public void Stretch() => Set(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero, Vector2.Zero);

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <summary>The smallest screen-aligned rectangle holding the four world corners (x and y only).</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)),
                MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)),
                MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Whether a point on the screen (world x, y) falls inside the rectangle, rotation and scale included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0f));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The world point (x, y) of the rectangle's centre.</summary>
    public Vector2 WorldCenter
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var c = TransformPoint(new Vector3(Rect.Center, 0f));
            return new Vector2(c.X, c.Y);
        }
    }

    private Vector2 AnchorReference(Transform? parent)
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var r = p.Rect;
        return r.Position + r.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private void SaveChildren()
    {
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child._savedAnchored = child.AnchoredPosition;
                child.SaveChildren();
            }
        }
    }

    private void RestoreChildren()
    {
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                var local = child.LocalPosition;
                var target = new Vector3(child.AnchorReference(this) + child._savedAnchored, local.Z);
                if (target != local) child.LocalPosition = target;
                child.RestoreChildren();
            }
        }
    }

    protected override void OnDetachedCopy(Transform original)
    {
        if (original is not RectTransform rect) return;
        // The copy is parented right after it is made; its anchored position then holds under the new parent.
        _copiedAnchored = rect.AnchoredPosition;
        _copiedVersion = Version;
    }

    protected override void OnParentChanged(Transform? oldParent)
    {
        var local = LocalPosition;
        var justCopied = _copiedVersion >= 0 && Version == _copiedVersion + 1;
        _copiedVersion = -1;
        var anchored = justCopied ? _copiedAnchored : new Vector2(local.X, local.Y) - AnchorReference(oldParent);
        var target = new Vector3(AnchorReference(Parent) + anchored, local.Z);
        if (target != local) LocalPosition = target;
    }

    private bool Check(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Error($"[RectTransform][{what}]ERROR: refused {v} on '{SceneObject.Name}'");
        return false;
    }
}
