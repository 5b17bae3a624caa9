using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Physics;

namespace SetPiece.Platform.Interface;

/// <summary>
/// Lets touches reach 3D objects: on a camera's object, a touch that no interface element takes is cast from the
/// camera through the touch's screen point against the colliders on <see cref="LayerMask"/>; the nearest collider's
/// object (and the handlers above it) gets the pointer events. Cameras of higher depth are tried first.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    public int LayerMask { get; set; } = Physics.Physics.AllLayers;

    public float MaxDistance { get; set; } = float.PositiveInfinity;

    public Camera? EventCamera => SceneObject.GetComponent<Camera>();

    public override void OnEnable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Register(this);

    public override void OnDisable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Unregister(this);

    internal bool TryHit(System.Numerics.Vector2 screenPoint, out SceneObject? hit, out System.Numerics.Vector3 point)
    {
        hit = null;
        point = default;
        var camera = EventCamera;
        if (camera is null || !camera.IsActiveAndEnabled) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!SceneObject.Runtime.GetSystem<PhysicsWorld>().Raycast(ray.Origin, ray.Direction, out var result, MaxDistance, LayerMask)) return false;
        hit = result.Collider.SceneObject;
        point = result.Point;
        return true;
    }
}
