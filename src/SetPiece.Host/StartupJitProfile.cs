using System.Runtime;

namespace SetPiece.Host;

/// <summary>
/// The methods a start-up compiles, kept from one run of this program to the next: the runtime compiles them on
/// other cores ahead of need while the main thread builds the first screen. Recording ends once the first screen is
/// shown, so the profile holds the start-up and no more. A bot run, which shows no screen and waits for nobody's
/// first look, keeps a profile of its own per mode that records through its first match instead.
/// </summary>
/// <remarks>
/// The profile lies in the user's cache folder, one per program folder. A run takes the kept profile under a name of
/// its own while the runtime reads it, records into that name and moves the recording over the kept one when done, so
/// runs side by side never read a half-written profile. Anything that goes wrong here only costs the head start.
/// </remarks>
public static class StartupJitProfile
{
    public const string Extension = ".jitprofile";

    private static int _begun;
    private static string? _recording;
    private static string? _kept;
    private static Task? _writing;
    private static volatile bool _throughFirstMatch;

    /// <summary>
    /// Plays the kept profile back, when there is one, and records this run's start-up; <paramref name="botMode"/>
    /// names a bot run's mode (one of the bot's own names), whose profile is kept apart and runs through the first match.
    /// </summary>
    public static void Begin(string? cacheFolder, string programFolder, string? botMode = null)
    {
        if (cacheFolder is null || Interlocked.Exchange(ref _begun, 1) == 1) return;
        // Every call here is on the way to the first screen: no folder is made or listed until the recording is kept.
        var name = ProfileName(programFolder, botMode);
        _throughFirstMatch = botMode is not null;
        var own = $"{name}.{Environment.ProcessId}{Extension}";
        var kept = Path.Combine(cacheFolder, name + Extension);
        var recording = Path.Combine(cacheFolder, own);
        var taken = false;
        try
        {
            taken = File.Exists(kept) && TryMove(kept, recording);
            ProfileOptimization.SetProfileRoot(cacheFolder);
            ProfileOptimization.StartProfile(own);
            Volatile.Write(ref _kept, kept);
            Volatile.Write(ref _recording, recording);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => AtExit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _recording = null;
        }
        finally
        {
            // The runtime has read the profile by now and writes its recording afresh at the end.
            if (taken && !TryMove(recording, kept)) TryDelete(recording);
        }
    }

    /// <summary>
    /// The first screen has been shown: a run's start-up ends there, unless the run is a bot's. Answers the writing
    /// when it ended the recording.
    /// </summary>
    public static Task? ScreenShown() => _throughFirstMatch ? null : Finish();

    /// <summary>The kept profile's name without its extension: one per program folder, and one per bot mode beside it.</summary>
    public static string ProfileName(string programFolder, string? botMode) =>
        "startup-" + FolderKey(programFolder) + (botMode is null ? "" : "-bot-" + botMode);

    /// <summary>
    /// Ends the recording and keeps it for the next run, on a worker: the runtime writes the profile in thousands of
    /// small writes. Only the first call does anything; every call answers the writing, which the end of the process
    /// waits for (null when nothing was begun).
    /// </summary>
    public static Task? Finish()
    {
        var recording = Interlocked.Exchange(ref _recording, null);
        if (recording is null || Volatile.Read(ref _kept) is not { } kept) return Volatile.Read(ref _writing);
        return _writing = Task.Run(() => Keep(recording, kept));
    }

    private static void Keep(string recording, string kept)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            // Starting no profile ends the one running, which writes it out.
            ProfileOptimization.StartProfile(null);
            if (File.Exists(recording) && !TryMove(recording, kept)) TryDelete(recording);
            SweepLeftovers(Path.GetDirectoryName(kept)!, Path.GetFileNameWithoutExtension(kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(recording);
        }
    }

    private static void AtExit()
    {
        Finish();
        _writing?.Wait();
    }

    /// <summary>The user's cache folder for SetPiece; null where the system names none.</summary>
    public static string? CacheFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            root = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify)
                : Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home && Path.IsPathRooted(home)
                    ? Path.Combine(home, ".cache")
                    : null;
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "SetPiece");
    }

    /// <summary>A stable short name for a program folder (FNV-1a over its path), so builds in two places keep two profiles.</summary>
    public static string FolderKey(string folder)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in folder)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash.ToString("x16");
    }

    // A run killed between taking the profile and giving it back, or before its recording was kept, leaves a file.
    private static void SweepLeftovers(string cacheFolder, string name)
    {
        var old = DateTime.UtcNow.AddHours(-1);
        foreach (var file in Directory.EnumerateFiles(cacheFolder, name + ".*" + Extension))
        {
            if (File.GetLastWriteTimeUtc(file) < old) TryDelete(file);
        }
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
