using System.Numerics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>The net: dents its mesh around the ball while the ball is inside the goal and restores it shortly after.</summary>
public sealed class Goal_Script : Behaviour
{
    public const float DentRadius = 3f;
    public const float RestoreDelay = 2f;

    private MeshFilter? red;
    private Vector3[] _arrayOriginalVertices = global::System.Array.Empty<Vector3>();
    private Transform? _ballTransform;

    public override void OnStart()
    {
    }

    public override void OnTriggerStay(Collider other)
    {
    }
}
