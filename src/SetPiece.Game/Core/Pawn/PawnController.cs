/*
 * Places a kicker relative to the ball, plays his kick after a delay, and passes uniform, look,
 * detail level and skin quality on to the model. Placing follows a fixed order: SetShootPosition
 * puts him at a set offset from the ball, then SetShootRotation swings him round it and faces him
 * to it again, taking the run-up spline along. DoShoot only schedules PlayShootAnimation, which
 * triggers the animator, starts the spline walker and raises OnKickPlayed. Placing and kicking are
 * separate calls, and placing does nothing without a ball.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn;

/// <summary>
/// A player figure (kicker, wall defender, dribbling defender, after-match player): places the kicker behind the ball
/// and turns him for the run-up, starts the kick, dresses the model and sets its level of detail and skin quality.
/// </summary>
public sealed class PawnController : Behaviour
{
    public const string KickStateTrigger = "KickStateMachine";

    /// <summary>
    /// Optional: each use is null-conditional, so a pawn without a walker is still placed, turned
    /// and animated.
    /// </summary>
    private SplineWalker? _splineWalker;
    private PawnRole _soccerPlayerType;
    private Animator? _animator;
    private PawnAppearance? _pawnAppearance;
    private float _userKickAnimationDelay = 1f;
    private float _xShootPositionDelta = -1.1f;
    private float _zShootPositionDelta = -4.432f;
    private float _shootRotationFactor = 3f;
    private float _defaultShootRotationEndDelta = 0.04f;
    private float _defaultShootRotationStartDelta = 10f;
    private bool _useRandomSkins;
    private LODGroup? _lodSwitcher;
    private Transform? _transform;

    // The match ball, set in the scene.
    private Transform? _ballTransform;

    public int TeamId { get; private set; } = -1;
    public int LODLevel { get; private set; }
    public SkinQuality SkinQuality { get; private set; } = SkinQuality.Bone4;

    /// <summary>How many kicks have been scheduled and how many have started.</summary>
    public int ShotsStarted { get; private set; }
    public int KicksPlayed { get; private set; }

    /// <summary>Whether the last dressing was the player's own look.</summary>
    public bool CustomAppearance { get; private set; }

    public event Action? OnKickPlayed;

    public Animator? Animator => _animator;
    public PawnAppearance? PawnAppearance => _pawnAppearance;

    public void Initialize()
    {
        InitializeComponents();
        if (_useRandomSkins) SetRandomAppearance();
        InitializePawn();
    }

    public void InitializeComponents()
    {
        if (_animator is null) Log.Warning("Animator is not set!", this);
        InitializeTransform();
    }

    public void InitializeTransform() => _transform = Transform;

    public void InitializePawn()
    {
        // Only the Forward runs up along a spline, so the walker is prepared for that role alone.
        if (_soccerPlayerType == PawnRole.Forward) _splineWalker?.Initialize();
    }

    public void UpdateShootPositionAndRotation()
    {
        SetShootPosition();
        ResetShootRotation();
        SetShootRotation();
    }

    public void ApplyUserShootState() => UpdateShootPositionAndRotation();

    /// <summary>
    /// Only schedules the kick and, unlike ApplyUserShootState, leaves the pawn where he stands.
    /// </summary>
    public void ApplyAIShootState(float preShotDelay) => DoShoot(preShotDelay);

    public void ResetShootTransform()
    {
        SetShootPosition();
        ResetShootRotation();
    }

    public void SetShootPosition()
    {
        if (_ballTransform is null) return;
        // Fetched on demand, so placing also works before InitializeTransform has run.
        var self = _transform ??= Transform;
        var ball = _ballTransform.Position;
        // X and Z come from the ball, Y stays his own: a ball at X 2, Z 10 puts him at X 0.9, Z
        // 5.568.
        var target = new Vector3(ball.X + _xShootPositionDelta, self.Position.Y, ball.Z + _zShootPositionDelta);
        _splineWalker?.SetSplineParentsPosition(target);
        self.Position = target;
    }

    public void ResetShootRotation()
    {
        if (_ballTransform is null) return;
        var self = _transform ??= Transform;
        var ball = _ballTransform.Position;
        // Faces the ball upright, at his own height.
        self.LookAt(new Vector3(ball.X, self.Position.Y, ball.Z));
        var spline = _splineWalker?.Spline?.Transform;
        var r = self.Rotation;
        // The delta is taken from the quaternion's Y component, not from an angle in degrees; for
        // a pawn facing almost straight ahead, 0.04 comes to about 4.6 degrees.
        self.Rotation = new Quaternion(r.X, r.Y - _defaultShootRotationEndDelta, r.Z, r.W);
        if (spline is not null) spline.Rotation = self.Rotation;
    }

    public void SetShootRotation()
    {
        if (_ballTransform is null) return;
        var self = _transform ??= Transform;
        // X has to be read before the swing moves him. At X 0.9 the angle is 10 - 3 * 0.9 = 7.3;
        // at X 4 it is -2, so he swings the other way.
        var angle = _defaultShootRotationStartDelta - _shootRotationFactor * self.Position.X;
        // This changes his position as well as his rotation, so a second call without
        // SetShootPosition would swing him on from where the first left him.
        self.RotateAround(_ballTransform.Position, Vector3.UnitY, angle);
        if (_splineWalker?.Spline?.Transform is { } spline)
        {
            spline.Rotation = self.Rotation;
            spline.Position = self.Position;
        }
        // Aims him at the ball again from the new spot; this also overwrites the spline's rotation
        // set just above, while its new position stays.
        ResetShootRotation();
    }

    public void DoShoot() => DoShoot(_userKickAnimationDelay);

    public void DoShoot(float preShotDelay)
    {
        // Counted at once, while KicksPlayed rises only when the delay is over; each call
        // schedules its own kick.
        ShotsStarted++;
        RunAfter.runAfter(SceneObject, PlayShootAnimation, preShotDelay);
    }

    public void PlayShootAnimation()
    {
        KicksPlayed++;
        _animator?.SetTrigger(KickStateTrigger);
        _splineWalker?.StartWalking();
        // Raised last, so a subscriber sees the new count and the run-up already started.
        OnKickPlayed?.Invoke();
    }

    public void SetTextures(int teamId)
    {
        TeamId = teamId;
        _pawnAppearance?.SetUniform(teamId);
    }

    public void SetTextures(int teamId, ref PawnAppearance.ContentLookup content)
    {
        TeamId = teamId;
        _pawnAppearance?.SetUniform(teamId, ref content);
    }

    public void SetAppearanceTextures(PawnAppearanceConfig? config)
    {
        CustomAppearance = false;
        if (config is null)
        {
            // An opponent without a look of his own is dressed at random.
            SetRandomAppearance();
            return;
        }
        _pawnAppearance?.GenerateAppearance(config);
    }

    public void SetCustomAppearance()
    {
        CustomAppearance = true;
        if (PawnAppearanceConfigHolder.Instance is { } holder) _pawnAppearance?.GenerateAppearance(holder.AppearanceConfig);
    }

    public void SetRandomAppearance()
    {
        CustomAppearance = false;
        _pawnAppearance?.GenerateAppearance();
    }

    public void ResetAppearance()
    {
        var look = new PawnAppearanceConfig
        {
            HeadAppearanceType = PawnHeadAppearanceType.Custom,
            UniqueHeadIndex = 0,
            HaircutIndex = 1,
            HaircutColorIndex = 0,
            SkinColorIndex = 0,
            BeardIndex = 0,
            BootsIndex = 0,
        };
        // Only the saved look is replaced; this model is not dressed again here.
        PawnAppearanceConfigHolder.Instance?.SaveAppearanceConfig(new PawnAppearanceConfig(look));
    }

    public void SetLODLevel(int level)
    {
        LODLevel = level;
        _lodSwitcher?.ForceLOD(level);
    }

    public void SetAppearanceMeshQuality(SkinQuality quality)
    {
        SkinQuality = quality;
        _pawnAppearance?.SetMeshRendererQuality(quality);
    }

    public void SetKickerActiveState(bool activeState) => SceneObject.SetActive(activeState);
}
