using System.Globalization;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Backend;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace SetPiece.Host;

/// <summary>How <c>play</c> runs the game: folders, the back-end, seed and settings.</summary>
public sealed record PlayOptions
{
    public string? DataFolder { get; init; }
    public string? ShippedFolder { get; init; }
    /// <summary>A back-end over HTTP; frames then keep to the wall clock.</summary>
    public string? Server { get; init; }
    /// <summary>No back-end at all: every request fails at once.</summary>
    public bool Offline { get; init; }
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    public int Seed { get; init; } = 1;
    /// <summary>Every line the game logs, not only its warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>How a wait for a database another program holds locked passes; real time when null (a test passes it on its own clock).</summary>
    public Action<TimeSpan>? Pause { get; init; }
}

/// <summary>
/// One run of the game in this process: the runtime on the chosen folders, the back-end (inside the program,
/// none, or over HTTP), the clocks, and frames run one by one.
/// </summary>
public sealed partial class GameRun : IDisposable
{
    public const float FrameLength = 1f / 60f;

    /// <summary>The address the back-end inside the program answers at.</summary>
    public const string LocalOrigin = "http://local.setpiece/";

    /// <summary>The file in the data folder that keeps the local back-end's world.</summary>
    public const string LocalBackendFile = "LocalBackend.db";

    private readonly ErrorCounter _errors;
    private readonly FramePace? _pace;
    private readonly long _startFrame;

    public GameRun(PlayOptions options, TextWriter output, TextWriter errors)
    {
        Options = options;
        Out = output;
        _errors = new ErrorCounter(options.Offline);
        Paced = options.Server is not null;
        Runtime = new Runtime(new RuntimeOptions { Seed = options.Seed, LocalStart = LocalStart(options.Seed) }).MakeCurrent();
        var writable = options.DataFolder ?? HostPaths.UserDataFolder();
        Files.CreatePrivateFolder(writable);
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.Server is { } server)
            AddBackend(settings, server, new Uri(new Uri(server), BackendServer.ProbePath).ToString());
        else if (!options.Offline)
            AddBackend(settings, LocalOrigin + "api/", LocalOrigin + BackendServer.ProbePath.TrimStart('/'));
        foreach (var (key, value) in options.Settings) settings[key] = value;
        Runtime.GetSystem<StorageSystem>().Configure(new StorageOptions { Writable = writable, ReadOnly = options.ShippedFolder, Settings = settings });
        // Statics left by an earlier run in this process start afresh; a given data folder is kept.
        Runtime.Reset();
        if (Paced) Runtime.LocalClock = new SystemLocalClock();
        if (options.Pause is { } pause) Runtime.GetSystem<StorageSystem>().Pause = pause;
        Input = Runtime.GetSystem<InputSystem>().Scripted;
        Log.SetSinks(new WriterLogSink(output, errors, options.Verbose ? LogLevel.Info : LogLevel.Warning), _errors);

