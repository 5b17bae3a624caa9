using System.Collections;
using System.Globalization;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.System.ServerProvider;

/// <summary>
/// The sending of the rating reports <see cref="RankingReports"/> keeps, for the back-end client that owns it: which
/// report goes when, one behind another in the order they were earned, and what an answer or a failure does to them.
/// What it holds lasts the run; the reports themselves are in the file.
/// </summary>
internal sealed class RankingReportSending
{
    private readonly ServerProviderMainController _controller;
    private readonly SQLiteManager _sqliteManager;

    internal RankingReportSending(ServerProviderMainController controller, SQLiteManager sqliteManager)
    {
        _controller = controller;
        _sqliteManager = sqliteManager;
    }

    private static EventsHolder? Hub => EventsHolder.Instance;

    private static DataBaseHolder Holder => ServerProviderMainController.Holder;

    internal bool DropWaiting(List<TeamRanking> teamRanking)
    {
        string? key = null;
        foreach (var (each, list) in _reportCallers)
        {
            if (ReferenceEquals(list, teamRanking)) key = each;
        }
        if (key is null || _reportsSent.Contains(key)) return false;
        var report = RankingReports.Waiting.FirstOrDefault(r => r.Key == key);
        if (report is null) return false;
        RankingReports.Withdraw(report);
        _reportCallers.Remove(key);
        Holder.PlayerInformation.Ranking -= report.Ranking;
        _sqliteManager.RaiseTeamRanking(new TeamRanking(report.TeamId, -report.Ranking));
        return true;
    }

    internal bool Refused(List<TeamRanking> teamRanking) => _refused.Contains(teamRanking);

    // The callers' lists of the changes the back-end answered without taking them.
    private readonly HashSet<List<TeamRanking>> _refused = new(ReferenceEqualityComparer.Instance);

    // Reports this run is done with: answered (a back-end that keeps no answers leaves them in the file), or failed in a
    // way only the next start sends again. The others wait their turn.
    private readonly HashSet<string> _settled = new(StringComparer.Ordinal);

    /// <summary>Whether a report earned now would wait its turn behind an earlier one.</summary>
    internal bool WouldWait()
    {
        foreach (var earlier in RankingReports.Waiting)
            if (!_settled.Contains(earlier.Key)) return true;
        return false;
    }

    // The back-end takes a change against the total of those before it (a stake sent ahead of the points that pay it is
    // refused): a report earned while an earlier one waits goes once that one is answered.
    private bool Ahead(RankingReport report)
    {
        foreach (var earlier in RankingReports.Waiting)
        {
            if (earlier.Key == report.Key) return false;
            if (!_settled.Contains(earlier.Key)) return true;
        }
        return false;
    }

    /// <summary>Sends the oldest report waiting its turn, unless one is on its way (or waits to go again later).</summary>
    internal void SendNext()
    {
        DropUnheard();
        RankingReport? next = null;
        foreach (var report in RankingReports.Waiting)
        {
            if (_settled.Contains(report.Key)) continue;
            if (_reportsSent.Contains(report.Key)) return;
            next ??= report;
        }
        if (next is null) return;
        RankingReports.Sending([next]);
        SendReport(next);
    }

    private void Settled(RankingReport report)
    {
        _settled.Add(report.Key);
        SendNext();
    }

    private IEnumerator HeldAnswered()
    {
        yield return Wait.NextFrame;
        // The local rating has the change already; it goes in its turn, as one answered "later" does.
        Hub?.SetRankingsResponse(ServerProviderResponseStatus.Done);
    }

    // Reports sent in this run and not failed since (those waiting to go again later among them): sent again only
    // after a failure, or at the next start.
    private readonly HashSet<string> _reportsSent = new(StringComparer.Ordinal);

    /// <summary>
    /// Sends every report still waiting for an answer: at each sign-in, so a start sends what an earlier run left. To a
    /// back-end known not to name the keys it takes, a report an earlier run sent and never heard of goes no more: it
    /// may have been taken, and would be taken twice.
    /// </summary>
    internal void SendWaitingReports()
    {
        DropUnheard();
        // What earlier runs left goes at once; this run's reports keep their order, each once the one before is answered.
        var waiting = Array.FindAll(RankingReports.Waiting.ToArray(),
            r => !_reportsSent.Contains(r.Key) && !_settled.Contains(r.Key) && !_reportCallers.ContainsKey(r.Key));
        RankingReports.Sending(waiting);
        foreach (var report in waiting) SendReport(report);
        SendNext();
    }

