using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace SetPiece.Host;

/// <summary>
/// Whether a data folder is intact after a run: every saved record decodes as MS-NRBF, every SQLite database passes
/// its integrity check, and the game set no unreadable file aside.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>What is wrong, one line each; empty when the folder is intact.</summary>
    public static IReadOnlyList<string> Problems(string folder, out int records, out int databases)
    {
        var problems = new List<string>();
        records = databases = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(folder, path);
            if (path.EndsWith(".corrupt", StringComparison.Ordinal))
            {
                problems.Add($"{name}: a file the game could not read was set aside");
                continue;
            }
            if (path.EndsWith(".db", StringComparison.Ordinal))
            {
                databases++;
                if (Integrity(path) is { } bad) problems.Add($"{name}: {bad}");
                continue;
            }
            using var stream = File.OpenRead(path);
            if (!NrbfDecoder.StartsWithPayloadHeader(stream)) continue;
            records++;
            try
            {
                NrbfDecoder.Decode(stream, leaveOpen: true);
            }
            catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException or EndOfStreamException)
            {
                problems.Add($"{name}: the record does not decode ({e.Message})");
            }
        }
        return problems;
    }

    private static string? Integrity(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var answer = command.ExecuteScalar() as string;
            return answer == "ok" ? null : $"the integrity check says '{answer}'";
        }
        catch (SqliteException e)
        {
            return $"the database cannot be opened ({e.Message})";
        }
    }
}
