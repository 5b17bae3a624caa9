using System.Numerics;
using System.Runtime.CompilerServices;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QuerySegment(Vector3 a, Vector3 b, float grow, ColliderBuffer into, int stamp)
    {
        if (_count == 0) return;
        var stack = _stack;
        var top = 0;
        stack[top++] = 0;
        var d = b - a;
        // A direction too short to divide by is tested as a point on that axis.
        var flat = Vector3.Abs(d) - new Vector3(1e-12f);
        var inverse = new Vector3(flat.X > 0f ? 1f / d.X : 0f, flat.Y > 0f ? 1f / d.Y : 0f, flat.Z > 0f ? 1f / d.Z : 0f);
        var g = new Vector3(grow);
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            var min = node.Min - g;
            var max = node.Max + g;
            var t1 = (min - a) * inverse;
            var t2 = (max - a) * inverse;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            // Axes along which the segment does not move: inside the slab or not at all.
            if (flat.X <= 0f) { if (a.X < min.X || a.X > max.X) continue; near.X = 0f; far.X = 1f; }
            if (flat.Y <= 0f) { if (a.Y < min.Y || a.Y > max.Y) continue; near.Y = 0f; far.Y = 1f; }
            if (flat.Z <= 0f) { if (a.Z < min.Z || a.Z > max.Z) continue; near.Z = 0f; far.Z = 1f; }
            var enter = MathF.Max(0f, MathF.Max(near.X, MathF.Max(near.Y, near.Z)));
            var leave = MathF.Min(1f, MathF.Min(far.X, MathF.Min(far.Y, far.Z)));
            if (enter > leave) continue;
            if (node.Item >= 0) Add(_items[node.Item], into, stamp);
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Right;
                stack[top++] = node.Left;
            }
        }
    }

    /// <summary>Adds the colliders whose boxes come within <paramref name="radius"/> of the point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QuerySphere(Vector3 center, float radius, ColliderBuffer into, int stamp)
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

    private static void Add(Collider c, ColliderBuffer into, int stamp)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        into.Add(c);
    }
}
