using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

namespace Assets.Content.Scripts.System.ServerProvider;

/// <summary>One change of the player's rating waiting for the back-end's answer, with the key the back-end takes it once by.</summary>
[Serializable]
public sealed class RankingReport
{
    public string Key = "";
    public int TeamId;
    public int Ranking;

    /// <summary>Sent, and not failed since: to a back-end that does not name the keys it takes, it goes no more.</summary>
    public bool Sent;
}

/// <summary>What "/ranking_reports.binary" holds.</summary>
[Serializable]
public sealed class RankingReportsData
{
    /// <summary>The player's total the back-end last answered a report with; -1 before the first.</summary>
    public int Confirmed = -1;

    public RankingReport[] Waiting = [];
}

/// <summary>
/// The rating changes sent to the back-end and not yet answered. A change is kept here before it is sent, in the group
/// of writes of what earned it (the end of a match), and sent once that group is in place; it leaves when the answer
/// is stored. A start sends what is still here, under the same key, so a change the back-end took before a kill is
/// not taken again, and one it never saw still reaches it.
/// </summary>
/// <remarks>
/// An answer is kept in the preferences, which the answer's group writes anyway (the stored player): its report's key
/// among those answered and the player's total. The file drops the answered reports when it is next written, with the
/// next report, in that one's group. Preferences that are lost or never written cost a report sent again under its
/// key, which the back-end takes once.
/// </remarks>
public static class RankingReports
{
    public const string FileName = "/ranking_reports.binary";

    /// <summary>Keys are at most this long, of letters, digits, '-' and '_'.</summary>
    public const int MaxKeyLength = 64;

    /// <summary>The preference of the keys answered since the file was last written, separated by spaces.</summary>
    public const string AnsweredKey = "RANKING_REPORTS_ANSWERED";

    /// <summary>The preference of the player's total the back-end last answered a report with.</summary>
    public const string ConfirmedKey = "RANKING_REPORTS_CONFIRMED";

    /// <summary>
    /// The preference of whether the back-end's last answer to a keyed report named its key (1) or not (0): one that
    /// does takes a report sent again once; to one that does not, a report goes at most once.
    /// </summary>
    public const string AcknowledgedKey = "RANKING_REPORTS_ACKNOWLEDGED";

    private const int MaxAnsweredKept = 64;

    private static RankingReportsData? _data;
    private static readonly List<string> _answered = new();
    private static string? _runPart;
    private static int _sequence;

    static RankingReports()
    {
        Records.Register<RankingReport>();
        Records.Register<RankingReportsData>();
        Runtime.RegisterStaticReset(() =>
        {
            _data = null;
            _answered.Clear();
            _runPart = null;
            _sequence = 0;
            AnswersKept = true;
        });
    }

    private static RankingReportsData Data => _data ??= Load();

    public static IReadOnlyList<RankingReport> Waiting => Data.Waiting;

    /// <summary>The player's total as the back-end last answered it; null before the first answer kept here.</summary>
    public static int? Confirmed => Data.Confirmed >= 0 ? Data.Confirmed : null;

    /// <summary>
    /// False when the back-end keeps none of its answers (the program's own back-end on a temporary copy of its world):
    /// the reports then stay, and go again at the next start.
    /// </summary>
    public static bool AnswersKept { get; set; } = true;

    /// <summary>
    /// Whether the back-end named the key of the last keyed report it answered. Before any answer (or with the
    /// preferences lost) it is taken to: a report is dropped unsent only for a back-end known not to, so nothing
    /// earned is lost to a back-end that takes a report sent again once.
    /// </summary>
    public static bool KeysAcknowledged => Preferences.GetInt(AcknowledgedKey, 1) == 1;

