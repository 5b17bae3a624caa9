using System.Globalization;
using System.Reflection;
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

    [Fact]
    public void Every_row_of_a_released_local_database_is_read_back_column_by_column()
    {
        using var h = new Harness();
        var shipped = ShippedDataBase.Install(h);
        File.Copy(StoredRecordFilesTests.SamplePath("abbf355/brantolDB.db"), ShippedDataBase.WritablePath, overwrite: true);
        // Newer than the shipped file, so it is the player's own and not replaced by a fresh copy.
        Files.SetLastWriteTime(ShippedDataBase.WritablePath, File.GetLastWriteTime(shipped).AddDays(1));
        var db = new SQLiteManager();

        var faults = new List<string>();
        using var sample = OpenReadOnly(StoredRecordFilesTests.SamplePath("abbf355/brantolDB.db"));
        foreach (var record in LocalTables)
        {
            var (columns, rows) = Rows(sample, record.Name);
            Assert.True(rows.Count > 0, $"the sample's {record.Name} has no rows");
            var read = ((System.Collections.IList)typeof(SQLiteManager).GetMethod(nameof(SQLiteManager.GetTableValue))!
                .MakeGenericMethod(record).Invoke(db, null)!).Cast<object>().ToList();
            var members = record.GetConstructors().Select(c => c.GetParameters()).MaxBy(p => p.Length)!
                .Select(p => p.Name!).ToArray();
            for (var c = members.Length; c < columns.Length; c++) faults.Add($"{record.Name}.{columns[c]}: held by the file, not read by today's record");
            if (read.Count != rows.Count)
            {
                faults.Add($"{record.Name}: the file holds {rows.Count} rows, {read.Count} are read");
                continue;
            }
            for (var r = 0; r < rows.Count; r++)
                for (var c = 0; c < Math.Min(members.Length, columns.Length); c++)
                {
                    var held = rows[r][c];
                    if (IsDefault(held)) faults.Add($"{record.Name}.{columns[c]} row {r}: the sample holds the default, so a lost value would not show");
                    var got = Text(Member(read[r], members[c]));
                    if (got != held) faults.Add($"{record.Name}.{columns[c]} row {r}: the file holds {held}, read as {got}");
                }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("abbf355/LocalBackend.db")]
    [InlineData("0a4037d/LocalBackend.db")]
    public void Every_value_of_a_released_backend_state_is_read_and_written_again(string file)
    {
        using var folder = new TempFolder();
        var copy = folder["state.db"];
        File.Copy(StoredRecordFilesTests.SamplePath(file), copy);
        var (opened, state) = BackendStore.Open(copy, () => throw new InvalidOperationException("the sample reads as no world"));
        opened.Dispose();
        // What today's store reads, written whole into a new file: a column it skips is missing there, or empty.
        var (written, _) = BackendStore.Open(folder["again.db"], () => state);
        written.Dispose();

        using var sample = OpenReadOnly(StoredRecordFilesTests.SamplePath(file));
        using var again = OpenReadOnly(folder["again.db"]);
        var faults = new List<string>();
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
            var at = columns.Select(c => Array.IndexOf(newColumns, c)).ToArray();
            // Rows by their key, the first column.
            var byKey = newRows.ToDictionary(row => row[at[0]]);
            foreach (var row in rows)
            {
                if (!byKey.TryGetValue(row[0], out var kept))
                {
                    faults.Add($"{table} {columns[0]} {row[0]}: the row is not read");
                    continue;
                }
                for (var c = 1; c < columns.Length; c++)
                {
                    if (IsDefault(row[c])) faults.Add($"{table}.{columns[c]} of {row[0]}: the sample holds the default, so a lost value would not show");
                    if (at[c] >= 0 && kept[at[c]] != row[c] && !Migrated(table, row[0], columns[c]))
                        faults.Add($"{table}.{columns[c]} of {row[0]}: the file holds {row[c]}, read as {kept[at[c]]}");
                }
            }
        }
        Assert.True(faults.Count == 0, file + ":\n" + string.Join("\n", faults));
    }

    // Values the store mends as it reads: the next public number is past every player's (the released files keep the
    // one a registration handed out).
    private static bool Migrated(string table, string key, string column) => table == "meta" && key == "next_number" && column == "value";

    private static SqliteConnection OpenReadOnly(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static List<string> Tables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
        using var reader = command.ExecuteReader();
        var tables = new List<string>();
        while (reader.Read()) tables.Add(reader.GetString(0));
        return tables;
    }

    private static (string[] Columns, List<string[]> Rows) Rows(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT * FROM \"{table}\"";
        using var reader = command.ExecuteReader();
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
        var rows = new List<string[]>();
        while (reader.Read()) rows.Add(Enumerable.Range(0, reader.FieldCount).Select(i => Text(reader.GetValue(i))).ToArray());
        return (columns, rows);
    }

    private static object? Member(object row, string name)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        if (row.GetType().GetField(name, Public) is { } field) return field.GetValue(row);
        return row.GetType().GetProperty(name, Public)?.GetValue(row) ?? "(no member " + name + ")";
    }

    private static string Text(object? value) => value switch
    {
        null or DBNull => "null",
        byte[] bytes => Convert.ToHexString(bytes),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    private static bool IsDefault(string value) => value is "null" or "0" or "" or "-1" or "0.0";
}
