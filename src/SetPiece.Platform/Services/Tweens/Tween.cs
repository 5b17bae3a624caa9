using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Services;

/// <summary>
/// One running tween: after its delay it moves a value from its start to its end over its duration, shaped by its
/// easing, calls its step callback after each step and its completion callback once at the end, and is then gone.
/// Game time by default (it stands still at time scale 0); real time when asked. A tween starts stepping in the
/// frame after it was made.
/// </summary>
public abstract class Tween
{
    private Action? _onStep;
    private Action? _onComplete;
    private Component? _link;
    internal int FirstFrame;
    // Double with a small tolerance, so a 1 s tween ends after sixty frames of 1/60 s.
    private const double Tolerance = 1e-6;
    internal double Elapsed;
    internal bool Started;

    private protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Log.Error($"[Tween]ERROR: refused duration {duration}; the tween ends at its first step");
            duration = 0f;
        }
        Duration = duration;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool RealTime { get; private set; }

    /// <summary>Running: neither complete nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Progress through the duration, 0..1 (before easing).</summary>
    public float Progress => Duration <= 0f ? (Started ? 1f : 0f) : (float)Math.Clamp((Elapsed - Delay + Tolerance) / Duration, 0.0, 1.0);

    /// <summary>What the tween moves (a transform), or null for a value tween.</summary>
    public abstract object? Target { get; }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    /// <summary>Called after every step, the last included.</summary>
    public Tween OnStep(Action action)
    {
        _onStep += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Ties the tween to a component: it is killed, without completing, once the component is destroyed.</summary>
    public Tween SetLink(Component owner)
    {
        _link = owner;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && TargetAlive())
        {
            if (!Started) Begin();
            Started = true;
            Apply(Easing.Evaluate(Ease, 1f));
            Finish();
            return;
        }
        IsActive = false;
    }

    internal bool TargetAlive() => (_link is null || _link.IsAlive) && TargetIsAlive();

    private protected abstract bool TargetIsAlive();
    private protected abstract void Begin();
    private protected abstract void Apply(float eased);

    /// <summary>One step by <paramref name="delta"/> seconds of this tween's clock.</summary>
    internal void Step(float delta)
    {
        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }
        Elapsed += delta;
        if (Elapsed + Tolerance < Delay) return;
        if (!Started)
        {
            Started = true;
            Begin();
        }
        var t = Progress;
        Apply(Easing.Evaluate(Ease, t));
        _onStep?.Invoke();
        if (t >= 1f && IsActive) Finish();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    internal void Abort() => IsActive = false;
}

internal sealed class ValueTween : Tween
{
    private readonly float _from, _to;
    private readonly Action<float> _set;

    public ValueTween(float from, float to, float duration, Action<float> set) : base(duration)
    {
        _from = from;
        _to = to;
        _set = set;
    }

    public override object? Target => null;
    private protected override bool TargetIsAlive() => true;
    private protected override void Begin() { }
    private protected override void Apply(float eased) => _set(_from + (_to - _from) * eased);
}

internal enum TransformChannel { Position, LocalPosition, LocalScale }

internal sealed class VectorTween : Tween
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector3 _to;
    private Vector3 _from;

    public VectorTween(Transform transform, TransformChannel channel, Vector3 to, float duration) : base(duration)
    {
        _transform = transform;
        _channel = channel;
        _to = to;
    }

    public override object? Target => _transform;
    private protected override bool TargetIsAlive() => _transform.IsAlive;

    private protected override void Begin() => _from = _channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private protected override void Apply(float eased)
    {
        var v = _from + (_to - _from) * eased;
        switch (_channel)
        {
            case TransformChannel.Position: _transform.Position = v; break;
            case TransformChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }
}

internal sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly Quaternion _to;
    private Quaternion _from;

    public RotationTween(Transform transform, Quaternion to, float duration) : base(duration)
    {
        _transform = transform;
        _to = to;
    }

    public override object? Target => _transform;
    private protected override bool TargetIsAlive() => _transform.IsAlive;
    private protected override void Begin() => _from = _transform.Rotation;
    private protected override void Apply(float eased) => _transform.Rotation = Quaternion.Slerp(_from, _to, eased);
}

public enum PathShape { Linear, CatmullRom }

/// <summary>Moves a transform through points at an even speed along the path (by arc length).</summary>
internal sealed class PathTween : Tween
{
    private const int SamplesPerSegment = 24;
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private readonly PathShape _shape;
    private readonly float[] _lengths;

    public PathTween(Transform transform, Vector3[] points, PathShape shape, float duration) : base(duration)
    {
        _transform = transform;
        _points = (Vector3[])points.Clone();
        _shape = shape;
        var segments = Math.Max(1, _points.Length - 1);
        _lengths = new float[segments * SamplesPerSegment + 1];
        var previous = Sample(0f);
        for (var i = 1; i < _lengths.Length; i++)
        {
            var p = Sample((float)i / (_lengths.Length - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public override object? Target => _transform;
    private protected override bool TargetIsAlive() => _transform.IsAlive;
    private protected override void Begin() { }

    private protected override void Apply(float eased)
    {
        var total = _lengths[^1];
        var u = Math.Clamp(eased, 0f, 1f);
        if (total > 0f)
        {
            var wanted = u * total;
            var hi = Array.BinarySearch(_lengths, wanted);
            if (hi < 0) hi = ~hi;
            hi = Math.Clamp(hi, 1, _lengths.Length - 1);
            var span = _lengths[hi] - _lengths[hi - 1];
            var within = span > 0f ? (wanted - _lengths[hi - 1]) / span : 0f;
            u = (hi - 1 + within) / (_lengths.Length - 1);
        }
        _transform.Position = Sample(u);
    }

    /// <summary>The point at <paramref name="u"/> (0..1) of the path by segment count.</summary>
    private Vector3 Sample(float u)
    {
        if (_points.Length == 1) return _points[0];
        var segments = _points.Length - 1;
        var x = Math.Clamp(u, 0f, 1f) * segments;
        var i = Math.Min((int)x, segments - 1);
        var t = x - i;
        var p1 = _points[i];
        var p2 = _points[i + 1];
        if (_shape == PathShape.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = i > 0 ? _points[i - 1] : p1 + (p1 - p2);
        var p3 = i + 2 < _points.Length ? _points[i + 2] : p2 + (p2 - p1);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
