using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

/// <summary>
/// Whole free-kick matches of the offline cup, from the scene load to the report, with the shots' results scripted
/// so that each case reaches its end the way the table says.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class WholeMatchTests
{
    // Markers: G a goal, M a miss, - a kick not yet taken (sudden death starts a new row).
    public sealed record Case(string Name, bool InPlayOff, bool[] Goals, int Me, int Ai, MatchResult Result, int Turns,
        int[] MatchBalls, int Points, string UserMarkers, string AiMarkers, bool LastBannerIsHome);

    public static readonly TheoryData<string> Cases = new() { "win, early end", "loss after the match ball", "group draw", "sudden death", "match balls of a lead", "lost 0:2", "play-off won 4:3" };

    private static readonly Case[] Table =
    {
        // 3:0 after three rounds: the computer's two kicks cannot catch up; the user's fourth kick is not played.
        new("win, early end", false, new[] { true, false, true, false, true, false }, 3, 0, MatchResult.Won, 6, new[] { 5 }, 9, "GGG--", "MMM--", true),
        // 2:3 before the user's fifth kick: match ball; the miss ends it without the computer's fifth kick.
        new("loss after the match ball", false, new[] { true, true, true, true, false, true, false, false, false }, 2, 3, MatchResult.Lose, 9, new[] { 7, 8 }, 2, "GGMMM", "GGGM-", false),
        // 4:4 after five rounds in the group stage is a draw: 2 × 4 × 1 points.
        new("group draw", false, new[] { true, true, true, true, true, true, true, true, false, false }, 4, 4, MatchResult.Draw, 10, new[] { 9 }, 8, "GGGGM", "GGGGM", false),
        // The same 4:4 in the play-off's first stage goes on; 5:4 after the sixth round wins 3 × 5 × 2 points.
        new("sudden death", true, new[] { true, true, true, true, true, true, true, true, false, false, true, false }, 5, 4, MatchResult.Won, 12, new[] { 9, 11 }, 30, "G----", "M----", true),
        // 2:0 after three rounds: the computer's two kicks left equal the lead.
        new("match balls of a lead", false, new[] { true, false, true, false, false, false, false, true, false, false }, 2, 1, MatchResult.Won, 10, new[] { 6, 7, 8, 9 }, 6, "GGMMM", "MMMGM", true),
        // 0:2 with one kick left for the user: 1 × 1 × 1 point.
        new("lost 0:2", false, new[] { false, true, false, true, false, false, false }, 0, 2, MatchResult.Lose, 7, new[] { 5, 6 }, 1, "MMMM-", "GGM--", false),
        // Won 4:3 in the play-off's first stage: 3 × 4 × 2 points.
        new("play-off won 4:3", true, new[] { true, true, true, true, true, true, true, false, false, false }, 4, 3, MatchResult.Won, 10, new[] { 8, 9 }, 24, "GGGGM", "GGGMM", true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_match_plays_to_its_end_and_reports_it(string name)
    {
        var c = Table.Single(x => x.Name == name);
        using var w = new MatchWorld();
        CupFixture.Prepare(inPlayOff: c.InPlayOff, stage: 0);
        var rankingBefore = GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking;
        var cupPointsBefore = Cup.Instance!.CupPoints;
        var stats = PlayerStatisticsHandler.PlayerStatistics;
        var (goalsBefore, shotsBefore, missesBefore, winsBefore) = (stats.ScoredGoals, stats.Shots, stats.Misses, stats.MatchVictories);
        w.LoadMatch();
        w.Script(c.Goals);

        Assert.True(w.RunToEnd(), "the match did not end");

        var referee = MatchWorld.Referee;
        Assert.Equal((c.Me, c.Ai), (referee.CountGoalMe, referee.CountGoalAi));
        Assert.Equal(c.Result, referee.MatchResult);
        Assert.Equal(Enumerable.Range(0, c.Turns).Select(t => (t % 2 == 0 ? "U" : "A") + t), w.Turns);
        Assert.Equal(c.MatchBalls, w.MatchBalls);
        var view = Objects.FindFirst<InMatchView>()!;
        Assert.Equal((c.UserMarkers, c.AiMarkers), (Markers(view.UserMarkers), Markers(view.AIMarkers)));
        var banner = Objects.FindFirst<MatchBallScreen>()!;
        Assert.Equal((c.MatchBalls.Length, c.LastBannerIsHome), (banner.ShownCount, banner.IsHomeTeam!.Value));
        Assert.Equal((referee.UserTeam!.ShortName, referee.AiTeam!.ShortName), (view.UserTeamName!.Content, view.AITeamName!.Content));
        Assert.Equal((c.Me.ToString(), c.Ai.ToString()), (view.UserGoalsCount!.Content, view.AIGoalsCount!.Content));
        Assert.False(MatchManager.IsActive);

        // Reports: the points to the back-end and the cup, the player statistics, the stored result and the panel.
        Assert.Equal(c.Points, referee.AfterMatchPoints);
        Assert.Single(w.H.Logs.Lines(LogLevel.Info), l => l == "Reward to send: " + c.Points);
        Assert.Equal(rankingBefore + c.Points, GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking);
        Assert.Equal(cupPointsBefore + c.Points, Cup.Instance!.CupPoints);
        var userShots = (c.Turns + 1) / 2;
        Assert.Equal((userShots, c.Me), (referee.MatchStatistics.HomeShots, referee.MatchStatistics.HomeGoals));
        Assert.Equal((c.Turns / 2, c.Ai), (referee.MatchStatistics.GuestShots, referee.MatchStatistics.GuestGoals));
        Assert.Equal(goalsBefore + c.Me, stats.ScoredGoals);
        Assert.Equal(shotsBefore + userShots, stats.Shots);
        Assert.Equal(missesBefore + userShots - c.Me, stats.Misses);
        Assert.Equal(winsBefore + (c.Result == MatchResult.Won ? 1 : 0), stats.MatchVictories);
        CupFixture.AssertStored(c.Result, c.Me, c.Ai);
        var last = GameBoot.App.DataBaseHolder!.PlayerStatistic.Last(); // the match among the last results
        Assert.Equal((referee.UserTeam!.TeamId, referee.AiTeam!.TeamId, c.Me, c.Ai), (last.SelfTeamId, last.EnemyTeamId, last.SelfGoals, last.EnemyGoals));
        var saved = DataManagingUtility<PlayerStatistics>.LoadDataWithBinarryFormatter(DataFileNames.PlayerStatisticsDataFileName)!;
        Assert.Equal((stats.ScoredGoals, stats.Shots, stats.MatchVictories, stats.Accuracy), (saved.ScoredGoals, saved.Shots, saved.MatchVictories, saved.Accuracy));
        Assert.Equal(stats.Shots == 0 ? 0 : (int)(stats.ScoredGoals * 100f / stats.Shots), stats.Accuracy);
        Assert.Equal(c.Result, Objects.FindFirst<InMatchResultView>()!.Result);
        Assert.Contains($"logging event: Game Events Custom Match_Completed_Freekick_{c.Result} 1", w.H.Logs.Lines(LogLevel.Info));

        // Nothing after the end counts: a late result changes no number.
        referee.EventShootFinish(true, Area.Normal);
        w.H.GameSeconds(5f);
        Assert.Equal((c.Me, c.Ai), (referee.CountGoalMe, referee.CountGoalAi));
        Assert.Single(w.H.Logs.Lines(LogLevel.Info), l => l.StartsWith("Reward to send: ", StringComparison.Ordinal));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    private static string Markers(ShotMarker[] markers) =>
        string.Concat(markers.Select(m => m switch { ShotMarker.InGoal => 'G', ShotMarker.Missed => 'M', _ => '-' }));

    [Fact]
    public void A_won_final_goes_back_to_the_menu_without_a_panel()
    {
        using var w = new MatchWorld();
        CupFixture.Prepare(inPlayOff: true, stage: 3);
        w.LoadMatch();
        w.Script(true, false, true, false, true, false);

        Assert.True(w.RunToEnd());

        Assert.Equal(1, w.Completed);
        Assert.Null(Objects.FindFirst<InMatchResultView>()?.Result);
        Assert.Equal(3 * 3 * 5, MatchWorld.Referee.AfterMatchPoints);
        Assert.True(w.H.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME, 300), "the game manager did not go back to the menu");
    }
    // Corners and sides of the goal mouth the bot aims at, in turn.
    private static readonly Vector3[] BotAims =
    {
        new(-2.9f, 1.9f, 0f), new(2.9f, 0.6f, 0f), new(2.8f, 1.9f, 0f), new(-2.9f, 0.6f, 0f), new(0.5f, 2.1f, 0f), new(-2.6f, 1.2f, 0f),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bot_plays_a_whole_match_against_the_computer_from_the_scene_load_to_the_report(int seed)
    {
        using var w = new MatchWorld(seed);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        var rankingBefore = GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking;
        using var bot = new MatchPlayer(w.H.Touches,
            turn => new UserShot(BotAims[(turn / 2 + seed) % BotAims.Length], 0.85f, 0f),
            turn => new KeeperSteps(turn % 4 == 1 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right, 0.5f, 0.4f),
            MatchWorld.FrameLength);
        w.LoadMatch();

        Assert.True(w.RunToEnd(), "the match did not end");

        var referee = MatchWorld.Referee;
        var userTurns = w.Turns.Count(t => t.StartsWith('U'));
        Assert.Equal(w.Turns.Where(t => t.StartsWith('U')).Select(t => int.Parse(t[1..])), bot.TurnsPlayed);
        Assert.Equal(0, bot.SwipesRefused);
        Assert.Equal(w.Turns.Count - userTurns, bot.KeeperPresses);
        Assert.Equal(userTurns, referee.MatchStatistics.HomeShots);
        Assert.Equal(referee.CountGoalMe, referee.MatchStatistics.HomeGoals);
        Assert.Equal(referee.CountGoalAi, referee.MatchStatistics.GuestGoals);
        Assert.Equal(referee.CountGoalMe, referee.UserTeamShots.Count(s => s));
        var expected = referee.CountGoalMe > referee.CountGoalAi ? MatchResult.Won : referee.CountGoalMe < referee.CountGoalAi ? MatchResult.Lose : MatchResult.Draw;
        Assert.Equal(expected, referee.MatchResult);
        Assert.Equal(rankingBefore + referee.AfterMatchPoints, GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking);
        CupFixture.AssertStored(referee.MatchResult, referee.CountGoalMe, referee.CountGoalAi);
        Assert.Equal(referee.MatchResult, Objects.FindFirst<InMatchResultView>()!.Result);
        Assert.Empty(GameBoot.Errors(w.H));
    }
}
