using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Timing;

namespace SetPiece.Autoplay;

/// <summary>What keeps the player's kick: why, and whether it is only being set up (the kick comes in a moment).</summary>
public readonly record struct NoKick(string Why, bool Soon);

/// <summary>
/// Follows the kicks of a career task and of a tutorial course, where no match referee counts turns: each new kick
/// the player may take, each finished shot in the mode's own terms, and the end of a career task on its result
/// panel. Read it once a frame with <see cref="Poll"/>; call <see cref="Kicked"/> when the player strikes.
/// </summary>
public sealed class TaskWatcher : IDisposable
{
    private BallProbe? _probe;
    private bool? _finishedGoal;
    private int _kicks;
    private int _shots;
    private int _actionSeen = -1;
    private int _tutorialTaskAtKick = -1;
    private bool _kickAnnounced;
    private bool _computerShot;
    private ArcadeMatchResultPanel? _resultShown;
    private object? _watched;

    public TaskWatcher()
    {
        GoalDetermine.OnShootFinished += ShotFinished;
        ArcadeTarget.OnTargetHit += TargetHit;
    }

    // The targets a career task's shot hit, with the combo's factor as each was hit, and the score as the shot was taken.
    private readonly List<(int Reward, ArcadeTargetRewardType Type, int Factor)> _hits = new();
    private int _scoreAtKick;

    // The ball rolls on after its shot is told (back out of the net, along the line): a target it meets then still pays.
    private readonly List<(int Reward, ArcadeTargetRewardType Type, int Factor)> _lateHits = new();
    private bool _shotTold;
    private int _scoreTold;

    private void TargetHit(int reward, ArcadeTargetRewardType type)
    {
        if (ArcadeMatchManager.Instance is null) return;
        (_shotTold ? _lateHits : _hits).Add((reward, type, ArcadeMatchRulesSystem.Instance?.ComboValue ?? 1));
    }

    /// <summary>Raised for what the ball scored after its shot was told: the line that says it, in the shot line's terms.</summary>
    public event Action<string>? ScoredAfterShot;

    /// <summary>Raised when the player may kick again: the kick's number (from 0) and what the mode asks.</summary>
    public event Action<int, string>? KickReady;

    public event Action<ShotReport>? Shot;

    /// <summary>Raised when the computer is to kick in a tutorial task, the player keeping goal or defending: what the task asks.</summary>
    public event Action<string>? ComputerKickReady;

    /// <summary>Raised once per result panel of a career task, with the stars won.</summary>
    public event Action<int>? TaskEnded;

    public static bool InTask => ArcadeMatchManager.Instance is not null || TutorialManager.Instance is not null;

    /// <summary>Why the player cannot kick in a task or course now; null when the kick is theirs.</summary>
    public static string? WhyNoKick() => KickWait()?.Why;

    /// <summary>What keeps the player's kick in a task or course now, and whether the game is only setting it up; null when the kick is theirs.</summary>
    public static NoKick? KickWait()
    {
        if (ArcadeMatchManager.Instance is { } career)
        {
            if (career.IsOffering) return new NoKick("the task waits for your answer to its offer on the screen", false);
            if (career.Finishing) return new NoKick("the task has ended", false);
            if (!ArcadeMatchManager.IsActive) return new NoKick("the task has not started yet", true);
        }
        else if (TutorialManager.Instance is { } tutorial) return TutorialWait(tutorial);
        else return null;
        if (StrikeController.Instance is not { } strike) return new NoKick("there is no ball to kick yet", true);
        if (strike.Ball.IsStriked) return new NoKick("the ball is still on its way", false);
        if (!strike.StrikeIsAllowed || !BallOnItsSpot(strike)) return new NoKick("the game is setting up the next kick", true);
        return null;
    }

    /// <summary>
    /// Whether the ball lies where the kick is taken from: a free kick's ball back on the spot the scene gave it (after a
    /// shot it rests in the net or by the wall until it is put back), a dribbling ball out in front of the goal.
    /// </summary>
    private static bool BallOnItsSpot(StrikeController strike)
    {
        var at = strike.Ball.ThisTransform.Position;
        if (!UserControls.Dribbling && global::Shoot.share is { } spot)
            return MathF.Abs(at.X - spot.BallPositionX) < SpotTolerance && MathF.Abs(at.Z - spot.BallPositionZ) < SpotTolerance;
        return GoalMouth.Find() is not { } goal || goal.LineZ - at.Z > MinimumSpotDistance;
    }

