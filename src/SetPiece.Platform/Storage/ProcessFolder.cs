namespace SetPiece.Platform.Storage;

/// <summary>
/// This process's one folder under the system's temporary folder ("SetPiece-XXXXXX"), holding everything it keeps
/// there for a while; removed when the process exits. It holds an owner file locked for the process's life, so a
/// later start can tell the folder of a killed process from that of one still running, and remove only the first.
/// </summary>
public static class ProcessFolder
{
    public const string Prefix = "SetPiece-";
    private const string OwnerFileName = ".owner";

    private static readonly Lazy<(string Path, FileStream Owner)> Folder = new(Create);

    public static string Path => Folder.Value.Path;

    /// <summary>A folder of this name inside the process folder, made when missing.</summary>
    public static string Sub(string name)
    {
        var folder = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Removes the folders that processes which have ended without removing them (killed) left under the temporary
    /// folder; the number removed. A folder without an owner file is not known to be ours and is left alone.
    /// </summary>
    public static int RemoveAbandoned()
    {
        // Without file locks every owner file would look free, the folders of running processes too.
        if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING") is "1" or "true") return 0;
        var removed = 0;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(System.IO.Path.GetTempPath(), Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var folder in folders)
        {
            if (Folder.IsValueCreated && folder == Folder.Value.Path) continue;
            var owner = System.IO.Path.Combine(folder, OwnerFileName);
            if (!File.Exists(owner)) continue;
            try
            {
                // A live owner holds the lock, and the open fails; a dead one never takes it again.
                new FileStream(owner, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    private static (string, FileStream) Create()
    {
        var dir = Directory.CreateTempSubdirectory(Prefix).FullName;
        // Locked under another name first and then renamed: an owner file found under its own name is always held.
        var claim = System.IO.Path.Combine(dir, OwnerFileName + "-" + Environment.ProcessId);
        var owner = new FileStream(claim, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        File.Move(claim, System.IO.Path.Combine(dir, OwnerFileName));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            owner.Dispose();
        };
        return (dir, owner);
    }
}
