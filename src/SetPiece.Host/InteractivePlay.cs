using System.Globalization;
using System.Numerics;
using SetPiece.Game.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Storage;

namespace SetPiece.Host;

/// <summary>
/// Play at the terminal: each new screen drawn with numbered buttons, one command a line, and after each command
/// the game runs until it needs the player again (a new screen, a turn, a result) or for at most 30 s of game time.
/// </summary>
public sealed class InteractivePlay
{
    public const float MaxRunSeconds = 30f;
    private const int SettleFrames = 15;

    private readonly PlayOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _errors;
    private readonly TextReader _in;
    private readonly Terminal _terminal;
    private GameRun _run = null!;
    private ScreenPrinter _printer = null!;
    private InterfaceDrawing? _drawing;
    private bool _needsPlayer;
    private int? _keeperFinger;
    private JoystickRun? _push;
    private string? _aim;

    public InteractivePlay(PlayOptions options, TextWriter output, TextWriter errors, TextReader input, Terminal terminal)
    {
        _options = options;
        _out = output;
        _errors = errors;
        _in = input;
        _terminal = terminal;
    }

    public int Run()
    {
        using var run = new GameRun(_options, _out, _errors);
        _run = run;
        _printer = new ScreenPrinter(_out, print: false);
        _terminal.Line($"SetPiece: seed {_options.Seed}, data folder {DataFolders.Writable}; type help for the commands");
        run.Watcher.Shot += shot => _terminal.Line(Lines.Shot(shot, shot.ByUser ? _aim : null));
        run.Watcher.TurnStarted += Turn;
        run.Watcher.Ended += Ended;
        run.Boot();
        Advance();
        while (true)
        {
            if (_terminal.Drawn) _out.Write("> ");
            var line = _in.ReadLine();
            if (line is null) break;
            if (line.Trim().Length == 0) continue;
            var (command, error) = Commands.Parse(line);
            if (command is not { } c)
            {
                _terminal.Line(error!);
                continue;
            }
            if (c.Kind == CommandKind.Quit) break;
            if (Execute(c)) Advance();
        }
        _terminal.Line(run.Describe());
        return 0;
    }

    private void Turn(int turn, bool user)
    {
        _needsPlayer = true;
        ReleaseKeeper();
        var kick = turn / 2 + 1;
        _terminal.Line(user
            ? $"turn {turn + 1}: your kick {kick} (shoot AIM [POWER] [CURL]{(Dribbling ? ", move DX,DY first" : "")})"
            : $"turn {turn + 1}: the computer's kick {kick} ({(Dribbling ? "defend left|right|wait" : "keeper left|right|stop")})");
        if (user && turn == 0) Draw();
    }

    private static bool Dribbling => Assets.Content.Scripts.Core.Match.Managers.MatchManager.CurrentMatchMode
        == Assets.Content.Scripts.Core.Match.Managers.MatchMode.Dribbling;

    private void Ended(MatchReport report)
    {
        _needsPlayer = true;
        ReleaseKeeper();
        _terminal.Line(Lines.Result(report));
        Draw();
    }

    private void Draw()
    {
        _drawing = Ui.Draw();
        _terminal.Screen(ScreenPrinter.CurrentScreens(), _drawing.Text);
    }

    /// <summary>Runs until the game needs the player or for at most 30 s of game time.</summary>
    private void Advance()
    {
        _needsPlayer = false;
        var end = _run.GameSeconds + MaxRunSeconds;
        string? seen = null;
        for (var frame = 1; _run.GameSeconds < end; frame++)
        {
            _run.Frame();
            if (_printer.Poll() && _printer.Shown.Length > 0 && _printer.AnyScreenShown && !Loading(_printer.Shown))
            {
                Draw();
                _needsPlayer = true;
            }
            if (_needsPlayer) return;
            // A change within a screen (a tab, a panel) is shown once it has settled.
            if (frame % SettleFrames != 0 || _drawing is null || Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is not null) continue;
            var now = Ui.Draw().Text;
            if (now != _drawing.Text && now == seen)
            {
                Draw();
                return;
            }
            seen = now;
        }
    }

    private static bool Loading(string shown) => shown.Split(", ").All(n => n is "QuickLoadingScreen" or "LoadingScreen");

