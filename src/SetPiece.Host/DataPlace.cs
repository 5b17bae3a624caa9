using System.Text;
using SetPiece.Content;
using SetPiece.Platform.Storage;

namespace SetPiece.Host;

/// <summary>
/// The folders a run needs, checked before the game starts: a data folder it can write (or a temporary copy of one it
/// cannot), and a shipped data folder that holds the shipped files. Each problem is one line naming the folder.
/// </summary>
public sealed class DataPlace : IDisposable
{
    private DataPlace(string folder, string? problem, string? note, string? copy, FileStream? hold = null)
    {
        Folder = folder;
        Problem = problem;
        Note = note;
        _copy = copy;
        _hold = hold;
    }

    private readonly string? _copy;
    private readonly FileStream? _hold;

    /// <summary>
    /// The file in the data folder a run holds locked for its life, so a second run on the folder is refused: two runs
    /// would each write what they hold over the other's progress. The system drops the lock of a run that is killed.
    /// </summary>
    public const string InUseFile = ".in-use";

    /// <summary>The folder the game writes to: the one asked for, or a temporary copy of it.</summary>
    public string Folder { get; }

    /// <summary>Why the run cannot go on; null when it can.</summary>
    public string? Problem { get; }

    /// <summary>The line that says the run plays on a temporary copy, or what was moved aside to lock the folder; null otherwise.</summary>
    public string? Note { get; }

    /// <summary>The shipped files a run cannot do without.</summary>
    public static readonly IReadOnlyList<string> ShippedFiles =
        [LocalDataBaseGenerator.DataBaseFileName, StrikeDatabaseGenerator.FileName, "Config"];

    /// <summary>
    /// The longest data folder path, in UTF-8 bytes, whose databases SQLite can open: it refuses a path of more than 512
    /// bytes, and the longest the game opens is the back-end's rollback journal.
    /// </summary>
    public static readonly int MaxFolderPathBytes = 512 - Encoding.UTF8.GetByteCount("/" + GameRun.LocalBackendFile + "-journal");

    /// <summary>
    /// The most a read-only data folder may hold to be copied, well above the most a data folder comes to: the back-end's
    /// world at its bound of 100,000 players (about 24 MB), ten years of the analytics log at 20 matches a day (about
    /// 0.9 KB a match, 67 MB), and the local database and records (under 2 MB). A folder beyond it is not a data folder.
    /// </summary>
    public const long MaxCopyBytes = 256L << 20;

    /// <summary>The most files and folders a read-only data folder may hold to be copied.</summary>
    public const int MaxCopyEntries = 10_000;

