using System.Globalization;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;

namespace SetPiece.Backend;

// The file's layouts: its tables, the additions a later program made, the read of the state and the upgrade of
// older layouts (the renames among it).
public sealed partial class BackendStore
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

    // A time kept as ticks (UTC); 0, or one that is no time, is none.
    private static DateTime? Time(long ticks) =>
        ticks > 0 && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : null;
}
