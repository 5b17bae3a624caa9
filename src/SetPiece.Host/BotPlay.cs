using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Autoplay;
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
        PilotPlan.CupFreekick, PilotPlan.CupDribbling, PilotPlan.OnlineMatch, PilotPlan.OnlineCup, PilotPlan.Tutorial, PilotPlan.Career,
    };

    /// <summary>The longest the bot waits, in game time, for the next match to end or its next turn before it calls the run stuck.</summary>
    public const float StuckSeconds = 900f;

    private const int PilotEveryFrames = 6;
    private const float RetryKickSeconds = 6f;
    private const float NoInternetSeconds = 5f;

    /// <summary>Said once when the online modes are closed for want of the back-end, as the start screen tells a player.</summary>
    public const string OnlineNeedsBackend = "no internet: online play needs the back-end, which does not answer; the bot plays no online match";
    /// <summary>The one line of an online run whose back-end over HTTP does not answer.</summary>
    public static string ServerAway(string server) => $"the back-end at {server} gives no usable answer: online play needs it, so the bot plays no online match";

    private static readonly string[][] CornerNames = { new[] { "top-left", "left", "bottom-left" }, new[] { "top-right", "right", "bottom-right" } };

    private readonly PlayOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _errors;
    private readonly Terminal _terminal;
    private readonly Random _random;
    private readonly List<MatchReport> _played = new();
    private string _lastAim = "";
    private readonly BotTactics _tactics;
    private int _courses;
    private int _tasks;
    private int _skipped;
    private int _cups;
    private readonly List<(int Task, int Stars)> _taskStars = new();
    private const int FutileTaps = 8;

    public BotPlay(PlayOptions options, TextWriter output, TextWriter errors, Terminal terminal)
    {
        _options = options;
        _out = output;
        _errors = errors;
        _terminal = terminal;
        _random = new Random(options.Seed);
        _tactics = new BotTactics(_random);
    }

    public string Mode { get; init; } = "freekick";
    public int Matches { get; init; } = 1;

    /// <summary>Print each screen the bot passes and each shot (the default run), not only the match lines.</summary>
    public bool PrintScreens { get; init; }

    /// <summary>Called with each shot told as the terminal tells it: the matches', the career tasks' and the courses'.</summary>
    public Action<ShotReport>? Shots { get; init; }

    /// <summary>
    /// Called with each free kick's set-up where the terminal draws it (a match's turn, a career task's or a course's kick
    /// waiting), and whether the user kicks it.
    /// </summary>
    public Action<KickSetUp, bool>? SetUps { get; init; }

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
        // A run of online play only plays nothing offline: the back-end's silence is said once, with what it stops.
        using var run = new GameRun(_options, _out, _errors) { TellsBackendAway = Mode is not ("online" or "online-cup") };
        _terminal.Line(PrintScreens
            ? $"SetPiece: seed {_options.Seed}, {Backend(run)}, data folder {SetPiece.Platform.Storage.DataFolders.Writable}; the bot chooses a team and plays an offline-cup free kick match"
            : $"SetPiece bot: mode {Mode}, {Plays(Mode, Matches)}, seed {_options.Seed}, {Backend(run)}");
        var printer = new ScreenPrinter(_out, PrintScreens);
        var pilot = new MenuPilot(n => _random.Next(n)) { Plan = PlanFor(Mode, 0), Input = run.Input };
        using var player = new MatchPlayer(run.Input, Shot, Keeper, GameRun.FrameLength, Dribble, Defend) { DefenderLooksAgain = true };
        if (PrintScreens)
        {
            run.Watcher.Shot += s => _terminal.Line(Lines.Shot(s, s.ByUser ? _lastAim : null, userKeeps: !UserControls.Dribbling));
            run.Watcher.TimeRanOut += turn => _terminal.Line($"turn {turn + 1}: your time ran out");
        }
        // The cup is won as its final ends, before that match's line: the cup's line waits for it.
        var cupWonUntold = false;
        run.Watcher.Ended += report =>
        {
            _played.Add(report);
            _terminal.Line($"match {_played.Count}: {Lines.Result(report)}");
            if (cupWonUntold)
            {
                cupWonUntold = false;
                CupEnded(null);
            }
            // The online cup takes the match's result before its result panel shows.
            if (MatchManager.CurrentTournamentMode == TournamentMode.PvPCup && ApplicationController.Instance?.PvPCup is { } online)
            {
                if (online.PvPCupStatus == PvPCupStatusCode.Won) CupEnded(null);
                else if (online.PvPCupStatus == PvPCupStatusCode.Lose) CupEnded(online.CurrentStageValue);
            }
            pilot.Plan = PlanFor(Mode, _played.Count + _courses + _tasks + _skipped);
        };
        Action cupLost = () => CupEnded(Cup.Instance?.CurrentStageInfo ?? "");
        Action cupWon = () =>
        {
            if (run.Watcher.EndUntold) cupWonUntold = true;
            else CupEnded(null);
        };
        Cup.OnUserLose += cupLost;
        Cup.OnUserWon += cupWon;
        var tutorial = new TutorialPlayer(run.Input, n => _random.Next(n), GameRun.FrameLength);
        tutorial.CourseCompleted += style =>
        {
            _courses++;
            _terminal.Line($"course {_courses}: {(style == MatchMode.Dribbling ? "dribbling" : "free kick")} completed");
            pilot.NextCourse = _courses % 2 == 0 ? "Freekick" : "Dribbling";
            pilot.Plan = PlanFor(Mode, _played.Count + _courses + _tasks + _skipped);
        };
        using var tasks = Shots is null && SetUps is null ? null : new TaskWatcher();
        if (Shots is { } told)
        {
            run.Watcher.Shot += told;
            tasks!.Shot += told;
        }
        if (SetUps is { } setUps)
        {
            void SetUp(bool user)
            {
                if (!UserControls.Dribbling && MatchManager.Instance is not { Departed: true } && KickSetUp.Read() is { } setUp) setUps(setUp, user);
            }
            run.Watcher.TurnStarted += (_, user) => SetUp(user);
            tasks!.KickReady += (_, _) => SetUp(true);
            tasks.ComputerKickReady += _ => SetUp(false);
        }
        Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeController? strikeSeen = null;
        run.Boot();
        ArcadeMatchManager? taskSeen = null;
        CareerPlayer? careerBot = null;
        var watch = new StallWatch(StuckSeconds, run.GameSeconds);
        var (turn, turnSince, retries) = (-1, 0.0, 0);
        var done = 0;
        var status = 0;
        var offSince = run.GameSeconds;
        var toldOnlineOff = false;
        _terminal.WithCount("matches", Matches, progress =>
        {
            for (var frame = 0; _played.Count + _courses + _tasks < Matches; frame++)
            {
                run.Frame();
                printer.Poll();
                if (tasks is not null)
                {
                    if (Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeController.Instance is { } strike && strike != strikeSeen)
                    {
                        strike.OnStrikeStarted += tasks.StrikeStarted;
                        strikeSeen = strike;
                    }
                    tasks.Poll();
                }
                tutorial.Step(run.GameSeconds);
                if (ArcadeMatchManager.Instance is { } task && task != taskSeen)
                {
                    if (ArcadeMatchManager.IsActive && (careerBot is null || !careerBot.IsAlive)) careerBot = CareerPlayer.Attach(run.Input, null, GameRun.FrameLength);
                    if (!ArcadeMatchManager.IsActive && ArcadeMatchUIController.Instance?.ResultPanel is { SceneObject.ActiveSelf: true })
                    {
                        taskSeen = task;
                        _tasks++;
                        var stars = ArcadeMatchRulesSystem.Instance?.StarsCount ?? 0;
                        var id = ArcadeCareer.Instance?.CurrentTaskId ?? 0;
                        _taskStars.Add((id, stars));
                        _terminal.Line($"task {_tasks}: career task {id + 1}, {stars} star{(stars == 1 ? "" : "s")}");
                        pilot.Plan = PlanFor(Mode, _played.Count + _courses + _tasks + _skipped);
                    }
                }
                if (frame % PilotEveryFrames == 0 && pilot.Step(run.GameSeconds) is { } tapped && (PrintScreens || _options.Verbose))
                    _terminal.Line($"bot taps {tapped}");
                // Online play needs the back-end: with its online tabs off, or a reward that no answer ever pays for
                // (the advert's points on a back-end that gives no usable answer), the online modes are closed to a player.
                var online = pilot.Plan is PilotPlan.OnlineMatch or PilotPlan.OnlineCup;
                if (!online || !pilot.OnlineOff) offSince = run.GameSeconds;
                if (online && (run.GameSeconds - offSince > NoInternetSeconds || pilot.RepeatedTaps >= FutileTaps && run.BackendAway && printer.Shown != "NoInternetScreen"))
                {
                    if (!toldOnlineOff) _terminal.Line(run.TellsBackendAway || !run.BackendAway || _options.Server is not { } server ? OnlineNeedsBackend : ServerAway(server));
                    toldOnlineOff = true;
                    if (Mode != "mixed")
                    {
                        status = 1;
                        return;
                    }
                    _skipped++;
                    pilot.Plan = PlanFor(Mode, _played.Count + _courses + _tasks + _skipped);
                    pilot.ForgetTaps();
                    watch.Progress(run.GameSeconds);
                    offSince = run.GameSeconds;
                }
                // A button that leaves its screen as it was, tapped again and again, is a way on that leads nowhere: a fault.
                if (pilot.RepeatedTaps >= FutileTaps && printer.Shown != "NoInternetScreen")
                {
                    _errors.WriteLine($"error: the bot's tap on {pilot.LastTap} leads nowhere: {FutileTaps + 1} taps left the screen as it was");
                    _errors.WriteLine(SetPiece.Platform.Interface.Ui.Draw().Text);
                    status = 1;
                    return;
                }
                // In the mixed mode an online mode that finds no opponent is passed over for the next mode.
                if (Mode == "mixed" && pilot.SearchesGivenUp >= 2)
                {
                    _errors.WriteLine("warning: the search for an opponent found no one twice; the bot goes on with the next mode");
                    _skipped++;
                    pilot.Plan = PlanFor(Mode, _played.Count + _courses + _tasks + _skipped);
                    pilot.ForgetTaps();
                }
                // A kick that did not become a shot (the ball still rolling from the dribble, or out of the swipe's
                // reach) is swiped again, by turns after a push of the joystick towards the goal.
                watch.Turn(run.Watcher.Turn, run.GameSeconds);
                if (run.Watcher.Turn != turn) (turn, turnSince, retries) = (run.Watcher.Turn, run.GameSeconds, 0);
                else if (run.Watcher.UserTurnNow && !run.Input.Busy && run.GameSeconds - turnSince > RetryKickSeconds
                    && MatchManager.IsActive && Shot(turn) is { } again)
                {
                    if (retries++ % 2 == 1 && MatchManager.CurrentMatchMode == MatchMode.Dribbling)
                        UserControls.PushJoystick(run.Input, new JoystickRun(new Vector2(0f, 1f), 0.4f));
                    else if (UserControls.Kick(run.Input, again, GameRun.FrameLength) is not null)
                        UserControls.Kick(run.Input, new UserShot(new Vector3(0f, 1.2f, 0f), 0.9f, 0f), GameRun.FrameLength);
                    turnSince = run.GameSeconds;
                }
                if (_played.Count + _courses + _tasks > done)
                {
                    done = _played.Count + _courses + _tasks;
                    if (done == 1) StartupJitProfile.Finish();
                    if (done == HeapAt && Matches >= SoakFrom) _heapAtTen = Heap();
                    watch.Progress(run.GameSeconds);
                    progress(done);
                    AfterMatch?.Invoke(done, run);
                }
                // Without a back-end (none, or one that does not answer) a very first start cannot get past the
                // no-internet screen, as on a phone.
                if (!run.LocalBackend && _played.Count == 0 && printer.Shown == "NoInternetScreen" && run.GameSeconds - watch.Since > NoInternetSeconds)
                {
                    _terminal.Line("no internet: a first start needs the back-end once; the game waits on the no-internet screen");
                    status = PrintScreens ? 0 : 1;
                    return;
                }
                if (watch.Stuck(run.GameSeconds))
                {
                    _errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"error: the bot found no way on for {StuckSeconds:0} s of game time (last tap '{pilot.LastTap}', screens '{ScreenPrinter.CurrentScreens()}', scene '{Scenes.ActiveName}')"));
                    _errors.WriteLine(SetPiece.Platform.Interface.Ui.Draw().Text);
                    status = 1;
                    return;
                }
            }
        });
        Cup.OnUserLose -= cupLost;
        Cup.OnUserWon -= cupWon;
        // The answers to the last match's reports are stored before the run ends.
        if (status == 0) run.WaitForAnswers();
        if (status == 0) status = CheckSoak(run);
        _terminal.Line(string.Create(CultureInfo.InvariantCulture, $"game time {run.GameSeconds:0.00} s in {run.Runtime.Clock.FrameCount} frames"));
        foreach (var line in Summary()) _terminal.Line(line);
        if (PrintScreens) _terminal.Line(run.Describe());
        return status;
    }

    /// <summary>What the run played, a line per kind: matches (always, when nothing else was played), courses, career tasks.</summary>
    private IEnumerable<string> Summary()
    {
        if (_played.Count > 0 || _courses + _tasks == 0)
        {
            var won = _played.Count(p => p.Result == MatchResult.Won);
            var drawn = _played.Count(p => p.Result == MatchResult.Draw);
            yield return $"played {Count(_played.Count, "match", "matches")}: {won} won, {drawn} drawn, {_played.Count - won - drawn} lost";
        }
        if (_courses > 0) yield return $"completed {Count(_courses, "tutorial course", "tutorial courses")}";
        if (_tasks > 0) yield return TaskSummary(_taskStars);
    }

    /// <summary>What a run of the mode plays, counted: matches, career tasks, tutorial courses, or all by turns.</summary>
    public static string Plays(string mode, int count) => mode switch
    {
        "career" => Count(count, "career task", "career tasks"),
        "tutorial" => Count(count, "tutorial course", "tutorial courses"),
        "mixed" => $"{count} in all of matches, tutorial courses and career tasks by turns",
        _ => Count(count, "match", "matches"),
    };

    private static string Count(int n, string one, string many) => $"{n} {(n == 1 ? one : many)}";

    /// <summary>"played 60 career tasks (tasks 1 to 60): 150 stars; 3 stars 35, 2 stars 20, 1 star 5, none 0".</summary>
    public static string TaskSummary(IReadOnlyList<(int Task, int Stars)> tasks)
    {
        var first = tasks.Min(t => t.Task) + 1;
        var last = tasks.Max(t => t.Task) + 1;
        int With(int stars) => tasks.Count(t => Math.Clamp(t.Stars, 0, 3) == stars);
        return $"played {tasks.Count} career task{(tasks.Count == 1 ? "" : "s")} ({(first == last ? $"task {first}" : $"tasks {first} to {last}")}): "
            + $"{tasks.Sum(t => t.Stars)} star{(tasks.Sum(t => t.Stars) == 1 ? "" : "s")}; 3 stars {With(3)}, 2 stars {With(2)}, 1 star {With(1)}, none {With(0)}";
    }

    /// <summary>A cup's end, offline or online: won (null), or out in the stage its screens name.</summary>
    private void CupEnded(string? stage)
    {
        _cups++;
        _terminal.Line($"cup {_cups}: {(stage is null ? "won" : "out in " + StageName(stage))}");
    }

    /// <summary>"GROUP - MATCH 2" and "GROUP" are the group stage, "PLAY OFF 1/8" and "1/8" the last sixteen, "FINAL" the final.</summary>
    public static string StageName(string stage)
    {
        if (stage.StartsWith("GROUP", StringComparison.OrdinalIgnoreCase)) return "group stage";
        if (stage.Equals("FINAL", StringComparison.OrdinalIgnoreCase)) return "final";
        var slash = stage.LastIndexOf(' ');
        return slash < 0 ? stage : stage[(slash + 1)..];
    }

    /// <summary>Runs of this many matches or more report the heap after match 10 and after the last.</summary>
    public const int SoakFrom = 20;

    private const int HeapAt = 10;
    private const long HeapSlack = 8L << 20;

    private long _heapAtTen;

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>The data folder intact, no error line from the game, and in a long run a heap that has not grown; 0 when all hold.</summary>
    private int CheckSoak(GameRun run)
    {
        var status = 0;
        run.Flush();
        var problems = DataFolderCheck.Problems(SetPiece.Platform.Storage.DataFolders.Writable, out var records, out var databases);
        foreach (var p in problems) _errors.WriteLine("error: data folder: " + p);
        foreach (var aside in DataFolderCheck.SetAside(SetPiece.Platform.Storage.DataFolders.Writable))
            _terminal.Line($"data folder: {aside} holds what the game could not read and set aside");
        if (problems.Count > 0) status = 1;
        if (Matches < SoakFrom) return status;
        var end = Heap();
        var grown = end - _heapAtTen;
        var within = grown <= HeapSlack || end <= _heapAtTen * 1.1;
        _terminal.Line(string.Create(CultureInfo.InvariantCulture,
            $"soak: heap {_heapAtTen / 1048576.0:0.0} MiB after match {HeapAt}, {end / 1048576.0:0.0} MiB after match {Matches} ({(within ? "within" : "beyond")} 10 % or 8 MiB); "
            + $"{ErrorsCounted(run)}; data folder: {records} records decode, {databases} databases pass their integrity check"));
        if (!within || run.ErrorLines > 0) status = 1;
        return status;
    }

    /// <summary>"0 error lines", and in an offline run what was left out: "(not counted: 160 'cannot connect' lines of requests, as the run is offline)".</summary>
    private static string ErrorsCounted(GameRun run) =>
        $"{Count(run.ErrorLines, "error line", "error lines")}"
        + (run.Options.Offline ? $" (not counted: {Count(run.OfflineLines, "'cannot connect' line", "'cannot connect' lines")} of requests, as the run is offline)" : "");

    private static string Backend(GameRun run) =>
        run.LocalBackend ? "local back-end" : run.Options.Offline ? "offline" : "back-end " + run.Options.Server;

    private UserShot? Shot(int turn)
    {
        var (side, curl) = _tactics.Kick();
        var aim = MatchManager.CurrentMatchMode == MatchMode.Dribbling
            ? Commands.AimPoints[CornerNames[side < 0 ? 0 : 1][_random.Next(3)]]
            : new Vector2(side * BotTactics.TopCorner.X, BotTactics.TopCorner.Y);
        _lastAim = string.Create(CultureInfo.InvariantCulture, $"{aim.X:0.0},{aim.Y:0.0}");
        var power = 0.75f + 0.2f * (float)_random.NextDouble();
        return new UserShot(new Vector3(aim.X, aim.Y, 0f), power, curl);
    }

    private KeeperSteps? Keeper(int turn) => _tactics.Keeper();

    private JoystickRun? Dribble(int turn) => _tactics.DribbleRun();

    private DefenderPress? Defend(int turn) => _tactics.Defend();
}
