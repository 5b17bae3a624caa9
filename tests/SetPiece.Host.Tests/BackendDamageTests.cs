/*
 * Drives the back-end through its JSON calls to pin down what outlives a damaged or locked state
 * file, a killed process and a flood of registrations. The damage and lock tests seed a file with
 * one player, close it, spoil or lock it, then open it again and check what the service still
 * knows. Time comes from a clock or pause callback, so hours pass at once; the kill test alone
 * runs a real server on real time. Where persistence matters, the service is disposed and its file
 * reopened, so the last assertions read the disk and not memory.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;
using SetPiece.Platform.Logging;

namespace SetPiece.Host.Tests;

/// <summary>The back-end's state file damaged, refused writes, a kill mid-traffic, and the bounds on registering.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendDamageTests
{
    /// <summary>
    /// Fixed and in UTC, so that no result depends on the day or time zone of the run.
    /// </summary>
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The text is parsed twice, once to find the call's name and once for the request handed to
    /// Answer. The address is the caller's, which the registration limits count by; tests that
    /// leave it null do not depend on those limits.
    /// </summary>
    private static JsonObject Call(BackendService s, string json, string? address = null) =>
        s.Answer(BackendService.CallOf(BackendService.ParseRequest(json)), BackendService.ParseRequest(json)!, address);

    /// <summary>A store holding one registered player, linked and ranked; its login id.</summary>
    private static string Seeded(string path)
    {
        // Disposed on return, so the file is closed before a caller damages, locks or reopens it.
        using var s = BackendService.Open(path, () => Start);
        var r = Call(s, """{"call":"Registration"}""");
        // Both calls below act for the player through this session; the login id returned at the
        // end is what tests look the player up by after a reopen.
        var session = (string)r["sessionId"]!;
        Call(s, $$"""{"call":"AddId","sessionId":"{{session}}","data":[{"type":"Mobile","name":"me-gs"}]}""");
        Call(s, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":500}]}""");
        return (string)r["loginId"]!;
    }

    /// <summary>
    /// Only the overwritten tail leaves the player readable, so it is the one row that carries them
    /// over; the empty file is the one row with nothing to set aside.
    /// </summary>
    public static TheoryData<string, bool, bool> Damages => new()
    {
        // what, set aside, the player carried over
        { "its last pages overwritten", true, true },
        { "truncated to its header", true, false },
        { "random bytes", true, false },
        { "a directory", true, false },
        { "empty", false, false },
    };

    /// <summary>
    /// Spoils a closed state file in place. A name that matches no case would leave the file whole,
    /// so the strings here must stay equal to those in both data tables.
    /// </summary>
    private static void Damage(string path, string what)
    {
        switch (what)
        {
            case "its last pages overwritten":
                using (var f = File.OpenWrite(path))
                {
                    // Overwrites exactly the last 8,192 bytes, so the length stays the same and
                    // everything before them is intact. A file shorter than that would make the
                    // seek throw.
                    f.Seek(-2 * 4096, SeekOrigin.End);
                    f.Write(Enumerable.Repeat((byte)0xA5, 2 * 4096).ToArray());
                }
                break;
            case "truncated to its header":
                // An SQLite file starts with a 100-byte header, so what is left still looks like a
                // database but holds no table.
                using (var f = File.OpenWrite(path)) f.SetLength(100);
                break;
            case "random bytes":
                // The fixed seed gives the same 20,000 bytes on each run, drawn with repeats from
                // all 256 byte values.
                File.WriteAllBytes(path, new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 20_000));
                break;
            case "a directory":
                // The file has to go first, as a directory cannot be made under a name a file
                // holds. The child makes the directory non-empty, so a plain delete of an empty
                // directory would not clear it.
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }
    }

    /// <summary>
    /// Opens the spoiled file with no help from the game, so a player found afterwards can only
    /// have come out of the damaged file itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_state_is_set_aside_a_fresh_world_seeded_and_the_readable_player_carried_over(string what, bool setAside, bool carried)
    {
        using var folder = new TempFolder();
        var path = folder["LocalBackend.db"];
        var login = Seeded(path);
        Damage(path, what);
        var warnings = new List<string>();
        var sink = new Sink(warnings);
        // The log is shared by the whole process, so the sink is taken off in the finally block
        // even when an assertion fails; otherwise it would go on collecting from later tests.
        Log.AddSink(sink);
        try
        {
            using var s = BackendService.Open(path, () => Start);
            Assert.NotNull(s.Store);
            Assert.True(s.Store!.IntegrityOk());
            // Every damage is told in one line, an emptied file's too, which has nothing to keep aside.
            Assert.Single(warnings);
            // What is set aside keeps its kind: the directory case leaves a directory under the
            // .corrupt name, the others a file.
            Assert.Equal(setAside, File.Exists(path + ".corrupt") || Directory.Exists(path + ".corrupt"));
            Assert.Equal(BackendState.CreateDefault().Teams.Count, s.State.Teams.Count);
            // Signing in by the linked id, not the login, shows that the identity was carried over
            // with the player and not just the player's row.
            var auth = Call(s, """{"call":"Authorization","check":false,"data":[{"type":"Mobile","name":"me-gs"}]}""");
            Assert.Equal(carried ? 0 : CallHandlers.UnknownAccount, (int)auth["error"]!);
            if (carried) Assert.Equal(500, s.State.FindPlayer(login)!.Ranking);
            // The fresh world takes new players and keeps them.
            Assert.Equal(0, (int)Call(s, """{"call":"Registration"}""")["error"]!);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // The service above was disposed at the end of the try block, so this reads what the
        // repaired file holds: a carried player was written to it, not only kept in memory.
        using var again = BackendService.Open(path, () => Start);
        Assert.Equal(carried, again.State.FindPlayer(login) is not null);
    }

    /// <summary>
    /// Seeded stores 500 and the game offers 450, so the number tells which source won.
    /// </summary>
    public static TheoryData<string, int> KeptRatings => new()
    {
        // what, the player's rating after: the world's own where the file still names them, else the game's
        { "its last pages overwritten", 500 },
        { "truncated to its header", 450 },
        { "random bytes", 450 },
        { "a directory", 450 },
        { "empty", 450 },
    };

    [Theory]
    [MemberData(nameof(KeptRatings))]
    public void A_damaged_state_seeded_again_keeps_the_install_s_player_with_their_login_rating_and_linked_id(string what, int ranking)
    {
        using var folder = new TempFolder();
        var path = folder["LocalBackend.db"];
        var login = Seeded(path);
        Damage(path, what);
        // What the game keeps of its player: the rating it last received, a match behind the world's.
        var known = new Player(login, BackendState.FirstNumber, 4, 450);
        known.Identities.Add(new Identity("Mobile", "me-gs"));

        // The game's player is offered through a callback. The file's rating wins where it can be
        // read: 500 after the overwritten tail, 450 in the other rows.
        using (var s = BackendService.Open(path, () => Start, known: () => [known]))
        {
            Assert.Equal(0, (int)Call(s, """{"call":"Authorization","check":false,"data":[{"type":"Mobile","name":"me-gs"}]}""")["error"]!);
            Assert.Equal(0, (int)Call(s, $$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""")["error"]!);
            Assert.Equal(ranking, s.State.FindPlayer(login)!.Ranking);
            // One more than the default world: where both the file and the game name the player,
            // they are merged into one and not added twice.
            Assert.Equal(BackendState.CreateDefault().Players.Count + 1, s.State.Players.Count);
        }
        // Opened without the game's player this time, so the rating can only come from the file.
        using var again = BackendService.Open(path, () => Start);
        Assert.Equal(ranking, again.State.FindPlayer(login)!.Ranking);
    }

    /// <summary>
    /// Another program holds a write lock on the state as it opens: the open waits, and opens it once let go; held past
    /// the wait, the file is left as it is. Either way nothing is set aside or seeded. The wait passes on the test's clock.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(60, true)]
    public void A_state_another_program_holds_locked_is_waited_for_and_never_seeded_over(int lockSeconds, bool givenUp)
    {
        using var folder = new TempFolder();
        var path = folder["LocalBackend.db"];
        var login = Seeded(path);
        // Read before the lock is taken, to compare byte for byte once the open has given up.
        var before = File.ReadAllBytes(path);
        // Without pooling, disposing the connection closes it for real, which ends its transaction
        // and frees the lock. A pooled one could keep the file open.
        var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        var waited = TimeSpan.Zero;
        // Called in place of sleeping. It adds up the steps asked for and frees the lock when the
        // total reaches lockSeconds: at 10 the open then succeeds, while 60 is not reached because
        // the open gives up at 30.
        void Pause(TimeSpan step)
        {
            waited += step;
            if (waited >= TimeSpan.FromSeconds(lockSeconds)) holder.Dispose();
        }
        try
        {
            if (givenUp)
            {
                var e = Assert.Throws<BackendStateUnavailableException>(() => BackendService.Open(path, () => Start, pause: Pause));
                Assert.Equal("another program holds it locked (30 s waited)", e.Message);
                Assert.Equal(before, File.ReadAllBytes(path));
            }
            else
            {
                using var s = BackendService.Open(path, () => Start, pause: Pause);
                Assert.Equal(500, s.State.FindPlayer(login)!.Ranking);
            }
        }
        finally
        {
            holder.Dispose();
        }
        // An exact match: after the lock is freed at 10 s the open must not pause again, and a
        // failed open must use up its whole wait, no more.
        Assert.Equal(givenUp ? BackendStore.LockWait : TimeSpan.FromSeconds(lockSeconds), waited);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.corrupt"));
        using var again = BackendService.Open(path, () => Start);
        Assert.Equal(500, again.State.FindPlayer(login)!.Ranking);
    }

    /// <summary>
    /// With no usable path the service still opens and answers calls; a null Store is the sign that
    /// nothing is being saved.
    /// </summary>
    [Fact]
    public void A_state_that_cannot_be_moved_or_made_keeps_the_world_in_memory_for_the_run()
    {
        using var folder = new TempFolder();
        // A file where its folder should be: neither the state nor a new one can be made.
        var blocker = folder.File("blocked", "not a folder");
        using var s = BackendService.Open(Path.Combine(blocker, "LocalBackend.db"), () => Start);
        Assert.Null(s.Store);
        Assert.Equal(0, (int)Call(s, """{"call":"Registration"}""")["error"]!);
    }

    /// <summary>
    /// Both limits answer with error 1, so the message is what tells a full world from an address
    /// that has used up its share.
    /// </summary>
    [Fact]
    public void Registrations_are_bounded_per_address_within_the_window_and_by_the_size_of_the_world()
    {
        // The limits' clock captures this variable, so assigning to it moves the service's time.
        var now = Start;
        var rivals = BackendState.CreateDefault().Players.Count;
        using var s = new BackendService(BackendState.CreateDefault(), null,
            new BackendLimits { MaxPlayers = rivals + 4, RegistrationsPerAddress = 2, RegistrationWindow = TimeSpan.FromHours(1), Clock = () => now });
        int Register(string address) => (int)Call(s, """{"call":"Registration"}""", address)["error"]!;

        // The third try from the first address is over its two. Three are accepted here, a fourth
        // after the window has passed, and that fills the four places above the default world.
        Assert.Equal([0, 0, 1, 0], new[] { Register("10.0.0.1"), Register("10.0.0.1"), Register("10.0.0.1"), Register("10.0.0.2") });
        now = now.AddMinutes(61);
        Assert.Equal(0, Register("10.0.0.1"));
        Assert.Equal(1, Register("10.0.0.3")); // the world is full
        var reply = Call(s, """{"call":"Registration"}""", "10.0.0.4");
        Assert.Contains("full", (string)reply["message"]!);
        Assert.Equal(rivals + 4, s.State.Players.Count);
    }

    /// <summary>A full world refused from 1,000 sources in a minute: one line for the whole world, then one the next minute counting the refusals since.</summary>
    [Fact]
    public void A_full_worlds_refusals_are_logged_once_a_minute_for_the_whole_world()
    {
        var now = Start;
        var rivals = BackendState.CreateDefault().Players.Count;
        using var s = new BackendService(BackendState.CreateDefault(), null, new BackendLimits { MaxPlayers = rivals + 1, Clock = () => now });
        var lines = new List<string>();
        var sink = new Sink(lines);
        Log.AddSink(sink);
        try
        {
            Assert.Equal(0, (int)Call(s, """{"call":"Registration"}""", "10.0.0.1")["error"]!);
            for (var i = 0; i < 1_000; i++)
            {
                // The last refusal falls at 999 × 0.059 = 58.9 s, still inside the minute opened
                // by the first one.
                now = Start.AddSeconds(i * 0.059);
                Assert.Equal(1, (int)Call(s, """{"call":"Registration"}""", $"2001:db8:{i:x}::1")["error"]!);
            }
            now = Start.AddMinutes(1);
            // At exactly 60 s a new line is due. It counts the 999 refusals kept quiet since the
            // first line plus this one, hence 1000.
            Call(s, """{"call":"Registration"}""", "10.9.9.9");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Equal(
            [
                $"[Backend][Registration]the world holds its {rivals + 1} players: 1 registration refused since the last such line, the latest from 2001:db8::/64 (--max-players raises the size)",
                $"[Backend][Registration]the world holds its {rivals + 1} players: 1000 registrations refused since the last such line, the latest from 10.9.9.9 (--max-players raises the size)",
            ], lines.Where(l => l.Contains("world holds", StringComparison.Ordinal)));
    }

    [Fact]
    public void Registrations_are_bounded_per_ipv6_site_as_well_as_per_host()
    {
        var now = Start;
        using var s = new BackendService(BackendState.CreateDefault(), null,
            new BackendLimits { RegistrationsPerAddress = 2, RegistrationsPerSite = 5, RegistrationWindow = TimeSpan.FromHours(1), Clock = () => now });
        int Register(string address) => (int)Call(s, """{"call":"Registration"}""", address)["error"]!;

        // Three /64s of one /48: two each, but five in all; another /48 and IPv4 addresses are counted apart.
        Assert.Equal([0, 0, 1, 0, 0, 0, 1], new[] { "2001:db8:5:1::1", "2001:db8:5:1::2", "2001:db8:5:1::3", "2001:db8:5:2::1", "2001:db8:5:2::2", "2001:db8:5:3::1", "2001:db8:5:3::2" }.Select(Register));
        // The new /48 starts from zero although the first has used its five; the IPv4 address is
        // held to its own two.
        Assert.Equal([0, 0, 0, 1], new[] { "2001:db8:6:1::1", "10.0.0.1", "10.0.0.1", "10.0.0.1" }.Select(Register));
        now = now.AddMinutes(61);
        Assert.Equal(0, Register("2001:db8:5:4::1"));
    }

    /// <summary>
    /// The world has six free places, filled by the six registrations up to hour 1. Each later one
    /// needs an account to be dropped, and the clock decides which can be.
    /// </summary>
    [Fact]
    public void A_full_world_makes_room_only_from_an_account_that_never_reported_and_was_not_seen_for_a_day_the_longest_unseen_first()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        var now = Start;
        var rivals = BackendState.CreateDefault().Players.Count;
        var limits = new BackendLimits { MaxPlayers = rivals + 6, Clock = () => now };
        var s = BackendService.Open(path, () => now, limits: limits);
        try
        {
            (string Login, string Session) Register()
            {
                var r = Call(s, """{"call":"Registration"}""", "10.0.0.1");
                // A refused registration carries no login id; the empty pair stands for that
                // refusal in the assertions below.
                return r["loginId"] is null ? ("", "") : ((string)r["loginId"]!, (string)r["sessionId"]!);
            }
            // Calls Answer directly because reportKey is optional. A report of 0 points with a key
            // still protects its account, as keyed shows.
            int Report(string session, int points, string? key)
            {
                var request = new JsonObject { ["sessionId"] = session, ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }) };
                if (key is not null) request["reportKey"] = key;
                return (int)s.Answer("SetRankings", request)["error"]!;
            }
            int SignIn(string login) => (int)Call(s, $$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""")["error"]!;

            var oldest = Register();
            var rated = Register();
            var keyed = Register();
            var linked = Register();
            var seen = Register();
            now = now.AddMinutes(1);
            Assert.Equal([0, 0, 0], new[] { Report(rated.Session, 40, null), Report(keyed.Session, 0, "match-1"),
                (int)Call(s, $$"""{"call":"AddId","sessionId":"{{linked.Session}}","data":[{"type":"Mobile","name":"phone-1"}]}""")["error"]! });
            now = Start.AddHours(1);
            var newer = Register();
            now = Start.AddHours(23);
            Assert.Equal(0, SignIn(seen.Login));

            // A day on: the one registered first and never seen since makes room, then no one is idle long enough.
            now = Start.AddDays(1).AddMinutes(30);
            // The oldest is now 24 h 30 min unseen and goes. The newer is at 23 h 30 min, so the
            // next try fails, although rated, keyed and linked are at 24 h 29 min: a report or a
            // linked id protects them.
            var first = Register();
            Assert.NotEqual("", first.Login);
            // The dropped account's session goes with it, so an old session cannot report for a
            // player who no longer exists.
            Assert.Equal((CallHandlers.UnknownAccount, CallHandlers.BadSession), (SignIn(oldest.Login), Report(oldest.Session, 0, null)));
            Assert.Equal("", Register().Login);
            now = Start.AddDays(1).AddHours(2);
            // The newer account has now been unseen for 25 h and goes. The one that signed in at
            // hour 23 is only 3 h idle and stays.
            var second = Register();
            Assert.NotEqual("", second.Login);
            Assert.Equal("", Register().Login);
            Assert.Equal(rivals + 6, s.State.Players.Count);

            // Closed and reopened, so the list below shows that both removals and both new players
            // reached the file.
            s.Dispose();
            s = BackendService.Open(path, () => now, limits: limits);
            Assert.Equal([false, false, true, true, true, true, true, true],
                new[] { oldest, newer, rated, keyed, linked, seen, first, second }.Select(a => s.State.FindPlayer(a.Login) is not null));
            Assert.Equal(rivals + 6, s.State.Players.Count);
        }
        finally
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// Eight clients write to a real server process that is killed without warning. Only what a
    /// client had an answer for is recorded, and the file must hold at least that much.
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_write_of_the_program_survives_a_kill_mid_traffic()
    {
        using var folder = new TempFolder();
        var state = folder["server.db"];
        using var server = HostProcess.StartBackend(state);
        var acked = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var sessions = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        var lateSignIns = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        var signInsOnly = false;
        try
        {
            var url = "";
            // The server prints its address once it listens, on a port not known beforehand. A
            // null line means it ended early, and its error output becomes the exception's text.
            while (url.Length == 0)
                url = Regex.Match(server.StandardOutput.ReadLine() ?? throw new InvalidOperationException(server.StandardError.ReadToEnd()), @"http://127\.0\.0\.1:\d+/api/").Value;
            using var http = new HttpClient();
            async Task<JsonObject> Post(string json)
            {
                using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json });
                using var answer = await http.PostAsync(url, form);
                return (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
            }
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                var r = await Post("""{"call":"Registration"}""");
                var login = (string)r["loginId"]!;
                acked[login] = 0;
                while (!stop.IsCancellationRequested)
                {
                    // Read once per round, so a sign-in counts as late only if the same round sent
                    // no ranking before it.
                    var late = Volatile.Read(ref signInsOnly);
                    if (!late)
                    {
                        var set = await Post($$"""{"call":"SetRankings","sessionId":"{{r["sessionId"]}}","data":[{"teamId":4,"ranking":1}]}""");
                        if ((int)set["error"]! == 0) acked[login] = (int)set["playerRanking"]!;
                    }
                    // A sign-in elsewhere: the latest acknowledged session is one the player holds after the kill.
                    var signedIn = await Post($$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""");
                    if ((int)signedIn["error"]! == 0)
                    {
                        sessions[login] = (string)signedIn["sessionId"]!;
                        if (late) lateSignIns.TryAdd(login, true);
                    }
                }
            })).ToArray();
            while (acked.Values.Sum() < 300) await Task.Delay(10);
            // Then sign-ins alone, which change nothing else the file holds, till each client has one acknowledged.
            Volatile.Write(ref signInsOnly, true);
            while (lateSignIns.Count < 8) await Task.Delay(1);
            server.Kill(); // SIGKILL: no shutdown, no checkpoint
            // The process must be gone before the file is opened below, or the two could hold it
            // at once.
            server.WaitForExit();
            stop.Cancel();
            foreach (var c in clients)
                await Assert.ThrowsAnyAsync<Exception>(() => c); // cut off mid-request
        }
        finally
        {
            // Reached with the server still running only if something above failed; it must not
            // outlive the test.
            if (!server.HasExited) server.Kill();
        }
        using var s = BackendService.Open(state, () => DateTime.UtcNow);
        Assert.Equal(8, acked.Count);
        foreach (var (login, ranking) in acked)
            Assert.InRange(s.State.FindPlayer(login)!.Ranking, ranking, ranking + 1); // at most the one unanswered write more
        Assert.Equal(8, sessions.Count);
        // A report of 0 points succeeds only if the session is known, so this checks the stored
        // sessions without needing the ratings again.
        foreach (var session in sessions.Values)
            Assert.Equal(0, (int)s.Answer("SetRankings", new JsonObject
            {
                ["sessionId"] = session,
                ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = 0 }),
            })["error"]!);
    }

    /// <summary>
    /// Keeps only back-end lines of warning level or above, so that tests can count them exactly.
    /// The list is locked while adding, as log lines may come from several threads.
    /// </summary>
    private sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning && entry.Message.StartsWith("[Backend]", StringComparison.Ordinal)) lock (lines) lines.Add(entry.Message);
        }
    }
}
