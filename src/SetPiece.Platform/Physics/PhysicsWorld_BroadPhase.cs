using System.Numerics;
using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Physics;

/// <summary>
/// The broad phase: which colliders a ball's sweep, its resting test or a trigger may reach. Colliders without a
/// body come from the trees, kinematic bodies are tested by their bounds before their colliders. The candidates
/// are a superset of what the exact tests keep, in the world's collider order, so results do not depend on it.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The bounds are worked out apart from the shapes: a little room for rounding.
    private static float Slack(float reach) => reach * 1.0001f + 1e-5f;

    /// <summary>Solids a ball of the grown radius may touch moving from a to b; a collider's own motion over <paramref name="remaining"/> widens it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherSolids(Vector3 a, Vector3 b, float grow, float remaining)
    {
        _candidates.Clear();
        var stamp = ++_queryStamp;
        AddAll(_solidPlanes);
        _solidTree.QuerySegment(a, b, Slack(grow + _staticSpeed * remaining), _candidates, stamp);
        foreach (var unit in _units)
        {
            if (!unit.HasSolids) continue;
            var widen = grow + unit.MaxSpeed() * remaining;
            var reach = Slack(unit.BoundRadius + widen);
            if (Geometry.DistanceSqToSegment(unit.BoundCenter, a, b) > reach * reach) continue;
            if (float.IsFinite(unit.BoundRadius) && !Geometry.SegmentNearBox(unit.BoundBox(), a, b, Slack(widen))) continue;
            foreach (var part in unit.Parts)
            {
                if (part.IsTrigger) continue;
                part.EnsurePlaced();
                var partReach = Slack(part.StepBound + grow + part.StepVelocity.Length() * remaining);
                if (Geometry.DistanceSqToSegment(part.StepCenter, a, b) > partReach * partReach) continue;
                part.EnsureShape();
                _candidates.Add(part);
            }
        }
        SortCandidates();
    }

    /// <summary>Triggers a ball of radius r may pass along the step's segments.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherTriggers(int segments, float r)
    {
        _candidates.Clear();
        var stamp = ++_queryStamp;
        AddAll(_triggerPlanes);
        for (var s = 0; s < segments; s++)
        {
            var from = _segments[s * 2];
            var to = _segments[s * 2 + 1];
            _triggerTree.QuerySegment(from, to, Slack(r), _candidates, stamp);
            foreach (var unit in _units)
            {
                if (!unit.HasTriggers) continue;
                var reach = Slack(unit.BoundRadius + r);
                if (Geometry.DistanceSqToSegment(unit.BoundCenter, from, to) > reach * reach) continue;
                if (float.IsFinite(unit.BoundRadius) && !Geometry.SegmentNearBox(unit.BoundBox(), from, to, Slack(r))) continue;
                foreach (var part in unit.Parts)
                {
                    if (!part.IsTrigger || part.QueryStamp == stamp) continue;
                    part.EnsurePlaced();
                    var partReach = Slack(part.StepBound + r);
                    if (Geometry.DistanceSqToSegment(part.StepCenter, from, to) > partReach * partReach) continue;
                    part.QueryStamp = stamp;
                    part.EnsureShape();
                    _candidates.Add(part);
                }
            }
        }
        foreach (var c in _onDynamic)
        {
            if (c.IsTrigger) _candidates.Add(c);
        }
        SortCandidates();
    }

    /// <summary>
    /// Solids that may overlap the trigger: those on kinematic bodies, and when the trigger has a body, all. Parts of a
    /// body wholly inside the trigger are marked with the world's latest stamp: they overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherForTrigger(Collider trigger)
    {
        _candidates.Clear();
        var stamp = ++_queryStamp;
        var inside = ++_queryStamp;
        var triggerBody = trigger.Body;
        var center = trigger.Shape.Center;
        var radius = trigger.Shape.BoundRadius;
        _gatherNearUnit = false;
        if (triggerBody is not null)
        {
            AddAll(_solidPlanes);
            _solidTree.QuerySphere(center, Slack(radius), _candidates, stamp);
        }
        foreach (var unit in _units)
        {
            if (!unit.HasSolids || unit.Body == triggerBody || OutOfReach(unit, center, radius)) continue;
            _gatherNearUnit = true;
            if (float.IsFinite(unit.BoundRadius))
            {
                var relation = Geometry.BoxRelation(trigger.Shape, unit.BoundBox());
                if (relation < 0) continue;
                // Wholly inside: every part overlaps, no need to look at them one by one.
                if (relation > 0)
                {
                    foreach (var part in unit.Parts)
                    {
                        if (part.IsTrigger) continue;
                        part.QueryStamp = inside;
                        _candidates.Add(part);
                    }
                    continue;
                }
                // Partly inside: each part's bound against the trigger, in the body's own space, before any is placed.
                if (unit.Scale.X > 0f && trigger.Shape.Kind != ShapeKind.Plane)
                {
                    unit.ToOwnSpace(trigger.Shape, out var local);
                    foreach (var part in unit.Parts)
                    {
                        if (part.IsTrigger) continue;
                        var partRelation = Geometry.SphereRelation(local, part.PartCenter, Slack(part.PartBound));
                        if (partRelation < 0) continue;
                        if (partRelation > 0) part.QueryStamp = inside;
                        else part.EnsurePlaced();
                        _candidates.Add(part);
                    }
                    continue;
                }
            }
            foreach (var part in unit.Parts)
            {
                if (part.IsTrigger) continue;
                part.EnsurePlaced();
                var partReach = Slack(part.StepBound + radius);
                if (Vector3.DistanceSquared(part.StepCenter, center) > partReach * partReach) continue;
                _candidates.Add(part);
            }
        }
        SortCandidates();
    }

    /// <summary>Every body with solids but the trigger's own lies where <see cref="GatherForTrigger"/> passes it over at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool UnitsFarFrom(Collider trigger)
    {
        var triggerBody = trigger.Body;
        var center = trigger.Shape.Center;
        var radius = trigger.Shape.BoundRadius;
        foreach (var unit in _units)
        {
            if (unit.HasSolids && unit.Body != triggerBody && !OutOfReach(unit, center, radius)) return false;
        }
        return true;
    }

    /// <summary>The body's bound lies clear of a sphere's (a bound that cannot be measured is not clear).</summary>
    private static bool OutOfReach(BodyUnit unit, Vector3 center, float radius)
    {
        var reach = Slack(unit.BoundRadius + radius);
        return Vector3.DistanceSquared(unit.BoundCenter, center) > reach * reach;
    }

    private void AddAll(List<Collider> colliders)
    {
        for (var i = 0; i < colliders.Count; i++) _candidates.Add(colliders[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortCandidates()
    {
        for (var i = 1; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            var j = i - 1;
            while (j >= 0 && _candidates[j].WorldIndex > c.WorldIndex)
            {
                _candidates[j + 1] = _candidates[j];
                j--;
            }
            _candidates[j + 1] = c;
        }
    }
}
