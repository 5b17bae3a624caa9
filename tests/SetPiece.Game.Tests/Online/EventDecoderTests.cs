/*
 * Checks how room events become hub events. A code and a payload go into the client's OnEventCall;
 * Record listens to the hub and turns each event into a line of text, which is compared with the
 * line expected in Cases. One test hands the payloads over directly and another sends the
 * decodable ones through two connected room clients, so both paths share one table. Payloads that
 * cannot be decoded must raise nothing and leave an error in the log. The last tests cover unknown
 * codes, the hub's handlers and the identity the player sends.
 */
using System.Numerics;
using SetPiece.Platform.Logging;

namespace SetPiece.Game.Tests.Online;

/// <summary>The twelve decoders, fed through their channels as the client hands them received payloads.</summary>
[Collection(WorldCollection.Name)]
public sealed class EventDecoderTests
{
    /// <summary>
    /// Its squared components add up to 0.95, so it is not a unit rotation: a decoder or a transfer
    /// that normalised it would make the comparison in Record print False.
    /// </summary>
    private static readonly Quaternion Spin = new(0.1f, 0.2f, 0.3f, 0.9f);

    /// <summary>
    /// Subscribes to the hub of the current world and returns the list that fills as events arrive,
    /// so it needs an OnlineWorld to exist already and must be called before the events are sent.
    /// </summary>
    private static List<string> Record()
    {
        var heard = new List<string>();
        var hub = OnlineWorld.Hub;
        // Prints the country before the rank, while the payload carries the rank under key 2 and
        // the country under key 3: rank 120 and country 5 appear as "5 120".
        hub.OnPlayerConnected += p => heard.Add($"PlayerConnected {p.Name} {p.TeamId} {p.CountryId} {p.Rank} {(int)p.ConfigHolder!.HeadAppearanceType}");
        hub.OnPlayerDisconnected += () => heard.Add("PlayerDisconnected");
        hub.OnBallPositionSet += p => heard.Add($"BallPositionSet {p}");
        hub.OnWallStateSet += a => heard.Add($"WallStateSet {a}");
        hub.OnShotStarted += (d, f, s, a) => heard.Add($"ShotStarted {d} {f} {s} {a == Spin}");
        hub.OnShotFinished += (t, s) => heard.Add($"ShotFinished {t} {s}");
        hub.OnTurnPrepared += () => heard.Add("TurnPrepared");
        hub.OnTurnCompleted += m => heard.Add($"TurnCompleted {m}");
        hub.OnMatchEnded += () => heard.Add("MatchEnded");
        hub.OnGoalkeeperMoveStarted += d => heard.Add($"GoalkeeperMoveStarted {d}");
        hub.OnGoalkeeperMoveEnded += () => heard.Add("GoalkeeperMoveEnded");
        hub.OnGoalkeeperPlaced += p => heard.Add($"GoalkeeperPlaced {p}");
        return heard;
    }

    /// <summary>
    /// Numbers the values from 0 in the order given, since payloads are maps with byte keys: Map(7,
    /// true) is 0 to 7 and 1 to true, and Map() is an empty map.
    /// </summary>
    private static Dictionary<byte, object?> Map(params object?[] values)
    {
        var map = new Dictionary<byte, object?>();
        for (var i = 0; i < values.Length; i++) map[(byte)i] = values[i];
        return map;
    }

    /// <summary>
    /// The list of teams can have empty places, so the first filled one is taken. It is read from
    /// the running app and therefore works only inside a test.
    /// </summary>
    private static int KnownTeam => OnlineWorld.App.TeamsManager!.WorldCupTeams.First(t => t is not null)!.TeamId;

