/*
 * Initialize connects the defender to the strike, to its two collision detectors and to the shot
 * result; their events only raise flags, which stay up for the states to read. Reset puts the
 * defender between ball and goal in WaitState, and Activate lets OnAfterFrame run. From then on
 * each frame updates the current state and afterwards recomputes the point to follow, from which
 * TargetXOffset, StepDirection and MustStep are derived. Initialize must come first, since without
 * the ball's and the defender's transforms the placing methods do nothing.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;

/// <summary>
/// The dribbling defender: a state machine of wait, step, block, ball and result reactions run after every frame,
/// the point across the pitch it should stand on, its difficulty and its look.
/// </summary>
public sealed class DefenderController : Behaviour
{
    /// <summary>
    /// Half the length of the line across the pitch that UpdatePointToFollow intersects with the
    /// ball's line.
    /// </summary>
    public const float FollowLineHalfWidth = 30f;

    /// <summary>
    /// These four flags are requests: once raised, each stays up until its own reset method, its
    /// property or Reset lowers it, so an event that comes between two updates is not lost.
    /// </summary>
    private bool _mustBlock;
    private bool _mustHeadBallReact;
    private bool _mustStomachBallReact;
    private bool _mustResultReact;
    private float _stepReaction;
    private float _stepSpeed;
    private bool _isActive;
    private bool _aiFollow;
    private bool _isHappy;
    private PawnAnimatorController? _animatorController;
    private PawnAppearance? _pawnAppearance;
    private CollisionDetector? _headCollisionDetector;
    private CollisionDetector? _stomachCollisionDetector;
    private Transform? _defender;
    private SceneObject? _highlightObject;
    private float _distanceFromBall = 2f;
    /// <summary>
    /// This list and the two below are indexed by the same level, but SetDifficultyLevel checks
    /// only this one's length, so the others must be at least as long.
    /// </summary>
    private float[] _stepReactionList = { 0.4f, 0.3f, 0.2f, 0.1f };
    private float[] _minimumTargetXOffsetList = { 0.6f, 0.5f, 0.4f, 0.3f };
    private float[] _stepSpeedList = { 1.03f, 1.06f, 1.1f, 1.2f };
    private DefenderState? _currentState;
    private Vector3 _pointToFollow;
    private Transform? _ballTransform;
    private Transform? _defenderTransform;
    private float _minimumTargetXOffset;
    private StrikeController? _subscribedStrike;

    public bool MustBlock { get => _mustBlock; set => _mustBlock = value; }
    public bool MustHeadBallReact { get => _mustHeadBallReact; set => _mustHeadBallReact = value; }
    public bool MustStomachBallReact { get => _mustStomachBallReact; set => _mustStomachBallReact = value; }
    public bool MustResultReact { get => _mustResultReact; set => _mustResultReact = value; }
    public float StepReaction { get => _stepReaction; set => _stepReaction = value; }
    public float StepSpeed { get => _stepSpeed; set => _stepSpeed = value; }
    public bool IsActive { get => _isActive; set => _isActive = value; }
    public bool AIFollow { get => _aiFollow; set => _aiFollow = value; }
    public bool IsHappy { get => _isHappy; set => _isHappy = value; }

    /// <summary>
    /// Positive when the point lies at a greater X than the defender. Before Initialize the
    /// defender's X counts as 0.
    /// </summary>
    public float TargetXOffset => _pointToFollow.X - (_defenderTransform?.Position.X ?? 0f);
    /// <summary>
    /// Gives -1, 0 or 1; Math.Sign throws on NaN, so the followed point must stay a real number.
    /// </summary>
    public int StepDirection => global::System.Math.Sign(TargetXOffset);
    /// <summary>
    /// The threshold is a dead zone that keeps the defender from stepping at small deviations. At
    /// level 0 it is 0.6, so an offset of 0.5 is ignored and -0.7 calls for a step.
    /// </summary>
    public bool MustStep => _aiFollow && global::System.MathF.Abs(TargetXOffset) > _minimumTargetXOffset;
    public Transform? DefenderTransform => _defenderTransform;
    public PawnAnimatorController? AnimatorController => _animatorController;
    public Transform? BallTransform => _ballTransform;
    public Vector3 PointToFollow => _pointToFollow;
    public DefenderState? CurrentState => _currentState;
    public float MinimumTargetXOffset => _minimumTargetXOffset;

    /// <summary>The difficulty level last set.</summary>
    public int DifficultyLevel { get; private set; }

    /// <summary>The team whose uniform the defender last wore (−1 before the first).</summary>
    public int TeamId { get; private set; } = -1;

    public void Initialize()
    {
        // Makes a repeated Initialize harmless: without it each event would call its handler
        // twice.
        Unsubscribe();
        _subscribedStrike = StrikeController.Instance;
        if (_subscribedStrike is not null)
        {
            _subscribedStrike.OnStrikeStarted += ActivateBlocking;
            _ballTransform = _subscribedStrike.Ball.Transform;
        }
        if (_headCollisionDetector is not null) _headCollisionDetector.OnContactEnterAction += ActivateHeadBallReaction;
        if (_stomachCollisionDetector is not null) _stomachCollisionDetector.OnContactEnterAction += ActivateStomachBallReaction;
        GoalDetermine.OnShootFinished += ActivateResultReaction;
        _defenderTransform = _defender;
        _animatorController?.Initialize();
    }

    public override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Works on the remembered controller rather than on StrikeController.Instance, which may have
    /// changed since the subscription. Removing handlers that were never attached does nothing, so
    /// it may run before the first Initialize.
    /// </summary>
    private void Unsubscribe()
    {
        if (_subscribedStrike is not null) _subscribedStrike.OnStrikeStarted -= ActivateBlocking;
        _subscribedStrike = null;
        if (_headCollisionDetector is not null) _headCollisionDetector.OnContactEnterAction -= ActivateHeadBallReaction;
        if (_stomachCollisionDetector is not null) _stomachCollisionDetector.OnContactEnterAction -= ActivateStomachBallReaction;
        // The event is static and would otherwise keep a reference to this defender after it is
        // destroyed.
        GoalDetermine.OnShootFinished -= ActivateResultReaction;
    }

    public void SetDifficultyLevel(int level)
    {
        if (level < 0 || level >= _stepReactionList.Length)
        {
            Log.Warning($"[{nameof(DefenderController)}] difficulty level {level} is out of range; level 0 is used");
            level = 0;
        }
        DifficultyLevel = level;
        _stepReaction = _stepReactionList[level];
        _stepSpeed = _stepSpeedList[level];
        _minimumTargetXOffset = _minimumTargetXOffsetList[level];
        // Outside the offline cup the reaction just set is replaced by a random entry, while step
        // speed and threshold stay those of the level. A level 3 defender keeps 1.2 and 0.3 but
        // may draw a reaction of 0.4.
        if (MatchManager.CurrentTournamentMode != TournamentMode.OfflineCup)
            _stepReaction = _stepReactionList[Rng.Range(0, _stepReactionList.Length)];
    }

    public void Reset()
    {
        UpdatePointToFollow();
        ResetPosition();
        _aiFollow = false;
        _mustBlock = false;
        _mustHeadBallReact = false;
        _mustStomachBallReact = false;
        _mustResultReact = false;
        // Entered after the flags are cleared, so the new state meets no request left over from
        // the last attempt.
        SetState(new WaitState(this));
        _isActive = false;
    }

    public void RebindAnimator() => _animatorController?.Rebind();

    /// <summary>
    /// Sets no state itself, so Reset or SetState must have supplied one; with a null state
    /// OnAfterFrame does nothing.
    /// </summary>
    public void Activate() => _isActive = true;

    /// <summary>
    /// Unlike Reset, this leaves the position and the raised flags as they are.
    /// </summary>
    public void Deactivate()
    {
        SetState(new WaitState(this));
        _isActive = false;
    }

    /// <summary>
    /// The new state is stored before its OnStateEnter runs, so entry code that reads CurrentState
    /// finds itself there.
    /// </summary>
    public void SetState(DefenderState? state)
    {
        _currentState?.OnStateExit();
        _currentState = state;
        _currentState?.OnStateEnter();
    }

    /// <summary>Every action handed to the defender's animator, in order.</summary>
    public event Action<DefenderMoveType>? ActionPlayed;

    public void Play(DefenderMoveType action)
    {
        _animatorController?.SetDefenderAction(action);
        // Raised even without an animator, so listeners still see the full sequence of actions.
        ActionPlayed?.Invoke(action);
    }

    public void ActivateBlocking() => _mustBlock = true;
    public void ActivateHeadBallReaction() => _mustHeadBallReact = true;
    public void ActivateStomachBallReaction() => _mustStomachBallReact = true;

    /// <summary>
    /// The outcome is stored for the state that later reacts to it; the area plays no part.
    /// </summary>
    public void ActivateResultReaction(bool isHappy, Area area)
    {
        _isHappy = isHappy;
        _mustResultReact = true;
    }

    public void ResetBlockState() => _mustBlock = false;
    public void ResetHeadBallReaction() => _mustHeadBallReact = false;
    public void ResetStomachBallReaction() => _mustStomachBallReact = false;
    public void ResetResultReaction() => _mustResultReact = false;

    public void EnableDefenderModel() => _defender?.SceneObject.SetActive(true);

    public void DisableDefenderModel()
    {
        if (_defender.Alive()) _defender!.SceneObject.SetActive(false);
    }

    public void SetHighlightObjectState(bool state) => _highlightObject?.SetActive(state);

    public void SetHighlightState(bool state) => SetHighlightObjectState(state);

    public void SetTextures(int teamId)
    {
        // Recorded even when there is no appearance component to dress.
        TeamId = teamId;
        _pawnAppearance?.SetUniform(teamId);
    }

    public void SetRandomAppearance() => _pawnAppearance?.GenerateAppearance();

    public void SetAppearanceTextures(PawnAppearanceConfig? config)
    {
        // An opponent without a look of his own is dressed at random.
        if (config is null) SetRandomAppearance();
        else _pawnAppearance?.GenerateAppearance(config);
    }

    public void SetCustomAppearance()
    {
        // Without a holder the present look is kept.
        if (PawnAppearanceConfigHolder.Instance is { } holder) _pawnAppearance?.GenerateAppearance(holder.AppearanceConfig);
    }

    public override void OnAfterFrame()
    {
        if (!_isActive || _currentState is null) return;
        // The state acts on the point computed at the end of the previous update; the new point
        // then takes in whatever step the state has just made.
        _currentState.UpdateState();
        UpdatePointToFollow();
    }

    /// <summary>The point on the ball–goal line at the defender's depth.</summary>
    public void UpdatePointToFollow()
    {
        if (_ballTransform is null || _defenderTransform is null) return;
        var ball = _ballTransform.Position;
        var z = _defenderTransform.Position.Z;
        // On the goal line through the goal the point is not defined: it stays where it was.
        if (global::System.MathF.Abs(ball.Z) < 1e-4f) return;
        // Height is dropped so that the line runs along the ground from the world origin, where
        // the goal is. With the ball at (6, 0, 20) and the defender at z = 10, the point is (3, 0,
        // 10).
        var groundBall = new Vector3(ball.X, 0f, ball.Z);
        _pointToFollow = MathUtility.GetLineLineIntersection(Vector3.Zero, groundBall,
            new Vector3(-FollowLineHalfWidth, 0f, z), new Vector3(FollowLineHalfWidth, 0f, z));
    }

    /// <summary>Places the defender <c>_distanceFromBall</c> from the ball toward the goal, facing the ball.</summary>
    public void ResetPosition()
    {
        if (_ballTransform is null || _defenderTransform is null) return;
        var ball = _ballTransform.Position;
        var length = ball.Length();
        // A ball at the origin gives no direction, and dividing by its length would fill the
        // position with NaN, so the defender is left in place.
        if (length < 1e-4f) return;
        // A ball at (3, 0, 4) is 5 from the origin, so moving 2 back along that line puts the
        // defender at (1.8, 0, 2.4).
        _defenderTransform.Position = ball + -ball / length * _distanceFromBall;
        // Must follow the move, because the direction to the ball depends on where the defender
        // stands.
        FaceBall();
    }

    internal void FaceBall()
    {
        if (_ballTransform is null || _defenderTransform is null) return;
        _defenderTransform.LookAt(_ballTransform.Position);
    }
}
