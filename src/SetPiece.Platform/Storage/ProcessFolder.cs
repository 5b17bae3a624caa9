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

    private static readonly Lazy<(string Path, FileStream Owner, bool LockingWorks)> Folder = new(Create);

    public static string Path => Folder.Value.Path;

    /// <summary>A folder of this name inside the process folder, made when missing.</summary>
    public static string Sub(string name)
    {
        var folder = System.IO.Path.Combine(Path, name);
        FileStore.CreatePrivateFolder(folder);
        return folder;
    }

    /// <summary>
    /// Removes the folders that processes which have ended without removing them (killed) left under the temporary
    /// folder; the number removed. A folder without an owner file is not known to be ours and is left alone.
    /// </summary>
    public static int RemoveAbandoned()
    {
        var (own, _, lockingWorks) = Folder.Value;
        return RemoveAbandoned(System.IO.Path.GetTempPath(), own, lockingWorks);
    }

    internal static int RemoveAbandoned(string root, string? own, bool lockingWorks)
    {
        // Without file locks every owner file would look free, the folders of running processes too.
        if (!lockingWorks) return 0;
        var removed = 0;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(root, Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var folder in folders)
        {
            if (folder == own) continue;
            var owner = System.IO.Path.Combine(folder, OwnerFileName);
            if (!File.Exists(owner)) continue;
            try
            {
                // A live owner holds the lock, and the open fails; a dead one never takes it again.
                FileLock.Take(owner, FileMode.Open).Dispose();
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    private static (string, FileStream, bool) Create()
    {
        var dir = Directory.CreateTempSubdirectory(Prefix).FullName;
        var (owner, lockingWorks) = Claim(dir);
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
        return (dir, owner, lockingWorks);
    }

    /// <summary>
    /// Locks a claim on the folder, under another name first and then renamed: an owner file found under its own
    /// name is always held. Where locks do not hold (turned off for the runtime), the claim keeps its other name,
    /// so no start ever takes this folder for abandoned.
    /// </summary>
    internal static (FileStream Owner, bool LockingWorks) Claim(string dir, bool? lockingWorks = null)
    {
        var claim = System.IO.Path.Combine(dir, OwnerFileName + "-" + Environment.ProcessId);
        var owner = FileLock.Take(claim, FileMode.CreateNew);
        var works = lockingWorks ?? FileLock.Holds(claim);
        if (works) File.Move(claim, System.IO.Path.Combine(dir, OwnerFileName));
        return (owner, works);
    }
}
