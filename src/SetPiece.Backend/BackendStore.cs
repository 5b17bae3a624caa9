using System.Globalization;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;

namespace SetPiece.Backend;

/// <summary>
/// Keeps a back-end's state in a SQLite file (write-ahead log): read once when opened (a new file gets the default
/// world), then each change writes only the rows it touched, in one short transaction. Every statement takes its
/// values as parameters.
/// </summary>
public sealed class BackendStore : IDisposable
{
    // A file's "schema" is the layout a program must know to use it; its "additions" the later columns and tables
    // (each with a default) that a program of that layout passes over, so an older back-end still opens the file.
    private const int SchemaVersion = 4;
    private const int AdditionsVersion = 9;

    /// <summary>The columns added to the players since <see cref="SchemaVersion"/>, with their definitions.</summary>
    private static readonly (string Name, string Definition)[] AddedPlayerColumns =
    {
        ("report_keys", "TEXT NOT NULL DEFAULT ''"),
        // The match credit and when it was last worked out, and the last match counted, in ticks (0: never).
        ("match_credit", "REAL NOT NULL DEFAULT 0"),
        ("credit_at", "INTEGER NOT NULL DEFAULT 0"),
        ("last_match", "INTEGER NOT NULL DEFAULT 0"),
        // Every report key kept, 12 bytes each: its hash and when it was taken (the program before; now in report_key_chunks).
        ("report_keys_dated", "BLOB NOT NULL DEFAULT x''"),
        // The online-cup level this program last held the player at (0: none; the older releases write no such column).
        ("level_held", "INTEGER NOT NULL DEFAULT 0"),
    };

    private readonly SqliteConnection _connection;

    private BackendStore(SqliteConnection connection) => _connection = connection;

    public string Path { get; private init; } = "";

    /// <summary>The file's SQLite connection, for a test to make its commits fail as a full disk would.</summary>
    internal SQLitePCL.sqlite3 Handle => _connection.Handle!;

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
            BackendState Fresh() => Carry(seed(), carried);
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

    private void CreateTables() => Execute("""
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS countries (id INTEGER PRIMARY KEY, name TEXT NOT NULL, description TEXT NOT NULL, base_rating INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS teams (id INTEGER PRIMARY KEY, name TEXT NOT NULL, ranking INTEGER NOT NULL, short_name TEXT NOT NULL, difficulty INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS players (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL UNIQUE, country_id INTEGER NOT NULL, ranking INTEGER NOT NULL, number INTEGER NOT NULL DEFAULT 0, name TEXT, matches INTEGER NOT NULL DEFAULT 0, cup_level INTEGER NOT NULL DEFAULT 0, cup_level_matches INTEGER NOT NULL DEFAULT 0, report_keys TEXT NOT NULL DEFAULT '', match_credit REAL NOT NULL DEFAULT 0, credit_at INTEGER NOT NULL DEFAULT 0, last_match INTEGER NOT NULL DEFAULT 0, report_keys_dated BLOB NOT NULL DEFAULT x'', level_held INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS sessions (hash TEXT PRIMARY KEY, login_id TEXT NOT NULL, last_used TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS report_key_chunks (number INTEGER NOT NULL, chunk INTEGER NOT NULL, skip INTEGER NOT NULL, keys BLOB NOT NULL, PRIMARY KEY (number, chunk)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS identities (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL, type TEXT NOT NULL, name TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS identities_of_player ON identities (login_id);
        CREATE TABLE IF NOT EXISTS seasons (id INTEGER PRIMARY KEY, name TEXT NOT NULL, start TEXT NOT NULL, finish TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS team_finalists (ord INTEGER PRIMARY KEY, season_id INTEGER NOT NULL, team_id INTEGER NOT NULL, position INTEGER NOT NULL, ranking INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS player_finalists (ord INTEGER PRIMARY KEY, season_id INTEGER NOT NULL, player_name TEXT NOT NULL, country_id INTEGER NOT NULL, position INTEGER NOT NULL, ranking INTEGER NOT NULL);
        """);

