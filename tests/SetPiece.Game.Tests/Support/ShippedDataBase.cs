using Microsoft.Data.Sqlite;
using SetPiece.Content;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>Shipped databases for tests: made from the shipped SQL text into a read-only folder of their own.</summary>
internal static class ShippedDataBase
{
    private static int _counter;

    public static string SqlText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", LocalDataBaseGenerator.SqlFileName));

    public static IReadOnlyList<LocalDataBaseGenerator.CountryRow> Countries { get; } = new[]
    {
        new LocalDataBaseGenerator.CountryRow("Argentina", "", 1),
        new LocalDataBaseGenerator.CountryRow("Brazil", "", 2),
        new LocalDataBaseGenerator.CountryRow("England", "", 3),
    };

    public static IReadOnlyList<LocalDataBaseGenerator.TeamRow> Teams { get; } = new[]
    {
        new LocalDataBaseGenerator.TeamRow("Argentina", 1000, 1, "ARG", 3),
        new LocalDataBaseGenerator.TeamRow("Brazil", 980, 2, "BRA", 3),
        new LocalDataBaseGenerator.TeamRow("England", 960, 3, "ENG", 2),
        new LocalDataBaseGenerator.TeamRow("France", 940, 4, "FRA", 2),
    };

    /// <summary>
    /// The shipped data without the learned-strike database, in a folder the harness reads from until its next reset;
    /// the caller disposes the folder.
    /// </summary>
    public static TempFolder InstallWithoutStrikes(Harness h)
    {
        var folder = new TempFolder();
        foreach (var file in Directory.GetFiles(DataFolders.ReadOnly))
        {
            if (Path.GetFileName(file) == StrikeDatabaseGenerator.FileName) continue;
            File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)));
        }
        foreach (var sub in Directory.GetDirectories(DataFolders.ReadOnly))
        {
            var copy = Path.Combine(folder.Path, Path.GetFileName(sub));
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(sub)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        h.Storage.UseReadOnlyFolder(folder.Path);
        return folder;
    }

    /// <summary>A fresh read-only folder holding a shipped database, used by the harness until its next reset.</summary>
    public static string Install(Harness h, string? extraSql = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "SetPiece-shipped-" + Environment.ProcessId, (++_counter).ToString());
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, LocalDataBaseGenerator.DataBaseFileName);
        LocalDataBaseGenerator.Generate(file, SqlText + (extraSql ?? ""), Countries, Teams);
        h.Storage.UseReadOnlyFolder(folder);
        return file;
    }

    public static string WritablePath => Path.Combine(DataFolders.Writable, LocalDataBaseGenerator.DataBaseFileName);

    /// <summary>Runs SQL straight on a database file, around the game's code.</summary>
    public static void Run(string file, string sql)
    {
        using var connection = Connect(file);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static long Count(string file, string table)
    {
        using var connection = Connect(file);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM \"{table}\"";
        return (long)(command.ExecuteScalar() ?? 0L);
    }

    private static SqliteConnection Connect(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
        c.Open();
        return c;
    }
}