    // A report marked sent that this run neither sent nor earned went in an earlier run. Those earned here are kept
    // marked sent from the start, and one waiting its turn behind another has not gone yet: it is this run's to send.
    private void DropUnheard()
    {
        if (RankingReports.KeysAcknowledged) return;
        var unheard = Array.FindAll(RankingReports.Waiting.ToArray(),
            r => r.Sent && !_reportsSent.Contains(r.Key) && !_settled.Contains(r.Key) && !_reportCallers.ContainsKey(r.Key));
        if (unheard.Length == 0) return;
        Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(SendWaitingReports)}]{unheard.Length} rating report(s) of "
            + $"{unheard.Sum(r => (long)r.Ranking).ToString(CultureInfo.InvariantCulture)} points went to a back-end that does not name "
            + "the reports it takes, and no answer came; they are not sent again");
        foreach (var report in unheard) RankingReports.Dropped(report);
    }

    // The caller's list of each report of this run, whose entry the answer sets to the team's total.
    private readonly Dictionary<string, List<TeamRanking>> _reportCallers = new(StringComparer.Ordinal);

    internal void SendReport(RankingReport report, List<TeamRanking>? rankings = null)
    {
        if (rankings is not null) _reportCallers[report.Key] = rankings;
        if (rankings is not null && Ahead(report))
        {
            _controller.StartRoutine(HeldAnswered());
            SendNext();
            return;
        }
        if (!_reportsSent.Add(report.Key)) return;
        // Marked sent before it goes: to a back-end that names no keys, a report never goes twice.
        if (!report.Sent) RankingReports.Sending([report]);
        _controller.SendRankings(RankingsOf(report), report);
    }

    private List<TeamRanking> RankingsOf(RankingReport report) =>
        _reportCallers.GetValueOrDefault(report.Key) ?? new List<TeamRanking> { new(report.TeamId, report.Ranking) };

    /// <summary>
    /// A report not answered: it waits, and goes again at the next sign-in; only an answer that names its entry as one
    /// the back-end will never take (a team it does not know, an entry without a team or points) drops it.
    /// </summary>
    internal void ReportFailed(RankingReport report, RequestFailure failure)
    {
        _reportsSent.Remove(report.Key);
        if (_laterSending == report.Key) _laterSending = null;
        if (failure is { Kind: RequestFailureKind.ServerError, Error: EntryRefusedError }
            && (failure.Message.StartsWith("unknown team", StringComparison.Ordinal) || failure.Message.StartsWith("each entry needs", StringComparison.Ordinal)))
        {
            Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(ReportFailed)}]the back-end will not take the rating report of "
                + $"{report.Ranking.ToString(CultureInfo.InvariantCulture)} points for team {report.TeamId.ToString(CultureInfo.InvariantCulture)} "
                + $"({Shown(failure.Message)}); it is dropped");
            RankingReports.Dropped(report);
            _reportCallers.Remove(report.Key);
            Settled(report);
            return;
        }
        RankingReports.Failed(report);
        if (failure.Kind != RequestFailureKind.Transport)
        {
            // A session refused signs in again, which sends it; any other error leaves it to the next start.
            if (failure is not { Kind: RequestFailureKind.ServerError, Error: 21 or 2 }) Settled(report);
            return;
        }
        // No connection: what waits to go again later goes at the next sign-in instead.
        foreach (var (waiting, _) in _later) _reportsSent.Remove(waiting.Key);
        _later.Clear();
    }

    /// <summary>The back-end's generic error, with which it answers an entry it will never take, in a message naming the entry.</summary>
    private const int EntryRefusedError = 1;

    // Reports the back-end could not pay yet, each with the real time it said to send it again, the soonest first;
    // they go one at a time, the next once the last is answered, so a backlog meets the allowance as it refills.
    private readonly List<(RankingReport Report, float Due)> _later = new();
    private bool _laterRunning;
    private string? _laterSending;

    private void SendLater(RankingReport report, int seconds)
    {
        if (_laterSending == report.Key) _laterSending = null;
        _later.RemoveAll(l => l.Report.Key == report.Key);
        var due = GameTime.RealtimeSinceStartup + seconds;
        var at = _later.FindIndex(l => l.Due > due);
        _later.Insert(at < 0 ? _later.Count : at, (report, due));
        if (_laterRunning) return;
        _laterRunning = true;
        GameLogger.WriteLog($"[{nameof(ServerProviderMainController)}][{nameof(SendLater)}]the back-end pays the waiting rating reports as its allowance refills; they go again in turn");
        _controller.StartRoutine(LaterRoutine());
    }

    private IEnumerator LaterRoutine()
    {
        while (_later.Count > 0)
        {
            var (report, due) = _later[0];
            if (GameTime.RealtimeSinceStartup < due)
            {
                yield return Wait.Until(() => GameTime.RealtimeSinceStartup >= due || _later.Count == 0 || _later[0].Report != report);
                continue;
            }
            _later.RemoveAt(0);
            _laterSending = report.Key;
            _controller.SendRankings(RankingsOf(report), report);
            yield return Wait.Until(() => _laterSending != report.Key);
        }
        _laterRunning = false;
    }

    internal void SetRankingsResponse(SetRankingResponse answer, List<TeamRanking> rankings, RankingReport? report)
    {
        if (report is not null)
        {
            RankingReports.Acknowledging(answer.reportKey == report.Key);
            if (answer.later > 0)
            {
                // Not paid yet, and nothing kept of it: it waits, and the local rating keeps its points meanwhile.
                SendLater(report, answer.later);
                Hub?.SetRankingsResponse(ServerProviderResponseStatus.Done);
                return;
            }
            if (_laterSending == report.Key) _laterSending = null;
        }
        if (answer.refused.Length > 0 && rankings.Count == 1) _refused.Add(rankings);
        if (answer.refused.Length > 0)
            Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(SetRankingsResponse)}]the back-end did not take "
                + (rankings.Count == 1
                    ? rankings[0].ranking.ToString(CultureInfo.InvariantCulture)
                    : string.Create(CultureInfo.InvariantCulture, $"the {rankings.Count} pooled entries' {rankings.Sum(e => (long)e.ranking)}"))
                + $" points ({Shown(answer.refused)}); "
                + $"the rating is the back-end's {answer.playerRanking.ToString(CultureInfo.InvariantCulture)}");
        if (rankings.Count == 1)
        {
            if (answer.playerRanking < 0 || answer.teamRanking < 0)
            {
                // An answer without totals must not wipe the player's points.
                Log.Error($"[{nameof(ServerProviderMainController)}][{nameof(SetRankingsResponse)}]ERROR: the answer names no totals "
                    + $"(player {answer.playerRanking}, team {answer.teamRanking}); the local ratings stay");
            }
            else
            {
                // The stored rating and the report's leaving are one step: a kill leaves the report waiting, or neither.
                using var together = Files.WriteTogether();
                _sqliteManager.InOneTransaction(() =>
                {
                    var stored = _controller.StoredPlayer();
                    _sqliteManager.SetPlayerInfo(new PlayerInfo(stored.id, stored.loginId, stored.countryId, answer.playerRanking, stored.lastEntrance));
                    Holder.PlayerInformation.Ranking = answer.playerRanking;
                    var entry = rankings[0];
                    entry.ranking = answer.teamRanking;
                    _sqliteManager.UpdateTeamRankings(entry);
                });
                // A back-end on a copy of its world keeps nothing: its reports go again at the next start.
                if (RankingReports.AnswersKept)
                {
                    if (report is not null)
                    {
                        RankingReports.Answered(report, answer.playerRanking);
                        _reportCallers.Remove(report.Key);
                    }
                    else RankingReports.Seen(answer.playerRanking);
                }
            }
            if (report is not null) Settled(report);
        }
        else
        {
            _sqliteManager.DestroyOldData<RankingsPool>(TableName.RankingsPool);
        }
        Hub?.SetRankingsResponse(ServerProviderResponseStatus.Done);
    }

    /// <summary>A server's text in a log line: short, and on one line.</summary>
    private static string Shown(string text) => text.Length > 200 ? text[..200] + "…" : text.ReplaceLineEndings(" ");
}
