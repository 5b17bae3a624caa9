/*
 * Plays out how the game finds, fills, plays and leaves a two-player room, with its own client on
 * one side and a scripted member on the other. Each test builds an OnlineWorld, calls RoomMode,
 * sets the match or tournament mode before JoinLobby, and then runs the world until a condition
 * holds. Who is there first decides the roles: a game that finds an open room joins it as a guest,
 * and one that finds none creates a room and becomes the owner that loads the match. The match is
 * set up once the two identities, sent as event 0, have crossed. Much of the state used here is
 * static, so the class belongs to a collection whose tests xUnit runs one after another.
 */
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Online;

/// <summary>The client in room mode on the in-process room service, with a second member scripted by the test.</summary>
[Collection(WorldCollection.Name)]
public sealed class RoomPathTests
{
    /// <summary>Switches the booted game's client and lobby to room mode and connects the client.</summary>
    private static void RoomMode(OnlineWorld o)
    {
        // Client and lobby each hold their own flag, so both are switched, and before Initialize,
        // so that the client connects already in room mode. The fields are named by string: a
        // rename shows up here only when the tests run.
        SceneValues.Set(OnlineWorld.Client, "_alwaysPlayWithBot", false);
        SceneValues.Set(OnlineWorld.Lobby, "_alwaysPlayWithBot", false);
        OnlineWorld.Client.Initialize();
        Assert.True(o.H.RunUntil(() => OnlineWorld.Client.Client.IsConnected, 20));
        // Being connected does not yet mean being in a lobby; each test enters one itself through
        // JoinLobby.
        Assert.False(OnlineWorld.Client.Client.AutomaticallyJoinLobby);
        Assert.Equal(PvPNetworkClient.GameVersion, OnlineWorld.Client.Client.Version);
    }

    /// <summary>
    /// The scripted second player. It answers nothing by itself: it records the events and scene
    /// names that reach it, and the test sends its events by hand.
    /// </summary>
    private sealed class Member
    {
        public Member(string name)
        {
            // The handlers are attached before Connect, so nothing that arrives early is missed.
            // Scene syncing is on so that the member follows the owner, but the loader only notes
            // the scene's name.
            Client = new RoomClient { NickName = name, AutomaticallySyncScene = true };
            Client.SceneLoader = s => Loaded.Add(s);
            Client.EventReceived += e => Received.Add(e);
            Client.Connect(PvPNetworkClient.GameVersion);
        }

        public RoomClient Client { get; }
        public List<RoomEvent> Received { get; } = new();
        public List<string> Loaded { get; } = new();
    }

    /// <summary>
    /// Builds an identity payload: key 0 is the team, 1 the name, 2 the ranking and 3 the country.
    /// The fixed 120 and 5 come back as the opponent's Rank and CountryId.
    /// </summary>
    private static Dictionary<byte, object?> Identity(int teamId, object name) => new() { [0] = teamId, [1] = name, [2] = 120, [3] = 5 };

    [Fact]
    public void Joining_an_open_room_sends_the_identity_at_once_and_leaves_the_loading_to_the_rooms_owner()
    {
        using var o = new OnlineWorld(seed: 4);
        var h = o.H;
        RoomMode(o);
        var teams = OnlineWorld.App.TeamsManager!;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPCup;
        var bob = new Member("Bob");
        Assert.True(h.RunUntil(() => bob.Client.IsConnected, 20));
        // The room has to exist before the game searches; otherwise the game would create its own
        // and become the owner.
        bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        Assert.True(h.RunUntil(() => bob.Client.InRoom, 20));

        OnlineWorld.Client.JoinLobby(PvPMatchCode.CupMatch);
        Assert.True(h.RunUntil(() => bob.Received.Count > 0, 20));
        var client = OnlineWorld.Client.Client;
        Assert.False(client.IsRoomOwner);
        Assert.True(client.AutomaticallySyncScene);
        Assert.Equal(PvPMatchCode.CupMatch, OnlineWorld.Lobby.CurrentPvPMatchType);
        // In cup mode key 0 carries the cup team. Exactly one event has come, although Bob has
        // sent nothing yet, so the game does not wait for the other side's identity.
        Assert.Equal(teams.MyPvPCupTeamId, Assert.Single(bob.Received).Payload![0]);
        // A game that waits in its own room logs this line; a guest must not.
        Assert.DoesNotContain("Waiting For Opponent", h.Logs.Lines(LogLevel.Info));

        bob.Client.SendEvent(0, Identity(teams.GetRandomTeamId(), "Bob"));
        Assert.True(h.RunUntil(() => OnlineWorld.Lobby.OpponentPlayerInfo is { Name: "Bob" }, 20));
        Assert.True(ApplicationController.IsGame);
        // An owner loads the match 2 s after the identities cross, so 3 s outlast that delay. The
        // menu still being active shows that a guest does not load the match by itself.
        h.RealSeconds(3f);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
    }

