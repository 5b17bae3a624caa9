using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SetPiece.Backend;

/// <summary>
/// Keeps a back-end's state in a SQLite file (write-ahead log): read once when opened (a new file gets the default
/// world), then each change writes only the rows it touched, in one short transaction. Every statement takes its
/// values as parameters. Split by concern over its partial files.
/// </summary>
public sealed partial class BackendStore : IDisposable
{
    private readonly SqliteConnection _connection;

    private BackendStore(SqliteConnection connection) => _connection = connection;

    public string Path { get; private init; } = "";

    /// <summary>The file's SQLite connection, for a test to make its commits fail as a full disk would.</summary>
    internal SQLitePCL.sqlite3 Handle => _connection.Handle!;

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
