using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Dummy;

/// <summary>A dummy's hit zone: reports the ball entering its trigger volume.</summary>
public sealed class DummyHitDetector : Behaviour
{
    public const string BallTag = "Ball";

    public event Action? OnHit;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == BallTag) OnHit?.Invoke();
    }
}
