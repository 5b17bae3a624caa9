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
            file.Write(utf8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Unwritable(PathOf(fileName), $"[ServiceFiles][Append]{fileName} not written: {ex.Message}");
        }
    }

    // One open, which makes a missing file its owner's alone; unbuffered, as each append is one write.
    private static FileStream OpenForAppend(string path)
    {
        var options = FileStore.OwnerOnly(FileMode.Append, FileAccess.Write, FileShare.Read);
        options.BufferSize = 0;
        return new FileStream(path, options);
    }

    private static FileStream? TryOpenForAppend(string path)
    {
        try
        {
            return OpenForAppend(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static FileStream CreateFolderAndOpen(string path)
    {
        Files.CreateFolder(DataFolders.Writable);
        return OpenForAppend(path);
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
