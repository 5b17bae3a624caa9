using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;

namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>
/// Carries the stored player from one database file into another, so that replacing the file (a newer shipped
/// one, or a damaged one set aside) neither signs the player out nor registers a new account.
/// </summary>
internal static class StoredPlayer
{
    /// <summary>The stored player of the file; null when it holds none or cannot be read (and then, why).</summary>
    public static PlayerInfo? TryRead(string file, out string? problem)
    {
        problem = null;
        try
        {
            using var connection = Connect(file, SqliteOpenMode.ReadOnly);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT * FROM \"PlayerInfo\" LIMIT 1";
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            var player = TableMaps.Of<PlayerInfo>().Read!(new RowReader(reader));
            return player.id == -1 ? null : player;
        }
        catch (Exception e) when (e is SqliteException or FormatException or OverflowException or InvalidCastException
            or IndexOutOfRangeException or ArgumentOutOfRangeException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Makes the player the file's only stored player; false (with a log line) when the file refuses it.</summary>
    public static bool TryWrite(string file, PlayerInfo player)
    {
        try
        {
            using var connection = Connect(file, SqliteOpenMode.ReadWrite);
            using var transaction = connection.BeginTransaction();
            using (var delete = connection.CreateCommand())
            {
                delete.CommandText = "DELETE FROM \"PlayerInfo\"";
                delete.ExecuteNonQuery();
            }
            using (var insert = connection.CreateCommand())
            {
                insert.CommandText = "INSERT INTO \"PlayerInfo\" (\"loginId\", \"counrtyId\", \"ranking\", \"lastEntrance\") "
                    + "VALUES ($loginId, $countryId, $ranking, $lastEntrance)";
                insert.Parameters.AddWithValue("$loginId", player.loginId ?? "");
                insert.Parameters.AddWithValue("$countryId", player.countryId);
                insert.Parameters.AddWithValue("$ranking", player.ranking);
                insert.Parameters.AddWithValue("$lastEntrance", player.lastEntrance ?? "");
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[{nameof(SQLiteManager)}][Open]ERROR: the stored player cannot be carried into the new database: {e.Message}");
            return false;
        }
    }

    private static SqliteConnection Connect(string file, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = mode,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }
}
