/*
 * Watches the running career task or tutorial course and turns its state into events for the next
 * kick, the finished shot and the end of a task. Kicked counts a strike and clears the contact
 * probe on the ball; the static finish event then stores goal or no goal, and the next Poll
 * combines that with the probe's contacts into a shot report. Poll also looks for the result panel
 * and asks WhyNoKick whether the next kick may be announced. The counts restart whenever the
 * manager being watched changes.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Autoplay;

/// <summary>
/// Follows the kicks of a career task and of a tutorial course, where no match referee counts turns: each new kick
/// the player may take, each finished shot in the mode's own terms, and the end of a career task on its result
/// panel. Read it once a frame with <see cref="Poll"/>; call <see cref="Kicked"/> when the player strikes.
/// </summary>
public sealed class TaskWatcher : IDisposable
{
    private BallProbe? _probe;
    /// <summary>
    /// Null means no result is waiting; ShotFinished sets it and the next Poll consumes it.
    /// </summary>
    private bool? _finishedGoal;
    /// <summary>
    /// Raised by Kicked, while _shots rises as a report is handed to Shot; more kicks than shots
    /// means a kick still awaits its result.
    /// </summary>
    private int _kicks;
    private int _shots;
    /// <summary>
    /// The career's ActionsStarted at the last KickReady; -1 differs from any count of 0 or more,
    /// so the first action is announced.
    /// </summary>
    private int _actionSeen = -1;
    private int _tutorialTaskAtKick = -1;
    /// <summary>
    /// Used for the tutorial branch of Poll, which announces once and then waits for Kicked to
    /// clear this.
    /// </summary>
    private bool _kickAnnounced;
    private ArcadeMatchResultPanel? _resultShown;
    private object? _watched;

    /// <summary>
    /// The event is static, so it holds this watcher and keeps calling it until Dispose
    /// unsubscribes.
    /// </summary>
    public TaskWatcher() => GoalDetermine.OnShootFinished += ShotFinished;

    /// <summary>Raised when the player may kick again: the kick's number (from 0) and what the mode asks.</summary>
    public event Action<int, string>? KickReady;

    /// <summary>
    /// Raised from Poll, not at the moment the shot finishes; shots are numbered from 0 within one
    /// task or course.
    /// </summary>
    public event Action<ShotReport>? Shot;

    /// <summary>Raised once per result panel of a career task, with the stars won.</summary>
    public event Action<int>? TaskEnded;

    public static bool InTask => ArcadeMatchManager.Instance is not null || TutorialManager.Instance is not null;

    /// <summary>Why the player cannot kick in a task or course now; null when the kick is theirs.</summary>
    public static string? WhyNoKick()
    {
        if (ArcadeMatchManager.Instance is { } career)
        {
            if (!ArcadeMatchManager.IsActive) return "the task is not running: it has not started yet or has ended";
            if (career.IsOffering) return "the task waits for your answer to its offer on the screen";
        }
        else if (TutorialManager.Instance is { } tutorial)
        {
            if (tutorial.Ended) return "the course has ended";
            if (tutorial.IsPaused) return "the course is paused";
            if (Ui.Find("DriblingControls/DefenderInputPanel") is { ActiveInHierarchy: true })
                return "the computer attacks now: the course waits for defend left|right|wait";
            if (!TutorialTaskShown(tutorial)) return "the course is setting up its next task";
        }
        else return null;
        // Reached in both modes once their own checks pass: the ball must exist, be at rest from
        // the last strike, and be released for striking.
        if (StrikeController.Instance is not { } strike) return "there is no ball to kick yet";
        if (strike.Ball.IsStriked) return "the ball is still on its way";
        if (!strike.StrikeIsAllowed) return "the game is setting up the next kick";
        return null;
    }

    /// <summary>The player's strike has just been swiped: the probe starts afresh on the ball.</summary>
    public void Kicked()
    {
        var ball = StrikeController.Instance?.Ball;
        if (ball is not null)
        {
            // A probe is kept only while its object is alive and is the current ball's; otherwise
            // the ball's own probe is used or a new one added.
            if (_probe is null || !_probe.SceneObject.IsAlive || _probe.SceneObject != ball.SceneObject)
                _probe = ball.SceneObject.GetComponent<BallProbe>() ?? ball.SceneObject.AddComponent<BallProbe>();
            // Contacts left from the previous kick would otherwise decide this shot's outcome.
            _probe.Clear();
        }
        // Remembered now because the course may move to another task before the shot is reported;
        // Detail compares the two.
        _tutorialTaskAtKick = TutorialManager.Instance?.CurrentTaskIndex ?? -1;
        _kickAnnounced = false;
        _kicks++;
    }

    private void ShotFinished(bool isGoal, Area area)
    {
        // A finish with no open kick is ignored, so a shot the player did not strike is not
        // reported as theirs.
        if (InTask && _kicks > _shots) _finishedGoal = isGoal;
    }

    /// <summary>
    /// The order matters: reset on a new manager, report the finished shot, then report the end of
    /// the task or the next kick.
    /// </summary>
    public void Poll()
    {
        object? now = (object?)ArcadeMatchManager.Instance ?? TutorialManager.Instance;
        if (now != _watched)
        {
            // A result still waiting from the former task is dropped here, and kick numbers start
            // again from 0.
            _watched = now;
            (_kicks, _shots, _actionSeen, _kickAnnounced, _finishedGoal, _resultShown) = (0, 0, -1, false, null, null);
        }
        if (now is null) return;
        if (_finishedGoal is { } goal)
        {
            _finishedGoal = null;
            // The first match wins: a ball that touched both keeper and post without a goal is
            // Saved, and one that went in off the post is a Goal.
            var outcome = goal ? ShotOutcome.Goal
                : _probe?.TouchedKeeper == true ? ShotOutcome.Saved
                : _probe?.TouchedDefender == true ? ShotOutcome.Blocked
                : _probe?.TouchedPost == true ? ShotOutcome.Post
                : ShotOutcome.Miss;
            Shot?.Invoke(new ShotReport(_shots++, true, outcome, _probe?.Crossing, 0, 0)
            {
                KeeperAt = _probe?.KeeperAt, HitWall = _probe?.TouchedWall == true, Detail = Detail(),
            });
        }
        if (ArcadeMatchManager.Instance is { } career)
        {
            var panel = Objects.FindFirst<ArcadeMatchResultPanel>();
            if (panel is { SceneObject.ActiveInHierarchy: true } && panel != _resultShown)
            {
                _resultShown = panel;
                TaskEnded?.Invoke(ArcadeMatchRulesSystem.Instance?.StarsCount ?? 0);
                // Leaving here keeps a new kick from being announced in the frame that ends the
                // task.
                return;
            }
            // Forgetting the closed panel lets the same panel object report the next attempt.
            if (panel is not { SceneObject.ActiveInHierarchy: true }) _resultShown = null;
            // ActionsStarted must have changed since the last announcement, and a time scale of 0
            // delays it to a later Poll.
            if (WhyNoKick() is null && career.ActionsStarted != _actionSeen && GameTime.TimeScale > 0f)
            {
                _actionSeen = career.ActionsStarted;
                KickReady?.Invoke(_kicks, TaskTerms());
            }
            return;
        }
        if (TutorialManager.Instance is { } tutorial && !_kickAnnounced && WhyNoKick() is null && TutorialTaskShown(tutorial))
        {
            _kickAnnounced = true;
            KickReady?.Invoke(_kicks, $"task {tutorial.CurrentTaskIndex + 1}: {Quote(TutorialTaskText(tutorial))}");
        }
    }

    private static string Quote(string s) => "\"" + s.Replace("\n", " | ") + "\"";

    private static bool TutorialTaskShown(TutorialManager t)
    {
        var tasks = t.CurrentMatchMode == MatchMode.Dribbling ? t.DriblingTasks : t.FreekickTasks;
        // The index is tested first, since it may lie past the end of the list.
        return t.CurrentTaskIndex < tasks.Count && tasks[t.CurrentTaskIndex].TaskView is { ActiveInHierarchy: true };
    }

    private static string TutorialTaskText(TutorialManager t)
    {
        var tasks = t.CurrentMatchMode == MatchMode.Dribbling ? t.DriblingTasks : t.FreekickTasks;
        if (t.CurrentTaskIndex >= tasks.Count || tasks[t.CurrentTaskIndex].TaskView is not { } view) return "";
        return string.Join(" ", view.GetComponentsInChildren<SetPiece.Platform.Interface.Text>().Where(x => x.IsActiveAndEnabled && x.Content.Length > 0).Select(x => x.Content));
    }

    /// <summary>The task's score and what is left of it: "score 2 of 30, 3 shots left".</summary>
    public static string TaskTerms()
    {
        var rules = ArcadeMatchRulesSystem.Instance;
        // CurrentTask indexes the task array, so an empty array is ruled out before it is read.
        var config = ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } c ? c.CurrentTask.ArcadeConfig : null;
        if (rules is null || config is null) return "";
        var left = config.EndCondition == ArcadeEndCondition.TimeAmount ? $"{rules.EndConditionValue} s left" : $"{rules.EndConditionValue} shot{(rules.EndConditionValue == 1 ? "" : "s")} left";
        return $"score {rules.ScoreValue} of {config.UpperScoreValue}, {left}";
    }

    private string Detail()
    {
        if (ArcadeMatchManager.Instance is not null) return TaskTerms();
        if (TutorialManager.Instance is { } t)
        {
            // A kick at index 2 gives "task 3 done" once the index has moved; Ended covers a
            // course that finishes without moving it.
            var done = t.CurrentTaskIndex != _tutorialTaskAtKick || t.Ended;
            return done ? $"task {_tutorialTaskAtKick + 1} done" : $"task {_tutorialTaskAtKick + 1} not done yet";
        }
        return "";
    }

    public void Dispose() => GoalDetermine.OnShootFinished -= ShotFinished;
}
