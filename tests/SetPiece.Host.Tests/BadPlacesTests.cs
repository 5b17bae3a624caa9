using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>
/// Bad options, bad folders and bad back-ends, each run as the program's own process: one line that names the problem,
/// an exit code a script can trust, an end within a bound of game time, and a data folder that is still intact afterwards.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BadPlacesTests
{
    /// <summary>What a case needs in place before the program starts.</summary>
    public enum Fixture
    {
        None,
        DataIsFile,
        ReadOnlyWithSave,
        ReadOnlyEmpty,
        ReadOnlyParent,
        ReadOnlyWithPipe,
        ShippedLacking,
        PlayedBefore,
        UnreadableDataBase,
        UnreadableWorld,
        ReadOnlyWorld,
        ReadOnlyWorldLogs,
        PlayedBeforeAnswersHtml,
        UnreadableAnalyticsLog,
        NobodyListens,
        NotFound,
        ErrorReply,
        AnswersHtml,
        NeverAnswers,
        PortTaken,
    }

    /// <param name="Args">{data}, {shipped}, {server}, {port} and {dir} stand for the fixture's folder, shipped copy, server address, busy port and a scratch folder</param>
    /// <param name="Line">the one line the case must print (a regular expression for a whole line)</param>
    /// <param name="Seconds">the most game time the run may report having run, where it runs frames at all</param>
    /// <param name="Also">further lines that must be there</param>
    /// <param name="AsRoot">run as root with root's rights, which write past any mode, where the tests run as root</param>
    /// <param name="Absent">files (in the scratch folder) that must not be there afterwards</param>
    /// <param name="Unsaid">lines that must not be there</param>
    public sealed record Case(string Program, string[] Args, int Code, string Line, int Seconds, Fixture Setup = Fixture.None, string[]? Also = null,
        bool AsRoot = false, string[]? Absent = null, string[]? Unsaid = null);

    private const string PlaysOnACopy = "^warning: the data folder '.*' is read-only; this run plays on a temporary copy in '.*', deleted when it ends$";

    // Two names of the longest a file system takes: SQLite cannot open a database below them.
    private static readonly string LongPath = "{dir}/" + new string('a', 255) + "/" + new string('b', 255);

    private const string Game = "SetPiece.Host.dll";
    private const string Backend = "SetPiece.Backend.dll";
    private const string NoInternet = "^no internet: a first start needs the back-end once; the game waits on the no-internet screen$";
    private const string Offline = @"^the back-end at http://127\.0\.0\.1:\d+/api/ does not answer; playing offline$";
    private static readonly string OnlineNeedsBackend = "^" + Regex.Escape(BotPlay.OnlineNeedsBackend) + "$";
    private static readonly string ServerAway = "^" + Regex.Escape(BotPlay.ServerAway("http://127.0.0.1:PORT/api/")).Replace("PORT", @"\d+") + "$";
    private const string AnswersHtml = @"^error: \[RequestManager\]\[RequestCoroutine\]ERROR:the answer is not the JSON of a reply: '<' is an invalid start of a value\..*";

    /// <summary>Ends a run that hangs. The bounds a case checks are in game time, which a loaded machine only slows.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["seed not a number"] = new(Game, ["play", "--seed", "abc", "--data", "{data}"], 2, "^Cannot parse argument 'abc' for option '--seed'.*", 30),
        ["seed too large"] = new(Game, ["play", "--seed", "99999999999", "--data", "{data}"], 2, "^Cannot parse argument '99999999999' for option '--seed'.*", 30),
        ["seed below zero"] = new(Game, ["play", "--seed", "-1", "--data", "{data}"], 2, "^--seed needs a whole number of 0 or more, not -1$", 30),
        ["matches not a number"] = new(Game, ["play", "--bot", "--matches", "abc", "--data", "{data}"], 2, "^Cannot parse argument 'abc' for option '--matches'.*", 30),
        ["no match at all"] = new(Game, ["play", "--bot", "--matches", "0", "--data", "{data}"], 2, "^--matches needs a whole number of 1 or more, not 0$", 30),
        ["frames not a number"] = new(Game, ["play", "--frames", "abc", "--data", "{data}"], 2, "^Cannot parse argument 'abc' for option '--frames'.*", 30),
        ["mode without the bot"] = new(Game, ["play", "--mode", "online", "--data", "{data}"], 2, "^--mode goes with --bot$", 30),
        ["server not at /api/"] = new(Game, ["play", "--server", "http://127.0.0.1:5080/", "--data", "{data}"], 2,
            "^--server needs an http or https address ending in \"/api/\", not 'http://127.0.0.1:5080/'$", 30),

        ["data is a file"] = new(Game, ["play", "--data", "{data}"], 1, "^error: the data folder '.*' is a file, not a folder$", 30, Fixture.DataIsFile),
        ["data through a file"] = new(Game, ["play", "--data", "{data}/inside"], 1, "^error: the data folder '.*/inside' cannot be made: '.*' is a file$", 30,
            Fixture.DataIsFile),
        ["data empty"] = new(Game, ["play", "--data", ""], 1, "^error: the data folder '' names no folder; give --data DIR$", 30),
        ["data cannot be made"] = new(Game, ["play", "--data", "{data}/new"], 1, "^error: the data folder '.*/new' cannot be made: .+", 30, Fixture.ReadOnlyParent),
        ["data read-only with a save"] = new(Game, ["play", "--data", "{data}"], 0, PlaysOnACopy, 90, Fixture.ReadOnlyWithSave,
            [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"]),
        ["data read-only with a save, as root"] = new(Game, ["play", "--data", "{data}"], 0, PlaysOnACopy, 90, Fixture.ReadOnlyWithSave,
            [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"], AsRoot: true),
        ["data read-only and empty"] = new(Game, ["play", "--data", "{data}"], 0, PlaysOnACopy, 90, Fixture.ReadOnlyEmpty,
            ["^screen: CHOOSE YOUR TEAM$"]),
        // Its rights keep the game's own database from it: the file is left as it is, the same player plays on the shipped one.
        ["data's database unreadable"] = new(Game, ["play", "--data", "{data}"], 0,
            @"^warning: the local database '.*/brantolDB\.db' cannot be read \(access to it is denied\); it is left as it is, "
            + "and this run plays on a temporary copy of the shipped one; this run keeps nothing of it, with the stored player from its mirror$", 90,
            Fixture.UnreadableDataBase, [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"]),
        // So do the back-end's world's: it is no damage, and is neither set aside nor seeded over.
        ["data's back-end world unreadable"] = new(Game, ["play", "--data", "{data}"], 0,
            @"^warning: the state '.*/LocalBackend\.db' is left as it is, as it cannot be read \(access to it is denied\); this run plays offline$", 90,
            Fixture.UnreadableWorld, [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"]),
        ["data's back-end world read-only"] = new(Game, ["play", "--data", "{data}"], 0,
            @"^warning: the state '.*/LocalBackend\.db' is left as it is, as it cannot be written \(it is read-only\); "
            + "this run plays on a temporary copy of it, keeping none of its changes$", 90,
            Fixture.ReadOnlyWorld, [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"],
            Absent: ["data/" + GameRun.LocalBackendFile + "-wal", "data/" + GameRun.LocalBackendFile + "-shm", "data/" + GameRun.LocalBackendFile + "-sessions"]),
        // Its log files left read-only (the world's own rights given back): SQLite cannot write it, which is no damage.
        ["data's back-end world with read-only logs"] = new(Game, ["play", "--data", "{data}"], 0,
            @"^warning: the state '.*/LocalBackend\.db' is left as it is, as it cannot be opened \(SQLite Error 8: .+\); "
            + "this run plays on a temporary copy of it, keeping none of its changes$", 90,
            Fixture.ReadOnlyWorldLogs, [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"]),
        ["data read-only holding a pipe"] = new(Game, ["play", "--data", "{data}"], 1,
            "^error: the data folder '.*' is read-only and is not copied: 'saves/pipe' is not a regular file$", 30, Fixture.ReadOnlyWithPipe),
        ["data the system's processes"] = new(Game, ["play", "--data", "/proc"], 1,
            "^error: the data folder '/proc' is read-only and is not copied: '.+' is (a link|not a regular file)$", 30),
        ["data path too long"] = new(Game, ["play", "--data", LongPath], 1,
            "^error: the data folder '.*' is 5\\d\\d bytes long as a full path; the game's databases need it within 488$", 30),

        ["analytics log unreadable"] = new(Game, ["play", "--data", "{data}"], 0, @"^warning: analytics\.log not written: .+", 90,
            Fixture.UnreadableAnalyticsLog, [@"^match 1: .+ \d+-\d+ .+ \((won|lost|drawn)\)$"]),

        ["shipped missing"] = new(Game, ["play", "--data", "{data}", "--shipped", "{dir}/nowhere"], 1, "^error: the shipped data folder '.*/nowhere' does not exist$", 30),
        ["shipped lacking files"] = new(Game, ["play", "--data", "{data}", "--shipped", "{shipped}"], 1,
            "^error: the shipped data folder '.*' lacks StrikeDatabase.bytes$", 30, Fixture.ShippedLacking),

        ["set a key nothing reads"] = new(Game, ["play", "--frames", "2", "--data", "{data}", "--set", "sound.volume=3"], 0,
            "^warning: --set sound.volume: no setting of the game reads 'sound.volume'; it is ignored .*", 30),
        ["set a value of the wrong type"] = new(Game, ["play", "--frames", "2", "--data", "{data}", "--set", "socket.test_port=many"], 0,
            "^warning: --set socket.test_port=many: 'socket.test_port' needs a whole number; it is ignored$", 30),
        ["set a timeout below zero"] = new(Game, ["play", "--frames", "2", "--data", "{data}", "--set", "network.http_timeout_seconds=-5"], 0,
            "^warning: --set network.http_timeout_seconds=-5: 'network.http_timeout_seconds' needs a number of seconds above 0 and at most 86400; it is ignored$", 30),

        ["nobody listens, first start"] = new(Game, ["play", "--data", "{data}", "--server", "{server}"], 0, NoInternet, 40, Fixture.NobodyListens, [Offline]),
        ["nobody listens, first start, bot"] = new(Game, ["play", "--bot", "--data", "{data}", "--server", "{server}"], 1, NoInternet, 40, Fixture.NobodyListens,
            [Offline]),
        // The start screen waits for the start-up's requests, each failing in the transport's own time, which a loaded machine
        // stretches past any count of frames: the run goes on until the screen shows (the terminal's first wait for the
        // player), and ends as its input does.
        ["nobody listens, later start"] = new(Game, ["play", "--interactive", "--data", "{data}", "--server", "{server}"], 0, Offline, 40, Fixture.PlayedBefore,
            ["^screen: SET PIECE$"]),
        ["404 to everything"] = new(Game, ["play", "--bot", "--verbose", "--data", "{data}", "--server", "{server}"], 1, NoInternet, 40, Fixture.NotFound,
            [@"^error: \[RequestManager\]\[.*\]\[RequestCoroutine\]ERROR:HTTP/1\.1 404 Not Found \(no such page here\)$"]),
        ["server answers an error"] = new(Game, ["play", "--bot", "--data", "{data}", "--server", "{server}"], 1, NoInternet, 40, Fixture.ErrorReply,
            [@"^error: \[ServerProviderMainController\]\[OnServerError\]ERROR: the back-end answered error 1: the season store is closed$"]),
        // Every request is answered the same unusable way: told once, not once a request.
        ["server answers a web page"] = new(Game, ["play", "--bot", "--data", "{data}", "--server", "{server}"], 1, AnswersHtml, 40,
            Fixture.AnswersHtml, [NoInternet]),
        // Online play cannot go on without the back-end: said in one line within a minute of game time, not a stall, and
        // not again as "playing offline", as a run of online play plays nothing offline.
        ["nobody listens, online bot"] = new(Game, ["play", "--bot", "--mode", "online", "--data", "{data}", "--server", "{server}"], 1, ServerAway, 60,
            Fixture.PlayedBefore, ["^played 0 matches: 0 won, 0 drawn, 0 lost$"], Unsaid: [Offline, OnlineNeedsBackend]),
        ["server answers a web page, online bot"] = new(Game, ["play", "--bot", "--mode", "online", "--data", "{data}", "--server", "{server}"], 1,
            ServerAway, 60, Fixture.PlayedBeforeAnswersHtml, [AnswersHtml, "^played 0 matches: 0 won, 0 drawn, 0 lost$"], Unsaid: [Offline, OnlineNeedsBackend]),
        ["server never answers"] = new(Game,
            ["play", "--bot", "--data", "{data}", "--server", "{server}", "--set", "network.http_timeout_seconds=2"], 1, NoInternet, 40, Fixture.NeverAnswers, [Offline]),

        ["back-end help"] = new(Backend, ["--help"], 0, @"^  SetPiece\.Backend \[options\]$", 30,
            Also: [@"^  --max-players <N>\s+the most players the world holds; .*\[default: 100000\]$"]),
        ["back-end world size out of range"] = new(Backend, ["--max-players", "0"], 2, "^--max-players needs a whole number from 1 to 134217727, not '0'$", 30),
        ["back-end port not a number"] = new(Backend, ["--port", "abc"], 2, "^--port needs a whole number from 0 to 65535, not 'abc'$", 30),
        ["back-end proxy not an address"] = new(Backend, ["--trusted-proxy", "proxy.example"], 2,
            "^--trusted-proxy needs an address \\(127\\.0\\.0\\.1\\) or a network \\(127\\.0\\.0\\.0/8\\), not 'proxy.example'$", 30),
        ["back-end port taken"] = new(Backend, ["--port", "{port}"], 1, @"^error: the back-end cannot listen on 127\.0\.0\.1 port \d+: .*address already in use.*", 30,
            Fixture.PortTaken),
        ["back-end port taken, a new state file"] = new(Backend, ["--port", "{port}", "--state", "{dir}/state.db"], 1,
            @"^error: the back-end cannot listen on 127\.0\.0\.1 port \d+: .*address already in use.*", 30, Fixture.PortTaken,
            Absent: ["state.db", "state.db-wal", "state.db-shm", "state.db-sessions"]),
        ["back-end state through a file"] = new(Backend, ["--port", "0", "--state", "{data}/state.db"], 1,
            "^error: the state file '.*/state.db' cannot be opened or created: .+", 30, Fixture.DataIsFile),
        ["back-end state a folder"] = new(Backend, ["--port", "0", "--state", "{dir}"], 1, "^error: the state file '.*' cannot be opened or created: .+", 30),
        ["back-end state in a read-only folder"] = new(Backend, ["--port", "0", "--state", "{data}/state.db"], 1,
            "^error: the state file '.*/state.db' cannot be opened or created: its folder '.*' cannot be written to$", 30, Fixture.ReadOnlyEmpty),
    };

    /// <summary>The cases of one group: the groups are run side by side, each case of a group after the other.</summary>
    public static IEnumerable<object[]> NamesOf(string group) =>
        Cases.Where(c => GroupOf(c.Value) == group).Select(c => new object[] { c.Key });

    private static string GroupOf(Case c) =>
        c.Program == Backend ? "back-end" : c.Args.Contains("--server") && c.Code != 2 ? "servers" : "places";

    [Theory]
    [MemberData(nameof(NamesOf), "places")]
    public void Each_case_ends_in_time_with_its_line_and_exit_code_and_leaves_the_data_folder_intact(string name) => Check(name);

    internal static void Check(string name)
    {
        var c = Cases[name];
        using var dir = new TempFolder();
        var data = dir["data"];
        using var server = Prepare(c.Setup, dir, data);
        var before = Snapshot(data);
        string Fill(string arg) => arg.Replace("{data}", data).Replace("{dir}", dir.Path).Replace("{shipped}", dir["shipped"])
            .Replace("{server}", server?.Url ?? "").Replace("{port}", server?.Port.ToString() ?? "");
        try
        {
            var (code, lines) = Run(c.Program, c.Args.Select(Fill).ToArray(), c.AsRoot);

            var all = string.Join('\n', lines);
            Assert.True(code != Hung, $"still running after {HangGuard.TotalMinutes:0} minutes:\n{all}");
            foreach (var ran in GameSecondsRun(lines)) Assert.True(ran < c.Seconds, $"ran {ran:0.0} s of game time, beyond {c.Seconds} s:\n{all}");
            Assert.True(c.Code == code, $"exit {code}, not {c.Code}:\n{all}");
            Assert.True(lines.Count(l => Regex.IsMatch(l, c.Line)) == 1, $"not once: {c.Line}\n{all}");
            foreach (var also in c.Also ?? []) Assert.True(lines.Any(l => Regex.IsMatch(l, also)), $"missing: {also}\n{all}");
            foreach (var unsaid in c.Unsaid ?? []) Assert.False(lines.Any(l => Regex.IsMatch(l, unsaid)), $"said: {unsaid}\n{all}");
            Assert.DoesNotContain(lines, l => l.StartsWith("Unhandled exception", StringComparison.Ordinal) || Regex.IsMatch(l, @"^\s+at \S+\("));
            // The back-end's program says why it cannot start in its one line, and nothing else.
            if (c.Program == Backend && c.Code == 1) Assert.True(lines.Length == 1, all);
            // A usage error is its line and a hint, not the whole help.
            if (c.Program == Backend && c.Code == 2) Assert.True(lines is [_, "see 'SetPiece.Backend --help' for the options"], all);
            // Without --verbose a lost connection is said once, not once per request; so is an answer that cannot be used.
            if (!c.Args.Contains("--verbose"))
                Assert.DoesNotContain(lines, l => l.Contains("[RequestCoroutine]ERROR:", StringComparison.Ordinal) && !Regex.IsMatch(l, c.Line)
                    && !(c.Also ?? []).Any(a => Regex.IsMatch(l, a)));

            foreach (var file in c.Absent ?? []) Assert.False(File.Exists(Path.Combine(dir.Path, file)), $"{file} is left behind");
            if (Directory.Exists(data))
            {
                // Before the check: opening a database of the write-ahead log, even to read, makes its side files.
                if (c.Setup is Fixture.ReadOnlyWithSave or Fixture.ReadOnlyEmpty or Fixture.ReadOnlyWithPipe) Assert.Equal(before, Snapshot(data));
                Assert.Empty(DataFolderCheck.Problems(data, out _, out _));
            }
            // The copy of a read-only folder is the run's to write: the save plays on as it is, with nothing to mend.
            if (c.Setup is Fixture.ReadOnlyWithSave or Fixture.ReadOnlyEmpty or Fixture.UnreadableAnalyticsLog || LeftAsItIs(c.Setup) is not null)
                Assert.DoesNotContain(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && !Regex.IsMatch(l, c.Line));
            if (LeftAsItIs(c.Setup) is { } left)
            {
                Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
                var unread = left + " ";
                string Db(string[] files) => files.Single(f => f.StartsWith(unread, StringComparison.Ordinal));
                Assert.Equal(Db(before), Db(Snapshot(data)));
                Assert.Empty(DataFolderCheck.SetAside(data));
                // The player the game keeps signed in: the back-end knows the one account of the first start.
                File.SetUnixFileMode(Path.Combine(data, left), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var world = SetPiece.Backend.BackendService.Open(Path.Combine(data, GameRun.LocalBackendFile), () => DateTime.MinValue);
                Assert.Equal(SetPiece.Backend.BackendState.CreateDefault().Players.Count + 1, world.State.Players.Count);
            }
        }
        finally
        {
            foreach (var folder in Directory.Exists(data) ? Directory.EnumerateDirectories(data, "*", SearchOption.AllDirectories).Prepend(data).ToArray() : [])
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static FakeBackend? Prepare(Fixture setup, TempFolder dir, string data)
    {
        switch (setup)
        {
            case Fixture.DataIsFile:
                File.WriteAllText(data, "not a folder");
                break;
            case Fixture.ReadOnlyWithSave:
            case Fixture.PlayedBefore:
            case Fixture.PlayedBeforeAnswersHtml:
            case Fixture.UnreadableAnalyticsLog:
                Assert.Equal(0, Run(Game, ["play", "--data", data]).Code);
                if (setup == Fixture.UnreadableAnalyticsLog)
                {
                    File.SetUnixFileMode(Path.Combine(data, "analytics.log"), UnixFileMode.None);
                    break;
                }
                if (setup == Fixture.PlayedBeforeAnswersHtml) return FakeBackend.Answering("HTTP/1.1 200 OK", "<html><body>It works!</body></html>");
                if (setup == Fixture.ReadOnlyWithSave)
                {
                    // Every file read-only too, as a copy of a read-only folder keeps them unless told otherwise.
                    foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                        File.SetUnixFileMode(file, UnixFileMode.UserRead);
                    foreach (var sub in Directory.EnumerateDirectories(data, "*", SearchOption.AllDirectories)) ReadOnly(sub);
                    ReadOnly(data);
                }
                else return FakeBackend.Closed();
                break;
            case Fixture.UnreadableDataBase:
            case Fixture.UnreadableWorld:
            case Fixture.ReadOnlyWorld:
                Assert.Equal(0, Run(Game, ["play", "--data", data]).Code);
                File.SetUnixFileMode(Path.Combine(data, LeftAsItIs(setup)!), setup == Fixture.ReadOnlyWorld ? UnixFileMode.UserRead : UnixFileMode.None);
                break;
            case Fixture.ReadOnlyWorldLogs:
                Assert.Equal(0, Run(Game, ["play", "--data", data]).Code);
                // A reader of a database in the write-ahead log makes its log files, as the after-run check once did.
                var world = Path.Combine(data, GameRun.LocalBackendFile);
                using (var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={world};Mode=ReadOnly;Pooling=False"))
                {
                    reader.Open();
                    using var count = reader.CreateCommand();
                    count.CommandText = "SELECT COUNT(*) FROM players";
                    count.ExecuteScalar();
                }
                foreach (var log in new[] { "-wal", "-shm" }) File.SetUnixFileMode(world + log, UnixFileMode.UserRead);
                break;
            case Fixture.ReadOnlyEmpty:
            case Fixture.ReadOnlyParent:
                Directory.CreateDirectory(data);
                ReadOnly(data);
                break;
            case Fixture.ReadOnlyWithPipe:
                Directory.CreateDirectory(Path.Combine(data, "saves"));
                File.WriteAllText(Path.Combine(data, "preferences.json"), "{}");
                using (var mkfifo = Process.Start("mkfifo", [Path.Combine(data, "saves", "pipe")])) mkfifo.WaitForExit();
                ReadOnly(data);
                break;
            case Fixture.ShippedLacking:
                var shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
                Directory.CreateDirectory(dir["shipped/Config"]);
                File.Copy(Path.Combine(shipped, "brantolDB.db"), dir["shipped/brantolDB.db"]);
                break;
            case Fixture.NobodyListens:
                return FakeBackend.Closed();
            case Fixture.NotFound:
                return FakeBackend.Answering("HTTP/1.1 404 Not Found", "no such page here");
            case Fixture.ErrorReply:
                return FakeBackend.Answering("HTTP/1.1 200 OK", "{\"error\":1,\"message\":\"the season store is closed\"}");
            case Fixture.AnswersHtml:
                return FakeBackend.Answering("HTTP/1.1 200 OK", "<html><body>It works!</body></html>");
            case Fixture.NeverAnswers:
            case Fixture.PortTaken:
                return FakeBackend.Answering(null, "");
        }
        return null;
    }

    /// <summary>The one file a case's rights keep from the game, which it must leave as it is.</summary>
    private static string? LeftAsItIs(Fixture setup) => setup switch
    {
        Fixture.UnreadableDataBase => "brantolDB.db",
        Fixture.UnreadableWorld or Fixture.ReadOnlyWorld or Fixture.ReadOnlyWorldLogs => GameRun.LocalBackendFile,
        _ => null,
    };

    private static void ReadOnly(string folder) => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

    /// <summary>Every file's name, mode and bytes (a pipe's name alone): a read-only folder must come out of a run unchanged.</summary>
    private static string[] Snapshot(string folder) => !Directory.Exists(folder)
        ? []
        : Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(folder, f) + (EntryKind.IsRegularFile(f)
                ? $" {File.GetUnixFileMode(f)} " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))
                : "")).ToArray();

    /// <summary>
    /// Runs a program of the build. As root it runs without the right to override file modes, so that a read-only folder
    /// is read-only to it as it is to a player.
    /// </summary>
    private static (int Code, string[] Lines) Run(string program, string[] args, bool asRoot = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program);
        string[] command = Environment.IsPrivilegedProcess && !asRoot
            ? ["setpriv", "--bounding-set=-dac_override,-dac_read_search", "--inh-caps=-dac_override,-dac_read_search", "dotnet", dll, .. args]
            : ["dotnet", dll, .. args];
        var start = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var lines = new List<string>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (Hung, Lines());
        }
        process.WaitForExit();
        return (process.ExitCode, Lines());

        string[] Lines()
        {
            lock (lines) return lines.ToArray();
        }
    }

    private const int Hung = -1;

    /// <summary>The game time the run says it ran ("game time 6.02 s in 361 frames", "ran 600 frames, 10.00 s of game time").</summary>
    private static IEnumerable<double> GameSecondsRun(string[] lines) =>
        lines.Select(l => Regex.Match(l, @"^(?:game time ([\d.]+) s in \d+ frames|ran \d+ frames, ([\d.]+) s of game time)"))
            .Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A back-end that is not one: a closed port, a fixed answer to everything, or a listener that never answers.</summary>
    private sealed class FakeBackend : IDisposable
    {
        private readonly TcpListener? _listener;
        private readonly List<TcpClient> _held = new();

        private FakeBackend(int port, TcpListener? listener)
        {
            Port = port;
            _listener = listener;
        }

        public int Port { get; }
        public string Url => $"http://127.0.0.1:{Port}/api/";

        public static FakeBackend Closed()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return new FakeBackend(port, null);
        }

        /// <summary>Answers every request with this status and body; with no status, holds each connection open unanswered.</summary>
        public static FakeBackend Answering(string? status, string body)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var fake = new FakeBackend(((IPEndPoint)listener.LocalEndpoint).Port, listener);
            _ = Task.Run(() => fake.Serve(status, body));
            return fake;
        }

        private async Task Serve(string? status, string body)
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await _listener!.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                if (status is null)
                {
                    lock (_held) _held.Add(client);
                    continue;
                }
                _ = Task.Run(() => Answer(client, status, body));
            }
        }

        private static async Task Answer(TcpClient client, string status, string body)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[65536];
                    var seen = new StringBuilder();
                    int headerEnd;
                    while ((headerEnd = seen.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) return;
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    var length = Regex.Match(seen.ToString(), @"Content-Length:\s*(\d+)", RegexOptions.IgnoreCase) is { Success: true } m ? int.Parse(m.Groups[1].Value) : 0;
                    while (seen.Length - headerEnd - 4 < length)
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) return;
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{status}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(bytes);
                }
                catch (IOException)
                {
                }
            }
        }

        public void Dispose()
        {
            _listener?.Stop();
            lock (_held)
            {
                foreach (var c in _held) c.Dispose();
            }
        }
    }
}

/// <summary>The cases of a back-end that does not answer as it should, beside the others: each waits out a timeout.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BadServerTests
{
    [Theory]
    [MemberData(nameof(BadPlacesTests.NamesOf), "servers", MemberType = typeof(BadPlacesTests))]
    public void Each_case_ends_in_time_with_its_line_and_exit_code_and_leaves_the_data_folder_intact(string name) => BadPlacesTests.Check(name);
}

/// <summary>The cases of the back-end's own program, beside the others.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BadBackendProgramTests
{
    [Theory]
    [MemberData(nameof(BadPlacesTests.NamesOf), "back-end", MemberType = typeof(BadPlacesTests))]
    public void Each_case_ends_in_time_with_its_line_and_exit_code(string name) => BadPlacesTests.Check(name);
}
