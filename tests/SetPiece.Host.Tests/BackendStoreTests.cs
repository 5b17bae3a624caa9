/*
 * Drives the back-end through its JSON calls, then opens the same state file again, or reads it
 * with plain SQL, to see what was really kept. Clocks are passed in as lambdas, so a test that
 * captures a local `now` moves time by assigning to it. Closing a service before reopening its
 * file stands for a restart; opening a second one beside a live one stands for a kill. Files of
 * older layouts are built by hand in raw SQL before a service opens them. Players are flattened to
 * strings, so that the one in memory and the one read back compare in one step.
 */
using System.Text.Json.Nodes;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>The back-end's state in its SQLite file, and seasons ending by its clock.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendStoreTests
{
    /// <summary>
    /// Nine o'clock, not midnight, matters to the season test: its remaining time of 2 days and 14
    /// hours comes out only because seasons end at midnight and not at the hour the world was
    /// opened.
    /// </summary>
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Uses the overload that takes and returns text, so request and reply pass through real JSON.
    /// A reply that is not a JSON object throws here and fails the test, which also holds for
    /// requests that are themselves malformed.
    /// </summary>
    private static JsonObject Call(BackendService s, string json) => (JsonObject)JsonNode.Parse(s.Answer(json))!;

    [Fact]
    public void A_player_registered_and_ranked_is_there_after_reopening_and_a_season_ends_with_its_finalists_when_its_days_are_over()
    {
        // Declared first and so disposed last, after the services that keep files open in it.
        using var folder = new TempFolder();
        // Both services read this variable through their lambdas; the assignment further down is
        // what carries the second one past the season's end.
        var now = Start;
        var path = folder["backend.db"];
        string login;
        using (var first = BackendService.Open(path, () => now, seasonDays: 3))
        {
            Assert.Equal(2, first.State.Results.Count); // the seeded world: two finished seasons
            var registered = Call(first, """{"call":"Registration"}""");
            login = (string)registered["loginId"]!;
            var session = (string)registered["sessionId"]!;
            var ranked = Call(first, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":5000000}]}""");
            // Beyond what one match can award: paid up to the largest reward at the level allowed, the rest refused.
            var most = BackendLimits.MostPerEntry(1 + BackendLimits.SlackLevels);
            // A cut award is still a success: the error is 0, the new player's total goes from
            // nothing to exactly `most`, and `refused` alone tells that the rest was not paid.
            Assert.Equal((0, most), ((int)ranked["error"]!, (int)ranked["playerRanking"]!));
            Assert.NotNull(ranked["refused"]);
            // A second report at the same instant, of an ordinary size, is paid whole and adds to
            // the first.
            ranked = Call(first, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":1000}]}""");
            Assert.Equal(most + 1000, (int)ranked["playerRanking"]!);
            Assert.True(first.Store!.IntegrityOk());
        }

        // This gives 13 March, 10:00, ten hours past the midnight on which the three-day season
        // ended.
        now = Start.AddDays(3).AddHours(1);
        using var second = BackendService.Open(path, () => now, seasonDays: 3);
        // The total is kept over the season's end as well as the reopening: a new season does not
        // set a player's points back.
        Assert.Equal(BackendLimits.MostPerEntry(1 + BackendLimits.SlackLevels) + 1000, second.State.FindPlayer(login)!.Ranking);
        var auth = Call(second, $$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""");
        var session2 = (string)auth["sessionId"]!;
        var end = Call(second, $$"""{"call":"GetSeasonEndTime","sessionId":"{{session2}}"}""");
        Assert.Equal(BackendState.DefaultCurrentSeason + 1, (int)end["seasonId"]!);
        // From 13 March 10:00, 2 days and 14 hours lead to 16 March 00:00. Counted from the
        // opening at 10:00 it would be 3 days and 0 hours.
        Assert.Equal((2, 14), ((int)end["days"]!, (int)end["hours"]!)); // the next season ends three days after midnight
        var finals = (JsonArray)Call(second, $$"""{"call":"GetSeasonFinalData","sessionId":"{{session2}}"}""")["data"]!;
        // The season that has just ended stands last in the list, after the seeded ones.
        var last = (JsonObject)finals[^1]!;
        Assert.Equal(BackendState.DefaultCurrentSeason, (int)last["seasonId"]!);
        Assert.Equal(second.State.FindPlayer(login)!.PublicName, (string)last["players"]![0]!["playerName"]!); // never the login id
        // Team 4 leads because both reports above named it.
        Assert.Equal(4, (int)last["teams"]![0]!["teamId"]!);
    }

    /// <summary>
    /// The holder of the highest number removed by hand while the program is stopped: the next registration takes a
    /// number never handed out, and the file keeps it where the older programs read it ("next_number"); also when the
    /// file is then found unusable and a fresh world carries its players over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_number_once_handed_out_is_never_handed_out_again(bool damaged)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        int highest;
        using (var s = BackendService.Open(path, () => Start))
        {
            for (var i = 0; i < 3; i++) Call(s, """{"call":"Registration"}""");
            // Taken over all players, seeded ones included, so the row deleted below is surely the
            // one with the top number.
            highest = s.State.Read(w => w.Players.Max(p => p.Number));
        }
        // Without pooling, closing the connection really releases the file; a pooled one could
        // keep it open while the service opens it again.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // One command, two statements: ExecuteScalar runs the delete, then returns the value
            // of the first statement that yields a row, the select. The stored number must
            // therefore be unmoved by the delete.
            command.CommandText = $"DELETE FROM players WHERE number = {highest}; SELECT value FROM meta WHERE key = 'next_number'";
            // The meta table keeps its values as text, hence the comparison with a string: for a
            // highest number of 12 it holds "13".
            Assert.Equal((highest + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), command.ExecuteScalar());
            // A layout no program knows: the file is set aside and its players carried into a fresh world.
            command.CommandText = "UPDATE meta SET value = '99' WHERE key = 'schema'";
            if (damaged) command.ExecuteNonQuery();
        }
        using var again = BackendService.Open(path, () => Start);
        // The file is set aside only in the damaged case; a missing player alone must not make it
        // count as unusable.
        Assert.Equal(damaged, File.Exists(path + ".corrupt"));
        // The public name shows the number drawn. Counting on from the highest row left could hand
        // out the deleted number again; the stored next number gives highest + 1 in both cases.
        var name = (string)Call(again, """{"call":"Registration"}""")["name"]!;
        Assert.Equal($"player{highest + 1}", name);
    }

    /// <summary>
    /// Four ways to be wrong: text that does not parse, an empty call, a known call with an unknown
    /// session, and a call name carrying SQL. Each must still get a JSON reply with an error other
    /// than 0.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"call":""}""")]
    [InlineData("""{"call":"SetRankings","sessionId":"none","data":[]}""")]
    [InlineData("""{"call":"Registration'; DROP TABLE players; --"}""")]
    public void Bad_requests_are_answered_with_an_error_and_change_nothing(string json)
    {
        using var folder = new TempFolder();
        using var s = BackendService.Open(folder["b.db"], () => Start);
        // Counted before the request, as the seeded world already has players of its own.
        var players = s.State.Players.Count;
        var reply = Call(s, json);
        Assert.NotEqual(0, (int)reply["error"]!);
        Assert.Equal(players, s.State.Players.Count);
        Assert.True(s.Store!.IntegrityOk());
    }

    // Each call alone, as the last one before the process is killed: the store is read again while the first still
    // holds it open, as a kill leaves it.
    [Theory]
    [InlineData("""{"call":"AddId","sessionId":"SESSION","data":[{"type":"Mobile","name":"gs-linked"}]}""")]
    [InlineData("""{"call":"ChangeCountry","sessionId":"SESSION","countryId":7}""")]
    [InlineData("""{"call":"SetRankings","sessionId":"SESSION","data":[{"teamId":4,"ranking":30}]}""")]
    public void A_change_that_was_answered_is_in_the_file_though_nothing_else_follows_it(string call)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        // Stays open to the end of the test, so nothing that closing might write can help the
        // second service.
        using var first = BackendService.Open(path, () => Start);
        var registered = Call(first, """{"call":"Registration"}""");
        var login = (string)registered["loginId"]!;
        // Attribute arguments are constants, so the session id, drawn at run time, is put in place
        // of the marker here. The change must succeed, or the comparison below would prove
        // nothing.
        Assert.Equal(0, (int)Call(first, call.Replace("SESSION", (string)registered["sessionId"]!, StringComparison.Ordinal))["error"]!);
        // Taken from memory after the reply: the file has to match what the caller was told was
        // done.
        var expected = first.State.Read(s => Row(s.FindPlayer(login)!));

        using var second = BackendService.Open(path, () => Start);

        Assert.Equal(expected, second.State.Read(s => Row(s.FindPlayer(login)!)));
    }

    /// <summary>
    /// The first value only names the case in a failure message. The sign-in text is read by its
    /// start and its end, so "sign in, change" triggers both steps and "sign in" just the first.
    /// The row counts show the cost of a pending sign-in: a point alone writes 2 rows, after a
    /// sign-in 4, and 2 again once another change has written the sign-in.
    /// </summary>
    public static TheoryData<string, string?, int, int, string, int> Reports => new()
    {
        // what, the key, the points, seconds after the match counted before, the sign-ins before, the rows written
        { "no points within the shortest match", null, 0, 1, "", 0 },
        { "a price dearer than any within the shortest match", null, -(BackendLimits.MaxPrice + 1), 1, "", 0 },
        { "a point within the shortest match", null, 1, 1, "", 2 },
        { "no points, a match", null, 0, BackendLimits.ShortestMatchSeconds, "", 1 },
        { "no points within the shortest match, keyed", "k-1", 0, 1, "", 2 },
        // The sign-in's session and the number of the log's last record go with the change.
        { "a point after a sign-in", null, 1, 1, "sign in", 4 },
        { "a point after a sign-in another change took", null, 1, 1, "sign in, change", 2 },
    };

    /// <summary>
    /// A report writes the rows it changed, no more, and one that changes nothing kept writes none; either way the
    /// file then holds the player as the program does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_writes_only_the_rows_it_changed(string what, string? key, int points, int after, string before, int rows)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        var now = Start;
        using var first = BackendService.Open(path, () => now);
        var registered = Call(first, """{"call":"Registration"}""");
        var (login, session) = ((string)registered["loginId"]!, (string)registered["sessionId"]!);
        // Reads `session` when called, so after a new sign-in the reports use the new session. A
        // null key leaves `reportKey` out of the request altogether.
        string Report(int points, string? key)
        {
            var report = new JsonObject { ["call"] = "SetRankings", ["sessionId"] = session, ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }) };
            if (key is not null) report["reportKey"] = key;
            return report.ToJsonString();
        }
        // Sets the starting point: this report counts as a match, and `after` is measured from it.
        // One second later falls within the shortest match; a full ShortestMatchSeconds later
        // counts as a match again.
        now = now.AddSeconds(BackendLimits.ShortestMatchSeconds);
        Assert.Equal(0, (int)Call(first, Report(0, null))["error"]!);
        if (before.StartsWith("sign in", StringComparison.Ordinal))
            session = (string)Call(first, $$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""")["sessionId"]!;
        if (before.EndsWith("change", StringComparison.Ordinal))
            Call(first, """{"call":"ChangeCountry","sessionId":"SESSION","countryId":7}""".Replace("SESSION", session, StringComparison.Ordinal));

        now = now.AddSeconds(after);
        // SQLite counts the rows changed by this connection since it was opened, so the figure is
        // read right before the report, after the registration and sign-in, and only the
        // difference is compared. It must be the store's own handle, as another connection has its
        // own count.
        var written = SQLitePCL.raw.sqlite3_total_changes(first.Store!.Handle);
        Assert.Equal(0, (int)Call(first, Report(points, key))["error"]!);
        Assert.True(rows == SQLitePCL.raw.sqlite3_total_changes(first.Store.Handle) - written, what);

        // Adds the match and credit fields to the common row. The R and O formats keep full
        // precision, so a credit or time rounded in the file would show as a difference.
        static string Kept(Player p) => $"{Row(p)},{p.Matches},{p.LastMatch:O},{p.CupLevel},{p.CupLevelMatches},{p.MatchCredit:R},{p.CreditAt:O}";
        var expected = first.State.Read(s => Kept(s.FindPlayer(login)!));
        // Opened at the same `now`, so no time passes between the two readings of the player.
        using var second = BackendService.Open(path, () => now);
        Assert.True(expected == second.State.Read(s => Kept(s.FindPlayer(login)!)), what);
    }

    /// <summary>
    /// The Unix file mode calls below are not supported on Windows, hence the platform mark.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_state_of_the_first_layout_keeps_its_players_login_ids_and_is_made_its_owners_with_no_credential_on_show()
    {
        using var folder = new TempFolder();
        var path = folder["old.db"];
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // The earlier layout: login ids counted from 100001, rivals seeded as 900001 on with their names linked.
            command.CommandText = """
                CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE players (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL UNIQUE, country_id INTEGER NOT NULL, ranking INTEGER NOT NULL);
                CREATE TABLE identities (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL, type TEXT NOT NULL, name TEXT NOT NULL);
                CREATE TABLE teams (id INTEGER PRIMARY KEY, name TEXT NOT NULL, ranking INTEGER NOT NULL, short_name TEXT NOT NULL, difficulty INTEGER NOT NULL);
                INSERT INTO teams VALUES (4, 'Spain', 5000, 'ESP', 2);
                INSERT INTO meta VALUES ('schema', '1');
                INSERT INTO players (login_id, country_id, ranking) VALUES ('900001', 7, 910), ('900002', 24, 860), ('900003', 60, 700), ('900004', 7, 640),
                    ('100001', 3, 14000), ('100002', 5, 20);
                INSERT INTO identities (login_id, type, name) VALUES ('900001', 'Mobile', 'striker77'), ('900002', 'Mobile', 'keeper'),
                    ('900004', 'Facebook', 'fb-curler'), ('100001', 'Mobile', 'gs-own');
                CREATE TABLE player_finalists (ord INTEGER PRIMARY KEY, season_id INTEGER NOT NULL, player_name TEXT NOT NULL, country_id INTEGER NOT NULL, position INTEGER NOT NULL, ranking INTEGER NOT NULL);
                INSERT INTO player_finalists (season_id, player_name, country_id, position, ranking) VALUES
                    (1, 'gs-own', 3, 1, 9000), (1, 'striker77', 7, 2, 910), (1, '100002', 5, 3, 20), (2, '100001', 3, 1, 14000);
                """;
            command.ExecuteNonQuery();
        }
        // It was written as any file then was, for all to read.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var service = BackendService.Open(path, () => Start);
        // Opening narrows the mode from 0644 to 0600. The write-ahead log is checked too, as it
        // holds rows just as the main file does, and while the service is open, since SQLite
        // usually removes it on the last close.
        foreach (var file in new[] { path, path + "-wal" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await using var server = await BackendServer.StartAsync(service);
        using var http = new HttpClient();
        // The server takes the JSON as a form field named `data`, not as the request's body.
        async Task<JsonObject> Post(string json)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json });
            using var answer = await http.PostAsync(server.Url, form);
            return (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }
        Task<JsonObject> SignIn(string type, string name) =>
            Post(new JsonObject { ["call"] = "Authorization", ["check"] = false, ["data"] = new JsonArray(new JsonObject { ["type"] = type, ["name"] = name }) }.ToJsonString());

        // The seeded rivals cannot be signed in to by linked name, by old login id, or by giving a
        // shown name as a login id.
        foreach (var (type, name) in new[] { ("Mobile", "striker77"), ("Mobile", "keeper"), ("Facebook", "fb-curler"), ("Login", "900001"), ("Login", "900003"), ("Login", "striker77") })
            Assert.True((int)(await SignIn(type, name))["error"]! == CallHandlers.UnknownAccount, $"{type} {name} signs in");
        // A real player's old login id still works, yet the reply shows a public name instead:
        // player5, in line with its place as the fifth row inserted.
        var own = await SignIn("Login", "100001");
        Assert.Equal((0, "player5"), ((int)own["error"]!, (string)own["name"]!));
        Assert.Equal(0, (int)(await SignIn("Mobile", "gs-own"))["error"]!);
        Assert.Equal(0, (int)(await SignIn("Login", "100002"))["error"]!);

        // Ordered by points: 14000, 910, 860, 700, 640, 20. Rivals appear under their formerly
        // linked names, and 900003, which had none, under its number.
        var world = (await Post($$"""{"call":"GetWorldRankings","sessionId":"{{own["sessionId"]}}"}"""))["data"]!.AsArray().Select(r => (string)r!["name"]!).ToArray();
        Assert.Equal(new[] { "player5", "striker77", "keeper", "900003", "fb-curler", "player6" }, world);
        // A season's finalists were named by their games-service or login id: each goes by the public name now.
        var finalists = (await Post($$"""{"call":"GetSeasonFinalData","sessionId":"{{own["sessionId"]}}"}"""))["data"]!.AsArray()
            .Select(season => string.Join(",", season!["players"]!.AsArray().Select(p => (string)p!["playerName"]!))).ToArray();
        // In season 1, gs-own becomes player5, striker77 stays and 100002 becomes player6; in
        // season 2, 100001 becomes player5. Two different old names thus lead to the same player.
        Assert.Equal(new[] { "player5,striker77,player6", "player5" }, finalists);
    }

    /// <summary>What the back-end before the report keys ran on opening a state file, and on writing a player.</summary>
    private static readonly string[] PreviousProgramStatements =
    {
        "SELECT value FROM meta WHERE key = 'schema' AND value = '4'",
        "SELECT login_id, number, country_id, ranking, name, matches, cup_level, cup_level_matches FROM players ORDER BY ord",
        "SELECT login_id, type, name FROM identities ORDER BY ord",
        "INSERT INTO players (login_id, number, country_id, ranking, name, matches, cup_level, cup_level_matches) VALUES ('fresh-login', 200001, 1, 5, NULL, 0, 0, 0) "
            + "ON CONFLICT (login_id) DO UPDATE SET number = excluded.number, country_id = excluded.country_id, ranking = excluded.ranking, name = excluded.name, "
            + "matches = excluded.matches, cup_level = excluded.cup_level, cup_level_matches = excluded.cup_level_matches",
        "UPDATE players SET ranking = ranking + 1 WHERE login_id = $login",
        "PRAGMA user_version = 4",
    };

    [Fact]
    public void A_state_file_of_the_layout_before_opens_with_its_additions_and_the_program_before_still_opens_and_writes_one_with_sessions_and_keys()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        // The layout before, as that program made it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // This layout has no tables for sessions or report keys; what the service adds on
            // opening must leave these columns usable by the statements above.
            command.CommandText = """
                CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE countries (id INTEGER PRIMARY KEY, name TEXT NOT NULL, description TEXT NOT NULL, base_rating INTEGER NOT NULL);
                CREATE TABLE teams (id INTEGER PRIMARY KEY, name TEXT NOT NULL, ranking INTEGER NOT NULL, short_name TEXT NOT NULL, difficulty INTEGER NOT NULL);
                CREATE TABLE players (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL UNIQUE, country_id INTEGER NOT NULL, ranking INTEGER NOT NULL, number INTEGER NOT NULL DEFAULT 0, name TEXT, matches INTEGER NOT NULL DEFAULT 0, cup_level INTEGER NOT NULL DEFAULT 0, cup_level_matches INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE identities (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL, type TEXT NOT NULL, name TEXT NOT NULL);
                INSERT INTO meta VALUES ('schema', '4');
                INSERT INTO countries VALUES (1, 'Spain', '', 0);
                INSERT INTO teams VALUES (4, 'Spain', 5000, 'ESP', 2);
                INSERT INTO players VALUES (1, 'old-login', 1, 300, 100001, NULL, 12, 3, 6);
                """;
            command.ExecuteNonQuery();
        }
        string session;
        using (var s = BackendService.Open(path, () => Start))
        {
            Assert.Equal(300, s.State.FindPlayer("old-login")!.Ranking);
            session = (string)Call(s, """{"call":"Authorization","check":false,"data":[{"type":"Login","name":"old-login"}]}""")["sessionId"]!;
            // 300 points from the old file and 40 from this report make 340, and the key r1 is now
            // on record.
            Assert.Equal(340, (int)Call(s, $$"""{"call":"SetRankings","sessionId":"{{session}}","reportKey":"r1","data":[{"teamId":4,"ranking":40}]}""")["playerRanking"]!);
        }

        // The program before reads the file as its own and writes to it, passing over what it does not know.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            foreach (var sql in PreviousProgramStatements)
            {
                using var command = c.CreateCommand();
                command.CommandText = sql;
                // Bound for each statement, though only the update uses it; the library passes
                // over a parameter that the SQL does not name.
                command.Parameters.AddWithValue("$login", "old-login");
                // The schema value must still read 4 or the older program would not take the file
                // as its own. The other statements only have to run: a renamed or missing column
                // would throw.
                if (sql.StartsWith("SELECT value FROM meta", StringComparison.Ordinal)) Assert.Equal("4", command.ExecuteScalar());
                else command.ExecuteNonQuery();
            }
        }

        using var again = BackendService.Open(path, () => Start.AddMinutes(1));
        // The older program's update made 340 into 341, and its insert added fresh-login with 5.
        // The repeated r1 report below then leaves 341, where a second payment would give 381.
        Assert.Equal((341, 5), (again.State.FindPlayer("old-login")!.Ranking, again.State.FindPlayer("fresh-login")!.Ranking));
        // Its session and its report's key are still known.
        Assert.Equal(341, (int)Call(again, $$"""{"call":"SetRankings","sessionId":"{{session}}","reportKey":"r1","data":[{"teamId":4,"ranking":40}]}""")["playerRanking"]!);
    }

    /// <summary>
    /// Covers what the calls under test can change: country, points and linked identities, the last
    /// in their order. A field left out here goes unchecked wherever rows are compared.
    /// </summary>
    private static string Row(Player p) => $"{p.CountryId},{p.Ranking},{string.Join("+", p.Identities)}";
}
