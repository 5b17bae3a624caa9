using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

/// <summary>
/// The online cup: six knock-out online matches from the last 32 to the final. A defeat ends the run, a won final
/// pays the cup reward and raises the level. The run is saved after every change.
/// </summary>
public sealed class PvPCup : Behaviour
{
    public const int PvPMatchesCount = 6;
    public const string PvPCupDataFileName = "/pvp_cup_data_new.binary";
    public const string FinalStageValue = "FINAL";

    private static readonly object RegisterGate = new();
    private static bool _recordsRegistered;

    public PvPCupParameters? PvPCupParameters { get; private set; }
    public PvPCupStatusCode PvPCupStatus { get; private set; } = PvPCupStatusCode.InProgress;

    /// <summary>The reports handed in this run, as the referee gave them.</summary>
    public List<Match<Team>> ProceededMatches { get; } = new();

    private int LastStage => PvPMatchesCount - 1;

    public int CurrentDiffcultyLevel => Math.Min(CupParameters.MaxTeamLevel, (PvPCupParameters?.Level ?? 1) - 1);

    public string CurrentStageValue
    {
        get
        {
            var stage = PvPCupParameters?.CurrentPvPMatchIndex ?? 0;
            return stage == LastStage ? FinalStageValue : "1/" + ((int)Math.Pow(2, LastStage - stage)).ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public int CurrentCupReward => RewardSystem.CupReward * (PvPCupParameters?.Level ?? 0);
    public int NextCupReward => RewardSystem.CupReward * ((PvPCupParameters?.Level ?? 0) + 1);

    public PvPMatch? CurrentPvPMatch => StageMatch(PvPCupParameters?.CurrentPvPMatchIndex ?? 0);
    public PvPMatch? PreviousPvPMatch => StageMatch(Math.Max(0, (PvPCupParameters?.CurrentPvPMatchIndex ?? 0) - 1));

    public static void RegisterRecords()
    {
        lock (RegisterGate)
        {
            if (_recordsRegistered) return;
            _recordsRegistered = true;
            CompetitionRecordTypes.Register();
            Records.Register<PawnHeadAppearanceType>();
            Records.Register<PawnAppearanceConfig>();
            Records.Register<PvPPlayerInfo>();
            Records.Register<PvPMatch>();
            Records.Register<PvPCupParameters>();
        }
    }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(PvPCup)}][Initialize]");
        RegisterRecords();
        if (PvPCupExists() && ContinuePvPCup()) return;
        StartNewPvPCup(false);
    }

    public bool PvPCupExists() => DataManagingUtility<PvPCupParameters>.DataExists(PvPCupDataFileName);

    public void ResetPvPCup(bool qualified) => StartNewPvPCup(qualified);

    public void StartNewPvPCup(bool qualified)
    {
        // The new run is saved more than once on its way (its stages, then its level): a kill keeps all of it or none.
        using var together = Files.WriteTogether();
        if (qualified)
        {
            UpgradeCup();
            return;
        }
        StartCupFromScratch();
        Log.Info("NEW CUP HAVE BEEN STARTED!");
    }

    /// <summary>Reads the saved run; false when there is none usable (an unreadable file is kept aside as ".corrupt").</summary>
    public bool ContinuePvPCup()
    {
        RegisterRecords();
        var loaded = DataManagingUtility<PvPCupParameters>.LoadDataWithBinarryFormatter(PvPCupDataFileName);
        if (loaded is null || !IsUsable(loaded))
        {
            if (loaded is not null) Log.Error($"[{nameof(PvPCup)}][{nameof(ContinuePvPCup)}]ERROR: the saved online cup holds no run of {PvPMatchesCount} stages; a new cup starts");
            return false;
        }
        if (loaded.FirstMatchMode == 0) loaded.FirstMatchMode = (int)MatchMode.Dribbling;
        var stage = loaded.CurrentPvPMatchIndex;
        if (loaded.PvPMatches[stage].Result == MatchResult.Lose && !loaded.LostAtStage)
        {
            // An older release saved nothing at a loss and its advert kept the run with the lost match still at its
            // stage: the stage is played on, as it was there.
            loaded.PvPMatches[stage] = PvPMatch.EmptyPvPMatch;
            Log.Info($"[{nameof(PvPCup)}][{nameof(ContinuePvPCup)}] a run an older release kept after a loss goes on at stage {stage}");
        }
        PvPCupParameters = loaded;
        // A run's end is saved with the match that ended it: a start before the cup screen took it on shows it again (a won
        // final's victory panel, a lost run's new start) rather than that match to play, and pay or count, again.
        PvPCupStatus = loaded.PvPMatches[stage].Result switch
        {
            MatchResult.Won when stage == LastStage => PvPCupStatusCode.Won,
            MatchResult.Lose => PvPCupStatusCode.Lose,
            _ => PvPCupStatusCode.InProgress,
        };
        return true;
    }

    public void DeletePvPCup() => DataManagingUtility<PvPCupParameters>.ClearData(PvPCupDataFileName);

    public void ProceedPvPMatch(Match<Team> targetPvPMatch)
    {
        ProceededMatches.Add(targetPvPMatch);
        if (PvPCupParameters is not { } cup || !IsUsable(cup)) StartCupFromScratch();
        var parameters = PvPCupParameters!;
        var stage = parameters.CurrentPvPMatchIndex;
        var lobby = ApplicationController.Instance?.PvPMatchLobby;
        var match = new PvPMatch(lobby?.MyPlayerInfo ?? EmptyInfo(), lobby?.OpponentPlayerInfo ?? EmptyInfo());
        match.SimulateMatch(targetPvPMatch.Result, targetPvPMatch.HomeScore, targetPvPMatch.GuestScore);
        parameters.PvPMatches[stage] = match;
        Log.Info("CUP MATCH PROCEEDED! Current match index: " + stage);

        if (targetPvPMatch.Result != MatchResult.Won)
        {
            Log.Info("YOU ARE KICKED OFF!");
            PvPCupStatus = PvPCupStatusCode.Lose;
            Analytics.LogScreen($"PvPCup_Defeat_lvl_{parameters.Level}");
            // Kept at its stage with the match's other writes, so a start after it finds the run lost, as the statistics
            // count it, rather than the stage to play (and count) again. The mark tells it from an older release's kept run.
            parameters.LostAtStage = true;
            Save();
            return;
        }
        if (stage >= LastStage)
        {
            Log.Info("YOU ARE A CUP WINNER!");
            PvPCupStatus = PvPCupStatusCode.Won;
            RewardSystem.ProceedCupReward(parameters.Level);
            Analytics.LogScreen($"PvPCup_Victory_lvl_{parameters.Level}");
        }
        else
        {
            parameters.CurrentPvPMatchIndex = stage + 1;
        }
        Save();
    }

    public void ReversePreviousMatch()
    {
        PvPCupStatus = PvPCupStatusCode.InProgress;
        // The lost stage is to be played again: its slot is unplayed once more.
        if (PvPCupParameters is { } parameters)
        {
            if (StageMatch(parameters.CurrentPvPMatchIndex) is { Result: MatchResult.Lose })
                parameters.PvPMatches[parameters.CurrentPvPMatchIndex] = PvPMatch.EmptyPvPMatch;
            parameters.LostAtStage = false;
        }
        Save();
    }

    public static PvPMatch[] CreateEmptyPvPMathes(int count)
    {
        var matches = new PvPMatch[count];
        Array.Fill(matches, PvPMatch.EmptyPvPMatch);
        return matches;
    }

    private void StartCupFromScratch()
    {
        PvPCupParameters ??= new PvPCupParameters { Level = 1 };
        var level = Math.Max(1, PvPCupParameters.Level);
        ResetCup();
        PvPCupParameters.Level = level;
        Save();
    }

    private void UpgradeCup()
    {
        var level = Math.Max(1, PvPCupParameters?.Level ?? 1);
        ResetCup();
        PvPCupParameters!.Level = level + 1;
        Save();
    }

    private void ResetCup()
    {
        PvPCupParameters = new PvPCupParameters
        {
            FirstMatchMode = (int)(Rng.Range(0, 2) == 0 ? MatchMode.Freekick : MatchMode.Dribbling),
            PvPMatches = CreateEmptyPvPMathes(PvPMatchesCount),
            CurrentPvPMatchIndex = 0,
        };
        PvPCupStatus = PvPCupStatusCode.InProgress;
        Save();
    }

    private void Save()
    {
        if (PvPCupParameters is { } parameters) DataManagingUtility<PvPCupParameters>.SaveDataWithBinarryFormatter(parameters, PvPCupDataFileName);
    }

    private PvPMatch? StageMatch(int stage) =>
        PvPCupParameters?.PvPMatches is { } matches && stage >= 0 && stage < matches.Length ? matches[stage] : null;

    private static bool IsUsable(PvPCupParameters parameters) =>
        parameters.PvPMatches is { Length: PvPMatchesCount } matches && matches.All(m => m is not null) &&
        parameters.CurrentPvPMatchIndex is >= 0 and < PvPMatchesCount && parameters.Level >= 1;

    private static PvPPlayerInfo EmptyInfo() => new("", 0, 0, 0, false);
}
