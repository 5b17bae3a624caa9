using System.Text;

namespace SetPiece.Platform.Storage;

/// <summary>
/// File operations as game code uses them. Every call goes through the running storage, so tests can set
/// last-write times, fake an application package and cut writes short. Text is UTF-8 without a byte-order mark.
/// </summary>
public static class Files
{
    private static FileStore Store => StorageSystem.Current.Files;

    public static bool Exists(string path) => Store.Exists(path);
    public static bool FolderExists(string path) => Store.FolderExists(path);
    public static byte[] ReadAllBytes(string path) => Store.ReadAllBytes(path);
    public static string ReadAllText(string path) => Store.ReadAllText(path);

    /// <summary>Replaces the file whole: the bytes go to a temporary file beside it, which is then renamed over it.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Store.WriteAllBytes(path, bytes);

    /// <summary>As <see cref="WriteAllBytes"/>, for UTF-8 text without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => Store.WriteAllBytes(path, FileStore.Utf8.GetBytes(text));

    public static void Copy(string source, string destination, bool overwrite = true) => Store.Copy(source, destination, overwrite);

    /// <summary>Deletes a file; a missing file is no error.</summary>
    public static void Delete(string path) => Store.Delete(path);

    /// <summary>
    /// Opens a group of writes that replace their files together. Until the returned scope ends, each save or delete of
    /// a record in the writable folder is made ready beside its file and a save of the preferences waits; the end writes
    /// the preferences changed meanwhile, once, and puts every file in place under one journal. A kill before the journal is whole
    /// leaves every file as it was; after it, the next start finishes the group. A file that could not be replaced is
    /// refused when its write is made ready, as a write outside a group fails. Groups nest: the outermost one commits.
    /// </summary>
    public static WriteGroup WriteTogether() => Store.OpenGroup();

    /// <summary>
    /// Runs <paramref name="action"/> once the group of writes open on this thread has put its files in place, or at once
    /// when none is open: what must follow what a group keeps (a report of it sent elsewhere) never comes before it.
    /// A group a kill cuts short runs none, and after a test's kill nothing runs, as after a real one.
    /// </summary>
    public static void AfterWrites(Action action) => Store.AfterWrites(action);

    /// <summary>Creates a folder and its parents for their owner alone; an existing folder is no error.</summary>
    public static void CreateFolder(string path) => Store.CreateFolder(path);

    /// <summary>As <see cref="CreateFolder"/>, outside any running storage (before a run has its folders).</summary>
    public static void CreatePrivateFolder(string path) => FileStore.CreatePrivateFolder(path);

    /// <summary>The file's last-write time (local); null when it is missing or inside an application package.</summary>
    public static DateTime? GetLastWriteTime(string path) => Store.GetLastWriteTime(path);

    public static void SetLastWriteTime(string path, DateTime time) => Store.SetLastWriteTime(path, time);

    /// <summary>The full paths of the files directly in a folder, in ordinal order; none when the folder is missing.</summary>
    public static IReadOnlyList<string> ListFiles(string folder) => Store.ListFiles(folder);

    /// <summary>
    /// Moves whatever lies at <paramref name="path"/> (a file, or a folder where a file belongs) aside to "path.corrupt"
    /// ("path.N.corrupt" when that is taken), so nothing is destroyed. The new path; null when nothing is there or
    /// it cannot be moved.
    /// </summary>
    public static string? SetAside(string path) => FileStore.SetAside(path);

    /// <summary>
    /// For a file whose write just failed: logs <paramref name="warning"/> the first time in a run and stays quiet after,
    /// so a file that cannot be written (read-only, locked) costs one line while the game goes on with what it holds
    /// in memory. A later write that goes through (<see cref="Written"/>) lets the next failure be told again.
    /// </summary>
    public static void Unwritable(string path, string warning)
    {
        if (Store.MarkUnwritable(path)) SetPiece.Platform.Logging.Log.Warning(warning);
    }

    /// <summary>Marks a file as written again after <see cref="Unwritable"/>.</summary>
    public static void Written(string path) => Store.MarkWritten(path);

