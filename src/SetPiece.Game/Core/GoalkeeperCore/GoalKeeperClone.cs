using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>
/// A second copy of the keeper's rig used as a measuring instrument: the length of its current state is the dive's
/// length, and its two markers give how far the dive reaches to each side.
/// </summary>
public sealed class GoalKeeperClone : Behaviour
{
    public static GoalKeeperClone? share;

    private Transform? _pointLeft;
    private Transform? _pointRight;
    public float nearDistanceLeft;
    public float nearDistanceRight;
    public Transform? cacheTrans;

    static GoalKeeperClone()
    {
        Runtime.RegisterStaticReset(() => share = null);
    }

    public override void OnCreate()
    {
        share = this;
        cacheTrans = Transform;
    }

    public override void OnPhysicsStep() => UpdateNearDistances();

    /// <summary>Sideways distances of the markers from the copy.</summary>
    public void UpdateNearDistances()
    {
        if (_pointLeft is null || _pointRight is null || cacheTrans is null) return;
        var x = cacheTrans.Position.X;
        nearDistanceLeft = global::System.MathF.Abs(_pointLeft.Position.X - x);
        nearDistanceRight = global::System.MathF.Abs(_pointRight.Position.X - x);
    }

    public override void OnDestroy()
    {
        if (share == this) share = null;
    }
}
