/*
 * Drives the career camera through two states, following the ball and flying after a strike.
 * Initialize starts the spline walk and a delayed set-up, which places the camera, measures its
 * distance to the ball, hooks the strike event and turns following on. From then on OnAfterFrame
 * repositions the camera while it is enabled and following. A strike switches following off and
 * starts one flight; Reset or a new set-up makes the camera follow again and allows the next
 * flight. Target hits shake the camera independently of these states.
 */
using System.Collections;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.ArcadeLogic.ArcadeCameraLogic;

/// <summary>
/// The career-task camera: follows the ball from behind, flies toward the goal when a strike starts, shakes on every
/// career target hit, and holds the scene's fading overlay.
/// </summary>
public sealed class ArcadeCameraController : Behaviour
{
    private CameraShaker? _cameraShaker;
    /// <summary>
    /// Passed to ShakeOnce in this order, so at least four entries are needed once a shaker is set.
    /// </summary>
    private float[] _shakeParameters = { 1f, 4.14f, 0.39f, 0.29f };
    private FadingBackgroundScreen? _fadingBackground;
    private float _height = 6.5f;
    private float _xFollowingRotation = 6f;
    private float _zFollowingRotation;
    private float _forwardMovementFactor = 0.8f;
    private float _heightFactor = 5f;
    private float _distanceFromBall = 2f;
    private float _whenShootMoveSpeed = 3f;
    private Ease _easeType = Ease.OutQuad;
    private SplineWalker? _splineWalker;
    /// <summary>
    /// Measured once in SetUp; only its Z is used, as the signed distance along the ball's line to
    /// the goal, negative being behind the ball.
    /// </summary>
    private Vector3 _offset;
    private Transform? _ballTransform;
    private Transform? _thisTransform;
    private bool _follow;
    /// <summary>
    /// Set by a flight and cleared by Reset or SetUp, so repeated strike events cannot start a
    /// second flight in between.
    /// </summary>
    private bool _specialMovementIsActive;
    private Tween? _tweenCamera;
    private bool _isEnabled;
    private StrikeController? _strikeController;
    private bool _hitSubscribed;

    public FadingBackgroundScreen? FadingBackground => _fadingBackground;
    public bool IsEnabled => _isEnabled;
    public bool IsFollowing => _follow;
    public Vector3 Offset => _offset;
    public int Shakes { get; private set; }

    public override void OnCreate()
    {
        _thisTransform = Transform;
        // The strike controller must exist by now, because it is not looked up again: without it
        // the ball stays unknown and both following and flight do nothing.
        _strikeController = StrikeController.Instance;
        _ballTransform = _strikeController?.Ball.Transform;
    }

    public override void OnStart()
    {
        ArcadeTarget.OnTargetHit += OnTargetHit;
        _hitSubscribed = true;
    }

    public override void OnDestroy()
    {
        // The target event is static, so the handler has to be removed; the flag covers an object
        // destroyed before OnStart ever hooked it.
        if (_hitSubscribed) ArcadeTarget.OnTargetHit -= OnTargetHit;
        _hitSubscribed = false;
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= OnStrikeStarted;
    }

    public void Initialize()
    {
        StartRoutine(SetUp());
        StartWalk();
    }

    public void StartWalk()
    {
        // Without a walker, or a walker without a spline, there is no walk and the rest of the
        // set-up goes on.
        if (_splineWalker is not { Spline: { } spline } walker) return;
        walker.Initialize(spline, false);
        var at = (_thisTransform ?? Transform).Position;
        // Moves the spline under the camera's X and Z but keeps the spline's own height; this
        // comes before the walk starts so that the walk uses the moved path.
        walker.SetSplineParentsPosition(new Vector3(at.X, spline.Transform.Position.Y, at.Z));
        walker.StartWalking();
    }

    private IEnumerator SetUp()
    {
        yield return Wait.Seconds(0f);
        // Placement has to come before the offset is measured. For a ball at (0, 0, -20) the
        // camera goes to (0, 0, -22), so the offset's Z is -2 and following stays 2 behind the
        // ball.
        ResetPosition();
        if (_ballTransform is not null) _offset = Transform.Position - _ballTransform.Position;
        if (_strikeController is not null)
        {
            // Removing before adding keeps a single subscription when Initialize runs more than
            // once.
            _strikeController.OnStrikeStarted -= OnStrikeStarted;
            _strikeController.OnStrikeStarted += OnStrikeStarted;
        }
        _follow = true;
        _specialMovementIsActive = false;
        UpdatePosition();
    }

    public void Enable()
    {
        SceneObject.SetActive(true);
        _isEnabled = true;
    }

    public void Disable()
    {
        SceneObject.SetActive(false);
        _isEnabled = false;
    }

    public void Reset()
    {
        _follow = true;
        _specialMovementIsActive = false;
        UpdatePosition();
    }

    public void StopFollowing() => _follow = false;

    public void OnStrikeStarted()
    {
        // Following must end first, or OnAfterFrame would overwrite the flight's position each
        // frame.
        _follow = false;
        StartSpecialMovement();
    }

    public void StartSpecialMovement()
    {
        if (!SceneObject.ActiveInHierarchy || _specialMovementIsActive || _ballTransform is null) return;
        _specialMovementIsActive = true;
        // The target is fixed from the ball's position at this moment: a ball at (0, 0, -20) sends
        // the camera to (0, 5, -16) in 3 seconds.
        _tweenCamera = BallCamera.FlyAfterStrike(this, _ballTransform.Position, _forwardMovementFactor, _heightFactor, _whenShootMoveSpeed, _easeType);
    }

    public void OnTargetHit(int reward, ArcadeTargetRewardType rewardType) => Shake();

    public void Shake()
    {
        // Counts requests, so it rises even when no shaker is set.
        Shakes++;
        _cameraShaker?.ShakeOnce(_shakeParameters[0], _shakeParameters[1], _shakeParameters[2], _shakeParameters[3]);
    }

    /// <summary>On the line from the goal through the ball, <c>_distanceFromBall</c> beyond the ball.</summary>
    public void ResetPosition()
    {
        if (_ballTransform is null) return;
        var b = _ballTransform.Position;
        var length = b.Length();
        // At the origin there is no direction to divide out, so the camera stays where it is.
        if (length < 1e-4f) return;
        Transform.Position = b + b / length * _distanceFromBall;
    }

    public void UpdatePosition()
    {
        if (_ballTransform is null) return;
        BallCamera.Follow(Transform, _ballTransform.Position, _offset.Z, _height, _xFollowingRotation, _zFollowingRotation);
    }

    public override void OnAfterFrame()
    {
        if (_isEnabled && _follow) UpdatePosition();
    }
}
