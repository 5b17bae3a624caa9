using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Game.Autoplay;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>
/// The bot plays from the start screen through the menus, as a person would: one line per match, and a summary.
/// </summary>
public sealed class BotPlay
{
    public static readonly IReadOnlyList<string> Modes = new[] { "freekick", "dribbling", "cup", "online", "online-cup", "career", "tutorial", "mixed" };

    /// <summary>The plans the mixed mode cycles through, one match each.</summary>
    public static readonly IReadOnlyList<PilotPlan> MixedPlans = new[]
    {
        PilotPlan.CupFreekick, PilotPlan.CupDribbling, PilotPlan.OnlineMatch, PilotPlan.OnlineCup, PilotPlan.Tutorial,
    };

    /// <summary>The longest the bot waits, in game time, for the next match to end before it calls the run stuck.</summary>
    public const float StuckSeconds = 900f;

    private const int PilotEveryFrames = 6;
    private const float RetryKickSeconds = 6f;
    private const float NoInternetSeconds = 5f;

    private static readonly string[] AimNames = { "top-left", "top-right", "left", "right", "bottom-left", "bottom-right", "top" };

    private readonly PlayOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _errors;
    private readonly Terminal _terminal;
    private readonly Random _random;
    private readonly List<MatchReport> _played = new();
    private string _lastAim = "";
    private int _courses;

    public BotPlay(PlayOptions options, TextWriter output, TextWriter errors, Terminal terminal)
    {
        _options = options;
        _out = output;
        _errors = errors;
        _terminal = terminal;
        _random = new Random(options.Seed);
    }

    public string Mode { get; init; } = "freekick";
    public int Matches { get; init; } = 1;

    /// <summary>Print each screen the bot passes and each shot (the default run), not only the match lines.</summary>
    public bool PrintScreens { get; init; }

    /// <summary>Called after each match with its number; the soak reads the heap here.</summary>
    public Action<int, GameRun>? AfterMatch { get; init; }

    public IReadOnlyList<MatchReport> Played => _played;

    public static PilotPlan PlanFor(string mode, int match) => mode switch
    {
        "dribbling" => PilotPlan.CupDribbling,
        "cup" => PilotPlan.CupMixed,
        "online" => PilotPlan.OnlineMatch,
        "online-cup" => PilotPlan.OnlineCup,
        "career" => PilotPlan.Career,
        "tutorial" => PilotPlan.Tutorial,
        "mixed" => MixedPlans[match % MixedPlans.Count],
        _ => PilotPlan.CupFreekick,
    };

