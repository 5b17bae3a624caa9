using System.Numerics;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>Moves its marker, every physics step of a shot, to where the ball's line of flight crosses the keeper's plane.</summary>
public sealed partial class BallTarget : Behaviour
{
    public const float StillSpeedSquared = 0.001f;

    public static BallTarget? share;

    private Transform? _ball;
    private Rigidbody? _ballRigidBody;
    private Transform? _ballTarget;
    private Vector3 _previousPos;
    private Transform? _ballTargetPrevious;
    private Transform? _endPoint;
    private bool _isShoot;

    static BallTarget()
    {
        Runtime.RegisterStaticReset(() => share = null);
    }

    public BallTarget()
    {
        // The marker moves before the keeper reads it in the same physics step.
        ExecutionOrder = -110;
    }

    public bool IsShoot => _isShoot;

    public Rigidbody? BallBody => _ballRigidBody;

    public override void OnCreate()
    {
        share = this;
        _ballRigidBody = _ball?.GetComponent<Rigidbody>();
    }

    public override void OnStart()
    {
        // A scene that gives no ball uses the strike controller's.
        _ball ??= StrikeBall();
        _ballRigidBody ??= _ball?.GetComponent<Rigidbody>();
        Subscribe();
    }

    public override void OnDestroy()
    {
        Unsubscribe();
        if (share == this) share = null;
    }

    public void event_shoot() => _isShoot = true;

    public override void OnPhysicsStep()
    {
        if (!_isShoot || _ballRigidBody is null || _ballTarget is null || _endPoint is null) return;
        var position = _ballRigidBody.Position;
        _ballTarget.Position = Predict(position, _ballRigidBody.Velocity, _endPoint.Position, _endPoint.Up);
        _previousPos = position;
        if (_ballTargetPrevious is not null) _ballTargetPrevious.Position = _previousPos;
    }

    /// <summary>
    /// Where the line through the ball along its velocity meets the plane (points behind the ball count too); the
    /// origin for a ball that is nearly still, the ball's x and y on the plane's z when the line runs along the plane.
    /// </summary>
    public static Vector3 Predict(Vector3 ball, Vector3 velocity, Vector3 planePoint, Vector3 planeNormal)
    {
        if (velocity.LengthSquared() <= StillSpeedSquared) return Vector3.Zero;
        var direction = Vector3.Normalize(velocity);
        var denominator = Vector3.Dot(planeNormal, direction);
        if (global::System.MathF.Abs(denominator) < 1e-6f) return new Vector3(ball.X, ball.Y, planePoint.Z);
        var distance = Vector3.Dot(planePoint - ball, planeNormal) / denominator;
        var hit = ball + direction * distance;
        return new Vector3(Mathf.Clamp(hit.X, -5f, 5f), Mathf.Clamp(hit.Y, 0f, 3f), hit.Z);
    }
}
