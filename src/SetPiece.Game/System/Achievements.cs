/*
 * Tracks which achievements the player has unlocked and reports new ones to the games service.
 * InitializeAchievementsData must run first: it loads the stored list, or builds one from the text
 * resource and stores it. After that ParseAchievements compares a statistic with the locked
 * entries, unlocks those reached and saves the list. A save asked for during a match is only noted
 * in a flag and written by a later SaveIfWaiting. The state is static and is put back by the
 * registered reset.
 */
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

/// <summary>
/// The resource text holds these as numbers that are cast straight to the enum, so renumbering a
/// member changes what existing entries count.
/// </summary>
public enum AchievementType
{
    Score = 0,
    MatchVictories = 1,
    TournamentVictories = 2,
}

/// <summary>One achievement: what it counts, the count at which it unlocks, and the points it gives.</summary>
[Serializable]
public sealed class Achievement
{
    public AchievementType AchievementType;
    public int UnlockNumber;
    public bool IsUnlocked;
    public int UnlockPoints;
    private string _storeId;

    public Achievement(string storeId, AchievementType achievementType, int unlockNumber, int unlockPoints)
    {
        _storeId = storeId;
        AchievementType = achievementType;
        UnlockNumber = unlockNumber;
        UnlockPoints = unlockPoints;
    }

    public string StoreId => _storeId;

    /// <summary>
    /// Adds the points on every call; ParseAchievements skips entries already unlocked, so through
    /// it they are given once.
    /// </summary>
    public void Unlock()
    {
        IsUnlocked = true;
        PlayerStatisticsHandler.IncrementTotalScore(UnlockPoints);
        GamesService.ReportProgress(_storeId, 100.0, _ => { });
    }
}

/// <summary>The achievements: built from a text resource, kept in "/achievements.binary", unlocked by the statistics.</summary>
public static class AchievementsHandler
{
    public const string GooglePlayIdsFilePath = "AchievementsData/GooglePlayIds";
    public const string AppStoreIdsFilePath = "AchievementsData/AppStoreIds";

    /// <summary>
    /// The two-character break has its own entry so that no carriage return stays on the end of a
    /// token, where Number would reject it.
    /// </summary>
    private static readonly string[] Separators = { "\r\n", "\n", " " };

    private static List<Achievement> _achievements = new();
    private static TextAsset? _googlePlayIds;
    private static TextAsset? _appStoreIds;
    private static bool _areActive = true;
    /// <summary>
    /// A stored list of another length is rebuilt from the resource with its entries locked, so
    /// this must match the number of entries there.
    /// </summary>
    private static int _achievementsCount = 15;
    private static bool _saveWaiting;

    static AchievementsHandler()
    {
        // Done in the static constructor, which runs before the first load or save can.
        Records.Register<Achievement>();
        Records.Register<AchievementType>();
        Runtime.RegisterStaticReset(() =>
        {
            _achievements = new List<Achievement>();
            _googlePlayIds = null;
            _appStoreIds = null;
            _areActive = true;
            _saveWaiting = false;
        });
    }

    public static IReadOnlyList<Achievement> Achievements => _achievements;

    public static void InitializeAchievementsData()
    {
        if (AchievementsExist())
        {
            LoadAchievements();
            if (_achievements.Count == _achievementsCount) return;
        }
        // Reached when nothing is stored, when loading gave no list or when the list's length is
        // off.
        CreateAchievements();
        SaveAchievements();
    }

    public static void ParseAchievements(AchievementType achievementType, int currentValue)
    {
        var unlocked = false;
        foreach (var achievement in _achievements)
        {
            // Reaching the number is enough: with thresholds 1, 5, 10 and 20, a value of 10
            // unlocks the first three in one call.
            if (achievement.AchievementType != achievementType || achievement.IsUnlocked || achievement.UnlockNumber > currentValue) continue;
            achievement.Unlock();
            unlocked = true;
        }
        // Saved with the total score its points went to (during a match, at the match's end).
        if (unlocked) SaveAchievements();
    }

    public static void SaveAchievements()
    {
        if (PlayerStatisticsHandler.MatchInPlay)
        {
            // The list stays in memory until SaveIfWaiting runs after the match; if a match is
            // still in play then, the flag stays set.
            _saveWaiting = true;
            return;
        }
        _saveWaiting = false;
        DataManagingUtility<List<Achievement>>.SaveDataWithBinarryFormatter(_achievements, DataFileNames.AchievementsDataFileName);
    }

    /// <summary>Writes the list if a save waited for the end of a match.</summary>
    public static void SaveIfWaiting()
    {
        if (_saveWaiting) SaveAchievements();
    }