    /// <summary>Does what the command says; false when nothing changed (a refusal, or only output).</summary>
    private bool Execute(PlayerCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.Tap:
                var controls = (_drawing ?? Ui.Draw()).Controls;
                if (c.Button > controls.Count)
                {
                    _terminal.Line(controls.Count == 0 ? "there is no button on this screen" : $"there is no button {c.Button}: this screen has 1..{controls.Count}");
                    return false;
                }
                if (!Ui.TryClick(controls[c.Button - 1], out var refusal))
                {
                    _terminal.Line(refusal);
                    return false;
                }
                return true;
            case CommandKind.Shoot:
                if (!_run.Watcher.UserTurnNow)
                {
                    _terminal.Line("it is not your kick now; shoot waits for your turn in a match");
                    return false;
                }
                if (_push is { } push && Dribbling)
                {
                    _push = null;
                    if (UserControls.PushJoystick(_run.Input, push))
                    {
                        _run.RunFor(push.Hold + MatchPlayer.SettleTime);
                    }
                }
                var shot = new UserShot(new Vector3(c.Aim.X, c.Aim.Y, 0f), c.Power, c.Curl);
                if (UserControls.Kick(_run.Input, shot, GameRun.FrameLength) is { } why)
                {
                    _terminal.Line(why);
                    return false;
                }
                _aim = string.Create(CultureInfo.InvariantCulture, $"{c.Aim.X:0.0},{c.Aim.Y:0.0}");
                _terminal.Line(string.Create(CultureInfo.InvariantCulture, $"you strike at {_aim}, power {c.Power:0.00}, curl {c.Curl:0.00}"));
                return true;
            case CommandKind.Keeper:
                ReleaseKeeper();
                if (c.Side == 0) return true;
                _keeperFinger = UserControls.HoldKeeperStep(_run.Input, c.Side);
                if (_keeperFinger is null)
                {
                    _terminal.Line("the keeper's step controls are not on the screen now");
                    return false;
                }
                return true;
            case CommandKind.Defend:
                if (!UserControls.PressDefender(_run.Input, new DefenderPress(c.Side, 0f)))
                {
                    _terminal.Line("the defender's buttons are not on the screen now");
                    return false;
                }
                return true;
            case CommandKind.Move:
                if (!Dribbling || !_run.Watcher.UserTurnNow)
                {
                    _terminal.Line("the joystick is there only on your turn of a dribbling match");
                    return false;
                }
                _push = new JoystickRun(c.Push, 0.6f);
                _terminal.Line("the joystick push is played before your next kick");
                return false;
            case CommandKind.Wait:
                _run.RunFor(c.Seconds);
                return true;
            case CommandKind.Background:
                _run.Runtime.SetApplicationPause(true);
                _terminal.Line("the game is in the background");
                return false;
            case CommandKind.Resume:
                _run.Runtime.SetApplicationPause(false);
                _terminal.Line("the game is back");
                return true;
            case CommandKind.Screen:
                Draw();
                return false;
            case CommandKind.Help:
                _terminal.Line(Commands.Help);
                return false;
            default:
                return false;
        }
    }

    private void ReleaseKeeper()
    {
        if (_keeperFinger is { } finger && _run.Input.IsActive(finger)) _run.Input.Release(finger);
        _keeperFinger = null;
    }
}

/// <summary>The lines a match prints: each shot, and its result.</summary>
public static class Lines
{
    /// <param name="aim">the user's aim as given; the computer's shot shows where it crossed the goal line</param>
    public static string Shot(ShotReport s, string? aim = null)
    {
        var outcome = s.Outcome switch { ShotOutcome.Goal => "goal", ShotOutcome.Saved => "saved", ShotOutcome.Post => "post", _ => "miss" };
        var who = s.ByUser
            ? "you" + (aim is null ? "" : ", aim " + aim)
            : "computer" + (s.Crossing is { } p ? string.Create(CultureInfo.InvariantCulture, $", at {p.X:0.0},{p.Y:0.0}") : "");
        return $"shot {s.Turn + 1} ({who}): {outcome}, {s.Home}-{s.Guest}";
    }

    public static string Result(MatchReport r) => $"{r.Home} {r.HomeGoals}-{r.GuestGoals} {r.Guest} ({Word(r.Result)})";

    public static string Word(Assets.Content.Scripts.Core.Match.Managers.MatchResult result) => result switch
    {
        Assets.Content.Scripts.Core.Match.Managers.MatchResult.Won => "won",
        Assets.Content.Scripts.Core.Match.Managers.MatchResult.Lose => "lost",
        _ => "drawn",
    };
}
