/*
 * Answers ray queries by walking the world's whole collider list, without the broad phase's
 * candidates. Raycast keeps the nearest hit, RaycastAll a list sorted by distance. Both first have
 * CheckRay validate and normalise the ray, then for each collider filter with Accepts, refresh its
 * shape and test it with CastRay.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

public sealed partial class PhysicsWorld
{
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
            // Must precede the cast, which reads the shape as it stands.
            c.UpdateShape();
            // The best distance so far is also the cast's limit: after a hit at 12, later
            // colliders are tested only up to 12.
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
            // Searched from the back with a strict comparison, so equal distances keep collider
            // order. With 2 and 5 in the list, 3 goes between them and another 5 goes last.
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
        // The range check matters because C# takes an int's shift count modulo 32: layer 33 would
        // otherwise test the bit of layer 1.
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }

    private static bool CastRay(in WorldShape shape, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0f;
        if (shape.Kind != ShapeKind.Plane)
        {
            var toCenter = shape.Center - origin;
            var along = Vector3.Dot(toCenter, dir);
            // Cheap rejection by the bounding sphere: wholly behind the origin, or too far off the
            // line. For a centre at (3, 4, 0) from the origin and dir (1, 0, 0), along is 3 and 25
            // - 9 = 16, so a radius below 4 misses. This holds only for a unit dir.
            if (along < -shape.BoundRadius || toCenter.LengthSquared() - along * along > shape.BoundRadius * shape.BoundRadius) return false;
        }
        // A ray that starts inside a collider does not hit it.
        return Geometry.Cast(shape, origin, dir, maxDistance, 0f, out distance, out var inside) && !inside;
    }

    private static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = Vector3.Zero;
        // Only NaN is refused as a distance; infinity is the default and means no limit.
        if (!Vec3.IsFinite(origin) || !Vec3.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error($"[Physics][Raycast]ERROR: refused the ray from {origin} along {direction} (distance {maxDistance})");
            return false;
        }
        var length = direction.Length();
        // A direction too short to normalise or a negative distance is a plain miss, without a log
        // entry.
        if (length < 1e-12f || maxDistance < 0f) return false;
        // At unit length, distances along the ray are world units, whatever length the caller
        // passed.
        dir = direction / length;
        return true;
    }
}
