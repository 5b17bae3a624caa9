using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Autoplay;

/// <summary>The user's kick of one turn: an aim point on the goal mouth (z = 0), a power (0..1) and a curl (−1..1).</summary>
public readonly record struct UserShot(Vector3 Aim, float Power, float Curl);

/// <summary>The user's keeper in one computer turn: which step control to hold (−1 left, 1 right), after and for how long.</summary>
public readonly record struct KeeperSteps(int Side, float Delay, float Hold);

/// <summary>The user's dribble before the kick: the joystick pushed along a direction (its length at most 1) for a time.</summary>
public readonly record struct JoystickRun(Vector2 Direction, float Hold);

/// <summary>The user's defender in one computer dribbling turn: a press on a button (−1 step left, 0 wait, 1 step right), after a delay.</summary>
public readonly record struct DefenderPress(int Button, float Delay);

/// <summary>
/// Plays the user's side of a match through the scripted input source: each user turn a swipe planned by the swipe
/// bot (after an optional joystick run while dribbling), each computer turn optionally a press on one of the keeper's
/// step controls or, while dribbling, on one of the defender's buttons.
/// </summary>
public sealed class MatchPlayer : IDisposable
{
    public const float SwipeDelay = 0.25f;
    public const float JoystickReach = 0.8f;
    public const float SettleTime = 1f;

    private readonly ScriptedInputSource _input;
    private readonly Func<int, UserShot?> _shots;
    private readonly Func<int, KeeperSteps?>? _keeper;
    private readonly Func<int, JoystickRun?>? _dribble;
    private readonly Func<int, DefenderPress?>? _defender;
    private readonly float _frameLength;
    private readonly List<int> _turnsPlayed = new();

    /// <param name="frameLength">the frame length the game runs at, which the planned swipe's timing follows</param>
    /// <param name="dribble">the joystick run of each dribbling user turn; the kick is planned once the ball has settled</param>
    /// <param name="defender">the button press of each computer dribbling turn (asked again while the run goes on, with <see cref="DefenderLooksAgain"/>)</param>
    public MatchPlayer(ScriptedInputSource input, Func<int, UserShot?> shots, Func<int, KeeperSteps?>? keeper = null, float frameLength = 1f / 60f,
        Func<int, JoystickRun?>? dribble = null, Func<int, DefenderPress?>? defender = null)
    {
        _input = input;
        _shots = shots;
        _keeper = keeper;
        _dribble = dribble;
        _defender = defender;
        _frameLength = frameLength;
        MatchManager.OnUserTurn += PlayUserTurn;
        MatchManager.OnAITurn += PlayKeeperTurn;
    }

    /// <summary>The turns (by index) in which a swipe was played.</summary>
    public IReadOnlyList<int> TurnsPlayed => _turnsPlayed;

    /// <summary>Whether the defender's button is asked for again every <see cref="DefenderLook"/> of the computer's run, not once.</summary>
    public bool DefenderLooksAgain { get; init; }

    public int SwipesRefused { get; private set; }
    public int KeeperPresses { get; private set; }
    public int JoystickRuns { get; private set; }
    public int DefenderPresses { get; private set; }

    private static int Turn => MatchManager.Instance?.TurnsCount ?? -1;

    private void PlayUserTurn()
    {
        var turn = Turn;
        if (MatchManager.CurrentMatchMode == MatchMode.Dribbling && _dribble?.Invoke(turn) is { } run && RunJoystick(run))
        {
            RunAfter.runAfter(this, () => Kick(turn), SwipeDelay + run.Hold + SettleTime);
            return;
        }
        Kick(turn);
    }

    private bool RunJoystick(JoystickRun run)
    {
        if (!UserControls.PushJoystick(_input, run, SwipeDelay)) return false;
        JoystickRuns++;
        return true;
    }

    private void Kick(int turn)
    {
        if (!MatchManager.IsActive || MatchManager.Instance is not { } referee || referee.MatchEnded || referee.TurnsCount != turn) return;
        if (_shots(turn) is not { } shot) return;
        // Planned as the finger goes down, through the camera as it is then.
        RunAfter.runAfter(this, () => Swipe(turn, shot), SwipeDelay);
    }

    private void Swipe(int turn, UserShot shot)
    {
        if (!MatchManager.IsActive || MatchManager.Instance is not { } referee || referee.MatchEnded || referee.TurnsCount != turn) return;
        if (StrikeController.Instance is null) return;
        if (UserControls.Kick(_input, shot, _frameLength) is not null)
        {
            SwipesRefused++;
            return;
        }
        _turnsPlayed.Add(turn);
    }

    private void PlayKeeperTurn()
    {
        if (MatchManager.CurrentMatchMode == MatchMode.Dribbling)
        {
            PressDefenderButton();
            return;
        }
        if (_keeper?.Invoke(Turn) is not { } steps) return;
        if (UserControls.PressKeeperStep(_input, steps)) KeeperPresses++;
    }

    // The defender is looked at again this often while the computer runs with the ball.
    public const float DefenderLook = 0.3f;

    private void PressDefenderButton()
    {
        if (_defender is null) return;
        var turn = Turn;
        void Look()
        {
            if (!MatchManager.IsActive || MatchManager.Instance is not { } referee || referee.MatchEnded || referee.TurnsCount != turn
                || MatchManager.CurrentMatchMode != MatchMode.Dribbling || Objects.FindFirst<DefenderController>() is { MustBlock: true })
                return;
            if (_defender(turn) is { } press && UserControls.PressDefender(_input, press))
            {
                DefenderPresses++;
                if (DefenderLooksAgain) RunAfter.runAfter(this, Look, press.Delay + DefenderLook);
                return;
            }
            if (DefenderLooksAgain) RunAfter.runAfter(this, Look, DefenderLook);
        }
        Look();
    }

    public void Dispose()
    {
        RunAfter.removeTasks(this);
        MatchManager.OnUserTurn -= PlayUserTurn;
        MatchManager.OnAITurn -= PlayKeeperTurn;
    }
}
