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
public sealed class PhysicsWorld : RuntimeSystem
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

    private void StepBody(Rigidbody b, float dt)
    {
        var t = b.Transform;
        var origin = t.Position;
        var gravity = b.UseGravity ? _gravity : Vector3.Zero;
        var sphere = b.Sphere;
        if (sphere is not null)
        {
            sphere.UpdateShape();
            b.StepStart = sphere.Shape.Center;
        }
        var v = b.Velocity + b.PendingDeltaV + (b.PendingAcceleration + gravity) * dt;
        var w = b.AngularVelocity + b.PendingDeltaW + b.PendingAngularAcceleration * dt;
        b.ClearPending();
        v *= 1f / (1f + b.Drag * dt);
        w *= 1f / (1f + b.AngularDrag * dt);
        if (!Vec3.IsFinite(v) || !Vec3.IsFinite(w))
        {
            Log.Error($"[Physics][Step]ERROR: refused a non-finite velocity on '{b}'; the body keeps its state", b);
            return;
        }

        if (sphere is null)
        {
            Commit(b, origin + v * dt, v, w, dt);
            return;
        }

        var c = sphere.Shape.Center;
        var r = sphere.Shape.Radius;
        var offset = c - origin;
        var mass = b.Mass;
        var inertia = MathF.Max(0.4f * mass * r * r, 1e-9f);
        var segments = 0;

        var remaining = dt;
        for (var sweep = 0; sweep < MaxSweeps && remaining > 0f; sweep++)
        {
            var best = 1f;
            Collider? hit = null;
            var hitNormal = Vector3.Zero;
            for (var i = 0; i < _solids.Count; i++)
            {
                var k = _solids[i];
                var vk = k.Motion.Velocity;
                var start = c + vk * remaining;
                var motion = (v - vk) * remaining;
                if (k.Shape.Kind != ShapeKind.Plane)
                {
                    var reach = k.Shape.BoundRadius + r + ContactOffset;
                    if (Geometry.DistanceSqToSegment(k.Shape.Center, start, start + motion) > reach * reach) continue;
                }
                if (!Geometry.Cast(k.Shape, start, motion, best, r, out var f, out _)) continue;
                var n = Geometry.Normal(k.Shape, start + motion * f, r);
                if (Vector3.Dot(motion, n) >= 0f) continue; // leaving or sliding along
                best = f;
                hit = k;
                hitNormal = n;
            }
            if (hit is null)
            {
                var end = c + v * remaining;
                AddSegment(ref segments, c, end);
                c = end;
                break;
            }
            var tau = best * remaining;
            var at = c + v * tau + hitNormal * Skin;
            AddSegment(ref segments, c, at);
            c = at;
            var relative = Resolve(ref v, ref w, hit.Motion.Velocity, offset - hitNormal * r, hitNormal, mass, inertia,
                sphere.EffectiveMaterial, hit.EffectiveMaterial);
            Touch(Pair(sphere, hit, trigger: false), sphere, c - hitNormal * r, hitNormal, relative);
            remaining -= tau;
        }

        // Resting contacts, and overlaps a moving collider pushed the ball into.
        var before = c;
        var pushed = true;
        for (var pass = 0; pass < 2 && pushed; pass++)
        {
            pushed = false;
            for (var i = 0; i < _solids.Count; i++)
            {
                var k = _solids[i];
                if (k.Shape.Kind != ShapeKind.Plane)
                {
                    var reach = k.Shape.BoundRadius + r + ContactOffset;
                    if (Vector3.DistanceSquared(k.Shape.Center, c) > reach * reach) continue;
                }
                var gap = Geometry.SignedDistance(k.Shape, c, out var point, out var n) - r;
                if (gap > ContactOffset) continue;
                if (gap < 0f)
                {
                    pushed = true;
                    c += n * (Skin - gap);
                    var relative = Resolve(ref v, ref w, k.Motion.Velocity, offset - n * r, n, mass, inertia,
                        sphere.EffectiveMaterial, k.EffectiveMaterial);
                    Touch(Pair(sphere, k, trigger: false), sphere, point, n, relative);
                }
                else if (pass == 0 && (gap <= TouchDistance || IsEntered(sphere, k, trigger: false)))
                {
                    var relative = k.Motion.Velocity - (v + Vector3.Cross(w, offset - n * r));
                    Touch(Pair(sphere, k, trigger: false), sphere, point, n, relative);
                }
            }
        }
        if (segments == 0 || c != before) AddSegment(ref segments, before, c);

        for (var i = 0; i < _triggers.Count; i++)
        {
            var k = _triggers[i];
            if (k.Body == b) continue;
            for (var s = 0; s < segments; s++)
            {
                var from = _segments[s * 2];
                var motion = _segments[s * 2 + 1] - from;
                if (k.Shape.Kind != ShapeKind.Plane)
                {
                    var reach = k.Shape.BoundRadius + r;
                    if (Geometry.DistanceSqToSegment(k.Shape.Center, from, from + motion) > reach * reach) continue;
                }
                if (!Geometry.Cast(k.Shape, from, motion, 1f, r, out _, out _)) continue;
                Touch(Pair(sphere, k, trigger: true), sphere, from, Vector3.Zero, Vector3.Zero);
                break;
            }
        }

        if (Commit(b, c - offset, v, w, dt))
        {
            sphere.InvalidateShape();
            sphere.Shape.Center = c;
        }
    }

    private void AddSegment(ref int count, Vector3 from, Vector3 to)
    {
        if (count * 2 + 1 >= _segments.Length) return;
        _segments[count * 2] = from;
        _segments[count * 2 + 1] = to;
        count++;
    }

    private static bool Commit(Rigidbody b, Vector3 position, Vector3 v, Vector3 w, float dt)
    {
        var t = b.Transform;
        var rotation = t.Rotation;
        var speed = w.Length();
        if (speed * dt > 1e-9f)
            rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * rotation);
        if (!Vec3.IsFinite(position) || !float.IsFinite(rotation.W) || !float.IsFinite(rotation.X))
        {
            Log.Error($"[Physics][Step]ERROR: refused a non-finite position on '{b}'; the body keeps its state", b);
            return false;
        }
        t.Position = position;
        if (speed * dt > 1e-9f) t.Rotation = rotation;
        b.SetVelocities(v, w);
        return true;
    }

    /// <summary>
    /// The impulse of one contact of a ball with a collider moving at <paramref name="vk"/>; <paramref name="arm"/>
    /// runs from the ball's centre of mass to the contact point, <paramref name="n"/> points towards the ball.
    /// Returns the collider's velocity relative to the ball's surface before the impulse.
    /// </summary>
    private Vector3 Resolve(ref Vector3 v, ref Vector3 w, Vector3 vk, Vector3 arm, Vector3 n, float mass, float inertia,
        PhysicMaterial own, PhysicMaterial other)
    {
        var relative = v + Vector3.Cross(w, arm) - vk;
        var vn = Vector3.Dot(relative, n);
        if (vn >= 0f) return -relative;
        var e = Restitution(vn, own, other);
        var armN = Vector3.Cross(arm, n);
        var jn = -(1f + e) * vn / (1f / mass + armN.LengthSquared() / inertia);
        v += n * (jn / mass);
        w += Vector3.Cross(arm, n * jn) / inertia;

        var slip = v + Vector3.Cross(w, arm) - vk;
        slip -= n * Vector3.Dot(slip, n);
        var slipSpeed = slip.Length();
        if (slipSpeed > 1e-7f)
        {
            var dir = slip / slipSpeed;
            var armT = Vector3.Cross(arm, dir);
            var jt = slipSpeed / (1f / mass + armT.LengthSquared() / inertia);
            jt = LimitFriction(jt, jn, own, other);
            v -= dir * (jt / mass);
            w -= Vector3.Cross(arm, dir * jt) / inertia;
        }
        return -relative;
    }

    /// <summary>The bounciness of a contact closing at normal speed <paramref name="vn"/> (negative); slow approaches do not bounce.</summary>
    private float Restitution(float vn, PhysicMaterial a, PhysicMaterial b) =>
        -vn < _bounceThreshold ? 0f : PhysicMaterial.Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine);

    /// <summary>The friction impulse that stops the slip, unless it is more than static friction holds: then dynamic friction's.</summary>
    private static float LimitFriction(float jt, float jn, PhysicMaterial a, PhysicMaterial b)
    {
        if (jt > PhysicMaterial.Combine(a.StaticFriction, a.FrictionCombine, b.StaticFriction, b.FrictionCombine) * jn)
            jt = MathF.Min(jt, PhysicMaterial.Combine(a.DynamicFriction, a.FrictionCombine, b.DynamicFriction, b.FrictionCombine) * jn);
        return jt;
    }

    private void TouchBodies(Rigidbody a, Rigidbody b, float dt)
    {
        var sa = a.Sphere;
        var sb = b.Sphere;
        if (sa is null || sb is null) return;
        var reach = sa.Shape.Radius + sb.Shape.Radius;
        var pa = sa.Shape.Center;
        var pb = sb.Shape.Center;
        var relStart = a.StepStart - b.StepStart;
        var relMotion = pa - pb - relStart;
        var hit = false;
        var n = Vector3.UnitY;
        Vector3 relative = default;
        if (Geometry.CastSphere(relStart, relMotion, 1f, Vector3.Zero, reach, out var f, out var inside) && !inside)
        {
            // They met during the step: go back to that moment, exchange, carry on with the new velocities.
            var rest = (1f - f) * dt;
            var ma = a.StepStart + (pa - a.StepStart) * f;
            var mb = b.StepStart + (pb - b.StepStart) * f;
            n = Vec3.Normalized(ma - mb);
            if (n == Vector3.Zero) n = Vector3.UnitY;
            relative = ImpulseBetween(a, sa, b, sb, n);
            pa = ma + a.Velocity * rest + n * Skin;
            pb = mb + b.Velocity * rest - n * Skin;
            hit = true;
        }
        var between = pa - pb;
        var distance = between.Length();
        if (distance > 1e-6f) n = between / distance;
        var gap = distance - reach;
        if (gap < 0f)
        {
            var share = b.Mass / (a.Mass + b.Mass);
            pa += n * (-gap * share + Skin);
            pb -= n * (-gap * (1f - share) + Skin);
            var r2 = ImpulseBetween(a, sa, b, sb, n);
            if (!hit) relative = r2;
            hit = true;
        }
        if (hit)
        {
            MoveSphere(a, sa, pa);
            MoveSphere(b, sb, pb);
        }
        if (hit || gap <= TouchDistance || (gap <= ContactOffset && IsEntered(sa, sb, trigger: false)))
        {
            if (!hit) relative = b.Velocity - a.Velocity;
            Touch(Pair(sa, sb, trigger: false), sa, pb + n * sb.Shape.Radius, n, relative);
        }
    }

    private static void MoveSphere(Rigidbody body, SphereCollider sphere, Vector3 center)
    {
        var shift = center - sphere.Shape.Center;
        if (!Vec3.IsFinite(shift)) return;
        body.Transform.Position += shift;
        sphere.InvalidateShape();
        sphere.Shape.Center = center;
    }

    /// <summary>The impulse between two balls, <paramref name="n"/> pointing from b to a; returns b's velocity relative to a's.</summary>
    private Vector3 ImpulseBetween(Rigidbody a, SphereCollider sa, Rigidbody b, SphereCollider sb, Vector3 n)
    {
        float ra = sa.Shape.Radius, rb = sb.Shape.Radius;
        float ma = a.Mass, mb = b.Mass;
        var ia = MathF.Max(0.4f * ma * ra * ra, 1e-9f);
        var ib = MathF.Max(0.4f * mb * rb * rb, 1e-9f);
        var armA = -n * ra;
        var armB = n * rb;
        var va = a.Velocity;
        var wa = a.AngularVelocity;
        var vb = b.Velocity;
        var wb = b.AngularVelocity;
        var relative = va + Vector3.Cross(wa, armA) - (vb + Vector3.Cross(wb, armB));
        var vn = Vector3.Dot(relative, n);
        if (vn >= 0f) return -relative;
        var ma1 = sa.EffectiveMaterial;
        var mb1 = sb.EffectiveMaterial;
        var e = Restitution(vn, ma1, mb1);
        var jn = -(1f + e) * vn / (1f / ma + 1f / mb);
        va += n * (jn / ma);
        vb -= n * (jn / mb);
        var slip = va + Vector3.Cross(wa, armA) - (vb + Vector3.Cross(wb, armB));
        slip -= n * Vector3.Dot(slip, n);
        var slipSpeed = slip.Length();
        if (slipSpeed > 1e-7f)
        {
            var dir = slip / slipSpeed;
            var jt = slipSpeed / (1f / ma + 1f / mb + ra * ra / ia + rb * rb / ib);
            jt = LimitFriction(jt, jn, ma1, mb1);
            va -= dir * (jt / ma);
            wa -= Vector3.Cross(armA, dir * jt) / ia;
            vb += dir * (jt / mb);
            wb += Vector3.Cross(armB, dir * jt) / ib;
        }
        a.SetVelocities(va, wa);
        b.SetVelocities(vb, wb);
        return -relative;
    }

    /// <summary>Triggers against solid colliders that are not dynamic balls (those were swept).</summary>
    private void DetectTriggerOverlaps()
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var triggerBody = trigger.Body;
            if (triggerBody is not null && !triggerBody.IsKinematic) trigger.UpdateShape();
            var solids = triggerBody is null ? _solidsOnBodies : _solids;
            for (var j = 0; j < solids.Count; j++)
            {
                var solid = solids[j];
                var solidBody = solid.Body;
                if (solidBody == triggerBody || (triggerBody is null && solidBody is null)) continue;
                if (trigger.Shape.Kind != ShapeKind.Plane && solid.Shape.Kind != ShapeKind.Plane)
                {
                    var reach = trigger.Shape.BoundRadius + solid.Shape.BoundRadius;
                    if (Vector3.DistanceSquared(trigger.Shape.Center, solid.Shape.Center) > reach * reach) continue;
                }
                if (Geometry.Overlap(trigger.Shape, solid.Shape))
                    Touch(Pair(trigger, solid, trigger: true), trigger, trigger.Shape.Center, Vector3.Zero, Vector3.Zero);
            }
        }
    }

    // ---- pairs and callbacks ----

    private static long KeyOf(Collider a, Collider b, bool trigger)
    {
        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        return ((long)lo.Id << 32) | ((long)hi.Id << 1) | (trigger ? 1L : 0L);
    }

    private bool IsEntered(Collider a, Collider b, bool trigger) =>
        _pairIndex.TryGetValue(KeyOf(a, b, trigger), out var pair) && pair.Entered;

    private PairState Pair(Collider a, Collider b, bool trigger)
    {
        var key = KeyOf(a, b, trigger);
        if (_pairIndex.TryGetValue(key, out var pair)) return pair;
        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState(lo, hi);
        pair.Start(lo, hi, trigger, key);
        _pairIndex.Add(key, pair);
        _pairs.Add(pair);
        return pair;
    }

    /// <summary>Marks the pair touching in this step; the first touch of a step gives the contact's values.</summary>
    private void Touch(PairState pair, Collider from, Vector3 point, Vector3 normalTowardsFrom, Vector3 otherRelativeToFrom)
    {
        if (pair.TouchedStep == _step) return;
        pair.TouchedStep = _step;
        var sign = from == pair.A ? 1f : -1f;
        pair.ForA.Point = pair.ForB.Point = point;
        pair.ForA.Normal = normalTowardsFrom * sign;
        pair.ForB.Normal = -normalTowardsFrom * sign;
        pair.ForA.RelativeVelocity = otherRelativeToFrom * sign;
        pair.ForB.RelativeVelocity = -otherRelativeToFrom * sign;
        pair.ForA.OtherRigidbody = pair.B.Body;
        pair.ForB.OtherRigidbody = pair.A.Body;
    }

    private void Dispatch()
    {
        var resets = _resets;
        for (var i = 0; i < _pairs.Count && resets == _resets; i++)
        {
            var pair = _pairs[i];
            var touched = pair.TouchedStep == _step;
            if (touched)
            {
                // A callback earlier in this step may have switched one of them off: its exit comes next step.
                if (pair.A.WorldIndex < 0 || pair.B.WorldIndex < 0) continue;
                var kind = pair.Entered ? Event.Stay : Event.Enter;
                pair.Entered = true;
                Send(pair, kind);
            }
            else if (pair.Entered)
            {
                pair.Entered = false;
                Send(pair, Event.Exit);
            }
        }
        if (resets != _resets) return;
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.TouchedStep == _step || pair.Entered)
            {
                _pairs[kept++] = pair;
                continue;
            }
            _pairIndex.Remove(pair.Key);
            pair.Release();
            _pairPool.Push(pair);
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private enum Event { Enter, Stay, Exit }

    private static void Send(PairState pair, Event kind)
    {
        SendTo(pair.A, pair.B, pair.ForA, pair.IsTrigger, kind);
        SendTo(pair.B, pair.A, pair.ForB, pair.IsTrigger, kind);
    }

    /// <summary>To the behaviours of the collider's object, and of its body's object when that is another.</summary>
    private static void SendTo(Collider self, Collider other, Contact contact, bool trigger, Event kind)
    {
        Deliver(self.SceneObject, other, contact, trigger, kind);
        var body = self.Body;
        if (body is not null && body.IsAlive && body.SceneObject != self.SceneObject) Deliver(body.SceneObject, other, contact, trigger, kind);
    }

    private static void Deliver(SceneObject target, Collider other, Contact contact, bool trigger, Event kind)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Created || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Event.Enter when trigger: b.OnTriggerEnter(other); break;
                    case Event.Stay when trigger: b.OnTriggerStay(other); break;
                    case Event.Exit when trigger: b.OnTriggerExit(other); break;
                    case Event.Enter: b.OnContactEnter(contact); break;
                    case Event.Stay: b.OnContactStay(contact); break;
                    default: b.OnContactExit(contact); break;
                }
            }
            catch (Exception ex)
            {
                Failed(b, (trigger ? "Trigger" : "Contact") + kind, ex);
            }
        }
    }

    private static void Failed(Behaviour b, string callback, Exception ex) => b.SceneObject.Runtime.ReportException(b, callback, ex);

    // ---- ray casts ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var dir)) return false;
        var hitTriggers = HitsTriggers(triggers);
        var best = maxDistance;
        Collider? found = null;
        WorldShape foundShape = default;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            c.UpdateShape();
            if (!CastRay(c.Shape, origin, dir, best, out var distance)) continue;
            best = distance;
            found = c;
            foundShape = c.Shape;
        }
        if (found is null) return false;
        var point = origin + dir * best;
        hit = new RaycastHit(found, point, Geometry.Normal(foundShape, point, 0f), best);
        return true;
    }

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, direction, maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        var hitTriggers = HitsTriggers(triggers);
        var hits = new List<RaycastHit>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            c.UpdateShape();
            if (!CastRay(c.Shape, origin, dir, maxDistance, out var distance)) continue;
            var point = origin + dir * distance;
            var entry = new RaycastHit(c, point, Geometry.Normal(c.Shape, point, 0f), distance);
            var at = hits.Count;
            while (at > 0 && hits[at - 1].Distance > distance) at--;
            hits.Insert(at, entry);
        }
        return hits.ToArray();
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers)
    {
        if (c.IsTrigger && !hitTriggers) return false;
        var layer = c.SceneObject.Layer;
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }

    private static bool CastRay(in WorldShape shape, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0f;
        if (shape.Kind != ShapeKind.Plane)
        {
            var toCenter = shape.Center - origin;
            var along = Vector3.Dot(toCenter, dir);
            if (along < -shape.BoundRadius || toCenter.LengthSquared() - along * along > shape.BoundRadius * shape.BoundRadius) return false;
        }
        // A ray that starts inside a collider does not hit it.
        return Geometry.Cast(shape, origin, dir, maxDistance, 0f, out distance, out var inside) && !inside;
    }

    private static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = Vector3.Zero;
        if (!Vec3.IsFinite(origin) || !Vec3.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error($"[Physics][Raycast]ERROR: refused the ray from {origin} along {direction} (distance {maxDistance})");
            return false;
        }
        var length = direction.Length();
        if (length < 1e-12f || maxDistance < 0f) return false;
        dir = direction / length;
        return true;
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

/// <summary>Two colliders that touch or overlap, from their first step together to the step after their last.</summary>
internal sealed class PairState
{
    private Collider? _a;
    private Collider? _b;

    public PairState(Collider a, Collider b)
    {
        _a = a;
        _b = b;
        ForA = new Contact(a, b);
        ForB = new Contact(b, a);
    }

    public Collider A => _a ?? throw new InvalidOperationException("pair not in use");
    public Collider B => _b ?? throw new InvalidOperationException("pair not in use");
    public bool IsTrigger { get; private set; }
    public long Key { get; private set; }
    public long TouchedStep = -1;
    public bool Entered;
    public readonly Contact ForA;
    public readonly Contact ForB;

    public void Start(Collider a, Collider b, bool trigger, long key)
    {
        _a = a;
        _b = b;
        IsTrigger = trigger;
        Key = key;
        TouchedStep = -1;
        Entered = false;
        ForA.Set(a, b);
        ForB.Set(b, a);
    }

    /// <summary>Back to the pool, holding on to no collider.</summary>
    public void Release()
    {
        _a = _b = null;
        TouchedStep = -1;
        Entered = false;
        ForA.Clear();
        ForB.Clear();
    }
}
