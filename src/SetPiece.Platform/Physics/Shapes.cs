/*
 * Describes colliders as world-space spheres, boxes, capsules and half-spaces, and answers sweep,
 * distance and overlap questions about them. The functions keep no state: a caller fills a
 * WorldShape and passes it in. Moving spheres are swept as points against a shape grown by the
 * sphere's radius, and box work is done in the box's own axes. SphereRelation and BoxRelation give
 * a cheap three-way answer, and trigger detection falls back on the exact Overlap when the answer
 * is 0. The maths relies on unit, mutually perpendicular axes and on non-negative radii and half
 * extents.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Physics;

/// <summary>
/// Most switches below treat the box as their default case, while Bounds treats the plane so. A new
/// kind needs its own case in each, or it will silently be measured as one of these.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Capsule, Plane }

/// <summary>A collider's shape in world space.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which fields count: Center and Radius for a sphere, P0, P1 and Radius for a capsule,
    /// Center, axes and HalfExtents for a box, Center and AxisY for a plane.
    /// </summary>
    public ShapeKind Kind;
    /// <summary>Sphere and box centre, capsule midpoint, a point of the plane.</summary>
    public Vector3 Center;
    /// <summary>Box axes (unit); a plane's normal is <see cref="AxisY"/>.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Half the box's size along AxisX, AxisY and AxisZ. Negative values would break the clamps to
    /// [-h, h] used throughout.
    /// </summary>
    public Vector3 HalfExtents;
    /// <summary>
    /// Radius of a sphere or capsule. The box routines ignore it, so a box has sharp edges.
    /// </summary>
    public float Radius;
    /// <summary>The capsule's inner segment.</summary>
    public Vector3 P0, P1;
    /// <summary>Radius of a sphere round <see cref="Center"/> holding the shape; infinite for planes.</summary>
    public float BoundRadius;

    /// <summary>
    /// Projects the offset from Center on the three axes. With unit, perpendicular axes this
    /// preserves lengths, so radii and cast times mean the same in local space, and FromLocal
    /// undoes it.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Leaves Center out, since a direction has no place; using ToLocal here would add a false
    /// offset.
    /// </summary>
    public readonly Vector3 DirectionToLocal(Vector3 d) =>
        new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 FromLocal(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    public readonly Vector3 DirectionFromLocal(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}

/// <summary>Casts, distances and overlaps of spheres, boxes, capsules and half-spaces.</summary>
internal static class Geometry
{
    /// <summary>
    /// Least squared length of a movement that counts as moving; it keeps the casts from dividing
    /// by almost zero.
    /// </summary>
    private const float Tiny = 1e-20f;

    /// <summary>
    /// The first t in [0, tMax] at which a sphere of radius r moving from o along d touches the shape.
    /// A sphere that already touches it at o gives t = 0 and <paramref name="inside"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Cast(in WorldShape s, Vector3 o, Vector3 d, float tMax, float r, out float t, out bool inside)
    {
        // The moving sphere's radius is added to the shape, so a point can be swept instead: a
        // ball of radius 0.5 against a sphere of radius 1 is a ray against radius 1.5. The time t
        // is in units of d, which need not be a unit vector.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return CastSphere(o, d, tMax, s.Center, s.Radius + r, out t, out inside);
            case ShapeKind.Capsule:
                return CastCapsule(o, d, tMax, s.P0, s.P1, s.Radius + r, out t, out inside);
            case ShapeKind.Plane:
                // The plane is raised along its normal by r, so the sphere's centre meets it when
                // the sphere's surface meets the real one.
                return CastPlane(o, d, tMax, s.AxisY, Vector3.Dot(s.AxisY, s.Center) + r, out t, out inside);
            default:
                return CastBox(s, o, d, tMax, r, out t, out inside);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool CastSphere(Vector3 o, Vector3 d, float tMax, Vector3 c, float radius, out float t, out bool inside)
    {
        var m = o - c;
        // Positive while o is outside. Exact touching counts as inside, whichever way the sphere
        // is moving.
        var cc = Vector3.Dot(m, m) - radius * radius;
        if (cc <= 0f)
        {
            t = 0f;
            inside = true;
            return true;
        }
        inside = false;
        t = 0f;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(m, d);
        // From outside, a point that stands still, moves away or moves at right angles to the
        // centre can't come any closer.
        if (a < Tiny || b >= 0f) return false;
        // Quadratic with the factor 2 taken out of b. From (-5,0,0) along (1,0,0) at radius 1
        // round the origin: cc = 24, b = -5, disc = 25 - 24 = 1, so t = 5 - 1 = 4.
        var disc = b * b - a * cc;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        // Rounding may put a hit right at the start slightly below zero.
        if (t < 0f) t = 0f;
        return t <= tMax;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CastPlane(Vector3 o, Vector3 d, float tMax, Vector3 n, float offset, out float t, out bool inside)
    {
        // Height above the raised plane. Zero or below is inside, however deep, because a plane is
        // a solid half-space.
        var s0 = Vector3.Dot(n, o) - offset;
        if (s0 <= 0f)
        {
            t = 0f;
            inside = true;
            return true;
        }
        inside = false;
        t = 0f;
        var dn = Vector3.Dot(n, d);
        // Level or rising movement never reaches the plane. Past this line dn is negative, so t is
        // positive: height 2 with dn = -4 gives 0.5.
        if (dn >= 0f) return false;
        t = s0 / -dn;
        return t <= tMax;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool CastCapsule(Vector3 o, Vector3 d, float tMax, Vector3 a, Vector3 b, float radius, out float t, out bool inside)
    {
        // Tests the whole capsule, round ends included, so the code below may take it that the
        // start lies outside.
        if (DistanceSqToSegment(o, a, b) <= radius * radius)
        {
            t = 0f;
            inside = true;
            return true;
        }
        inside = false;
        var best = float.PositiveInfinity;
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        // A segment shorter than this has no usable axis; the two end spheres then stand for the
        // whole shape.
        if (lengthSq > 1e-12f)
        {
            var length = MathF.Sqrt(lengthSq);
            var axis = ab / length;
            var ao = o - a;
            // Removing the part along the axis turns the endless cylinder round the segment into a
            // circle, and the side test into a flat ray-circle quadratic.
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var mPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = Vector3.Dot(mPerp, dPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
            // qc > 0 asks for a start outside the endless cylinder. A start within it but outside
            // the capsule lies beyond an end, so just an end sphere can be hit first.
            if (qa > Tiny && qb < 0f && qc > 0f)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // A hit on the endless cylinder counts between the two ends; beyond them the
                    // end spheres decide.
                    var along = Vector3.Dot(ao + d * tc, axis);
                    if (tc >= 0f && along >= 0f && along <= length) best = tc;
                }
            }
        }
        // The earliest of side and end hits wins. The inside results can be dropped because a
        // touching start was returned above.
        if (CastSphere(o, d, tMax, a, radius, out var ta, out _) && ta < best) best = ta;
        if (CastSphere(o, d, tMax, b, radius, out var tb, out _) && tb < best) best = tb;
        // Infinite when nothing was hit, so the comparison below also reports a miss. The side hit
        // has not been checked against tMax before this.
        t = best;
        return best <= tMax;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CastBox(in WorldShape s, Vector3 origin, Vector3 direction, float tMax, float r, out float t, out bool inside)
    {
        var h = s.HalfExtents;
        // Start and direction are turned into the box's axes; t is unchanged by this, so it can be
        // returned as it is.
        var o = s.ToLocal(origin);
        var d = s.DirectionToLocal(direction);
        // The box point nearest the start; it equals o when the centre is within the box, which
        // gives distance 0 and so inside.
        var q = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(o, q) <= r * r)
        {
            t = 0f;
            inside = true;
            return true;
        }
        inside = false;
        t = 0f;
        // The box grown by r with square corners holds the true rounded shape, so missing it is a
        // sure miss, but hitting it near an edge is not yet a sure hit.
        var e = h + new Vector3(r);
        var tmin = 0f;
        var tmax = tMax;
        if (!Slab(o.X, d.X, e.X, ref tmin, ref tmax)) return false;
        if (!Slab(o.Y, d.Y, e.Y, ref tmin, ref tmax)) return false;
        if (!Slab(o.Z, d.Z, e.Z, ref tmin, ref tmax)) return false;
        // Counts the axes on which the entry point lies beyond the ungrown box. With h = 1 and r =
        // 0.5, (1.5, 0.2, 0) is over a face and exact, while (1.5, 1.3, 0) is beside an edge and
        // 0.58 away from it, so not yet touching.
        var p = o + d * tmin;
        var outside = 0;
        if (MathF.Abs(p.X) > h.X) outside++;
        if (MathF.Abs(p.Y) > h.Y) outside++;
        if (MathF.Abs(p.Z) > h.Z) outside++;
        if (outside <= 1 || r <= 0f)
        {
            t = tmin;
            return true;
        }
        // Entered the expanded box beside an edge or a corner: the rounded edges decide.
        var best = float.PositiveInfinity;
        // Three directions times four sign pairs give the twelve edges, each cast as a capsule of
        // radius r. A path that slips from beside an edge to over a face within reach must cross
        // that edge's capsule, so the faces need no second test.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var signs = 0; signs < 4; signs++)
            {
                // Bit 0 picks the side on the first remaining axis, bit 1 on the second: signs = 2
                // on axis 0 gives the edge at -h.Y, +h.Z.
                var s1 = (signs & 1) == 0 ? -1f : 1f;
                var s2 = (signs & 2) == 0 ? -1f : 1f;
                Vector3 a, b;
                switch (axis)
                {
                    case 0:
                        a = new Vector3(-h.X, s1 * h.Y, s2 * h.Z);
                        b = new Vector3(h.X, s1 * h.Y, s2 * h.Z);
                        break;
                    case 1:
                        a = new Vector3(s1 * h.X, -h.Y, s2 * h.Z);
                        b = new Vector3(s1 * h.X, h.Y, s2 * h.Z);
                        break;
                    default:
                        a = new Vector3(s1 * h.X, s2 * h.Y, -h.Z);
                        b = new Vector3(s1 * h.X, s2 * h.Y, h.Z);
                        break;
                }
                if (CastCapsule(o, d, tMax, a, b, r, out var te, out _) && te < best) best = te;
            }
        }
        t = best;
        return best <= tMax;
    }

    /// <summary>
    /// Narrows [tmin, tmax] to the times when the coordinate o + d·t lies in [-e, e], and returns
    /// false once nothing is left. With o = -3, d = 2, e = 1 the coordinate is inside from t = 1 to
    /// t = 2. Calls for the three axes share one interval, so they combine to the time inside the
    /// whole box.
    /// </summary>
    private static bool Slab(float o, float d, float e, ref float tmin, ref float tmax)
    {
        // Movement along the slab can't enter or leave it: the interval stays, and the start alone
        // decides.
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(o) <= e;
        var inv = 1f / d;
        var t1 = (-e - o) * inv;
        var t2 = (e - o) * inv;
        // A negative d meets the far side first, so the times are put in order.
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>The outward normal at the place where a sphere of radius r centred at p touches the shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Normal(in WorldShape s, Vector3 p, float r)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return SafeNormal(p - s.Center, Vector3.UnitY);
            case ShapeKind.Capsule:
                // A point on the axis has no direction away from it, so any sideways direction
                // serves.
                return SafeNormal(p - ClosestOnSegment(p, s.P0, s.P1), Perpendicular(s.P1 - s.P0));
            case ShapeKind.Plane:
                return s.AxisY;
            default:
            {
                var l = s.ToLocal(p);
                var h = s.HalfExtents;
                var diff = l - Vector3.Clamp(l, -h, h);
                // At a true contact the offset from the box is about r long. It is used when
                // longer than r/4 (0.0625 is 1/4 squared); a shorter one means the centre is in or
                // almost in the box, where its direction is unreliable, so the nearest face is
                // used.
                if (r > 0f && diff.LengthSquared() > 0.0625f * r * r) return Vector3.Normalize(s.DirectionFromLocal(diff));
                return FaceNormal(s, l);
            }
        }
    }

    /// <summary>The normal of the box face nearest to the local point <paramref name="l"/>.</summary>
    private static Vector3 FaceNormal(in WorldShape s, Vector3 l)
    {
        // The largest value of |l| - h marks the face least deep, or farthest exceeded. With h =
        // (1,2,1) and l = (0.9,0.5,0.2) these are -0.1, -1.5 and -0.8, so X wins. Ties go to X,
        // then Y.
        var h = s.HalfExtents;
        var dx = MathF.Abs(l.X) - h.X;
        var dy = MathF.Abs(l.Y) - h.Y;
        var dz = MathF.Abs(l.Z) - h.Z;
        if (dx >= dy && dx >= dz) return l.X >= 0f ? s.AxisX : -s.AxisX;
        if (dy >= dz) return l.Y >= 0f ? s.AxisY : -s.AxisY;
        return l.Z >= 0f ? s.AxisZ : -s.AxisZ;
    }

    /// <summary>
    /// Signed distance from p to the shape's surface (negative inside), the nearest surface point and the
    /// outward normal there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SignedDistance(in WorldShape s, Vector3 p, out Vector3 closest, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                // At the exact centre the normal falls back to world up, which keeps the closest
                // point on the surface and the distance at -Radius.
                normal = SafeNormal(p - s.Center, Vector3.UnitY);
                closest = s.Center + normal * s.Radius;
                return Vector3.Distance(p, s.Center) - s.Radius;
            }
            case ShapeKind.Capsule:
            {
                var onAxis = ClosestOnSegment(p, s.P0, s.P1);
                normal = SafeNormal(p - onAxis, Perpendicular(s.P1 - s.P0));
                closest = onAxis + normal * s.Radius;
                return Vector3.Distance(p, onAxis) - s.Radius;
            }
            case ShapeKind.Plane:
            {
                normal = s.AxisY;
                // Relies on a unit normal. Everything below the plane gets a negative distance,
                // since the plane is solid underneath.
                var distance = Vector3.Dot(normal, p - s.Center);
                closest = p - normal * distance;
                return distance;
            }
            default:
            {
                var h = s.HalfExtents;
                var l = s.ToLocal(p);
                var q = Vector3.Clamp(l, -h, h);
                var diff = l - q;
                var lengthSq = diff.LengthSquared();
                // Outside the box the clamped point is the nearest one. A point right on the
                // surface has no offset and goes on to the face search, with depth 0.
                if (lengthSq > 0f)
                {
                    var length = MathF.Sqrt(lengthSq);
                    normal = s.DirectionFromLocal(diff / length);
                    closest = s.FromLocal(q);
                    return length;
                }
                // Depth below each pair of faces; the least is the shortest way out. With h =
                // (1,1,1) and l = (0.7,0,-0.9) the depths are 0.3, 1 and 0.1, so the normal is
                // -AxisZ and the result -0.1.
                var dx = h.X - MathF.Abs(l.X);
                var dy = h.Y - MathF.Abs(l.Y);
                var dz = h.Z - MathF.Abs(l.Z);
                float depth;
                if (dx <= dy && dx <= dz)
                {
                    depth = dx;
                    normal = l.X >= 0f ? s.AxisX : -s.AxisX;
                }
                else if (dy <= dz)
                {
                    depth = dy;
                    normal = l.Y >= 0f ? s.AxisY : -s.AxisY;
                }
                else
                {
                    depth = dz;
                    normal = l.Z >= 0f ? s.AxisZ : -s.AxisZ;
                }
                closest = p + normal * depth;
                return -depth;
            }
        }
    }

    /// <summary>
    /// Where a ball (a shape's bounding sphere) lies against the shape: −1 wholly apart, 1 wholly inside, 0 either.
    /// Settles most trigger tests before the other shape is worked out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int SphereRelation(in WorldShape s, Vector3 c, float r)
    {
        // Trigger detection takes 1 as an overlap and -1 as none without testing further, so a
        // doubtful case must give 0. Touching from outside gives 0.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = Vector3.Distance(c, s.Center);
                // With Radius 5 and r 1, a distance of 6.5 gives -1, 5 gives 0 and 3 gives 1.
                return d > s.Radius + r ? -1 : d + r <= s.Radius ? 1 : 0;
            }
            case ShapeKind.Capsule:
            {
                var d = MathF.Sqrt(DistanceSqToSegment(c, s.P0, s.P1));
                return d > s.Radius + r ? -1 : d + r <= s.Radius ? 1 : 0;
            }
            case ShapeKind.Plane:
            {
                var d = Vector3.Dot(s.AxisY, c - s.Center);
                // Height of the ball's centre over the plane; the ball is wholly inside once its
                // top is level with the surface, at d = -r.
                return d > r ? -1 : d <= -r ? 1 : 0;
            }
            default:
            {
                var h = s.HalfExtents;
                var l = s.ToLocal(c);
                // The ball is inside when its centre's distance plus r fits on all three axes.
                // Apartness is measured to the nearest box point instead, so corners count as
                // sharp, not as a box grown by r.
                var a = Vector3.Abs(l) + new Vector3(r);
                if (a.X <= h.X && a.Y <= h.Y && a.Z <= h.Z) return 1;
                return LocalBoxDistanceSq(l, h) > r * r ? -1 : 0;
            }
        }
    }

    /// <summary>Whether the segment from a to b comes within <paramref name="grow"/> of the box (on each of its axes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool SegmentNearBox(in WorldShape box, Vector3 a, Vector3 b, float grow)
    {
        // The direction is the whole segment, so t runs from 0 to 1. The grown box keeps square
        // corners, so a point 0.9 past a corner on all three axes passes with grow = 1 though it
        // is 1.56 away: this is a coarse filter.
        var o = box.ToLocal(a);
        var d = box.DirectionToLocal(b - a);
        var e = box.HalfExtents + new Vector3(grow);
        var tmin = 0f;
        var tmax = 1f;
        return Slab(o.X, d.X, e.X, ref tmin, ref tmax) && Slab(o.Y, d.Y, e.Y, ref tmin, ref tmax) && Slab(o.Z, d.Z, e.Z, ref tmin, ref tmax);
    }

    /// <summary>The axis-aligned box round the shape (infinite for a plane).</summary>
    public static void Bounds(in WorldShape s, out Vector3 min, out Vector3 max)
    {
        Vector3 half;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                half = new Vector3(s.Radius);
                break;
            case ShapeKind.Capsule:
                // Built from the segment's ends and the radius; Center isn't needed.
                min = Vector3.Min(s.P0, s.P1) - new Vector3(s.Radius);
                max = Vector3.Max(s.P0, s.P1) + new Vector3(s.Radius);
                return;
            case ShapeKind.Box:
                // Each world axis takes the sum of what the three turned half extents reach along
                // it. A cube of half size 1 turned 45° about Z reaches 0.707 + 0.707 = 1.41 along
                // X and Y.
                half = Vector3.Abs(s.AxisX) * s.HalfExtents.X + Vector3.Abs(s.AxisY) * s.HalfExtents.Y + Vector3.Abs(s.AxisZ) * s.HalfExtents.Z;
                break;
            default:
                half = new Vector3(float.PositiveInfinity);
                break;
        }
        min = s.Center - half;
        max = s.Center + half;
    }

    /// <summary>
    /// Where the box <paramref name="inner"/> lies against the shape: −1 apart along one of a box's axes, 1 wholly
    /// inside, 0 either (the edge axes are not tried: 0 may be apart). Other shapes go by the box's bounding ball.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int BoxRelation(in WorldShape outer, in WorldShape inner)
    {
        // The inner shape's kind isn't checked: with an outer box, its axes and half extents are
        // read as a box's.
        if (outer.Kind != ShapeKind.Box) return SphereRelation(outer, inner.Center, inner.BoundRadius);
        var d = inner.Center - outer.Center;
        var h = inner.HalfExtents;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            // Just the outer box's three axes are tried, so boxes parted along an axis of the
            // inner one alone give 0.
            var axis = Axis(outer, i);
            var away = MathF.Abs(Vector3.Dot(d, axis));
            // How far the inner box reaches from its centre along this axis. With half = 5 and
            // away = 3, a spread of 1 fits (4), while 2.5 sticks out (5.5) and rules out 1.
            var spread = h.X * MathF.Abs(Vector3.Dot(inner.AxisX, axis)) + h.Y * MathF.Abs(Vector3.Dot(inner.AxisY, axis))
                + h.Z * MathF.Abs(Vector3.Dot(inner.AxisZ, axis));
            var half = Component(outer.HalfExtents, i);
            if (away - spread > half) return -1;
            inside &= away + spread <= half;
        }
        return inside ? 1 : 0;
    }

    /// <summary>Whether two shapes overlap (two planes never do).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Planes go first because the later tests, LowestAlong included, would measure a plane as
        // a box. The other shape overlaps the half-space when its lowest point is at or below the
        // surface.
        if (a.Kind == ShapeKind.Plane) return b.Kind != ShapeKind.Plane && LowestAlong(b, a.AxisY) <= Vector3.Dot(a.AxisY, a.Center);
        if (b.Kind == ShapeKind.Plane) return LowestAlong(a, b.AxisY) <= Vector3.Dot(b.AxisY, b.Center);
        // A centre inside the other shape has a negative distance, so it passes too.
        if (a.Kind == ShapeKind.Sphere) return SignedDistance(b, a.Center, out _, out _) <= a.Radius;
        if (b.Kind == ShapeKind.Sphere) return SignedDistance(a, b.Center, out _, out _) <= b.Radius;
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            var reach = a.Radius + b.Radius;
            return SegmentSegmentDistanceSq(a.P0, a.P1, b.P0, b.P1) <= reach * reach;
        }
        if (a.Kind == ShapeKind.Capsule) return CapsuleBoxOverlap(b, a.P0, a.P1, a.Radius);
        if (b.Kind == ShapeKind.Capsule) return CapsuleBoxOverlap(a, b.P0, b.P1, b.Radius);
        return BoxesOverlap(a, b);
    }

    /// <summary>The least value of dot(n, x) over the shape.</summary>
    private static float LowestAlong(in WorldShape s, Vector3 n)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return Vector3.Dot(n, s.Center) - s.Radius;
            case ShapeKind.Capsule:
                return MathF.Min(Vector3.Dot(n, s.P0), Vector3.Dot(n, s.P1)) - s.Radius;
            default:
                // A box reaches down from its centre by each half extent times how far that axis
                // leans along n, whichever way it points. An upright cube of half size 1 centred
                // at height 3 gives 2.
                return Vector3.Dot(n, s.Center)
                    - s.HalfExtents.X * MathF.Abs(Vector3.Dot(n, s.AxisX))
                    - s.HalfExtents.Y * MathF.Abs(Vector3.Dot(n, s.AxisY))
                    - s.HalfExtents.Z * MathF.Abs(Vector3.Dot(n, s.AxisZ));
        }
    }

    /// <summary>Whether a capsule (segment a–b, radius r) and a box overlap.</summary>
    private static bool CapsuleBoxOverlap(in WorldShape box, Vector3 a, Vector3 b, float r)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.HalfExtents;
        // Apart along one of the box's axes: no overlap.
        if (MathF.Min(la.X, lb.X) - r > h.X || MathF.Max(la.X, lb.X) + r < -h.X) return false;
        if (MathF.Min(la.Y, lb.Y) - r > h.Y || MathF.Max(la.Y, lb.Y) + r < -h.Y) return false;
        if (MathF.Min(la.Z, lb.Z) - r > h.Z || MathF.Max(la.Z, lb.Z) + r < -h.Z) return false;
        var rr = r * r;
        // Either end within r settles it, before the costlier search along the segment.
        if (LocalBoxDistanceSq(la, h) <= rr || LocalBoxDistanceSq(lb, h) <= rr) return true;
        // The distance to a box is convex along the segment: narrow down on its least.
        float lo = 0f, hi = 1f;
        var ab = lb - la;
        // Each round drops a third of the range, so 24 rounds leave about 0.00006 of the segment.
        // The first sample within r ends the search early.
        for (var i = 0; i < 24; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            var d1 = LocalBoxDistanceSq(la + ab * m1, h);
            if (d1 <= rr) return true;
            // The distance falls and then rises along the segment, so its least can't lie beyond
            // the larger of the two samples, and that outer third can go.
            if (d1 <= LocalBoxDistanceSq(la + ab * m2, h)) hi = m2;
            else lo = m1;
        }
        return LocalBoxDistanceSq(la + ab * (0.5f * (lo + hi)), h) <= rr;
    }

    private static float LocalBoxDistanceSq(Vector3 l, Vector3 h) => Vector3.DistanceSquared(l, Vector3.Clamp(l, -h, h));

    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        // Separating axes: three faces of each box and the nine edge crossings.
        Span<float> rot = stackalloc float[9];
        Span<float> absRot = stackalloc float[9];
        var ah = a.HalfExtents;
        var bh = b.HalfExtents;
        for (var i = 0; i < 3; i++)
        {
            var ai = Axis(a, i);
            for (var j = 0; j < 3; j++)
            {
                rot[i * 3 + j] = Vector3.Dot(ai, Axis(b, j));
                // When two edges are nearly parallel their cross product almost vanishes and
                // rounding alone could look like a gap. The small extra widens the reaches, so
                // such doubt leans towards overlap.
                absRot[i * 3 + j] = MathF.Abs(rot[i * 3 + j]) + 1e-6f;
            }
        }
        var tw = b.Center - a.Center;
        // The offset between centres in a's axes, the frame in which all fifteen tests below are
        // done.
        var t = new Vector3(Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ));
        for (var i = 0; i < 3; i++)
        {
            var ra = Component(ah, i);
            var rb = bh.X * absRot[i * 3] + bh.Y * absRot[i * 3 + 1] + bh.Z * absRot[i * 3 + 2];
            if (MathF.Abs(Component(t, i)) > ra + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ah.X * absRot[j] + ah.Y * absRot[3 + j] + ah.Z * absRot[6 + j];
            var rb = Component(bh, j);
            // Column j of rot holds b's axis j in a's frame, so this is the offset along that
            // axis.
            var tj = t.X * rot[j] + t.Y * rot[3 + j] + t.Z * rot[6 + j];
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis here is a's axis i crossed with b's axis j, written out through the
                // other two indices. It isn't normalised, which is harmless since both sides of
                // the comparison scale with its length. For i = j = 0 the offset is t.Z·rot[3] -
                // t.Y·rot[6].
                var ra = Component(ah, i1) * absRot[i2 * 3 + j] + Component(ah, i2) * absRot[i1 * 3 + j];
                var rb = Component(bh, j1) * absRot[i * 3 + j2] + Component(bh, j2) * absRot[i * 3 + j1];
                var tl = Component(t, i2) * rot[i1 * 3 + j] - Component(t, i1) * rot[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        // Two boxes that no face or edge-crossing axis parts must overlap, as both are convex.
        return true;
    }

    private static Vector3 Axis(in WorldShape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        if (lengthSq < 1e-12f) return a;
        // The clamp keeps the point on the segment: from (0,0,0) to (2,0,0), p = (3,1,0) gives 6/4
        // = 1.5, held to 1, so the far end.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Squared, so callers compare with a squared radius and save the root.
    /// </summary>
    public static float DistanceSqToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>
    /// Finds the nearest points p1 + d1·s and p2 + d2·t with s and t in [0, 1]. Segments of almost
    /// no length are handled as points first, because the general formulas divide by a and e.
    /// </summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Near-zero denom means parallel segments, where many pairs are equally near; s =
                // 0 is a valid start, and t is then fitted to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its range it is held at the end, and s must be worked out again
                // for that end. From (0,0,0)-(4,0,0) to (6,1,0)-(6,3,0), t = -0.5 becomes 0, s =
                // 1.5 is held to 1, and the squared distance is 4 + 1 = 5.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var lengthSq = v.LengthSquared();
        // The fallback is returned as given, so it must already be a unit vector. It is used for
        // lengths up to 1e-7.
        return lengthSq > 1e-14f ? v / MathF.Sqrt(lengthSq) : fallback;
    }

    private static Vector3 Perpendicular(Vector3 axis)
    {
        // Crossing with world up fails for an axis that is nearly upright, so within about 26° of
        // vertical X is used instead.
        var other = MathF.Abs(axis.Y) < 0.9f * axis.Length() ? Vector3.UnitY : Vector3.UnitX;
        var p = Vector3.Cross(axis, other);
        // An axis of no length, as in a capsule shrunk to a ball, has no perpendicular; world up
        // stands in.
        return p.LengthSquared() > 1e-14f ? Vector3.Normalize(p) : Vector3.UnitY;
    }
}
