/*
 * Checks today's readers and writers against sample databases by reading the same data twice: once
 * with plain SQL, and once through SQLiteManager or BackendStore. Text brings both sides to
 * strings, so values of different types can be compared. The local tests match columns to
 * constructor parameters by position; the back-end test writes the state it read into a new file
 * and matches by column name and row key. The reading tests gather their differences as faults and
 * report them together, and a default value in a sample is a fault as well, since it could hide a
 * loss. Writes go to copies, never to the samples.
 */
using System.Globalization;
using System.Reflection;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.StoredFiles;

/// <summary>
/// The local database and the back-end's state as released programs left them, opened with today's code: every
/// value of every row comes back, and no column is left unread. Columns and tables added since are no fault.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class StoredDataBasesTests
{
    // Every table the game maps onto a record; the record's constructor names its columns in their order.
    private static readonly Type[] LocalTables =
    [
        typeof(RankingsPool), typeof(DataPool), typeof(DataInfo), typeof(DataType), typeof(CountrysList), typeof(PlayerStatistic),
        typeof(CountryRankings), typeof(PlayerInfo), typeof(TeamsRankings), typeof(RequestPool), typeof(WorldRankings),
        typeof(SeasonEndTime), typeof(SeasonTeamsFinalists), typeof(AllSeasonsInfo), typeof(LastEntrySeason), typeof(AllHashData),
    ];

    // The released local database as the player's own: newer than the shipped file, so no fresh copy replaces it.
    private static SQLiteManager OpenLocalSample(Harness h)
    {
        // The order matters: the shipped file is installed first, the sample then overwrites the
        // writable copy, its time is set after that because copying would change it again, and the
        // manager is created last so that it finds the finished file.
        var shipped = ShippedDataBase.Install(h);
        File.Copy(StoredRecordFilesTests.SamplePath("abbf355/brantolDB.db"), ShippedDataBase.WritablePath, overwrite: true);
        Files.SetLastWriteTime(ShippedDataBase.WritablePath, File.GetLastWriteTime(shipped).AddDays(1));
        return new SQLiteManager();
    }

    [Fact]
    public void Every_row_of_a_released_local_database_is_read_back_column_by_column()
    {
        using var h = new Harness();
        var db = OpenLocalSample(h);

        var faults = new List<string>();
        // Opened straight from the sample folder, so the expected values do not depend on anything
        // the manager did to its own copy.
        using var sample = OpenReadOnly(StoredRecordFilesTests.SamplePath("abbf355/brantolDB.db"));
        foreach (var record in LocalTables)
        {
            // A table carries the name of its record type, so the type alone is enough to find
            // both.
            var (columns, rows) = Rows(sample, record.Name);
            Assert.True(rows.Count > 0, $"the sample's {record.Name} has no rows");
            // GetTableValue is generic and the record type is known only at run time, so it is
            // called by reflection and its list handled as untyped objects.
            var read = ((System.Collections.IList)typeof(SQLiteManager).GetMethod(nameof(SQLiteManager.GetTableValue))!
                .MakeGenericMethod(record).Invoke(db, null)!).Cast<object>().ToList();
            // The longest constructor is taken to name all columns; a shorter one would make the
            // columns past its end look unread.
            var members = record.GetConstructors().Select(c => c.GetParameters()).MaxBy(p => p.Length)!
                .Select(p => p.Name!).ToArray();
            // Only surplus columns of the file are faults. With 6 columns and 5 parameters the
            // sixth is reported; with 5 columns and 6 parameters nothing is, as the record has
            // merely grown.
            for (var c = members.Length; c < columns.Length; c++) faults.Add($"{record.Name}.{columns[c]}: held by the file, not read by today's record");
            if (read.Count != rows.Count)
            {
                // With different counts the rows can no longer be paired by index, so their values
                // are not compared.
                faults.Add($"{record.Name}: the file holds {rows.Count} rows, {read.Count} are read");
                continue;
            }
            // Rows are paired by position, which relies on both readings returning them in the
            // same order.
            for (var r = 0; r < rows.Count; r++)
                for (var c = 0; c < Math.Min(members.Length, columns.Length); c++)
                {
                    var held = rows[r][c];
                    // A column that was never read would also show its default, so the sample has
                    // to hold something else for the comparison to prove anything.
                    if (IsDefault(held)) faults.Add($"{record.Name}.{columns[c]} row {r}: the sample holds the default, so a lost value would not show");
                    var got = Text(Member(read[r], members[c]));
                    if (got != held) faults.Add($"{record.Name}.{columns[c]} row {r}: the file holds {held}, read as {got}");
                }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Each of today's writes of the local database, and a row it leaves; the rows are compared without their ids.
    private static readonly Dictionary<string, (Action<SQLiteManager> Write, object Row)> LocalWrites = new()
    {
        ["data info"] = (db => db.SetDataInfo(new DataInfo(-1, "2026.2", "2026.3")), new DataInfo(-1, "2026.2", "2026.3")),
        ["dictionary"] = (db => db.SetDictionary([new CountrysList(-1, "Atlantis", "sunk", 900)], [], [], [new TeamsRankings(-1, "Atlantis", 777, 900, "ATL", 2)], [], [], [], []),
            new TeamsRankings(-1, "Atlantis", 777, 900, "ATL", 2)),
        ["team ratings"] = (db => db.UpdateTeamRankingsBatch([new TeamRanking(1, 4321)]), new TeamsRankings(-1, "Argentina", 4321, 1, "ARG", 3)),
        ["one team's rating"] = (db => db.UpdateTeamRankings(new TeamRanking(1, 4322)), new TeamsRankings(-1, "Argentina", 4322, 1, "ARG", 3)),
        ["a raised rating"] = (db => db.RaiseTeamRanking(new TeamRanking(2, 15)), new TeamsRankings(-1, "France", 1875, 2, "FRA", 3)),
        ["player"] = (db => db.SetPlayerInfo(new PlayerInfo(1, "login-2", 9, 333, "2026-02-01 10:00:00")), new PlayerInfo(-1, "login-2", 9, 333, "2026-02-01 10:00:00")),
        ["request"] = (db => db.SetRequestPool(ServerProviderCurrentReques.GetTeamRankings), new RequestPool(-1, ServerProviderCurrentReques.GetTeamRankings)),
        ["last season"] = (db => db.UpdateLastEntrySeason(4), new LastEntrySeason(-1, 4)),
        ["season's end"] = (db => db.SetSeasonEndTime(new SeasonEndTime(-1, 4, 1, 2, 3)), new SeasonEndTime(-1, 4, 1, 2, 3)),
        ["a finalist"] = (db => db.SetSeasonTeamsFinalists(new SeasonTeamsFinalists(-1, 4, 7, 1, 5555)), new SeasonTeamsFinalists(-1, 4, 7, 1, 5555)),
        ["the finalists"] = (db => db.ReplaceSeasonTeamsFinalists([new SeasonTeamsFinalists(-1, 4, 8, 2, 5556)]), new SeasonTeamsFinalists(-1, 4, 8, 2, 5556)),
        ["a season"] = (db => db.SetAllSeasonsInfo(new AllSeasonsInfo(-1, 4, "Season 4", "2026-01-11 00:00:00", "2026-01-18 00:00:00")),
            new AllSeasonsInfo(-1, 4, "Season 4", "2026-01-11 00:00:00", "2026-01-18 00:00:00")),
        ["the seasons"] = (db => db.ReplaceAllSeasonsInfo([new AllSeasonsInfo(-1, 5, "Season 5", "2026-01-18 00:00:00", "2026-01-25 00:00:00")]),
            new AllSeasonsInfo(-1, 5, "Season 5", "2026-01-18 00:00:00", "2026-01-25 00:00:00")),
        ["a match"] = (db => db.SetPlayerStatistic(new PlayerStatistic(-1, 3, 9, 4, 1)), new PlayerStatistic(-1, 3, 9, 4, 1)),
        ["a country's rank"] = (db => db.SetCountryRankings(new CountryRankings(-1, "Wales", 455, 5)), new CountryRankings(-1, "Wales", 455, 5)),
        ["the countries' ranks"] = (db => db.ReplaceCountryRankings([new CountryRankings(-1, "Peru", 456, 6)]), new CountryRankings(-1, "Peru", 456, 6)),
        ["a world rank"] = (db => db.SetWorldRankings(new WorldRankings(-1, 7, 6, "volley", 321)), new WorldRankings(-1, 7, 6, "volley", 321)),
        ["the world ranks"] = (db => db.ReplaceWorldRankings([new WorldRankings(-1, 8, 1, "lob", 322)]), new WorldRankings(-1, 8, 1, "lob", 322)),
        ["a data file"] = (db => db.SetDataPool(new DataPool(-1, "net", DataPoolType.Sound, "Sound/net.ogg", 2)), new DataPool(-1, "net", DataPoolType.Sound, "Sound/net.ogg", 2)),
        ["a rating pool"] = (db => db.SetRankingPool(new RankingsPool(-1, 12, 1300)), new RankingsPool(-1, 12, 1300)),
    };

    /// <summary>
    /// Only the names are handed to xunit, which can show and select them as separate cases; the
    /// test looks up the delegate and the expected row by name.
    /// </summary>
    public static TheoryData<string> LocalWriteCases => new(LocalWrites.Keys);

    [Theory]
    [MemberData(nameof(LocalWriteCases))]
    public void Todays_writes_of_the_local_database_go_into_a_released_file(string write)
    {
        using var h = new Harness();
        // Each case opens its own fresh copy of the sample, so no write can lean on the rows of
        // another.
        var db = OpenLocalSample(h);
        var (act, expected) = LocalWrites[write];

        act(db);

        // Read back through the manager as the record type of the expected row, which also selects
        // the table.
        var rows = ((System.Collections.IList)typeof(SQLiteManager).GetMethod(nameof(SQLiteManager.GetTableValue))!
            .MakeGenericMethod(expected.GetType()).Invoke(db, null)!).Cast<object>().Select(WithoutId).ToList();
        // Other rows may stay, so the expected one only has to be among them. Some expected rows
        // hold more than was written: the team rating case passes just an id and 4321, so
        // Argentina and its other columns must survive from the sample.
        Assert.Contains(WithoutId(expected), rows);
    }

    /// <summary>
    /// Turns a row into text without its id, which the expected rows mostly give as -1 while the
    /// database holds its own. The id may be stored as a plain field or behind a property, hence
    /// the two names; only the row's own id is dropped, not one nested deeper.
    /// </summary>
    private static string WithoutId(object row) =>
        RecordDump.Write(new SortedDictionary<string, string>(RecordDump.Of(row).Where(p => p.Key is not ("$.id" or "$.<Id>k__BackingField"))
            .ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal));

    [Theory]
    [InlineData("abbf355/LocalBackend.db")]
    [InlineData("0a4037d/LocalBackend.db")]
    public void Every_value_of_a_released_backend_state_is_read_and_written_again(string file)
    {
        using var folder = new TempFolder();
        var copy = folder["state.db"];
        // The store gets a copy, because opening may change the file it is given.
        File.Copy(StoredRecordFilesTests.SamplePath(file), copy);
        // The second argument builds a new world when none can be read. Throwing there makes an
        // unreadable sample fail at once instead of being compared with a fresh world.
        var (opened, state) = BackendStore.Open(copy, () => throw new InvalidOperationException("the sample reads as no world"));
        // The state is used again after this, so it has to be complete in memory once Open has
        // returned.
        opened.Dispose();
        // What today's store reads, written whole into a new file: a column it skips is missing there, or empty.
        var (written, _) = BackendStore.Open(folder["again.db"], () => state);
        // Closed before the file is read again below, so that the comparison sees everything that
        // was written.
        written.Dispose();

        using var sample = OpenReadOnly(StoredRecordFilesTests.SamplePath(file));
        using var again = OpenReadOnly(folder["again.db"]);
        var faults = new List<string>();
        // The walk follows the sample's tables, so a table that only today's store writes is never
        // looked at.
        foreach (var table in Tables(sample))
        {
            var (columns, rows) = Rows(sample, table);
            Assert.True(rows.Count > 0, $"the sample's {table} has no rows");
            if (!Tables(again).Contains(table))
            {
                faults.Add($"{table}: held by the file, no longer written");
                continue;
            }
            var (newColumns, newRows) = Rows(again, table);
            var lost = columns.Except(newColumns).ToList();
            foreach (var column in lost) faults.Add($"{table}.{column}: held by the file, neither read nor mapped by today's store");
            // Gives each old column its place in the new table, or -1 if it is gone: id, name, age
            // against id, age, name gives 0, 2, 1. The first column must still be written and be
            // unique in its table, or building the lookup below throws.
            var at = columns.Select(c => Array.IndexOf(newColumns, c)).ToArray();
            // Rows by their key, the first column.
            var byKey = newRows.ToDictionary(row => row[at[0]]);
            foreach (var row in rows)
            {
                // Rows are found by key and not by position, since the store may write them in
                // another order.
                if (!byKey.TryGetValue(row[0], out var kept))
                {
                    faults.Add($"{table} {columns[0]} {row[0]}: the row is not read");
                    continue;
                }
                // Starts at 1 because column 0 is the key that has just matched.
                for (var c = 1; c < columns.Length; c++)
                {
                    if (IsDefault(row[c])) faults.Add($"{table}.{columns[c]} of {row[0]}: the sample holds the default, so a lost value would not show");
                    // A column with no new place was already reported as lost, and the ones
                    // Migrated names are meant to differ, so neither is compared here.
                    if (at[c] >= 0 && kept[at[c]] != row[c] && !Migrated(table, row[0], columns[c]))
                        faults.Add($"{table}.{columns[c]} of {row[0]}: the file holds {row[c]}, read as {kept[at[c]]}");
                    // Every key with its time, moved from the player's dated column into the chunks of their number.
                    if (table == "players" && columns[c] == "report_keys_dated")
                    {
                        // Joins the key text of all chunks that belong to this player: column 0 of
                        // a chunk row is matched with the player's number, and column 3 holds the
                        // keys.
                        var chunks = string.Concat(Rows(again, "report_key_chunks").Rows
                            .Where(r => r[0] == row[Array.IndexOf(columns, "number")]).Select(r => r[3]));
                        // Steps through the old text one whole key at a time: 48 characters give
                        // the starts 0 and 24. The chunks are compared at multiples of the same
                        // length only, so a match lying across two neighbouring keys does not
                        // count.
                        for (var k = 0; k + KeyText <= row[c].Length; k += KeyText)
                            if (!Enumerable.Range(0, chunks.Length / KeyText).Any(i => string.CompareOrdinal(chunks, i * KeyText, row[c], k, KeyText) == 0))
                                faults.Add($"players.report_keys_dated of {row[0]}: the key {row[c].Substring(k, KeyText)} is not among the chunks");
                    }
                }
            }
        }
        // The message names the sample and lists all faults, so one run shows everything that was
        // lost.
        Assert.True(faults.Count == 0, file + ":\n" + string.Join("\n", faults));
    }

    // A key and when it was taken, as the dated column and the chunks hold them (12 bytes, in hexadecimal).
    private const int KeyText = 24;

    // Values the store mends or moves as it reads: the next public number is past every player's (the released files
    // keep the one a registration handed out); the layout's additions are upgraded; the dated keys move into chunks,
    // checked above key by key.
    private static bool Migrated(string table, string key, string column) =>
        table == "meta" && key is "next_number" or "additions" && column == "value"
        || table == "players" && column == "report_keys_dated";

    private static SqliteConnection OpenReadOnly(string path)
    {
        // Read-only mode fails on a missing file instead of creating an empty one. Without pooling
        // the file is released when the connection is disposed, so the temporary folder can be
        // removed.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        // Handed over open; the caller disposes it.
        return connection;
    }

    private static List<string> Tables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // Indexes and views are left out, and sorting by name keeps the order of the reported
        // faults the same from run to run.
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
        using var reader = command.ExecuteReader();
        var tables = new List<string>();
        while (reader.Read()) tables.Add(reader.GetString(0));
        return tables;
    }

    private static (string[] Columns, List<string[]> Rows) Rows(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        // The star returns the columns in the order the table declares them, which the comparison
        // with constructor parameters depends on.
        command.CommandText = $"SELECT * FROM \"{table}\"";
        using var reader = command.ExecuteReader();
        // The names come from the reader and not from a row, so they are known even for an empty
        // table.
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
        var rows = new List<string[]>();
        while (reader.Read()) rows.Add(Enumerable.Range(0, reader.FieldCount).Select(i => Text(reader.GetValue(i))).ToArray());
        return (columns, rows);
    }

    /// <summary>
    /// Finds the value behind a constructor parameter, as a public field first and then as a
    /// property. Case is ignored, so a parameter id also finds a member Id; a name without a member
    /// gives a text that shows up as a mismatch.
    /// </summary>
    private static object? Member(object row, string name)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        if (row.GetType().GetField(name, Public) is { } field) return field.GetValue(row);
        return row.GetType().GetProperty(name, Public)?.GetValue(row) ?? "(no member " + name + ")";
    }

    /// <summary>
    /// Both sides pass through here, so an int 5 from a record equals the long 5 that SQLite
    /// returns. The invariant culture keeps the decimal point the same on every machine, and blobs
    /// become upper-case hexadecimal.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null or DBNull => "null",
        byte[] bytes => Convert.ToHexString(bytes),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    /// <summary>
    /// Works on the text form: a numeric zero prints as 0, so 0.0 can only come from a column that
    /// holds text. An id or number of -1 counts as unset too.
    /// </summary>
    private static bool IsDefault(string value) => value is "null" or "0" or "" or "-1" or "0.0";
}
