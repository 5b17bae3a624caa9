using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>
/// The dribbling front camera: follows the ball from behind after every frame and stops following when the strike
/// starts. Stand-in for the rest: the strike flight toward the goal and the shake are not built yet.
/// </summary>
public sealed class FrontDriblingCameraController : Behaviour
{
    private float _height = 6.5f;
    private float _xFollowingRotation = 6f;
    private float _zFollowingRotation;
    private float _distanceFromBall = 2f;
    private Vector3 _offset;
    private Transform? _ballTransform;
    private Transform? _thisTransform;
    private bool _follow;
    private bool _specialMovementIsActive;
    private bool _isEnabled;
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

    public void Initialize()
    {
        _thisTransform = Transform;
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= OnStrikeStarted;
        _subscribed = StrikeController.Instance;
        if (_subscribed is not null)
        {
            _ballTransform = _subscribed.Ball.Transform;
            _subscribed.OnStrikeStarted += OnStrikeStarted;
        }
        ResetPosition();
        if (_ballTransform is not null) _offset = Transform.Position - _ballTransform.Position;
        Reset();
    }

    public override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= OnStrikeStarted;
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
        ResetPosition();
        UpdatePosition();
    }

    public void StopFollowing() => _follow = false;

    public void OnStrikeStarted() => _follow = false;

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
        var b = _ballTransform.Position;
        var yaw = global::System.MathF.Atan2(-b.X, -b.Z);
        var o = _offset.Z;
        Transform.Position = new Vector3(b.X + o * global::System.MathF.Sin(yaw), _height, b.Z + o * global::System.MathF.Cos(yaw));
        Transform.Rotation = Quat.Euler(_xFollowingRotation, yaw * Mathf.Rad2Deg, _zFollowingRotation);
    }

    public override void OnAfterFrame()
    {
        if (_isEnabled && _follow) UpdatePosition();
    }
}
