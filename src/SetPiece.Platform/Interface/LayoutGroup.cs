using System.Numerics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>Insets of a layout group from its rectangle's edges.</summary>
[Serializable]
public sealed class Padding
{
    public Padding()
    {
    }

    public Padding(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
}

/// <summary>
/// Places its active children: their anchors go to its upper-left corner and their positions are written from the
/// layout. It lays out when the interface is refreshed (every frame before drawing, and before each touch is routed);
/// <see cref="Arrange"/> does it at once. With <see cref="FitWidth"/> or <see cref="FitHeight"/> the group's own
/// rectangle is sized to hold the children (a scroll view's content).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; } = new();

    /// <summary>Where the block of children sits when the group has room to spare.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; }

    public RectTransform RectTransform => SceneObject.UseTransform<RectTransform>();

    // The rect transform comes in at creation, before other code can keep the plain one.
    public override void OnCreate() => SceneObject.UseTransform<RectTransform>();

    /// <summary>The width and height the children need, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    public void Arrange()
    {
        var rt = RectTransform;
        var preferred = PreferredSize;
        if (FitWidth && rt.Width != preferred.X) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, preferred.X);
        if (FitHeight && rt.Height != preferred.Y) rt.SetSizeWithCurrentAnchors(Axis.Vertical, preferred.Y);
        Place(rt.Rect.Size);
    }

    protected abstract void Place(Vector2 size);

    public override void OnEnable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Register(this);

    public override void OnDisable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Unregister(this);

    internal int Depth
    {
        get
        {
            var depth = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent) depth++;
            return depth;
        }
    }

    /// <summary>The number of children taking part: active rect transforms.</summary>
    protected int ChildCount()
    {
        var count = 0;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (IsLaidOut(children[i])) count++;
        }
        return count;
    }

    protected static bool IsLaidOut(Transform child) =>
        child.IsAlive && child.SceneObject.ActiveSelf && child is RectTransform;

    /// <summary>Where a block of the given size starts inside the padding, by the child alignment.</summary>
    protected Vector2 BlockStart(Vector2 size, Vector2 block)
    {
        var inner = new Vector2(size.X - Padding.Left - Padding.Right, size.Y - Padding.Top - Padding.Bottom);
        var (h, v) = Fractions(ChildAlignment);
        return new Vector2(Padding.Left + (inner.X - block.X) * h, Padding.Top + (inner.Y - block.Y) * v);
    }

    /// <summary>Horizontal and vertical share of the spare room left before the block (0 left/top, 1 right/bottom).</summary>
    protected static (float H, float V) Fractions(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>Puts a child's rectangle at (x, y) from the group's upper-left corner (y downwards) with this size.</summary>
    protected static void PlaceChild(RectTransform child, float x, float y, Vector2 size)
    {
        var corner = new Vector2(0f, 1f);
        if (child.AnchorMin != corner || child.AnchorMax != corner)
        {
            child.AnchorMin = corner;
            child.AnchorMax = corner;
        }
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var position = new Vector2(x + pivot.X * size.X, -(y + (1f - pivot.Y) * size.Y));
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }
}

/// <summary>Children in one line along an axis, each keeping its size, with a gap between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>True to stack from the top down, false to line up from left to right.</summary>
    protected abstract bool Vertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var along = 0f;
            var across = 0f;
            var n = 0;
            foreach (var child in Transform.ChildList)
            {
                if (!IsLaidOut(child)) continue;
                var size = ((RectTransform)child).Size;
                along += Vertical ? size.Y : size.X;
                across = MathF.Max(across, Vertical ? size.X : size.Y);
                n++;
            }
            if (n > 1) along += Spacing * (n - 1);
            var (width, height) = Vertical ? (across, along) : (along, across);
            return new Vector2(width + Padding.Left + Padding.Right, height + Padding.Top + Padding.Bottom);
        }
    }

    protected override void Place(Vector2 size)
    {
        var preferred = PreferredSize;
        var block = new Vector2(preferred.X - Padding.Left - Padding.Right, preferred.Y - Padding.Top - Padding.Bottom);
        var start = BlockStart(size, block);
        var (h, v) = Fractions(ChildAlignment);
        var cursor = Vertical ? start.Y : start.X;
        var innerWidth = size.X - Padding.Left - Padding.Right;
        var innerHeight = size.Y - Padding.Top - Padding.Bottom;
        foreach (var child in Transform.ChildList)
        {
            if (!IsLaidOut(child)) continue;
            var rt = (RectTransform)child;
            var childSize = rt.Size;
            if (Vertical)
            {
                PlaceChild(rt, Padding.Left + (innerWidth - childSize.X) * h, cursor, childSize);
                cursor += childSize.Y + Spacing;
            }
            else
            {
                PlaceChild(rt, cursor, Padding.Top + (innerHeight - childSize.Y) * v, childSize);
                cursor += childSize.X + Spacing;
            }
        }
    }
}

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Children one under another from the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row from the upper left, with gaps between cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    public (int Columns, int Rows) Shape
    {
        get
        {
            var n = ChildCount();
            int columns;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    columns = _constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    columns = Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
                    break;
                default:
                    var inner = RectTransform.Width - Padding.Left - Padding.Right;
                    var step = CellSize.X + Spacing.X;
                    columns = step > 0f ? Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 1e-3f) / step)) : 1;
                    break;
            }
            if (n > 0 && Constraint != GridConstraint.FixedColumnCount) columns = Math.Min(columns, n);
            var rows = n == 0 ? 0 : (n + columns - 1) / columns;
            return (columns, rows);
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var (columns, rows) = Shape;
            var width = columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;
            var height = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new Vector2(width + Padding.Left + Padding.Right, height + Padding.Top + Padding.Bottom);
        }
    }

    protected override void Place(Vector2 size)
    {
        var (columns, rows) = Shape;
        if (columns == 0 || rows == 0) return;
        var block = new Vector2(columns * CellSize.X + (columns - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var start = BlockStart(size, block);
        var i = 0;
        foreach (var child in Transform.ChildList)
        {
            if (!IsLaidOut(child)) continue;
            var column = i % columns;
            var row = i / columns;
            PlaceChild((RectTransform)child, start.X + column * (CellSize.X + Spacing.X), start.Y + row * (CellSize.Y + Spacing.Y), CellSize);
            i++;
        }
    }
}
