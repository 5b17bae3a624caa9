/*
 * Picks a feint at random and plays it as one or two timed legs of sideways movement. Launch draws
 * the type and starts it; each feint sets a direction and calls DoMovement, which starts one
 * routine writing the animator's move value every frame and another that ends the leg after a
 * real-time wait. The routines share the _canMove flag and the current direction. Two-leg feints
 * chain their second leg through an event: the end of the first leg, or the end of the user's
 * swipe.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>
/// The online computer keeper's feints in the user's turns: one is drawn per turn and played by writing the keeper's
/// "move" every frame, after the keeper's own per-frame reset, until a real-time timer ends it.
/// </summary>
public sealed class PvPGoalkeeperBehaviour : Behaviour
{
    public const int CommonMovementDuration = 1;
    public const int LongMovementDuration = 3;
    private const int DrawLimit = 101;

    private Animator? _animator;
    private readonly string _animatorMoveKey = GoalKeeperHorizontalFly.MoveParameter;
    private PvPGoalkeeperBehaviourType _behaviourType;
    private bool _canMove;
    private GoalkeeperMoveDirection _currentDirection = GoalkeeperMoveDirection.Left;
    private int _currentDuration;
    private IRandomSource? _random;

    public event Action? OnMovementCompleted;

    /// <summary>Where the draws come from; the runtime's random source unless a test sets one.</summary>
    public IRandomSource Random
    {
        // The runtime source is read afresh on each use, so setting null goes back to it.
        get => _random ?? Runtime.Current.Random;
        set => _random = value;
    }

    public PvPGoalkeeperBehaviourType BehaviourType => _behaviourType;
    public GoalkeeperMoveDirection CurrentDirection => _currentDirection;
    public int CurrentDuration => _currentDuration;
    public bool IsMoving => _canMove;

    public void Launch()
    {
        _behaviourType = GetGoalkeeperBehaviourType();
        ProceedBehaviourType();
    }

    /// <summary>
    /// Draws without playing; ProceedBehaviourType must follow to start the feint, whereas Launch
    /// does both.
    /// </summary>
    public void InitializeBehaviourType() => _behaviourType = GetGoalkeeperBehaviourType();

    /// <summary>
    /// Draws in a fixed order, then picks by priority: wall, false movement, walk away, and last
    /// the alive movement or none. With no wall and no two-goal lead, a = 4 and b = 7 give
    /// IamAliveMovement, since 7 is not divisible by 4 and 4 is even; b = 8 would give
    /// FalseMovement whatever a is.
    /// </summary>
    public PvPGoalkeeperBehaviourType GetGoalkeeperBehaviourType()
    {
        var random = Random;
        var a = random.Range(0, DrawLimit);
        // The second draw happens only when a wall stands, because && stops early; the lead test
        // below works alike. A call therefore uses two to four draws, which matters to a scripted
        // random source.
        var wallUsed = Wall.Share is { IsWall: true } && random.Range(0, DrawLimit) % 2 == 0;
        var b = random.Range(0, DrawLimit);
        var lead = MatchManager.Instance is { } referee && referee.CountGoalMe - referee.CountGoalAi >= 2
            && random.Range(0, DrawLimit) % 3 == 0;
        if (wallUsed) return PvPGoalkeeperBehaviourType.WallBenefitMovement;
        if (b % 4 == 0) return PvPGoalkeeperBehaviourType.FalseMovement;
        if (lead) return PvPGoalkeeperBehaviourType.WalkAwayMovement;
        return a % 2 == 0 ? PvPGoalkeeperBehaviourType.IamAliveMovement : PvPGoalkeeperBehaviourType.None;
    }

    public void ProceedBehaviourType()
    {
        switch (_behaviourType)
        {
            case PvPGoalkeeperBehaviourType.None: break;
            case PvPGoalkeeperBehaviourType.WallBenefitMovement: DoWallBenefitMovement(); break;
            case PvPGoalkeeperBehaviourType.IamAliveMovement: DoIamAliveMovement(); break;
            case PvPGoalkeeperBehaviourType.FalseMovement: DoFalseMovement(); break;
            case PvPGoalkeeperBehaviourType.WalkAwayMovement: DoWalkAwayMovement(); break;
            default: throw new ArgumentOutOfRangeException(nameof(_behaviourType), _behaviourType, null);
        }
    }

    public void DoWallBenefitMovement()
    {
        // A missing controller or ball counts as X = 0, which falls to the left.
        var ballX = StrikeController.Instance?.Ball?.ThisTransform.Position.X ?? 0f;
        _currentDirection = ballX > 0f ? GoalkeeperMoveDirection.Right : GoalkeeperMoveDirection.Left;
        _currentDuration = CommonMovementDuration;
        DoMovement();
    }

    public void DoIamAliveMovement() => StartRoutine(IamAliveRoutine());

    private IEnumerator IamAliveRoutine()
    {
        yield return Wait.RealSeconds(Random.Range(0, 4));
        _currentDirection = GetRandomDirection();
        // Hooked before the leg starts, so that its end triggers the leg in the other direction.
        OnMovementCompleted += DoAnotherDirectionMovement;
        DoMovement();
    }

    public void DoFalseMovement()
    {
        _currentDirection = GetRandomDirection();
        _currentDuration = CommonMovementDuration;
        DoMovement();
        // The first leg runs at once; the end of the swipe then sets off a reversed leg of twice
        // the length, 2 seconds instead of 1. Without a swipe trail the feint is the first leg
        // alone.
        if (StrikeController.Instance?.SwipeVisualizer is { } trail) trail.OnSwipeFinished += OnStrikeStarted;
    }

    public void DoWalkAwayMovement()
    {
        _currentDirection = GetRandomDirection();
        _currentDuration = LongMovementDuration;
        DoMovement();
    }

    public void DoMovement()
    {
        MoveGoalKeeper(_currentDirection);
        RunStopTimer(_currentDuration);
    }

    public void DoAnotherDirectionMovement()
    {
        // Unhooks itself first, because the second leg raises the same event when it ends and
        // would otherwise reverse again without end.
        OnMovementCompleted -= DoAnotherDirectionMovement;
        _currentDirection = Reverse(_currentDirection);
        DoMovement();
    }

    // Hooked to the end of the user's swipe, not to the strike: the name is kept from the other callers' use.
    public void OnStrikeStarted()
    {
        _currentDirection = Reverse(_currentDirection);
        _currentDuration *= 2;
        DoMovement();
        // One reversal per hook: a later swipe must not turn the keeper again unless a new false
        // movement is drawn.
        if (StrikeController.Instance?.SwipeVisualizer is { } trail) trail.OnSwipeFinished -= OnStrikeStarted;
    }

    public GoalkeeperMoveDirection GetRandomDirection() =>
        Random.Range(0, 2) == 0 ? GoalkeeperMoveDirection.Left : GoalkeeperMoveDirection.Right;

    public void MoveGoalKeeper(GoalkeeperMoveDirection direction)
    {
        _currentDirection = direction;
        // The flag must be up before the routine starts, since Moving tests it first and would end
        // without writing anything.
        _canMove = true;
        StartRoutine(Moving());
    }

    public void RunStopTimer(int duration) => StartRoutine(Stopping(duration));

    // Every moving routine writes the current direction, so a reversal shows at once; the shared flag ends them all.
    private IEnumerator Moving()
    {
        while (_canMove)
        {
            // Without an animator nothing is written, yet the loop and the timer run on and the
            // completion event still comes.
            if (_animator is { } animator) animator.SetInteger(_animatorMoveKey, (int)_currentDirection);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator Stopping(int duration)
    {
        yield return Wait.RealSeconds(duration);
        // Lowered before the event is raised: a handler may start the next leg, which raises the
        // flag again, and the opposite order would cut that leg off.
        _canMove = false;
        OnMovementCompleted?.Invoke();
    }

    private static GoalkeeperMoveDirection Reverse(GoalkeeperMoveDirection direction) =>
        direction == GoalkeeperMoveDirection.Left ? GoalkeeperMoveDirection.Right : GoalkeeperMoveDirection.Left;
}
