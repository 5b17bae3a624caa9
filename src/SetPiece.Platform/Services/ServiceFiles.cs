using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Services;

/// <summary>The services' files, in the writable data folder. A failure to write is logged and the service goes on from memory.</summary>
internal static class ServiceFiles
{
    public static string PathOf(string fileName) => Path.Combine(DataFolders.Writable, fileName);

    // One open, which makes a missing file its owner's alone; unbuffered, as each append is one write.
    private static FileStream OpenForAppend(string path)
    {
        var options = FileStore.OwnerOnly(FileMode.Append, FileAccess.Write, FileShare.Read);
        options.BufferSize = 0;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Opens the file to append to, made for its owner alone when missing; the folder is made only when the file cannot
    /// be opened without it, and then the open is tried again.
    /// </summary>
    public static FileStream OpenToAppend(string path) => TryOpenForAppend(path) ?? CreateFolderAndOpen(path);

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

/// <summary>
/// A service's file that lines are appended to, kept open from one line to the next: opening and closing it for every
/// line cost more than the line. Each line is one write, so a kill loses none that was appended. A failure to write is
/// logged and the next line opens the file again.
/// </summary>
internal sealed class AppendedFile(string fileName)
{
    private FileStream? _open;
    private string? _openPath;

    public void TryAppend(ReadOnlySpan<byte> utf8)
    {
        var path = ServiceFiles.PathOf(fileName);
        try
        {
            if (_open is null || _openPath != path || !StillAt(path))
            {
                Close();
                _open = ServiceFiles.OpenToAppend(path);
                _openPath = path;
            }
            _open.Write(utf8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Close();
            Files.Unwritable(path, $"[ServiceFiles][Append]{fileName} not written: {ex.Message}");
        }
    }

    // Lines go to the end of the file at its place. The stream writes where its last line ended, so it is kept only
    // while the file there ends at that point: one removed, put there anew or added to by another writer meanwhile
    // is opened afresh.
    private bool StillAt(string path)
    {
        var there = new FileInfo(path);
        return there.Exists && there.Length == _open!.Position;
    }

    /// <summary>Lets the file go; the next line opens it again.</summary>
    public void Close()
    {
        var open = _open;
        _open = null;
        _openPath = null;
        open?.Dispose();
    }
}
