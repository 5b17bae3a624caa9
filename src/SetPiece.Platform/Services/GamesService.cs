using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;

namespace SetPiece.Platform.Services;

public enum GamesServiceScreen { Achievements, Leaderboard }

/// <summary>
/// The phone's games service: sign-in, achievement progress, leaderboard scores and their screens. Reports are
/// recorded and kept in <see cref="RecordsFileName"/> in the writable data folder (the highest progress per achievement,
/// the best score per leaderboard); screens are recorded, never drawn. Callbacks come on the main thread in a later frame.
/// </summary>
public static class GamesService
{
    public const string RecordsFileName = "games_service.json";

    private static GamesServiceSystem S => Runtime.Current.GetSystem<GamesServiceSystem>();

    /// <summary>The client's debug log switch.</summary>
    public static bool DebugLog
    {
        get => S.DebugLog;
        set => S.DebugLog = value;
    }

    /// <summary>True once activated as the platform's social service.</summary>
    public static bool IsActivated => S.Activated;

    public static bool IsSignedIn => S.SignedIn;

    /// <summary>The signed-in user's name; "" before sign-in.</summary>
    public static string LocalUserName => S.SignedIn ? S.UserName : "";

    /// <summary>Whether a sign-in succeeds; tests choose.</summary>
    public static bool SignInSucceeds
    {
        get => S.SignInSucceeds;
        set => S.SignInSucceeds = value;
    }

    /// <summary>
    /// The name a successful sign-in gives: unless set, this installation's own user id, made once from 128 random
    /// bits and kept with the records, as a real service gives each user their own verified one.
    /// </summary>
    public static string UserName
    {
        get => S.UserName;
        set => S.UserName = value ?? "";
    }

    public static IReadOnlyDictionary<string, double> AchievementProgress => S.Records.Achievements;
    public static IReadOnlyDictionary<string, long> BestScores => S.Records.Scores;
    public static IReadOnlyList<GamesServiceScreen> ScreensShown => S.Screens;

    /// <summary>Makes the games service the platform's social service and reads its records.</summary>
    public static void Activate() => S.Activate();

    public static void SignIn(Action<bool>? onDone) => S.SignIn(onDone);

    /// <summary>Reports an achievement's progress in percent (0 to 100).</summary>
    public static void ReportProgress(string achievementId, double percent, Action<bool>? onDone = null) =>
        S.ReportProgress(achievementId ?? "", percent, onDone);

    public static void ReportScore(long score, string leaderboardId, Action<bool>? onDone = null) =>
        S.ReportScore(score, leaderboardId ?? "", onDone);

    public static void ShowAchievements() => S.ShowScreen(GamesServiceScreen.Achievements);

    public static void ShowLeaderboard() => S.ShowScreen(GamesServiceScreen.Leaderboard);
}

/// <summary>What the games service keeps in its file.</summary>
public sealed class GamesServiceRecords
{
    public string? UserId { get; set; }

    public Dictionary<string, double> Achievements { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> Scores { get; set; } = new(StringComparer.Ordinal);
}

internal sealed class GamesServiceSystem : RuntimeSystem
{
    private readonly List<GamesServiceScreen> _screens = new();
    private bool _signingIn;

    public bool DebugLog { get; set; }
    public bool Activated { get; private set; }
    public bool SignedIn { get; private set; }
    public bool SignInSucceeds { get; set; } = true;
    private string? _userName;

    public string UserName
    {
        get => _userName ?? OwnUserId();
        set => _userName = value;
    }
    public GamesServiceRecords Records { get; private set; } = new();
    public IReadOnlyList<GamesServiceScreen> Screens => _screens;

    public void Activate()
    {
        if (Activated) return;
        Activated = true;
        Records = Load();
        if (DebugLog) Log.Info("[GamesService]activated as the social service");
    }

    public void SignIn(Action<bool>? onDone)
    {
        var later = Runtime.GetSystem<LaterFrames>();
        if (!Activated)
        {
            Log.Warning("[GamesService][SignIn]not activated");
            later.Post(() => onDone?.Invoke(false));
            return;
        }
        if (_signingIn) Log.Warning("[GamesService][SignIn]a sign-in is already under way");
        _signingIn = true;
        var succeeds = SignInSucceeds;
        later.Post(() =>
        {
            _signingIn = false;
            if (succeeds) SignedIn = true;
            if (DebugLog) Log.Info($"[GamesService][SignIn]{(succeeds ? "signed in" : "failed")}"); // the user id is a credential: never logged
            onDone?.Invoke(succeeds);
        });
    }

    public void ReportProgress(string id, double percent, Action<bool>? onDone)
    {
        var ok = SignedIn && id.Length > 0 && double.IsFinite(percent);
        if (ok)
        {
            var value = Math.Clamp(percent, 0.0, 100.0);
            if (!Records.Achievements.TryGetValue(id, out var old) || value > old)
            {
                Records.Achievements[id] = value;
                Save();
            }
        }
        else
        {
            Log.Warning($"[GamesService][ReportProgress]not recorded: '{id}' {percent} (signed in: {SignedIn})");
        }
        Runtime.GetSystem<LaterFrames>().Post(() => onDone?.Invoke(ok));
    }

    public void ReportScore(long score, string board, Action<bool>? onDone)
    {
        var ok = SignedIn && board.Length > 0;
        if (ok)
        {
            if (!Records.Scores.TryGetValue(board, out var best) || score > best)
            {
                Records.Scores[board] = score;
                Save();
            }
        }
        else
        {
            Log.Warning($"[GamesService][ReportScore]not recorded: {score} on '{board}' (signed in: {SignedIn})");
        }
        Runtime.GetSystem<LaterFrames>().Post(() => onDone?.Invoke(ok));
    }

    public void ShowScreen(GamesServiceScreen screen)
    {
        if (!SignedIn)
        {
            Log.Warning($"[GamesService][Show]{screen} needs a signed-in user");
            return;
        }
        _screens.Add(screen);
        Log.Info($"[GamesService]showing the {screen.ToString().ToLowerInvariant()} screen");
    }

    private string OwnUserId()
    {
        if (!Activated) return "";
        if (Records.UserId is { Length: > 0 } id) return id;
        Records.UserId = "gs-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        Save();
        return Records.UserId;
    }

    private static GamesServiceRecords Load()
    {
        var text = ServiceFiles.TryRead(GamesService.RecordsFileName);
        if (text is null) return new GamesServiceRecords();
        if (Json.TryRead<GamesServiceRecords>(text, out var records, out var error) && records is not null)
        {
            records.Achievements = new Dictionary<string, double>(records.Achievements ?? new(), StringComparer.Ordinal);
            records.Scores = new Dictionary<string, long>(records.Scores ?? new(), StringComparer.Ordinal);
            return records;
        }
        var aside = ServiceFiles.SetAside(GamesService.RecordsFileName);
        Log.Warning($"[GamesService][Load]{GamesService.RecordsFileName} is unreadable ({error ?? "empty"}); "
            + (aside is null ? "" : $"it is kept as \"{aside}\" and ") + "the records start empty");
        return new GamesServiceRecords();
    }

    private void Save() => ServiceFiles.TryWrite(GamesService.RecordsFileName, Json.Write(Records));

    protected internal override void OnReset()
    {
        _screens.Clear();
        _signingIn = false;
        DebugLog = false;
        Activated = false;
        SignedIn = false;
        SignInSucceeds = true;
        _userName = null;
        Records = new GamesServiceRecords();
    }
}
