using System.Numerics;
using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Triggers against solid colliders that are not dynamic balls (those were swept). A pair that overlapped at the
    /// last step, with neither side moved since its last test, overlaps still.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DetectTriggerOverlaps()
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var triggerBody = trigger.Body;
            if (triggerBody is not null && !triggerBody.IsKinematic) trigger.UpdateShape();
            else trigger.EnsureShape();
            ref readonly var shape = ref trigger.Shape;
            var serial = trigger.Serial;
            // Neither the trigger nor a solid it looks at changed since the last step (bodies that moved lie out of
            // its reach now as then): the same candidates would meet the same tests, and each pair touched then
            // would be touched again, the others not.
            if (trigger.TouchedStep == _step - 1 && trigger.TouchedSolids == _solidsStamp && trigger.TouchedSerial == serial
                && (trigger.TouchedUnits == _unitsStamp || (!trigger.TouchedNearUnit && UnitsFarFrom(trigger))))
            {
                trigger.TouchedStep = _step;
                trigger.TouchedUnits = _unitsStamp;
                for (var k = 0; k < trigger.TouchedCount; k++) Touch(trigger.Touched[k], trigger, shape.Center, Vector3.Zero, Vector3.Zero);
                continue;
            }
            Array.Clear(trigger.Touched, 0, trigger.TouchedCount);
            trigger.TouchedCount = 0;
            trigger.TouchedStep = -1;
            GatherForTrigger(trigger);
            for (var j = 0; j < _candidates.Count; j++)
            {
                var solid = _candidates[j];
                var solidBody = solid.Body;
                if (solidBody == triggerBody || (triggerBody is null && solidBody is null)) continue;
                if (solid.QueryStamp == _queryStamp)
                {
                    var whole = Pair(trigger, solid, trigger: true);
                    KeepTouched(trigger, whole);
                    Touch(whole, trigger, shape.Center, Vector3.Zero, Vector3.Zero);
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
                KeepTouched(trigger, pair!);
                Touch(pair!, trigger, shape.Center, Vector3.Zero, Vector3.Zero);
            }
            trigger.TouchedStep = _step;
            trigger.TouchedSolids = _solidsStamp;
            trigger.TouchedUnits = _unitsStamp;
            trigger.TouchedNearUnit = _gatherNearUnit;
            trigger.TouchedSerial = serial;
        }
    }

    private void KeepTouched(Collider trigger, PairState pair)
    {
        if (trigger.TouchedCount == trigger.Touched.Length)
            Array.Resize(ref trigger.Touched, Math.Max(4, trigger.TouchedCount * 2));
        trigger.Touched[trigger.TouchedCount++] = pair;
    }
}
