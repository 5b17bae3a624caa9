/*
 * Tests RoomClient against the in-process RoomService.Shared by comparing the exact order of
 * callbacks each client hears. Player connects a client and attaches a RoomRecorder, which turns
 * callbacks and events into short strings. Calls on a client queue their answers, a Harness frame
 * delivers them, and Take returns what was heard since the last Take, so each step is call, frame,
 * compare. ConnectingProbe instead connects from inside a frame, to show in which frame and phase
 * the answer comes.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SceneLoading = SetPiece.Platform.Scenes.Scenes;

namespace SetPiece.Platform.Tests.Network;

/// <summary>Writes down every callback and room event a client hears, with the frame and phase it came in.</summary>
public sealed class RoomRecorder : RoomCallbacks
{
    public List<string> Heard { get; } = new();
    public List<(int Frame, FramePhase Phase)> When { get; } = new();

    /// <summary>
    /// Ties the recorder to one client: setting Client directs the room callbacks here, while
    /// events need their own subscription. Call it once per recorder and before connecting, as a
    /// second call would note each event twice.
    /// </summary>
    public void Attach(RoomClient client)
    {
        Client = client;
        client.EventReceived += e => Note($"Event {e.Code} from #{e.Sender}: {Describe(e.Content)}");
    }

    /// <summary>
    /// Copies before clearing, since returning Heard itself would hand back a list that is emptied
    /// at once. Tests also call it just to discard set-up callbacks.
    /// </summary>
    public List<string> Take()
    {
        var heard = Heard.ToList();
        Heard.Clear();
        return heard;
    }

    private void Note(string what)
    {
        Heard.Add(what);
        When.Add((Runtime.Current.Clock.FrameCount, Runtime.Current.Phase));
    }

    /// <summary>
    /// Adds the run-time type name to plain values, so that 9 sent as a long prints as "9 (Int64)"
    /// and a change of kind on the way fails the test. Maps are described recursively, value by
    /// value.
    /// </summary>
    private static string Describe(object? content) => content switch
    {
        null => "null",
        Dictionary<byte, object?> map => "{" + string.Join(", ", map.Select(p => $"{p.Key}={Describe(p.Value)}")) + "}",
        float[] floats => "[" + string.Join(" ", floats) + "]",
        string s => "'" + s + "'",
        _ => $"{content} ({content.GetType().Name})",
    };

    public override void OnConnected() => Note("Connected");
    public override void OnLeftRoom() => Note("LeftRoom");
    public override void OnOwnerChanged(RoomPlayer newOwner) => Note("OwnerChanged " + newOwner);
    public override void OnCreateRoomFailed(RoomError error, string message) => Note("CreateRoomFailed " + error);
    public override void OnJoinRoomFailed(RoomError error, string message) => Note("JoinRoomFailed " + error);
    public override void OnCreatedRoom() => Note("CreatedRoom");
    public override void OnJoinedLobby() => Note("JoinedLobby");
    public override void OnLeftLobby() => Note("LeftLobby");
    public override void OnConnectingFailed(RoomError error, string message) => Note("ConnectingFailed " + error);
    public override void OnDisconnected(RoomDisconnectCause cause) => Note("Disconnected " + cause);
    /// <summary>
    /// One open room with one of two players prints as "RoomList match:1/2", and a closed one gets
    /// ":closed" at the end. An empty list leaves "RoomList " with its trailing space, which the
    /// expected texts include.
    /// </summary>
    public override void OnRoomListChanged(IReadOnlyList<RoomInfo> rooms) => Note("RoomList " + string.Join(" ", rooms.Select(r => $"{r.Name}:{r.PlayerCount}/{r.MaxPlayers}{(r.IsOpen ? "" : ":closed")}")));
    public override void OnJoinedRoom() => Note("JoinedRoom");
    public override void OnPlayerEntered(RoomPlayer player) => Note("PlayerEntered " + player);
    public override void OnPlayerLeft(RoomPlayer player) => Note("PlayerLeft " + player);
    public override void OnJoinRandomRoomFailed(RoomError error, string message) => Note("JoinRandomRoomFailed " + error);
    public override void OnUserLimitReached() => Note("UserLimitReached");
    /// <summary>
    /// The default lobby has an empty name, so one player and no room there prints as '':1p0r.
    /// </summary>
    public override void OnLobbyStatisticsChanged(IReadOnlyList<LobbyStatistics> lobbies) => Note("LobbyStatistics " + string.Join(" ", lobbies.Select(l => $"'{l.Name}':{l.PlayerCount}p{l.RoomCount}r")));
    public override void OnPlayerActivityChanged(RoomPlayer player) => Note($"ActivityChanged {player} inactive={player.IsInactive}");
}

[Collection(WorldCollection.Name)]
public sealed class RoomServiceTests
{
    /// <summary>
    /// Needs a running Harness, as it creates a scene object. The recorder is attached before
    /// Connect so that it misses nothing. The lobby switch still takes effect after Connect because
    /// the answer comes no earlier than the next frame.
    /// </summary>
    private static (RoomClient Client, RoomRecorder Heard) Player(string nick, bool autoLobby = false)
    {
        var client = new RoomClient { NickName = nick };
        var recorder = new SceneObject(nick).AddComponent<RoomRecorder>();
        recorder.Attach(client);
        client.Connect("1.0");
        client.AutomaticallyJoinLobby = autoLobby;
        return (client, recorder);
    }

    /// <summary>
    /// Builds new options on each call, so a test can add custom properties without affecting
    /// another room. Listing "team" for the lobby is what allows a random join to match it.
    /// </summary>
    private static RoomOptions ForTwo() => new() { MaxPlayers = 2, LobbyProperties = ["team"] };

    [Fact]
    public void Two_clients_meet_in_a_room_exchange_an_event_and_one_leaves()
    {
        using var h = new Harness();
        var (alice, aliceHeard) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        h.Frame();
        Assert.Equal(["Connected"], aliceHeard.Take());
        Assert.Equal(["Connected"], bobHeard.Take());

        // Alice searches first: nothing to join, so she makes the room for two.
        alice.JoinLobby();
        // Both calls are made before the frame runs; their answers arrive together in that frame,
        // in the order of the calls.
        alice.JoinRandomRoom(new Dictionary<string, object?>(), 2);
        h.Frame();
        Assert.Equal(["JoinedLobby", "RoomList ", "JoinRandomRoomFailed NoMatchFound"], aliceHeard.Take());
        alice.CreateRoom(null, ForTwo());
        h.Frame();
        Assert.Equal(["CreatedRoom", "JoinedRoom"], aliceHeard.Take());
        Assert.True(alice.IsRoomOwner);
        // The room was created with a null name, so the service chose one and the test has to read
        // it back for the later comparisons.
        var roomName = alice.CurrentRoom!.Name;
        Assert.Equal(roomName, Assert.Single(RoomService.Shared.RoomNames));

        // Bob sees the room in the lobby and joins it at random.
        bob.JoinLobby();
        h.Frame();
        Assert.Equal(["JoinedLobby", $"RoomList {roomName}:1/2"], bobHeard.Take());
        bob.JoinRandomRoom(new Dictionary<string, object?>(), 2);
        h.Frame();
        Assert.Equal(["JoinedRoom"], bobHeard.Take());
        Assert.Equal(["PlayerEntered #2 'Bob'"], aliceHeard.Take());
        Assert.False(bob.IsRoomOwner);
        // Actor numbers follow the order of joining, starting at 1 for the creator, who is also
        // the owner.
        Assert.Equal((2, 1), (bob.LocalPlayer.ActorNumber, bob.CurrentRoom!.OwnerActorNumber));
        Assert.Equal(["#1 'Alice'", "#2 'Bob'"], bob.CurrentRoom.Players.Select(p => p.ToString()));

        // Identities go both ways, each with its sender; nobody hears its own event sent to the others.
        Assert.True(bob.SendEvent(0, new Dictionary<byte, object?> { [0] = 17, [1] = "Bob", [2] = 120, [3] = 5 }));
        Assert.True(alice.SendEvent(0, new Dictionary<byte, object?> { [0] = 3, [1] = "Alice", [2] = 99, [3] = 1 }));
        h.Frame();
        Assert.Equal(["Event 0 from #2: {0=17 (Int32), 1='Bob', 2=120 (Int32), 3=5 (Int32)}"], aliceHeard.Take());
        Assert.Equal(["Event 0 from #1: {0=3 (Int32), 1='Alice', 2=99 (Int32), 3=1 (Int32)}"], bobHeard.Take());

        // The room is full for a third.
        var (carol, carolHeard) = Player("Carol");
        h.Frame();
        // The null filter matches any properties, so what stops Carol is that the room already
        // holds 2 of 2 players.
        carol.JoinRandomRoom(null, 2);
        h.Frame();
        Assert.Equal(["Connected", "JoinRandomRoomFailed NoMatchFound"], carolHeard.Take());

        bob.LeaveRoom();
        h.Frame();
        Assert.Equal(["LeftRoom"], bobHeard.Take());
        Assert.Equal(["PlayerLeft #2 'Bob'"], aliceHeard.Take());
        Assert.False(bob.InRoom);
        Assert.Equal(["#1 'Alice'"], alice.CurrentRoom.Players.Select(p => p.ToString()));

        alice.LeaveRoom();
        h.Frame();
        // A room goes away with its last member, so the count returns to 0 once Alice has left
        // too.
        Assert.Equal(0, RoomService.Shared.RoomCount);
    }

    [Fact]
    public void When_the_owner_leaves_the_next_member_owns_the_room()
    {
        using var h = new Harness();
        var (alice, _) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        // Made before the first frame, while the connection is still unanswered: the calls wait
        // their turn behind it, so one frame connects both clients and puts them in the room.
        alice.CreateRoom("match", ForTwo());
        bob.JoinRoom("match");
        h.Frame();
        bobHeard.Take();

        alice.Disconnect();
        h.Frame();

        // The departure is reported before the change of owner, so at OnOwnerChanged the old owner
        // is already gone from the room.
        Assert.Equal(["PlayerLeft #1 'Alice'", "OwnerChanged #2 'Bob'"], bobHeard.Take());
        Assert.True(bob.IsRoomOwner);
    }

    [Fact]
    public void A_closed_room_takes_nobody_new_and_the_lobby_sees_it_closed()
    {
        using var h = new Harness();
        var (alice, _) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        alice.CreateRoom("match", ForTwo());
        bob.JoinLobby();
        h.Frame();
        bobHeard.Take();

        // Closing the room comes before Bob's three attempts in the same frame, so it is already
        // in force when they are answered.
        alice.CurrentRoom!.IsOpen = false;
        bob.JoinRandomRoom();
        bob.JoinRoom("match");
        bob.JoinRoom("nowhere");
        h.Frame();

        // A random join treats a closed room as no match, while a join by name tells a closed room
        // from one that does not exist.
        Assert.Equal(["RoomList match:1/2:closed", "JoinRandomRoomFailed NoMatchFound", "JoinRoomFailed RoomClosed", "JoinRoomFailed RoomDoesNotExist"], bobHeard.Take());
        Assert.False(alice.CurrentRoom.IsOpen);
    }

    /// <summary>
    /// The room holds team=7 as an int and secret=1 unlisted, for two players on version 1.0. Apart
    /// from "nothing" and "team=7", each row breaks one condition; 7L fails because a long does not
    /// equal an int of the same value.
    /// </summary>
    public static TheoryData<string, string> Filters => new()
    {
        // what the searcher expects, what it hears
        { "nothing", "JoinedRoom" },
        { "team=7", "JoinedRoom" },
        { "team=8", "JoinRandomRoomFailed NoMatchFound" },
        { "team=7L", "JoinRandomRoomFailed NoMatchFound" },
        { "secret=1", "JoinRandomRoomFailed NoMatchFound" },
        { "max=3", "JoinRandomRoomFailed NoMatchFound" },
        { "other version", "JoinRandomRoomFailed NoMatchFound" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_random_join_matches_lobby_listed_properties_the_player_limit_and_the_version(string expect, string heard)
    {
        using var h = new Harness();
        var (alice, _) = Player("Alice");
        var options = ForTwo();
        options.CustomProperties["team"] = 7;
        options.CustomProperties["secret"] = 1; // not listed for the lobby: cannot be matched
        alice.CreateRoom(null, options);
        var bob = new RoomClient { NickName = "Bob" };
        var bobHeard = new SceneObject("Bob").AddComponent<RoomRecorder>();
        bobHeard.Attach(bob);
        bob.Connect(expect == "other version" ? "1.1" : "1.0");
        bob.AutomaticallyJoinLobby = false;
        h.Frame();
        bobHeard.Take();

        // "nothing", "max=3" and "other version" all give a null filter, so in those rows the
        // properties cannot be the cause of a failed match.
        var expected = expect switch
        {
            "team=7" => new Dictionary<string, object?> { ["team"] = 7 },
            "team=8" => new Dictionary<string, object?> { ["team"] = 8 },
            "team=7L" => new Dictionary<string, object?> { ["team"] = 7L },
            "secret=1" => new Dictionary<string, object?> { ["secret"] = 1 },
            _ => null,
        };
        bob.JoinRandomRoom(expected, expect == "max=3" ? 3 : 2);
        h.Frame();

        Assert.Equal([heard], bobHeard.Take());
    }

    [Fact]
    public void Payload_values_arrive_as_copies_of_their_kinds_and_events_to_all_reach_the_sender_too()
    {
        using var h = new Harness();
        var (alice, aliceHeard) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        alice.CreateRoom("match", ForTwo());
        bob.JoinRoom("match");
        h.Frame();
        aliceHeard.Take();
        bobHeard.Take();
        var floats = new[] { 1.5f, -2f };
        // Each event overwrites the last, so after the frame it holds the second one, code 12.
        RoomEvent? received = null;
        bob.EventReceived += e => received = e;

        alice.SendEvent(4, new Dictionary<byte, object?>
        {
            [0] = new Vector3(1, 2, 3),
            [1] = new Vector2(4, 5),
            [2] = 0.25f,
            [3] = new Quaternion(0, 0.6f, 0, 0.8f),
            [4] = true,
            [5] = 9L,
            [6] = 2.5,
            [7] = (byte)200,
            [8] = floats,
            [9] = null,
        }, RoomEventTarget.All);
        alice.SendEvent(12, "just text", RoomEventTarget.All);
        // Changed after sending but before delivery. The receivers must still see 1.5, which
        // proves that the array was copied when SendEvent was called.
        floats[0] = 99f;
        h.Frame();

        Assert.Equal([
            "Event 4 from #1: {0=<1, 2, 3> (Vector3), 1=<4, 5> (Vector2), 2=0.25 (Single), 3={X:0 Y:0.6 Z:0 W:0.8} (Quaternion), 4=True (Boolean), 5=9 (Int64), 6=2.5 (Double), 7=200 (Byte), 8=[1.5 -2], 9=null}",
            "Event 12 from #1: 'just text'",
        ], aliceHeard.Take());
        Assert.Equal(2, bobHeard.Take().Count);
        Assert.Equal(12, received!.Value.Code);
        // Payload is null when the content is not a map, as with this plain text; Content still
        // carries the string, as the recorder's line shows.
        Assert.Null(received.Value.Payload);
    }

    [Fact]
    public void An_event_the_service_cannot_carry_is_refused_with_an_error_and_reaches_nobody()
    {
        using var h = new Harness();
        var (alice, _) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        alice.CreateRoom("match", ForTwo());
        bob.JoinRoom("match");
        h.Frame();
        bobHeard.Take();

        // The refusal is immediate: SendEvent returns false for an enum value and logs the type's
        // name. The client that never connected gets false as well, whatever the content.
        Assert.False(alice.SendEvent(9, new Dictionary<byte, object?> { [0] = DayOfWeek.Monday }));
        Assert.False(new RoomClient().SendEvent(1, null));
        h.Frame();

        Assert.Empty(bobHeard.Take());
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains("cannot carry a DayOfWeek"));
    }

    [Fact]
    public void Events_to_chosen_actors_reach_only_them()
    {
        using var h = new Harness();
        var (alice, aliceHeard) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        var (carol, carolHeard) = Player("Carol");
        alice.CreateRoom("match", new RoomOptions { MaxPlayers = 3 });
        bob.JoinRoom("match");
        carol.JoinRoom("match");
        h.Frame();
        aliceHeard.Take(); bobHeard.Take(); carolHeard.Take();

        // Carol joined third and so is actor 3. With a list of actors the sender gets no copy,
        // unless its own number were in the list.
        alice.SendEvent(5, 1, [3]);
        h.Frame();

        Assert.Empty(aliceHeard.Take());
        Assert.Empty(bobHeard.Take());
        Assert.Equal(["Event 5 from #1: 1 (Int32)"], carolHeard.Take());
    }

    [Fact]
    public void The_scene_the_owner_loads_is_loaded_by_members_that_synchronise()
    {
        using var h = new Harness();
        SceneLoading.Register("Game", () => { });
        var (alice, _) = Player("Alice");
        var (bob, _) = Player("Bob");
        var (carol, _) = Player("Carol");
        var loads = new List<string>();
        // Replaces real scene loading with a note, so the test can see who was told to load what.
        // Carol gets one too, although she does not synchronise, so that a wrong call would show
        // up in the list.
        bob.SceneLoader = s => loads.Add("Bob " + s);
        carol.SceneLoader = s => loads.Add("Carol " + s);
        alice.AutomaticallySyncScene = bob.AutomaticallySyncScene = true;
        alice.CreateRoom("match", new RoomOptions { MaxPlayers = 3 });
        bob.JoinRoom("match");
        carol.JoinRoom("match");
        h.Frame();

        SceneLoading.Load("Game");
        // Several frames, as the scene load and the message to the members each need time to pass
        // through the loop.
        h.Frames(3);

        Assert.Equal(["Bob Game"], loads);

        // A member's own load goes nowhere; a later joiner is taken to the owner's scene at once.
        bob.SceneLoader = s => loads.Add("Bob again " + s);
        SceneLoading.Register("Menu", () => { });
        var dave = new RoomClient { NickName = "Dave", AutomaticallySyncScene = true, SceneLoader = s => loads.Add("Dave " + s) };
        dave.Connect("1.0");
        dave.AutomaticallyJoinLobby = false;
        alice.CurrentRoom!.IsOpen = true;
        // The room takes three players, so Carol has to leave before Dave can have a place beside
        // Alice and Bob.
        carol.LeaveRoom();
        h.Frame();
        dave.JoinRoom("match");
        h.Frames(2);

        Assert.Equal(["Bob Game", "Dave Game"], loads);
    }

    [Fact]
    public void Service_failures_reach_the_client_as_callbacks()
    {
        using var h = new Harness();
        // Set before the client connects, so that the attempt is refused and the client stays
        // unconnected.
        RoomService.Shared.Available = false;
        var (early, earlyHeard) = Player("Early");
        h.Frame();
        Assert.Equal(["ConnectingFailed ServiceUnavailable"], earlyHeard.Take());
        Assert.False(early.IsConnected);

        RoomService.Shared.Available = true;
        // The refused client does not count as a user, so Alice and Bob fill the two places and
        // the third to connect hears UserLimitReached in place of Connected.
        RoomService.Shared.MaxUsers = 2;
        var (alice, aliceHeard) = Player("Alice");
        var (bob, bobHeard) = Player("Bob");
        var (_, lateHeard) = Player("Late");
        alice.CreateRoom("match", ForTwo());
        bob.JoinRoom("match");
        h.Frame();
        Assert.Equal(["UserLimitReached"], lateHeard.Take());
        aliceHeard.Take(); bobHeard.Take();

        RoomService.Shared.SetInactive(bob, true);
        h.Frame();
        Assert.Equal(["ActivityChanged #2 'Bob' inactive=True"], aliceHeard.Take());

        RoomService.Shared.DropConnection(bob);
        h.Frame();
        // The dropped client hears that it left the room before it hears of the disconnection,
        // while the other member gets an ordinary PlayerLeft.
        Assert.Equal(["LeftRoom", "Disconnected ConnectionLost"], bobHeard.Take());
        Assert.Equal(["PlayerLeft #2 'Bob'"], aliceHeard.Take());
        Assert.False(bob.IsConnected);
    }

    [Fact]
    public void Lobby_joining_is_automatic_unless_switched_off_and_statistics_come_when_the_service_sends_them()
    {
        using var h = new Harness();
        RoomService.Shared.SendsLobbyStatistics = true;
        var (alice, aliceHeard) = Player("Alice", autoLobby: true);
        h.Frames(2);
        // Statistics come twice: 0 players on connecting, before the lobby is joined, and 1 player
        // afterwards. The second frame is needed because the automatic lobby join follows the
        // Connected answer.
        Assert.Equal(["Connected", "LobbyStatistics '':0p0r", "JoinedLobby", "RoomList ", "LobbyStatistics '':1p0r"], aliceHeard.Take());

        alice.CreateRoom(null, ForTwo());
        h.Frame();
        alice.LeaveRoom();
        h.Frames(2);
        // While Alice is in her room the lobby counts 1 player and 1 room. Leaving removes the
        // room and gives 0p0r, then the automatic join brings her back and gives 1p0r.
        Assert.Equal(["CreatedRoom", "JoinedRoom", "LobbyStatistics '':1p1r", "LeftRoom", "LobbyStatistics '':0p0r", "JoinedLobby", "RoomList ", "LobbyStatistics '':1p0r"], aliceHeard.Take());
        Assert.True(alice.InLobby);
    }

    [Fact]
    public void No_callback_comes_inside_the_call_or_in_the_frame_it_was_made()
    {
        using var h = new Harness();
        // It hears the process's default client, as the game's own client component does.
        var asker = new SceneObject("asker").AddComponent<ConnectingProbe>();

        // OnFrame runs in this frame and calls Connect, so Asked is true while Heard must still be
        // empty.
        h.Frame();
        Assert.True(asker.Asked);
        Assert.Empty(asker.Heard);
        h.Frame();

        Assert.Equal(["Connected"], asker.Heard);
        // Assert.All passes on an empty list, so the comparison of Heard above is what guarantees
        // that there is an entry to check.
        Assert.All(asker.When, w => Assert.Equal((asker.AskedInFrame + 1, FramePhase.Completions), w));
    }
}

/// <summary>Connects from its per-frame callback and writes down when the answers come.</summary>
public sealed class ConnectingProbe : RoomCallbacks
{
    public bool Asked;
    public int AskedInFrame;
    public List<string> Heard { get; } = new();
    public List<(int Frame, FramePhase Phase)> When { get; } = new();

    public override void OnFrame()
    {
        // Lets the probe connect once; without it the second frame would call Connect again and
        // blur which call was answered.
        if (Asked) return;
        Asked = true;
        // Taken before Connect, so that it names the frame of the call itself; the test expects
        // the answer at this number plus one.
        AskedInFrame = Runtime.Current.Clock.FrameCount;
        Client.Connect("1.0");
    }

    private void Note(string what)
    {
        Heard.Add(what);
        When.Add((Runtime.Current.Clock.FrameCount, Runtime.Current.Phase));
    }

    /// <summary>
    /// The lobby callbacks are recorded as well, so one arriving too early would break the exact
    /// comparison with "Connected" alone.
    /// </summary>
    public override void OnConnected() => Note("Connected");
    public override void OnJoinedLobby() => Note("JoinedLobby");
    public override void OnRoomListChanged(IReadOnlyList<RoomInfo> rooms) => Note("RoomList");
}
