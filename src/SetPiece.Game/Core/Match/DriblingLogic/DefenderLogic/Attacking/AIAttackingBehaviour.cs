/*
 * Reset draws the time for the turn and enters EmptyState; Run then lets OnFrame update the state
 * and starts the countdown. The states read TimeForTurnLeft to choose between another roll and the
 * strike, so the countdown is what moves the turn forward. States replace each other through
 * SetState, and after the strike the attacker stays in StrikeState until Reset.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking.AttackingStates;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;

/// <summary>
/// The computer's dribbling attacker: short random pushes of the ball while a countdown of real seconds runs, then a
/// learned strike at its level.
/// </summary>
public sealed class AIAttackingBehaviour : Behaviour
{
    private float _timeForTurnLeft;
    private int _aiTeamDifficulty;
    private int _timePerTurnOffline = 7;
    private int _timePerTurnPvP = 10;
    private int _beforeStrikeMinimumTimeOffline = 4;
    private int _beforeStrikeMinimumTimePvP = 2;
    private float[] _rollingDirectionChangeSpeedList = { 0.8f, 0.6f, 0.5f, 0.3f };
    private float[] _delayBeforeStrikeList = { 0.5f, 0.4f, 0.2f, 0.1f };
    private float[] _oneRollTimeList = { 2f, 1.7f, 1.4f, 1f };
    private AttackingBaseState? _currentState;
    private float _currentRollingDirectionChangeSpeed;
    private float _currentDelayBeforeStrike;
    private float _currentOneRollTime;
    private bool _isActive;
    private Routine? _countdown;

    public float TimeForTurnLeft { get => _timeForTurnLeft; set => _timeForTurnLeft = value; }
    public int AITeamDifficulty { get => _aiTeamDifficulty; set => _aiTeamDifficulty = value; }
    public float CurrentRollingDirectionChangeSpeed => _currentRollingDirectionChangeSpeed;
    public float CurrentDelayBeforeStrike => _currentDelayBeforeStrike;
    public float CurrentOneRollTime => _currentOneRollTime;
    public bool IsActive => _isActive;
    public AttackingBaseState? CurrentState => _currentState;

    /// <summary>Strikes this behaviour has asked for since the scene began.</summary>
    public int StrikesRun { get; private set; }

    public void Initialize() => Reset();

    public void Reset()
    {
        ResetTime();
        _isActive = false;
        SetState(new EmptyState(this));
    }

    /// <summary>
    /// The bounds are integers, so the draw is a whole number of seconds, taken from one pair of
    /// bounds in the offline cup and from the other in the remaining modes.
    /// </summary>
    public void ResetTime() =>
        _timeForTurnLeft = MatchManager.CurrentTournamentMode == TournamentMode.OfflineCup
            ? Rng.Range(_beforeStrikeMinimumTimeOffline, _timePerTurnOffline)
            : Rng.Range(_beforeStrikeMinimumTimePvP, _timePerTurnPvP);

    /// <summary>
    /// The level is kept for Strike, which passes it on. With the four entries of the list, level 3
    /// gives a roll time of 1, while -1 or 4 falls back to level 0 and gives 2.
    /// </summary>
    public void CalculateDifficulty(int level)
    {
        if (level < 0 || level >= _oneRollTimeList.Length)
        {
            global::SetPiece.Platform.Logging.Log.Warning($"[{nameof(AIAttackingBehaviour)}] difficulty level {level} is out of range; level 0 is used");
            level = 0;
        }
        _aiTeamDifficulty = level;
        _currentOneRollTime = _oneRollTimeList[level];
    }

    public void Run()
    {
        _isActive = true;
        StartCountdown();
    }

    /// <summary>Starts the countdown; one already running is replaced, so the seconds are not counted twice.</summary>
    public void StartCountdown()
    {
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        // The value falls in steps of a whole second: from 4 it goes to 3, 2, 1 and 0 in four
        // waits. RollBallState relies on these steps to know when a roll is over.
        while (_timeForTurnLeft > 0f)
        {
            yield return Wait.RealSeconds(1f);
            _timeForTurnLeft -= 1f;
        }
        _countdown = null;
    }

    /// <summary>
    /// The old state exits while it is still the current one, and the new one is stored before its
    /// OnStateEnter, so IsCurrent already holds for it there. Null leaves no state running.
    /// </summary>
    public void SetState(AttackingBaseState? state)
    {
        _currentState?.OnStateExit();
        _currentState = state;
        _currentState?.OnStateEnter();
    }

    /// <summary>Whether <paramref name="state"/> is the one running; switches scheduled by a state left since do nothing.</summary>
    public bool IsCurrent(AttackingBaseState state) => ReferenceEquals(_currentState, state);

    public void Strike()
    {
        // Counted even when there is no StrikeController to carry the strike out.
        StrikesRun++;
        StrikeController.Instance?.RunLearnedStrike(_aiTeamDifficulty);
    }

    public override void OnFrame()
    {
        if (_isActive) _currentState?.UpdateState();
    }

    /// <summary>
    /// Gives the last state its exit, which withdraws the switches it still has scheduled.
    /// </summary>
    public override void OnDestroy() => SetState(null);
}
