/*
 * Moves the dynamic balls through one physics step and works out the impulses of what they hit.
 * StepBody runs first for each dynamic body: it integrates velocity, sweeps the ball from hit to
 * hit, pushes it out of overlaps, then tests the travelled path against triggers and commits the
 * result. TouchBodies then takes the bodies in pairs and needs the StepStart and shape centre that
 * StepBody left behind. Contacts go to Touch as they are found. The _candidates buffer and the
 * _segments array are shared scratch space, refilled by each gather and each body.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Position and velocities live in locals until Commit, so a refused result leaves the
    /// transform and velocities as they were. A body without a sphere takes the short way out: it
    /// moves freely and touches nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StepBody(Rigidbody b, float dt)
    {
        var t = b.Transform;
        var origin = t.Position;
        var gravity = b.UseGravity ? _gravity : Vector3.Zero;
        var sphere = b.Sphere;
        if (sphere is not null)
        {
            sphere.UpdateShape();
            // TouchBodies rebuilds the ball's motion over the step from this centre, so it has to
            // be stored before anything moves.
            b.StepStart = sphere.Shape.Center;
        }
        // Pending velocity changes count in full, accelerations are scaled by the step. The
        // position later uses this new velocity, not the old one.
        var v = b.Velocity + b.PendingDeltaV + (b.PendingAcceleration + gravity) * dt;
        var w = b.AngularVelocity + b.PendingDeltaW + b.PendingAngularAcceleration * dt;
        // Cleared before the check below, so a non-finite request is dropped with its step and
        // does not come back in the next.
        b.ClearPending();
        // Dividing by 1 + drag * dt slows without turning the velocity round, however large the
        // drag: drag 1 over 0.02 s keeps about 0.98, drag 100 a third.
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
        // A solid ball's 2/5 m r²: mass 1 and radius 0.5 give 0.1. The floor keeps the divisions
        // by inertia finite for a tiny ball.
        var inertia = MathF.Max(0.4f * mass * r * r, 1e-9f);
        var segments = 0;

        var remaining = dt;
        // Each pass runs to the first hit and spends that part of the time; the next goes on with
        // the velocity Resolve left. A hit at fraction 0 spends nothing, so the cap is what ends a
        // ball wedged between colliders; time left after the last pass is dropped.
        for (var sweep = 0; sweep < MaxSweeps && remaining > 0f; sweep++)
        {
            var best = 1f;
            Collider? hit = null;
            var hitNormal = Vector3.Zero;
            GatherSolids(c, c + v * remaining, r + ContactOffset + Skin, remaining);
            for (var i = 0; i < _candidates.Count; i++)
            {
                var k = _candidates[i];
                var vk = k.StepVelocity;
                // Shapes already stand where they end the step, so the collider is held there and
                // its motion is given to the ball instead. A wall coming at 2 m/s with 0.02 s left
                // shifts the start 0.04 m along the wall's way, and the relative motion takes it
                // back for a still ball.
                var start = c + vk * remaining;
                var motion = (v - vk) * remaining;
                if (k.Shape.Kind != ShapeKind.Plane)
                {
                    var reach = k.Shape.BoundRadius + r + ContactOffset;
                    if (Geometry.DistanceSqToSegment(k.Shape.Center, start, start + motion) > reach * reach) continue;
                }
                // Passing best as the limit makes each accepted hit shorten the search, so the
                // last one accepted is the earliest.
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
            var relative = Resolve(ref v, ref w, hit.StepVelocity, offset - hitNormal * r, hitNormal, mass, inertia,
                sphere.EffectiveMaterial, hit.EffectiveMaterial);
            Touch(Pair(sphere, hit, trigger: false), sphere, c - hitNormal * r, hitNormal, relative);
            remaining -= tau;
        }

        // Resting contacts, and overlaps a moving collider pushed the ball into.
        var before = c;
        // The second pass runs only if the first pushed the ball, as leaving one collider can
        // press it into another. It corrects overlaps only; near contacts are reported in the
        // first.
        var pushed = true;
        for (var pass = 0; pass < 2 && pushed; pass++)
        {
            pushed = false;
            // The ball ends on the last sweep's segment (or a skin off it): its candidates hold what is near.
            if (pass > 0) GatherSolids(c, c, r + ContactOffset, 0f);
            for (var i = 0; i < _candidates.Count; i++)
            {
                var k = _candidates[i];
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
                    // Moves out by the depth plus the skin: a gap of -0.01 moves the ball 0.01005
                    // along the normal.
                    c += n * (Skin - gap);
                    var relative = Resolve(ref v, ref w, k.StepVelocity, offset - n * r, n, mass, inertia,
                        sphere.EffectiveMaterial, k.EffectiveMaterial);
                    Touch(Pair(sphere, k, trigger: false), sphere, point, n, relative);
                    // Pushed out: what lies near the new place, after this one, is tested from there.
                    var at = k.WorldIndex;
                    GatherSolids(c, c, r + ContactOffset, 0f);
                    // Relies on candidates in rising WorldIndex. After a push out of index 5 with
                    // candidates 2, 5 and 9, i stops at 1 and the loop goes on with 9, so no
                    // collider is handled twice in a pass and the loop must end.
                    i = -1;
                    while (i + 1 < _candidates.Count && _candidates[i + 1].WorldIndex <= at) i++;
                }
                else if (pass == 0 && (gap <= TouchDistance || IsEntered(sphere, k, trigger: false)))
                {
                    // No impulse here: the ball is only near. The value has the same sense as
                    // Resolve's result, the collider's velocity less that of the ball's surface.
                    var relative = k.StepVelocity - (v + Vector3.Cross(w, offset - n * r));
                    Touch(Pair(sphere, k, trigger: false), sphere, point, n, relative);
                }
            }
        }
        // The push-out counts as travel too, so triggers it crosses are seen. With no sweep made,
        // a zero-length segment still lets the ball's place be tested.
        if (segments == 0 || c != before) AddSegment(ref segments, before, c);

        // This refills _candidates, so the solids gathered above are gone from here on.
        GatherTriggers(segments, r);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var k = _candidates[i];
            if (k.Body == b) continue;
            // The path is tested piece by piece, not just its end, so a ball that bounces in and
            // out of a trigger within one step still touches it. The first piece that meets it is
            // enough.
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
            // Written directly because TouchBodies reads the centre without calling UpdateShape.
            sphere.Shape.Center = c;
        }
    }

    private void AddSegment(ref int count, Vector3 from, Vector3 to)
    {
        // A segment takes two slots, so the array holds MaxSweeps + 2 = 10, while a step adds at
        // most one for each of 8 sweeps and one for the push-out.
        if (count * 2 + 1 >= _segments.Length) return;
        _segments[count * 2] = from;
        _segments[count * 2 + 1] = to;
        count++;
    }

    /// <summary>
    /// Checks everything before the first write, so false means that neither transform nor
    /// velocities changed. The turn is multiplied on the left, about the world axis of w; below the
    /// threshold the rotation is not written, which also avoids dividing by a zero speed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 Resolve(ref Vector3 v, ref Vector3 w, Vector3 vk, Vector3 arm, Vector3 n, float mass, float inertia,
        PhysicMaterial own, PhysicMaterial other)
    {
        var relative = v + Vector3.Cross(w, arm) - vk;
        var vn = Vector3.Dot(relative, n);
        // Already separating: an impulse now would pull the ball back, so the velocities stay.
        if (vn >= 0f) return -relative;
        var e = Restitution(vn, own, other);
        var armN = Vector3.Cross(arm, n);
        // With the arm along the normal the spin term is zero: mass 2, closing at 3 with e = 0.5,
        // gives 1.5 * 3 / 0.5 = 9, which turns -3 into +1.5.
        var jn = -(1f + e) * vn / (1f / mass + armN.LengthSquared() / inertia);
        v += n * (jn / mass);
        w += Vector3.Cross(arm, n * jn) / inertia;

        // Measured again after the normal impulse, which may have changed the spin, and stripped
        // of its normal part so that friction acts along the surface only.
        var slip = v + Vector3.Cross(w, arm) - vk;
        slip -= n * Vector3.Dot(slip, n);
        var slipSpeed = slip.Length();
        if (slipSpeed > 1e-7f)
        {
            var dir = slip / slipSpeed;
            var armT = Vector3.Cross(arm, dir);
            // The impulse that would stop the slip entirely. For a centred solid ball the divisor
            // is 3.5 / mass, so mass 1 slipping at 3.5 needs 1.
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
        // With jn = 10, static 0.6 and dynamic 0.4, a jt of 5 holds as it is under 6, while 8
        // drops to 4. The Min matters when dynamic friction exceeds static: friction may stop the
        // slip but not reverse it.
        if (jt > PhysicMaterial.Combine(a.StaticFriction, a.FrictionCombine, b.StaticFriction, b.FrictionCombine) * jn)
            jt = MathF.Min(jt, PhysicMaterial.Combine(a.DynamicFriction, a.FrictionCombine, b.DynamicFriction, b.FrictionCombine) * jn);
        return jt;
    }

    /// <summary>
    /// Runs once for each pair after all bodies have stepped, and changes both bodies, so later
    /// pairs start from what earlier ones left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TouchBodies(Rigidbody a, Rigidbody b, float dt)
    {
        var sa = a.Sphere;
        var sb = b.Sphere;
        if (sa is null || sb is null) return;
        var reach = sa.Shape.Radius + sb.Shape.Radius;
        var pa = sa.Shape.Center;
        var pb = sb.Shape.Center;
        var relStart = a.StepStart - b.StepStart;
        // The motion of a as seen from b, taking both paths as straight from start to end. The
        // pair then becomes a point cast against one sphere of the summed radii at the origin.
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
            // The velocities are already the exchanged ones: a hit at f = 0.25 of a 0.02 s step
            // carries both on for 0.015 s.
            pa = ma + a.Velocity * rest + n * Skin;
            pb = mb + b.Velocity * rest - n * Skin;
            hit = true;
        }
        var between = pa - pb;
        var distance = between.Length();
        // Centres that coincide give no direction, so the normal found before, or straight up,
        // stays.
        if (distance > 1e-6f) n = between / distance;
        var gap = distance - reach;
        if (gap < 0f)
        {
            // The lighter ball gives way more: with masses 1 for a and 3 for b, a takes 0.75 of
            // the overlap and b 0.25.
            var share = b.Mass / (a.Mass + b.Mass);
            pa += n * (-gap * share + Skin);
            pb -= n * (-gap * (1f - share) + Skin);
            var r2 = ImpulseBetween(a, sa, b, sb, n);
            // After a hit during the step, the report keeps that first approach velocity, not what
            // is left of it after the exchange.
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

    /// <summary>
    /// Shifts the transform by as much as the centre, which keeps the sphere's offset from its
    /// body.
    /// </summary>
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
        // Both arms lie along the normal, so the normal impulse turns neither ball and jn below
        // needs no inertia term.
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
        // Two balls of mass 1 closing at 2 without bounce get 2 / 2 = 1, so each changes by 1 and
        // the closing speed is gone.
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
            // Equal and opposite on the two balls, so friction leaves their total momentum
            // unchanged.
            va -= dir * (jt / ma);
            wa -= Vector3.Cross(armA, dir * jt) / ia;
            vb += dir * (jt / mb);
            wb += Vector3.Cross(armB, dir * jt) / ib;
        }
        // Stored at once, as TouchBodies reads the bodies' velocities right after the call.
        a.SetVelocities(va, wa);
        b.SetVelocities(vb, wb);
        return -relative;
    }
}