    public int Run()
    {
        using var run = new GameRun(_options, _out, _errors);
        _terminal.Line(PrintScreens
            ? $"SetPiece: seed {_options.Seed}, {Backend(run)}; the bot chooses a team and plays an offline-cup free kick match"
            : $"SetPiece bot: mode {Mode}, {Matches} match{(Matches == 1 ? "" : "es")}, seed {_options.Seed}, {Backend(run)}");
        var printer = new ScreenPrinter(_out, PrintScreens);
        var pilot = new MenuPilot(n => _random.Next(n)) { Plan = PlanFor(Mode, 0) };
        using var player = new MatchPlayer(run.Input, Shot, Keeper, GameRun.FrameLength, Dribble, Defend);
        if (PrintScreens) run.Watcher.Shot += s => _terminal.Line(Lines.Shot(s, s.ByUser ? _lastAim : null));
        run.Watcher.Ended += report =>
        {
            _played.Add(report);
            _terminal.Line($"match {_played.Count}: {Lines.Result(report)}");
            pilot.Plan = PlanFor(Mode, _played.Count);
        };
        var tutorial = new TutorialPlayer(run.Input, n => _random.Next(n), GameRun.FrameLength);
        tutorial.CourseCompleted += style =>
        {
            _courses++;
            _terminal.Line($"course {_courses}: {(style == MatchMode.Dribbling ? "dribbling" : "free kick")} completed");
            pilot.NextCourse = _courses % 2 == 0 ? "Freekick" : "Dribbling";
            pilot.Plan = PlanFor(Mode, _played.Count + _courses);
        };
        run.Boot();
        var lastProgress = run.GameSeconds;
        var (turn, turnSince) = (-1, 0.0);
        var done = 0;
        var status = 0;
        _terminal.WithCount("matches", Matches, progress =>
        {
            for (var frame = 0; _played.Count + _courses < Matches; frame++)
            {
                run.Frame();
                printer.Poll();
                tutorial.Step(run.GameSeconds);
                if (frame % PilotEveryFrames == 0 && pilot.Step(run.GameSeconds) is { } tapped && (PrintScreens || _options.Verbose))
                    _terminal.Line($"bot taps {tapped}");
                // A kick that did not become a shot (the ball still rolling from the dribble) is swiped again.
                if (run.Watcher.Turn != turn) (turn, turnSince) = (run.Watcher.Turn, run.GameSeconds);
                else if (run.Watcher.UserTurnNow && !run.Input.Busy && run.GameSeconds - turnSince > RetryKickSeconds
                    && MatchManager.IsActive && Shot(turn) is { } again)
                {
                    UserControls.Kick(run.Input, again, GameRun.FrameLength);
                    turnSince = run.GameSeconds;
                }
                if (_played.Count + _courses > done)
                {
                    done = _played.Count + _courses;
                    lastProgress = run.GameSeconds;
                    progress(done);
                    AfterMatch?.Invoke(done, run);
                }
                // Without a back-end a very first start cannot get past the no-internet screen, as on a phone.
                if (run.Options.Offline && _played.Count == 0 && printer.Shown == "NoInternetScreen" && run.GameSeconds - lastProgress > NoInternetSeconds)
                {
                    _terminal.Line("no internet: a first start needs the back-end once; the game waits on the no-internet screen");
                    status = PrintScreens ? 0 : 1;
                    return;
                }
                if (run.GameSeconds - lastProgress > StuckSeconds)
                {
                    _errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"error: the bot found no way on for {StuckSeconds:0} s of game time (last tap '{pilot.LastTap}', screens '{ScreenPrinter.CurrentScreens()}', scene '{Scenes.ActiveName}')"));
                    _errors.WriteLine(SetPiece.Platform.Interface.Ui.Draw().Text);
                    status = 1;
                    return;
                }
            }
        });
        var won = _played.Count(p => p.Result == MatchResult.Won);
        var drawn = _played.Count(p => p.Result == MatchResult.Draw);
        if (_courses > 0) _terminal.Line($"completed {_courses} tutorial course{(_courses == 1 ? "" : "s")}");
        _terminal.Line($"played {_played.Count} matches: {won} won, {drawn} drawn, {_played.Count - won - drawn} lost");
        if (PrintScreens) _terminal.Line(run.Describe());
        return status;
    }

    private static string Backend(GameRun run) =>
        run.Backend is not null ? "local back-end" : run.Options.Offline ? "offline" : "back-end " + run.Options.Server;

    private UserShot? Shot(int turn)
    {
        _lastAim = AimNames[_random.Next(AimNames.Length)];
        var aim = Commands.AimPoints[_lastAim];
        var power = 0.75f + 0.2f * (float)_random.NextDouble();
        var curl = (float)(_random.NextDouble() * 0.3 - 0.15);
        return new UserShot(new Vector3(aim.X, aim.Y, 0f), power, curl);
    }

    private KeeperSteps? Keeper(int turn) => _random.Next(3) switch
    {
        0 => null,
        1 => new KeeperSteps(GoalkeeperStepControl.Left, 0.3f + 0.4f * (float)_random.NextDouble(), 0.4f),
        _ => new KeeperSteps(GoalkeeperStepControl.Right, 0.3f + 0.4f * (float)_random.NextDouble(), 0.4f),
    };

    private JoystickRun? Dribble(int turn)
    {
        var angle = (float)(_random.NextDouble() * Math.PI / 2 + Math.PI / 4);
        return new JoystickRun(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 0.5f);
    }

    private DefenderPress? Defend(int turn) => new(_random.Next(3) - 1, 0.3f + 0.3f * (float)_random.NextDouble());
}
