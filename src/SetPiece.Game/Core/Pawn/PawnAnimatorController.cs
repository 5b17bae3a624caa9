/*
 * Drives a figure's animator by setting a trigger for the kind of reaction and, where there are
 * several clips, an integer that picks one. SetAction serves the wall, SetPosingAction the posing
 * figures and SetDefenderAction the dribbling defender; each does nothing unless AnimatorLive
 * finds an enabled animator. Wall and posing clips are drawn from static stacks shared by all
 * figures, while the defender's clips are drawn independently with Rng. Initialize renews those
 * shared stacks, so it affects more than its own figure.
 */
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn;

/// <summary>
/// Turns the game's reactions into named animator parameters: the wall's reactions, the posing clips and the
/// dribbling defender's moves. The clip stacks are shared by every figure, so no clip of a kind repeats before
/// all of that kind have been drawn.
/// </summary>
public sealed class PawnAnimatorController : Behaviour
{
    /// <summary>
    /// This count and those below bound the drawn clip index, so each has to agree with the number
    /// of clips the animator holds for that kind.
    /// </summary>
    public const int StepAnimationFactor = 11;
    public const int ResultReactAnimationCount = 3;
    public const int InWallBallReactionCount = 4;
    public const int PosingHappyCount = 9;
    public const int PosingSadCount = 9;
    public const int PosingWarmUpCount = 12;
    public const int InWallReadyCount = 3;

    /// <summary>
    /// These strings have to match the animator's parameter names exactly.
    /// </summary>
    public const string IsReady = "isReady";
    public const string ReadyIndex = "readyIndex";
    public const string IsBallReaction = "isBallReaction";
    public const string BallReactionIndex = "ballReactionIndex";
    public const string IsHappy = "isHappy";
    public const string HappyIndex = "happyIndex";
    public const string IsSad = "isSad";
    public const string SadIndex = "sadIndex";
    public const string IsWarmUp = "isWarmUp";
    public const string WarmUpIndex = "warmUpIndex";
    public const string IsWait = "isWait";
    public const string IsSideStep = "isSideStep";
    public const string IsMirrored = "isMirrored";
    public const string SideStepIndex = "sideStepIndex";
    public const string IsBlock = "isBlock";
    public const string IsHeadBallReact = "isHeadBallReact";
    public const string IsStomachBallReact = "isStomachBallReact";
    public const string IsHappyResultReact = "isHappyResultReact";
    public const string HappyResultReactIndex = "happyResultReactIndex";
    public const string IsSadResultReact = "isSadResultReact";
    public const string SadResultReactIndex = "sadResultReactIndex";
    public const string IsKick = "isKick";

    /// <summary>The start of the names of the defender's side-step states in the animator controller.</summary>
    public const string SideStepStatePrefix = "SideStep";

    private static UniqueRandomStack _inWallBallReactionAnimationStack = new(InWallBallReactionCount);
    private static UniqueRandomStack _posingHappyAnimationStack = new(PosingHappyCount);
    private static UniqueRandomStack _posingSadAnimationStack = new(PosingSadCount);
    private static UniqueRandomStack _posingWarmUpAnimationStack = new(PosingWarmUpCount);
    private static UniqueRandomStack _inWallReadyAnimationStack = new(InWallReadyCount);

    private PawnRole _pawnRole;
    private Animator? _animator;

    /// <summary>
    /// The field initialisers above run before this body, so the stacks already exist when the
    /// reset is registered.
    /// </summary>
    static PawnAnimatorController() => Runtime.RegisterStaticReset(NewStacks);

    /// <summary>
    /// Changed only by SetAction, and only when the call gets past its checks; a direct call to
    /// SetWallDefenderAction leaves it alone.
    /// </summary>
    public PawnStatus LastAction { get; private set; } = PawnStatus.Default;
    /// <summary>
    /// Stays null until a pose is asked for while the animator is live.
    /// </summary>
    public PawnPosingType? LastPose { get; private set; }
    public bool Initialized { get; private set; }

    public Animator? Animator => _animator;

    public void Initialize()
    {
        _animator = GetComponent<Animator>();
        // The stacks are static, so initialising one figure also restarts the draws of the figures
        // already playing, and a clip they have just used may come up again.
        NewStacks();
        // Becomes true even when no animator was found; AnimatorLive looks for it again on later
        // calls.
        Initialized = true;
    }

    public void Rebind() => _animator?.Rebind();

    /// <summary>
    /// Reads the field without searching for the animator, so 0 can also mean that none has been
    /// found yet.
    /// </summary>
    public float GetAnimationSpeed() => _animator?.Speed ?? 0f;

    public void SetAnimationSpeed(float speed)
    {
        if (_animator is not null) _animator.Speed = speed;
    }

    public void SetAction(PawnStatus pawnStatus, PawnFinalStatus pawnFinalStatus)
    {
        // Figures in any other role ignore the call and keep their LastAction.
        if (!AnimatorLive() || _pawnRole != PawnRole.WallDefender) return;
        LastAction = pawnStatus;
        SetWallDefenderAction(pawnStatus, pawnFinalStatus);
    }

