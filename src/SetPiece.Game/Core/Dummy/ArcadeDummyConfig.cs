using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Dummy;

/// <summary>A dummy of the career configuration editor: how it moves, where it stands, its path and speed.</summary>
[global::System.Serializable]
public sealed class ArcadeDummyConfig
{
    private ArcadeDummyMoveType _moveType;
    private Transform? _relativePosition;
    private BezierSpline? _spline;
    private float _moveSpeed;

    public ArcadeDummyMoveType MoveType => _moveType;
    public Transform? RelativePosition => _relativePosition;
    public BezierSpline? Spline => _spline;
    public float MoveSPeed => _moveSpeed;
}
