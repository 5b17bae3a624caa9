/*
 * Plays scripted matches to their end and checks what later events do to points, statistics and
 * the result panel. WonThreeNil prepares an offline cup or an online lobby, loads the match and
 * runs a 3:0 win. Each test then raises an event on the shared holders or restarts the match, and
 * compares the referee, the cup, the stored ranking and the panel with values known from before.
 * The preparation must come before LoadMatch, and the caller disposes the returned world.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

/// <summary>What follows the end: the rewarded adverts of the result panel and the back-end's answers.</summary>
[Collection(WorldCollection.Name)]
public sealed class AfterMatchTests
{
    private static MatchWorld WonThreeNil(TournamentMode mode = TournamentMode.OfflineCup)
    {
        var w = new MatchWorld();
        if (mode == TournamentMode.OfflineCup) CupFixture.Prepare(inPlayOff: false, stage: 0);
        else
        {
            AnsweringProbe.Install(w.H);
            var me = new Team(10, "Home United", "HOM", 1);
            // The online branch fills the lobby with the match, the user's team and both players
            // before the scene is loaded.
            var lobby = GameBoot.App.PvPMatchLobby!;
            lobby.Match = new Match<Team>(me, new Team(20, "Away City", "AWA", 2));
            lobby.MyTeam = me;
            lobby.MyPlayerInfo = new PvPPlayerInfo("Alice");
            lobby.OpponentPlayerInfo = new PvPPlayerInfo("Bob");
        }
        w.LoadMatch(mode);
        // The entries alternate between the user's and the computer's shots: three goals for the
        // user and three misses for the computer give 3:0.
        w.Script(true, false, true, false, true, false);
        Assert.True(w.RunToEnd());
        return w;
    }

    [Fact]
    public void Doubling_the_offline_points_sends_the_extra_and_counts_the_panel_up_in_real_time()
    {
        using var w = WonThreeNil();
        var referee = MatchWorld.Referee;
        Assert.Equal(9, referee.AfterMatchPoints);
        // Cup points and ranking are read before the event, since the checks below measure what it
        // adds and not absolute totals.
        var cupPoints = Cup.Instance!.CupPoints;
        var ranking = GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking;
        var panel = Objects.FindFirst<InMatchResultView>()!;
        Assert.Equal(9, panel.ShownTotal);

        MatchEventsHolder.Instance!.InvokeOnOfflinePointsDoubled();

        // The referee now holds 18, and that same amount is added to the cup points and the
        // ranking. The panel adds it to the 9 already shown, which is why it ends at 27.
        Assert.Equal(18, referee.AfterMatchPoints);
        Assert.Equal(cupPoints + 18, Cup.Instance!.CupPoints);
        Assert.Equal(ranking + 18, GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking);
        // Game time stands still; the count-up runs on real time: 2 s, then one point every 0.03 s.
        SetPiece.Platform.Timing.GameTime.TimeScale = 0f;
        w.H.RealSeconds(1.9f);
        Assert.Equal(9, panel.ShownTotal);
        // The 0.1 s completes the two-second wait, 18 * 0.03 = 0.54 s covers the 18 single points,
        // and 0.2 s is slack. The further second below shows that the count stops at 27.
        w.H.RealSeconds(0.1f + 18 * 0.03f + 0.2f);
        Assert.Equal(27, panel.ShownTotal);
        w.H.RealSeconds(1f);
        Assert.Equal(27, panel.ShownTotal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Online_multiplied_points_and_a_saved_stake_are_sent_and_the_game_goes_back_to_the_menu(bool saveBet)
    {
        using var w = WonThreeNil(TournamentMode.PvPMatch);
        var referee = MatchWorld.Referee;
        Assert.Equal(40, referee.AfterMatchPoints);
        var factor = referee.WatchingAdFactor;

        if (saveBet) MatchEventsHolder.Instance!.InvokeOnBetSaved();
        else MatchEventsHolder.Instance!.InvokeOnPvPPointsDoubled();

        // A saved stake is worth 20. Multiplied points send only the part beyond the 40 already
        // earned: a factor of 3, for example, would give 3 * 40 - 40 = 80.
        Assert.Equal(saveBet ? 20 : factor * 40 - 40, referee.AfterMatchPoints);
        Assert.Contains("Reward to send: " + referee.AfterMatchPoints, w.H.Logs.Lines(LogLevel.Info));
        Assert.True(w.H.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME, 300), "the game did not go back to the menu");
        Assert.Null(MatchManager.Instance);
    }

    [Fact]
    public void Error_answers_of_the_back_end_are_logged_and_nothing_else_happens()
    {
        using var w = WonThreeNil();
        var panel = Objects.FindFirst<InMatchResultView>()!;
        // Taken before the error answers, so the last two checks show that neither the bar nor the
        // stored ranking moved.
        var shown = panel.RatingBarView!.Value;

        EventsHolder.Instance!.SetRankingsResponse(ServerProviderResponseStatus.Error);
        EventsHolder.Instance!.SetPlayerStatisticResponse(ServerProviderResponseStatus.Error);

        Assert.Contains(MatchManager.RankingErrorLine, w.H.Logs.Lines(LogLevel.Error));
        Assert.Contains(MatchManager.StatisticsErrorLine, w.H.Logs.Lines(LogLevel.Error));
        Assert.Equal(shown, panel.RatingBarView.Value);
        Assert.Equal(GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking, shown);
    }
    [Fact]
    public void The_competition_counts_each_match_once_with_its_own_statistics_also_after_a_restart()
    {
        using var w = WonThreeNil();
        // The same statistics object is read again after the restart, so its numbers must
        // accumulate over both matches.
        var statistics = Cup.Instance!.Statistics;
        Assert.Equal((1, 3, 3, 0, 1), (statistics.Matches, statistics.Shots, statistics.Goals, statistics.Missed, statistics.Victories));

        // The result panel's restart: the second match, 0:3, adds only its own shots.
        MatchWorld.Referee.RestartMatch();
        w.Script(false, true, false, true, false, true);
        Assert.True(w.RunToEnd());

        Assert.Equal(MatchResult.Lose, MatchWorld.Referee.MatchResult);
        // Shots go from 3 to 3 + 3 = 6 and misses from 0 to 3, while goals and victories stay as
        // they were. Adding the referee's running count of 6 instead would give 9 shots.
        Assert.Equal((2, 6, 3, 3, 1), (statistics.Matches, statistics.Shots, statistics.Goals, statistics.Missed, statistics.Victories));
        Assert.Equal(6, MatchWorld.Referee.UncommonMatchStatistics.Shots); // the referee's own count is never cleared
    }
}
