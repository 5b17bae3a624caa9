using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Statistics;

/// <summary>Keeps the player's statistics record for the run and saves it to "/stats.binary".</summary>
public static class PlayerStatisticsHandler
{
    public static event Action? OnCurrencyCountChanged;

    private static PlayerStatistics _playerStatistics = new();
    private static bool _loadIsSuccess;
    private static int _rewardForVideoWatching = 100;
    private static bool _matchInPlay;
    private static bool _saveWaiting;

    static PlayerStatisticsHandler()
    {
        CompetitionRecordTypes.Register();
        Runtime.RegisterStaticReset(() =>
        {
            OnCurrencyCountChanged = null;
            _playerStatistics = new PlayerStatistics();
            _loadIsSuccess = false;
            _matchInPlay = false;
            _saveWaiting = false;
        });
    }

    public static PlayerStatistics PlayerStatistics => _playerStatistics;

    /// <summary>Loads the record; with none, or an unreadable one (kept aside as ".corrupt"), starts a fresh one and saves it.</summary>
    public static void InitializeStatisticsData()
    {
        _loadIsSuccess = false;
        if (DataManagingUtility<PlayerStatistics>.DataExists(DataFileNames.PlayerStatisticsDataFileName) &&
            DataManagingUtility<PlayerStatistics>.LoadDataWithBinarryFormatter(DataFileNames.PlayerStatisticsDataFileName) is { } loaded)
        {
            _playerStatistics = loaded;
            _loadIsSuccess = true;
            return;
        }
        _playerStatistics = new PlayerStatistics();
        SaveStatistics();
    }

    public static void SaveStatistics()
    {
        if (_matchInPlay)
        {
            _saveWaiting = true;
            return;
        }
        _saveWaiting = false;
        DataManagingUtility<PlayerStatistics>.SaveDataWithBinarryFormatter(_playerStatistics, DataFileNames.PlayerStatisticsDataFileName);
    }

    /// <summary>
    /// Whether a match is in play. Its counts, and the achievements they unlock, stay in memory until its end writes them
    /// together with its result, so a match a kill cuts short counts nothing and is played again once.
    /// </summary>
    public static bool MatchInPlay => _matchInPlay;

    public static void BeginMatch() => _matchInPlay = true;

    /// <summary>Ends a match's hold on the saves; what waited is written, in the caller's group of writes when one is open.</summary>
    public static void EndMatch()
    {
        if (!_matchInPlay) return;
        _matchInPlay = false;
        using var together = Files.WriteTogether();
        if (_saveWaiting) SaveStatistics();
        AchievementsHandler.SaveIfWaiting();
    }

    public static void DeleteStatisticsData() => DataManagingUtility<PlayerStatistics>.ClearData(DataFileNames.PlayerStatisticsDataFileName);

    public static void IncrementScoredGoals()
    {
        _playerStatistics.ScoredGoals++;
        AchievementsHandler.ParseAchievements(AchievementType.Score, _playerStatistics.ScoredGoals);
    }

    public static void IncrementMatchVictories()
    {
        _playerStatistics.MatchVictories++;
        AchievementsHandler.ParseAchievements(AchievementType.MatchVictories, _playerStatistics.MatchVictories);
    }

    public static void IncrementTournamentVictories()
    {
        _playerStatistics.TournamentVictories++;
        SaveStatistics();
        AchievementsHandler.ParseAchievements(AchievementType.TournamentVictories, _playerStatistics.TournamentVictories);
    }

    public static void IncrementParticipations()
    {
        _playerStatistics.Participations++;
        SaveStatistics();
    }

    public static void IncrementShots() => _playerStatistics.Shots++;

    public static void IncrementMisses() => _playerStatistics.Misses++;

    // With no shots the accuracy is 0.
    public static void UpdateAccuracy() =>
        _playerStatistics.Accuracy = _playerStatistics.Shots == 0 ? 0 : (int)(_playerStatistics.ScoredGoals * 100f / _playerStatistics.Shots);

    /// <summary>Adds to the total and reports the amount added, not the total, to the leaderboard.</summary>
    public static void IncrementTotalScore(int value)
    {
        _playerStatistics.TotalScore += value;
        SaveStatistics();
        LeaderBoardHandler.UpdateLeaderBoard(value);
    }

    public static void IncrementCurrencyCount(int value)
    {
        _playerStatistics.CurrencyCount += value;
        OnCurrencyCountChanged?.Invoke();
        SaveStatistics();
    }

    public static bool HasEnoughCurrencyCount(int value) => _playerStatistics.CurrencyCount >= value;

    public static int GetCurrencyCount() => _playerStatistics.CurrencyCount;

    public static void SetCurrentCupTournament(Tournament tournament)
    {
        _playerStatistics.CurrentCupTournament = tournament;
        SaveStatistics();
    }

    public static Tournament GetCurrentCupTournament() => _playerStatistics.CurrentCupTournament;

    public static void SetCurrentLeageTournament(Tournament tournament) => _playerStatistics.CurrentLeageTournament = tournament;

    public static Tournament GetCurrentLeageTournament() => _playerStatistics.CurrentLeageTournament;

    public static void SetPoints(int value) => _playerStatistics.Points = value;
}