    /// <summary>
    /// Each row holds a label, the code, the payload and the expected line, with null for a payload
    /// to be dropped. The rows are made before any world exists, so the word TEAM stands for an id
    /// filled in later.
    /// </summary>
    public static TheoryData<string, byte, object?, string?> Cases()
    {
        // The types matter as much as the values. A flag may be a bool, a number or the text true,
        // but not "1" or "yes"; a spin may be a double, an int or numeric text; the count of a
        // finished shot must be an int, so 7 passes and 7L is dropped. Names are cut to 32
        // characters.
        var v3 = new Vector3(1f, 2f, 3f);
        return new TheoryData<string, byte, object?, string?>
        {
            { "identity", 0, "TEAM", "PlayerConnected Bob TEAM 5 120 0" },
            { "identity, a number as the name", 0, "TEAM:name=42", "PlayerConnected 42 TEAM 5 120 0" },
            { "identity, rank as text", 0, "TEAM:rank=120", null },
            { "identity, an unknown team", 0, "999999", null },
            { "identity, a long name is cut", 0, "TEAM:name=" + new string('x', 40), "PlayerConnected " + new string('x', 32) + " TEAM 5 120 0" },
            { "departure", 1, null, "PlayerDisconnected" },
            { "ball position", 2, Map(new Vector2(1f, 2f)), "BallPositionSet <1, 2>" },
            { "ball position, a vector of three", 2, Map(v3), null },
            { "wall, a flag", 3, Map(true), "WallStateSet True" },
            { "wall, the text true", 3, Map("TRUE"), "WallStateSet True" },
            { "wall, the number 0", 3, Map(0), "WallStateSet False" },
            { "wall, a numeric text", 3, Map("1"), null },
            { "wall, another text", 3, Map("yes"), null },
            { "shot, spin as a double", 4, Map(v3, v3, 2.5d, Spin), "ShotStarted <1, 2, 3> <1, 2, 3> 2.5 True" },
            { "shot, spin as text", 4, Map(v3, v3, "1.5", Spin), "ShotStarted <1, 2, 3> <1, 2, 3> 1.5 True" },
            { "shot, spin as an int", 4, Map(v3, v3, 3, Spin), "ShotStarted <1, 2, 3> <1, 2, 3> 3 True" },
            { "shot, angle missing", 4, Map(v3, v3, 2.5d), null },
            { "shot finished", 5, Map(7, 1L), "ShotFinished 7 True" },
            { "shot finished, a long count", 5, Map(7L, true), null },
            { "turn prepared", 6, Map(), "TurnPrepared" },
            { "turn completed", 7, Map(false), "TurnCompleted False" },
            { "match ended", 8, null, "MatchEnded" },
            { "keeper moves left", 9, Map(-1), "GoalkeeperMoveStarted Left" },
            { "keeper moves nowhere", 9, Map(0), null },
            { "keeper move ended", 10, null, "GoalkeeperMoveEnded" },
            { "keeper placed", 11, Map(v3), "GoalkeeperPlaced <1, 2, 3>" },
            { "keeper placed, not a map", 11, "text", null },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_code_raises_its_hub_event_with_the_decoded_values_or_nothing_and_an_error_line(string what, byte code, object? content, string? expected)
    {
        using var o = new OnlineWorld();
        var heard = Record();
        // Identity rows hold only a description, because their map needs a team id from the world
        // that was just created.
        if (code == 0) content = IdentityCase((string)content!);
        expected = expected?.Replace("TEAM", KnownTeam.ToString());

        OnlineWorld.Client.OnEventCall(code, content, senderId: 2);

        if (expected is null)
        {
            Assert.Empty(heard);
            // Dropping must leave a trace: silence on the hub is not enough, the log needs an
            // error as well.
            Assert.Contains(o.H.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("a room event was dropped"));
        }
        else Assert.Equal(new[] { expected }, heard);
        // The label is there to name the row in the test results; this line merely uses the
        // parameter.
        Assert.True(what.Length > 0);
    }

    // "TEAM" or an id, then ":name=..." or ":rank=..." overriding one value of Bob's identity.
    private static Dictionary<byte, object?> IdentityCase(string description)
    {
        // "TEAM:rank=120" gives the known id, Bob, the text "120" and country 5. The limit of two
        // parts keeps any further colon inside the value.
        var parts = description.Split(':', 2);
        var map = Map(parts[0] == "TEAM" ? KnownTeam : int.Parse(parts[0]), "Bob", 120, 5);
        // A numeric name is stored as an int, to show that the decoder turns a number into text;
        // the rank in the next line stays text on purpose, which is what gets that payload
        // dropped.
        if (parts.Length == 2 && parts[1].StartsWith("name=")) map[1] = int.TryParse(parts[1][5..], out var n) ? n : parts[1][5..];
        if (parts.Length == 2 && parts[1].StartsWith("rank=")) map[2] = parts[1][5..];
        return map;
    }

    [Fact]
    public void Every_payload_decodes_the_same_after_the_room_services_wire()
    {
        using var o = new OnlineWorld();
        var h = o.H;
        var sender = new SetPiece.Platform.Network.RoomClient();
        var receiver = new SetPiece.Platform.Network.RoomClient();
        sender.Connect("1.0");
        receiver.Connect("1.0");
        // Each step waits for the one before: both clients connected, then the room made, then
        // joined. Only when the sender counts two players is there somebody to receive its events.
        Assert.True(h.RunUntil(() => sender.IsConnected && receiver.IsConnected, 20));
        sender.CreateRoom("wire", new SetPiece.Platform.Network.RoomOptions { MaxPlayers = 2 });
        Assert.True(h.RunUntil(() => sender.InRoom, 20));
        receiver.JoinRoom("wire");
        Assert.True(h.RunUntil(() => receiver.InRoom && sender.CurrentRoom!.PlayerCount == 2, 20));
        // Feeds the received events into the same entry point that the direct test uses, so any
        // difference in the result comes from the transfer.
        receiver.EventReceived += e => OnlineWorld.Client.OnEventCall(e.Code, e.Content, e.Sender);

        // Keeps only the rows with an expected line: a dropped payload raises nothing that could
        // be waited for.
        var cases = Cases().Select(c => ((byte)c[1], c[2], (string?)c[3])).Where(c => c.Item3 is not null).ToArray();
        var heard = Record();
        var expected = new List<string>();
        foreach (var (code, content, result) in cases)
        {
            sender.SendEvent(code, code == 0 ? IdentityCase((string)content!) : content);
            expected.Add(result!.Replace("TEAM", KnownTeam.ToString()));
        }
        // Waits for the number of events and then compares the whole list, so a changed value, a
        // wrong order or an extra event already heard fails.
        Assert.True(h.RunUntil(() => heard.Count >= expected.Count, 20));
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Codes_of_twelve_and_above_and_events_without_handlers_change_nothing()
    {
        using var o = new OnlineWorld();
        var heard = Record();
        // The decoders use codes 0 to 11, so 12 is the first one beyond them and 255 the highest a
        // byte can hold.
        foreach (var code in new byte[] { 12, 200, 255 }) OnlineWorld.Client.OnEventCall(code, Map(1), 2);
        Assert.Empty(heard);

        // A new hub without any handler: raising its events must neither throw nor log. The error
        // check below also covers the unknown codes sent before.
        var quiet = new PvPEventsHolder();
        quiet.InvokeOnMatchEnded();
        quiet.InvokeOnShotStarted(Vector3.Zero, Vector3.Zero, 0f, Quaternion.Identity);
        Assert.Empty(GameBoot.Errors(o.H));
    }

    [Fact]
    public void A_hub_handler_added_twice_runs_twice_and_removing_takes_out_one()
    {
        // The count goes 2, then 1 more after one removal, then nothing, which makes 3. The last
        // removal finds no handler left and must do no harm.
        using var o = new OnlineWorld();
        var calls = 0;
        void Count() => calls++;
        var hub = OnlineWorld.Hub;
        hub.OnTurnPrepared += Count;
        hub.OnTurnPrepared += Count;
        hub.InvokeOnTurnPrepared();
        hub.OnTurnPrepared -= Count;
        hub.InvokeOnTurnPrepared();
        hub.OnTurnPrepared -= Count;
        hub.OnTurnPrepared -= Count;
        hub.InvokeOnTurnPrepared();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void The_identity_payload_carries_the_team_of_the_current_online_mode()
    {
        using var o = new OnlineWorld();
        var teams = OnlineWorld.App.TeamsManager!;
        // Different ids for the two modes, so the payload shows which one was used. It is built
        // anew for each call from the mode set just before.
        teams.SetMyPvPMatchTeam(3);
        teams.SetMyPvPCupTeam(21);
        Assets.Content.Scripts.Core.Match.Managers.MatchManager.CurrentTournamentMode = Assets.Content.Scripts.Core.Match.Managers.TournamentMode.PvPMatch;
        Assert.Equal(3, PvPNetworkClient.IdentityPayload()[0]);
        Assets.Content.Scripts.Core.Match.Managers.MatchManager.CurrentTournamentMode = Assets.Content.Scripts.Core.Match.Managers.TournamentMode.PvPCup;
        Assert.Equal(21, PvPNetworkClient.IdentityPayload()[0]);
        // Four entries, as many as IdentityCase builds for a received identity.
        Assert.Equal(4, PvPNetworkClient.IdentityPayload().Count);
    }
}
