/*
 * Keeps the cup tiers in one static list that lookups, unlocking and saving share.
 * InitializeCupFeatures must run before a tier can be changed or unlocked: it loads the saved
 * list, or builds and saves the default one. GetCupFeatures works earlier too, since it falls back
 * to a built-in record. Changes go into the list's own records and are then written out as a
 * whole.
 */
using Assets.Content.Scripts.Core.Statistics;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>
/// The offline cup's tiers, made with fixed values the first time the cup selection opens and saved to
/// "/Cup_features.binary". The built-in world cup tier stands in for any tier the list does not hold.
/// </summary>
public sealed class TournamentsStorage : Behaviour
{
    public const string CupsDataFileName = "/Cup_features.binary";

    public static TournamentsStorage? Instance { get; private set; }

    private Sprite? _goldResultIcon;
    private Sprite? _silverResultIcon;
    private Sprite? _noneResultIcon;

    /// <summary>
    /// Null until InitializeCupFeatures or LoadCupFeatures fills it; SetCupFeature and
    /// SaveCupFeatures do nothing while it is null.
    /// </summary>
    public static List<CupFeatures>? CupFeaturesList;

    /// <summary>
    /// Set by LoadCupFeatures; tells InitializeCupFeatures to keep the loaded list rather than
    /// replace it with defaults.
    /// </summary>
    private bool _loadIsSuccessful;

    public static CupFeatures? TEMP_worldCupCupFeatures;

