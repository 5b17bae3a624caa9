using SetPiece.Content;

namespace SetPiece.Host;

/// <summary>
/// The folders a run needs, checked before the game starts: a data folder it can write (or a temporary copy of one it
/// cannot), and a shipped data folder that holds the shipped files. Each problem is one line naming the folder.
/// </summary>
public sealed class DataPlace : IDisposable
{
    private DataPlace(string folder, string? problem, string? note, string? copy)
    {
        Folder = folder;
        Problem = problem;
        Note = note;
        _copy = copy;
    }

    private readonly string? _copy;

    /// <summary>The folder the game writes to: the one asked for, or a temporary copy of it.</summary>
    public string Folder { get; }

    /// <summary>Why the run cannot go on; null when it can.</summary>
    public string? Problem { get; }

    /// <summary>The line that says the run plays on a temporary copy; null otherwise.</summary>
    public string? Note { get; }

    /// <summary>The shipped files a run cannot do without.</summary>
    public static readonly IReadOnlyList<string> ShippedFiles =
        [LocalDataBaseGenerator.DataBaseFileName, StrikeDatabaseGenerator.FileName, "Config"];

    /// <summary>Makes the data folder when it is missing; a folder it cannot write is copied to a temporary one, which the run then uses.</summary>
    public static DataPlace For(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return Refused(folder, $"the data folder '{folder}' names no folder; give --data DIR");
        if (File.Exists(folder)) return Refused(folder, $"the data folder '{folder}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused(folder, FileOnTheWay(folder) is { } file
                ? $"the data folder '{folder}' cannot be made: '{file}' is a file"
                : $"the data folder '{folder}' cannot be made: {e.Message}");
        }
        if (Writable(folder)) return new DataPlace(folder, null, null, null);

        // Nothing saved may be lost, and the game cannot start on a folder it cannot write: it plays on a copy.
        var copy = Path.Combine(Path.GetTempPath(), "SetPiece-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            CopyFolder(folder, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(copy);
            return Refused(folder, $"the data folder '{folder}' is read-only and cannot be copied: {e.Message}");
        }
        return new DataPlace(copy,
            null, $"the data folder '{folder}' is read-only; this run plays on a temporary copy in '{copy}', deleted when it ends", copy);
    }

    /// <summary>What the shipped data folder lacks, in one line; null when it holds every shipped file.</summary>
    public static string? ShippedProblem(string folder)
    {
        if (!Directory.Exists(folder)) return $"the shipped data folder '{folder}' does not exist";
        var missing = ShippedFiles.Where(f => !File.Exists(Path.Combine(folder, f)) && !Directory.Exists(Path.Combine(folder, f))).ToArray();
        return missing.Length == 0 ? null : $"the shipped data folder '{folder}' lacks {string.Join(", ", missing)}";
    }

    private static DataPlace Refused(string folder, string problem) => new(folder, problem, null, null);

    private static string? FileOnTheWay(string folder)
    {
        try
        {
            for (var dir = Path.GetDirectoryName(Path.GetFullPath(folder)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(dir)) return dir;
                if (Directory.Exists(dir)) return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }
        return null;
    }

    private static bool Writable(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N")[..12]), FileMode.CreateNew,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        if (_copy is not null) TryDelete(_copy);
    }
}