    private const float MinimumSpotDistance = 3f;
    private const int SettledPolls = 3;
    private int _readyPolls;
    private const float SpotTolerance = 0.5f;

    /// <summary>The player's strike has just been swiped: the probe starts afresh on the ball.</summary>
    public void Kicked()
    {
        ProbeBall();
        _hits.Clear();
        _lateHits.Clear();
        _shotTold = false;
        _scoreAtKick = ArcadeMatchRulesSystem.Instance?.ScoreValue ?? 0;
        _tutorialTaskAtKick = TutorialManager.Instance?.CurrentTaskIndex ?? -1;
        if (TutorialManager.Instance is null) _kickAnnounced = false;
        _kicks++;
    }

    /// <summary>For a player the watcher does not swipe for (the bot): a strike has started; the player's, unless the course's computer kicks.</summary>
    public void StrikeStarted()
    {
        if (ArcadeMatchManager.Instance is not null || TutorialManager.Instance is { } t && !ComputerKicks(t)) Kicked();
    }

    private void ProbeBall() => _probe = BallProbe.Fresh(_probe);

    private void ShotFinished(bool isGoal, Area area)
    {
        if (!InTask) return;
        _probe?.Settle(isGoal);
        if (_kicks > _shots)
        {
            _finishedGoal = isGoal;
            _computerShot = false;
        }
        else if (TutorialManager.Instance is { } tutorial && ComputerKicks(tutorial))
        {
            _finishedGoal = isGoal;
            _computerShot = true;
            _tutorialTaskAtKick = Course(tutorial).Count - 1;
        }
    }

    public void Poll()
    {
        object? now = (object?)ArcadeMatchManager.Instance ?? TutorialManager.Instance;
        if (now != _watched)
        {
            _watched = now;
            (_kicks, _shots, _actionSeen, _kickAnnounced, _finishedGoal, _resultShown, _computerShot, _readyPolls) = (0, 0, -1, false, null, null, false, 0);
            (_shotTold, _scoreTold) = (false, 0);
            _hits.Clear();
            _lateHits.Clear();
        }
        if (now is null) return;
        if (_finishedGoal is { } goal)
        {
            _finishedGoal = null;
            Shot?.Invoke(BallProbe.Report(_probe, _shots++, !_computerShot, goal, 0, 0) with { Detail = Detail() });
            _shotTold = ArcadeMatchManager.Instance is not null;
            _scoreTold = ArcadeMatchRulesSystem.Instance?.ScoreValue ?? 0;
        }
        if (_lateHits.Count > 0)
        {
            var gained = Gained(_lateHits, _scoreTold);
            _lateHits.Clear();
            _scoreTold = ArcadeMatchRulesSystem.Instance?.ScoreValue ?? 0;
            if (gained.Length > 0) ScoredAfterShot?.Invoke($"after shot {_shots}, the ball still moving: {TaskTerms(gained)}");
        }
        if (ArcadeMatchManager.Instance is { } career)
        {
            var panel = Objects.FindFirst<ArcadeMatchResultPanel>();
            if (panel is { SceneObject.ActiveInHierarchy: true } && panel != _resultShown)
            {
                _resultShown = panel;
                TaskEnded?.Invoke(ArcadeMatchRulesSystem.Instance?.StarsCount ?? 0);
                return;
            }
            if (panel is not { SceneObject.ActiveInHierarchy: true }) _resultShown = null;
            if (WhyNoKick() is null && career.ActionsStarted != _actionSeen && GameTime.TimeScale > 0f)
            {
                _actionSeen = career.ActionsStarted;
                KickReady?.Invoke(_kicks, TaskTerms());
            }
            return;
        }
        if (TutorialManager.Instance is not { } tutorial) return;
        // Each attempt is announced once, when its controls are ready; they are taken away between attempts.
        if (TutorialWait(tutorial) is not null && !ComputerReady(tutorial))
        {
            _kickAnnounced = false;
            _readyPolls = 0;
            return;
        }
        if (_kickAnnounced) return;
        // The course's turn hides or shows the keeper a frame after its controls are up: the attempt is told once it has.
        if (++_readyPolls < SettledPolls) return;
        _kickAnnounced = true;
        var terms = $"task {tutorial.CurrentTaskIndex + 1}: {Quote(TutorialTaskText(tutorial))}";
        if (ComputerReady(tutorial))
        {
            _tutorialTaskAtKick = tutorial.CurrentTaskIndex;
            ProbeBall();
            ComputerKickReady?.Invoke(terms);
        }
        else KickReady?.Invoke(_kicks, terms);
    }