    static TournamentsStorage()
    {
        CompetitionRecordTypes.Register();
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            CupFeaturesList = null;
            TEMP_worldCupCupFeatures = null;
        });
    }

    public override void OnCreate()
    {
        Instance = this;
        TEMP_worldCupCupFeatures = WorldCupFeatures();
    }

    public override void OnDestroy()
    {
        // Leaves Instance alone when another storage object has already taken it over.
        if (Instance == this) Instance = null;
    }

    /// <summary>The stored record itself (callers copy it); the world cup tier when the list has none of that type.</summary>
    public static CupFeatures GetCupFeatures(Tournament tournamentType) =>
        CupFeaturesList?.FirstOrDefault(f => f.TournamentType == tournamentType) ?? (TEMP_worldCupCupFeatures ??= WorldCupFeatures());

    /// <summary>
    /// Replaces the stored record of the same tier with the given object itself, then saves. An
    /// unknown tier is only logged, so this method never adds one.
    /// </summary>
    public void SetCupFeature(CupFeatures features)
    {
        if (CupFeaturesList is null) return;
        var at = CupFeaturesList.FindIndex(f => f.TournamentType == features.TournamentType);
        if (at < 0)
        {
            Log.Warning("No such tournament in list!");
            return;
        }
        CupFeaturesList[at] = features;
        SaveCupFeatures();
    }

    /// <summary>
    /// Builds the defaults when there is no file or it yields no usable list, and saves them at
    /// once so that the next start can load them.
    /// </summary>
    public void InitializeCupFeatures()
    {
        if (DataExists()) LoadCupFeatures();
        if (_loadIsSuccessful) return;
        CupFeaturesList = CreateCupFeaturesList();
        SaveCupFeatures();
    }

    /// <summary>
    /// Unlocks the tier when the currency covers its price; an amount equal to the price is enough.
    /// </summary>
    public void UnlockCupFeature(int tournamentNumber)
    {
        if (Find(tournamentNumber) is not { } features) return;
        if (PlayerStatisticsHandler.GetCurrencyCount() >= features.PriceToUnlock)
        {
            features.IsUnlocked = true;
            // The price is charged as a negative increment.
            PlayerStatisticsHandler.IncrementCurrencyCount(-features.PriceToUnlock);
        }
        SaveCupFeatures();
    }

    /// <summary>
    /// Compares the currency with the price only; a tier missing from the list gives false and a
    /// logged error.
    /// </summary>
    public bool CanBeUnlocked(int tournamentNumber) =>
        Find(tournamentNumber) is { } features && PlayerStatisticsHandler.HasEnoughCurrencyCount(features.PriceToUnlock);

    public void SaveCupFeatures()
    {
        if (CupFeaturesList is not null) DataManagingUtility<List<CupFeatures>>.SaveDataWithBinarryFormatter(CupFeaturesList, CupsDataFileName);
    }

    // An unreadable file is kept aside as ".corrupt" and counts as no load.
    public void LoadCupFeatures()
    {
        var loaded = DataManagingUtility<List<CupFeatures>>.LoadDataWithBinarryFormatter(CupsDataFileName);
        // One null entry rejects the whole list, because the lookups read TournamentType from the
        // entries without a null check.
        if (loaded is not null && loaded.Any(f => f is null)) loaded = null;
        // A missing, rejected or empty result leaves the current list as it was.
        if (loaded is { Count: > 0 }) CupFeaturesList = loaded;
        _loadIsSuccessful = loaded is { Count: > 0 };
    }

    public bool DataExists() => DataManagingUtility<List<CupFeatures>>.DataExists(CupsDataFileName);

    /// <summary>
    /// Removes the file only; the list in memory stays and the next save writes it again.
    /// </summary>
    public void DeleteData() => DataManagingUtility<List<CupFeatures>>.ClearData(CupsDataFileName);

    public string[]? GetTeamsList(Tournament tournament) => null;

    private static CupFeatures? Find(int tournamentNumber)
    {
        // The default list has no world cup tier, so number 7 finds nothing there, whereas
        // GetCupFeatures would return the built-in record.
        var features = CupFeaturesList?.FirstOrDefault(f => (int)f.TournamentType == tournamentNumber);
        if (features is null) Log.Error($"[{nameof(TournamentsStorage)}][UnlockCupFeature]ERROR: no tier {tournamentNumber} in the list");
        return features;
    }

    /// <summary>
    /// Group and round counts must agree. Four groups of 4 send 2 teams each, 8 in all, through 3
    /// rounds (4, 2 and 1 matches); eight groups send 16, which takes 4 rounds. Only the first tier
    /// starts unlocked.
    /// </summary>
    private static List<CupFeatures> CreateCupFeaturesList() => new()
    {
        Tier(Tournament.Amateur, 4, 1, 3, true, 0, 100, 3.0f, 0.1f),
        Tier(Tournament.Advanced, 4, 1, 3, false, 100, 150, 2.8f, 0.15f),
        Tier(Tournament.SemiPro, 8, 3, 4, false, 500, 750, 2.4f, 0.2f),
        Tier(Tournament.Pro, 8, 3, 4, false, 1000, 1500, 2.0f, 0.25f),
        Tier(Tournament.Star, 8, 3, 4, false, 2000, 3000, 2.0f, 0.28f),
        Tier(Tournament.SuperStar, 8, 3, 4, false, 6000, 10000, 2.0f, 0.4f),
        Tier(Tournament.Legend, 8, 3, 4, false, 25000, 50000, 1.8f, 0.5f),
    };

    private static CupFeatures WorldCupFeatures() => Tier(Tournament.WorldCup, 8, 3, 4, true, 0, 1000, 2.0f, 0.38f);

    /// <summary>
    /// Fixes what the tiers share: 4 teams to a group, 2 going through, no team names and no result
    /// yet.
    /// </summary>
    private static CupFeatures Tier(Tournament type, int groups, int maxTeamLevel, int playOffStages, bool unlocked, int price, int reward,
        float difficultyFactor, float halfLevelMaximum) => new()
        {
            TournamentType = type,
            GroupsCount = groups,
            MaxTeamLevel = maxTeamLevel,
            PlayOffStagesCount = playOffStages,
            TeamsInGroupCount = 4,
            TeamsInGroupToPlayOffCount = 2,
            CompetitionTeams = null,
            LasTournamentResult = TournamentResult.None,
            IsUnlocked = unlocked,
            PriceToUnlock = price,
            Reward = reward,
            TeamDifficultyFactor = difficultyFactor,
            HalfLevelMaximum = halfLevelMaximum,
        };
}
