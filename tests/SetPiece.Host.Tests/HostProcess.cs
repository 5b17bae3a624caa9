using System.Diagnostics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.Core.Tournaments;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Host.Tests;

/// <summary>The built program run as its own process, as a user starts it (and as a phone kills it).</summary>
internal static class HostProcess
{
    public sealed record Result(int Code, string Out, string Errors, bool Killed)
    {
        public string[] Lines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

        /// <summary>The matches and career tasks the run reported as finished.</summary>
        public int Finished => Lines.Count(l => l.StartsWith("match ", StringComparison.Ordinal) && l.Contains(": ", StringComparison.Ordinal)
            || l.StartsWith("task ", StringComparison.Ordinal) && l.Contains(": career task ", StringComparison.Ordinal));

        public override string ToString() => $"exit {Code}{(Killed ? " (killed)" : "")}\n--- out\n{Out}\n--- errors\n{Errors}";
    }

    // Only ends a run that hangs: a loaded machine may take long over a long bot run.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>Runs the program to its end.</summary>
    public static Result Run(params string[] args) => Start(args, killAfterLine: null);

    /// <summary>Runs the program to its end with these variables added to its environment.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string> environment, params string[] args) => Start(args, killAfterLine: null, environment);

    /// <summary>Runs the program and kills it (SIGKILL, no clean-up) once it has printed <paramref name="line"/> lines.</summary>
    public static Result KillAfter(int line, params string[] args) => Start(args, line);

    /// <summary>As <see cref="KillAfter(int, string[])"/>, the kill coming <paramref name="delay"/> of real time after that line.</summary>
    public static Result KillAfter(int line, TimeSpan delay, params string[] args) => Start(args, line, delay: delay);