    /// <summary>Options that create a file for its owner alone.</summary>
    public static FileStreamOptions OwnerOnly(FileMode mode, FileAccess access, FileShare share) => FileStore.OwnerOnly(mode, access, share);

    /// <summary>Whether the file is marked read-only; false when it is missing.</summary>
    public static bool IsReadOnly(string path) => File.Exists(path) && new FileInfo(path).IsReadOnly;

    /// <summary>Why an existing file cannot be read (its rights deny it); null when it can. Opening it to see changes nothing.</summary>
    public static string? WhyUnreadable(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "access to it is denied";
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Waits while another program holds a file: asks <paramref name="held"/> again after each <paramref name="step"/>,
    /// for at most <paramref name="bound"/>; whether it was let go. The time passes through <paramref name="pause"/>, or the
    /// storage's <see cref="StorageSystem.Pause"/> when none is given (a program with no runtime gives its own). A wait
    /// that goes on past <see cref="LongWait"/> calls <paramref name="longWait"/> once, so it can be said while it lasts.
    /// </summary>
    public static bool WaitWhileHeld(Func<bool> held, TimeSpan bound, TimeSpan step, Action<TimeSpan>? pause = null, Action? longWait = null)
    {
        pause ??= StorageSystem.Current.Pause;
        var told = longWait is null;
        for (var waited = TimeSpan.Zero; waited < bound; waited += step)
        {
            if (!held()) return true;
            if (!told && waited > LongWait)
            {
                told = true;
                longWait!();
            }
            pause(step);
        }
        return !held();
    }

    /// <summary>How long a wait for a held file may last before it is said.</summary>
    public static readonly TimeSpan LongWait = TimeSpan.FromSeconds(2);

    /// <summary>Why an existing file cannot be written (read-only, locked); null when it can. Opening it to see changes nothing.</summary>
    public static string? WhyUnwritable(string path)
    {
        if (IsReadOnly(path)) return "it is read-only";
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "it is locked";
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A folder of this process under the system's temporary folder, for what cannot be kept in the writable folder
    /// this time; made when first asked for, removed when the process ends.
    /// </summary>
    public static string ScratchFolder() => ProcessFolder.Sub("scratch");

    /// <summary>
    /// Removes the temporary files that interrupted atomic writes left in a folder and its subfolders; the number
    /// removed. Call it at start, before anything writes.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder) => FileStore.RemoveStaleTemporaryFiles(folder);
}

/// <summary>An open group of writes (<see cref="Files.WriteTogether"/>); disposing it ends the group.</summary>
public readonly struct WriteGroup : IDisposable
{
    private readonly FileStore? _store;

    internal WriteGroup(FileStore store) => _store = store;

    public void Dispose() => _store?.CloseGroup();
}

internal sealed class FileStore
{
    /// <summary>The journal of a group of writes being put in place, in the writable folder.</summary>
    public const string JournalName = ".commit";

    // The store whose group is open on this thread: groups are the main thread's, and a worker's writes stay apart.
    [ThreadStatic] private static FileStore? _grouping;
    private int _groupDepth;
    private readonly List<(string Target, string? Ready, bool Stamp)> _staged = new();
    private readonly List<Action> _afterCommit = new();

    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static long _tempCounter;
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly StorageSystem _storage;
    private readonly HashSet<string> _unwritable = new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    public FileStore(StorageSystem storage) => _storage = storage;

    public bool MarkUnwritable(string path)
    {
        lock (_unwritable) return _unwritable.Add(Path.GetFullPath(path));
    }

    public void MarkWritten(string path)
    {
        lock (_unwritable)
        {
            if (_unwritable.Count > 0) _unwritable.Remove(Path.GetFullPath(path));
        }
    }

    public void ForgetUnwritable()
    {
        lock (_unwritable) _unwritable.Clear();
    }

    public WriteGroup OpenGroup()
    {
        // A group an earlier runtime of this thread left open went with it.
        if (_grouping is { } other && other != this) other.AbandonGroup();
        _grouping = this;
        _groupDepth++;
        return new WriteGroup(this);
    }

    public void CloseGroup()
    {
        if (_groupDepth == 0 || --_groupDepth > 0) return;
        try
        {
            // While the group still names this store the preferences are staged with its files; cleared first, they
            // would be renamed in place at once, and a kill before the journal would keep them without the rest.
            _storage.Preferences.Write();
        }
        finally
        {
            _grouping = null;
        }
        Commit();
        // A killed program runs nothing more: what was to follow the group goes with it.
        if (Killed) _afterCommit.Clear();
        if (_afterCommit.Count == 0) return;
        var after = _afterCommit.ToArray();
        _afterCommit.Clear();
        foreach (var action in after)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _storage.Runtime.ReportException(e, "[Files][WriteTogether]what was to follow a group of writes failed");
            }
        }
    }