    // The player's own name is what signs in as them: a login id before the games service links, its id after.
    [Theory]
    [InlineData("5f0c2a9e81d34b7c9a6e0d1f2b3c4d5e")]
    [InlineData("gs-0a1b2c3d4e5f60718293a4b5c6d7e8f9")]
    public void The_other_member_knows_the_player_by_a_kept_made_up_nickname_never_by_a_name_that_signs_in(string ownName)
    {
        using var o = new OnlineWorld(seed: 4);
        var h = o.H;
        RoomMode(o);
        OnlineWorld.App.DataBaseHolder!.PlayerInformation.Name = ownName;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        var seen = new List<string>();
        // Two full searches, each with a fresh member, show whether the nickname is kept from one
        // to the next.
        for (var search = 0; search < 2; search++)
        {
            var bob = new Member("Bob");
            Assert.True(h.RunUntil(() => bob.Client.IsConnected, 20));
            bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
            Assert.True(h.RunUntil(() => bob.Client.InRoom, 20));

            OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
            Assert.True(h.RunUntil(() => bob.Received.Count > 0, 20));

            // The room lists both players, so the game's entry is the one whose actor number is
            // not Bob's.
            var member = Assert.Single(bob.Client.CurrentRoom!.Players, p => p.ActorNumber != bob.Client.LocalPlayer.ActorNumber);
            var sent = (string)Assert.Single(bob.Received).Payload![1]!;
            // The name reaches others in two ways, as the room nickname and as key 1 of the
            // identity, and both must agree.
            Assert.Equal(member.NickName, sent);
            seen.Add(sent);
            // The search is ended and both sides leave before the next round. Leaving takes effect
            // only as the world runs, hence the wait; without it the next search could start
            // inside the old room.
            OnlineWorld.Lobby.Terminate();
            OnlineWorld.Client.Client.LeaveRoom();
            bob.Client.LeaveRoom();
            Assert.True(h.RunUntil(() => !OnlineWorld.Client.Client.InRoom, 20));
        }

        Assert.DoesNotContain(ownName, seen);
        Assert.Equal(seen[0], seen[1]); // kept, so other players meet the same name each time
        Assert.Contains(PvPRandomNameGenerator.Prefixes, p => seen[0].StartsWith(p, StringComparison.Ordinal)); // composed, never a ranking name
        // The check on the seen names compares whole names; this one looks for the own name
        // anywhere within each logged line.
        Assert.All(h.Logs.Lines(LogLevel.Info), l => Assert.DoesNotContain(ownName, l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_search_after_an_abandoned_one_leaves_the_old_room_and_waits_in_a_new_one()
    {
        using var o = new OnlineWorld();
        var h = o.H;
        RoomMode(o);
        var client = OnlineWorld.Client.Client;
        OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
        Assert.True(h.RunUntil(() => client.InRoom, 20));
        // The name is kept because InRoom alone cannot tell the old room from the new one.
        var first = client.CurrentRoom!.Name;
        OnlineWorld.Lobby.Terminate(); // the search screen is closed before anybody came

        OnlineWorld.Client.JoinLobby(PvPMatchCode.CupMatch);
        Assert.True(h.RunUntil(() => client.InRoom && client.CurrentRoom!.Name != first, 30));
        Assert.Equal(PvPMatchCode.CupMatch, OnlineWorld.Lobby.CurrentPvPMatchType);
        // One creation for each search: the second did not settle back into the room the first had
        // left behind.
        Assert.Equal(2, h.Logs.Lines(LogLevel.Info).Count(l => l == "On created room"));
    }

    [Fact]
    public void The_other_member_leaving_mid_match_wins_it_three_nil_and_later_news_changes_nothing()
    {
        using var o = new OnlineWorld(seed: 4);
        var h = o.H;
        RoomMode(o);
        var teams = OnlineWorld.App.TeamsManager!;
        teams.SetMyPvPMatchTeam(teams.GetTeam()!.TeamId);
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        // Counts the endings, so that a match ended twice would show even if the score stayed the
        // same.
        var ended = 0;
        OnlineWorld.Hub.OnMatchEnded += () => ended++;
        OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
        Assert.True(h.RunUntil(() => OnlineWorld.Client.Client.InRoom, 20));
        var bob = new Member("Bob");
        Assert.True(h.RunUntil(() => bob.Client.IsConnected, 20));
        // The empty filter asks for no property, so the member can land in the room the game has
        // opened.
        bob.Client.JoinRandomRoom(new Dictionary<string, object?>(), PvPNetworkClient.MaxPlayers);
        Assert.True(h.RunUntil(() => bob.Received.Count > 0, 20));
        bob.Client.SendEvent(0, Identity(teams.GetRandomTeamId(), "Bob"));
        // Both conditions are needed: the departure must hit a match in play, not one that is
        // still loading.
        Assert.True(h.RunUntil(() => o.InMatchScene && MatchManager.IsActive, 600));

        bob.Client.LeaveRoom();
        Assert.True(h.RunUntil(() => Objects.FindFirst<Assets.Content.Scripts.Core.UI.MatchUI.InMatchView>()!.DisconnectionWindowShown, 20));
        Assert.Contains("Player Bob disconnected", h.Logs.Lines(LogLevel.Info));
        // The room is closed, so no newcomer can take the free seat in a decided match.
        Assert.False(OnlineWorld.Client.Client.CurrentRoom!.IsOpen);
        Objects.FindFirst<Assets.Content.Scripts.Core.UI.MatchUI.InMatchView>()!.OnDisconnectionButtonClicked();
        Assert.Equal((MatchResult.Won, 3, 0), (MatchWorld.Referee.MatchResult, MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));

        // A late departure event and a lost connection change nothing.
        OnlineWorld.Client.OnEventCall(1, null, 2);
        OnlineWorld.Hub.InvokeOnConnectionLost();
        // A few frames let any delayed reaction happen before the result, the score and the single
        // ending are checked again.
        h.Frames(5);
        Assert.Equal((MatchResult.Won, 3, 0, 1), (MatchWorld.Referee.MatchResult, MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi, ended));
    }

    [Fact]
    public void A_second_member_joins_the_room_the_identities_cross_and_the_match_is_played_and_its_room_left()
    {
        using var o = new OnlineWorld(seed: 4);
        var h = o.H;
        RoomMode(o);
        var teams = OnlineWorld.App.TeamsManager!;
        teams.SetMyPvPMatchTeam(teams.GetTeam()!.TeamId);
        var opponentTeam = teams.GetRandomTeamId();
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        // Must still be zero after the match: a search that found its opponent may not also report
        // that none was found.
        var notFound = 0;
        OnlineWorld.Hub.OnPlayerNotFound += () => notFound++;
        var connected = new List<PvPPlayerInfo>();
        OnlineWorld.Hub.OnPlayerConnected += connected.Add;

        OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
        var client = OnlineWorld.Client.Client;
        Assert.True(h.RunUntil(() => client.InRoom, 20));
        Assert.True(client.IsRoomOwner);
        Assert.Equal(PvPMatchCode.SimpleMatch, OnlineWorld.Lobby.CurrentPvPMatchType);
        Assert.Equal(PvPNetworkClient.MaxPlayers, client.CurrentRoom!.MaxPlayers);
        Assert.Equal(new[] { PvPNetworkClient.LobbyTeamProperty }, client.CurrentRoom.LobbyProperties);
        // The lines show the fallback: no open room could be joined, so one was created and the
        // wait began. Their order is not checked.
        foreach (var line in new[] { "Joined to lobby", "Failed to join random room", "On created room", "On joined the room", "Waiting For Opponent" })
            Assert.Contains(line, h.Logs.Lines(LogLevel.Info));

        var bob = new Member("Bob");
        Assert.True(h.RunUntil(() => bob.Client.IsConnected, 20));
        bob.Client.JoinRandomRoom(new Dictionary<string, object?>(), PvPNetworkClient.MaxPlayers);
        Assert.True(h.RunUntil(() => bob.Client.InRoom && bob.Received.Count > 0, 20));
        Assert.Contains("Player Bob connected", h.Logs.Lines(LogLevel.Info));
        Assert.True(OnlineWorld.Client.OpponentIsFound);

        // The owner's identity reached the other member.
        var mine = Assert.Single(bob.Received);
        Assert.Equal((byte)0, mine.Code);
        var player = OnlineWorld.App.DataBaseHolder!.PlayerInformation;
        // The same four keys as in Identity. In match mode key 0 is the match team, and key 1 is
        // the name meant for others, not the stored player name.
        Assert.Equal(new Dictionary<byte, object?> { [0] = teams.MyPvPMatchTeamId, [1] = PvPNetworkClient.NameForOthers(), [2] = player.Ranking, [3] = player.CountryId }, mine.Payload);

        // A move, a second identity and a stranger's identity are dropped; the first identity sets up the match.
        bob.Client.SendEvent((byte)PvPNetworkEventCode.Event_ShotStarted, new Dictionary<byte, object?> { [0] = 1 });
        // This name is longer than the game keeps: the opponent's name below is its first 32
        // characters, ending at "goes".
        bob.Client.SendEvent(0, Identity(opponentTeam, "Bob the very long name that goes on and on"));
        bob.Client.SendEvent(0, Identity(opponentTeam, "Mallory"));
        h.Frames(3);
        var opponent = Assert.Single(connected);
        Assert.Equal(("Bob the very long name that goes", opponentTeam, 5, 120), (opponent.Name, opponent.TeamId, opponent.CountryId, opponent.Rank));
        Assert.Equal(PawnHeadAppearanceType.Custom, opponent.ConfigHolder!.HeadAppearanceType);
        Assert.Same(opponent, OnlineWorld.Lobby.OpponentPlayerInfo);
        Assert.False(OnlineWorld.Lobby.PlayingWithFakeOpponent);
        // Three events were sent and one was accepted, so two warnings remain: the move that came
        // before any identity, and the identity that came after the first.
        Assert.Equal(2, h.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("a room event was dropped")));

        // The owner loads the match 2 s later and the other member is told to follow.
        Assert.True(h.RunUntil(() => o.InMatchScene, 200));
        Assert.True(h.RunUntil(() => bob.Loaded.Count > 0, 20));
        Assert.Equal(LevelLoader.GAME_SCENE_NAME, Assert.Single(bob.Loaded));
        Assert.True(o.PlayToEnd(), "the online match did not end");
        Assert.Equal(0, notFound);

        o.BackToMenu();
        Assert.True(h.RunUntil(() => !client.InRoom, 20));
        // Bob's own view of the room drops to one player, so the departure reached him and he was
        // not thrown out with it.
        Assert.True(h.RunUntil(() => bob.Client.CurrentRoom is { PlayerCount: 1 }, 20));
        Assert.Empty(GameBoot.Errors(h));
    }
}
