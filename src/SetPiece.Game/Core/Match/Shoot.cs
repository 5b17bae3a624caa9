using SetPiece.Platform;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>The free-kick core on the ball: the match scene's physics timing, the ball's placement for each turn and the net's extra damping.</summary>
public sealed class Shoot : Behaviour
{
    public const float PhysicsStep = 0.008f;
    public const float MaximumStep = 0.2f;
    public const float BallHeight = 0.16f;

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
        _distanceMinX = -15f;
        _distanceMaxX = 15f;
        _distanceMinZ = 16.5f;
        _distanceMaxZ = 30f;
    }

    public void reset()
    {
    }

    public void reset(float x, float z)
    {
    }
}
