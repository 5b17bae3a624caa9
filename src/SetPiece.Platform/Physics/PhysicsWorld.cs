using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

/// <summary>
/// The physics of one runtime: it moves the dynamic balls every physics step, sweeping each one along its path so
/// that no speed carries it through a thin collider, resolves their contacts, and reports contacts and triggers.
/// Pairs: a dynamic ball touches every collider but its own body's; a trigger also reports solid colliders when
/// at least one of the two has a body (kinematic or dynamic) and they are not on the same body; static colliders
/// never pair with each other, and triggers never pair with triggers.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    public const float DefaultBounceThreshold = 1f;

    // Gap kept after a hit, so that the next sweep starts outside.
    internal const float Skin = 5e-5f;
    // A gap this small starts a contact; a contact lasts while the gap stays under the offset.
    internal const float TouchDistance = 1e-3f;
    internal const float ContactOffset = 0.01f;
    private const int MaxSweeps = 8;

    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(32);
    private readonly List<Collider> _solids = new(256);
    private readonly List<Collider> _solidsOnBodies = new(256);
    private readonly List<Collider> _triggers = new(64);
    private readonly List<Rigidbody> _dynamic = new(32);
    private readonly List<PairState> _pairs = new(64);
    private readonly Dictionary<long, PairState> _pairIndex = new(128);
    private readonly Stack<PairState> _pairPool = new(64);
    private readonly Vector3[] _segments = new Vector3[(MaxSweeps + 2) * 2];
    private Vector3 _gravity = DefaultGravity;
    private float _bounceThreshold = DefaultBounceThreshold;
    private int _nextId;
    private long _step;
    private int _resets;

    internal bool AttachmentsDirty { get; private set; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (Vec3.IsFinite(value)) _gravity = value;
            else Log.Error($"[Physics][Gravity]ERROR: refused {value}");
        }
    }

    /// <summary>Approach speeds below this do not bounce, so balls come to rest.</summary>
    public float BounceThreshold
    {
        get => _bounceThreshold;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _bounceThreshold = value;
            else Log.Error($"[Physics][BounceThreshold]ERROR: refused {value}");
        }
    }

    /// <summary>Whether ray casts that leave it to the world hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    internal int PairCount => _pairs.Count;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        if (c.Id == 0) c.Id = ++_nextId;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        c.Motion.Reset();
        AttachmentsDirty = true;
    }

    internal void Unregister(Collider c)
    {
        var index = c.WorldIndex;
        if (index < 0 || index >= _colliders.Count || _colliders[index] != c) return;
        _colliders.RemoveAt(index);
        for (var i = index; i < _colliders.Count; i++) _colliders[i].WorldIndex = i;
        c.WorldIndex = -1;
        c.Role = ColliderRole.Static;
        AttachmentsDirty = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.WorldIndex >= 0) return;
        b.WorldIndex = _bodies.Count;
        _bodies.Add(b);
        b.Motion.Reset();
        AttachmentsDirty = true;
    }

    internal void Unregister(Rigidbody b)
    {
        var index = b.WorldIndex;
        if (index < 0 || index >= _bodies.Count || _bodies[index] != b) return;
        _bodies.RemoveAt(index);
        for (var i = index; i < _bodies.Count; i++) _bodies[i].WorldIndex = i;
        b.WorldIndex = -1;
        b.Sphere = null;
        AttachmentsDirty = true;
    }

    internal void MarkAttachmentsDirty() => AttachmentsDirty = true;

    private void RefreshAttachments()
    {
        AttachmentsDirty = false;
        foreach (var b in _bodies) b.Sphere = null;
        foreach (var c in _colliders)
        {
            c.Body = c.FindBody();
            c.Role = ColliderRole.Static;
            var body = c.Body;
            if (body is null || body.IsKinematic || c.IsTrigger) continue;
            if (c is SphereCollider sphere && body.Sphere is null && c.SceneObject == body.SceneObject)
            {
                body.Sphere = sphere;
                c.Role = ColliderRole.DynamicShape;
                continue;
            }
            c.Role = ColliderRole.Ignored;
            if (!c.WarnedIgnored)
            {
                c.WarnedIgnored = true;
                Log.Warning($"[Physics][Body]WARNING: a dynamic body collides as the one sphere on its own object; {c} moves with it but touches nothing", c);
            }
        }
    }

    // ---- the step ----

    protected internal override void OnPhysicsStep(float step)
    {
        _step++;
        var clock = Runtime.Clock;
        var frameTime = clock.Time;
        var frame = clock.FrameCount;

        foreach (var b in _bodies) ApplyRequestedMoves(b);
        if (AttachmentsDirty) RefreshAttachments();

        foreach (var b in _bodies)
        {
            if (!b.IsKinematic) continue;
            b.Motion.Observe(b.Transform.Position, frameTime, frame, step, b.MovedByRequest);
            b.SetVelocities(b.Motion.Velocity, Vector3.Zero);
        }

        _solids.Clear();
        _solidsOnBodies.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        foreach (var c in _colliders)
        {
            if (c.Role == ColliderRole.DynamicShape) continue;
            c.UpdateShape();
            var asked = c.Body is not null && c.Body.MovedByRequest;
            c.Motion.Observe(c.Shape.Center, frameTime, frame, step, asked);
            if (c.IsTrigger) _triggers.Add(c);
            else if (c.Role == ColliderRole.Static)
            {
                _solids.Add(c);
                if (c.Body is not null) _solidsOnBodies.Add(c);
            }
        }
        foreach (var b in _bodies)
        {
            b.MovedByRequest = false;
            if (!b.IsKinematic) _dynamic.Add(b);
        }

        foreach (var b in _dynamic) StepBody(b, step);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            for (var j = i + 1; j < _dynamic.Count; j++) TouchBodies(_dynamic[i], _dynamic[j], step);
        }
        DetectTriggerOverlaps();
        Dispatch();
    }

    private static void ApplyRequestedMoves(Rigidbody b)
    {
        if (b.HasMoveTarget)
        {
            b.HasMoveTarget = false;
            b.Transform.Position = b.MoveTarget;
            b.MovedByRequest = true;
        }
        if (b.HasRotationTarget)
        {
            b.HasRotationTarget = false;
            b.Transform.Rotation = b.RotationTarget;
            b.MovedByRequest = true;
        }
    }

    // ---- reset ----

    protected internal override void OnReset()
    {
        _resets++;
        foreach (var c in _colliders)
        {
            c.WorldIndex = -1;
            c.Role = ColliderRole.Static;
        }
        foreach (var b in _bodies)
        {
            b.WorldIndex = -1;
            b.Sphere = null;
        }
        _colliders.Clear();
        _bodies.Clear();
        _solids.Clear();
        _solidsOnBodies.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        foreach (var pair in _pairs)
        {
            pair.Release();
            _pairPool.Push(pair);
        }
        _pairs.Clear();
        _pairIndex.Clear();
        _gravity = DefaultGravity;
        _bounceThreshold = DefaultBounceThreshold;
        QueriesHitTriggers = true;
        AttachmentsDirty = false;
    }
}