    public static void ShowAchievementsUI()
    {
        if (GamesService.IsSignedIn) GamesService.ShowAchievements();
    }

    public static void DeleteAchievementsData() => DataManagingUtility<List<Achievement>>.ClearData(DataFileNames.AchievementsDataFileName);

    private static bool AchievementsExist() => DataManagingUtility<List<Achievement>>.DataExists(DataFileNames.AchievementsDataFileName);

    private static void LoadAchievements() =>
        _achievements = DataManagingUtility<List<Achievement>>.LoadDataWithBinarryFormatter(DataFileNames.AchievementsDataFileName) ?? new List<Achievement>();

    private static void CreateAchievements()
    {
        InitializeIds();
        // A missing resource gives an empty list; its length does not match at the next start
        // either, so building is tried again.
        _achievements = _googlePlayIds is null ? new List<Achievement>() : ConvertIdsToAchievements(_googlePlayIds.Text);
    }

    private static void InitializeIds()
    {
        _googlePlayIds = DataManagingUtility<TextAsset>.LoadDataFromResources<TextAsset>(GooglePlayIdsFilePath);
        _appStoreIds = DataManagingUtility<TextAsset>.LoadDataFromResources<TextAsset>(AppStoreIdsFilePath);
        if (_googlePlayIds is null || _appStoreIds is null) Log.Info("Can't load Achievements Ids from resources!");
    }

    /// <summary>Four tokens per achievement (id, type, unlock number, points), parted by single line breaks or blanks.</summary>
    public static List<Achievement> ConvertIdsToAchievements(string text)
    {
        // Empty tokens are kept, so a doubled blank shifts each later field by one place.
        var tokens = text.Split(Separators, StringSplitOptions.None);
        var achievements = new List<Achievement>();
        if (tokens.Length < 4)
        {
            Log.Info("Can't read achievements data!");
            return achievements;
        }
        // The - 1 lets one trailing token pass: two achievements and a final line break make 9
        // tokens, and the loop stops after i = 4 rather than failing on the empty ninth.
        for (var i = 0; i < tokens.Length - 1; i += 4)
        {
            // The range test comes first, so the tokens are read only when all four are there.
            if (i + 3 >= tokens.Length || !Number(tokens[i + 1], out var type) || !Number(tokens[i + 2], out var unlockNumber) ||
                !Number(tokens[i + 3], out var points))
            {
                // A broken resource builds no list rather than half of one.
                Log.Error($"[{nameof(AchievementsHandler)}][ConvertIdsToAchievements]ERROR: the achievement at token {i} is not an id and three numbers");
                return new List<Achievement>();
            }
            AddAchievement(achievements, tokens[i], (AchievementType)type, unlockNumber, points);
        }
        return achievements;
    }

    private static void AddAchievement(List<Achievement> list, string id, AchievementType type, int unlockNumber, int points) =>
        list.Add(new Achievement(id, type, unlockNumber, points));

    /// <summary>
    /// Takes plain digits only: a sign, a blank or an empty token fails, whatever the device's
    /// culture.
    /// </summary>
    private static bool Number(string token, out int value) =>
        int.TryParse(token, global::System.Globalization.NumberStyles.None, global::System.Globalization.CultureInfo.InvariantCulture, out value);
}

/// <summary>Six goal-scorer achievements of the Android games service; nothing reads them.</summary>
public static class GPAchievementIds
{
    public const string GOALSCORER_1 = "CgkIu7Lw2vQbEAIQ6FCFD5";
    public const string GOALSCORER_5 = "CgkIu7Lw2vQbEAIQ091EE9";
    public const string GOALSCORER_10 = "CgkIu7Lw2vQbEAIQ9BAD07";
    public const string GOALSCORER_20 = "CgkIu7Lw2vQbEAIQ5D3234";
    public const string GOALSCORER_50 = "CgkIu7Lw2vQbEAIQAF0A1C";
    public const string GOALSCORER_100 = "CgkIu7Lw2vQbEAIQBB7479";
}

/// <summary>The same six achievements of the iOS games service; nothing reads them.</summary>
public static class GCAchievementIds
{
    public const string GOALSCORER_1 = "setpiece.achievement.goalscorer_1";
    public const string GOALSCORER_5 = "setpiece.achievement.goalscorer_5";
    public const string GOALSCORER_10 = "setpiece.achievement.goalscorer_10";
    public const string GOALSCORER_20 = "setpiece.achievement.goalscorer_20";
    public const string GOALSCORER_50 = "setpiece.achievement.goalscorer_50";
    public const string GOALSCORER_100 = "setpiece.achievement.goalscorer_100";
}
