/*
 * Exercises SQLiteManager against real SQLite files, from the first copy of the shipped database
 * to reads, writes, trimming and the integrity check. A test opens a Harness, lets
 * ShippedDataBase.Install put the shipped file in place and then creates the manager. The first
 * manager operation makes the writable copy, so a test that edits that file directly through
 * ShippedDataBase.Run has to call the manager beforehand. Direct edits create states the manager's
 * own methods would not leave, such as damaged rows, renamed columns or refusing triggers. Results
 * are then read back through GetTableValue, by counting rows in the file, or from the file's
 * header.
 */
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because the writable database is reached through one static path, ShippedDataBase.WritablePath,
/// which concurrent tests would overwrite for each other.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LocalDataBaseTests
{
    /// <summary>
    /// Base for the file times set by hand. The times compared are whole days apart, so the
    /// precision of the file system's clock cannot change which file counts as older.
    /// </summary>
    private static readonly DateTime Then = new(2026, 1, 1, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// States of the writable file relative to the shipped one. The two Missing cases start without
    /// a writable file; the others start with one whose time is set either before or after the
    /// shipped file's.
    /// </summary>
    public enum Copy
    {
        Missing,
        WritableOlder,
        WritableNewer,
        /// <summary>
        /// Here the shipped file has to be obtained through the storage's fetch, which the test
        /// sees in ShippedFetches.
        /// </summary>
        AndroidMissing,
        AndroidOlder,
        /// <summary>
        /// The writable file is older, yet no copy is expected: with the read-only side being a
        /// package, age does not trigger a replacement, just as on Android.
        /// </summary>
        PackageOlder,
    }

    /// <summary>
    /// The second argument says whether the shipped content must end up in the writable file.
    /// WritableOlder and AndroidOlder have the same file times but opposite results, so the
    /// platform decides, not the age alone.
    /// </summary>
    [Theory]
    [InlineData(Copy.Missing, true)]
    [InlineData(Copy.WritableOlder, true)]
    [InlineData(Copy.WritableNewer, false)]
    [InlineData(Copy.AndroidMissing, true)]
    [InlineData(Copy.AndroidOlder, false)]
    [InlineData(Copy.PackageOlder, false)]
    public void The_shipped_file_is_copied_when_the_writable_one_is_missing_or_older_where_times_can_be_read(Copy situation, bool copied)
    {
        using var h = new Harness();
        var shipped = ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        var writable = ShippedDataBase.WritablePath;
        if (situation is not (Copy.Missing or Copy.AndroidMissing))
        {
            // This first write also creates the writable copy. The player row must survive a later
            // replacement, while the "mine" version written next must disappear with it, which
            // lets the test tell a fresh copy from the old file.
            db.SetPlayerInfo(new PlayerInfo(-1, "stored", 5, 70, "x"));
            db.SetDataInfo(new DataInfo(-1, "mine", "mine"));
            var older = situation is Copy.WritableNewer ? Then.AddDays(2) : Then;
            // Times are set after the writes, because a write would move the file's time to the
            // present and spoil the comparison. Example: for WritableOlder the writable file gets
            // Then and the shipped one Then plus one day, so the copy is due.
            Files.SetLastWriteTime(writable, older);
            Files.SetLastWriteTime(shipped, Then.AddDays(1));
        }
        // The platform flags are switched after the seeding above, so the existing file is made in
        // the ordinary way and just the next operation sees the changed platform.
        h.Storage.OnAndroid = situation is Copy.AndroidMissing or Copy.AndroidOlder;
        h.Storage.ReadOnlyIsPackage = situation is Copy.PackageOlder;

        // This read is the operation that decides whether to copy; what follows inspects its
        // effect.
        var player = db.GetTableValue<PlayerInfo>()[0];

        Assert.True(File.Exists(writable));
        // With no earlier file there is no player to carry over, so the empty table reads as its
        // default row with id -1.
        if (situation is Copy.Missing or Copy.AndroidMissing) Assert.Equal(-1, player.id);
        else Assert.Equal(("stored", 5, 70), (player.loginId, player.countryId, player.ranking)); // a fresh copy keeps the player
        if (situation is not (Copy.Missing or Copy.AndroidMissing)) Assert.Equal(copied, db.GetTableValue<DataInfo>()[0].baseVersion != "mine");
        // A fetch is expected for AndroidMissing alone. AndroidOlder must not fetch, since its
        // writable file is already there.
        Assert.Equal(situation is Copy.AndroidMissing ? new[] { shipped } : Array.Empty<string>(), h.Storage.ShippedFetches);
        // A fresh copy is not taken for newer than the shipped file, nor copied again at the next operation.
        db.SetDataInfo(new DataInfo(-1, "later", "later"));
        // Had the write or this read copied the shipped file again, "later" would have been
        // replaced by the shipped version.
        Assert.Equal("later", db.GetTableValue<DataInfo>()[0].baseVersion);
    }

    /// <summary>
    /// Reads and writes throw when there is nothing to open, whereas IsCurrentDataBase reports the
    /// same failure as false. Callers of the check therefore need no exception handling for this
    /// case.
    /// </summary>
    [Fact]
    public void Without_a_shipped_file_or_a_writable_copy_every_operation_fails()
    {
        using var h = new Harness();
        h.Storage.UseReadOnlyFolder(Path.Combine(Path.GetTempPath(), "SetPiece-no-such-folder"));
        var db = new SQLiteManager();
        Assert.ThrowsAny<SqliteException>(() => db.GetTableValue<TeamsRankings>());
        Assert.ThrowsAny<SqliteException>(() => db.SetRequestPool(ServerProviderCurrentReques.SetRankings));
        Assert.False(db.IsCurrentDataBase());
        // The error log names the missing shipped database, which the SqliteException alone need
        // not make clear.
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains("[SQLiteManager][Open]ERROR: the shipped database"));
    }

    /// <summary>
    /// Guards the rule that rows are mapped by column index. Inserting or reordering columns in a
    /// table therefore breaks its mapping, while renaming them does not.
    /// </summary>
    [Fact]
    public void Every_table_is_read_by_position_whatever_its_columns_are_called()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        var file = ShippedDataBase.WritablePath;
        db.GetTableValue<DataInfo>(); // makes the writable copy
        // Rename every column but the first, so only positions can find them.
        foreach (var (table, columns) in Columns)
        {
            // Starting at 1 leaves the id column its name. For RankingsPool, "country" becomes
            // "c1" and "ranking" becomes "c2".
            for (var i = 1; i < columns.Length; i++)
                ShippedDataBase.Run(file, $"ALTER TABLE \"{table}\" RENAME COLUMN \"{columns[i]}\" TO \"c{i}\"");
        }
        // The four tables emptied first already hold shipped rows, which would make the
        // Assert.Single calls below fail. The inserts name no columns, so they too go by position,
        // and the values within a row mostly differ so that two swapped columns show up.
        ShippedDataBase.Run(file, """
            DELETE FROM "DataInfo"; DELETE FROM "LastEntrySeason"; DELETE FROM "CountrysList"; DELETE FROM "TeamsRankings";
            INSERT INTO "RankingsPool" VALUES (7, 3, 40);
            INSERT INTO "DataPool" VALUES (7, 'pool', 'Art', 'a/b', 9);
            INSERT INTO "DataInfo" VALUES (7, 'b1', 'd1');
            INSERT INTO "DataType" VALUES (7, '2');
            INSERT INTO "CountrysList" VALUES (7, 'Chile', 'south', 44);
            INSERT INTO "ContinentsList" VALUES (7, 'America', '', 2);
            INSERT INTO "Continents" VALUES (7, 44, 2);
            INSERT INTO "PlayerStatistic" VALUES (7, 3, 4, 2, 1);
            INSERT INTO "CountryRankings" VALUES (7, 'Chile', 300, 2);
            INSERT INTO "PlayerInfo" VALUES (7, '100042', 44, '55', '2026-01-01 10:00:00');
            INSERT INTO "TeamsRankings" VALUES (7, 'Chile', 800, 12, 'CHI', 1);
            INSERT INTO "RequestPool" VALUES (7, 'Authorization');
            INSERT INTO "Languages" VALUES (7, 1, 'English');
            INSERT INTO "LocalizationKey" VALUES (7, 1, 'start');
            INSERT INTO "WorldRankings" VALUES (7, 44, 1, 'curler', 900);
            INSERT INTO "SeasonEndTime" VALUES (7, 3, 12, 5, 30);
            INSERT INTO "SeasonTeamsFinalists" VALUES (7, 2, 12, 1, 5400);
            INSERT INTO "AllSeasonsInfo" VALUES (7, 2, 'Season 2', '2025-04-01', '2025-06-30');
            INSERT INTO "Tournaments" VALUES (7, 1, 'Cup');
            INSERT INTO "TournamentsList" VALUES (7, 1, 12);
            INSERT INTO "LastEntrySeason" VALUES (7, 3);
            INSERT INTO "AllHashData" VALUES (7, 'a', 's', 'c');
            """);

        var pool = Assert.Single(db.GetTableValue<RankingsPool>());
        Assert.Equal((7, 3, 40), (pool.id, pool.teamId, pool.ranking));
        var dataPool = Assert.Single(db.GetTableValue<DataPool>());
        // The type column holds the text 'Art', which is turned into the enum by its name.
        Assert.Equal((7, "pool", DataPoolType.Art, "a/b", 9), (dataPool.id, dataPool.name, dataPool.type, dataPool.path, dataPool.weight));
        var info = Assert.Single(db.GetTableValue<DataInfo>());
        Assert.Equal((7, "b1", "d1"), (info.id, info.baseVersion, info.dataVersion));
        var dataType = Assert.Single(db.GetTableValue<DataType>());
        Assert.Equal((7, DataPoolType.Config), (dataType.id, dataType.type)); // a value's number is accepted too
        var country = Assert.Single(db.GetTableValue<CountrysList>());
        Assert.Equal((7, "Chile", "south", 44), (country.id, country.name, country.description, country.countryId));
        var result = Assert.Single(db.GetTableValue<PlayerStatistic>());
        Assert.Equal((7, 3, 4, 2, 1), (result.Id, result.SelfTeamId, result.EnemyTeamId, result.SelfGoals, result.EnemyGoals));
        var countryRanking = Assert.Single(db.GetTableValue<CountryRankings>());
        Assert.Equal((7, "Chile", 300, 2), (countryRanking.Id, countryRanking.Name, countryRanking.Ranking, countryRanking.Position));
        var player = Assert.Single(db.GetTableValue<PlayerInfo>());
        // The ranking was inserted as the text '55' and must still arrive as the number 55.
        Assert.Equal((7, "100042", 44, 55, "2026-01-01 10:00:00"), (player.id, player.loginId, player.countryId, player.ranking, player.lastEntrance));
        var team = Assert.Single(db.GetTableValue<TeamsRankings>());
        Assert.Equal((7, "Chile", 800, 12, "CHI", 1), (team.Id, team.Name, team.Ranking, team.TeamId, team.ShortName, team.Difficulty));
        var request = Assert.Single(db.GetTableValue<RequestPool>());
        Assert.Equal((7, ServerProviderCurrentReques.Authorization), (request.id, request.name));
        var world = Assert.Single(db.GetTableValue<WorldRankings>());
        Assert.Equal((7, 44, 1, "curler", 900), (world.Id, world.CountryId, world.Position, world.Name, world.Ranking));
        var end = Assert.Single(db.GetTableValue<SeasonEndTime>());
        Assert.Equal((7, 3, 12, 5, 30), (end.Id, end.SeasonId, end.Days, end.Hours, end.Minutes));
        var finalist = Assert.Single(db.GetTableValue<SeasonTeamsFinalists>());
        Assert.Equal((7, 2, 12, 1, 5400), (finalist.id, finalist.seasonId, finalist.teamId, finalist.position, finalist.ranking));
        var season = Assert.Single(db.GetTableValue<AllSeasonsInfo>());
        Assert.Equal((7, 2, "Season 2", "2025-04-01", "2025-06-30"), (season.Id, season.SeasonId, season.Name, season.Start, season.End));
        var last = Assert.Single(db.GetTableValue<LastEntrySeason>());
        Assert.Equal((7, 3), (last.id, last.seasonId));
        var hash = Assert.Single(db.GetTableValue<AllHashData>());
        Assert.Equal((7, "a", "s", "c"), (hash.id, hash.art, hash.sound, hash.configs));
        // Selected, never mapped.
        Assert.Empty(db.GetTableValue<ContinentsList>());
        // One row was inserted into this table above, so an empty list shows that the rows are not
        // mapped, not that there were none.
        Assert.Empty(db.GetTableValue<Continents>());
        Assert.Empty(db.GetTableValue<Languages>());
        Assert.Empty(db.GetTableValue<LocalizationKey>());
        Assert.Empty(db.GetTableValue<Tournaments>());
        Assert.Empty(db.GetTableValue<TournamentsList>());
        // The integrity check must accept the renamed columns as well, so it cannot depend on
        // their names.
        Assert.True(db.IsCurrentDataBase());
    }

    /// <summary>
    /// Tables whose columns the test renames, with names listed in stored order because the array
    /// index becomes the new name. Each spelling, "counrtyId" included, has to match the shipped
    /// schema, since SQLite rejects renaming a column that does not exist.
    /// </summary>
    private static readonly (string Table, string[] Columns)[] Columns =
    {
        ("RankingsPool", new[] { "id", "country", "ranking" }),
        ("DataPool", new[] { "id", "name", "type", "path", "weight" }),
        ("DataInfo", new[] { "id", "baseVersion", "dataVersion" }),
        ("CountrysList", new[] { "id", "name", "description", "countryId" }),
        ("PlayerStatistic", new[] { "id", "selfCountryId", "enemyCountryId", "selfRanking", "enemyRanking" }),
        ("CountryRankings", new[] { "id", "name", "ranking", "position" }),
        ("PlayerInfo", new[] { "id", "loginId", "counrtyId", "ranking", "lastEntrance" }),
        ("WorldRankings", new[] { "id", "countryId", "position", "name", "ranking" }),
        ("SeasonEndTime", new[] { "id", "seasonId", "days", "hours", "minutes" }),
        ("SeasonTeamsFinalists", new[] { "id", "seasonId", "teamId", "position", "ranking" }),
        ("AllSeasonsInfo", new[] { "id", "seasonId", "name", "start", "end" }),
        ("LastEntrySeason", new[] { "id", "seasonId" }),
    };

    /// <summary>
    /// Because an empty mapped table gives one default row, callers can index [0] without checking,
    /// but a count of 1 does not prove that a row is stored. The id of -1 tells the two apart.
    /// </summary>
    [Fact]
    public void Empty_mapped_tables_read_as_one_default_row()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        var result = Assert.Single(db.GetTableValue<PlayerStatistic>());
        Assert.Equal((-1, -1, -1, -1, -1), (result.Id, result.SelfTeamId, result.EnemyTeamId, result.SelfGoals, result.EnemyGoals));
        var player = Assert.Single(db.GetTableValue<PlayerInfo>());
        Assert.Equal((-1, "", -1, -1, ""), (player.id, player.loginId, player.countryId, player.ranking, player.lastEntrance));
        // The identity is the loginId of the player row, so without a player it is an empty string
        // rather than null or an exception.
        Assert.Equal("", db.GetPlayerIdentity());
        Assert.Equal(-1, Assert.Single(db.GetTableValue<SeasonEndTime>()).Days);
        Assert.Equal(ServerProviderCurrentReques.Default, Assert.Single(db.GetTableValue<RequestPool>()).name);
        // Tables that are selected without being mapped give no default row either.
        Assert.Empty(db.GetTableValue<Languages>());
    }

    /// <summary>
    /// Each case breaks reading differently: text or a fraction where an integer is expected,
    /// 99999999999 beyond the 32-bit limit of 2147483647, a request name or number outside the
    /// enum, a missing table and a missing column. Tournaments is never mapped, yet dropping it
    /// must still fail the check because the table is selected.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO \"PlayerStatistic\" VALUES (1, 'three', 1, 1, 1)")]
    [InlineData("INSERT INTO \"PlayerStatistic\" VALUES (1, 1.5, 1, 1, 1)")]
    [InlineData("INSERT INTO \"PlayerStatistic\" VALUES (1, 99999999999, 1, 1, 1)")]
    [InlineData("INSERT INTO \"RequestPool\" VALUES (1, 'NoSuchRequest')")]
    [InlineData("INSERT INTO \"RequestPool\" VALUES (1, '99')")]
    [InlineData("DROP TABLE \"Tournaments\"")]
    [InlineData("ALTER TABLE \"WorldRankings\" DROP COLUMN \"ranking\"")]
    public void A_table_that_cannot_be_read_fails_the_integrity_check(string damage)
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        // Proves the database is sound before the damage, so the later false comes from the damage
        // alone. It also creates the writable file that Run is about to change.
        Assert.True(db.IsCurrentDataBase());
        ShippedDataBase.Run(ShippedDataBase.WritablePath, damage);
        Assert.False(db.IsCurrentDataBase());
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.StartsWith("[SQLiteManager][IsCurrentDataBase]table "));
    }

    [Fact]
    public void A_deleted_writable_file_is_replaced_by_the_shipped_one_at_the_next_operation()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.GetTableValue<DataInfo>();
        // The drop marks this particular file: the check can succeed again only if the replacement
        // really comes from the shipped database, which still has the table.
        ShippedDataBase.Run(ShippedDataBase.WritablePath, "DROP TABLE \"Continents\"");
        Assert.False(db.IsCurrentDataBase());
        File.Delete(ShippedDataBase.WritablePath); // no connection is left open to stop this
        Assert.True(db.IsCurrentDataBase());
    }

    /// <summary>
    /// The strings cover quotes, SQL fragments, parameter-like names, line breaks, characters
    /// outside ASCII, an embedded nul and empty text. They must come back exactly, so neither
    /// trimming nor cutting at the nul is allowed.
    /// </summary>
    [Theory]
    [InlineData("O'Brien")]
    [InlineData("\"; DROP TABLE \"PlayerInfo\"; --")]
    [InlineData("'); DELETE FROM \"TeamsRankings\"; --")]
    [InlineData("Côte d’Ivoire 🇨🇮 日本")]
    [InlineData("line one\nline two\r\n\ttab")]
    [InlineData("$name @id :x ?1")]
    [InlineData("nul\0inside")]
    [InlineData("")]
    public void Hostile_strings_are_stored_and_read_back_unchanged(string text)
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.SetPlayerInfo(new PlayerInfo(-1, text, 1, 2, text));
        db.SetDataInfo(new DataInfo(-1, text, text));
        db.SetAllSeasonsInfo(new AllSeasonsInfo(-1, 4, text, text, text));
        db.SetCountryRankings(new CountryRankings(-1, text, 1, 1));
        db.SetWorldRankings(new WorldRankings(-1, 1, 1, text, 1));
        // SetDictionary takes eight lists; countries are the first and team rankings the fourth.
        // Each given list replaces the stored rows, which is why Assert.Single below finds just
        // the new one.
        db.SetDictionary(new List<CountrysList> { new(-1, text, text, 9) }, new(), new(), new List<TeamsRankings> { new(-1, text, 5, 9, text, 1) },
            new(), new(), new(), new());

        var player = db.GetTableValue<PlayerInfo>()[0];
        Assert.Equal((text, text), (player.loginId, player.lastEntrance));
        Assert.Equal(text, db.GetPlayerIdentity());
        var info = db.GetTableValue<DataInfo>()[0];
        Assert.Equal((text, text), (info.baseVersion, info.dataVersion));
        var season = db.GetTableValue<AllSeasonsInfo>()[0];
        Assert.Equal((text, text, text), (season.Name, season.Start, season.End));
        Assert.Equal(text, db.GetTableValue<CountryRankings>()[0].Name);
        Assert.Equal(text, db.GetTableValue<WorldRankings>()[0].Name);
        var country = Assert.Single(db.GetTableValue<CountrysList>());
        Assert.Equal((text, text), (country.name, country.description));
        var team = Assert.Single(db.GetTableValue<TeamsRankings>());
        Assert.Equal((text, text), (team.Name, team.ShortName));
        // Stored text must not make a table unreadable, and the tables named in the strings must
        // still exist.
        Assert.True(db.IsCurrentDataBase());
    }

    /// <summary>
    /// The arguments are the results stored beforehand, the count afterwards and how many of the
    /// oldest must go. With 12 stored, the new one makes 13, so 3 are dropped and 10 stay.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(9, 10, 0)]
    [InlineData(10, 10, 1)]
    [InlineData(12, 10, 3)]
    public void A_new_result_keeps_the_last_ten_dropping_the_oldest(int stored, int after, int dropped)
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.GetTableValue<DataInfo>();
        // Written around the manager, as another writer could leave more than ten.
        for (var i = 1; i <= stored; i++)
            ShippedDataBase.Run(ShippedDataBase.WritablePath, $"INSERT INTO \"PlayerStatistic\" VALUES (NULL, {i}, 0, 0, 0)");

        // Team 100 lies outside the numbers 1 to 12 used for the stored results, so the new row is
        // recognisable in the list.
        db.SetPlayerStatistic(new PlayerStatistic(-1, 100, 7, 3, 2));

        var results = db.GetTableValue<PlayerStatistic>();
        Assert.Equal(after, results.Count);
        // For 12 stored this expects teams 4 to 12 followed by 100, which checks the order as well
        // as the content: oldest first, newest last.
        Assert.Equal(Enumerable.Range(dropped + 1, stored - dropped).Append(100), results.Select(r => r.SelfTeamId));
        var newest = results[^1];
        Assert.Equal((100, 7, 3, 2), (newest.SelfTeamId, newest.EnemyTeamId, newest.SelfGoals, newest.EnemyGoals));
    }

    /// <summary>
    /// Trimming and inserting must succeed or fail together. If the oldest row were deleted and
    /// committed before the insert failed, a result would be lost with nothing stored in its place.
    /// </summary>
    [Fact]
    public void A_result_that_cannot_be_stored_drops_none_of_the_last_ten()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.GetTableValue<DataInfo>();
        for (var i = 1; i <= 10; i++)
            ShippedDataBase.Run(ShippedDataBase.WritablePath, $"INSERT INTO \"PlayerStatistic\" VALUES (NULL, {i}, 0, 0, 0)");
        // The trigger makes SQLite abort each insert into the table. It is created after the ten
        // rows because it would refuse those too.
        ShippedDataBase.Run(ShippedDataBase.WritablePath,
            "CREATE TRIGGER \"refuse\" BEFORE INSERT ON \"PlayerStatistic\" BEGIN SELECT RAISE(ABORT, 'full'); END");

        Assert.Throws<SqliteException>(() => db.SetPlayerStatistic(new PlayerStatistic(-1, 100, 7, 3, 2)));

        Assert.Equal(Enumerable.Range(1, 10), db.GetTableValue<PlayerStatistic>().Select(r => r.SelfTeamId));
    }

    /// <summary>
    /// OnOneConnection shares a connection, not a transaction: writes completed before a failure
    /// stay committed, and the exception still reaches the caller.
    /// </summary>
    [Fact]
    public void Writes_sharing_one_connection_each_commit_on_their_own_and_a_failed_transaction_among_them_undoes_only_itself()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.SetPlayerInfo(new PlayerInfo(-1, "100001", 1, 0, "a"));
        var id = db.GetTableValue<PlayerInfo>()[0].id;
        ShippedDataBase.Run(ShippedDataBase.WritablePath,
            "CREATE TRIGGER \"refuse\" BEFORE INSERT ON \"PlayerStatistic\" BEGIN SELECT RAISE(ABORT, 'full'); END");
        // Reads the file change counter, a big-endian 32-bit number at byte 24 of the SQLite
        // header, which goes up when a transaction changes the file.
        int ChangeCounter() => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(ShippedDataBase.WritablePath).AsSpan(24, 4));
        var before = ChangeCounter();

        // The first two writes succeed and the third hits the trigger, so the test sees both the
        // kept work and the undone work in one call.
        Assert.Throws<SqliteException>(() => db.OnOneConnection(() =>
        {
            db.SetPlayerInfo(new PlayerInfo(id, "100001", 3, 40, "b"));
            db.RaiseTeamRanking(new TeamRanking(3, 30));
            db.SetPlayerStatistic(new PlayerStatistic(-1, 100, 7, 3, 2));
        }));

        // Two commits are expected, one for the player and one for the team. A single surrounding
        // transaction would give 0 here after the failure, and a rolled-back result must not add a
        // third.
        Assert.Equal(before + 2, ChangeCounter());
        Assert.Equal((3, 40), (db.GetTableValue<PlayerInfo>()[0].countryId, db.GetTableValue<PlayerInfo>()[0].ranking));
        // Team 3 ships with 960, and the raise of 30 made before the failure is kept.
        Assert.Equal(990, db.GetTableValue<TeamsRankings>().Single(t => t.TeamId == 3).Ranking);
        // The id of -1 is the default row, so the refused result left the table empty.
        Assert.Equal(-1, Assert.Single(db.GetTableValue<PlayerStatistic>()).Id);
        ShippedDataBase.Run(ShippedDataBase.WritablePath, "DROP TRIGGER \"refuse\"");
        // The same call works once the trigger is gone, so the earlier exception must not leave
        // the manager holding a broken connection or an open transaction.
        db.OnOneConnection(() => db.SetPlayerStatistic(new PlayerStatistic(-1, 100, 7, 3, 2)));
        Assert.Equal(100, Assert.Single(db.GetTableValue<PlayerStatistic>()).SelfTeamId);
    }

    /// <summary>
    /// Tables with a single record must not grow when written again; each second write here changes
    /// the row already stored.
    /// </summary>
    [Fact]
    public void Writers_insert_into_an_empty_table_and_update_the_stored_row_after()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();

        db.SetPlayerInfo(new PlayerInfo(-1, "100001", 1, 0, "a"));
        var stored = Assert.Single(db.GetTableValue<PlayerInfo>());
        // The update passes the id read back from the database, since the -1 used for the insert
        // is not the id the row received.
        db.SetPlayerInfo(new PlayerInfo(stored.id, "100001", 3, 40, "b"));
        var updated = Assert.Single(db.GetTableValue<PlayerInfo>());
        Assert.Equal((stored.id, 3, 40, "b"), (updated.id, updated.countryId, updated.ranking, updated.lastEntrance));

        db.SetSeasonEndTime(new SeasonEndTime(0, 3, 1, 2, 3));
        db.SetSeasonEndTime(new SeasonEndTime(55, 4, 5, 6, 7)); // whatever id it is given
        var end = Assert.Single(db.GetTableValue<SeasonEndTime>());
        Assert.Equal((4, 5, 6, 7), (end.SeasonId, end.Days, end.Hours, end.Minutes));

        // The given id 99 is not stored: the row keeps its shipped id 1 and just the two versions
        // change.
        db.SetDataInfo(new DataInfo(99, "v2", "c2")); // the shipped row is updated
        var info = Assert.Single(db.GetTableValue<DataInfo>());
        Assert.Equal((1, "v2", "c2"), (info.id, info.baseVersion, info.dataVersion));

        db.UpdateLastEntrySeason(8);
        Assert.Equal((1, 8), (db.GetTableValue<LastEntrySeason>()[0].id, db.GetTableValue<LastEntrySeason>()[0].seasonId));
    }

    /// <summary>
    /// Update sets a rating and Raise adds to it, negative points included: team 3 goes from 960 to
    /// 990 and team 4 from 940 to 900. Team 77 is not stored, and neither call may insert it or
    /// throw.
    /// </summary>
    [Fact]
    public void Team_ratings_are_set_raised_and_an_unknown_team_changes_nothing()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.UpdateTeamRankings(new TeamRanking(2, 500));
        db.RaiseTeamRanking(new TeamRanking(3, 30));
        db.RaiseTeamRanking(new TeamRanking(4, -40));
        db.UpdateTeamRankings(new TeamRanking(77, 1));
        db.RaiseTeamRanking(new TeamRanking(77, 1));
        Assert.Equal(new[] { (1, 1000), (2, 500), (3, 990), (4, 900) },
            db.GetTableValue<TeamsRankings>().Select(t => (t.TeamId, t.Ranking)));
    }

    /// <summary>
    /// Writing an unchanged rating would cost a file write for nothing, so both the single and the
    /// batch update have to notice equal values.
    /// </summary>
    [Fact]
    public void Setting_a_team_the_rating_it_holds_leaves_the_file_unwritten()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.UpdateTeamRankings(new TeamRanking(2, 500));
        // SQLite counts every transaction that changed the file in its header.
        int ChangeCounter() => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(ShippedDataBase.WritablePath).AsSpan(24, 4));
        // Taken after the first update, which does change the file and would otherwise be counted.
        var before = ChangeCounter();

        db.UpdateTeamRankings(new TeamRanking(2, 500));
        // Team 2 already holds 500 from above and team 1 its shipped 1000, so the whole batch has
        // nothing to write.
        db.UpdateTeamRankingsBatch(new[] { new TeamRanking(2, 500), new TeamRanking(1, 1000) });
        Assert.Equal(before, ChangeCounter());

        // One differing entry is enough to write: team 3 moves from 960 to 990 while team 2 stays
        // as it is.
        db.UpdateTeamRankingsBatch(new[] { new TeamRanking(2, 500), new TeamRanking(3, 990) });
        Assert.NotEqual(before, ChangeCounter());
        Assert.Equal(new[] { (1, 1000), (2, 500), (3, 990), (4, 940) }, db.GetTableValue<TeamsRankings>().Select(t => (t.TeamId, t.Ranking)));
    }

    /// <summary>
    /// A sum outside the 32-bit range stops at the nearest limit instead of wrapping round. The
    /// last case needs no limit: 2147483647 plus -2147483648 is -1, which also shows that the sum
    /// itself is kept when it fits.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 5, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MinValue + 5, int.MinValue, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    public void A_raise_from_the_largest_ratings_stays_within_32_bits_and_the_database_stays_usable(int stored, int points, int after)
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.UpdateTeamRankings(new TeamRanking(2, stored));

        db.RaiseTeamRanking(new TeamRanking(2, points));

        Assert.Equal(after, db.GetTableValue<TeamsRankings>().Single(t => t.TeamId == 2).Ranking);
        // SQLite could store a larger sum in 64 bits, but reading it back as a 32-bit rating would
        // then fail this check, so the limit protects the whole database and not just one rating.
        Assert.True(db.IsCurrentDataBase());
        Assert.False(db.RepairIfDamaged(out _));
    }

    /// <summary>
    /// Covers the writers that replace or clear whole tables, including what an empty table or an
    /// empty list does.
    /// </summary>
    [Fact]
    public void Dictionaries_are_replaced_whole_and_old_data_is_destroyed_row_by_row()
    {
        using var h = new Harness();
        ShippedDataBase.Install(h);
        var db = new SQLiteManager();
        db.SetDictionary(new List<CountrysList> { new(-1, "Chile", "", 44), new(-1, "Peru", "", 45) }, new(), new(),
            new List<TeamsRankings> { new(-1, "Chile", 700, 12, "CHI", 1) }, new(), new(), new(), new());
        // Ids start again at 1 although the table held shipped rows before and the new items carry
        // -1, so an id from before a replacement may afterwards belong to another row.
        Assert.Equal(new[] { (1, "Chile", 44), (2, "Peru", 45) }, db.GetTableValue<CountrysList>().Select(c => (c.id, c.name, c.countryId)));
        Assert.Equal(new[] { (1, 12) }, db.GetTableValue<TeamsRankings>().Select(t => (t.Id, t.TeamId)));

        db.SetRequestPool(ServerProviderCurrentReques.SetRankings);
        db.SetRankingPool(new RankingsPool(-1, 3, 20));
        db.SetSeasonTeamsFinalists(new SeasonTeamsFinalists(-1, 2, 12, 1, 5000));
        Assert.Equal(ServerProviderCurrentReques.SetRankings, db.GetTableValue<RequestPool>()[0].name);
        var finalist = db.GetTableValue<SeasonTeamsFinalists>()[0];
        Assert.Equal((2, 12, 1, 5000), (finalist.seasonId, finalist.teamId, finalist.position, finalist.ranking));

        db.DestroyOldData<RankingsPool>(TableName.RankingsPool);
        db.DestroyOldData<SeasonTeamsFinalists>(TableName.SeasonTeamsFinalists);
        db.DestroyOldData<SeasonTeamsFinalists>(TableName.SeasonTeamsFinalists); // an empty table: nothing to do
        // Counted directly in the file, because GetTableValue can return a default row for an
        // empty table and so cannot prove that nothing is left.
        Assert.Equal(0, ShippedDataBase.Count(ShippedDataBase.WritablePath, "RankingsPool"));
        Assert.Equal(0, ShippedDataBase.Count(ShippedDataBase.WritablePath, "SeasonTeamsFinalists"));
        // TableName.Default stands for no table, and the call must refuse it with an exception
        // rather than do nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => db.DeleteRecord(TableName.Default, 1));

        db.ReplaceWorldRankings(new List<WorldRankings> { new(1, 7, 1, "a", 9), new(2, 8, 2, "b", 5) });
        // The second, shorter list must leave no trace of the first: the row for country 8 has to
        // vanish although nothing in the new list corresponds to it.
        db.ReplaceWorldRankings(new List<WorldRankings> { new(1, 9, 1, "c", 3) });
        Assert.Equal(new[] { (9, "c", 3) }, db.GetTableValue<WorldRankings>().Select(r => (r.CountryId, r.Name, r.Ranking)));
        db.ReplaceCountryRankings(new List<CountryRankings> { new(1, "Chile", 30, 1) });
        // An empty list is a valid replacement that clears the table and does not mean "no
        // change", so the read below gives just the default row.
        db.ReplaceCountryRankings(new List<CountryRankings>());
        Assert.Equal(-1, Assert.Single(db.GetTableValue<CountryRankings>()).Id);
    }
}
