/*
 * Follows one online match from joining the lobby to its end, with an opponent made up by the
 * client once its search has run out. Two hub events are watched: the one for a search without a
 * player gives the moment the fake opponent is set, and the one for the end of the match must come
 * exactly once. Game time measures the search and unscaled time the loading of the scene.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Online;

/// <summary>Online matches from the search to the end, in the client's bot mode, through the match engine.</summary>
[Collection(WorldCollection.Name)]
public sealed class OnlineMatchFlowTests
{
    [Fact]
    public void A_search_ends_with_a_made_up_opponent_and_the_match_is_played_to_its_end()
    {
        using var o = new OnlineWorld(seed: 3);
        var h = o.H;
        var teams = OnlineWorld.App.TeamsManager!;
        teams.SetMyPvPMatchTeam(teams.GetTeam()!.TeamId);
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        var notFound = new List<double>();
        // Subscribed before joining, so the event cannot be missed; storing times in a list gives
        // both the moment and a sign that it came.
        OnlineWorld.Hub.OnPlayerNotFound += () => notFound.Add(h.Runtime.Clock.Time);
        var ended = 0;
        OnlineWorld.Hub.OnMatchEnded += () => ended++;

        var start = h.Runtime.Clock.Time;
        OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
        Assert.Same(teams.MyPvPMatchTeam, OnlineWorld.Lobby.MyTeam);
        Assert.True(h.RunUntil(() => notFound.Count > 0, 2_000));
        Assert.InRange(notFound[0] - start, 5.0 - 0.05, 10.0 + 0.05);
        // The range above bounds the wait between 5 and 10 seconds, and this ties it to the value
        // the client chose; 0.05 seconds allow for the event landing on a frame.
        Assert.Equal(OnlineWorld.Client.WaitForOpponentTime, notFound[0] - start, 0.05);

        var lobby = OnlineWorld.Lobby;
        Assert.True(lobby.PlayingWithFakeOpponent);
        Assert.True(ApplicationController.IsGame);
        var match = Assert.IsType<PvPMatch>(lobby.Match);
        Assert.Equal(MatchResult.None, match.Result);
        Assert.Same(lobby.MyPlayerInfo, match.HomePlayerInfo);
        Assert.Same(lobby.OpponentPlayerInfo, match.GuestPlayerInfo);
        Assert.Same(teams.MyPvPMatchTeam, match.HomeTeam);
        // The opponent must have another team than the player, or both sides would be the same.
        Assert.NotEqual(teams.MyPvPMatchTeamId, lobby.OpponentPlayerInfo!.TeamId);
        Assert.Equal(teams.MyPvPMatchTeamId, lobby.MyPlayerInfo!.TeamId);

        // The match scene loads 2 s of real time after the opponent is set.
        var set = h.Runtime.Clock.UnscaledTime;
        Assert.True(h.RunUntil(() => o.InMatchScene, 200));
        Assert.Equal(2.0, h.Runtime.Clock.UnscaledTime - set, 0.1);

        Assert.True(o.PlayToEnd(), "the online match did not end");
        Assert.Equal(1, ended);
        // Both background checks of the client must have stopped with the match, or they could
        // still act once the menu is back.
        Assert.False(OnlineWorld.Client.InternetConnectionCheckingRuns);
        Assert.False(OnlineWorld.Client.RandomDisconnectorRuns);
        o.BackToMenu();
        Assert.Empty(GameBoot.Errors(h));
    }
}
