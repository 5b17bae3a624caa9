/*
 * Initialize binds the camera to the current StrikeController, sets it beyond the ball and records
 * the offset that following uses. After that OnAfterFrame repositions it while it is enabled and
 * following, until the strike event ends the following and starts one tween. Reset arms both again
 * for the next attempt.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>
/// The dribbling front camera: follows the ball from behind after every frame; when the strike starts it stops
/// following and flies toward the goal (game time), and it shakes on a career target's hit or when asked.
/// </summary>
public sealed class FrontDriblingCameraController : Behaviour
{
    private CameraShaker? _cameraShaker;
    /// <summary>
    /// Passed to ShakeOnce by position, so the array must hold at least four values.
    /// </summary>
    private float[] _shakeParameters = { 1f, 4.14f, 0.39f, 0.29f };
    private bool _arcadeMode;
    private float _height = 6.5f;
    private float _xFollowingRotation = 6f;
    private float _zFollowingRotation;
    private float _forwardMovementFactor = 0.8f;
    private float _heightFactor = 5f;
    private float _distanceFromBall = 2f;
    private float _whenShootMoveSpeed = 3f;
    private Ease _easeType = Ease.OutQuad;
    private Vector3 _offset;
    private Transform? _ballTransform;
    private Transform? _thisTransform;
    private bool _follow;
    private bool _specialMovementIsActive;
    private bool _isEnabled;
    private Tween? _tweenCamera;
    private StrikeController? _subscribed;

    public bool follow
    {
        get => _follow;
        set => _follow = value;
    }

    public bool SpecialMovementIsActive
    {
        get => _specialMovementIsActive;
        set => _specialMovementIsActive = value;
    }

    public bool IsEnabled => _isEnabled;
    public bool ArcadeMode => _arcadeMode;

    public void Initialize()
    {
        _thisTransform = Transform;
        // Detaching from the controller of an earlier call keeps a repeated Initialize from
        // leaving a second handler behind.
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= OnStrikeStarted;
        _subscribed = StrikeController.Instance;
        if (_subscribed is not null)
        {
            _ballTransform = _subscribed.Ball.Transform;
            _subscribed.OnStrikeStarted += OnStrikeStarted;
        }
        // Has to precede the offset, which is measured from this position. With the ball at (0, 0,
        // 20) the camera goes to z = 22, and _offset.Z becomes 2.
        ResetPosition();
        if (_ballTransform is not null) _offset = Transform.Position - _ballTransform.Position;
        if (_arcadeMode)
        {
            // Removing a handler that is not attached does nothing, so this pair leaves exactly
            // one however often Initialize runs.
            ArcadeTarget.OnTargetHit -= OnTargetHit;
            ArcadeTarget.OnTargetHit += OnTargetHit;
        }
        Reset();
    }

    public override void OnDestroy() => Release();

    /// <summary>
    /// Drops the subscriptions taken by <see cref="Initialize"/>. The camera's object is usually inactive, so it is
    /// never created and never told it is destroyed: the scene's manager calls this when it goes.
    /// </summary>
    public void Release()
    {
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= OnStrikeStarted;
        _subscribed = null;
        ArcadeTarget.OnTargetHit -= OnTargetHit;
    }

    public void OnTargetHit(int reward, ArcadeTargetRewardType rewardType) => Shake();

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
        ResetPosition();
        UpdatePosition();
    }

    public void StopFollowing() => _follow = false;

    public void OnStrikeStarted()
    {
        _follow = false;
        StartSpecialMovement();
    }

    public void StartSpecialMovement()
    {
        // An inactive object cannot fly, and the flag holds back a second flight until Reset or
        // the property clears it.
        if (!SceneObject.ActiveInHierarchy || _specialMovementIsActive || _ballTransform is null) return;
        _specialMovementIsActive = true;
        _tweenCamera = BallCamera.FlyAfterStrike(this, _ballTransform.Position, _forwardMovementFactor, _heightFactor, _whenShootMoveSpeed, _easeType);
    }

    public void Shake() =>
        _cameraShaker?.ShakeOnce(_shakeParameters[0], _shakeParameters[1], _shakeParameters[2], _shakeParameters[3]);

    /// <summary>
    /// Extends the line from the world origin through the ball by _distanceFromBall. A ball at (3,
    /// 0, 4) is 5 away, so the camera lands at (4.2, 0, 5.6). At the origin there is no direction
    /// to extend, and the camera stays where it is.
    /// </summary>
    public void ResetPosition()
    {
        if (_ballTransform is null) return;
        var b = _ballTransform.Position;
        var length = b.Length();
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
        // Two separate flags let a strike end the following while the object stays active for the
        // flight.
        if (_isEnabled && _follow) UpdatePosition();
    }
}
