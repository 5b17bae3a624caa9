using SetPiece.Platform;
using SetPiece.Platform.Storage.Records;

/// <summary>The player's lifetime statistics, saved in "/stats.binary".</summary>
[Serializable]
public sealed class PlayerStatistics
{
    public int TotalScore;
    public int Participations;
    public int ScoredGoals;
    public int MatchVictories;
    public int TournamentVictories;
    public int SecondPlaces;
    public int Shots;
    public int Misses;
    public int Accuracy;
    public int Points;
    public int CurrencyCount;
    public Tournament CurrentCupTournament;
    public Tournament CurrentLeageTournament;
}

// Stand-in: the statistics keeper, with what the achievements and the game manager use.
public static class PlayerStatisticsHandler
{
    private static PlayerStatistics _playerStatistics = new();

    static PlayerStatisticsHandler()
    {
        Records.Register<PlayerStatistics>();
        Records.Register<Tournament>();
        Runtime.RegisterStaticReset(() => _playerStatistics = new PlayerStatistics());
    }

    public static PlayerStatistics PlayerStatistics => _playerStatistics;

    public static void InitializeStatisticsData()
    {
        if (DataManagingUtility<PlayerStatistics>.DataExists(DataFileNames.PlayerStatisticsDataFileName) &&
            DataManagingUtility<PlayerStatistics>.LoadDataWithBinarryFormatter(DataFileNames.PlayerStatisticsDataFileName) is { } loaded)
        {
            _playerStatistics = loaded;
            return;
        }
        _playerStatistics = new PlayerStatistics();
        SaveStatistics();
    }

    public static void SaveStatistics() =>
        DataManagingUtility<PlayerStatistics>.SaveDataWithBinarryFormatter(_playerStatistics, DataFileNames.PlayerStatisticsDataFileName);

    public static void IncrementScoredGoals()
    {
        _playerStatistics.ScoredGoals++;
        AchievementsHandler.ParseAchievements(AchievementType.Score, _playerStatistics.ScoredGoals);
    }

    public static void IncrementShots() => _playerStatistics.Shots++;

    public static void IncrementMisses() => _playerStatistics.Misses++;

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

    public static void IncrementTotalScore(int value)
    {
        _playerStatistics.TotalScore += value;
        SaveStatistics();
        LeaderBoardHandler.UpdateLeaderBoard(value);
    }

    // With no shots the accuracy is 0.
    public static void UpdateAccuracy() =>
        _playerStatistics.Accuracy = _playerStatistics.Shots == 0 ? 0 : (int)(_playerStatistics.ScoredGoals * 100f / _playerStatistics.Shots);
}
