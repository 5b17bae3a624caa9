using System.Text;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Services;

/// <summary>Where the services keep their files (the analytics log, the games service's records).</summary>
public static class ServiceFiles
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object Gate = new();
    private static string _folder = Path.Combine(Path.GetTempPath(), "SetPiece", "services-" + Environment.ProcessId);

    /// <summary>The writable data folder the services write in; a temporary folder of this process until set.</summary>
    public static string Folder
    {
        get { lock (Gate) return _folder; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate) _folder = value;
        }
    }

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    internal static bool TryAppend(string fileName, string text)
    {
        try
        {
            var path = PathOf(fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, text, Utf8);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ServiceFiles][Append]{fileName} not written: {ex.Message}");
            return false;
        }
    }

    /// <summary>Writes a temporary file and renames it over the old one, so a crash never leaves half a file.</summary>
    internal static bool TryWrite(string fileName, string text)
    {
        var path = PathOf(fileName);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, text, Utf8);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ServiceFiles][Write]{fileName} not written: {ex.Message}");
            return false;
        }
    }

    /// <summary>The file's text, or null when it does not exist or cannot be read.</summary>
    internal static string? TryRead(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Utf8) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ServiceFiles][Read]{fileName} not read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Moves an unreadable file aside (".corrupt" added) so that nothing is lost when it is rebuilt.</summary>
    internal static void SetAside(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".corrupt", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ServiceFiles][SetAside]{fileName}: {ex.Message}");
        }
    }
}
