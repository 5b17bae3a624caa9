using System.Numerics;

namespace SetPiece.Platform.Physics;

/// <summary>
/// A bounding-volume tree over colliders without a body, built from the boxes round their shapes; the world builds it
/// again when one of them moves or the set changes. Queries add the colliders whose boxes they reach.
/// </summary>
internal sealed class StaticTree
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right;
        /// <summary>The collider of a leaf; −1 for an inner node.</summary>
        public int Item;
    }

    private Collider[] _items = Array.Empty<Collider>();
    private Node[] _nodes = Array.Empty<Node>();
    private int _count;
    private int _nodeCount;
    // Deep enough for a balanced tree of any size the world holds.
    private readonly int[] _stack = new int[64];

    public int Count => _count;

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = _nodeCount = 0;
    }

    /// <summary>Builds over <paramref name="items"/>, whose shapes are up to date.</summary>
    public void Build(List<Collider> items)
    {
        Clear();
        _count = items.Count;
        if (_items.Length < _count)
        {
            _items = new Collider[_count * 2];
            _nodes = new Node[_count * 4];
        }
        for (var i = 0; i < _count; i++) _items[i] = items[i];
        if (_count > 0) BuildRange(0, _count);
    }

    private int BuildRange(int start, int end)
    {
        var index = _nodeCount++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var centerMin = min;
        var centerMax = max;
        for (var i = start; i < end; i++)
        {
            ref readonly var shape = ref _items[i].Shape;
            Geometry.Bounds(shape, out var low, out var high);
            // A little room for rounding: the exact tests that follow work from the shape itself.
            var room = new Vector3(1e-4f + 1e-4f * shape.BoundRadius);
            min = Vector3.Min(min, low - room);
            max = Vector3.Max(max, high + room);
            centerMin = Vector3.Min(centerMin, shape.Center);
            centerMax = Vector3.Max(centerMax, shape.Center);
        }
        _nodes[index].Min = min;
        _nodes[index].Max = max;
        if (end - start == 1)
        {
            _nodes[index].Item = start;
            return index;
        }
        var extent = centerMax - centerMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Few items: an insertion sort along the widest axis, then halves.
        for (var i = start + 1; i < end; i++)
        {
            var item = _items[i];
            var key = Along(item.Shape.Center, axis);
            var j = i - 1;
            while (j >= start && Along(_items[j].Shape.Center, axis) > key)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
        var mid = (start + end) / 2;
        var left = BuildRange(start, mid);
        var right = BuildRange(mid, end);
        _nodes[index].Item = -1;
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        return index;
    }

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Adds the colliders whose boxes, grown by <paramref name="grow"/>, the segment from a to b reaches.</summary>
    public void QuerySegment(Vector3 a, Vector3 b, float grow, List<Collider> into, int stamp)
    {
        if (_count == 0) return;
        var stack = _stack;
        var top = 0;
        stack[top++] = 0;
        var d = b - a;
        var g = new Vector3(grow);
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!SegmentReaches(a, d, node.Min - g, node.Max + g)) continue;
            if (node.Item >= 0) Add(_items[node.Item], into, stamp);
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Right;
                stack[top++] = node.Left;
            }
        }
    }

    /// <summary>Adds the colliders whose boxes come within <paramref name="radius"/> of the point.</summary>
    public void QuerySphere(Vector3 center, float radius, List<Collider> into, int stamp)
    {
        if (_count == 0) return;
        var stack = _stack;
        var top = 0;
        stack[top++] = 0;
        var rr = radius * radius;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (Vector3.DistanceSquared(center, Vector3.Clamp(center, node.Min, node.Max)) > rr) continue;
            if (node.Item >= 0) Add(_items[node.Item], into, stamp);
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Right;
                stack[top++] = node.Left;
            }
        }
    }

    private static void Add(Collider c, List<Collider> into, int stamp)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        into.Add(c);
    }

    private static bool SegmentReaches(Vector3 a, Vector3 d, Vector3 min, Vector3 max)
    {
        var tmin = 0f;
        var tmax = 1f;
        return Slab(a.X, d.X, min.X, max.X, ref tmin, ref tmax)
            && Slab(a.Y, d.Y, min.Y, max.Y, ref tmin, ref tmax)
            && Slab(a.Z, d.Z, min.Z, max.Z, ref tmin, ref tmax);
    }

    private static bool Slab(float a, float d, float min, float max, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return a >= min && a <= max;
        var inv = 1f / d;
        var t1 = (min - a) * inv;
        var t2 = (max - a) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
