using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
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
    // A count-up after a video starts 2 s after it: the screen is shown once it has stood still for 3 s.
    private const int VideoSettleFrames = 180;

    private readonly PlayOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _errors;
    private readonly TextReader _in;
    private readonly Terminal _terminal;
    private GameRun _run = null!;
    private ScreenPrinter _printer = null!;
    private InterfaceDrawing? _drawing;
    private ScreenReading? _reading;
    private readonly ButtonNumbers _numbers = new();
    private bool _needsPlayer;
    private bool _legendShown;
    private const float MoveHold = 0.6f;
    private string? _aim;
    private TaskWatcher? _tasks;
    private string _controlsSeen = "";
    private readonly object _gate = new();
    private bool _left;
    private bool _drawnInPlay;
    private Random _finger = null!;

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
        // The finger's spread has its own source, seeded by the run's seed: a seed replays line for line.
        _finger = new Random(unchecked(_options.Seed * 7919 + 17));
        _printer = new ScreenPrinter(_out, print: false);
        var backend = _options.Server is { } server ? $", back-end {server}" : "";
        _terminal.Line($"SetPiece: seed {_options.Seed}, data folder {DataFolders.Writable}{backend}; type help for the commands");
        using var tasks = new TaskWatcher();
        _tasks = tasks;
        run.Watcher.Shot += PrintShot;
        run.Watcher.TurnStarted += Turn;
        run.Watcher.Ended += Ended;
        run.Watcher.TimeRanOut += turn =>
        {
            _needsPlayer = true;
            _terminal.Line($"turn {turn + 1}: your time ran out");
        };
        run.Watcher.Departed += TellDeparture;
        tasks.Shot += PrintShot;
        tasks.ScoredAfterShot += _terminal.Line;
        tasks.KickReady += (kick, terms) =>
        {
            _needsPlayer = true;
            _terminal.Line($"kick {kick + 1}: your kick (shoot AIM [POWER] [CURL]{(Dribbling ? ", move DX,DY first" : "")}){(terms.Length > 0 ? "; " + terms : "")}");
            // A career task's display as its first kick waits: its score, thresholds and limit.
            if (kick == 0 && ArcadeMatchUIController.Instance is { HudShown: true }) Draw();
            if (Dribbling) DrawPitch();
            else DrawSetUp(userKicks: true);
        };
        tasks.ComputerKickReady += terms =>
        {
            _needsPlayer = true;
            _terminal.Line(Dribbling ? $"the computer attacks: defend left|right|wait; {terms}" : $"the computer's kick: keeper left|right|stop, then tap GO; {terms}");
            if (Dribbling) DrawPitch();
            else
            {
                DrawSetUp(userKicks: false);
                // The course waits for GO: its button is shown with the prompt.
                Draw();
            }
        };
        tasks.TaskEnded += stars =>
        {
            _needsPlayer = true;
            _terminal.Line($"task over: {stars} star{(stars == 1 ? "" : "s")}");
            Draw();
        };
        ConsoleCancelEventHandler? onCancel = null;
        if (ReferenceEquals(_in, Console.In))
        {
            onCancel = (_, e) =>
            {
                e.Cancel = true;
                Interrupt();
                Environment.Exit(InterruptedCode);
            };
            Console.CancelKeyPress += onCancel;
        }
        try
        {
            lock (_gate)
            {
                run.Boot();
                // An address the game opens (the game's page, a store) goes to the phone's browser: the terminal says which.
                SetPiece.Platform.Services.ExternalUrl.Launcher = url => _terminal.Line($"the phone's browser opens {url}; the game stays where it is");
                Advance();
            }
            while (true)
            {
                if (_terminal.Drawn) _out.Write("> ");
                var line = _in.ReadLine();
                if (_interrupted) return InterruptedCode;
                if (line is null) break;
                if (line.Trim().Length == 0) continue;
                var (command, error) = Commands.Parse(line);
                if (command is not { } c)
                {
                    _terminal.Line(error!);
                    continue;
                }
                if (c.Kind == CommandKind.Quit) break;
                lock (_gate)
                {
                    if (Execute(c)) Advance();
                }
            }
            lock (_gate)
            {
                // `quit` or the end of the input: the answers to what was sent are stored before the game leaves.
                run.WaitForAnswers();
                Leave();
                _terminal.Line(run.Describe());
            }
            return 0;
        }
        finally
        {
            if (onCancel is not null) Console.CancelKeyPress -= onCancel;
        }
    }

    public const int InterruptedCode = 130;
    private volatile bool _interrupted;

    /// <summary>
    /// Ctrl-C: the game leaves as a phone's game does when sent to the background and closed, and the session ends
    /// with one line. Safe to call from another thread: it waits for the frames under way.
    /// </summary>
    public void Interrupt()
    {
        lock (_gate)
        {
            if (_left) return;
            Leave();
            _interrupted = true;
            _terminal.Line("interrupted: the game was sent to the background and closed");
        }
    }

    /// <summary>The game's own pause path runs (what it saves on pause is saved), then what the platform keeps is written.</summary>
    private void Leave()
    {
        if (_left || _run is null) return;
        _left = true;
        if (!_run.Runtime.ApplicationPaused) _run.Runtime.SetApplicationPause(true);
        _run.Frame();
        _run.Flush();
    }

    private void PrintShot(ShotReport shot)
    {
        var line = Lines.Shot(shot, shot.ByUser ? _aim : null, userKeeps: !Dribbling, opponent: Opponent());
        var picture = GoalPicture.Draw(shot, fromKeeper: !shot.ByUser && !Dribbling).ToList();
        if (!_shotLegendShown) picture.Add(GoalPicture.Legend);
        _shotLegendShown = true;
        _terminal.Shot(line, picture, shot.Outcome == ShotOutcome.Goal ? true : shot.Outcome is ShotOutcome.Saved or ShotOutcome.Blocked ? false : null);
    }

    private bool _shotLegendShown;

    private void Turn(int turn, bool user)
    {
        // A turn the referee had under way as the opponent left is no longer played.
        if (Departed) return;
        _needsPlayer = true;
        var kick = turn / 2 + 1;
        _terminal.Line(user
            ? $"turn {turn + 1}: your kick {kick} (shoot AIM [POWER] [CURL]{(Dribbling ? ", move DX,DY first" : "")})"
            : $"turn {turn + 1}: {Kicker}'s kick {kick} ({(Dribbling ? "defend left|right|wait" : "keeper left|right [N] to step, keeper stop to face the kick")})");
        if (user && turn == 0) Draw();
        if (Dribbling) DrawPitch();
        else DrawSetUp(user);
    }

    private bool _setUpLegendShown;

    /// <summary>Where the ball, the wall and the keeper stand before a free kick, in words and two drawings.</summary>
    private void DrawSetUp(bool userKicks)
    {
        if (Departed || KickSetUp.Read(_shade) is not { } setUp) return;
        foreach (var line in SetUpPicture.Draw(setUp, userKicks)) _terminal.Line(line);
        if (!_setUpLegendShown) _terminal.Line(SetUpPicture.Legend);
        _setUpLegendShown = true;
        if (!userKicks && !_keeperLegendShown) _terminal.Line(Opponent() is { } name ? SetUpPicture.KeeperLegend.Replace("the computer's kick", name + "'s kick") : SetUpPicture.KeeperLegend);
        _keeperLegendShown |= !userKicks;
    }

    private bool _keeperLegendShown;

    /// <summary>The top-down picture of the ground in front of goal, for choosing a run and a shot.</summary>
    private void DrawPitch()
    {
        if (Departed || Pitch.Read() is not { } pitch) return;
        var lines = PitchPicture.Draw(pitch).ToList();
        if (!_legendShown) lines.Add(PitchPicture.Legend);
        _legendShown = true;
        foreach (var line in lines) _terminal.Line(line);
    }

    private static bool Dribbling => UserControls.Dribbling;

    /// <summary>Who kicks against the player: online the opponent by name, as the match screen shows him; else the computer.</summary>
    private static string Kicker => Opponent() ?? "the computer";

    private static string? Opponent() =>
        Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is not null
        && Assets.Content.Scripts.Core.Match.Managers.MatchManager.CurrentTournamentMode is Assets.Content.Scripts.Core.Match.Managers.TournamentMode.PvPMatch or Assets.Content.Scripts.Core.Match.Managers.TournamentMode.PvPCup
        && Assets.Content.Scripts.System.ApplicationController.Instance?.PvPMatchLobby?.OpponentPlayerInfo?.Name is { Length: > 0 } name
            ? name
            : null;

    /// <summary>
    /// The opponent left or the connection was lost: the match is over and waits for the window's OK; nothing of it is
    /// played or drawn any more.
    /// </summary>
    private static bool Departed => Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is { Departed: true };

    private const string MatchOverTapOk = "the match is over: tap OK";
    private const string MatchOver = "the match is over";

    // Why the keeper's or the defender's buttons take no press now: paused, or the match over (once it has ended no
    // step is told, as no kick is).
    private string? WhyNoStep() =>
        Paused() ?? (Departed ? MatchOverTapOk : Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is { MatchEnded: true } ? MatchOver : null);

    /// <summary>Runs the game for a while with the task watcher reading every frame, so no attempt of a course goes unseen.</summary>
    private void RunUntil(Func<bool> done, float seconds)
    {
        var end = _run.GameSeconds + seconds;
        while (_run.GameSeconds < end && !done())
        {
            _run.Frame();
            _tasks?.Poll();
            PressPendingKeeper();
        }
    }

    private void Ended(MatchReport report)
    {
        _terminal.Line(Lines.Result(report));
        // A final won has no result panel: its line comes as the match leaves, and the cup's screen that follows waits.
        if (Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is null) return;
        _needsPlayer = true;
        Draw();
    }

    private void Draw(bool tree = false)
    {
        Look();
        Show(tree);
    }

    /// <summary>Reads the screen as it is now, without printing it; its lines.</summary>
    private string Look()
    {
        _drawing = Ui.Draw();
        _reading = ScreenText.Read(_drawing, _numbers);
        _controlsSeen = Controls(_drawing);
        _drawnInPlay = InPlay;
        return ScreenText.Text(_reading);
    }

    private void Show(bool tree = false) =>
        _terminal.Screen(ScreenTitle.Of(_reading!), tree ? ScreenText.Tree(_drawing!, _reading!) : ScreenText.Text(_reading!));

    public const string CalledOffLine = "the connection was lost before the first kick: the match is called off, no stake is taken and nothing counts; tap OK";

    /// <summary>The disconnection window shows a name and a flag only; the line says who left and how the match ends.</summary>
    private void TellDeparture()
    {
        if (Objects.FindAll<Assets.Content.Scripts.Core.UI.MatchUI.InMatchView>().FirstOrDefault(v => v.DisconnectionWindowShown) is not { } view) return;
        var referee = Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance;
        var score = $"{referee?.CountGoalMe ?? 0}-{referee?.CountGoalAi ?? 0}";
        var opponent = Assets.Content.Scripts.System.ApplicationController.Instance?.PvPMatchLobby?.OpponentPlayerInfo?.Name;
        _terminal.Line(referee is { CalledOff: true } ? CalledOffLine
            : view.DisconnectionName == opponent
            ? $"the opponent {view.DisconnectionName} left the match: it ends {score}, won; tap OK"
            : $"the connection was lost: the match ends {score}, lost; tap OK");
    }

    private static string Controls(InterfaceDrawing drawing) => string.Join("|", drawing.Controls.Select(c => c.Transform.PathFromRoot));

    private static bool InPlay => Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is not null || TaskWatcher.InTask;

    /// <summary>Runs until the game needs the player or for at most 30 s of game time.</summary>
    private void Advance()
    {
        _needsPlayer = false;
        var end = _run.GameSeconds + MaxRunSeconds;
        string? seen = null;
        HashSet<string>? searchSeen = null;
        var video = false;
        string? afterVideo = null;
        var steady = 0;
        var held = false;
        var heldUntil = 0d;
        for (var frame = 1; _run.GameSeconds < end; frame++)
        {
            _run.Frame();
            _tasks?.Poll();
            PressPendingKeeper();
            var shownNow = _printer.Poll() && _printer.Shown.Length > 0 && _printer.AnyScreenShown && !Loading(_printer.Shown);
            // A screen shown while the back-end's data are fetched again (after a change of country) is read once they
            // are in, as the screen then shows them: held for a short while at most.
            if (shownNow && Updating)
            {
                // Timed from the first screen held, so a hold lasts UpdateWait at most however often the screen changes.
                if (!held) (held, heldUntil) = (true, _run.GameSeconds + UpdateWait);
                continue;
            }
            if (held && (!Updating || _run.GameSeconds >= heldUntil)) (held, shownNow) = (false, true);
            if (held) continue;
            if (shownNow)
            {
                Draw();
                // The search for an opponent and its countdown need nothing of the player: the game plays on to the match.
                if (Searching) searchSeen = _reading!.Lines.ToHashSet();
                else _needsPlayer = true;
            }
            if (_needsPlayer) return;
            // A rewarded video covers the screen while it plays; what it pays then counts up on the screen beneath,
            // which is shown once its numbers stand.
            if (SetPiece.Platform.Services.VideoAdverts.Playing)
            {
                if (!video) _terminal.Line("a video plays");
                video = true;
                afterVideo = null;
                continue;
            }
            if (video && InPlay)
            {
                if (frame % SettleFrames != 0) continue;
                var text = Ui.Draw().Text;
                if (text != afterVideo) (afterVideo, steady) = (text, 0);
                else if (++steady * SettleFrames >= VideoSettleFrames)
                {
                    Draw();
                    return;
                }
                continue;
            }
            if (searchSeen is not null)
            {
                if (frame % SettleFrames == 0 && Searching)
                {
                    foreach (var line in ScreenText.Read(Ui.Draw(), _numbers).Lines)
                    {
                        if (searchSeen.Add(line)) _terminal.Line(line);
                    }
                }
                continue;
            }
            // A change within a screen (a tab, a panel) is shown once it has settled; in play, where labels tick
            // on, a window is known by the buttons it brings.
            if (frame % SettleFrames != 0 || _drawing is null) continue;
            if (InPlay)
            {
                var controls = Controls(Ui.Draw());
                if (controls != _controlsSeen && controls == seen)
                {
                    // The match's own screen as play begins is shown on the way; a window that comes later waits for the player.
                    // Buttons only taken away (a menu closing as play goes on) need nothing of the player either.
                    var before = _controlsSeen.Split('|');
                    var waits = _drawnInPlay && controls.Split('|').Any(c => c.Length > 0 && !before.Contains(c));
                    // A match before its first turn is still setting up its display: the first turn shows it whole.
                    if (!waits && Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is not null && _run.Watcher.Turn < 0)
                        _controlsSeen = controls;
                    else Draw();
                    if (waits) return;
                }
                seen = controls;
                continue;
            }
            var now = Ui.Draw().Text;
            if (now != _drawing.Text && now == seen)
            {
                Draw();
                return;
            }
            seen = now;
        }
        // A screen still held when the time is up is shown as it is.
        if (held) Draw();
        if (searchSeen is not null && Searching) _terminal.Line($"still searching after {MaxRunSeconds:0} s of game time: wait on, or tap BACK");
    }

    private static bool Searching => ScreenPrinter.CurrentScreens() == nameof(NextPvPMatchScreen)
        && Objects.FindFirst<NextPvPMatchScreen>() is { SceneObject.ActiveInHierarchy: true };

    // The longest a screen waits for the data of an update under way.
    private const float UpdateWait = 2f;

    private static bool Updating => Objects.FindFirst<QuickLoadingScreen>() is { IsOpened: true };

    private static bool Loading(string shown) => shown.Split(", ").All(n => n is "QuickLoadingScreen" or "LoadingScreen");

    /// <summary>Does what the command says; false when nothing changed (a refusal, or only output).</summary>
    private bool Execute(PlayerCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.Tap:
                // Only the buttons a finger can reach are numbered: a window in front keeps the screen beneath out of reach.
                var shown = _reading ?? ScreenText.Read(Ui.Draw(), _numbers);
                if (shown.Button(c.Button) is not { } button)
                {
                    _terminal.Line(shown.Buttons.Count == 0 ? "there is no button on this screen" : $"there is no button {c.Button}: this screen has {shown.Shown()}");
                    return false;
                }
                // A locked task's view takes the tap and does nothing: the terminal says so and lets no game time pass.
                if (ScreenText.Task(button) is { Open: false } locked)
                {
                    _terminal.Line(locked.Number > 1 ? $"task {locked.Number} is locked: it opens once task {locked.Number - 1} is done" : "that task is locked");
                    return false;
                }
                if (AtListEnd(button))
                {
                    _terminal.Line(ScreenScroll.ListEnd);
                    return false;
                }
                if (!Ui.TryClick(button, out var why, out _))
                {
                    _terminal.Line(Unpressed(ScreenText.Name(button), why));
                    // What stands there now is shown; the player's tap cost no game time.
                    if (why != ClickRefusal.NotInteractable) Draw();
                    return false;
                }
                return true;
            case CommandKind.Shoot:
                if (Strike(c) is { } refused)
                {
                    _terminal.Line(refused);
                    return false;
                }
                return true;
            case CommandKind.Keeper:
                if (WhyNoStep() is { } noKeeper)
                {
                    _terminal.Line(noKeeper);
                    return false;
                }
                if (Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is { MatchEnded: false } && _run.Watcher.UserTurnNow)
                {
                    _terminal.Line(Dribbling ? "it is your kick now; in a dribbling match you keep the computer out with defend left|right|wait"
                        : $"it is your kick now: the keeper is yours on {Kicker}'s kick");
                    return false;
                }
                return Keeper(c);
            case CommandKind.Defend:
                if (WhyNoStep() is { } noDefender)
                {
                    _terminal.Line(noDefender);
                    return false;
                }
                if (!UserControls.PressDefender(_run.Input, new DefenderPress(c.Side, 0f)))
                {
                    _terminal.Line("the defender's buttons are not on the screen now");
                    return false;
                }
                _terminal.Line(c.Side == 0 ? "the defender waits" : $"the defender steps {(c.Side < 0 ? "left" : "right")}");
                return true;
            case CommandKind.Move:
                if (WhyNoKick() is { } noMove)
                {
                    _terminal.Line(noMove);
                    return false;
                }
                if (!Dribbling)
                {
                    _terminal.Line("the joystick is there only on your turn of a dribbling match");
                    return false;
                }
                var run = new JoystickRun(c.Push, MoveHold);
                var from = Pitch.Read();
                if (!UserControls.PushJoystick(_run.Input, run))
                {
                    _terminal.Line("the joystick is not on the screen now");
                    return false;
                }
                // Where the ball rolled on its way, frame by frame: an edge it bounced back from is not where it stops.
                var path = new List<Pitch>();
                bool Rolled()
                {
                    if (Pitch.Read() is { } now) path.Add(now);
                    return false;
                }
                RunUntil(Rolled, run.Hold + MatchPlayer.SettleTime);
                // The ball rolls on a little after the stick is let go; the picture shows where it stops.
                RunUntil(() => Rolled() || StrikeController.Instance?.Ball is not { } ball || ball.Rigidbody.Velocity.Length() < 0.05f, 3f);
                DrawPitch();
                if (from is not null && path.Count > 0 && PitchPicture.Stopped(c.Push, from, path) is { } stopped) _terminal.Line(stopped);
                return false;
            case CommandKind.Wait:
                // Alone, the game runs on as after any command, until it needs the player.
                if (c.Seconds <= 0f) return true;
                // In a course, an attempt announced during the wait is the player's next move: the game waits there.
                _needsPlayer = false;
                var inCourse = () => _needsPlayer && Assets.Content.Scripts.Core.Match.Tutorial.TutorialManager.Instance is not null;
                RunUntil(inCourse, c.Seconds);
                // The seconds asked for, and no more: what came meanwhile is shown, and the prompt is the player's again.
                if (_printer.Poll() && _printer.Shown.Length > 0 && _printer.AnyScreenShown && !Loading(_printer.Shown) || _drawing is not null && Controls(Ui.Draw()) != _controlsSeen)
                    Draw();
                return false;
            case CommandKind.Background:
                _run.Runtime.SetApplicationPause(true);
                _terminal.Line("the game is in the background");
                return false;
            case CommandKind.Resume:
                if (!_run.Runtime.ApplicationPaused)
                {
                    _terminal.Line(Paused() ?? "the game is not in the background");
                    return false;
                }
                _run.Runtime.SetApplicationPause(false);
                _terminal.Line("the game is back");
                return true;
            case CommandKind.Screen:
                Draw(c.Tree);
                if (!c.Tree && KickWaits() is { } user)
                {
                    if (Dribbling) DrawPitch();
                    else DrawSetUp(user);
                }
                return false;
            case CommandKind.Scroll:
                var before = _reading is null ? null : ScreenText.Text(_reading);
                if (ScreenScroll.Scroll(_run.Input, c.Direction, out var end) is { } cannot)
                {
                    _terminal.Line(cannot);
                    return false;
                }
                _run.RunUntil(() => !_run.Input.Busy, 5f);
                _run.RunFor(0.5f);
                // A drag near the end moves the view less than a row: the same lines again would say nothing, the end does.
                if (Look() == before) _terminal.Line(end);
                else Show();
                return false;
            case CommandKind.Help:
                _terminal.Line(Commands.Help);
                return false;
            default:
                return false;
        }
    }

    /// <summary>An arrow of the customisation's cards at the end of its list, which takes a tap and does nothing.</summary>
    private static bool AtListEnd(SceneObject button)
    {
        foreach (var panel in Objects.FindAll<ScrollPannel>())
        {
            if (panel.rightButton?.SceneObject == button) return !panel.CheckSlideRight();
            if (panel.leftButton?.SceneObject == button) return !panel.CheckSlideLeft();
        }
        return false;
    }

    /// <summary>Why a shown button took no tap, by its label as the screen shows it.</summary>
    private static string Unpressed(string? label, ClickRefusal why) => why switch
    {
        ClickRefusal.NotInteractable => $"{label ?? "that button"} cannot be pressed now",
        ClickRefusal.Covered or ClickRefusal.NothingTakesTouches => $"{label ?? "that button"} cannot be reached now: something in front of it takes the tap",
        ClickRefusal.NothingToClick or ClickRefusal.NoRectangle => $"{label ?? "that button"} cannot be pressed",
        _ => $"{label ?? "that button"} is no longer on the screen",
    };

    /// <summary>
    /// A press of the keeper's step button, as a finger taps it on the phone, then the goal as he now stands in it; the
    /// game waits for the next press, or for keeper stop to let the kick come. Before the tutorial's GO the press is
    /// kept and made as soon as the kick is on.
    /// </summary>
    private bool Keeper(PlayerCommand c)
    {
        _pendingKeeper = null;
        if (c.Side == 0)
        {
            if (UserControls.KeeperStep(-1) is null && !TutorialWaitsForGo())
            {
                _terminal.Line("the keeper's step controls are not on the screen now");
                return false;
            }
            _terminal.Line("the keeper stands where he is");
            return true;
        }
        var side = c.Side < 0 ? "left" : "right";
        if (UserControls.KeeperStepSpeed() is not { } speed)
        {
            _terminal.Line("the keeper's step controls are not on the screen now");
            return false;
        }
        var metres = Commands.KeeperPressMetres * c.Presses;
        var hold = metres / speed;
        var press = string.Create(CultureInfo.InvariantCulture, $"{metres:0.0#} m, {hold:0.0#} s");
        if (UserControls.KeeperStep(c.Side) is null)
        {
            if (TutorialWaitsForGo())
            {
                _pendingKeeper = (c.Side, hold);
                _terminal.Line($"the keeper will step {side} ({press}) as the kick comes, after GO");
                return false;
            }
            _terminal.Line("the keeper's step controls are not on the screen now");
            return false;
        }
        var cut = PressKeeper(c.Side, hold);
        // A match that ended during the press (the opponent left, the connection was lost) tells no press: its window comes next.
        if (Departed) return true;
        _terminal.Line($"the keeper steps {side} ({press})"
            + (cut is { } after ? string.Create(CultureInfo.InvariantCulture, $"; the kick came {after:0.00} s into the press") : ""));
        if (KeeperNow() is { } goal) foreach (var line in goal) _terminal.Line(line);
        // Once the ball is on its way the shot comes next; before, the player may press again.
        return StrikeController.Instance is not { Ball.IsStriked: false };
    }

    private (int Side, float Hold)? _pendingKeeper;

    /// <summary>Holds the step button; the seconds into the hold at which the kick came, if it came before the hold ended.</summary>
    private float? PressKeeper(int side, float hold)
    {
        if (!UserControls.PressKeeperStep(_run.Input, new KeeperSteps(side, 0f, hold))) return null;
        var start = _run.GameSeconds;
        RunUntil(() => Departed || StrikeController.Instance is { Ball.IsStriked: true }, hold + 2 * GameRun.FrameLength);
        var held = (float)(_run.GameSeconds - start);
        return StrikeController.Instance is { Ball.IsStriked: true } && held < hold ? held : null;
    }

    /// <summary>Makes a press kept for the tutorial's kick once its step controls are up.</summary>
    private void PressPendingKeeper()
    {
        if (_pendingKeeper is not { } p || UserControls.KeeperStep(p.Side) is null) return;
        _pendingKeeper = null;
        UserControls.PressKeeperStep(_run.Input, new KeeperSteps(p.Side, 0f, p.Hold));
    }

    private static bool TutorialWaitsForGo() =>
        Assets.Content.Scripts.Core.Match.Tutorial.TutorialManager.Instance is { IsPaused: true, Ended: false };

    /// <summary>The goal from behind the keeper, as he stands now.</summary>
    private IReadOnlyList<string>? KeeperNow() =>
        KickSetUp.Read(_shade) is { } setUp ? SetUpPicture.Goal(setUp.Mirrored()) : null;

    private readonly ShadeMemo _shade = new();

    // The longest the game plays on for a kick typed while it is still being set up (the camera on its way, the ball placed).
    private const float KickSetUpWait = 10f;

    /// <summary>
    /// Swipes the kick as a person's finger would; null when swiped, else why not. A kick typed while the game is still
    /// setting it up is taken once it can be: the game runs on until then.
    /// </summary>
    private string? Strike(PlayerCommand c)
    {
        var end = _run.GameSeconds + KickSetUpWait;
        var shot = new UserShot(new Vector3(c.Aim.X, c.Aim.Y, 0f), c.Power, c.Curl);
        FingerStroke? stroke = null;
        (Vector3, Quaternion, Vector3)? still = null;
        var told = false;
        while (true)
        {
            var wait = KickWait();
            var notNow = wait?.Why;
            if (notNow is null && StrikeController.Instance is { StrikeIsAllowed: true } controller)
            {
                if (UserControls.KickByFinger(_run.Input, shot, _finger, GameRun.FrameLength) is { } made)
                {
                    stroke = made;
                    break;
                }
                // Once the camera and the ball have come to rest, a kick still refused is the kick's own fault: say what to change.
                var now = controller.CurrentCamera is { } camera ? (camera.Transform.Position, camera.Transform.Rotation, controller.Ball.ThisTransform.Position) : ((Vector3, Quaternion, Vector3)?)null;
                if (!told && now is not null && now == still)
                {
                    told = true;
                    if (FingerSwipe.WhyNot(controller, shot, GameRun.FrameLength, Commands.AimLeast, Commands.AimMost) is { } why)
                        return "that strike cannot be swiped from here: " + why;
                }
                still = now;
            }
            if (wait is { Soon: false }) return notNow;
            if (_run.GameSeconds >= end) return notNow ?? $"that strike cannot be swiped from here: the ball is out of the camera's view after {KickSetUpWait:0} s";
            RunUntil(() => false, 3 * GameRun.FrameLength);
        }
        _aim = string.Create(CultureInfo.InvariantCulture, $"{c.Aim.X:0.0},{c.Aim.Y:0.0}");
        _tasks?.Kicked();
        var s = stroke.Value;
        _terminal.Line(Struck(c, s, StrikeController.Instance?.MinForceMultiplier ?? 0.5f));
        SetPiece.Platform.Logging.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[Terminal] the finger's swipe: meant speed {s.Meant.SpeedFactor:0.000}, lift {s.Meant.LengthFactor:0.000}, curl {s.MeantCurl:0.00}; made speed {s.Made.SpeedFactor:0.000}, lift {s.Made.LengthFactor:0.000}, curl {s.MadeCurl:0.00}, turned {Turned(s):0.00}°"));
        return null;
    }

    /// <summary>
    /// The strike the finger made, as its swipe's speed and bow give it (the power 0..1 over the controller's range of
    /// speeds), and why its power is not the one typed when no swipe on the screen gives that one.
    /// </summary>
    private string Struck(PlayerCommand c, FingerStroke s, float least) =>
        Lines.Struck(_aim!, c.Power, s.Meant.SpeedFactor, s.Made.SpeedFactor, s.MadeCurl, least);

    private static float Turned(FingerStroke s)
    {
        var a = s.Meant.Strike.StrikeDirection;
        var b = s.Made.Strike.StrikeDirection;
        return (MathF.Atan2(b.x, b.z) - MathF.Atan2(a.x, a.z)) * 180f / MathF.PI;
    }

    /// <summary>Why a match command cannot be given now: the game in the background or the match paused; else null.</summary>
    private string? Paused()
    {
        if (_run.Runtime.ApplicationPaused) return "the game is in the background: type resume first";
        // The tutorial's own hold (its keeper task waits for GO) is no pause: the course says what it waits for.
        if (InPlay && SetPiece.Platform.Timing.GameTime.TimeScale <= 0f)
            return "the match is paused: tap CONTINUE to play on";
        return null;
    }

    /// <summary>Why the player cannot kick now, saying whose turn it is and what the game waits for; null when it is their kick.</summary>
    private string? WhyNoKick() => KickWait()?.Why;

    /// <summary>As <see cref="WhyNoKick"/>, with whether the game is only setting the kick up (it comes in a moment).</summary>
    private NoKick? KickWait()
    {
        if (Paused() is { } paused) return new NoKick(paused, false);
        if (TaskWatcher.InTask) return TaskWatcher.KickWait();
        var referee = Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance;
        if (referee is null) return new NoKick("there is no kick to take here: shoot waits for a match, a career task or a tutorial course", false);
        if (referee.Departed) return new NoKick(MatchOverTapOk, false);
        if (referee.MatchEnded) return new NoKick(MatchOver, false);
        if (_run.Watcher.Turn < 0) return new NoKick("the match has not started yet; it waits for its first turn", true);
        if (!_run.Watcher.UserTurnNow)
            return new NoKick($"it is {Kicker}'s kick now: the game waits for {(Dribbling ? "defend left|right|wait" : "keeper left|right|stop, or wait")}", false);
        if (_run.Watcher.StruckThisTurn) return new NoKick("the ball is still on its way", false);
        return null;
    }

    /// <summary>Whether a kick waits to be taken: true the player's, false the computer's; null when none does.</summary>
    private bool? KickWaits()
    {
        if (StrikeController.Instance is not { } strike || strike.Ball.IsStriked) return null;
        if (TaskWatcher.InTask) return TaskWatcher.WhyNoKick() is null ? true : null;
        if (Assets.Content.Scripts.Core.Match.Managers.MatchManager.Instance is not { MatchEnded: false, Departed: false } || _run.Watcher.Turn < 0) return null;
        return _run.Watcher.UserTurnNow;
    }
}

