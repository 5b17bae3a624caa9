/*
 * Gives the ball its physical behaviour from strike to contact. StrikeController calls Strike,
 * which applies the impulses and keeps the spin; OnPhysicsStep then pushes the ball sideways until
 * OnContactEnter clears _isStriked. Dribbling is a separate path: InitializeDriblingMode hooks up
 * the joystick, whose moves roll the ball through RollBall, and a strike switches that joystick
 * off until SetBallPosition switches it on again. Initialize has to run before the rest, as it
 * fills the transform and the body that the other methods use unchecked.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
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
    /// <summary>
    /// Set by the first strike and never cleared, so a ball that touches the ground before any
    /// strike makes no sound.
    /// </summary>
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

    // The strike controller initialises the ball at its creation; a ball without one still has its body.
    public override void OnCreate() => Initialize();

    /// <summary>
    /// Runs from StrikeController's creation as well as from the ball's own, whichever comes first;
    /// a second run only looks up the same components again.
    /// </summary>
    public void Initialize()
    {
        _ballTransform = Transform;
        _ballRigidbody = SceneObject.GetComponent<Rigidbody>()!;
    }

    public void SetAngularVelocityZero() => _ballRigidbody.AngularVelocity = Vector3.Zero;

    public void Strike(StrikeData s)
    {
        // The direction is normalised, so the length of the swipe on the pitch adds nothing; the
        // strength comes from Force.x alone, and Force.y is the separate lift.
        _ballRigidbody.AddForce(Vec3.Normalized(s.StrikeDirection) * s.Force.x, ForceMode.Impulse);
        _ballRigidbody.AddForce(Vec3.Up * s.Force.y, ForceMode.Impulse);
        _spinForce = s.SpinForce;
        _spinForceAngle = s.SpinAngle;
        // Set only after the spin values are stored, as the next physics step starts to use them.
        _isStriked = true;
        _firstStrike = true;
        _borders?.SetBordersActiveState(false);
        _joystickScript?.Deactivate();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void OnPhysicsStep()
    {
        var position = _ballTransform.Position;
        // The shadow follows X and Z only and stays just above the ground however high the ball
        // flies.
        if (_ballShadowTransform is not null) _ballShadowTransform.Position = new Vector3(position.X, BallShadowYOffset, position.Z);
        if (_hightlightTransform is not null && _hightlightTransform.SceneObject.ActiveSelf)
            _hightlightTransform.Position = new Vector3(position.X, _hightlightTransform.Position.Y, position.Z);
        if (!_isStriked) return;
        var velocity = _ballRigidbody.Velocity;
        // The push is worked out anew from the current horizontal travel. With a quarter-turn spin
        // angle it stays at right angles to the flight, which bends the path instead of speeding
        // the ball up. Travel along (0, 0, 1) with a spin force of 5 gives a push of 5 along X, to
        // the side set by the angle.
        var travel = Vec3.Normalized(new Vector3(velocity.X, 0f, velocity.Z));
        _ballRigidbody.AddForce(Quat.Rotate(_spinForceAngle, travel * _spinForce), ForceMode.Force);
    }

    public override void OnContactEnter(Contact contact)
    {
        // Contact with anything ends the curl, the ground and untagged objects included.
        _isStriked = false;
        var tag = contact.Tag;
        if (tag is PlayerTag or ObstacleTag or NetTag or WallTag)
        {
            if (tag == NetTag) PlaySound(Random(SOUND_NAME.Ball_Hit_Net, SOUND_NAME.Ball_Hit_Net1, SOUND_NAME.Ball_Hit_Net2), NetSoundVolume);
            // Divides the whole velocity, so a ball arriving at 18 leaves at 6; the ground and the
            // dribbling borders do not slow it here.
            _ballRigidbody.Velocity /= _ballVelocityFactorOnContact;
        }
        if (tag == GroundTag && _firstStrike)
            PlaySound(Random(SOUND_NAME.Ball_Hit_Ground, SOUND_NAME.Ball_Hit_Ground1, SOUND_NAME.Ball_Hit_Ground2), GroundSoundVolume);
        if (tag == DriblingBordersTag) _borders?.Highlight();
    }

    public override void OnContactExit(Contact contact)
    {
        if (contact.Tag == DriblingBordersTag) _borders?.ResetHighlightState();
    }

    private static SOUND_NAME Random(SOUND_NAME a, SOUND_NAME b, SOUND_NAME c) => Rng.Range(0, 3) switch
    {
        0 => a,
        1 => b,
        _ => c,
    };

    private static void PlaySound(SOUND_NAME sound, float volume) => AudioManager.share?.PlaySoundSFX(sound, volume, false);

    public void SetBallPosition(float x, float z)
    {
        // Goes through Shoot rather than moving the transform, so the ball is also stopped and the
        // new turn is announced.
        Shoot.share?.reset(x, z);
        _joystickScript?.Activate();
    }

    public void InitializeDriblingMode()
    {
        if (_joystickScript is null) return;
        // Removing the handler before adding it keeps one subscription when the mode is
        // initialised again; with two, each move would roll the ball twice.
        _joystickScript.Moved -= OnJoystickMoved;
        _joystickScript.Moved += OnJoystickMoved;
        _joystickScript.MoveToGestureStartLocation = _moveJoystickToGestureStartLocation;
    }

    public override void OnDestroy()
    {
        if (_joystickScript is not null) _joystickScript.Moved -= OnJoystickMoved;
    }

    private void OnJoystickMoved(Vector2 direction)
    {
        if (direction.X > JoystickUpperLimit) direction.X = JoystickUpperLimit;
        else if (direction.Y > JoystickUpperLimit) direction.Y = JoystickUpperLimit;
        _rollingDirection = direction;
        RollBall(direction.X, direction.Y);
        // Must come before the flag changes, because it reads the flag left by the previous move:
        // the first move after a zero one may play a sound, and the moves that follow stay silent
        // until the stick is back at zero.
        PlayRollSound();
        _shouldPlayRollSound = direction == Vector2.Zero;
    }

    /// <summary>
    /// The stick's Y becomes world Z, and the frame time keeps the push independent of the frame
    /// rate: (0.5, 0) over 0.02 seconds gives an impulse of 0.5 * 10 * 0.02 = 0.1 along X.
    /// </summary>
    public void RollBall(float x, float y) =>
        _ballRigidbody.AddForce(new Vector3(x, 0f, y) * _speed * GameTime.DeltaTime, ForceMode.Impulse);

    private void PlayRollSound()
    {
        // The source is looked up again once the stored one is gone. One added here gets the roll
        // volume, while one found on the object keeps its own.
        if (_audio is null || !_audio.IsAlive)
        {
            _audio = SceneObject.GetComponent<AudioSource>();
            if (_audio is null)
            {
                _audio = SceneObject.AddComponent<AudioSource>();
                _audio.Volume = RollSoundVolume;
            }
        }
        if (!_audio.IsPlaying && _rollSounds.Count > 0 && _shouldPlayRollSound)
            _audio.PlayOneShot(_rollSounds[Rng.Range(0, _rollSounds.Count)]);
    }

    /// <summary>
    /// The borders work in the ground plane, so the vector's Y carries the ball's world Z.
    /// </summary>
    public void ResetBordersPosition() =>
        _borders?.Reset(new Vector2(_ballTransform.Position.X, _ballTransform.Position.Z));

    public void SetBordersActiveState(bool state) => _borders?.SetBordersGraphicState(state);

    public void SetHighlightObjectState(bool state) => _hightlightTransform?.SceneObject.SetActive(state);

    public void ActivateComboState() => _comboEffect?.SetActive(true);

    public void DectivateComboState() => _comboEffect?.SetActive(false);
}
