using Microsoft.Data.Sqlite;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Backend;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Host.Tests;

/// <summary>The back-end inside the program, as the player meets it: a damaged state file, one another program holds.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendInProcessTests
{
    private static (int Code, string Out) Play(string input, params string[] args)
    {
        var output = new StringWriter();
        var code = HostProgram.Run(args, output, output, new StringReader(input));
        return (code, output.ToString());
    }

    [Fact]
    public void A_damaged_local_back_end_is_set_aside_and_the_next_start_plays_on_as_the_same_player()
    {
        using var data = new TempFolder();
        var state = Path.Combine(data.Path, GameRun.LocalBackendFile);
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "1").Code);
        string login;
        using (var s = BackendService.Open(state, () => DateTime.MinValue)) login = s.State.Players[^1].LoginId;
        using (var f = File.OpenWrite(state))
        {
            f.Seek(-2 * 4096, SeekOrigin.End);
            f.Write(new byte[2 * 4096]);
        }

        var (code, output) = Play("", "play", "--bot", "--data", data.Path, "--seed", "2");

        // The data check at the end of the run lists the file set aside as what happened, not as a failure.
        Assert.True(code == 0, output);
        Assert.Single(output.Split('\n'), l => l.StartsWith("warning: the state '", StringComparison.Ordinal));
        Assert.Contains("kept as", output);
        Assert.Contains("\nplayed 1 match: ", output);
        using var after = BackendService.Open(state, () => DateTime.MinValue);
        Assert.Equal(BackendState.CreateDefault().Players.Count + 1, after.State.Players.Count); // no second registration
        Assert.NotNull(after.State.FindPlayer(login));
    }

    /// <summary>
    /// Another program holds the kept world locked as a run starts: the run waits, and plays on it once it is let go;
    /// held past the wait, the run says so in one line and plays offline. The world is never set aside nor seeded
    /// over. The wait passes on the test's clock.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(60, true)]
    public void A_local_back_end_another_program_holds_locked_is_waited_for_then_the_run_plays_offline(int lockSeconds, bool offline)
    {
        using var data = new TempFolder();
        var state = Path.Combine(data.Path, GameRun.LocalBackendFile);
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "1").Code);
        string login;
        int ranking;
        using (var s = BackendService.Open(state, () => DateTime.MinValue)) (login, ranking) = (s.State.Players[^1].LoginId, s.State.Players[^1].Ranking);
        var before = File.ReadAllBytes(state);
        var holder = new SqliteConnection($"Data Source={state};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        var output = new StringWriter();
        var (code, waited) = PlayWhileHeld(data.Path, holder, lockSeconds, output, 1);

        var all = output.ToString();
        Assert.True(code == 0, all);
        Assert.Contains("played 1 match", all);
        Assert.Equal(offline ? BackendStore.LockWait : TimeSpan.FromSeconds(lockSeconds), waited);
        var told = all.Split('\n').Where(l => l.Contains("the state '", StringComparison.Ordinal)).ToList();
        if (offline)
        {
            Assert.Equal([$"warning: the state '{state}' is left as it is, as another program holds it locked (30 s waited); this run plays offline"], told);
            Assert.Equal(before, File.ReadAllBytes(state));
        }
        else Assert.Empty(told);
        Assert.Empty(DataFolderCheck.SetAside(data.Path));
        using var after = BackendService.Open(state, () => DateTime.MinValue);
        Assert.Equal(BackendState.CreateDefault().Players.Count + 1, after.State.Players.Count);
        // Played on, the world counted the match; played offline, it is as it was.
        Assert.True(offline ? after.State.FindPlayer(login)!.Ranking == ranking : after.State.FindPlayer(login)!.Ranking > ranking, all);
    }

    /// <summary>
    /// Another program locks the local database or the kept world once the first match is told: the run waits for it
    /// and plays on; a wait past two seconds is said in one line while it lasts. The wait passes on the test's clock.
    /// </summary>
    [Theory]
    [InlineData("brantolDB.db", 2, false)]
    [InlineData("brantolDB.db", 10, true)]
    [InlineData(GameRun.LocalBackendFile, 2, false)]
    [InlineData(GameRun.LocalBackendFile, 10, true)]
    public void A_database_locked_after_the_start_is_waited_for_and_a_long_wait_is_said_in_one_line(string file, int lockSeconds, bool said)
    {
        using var data = new TempFolder();
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "1").Code);
        var path = Path.Combine(data.Path, file);
        var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        var output = new WatchingWriter("match 1: ", () =>
        {
            holder.Open();
            using var begin = holder.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        });
        var (code, waited) = PlayWhileHeld(data.Path, holder, lockSeconds, output, 2);

        var all = output.ToString();
        Assert.True(code == 0 && all.Contains("\nplayed 2 matches", StringComparison.Ordinal), all);
        Assert.Equal(TimeSpan.FromSeconds(lockSeconds), waited);
        var told = all.Split('\n').Where(l => l.Contains("is locked by another program", StringComparison.Ordinal)).ToList();
        Assert.Equal(said ? [$"warning: {(file == GameRun.LocalBackendFile ? "the state" : "the local database")} "
            + $"'{path}' is locked by another program; the game waits for it, at most 30 s"] : [], told);
        Assert.DoesNotContain("error: ", all, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays the bot on the folder with seed 2 while <paramref name="holder"/> keeps its lock, let go once the run has
    /// waited <paramref name="lockSeconds"/> on the test's clock: the exit code and the time the run waited.
    /// </summary>
    private static (int Code, TimeSpan Waited) PlayWhileHeld(string folder, SqliteConnection holder, int lockSeconds, TextWriter output, int matches)
    {
        var waited = TimeSpan.Zero;
        try
        {
            var options = new PlayOptions
            {
                DataFolder = folder,
                Seed = 2,
                Pause = step =>
                {
                    waited += step;
                    if (waited >= TimeSpan.FromSeconds(lockSeconds)) holder.Dispose();
                },
            };
            return (new BotPlay(options, output, output, Terminal.For(output)) { Matches = matches }.Run(), waited);
        }
        finally
        {
            holder.Dispose();
        }
    }

    /// <summary>Calls <paramref name="then"/> once the text written holds <paramref name="seen"/>.</summary>
    private sealed class WatchingWriter(string seen, Action then) : StringWriter
    {
        private bool _done;

        public override void Write(char value)
        {
            base.Write(value);
            Look();
        }

        public override void Write(string? value)
        {
            base.Write(value);
            Look();
        }

        public override void Write(char[] buffer, int index, int count)
        {
            base.Write(buffer, index, count);
            Look();
        }

        private void Look()
        {
            if (_done || !GetStringBuilder().ToString().Contains(seen, StringComparison.Ordinal)) return;
            _done = true;
            then();
        }
    }

    /// <summary>
    /// A run on a world another program holds past the wait plays on a copy of it (a lock that lets it be read) or offline
    /// (one that does not); either way it keeps what it earned waiting, and the next start on the free world sends it.
    /// The same three runs on a world never held end with the same rating in the world and in the game.
    /// </summary>
    [Theory]
    [InlineData("BEGIN IMMEDIATE")]
    [InlineData("BEGIN EXCLUSIVE")]
    public void What_a_run_earns_on_a_world_held_past_the_wait_reaches_it_once_it_is_free(string hold)
    {
        int Run(string data, int seed, Action<TimeSpan>? pause = null)
        {
            var output = new StringWriter();
            var code = new BotPlay(new PlayOptions { DataFolder = data, Seed = seed, Pause = pause }, output, output, Terminal.For(output)) { Mode = "cup", Matches = 2 }.Run();
            Assert.True(code == 0, output.ToString());
            return code;
        }
        using var free = new TempFolder();
        using var held = new TempFolder();
        foreach (var seed in new[] { 1, 2, 3 }) Run(free.Path, seed);

        Run(held.Path, 1);
        var state = Path.Combine(held.Path, GameRun.LocalBackendFile);
        var before = HostProcess.WorldRating(held.Path);
        using (var holder = new SqliteConnection($"Data Source={state};Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                begin.CommandText = hold;
                begin.ExecuteNonQuery();
            }
            Run(held.Path, 2, pause: _ => { });
        }
        Assert.Equal(before, HostProcess.WorldRating(held.Path));
        Run(held.Path, 3);

        Assert.Equal(HostProcess.WorldRating(free.Path), HostProcess.WorldRating(held.Path));
        Assert.Equal(HostProcess.Counts(free.Path), HostProcess.Counts(held.Path));
    }

    /// <summary>
    /// A report the world took whose answer the game never stored (a kill between the two) waits in the game's folder. A
    /// world damaged then is seeded again from the rating the game kept, which leaves that report out, and the start
    /// sends it again: the world ends as the same runs' world never damaged, which took the report again by its key once.
    /// </summary>
    [Fact]
    public void A_damaged_world_seeded_again_from_the_game_takes_the_report_whose_answer_a_kill_lost_once()
    {
        void Run(string data, int seed)
        {
            var output = new StringWriter();
            var code = new BotPlay(new PlayOptions { DataFolder = data, Seed = seed }, output, output, Terminal.For(output)) { Mode = "cup", Matches = 1 }.Run();
            Assert.True(code == 0, output.ToString());
        }
        void TakenButUnanswered(string data)
        {
            var reports = Path.Combine(data, "ranking_reports.binary");
            var kept = Records.Load<RankingReportsData>(reports);
            var report = new RankingReport { Key = "f00d-1", TeamId = 4, Ranking = 12 };
            kept.Waiting = [.. kept.Waiting, report];
            Records.Save(reports, kept);
            using var world = BackendService.Open(Path.Combine(data, GameRun.LocalBackendFile), () => DateTime.SpecifyKind(GameRun.LocalStart(1).AddHours(1), DateTimeKind.Utc));
            var login = HostProcess.StoredLogin(data);
            var session = world.Answer($$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""");
            var sessionId = System.Text.Json.Nodes.JsonNode.Parse(session)!["sessionId"]!.GetValue<string>();
            world.Answer($$"""{"call":"SetRankings","sessionId":"{{sessionId}}","data":[{"teamId":4,"ranking":12}],"reportKey":"f00d-1"}""");
        }
        using var kept = new TempFolder();
        using var damaged = new TempFolder();
        foreach (var data in new[] { kept.Path, damaged.Path })
        {
            Run(data, 1);
            TakenButUnanswered(data);
        }
        var taken = HostProcess.WorldRating(damaged.Path);
        using (var f = File.OpenWrite(Path.Combine(damaged.Path, GameRun.LocalBackendFile))) f.SetLength(100);
        Run(kept.Path, 2);
        Run(damaged.Path, 2);

        Assert.Contains(DataFolderCheck.SetAside(damaged.Path), p => p.EndsWith("LocalBackend.db.corrupt", StringComparison.Ordinal));
        Assert.True(HostProcess.WorldRating(kept.Path) > taken);
        Assert.Equal(HostProcess.Counts(kept.Path), HostProcess.Counts(damaged.Path));
    }

    /// <summary>
    /// A run that ends cleanly, right after its last match, stores the back-end's answers to that match's reports: nothing
    /// waits for the next start, and the rating the game keeps is the world's.
    /// </summary>
    [Theory]
    [InlineData("freekick")]
    [InlineData("cup")]
    public void A_clean_end_stores_the_answers_to_its_last_reports(string mode)
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var code = new BotPlay(new PlayOptions { DataFolder = data.Path, Seed = 8 }, output, output, Terminal.For(output)) { Mode = mode, Matches = 1 }.Run();
        Assert.True(code == 0, output.ToString());

        var counts = HostProcess.Counts(data.Path);
        Assert.Contains("\n0 reports waiting", counts);
        Assert.Equal(HostProcess.WorldRating(data.Path), HostProcess.StoredRating(data.Path));
        Assert.True(HostProcess.StoredRating(data.Path) > 0, counts);
        Assert.DoesNotContain("waiting for the back-end", output.ToString());
    }
}