/// <summary>The lines a match prints: each shot, and its result.</summary>
public static class Lines
{
    /// <param name="aim">the user's aim as given; the computer's shot shows where it crossed the goal line</param>
    /// <param name="userKeeps">
    /// the user keeps goal against the computer's shots, which are then told as he sees them, from behind the keeper;
    /// in dribbling the user defends and the keeper is the game's
    /// </param>
    /// <remarks>
    /// One outcome a shot; where the ball crossed the goal line or was stopped on it (the keeper, the woodwork), or how far
    /// out the wall or a defender stopped it; the keeper's way only for a goal or a save, judged from where he stood as the
    /// ball set off.
    /// </remarks>
    /// <param name="opponent">online, the opponent's name, who is told as the kicker of his shots</param>
    public static string Shot(ShotReport s, string? aim = null, bool userKeeps = true, string? opponent = null)
    {
        if (!s.ByUser && userKeeps) s = GoalPicture.Mirrored(s);
        var at = GoalPicture.Point(s) is { } p ? string.Create(CultureInfo.InvariantCulture, $"the ball at {p.X:0.0},{p.Y:0.0}")
            : s.Outcome == ShotOutcome.Blocked ? $"stopped by {GoalPicture.Blocker(s)}{GoalPicture.Out(s)}"
            : null;
        var outcome = s.Outcome switch { ShotOutcome.Goal => "goal", ShotOutcome.Saved => "saved", ShotOutcome.Post => "post", ShotOutcome.Blocked => "blocked", _ => "miss" };
        var who = (s.ByUser ? "you" + (aim is null ? "" : ", aim " + aim) : opponent ?? "computer") + (at is null ? "" : ", " + at);
        var score = s.Detail.Length > 0 ? s.Detail : $"{s.Home}-{s.Guest}";
        var keeper = GoalPicture.KeeperGuessed(s) is { } right ? (right ? ", the keeper went the right way" : ", the keeper went the wrong way")
            : GoalPicture.KeeperStayed(s) ? ", the keeper stayed where he stood"
            : "";
        // A save drawn where the keeper stopped the ball says where it came from when it met something else first.
        var before = s.Outcome == ShotOutcome.Saved && s.ReboundFrom is { } r
            ? string.Create(CultureInfo.InvariantCulture, $"; it {(s.ReboundOffWoodwork ? "came off the woodwork" : "reached the goal line and came back out")} at {r.X:0.0},{r.Y:0.0} before the keeper stopped it")
            : "";
        return $"shot {s.Turn + 1} ({who}): {outcome}, {score}{keeper}{before}";
    }

