using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Scenes;

/// <summary>One target of a targets configuration: where it stands, its path, what it gives and how fast it moves.</summary>
[global::System.Serializable]
public sealed class ArcadeTargetConfig
{
    private Transform? _startPointTransform;
    private BezierSpline? _spline;
    private ArcadeTargetRewardType _rewardType;
    private ArcadeTargetMoveType _moveType;
    private int _rewardValue;
    private float _moveSpeed;

    public Transform? StartPointTransform => _startPointTransform;
    public BezierSpline? Spline => _spline;
    public ArcadeTargetRewardType RewardType => _rewardType;
    public ArcadeTargetMoveType MoveType => _moveType;
    public int RewardValue => _rewardValue;

    /// <summary>Seconds for the whole path.</summary>
    public float MoveSpeed => _moveSpeed;
}