        if (options.Server is null && !options.Offline)
        {
            var runtime = Runtime;
            Func<DateTime> clock = () => DateTime.SpecifyKind(runtime.LocalClock.Now, DateTimeKind.Utc);
            var path = Path.Combine(writable, LocalBackendFile);
            // A kept world is opened here: one found damaged is told in a warning before the run's first line, and
            // seeded again with this install's player; a folder in its place is damage too.
            if (File.Exists(path) || Directory.Exists(path))
            {
                try
                {
                    _backend = BackendService.Open(path, clock, known: InstallPlayer.Read, pause: options.Pause);
                }
                catch (BackendStateUnavailableException e) when (e.Readable && CopyOf(path) is { } copy)
                {
                    _backend = BackendService.Open(copy, clock, known: InstallPlayer.Read, pause: options.Pause);
                    // What the copy answers is gone with it: the game keeps its reports for a start that finds the world free.
                    RankingReports.AnswersKept = false;
                    Log.Warning($"[Backend]the state '{path}' is left as it is, as {e.Message}; this run plays on a temporary copy of it, keeping none of its changes");
                }
                catch (BackendStateUnavailableException e)
                {
                    _localAway = true;
                    Log.Warning($"[Backend]the state '{path}' is left as it is, as {e.Message}; this run plays offline");
                }
            }
            else _opening = OpenLater(path, clock);
            WebRequest.Transport = new InProcessTransport(LocalOrigin, AnswerLocally, WebRequest.Transport);
        }
        Watcher = new MatchWatcher();
        _pace = Paced ? FramePace.OnWallClock() : null;
        _startFrame = 0;
    }

    public PlayOptions Options { get; }
    public TextWriter Out { get; }
    public Runtime Runtime { get; }
    public ScriptedInputSource Input { get; }
    public MatchWatcher Watcher { get; }

    /// <summary>The back-end inside the program; null offline or against a server.</summary>
    public BackendService? Backend
    {
        get
        {
            if (_opening is { } opening)
            {
                _backend = opening.GetAwaiter().GetResult();
                _opening = null;
            }
            return _backend;
        }
    }

    /// <summary>Whether the back-end is the one inside the program, without waiting for it to open.</summary>
    public bool LocalBackend => Options.Server is null && !Options.Offline;

    private BackendService? _backend;
    private Task<BackendService>? _opening;
    // The kept world cannot be used for now: the back-end inside the program answers nothing this run.
    private bool _localAway;
    // The connection that asks, before each answer, whether another program holds the world.
    private Microsoft.Data.Sqlite.SqliteConnection? _probe;

    /// <summary>
    /// Seeds a new world on a worker while the first frames run; the first request waits for it. Its clock is held
    /// at the time of opening, as an open in place would read it, and follows the game's clock from then on.
    /// </summary>
    private static Task<BackendService> OpenLater(string path, Func<DateTime> clock)
    {
        var at = clock();
        // A world gone while the game kept its player is made afresh with that player, read here before the game runs.
        var kept = InstallPlayer.Read();
        return Task.Factory.StartNew(() =>
        {
            var service = BackendService.Open(path, () => at, known: () => kept);
            service.State.Clock = clock;
            return service;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // The world and its log copied into this process's scratch folder, which goes when the process ends; null when
    // they cannot be copied.
    private static string? CopyOf(string path)
    {
        var copy = Path.Combine(Files.ScratchFolder(), LocalBackendFile);
        try
        {
            foreach (var log in new[] { "-wal", "-shm", "-sessions" }) Files.Delete(copy + log);
            Files.Copy(path, copy);
            // What a killed run committed is in its log, and the sessions it gave in the session log.
            foreach (var log in new[] { "-wal", "-sessions" })
                if (File.Exists(path + log)) Files.Copy(path + log, copy + log);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Frames keep to the wall clock (against a server); otherwise they run as fast as they can.</summary>
    public bool Paced { get; }

    /// <summary>Error lines the game has logged, but for those <see cref="OfflineLines"/> counts.</summary>
    public int ErrorLines => _errors.Count;

    /// <summary>The "cannot connect" lines of requests in a run the player asked to be offline: what it asked for, not errors of the run.</summary>
    public int OfflineLines => _errors.Offline;

    public IReadOnlyList<string> ErrorTexts => _errors.Lines;

    public double GameSeconds => Runtime.Clock.UnscaledTime;

    /// <summary>The local date a run without a server starts at: fixed by the seed, so a seed gives the same run.</summary>
    public static DateTime LocalStart(int seed) =>
        new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local).AddDays((uint)seed % 3650u);

    private static void AddBackend(Dictionary<string, string> settings, string api, string probe)
    {
        settings[RequestManager.UrlDevSetting] = api;
        settings[RequestManager.UrlProdactionSetting] = api;
        settings[ManagerTemplates.InternetProbeAddressSetting] = probe;
    }

    private WebResult AnswerLocally(WebRequest request)
    {
        if (_localAway) return WebResult.Failure("the back-end's world cannot be opened");
        var path = request.Url[LocalOrigin.Length..];
        if (request.Method == "GET" && "/" + path == BackendServer.ProbePath) return WebResult.Success("", 204);
        if (request.Method == "POST" && path == "api/" && request.FormField == "data")
        {
            var backend = Backend!;
            if (backend.Store is { } store) WaitWhileHeld(store.Path);
            return WebResult.Success(backend.Answer(request.FormValue ?? ""));
        }
        return WebResult.Failure("HTTP/1.1 404 Not Found", 404);
    }

    // Another program's lock on the world taken since the start would keep the answer waiting with nothing said: the
    // wait passes on the storage's pause, and one that goes on is said in one line. Past it the answer is tried anyway.
    // The probe stays open for the run: opening a connection per answer cost more than the answer.
    private void WaitWhileHeld(string path)
    {
        if (_probe is null)
        {
            _probe = new Microsoft.Data.Sqlite.SqliteConnection(
                new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _probe.Open();
        }
        var probe = _probe;
        bool Held() => SQLitePCL.raw.sqlite3_exec(probe.Handle, "BEGIN IMMEDIATE; ROLLBACK") is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;
        if (!Held()) return;
        Files.WaitWhileHeld(Held, BackendStore.LockWait, TimeSpan.FromSeconds(0.5), longWait: () => Log.Warning(
            $"[Backend]the state '{path}' is locked by another program; the game waits for it, at most {BackendStore.LockWait.TotalSeconds:0} s"));
    }

    /// <summary>Boots the first scene.</summary>
    public void Boot()
    {
        Scenes.Loaded += name => SceneLoaded?.Invoke(name);
        GameScenes.Boot();
    }

    public event Action<string>? SceneLoaded;

    /// <summary>Runs one frame (waiting for the wall clock when paced) and reads the match.</summary>
    public void Frame()
    {
        _pace?.WaitFor(TimeSpan.FromSeconds((Runtime.Clock.FrameCount - _startFrame) * (double)FrameLength));
        Runtime.Tick(FrameLength);
        Watcher.Poll();
        if (Options.Server is { } server && ApplicationController.Instance?.ServerProviderSystemLogick is { } client && client.IsOffline != BackendAway)
        {
            BackendAway = client.IsOffline;
            if (TellsBackendAway)
                lock (Out)
                    Out.WriteLine(BackendAway ? $"the back-end at {server} does not answer; playing offline" : $"the back-end at {server} answers again");
        }
    }

    /// <summary>The back-end over HTTP has stopped answering; said once each time it changes, in place of a line per failed request.</summary>
    public bool BackendAway { get; private set; }

    /// <summary>Whether the back-end's going away and coming back are said as they happen (a run that plays only online says it once itself).</summary>
    public bool TellsBackendAway { get; init; } = true;

    /// <summary>Runs frames until the condition holds or this much game time has passed; whether it holds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        var end = Runtime.Clock.UnscaledTime + seconds;
        while (!condition())
        {
            if (Runtime.Clock.UnscaledTime >= end) return false;
            Frame();
        }
        return true;
    }

    public void RunFor(float seconds) => RunUntil(() => false, seconds);

    /// <summary>The longest a clean end waits for the back-end's answers.</summary>
    public const float AnswersWait = 10f;

    /// <summary>
    /// A clean end: runs on until the back-end has answered what was sent, at most <see cref="AnswersWait"/> seconds
    /// (of the game's clock in process, of real time over HTTP), so its answers are stored; a wait past a second is said.
    /// </summary>
    public void WaitForAnswers()
    {
        if (SetPiece.Platform.Scenes.Objects.FindFirst<RequestManager>() is not { PendingRequests: > 0 } transport)
        {
            TellReportsWaiting();
            return;
        }
        var (start, wall) = (Runtime.Clock.UnscaledTime, System.Diagnostics.Stopwatch.StartNew());
        double Waited() => Options.Server is null ? Runtime.Clock.UnscaledTime - start : wall.Elapsed.TotalSeconds;
        var told = false;
        while (transport.PendingRequests > 0 && Waited() < AnswersWait)
        {
            if (!told && Waited() > 1)
            {
                told = true;
                lock (Out) Out.WriteLine("waiting for the back-end's answers to what the game sent");
            }
            Frame();
            if (Options.Server is not null) Thread.Sleep(1);
        }
        if (transport.PendingRequests > 0)
            lock (Out)
                Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"the back-end did not answer {transport.PendingRequests} request(s) within {AnswersWait:0} s; what they sent waits in the game's files for the next start"));
        else TellReportsWaiting();
    }

    // With nothing left unanswered, what the back-end refused or never got (it is gone) still waits: said once.
    private void TellReportsWaiting()
    {
        if (RankingReports.Waiting.Count is > 0 and var waiting)
            lock (Out)
                Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"the back-end did not take {waiting} report(s) of the rating; they wait in the game's files for the next start"));
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"ran {Runtime.Clock.FrameCount} frames, {Runtime.Clock.UnscaledTime:0.00} s of game time in scene '{Scenes.ActiveName}'");

    /// <summary>Saves what the game keeps between frames (the preferences), as leaving the game would.</summary>
    public void Flush() => Preferences.Save();

    public void Dispose()
    {
        Preferences.Save();
        Watcher.Dispose();
        _probe?.Dispose();
        Backend?.Dispose();
        Log.SetSinks(new ConsoleLogSink());
    }

    private sealed class WriterLogSink(TextWriter output, TextWriter errors, LogLevel minimum) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level < minimum) return;
            if (minimum > LogLevel.Info && Chatty(entry)) return;
            var writer = entry.Level == LogLevel.Info ? output : errors;
            lock (writer)
                writer.WriteLine(entry.Level switch
                {
                    // The player reads the words; --verbose prints the line as logged, with the class that wrote it.
                    LogLevel.Warning => "warning: " + (minimum > LogLevel.Info ? Words(entry.Message) : entry.Message),
                    LogLevel.Error => "error: " + entry.Message,
                    _ => entry.Message,
                });
        }
    }

    /// <summary>
    /// Lines only --verbose prints: the bot's planner thinking aloud, and each request that found no back-end (the run
    /// says once that it plays offline instead).
    /// </summary>
    private static bool Chatty(in LogEntry entry) =>
        entry.Level == LogLevel.Warning && entry.Message.StartsWith(AutoplayTag, StringComparison.Ordinal)
        || entry.Context is RequestFailure { Kind: RequestFailureKind.Transport };

    private const string AutoplayTag = "[Autoplay]";

    /// <summary>A logged line without the tags that name where it was written ("[PvPMatchLobby][Search]").</summary>
    internal static string Words(string message) => LogTags().Replace(message, "", 1);

    [System.Text.RegularExpressions.GeneratedRegex(@"^(\[[A-Za-z][\w.]*\])+\s*")]
    private static partial System.Text.RegularExpressions.Regex LogTags();

    private sealed class ErrorCounter(bool offline) : ILogSink
    {
        private readonly List<string> _lines = new();
        private int _offline;

        public int Offline => Volatile.Read(ref _offline);

        public int Count
        {
            get
            {
                lock (_lines) return _lines.Count;
            }
        }

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines) return _lines.ToArray();
            }
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error) return;
            if (offline && entry.Context is RequestFailure { Kind: RequestFailureKind.Transport })
            {
                Interlocked.Increment(ref _offline);
                return;
            }
            lock (_lines) _lines.Add(entry.Message);
        }
    }
}
