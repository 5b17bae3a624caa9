using System.Numerics;

namespace SetPiece.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Triggers against solid colliders that are not dynamic balls (those were swept). A pair that overlapped at the
    /// last step, with neither side moved since its last test, overlaps still.
    /// </summary>
    private void DetectTriggerOverlaps()
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var triggerBody = trigger.Body;
            if (triggerBody is not null && !triggerBody.IsKinematic) trigger.UpdateShape();
            else trigger.EnsureShape();
            if (trigger.GatheredSolids == _solidsStamp && trigger.GatheredSerial == trigger.Serial) Regather(trigger);
            else
            {
                GatherForTrigger(trigger);
                KeepGathered(trigger);
            }
            ref readonly var shape = ref trigger.Shape;
            for (var j = 0; j < _candidates.Count; j++)
            {
                var solid = _candidates[j];
                var solidBody = solid.Body;
                if (solidBody == triggerBody || (triggerBody is null && solidBody is null)) continue;
                if (solid.QueryStamp == _queryStamp)
                {
                    Touch(Pair(trigger, solid, trigger: true), trigger, shape.Center, Vector3.Zero, Vector3.Zero);
                    continue;
                }
                // A part of a kinematic body is placed, not yet shaped: its bound settles most cases.
                var onUnit = solid.Unit is not null;
                var center = onUnit ? solid.StepCenter : solid.Shape.Center;
                var bound = Slack(onUnit ? solid.StepBound : solid.Shape.BoundRadius);
                if (shape.Kind != ShapeKind.Plane && float.IsFinite(bound))
                {
                    var reach = shape.BoundRadius + bound;
                    if (Vector3.DistanceSquared(shape.Center, center) > reach * reach) continue;
                }
                var relation = float.IsFinite(bound) ? Geometry.SphereRelation(shape, center, bound) : 0;
                if (relation < 0) continue;
                var pair = relation > 0 ? Pair(trigger, solid, trigger: true) : FindPair(trigger, solid, trigger: true);
                if (relation == 0 && !(pair is not null && pair.TouchedStep == _step - 1 && pair.SerialA == pair.A.Serial && pair.SerialB == pair.B.Serial))
                {
                    solid.EnsureShape();
                    if (!Geometry.Overlap(shape, solid.Shape)) continue;
                    pair ??= Pair(trigger, solid, trigger: true);
                    pair.SerialA = pair.A.Serial;
                    pair.SerialB = pair.B.Serial;
                }
                Touch(pair!, trigger, shape.Center, Vector3.Zero, Vector3.Zero);
            }
        }
    }

    private void KeepGathered(Collider trigger)
    {
        var count = _candidates.Count;
        if (trigger.Gathered.Length < count)
        {
            trigger.Gathered = new Collider[count * 2];
            trigger.GatheredInside = new bool[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            var c = _candidates[i];
            trigger.Gathered[i] = c;
            trigger.GatheredInside[i] = c.QueryStamp == _queryStamp;
        }
        Array.Clear(trigger.Gathered, count, trigger.GatheredCount > count ? trigger.GatheredCount - count : 0);
        trigger.GatheredCount = count;
        trigger.GatheredSerial = trigger.Serial;
        trigger.GatheredSolids = _solidsStamp;
    }

    /// <summary>
    /// The last gather again: neither the trigger nor a solid it looks at changed, so it would find the same
    /// candidates, in the same order, already placed, the same ones wholly inside.
    /// </summary>
    private void Regather(Collider trigger)
    {
        _candidates.Clear();
        ++_queryStamp;
        var inside = ++_queryStamp;
        var gathered = trigger.Gathered;
        var wholly = trigger.GatheredInside;
        for (var i = 0; i < trigger.GatheredCount; i++)
        {
            var c = gathered[i];
            if (wholly[i]) c.QueryStamp = inside;
            _candidates.Add(c);
        }
    }
}