    /// <summary>Whether a group of writes is open on this thread, on this storage.</summary>
    public bool Grouping => _grouping == this && _groupDepth > 0;

    public void AfterWrites(Action action)
    {
        if (Killed) return;
        if (Grouping) _afterCommit.Add(action);
        else action();
    }

    /// <summary>Forgets a group left open, as a kill would: what it made ready is never put in place.</summary>
    public void AbandonGroup()
    {
        _staged.Clear();
        _afterCommit.Clear();
        _groupDepth = 0;
        if (_grouping == this) _grouping = null;
    }

    // A test's kill (StorageSystem.KillBefore), armed on the thread that runs the game.
    [ThreadStatic] private static FileStore? _killing;
    private Func<string, bool>? _killBefore;

    /// <summary>Whether a test's kill has come: from then on nothing of this runtime reaches the folder.</summary>
    public bool Killed { get; private set; }

    public void ArmKill(Func<string, bool>? killBefore, bool killed = false)
    {
        _killBefore = killBefore;
        Killed = killed;
        if (killBefore is not null) _killing = this;
        else if (_killing == this) _killing = null;
    }

    /// <summary>Whether the file must be left as it is: a test's kill came at it, or before it.</summary>
    public static bool Dead(string path)
    {
        if (_killing is not { } store) return false;
        if (!store.Killed && store._killBefore!(path)) store.Killed = true;
        return store.Killed;
    }

    /// <summary>Whether an open group holds a write or delete of this file.</summary>
    public static bool Staging(string target)
    {
        if (_grouping is not { } store) return false;
        foreach (var entry in store._staged)
            if (string.Equals(entry.Target, target, PathComparison)) return true;
        return false;
    }

    /// <summary>
    /// Makes a write (the file <paramref name="ready"/> beside the target) or a delete (null) part of the group open on
    /// this thread; false when none is open or the target lies outside the writable folder. A target that cannot be
    /// replaced (read-only, locked) is refused here, while the caller can still tell.
    /// </summary>
    public static bool TryStage(string target, string? ready, bool stamp)
    {
        if (_grouping is not { } store || !IsInside(target, store._storage.Writable)) return false;
        if (File.Exists(target) && Files.WhyUnwritable(target) is { } why)
            throw new UnauthorizedAccessException($"'{target}' cannot be replaced: {why}");
        for (var i = 0; i < store._staged.Count; i++)
        {
            if (!string.Equals(store._staged[i].Target, target, PathComparison)) continue;
            if (store._staged[i].Ready is { } earlier && earlier != ready) TryDelete(earlier);
            store._staged[i] = (target, ready, stamp);
            return true;
        }
        store._staged.Add((target, ready, stamp));
        return true;
    }

