using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace SetPiece.Host;

/// <summary>
/// Whether a data folder is intact after a run: every saved record decodes as MS-NRBF and every SQLite database passes
/// its integrity check. Files the game set aside as ".corrupt" are what it did with damage it met, not damage left
/// behind: they are listed apart and never checked. A file whose rights keep it from being read says nothing of what it
/// holds: the game told of it when it met it and left it as it was, and it is not checked either.
/// </summary>
public static class DataFolderCheck
{
    public const string SetAsideSuffix = ".corrupt";

    /// <summary>What is wrong, one line each; empty when the folder is intact.</summary>
    public static IReadOnlyList<string> Problems(string folder, out int records, out int databases)
    {
        var problems = new List<string>();
        records = databases = 0;
        foreach (var path in Files(folder))
        {
            var name = Path.GetRelativePath(folder, path);
            // A pipe or device is no file of the game's, and opening one may wait for ever.
            // The run's own lock on the folder is no file of the game's either, and held it cannot be opened.
            if (path.EndsWith(SetAsideSuffix, StringComparison.Ordinal) || IsDatabaseSideFile(path) || !EntryKind.IsRegularFile(path)
                || name == DataPlace.InUseFile || Denied(path)) continue;
            if (path.EndsWith(".db", StringComparison.Ordinal))
            {
                databases++;
                if (Integrity(path) is { } bad) problems.Add($"{name}: {bad}");
                continue;
            }
            try
            {
                using var stream = File.OpenRead(path);
                if (!NrbfDecoder.StartsWithPayloadHeader(stream)) continue;
                records++;
                NrbfDecoder.Decode(stream, leaveOpen: true);
            }
            catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException or EndOfStreamException)
            {
                problems.Add($"{name}: the record does not decode ({e.Message})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{name}: the file cannot be read ({e.Message})");
            }
        }
        return problems;
    }

    /// <summary>The files and folders set aside as ".corrupt" (relative to the folder), in ordinal order.</summary>
    public static IReadOnlyList<string> SetAside(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*" + SetAsideSuffix, SearchOption.AllDirectories)
            .Where(p => !InsideSetAside(folder, p))
            .Select(p => Path.GetRelativePath(folder, p)).Order(StringComparer.Ordinal).ToList();

    private static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(p => !InsideSetAside(folder, p)).Order(StringComparer.Ordinal);

    // A folder the game set aside holds files of its own, which are no more the game's than the folder is.
    private static bool InsideSetAside(string folder, string path)
    {
        for (var dir = Path.GetDirectoryName(path); dir is not null && dir.Length > folder.Length; dir = Path.GetDirectoryName(dir))
            if (dir.EndsWith(SetAsideSuffix, StringComparison.Ordinal)) return true;
        return false;
    }

    // Opening a database, even to read, makes its side files (with the database's own mode): the check opens a copy, with
    // the journal or log a killed run left, so the folder is left exactly as it was.
    private static string? Integrity(string path)
    {
        var scratch = Directory.CreateTempSubdirectory("setpiece-check-");
        try
        {
            var copy = Path.Combine(scratch.FullName, Path.GetFileName(path));
            foreach (var side in new[] { "", "-wal", "-journal" })
            {
                if (side.Length > 0 && !EntryKind.IsRegularFile(path + side)) continue;
                File.Copy(path + side, copy + side);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(copy + side, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            // Read-write, so a hot journal or log is rolled back or replayed, as the next start would.
            return Check(copy, SqliteOpenMode.ReadWrite);
        }
        catch (SqliteException e)
        {
            return $"the database cannot be opened ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the database cannot be read ({e.Message})";
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static bool Denied(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // A journal or log beside a database is the database's own, checked with it.
    private static bool IsDatabaseSideFile(string path) =>
        path.EndsWith(".db-journal", StringComparison.Ordinal) || path.EndsWith(".db-wal", StringComparison.Ordinal)
        || path.EndsWith(".db-shm", StringComparison.Ordinal);

    private static string? Check(string path, SqliteOpenMode mode)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        var answer = command.ExecuteScalar() as string;
        return answer == "ok" ? null : $"the integrity check says '{answer}'";
    }
}
