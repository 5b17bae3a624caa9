using System.Text;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>
/// The local database of back-end data, "brantolDB.db" in the writable folder, copied from the shipped one.
/// Every operation opens the file, runs its statements with their values bound as parameters, and closes it;
/// operations inside <see cref="OnOneConnection"/> or <see cref="InOneTransaction"/> share one opening. Table names
/// come only from <see cref="TableName"/> or the record type.
/// </summary>
public sealed class SQLiteManager
{
    public const string DataBaseFileName = "brantolDB.db";

    /// <summary>The preference that mirrors the stored player, for a repair of a database damaged past reading.</summary>
    public const string PlayerMirrorKey = "STORED_PLAYER";

    private const string InsertCountryRanking =
        "INSERT INTO \"CountryRankings\" (\"name\", \"ranking\", \"position\") VALUES ($name, $ranking, $position)";

    private const string InsertWorldRanking =
        "INSERT INTO \"WorldRankings\" (\"countryId\", \"position\", \"name\", \"ranking\") VALUES ($countryId, $position, $name, $ranking)";

    private readonly string _dataBaseName = DataBaseFileName;
    private SqliteConnection? _shared;
    // Set when the writable copy could not be replaced: the run goes on a temporary copy.
    private string? _temporaryCopy;
    private SqliteTransaction? _transaction;
    // The connection string of the last path opened; the builder is not run again for the same file.
    private string? _openedPath;
    private string _connectionString = "";

    public string DataBaseName => _dataBaseName;

    /// <summary>Every row of T's table, columns mapped by position; an empty table gives one default row (id -1).</summary>
    public List<T> GetTableValue<T>() where T : class
    {
        var map = TableMaps.Of<T>();
        var list = new List<T>();
        using (var lease = Borrow())
        using (var command = lease.Command())
        {
            command.CommandText = $"SELECT * FROM \"{map.Table}\"";
            using var reader = command.ExecuteReader();
            if (reader.FieldCount < map.Columns)
                throw new FormatException($"table {map.Table} has {reader.FieldCount} columns, {map.Columns} are read");
            var row = new RowReader(reader);
            var read = map.Read;
            while (reader.Read())
            {
                if (read is not null) list.Add(read(row));
            }
        }
        if (list.Count == 0 && map.Read is not null) list.Add(map.Empty());
        return list;
    }

    /// <summary>The integrity check: every table reads whole.</summary>
    public bool IsCurrentDataBase()
    {
        if (Unreadable(out _) is not { } why) return true;
        Log.Warning($"[{nameof(SQLiteManager)}][{nameof(IsCurrentDataBase)}]{why}");
        return false;
    }

    // What keeps a table from reading whole; null when every one does. Passing: the failure is one of the moment (a
    // lock, the file's rights), which says nothing of what the file holds.
    private string? Unreadable(out bool passing)
    {
        passing = false;
        var table = TableName.Default;
        try
        {
            table = TableName.RankingsPool; GetTableValue<RankingsPool>();
            table = TableName.DataPool; GetTableValue<DataPool>();
            table = TableName.DataInfo; GetTableValue<DataInfo>();
            table = TableName.DataType; GetTableValue<DataType>();
            table = TableName.CountrysList; GetTableValue<CountrysList>();
            table = TableName.ContinentsList; GetTableValue<ContinentsList>();
            table = TableName.Continents; GetTableValue<Continents>();
            table = TableName.PlayerStatistic; GetTableValue<PlayerStatistic>();
            table = TableName.CountryRankings; GetTableValue<CountryRankings>();
            table = TableName.PlayerInfo; GetTableValue<PlayerInfo>();
            table = TableName.TeamsRankings; GetTableValue<TeamsRankings>();
            table = TableName.RequestPool; GetTableValue<RequestPool>();
            table = TableName.Languages; GetTableValue<Languages>();
            table = TableName.LocalizationKey; GetTableValue<LocalizationKey>();
            table = TableName.WorldRankings; GetTableValue<WorldRankings>();
            table = TableName.SeasonEndTime; GetTableValue<SeasonEndTime>();
            table = TableName.SeasonTeamsFinalists; GetTableValue<SeasonTeamsFinalists>();
            table = TableName.AllSeasonsInfo; GetTableValue<AllSeasonsInfo>();
            table = TableName.Tournaments; GetTableValue<Tournaments>();
            table = TableName.TournamentsList; GetTableValue<TournamentsList>();
            table = TableName.LastEntrySeason; GetTableValue<LastEntrySeason>();
            return null;
        }
        catch (Exception e)
        {
            passing = e is UnauthorizedAccessException or SqliteException
            {
                SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED or SQLitePCL.raw.SQLITE_PERM
                    or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_AUTH,
            };
            return $"table {table} cannot be read: {e.Message}";
        }
    }