    /// <summary>
    /// The strike the finger made, as its swipe's speed gives it (the power 0..1 over the controller's range of speeds
    /// from <paramref name="least"/>), and why its power is not the one typed: no swipe on the screen gives that one, so
    /// a harder or softer swipe was meant, or the finger's spread took it past what was typed (or both).
    /// </summary>
    public static string Struck(string aim, float typed, float meantSpeed, float madeSpeed, float curl, float least)
    {
        float Power(float speed) => Math.Clamp((speed - least) / (1f - least), 0f, 1f);
        var meant = Power(meantSpeed);
        var made = Power(madeSpeed);
        var why = "";
        if (MathF.Abs(meant - typed) >= 0.005f)
        {
            var way = meant > typed ? "harder" : "softer";
            why = string.Create(CultureInfo.InvariantCulture, $" (power {typed:0.00} gives no swipe on the screen for that aim, so {way}: the swipe meant {meant:0.00}");
            // The finger's spread can take the strike back past the power typed: said, so the line does not contradict itself.
            if (meant > typed ? made < typed - 0.005f : made > typed + 0.005f)
                why += $", the finger struck it {(made > meant ? "harder" : "softer")}";
            why += ")";
        }
        return string.Create(CultureInfo.InvariantCulture, $"you strike at {aim}, power {made:0.00}, curl {curl:0.00}{why}");
    }

    // A match the game played without a known opponent (an online match gone offline) still names the other side.
    public static string Result(MatchReport r) =>
        $"{r.Home} {r.HomeGoals}-{r.GuestGoals} {(string.IsNullOrWhiteSpace(r.Guest) ? "the opponent" : r.Guest)} ({Word(r.Result)})";

    public static string Word(Assets.Content.Scripts.Core.Match.Managers.MatchResult result) => result switch
    {
        Assets.Content.Scripts.Core.Match.Managers.MatchResult.Won => "won",
        Assets.Content.Scripts.Core.Match.Managers.MatchResult.Lose => "lost",
        _ => "drawn",
    };
}
