/*
 * Drives the back-end's SetRankings call with repeated, malformed, simultaneous, aged and failed
 * reports, and compares the answers with the player, the team and the SQLite file. Rank hands the
 * requests built by Report straight to BackendService.Answer, while the test of simultaneous
 * reports posts them over HTTP. Register comes first, as it gives the session a report is sent
 * under and the login that finds the player later. The service takes its time from _now, so a test
 * moves the clock by setting that field before its next call. The restart tests dispose the
 * service, open another on the same path and sign in again by the login.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using SetPiece.Backend;
using SetPiece.Platform.Logging;

namespace SetPiece.Host.Tests;

/// <summary>
/// A ranking report carrying a key is taken once per player, however often and however close together it is sent,
/// and across a restart; one without a key is taken as always.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class BackendReportOnceTests
{
    /// <summary>
    /// A fixed UTC instant, so key ages and match credit follow from the steps a test makes and not
    /// from the machine's clock.
    /// </summary>
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Read through the closure () =&gt; _now, so a service already open sees each change at once.
    /// xUnit makes a new instance of the class for every test case, so each case begins at Start.
    /// </summary>
    private DateTime _now = Start;

    /// <summary>
    /// Takes the key as a JsonNode, not a string, so that a number or another malformed value can
    /// be sent as well; a plain string converts by itself.
    /// </summary>
    private static JsonObject Rank(BackendService s, string session, int points, JsonNode? key) =>
        s.Answer("SetRankings", Report(session, points, key));

    /// <summary>
    /// Builds a new object at each call, because a JsonNode can have one parent: a key node already
    /// placed in one request can't be placed in another.
    /// </summary>
    private static JsonObject Report(string session, int points, JsonNode? key)
    {
        var request = new JsonObject
        {
            ["call"] = "SetRankings",
            ["sessionId"] = session,
            ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }),
        };
        // With no key the property is left out altogether, rather than sent as a JSON null.
        if (key is not null) request["reportKey"] = key;
        return request;
    }

    /// <summary>
    /// The new player is added last to State.Players, which is why tests read Players[^1] right
    /// after this call. The login serves to find the player again after a restart, the session to
    /// send reports now.
    /// </summary>
    private static (string Login, string Session) Register(BackendService s)
    {
        var r = s.Answer("Registration", new JsonObject { ["call"] = "Registration" });
        return ((string)r["loginId"]!, (string)r["sessionId"]!);
    }

    /// <summary>
    /// Gets a fresh session for a player registered earlier, by login name; this is how a test goes
    /// on as the same player once the file is opened by another service.
    /// </summary>
    private static string SignIn(BackendService s, string login) => (string)s.Answer("Authorization", new JsonObject
    {
        ["call"] = "Authorization",
        ["check"] = false,
        ["data"] = new JsonArray(new JsonObject { ["type"] = "Login", ["name"] = login }),
    })["sessionId"]!;

    /// <summary>
    /// A count of 1 means the key was honoured, so the second and third sends add nothing; 3 means
    /// the key was set aside and each send counted. The two long keys stand on either side of the
    /// limit: MaxReportKeyLength characters are accepted, one more is not. The lone surrogate is
    /// written as a JSON escape, so the text parses and the trouble shows when the string's value
    /// is read.
    /// </summary>
    public static TheoryData<string, string?, int> Keys => new()
    {
        // what, the key sent (JSON), how many of three sends are taken
        { "no key", null, 3 },
        { "a key", "\"k-1_a\"", 1 },
        { "a key of 64 characters", "\"" + new string('z', CallHandlers.MaxReportKeyLength) + "\"", 1 },
        { "an overlong key", "\"" + new string('z', CallHandlers.MaxReportKeyLength + 1) + "\"", 3 },
        { "a key with a space", "\"k 1\"", 3 },
        { "a key beyond ASCII", "\"k\u00e9\"", 3 },
        { "an empty key", "\"\"", 3 },
        { "a number", "17", 3 },
        { "a lone surrogate", "\"\\ud800\"", 3 },
    };

    /// <summary>
    /// Sends the same report three times and checks four things against the expected count: the
    /// points, the matches, the answers and the log. With 40 points a send, a good key leaves the
    /// player at 40 and a malformed or missing one at 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void A_keyed_report_sent_again_is_answered_as_taken_and_counts_nothing_more_while_a_malformed_key_counts_as_none(string what, string? key, int taken)
    {
        var lines = new List<string>();
        var sink = new Sink(lines);
        // Sinks are registered on the static Log, which outlives this test, so the finally block
        // must take this one off even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
            var (_, session) = Register(s);
            var player = s.State.Players[^1];
            // The team's points before the reports; the check below adds to this number, so it
            // holds whatever the default state gives the team.
            var team = s.State.FindTeam(4)!.Ranking;
            var replies = new List<JsonObject>();
            for (var i = 0; i < 3; i++)
            {
                // A shortest match passes before each send, so the player has credit for another
                // match each time; without it the three unkeyed reports could not be expected to
                // give three matches.
                _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds);
                // The key is parsed anew for each send, since the node of the last send already
                // belongs to that request.
                replies.Add(Rank(s, session, 40, key is null ? null : JsonNode.Parse(key)));
            }

            Assert.Equal(40 * taken, player.Ranking);
            Assert.Equal(team + 40 * taken, s.State.FindTeam(4)!.Ranking);
            Assert.Equal(taken, player.Matches);
            // Each answer says what is kept (the client's rating follows it), with nothing refused, and names the key it took.
            foreach (var reply in replies)
            {
                Assert.Equal(0, (int)reply["error"]!);
                Assert.Null(reply["refused"]);
                // A key that was honoured comes back in all three answers, the repeats included; a
                // malformed one is left out of the answer, which tells the sender that it gave no
                // protection against a repeat.
                Assert.Equal(taken == 1 ? JsonNode.Parse(key!)!.GetValue<string>() : null, reply["reportKey"]?.GetValue<string>());
            }
            Assert.Equal(player.Ranking, (int)replies[^1]["playerRanking"]!);
            Assert.Equal(s.State.FindTeam(4)!.Ranking, (int)replies[^1]["teamRanking"]!);
            // Three sends of a malformed key leave one log line for the player, not three; a
            // missing key and a good one leave none.
            var ignored = lines.Count(l => l.Contains("[Backend][SetRankings]the report key of " + player.PublicName + " is ignored", StringComparison.Ordinal));
            Assert.True(ignored == (taken == 3 && key is not null ? 1 : 0), $"{what}: {ignored} line(s) on the key");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// The clock stands still here, so the test looks at points and not at matches, which depend on
    /// the time passed.
    /// </summary>
    [Fact]
    public async Task Five_identical_keyed_reports_sent_at_once_are_taken_once_and_five_unkeyed_ones_as_before()
    {
        await using var server = await BackendServer.StartAsync(new BackendService(BackendState.CreateDefault(() => _now, 7)));
        using var http = new HttpClient();
        var (_, session) = Register(server.Service);
        var player = server.Service.State.Players[^1];
        // Sends the request as the form field "data", the way the server takes it over HTTP, and
        // parses the body of the answer.
        async Task<JsonObject> Post(JsonObject request)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = request.ToJsonString() });
            using var answer = await http.PostAsync(server.Url, form);
            return (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }

        var keyed = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Post(Report(session, 40, "match-7f3a"))));
        // All five answers say 40, whichever request was counted first, so a sender can't tell a
        // repeat from the one that counted by its total.
        Assert.All(keyed, r => Assert.Equal((0, 40), ((int)r["error"]!, (int)r["playerRanking"]!)));
        Assert.Equal(40, server.Service.State.Read(_ => player.Ranking));

        var unkeyed = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Post(Report(session, 40, null))));
        // The totals in these answers depend on the order in which the requests were served, so
        // the error alone is checked here.
        Assert.All(unkeyed, r => Assert.Equal(0, (int)r["error"]!));
        // 40 from the keyed reports and 5 × 40 from the unkeyed ones make 240.
        Assert.Equal(240, server.Service.State.Read(_ => player.Ranking));
    }

    /// <summary>
    /// The flag is true when the key is still held, so sending it again earns nothing. The "later"
    /// report counts as one key more: with ReportKeysMost - 1 sent before it the total just fits
    /// and waiting-0 stays, with ReportKeysMost sent waiting-0 is pushed out. In the same way,
    /// after ReportKeysLatest reports and "later", waiting-1 is the oldest among the latest and
    /// waiting-0 is left to its age, which 29 days keep and 31 do not.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> KeyWindows => new()
    {
        // what, keyed reports sent (a second apart) before one more some days later, which of the first is sent
        // again then, whether it is still taken
        { "the first of a thousand waiting reports sent at once", 1_000, 0, 0, true },
        { "the first of as many as a player keeps, a day on", Player.ReportKeysMost - 1, 0, 1, true },
        { "the first of one more than a player keeps", Player.ReportKeysMost, 0, 0, false },
        { "the last of ten, a year on", 10, 9, 365, true },
        { "the oldest of the latest kept whatever their age, a year on", Player.ReportKeysLatest, 1, 365, true },
        { "one older than the latest and past its age", Player.ReportKeysLatest, 0, 31, false },
        { "one older than the latest within its age", Player.ReportKeysLatest, 0, 29, true },
    };

    [Theory]
    [MemberData(nameof(KeyWindows))]
    public void A_key_is_kept_for_its_age_and_among_the_latest_within_the_most_a_player_keeps(string what, int sent, int again, int days, bool taken)
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 0));
        var (_, session) = Register(s);
        var player = s.State.Players[^1];
        for (var i = 0; i < sent; i++)
        {
            _now = _now.AddSeconds(1);
            // Sent with 0 points, so that whatever the ranking shows at the end comes from the one
            // report sent again.
            Rank(s, session, 0, "waiting-" + i);
        }
        _now = _now.AddDays(days);
        // The later report drops what is due to go.
        Rank(s, session, 0, "later");
        // The tuple is evaluated from left to right, so the report is sent before player.Ranking
        // is read. 0 points mean the key was recognised, 40 that it had been let go and the report
        // counted anew.
        Assert.True((0, taken ? 0 : 40) == ((int)Rank(s, session, 40, "waiting-" + again)["error"]!, player.Ranking), what);
    }

    /// <summary>
    /// Goes through three stages on one file: the service stores 300 keys, SQL then changes the row
    /// as the program before would have, and a reopened service must bring both together.
    /// </summary>
    [Fact]
    public void Keys_and_their_ages_outlive_a_restart_and_the_layouts_before_keep_their_latest_and_are_read_back()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        string login;
        using (var s = BackendService.Open(path, () => _now))
        {
            (login, var session) = Register(s);
            // The clock doesn't move, so all 300 keys have the same age; being more than the
            // latest 256, the first of them depend on that age to stay.
            for (var i = 0; i < 300; i++) Rank(s, session, 0, "waiting-" + i);
        }
        // Computes the form in which the file holds a key: the first 8 bytes of the SHA-256 of its
        // ASCII text, read as a little-endian number. The expected values are thus worked out
        // apart from the service's own code.
        static ulong Hash(string key) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(key)));
        // Sixteen lower-case hex digits with leading zeros, as the text column writes a hash.
        string Hex(ulong h) => h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
        object? Scalar(Microsoft.Data.Sqlite.SqliteConnection c, string sql)
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$login", login);
            return command.ExecuteScalar();
        }
        // Joins three values with '|': the text column, the dated column in hex and the total
        // bytes of the player's chunks. An empty dated column gives nothing between the bars,
        // hence the "||" in the expected strings.
        const string Keys = "SELECT (SELECT report_keys FROM players WHERE login_id = $login) || '|' || hex((SELECT report_keys_dated FROM players WHERE login_id = $login)) "
            + "|| '|' || (SELECT sum(length(keys)) FROM report_key_chunks WHERE number = (SELECT number FROM players WHERE login_id = $login))";
        // Without pooling, disposing the connection closes the file, so no handle of the test's is
        // left on it when the service opens it again.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            // The text holds the hashes of the latest 32 for the programs before; the chunks every key, 12 bytes each.
            var text = string.Join(' ', Enumerable.Range(268, 32).Select(i => Hex(Hash("waiting-" + i))));
            // 300 keys of 12 bytes make 3,600 bytes in the chunks, while the text lists
            // waiting-268 to waiting-299.
            Assert.Equal($"{text}||{300 * 12}", Scalar(c, Keys));
            // The program before read the text's 32 and took one key more: it writes all it holds to the dated column.
            var dated = new byte[33 * 12];
            var held = Enumerable.Range(268, 32).Select(i => Hash("waiting-" + i)).Append(Hash("sent-to-the-program-before")).ToArray();
            // The hash fills the first 8 bytes of each 12-byte entry; the last 4 stay zero.
            for (var i = 0; i < held.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(dated.AsSpan(i * 12), held[i]);
            using var write = c.CreateCommand();
            write.CommandText = "UPDATE players SET report_keys_dated = $dated, report_keys = $text WHERE login_id = $login";
            write.Parameters.AddWithValue("$dated", dated);
            // 33 keys are held but the text has room for 32, so the oldest, waiting-268, is
            // skipped.
            write.Parameters.AddWithValue("$text", string.Join(' ', held.Skip(1).Select(Hex)));
            write.Parameters.AddWithValue("$login", login);
            write.ExecuteNonQuery();
        }

        // The clock given here runs a day ahead, while _now itself stays as it was.
        using (var again = BackendService.Open(path, () => _now.AddDays(1)))
        {
            // The oldest is beyond the latest 256: its age kept it.
            foreach (var key in new[] { "waiting-0", "sent-to-the-program-before" })
            {
                var resent = Rank(again, SignIn(again, login), 40, key);
                // All reports before carried 0 points, so a ranking still at 0 shows that these 40
                // were not counted.
                Assert.Equal((0, 0), ((int)resent["error"]!, (int)resent["playerRanking"]!));
            }
        }
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            var text = string.Join(' ', Enumerable.Range(269, 31).Select(i => Hex(Hash("waiting-" + i))).Append(Hex(Hash("sent-to-the-program-before"))));
            // The 32 keys found in both places are not doubled: 300 and the one new key make 301,
            // or 3,612 bytes. The dated column is emptied again, and the text ends with the key
            // taken by the program before.
            Assert.Equal($"{text}||{301 * 12}", Scalar(c, Keys));
        }
    }

    [Fact]
    public void The_file_lets_keys_go_as_the_player_does_the_most_at_once_and_those_past_their_age_and_reads_back_the_same()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        string login;
        // Counts the player's keys over a connection of its own, so it sees what the service has
        // committed and not what it holds in memory. In SQLite total() gives a floating-point
        // number, 0.0 when there are no rows, hence the cast through double.
        int KeysInFile()
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "SELECT total(length(keys)) / 12 FROM report_key_chunks WHERE number = (SELECT number FROM players WHERE login_id = $login)";
            command.Parameters.AddWithValue("$login", login);
            return (int)(double)command.ExecuteScalar()!;
        }
        using (var s = BackendService.Open(path, () => _now))
        {
            (login, var session) = Register(s);
            // 4,200 reports go past the most a player keeps, so the oldest must leave the file
            // while the service is still running.
            for (var i = 0; i < 4200; i++)
            {
                _now = _now.AddSeconds(1);
                Rank(s, session, 1, "k-" + i);
            }
            // Whole chunks of 64 go: the file holds the latest 4,096 and at most part of a chunk more.
            Assert.InRange(KeysInFile(), Player.ReportKeysMost, Player.ReportKeysMost + 63);
            // Now every key so far is past its age, but it takes the next report to let them go.
            // What stays is the latest 256: "late" and k-3945 to k-4199.
            _now = _now.Add(Player.ReportKeyAge).AddDays(1);
            Rank(s, session, 1, "late");
            Assert.InRange(KeysInFile(), Player.ReportKeysLatest, Player.ReportKeysLatest + 63);
        }

        using var again = BackendService.Open(path, () => _now);
        // The ranking as read back from the file; the loop raises it by what each report should
        // earn.
        var points = again.State.FindPlayer(login)!.Ranking;
        // The latest 256 are taken; one let go counts anew, and its key is kept again.
        foreach (var (key, gained) in new[] { ("k-4199", 0), ("k-3945", 0), ("late", 0), ("k-3944", 1), ("k-0", 1), ("k-0", 0) })
        {
            // The order of the list matters: a report counted anew adds its key as the latest and
            // so may push out the oldest, which is why the keys still held are tried first. k-3944
            // is the first beyond the 256, and k-0 comes twice to show that it is kept again once
            // counted.
            Rank(again, SignIn(again, login), 1, key);
            Assert.True(again.State.FindPlayer(login)!.Ranking == points + gained, key);
            points += gained;
        }
    }

    [Fact]
    public void A_key_outlives_a_restart_and_each_player_has_keys_of_their_own()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        string login, other;
        using (var s = BackendService.Open(path, () => _now))
        {
            (login, var session) = Register(s);
            (other, var otherSession) = Register(s);
            Assert.Equal(40, (int)Rank(s, session, 40, "end-of-match-1")["playerRanking"]!);
            // Another player may make the same key: theirs is taken too.
            Assert.Equal(40, (int)Rank(s, otherSession, 40, "end-of-match-1")["playerRanking"]!);
        }

        _now = _now.AddMinutes(5);
        using var again = BackendService.Open(path, () => _now);
        var resent = Rank(again, SignIn(again, login), 40, "end-of-match-1");
        // The answer gives the kept total of 40, not 80, so the key was read back from the file.
        Assert.Equal((0, 40), ((int)resent["error"]!, (int)resent["playerRanking"]!));
        // A new key still counts after the restart: 40 and 40 make 80.
        Assert.Equal(80, (int)Rank(again, SignIn(again, login), 40, "end-of-match-2")["playerRanking"]!);
        Assert.Equal(40, again.State.FindPlayer(other)!.Ranking);
    }

    /// <summary>
    /// The words pick the path by their ending: "a restart" reopens the file, "change" lets the
    /// other player report first, and the plain case goes straight to the second send.
    /// </summary>
    [Theory]
    [InlineData("sent again")]
    [InlineData("sent again after another player's change")]
    [InlineData("sent again after a restart")]
    public void A_report_whose_write_failed_is_answered_as_taken_only_once_it_is_in_the_file(string then)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        // Not a using declaration, because s is replaced along the way; the finally block disposes
        // the service that is current by then.
        var s = BackendService.Open(path, () => _now);
        try
        {
            var (login, session) = Register(s);
            var (_, otherSession) = Register(s);
            _now = _now.AddMinutes(1);
            using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                // Another program holds the file's write lock past the store's wait.
                holder.Open();
                using var begin = holder.CreateCommand();
                // BEGIN IMMEDIATE takes the write lock at once, without waiting for a first write.
                // Disposing the holder at the end of the block gives it up, so the report must be
                // sent inside the block to fail.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
                Assert.Equal(CallHandlers.GenericError, (int)Rank(s, session, 40, "end-of-match-1")["error"]!);
            }
            if (then.EndsWith("a restart", StringComparison.Ordinal))
            {
                s.Dispose();
                s = BackendService.Open(path, () => _now);
                session = SignIn(s, login);
            }
            else if (then.EndsWith("change", StringComparison.Ordinal))
            {
                // Another player's change goes through first, and with it what was pending.
                Assert.Equal(0, (int)Rank(s, otherSession, 20, "theirs")["error"]!);
            }

            var resent = Rank(s, session, 40, "end-of-match-1");
            // On all three paths the total is 40: 0 would mean that the report was lost, 80 that
            // the failed try was counted as well as this one.
            Assert.Equal((0, 40), ((int)resent["error"]!, (int)resent["playerRanking"]!));
            s.Dispose();
            // A new service knows what the file holds and nothing of the last one's memory, so
            // this shows that the report answered as taken was really written.
            s = BackendService.Open(path, () => _now);
            Assert.Equal((40, 1), (s.State.FindPlayer(login)!.Ranking, s.State.FindPlayer(login)!.Matches));
            Assert.Equal(40, (int)Rank(s, SignIn(s, login), 40, "end-of-match-1")["playerRanking"]!);
        }
        finally
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// The transaction of a keyed report fails at its commit (a full disk): the report is answered as not kept, the
    /// player's next report goes through with what was pending, and after a restart the first report sent again is
    /// taken as the one already counted, wherever in its chunk of keys it fell.
    /// </summary>
    [Theory]
    [InlineData(ReportKeys.ChunkKeys - 1)]
    [InlineData(ReportKeys.ChunkKeys)]
    [InlineData(10)]
    public void A_report_whose_commit_failed_counts_once_when_sent_again_after_a_restart(int before)
    {
        // More than the 32 keys of the text column, so by the end the failed key can be known from
        // the chunks alone.
        const int After = 40;
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        string login;
        // Captured by the commit hook below, so setting it turns the failure on and off without
        // touching the hook again.
        var full = false;
        using (var s = BackendService.Open(path, () => _now))
        {
            (login, var session) = Register(s);
            // The number of keys stored before sets where the failed one falls: with ChunkKeys - 1
            // it is the last of its chunk, with ChunkKeys the first of the next, with 10 in the
            // middle.
            for (var i = 0; i < before; i++)
            {
                _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds);
                Rank(s, session, 1, "k-" + i);
            }
            // Any commit is turned into a roll-back while the disk is full.
            SQLitePCL.raw.sqlite3_commit_hook(s.Store!.Handle, _ => full ? 1 : 0, null);
            _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds);
            full = true;
            Assert.Equal(CallHandlers.GenericError, (int)Rank(s, session, 1, "failed")["error"]!);
            full = false;
            // Enough reports after it that the latest keys' text the programs before read no longer holds it.
            for (var i = 0; i < After; i++)
            {
                _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds);
                Assert.Equal(0, (int)Rank(s, session, 1, "after-" + i)["error"]!);
            }
            // Passing null takes the hook off while the handle is still open, before the service
            // is disposed at the end of the block.
            SQLitePCL.raw.sqlite3_commit_hook(s.Store.Handle, null, null);
        }

        _now = _now.AddMinutes(1);
        using var again = BackendService.Open(path, () => _now);
        var player = again.State.FindPlayer(login)!;
        // The failed report is in the total, written along with a later one: for 63 before, 63 + 1
        // + 40 makes 104. Points and matches agree because each report brings 1 point and comes a
        // shortest match after the last.
        Assert.Equal((before + 1 + After, before + 1 + After), (player.Ranking, player.Matches));
        var resent = Rank(again, SignIn(again, login), 1, "failed");
        Assert.Equal((0, before + 1 + After, before + 1 + After), ((int)resent["error"]!, player.Ranking, player.Matches));
    }

    /// <summary>
    /// Opens the file twice after the credit is spent, half a match apart, to show that credit is
    /// neither filled up by a restart nor lost with it.
    /// </summary>
    [Fact]
    public void A_restart_refills_no_match_credit_and_forgets_no_last_match()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        string login;
        using (var s = BackendService.Open(path, () => _now))
        {
            (login, var session) = Register(s);
            // A full stock, earned since registration, spent at once.
            _now = _now.AddSeconds(BackendLimits.MatchCredits * BackendLimits.ShortestMatchSeconds);
            // The clock stands still during the burst, so each match counted uses up one credit
            // and none is earned in between.
            for (var i = 0; i < BackendLimits.MatchCredits; i++) Rank(s, session, 0, "burst-" + i);
            Assert.Equal(BackendLimits.MatchCredits, s.State.FindPlayer(login)!.Matches);
        }

        _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds / 2);
        using (var again = BackendService.Open(path, () => _now))
        {
            var session = SignIn(again, login);
            // As many reports as a full stock would cover: had the restart refilled it, all of
            // them would count and the number of matches would double.
            for (var i = 0; i < BackendLimits.MatchCredits; i++) Rank(again, session, 0, "after-" + i);
            // Half a match earned since: nothing to count, keyed or not.
            Rank(again, session, 0, null);
            Assert.Equal(BackendLimits.MatchCredits, again.State.FindPlayer(login)!.Matches);
        }

        _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds / 2);
        using var third = BackendService.Open(path, () => _now);
        // The two halves make one whole match, so exactly one more counts; it would not if opening
        // the file started the time earned from nothing.
        Rank(third, SignIn(third, login), 0, null);
        Assert.Equal(BackendLimits.MatchCredits + 1, third.State.FindPlayer(login)!.Matches);
    }

    /// <summary>
    /// Gathers the messages in the list its creator passes in, locking on that list because a log
    /// entry may come from any thread.
    /// </summary>
    private sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            lock (lines) lines.Add(entry.Message);
        }
    }
}
