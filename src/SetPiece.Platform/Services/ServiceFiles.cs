using Microsoft.Win32.SafeHandles;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Services;

/// <summary>The services' files, in the writable data folder. A failure to write is logged and the service goes on from memory.</summary>
internal static class ServiceFiles
{
    public static string PathOf(string fileName) => Path.Combine(DataFolders.Writable, fileName);

    /// <summary>Appends text already encoded as UTF-8.</summary>
    public static void TryAppend(string fileName, ReadOnlySpan<byte> utf8)
    {
        try
        {
            var path = PathOf(fileName);
            // The folder is made only when the file cannot be opened without it, and then the open is tried again.
            using var file = TryOpenForAppend(path) ?? CreateFolderAndOpen(path);
            RandomAccess.Write(file, utf8, RandomAccess.GetLength(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Unwritable(PathOf(fileName), $"[ServiceFiles][Append]{fileName} not written: {ex.Message}");
        }
    }

    private static SafeFileHandle? TryOpenForAppend(string path)
    {
        try
        {
            if (!File.Exists(path)) FileStore.CreateEmpty(path);
            return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static SafeFileHandle CreateFolderAndOpen(string path)
    {
        Files.CreateFolder(DataFolders.Writable);
        FileStore.CreateEmpty(path);
        return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Replaces the file as a whole (the platform writes a temporary file and renames it).</summary>
    public static void TryWrite(string fileName, string text)
    {
        var path = PathOf(fileName);
        try
        {
            Files.CreateFolder(DataFolders.Writable);
            // A folder in the file's place is moved aside, so the write can go through.
            if (Files.FolderExists(path) && Files.SetAside(path) is { } aside)
                Log.Warning($"[ServiceFiles][Write]a folder stood in the place of {fileName}; it is kept as \"{aside}\"");
            Files.WriteAllText(path, text);
            Files.Written(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Unwritable(path, $"[ServiceFiles][Write]{fileName} not written: {ex.Message}");
        }
    }

    /// <summary>The file's text, or null when it does not exist or cannot be read.</summary>
    public static string? TryRead(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            return Files.Exists(path) ? Files.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ServiceFiles][Read]{fileName} not read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Moves an unreadable file aside (".corrupt" added, numbered past any earlier one) so that nothing is lost when it is rebuilt; where it went, or null.</summary>
    public static string? SetAside(string fileName) => Files.SetAside(PathOf(fileName));
}