    private void Commit()
    {
        if (_staged.Count == 0) return;
        var entries = _staged.ToArray();
        _staged.Clear();
        var journal = Path.Combine(_storage.Writable, JournalName);
        // A single file's rename is all or nothing by itself: only several need the journal.
        var journaled = entries.Length > 1 && WriteJournal(journal, entries);
        BeforeApply?.Invoke();
        foreach (var (target, ready, stamp) in entries)
        {
            if (Dead(target)) return;
            try
            {
                Apply(target, ready);
                if (stamp && ready is not null) Stamp(target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (ready is not null) TryDelete(ready);
                if (MarkUnwritable(target))
                    SetPiece.Platform.Logging.Log.Warning($"[Files][WriteTogether]'{target}' cannot be replaced ({ex.Message}); it keeps what it held and the game goes on with what it holds in memory");
            }
        }
        if (journaled && !Dead(journal)) TryDelete(journal);
    }

    private bool WriteJournal(string journal, (string Target, string? Ready, bool Stamp)[] entries)
    {
        var root = _storage.Writable;
        var text = new StringBuilder();
        foreach (var (target, ready, _) in entries)
        {
            if (ready is null) text.Append("D\t").Append(Path.GetRelativePath(root, target)).Append('\n');
            else text.Append("R\t").Append(Path.GetRelativePath(root, ready)).Append('\t').Append(Path.GetRelativePath(root, target)).Append('\n');
        }
        try
        {
            WriteAllBytes(journal, Utf8.GetBytes(text.ToString()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a journal the files are still put in place, one by one, as writes outside a group are.
            if (MarkUnwritable(journal))
                SetPiece.Platform.Logging.Log.Warning($"[Files][WriteTogether]'{journal}' cannot be written ({ex.Message}); files written together are put in place one by one");
            return false;
        }
    }

    /// <summary>A test's stand-in for a kill between a group's journal and its files being put in place.</summary>
    internal static Action? BeforeApply;

    private static void Apply(string target, string? ready)
    {
        if (ready is not null) File.Move(ready, target, overwrite: true);
        else if (File.Exists(target)) File.Delete(target);
    }

    /// <summary>
    /// Finishes the group of writes a kill interrupted after its journal was written: every file the journal names is
    /// put in place, then the journal is removed. Whether there was one. Call it at start, before anything reads.
    /// </summary>
    public static bool FinishInterruptedGroup(string root)
    {
        var journal = Path.Combine(root, JournalName);
        if (!File.Exists(journal)) return false;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(journal, Utf8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetPiece.Platform.Logging.Log.Warning($"[Files][WriteTogether]'{journal}' cannot be read ({ex.Message}); the writes it names are not finished");
            return false;
        }
        foreach (var line in lines)
        {
            var parts = line.Split('\t');
            var (ready, target) = parts switch
            {
                ["R", var r, var t] => (Inside(root, r), Inside(root, t)),
                ["D", var t] => ("", Inside(root, t)),
                _ => (null, null),
            };
            // A line that names nothing inside the folder is no line of ours.
            if (target is null || ready is null) continue;
            if (!Groupable(root, target, ready))
            {
                SetPiece.Platform.Logging.Log.Warning($"[Files][WriteTogether]'{journal}' names '{target}', which no group of writes puts in place; that line is skipped");
                continue;
            }
            try
            {
                if (ready.Length == 0) Apply(target, null);
                else if (File.Exists(ready)) Apply(target, ready);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                SetPiece.Platform.Logging.Log.Warning($"[Files][WriteTogether]'{target}' cannot be replaced ({ex.Message}); it keeps what it held");
            }
        }
        TryDelete(journal);
        return true;
    }

    // A group holds record saves and deletes and the preferences, each record written to a temporary beside it: a line
    // for anything else (a database, say) came from no group, and finishing it could only lose a file.
    private static bool Groupable(string root, string target, string ready)
    {
        if (ready.Length > 0 && !(ready.StartsWith(target + ".", PathComparison) && ready.EndsWith(".tmp", PathComparison))) return false;
        if (string.Equals(target, Path.Combine(root, StorageSystem.PreferencesFileName), PathComparison)) return ready.Length > 0;
        var record = ready.Length > 0 ? ready : target;
        return !File.Exists(record) || IsRecord(record);
    }

    private static bool IsRecord(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return System.Formats.Nrbf.NrbfDecoder.StartsWithPayloadHeader(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? Inside(string root, string relative)
    {
        if (relative.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return IsInside(full, root) ? full : null;
    }

    public bool Exists(string path) => File.Exists(path);
    public bool FolderExists(string path) => Directory.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    // File.ReadAllText drops a leading byte-order mark.
    public string ReadAllText(string path) => File.ReadAllText(path, Utf8);

    /// <summary>Replaces the file whole; with <paramref name="together"/>, as part of the group open on this thread, if any.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool together = false)
    {
        var target = Path.GetFullPath(path);
        if (Dead(target)) return;
        var temp = TempNameFor(target);
        try
        {
            using (var stream = new FileStream(temp, OwnerOnly(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                if (_storage.CutShortNextWrite)
                {
                    _storage.CutShortNextWrite = false;
                    stream.Write(bytes[..(bytes.Length / 2)]);
                    stream.Flush();
                    throw new IOException($"the write of '{target}' was cut short");
                }
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (together && TryStage(target, temp, stamp: true)) return;
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Stamp(target);
    }

    public void Copy(string source, string destination, bool overwrite)
    {
        var target = Path.GetFullPath(destination);
        if (!overwrite && File.Exists(target)) throw new IOException($"'{target}' already exists");
        if (Dead(target)) return;
        var temp = TempNameFor(target);
        try
        {
            File.Copy(source, temp);
            // A copy takes the source's mode, a shipped file's too: the player's copy is theirs alone.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerReadWrite);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Stamp(target);
    }

    // What the game keeps names the player (login and games-service ids, sessions): its files are its owner's alone.
    public const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes a folder and its missing parents for their owner alone, as the files in them; an existing folder is left as it is.</summary>
    public static void CreatePrivateFolder(string path)
    {
        // Asked before every save: a folder that is there costs one look, not a make that fails.
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // The system's call gives the mode to the last folder alone: the missing parents are made one by one.
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)) missing.Push(dir);
        while (missing.TryPop(out var dir)) Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static FileStreamOptions OwnerOnly(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        return options;
    }

    /// <summary>Makes an empty file for its owner alone, where none is; an existing file is left as it is.</summary>
    public static void CreateEmpty(string path)
    {
        try
        {
            using var _ = new FileStream(path, OwnerOnly(FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite));
        }
        catch (IOException) when (File.Exists(path))
        {
        }
    }

    public void Delete(string path)
    {
        if (Dead(Path.GetFullPath(path))) return;
        if (File.Exists(path)) File.Delete(path);
    }

    public void CreateFolder(string path) => CreatePrivateFolder(path);

    public IReadOnlyList<string> ListFiles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public DateTime? GetLastWriteTime(string path)
    {
        if (!File.Exists(path)) return null;
        if (_storage.ReadOnlyIsPackage && IsInside(path, _storage.ReadOnly)) return null;
        return File.GetLastWriteTime(path);
    }

    public void SetLastWriteTime(string path, DateTime time)
    {
        if (_storage.ReadOnlyIsPackage && IsInside(path, _storage.ReadOnly))
            throw new IOException($"'{path}' is inside the application package; its times cannot be set");
        File.SetLastWriteTime(path, time);
    }

    public static string? SetAside(string path)
    {
        var isFolder = Directory.Exists(path);
        if (!isFolder && !File.Exists(path)) return null;
        for (var n = 1; n < 100; n++)
        {
            var aside = n == 1 ? path + ".corrupt" : $"{path}.{n}.corrupt";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (isFolder) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    public static int RemoveStaleTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories))
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    SetPiece.Platform.Logging.Log.Warning($"[Files][RemoveStaleTemporaryFiles]'{file}' cannot be removed: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetPiece.Platform.Logging.Log.Warning($"[Files][RemoveStaleTemporaryFiles]'{folder}' cannot be searched: {ex.Message}");
        }
        return removed;
    }

    public static bool IsInside(string path, string folder)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, PathComparison);
    }

    // New files carry the runtime's local time, so tests that compare times follow the virtual clock.
    private void Stamp(string path) => File.SetLastWriteTime(path, _storage.Runtime.LocalClock.Now);

    private static string TempNameFor(string target) =>
        $"{target}.{Environment.ProcessId}-{Interlocked.Increment(ref _tempCounter)}.tmp";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
