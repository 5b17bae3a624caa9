/*
 * Plays the world cup through the game's own objects, from the draw over the group stage and the
 * play-off to victory or defeat, and checks tables, events, screens, saved files and logs on the
 * way. A test builds a Harness first and a CupWorld on it second, then StartCup makes the draw and
 * Play carries one user match from kick-off to its being counted. Report only stores a result,
 * which stays waiting until ContinueCup applies it. The cup, the user's team and the preferences
 * are reached through static members, so the order of these calls matters. Tests that cross a
 * return to the menu or a restart compare teams by id or by value, and use references only among
 * objects read at the same moment.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests share static state such as
/// Cup.Instance, Preferences and PlayerStatisticsHandler, so running two side by side would mix
/// their cups.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CupTests
{
    [Theory]
    [InlineData(1)]   // the strongest team
    [InlineData(36)]  // a weaker world cup team
    [InlineData(50)]  // not a world cup team: it takes the place of team 1
    public void The_draw_puts_two_weaker_and_two_stronger_teams_in_every_group_and_plays_the_other_groups_at_once(int userTeamId)
    {
        using var h = new Harness();
        var world = new CupWorld(h, userTeamId);
        world.StartCup();
        var cup = CupWorld.Cup;

        Assert.Equal(userTeamId, CupWorld.User.TeamId);
        Assert.Equal(8, cup.Groups.Length);
        var drawn = cup.Groups.SelectMany(g => g.Teams).ToArray();
        Assert.Equal(32, drawn.Distinct().Count());
        Assert.All(drawn, t => Assert.Contains(t, cup.AllTeams));
        // Single also fails on a duplicate, so the chosen team must stand exactly once in the
        // list, even team 50, which has to be put there first.
        Assert.Same(CupWorld.Teams.WorldCupTeams.Single(t => t!.TeamId == userTeamId), CupWorld.User);
        foreach (var group in cup.Groups)
        {
            // With team 50 there are 17 weaker teams for 8 groups of two weaker places, so one
            // group may hold three; in the other cases exactly two are allowed.
            Assert.InRange(group.Teams.Count(t => t.Level <= 1), 2, userTeamId == 50 ? 3 : 2);
            // The fixtures keep the draw's order: the first pairs the two weaker teams.
            Assert.True(group.Matches[0].HomeTeam.Level <= 1 && group.Matches[0].GuestTeam.Level <= 1);
            // Four teams meeting once each make 4 * 3 / 2 = 6 matches.
            Assert.Equal(6, group.Matches.Length);
            var played = group.Matches.Count(m => m.Result != MatchResult.None);
            // The user's group must still be unplayed here, while the other seven already have all
            // their results.
            Assert.Equal(group == cup.UserTeamGroup ? 0 : 6, played);
            // The teams' own comparison defines the table order. OrderBy is stable, so tied teams
            // keep their places and the check passes only if the group is already sorted.
            Assert.Equal(group.Teams.OrderBy(t => t).ToArray(), group.Teams);
        }
        // A weak team put in for team 1 leaves one weaker team to fill a stronger place.
        Assert.Equal(userTeamId == 50 ? 17 : 16, drawn.Count(t => t.Level <= 1));
        Assert.Contains(CupWorld.User, cup.UserTeamGroup!.Teams);
        Assert.Same(CupWorld.UserGroupFixtures.First(), cup.CurrentUserMatch);
        Assert.Equal("GROUP - MATCH 1", cup.CurrentStageInfo);
        Assert.True(cup.CupGameSavesExist);
        Assert.Equal(0, cup.CupPoints);
        Assert.Equal(Tournament.WorldCup, PlayerStatisticsHandler.GetCurrentCupTournament());
        Assert.Equal(1, PlayerStatisticsHandler.PlayerStatistics.Participations);
        Assert.Equal(ScreenType.GroupStage, CupWorld.Shown);
        Assert.Empty(GameBoot.Errors(h));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(77)]
    public void The_draw_shuffles_each_half_and_fills_the_groups_from_both_ends(int seed)
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        var teams = CupWorld.Teams.WorldCupTeams.Select(t => t!).ToArray();
        // A second generator with the same seed predicts the draw. It has to be asked in the same
        // order as the game asks: the weaker half, the stronger half, then eight letters. One call
        // more, fewer or in another place shifts every value after it.
        var script = new SetPiece.Platform.Mathematics.SeededRandom(seed).Generator;
        var lower = RandomExtensions.Shuffle(script, teams.Where(t => t.Level <= 1).ToArray());
        var upper = RandomExtensions.Shuffle(script, teams.Where(t => t.Level >= 2).ToArray());
        // Letters are drawn independently, so two groups may get the same one. ToArray makes the
        // eight draws happen here and only once.
        var letters = Enumerable.Range(0, 8).Select(_ => "ABCDEFGH"[script.Next(0, 8)]).ToArray();

        // Reseeding comes after the world is built, so random numbers used during start-up cannot
        // shift the sequence.
        h.Runtime.Random.Reseed(seed);
        world.StartCup();

        // The fixtures keep the order of the drawn array: 0–1, 0–2, 0–3, …
        var drawn = CupWorld.Cup.Groups.Select(g => new[] { g.Matches[0].HomeTeam, g.Matches[0].GuestTeam, g.Matches[1].GuestTeam, g.Matches[2].GuestTeam });
        // Group g takes two neighbours from each half, the stronger pair in reverse: group 0 is
        // lower 0, lower 1, upper 1, upper 0, and group 7 is lower 14, lower 15, upper 15, upper
        // 14.
        Assert.Equal(Enumerable.Range(0, 8).Select(g => new[] { lower[2 * g], lower[2 * g + 1], upper[2 * g + 1], upper[2 * g] }), drawn);
        Assert.Equal(letters, CupWorld.Cup.Groups.Select(g => g.GroupChar));
    }

    [Fact]
    public void Each_matchday_plays_the_users_match_and_the_one_other_match_of_the_group()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        var cup = CupWorld.Cup;
        static (int, int) Ids(Match<Team> m) => (m.HomeTeam.TeamId, m.GuestTeam.TeamId);
        // The fixtures are kept as id pairs because they are compared after later trips through
        // the menu, where ids still identify a match.
        var fixtures = CupWorld.UserGroupFixtures.Select(Ids).ToArray();
        var labels = new List<string>();

        for (var day = 0; day < 3; day++)
        {
            Assert.Equal(fixtures[day], Ids(cup.CurrentUserMatch!));
            world.Play(MatchResult.Won, 3, 1);
            // Each matchday adds the user's match and the one between the other two teams, so the
            // count goes 2, 4, 6.
            Assert.Equal(2 * (day + 1), cup.UserTeamGroup!.Matches.Count(m => m.Result != MatchResult.None));
            var played = cup.UserTeamGroup.Matches.Single(m => Ids(m) == fixtures[day]);
            // A result is stored as the home team sees it. When the user was the guest, it must be
            // reversed before it can be compared with the user's win.
            Assert.Equal(MatchResult.Won, played.HomeTeam == CupWorld.User ? played.Result : Match<Team>.ReverseMatchResult(played.Result));
            labels.Add(cup.CurrentStageInfo);
        }

        Assert.Equal(new[] { "GROUP - MATCH 2", "GROUP - MATCH 3", "GROUP" }, labels);
        Assert.True(cup.GroupStageIsCompleted);
        Assert.Same(CupWorld.User, cup.UserTeamGroup!.Teams[0]);
        // Three wins at three points each give 9.
        Assert.Equal((9, 3), (CupWorld.User.Points, CupWorld.User.Won));
        Assert.Equal(3, Preferences.GetInt("MATCHES_COUNT"));
        // The 15 shots less 9 goals leave 6 misses, so Missed - 3 is 3.
        Assert.Equal((3, 15, 9, 3, 3), (cup.Statistics.Matches, cup.Statistics.Shots, cup.Statistics.Goals, cup.Statistics.Victories, cup.Statistics.Missed - 3));
        Assert.Equal(new[] { "OnMatchCompleted", "OnMatchCompleted", "OnMatchCompleted", "OnGroupStageCompleted" }, world.Events);
        // The stored result must be cleared once it is counted, or the next ContinueCup would find
        // it again.
        Assert.Equal((int)MatchResult.None, Preferences.GetInt(CupParameters.LastMatchResultSaveKey));
    }

    [Fact]
    public void A_match_left_unfinished_changes_nothing_and_the_same_match_comes_again()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        var match = CupWorld.Cup.CurrentUserMatch!;
        var before = File.ReadAllBytes(CupWorld.SavePath);

        // No result is reported before leaving, so there is nothing for the menu to count.
        world.BackToMenu();

        Assert.Equal((match.HomeTeam.TeamId, match.GuestTeam.TeamId), (CupWorld.Cup.CurrentUserMatch!.HomeTeam.TeamId, CupWorld.Cup.CurrentUserMatch.GuestTeam.TeamId));
        Assert.Equal(MatchResult.None, CupWorld.Cup.CurrentUserMatch.Result);
        Assert.Equal("GROUP - MATCH 1", CupWorld.Cup.CurrentStageInfo);
        Assert.Equal(0, Preferences.GetInt("MATCHES_COUNT"));
        Assert.Equal(before.Length, File.ReadAllBytes(CupWorld.SavePath).Length);
    }

    [Fact]
    public void A_team_third_in_its_group_is_out_when_the_play_off_starts_and_no_stage_is_made()
    {
        using var h = new Harness();
        var world = new CupWorld(h, 36);
        world.StartCup();
        // Each rival takes three points from the user, who ends on 0, so the user's team cannot
        // reach the first two places.
        for (var day = 0; day < 3; day++) world.Play(MatchResult.Lose, 0, 2);

        // Elimination is decided here and not when the last group match is counted; the defeat
        // event is therefore the last one raised.
        CupWorld.Cup.StartPlayOff();

        Assert.Equal("OnUserLose", world.Events[^1]);
        Assert.False(CupWorld.Cup.InPlayOff);
        Assert.Equal(ScreenType.Defeat, CupWorld.Shown);
        // A defeat ends the cup for good: the save file and the started flag both go, so the menu
        // has nothing to continue.
        Assert.False(CupWorld.Cup.CupGameSavesExist);
        Assert.False(File.Exists(CupWorld.SavePath));
        Assert.Equal(0, Preferences.GetInt(Cup.CupStartedSaveKey));
    }

    [Fact]
    public void A_won_cup_goes_through_four_stages_with_the_events_in_order_and_pays_its_reward()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        for (var day = 0; day < 3; day++) world.Play(MatchResult.Won);
        world.Events.Clear();

        CupWorld.Cup.StartPlayOff();
        var cup = CupWorld.Cup;
        Assert.Equal(16, cup.PlayOffStages[0]!.Matches.Length * 2);
        // The first two of each of the 8 groups make the 16 teams of the first stage.
        Assert.All(cup.Groups, g => Assert.All(g.Teams.Take(2), t => Assert.Contains(cup.PlayOffStages[0]!.Matches, m => m.HomeTeam == t || m.GuestTeam == t)));
        Assert.Equal(ScreenType.PlayOff, CupWorld.Shown);
        var labels = new List<string> { cup.CurrentStageInfo };
        for (var stage = 0; stage < 3; stage++)
        {
            world.Play(MatchResult.Won);
            Assert.Equal(stage + 1, cup.CurrentPlayOffStage);
            // A play-off match has no draw, so any result but a home win sends the guest through.
            // The winners keep the order of their matches, and neighbours meet next: the winners
            // of matches 0 and 1 form match 0 of the following stage.
            var previous = cup.PlayOffStages[stage]!.Matches.Select(m => m.Result == MatchResult.Won ? m.HomeTeam : m.GuestTeam).ToArray();
            Assert.Equal(previous, cup.PlayOffStages[stage + 1]!.Matches.SelectMany(m => new[] { m.HomeTeam, m.GuestTeam }));
            labels.Add(cup.CurrentStageInfo);
        }
        Assert.Equal(new[] { "PLAY OFF 1/8", "PLAY OFF 1/4", "PLAY OFF 1/2", "FINAL" }, labels);
        Assert.True(cup.FinalMatch());
        // Taking part was counted when the cup started, so winning it must leave this number
        // unchanged.
        var participations = PlayerStatisticsHandler.PlayerStatistics.Participations;
        world.Events.Clear();

        world.Play(MatchResult.Won);

        // Loading the saved play-off shows it once more before the final is decided.
        Assert.Equal(new[] { "OnPlayOffStageStarted", "OnUserWon" }, world.Events);
        Assert.Equal(new[] { ScreenType.Start, ScreenType.PlayOff, ScreenType.Victory }, CupWorld.History(3));
        Assert.False(File.Exists(CupWorld.SavePath));
        Assert.Equal(1000, PlayerStatisticsHandler.GetCurrencyCount());
        Assert.Equal(1, PlayerStatisticsHandler.PlayerStatistics.TournamentVictories);
        Assert.Equal(participations, PlayerStatisticsHandler.PlayerStatistics.Participations);
        // Reading the file again shows that the reward and the victory were saved, not just
        // changed in memory.
        var onDisk = DataManagingUtility<PlayerStatistics>.LoadDataWithBinarryFormatter(DataFileNames.PlayerStatisticsDataFileName)!;
        Assert.Equal((1000, 1), (onDisk.CurrencyCount, onDisk.TournamentVictories));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_play_off_match_is_won_from_either_side_and_a_lost_final_is_a_defeat(bool userAtHome)
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        // The first stage is drawn: play the group stage again until the user is on the side the case asks for.
        for (var seed = 1; seed < 40; seed++)
        {
            world.StartCup();
            for (var day = 0; day < 3; day++) world.Play(MatchResult.Won);
            // The seed is set right before the pairing, so each attempt gets a different draw. If
            // none of the seeds gives the wanted side, the assertion after the loop fails.
            h.Runtime.Random.Reseed(seed);
            CupWorld.Cup.StartPlayOff();
            if ((CupWorld.Cup.CurrentUserMatch!.HomeTeam == CupWorld.User) == userAtHome) break;
        }
        var cup = CupWorld.Cup;
        Assert.Equal(userAtHome, cup.CurrentUserMatch!.HomeTeam == CupWorld.User);
        world.Events.Clear();

        CupWorld.Report(MatchResult.Won, 2, 1);
        // The preference also holds the home team's view: a 2–1 win away from home is stored as
        // Lose.
        Assert.Equal(userAtHome ? (int)MatchResult.Won : (int)MatchResult.Lose, Preferences.GetInt(CupParameters.LastMatchResultSaveKey));
        cup.ContinueCup();

        Assert.Equal(1, cup.CurrentPlayOffStage);
        // The first event comes from loading the stage that was saved, the second from the stage
        // the win leads to.
        Assert.Equal(new[] { "OnPlayOffStageStarted", "OnPlayOffStageStarted" }, world.Events);
        world.Play(MatchResult.Won);
        world.Play(MatchResult.Won);
        world.Events.Clear();
        // The two wins before this passed the quarter-final and the semi-final, so this defeat is
        // in the final.
        world.Play(MatchResult.Lose, 0, 1);
        Assert.Equal(new[] { "OnPlayOffStageStarted", "OnUserLose" }, world.Events);
        Assert.Equal(ScreenType.Defeat, CupWorld.Shown);
        Assert.False(cup.CupGameSavesExist);
    }

    [Fact]
    public void A_running_cup_continues_after_a_restart_with_its_shared_objects_shared()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        world.Play(MatchResult.Draw, 1, 1);
        var userId = CupWorld.User.TeamId;
        // The tables are copied out as plain values, because after the restart the teams are
        // different objects.
        var table = CupWorld.Cup.Groups.Select(g => g.Teams.Select(t => (t.TeamId, t.Points)).ToArray()).ToArray();

        h.Restart();
        var again = new CupWorld(h);

        Assert.Equal(ScreenType.Start, CupWorld.Shown);
        CupWorld.Cup.ContinueCup();
        var cup = CupWorld.Cup;
        Assert.Equal(userId, CupWorld.User.TeamId);
        // References, not just ids, must survive the save. If the group or a match held its own
        // copy of the user's team, points added through one would not show in the other.
        Assert.Same(CupWorld.User, cup.AllTeams.Single(t => t.TeamId == userId));
        Assert.Same(CupWorld.User, cup.UserTeamGroup!.Teams.Single(t => t.TeamId == userId));
        Assert.Contains(cup.UserTeamGroup, cup.Groups);
        Assert.Contains(cup.CurrentUserMatch, cup.UserTeamGroup.Matches);
        Assert.True(cup.CurrentUserMatch!.HomeTeam == CupWorld.User || cup.CurrentUserMatch.GuestTeam == CupWorld.User);
        Assert.All(cup.Groups.SelectMany(g => g.Matches), m => Assert.Contains(m.HomeTeam, cup.AllTeams));
        Assert.Equal(table, cup.Groups.Select(g => g.Teams.Select(t => (t.TeamId, t.Points)).ToArray()));
        Assert.Equal("GROUP - MATCH 2", cup.CurrentStageInfo);
        again.Play(MatchResult.Won);
        // One point from the draw before the restart and three from this win.
        Assert.Equal(4, CupWorld.User.Points);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("no cup")]
    public void An_unreadable_save_is_kept_aside_and_the_menu_starts_fresh(string damage)
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        // The first damage cannot be decoded at all; the second decodes properly but describes an
        // empty cup. They are detected at different stages and must end the same way.
        var bad = damage == "garbage" ? "not a cup"u8.ToArray() : SetPiece.Platform.Storage.Records.Records.Serialize(new CupData());
        File.WriteAllBytes(CupWorld.SavePath, bad);

        h.Restart();
        _ = new CupWorld(h);

        // The damaged bytes are kept unchanged beside the save.
        Assert.Equal(bad, File.ReadAllBytes(CupWorld.SavePath + ".corrupt"));
        Assert.False(CupWorld.Cup.CupGameSavesExist);
        Assert.Equal(ScreenType.Start, CupWorld.Shown);
        // One warning for the one damage: the record's own when it does not decode, the cup's when it makes no cup.
        Assert.Single(h.Logs.Lines(LogLevel.Warning), l => l.Contains(".corrupt", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Logs.Lines(LogLevel.Error), l => l.Contains("Cup", StringComparison.Ordinal));
    }

    [Fact]
    public void A_draw_the_teams_cannot_make_is_logged_and_no_cup_starts()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        var cup = CupWorld.Cup;
        // Twelve groups of four would need 48 teams, and the cup has 32.
        cup.InitializeCompetition(new CupFeatures(TournamentsStorage.GetCupFeatures(Tournament.WorldCup)) { GroupsCount = 12 });
        cup.SelectUserTeam();

        Assert.False(cup.StartNewCup());

        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[Cup][GenerateGroups]ERROR: the draw cannot be made"));
        Assert.False(File.Exists(CupWorld.SavePath));
        // A failed draw must leave no group behind, not even a partly filled one.
        Assert.DoesNotContain(cup.Groups, g => g is not null);
    }

    [Fact]
    public void The_cup_of_the_menu_is_kept_and_the_match_scenes_own_cup_destroys_itself()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        var cup = CupWorld.Cup;
        var storage = TournamentsStorage.Instance;

        CupWorld.Game.StartMatch();
        // The scene change and the removal of the second cup need frames to take effect, so the
        // checks wait for them.
        h.Frames(2);
        Assert.Equal(LevelLoader.GAME_SCENE_NAME, SetPiece.Platform.Scenes.Scenes.ActiveName);
        Assert.Same(cup, Cup.Instance);
        Assert.Same(cup, Assert.Single(SetPiece.Platform.Scenes.Objects.FindAll<Cup>()));

        world.BackToMenu();
        Assert.Same(cup, Cup.Instance);
        Assert.Same(storage, TournamentsStorage.Instance);
        Assert.Single(SetPiece.Platform.Scenes.Objects.FindAll<Cup>());
    }

    [Fact]
    public void A_second_press_of_the_play_off_button_draws_nothing_again()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        for (var day = 0; day < 3; day++) world.Play(MatchResult.Won);
        CupWorld.Cup.StartPlayOff();
        // The stage object is remembered because a new draw would replace it, even if the same
        // teams happened to be paired.
        var stage = CupWorld.Cup.PlayOffStages[0];

        CupWorld.Cup.StartPlayOff();

        Assert.Same(stage, CupWorld.Cup.PlayOffStages[0]);
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[Cup][StartPlayOff]ERROR"));
    }

    [Fact]
    public void A_stored_result_with_no_match_waiting_is_dropped_not_counted()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        for (var day = 0; day < 3; day++) world.Play(MatchResult.Won);
        var points = CupWorld.User.Points;

        // After three matchdays the group has no unplayed match left and the play-off has not
        // begun, so this result belongs to nothing.
        CupWorld.Cup.SaveCurrentMatchResult(MatchResult.Won, 1, 0);
        CupWorld.Cup.ContinueCup();

        Assert.Equal(points, CupWorld.User.Points);
        // Dropping the result also clears it; left in place, it could be counted for the first
        // play-off match.
        Assert.Equal((int)MatchResult.None, Preferences.GetInt(CupParameters.LastMatchResultSaveKey));
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains("has no unplayed match"));
    }
}