    /// <summary>
    /// What a tutorial course waits for when the kick is not the player's; null when it is. A dribbling run is
    /// the player's once the joystick is back under the ball (it goes when the ball is struck); the view of the
    /// task hides as the stick is touched, and the kick is still to come.
    /// </summary>
    private static NoKick? TutorialWait(TutorialManager tutorial)
    {
        if (tutorial.Ended) return new NoKick("the course has ended", false);
        var strike = StrikeController.Instance;
        if (tutorial.CurrentMatchMode == MatchMode.Dribbling)
        {
            if (ComputerKicks(tutorial))
                return DefenceReady(tutorial) ? new NoKick("the computer attacks in this task: the course waits for defend left|right|wait", false)
                    : new NoKick("the computer attacks in this task; the course is setting up its next attack", true);
            if (strike is { Ball.IsStriked: true }) return new NoKick("the ball is still on its way", false);
            var stick = Objects.FindFirst<Joystick>();
            if (stick is not { SceneObject.ActiveInHierarchy: true, IsActive: true } || strike is not { StrikeIsAllowed: true })
                return new NoKick("the course is setting up its next run: the ball is placed and the joystick shown in a moment", true);
            return null;
        }
        if (ComputerKicks(tutorial))
            return tutorial.IsPaused ? new NoKick("the computer takes this kick: keeper left|right|stop, then tap GO to let it kick", false)
                : new NoKick("the computer takes this kick: the course waits for keeper left|right|stop", false);
        if (tutorial.IsPaused) return new NoKick("the course is paused", false);
        if (strike is null) return new NoKick("there is no ball to kick yet", true);
        if (strike.Ball.IsStriked) return new NoKick("the ball is still on its way", false);
        if (!TutorialTaskShown(tutorial) || !strike.StrikeIsAllowed || !BallOnItsSpot(strike)) return new NoKick("the course is setting up its next task", true);
        return null;
    }

    /// <summary>The last task of each course is the computer's kick: the keeper's save, the defender's stop.</summary>
    private static bool ComputerKicks(TutorialManager t) => t.CurrentTaskIndex >= Course(t).Count - 1;

    /// <summary>The computer's kick is set up: the keeper's task shown and held for GO, or the defender's buttons up.</summary>
    private static bool ComputerReady(TutorialManager t) => t.CurrentMatchMode == MatchMode.Dribbling ? DefenceReady(t)
        : ComputerKicks(t) && !t.Ended && t.IsPaused && TutorialTaskShown(t);

    private static bool DefenceReady(TutorialManager t) =>
        t.CurrentMatchMode == MatchMode.Dribbling && ComputerKicks(t) && !t.Ended
        && Objects.FindFirst<DefenderInputHandler>() is { IsActive: true, SceneObject.ActiveInHierarchy: true };

    private static IReadOnlyList<TutorialTask> Course(TutorialManager t) => t.CurrentMatchMode == MatchMode.Dribbling ? t.DriblingTasks : t.FreekickTasks;

    private static string Quote(string s) => "\"" + s.Replace("\n", " | ") + "\"";

    private static bool TutorialTaskShown(TutorialManager t)
    {
        var tasks = Course(t);
        return t.CurrentTaskIndex < tasks.Count && tasks[t.CurrentTaskIndex].TaskView is { ActiveInHierarchy: true };
    }

