using System.Numerics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Replay;

/// <summary>One bone's local position and rotation.</summary>
public readonly record struct PositionRotationData(Vector3 pos, Quaternion rot)
{
    public PositionRotationData(Transform bone) : this(bone.LocalPosition, bone.LocalRotation)
    {
    }
}

/// <summary>One snapshot of the three bones of a keeper's arm.</summary>
public readonly record struct BoneData(PositionRotationData bone1, PositionRotationData bone2, PositionRotationData bone3)
{
    public BoneData(Transform bone1, Transform bone2, Transform bone3)
        : this(new PositionRotationData(bone1), new PositionRotationData(bone2), new PositionRotationData(bone3))
    {
    }
}