    public static void Acknowledging(bool acknowledges)
    {
        if (Preferences.HasKey(AcknowledgedKey) && KeysAcknowledged == acknowledges) return;
        Preferences.SetInt(AcknowledgedKey, acknowledges ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>Keeps a new report, marked sent (it goes once its group is in place); saved now, or with the group of writes open.</summary>
    public static RankingReport Add(int teamId, int ranking, bool sending = true)
    {
        // One that goes at once is marked sent with its keeping; one that waits its turn is marked when it goes.
        var report = new RankingReport { Key = NextKey(), TeamId = teamId, Ranking = ranking, Sent = sending };
        Data.Waiting = [.. Data.Waiting, report];
        Save();
        return report;
    }

    /// <summary>The back-end answered the report with the player's total: it leaves, and the total is kept.</summary>
    public static void Answered(RankingReport report, int playerTotal)
    {
        var waiting = Array.FindAll(Data.Waiting, r => r.Key != report.Key);
        if (waiting.Length == Data.Waiting.Length && (playerTotal < 0 || playerTotal == Data.Confirmed)) return;
        if (waiting.Length < Data.Waiting.Length)
        {
            Data.Waiting = waiting;
            _answered.Add(report.Key);
            // Many answers with no report between them (a start that sends what a long time offline kept): the file
            // is written, so the preference stays short.
            if (_answered.Count >= MaxAnsweredKept) Save();
            else Preferences.SetString(AnsweredKey, string.Join(' ', _answered));
        }
        Confirm(playerTotal);
        Preferences.Save();
    }

    /// <summary>A report taken back before the back-end saw it: it leaves unanswered, and nothing is kept of it.</summary>
    public static void Withdraw(RankingReport report)
    {
        var waiting = Array.FindAll(Data.Waiting, r => r.Key != report.Key);
        if (waiting.Length == Data.Waiting.Length) return;
        Data.Waiting = waiting;
        Save();
    }

    /// <summary>Marks the reports about to be sent, in one write before they go.</summary>
    public static void Sending(IReadOnlyCollection<RankingReport> reports)
    {
        var marked = false;
        foreach (var report in reports)
            if (Array.Find(Data.Waiting, r => r.Key == report.Key) is { Sent: false } kept) marked = kept.Sent = report.Sent = true;
        if (marked) Save();
    }

    /// <summary>
    /// The report's sending failed: it may go again. Written at once, whatever the back-end's last answer said of keys:
    /// one first met may turn out not to name them before the next start, which then drops what is marked sent.
    /// </summary>
    public static void Failed(RankingReport report)
    {
        // Read before the mark is cleared: the report is often the very one the file holds.
        var kept = Array.Find(Data.Waiting, r => r.Key == report.Key);
        var marked = kept is { Sent: true } || report.Sent;
        report.Sent = false;
        if (kept is null || !marked) return;
        kept.Sent = false;
        Save();
    }

    /// <summary>A report the back-end will never take (its entry names no team it knows): it leaves as an answered one does.</summary>
    public static void Dropped(RankingReport report) => Answered(report, -1);

    /// <summary>An answer to a request that changed nothing: the total it names is kept when no report waits.</summary>
    public static void Seen(int playerTotal)
    {
        if (playerTotal < 0 || Data.Waiting.Length > 0 || playerTotal == Data.Confirmed) return;
        Confirm(playerTotal);
        Preferences.Save();
    }

    private static void Confirm(int playerTotal)
    {
        if (playerTotal < 0) return;
        Data.Confirmed = playerTotal;
        Preferences.SetInt(ConfirmedKey, playerTotal);
    }

    /// <summary>The reports of the file that still wait: those whose keys the preferences do not name as answered.</summary>
    public static RankingReport[] StillWaiting(RankingReport[] kept, string answeredKeys)
    {
        if (answeredKeys.Length == 0) return kept;
        var answered = new HashSet<string>(answeredKeys.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        return Array.FindAll(kept, r => !answered.Contains(r.Key));
    }

    // A part drawn once a run, from the system's own source, then a count: no two reports of a player share a key,
    // whatever runs and folders they come from.
    private static string NextKey()
    {
        _runPart ??= Convert.ToHexString(global::System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        return _runPart + "-" + (++_sequence).ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    private static RankingReportsData Load()
    {
        var data = DataManagingUtility<RankingReportsData>.DataExists(FileName)
            ? DataManagingUtility<RankingReportsData>.LoadDataWithBinarryFormatter(FileName) ?? new RankingReportsData()
            : new RankingReportsData();
        var read = data.Waiting ?? [];
        data.Waiting = Array.FindAll(read, r => r is not null && ValidKey(r.Key));
        if (data.Waiting.Length < read.Length)
            Log.Warning($"[{nameof(RankingReports)}][{nameof(Load)}]{read.Length - data.Waiting.Length} of the {read.Length} waiting reports in "
                + $"'{FileName}' have no usable key and are left out");
        var answered = Preferences.GetString(AnsweredKey, "");
        data.Waiting = StillWaiting(data.Waiting, answered);
        _answered.Clear();
        _answered.AddRange(answered.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The preferences hold the newest answer; the file the one before its last write.
        var confirmed = Preferences.GetInt(ConfirmedKey, -1);
        if (confirmed >= 0) data.Confirmed = confirmed;
        return data;
    }

    private static bool ValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') return false;
        return true;
    }

    // The file no longer holds the answered reports: the preference goes after it, so a kill between leaves keys that
    // name nothing waiting.
    private static void Save()
    {
        if (!DataManagingUtility<RankingReportsData>.SaveDataWithBinarryFormatter(Data, FileName) || _answered.Count == 0) return;
        _answered.Clear();
        Preferences.DeleteKey(AnsweredKey);
        Preferences.Save();
    }
}