    /// <summary>
    /// Runs <c>play --interactive</c>, types <paramref name="typed"/>, and kills it once it prints
    /// <paramref name="line"/>: it then waits for more input, so the kill lands at that point however slow the machine.
    /// </summary>
    public static Result KillAtPrompt(string[] typed, string line, params string[] args)
    {
        using var process = new Process { StartInfo = StartInfo(args) };
        var output = new List<string>();
        var gate = new object();
        var seen = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate) output.Add(e.Data);
            if (e.Data == line) seen.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        foreach (var command in typed) process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var reached = seen.Wait(Limit);
        process.Kill();
        process.WaitForExit();
        if (!reached) throw new TimeoutException($"the program did not print '{line}' within {Limit}: {string.Join(' ', args)}");
        lock (gate) return new Result(process.ExitCode, string.Join('\n', output) + "\n", "", Killed: true);
    }

    /// <summary>The back-end's own program on a free port over <paramref name="state"/>, its output read by the caller.</summary>
    public static Process StartBackend(string state) =>
        Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "SetPiece.Backend.dll"), "--port", "0", "--state", state])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;

    /// <summary>
    /// Starts the program with its input left open (a player at the terminal who has not typed yet) and returns once it
    /// has printed its first line; the caller ends it, by closing its input or killing it.
    /// </summary>
    public static Process Waiting(params string[] args) => WaitingWith(new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Waiting"/>, with these variables added to the program's environment.</summary>
    public static Process WaitingWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var process = new Process { StartInfo = StartInfo(args, environment) };
        var first = new ManualResetEventSlim();
        process.OutputDataReceived += (_, _) => first.Set();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!first.Wait(Limit))
        {
            process.Kill();
            throw new TimeoutException($"the program printed nothing within {Limit}: {string.Join(' ', args)}");
        }
        return process;
    }

    private static ProcessStartInfo StartInfo(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SetPiece.Host.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return start;
    }

    private static Result Start(string[] args, int? killAfterLine, IReadOnlyDictionary<string, string>? environment = null, TimeSpan delay = default)
    {
        using var process = new Process { StartInfo = StartInfo(args, environment) };
        var output = new List<string>();
        var errors = new System.Text.StringBuilder();
        var killed = false;
        var gate = new object();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate)
            {
                output.Add(e.Data);
                if (killAfterLine is { } n && output.Count == n && !killed)
                {
                    killed = true;
                    if (delay > TimeSpan.Zero)
                    {
                        // The program goes on printing meanwhile; the kill comes from another thread.
                        _ = Task.Delay(delay).ContinueWith(_ =>
                        {
                            lock (gate)
                            {
                                try { process.Kill(); }
                                catch (InvalidOperationException) { killed = false; }
                            }
                        }, TaskScheduler.Default);
                        return;
                    }
                    try { process.Kill(); }
                    catch (InvalidOperationException) { killed = false; } // it had ended already
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate) errors.Append(e.Data).Append('\n');
        };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            process.WaitForExit();
            throw new TimeoutException($"the program did not end within {Limit}: {string.Join(' ', args)}");
        }
        process.WaitForExit(); // the last lines
        lock (gate) return new Result(process.ExitCode, string.Join('\n', output) + "\n", errors.ToString(), killed);
    }

    // Read-write, so that a journal a kill left hot is rolled back as the game's next start would (a read-only
    // connection cannot, and fails); a file that cannot be written is opened to read.
    private static SqliteConnection Open(string path) =>
        new(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());

    /// <summary>Matches the local database holds the results of (it keeps the last ten).</summary>
    public static int StoredMatchResults(string data)
    {
        var path = Path.Combine(data, "brantolDB.db");
        if (!File.Exists(path)) return 0;
        using var connection = Open(path);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM \"PlayerStatistic\"";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The user's matches the saved offline cup holds as played, a result still waiting in the preferences for the menu
    /// included, and the matches its statistics count.
    /// </summary>
    public static (int Played, int Statistics) StoredCupMatches(string data)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Cup).TypeHandle);
        var cup = Records.Load<CupData>(Path.Combine(data, "Cup_save.binary"));
        var user = cup.UserTeam;
        bool Played(Match<Team> m) => m.Result != MatchResult.None && (m.HomeTeam == user || m.GuestTeam == user);
        var played = cup.UserTeamGroup!.Matches.Count(Played) + cup.PlayOffStages!.OfType<PlayOffStage<Team>>().SelectMany(s => s.Matches).Count(Played);
        using var preferences = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "preferences.json")));
        var waiting = preferences.RootElement.GetProperty("ints").TryGetProperty(CupParameters.LastMatchResultSaveKey, out var result)
            && result.GetInt32() != (int)MatchResult.None;
        return (played + (waiting ? 1 : 0), cup.CupStatistics!.Matches);
    }

    /// <summary>
    /// Every count a folder keeps of what the player's matches earned, one line each: the statistics, the cup and its
    /// statistics, the achievements, the played-matches count, the rating the local back-end holds for the player, the
    /// reports still waiting for it, the online cup and the career.
    /// </summary>
    public static string Counts(string data)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Cup).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(AchievementsHandler).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Assets.Content.Scripts.System.ServerProvider.RankingReports).TypeHandle);
        var lines = new List<string>();
        var stats = Records.Load<PlayerStatistics>(Path.Combine(data, "stats.binary"));
        lines.Add(System.Text.Json.JsonSerializer.Serialize(stats, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        using var preferences = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "preferences.json")));
        var ints = preferences.RootElement.GetProperty("ints");
        int Int(string key) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        var cupPath = Path.Combine(data, "Cup_save.binary");
        if (File.Exists(cupPath))
        {
            var cup = Records.Load<CupData>(cupPath);
            var user = cup.UserTeam;
            // The user's matches as the home team's scores, a result still waiting for the menu last.
            var played = cup.UserTeamGroup!.Matches.Concat(cup.PlayOffStages!.OfType<PlayOffStage<Team>>().SelectMany(st => st.Matches))
                .Where(m => m.Result != MatchResult.None && (m.HomeTeam == user || m.GuestTeam == user))
                .Select(m => $"{m.HomeScore}:{m.GuestScore}").ToList();
            if (Int(CupParameters.LastMatchResultSaveKey) != (int)MatchResult.None)
                played.Add($"{Int(CupParameters.LastMatchHomeScoreSaveKey)}:{Int(CupParameters.LastMatchGuestScoreSaveKey)}");
            var cs = cup.CupStatistics!;
            lines.Add($"cup: {string.Join(", ", played)}; statistics {cs.Matches} matches, {cs.Shots} shots, {cs.Goals} goals, {cs.Missed} missed, {cs.Victories} won");
        }
        var achievements = Records.Load<List<Achievement>>(Path.Combine(data, "achievements.binary"));
        lines.Add("achievements: " + string.Concat(achievements.Select(a => a.IsUnlocked ? '1' : '0')));
        lines.Add($"preferences: {EnteredCupMatches(data)} matches entered, {Int(Cup.CupPointsSaveKey)} cup points");
        lines.Add($"world rating {WorldRating(data)}, stored rating {StoredRating(data)}");
        var reports = Path.Combine(data, "ranking_reports.binary");
        var answered = preferences.RootElement.TryGetProperty("strings", out var strings)
            && strings.TryGetProperty(Assets.Content.Scripts.System.ServerProvider.RankingReports.AnsweredKey, out var a) ? a.GetString() ?? "" : "";
        var waiting = File.Exists(reports)
            ? Assets.Content.Scripts.System.ServerProvider.RankingReports.StillWaiting(
                Records.Load<Assets.Content.Scripts.System.ServerProvider.RankingReportsData>(reports).Waiting, answered).Length
            : 0;
        lines.Add($"{waiting} reports waiting");
        var online = Path.Combine(data, "pvp_cup_data_new.binary");
        if (File.Exists(online))
        {
            PvPCup.RegisterRecords();
            var cup = Records.Load<PvPCupParameters>(online);
            var ended = cup.PvPMatches[cup.CurrentPvPMatchIndex].Result;
            // An ended run reads as the run the cup screen's next showing starts from it, a kill before or after that step
            // alike: a won final's the next level's, a lost one's the same level's.
            var over = ended == MatchResult.Lose || (ended == MatchResult.Won && cup.CurrentPvPMatchIndex == PvPCup.PvPMatchesCount - 1);
            var (level, stage) = over ? (cup.Level + (ended == MatchResult.Won ? 1 : 0), 0) : (cup.Level, cup.CurrentPvPMatchIndex);
            lines.Add($"online cup: level {level}, stage {stage} next, won " + string.Join(" ", cup.PvPMatches.Take(stage).Select(m => $"{m.HomeScore}:{m.GuestScore}")));
        }
        var progress = Path.Combine(data, "tsk_cmpltd_dt.binary");
        var career = Path.Combine(data, "arcd_pl_nf.binary");
        if (File.Exists(progress) || File.Exists(career))
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ArcadeCareerDataHolder).TypeHandle);
            var tasks = File.Exists(progress) ? Records.Load<List<ArcadeCareerProgressData>>(progress) : [];
            var player = File.Exists(career) ? Records.Load<ArcadePlayerInformation>(career) : null;
            lines.Add("career: " + string.Join(" ", tasks.Select(t => $"{t.TaskId}:{t.Result}:{t.AttemptsCount}:{t.IsCompleted}"))
                + $"; stars {player?.StarsCount}, lives {player?.LivesCount}, {Int(ArcadeCareer.VictoriesCountSaveKey)} victories, task {Int(ArcadeCareer.CurrentTaskSaveKey)}");
        }
        return string.Join('\n', lines);
    }

    /// <summary>The offline-cup matches a folder has entered into its cups, with a result waiting for the menu counted in.</summary>
    public static int EnteredCupMatches(string data)
    {
        using var preferences = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "preferences.json")));
        var ints = preferences.RootElement.GetProperty("ints");
        var counted = ints.TryGetProperty("MATCHES_COUNT", out var c) ? c.GetInt32() : 0;
        var waiting = ints.TryGetProperty(CupParameters.LastMatchResultSaveKey, out var r) && r.GetInt32() != (int)MatchResult.None;
        return counted + (waiting ? 1 : 0);
    }

    /// <summary>The rating the local database keeps for the player.</summary>
    public static int StoredRating(string data)
    {
        using var connection = Open(Path.Combine(data, "brantolDB.db"));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT \"ranking\" FROM \"PlayerInfo\"";
        return Convert.ToInt32(command.ExecuteScalar() ?? -1, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The rating the local back-end's world holds for the player the game keeps.</summary>
    public static int WorldRating(string data)
    {
        using var connection = Open(Path.Combine(data, "LocalBackend.db"));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT ranking FROM players WHERE login_id = $login";
        command.Parameters.AddWithValue("$login", StoredLogin(data));
        return Convert.ToInt32(command.ExecuteScalar() ?? -1, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The match victories the player's statistics hold.</summary>
    public static int StoredVictories(string data)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(PlayerStatisticsHandler).TypeHandle);
        return Records.Load<PlayerStatistics>(Path.Combine(data, "stats.binary")).MatchVictories;
    }

    /// <summary>The login id the local database keeps for the player; "" when none.</summary>
    public static string StoredLogin(string data)
    {
        var path = Path.Combine(data, "brantolDB.db");
        if (!File.Exists(path)) return "";
        using var connection = Open(path);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT \"loginId\" FROM \"PlayerInfo\"";
        return command.ExecuteScalar() as string ?? "";
    }

    /// <summary>The career attempts the progress file holds, over all tasks.</summary>
    public static int StoredCareerAttempts(string data)
    {
        var path = Path.Combine(data, "tsk_cmpltd_dt.binary");
        if (!File.Exists(path)) return 0;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ArcadeCareerDataHolder).TypeHandle);
        return Records.Load<List<ArcadeCareerProgressData>>(path).Sum(p => p.AttemptsCount);
    }

    /// <summary>
    /// Makes a file read-only: its mode, and where the file system and the user allow it the immutable flag, which
    /// stops even root (for whom a mode stops nothing). Whether the flag took.
    /// </summary>
    public static bool MakeReadOnly(string path)
    {
        File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
        return Chattr("+i", path);
    }

    /// <summary>Takes every immutable flag off below a folder, so it can be removed.</summary>
    public static void Release(string folder)
    {
        if (Directory.Exists(folder)) Chattr("-R", "-i", folder);
    }

    private static bool Chattr(params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Runs the bodies side by side (each starts programs of its own); every failure is reported.</summary>
    public static void SideBySide<T>(IEnumerable<T> cases, Action<T> body)
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            try { body(c); }
            catch (Exception e) { failures.Add(e); }
        });
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }
}
