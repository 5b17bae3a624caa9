using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>The three bones of one arm, recorded by the replay.</summary>
[global::System.Serializable]
public sealed class ArmSystem
{
    public Transform? bone1;
    public Transform? bone2;
    public Transform? bone3;
}
