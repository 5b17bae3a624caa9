/*
 * Owns the placement of the ball for a turn and the static events that tie the match together.
 * OnStart sets the physics timing and places the first ball; later turns come through reset(x, z),
 * which BallController calls for a chosen spot and the parameterless reset calls for a random one.
 * Its last act is to raise EventDidPrepareNewTurn, on which ShootRecorder rewinds. Other classes
 * reach the single instance through share, which is set in OnCreate.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Timing;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>The free-kick core on the ball: the match scene's physics timing, the ball's placement for each turn and the net's extra damping.</summary>
public sealed class Shoot : Behaviour
{
    public const float PhysicsStep = 0.008f;
    public const float MaximumStep = 0.2f;
    public const float BallHeight = 0.16f;
    public const float TrailOffTime = 0.1f;
    public const float NetVelocityFactor = 3f;
    public const string NetTag = "Net";

    public static Shoot? share;

    public static event Action? EventDidPrepareNewTurn;
    public static event Action? EventShoot;

    private float _ballControlLimit;
    private Transform? _ballTarget;
    private Rigidbody? _ball;
    private float _distanceMinZ = 16.5f;
    private float _distanceMaxZ = 35f;
    private float _distanceMinX = -25f;
    private float _distanceMaxX = 25f;
    private Transform _cachedTrans = null!;
    private TrailRenderer? _effect;
    private float _ballPostitionZ = -22f;
    private float _ballPostitionX;

    static Shoot()
    {
        // Static fields and events would otherwise carry the old instance and its listeners over a
        // runtime reset.
        Runtime.RegisterStaticReset(() =>
        {
            share = null;
            EventDidPrepareNewTurn = null;
            EventShoot = null;
        });
    }

    public float BallControlLimit => _ballControlLimit;

    public float BallPositionX
    {
        get => _ballPostitionX;
        set => _ballPostitionX = value;
    }

    public float BallPositionZ
    {
        get => _ballPostitionZ;
        set => _ballPostitionZ = value;
    }

    public override void OnCreate()
    {
        share = this;
        _cachedTrans = Transform;
        // These values replace the field initialisers, so a random spot has X from -15 to 15 and a
        // distance of 16.5 to 30.
        _distanceMinX = -15f;
        _distanceMaxX = 15f;
        _distanceMinZ = 16.5f;
        _distanceMaxZ = 30f;
    }

    public override void OnDestroy()
    {
        if (share == this) share = null;
    }

    public override void OnStart()
    {
        GameTime.PhysicsStep = PhysicsStep;
        GameTime.MaxStep = MaximumStep;
        reset();
        ResetCameraAndKeeper();
    }

    // The match camera and the goalkeeper are placed for the first spot.
    private static void ResetCameraAndKeeper()
    {
        CameraManager.share?.reset();
        GoalKeeper.Share?.Reset();
    }

    /// <summary>Places the ball at a random spot of the core's own ranges.</summary>
    public void reset()
    {
        var x = Rng.Range(_distanceMinX, _distanceMaxX);
        var z = Rng.Range(_distanceMinZ, _distanceMaxZ);
        // The draw is a positive distance, but the ball's side of the pitch has negative Z: a draw
        // of 4 and 20 places the ball at (-4, -20).
        reset(-x, -z);
    }

    /// <summary>Places the ball at rest at (x, 0.16, z) for a new turn.</summary>
    public void reset(float x, float z)
    {
        if (_effect is not null)
        {
            // The trail is cut to nothing before the ball jumps and gets its length of 1 back
            // after 0.1 seconds, so no streak is drawn from the old spot to the new one.
            _effect.Time = 0f;
            var effect = _effect;
            CallLater(() => effect.Time = 1f, TrailOffTime);
        }
        _ballPostitionX = x;
        _ballPostitionZ = z;
        if (_ball is not null)
        {
            _ball.Velocity = Vector3.Zero;
            _ball.AngularVelocity = Vector3.Zero;
        }
        _cachedTrans.LocalRotation = Quaternion.Identity;
        _cachedTrans.Position = new Vector3(x, BallHeight, z);
        // The body is moved along with the transform, so physics does not go on from the old
        // position.
        if (_ball is not null) _ball.Position = _cachedTrans.Position;
        if (_ballTarget is not null) _ballTarget.Position = new Vector3(0f, _ballTarget.Position.Y, _ballTarget.Position.Z);
        // Raised last, so that listeners find the ball at rest on its new spot and BallPositionX
        // and BallPositionZ up to date.
        EventDidPrepareNewTurn?.Invoke();
    }

    public override void OnContactEnter(Contact contact)
    {
        // BallController divides the speed on the net by its own factor of 3 as well, so a ball
        // that carries both behaviours keeps a ninth of its speed.
        if (contact.Tag == NetTag && _ball is not null) _ball.Velocity /= NetVelocityFactor;
    }
}
