using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>One opening flight: the spline on its own object, how long the flight lasts and how the camera turns.</summary>
public sealed class CinemaCameraRule : Behaviour
{
    private float _lifeTime = 5f;
    private bool _lookForward;
    private bool _enableRotation;
    private float _rotationSpeed = 0.05f;
    private BezierSpline? _path;

    public BezierSpline? Path => _path;
    public bool LookForward => _lookForward;
    public bool EnableRotation => _enableRotation;
    public float RotationSpeed => _rotationSpeed;
    public float LifeTime => _lifeTime;

    public void Initialize() => _path = GetComponent<BezierSpline>();
}