    /// <summary>Makes the data folder when it is missing; a folder it cannot write is copied to a temporary one, which the run then uses.</summary>
    public static DataPlace For(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return Refused(folder, $"the data folder '{folder}' names no folder; give --data DIR");
        if (File.Exists(folder)) return Refused(folder, $"the data folder '{folder}' is a file, not a folder");
        if (PathBytes(folder) is var bytes && bytes > MaxFolderPathBytes)
            return Refused(folder, $"the data folder '{folder}' is {bytes} bytes long as a full path; the game's databases need it within {MaxFolderPathBytes}");
        try
        {
            Files.CreatePrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused(folder, FileOnTheWay(folder) is { } file
                ? $"the data folder '{folder}' cannot be made: '{file}' is a file"
                : $"the data folder '{folder}' cannot be made: {e.Message}");
        }
        if (Writable(folder))
        {
            var lockFile = Path.Combine(folder, InUseFile);
            string? moved = null;
            if (Directory.Exists(lockFile) && (moved = Files.SetAside(lockFile)) is null)
                return Refused(folder, $"the data folder '{folder}' cannot be locked for this run: a folder stands in the place of '{InUseFile}'");
            FileStream? hold;
            try
            {
                hold = FileLock.TryTake(lockFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refused(folder, $"the data folder '{folder}' cannot be locked for this run: {e.Message}");
            }
            if (hold is null) return Refused(folder, $"the data folder '{folder}' is in use by another run of the game; one run at a time plays on it");
            KeepPrivate(folder);
            return new DataPlace(folder, null, moved is null ? null : $"a folder stood in the place of '{lockFile}'; it is kept as '{moved}'", null, hold);
        }

        // Nothing saved may be lost, and the game cannot start on a folder it cannot write: it plays on a copy.
        if (Uncopyable(folder) is { } why) return Refused(folder, $"the data folder '{folder}' is read-only and is not copied: {why}");
        var copy = "";
        try
        {
            copy = Path.Combine(ProcessFolder.Sub("copy-" + Guid.NewGuid().ToString("N")[..12]), "data");
            CopyFolder(folder, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (copy.Length > 0) TryDelete(Path.GetDirectoryName(copy)!);
            return Refused(folder, $"the data folder '{folder}' is read-only and cannot be copied: {e.Message}");
        }
        return new DataPlace(copy,
            null, $"the data folder '{folder}' is read-only; this run plays on a temporary copy in '{copy}', deleted when it ends", Path.GetDirectoryName(copy));
    }

    private static int PathBytes(string folder)
    {
        try
        {
            return Encoding.UTF8.GetByteCount(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Encoding.UTF8.GetByteCount(folder);
        }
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
        // Root writes past any mode: a folder whose mode lets no one write is read-only to a player, and so to us.
        if (!OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess
            && (File.GetUnixFileMode(folder) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0)
            return false;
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

    /// <summary>Why the folder is not copied (something in it that is not a file or folder, or too much); null when it can be.</summary>
    private static string? Uncopyable(string folder)
    {
        long bytes = 0;
        var entries = 0;
        var pending = new Stack<string>([folder]);
        try
        {
            while (pending.TryPop(out var dir))
            {
                foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
                {
                    var name = Path.GetRelativePath(folder, entry.FullName);
                    if (++entries > MaxCopyEntries) return $"it holds more than {MaxCopyEntries} files and folders";
                    // Links, devices, pipes and sockets are no part of a data folder (and a device may block a read for ever).
                    if (entry.LinkTarget is not null) return $"'{name}' is a link";
                    if (entry is DirectoryInfo) pending.Push(entry.FullName);
                    else if (!EntryKind.IsRegularFile(entry.FullName)) return $"'{name}' is not a regular file";
                    else if ((bytes += ((FileInfo)entry).Length) > MaxCopyBytes)
                        return $"it holds more than {MaxCopyBytes >> 20} MiB";
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        return null;
    }

    // The copy is the run's to write: modes that kept the original read-only are not carried over. Only the length
    // a file says it has is read.
    private static void CopyFolder(string from, string to)
    {
        Files.CreatePrivateFolder(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            using (var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var copy = new FileStream(target, Files.OwnerOnly(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                var left = source.Length;
                var buffer = new byte[81920];
                int read;
                while (left > 0 && (read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
                {
                    copy.Write(buffer, 0, read);
                    left -= read;
                }
            }
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Takes the group's and others' rights off the game's files, as they are written now: they name the player. Modes
    /// are only narrowed, so a file kept read-only stays so; a file of another owner is left as it is.
    /// </summary>
    private static void KeepPrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        foreach (var dir in new[] { folder, Path.Combine(folder, "DataBase") })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var file in new DirectoryInfo(dir).EnumerateFiles())
                {
                    if (file.LinkTarget is not null || (file.UnixFileMode & others) == 0) continue;
                    try
                    {
                        file.UnixFileMode &= ~others;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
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
        _hold?.Dispose();
        if (_copy is not null) TryDelete(_copy);
    }
}

/// <summary>What kind of entry a path is, where the system tells: a pipe, socket or device is a file to .NET.</summary>
public static class EntryKind
{
    private const int AtCurrentFolder = -100;
    private const int NoFollow = 0x100;
    private const uint TypeWanted = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    /// <summary>Whether the path is a regular file; where the system cannot say, whatever .NET takes for a file.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(AtCurrentFolder, path, NoFollow, TypeWanted, buffer) == 0)
                    return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == Regular;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        return File.Exists(path);
    }

    // The layout of statx's answer is the same on every architecture: the mode is the 16 bits at offset 28.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, string path, int flags, uint mask, byte[] answer);
}
