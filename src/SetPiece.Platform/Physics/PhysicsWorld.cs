using System.Numerics;
using System.Runtime.CompilerServices;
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
    // Kept between steps, made again when attachments change.
    private readonly List<Collider> _statics = new(128);
    private readonly List<Collider> _onDynamic = new(32);
    private readonly List<BodyUnit> _units = new(32);
    private readonly List<Collider> _triggers = new(64);
    private readonly List<Rigidbody> _dynamic = new(32);
    // Colliders without a body: solids and triggers in trees, planes beside them; built again when one moves.
    private readonly StaticTree _solidTree = new();
    private readonly StaticTree _triggerTree = new();
    private readonly List<Collider> _solidPlanes = new(4);
    private readonly List<Collider> _triggerPlanes = new(4);
    private readonly List<Collider> _treeItems = new(128);
    private bool _treesDirty;
    // Move whenever a solid a trigger's gather looks at may have changed: the trees or the attachments; a body's pose or parts.
    private int _solidsStamp;
    private int _unitsStamp;
    // The last gather for a trigger found a body whose bound reaches the trigger's.
    private bool _gatherNearUnit;
    // The transforms above every collider without a body, with the versions last seen: each shared one once, with the
    // colliders under it (from _staticWatchOwnerStart[i] to that of i + 1 in _staticWatchOwner).
    private Transform[] _staticWatch = Array.Empty<Transform>();
    private int[] _staticWatchVersions = Array.Empty<int>();
    private int[] _staticWatchOwnerStart = new int[1];
    private int[] _staticWatchOwner = Array.Empty<int>();
    private int[] _staticWatchEntry = Array.Empty<int>();
    private readonly Dictionary<Transform, int> _staticWatchIndex = new();
    private int _staticWatchCount;
    private bool _staticWatchDirty;
    private int _unsettledStatics;
    /// <summary>A collider's shape setting changed since the last step.</summary>
    internal bool StaticsTouched;
    private double _lastStepFrameTime;
    private int _lastStepFrame;
    private float _staticSpeed;
    private readonly ColliderBuffer _candidates = new(64);
    private int _queryStamp;
    private int _refreshes;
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
        _refreshes++;
        _solidsStamp++;
        _statics.Clear();
        _onDynamic.Clear();
        _units.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        foreach (var b in _bodies)
        {
            b.Sphere = null;
            if (!b.IsKinematic) _dynamic.Add(b);
        }
        foreach (var c in _colliders)
        {
            c.Body = c.FindBody();
            c.Role = ColliderRole.Static;
            c.Unit = null;
            c.Loose = false;
            if (c.IsTrigger) _triggers.Add(c);
            var body = c.Body;
            if (body is null)
            {
                c.Settled = false;
                _statics.Add(c);
                continue;
            }
            if (body.IsKinematic)
            {
                var unit = body.Unit ??= new BodyUnit();
                if (unit.Refresh != _refreshes)
                {
                    unit.Reset(body);
                    unit.Refresh = _refreshes;
                    _units.Add(unit);
                }
                unit.Add(c);
                continue;
            }
            _onDynamic.Add(c);
            if (c.IsTrigger) continue;
            if (c is SphereCollider sphere && body.Sphere is null && c.SceneObject == body.SceneObject)
            {
                body.Sphere = sphere;
                c.Role = ColliderRole.DynamicShape;
                _onDynamic.RemoveAt(_onDynamic.Count - 1);
                continue;
            }
            c.Role = ColliderRole.Ignored;
            if (!c.WarnedIgnored)
            {
                c.WarnedIgnored = true;
                Log.Warning($"[Physics][Body]WARNING: a dynamic body collides as the one sphere on its own object; {c} moves with it but touches nothing", c);
            }
        }
        _treesDirty = true;
        _staticWatchDirty = true;
    }

    private void RebuildTrees()
    {
        _treesDirty = false;
        _solidsStamp++;
        _solidPlanes.Clear();
        _triggerPlanes.Clear();
        _treeItems.Clear();
        foreach (var c in _statics)
        {
            c.TreeSerial = c.ShapeSerial;
            if (c.IsTrigger) continue;
            if (c.Shape.Kind == ShapeKind.Plane) _solidPlanes.Add(c);
            else _treeItems.Add(c);
        }
        _solidTree.Build(_treeItems);
        _treeItems.Clear();
        foreach (var c in _statics)
        {
            if (!c.IsTrigger) continue;
            if (c.Shape.Kind == ShapeKind.Plane) _triggerPlanes.Add(c);
            else _treeItems.Add(c);
        }
        _triggerTree.Build(_treeItems);
        _treeItems.Clear();
    }

    // ---- the step ----

    // The step and what it calls are compiled optimised at once: the JIT's queue of methods for its optimised tier
    // would keep them unoptimised through a run's first matches.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            // A body with colliders walks its parents once a step, for this and for its unit.
            var position = b.Unit is { } unit && unit.Refresh == _refreshes && unit.Body == b ? unit.BodyPosition() : b.Transform.Position;
            b.Motion.Observe(position, frameTime, frame, step, b.MovedByRequest);
            b.SetVelocities(b.Motion.Velocity, Vector3.Zero);
        }

        UpdateStatics(frameTime, frame, step);
        foreach (var unit in _units) unit.Update(frameTime, frame, step);
        foreach (var c in _onDynamic)
        {
            c.UpdateShape();
            c.Motion.Observe(c.Shape.Center, frameTime, frame, step, c.Body!.MovedByRequest);
        }
        if (_treesDirty) RebuildTrees();
        foreach (var b in _bodies) b.MovedByRequest = false;
        foreach (var unit in _units)
        {
            if (!unit.HasSolids) continue;
            // Parts placed from the pose stand still with it; any other follows its transforms.
            if (unit.PoseSerial == unit.SeenPose && unit.PartsSerial == unit.SeenParts && unit.Similar && !unit.AnyLost) continue;
            unit.SeenPose = unit.PoseSerial;
            unit.SeenParts = unit.PartsSerial;
            _unitsStamp++;
        }

        foreach (var b in _dynamic) StepBody(b, step);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            for (var j = i + 1; j < _dynamic.Count; j++) TouchBodies(_dynamic[i], _dynamic[j], step);
        }
        DetectTriggerOverlaps();
        Dispatch();
    }

    /// <summary>
    /// Colliders without a body: those whose transforms or settings changed are brought up to date, the still ones
    /// are passed over (their trackers would only note the step: that is done when they wake).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateStatics(double frameTime, int frame, float step)
    {
        var changed = _staticWatchDirty;
        for (var i = 0; i < _staticWatchCount && !changed; i++)
        {
            if (_staticWatch[i].Version != _staticWatchVersions[i]) changed = true;
        }
        if (changed && !_staticWatchDirty)
        {
            for (var i = 0; i < _staticWatchCount; i++)
            {
                if (_staticWatch[i].Version == _staticWatchVersions[i]) continue;
                for (var o = _staticWatchOwnerStart[i]; o < _staticWatchOwnerStart[i + 1]; o++) _statics[_staticWatchOwner[o]].StaticDirty = true;
            }
        }
        // Nothing moved, nothing is set to change and all are still: the loop below would pass over every one.
        if (!changed && !StaticsTouched && _unsettledStatics == 0)
        {
            _staticSpeed = 0f;
            _lastStepFrameTime = frameTime;
            _lastStepFrame = frame;
            return;
        }
        StaticsTouched = false;
        var unsettled = 0;
        var fastest = 0f;
        foreach (var c in _statics)
        {
            if (_staticWatchDirty) c.StaticDirty = true;
            if (c.Settled && !c.StaticDirty) continue;
            if (c.StaticDirty)
            {
                c.StaticDirty = false;
                changed = true;
                // Also when a ray cast between steps already brought the shape up to date.
                if (c.UpdateShape() || c.TreeSerial != c.ShapeSerial) _treesDirty = true;
            }
            if (c.Settled)
            {
                c.Settled = false;
                c.Motion.LastFrameTime = _lastStepFrameTime;
                c.Motion.LastFrame = _lastStepFrame;
            }
            c.Motion.Observe(c.Shape.Center, frameTime, frame, step, false);
            var speed = c.Motion.Velocity.LengthSquared();
            c.Settled = speed == 0f;
            if (!c.Settled) unsettled++;
            fastest = MathF.Max(fastest, speed);
        }
        _unsettledStatics = unsettled;
        _staticSpeed = MathF.Sqrt(fastest);
        _lastStepFrameTime = frameTime;
        _lastStepFrame = frame;
        if (changed) WatchStatics();
    }

    private void WatchStatics()
    {
        _staticWatchDirty = false;
        var count = 0;
        foreach (var c in _statics) count += c.ChainLength;
        if (_staticWatch.Length < count)
        {
            _staticWatch = new Transform[count * 2];
            _staticWatchVersions = new int[count * 2];
            _staticWatchOwnerStart = new int[count * 2 + 1];
            _staticWatchOwner = new int[count * 2];
            _staticWatchEntry = new int[count * 2];
        }
        Array.Clear(_staticWatch, count, _staticWatch.Length - count);
        _staticWatchIndex.Clear();
        _staticWatchCount = 0;
        // An entry for each transform and version, counting the colliders under it; then each entry's colliders
        // are put in from its end back to its start.
        var link = 0;
        for (var k = 0; k < _statics.Count; k++)
        {
            var c = _statics[k];
            for (var i = 0; i < c.ChainLength; i++, link++)
            {
                var t = c.ChainAt(i);
                var version = c.ChainVersionAt(i);
                if (!_staticWatchIndex.TryGetValue(t, out var entry) || _staticWatchVersions[entry] != version)
                {
                    entry = _staticWatchCount++;
                    _staticWatch[entry] = t;
                    _staticWatchVersions[entry] = version;
                    _staticWatchOwnerStart[entry] = 0;
                    _staticWatchIndex[t] = entry;
                }
                _staticWatchEntry[link] = entry;
                _staticWatchOwnerStart[entry]++;
            }
        }
        for (var i = 1; i < _staticWatchCount; i++) _staticWatchOwnerStart[i] += _staticWatchOwnerStart[i - 1];
        _staticWatchOwnerStart[_staticWatchCount] = link;
        link = 0;
        for (var k = 0; k < _statics.Count; k++)
        {
            var c = _statics[k];
            for (var i = 0; i < c.ChainLength; i++, link++) _staticWatchOwner[--_staticWatchOwnerStart[_staticWatchEntry[link]]] = k;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _solidsStamp++;
        foreach (var c in _colliders)
        {
            c.WorldIndex = -1;
            c.Role = ColliderRole.Static;
        }
        foreach (var c in _colliders) c.Unit = null;
        foreach (var b in _bodies)
        {
            b.WorldIndex = -1;
            b.Sphere = null;
        }
        _colliders.Clear();
        _bodies.Clear();
        _statics.Clear();
        _onDynamic.Clear();
        _units.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        _solidTree.Clear();
        _triggerTree.Clear();
        Array.Clear(_staticWatch);
        _staticWatchIndex.Clear();
        _staticWatchCount = 0;
        _solidPlanes.Clear();
        _triggerPlanes.Clear();
        _candidates.Clear();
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
