using System.Numerics;
using Assets.Content.Scripts.Core.Match.DriblingLogic;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

/// <summary>
/// The ball: takes a strike as two impulses, curls it every physics step until its first contact, damps it on
/// players, obstacles, the net and the wall, and rolls it by the joystick while dribbling.
/// </summary>
public sealed class BallController : Behaviour
{
    public const float JoystickUpperLimit = 0.85f;
    public const float BallShadowYOffset = 0.015f;

    public const string PlayerTag = "Player";
    public const string ObstacleTag = "Obstacle";
    public const string NetTag = "Net";
    public const string WallTag = "Wall";
    public const string GroundTag = "ground";
    public const string DriblingBordersTag = "DriblingBorders";

    private const float NetSoundVolume = 0.5f;
    private const float GroundSoundVolume = 0.2f;
    private const float RollSoundVolume = 0.2f;

    private Joystick? _joystickScript;
    private float _speed = 10f;
    private MovingBorders? _borders;
    private float _ballVelocityFactorOnContact = 3f;
    private bool _moveJoystickToGestureStartLocation;
    private Transform? _ballShadowTransform;
    private Transform? _hightlightTransform;
    private SceneObject? _comboEffect;
    private List<AudioClip> _rollSounds = new();
    private bool _isStriked;
    private bool _firstStrike;
    private bool _shouldPlayRollSound = true;
    private float _spinForce;
    private Quaternion _spinForceAngle = Quaternion.Identity;
    private Transform _ballTransform = null!;
    private Rigidbody _ballRigidbody = null!;
    private AudioSource? _audio;
    private Vector2 _rollingDirection;

    public Transform ThisTransform => _ballTransform;

    /// <summary>The ball's physical body.</summary>
    public Rigidbody Rigidbody => _ballRigidbody;

    /// <summary>Between a strike and the ball's next contact: the curl is applied.</summary>
    public bool IsStriked => _isStriked;

    public bool FirstStrike => _firstStrike;

    public Vector2 RollingDirection => _rollingDirection;

    public void Initialize()
    {
        _ballTransform = Transform;
        _ballRigidbody = SceneObject.GetComponent<Rigidbody>()!;
    }

    public void SetAngularVelocityZero() => _ballRigidbody.AngularVelocity = Vector3.Zero;

    public void Strike(StrikeData s)
    {
    }

    public void SetBallPosition(float x, float z)
    {
    }

    public void InitializeDriblingMode()
    {
    }

    public void RollBall(float x, float y)
    {
    }

    public void ResetBordersPosition() =>
        _borders?.Reset(new Vector2(_ballTransform.Position.X, _ballTransform.Position.Z));

    public void SetBordersActiveState(bool state) => _borders?.SetBordersGraphicState(state);

    public void SetHighlightObjectState(bool state) => _hightlightTransform?.SceneObject.SetActive(state);

    public void ActivateComboState() => _comboEffect?.SetActive(true);

    public void DectivateComboState() => _comboEffect?.SetActive(false);
}
