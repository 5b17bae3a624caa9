using System.Globalization;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;

namespace SetPiece.Backend;

// The open of a state file and its recovery: the lock wait, what counts as damage, the file set aside and the
// players carried over into a fresh world.
public sealed partial class BackendStore
{
    /// <summary>How long an open waits for a state another program holds locked, and how often it looks again.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan LockStep = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and reads its state; a new store is seeded by <paramref name="seed"/>.
    /// A state another program holds locked is waited for, each <paramref name="pause"/> (real time when none is given);
    /// one that cannot be read, or is still held past <see cref="LockWait"/>, is left as it is:
    /// <see cref="BackendStateUnavailableException"/>.
    /// </summary>
    public static (BackendStore Store, BackendState State) Open(string path, Func<BackendState> seed, Action<TimeSpan>? pause = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(full) && SetPiece.Platform.Storage.Files.WhyUnreadable(full) is { } denied) throw new BackendStateUnavailableException($"it cannot be read ({denied})");
        if (File.Exists(full) && SetPiece.Platform.Storage.Files.WhyUnwritable(full) is { } refused)
            throw new BackendStateUnavailableException($"it cannot be written ({refused})") { Readable = true };
        // The state holds every player's login and session: a new file is its owner's alone (its logs take its mode).
        if (!File.Exists(full) && !Directory.Exists(full)) CreateOwnerOnly(full);
        foreach (var file in new[] { full, full + "-wal", full + "-shm", full + "-journal", SessionLog.PathOf(full) })
            if (Directory.Exists(file)) throw new InvalidDataException($"'{System.IO.Path.GetFileName(file)}' is a folder");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
        var store = new BackendStore(connection) { Path = full };
        try
        {
            connection.Open();
            if (!SetPiece.Platform.Storage.Files.WaitWhileHeld(() => Held(connection), LockWait, LockStep, pause ?? Thread.Sleep))
                throw new BackendStateUnavailableException($"another program holds it locked ({LockWait.TotalSeconds:0} s waited)");
            // A committed write is in the log before the reply goes: it outlives a killed process.
            store.Execute("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;");
            if (store.Scalar("PRAGMA quick_check") is not "ok") throw new InvalidDataException("it fails its integrity check");
            store.CreateTables();
            var state = store.Load();
            if (state is null)
            {
                // A log beside a file that held no world belongs to another world: its sessions are none of this one's.
                File.Delete(SessionLog.PathOf(full));
                state = seed();
                store.SaveAll(state);
            }
            store.MoveOlderKeys();
            store.OpenSessionLog(state);
            // A file that cannot be written is found now, not at the first change.
            store.Execute($"PRAGMA user_version = {AdditionsVersion}");
            state.Pending.Clear();
            return (store, state);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// As <see cref="Open"/>, but a damaged or unusable file is kept aside as ".corrupt" and a fresh world seeded in its
    /// place, with the registered players that can still be read carried over, and the players <paramref name="known"/>
    /// names (an install's own, from the game's records) where the file no longer does; when no new file can be made
    /// there the state is kept in memory (no store). Either way it is said in one warning line. A file that cannot be
    /// used for now (unreadable, locked) is no damage: it is left as it is (<see cref="BackendStateUnavailableException"/>).
    /// </summary>
    public static (BackendStore? Store, BackendState State) OpenOrRecover(string path, Func<BackendState> seed,
        Func<IReadOnlyList<Player>>? known = null, Action<TimeSpan>? pause = null)
    {
        var held = File.Exists(path) && new FileInfo(path).Length != 0;
        try
        {
            // An emptied file lost everything it held, as a damaged one does, but has nothing to keep aside.
            if (!File.Exists(path) || new FileInfo(path).Length != 0)
            {
                var (store, state) = Open(path, seed, pause);
                // A world cut short (its log lost after a kill) may open sound without the install's player in it.
                if (known is not null && Known(state.Players, known()) is { Count: > 0 } missing)
                {
                    Carry(state, missing);
                    store.Commit(state);
                    Log.Warning($"[Backend]the state '{path}' no longer holds this install's player: the account is kept from the game's own records");
                }
                return (store, state);
            }
            var kept = Known([], known?.Invoke() ?? []);
            var opened = Open(path, () => Carry(seed(), kept), pause);
            Log.Warning($"[Backend]the state '{path}' is empty: a fresh world is seeded in it" + (kept.Count > 0 ? ", with this install's player from the game's own records" : ""));
            return opened;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            // Locked since the wait ended: a lock says nothing of what the file holds.
            throw new BackendStateUnavailableException($"another program holds it locked ({e.Message})", e);
        }
        // Where no world was held, one that cannot be made there loses nothing either.
        catch (Exception e) when (IsDamage(e) || IsFailure(e) && !held)
        {
            var read = ReadPlayers(path);
            var kept = Known(read, known?.Invoke() ?? []);
            var carried = read.Concat(kept).ToArray();
            // A number the damaged file handed out is not handed out again, though its holder's row is gone.
            var next = ReadNextNumber(path);
            BackendState Fresh()
            {
                var fresh = seed();
                fresh.NextNumber = Math.Max(fresh.NextNumber, next);
                return Carry(fresh, carried);
            }
            var players = $"{carried.Length} registered player(s) carried over" + (kept.Count > 0 ? ", this install's player from the game's own records" : "");
            var aside = SetAside(path);
            if (aside is not null)
            {
                try
                {
                    var opened = Open(path, Fresh, pause);
                    Log.Warning($"[Backend]the state '{path}' was unusable ({e.Message}): it is kept as '{aside}', a fresh world is seeded and {players}");
                    return opened;
                }
                catch (Exception again) when (IsFailure(again))
                {
                    e = again;
                }
            }
            Log.Warning($"[Backend]the state '{path}' is unusable ({e.Message}) and no new one can be made there: this run keeps a fresh world in memory, {players}");
            var memory = Fresh();
            memory.Pending.Clear();
            return (null, memory);
        }
        catch (Exception e) when (IsFailure(e))
        {
            // A file SQLite cannot open or write for now (a log file read-only, a full disk) holds a world as sound as before.
            throw new BackendStateUnavailableException($"it cannot be opened ({e.Message})", e)
            {
                Readable = SetPiece.Platform.Storage.Files.WhyUnreadable(path) is null,
            };
        }
    }

    // The known players the damaged file no longer names, each with the linked ids no player read from it holds.
    private static List<Player> Known(IReadOnlyList<Player> read, IReadOnlyList<Player> known)
    {
        var logins = read.Select(p => p.LoginId).ToHashSet(StringComparer.Ordinal);
        var linked = read.SelectMany(p => p.Identities).ToHashSet();
        var kept = new List<Player>();
        foreach (var p in known)
        {
            if (p.LoginId.Length is 0 or > CallHandlers.MaxNameLength || !CallHandlers.Printable(p.LoginId) || OldRivalLogins.Contains(p.LoginId)
                || !logins.Add(p.LoginId)) continue;
            var player = new Player(p.LoginId, p.Number, p.CountryId, p.Ranking);
            player.Identities.AddRange(p.Identities.Where(i => i.Type is "Mobile" or "Facebook" && CallHandlers.Printable(i.Name) && linked.Add(i)));
            kept.Add(player);
        }
        return kept;
    }

    // Whether another connection holds a write lock, asked straight of SQLite: the provider's commands would retry a busy
    // file for their whole timeout. A file that is no database is no one's lock, and is found out by the open.
    private static bool Held(SqliteConnection connection) =>
        SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE; ROLLBACK") is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

    private static void CreateOwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var _ = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
        }
    }

    /// <summary>
    /// Whether what the file holds is damaged: SQLite's corruption codes, a failed integrity check, values that do not
    /// read, a folder in its place. Any other failure of SQLite or the file system says nothing of what it holds.
    /// </summary>
    internal static bool IsDamage(Exception e) => e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB }
        or InvalidDataException or InvalidCastException or FormatException or OverflowException;

    private static bool IsFailure(Exception e) => IsDamage(e) || e is SqliteException or IOException or UnauthorizedAccessException;

    /// <summary>Whether SQLite finds the file sound.</summary>
    public bool IntegrityOk() => Scalar("PRAGMA integrity_check") as string == "ok";

    /// <summary>The registered players (no public name of the world's own) still readable in a damaged file, best effort.</summary>
    internal static IReadOnlyList<Player> ReadPlayers(string path)
    {
        var found = new Dictionary<string, Player>(StringComparer.Ordinal);
        if (!File.Exists(path)) return Array.Empty<Player>();
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            var withNumbers = Rows(c, "SELECT login_id, country_id, ranking, number, name FROM players", r =>
            {
                if (!r.IsDBNull(4)) return;
                Keep(found, r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
            });
            if (!withNumbers) Rows(c, "SELECT login_id, country_id, ranking FROM players", r => Keep(found, r.GetString(0), r.GetInt32(1), r.GetInt32(2), 0));
            Rows(c, "SELECT login_id, type, name FROM identities", r =>
            {
                if (found.TryGetValue(r.GetString(0), out var p) && r.GetString(1) is "Mobile" or "Facebook" && CallHandlers.Printable(r.GetString(2)))
                    p.Identities.Add(new Identity(r.GetString(1), r.GetString(2)));
            });
        }
        catch (Exception e) when (IsFailure(e))
        {
            // What was read before the damage is kept.
        }
        return found.Values.ToArray();
    }

    /// <summary>The number a damaged file was to hand out next, best effort; 0 where it cannot be read.</summary>
    private static int ReadNextNumber(string path)
    {
        var next = 0;
        if (!File.Exists(path)) return next;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            Rows(c, "SELECT value FROM meta WHERE key = 'next_number'", r =>
            {
                if (int.TryParse(r.GetString(0), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) next = number;
            });
        }
        catch (Exception e) when (IsFailure(e))
        {
        }
        return next;
    }

    private static void Keep(Dictionary<string, Player> found, string login, int country, int ranking, int number)
    {
        if (login.Length is > 0 and <= CallHandlers.MaxNameLength && CallHandlers.Printable(login) && !OldRivalLogins.Contains(login))
            found[login] = new Player(login, number, country, ranking);
    }

    // Reads row by row, so a damaged page later in the table keeps the rows before it; false when the query cannot run.
    private static bool Rows(SqliteConnection c, string sql, Action<SqliteDataReader> row)
    {
        try
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                try
                {
                    row(r);
                }
                catch (Exception e) when (IsFailure(e))
                {
                    // one unreadable row
                }
            }
            return true;
        }
        catch (Exception e) when (IsFailure(e))
        {
            return false;
        }
    }

    private static BackendState Carry(BackendState fresh, IReadOnlyList<Player> carried)
    {
        var numbers = fresh.Players.Select(p => p.Number).ToHashSet();
        foreach (var old in carried)
        {
            if (fresh.FindPlayer(old.LoginId) is not null) continue;
            var number = old.Number >= BackendState.FirstNumber && numbers.Add(old.Number) ? old.Number : fresh.NextNumber;
            // The player's online-cup level is not known: their next report holds the one their total shows.
            var player = new Player(old.LoginId, number, fresh.Countries.Any(c => c.Id == old.CountryId) ? old.CountryId : fresh.DefaultCountryId, old.Ranking);
            player.Identities.AddRange(old.Identities);
            numbers.Add(number);
            fresh.Add(player);
        }
        return fresh;
    }

    /// <summary>Moves the file (or directory) and its log files aside with ".corrupt" added; null when it cannot be moved.</summary>
    private static string? SetAside(string path)
    {
        try
        {
            // A log file left as a folder would stop the new file from opening as surely as the file itself.
            foreach (var log in new[] { "-wal", "-shm", "-journal", "-sessions" }) MoveAside(path + log);
            return MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string MoveAside(string path)
    {
        var aside = path + ".corrupt";
        if (File.Exists(aside)) File.Delete(aside);
        else if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else if (File.Exists(path)) File.Move(path, aside);
        return aside;
    }
}
