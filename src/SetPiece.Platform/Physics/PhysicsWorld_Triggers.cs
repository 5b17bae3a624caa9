using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

public sealed partial class PhysicsWorld
{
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

}
