/*
 * Plays one online cup from a fresh level-1 run to its reward, without the screens. Each pass of
 * the loop joins the lobby, waits for the match scene, lets the bot play the match out and then
 * compares three views of the outcome: the referee's, the cup's in memory and the cup's save file.
 * A won round moves the cup on, while a lost one is reversed and searched again. The checks after
 * the loop compare the stages met, the replays counted and the points paid to the cup team.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;

namespace SetPiece.Game.Tests.Online;

/// <summary>A whole online cup of the booted game, every round searched, played by the bot through the match engine.</summary>
[Collection(WorldCollection.Name)]
public sealed class OnlineCupFlowTests
{
    [Fact]
    public void Six_rounds_against_made_up_opponents_win_the_cup_and_pay_its_reward_to_the_online_cup_team()
    {
        // The seed fixes the run, so another seed can change which rounds are lost and how many
        // replays are needed.
        using var o = new OnlineWorld(seed: 6);
        var h = o.H;
        var teams = OnlineWorld.App.TeamsManager!;
        var cupTeam = teams.GetTeam()!.TeamId;
        teams.SetMyPvPCupTeam(cupTeam);
        var cup = OnlineWorld.Cup;
        Assert.True(cup.PvPCupExists()); // made at start-up
        cup.ResetPvPCup(false); // the cup screen's start
        Assert.Equal((1, 0, PvPCupStatusCode.InProgress), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex, cup.PvPCupStatus));

        // Opens the database anew on each call, so it sees the stored points and not a cached
        // team; Single throws unless exactly one row has the team's id.
        int TeamPoints() => new SQLiteManager().GetTableValue<TeamsRankings>().Single(t => t.TeamId == cupTeam).Ranking;
        var pointsBefore = TeamPoints();
        var stages = new List<string>();
        var replays = 0;
        // Six wins are needed, so twelve attempts leave room for six lost rounds; a run that loses
        // more often ends the loop and fails on the status check below.
        for (var attempt = 0; attempt < 12 && cup.PvPCupStatus != PvPCupStatusCode.Won; attempt++)
        {
            // Taken before the match, because a win moves the index on and the result must then be
            // looked up at the stage that was played.
            var stage = cup.PvPCupParameters.CurrentPvPMatchIndex;
            stages.Add(cup.CurrentStageValue);
            MatchManager.CurrentMatchMode = MatchMode.Freekick;
            MatchManager.CurrentTournamentMode = TournamentMode.PvPCup;
            OnlineWorld.Client.JoinLobby(PvPMatchCode.CupMatch);
            Assert.Same(teams.MyPvPCupTeam, OnlineWorld.Lobby.MyTeam);
            Assert.True(h.RunUntil(() => o.InMatchScene, 1_000), $"round {stage} did not load");
            Assert.True(o.PlayToEnd(attempt), $"round {stage} did not end");
            var referee = MatchWorld.Referee;

            var recorded = cup.PvPCupParameters.PvPMatches[stage];
            Assert.Same(OnlineWorld.Lobby.MyPlayerInfo, recorded.HomePlayerInfo);
            Assert.Same(OnlineWorld.Lobby.OpponentPlayerInfo, recorded.GuestPlayerInfo);
            Assert.Equal((referee.MatchResult, referee.CountGoalMe, referee.CountGoalAi), (recorded.Result, recorded.HomeScore, recorded.GuestScore));
            if (referee.MatchResult == MatchResult.Won)
            {
                // Stage 2 leads to 3, but the final is stage 5 and leaves the index at 5, so the
                // index alone cannot tell a won cup from a final still to play.
                Assert.Equal(stage == 5 ? 5 : stage + 1, cup.PvPCupParameters.CurrentPvPMatchIndex);
                // saved after every won round
                Assert.Equal(cup.PvPCupParameters.CurrentPvPMatchIndex,
                    DataManagingUtility<PvPCupParameters>.LoadDataWithBinarryFormatter(PvPCup.PvPCupDataFileName)!.CurrentPvPMatchIndex);
            }
            else
            {
                Assert.Equal(PvPCupStatusCode.Lose, cup.PvPCupStatus);
                Assert.Equal(stage, DataManagingUtility<PvPCupParameters>.LoadDataWithBinarryFormatter(PvPCup.PvPCupDataFileName)!.CurrentPvPMatchIndex);
                cup.ReversePreviousMatch(); // the save-progress advert
                replays++;
            }
            o.BackToMenu();
        }

        Assert.Equal(PvPCupStatusCode.Won, cup.PvPCupStatus);
        Assert.Equal(new[] { "1/32", "1/16", "1/8", "1/4", "1/2", "FINAL" }, stages.Distinct());
        // A replayed stage is listed twice: with two lost rounds there are eight entries, which
        // Distinct above brings down to the six stage names.
        Assert.Equal(6 + replays, stages.Count);
        // Online-cup matches send no points of their own: the rise is the level-1 reward, paid to the online-cup team.
        Assert.Equal(100, TeamPoints() - pointsBefore);
        Assert.Contains(h.Logs.Entries, e => e.Message == "YOU ARE A CUP WINNER!");
        Assert.Empty(GameBoot.Errors(h));
    }
}
