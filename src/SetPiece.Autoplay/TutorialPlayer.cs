using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Autoplay;

/// <summary>
/// Plays the tutorial's tasks as a learner would: a kick on target when a free-kick task waits for one; in the
/// dribbling course a push of the joystick, then the kick once the ball has settled; a step of the defender when
/// the computer attacks. Call <see cref="Step"/> once a frame; the menus' pilot taps the courses and the buttons.
/// </summary>
public sealed class TutorialPlayer
{
    private enum Stage { Waiting, Pushed, Done }

    private static readonly Vector3[] OnTarget = { new(-2.6f, 1.6f, 0f), new(2.6f, 1.6f, 0f), new(-2.4f, 0.8f, 0f), new(2.4f, 0.8f, 0f) };

    private const double RetrySeconds = 6.0;

    private readonly ScriptedInputSource _input;
    private readonly Func<int, int> _pick;
    private readonly float _frameLength;
    private TutorialManager? _watched;
    private Stage _stage;
    private double _since;

    public TutorialPlayer(ScriptedInputSource input, Func<int, int> pick, float frameLength)
    {
        _input = input;
        _pick = pick;
        _frameLength = frameLength;
    }

    /// <summary>Raised when a course ends with its conclusion, with the course's style.</summary>
    public event Action<MatchMode>? CourseCompleted;

    public void Step(double now)
    {
        var manager = TutorialManager.Instance;
        if (manager is null)
        {
            _watched = null;
            return;
        }
        if (_watched != manager)
        {
            _watched = manager;
            _stage = Stage.Waiting;
            manager.OnTutorialCompleted += () => CourseCompleted?.Invoke(manager.CurrentMatchMode);
        }
        if (manager.Ended || manager.IsPaused || _input.Busy) return;
        var dribbling = manager.CurrentMatchMode == MatchMode.Dribbling;
        var tasks = dribbling ? manager.DriblingTasks : manager.FreekickTasks;
        if (manager.CurrentTaskIndex >= tasks.Count) return;
        var shown = tasks[manager.CurrentTaskIndex].TaskView is { ActiveSelf: true };
        var strike = StrikeController.Instance;
        if (_stage == Stage.Done)
        {
            // The next attempt hides the task's view and shows it again; one that keeps it up is tried again later.
            if (!shown || now - _since > RetrySeconds) _stage = Stage.Waiting;
            return;
        }
        if (dribbling && Ui.Find("DriblingControls/DefenderInputPanel") is { ActiveInHierarchy: true })
        {
            if (shown && UserControls.PressDefender(_input, new DefenderPress(_pick(2) == 0 ? -1 : 1, 0.2f))) (_stage, _since) = (Stage.Done, now);
            return;
        }
        if (dribbling && _stage == Stage.Waiting)
        {
            if (shown && Objects.FindFirst<Joystick>() is not null
                && UserControls.PushJoystick(_input, new JoystickRun(new Vector2(_pick(2) == 0 ? 1f : -1f, 0.2f), 0.5f), 0.1f))
                (_stage, _since) = (Stage.Pushed, now);
            return;
        }
        var ready = dribbling ? _stage == Stage.Pushed && now - _since > 2.0 : shown;
        if (!ready || strike is not { StrikeIsAllowed: true }) return;
        var aim = OnTarget[_pick(OnTarget.Length)];
        if (UserControls.Kick(_input, new UserShot(aim, 0.85f, 0f), _frameLength, MatchPlayer.SwipeDelay) is null) (_stage, _since) = (Stage.Done, now);
    }
}
