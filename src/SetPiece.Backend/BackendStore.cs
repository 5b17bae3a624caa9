using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SetPiece.Backend;

/// <summary>
/// Keeps a back-end's state in a SQLite file: loaded once when opened (a new file gets the default world) and
/// written whole, in one transaction, after every change. Every statement takes its values as parameters.
/// </summary>
public sealed class BackendStore : IDisposable
{
    private const int SchemaVersion = 1;

    private readonly SqliteConnection _connection;

    private BackendStore(SqliteConnection connection) => _connection = connection;

    public string Path { get; private init; } = "";

    /// <summary>Opens (or creates) the store at <paramref name="path"/> and reads its state; a new store is seeded by <paramref name="seed"/>.</summary>
    public static (BackendStore Store, BackendState State) Open(string path, Func<BackendState> seed)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
        connection.Open();
        var store = new BackendStore(connection) { Path = full };
        try
        {
            store.CreateTables();
            var state = store.Load();
            if (state is null)
            {
                state = seed();
                store.Save(state);
            }
            return (store, state);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Whether SQLite finds the file sound.</summary>
    public bool IntegrityOk()
    {
        using var c = _connection.CreateCommand();
        c.CommandText = "PRAGMA integrity_check";
        return c.ExecuteScalar() as string == "ok";
    }

    private void CreateTables() => Execute("""
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS countries (id INTEGER PRIMARY KEY, name TEXT NOT NULL, description TEXT NOT NULL, base_rating INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS teams (id INTEGER PRIMARY KEY, name TEXT NOT NULL, ranking INTEGER NOT NULL, short_name TEXT NOT NULL, difficulty INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS players (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL UNIQUE, country_id INTEGER NOT NULL, ranking INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS identities (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL, type TEXT NOT NULL, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS seasons (id INTEGER PRIMARY KEY, name TEXT NOT NULL, start TEXT NOT NULL, finish TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS team_finalists (ord INTEGER PRIMARY KEY, season_id INTEGER NOT NULL, team_id INTEGER NOT NULL, position INTEGER NOT NULL, ranking INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS player_finalists (ord INTEGER PRIMARY KEY, season_id INTEGER NOT NULL, player_name TEXT NOT NULL, country_id INTEGER NOT NULL, position INTEGER NOT NULL, ranking INTEGER NOT NULL);
        """);

    private BackendState? Load()
    {
        var meta = new Dictionary<string, string>(StringComparer.Ordinal);
        Read("SELECT key, value FROM meta", r => meta[r.GetString(0)] = r.GetString(1));
        if (!meta.TryGetValue("schema", out var schema)) return null;
        if (schema != SchemaVersion.ToString(CultureInfo.InvariantCulture))
            throw new InvalidDataException($"the back-end state '{Path}' has schema {schema}, not {SchemaVersion}");
        var s = new BackendState
        {
            DbVersion = meta.GetValueOrDefault("db_version", BackendState.DefaultDbVersion),
            ContentVersion = meta.GetValueOrDefault("content_version", BackendState.DefaultContentVersion),
            Build = Int(meta, "build", BackendState.DefaultBuild),
            DefaultCountryId = Int(meta, "default_country", 1),
            CurrentSeasonId = Int(meta, "current_season", BackendState.DefaultCurrentSeason),
            SeasonDays = Int(meta, "season_days", BackendState.DefaultSeasonDays),
            NextLogin = Int(meta, "next_login", 100001),
        };
        Read("SELECT id, name, description, base_rating FROM countries ORDER BY id", r =>
        {
            s.Countries.Add(new Country(r.GetInt32(0), r.GetString(1), r.GetString(2)));
            if (r.GetInt32(3) != 0) s.CountryBaseRatings[r.GetInt32(0)] = r.GetInt32(3);
        });
        Read("SELECT id, name, ranking, short_name, difficulty FROM teams ORDER BY id", r =>
            s.Teams.Add(new Team(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4))));
        var players = new Dictionary<string, Player>(StringComparer.Ordinal);
        Read("SELECT login_id, country_id, ranking FROM players ORDER BY ord", r =>
        {
            var p = new Player(r.GetString(0), r.GetInt32(1), r.GetInt32(2));
            players[p.LoginId] = p;
            s.Players.Add(p);
        });
        Read("SELECT login_id, type, name FROM identities ORDER BY ord", r =>
        {
            if (players.TryGetValue(r.GetString(0), out var p)) p.Identities.Add(new Identity(r.GetString(1), r.GetString(2)));
        });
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

    /// <summary>Writes the whole state, replacing what the file held.</summary>
    public void Save(BackendState state)
    {
        lock (state.Sync)
        {
            using var tx = _connection.BeginTransaction();
            Execute("DELETE FROM meta; DELETE FROM countries; DELETE FROM teams; DELETE FROM players; DELETE FROM identities; "
                + "DELETE FROM seasons; DELETE FROM team_finalists; DELETE FROM player_finalists;", tx);
            foreach (var (key, value) in new (string, object)[]
            {
                ("schema", SchemaVersion), ("db_version", state.DbVersion), ("content_version", state.ContentVersion), ("build", state.Build),
                ("default_country", state.DefaultCountryId), ("current_season", state.CurrentSeasonId), ("season_days", state.SeasonDays),
                ("next_login", state.NextLogin),
            })
                Insert(tx, "INSERT INTO meta (key, value) VALUES ($0, $1)", key, Convert.ToString(value, CultureInfo.InvariantCulture)!);
            foreach (var c in state.Countries)
                Insert(tx, "INSERT INTO countries (id, name, description, base_rating) VALUES ($0, $1, $2, $3)",
                    c.Id, c.Name, c.Description, state.CountryBaseRatings.GetValueOrDefault(c.Id));
            foreach (var t in state.Teams)
                Insert(tx, "INSERT INTO teams (id, name, ranking, short_name, difficulty) VALUES ($0, $1, $2, $3, $4)",
                    t.Id, t.Name, t.Ranking, t.ShortName, t.Difficulty);
            foreach (var p in state.Players)
            {
                Insert(tx, "INSERT INTO players (login_id, country_id, ranking) VALUES ($0, $1, $2)", p.LoginId, p.CountryId, p.Ranking);
                foreach (var i in p.Identities) Insert(tx, "INSERT INTO identities (login_id, type, name) VALUES ($0, $1, $2)", p.LoginId, i.Type, i.Name);
            }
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
            tx.Commit();
        }
    }

    private static List<T> Of<T>(Dictionary<int, List<T>> map, int key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<T>();
        return list;
    }

    private static int Int(Dictionary<string, string> meta, string key, int fallback) =>
        meta.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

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
        for (var i = 0; i < values.Length; i++) c.Parameters.AddWithValue("$" + i.ToString(CultureInfo.InvariantCulture), values[i]);
        c.ExecuteNonQuery();
    }

    private void Read(string sql, Action<SqliteDataReader> row)
    {
        using var c = _connection.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        while (r.Read()) row(r);
    }

    public void Dispose() => _connection.Dispose();
}
