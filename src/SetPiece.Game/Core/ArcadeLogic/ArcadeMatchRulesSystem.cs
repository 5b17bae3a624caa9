/*
 * Keeps the score, the combo and the remaining shots or seconds of one attempt, driven by events.
 * Reset comes first, to drop the handlers and state of the last attempt; Initialize then loads the
 * limit and subscribes the handlers that fit the task, and a timed task also needs
 * RunEndConditionTimer. A target hit may refill the limit, force a combo or go through AddPoints,
 * which updates the stars and views and moves the combo on. OnEndConditionReached comes from the
 * countdown alone: using the last shot raises nothing here.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// The score of a career task: what is left of its shots or seconds, the points with the combo multiplier, and the
/// stars by the task's three thresholds. It drives the task's views and raises <see cref="OnEndConditionReached"/>
/// when the seconds run out.
/// </summary>
public sealed class ArcadeMatchRulesSystem : Behaviour
{
    public const int DefaultComboValue = 1;
    public const float TargetShotCheckDelay = 1f;
    public const float StarSoundDelay = 0.65f;

    private static int _tasksInSeasonCount = 20;

    /// <summary>
    /// The task's own limit, kept by Initialize as the ceiling for AddShots and AddTime;
    /// RaiseEndConditionValue ignores it.
    /// </summary>
    private int _defaultEndConditionValue;
    private int _prevStarsCount;
    private int _shotsToCombo = 3;
    private int _reachedComboValue = 3;
    private int _pointsForGoal;
    private int _shotsRasingValue = 2;
    private int _timeRasingValue = 10;
    private ArcadeTaskType _currenTaskType;
    private ArcadeEndCondition _endCondition;
    private int _comboCounter;
    /// <summary>
    /// Set by a points or combo target and cleared by TargetShotCheck, which so learns whether the
    /// finished shot scored; time and shot targets leave it as it is.
    /// </summary>
    private bool _targetHit;
    private bool _mustResetCombo;
    private bool _subscribed;
    private bool _timerEverStarted;
    private Routine? _endConditionTimer;
    /// <summary>
    /// The controller subscribed to, kept so that Unsubscribe detaches from that same object even
    /// if Instance has changed since.
    /// </summary>
    private StrikeController? _strikeController;

    public static ArcadeMatchRulesSystem? Instance { get; private set; }

    static ArcadeMatchRulesSystem()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public static int TasksInSeasonCount => _tasksInSeasonCount;

    public event Action? OnEndConditionReached;

    public int EndConditionValue { get; set; }
    public int ScoreValue { get; set; }
    public int StarsCount { get; set; }
    public int ComboValue { get; set; } = DefaultComboValue;
    public bool ComboIsActive { get; set; }
    public int ShotsRasingValue => _shotsRasingValue;
    public int TimeRasingValue => _timeRasingValue;
    public int ComboCounter => _comboCounter;
    public bool EndConditionTimerIsRunning => _endConditionTimer is not null;

    private static ArcadeTaskConfig? Config => ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career ? career.CurrentTask.ArcadeConfig : null;
    private static ArcadeMatchUIController? Views => ArcadeMatchUIController.Instance;

    public override void OnCreate() => Instance = this;

    public override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) Instance = null;
    }

    /// <summary>Clears the attempt: subscriptions of the last one, score, combo, stars and the views.</summary>
    public void Reset()
    {
        Unsubscribe();
        _comboCounter = 0;
        ScoreValue = 0;
        ComboValue = DefaultComboValue;
        StarsCount = 0;
        ComboIsActive = false;
        _targetHit = false;
        if (Config is { } config && Views is { } views)
        {
            views.ProgressView?.Initialize(config.LowScoreValue, config.MiddleScoreValue, config.UpperScoreValue);
            views.UpdateEndConditionsObjectState();
            views.SetShotsEndConditionInfo(config.EndConditionValue);
        }
        ResetCombo();
    }

    public void Initialize(ArcadeTaskType taskType, ArcadeEndCondition endCondition)
    {
        _currenTaskType = taskType;
        _endCondition = endCondition;
        EndConditionValue = _defaultEndConditionValue = Config?.EndConditionValue ?? 0;
        switch (taskType)
        {
            case ArcadeTaskType.TargetScore:
                InitTargetsLogic();
                break;
            case ArcadeTaskType.GoalScore:
                InitGoalsLogic();
                break;
        }
        if (endCondition == ArcadeEndCondition.ShotsCount)
        {
            _strikeController = StrikeController.Instance;
            if (_strikeController is not null) _strikeController.OnStrikeStarted += OnStrikeStarted;
        }
        // Set whatever the task type: removing a handler that was never added does nothing, so
        // Unsubscribe can detach them all without knowing the type.
        _subscribed = true;
        if (taskType != ArcadeTaskType.TargetScore) Views?.ComboBar?.SceneObject.SetActive(false);
    }

    public void InitGoalsLogic() => GoalDetermine.OnShootFinished += OnGoalShotFinished;

    public void InitTargetsLogic()
    {
        ArcadeTarget.OnTargetHit += OnTargetHit;
        GoalDetermine.OnShootFinished += OnTargetShotFinished;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        GoalDetermine.OnShootFinished -= OnGoalShotFinished;
        GoalDetermine.OnShootFinished -= OnTargetShotFinished;
        ArcadeTarget.OnTargetHit -= OnTargetHit;
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= OnStrikeStarted;
        _strikeController = null;
    }

    // ---- limits

    private void OnStrikeStarted()
    {
        // Counted when the ball is struck, not when the shot ends, so during the last shot the
        // value is already 0 and EnableCombo refuses to start a combo that no shot could use.
        EndConditionValue -= 1;
        Views?.SetShotsEndConditionInfo(EndConditionValue);
        if (StrikeController.Instance is { } strike) Views?.BallSpeedView?.Show(strike.StrikeBallSpeed);
    }

    public void RunEndConditionTimer()
    {
        // Ends a running countdown first; two at once would take off two seconds per second.
        StopEndConditionTimer();
        _timerEverStarted = true;
        AudioManager.share?.PlaySoundSFX(SOUND_NAME.Clock_ticking_loop, 0.5f, true);
        _endConditionTimer = StartRoutine(EndConditionCountdown());
    }

    public void StopEndConditionTimer()
    {
        if (!_timerEverStarted) return;
        AudioManager.share?.StopLoopSound(SOUND_NAME.Clock_ticking_loop);
        if (_endConditionTimer is not null) StopRoutine(_endConditionTimer);
        _endConditionTimer = null;
    }

    /// <summary>
    /// Takes one off after each full second, so 3 ends after three waits and 0 ends without any.
    /// The value is read again on each pass, so seconds added by a target lengthen the running
    /// countdown.
    /// </summary>
    private IEnumerator EndConditionCountdown()
    {
        while (EndConditionValue > 0)
        {
            yield return Wait.Seconds(1f);
            EndConditionValue -= 1;
        }
        AudioManager.share?.StopLoopSound(SOUND_NAME.Clock_ticking_loop);
        // Cleared before the event, so a handler already sees the timer as stopped and may start a
        // new one without this assignment wiping it.
        _endConditionTimer = null;
        OnEndConditionReached?.Invoke();
    }

    /// <summary>A continuation: more shots or seconds, past the task's own limit; a time task counts down afresh.</summary>
    public void RaiseEndConditionValue(int delta)
    {
        // Not capped: a timed task at 0 raised by 10 goes on with 10, and needs a new countdown
        // because the old one ends at 0.
        EndConditionValue += delta;
        if (_endCondition != ArcadeEndCondition.TimeAmount) return;
        RunEndConditionTimer();
        if (Views?.TurnTimer is { } timer)
        {
            timer.SetActiveState(true);
            timer.StartTimer(EndConditionValue);
        }
    }

    /// <summary>
    /// Refills up to the task's limit: with a limit of 5 and 4 left, adding 2 gives 5, not 6.
    /// </summary>
    public void AddShots(int value) => EndConditionValue = Math.Min(EndConditionValue + value, _defaultEndConditionValue);

    public void AddTime(int value) => EndConditionValue = Math.Min(EndConditionValue + value, _defaultEndConditionValue);

    // ---- scoring

    private void OnTargetHit(int reward, ArcadeTargetRewardType rewardType)
    {
        switch (rewardType)
        {
            case ArcadeTargetRewardType.Time:
                AddTime(reward);
                if (Views?.TurnTimer is { } timer) timer.SecondsLeft = EndConditionValue;
                break;
            case ArcadeTargetRewardType.Shot:
                AddShots(reward);
                Views?.SetShotsEndConditionInfo(EndConditionValue);
                break;
            case ArcadeTargetRewardType.Combo:
                _targetHit = true;
                // One short of the goal, so that ProceedComboState counts from 2 to 3 and starts
                // the combo with this single hit; a combo already running is ended instead.
                _comboCounter = _shotsToCombo - 1;
                ProceedComboState();
                break;
            case ArcadeTargetRewardType.Points or ArcadeTargetRewardType.PointsCornerLeft or ArcadeTargetRewardType.PointsCornerRight:
                _targetHit = true;
                AddPoints(reward);
                break;
        }
    }

    private void OnGoalShotFinished(bool isGoal, Area area)
    {
        if (isGoal) AddPoints(_pointsForGoal);
    }

    private void OnTargetShotFinished(bool isGoal, Area area) => StartRoutine(TargetShotCheck());

    /// <summary>
    /// Waits a second after the shot is finished, so a hit reported shortly after still counts. A
    /// shot without a scoring hit ends an active combo; without a combo it changes nothing, and the
    /// hits counted so far stay.
    /// </summary>
    private IEnumerator TargetShotCheck()
    {
        yield return Wait.Seconds(TargetShotCheckDelay);
        if (_targetHit) _targetHit = false;
        else if (ComboIsActive) ResetCombo();
    }

    public void AddPoints(int value)
    {
        // Multiplied before ProceedComboState can end the combo, so the hit that uses the combo up
        // still gets it: three hits of 10 make 30, and a fourth under the multiplier of 3 adds 30
        // more, making 60.
        ScoreValue += value * ComboValue;
        CalculateResult();
        if (Views?.ProgressView is { } progress)
        {
            progress.UpdateCurrentScore(ScoreValue);
            progress.UpdateStars(StarsCount);
        }
        if (_currenTaskType == ArcadeTaskType.TargetScore) ProceedComboState();
    }

    private void CalculateResult()
    {
        _prevStarsCount = StarsCount;
        if (Config is not { } config) return;
        // One star for each threshold reached: with 10, 20 and 30, a score of 25 gives 2.
        var n = (ScoreValue >= config.LowScoreValue ? 1 : 0) + (ScoreValue >= config.MiddleScoreValue ? 1 : 0) + (ScoreValue >= config.UpperScoreValue ? 1 : 0);
        StarsCount = n;
        var p = _prevStarsCount;
        if (AudioManager.share is not { } audio) return;
        var crowd = Rng.Range(6, 8) == 6 ? SOUND_NAME.Crowd_Goal : SOUND_NAME.Crowd_Goal1;
        // The sounds follow the new star count, and the first also depends on whether that count
        // was just reached: going from 1 star to 2 plays Ball_Hit_Goal1, a later hit at 2 plays
        // Ball_Hit_Goal2.
        var (first, second, star) = n switch
        {
            0 => (SOUND_NAME.Ball_Hit_Goal, SOUND_NAME.Crowd_Goal, SOUND_NAME.Star_Gained_First),
            1 => (p == 1 ? SOUND_NAME.Ball_Hit_Goal1 : SOUND_NAME.Ball_Hit_Goal, crowd, SOUND_NAME.Star_Gained_First),
            2 => (p == 2 ? SOUND_NAME.Ball_Hit_Goal2 : SOUND_NAME.Ball_Hit_Goal1, crowd, SOUND_NAME.Star_Gained_Second),
            _ => (SOUND_NAME.Ball_Hit_Goal2, SOUND_NAME.Crowd_Goal2, SOUND_NAME.Star_Gained_Third),
        };
        audio.PlaySoundSFX(first, 0.7f, false);
        audio.PlaySoundSFX(second, 0.7f, false);
        if (n != p) audio.PlaySoundSFXDelayed(star, StarSoundDelay, 0.7f);
    }

    // ---- combo

    private void ProceedComboState()
    {
        // A combo lasts for one scoring hit: AddPoints has already used the multiplier, so it ends
        // here and this hit does not count towards the next.
        if (ComboIsActive)
        {
            ResetCombo();
            return;
        }
        _comboCounter += 1;
        Views?.ComboBar?.UpdateBar((float)_comboCounter / _shotsToCombo);
        if (_comboCounter != _shotsToCombo) return;
        EnableCombo(_reachedComboValue);
        _comboCounter = 0;
        // A refused start must not leave the full bar, its message and the combo music running without a combo.
        if (!ComboIsActive) Views?.ComboBar?.Reset();
    }

    public void EnableCombo(int value)
    {
        // Refusals return before any state changes, so ComboIsActive stays false and
        // ProceedComboState can tell by it.
        if (Config is { } config && ScoreValue == config.UpperScoreValue) return;
        if (EndConditionValue == 0) return;
        ComboValue = value;
        ComboIsActive = true;
        _mustResetCombo = false;
        StrikeController.Instance?.Ball.ActivateComboState();
        StrikeController.Instance?.SwipeVisualizer?.ActivateComboState();
        AudioManager.share?.PlaySoundSFX(SOUND_NAME.Combo_enabled, 0.7f, false);
        RunAfter.runAfter(this, () => AudioManager.share?.PlaySoundSFX(SOUND_NAME.Combo_ambient_loop, 0.3f, true), 0.05f);
    }

    public void ResetCombo()
    {
        ComboValue = DefaultComboValue;
        ComboIsActive = false;
        Views?.ComboBar?.Reset();
        StrikeController.Instance?.Ball.DectivateComboState();
        StrikeController.Instance?.SwipeVisualizer?.DeactivateComboSTate();
    }

}
