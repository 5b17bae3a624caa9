using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SetPiece.Platform.Storage;

/// <summary>
/// A lock the system keeps on a file for as long as its stream is open: an exclusive open, which a second exclusive
/// open fails on until the first is closed or its process ends, however it ends. The lock is taken from the system
/// itself as well as through the runtime, so it holds where the runtime's own locks are turned off
/// (DOTNET_SYSTEM_IO_DISABLEFILELOCKING); only a file system without locks lets every open succeed.
/// </summary>
public static class FileLock
{
    /// <summary>Opens the file exclusively (a new one for its owner alone); throws as the open does.</summary>
    public static FileStream Take(string path, FileMode mode)
    {
        var stream = mode == FileMode.Open
            ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)
            : new FileStream(path, FileStore.OwnerOnly(mode, FileAccess.ReadWrite, FileShare.None));
        if (Locked(stream)) return stream;
        stream.Dispose();
        throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
    }

    /// <summary>
    /// The file held exclusively, made (for its owner alone) when missing; null when another open holds it. It is opened
    /// to read only, so a file whose mode or flags forbid writing locks as well.
    /// </summary>
    public static FileStream? TryTake(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileStore.OwnerOnly(FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        if (Locked(stream)) return stream;
        stream.Dispose();
        return null;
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

    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    // The same lock the runtime takes for an exclusive open, asked of the system straight: where the runtime took it
    // already this changes nothing. False only when another open holds it; a file system without locks locks nothing.
    private static bool Locked(FileStream stream)
    {
        if (OperatingSystem.IsWindows()) return true;
        if (Flock(stream.SafeFileHandle, LockExclusive | LockNoWait) == 0) return true;
        return Marshal.GetLastPInvokeError() != (OperatingSystem.IsLinux() ? 11 : 35);
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle file, int operation);
}
