using System.Globalization;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;

namespace SetPiece.Backend;

// The session log beside the file: what it holds that the file does not yet, its fold into the file, its open and close.
public sealed partial class BackendStore
{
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
}