    public void SetWallDefenderAction(PawnStatus pawnStatus, PawnFinalStatus pawnFinalStatus)
    {
        if (!AnimatorLive()) return;
        switch (pawnStatus)
        {
            case PawnStatus.Ready:
                _animator!.SetTrigger(IsReady);
                // Set in the same call as the trigger, because otherwise the index left over from
                // the previous reaction would pick the clip.
                _animator.SetInteger(ReadyIndex, _inWallReadyAnimationStack.GetIndex());
                break;
            case PawnStatus.BallReaction:
                _animator!.SetTrigger(IsBallReaction);
                _animator.SetInteger(BallReactionIndex, _inWallBallReactionAnimationStack.GetIndex());
                break;
        }
    }

    /// <summary>
    /// Unlike SetAction, this does not look at the role, so any figure can pose.
    /// </summary>
    public void SetPosingAction(PawnPosingType posingType)
    {
        if (!AnimatorLive()) return;
        LastPose = posingType;
        switch (posingType)
        {
            case PawnPosingType.Happy:
                _animator!.SetTrigger(IsHappy);
                _animator.SetInteger(HappyIndex, _posingHappyAnimationStack.GetIndex());
                break;
            case PawnPosingType.Sad:
                _animator!.SetTrigger(IsSad);
                _animator.SetInteger(SadIndex, _posingSadAnimationStack.GetIndex());
                break;
            case PawnPosingType.WarmUp:
                _animator!.SetTrigger(IsWarmUp);
                _animator.SetInteger(WarmUpIndex, _posingWarmUpAnimationStack.GetIndex());
                break;
        }
    }

    /// <summary>Whether a side step is playing, or asked for and not yet begun.</summary>
    public bool IsSideStepping
    {
        get
        {
            if (_animator is not { } a || !AnimatorLive()) return false;
            // Covers the gap between SetDefenderAction and the moment the animator takes up the
            // trigger, when no side-step state is playing yet.
            if (a.IsTriggerSet(IsSideStep)) return true;
            // During a blend the current state is still the old one, so the next state is checked
            // as well. A state without a name counts as no side step, since null compared with
            // true is false.
            return a.GetCurrentAnimatorStateInfo(0).Name?.StartsWith(SideStepStatePrefix, StringComparison.Ordinal) == true
                || (a.IsInTransition(0) && a.GetNextAnimatorStateInfo(0).Name?.StartsWith(SideStepStatePrefix, StringComparison.Ordinal) == true);
        }
    }

    public void SetDefenderAction(DefenderMoveType pawnStatus)
    {
        // Also drops numbers cast to the enum from outside its range.
        if (!AnimatorLive() || pawnStatus < DefenderMoveType.Wait || pawnStatus > DefenderMoveType.SadResultReact) return;
        var a = _animator!;
        switch (pawnStatus)
        {
            case DefenderMoveType.Wait:
                a.SetTrigger(IsWait);
                break;
            case DefenderMoveType.SideStepLeft:
            case DefenderMoveType.SideStepRight:
                a.SetTrigger(IsSideStep);
                // The unmirrored step clips serve the right side and the mirrored ones the left.
                // The flag is written on every step, so the value from an earlier move does not
                // carry over.
                a.SetBool(IsMirrored, pawnStatus == DefenderMoveType.SideStepLeft);
                a.SetInteger(SideStepIndex, Rng.Range(0, StepAnimationFactor));
                break;
            case DefenderMoveType.BlockLeft:
            case DefenderMoveType.BlockRight:
                a.SetTrigger(IsBlock);
                // The reverse of the side step: the unmirrored block serves the left, so
                // BlockRight sets the flag to true.
                a.SetBool(IsMirrored, pawnStatus == DefenderMoveType.BlockRight);
                break;
            case DefenderMoveType.HeadBallReact:
                a.SetTrigger(IsHeadBallReact);
                break;
            case DefenderMoveType.StomachBallReact:
                a.SetTrigger(IsStomachBallReact);
                break;
            case DefenderMoveType.HappyResultReact:
                a.SetTrigger(IsHappyResultReact);
                // Drawn without a stack, so the same clip can come up twice in a row.
                a.SetInteger(HappyResultReactIndex, Rng.Range(0, ResultReactAnimationCount));
                break;
            case DefenderMoveType.SadResultReact:
                a.SetTrigger(IsSadResultReact);
                a.SetInteger(SadResultReactIndex, Rng.Range(0, ResultReactAnimationCount));
                break;
        }
    }

    /// <summary>
    /// Lets the action methods work before Initialize by finding the animator on demand. Calls made
    /// while it is missing or disabled are dropped, not kept for later. The callers' "!" on
    /// _animator relies on this check having passed.
    /// </summary>
    private bool AnimatorLive()
    {
        _animator ??= GetComponent<Animator>();
        return _animator is not null && _animator.IsActiveAndEnabled;
    }

    /// <summary>
    /// Used by both Initialize and the registered static reset; a new shared stack must be added
    /// here as well, or its draws would carry on through both.
    /// </summary>
    private static void NewStacks()
    {
        _inWallBallReactionAnimationStack = new UniqueRandomStack(InWallBallReactionCount);
        _posingHappyAnimationStack = new UniqueRandomStack(PosingHappyCount);
        _posingSadAnimationStack = new UniqueRandomStack(PosingSadCount);
        _posingWarmUpAnimationStack = new UniqueRandomStack(PosingWarmUpCount);
        _inWallReadyAnimationStack = new UniqueRandomStack(InWallReadyCount);
    }
}