    /// <summary>How long a start waits for a database another program holds locked, and how often it looks again.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan LockStep = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Replaces a writable copy that is damaged (a folder in its place, failing the integrity check) with the shipped
    /// one, keeping the damaged file aside as ".corrupt" and carrying the stored player over, from the old file or its
    /// mirror; said in one warning line. Where the copy cannot be replaced the run goes on a temporary copy. A database
    /// that cannot be used for now (read-only, unreadable, locked by another program past a wait) is no damage and is
    /// never set aside: the run plays on a temporary copy of it, or of the shipped one when it cannot be read, and
    /// keeps nothing of it. False when nothing was replaced.
    /// </summary>
    public bool RepairIfDamaged(out bool playerCarried)
    {
        playerCarried = false;
        if (_temporaryCopy is not null) return false;
        var path = Path.Combine(DataFolders.Writable, _dataBaseName);
        if (Files.Exists(path))
        {
            var forNow = Files.WhyUnreadable(path) is { } unread ? $"cannot be read ({unread})"
                : Files.WhyUnwritable(path) is { } locked ? $"cannot be written ({locked})"
                : !Files.WaitWhileHeld(() => HeldByAnother(path), LockWait, LockStep)
                    ? $"is locked by another program ({LockWait.TotalSeconds:0} s waited)"
                : null;
            if (forNow is not null) return PlayOnACopy(path, forNow, out playerCarried);
        }
        string? problem;
        if (Files.FolderExists(path)) problem = "a folder is in its place";
        else if (!Files.Exists(path)) return MadeAfresh(path, out playerCarried);
        else
        {
            var failure = Unreadable(out var passing);
            // A read that fails for now (a lock taken since, rights) says nothing of the file.
            if (failure is not null && passing) return PlayOnACopy(path, $"cannot be read for now ({failure})", out playerCarried);
            problem = failure is null ? null : "it fails the integrity check: " + failure;
        }
        if (problem is null) return false;
        var stored = Files.Exists(path) ? StoredPlayer.TryRead(path, out _) : null;
        var player = stored ?? PlayerMirror.Load();
        var aside = Files.SetAside(path);
        var told = $"[{nameof(SQLiteManager)}][{nameof(RepairIfDamaged)}]the local database cannot be used ({problem}); "
            + (aside is null ? "it cannot be moved aside" : $"it is kept as '{aside}'") + " and the shipped one replaces it";
        string target;
        if (aside is null)
        {
            target = Path.Combine(Files.ScratchFolder(), _dataBaseName);
            if (CopyShipped(target) is { } failed)
            {
                Log.Error($"[{nameof(SQLiteManager)}][{nameof(RepairIfDamaged)}]ERROR: the local database cannot be used ({problem}) "
                    + $"and the shipped one cannot be copied: {failed}");
                return true;
            }
            _temporaryCopy = target;
            told += " in a temporary copy, as no writable copy can be made; this run keeps nothing of it";
        }
        else
        {
            target = DataBaseFile.Prepare(_dataBaseName);
        }
        Log.Warning(told + Carried(stored, player));
        if (player is not null) playerCarried = StoredPlayer.TryWrite(target, player);
        return true;
    }

    // A file gone while the preferences keep the player is made afresh with that player, as a first start would make
    // it with none: so the next step signs in as them instead of registering anew.
    private bool MadeAfresh(string path, out bool playerCarried)
    {
        playerCarried = false;
        if (PlayerMirror.Load() is not { } kept) return false;
        var target = DataBaseFile.Prepare(_dataBaseName);
        if (!Files.Exists(target)) return false;
        Log.Warning($"[{nameof(SQLiteManager)}][{nameof(RepairIfDamaged)}]the local database '{path}' is missing; the shipped one replaces it, with the stored player from its mirror");
        playerCarried = StoredPlayer.TryWrite(target, kept);
        return true;
    }

