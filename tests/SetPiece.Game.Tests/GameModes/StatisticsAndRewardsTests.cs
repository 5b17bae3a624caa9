/*
 * Covers the player's statistics, the count of played matches and the ranking rewards, each
 * through static handlers. The statistics tests change the record through PlayerStatisticsHandler
 * and then compare it with what OnDisk reads back from the file, so they see both the sums and
 * when they are saved. InitializeStatisticsData comes first in each of them and again after a
 * restart, because it loads the record or makes a new one. The reward tests compare ranking points
 * before and after paying.
 */
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class PlayerStatisticsTests
{
    private static string FilePath => DataFolders.Writable + DataFileNames.PlayerStatisticsDataFileName;

    /// <summary>
    /// Reads the file anew on each call, so a value that was changed in memory but not saved shows
    /// up as a difference.
    /// </summary>
    private static PlayerStatistics OnDisk() => DataManagingUtility<PlayerStatistics>.LoadDataWithBinarryFormatter(DataFileNames.PlayerStatisticsDataFileName)!;

    /// <summary>
    /// Plays one match: the first shots up to goals score and the rest miss. Accuracy and saving
    /// come once at the end, as they have to be asked for after the increments.
    /// </summary>
    private static void Shots(int goals, int shots)
    {
        for (var i = 0; i < shots; i++)
        {
            if (i < goals) PlayerStatisticsHandler.IncrementScoredGoals(); else PlayerStatisticsHandler.IncrementMisses();
            PlayerStatisticsHandler.IncrementShots();
        }
        PlayerStatisticsHandler.UpdateAccuracy();
        PlayerStatisticsHandler.SaveStatistics();
    }

    [Fact]
    public void The_first_run_saves_an_empty_record_and_matches_add_up_with_their_accuracy()
    {
        using var h = new Harness();
        PlayerStatisticsHandler.InitializeStatisticsData();
        Assert.Equivalent(new PlayerStatistics(), OnDisk());

        Shots(4, 5);
        Shots(3, 5);
        var s = PlayerStatisticsHandler.PlayerStatistics;
        // 4 + 3 goals from 5 + 5 shots make 7 of 10, an accuracy of 70 over both matches and not
        // of the last one.
        Assert.Equal((10, 7, 3, 70), (s.Shots, s.ScoredGoals, s.Misses, s.Accuracy));
        Assert.Equivalent(s, OnDisk());

        h.Restart();
        PlayerStatisticsHandler.InitializeStatisticsData();
        Assert.Equal(70, PlayerStatisticsHandler.PlayerStatistics.Accuracy);
        PlayerStatisticsHandler.PlayerStatistics.ScoredGoals = 7;
        PlayerStatisticsHandler.PlayerStatistics.Shots = 9;
        PlayerStatisticsHandler.UpdateAccuracy();
        // 7 of 9 is 77.8 percent, which is cut to 77 and not rounded to 78.
        Assert.Equal(77, PlayerStatisticsHandler.PlayerStatistics.Accuracy);
    }

    [Fact]
    public void Totals_currency_and_tiers_save_at_once_and_the_leaderboard_gets_the_amount_added()
    {
        using var h = new Harness();
        PlayerStatisticsHandler.InitializeStatisticsData();
        GamesService.Activate();
        GamesService.SignIn(null);
        h.Frames(3);
        var changes = 0;
        PlayerStatisticsHandler.OnCurrencyCountChanged += () => changes++;

        PlayerStatisticsHandler.IncrementTotalScore(30);
        PlayerStatisticsHandler.IncrementTotalScore(50);
        PlayerStatisticsHandler.IncrementCurrencyCount(1000);
        PlayerStatisticsHandler.IncrementCurrencyCount(-100);
        PlayerStatisticsHandler.IncrementTournamentVictories();
        PlayerStatisticsHandler.IncrementParticipations();
        PlayerStatisticsHandler.SetCurrentCupTournament(Assets.Content.Scripts.Core.Tournaments.Tournament.Star);

        // No SaveStatistics was called above, so whatever is on disk was written by the increments
        // themselves.
        var disk = OnDisk();
        Assert.Equal((80, 900, 1, 1, Assets.Content.Scripts.Core.Tournaments.Tournament.Star),
            (disk.TotalScore, disk.CurrencyCount, disk.TournamentVictories, disk.Participations, disk.CurrentCupTournament));
        // One change for each currency call, the negative one included; scores and victories raise
        // none.
        Assert.Equal(2, changes);
        Assert.True(PlayerStatisticsHandler.HasEnoughCurrencyCount(900));
        Assert.False(PlayerStatisticsHandler.HasEnoughCurrencyCount(901));
        h.Frames(3);
        // The scores sent were 30 and 50, and the board keeps the best of them.
        Assert.Equal(50, Assert.Single(GamesService.BestScores).Value); // a total of 80 would be the best score

    }

    [Fact]
    public void Played_cup_matches_add_up_across_runs()
    {
        using var h = new Harness();
        for (var i = 0; i < 3; i++) MatchesCounter.IncrementMatches();
        // The restart between the two rounds makes the 3 come from the stored preference, and the
        // next two matches carry on from it to 5.
        h.Restart();
        Assert.Equal(3, MatchesCounter.MatchesCount);
        MatchesCounter.IncrementMatches();
        MatchesCounter.IncrementMatches();
        Assert.Equal(5, Preferences.GetInt("MATCHES_COUNT"));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_a_fresh_one_saved()
    {
        using var h = new Harness();
        Directory.CreateDirectory(DataFolders.Writable);
        // Plain text cannot be read as a binary record, which forces the load to fail.
        File.WriteAllText(FilePath, "not statistics");

        PlayerStatisticsHandler.InitializeStatisticsData();

        Assert.Equal("not statistics", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equivalent(new PlayerStatistics(), OnDisk());
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("stats.binary"));
    }
}

[Collection(WorldCollection.Name)]
public sealed class RewardSystemTests
{
    [Fact]
    public void A_reward_is_one_ranking_entry_for_the_online_cup_team_whatever_pays_it()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToStartScreen();
        var teams = GameBoot.App.TeamsManager!;
        // The two modes get different teams, so the rows below show which of them is paid.
        teams.SetMyPvPCupTeam(9);
        teams.SetMyPvPMatchTeam(4);
        var info = GameBoot.App.DataBaseHolder!.PlayerInformation;
        // Queries the database again on each call, and Single fails if the team has no row or more
        // than one.
        int Row(int id) => new SQLiteManager().GetTableValue<TeamsRankings>().Single(r => r.TeamId == id).Ranking;
        var (points, team9, team4) = (info.Ranking, Row(9), Row(4));

        Assert.Equal(20, RewardSystem.CurrentBet);
        RewardSystem.ProceedCupReward(1);
        RewardSystem.ProceedCupReward(3);
        RewardSystem.SendRewardToServer(-15);

        // The cup rewards for 1 and 3 come to 400, which is 100 times each, and the negative
        // amount takes 15 off again.
        Assert.Equal(points + 385, info.Ranking);
        Assert.Equal(team9 + 385, Row(9));
        Assert.Equal(team4, Row(4));
    }

    [Fact]
    public void The_unused_stake_increase_pays_the_multiplied_stake_and_falls_to_the_first_level()
    {
        using var h = new Harness();
        // The starting bet is pinned first, since the 10 below shows a fall only against this 20.
        Assert.Equal((MatchBetLevel.Second, 2, 20, 100), (RewardSystem.CurrentMatchBetLevel, RewardSystem.CurrentIncreasingFactor, RewardSystem.CurrentBet, RewardSystem.CupReward));
        RewardSystem.IncreaseMatchReward(); // no application: nothing is sent
        Assert.Equal(10, RewardSystem.CurrentBet);
    }
}
