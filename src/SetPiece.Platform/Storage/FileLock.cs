namespace SetPiece.Platform.Storage;

/// <summary>
/// A lock the system keeps on a file for as long as its stream is open: an exclusive open, which a second exclusive
/// open fails on until the first is closed or its process ends, however it ends. Where locks are turned off for the
/// runtime every open succeeds.
/// </summary>
public static class FileLock
{
    /// <summary>Opens the file exclusively (a new one for its owner alone); throws as the open does.</summary>
    public static FileStream Take(string path, FileMode mode) => mode == FileMode.Open
        ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)
        : new FileStream(path, FileStore.OwnerOnly(mode, FileAccess.ReadWrite, FileShare.None));

    /// <summary>
    /// The file held exclusively, made (for its owner alone) when missing; null when another open holds it. It is opened
    /// to read only, so a file whose mode or flags forbid writing locks as well.
    /// </summary>
    public static FileStream? TryTake(string path)
    {
        try
        {
            return new FileStream(path, FileStore.OwnerOnly(FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>Whether a second exclusive open of a file already held fails, as it does where locks work.</summary>
    public static bool Holds(string held)
    {
        try
        {
            Take(held, FileMode.Open).Dispose();
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