    private static string Carried(PlayerInfo? stored, PlayerInfo? player) =>
        player is null ? "" : stored is not null ? ", with the stored player" : ", with the stored player from its mirror";

    // The shipped database copied to the target, a journal of an earlier copy removed; why it could not be, or null.
    private string? CopyShipped(string target)
    {
        try
        {
            Files.Delete(target + "-journal");
            Files.Copy(Path.Combine(DataFolders.ReadOnly, _dataBaseName), target);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A database that cannot be used for now is no damage, and is never set aside: it costs one line, and the run plays
    /// on a temporary copy of it, or of the shipped one where it cannot be read or fails the integrity check, with the
    /// stored player from its mirror where the copy holds none; so no start makes a new account for want of a file.
    /// </summary>
    private bool PlayOnACopy(string path, string why, out bool playerCarried)
    {
        playerCarried = false;
        var copy = Path.Combine(Files.ScratchFolder(), _dataBaseName);
        var told = $"[{nameof(SQLiteManager)}][{nameof(RepairIfDamaged)}]the local database '{path}' {why}; it is left as it is, and this run plays on a temporary copy";
        string? unread = null;
        try
        {
            Files.Delete(copy + "-journal");
            Files.Copy(path, copy);
            // A journal a killed run left beside it belongs with it: the copy rolls it back.
            if (Files.Exists(path + "-journal")) Files.Copy(path + "-journal", copy + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unread = e.Message;
        }
        _temporaryCopy = copy;
        var damage = unread is null ? Unreadable(out _) : null;
        if (unread is null && damage is null)
        {
            var mirror = StoredPlayer.TryRead(copy, out _) is null ? PlayerMirror.Load() : null;
            Log.Warning(told + " of it, keeping none of its changes" + Carried(null, mirror));
            if (mirror is not null) playerCarried = StoredPlayer.TryWrite(copy, mirror);
            return false;
        }
        var stored = unread is null ? StoredPlayer.TryRead(copy, out _) : null;
        var player = stored ?? PlayerMirror.Load();
        if (CopyShipped(copy) is { } failed)
        {
            Log.Error($"[{nameof(SQLiteManager)}][{nameof(RepairIfDamaged)}]ERROR: the local database '{path}' {why}, "
                + (unread is null ? $"fails the integrity check ({damage})" : $"cannot be copied ({unread})") + $", and the shipped one cannot be copied: {failed}");
            return true;
        }
        Log.Warning(told + " of the shipped one" + (unread is null ? $", as it fails the integrity check too ({damage})" : "")
            + "; this run keeps nothing of it" + Carried(stored, player));
        if (player is not null) playerCarried = StoredPlayer.TryWrite(copy, player);
        return true;
    }

    /// <summary>Whether another program holds a write lock on the database, asked without waiting for it.</summary>
    private static bool HeldByAnother(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            // Straight to SQLite: the provider's own commands would retry a busy file for their whole timeout.
            return Held(connection);
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// The player the game keeps: the stored player of the writable database where it reads, else the one kept beside
    /// it; null when neither holds one. Nothing is made or changed.
    /// </summary>
    public static PlayerInfo? KeptPlayer()
    {
        var path = Path.Combine(DataFolders.Writable, DataBaseFileName);
        // A file another program holds would keep the read waiting: the mirror says the same.
        var stored = Files.Exists(path) && Files.WhyUnreadable(path) is null && !HeldByAnother(path) ? StoredPlayer.TryRead(path, out _) : null;
        return stored is { loginId.Length: > 0 } ? stored : PlayerMirror.Load();
    }

    /// <summary>The login id of the stored player; "" when none is stored.</summary>
    public string GetPlayerIdentity() => GetTableValue<PlayerInfo>()[0].loginId;

    public void DeleteRecord(TableName tableName, int id) =>
        Execute($"DELETE FROM \"{Table(tableName)}\" WHERE \"id\" = $id", ("$id", id));

    /// <summary>Deletes every stored row of T's table, one statement each; a default row causes none.</summary>
    public void DestroyOldData<T>(TableName tableName) where T : class
    {
        var map = TableMaps.Of<T>();
        using var scope = Connection();
        foreach (var row in GetTableValue<T>())
        {
            var id = map.Id(row);
            if (id != -1) DeleteRecord(tableName, id);
        }
    }

    public void SetDataInfo(DataInfo data)
    {
        using var scope = Connection();
        var stored = GetTableValue<DataInfo>()[0];
        if (stored.id == -1)
            Execute("INSERT INTO \"DataInfo\" (\"baseVersion\", \"dataVersion\") VALUES ($base, $data)",
                ("$base", data.baseVersion), ("$data", data.dataVersion));
        else
            Execute("UPDATE \"DataInfo\" SET \"baseVersion\" = $base, \"dataVersion\" = $data WHERE \"id\" = $id",
                ("$base", data.baseVersion), ("$data", data.dataVersion), ("$id", stored.id));
    }

    /// <summary>Replaces the country and team dictionaries; the other lists are not stored.</summary>
    public void SetDictionary(List<CountrysList> countrysList, List<ContinentsList> continentsList, List<Continents> continents,
        List<TeamsRankings> teamsRankings, List<Languages> languages, List<LocalizationKey> localizationKey,
        List<Tournaments> tournaments, List<TournamentsList> tournamentsList)
    {
        InOneTransaction(() =>
        {
            using var lease = Borrow();
            using (var delete = lease.Command())
            {
                delete.CommandText = "DELETE FROM \"CountrysList\"; DELETE FROM \"TeamsRankings\"";
                delete.ExecuteNonQuery();
            }
            ForEachRow(lease, "INSERT INTO \"CountrysList\" (\"name\", \"description\", \"countryId\") VALUES ($name, $description, $countryId)",
                countrysList, (p, c) =>
                {
                    p["$name"].Value = c.name ?? "";
                    p["$description"].Value = c.description ?? "";
                    p["$countryId"].Value = c.countryId;
                }, ["$name", "$description", "$countryId"]);
            ForEachRow(lease, "INSERT INTO \"TeamsRankings\" (\"name\", \"ranking\", \"teamId\", \"shortName\", \"difficulty\") "
                + "VALUES ($name, $ranking, $teamId, $shortName, $difficulty)",
                teamsRankings, (p, t) =>
                {
                    p["$name"].Value = t.Name ?? "";
                    p["$ranking"].Value = t.Ranking;
                    p["$teamId"].Value = t.TeamId;
                    p["$shortName"].Value = t.ShortName ?? "";
                    p["$difficulty"].Value = t.Difficulty;
                }, ["$name", "$ranking", "$teamId", "$shortName", "$difficulty"]);
        });
    }

    /// <summary>Sets the stored rating of each listed team, in one transaction; unknown teams change nothing.</summary>
    public void UpdateTeamRankingsBatch(IReadOnlyCollection<TeamRanking> teamRankings)
    {
        if (teamRankings.Count == 0) return;
        InOneTransaction(() =>
        {
            using var lease = Borrow();
            ForEachRow(lease, SetTeamRanking, teamRankings, (p, t) =>
            {
                p["$ranking"].Value = t.ranking;
                p["$teamId"].Value = t.teamId;
            }, ["$ranking", "$teamId"]);
        });
    }

    /// <summary>Replaces every stored finalist with the list, in one transaction.</summary>
    public void ReplaceSeasonTeamsFinalists(List<SeasonTeamsFinalists> rows) =>
        Replace(TableName.SeasonTeamsFinalists, "INSERT INTO \"SeasonTeamsFinalists\" (\"teamId\", \"position\", \"ranking\", \"seasonId\") "
            + "VALUES ($teamId, $position, $ranking, $seasonId)", rows, (p, r) =>
            {
                p["$teamId"].Value = r.teamId;
                p["$position"].Value = r.position;
                p["$ranking"].Value = r.ranking;
                p["$seasonId"].Value = r.seasonId;
            }, "$teamId", "$position", "$ranking", "$seasonId");

    /// <summary>Replaces every stored season with the list, in one transaction.</summary>
    public void ReplaceAllSeasonsInfo(List<AllSeasonsInfo> rows) =>
        Replace(TableName.AllSeasonsInfo, "INSERT INTO \"AllSeasonsInfo\" (\"seasonId\", \"name\", \"start\", \"end\") "
            + "VALUES ($seasonId, $name, $start, $end)", rows, (p, r) =>
            {
                p["$seasonId"].Value = r.SeasonId;
                p["$name"].Value = r.Name ?? "";
                p["$start"].Value = r.Start ?? "";
                p["$end"].Value = r.End ?? "";
            }, "$seasonId", "$name", "$start", "$end");

    public void SetPlayerInfo(PlayerInfo data)
    {
        using (Connection()) StorePlayerInfo(data);
        if (!string.IsNullOrEmpty(data.loginId)) PlayerMirror.Save(data);
    }

    private void StorePlayerInfo(PlayerInfo data)
    {
        var stored = GetTableValue<PlayerInfo>()[0];
        if (stored.id == -1)
            Execute("INSERT INTO \"PlayerInfo\" (\"loginId\", \"counrtyId\", \"ranking\", \"lastEntrance\") "
                + "VALUES ($loginId, $countryId, $ranking, $lastEntrance)",
                ("$loginId", data.loginId), ("$countryId", data.countryId), ("$ranking", data.ranking), ("$lastEntrance", data.lastEntrance));
        else
            Execute("UPDATE \"PlayerInfo\" SET \"loginId\" = $loginId, \"counrtyId\" = $countryId, \"ranking\" = $ranking, "
                + "\"lastEntrance\" = $lastEntrance WHERE \"id\" = $id",
                ("$loginId", data.loginId), ("$countryId", data.countryId), ("$ranking", data.ranking), ("$lastEntrance", data.lastEntrance),
                ("$id", data.id));
    }

    /// <summary>Sets the stored rating of every row of the team; an unknown team changes nothing.</summary>
    // Rows already holding the rating are left out: a write that changes nothing then leaves the file untouched, and
    // costs no journal and no flush.
    public void UpdateTeamRankings(TeamRanking teamRanking) =>
        Execute(SetTeamRanking, ("$ranking", teamRanking.ranking), ("$teamId", teamRanking.teamId));

    private const string SetTeamRanking =
        "UPDATE \"TeamsRankings\" SET \"ranking\" = $ranking WHERE \"teamId\" = $teamId AND \"ranking\" IS NOT $ranking";

    /// <summary>Raises the stored rating of the team by the entry's points, held within the 32 bits the rating is read as.</summary>
    public void RaiseTeamRanking(TeamRanking teamRanking) =>
        // SQLite adds in 64 bits: a sum past the 32-bit range would make every later read of the table fail.
        Execute("UPDATE \"TeamsRankings\" SET \"ranking\" = MAX(-2147483648, MIN(2147483647, \"ranking\" + $points)) WHERE \"teamId\" = $teamId",
            ("$points", teamRanking.ranking), ("$teamId", teamRanking.teamId));

    public void SetRequestPool(ServerProviderCurrentReques name) =>
        Execute("INSERT INTO \"RequestPool\" (\"name\") VALUES ($name)", ("$name", name.ToString()));

    public void UpdateLastEntrySeason(int seasonId) =>
        Execute("UPDATE \"LastEntrySeason\" SET \"seasonId\" = $seasonId WHERE \"id\" = 1", ("$seasonId", seasonId));

    /// <summary>Stores the season end time over the one stored row, whatever id it was given.</summary>
    public void SetSeasonEndTime(SeasonEndTime seasonEndTime)
    {
        using var scope = Connection();
        var stored = GetTableValue<SeasonEndTime>()[0];
        (string, object?)[] values =
        {
            ("$seasonId", seasonEndTime.SeasonId), ("$days", seasonEndTime.Days), ("$hours", seasonEndTime.Hours),
            ("$minutes", seasonEndTime.Minutes), ("$id", stored.Id),
        };
        if (stored.Id == -1)
            Execute("INSERT INTO \"SeasonEndTime\" (\"seasonId\", \"days\", \"hours\", \"minutes\") VALUES ($seasonId, $days, $hours, $minutes)",
                values[..4]);
        else
            Execute("UPDATE \"SeasonEndTime\" SET \"seasonId\" = $seasonId, \"days\" = $days, \"hours\" = $hours, \"minutes\" = $minutes "
                + "WHERE \"id\" = $id", values);
    }

    public void SetSeasonTeamsFinalists(SeasonTeamsFinalists seasonTeamsFinalists) =>
        Execute("INSERT INTO \"SeasonTeamsFinalists\" (\"teamId\", \"position\", \"ranking\", \"seasonId\") "
            + "VALUES ($teamId, $position, $ranking, $seasonId)",
            ("$teamId", seasonTeamsFinalists.teamId), ("$position", seasonTeamsFinalists.position),
            ("$ranking", seasonTeamsFinalists.ranking), ("$seasonId", seasonTeamsFinalists.seasonId));

    public void SetAllSeasonsInfo(AllSeasonsInfo seasonsInfo) =>
        Execute("INSERT INTO \"AllSeasonsInfo\" (\"seasonId\", \"name\", \"start\", \"end\") VALUES ($seasonId, $name, $start, $end)",
            ("$seasonId", seasonsInfo.SeasonId), ("$name", seasonsInfo.Name), ("$start", seasonsInfo.Start), ("$end", seasonsInfo.End));

    /// <summary>
    /// Stores a match result, keeping the last ten: the oldest go first. One transaction: a result that cannot be
    /// stored drops none.
    /// </summary>
    public void SetPlayerStatistic(PlayerStatistic data) => InOneTransaction(() =>
    {
        var stored = GetTableValue<PlayerStatistic>();
        if (stored.Count >= 10)
        {
            for (var i = 0; i < stored.Count - 9; i++) DeleteRecord(TableName.PlayerStatistic, stored[i].Id);
        }
        Execute("INSERT INTO \"PlayerStatistic\" (\"selfCountryId\", \"enemyCountryId\", \"selfRanking\", \"enemyRanking\") "
            + "VALUES ($self, $enemy, $selfGoals, $enemyGoals)",
            ("$self", data.SelfTeamId), ("$enemy", data.EnemyTeamId), ("$selfGoals", data.SelfGoals), ("$enemyGoals", data.EnemyGoals));
    });

    public void SetCountryRankings(CountryRankings data) =>
        Execute(InsertCountryRanking, ("$name", ToUTF8(data.Name)), ("$ranking", data.Ranking), ("$position", data.Position));

    public void SetWorldRankings(WorldRankings worldRankings) =>
        Execute(InsertWorldRanking, ("$countryId", worldRankings.CountryId), ("$position", worldRankings.Position),
            ("$name", worldRankings.Name), ("$ranking", worldRankings.Ranking));

    /// <summary>Replaces the stored country ranking with the list, in one transaction: all of it or nothing.</summary>
    public void ReplaceCountryRankings(List<CountryRankings> rows) =>
        Replace(TableName.CountryRankings, InsertCountryRanking, rows, (p, r) =>
            {
                p["$name"].Value = ToUTF8(r.Name);
                p["$ranking"].Value = r.Ranking;
                p["$position"].Value = r.Position;
            }, "$name", "$ranking", "$position");

    /// <summary>Replaces the stored world ranking with the list, in one transaction: all of it or nothing.</summary>
    public void ReplaceWorldRankings(List<WorldRankings> rows) =>
        Replace(TableName.WorldRankings, InsertWorldRanking, rows, (p, r) =>
            {
                p["$countryId"].Value = r.CountryId;
                p["$position"].Value = r.Position;
                p["$name"].Value = r.Name;
                p["$ranking"].Value = r.Ranking;
            }, "$countryId", "$position", "$name", "$ranking");

    public void SetDataPool(DataPool data) =>
        Execute("INSERT INTO \"DataPool\" (\"name\", \"type\", \"path\", \"weight\") VALUES ($name, $type, $path, $weight)",
            ("$name", data.name), ("$type", data.type.ToString()), ("$path", data.path), ("$weight", data.weight));

    public void SetRankingPool(RankingsPool data) =>
        Execute("INSERT INTO \"RankingsPool\" (\"country\", \"ranking\") VALUES ($teamId, $ranking)",
            ("$teamId", data.teamId), ("$ranking", data.ranking));

    /// <summary>Text on its way into the database: valid text passes unchanged.</summary>
    public static string ToUTF8(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    /// <summary>Text on its way out of the database: valid text passes unchanged.</summary>
    public static string FromUTF8(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    private static string Table(TableName tableName) =>
        tableName is >= TableName.RankingsPool and <= TableName.LastEntrySeason
            ? tableName.ToString()
            : throw new ArgumentOutOfRangeException(nameof(tableName), tableName, "not a table");

    private void Replace<T>(TableName table, string insert, List<T> rows, Action<SqliteParameterCollection, T> bind, params string[] names)
    {
        InOneTransaction(() =>
        {
            using var lease = Borrow();
            using (var delete = lease.Command())
            {
                delete.CommandText = $"DELETE FROM \"{Table(table)}\"";
                delete.ExecuteNonQuery();
            }
            ForEachRow(lease, insert, rows, bind, names);
        });
    }

    private static void ForEachRow<T>(Lease lease, string statement, IEnumerable<T> rows, Action<SqliteParameterCollection, T> bind, string[] names)
    {
        using var command = lease.Command();
        command.CommandText = statement;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        foreach (var row in rows)
        {
            bind(command.Parameters, row);
            command.ExecuteNonQuery();
        }
    }

    private void Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var lease = Borrow();
        using var command = lease.Command();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? "");
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on one connection in one transaction: every operation inside it shares them, and
    /// an interruption or a failure leaves the file as it was before. Nested calls join the outer transaction.
    /// </summary>
    public void InOneTransaction(Action work)
    {
        if (_transaction is not null)
        {
            work();
            return;
        }
        using var scope = Connection();
        using var transaction = _shared!.BeginTransaction();
        _transaction = transaction;
        try
        {
            work();
            transaction.Commit();
        }
        finally
        {
            _transaction = null;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on one connection, opened once: each write inside it still commits on its own,
    /// as it would on a connection of its own, unless a transaction inside it groups them.
    /// </summary>
    public void OnOneConnection(Action work)
    {
        using (Connection()) work();
    }

    // Opens the connection the operations until its disposal share; inside another scope it opens nothing.
    private Scope Connection()
    {
        if (_shared is not null) return default;
        _shared = Open();
        return new Scope(this);
    }

    private readonly struct Scope(SQLiteManager owner) : IDisposable
    {
        public void Dispose()
        {
            if (owner?._shared is not { } connection) return;
            owner._shared = null;
            connection.Dispose();
        }
    }

    /// <summary>A connection for one operation: the transaction's when one runs, otherwise its own, closed afterwards.</summary>
    private Lease Borrow() => _shared is not null ? new Lease(_shared, _transaction, owned: false) : new Lease(Open(), null, owned: true);

    private readonly struct Lease : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteTransaction? _transaction;
        private readonly bool _owned;

        public Lease(SqliteConnection connection, SqliteTransaction? transaction, bool owned)
        {
            _connection = connection;
            _transaction = transaction;
            _owned = owned;
        }

        public SqliteCommand Command()
        {
            var command = _connection.CreateCommand();
            command.Transaction = _transaction;
            return command;
        }

        public void Dispose()
        {
            if (_owned) _connection.Dispose();
        }
    }

    private SqliteConnection Open()
    {
        var path = _temporaryCopy ?? DataBaseFile.Prepare(_dataBaseName);
        if (path != _openedPath)
        {
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                // A pooled connection would keep the file open past the operation, and past its deletion.
                Pooling = false,
            }.ToString();
            _openedPath = path;
        }
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        if (Held(connection)) WaitWhileHeld(connection, path);
        return connection;
    }

    // Another program's lock taken since the start would keep the operation waiting with nothing said: the wait passes
    // on the storage's pause, and one that goes on is said in one line. Past the wait the operation fails soon, as a
    // locked file's operation does.
    private static void WaitWhileHeld(SqliteConnection connection, string path)
    {
        if (Files.WaitWhileHeld(() => Held(connection), LockWait, LockStep, longWait: () => Log.Warning(
                $"[{nameof(SQLiteManager)}][Open]the local database '{path}' is locked by another program; the game waits for it, at most {LockWait.TotalSeconds:0} s")))
            return;
        connection.DefaultTimeout = 1;
    }

    private static bool Held(SqliteConnection connection) =>
        SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE; ROLLBACK") is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;
}
