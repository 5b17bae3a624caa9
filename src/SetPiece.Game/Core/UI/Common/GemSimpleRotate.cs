using System.Numerics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>Turns its object about the world's up axis at a steady speed.</summary>
public sealed class GemSimpleRotate : Behaviour
{
    public float gemRotationSpeed = 5f;

    public override void OnFrame() => Transform.Rotate(Vector3.UnitY, gemRotationSpeed * GameTime.DeltaTime, Space.World);
}
