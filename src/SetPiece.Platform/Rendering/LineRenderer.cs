using System.Numerics;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Rendering;

/// <summary>A line through points, with widths and colours along it.</summary>
public sealed class LineRenderer : Renderer
{
    // A line drawn point by point grows by one each frame: the buffer grows by doubling and only _count is in use.
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0)
            {
                Log.Error($"[LineRenderer][PositionCount]ERROR: refused {value} on '{Name}'");
                return;
            }
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            // Points beyond the old count start at zero, as a line that grows gets new points.
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            Log.Error($"[LineRenderer][SetPosition]ERROR: index {index} out of {_count} on '{Name}'");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length > _positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
        _count = positions.Length;
    }

    /// <summary>Copies the points into <paramref name="into"/> and returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var first = World(_positions[0]);
            var b = new Bounds(first, Vector3.Zero);
            for (var i = 1; i < _count; i++) b = b.Encapsulate(World(_positions[i]));
            return b;
        }
    }

    private Vector3 World(Vector3 p) => UseWorldSpace ? p : Transform.TransformPoint(p);

    protected internal override void OnCloned(Scenes.Component original)
    {
        base.OnCloned(original);
        _positions = (Vector3[])_positions.Clone();
    }
}
