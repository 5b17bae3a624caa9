/*
 * Drives the online cup without playing matches: Report sets up the lobby, simulates a result and
 * hands it to the cup, and the tests then compare the cup in memory with the record read back from
 * disk. Several tests restart the game, because a won or lost run has to survive that, and a
 * damaged save has to give way to a new cup. After a restart the cup must be fetched again from
 * OnlineWorld.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.Online;

/// <summary>The online cup's rounds, saves and reward, as the referee reports each match to it.</summary>
[Collection(WorldCollection.Name)]
public sealed class OnlineCupTests
{
    private static string SavePath => DataFolders.Writable + PvPCup.PvPCupDataFileName;

    /// <summary>
    /// Reads the file on each call, so a check through it proves that the change was written and
    /// not just held in memory.
    /// </summary>
    private static PvPCupParameters Saved() => DataManagingUtility<PvPCupParameters>.LoadDataWithBinarryFormatter(PvPCup.PvPCupDataFileName)!;

    /// <summary>
    /// Gives the online cup a team of its own and returns its id, so that the test can follow the
    /// points of the team the reward goes to.
    /// </summary>
    private static int CupTeam()
    {
        var teams = OnlineWorld.App.TeamsManager!;
        teams.SetMyPvPCupTeam(teams.WorldCupTeams[2]!.TeamId);
        return teams.MyPvPCupTeamId;
    }

    private static int Points(int team) => new SQLiteManager().GetTableValue<TeamsRankings>().Single(t => t.TeamId == team).Ranking;

    /// <summary>Reports a match of the current stage as the referee does, after the lobby has set the identities.</summary>
    private static void Report(bool won)
    {
        var lobby = OnlineWorld.Lobby;
        // The tournament mode is set before joining, and both lobby teams are read only after Join
        // and SetUpMatch, since the match is built from them.
        MatchManager.CurrentTournamentMode = TournamentMode.PvPCup;
        lobby.Join(PvPMatchCode.CupMatch);
        lobby.SetUpMatch(new PvPPlayerInfo("Bob", OnlineWorld.App.TeamsManager!.GetRandomTeamId(), 1, 100, false));
        var match = new Match<Team>(lobby.MyTeam!, lobby.OpponentTeam!);
        // A win is reported as 3 to 1 and a loss as 1 to 3, seen from the player's side, which the
        // saved home and guest scores must repeat.
        match.SimulateMatch(won ? MatchResult.Won : MatchResult.Lose, won ? 3 : 1, won ? 1 : 3);
        OnlineWorld.Cup.ProceedPvPMatch(match);
    }

    [Fact]
    public void The_first_start_saves_a_level_one_cup_of_six_empty_stages()
    {
        using var o = new OnlineWorld();
        var saved = Saved();
        Assert.Equal((1, 0, 6), (saved.Level, saved.CurrentPvPMatchIndex, saved.PvPMatchesCount));
        Assert.Contains(saved.FirstMatchMode, new[] { (int)MatchMode.Freekick, (int)MatchMode.Dribbling });
        // Compares by reference: an unplayed stage holds the one shared empty match, so code that
        // wrote into it would change all unplayed stages at once.
        Assert.All(OnlineWorld.Cup.PvPCupParameters!.PvPMatches, m => Assert.Same(PvPMatch.EmptyPvPMatch, m));
        Assert.Same(PvPMatch.EmptyPvPMatch, PvPMatch.EmptyPvPMatch);
        Assert.Equal(MatchResult.None, PvPMatch.EmptyPvPMatch.Result);
        Assert.Equal(PvPCupStatusCode.InProgress, OnlineWorld.Cup.PvPCupStatus);
    }

    [Fact]
    public void Won_rounds_move_on_and_save_and_the_won_final_pays_the_level_reward_once_also_across_a_restart()
    {
        using var o = new OnlineWorld();
        var team = CupTeam();
        var cup = OnlineWorld.Cup;
        // Passing true raises the level as it resets, here from 1 to 2; passing false, as the flow
        // test does, keeps level 1.
        cup.ResetPvPCup(true); // level 2
        Assert.Equal(2, cup.PvPCupParameters!.Level);
        var before = Points(team);
        var values = new List<string>();
        for (var stage = 0; stage < 6; stage++)
        {
            values.Add(cup.CurrentStageValue);
            Report(won: true);
            // Stages 0 to 4 save the next index, 1 to 5; the final at stage 5 saves 5 again, since
            // there is no seventh stage to point to.
            Assert.Equal(Math.Min(stage + 1, 5), Saved().CurrentPvPMatchIndex);
            Assert.Equal("Bob", Saved().PvPMatches[stage].GuestPlayerInfo.Name);
            Assert.Equal((MatchResult.Won, 3, 1), (Saved().PvPMatches[stage].Result, Saved().PvPMatches[stage].HomeScore, Saved().PvPMatches[stage].GuestScore));
        }
        Assert.Equal(new[] { "1/32", "1/16", "1/8", "1/4", "1/2", "FINAL" }, values);
        Assert.Equal(PvPCupStatusCode.Won, cup.PvPCupStatus);
        // The reward is 100 points for each level: 200 here at level 2, and 300 is on offer once
        // the cup is reset to level 3 below.
        Assert.Equal(200, Points(team) - before);
        Assert.Contains("logging screen: PvPCup_Victory_lvl_2", o.H.Logs.Lines(LogLevel.Info));

        // Started again before the victory panel was left: the cup is still won, its final not to be played again.
        o.H.Restart();
        new GameBoot(o.H, firstLaunch: false).ToStartScreen();
        // The restart builds the game again, so the cup is fetched anew; the old reference would
        // only show the state from before it.
        cup = OnlineWorld.Cup;
        Assert.Equal((2, 5, PvPCupStatusCode.Won), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex, cup.PvPCupStatus));
        // Loading a won cup must not pay it again, so the rise is still 200 and not 400.
        Assert.Equal(200, Points(team) - before);

        cup.ResetPvPCup(true); // the victory panel
        Assert.Equal((3, 0, PvPCupStatusCode.InProgress), (Saved().Level, Saved().CurrentPvPMatchIndex, cup.PvPCupStatus));
        Assert.Equal(300, cup.CurrentCupReward);
    }

    [Fact]
    public void A_lost_round_is_kept_at_its_stage_and_the_advert_lets_it_be_played_again_also_after_a_restart()
    {
        using var o = new OnlineWorld();
        CupTeam();
        var cup = OnlineWorld.Cup;
        // Three wins bring the run to stage 3, the quarter-final shown as 1/4, and the loss is
        // then recorded there.
        for (var i = 0; i < 3; i++) Report(won: true);
        Report(won: false);
        Assert.Equal(PvPCupStatusCode.Lose, cup.PvPCupStatus);
        // Marked as this build's own loss, which an older release's kept run never is.
        Assert.Equal((3, MatchResult.Lose, true), (Saved().CurrentPvPMatchIndex, Saved().PvPMatches[3].Result, Saved().LostAtStage));
        Assert.Contains("YOU ARE KICKED OFF!", o.H.Logs.Lines(LogLevel.Info));

        // Started again before the cup screen took the loss on: the run is still lost, its stage not to be played again.
        o.H.Restart();
        new GameBoot(o.H, firstLaunch: false).ToStartScreen();
        cup = OnlineWorld.Cup;
        Assert.Equal((3, PvPCupStatusCode.Lose), (cup.PvPCupParameters!.CurrentPvPMatchIndex, cup.PvPCupStatus));

        // Clears the lost result and its flag but leaves the index at 3, so the same stage is
        // played again and the three wins before it stay.
        cup.ReversePreviousMatch();
        Assert.Equal(PvPCupStatusCode.InProgress, cup.PvPCupStatus);
        Assert.Equal((3, MatchResult.None, false), (Saved().CurrentPvPMatchIndex, Saved().PvPMatches[3].Result, Saved().LostAtStage));

        // This second restart shows that the reversal itself was saved: had it been in memory
        // only, the run would load as lost again.
        o.H.Restart();
        new GameBoot(o.H, firstLaunch: false).ToStartScreen();
        Assert.Equal((3, 1, PvPCupStatusCode.InProgress), (OnlineWorld.Cup.PvPCupParameters!.CurrentPvPMatchIndex, OnlineWorld.Cup.PvPCupParameters.Level, OnlineWorld.Cup.PvPCupStatus));
        Assert.Equal("1/4", OnlineWorld.Cup.CurrentStageValue);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(9, 3)]
    public void The_computer_gets_stronger_with_the_level_up_to_the_top_team_level(int level, int difficulty)
    {
        using var o = new OnlineWorld();
        // Set in memory only, as the difficulty follows the current level: level 1 gives 0, level
        // 4 gives 3, and level 9 is held at 3.
        OnlineWorld.Cup.PvPCupParameters!.Level = level;
        Assert.Equal(difficulty, OnlineWorld.Cup.CurrentDiffcultyLevel);
    }

    /// <summary>
    /// Null stands for the case whose file the test writes itself through the normal serializer, as
    /// a readable record that lacks its stages; the other case is raw bytes that cannot be read as
    /// a record.
    /// </summary>
    public static TheoryData<string, byte[]?> BadSaves() => new()
    {
        { "not a record", [1, 2, 3, 4, 5] },
        { "a record of no stages", null },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_save_that_makes_no_cup_is_logged_and_a_new_level_one_cup_starts(string what, byte[]? bytes)
    {
        using var o = new OnlineWorld();
        // The first boot has already saved a good cup, so the bad save must replace it before the
        // restart. Level 4 is chosen to differ from 1: the checks below then show that nothing of
        // the rejected record is carried over.
        if (bytes is null) DataManagingUtility<PvPCupParameters>.SaveDataWithBinarryFormatter(new PvPCupParameters { Level = 4 }, PvPCup.PvPCupDataFileName);
        else Files.WriteAllBytes(SavePath, bytes);
        o.H.Restart();
        new GameBoot(o.H, firstLaunch: false).ToStartScreen();

        var cup = OnlineWorld.Cup;
        Assert.Equal((1, 0, 6), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex, cup.PvPCupParameters.PvPMatchesCount));
        Assert.Equal(1, Saved().Level);
        Assert.Contains(o.H.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(bytes is null ? "no run of 6 stages" : "ERROR"));
        // Only an unreadable file is checked for its copy: its exact bytes must be kept beside the
        // save under the added ending, although a new cup has taken its place.
        if (bytes is not null) Assert.Equal(bytes, Files.ReadAllBytes(SavePath + ".corrupt"));
        // The text only names the case in the test's output; this check gives the parameter a use.
        Assert.True(what.Length > 0);
    }
}
