/*
 * Records where an object has been as a ring buffer of positions with their birth times.
 * RenderingSystem calls Simulate with the current game time while the trail is active and enabled;
 * it first drops expired points from the head, then may append the present position at the tail.
 * _points and _born share one index and must keep equal lengths, so they are replaced together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Rendering;

/// <summary>
/// A trail behind a moving object: while emitting, each rendered frame adds the object's position once it has moved
/// <see cref="MinVertexDistance"/>; points older than <see cref="Time"/> seconds of game time fade away.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[64];
    private double[] _born = new double[64];
    private int _head;
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;
    public bool Emitting { get; set; } = true;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount => _count;

    /// <summary>Point <paramref name="index"/>, the oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[(_head + index) % _points.Length] : Vector3.Zero;

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    public override void OnCreate() => SceneObject.Runtime.GetSystem<RenderingSystem>().Add(this);
    public override void OnDestroy() => SceneObject.Runtime.FindSystem<RenderingSystem>()?.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        // The base call makes the clone share materials again; the new arrays keep its points
        // apart from the original's.
        base.OnCloned(original);
        _points = new Vector3[_points.Length];
        _born = new double[_born.Length];
        Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Simulate(double now)
    {
        var life = Math.Max(0f, Time);
        // Age is measured against absolute time, so a trail that was disabled for longer than its
        // lifetime loses its old points in the first call after.
        while (_count > 0 && now - _born[_head] > life)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var position = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length];
            // Measured from the last stored point, not the last frame, so slow movement adds up.
            // Squares avoid a root: at 0.1, a move of 0.05 gives 0.0025 < 0.01 and adds nothing.
            if (Vector3.DistanceSquared(last, position) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length) Grow();
        var slot = (_head + _count) % _points.Length;
        _points[slot] = position;
        _born[slot] = now;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var born = new double[_born.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            // Unrolls the ring, oldest first. With the old head kept, the modulo by the doubled
            // length would read the wrong slots.
            points[i] = _points[(_head + i) % _points.Length];
            born[i] = _born[(_head + i) % _born.Length];
        }
        _points = points;
        _born = born;
        _head = 0;
    }
}
