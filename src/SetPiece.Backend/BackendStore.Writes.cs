/*
 * Carries the in-memory state into SQLite, either by emptying the tables and refilling them
 * (SaveAll) or by writing what state.Pending names (Commit). Both hold state.Sync throughout, and
 * clear Pending and mark keys and sessions as stored only after the transaction commits, so a
 * failed write leaves its work to be done again. A change of sessions alone can go to the session
 * log instead, and a later transaction folds it into the file. The log is emptied last, once the
 * file has its records. The row writers run inside their caller's transaction and commit nothing
 * themselves.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SetPiece.Backend;

// The writes: the whole state, or what changed since the last write, each in one transaction; and the rows they write.
public sealed partial class BackendStore
{
    /// <summary>Writes the whole state, replacing what the file held.</summary>
    public void SaveAll(BackendState state)
    {
        lock (state.Sync)
        {
            // Entries left by a transaction that failed would otherwise be marked as stored by the
            // next KeysKept.
            _keysWritten.Clear();
            using var tx = _connection.BeginTransaction();
            // Deleted in the same transaction as the refill, so a failure part way rolls back to
            // the old contents. This takes the sessions_folded row too, which is why it is written
            // again below.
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
                // The chunk rows are gone by now: without this WriteKeys would start at the chunk
                // where the stored keys end and leave out those before it.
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
            // Must follow the commit. If the log cannot be emptied, the sessions_folded number
            // just written lets the next open pass over its records.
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
            // At 16,383 records a change of sessions alone still goes to the log if there is room;
            // at 16,384 it falls through to the transaction, which folds the log and empties it.
            if (_log is not null && pending.OnlySessions && _log.Records < FoldAt && _log.HasRoom(pending.Sessions.Count + pending.SessionsEnded.Count))
            {
                LogSessions(pending);
                return;
            }
            // FoldSessions writes from the unfolded sets, not from Pending, so this change's
            // sessions must join them first. After a failed commit the merge runs again with the
            // same result.
            Unfolded(pending);
            _keysWritten.Clear();
            using (var tx = _connection.BeginTransaction())
            {
                if (pending.Meta) WriteMeta(tx, state);
                // Kept with the registration that handed the number out: removing its holder later frees nothing.
                else if (pending.Numbered) WriteNextNumber(tx, state);
                // Removals come before the writes, so a login id removed and registered again in
                // one change keeps its new row.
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
            // Covers the sessions from earlier log appends as well as this change's, so it has to
            // run before the set is cleared.
            foreach (var session in _unfolded.Values) session.StoredUse = session.LastUsed;
            _unfolded.Clear();
            _unfoldedEnded.Clear();
            pending.Clear();
            EmptyLog();
        }
    }

    /// <summary>
    /// Values are stored as culture-invariant text. Replacing key by key leaves other rows, such as
    /// sessions_folded, as they are.
    /// </summary>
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

    /// <summary>
    /// The keys column gets at most the latest 32 keys as text: with 40 keys, the last 32 in 32 *
    /// 17 - 1 = 543 characters. The dated column is emptied, so WriteKeys must follow in the same
    /// transaction, or dated keys read from that column would be lost. A missing name becomes
    /// DBNull, and a missing last match 0.
    /// </summary>
    private void WritePlayer(SqliteTransaction tx, Player p) =>
        Run(ref _writePlayer, tx, "INSERT INTO players (login_id, number, country_id, ranking, name, matches, cup_level, cup_level_matches, report_keys, match_credit, credit_at, last_match, report_keys_dated, level_held) "
            + "VALUES ($0, $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13) "
            + "ON CONFLICT (login_id) DO UPDATE SET number = excluded.number, country_id = excluded.country_id, ranking = excluded.ranking, name = excluded.name, "
            + "matches = excluded.matches, cup_level = excluded.cup_level, cup_level_matches = excluded.cup_level_matches, report_keys = excluded.report_keys, "
            + "match_credit = excluded.match_credit, credit_at = excluded.credit_at, last_match = excluded.last_match, report_keys_dated = excluded.report_keys_dated, level_held = excluded.level_held",
            p.LoginId, p.Number, p.CountryId, p.Ranking, (object?)p.Name ?? DBNull.Value, p.Matches, p.CupLevel, p.CupLevelMatches, KeysText(p),
            p.MatchCredit, p.CreditAt.Ticks, p.LastMatch?.Ticks ?? 0L, System.Array.Empty<byte>(), p.LevelHeld);

    /// <summary>
    /// Key chunks are filed by number, not login id, so the player must still carry the number they
    /// were written under.
    /// </summary>
    private void DeletePlayer(SqliteTransaction tx, Player p)
    {
        Insert(tx, "DELETE FROM players WHERE login_id = $0", p.LoginId);
        Insert(tx, "DELETE FROM identities WHERE login_id = $0", p.LoginId);
        Insert(tx, "DELETE FROM report_key_chunks WHERE number = $0", p.Number);
    }

    /// <summary>
    /// Replaces the player's whole set, so an identity no longer held disappears without being
    /// tracked.
    /// </summary>
    private void WriteIdentities(SqliteTransaction tx, Player p)
    {
        Insert(tx, "DELETE FROM identities WHERE login_id = $0", p.LoginId);
        foreach (var i in p.Identities) Insert(tx, "INSERT INTO identities (login_id, type, name) VALUES ($0, $1, $2)", p.LoginId, i.Type, i.Name);
    }

    /// <summary>
    /// StoredUse is left to the callers, who set it after the commit.
    /// </summary>
    private void WriteSession(SqliteTransaction tx, Session session) =>
        Run(ref _writeSession, tx, "INSERT INTO sessions (hash, login_id, last_used) VALUES ($0, $1, $2) "
            + "ON CONFLICT (hash) DO UPDATE SET login_id = excluded.login_id, last_used = excluded.last_used",
            HashText(session.Hash), session.Player.LoginId, BackendState.Format(session.LastUsed));

    /// <summary>
    /// Padded to 32 digits (128 bits, 4 per digit), so 255 gives thirty zeros and "ff". Writing and
    /// ending a session must use this same text, or the delete finds no row.
    /// </summary>
    private static string HashText(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// Pending holds only a flag for seasons, not which one changed, so all three tables are
    /// written anew.
    /// </summary>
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
}