    private static string TutorialTaskText(TutorialManager t)
    {
        var tasks = t.CurrentMatchMode == MatchMode.Dribbling ? t.DriblingTasks : t.FreekickTasks;
        if (t.CurrentTaskIndex >= tasks.Count || tasks[t.CurrentTaskIndex].TaskView is not { } view) return "";
        // The task's words, not the labels of its buttons (the keeper's task has GO).
        return string.Join(" ", view.GetComponentsInChildren<SetPiece.Platform.Interface.Text>()
            .Where(x => x.IsActiveAndEnabled && x.Content.Length > 0 && !OnButton(x.Transform)).Select(x => x.Content));
    }

    private static bool OnButton(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// The task's score and what is left of it: "score 2 of 30, 3 shots left"; a score past the target says what the
    /// result counts, "score 60 (50 counted), 0 shots left"; <paramref name="gained"/> comes before the score.
    /// </summary>
    public static string TaskTerms(string gained = "")
    {
        var rules = ArcadeMatchRulesSystem.Instance;
        var config = ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } c ? c.CurrentTask.ArcadeConfig : null;
        if (rules is null || config is null) return "";
        var left = config.EndCondition == ArcadeEndCondition.TimeAmount ? $"{rules.EndConditionValue} s left" : $"{rules.EndConditionValue} shot{(rules.EndConditionValue == 1 ? "" : "s")} left";
        var score = rules.ScoreValue > config.UpperScoreValue ? $"score {rules.ScoreValue} ({config.UpperScoreValue} counted)" : $"score {rules.ScoreValue} of {config.UpperScoreValue}";
        return $"{gained}{score}, {left}";
    }

    /// <summary>
    /// What a shot of a target task scored and why, as the task's rules count it: "+30 for a 10-point target, combo x3, ",
    /// "+0, no target hit, "; empty in a task that scores goals.
    /// </summary>
    private static string Gained(List<(int Reward, ArcadeTargetRewardType Type, int Factor)> hits, int scoreBefore)
    {
        if (ArcadeMatchRulesSystem.Instance is not { } rules || ArcadeCareer.Instance is not { ArcadeTasks.Length: > 0 } career
            || career.CurrentTask.ArcadeConfig.TaskType != ArcadeTaskType.TargetScore) return "";
        var points = rules.ScoreValue - scoreBefore;
        var sign = points >= 0 ? "+" : "";
        return hits.Count == 0 ? $"{sign}{points}, no target hit, " : $"{sign}{points} for {string.Join(" and ", hits.Select(Target))}, ";
    }

    private static string Target((int Reward, ArcadeTargetRewardType Type, int Factor) hit)
    {
        var what = hit.Type switch
        {
            ArcadeTargetRewardType.Points => $"a {hit.Reward}-point target",
            ArcadeTargetRewardType.PointsCornerLeft => $"the left corner's {hit.Reward}-point target",
            ArcadeTargetRewardType.PointsCornerRight => $"the right corner's {hit.Reward}-point target",
            ArcadeTargetRewardType.Shot => $"a target for {hit.Reward} more shot{(hit.Reward == 1 ? "" : "s")}",
            ArcadeTargetRewardType.Time => $"a target for {hit.Reward} more s",
            _ => "the combo target",
        };
        var scored = hit.Type is ArcadeTargetRewardType.Points or ArcadeTargetRewardType.PointsCornerLeft or ArcadeTargetRewardType.PointsCornerRight;
        return scored && hit.Factor > 1 ? $"{what}, combo x{hit.Factor}" : what;
    }

    private string Detail()
    {
        if (ArcadeMatchManager.Instance is not null) return TaskTerms(Gained(_hits, _scoreAtKick));
        if (TutorialManager.Instance is { } t)
        {
            var done = t.CurrentTaskIndex != _tutorialTaskAtKick || t.Ended;
            // The course judges only whether the ball went in, never how it was struck or stopped: the line says so.
            var computers = _tutorialTaskAtKick >= Course(t).Count - 1;
            var task = $"task {_tutorialTaskAtKick + 1}";
            if (computers) return done ? $"{task} done (any kick the computer does not score passes it)" : $"{task} not done yet (it passes when the computer does not score)";
            return done ? $"{task} done (any goal passes it)" : $"{task} not done yet (it passes on a goal)";
        }
        return "";
    }

    public void Dispose()
    {
        GoalDetermine.OnShootFinished -= ShotFinished;
        ArcadeTarget.OnTargetHit -= TargetHit;
    }
}