    private BackendState? Load()
    {
        var meta = Meta();
        if (!meta.TryGetValue("schema", out var schema)) return null;
        if (schema is "1" or "2" or "3")
        {
            using (var tx = _connection.BeginTransaction())
            {
                // Players of the first layout had only a login id: their row order becomes their public number.
                if (schema == "1")
                    Execute("ALTER TABLE players ADD COLUMN number INTEGER NOT NULL DEFAULT 0; ALTER TABLE players ADD COLUMN name TEXT; UPDATE players SET number = ord;", tx);
                if (schema is "1" or "2") Execute("ALTER TABLE players ADD COLUMN matches INTEGER NOT NULL DEFAULT 0;", tx);
                // No online-cup level is known for anyone yet: each player's next cup reward shows theirs.
                Execute("ALTER TABLE players ADD COLUMN cup_level INTEGER NOT NULL DEFAULT 0; ALTER TABLE players ADD COLUMN cup_level_matches INTEGER NOT NULL DEFAULT 0;", tx);
                RenameOldRivals(tx);
                RenameCredentialFinalists(tx);
                Insert(tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('schema', $0)", SchemaVersion.ToString(CultureInfo.InvariantCulture));
                tx.Commit();
            }
            // The file holds every login id: once upgraded it is its owner's alone, as a new one is.
            OwnerOnly(Path);
            meta = Meta();
            schema = meta["schema"];
        }
        if (schema != SchemaVersion.ToString(CultureInfo.InvariantCulture))
            throw new InvalidDataException($"the back-end state '{Path}' has schema {schema}, not {SchemaVersion}");
        if (Int(meta, "additions", SchemaVersion) < AdditionsVersion) AddAdditions();
        var s = new BackendState
        {
            DbVersion = meta.GetValueOrDefault("db_version", BackendState.DefaultDbVersion),
            ContentVersion = meta.GetValueOrDefault("content_version", BackendState.DefaultContentVersion),
            Build = Int(meta, "build", BackendState.DefaultBuild),
            DefaultCountryId = Int(meta, "default_country", 1),
            CurrentSeasonId = Int(meta, "current_season", BackendState.DefaultCurrentSeason),
            SeasonDays = Int(meta, "season_days", BackendState.DefaultSeasonDays),
        };
        Read("SELECT id, name, description, base_rating FROM countries ORDER BY id", r =>
        {
            s.Countries.Add(new Country(r.GetInt32(0), r.GetString(1), r.GetString(2)));
            if (r.GetInt32(3) != 0) s.CountryBaseRatings[r.GetInt32(0)] = r.GetInt32(3);
        });
        Read("SELECT id, name, ranking, short_name, difficulty FROM teams ORDER BY id", r =>
            s.Teams.Add(new Team(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4))));
        var players = new Dictionary<string, Player>(StringComparer.Ordinal);
        var older = new Dictionary<Player, (byte[] Dated, string Text)>(ReferenceEqualityComparer.Instance);
        Read("SELECT login_id, number, country_id, ranking, name, matches, cup_level, cup_level_matches, report_keys, match_credit, credit_at, last_match, report_keys_dated, level_held FROM players ORDER BY ord", r =>
        {
            var p = new Player(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3))
            {
                Name = r.IsDBNull(4) ? null : r.GetString(4),
                Matches = r.GetInt32(5),
                CupLevel = r.GetInt32(6),
                CupLevelMatches = r.GetInt32(7),
                MatchCredit = Math.Clamp(r.GetDouble(9), 0, BackendLimits.MatchCredits),
                CreditAt = Time(r.GetInt64(10)) ?? DateTime.MinValue,
                LastMatch = Time(r.GetInt64(11)),
                LevelHeld = r.GetInt32(13),
            };
            older[p] = (r.GetValue(12) as byte[] ?? [], r.GetString(8));
            players[p.LoginId] = p;
            s.Add(p);
        });
        ReadKeys(s, older);
        Read("SELECT login_id, type, name FROM identities ORDER BY ord", r =>
        {
            if (players.TryGetValue(r.GetString(0), out var p)) p.Identities.Add(new Identity(r.GetString(1), r.GetString(2)));
        });
        // Sessions outlive a restart; the file knows each by its hash alone.
        Read("SELECT hash, login_id, last_used FROM sessions ORDER BY last_used, hash", r =>
        {
            if (players.TryGetValue(r.GetString(1), out var p) && UInt128.TryParse(r.GetString(0), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash))
                s.RestoreSession(p, hash, BackendState.Parse(r.GetString(2)) is var used && used != DateTime.MaxValue ? used : DateTime.MinValue);
        });
        s.NextNumber = Math.Max(s.NextNumber, Int(meta, "next_number", BackendState.FirstNumber));
        Read("SELECT id, name, start, finish FROM seasons ORDER BY id", r =>
            s.Seasons.Add(new Season(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3))));
        var teams = new Dictionary<int, List<TeamFinalist>>();
        var people = new Dictionary<int, List<PlayerFinalist>>();
        Read("SELECT season_id, team_id, position, ranking FROM team_finalists ORDER BY ord", r =>
            Of(teams, r.GetInt32(0)).Add(new TeamFinalist(r.GetInt32(1), r.GetInt32(2), r.GetInt32(3))));
        Read("SELECT season_id, player_name, country_id, position, ranking FROM player_finalists ORDER BY ord", r =>
            Of(people, r.GetInt32(0)).Add(new PlayerFinalist(r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4))));
        foreach (var season in teams.Keys.Union(people.Keys).Order())
            s.Results.Add(new SeasonResult(season, Of(teams, season), Of(people, season)));
        return s;
    }

    // What a file of the plain layout (or one an older program made or seeded) lacks is added; it keeps "schema" as it is.
    private void AddAdditions()
    {
        var columns = new HashSet<string>(StringComparer.Ordinal);
        Read("SELECT name FROM pragma_table_info('players')", r => columns.Add(r.GetString(0)));
        using var tx = _connection.BeginTransaction();
        foreach (var (name, definition) in AddedPlayerColumns)
            if (!columns.Contains(name)) Execute($"ALTER TABLE players ADD COLUMN {name} {definition};", tx);
        Insert(tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('additions', $0)", AdditionsVersion.ToString(CultureInfo.InvariantCulture));
        tx.Commit();
    }

    /// <summary>
    /// The earlier back-end seeded its rivals with these login ids (its players were numbered from 100001) and linked
    /// their public names as games-service or social-network ids.
    /// </summary>
    internal static readonly string[] OldRivalLogins = { "900001", "900002", "900003", "900004" };

    // A rival keeps its public name (its linked name, else its old id) and loses every way in: its identities go and
    // its login id becomes a secret no one holds.
    private void RenameOldRivals(SqliteTransaction tx)
    {
        var rivals = new List<(string Login, string? Name, string? Linked)>();
        Read("SELECT p.login_id, p.name, (SELECT i.name FROM identities i WHERE i.login_id = p.login_id AND i.type IN ('Mobile', 'Facebook') ORDER BY i.ord LIMIT 1) "
            + $"FROM players p WHERE p.login_id IN ({string.Join(", ", OldRivalLogins.Select((_, i) => "$" + i.ToString(CultureInfo.InvariantCulture)))})",
            r => rivals.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2))), tx, OldRivalLogins);
        foreach (var (login, name, linked) in rivals)
        {
            var publicName = name ?? (linked is { } l && CallHandlers.Printable(l) ? l : login);
            Insert(tx, "DELETE FROM identities WHERE login_id = $0", login);
            Insert(tx, "UPDATE players SET login_id = $0, name = $1 WHERE login_id = $2", BackendState.NewLoginId(), publicName, login);
        }
    }

    // The first layout named a season's finalists by their games-service id, else their login id: each such name
    // that is still a player's becomes that player's public name.
    private void RenameCredentialFinalists(SqliteTransaction tx)
    {
        var renames = new List<(string Old, string Public)>();
        Read("SELECT DISTINCT f.player_name, p.name, p.number FROM player_finalists f JOIN players p ON p.login_id = f.player_name "
            + "OR p.login_id IN (SELECT i.login_id FROM identities i WHERE i.name = f.player_name AND i.type IN ('Mobile', 'Facebook'))",
            r => renames.Add((r.GetString(0), r.IsDBNull(1) ? Player.PublicNameOf(r.GetInt32(2)) : r.GetString(1))), tx);
        foreach (var (old, publicName) in renames.DistinctBy(r => r.Old))
            Insert(tx, "UPDATE player_finalists SET player_name = $0 WHERE player_name = $1", publicName, old);
    }

    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in new[] { path, path + "-wal", path + "-shm", SessionLog.PathOf(path) })
        {
            try
            {
                if (File.Exists(file)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Backend]the state '{file}' could not be made its owner's alone: {e.Message}");
            }
        }
    }

    /// <summary>Writes the whole state, replacing what the file held.</summary>
    public void SaveAll(BackendState state)
    {
        lock (state.Sync)
        {
            _keysWritten.Clear();
            using var tx = _connection.BeginTransaction();
            Execute("DELETE FROM meta; DELETE FROM countries; DELETE FROM teams; DELETE FROM players; DELETE FROM identities; "
                + "DELETE FROM seasons; DELETE FROM team_finalists; DELETE FROM player_finalists; DELETE FROM sessions; DELETE FROM report_key_chunks;", tx);
            WriteMeta(tx, state);
            foreach (var c in state.Countries)
                Insert(tx, "INSERT INTO countries (id, name, description, base_rating) VALUES ($0, $1, $2, $3)",
                    c.Id, c.Name, c.Description, state.CountryBaseRatings.GetValueOrDefault(c.Id));
            foreach (var t in state.Teams) WriteTeam(tx, t);
            foreach (var p in state.Players)
            {
                WritePlayer(tx, p);
                if (p.ReportKeys is { } keys) keys.Rewrite = true;
                WriteKeys(tx, p);
                WriteIdentities(tx, p);
            }
            WriteSeasons(tx, state);
            foreach (var session in state.OpenSessions) WriteSession(tx, session);
            // The log's sessions are among those written: its records are the file's.
            if (_logged > 0)
                Run(ref _writeFolded, tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('sessions_folded', $0)", _logged.ToString(CultureInfo.InvariantCulture));
            tx.Commit();
            KeysKept();
            _unfolded.Clear();
            _unfoldedEnded.Clear();
            foreach (var session in state.OpenSessions) session.StoredUse = session.LastUsed;
            state.Pending.Clear();
            EmptyLog();
        }
    }

    /// <summary>Writes what changed since the last write, in one transaction; nothing when nothing changed.</summary>
    public void Commit(BackendState state)
    {
        lock (state.Sync)
        {
            var pending = state.Pending;
            if (!pending.Any) return;
            if (_log is not null && pending.OnlySessions && _log.Records < FoldAt && _log.HasRoom(pending.Sessions.Count + pending.SessionsEnded.Count))
            {
                LogSessions(pending);
                return;
            }
            Unfolded(pending);
            _keysWritten.Clear();
            using (var tx = _connection.BeginTransaction())
            {
                if (pending.Meta) WriteMeta(tx, state);
                // Kept with the registration that handed the number out: removing its holder later frees nothing.
                else if (pending.Numbered) WriteNextNumber(tx, state);
                foreach (var p in pending.PlayersRemoved) DeletePlayer(tx, p);
                foreach (var t in pending.Teams) WriteTeam(tx, t);
                foreach (var p in pending.Players)
                {
                    WritePlayer(tx, p);
                    WriteKeys(tx, p);
                }
                foreach (var p in pending.Identities) WriteIdentities(tx, p);
                if (pending.Seasons) WriteSeasons(tx, state);
                FoldSessions(tx);
                tx.Commit();
            }
            KeysKept();
            foreach (var session in _unfolded.Values) session.StoredUse = session.LastUsed;
            _unfolded.Clear();
            _unfoldedEnded.Clear();
            pending.Clear();
            EmptyLog();
        }
    }

    /// <summary>The records the session log takes before the next change folds them into the file whatever it is (48 bytes each).</summary>
    internal const int FoldAt = 16_384;

    private SessionLog? _log;

    // Sessions the log holds and the file not yet, by hash; and the hashes of those ended since the file last took them.
    private readonly Dictionary<UInt128, Session> _unfolded = new();
    private readonly HashSet<UInt128> _unfoldedEnded = new();

    // The number of the last record the log took (0: none since it opened empty).
    private long _logged;

    private void LogSessions(Changes pending)
    {
        _logged = _log!.Append(pending.Sessions, pending.SessionsEnded);
        Unfolded(pending);
        foreach (var session in pending.Sessions) session.StoredUse = session.LastUsed;
        pending.Clear();
    }

    // The change's sessions join those the file has yet to take, an ended one in place of its open record.
    private void Unfolded(Changes pending)
    {
        foreach (var hash in pending.SessionsEnded) _unfolded.Remove(hash);
        _unfoldedEnded.UnionWith(pending.SessionsEnded);
        foreach (var session in pending.Sessions)
        {
            _unfolded[session.Hash] = session;
            _unfoldedEnded.Remove(session.Hash);
        }
    }

    // The sessions the log holds go into the file's transaction, with the number of the last record, so a log the
    // fold could not empty is not applied again over what came after. Every record the log took is among them, so
    // with none to fold the number the file holds is the last already.
    private void FoldSessions(SqliteTransaction tx)
    {
        if (_unfolded.Count == 0 && _unfoldedEnded.Count == 0) return;
        foreach (var hash in _unfoldedEnded) Run(ref _endSession, tx, "DELETE FROM sessions WHERE hash = $0", HashText(hash));
        foreach (var session in _unfolded.Values) WriteSession(tx, session);
        if (_logged > 0)
            Run(ref _writeFolded, tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('sessions_folded', $0)", _logged.ToString(CultureInfo.InvariantCulture));
    }

    private void EmptyLog()
    {
        if (_log is null) return;
        try
        {
            _log.Clear();
        }
        catch (IOException e)
        {
            // The log holds every record still: they are passed over at the next open by their numbers.
            Log.Warning($"[Backend]the session log of '{Path}' could not be emptied: {e.Message}");
        }
    }

    private void MoveOlderKeys()
    {
        if (_keysToMove.Count == 0) return;
        _keysWritten.Clear();
        using (var tx = _connection.BeginTransaction())
        {
            foreach (var p in _keysToMove)
            {
                WritePlayer(tx, p);
                WriteKeys(tx, p);
            }
            tx.Commit();
        }
        KeysKept();
        _keysToMove.Clear();
    }

    // A clean close folds what the log holds and removes it, as SQLite does its own log; where the fold fails the
    // log stays for the next open.
    private void CloseSessionLog()
    {
        if (_log is null) return;
        try
        {
            if (_unfolded.Count > 0 || _unfoldedEnded.Count > 0)
            {
                using var tx = _connection.BeginTransaction();
                FoldSessions(tx);
                tx.Commit();
            }
            _log.Dispose();
            _log = null;
            File.Delete(SessionLog.PathOf(Path));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Backend]the session log of '{Path}' is kept for the next open: {e.Message}");
        }
        finally
        {
            _log?.Dispose();
        }
    }

    // Opens the session log and applies the records the file did not take before the last run ended, then folds them.
    private void OpenSessionLog(BackendState state)
    {
        _log = SessionLog.Open(Path);
        var folded = long.TryParse(Scalar("SELECT value FROM meta WHERE key = 'sessions_folded'") as string, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        var (entries, torn) = _log.Read();
        if (torn) Log.Warning($"[Backend]the session log of '{Path}' ends in a record that does not read: the records before it are kept");
        if (entries.Count == 0)
        {
            _log.Next = folded + 1;
            EmptyLog();
            return;
        }
        var byNumber = new Dictionary<int, Player>();
        foreach (var p in state.Players) byNumber.TryAdd(p.Number, p);
        foreach (var e in entries.Where(e => e.Sequence > folded))
            state.Replay(e, byNumber.GetValueOrDefault(e.Player));
        _logged = Math.Max(folded, entries.Count > 0 ? entries[^1].Sequence : 0);
        _log.Next = _logged + 1;
        // What the log said is the file's now, and the log is emptied: it does not grow over restarts.
        var sessions = state.Pending.Sessions.ToArray();
        var ended = state.Pending.SessionsEnded.ToArray();
        foreach (var hash in ended) _unfoldedEnded.Add(hash);
        foreach (var session in sessions) _unfolded[session.Hash] = session;
        using (var tx = _connection.BeginTransaction())
        {
            FoldSessions(tx);
            tx.Commit();
        }
        foreach (var session in sessions) session.StoredUse = session.LastUsed;
        _unfolded.Clear();
        _unfoldedEnded.Clear();
        EmptyLog();
    }

    private void WriteMeta(SqliteTransaction tx, BackendState state)
    {
        foreach (var (key, value) in new (string, object)[]
        {
            ("schema", SchemaVersion), ("additions", AdditionsVersion), ("db_version", state.DbVersion), ("content_version", state.ContentVersion), ("build", state.Build),
            ("default_country", state.DefaultCountryId), ("current_season", state.CurrentSeasonId), ("season_days", state.SeasonDays),
            ("next_number", state.NextNumber),
        })
            Insert(tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ($0, $1)", key, Convert.ToString(value, CultureInfo.InvariantCulture)!);
    }

    private void WriteNextNumber(SqliteTransaction tx, BackendState state) =>
        Run(ref _writeNextNumber, tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('next_number', $0)", state.NextNumber.ToString(CultureInfo.InvariantCulture));

    private void WriteTeam(SqliteTransaction tx, Team t) =>
        Run(ref _writeTeam, tx, "INSERT INTO teams (id, name, ranking, short_name, difficulty) VALUES ($0, $1, $2, $3, $4) "
            + "ON CONFLICT (id) DO UPDATE SET name = excluded.name, ranking = excluded.ranking, short_name = excluded.short_name, difficulty = excluded.difficulty",
            t.Id, t.Name, t.Ranking, t.ShortName, t.Difficulty);

    private void WritePlayer(SqliteTransaction tx, Player p) =>
        Run(ref _writePlayer, tx, "INSERT INTO players (login_id, number, country_id, ranking, name, matches, cup_level, cup_level_matches, report_keys, match_credit, credit_at, last_match, report_keys_dated, level_held) "
            + "VALUES ($0, $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13) "
            + "ON CONFLICT (login_id) DO UPDATE SET number = excluded.number, country_id = excluded.country_id, ranking = excluded.ranking, name = excluded.name, "
            + "matches = excluded.matches, cup_level = excluded.cup_level, cup_level_matches = excluded.cup_level_matches, report_keys = excluded.report_keys, "
            + "match_credit = excluded.match_credit, credit_at = excluded.credit_at, last_match = excluded.last_match, report_keys_dated = excluded.report_keys_dated, level_held = excluded.level_held",
            p.LoginId, p.Number, p.CountryId, p.Ranking, (object?)p.Name ?? DBNull.Value, p.Matches, p.CupLevel, p.CupLevelMatches, KeysText(p),
            p.MatchCredit, p.CreditAt.Ticks, p.LastMatch?.Ticks ?? 0L, System.Array.Empty<byte>(), p.LevelHeld);

    // A time kept as ticks (UTC); 0, or one that is no time, is none.
    private static DateTime? Time(long ticks) =>
        ticks > 0 && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : null;

    // The latest report keys' hashes as hexadecimal words, oldest first: as many as the program before kept, for it.
    private const int KeysForTheProgramBefore = 32;

    private static string KeysText(Player p)
    {
        if (p.ReportKeys is not { Count: > 0 } keys) return "";
        var from = Math.Max(0, keys.Count - KeysForTheProgramBefore);
        return string.Create((keys.Count - from) * 17 - 1, (keys, from), static (text, k) =>
        {
            for (var i = k.from; i < k.keys.Count; i++)
            {
                var at = (i - k.from) * 17;
                if (at > 0) text[at - 1] = ' ';
                k.keys[i].Key.TryFormat(text.Slice(at, 16), out _, "x16", CultureInfo.InvariantCulture);
            }
        });
    }

    private const int DatedKeyBytes = 12;

    private static void Put(Span<byte> at, (ulong Key, uint At) key)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(at, key.Key);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(at[8..], key.At);
    }

    private static (ulong Key, uint At) Get(ReadOnlySpan<byte> at) =>
        (System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(at), System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(at[8..]));

    /// <summary>
    /// The keys taken since the player was last written, in the chunks they fall in (the latest alone, as a rule),
    /// and the chunks whose keys have all gone, deleted; or every chunk anew where the file's do not follow.
    /// </summary>
    private void WriteKeys(SqliteTransaction tx, Player p)
    {
        if (p.ReportKeys is not { } keys) return;
        var rewrite = keys.Rewrite;
        var firstChunk = keys.Dropped / ReportKeys.ChunkKeys;
        if (rewrite || firstChunk > keys.StoredFromChunk)
            Run(ref _dropChunks, tx, "DELETE FROM report_key_chunks WHERE number = $0 AND chunk < $1", p.Number, rewrite ? long.MaxValue : firstChunk);
        if (keys.Count > 0)
        {
            var from = rewrite ? firstChunk : Math.Max(firstChunk, Math.Min(keys.Stored, keys.Next - 1) / ReportKeys.ChunkKeys);
            var bytes = new byte[ReportKeys.ChunkKeys * DatedKeyBytes];
            for (var chunk = from; chunk <= (keys.Next - 1) / ReportKeys.ChunkKeys; chunk++)
            {
                var start = Math.Max(keys.Dropped, chunk * ReportKeys.ChunkKeys);
                var end = Math.Min(keys.Next, (chunk + 1) * ReportKeys.ChunkKeys);
                for (var place = start; place < end; place++)
                    Put(bytes.AsSpan((int)(place - start) * DatedKeyBytes), keys[(int)(place - keys.Dropped)]);
                Run(ref _writeChunk, tx, "INSERT OR REPLACE INTO report_key_chunks (number, chunk, skip, keys) VALUES ($0, $1, $2, $3)",
                    p.Number, chunk, start - chunk * ReportKeys.ChunkKeys, bytes.AsSpan(0, (int)(end - start) * DatedKeyBytes).ToArray());
            }
        }
        _keysWritten.Add((keys, keys.Next, firstChunk));
    }

    // What the transaction wrote of each player's keys: the file holds it only once the transaction is kept, so a
    // commit that fails leaves the keys to be written again whole.
    private readonly List<(ReportKeys Keys, long Next, long FromChunk)> _keysWritten = new();

    private void KeysKept()
    {
        foreach (var (keys, next, fromChunk) in _keysWritten)
        {
            keys.Stored = next;
            keys.StoredFromChunk = fromChunk;
            keys.Rewrite = false;
        }
        _keysWritten.Clear();
    }

    // Each player's chunks in order, a chunk's keys from the place it names; then the keys the dated column or the
    // text alone holds (a file of a layout before, or one the program before wrote to since; the text's of unknown
    // age), and such a player's keys are written anew, in chunks, at the open.
    private void ReadKeys(BackendState state, Dictionary<Player, (byte[] Dated, string Text)> older)
    {
        var byNumber = new Dictionary<int, Player>();
        foreach (var p in state.Players) byNumber.TryAdd(p.Number, p);
        Read("SELECT number, chunk, skip, keys FROM report_key_chunks ORDER BY number, chunk", r =>
        {
            if (!byNumber.TryGetValue(r.GetInt32(0), out var p) || r.GetValue(3) is not byte[] bytes) return;
            var (chunk, skip) = (r.GetInt64(1), r.GetInt64(2));
            var place = chunk * ReportKeys.ChunkKeys + skip;
            if (p.ReportKeys is null)
            {
                p.ReportKeys = new ReportKeys();
                p.ReportKeys.StartAt(place);
                p.ReportKeys.StoredFromChunk = chunk;
            }
            var keys = p.ReportKeys;
            // Chunks that do not follow on from each other, or a part key, are read as they are and written anew.
            if (keys.Next != place || skip is < 0 or >= ReportKeys.ChunkKeys || bytes.Length % DatedKeyBytes != 0) keys.Rewrite = true;
            Remember(p, bytes);
        });
        foreach (var p in state.Players)
            if (p.ReportKeys is { } read) read.Stored = read.Next;
        foreach (var (p, (dated, text)) in older)
        {
            // The text as this program wrote it: the latest of the chunks' keys already.
            if (dated.Length == 0 && (text.Length == 0 || p.ReportKeys is not null && text.Length == (Math.Min(p.ReportKeys.Count, KeysForTheProgramBefore) * 17) - 1 && text == KeysText(p))) continue;
            var known = new HashSet<ulong>();
            for (var i = 0; p.ReportKeys is { } k && i < k.Count; i++) known.Add(k[i].Key);
            var added = dated.Length > 0;
            for (var i = 0; i + DatedKeyBytes <= dated.Length; i += DatedKeyBytes)
            {
                var (key, at) = Get(dated.AsSpan(i));
                if (known.Add(key)) p.RememberReport(key, at);
            }
            foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (ulong.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var key) && known.Add(key))
                {
                    p.RememberReport(key, 0);
                    added = true;
                }
            if (!added) continue;
            p.ReportKeys!.Rewrite = true;
            _keysToMove.Add(p);
        }
    }

    // Every key of a world is read at its open, once: compiled at its best from the first, not as code run once is.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Remember(Player p, byte[] bytes)
    {
        for (var i = 0; i + DatedKeyBytes <= bytes.Length; i += DatedKeyBytes)
        {
            var (key, at) = Get(bytes.AsSpan(i));
            p.RememberReport(key, at);
        }
    }

    // Players whose keys a layout before held: written in chunks once the file is open.
    private readonly List<Player> _keysToMove = new();

    private void DeletePlayer(SqliteTransaction tx, Player p)
    {
        Insert(tx, "DELETE FROM players WHERE login_id = $0", p.LoginId);
        Insert(tx, "DELETE FROM identities WHERE login_id = $0", p.LoginId);
        Insert(tx, "DELETE FROM report_key_chunks WHERE number = $0", p.Number);
    }

    private void WriteIdentities(SqliteTransaction tx, Player p)
    {
        Insert(tx, "DELETE FROM identities WHERE login_id = $0", p.LoginId);
        foreach (var i in p.Identities) Insert(tx, "INSERT INTO identities (login_id, type, name) VALUES ($0, $1, $2)", p.LoginId, i.Type, i.Name);
    }

    private void WriteSession(SqliteTransaction tx, Session session) =>
        Run(ref _writeSession, tx, "INSERT INTO sessions (hash, login_id, last_used) VALUES ($0, $1, $2) "
            + "ON CONFLICT (hash) DO UPDATE SET login_id = excluded.login_id, last_used = excluded.last_used",
            HashText(session.Hash), session.Player.LoginId, BackendState.Format(session.LastUsed));

    private static string HashText(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    // The statements every change runs stay prepared.
    private SqliteCommand? _writeTeam;
    private SqliteCommand? _writePlayer;
    private SqliteCommand? _writeNextNumber;
    private SqliteCommand? _writeSession;
    private SqliteCommand? _endSession;
    private SqliteCommand? _writeFolded;
    private SqliteCommand? _writeChunk;
    private SqliteCommand? _dropChunks;

    private void Run(ref SqliteCommand? command, SqliteTransaction tx, string sql, params object[] values)
    {
        if (command is null)
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < values.Length; i++) command.Parameters.Add(new SqliteParameter("$" + i.ToString(CultureInfo.InvariantCulture), null));
        }
        command.Transaction = tx;
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        command.ExecuteNonQuery();
    }

    private void WriteSeasons(SqliteTransaction tx, BackendState state)
    {
        Execute("DELETE FROM seasons; DELETE FROM team_finalists; DELETE FROM player_finalists;", tx);
        foreach (var s in state.Seasons)
            Insert(tx, "INSERT INTO seasons (id, name, start, finish) VALUES ($0, $1, $2, $3)", s.SeasonId, s.Name, s.Start, s.End);
        foreach (var r in state.Results)
        {
            foreach (var t in r.Teams)
                Insert(tx, "INSERT INTO team_finalists (season_id, team_id, position, ranking) VALUES ($0, $1, $2, $3)",
                    r.SeasonId, t.TeamId, t.Position, t.Ranking);
            foreach (var p in r.Players)
                Insert(tx, "INSERT INTO player_finalists (season_id, player_name, country_id, position, ranking) VALUES ($0, $1, $2, $3, $4)",
                    r.SeasonId, p.PlayerName, p.CountryId, p.Position, p.Ranking);
        }
    }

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

    private static List<T> Of<T>(Dictionary<int, List<T>> map, int key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<T>();
        return list;
    }

    private Dictionary<string, string> Meta()
    {
        var meta = new Dictionary<string, string>(StringComparer.Ordinal);
        Read("SELECT key, value FROM meta", r => meta[r.GetString(0)] = r.GetString(1));
        return meta;
    }

    private static int Int(Dictionary<string, string> meta, string key, int fallback) =>
        meta.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private object? Scalar(string sql)
    {
        using var c = _connection.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var c = _connection.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void Insert(SqliteTransaction tx, string sql, params object[] values)
    {
        using var c = _connection.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        Bind(c, values);
        c.ExecuteNonQuery();
    }

    private static void Bind(SqliteCommand c, object[] values)
    {
        for (var i = 0; i < values.Length; i++) c.Parameters.AddWithValue("$" + i.ToString(CultureInfo.InvariantCulture), values[i]);
    }

    private void Read(string sql, Action<SqliteDataReader> row, SqliteTransaction? tx = null, params object[] values)
    {
        using var c = _connection.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        Bind(c, values);
        using var r = c.ExecuteReader();
        while (r.Read()) row(r);
    }

    public void Dispose()
    {
        CloseSessionLog();
        _writeTeam?.Dispose();
        _writePlayer?.Dispose();
        _writeNextNumber?.Dispose();
        _writeSession?.Dispose();
        _endSession?.Dispose();
        _writeFolded?.Dispose();
        _writeChunk?.Dispose();
        _dropChunks?.Dispose();
        _connection.Dispose();
    }
}

/// <summary>
/// A state file that cannot be used for now (its rights deny reading or writing it, another program holds it locked
/// past the wait): it is no damage, and is left as it is.
/// </summary>
public sealed class BackendStateUnavailableException : InvalidOperationException
{
    public BackendStateUnavailableException(string message, Exception? inner = null) : base(message, inner)
    {
    }

    /// <summary>The file reads, only it cannot be written: a copy of it can be played on.</summary>
    public bool Readable { get; init; }
}
