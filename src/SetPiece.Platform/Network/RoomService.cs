/*
 * Holds the authoritative state of the multiplayer service: one session for each connected client
 * and a list of rooms. An operation looks up the session, changes that state at once, then posts
 * closures through RoomClient.Deliver that call the client's Apply methods in a later frame. Those
 * closures must carry copied values, since the state may have moved on by then. Enter and ExitRoom
 * make the membership changes, and a session is in a lobby or in a room, never in both. An
 * operation returns false when it is refused, but true when the outcome, even a failure, will
 * arrive as news. RoomSystem owns the runtime's service and default client and passes scene loads
 * on.
 */
using System.Diagnostics.CodeAnalysis;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Network;

/// <summary>
/// The room-based multiplayer service, in process: every <see cref="RoomClient"/> of one process that uses the
/// same service meets the others here. The service's own state changes at once, in the order operations are
/// asked; what a client learns of it (its view of rooms and players, callbacks, events) reaches that client in a
/// later frame, reliably and in order. Clients of different versions never see each other. Main thread only.
/// </summary>
public sealed class RoomService
{
    public const string DefaultLobby = "";

    /// <summary>
    /// Kept in creation order, which is what makes JoinRandomRoom pick the oldest match. A room is
    /// added just before its creator enters and removed when its last member leaves. Names are
    /// unique within one version only.
    /// </summary>
    private readonly List<ServerRoom> _rooms = new();
    /// <summary>
    /// A client has an entry exactly while the service counts it as connected, which can differ
    /// from the client's own IsConnected until the news arrives.
    /// </summary>
    private readonly Dictionary<RoomClient, Session> _sessions = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Incremented before use, so the first room gets 1 and no id is reused. Room news carries the
    /// id, and a client drops news whose id is not its current room's, even if a new room has the
    /// old name.
    /// </summary>
    private long _nextRoomId;
    private int _nextRoomNumber;

    /// <summary>The service the process's clients share; a new one after every runtime reset.</summary>
    public static RoomService Shared => Runtime.Current.GetSystem<RoomSystem>().Service;

    /// <summary>When false, connecting fails (the service cannot be reached).</summary>
    public bool Available { get; set; } = true;

    /// <summary>The most clients connected at once; 0 for no limit.</summary>
    public int MaxUsers { get; set; }

    /// <summary>When on, connected clients hear lobby statistics whenever a lobby's counts change.</summary>
    public bool SendsLobbyStatistics { get; set; }

    public int ConnectedCount => _sessions.Count;
    public int RoomCount => _rooms.Count;
    /// <summary>
    /// Covers rooms of all versions, so the same name can appear more than once.
    /// </summary>
    public IReadOnlyList<string> RoomNames => _rooms.ConvertAll(r => r.Name);

    /// <summary>Breaks a client's connection, as a network failure would.</summary>
    public void DropConnection(RoomClient client)
    {
        if (_sessions.ContainsKey(client)) Disconnect(client, RoomDisconnectCause.ConnectionLost);
    }

    /// <summary>Marks a member as away (true) or back (false); the other members hear of the change.</summary>
    public void SetInactive(RoomClient client, bool inactive)
    {
        // Outside a room, or when the flag would not change, nothing is sent. A member who is away
        // gets no events, yet still fills a place in the room and can stay its owner.
        if (!_sessions.TryGetValue(client, out var s) || s.Room is not { } room || s.Inactive == inactive) return;
        s.Inactive = inactive;
        foreach (var other in room.Members)
        {
            if (other == s) continue;
            var roomId = room.Id;
            // Copied now because the closure runs later, when the session's Actor may be -1 or a
            // number from another room.
            var actor = s.Actor;
            other.Client.Deliver(() => other.Client.ApplyActivity(roomId, actor, inactive));
        }
    }

    // ---- connection ----

    internal bool IsConnected(RoomClient client) => _sessions.ContainsKey(client);

    /// <summary>Connected, in no lobby and no room.</summary>
    internal bool IsIdle(RoomClient client) => _sessions.TryGetValue(client, out var s) && s.Lobby is null && s.Room is null;

    /// <summary>
    /// True means an answer will come: connected, failed or limit reached. Only a client that
    /// already has a session is turned away with false.
    /// </summary>
    internal bool Connect(RoomClient client, string version)
    {
        if (_sessions.ContainsKey(client))
        {
            Log.Warning("[RoomClient][Connect]already connected");
            return false;
        }
        if (!Available)
        {
            client.Deliver(() => client.ApplyConnectingFailed(RoomError.ServiceUnavailable, "The room service cannot be reached"));
            return true;
        }
        // With MaxUsers 2, two sessions are allowed and a third client is told the limit is
        // reached; it gets no session.
        if (MaxUsers > 0 && _sessions.Count >= MaxUsers)
        {
            client.Deliver(client.ApplyUserLimitReached);
            return true;
        }
        // The session exists from here, so a room or lobby operation asked right after Connect is
        // accepted, and its news follows the connection news. ApplyConnected checks IsIdle for
        // this reason before it joins the default lobby by itself.
        _sessions[client] = new Session(client, version);
        client.Deliver(() => client.ApplyConnected(version));
        SendStatistics(version);
        return true;
    }

    internal bool Disconnect(RoomClient client, RoomDisconnectCause cause)
    {
        if (!_sessions.TryGetValue(client, out var s)) return false;
        // Read before ExitRoom clears the room; the client needs it to decide whether to announce
        // that it left a room.
        var wasInRoom = s.Room is not null;
        if (s.Room is not null) ExitRoom(s);
        var lobbyChanged = s.Lobby is not null;
        s.Lobby = null;
        // Removed before the statistics go out, so this client is neither counted in them nor sent
        // them.
        _sessions.Remove(client);
        client.Deliver(() => client.ApplyDisconnected(wasInRoom, cause));
        if (lobbyChanged || wasInRoom) SendStatistics(s.Version);
        return true;
    }

    // ---- lobbies ----

    internal bool JoinLobby(RoomClient client, string lobby)
    {
        if (!Ready(client, "JoinLobby", out var s)) return false;
        if (s.Room is not null) return Refuse("JoinLobby", "leave the room first");
        // A client already in another lobby is simply moved; it hears of the new lobby without a
        // separate leaving notice.
        s.Lobby = lobby;
        // Listed now, not at delivery, so it matches the moment of joining; later changes follow
        // as room list news, in order.
        var rooms = ListRooms(s.Version, lobby);
        client.Deliver(() => client.ApplyJoinedLobby(lobby, rooms));
        SendStatistics(s.Version);
        return true;
    }

    internal bool LeaveLobby(RoomClient client)
    {
        if (!Ready(client, "LeaveLobby", out var s)) return false;
        if (s.Lobby is null) return Refuse("LeaveLobby", "not in a lobby");
        s.Lobby = null;
        client.Deliver(client.ApplyLeftLobby);
        SendStatistics(s.Version);
        return true;
    }

    // ---- rooms ----

    internal bool CreateRoom(RoomClient client, string? name, RoomOptions options, string? lobby)
    {
        if (!Ready(client, "CreateRoom", out var s)) return false;
        if (s.Room is not null) return Refuse("CreateRoom", "already in a room");
        // Zero is allowed and means no limit, as IsFull shows.
        if (options.MaxPlayers < 0)
        {
            Log.Error($"[RoomClient][CreateRoom]ERROR: refused a room for {options.MaxPlayers} players");
            return false;
        }
        Dictionary<string, object?> properties;
        try
        {
            // Copying comes before any change of state, so a value the codec cannot carry refuses
            // the creation and leaves nothing behind. It also detaches the room from the caller's
            // dictionary.
            properties = CopyProperties(options.CustomProperties);
        }
        catch (NotSupportedException ex)
        {
            Log.Error($"[RoomClient][CreateRoom]ERROR: {ex.Message}");
            return false;
        }
        // For a client in lobby "duel" that names no lobby, the room goes in "duel"; with neither,
        // in the default lobby.
        var lobbyName = lobby ?? s.Lobby ?? DefaultLobby;
        // A taken name is an accepted request with a failure as its answer, hence true. Rooms of
        // other versions do not count, and an unnamed request skips the check because NewRoomName
        // finds a free name.
        if (!string.IsNullOrEmpty(name) && _rooms.Exists(r => r.Version == s.Version && r.Name == name))
        {
            client.Deliver(() => client.ApplyFailure(RoomFailure.Create, RoomError.RoomNameTaken, $"A room named '{name}' exists already"));
            return true;
        }
        var room = new ServerRoom(++_nextRoomId, string.IsNullOrEmpty(name) ? NewRoomName(s.Version) : name, s.Version, lobbyName)
        {
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            Properties = properties,
            LobbyProperties = (options.LobbyProperties ?? []).Where(p => p is not null).Distinct(StringComparer.Ordinal).ToArray(),
        };
        // The room must be listed before Enter, which sends the lobby its room list and the
        // statistics.
        _rooms.Add(room);
        Enter(s, room, created: true);
        return true;
    }

    internal bool JoinRoom(RoomClient client, string name)
    {
        if (!Ready(client, "JoinRoom", out var s)) return false;
        if (s.Room is not null) return Refuse("JoinRoom", "already in a room");
        // The lobby is not compared, so a room can be joined by name from any lobby. One of
        // another version is reported as not existing.
        var room = _rooms.Find(r => r.Version == s.Version && r.Name == name);
        // The order of the arms decides the answer: null comes first because IsFull would fail on
        // it, and a room both closed and full is reported as closed.
        var (error, message) = room switch
        {
            null => (RoomError.RoomDoesNotExist, $"There is no room named '{name}'"),
            { IsOpen: false } => (RoomError.RoomClosed, $"The room '{name}' is closed"),
            _ when room.IsFull => (RoomError.RoomFull, $"The room '{name}' is full"),
            _ => (RoomError.None, ""),
        };
        if (error != RoomError.None)
        {
            client.Deliver(() => client.ApplyFailure(RoomFailure.Join, error, message));
            return true;
        }
        Enter(s, room!, created: false);
        return true;
    }

    internal bool JoinRandomRoom(RoomClient client, IReadOnlyDictionary<string, object?>? expected, int expectedMaxPlayers)
    {
        if (!Ready(client, "JoinRandomRoom", out var s)) return false;
        if (s.Room is not null) return Refuse("JoinRandomRoom", "already in a room");
        var lobby = s.Lobby ?? DefaultLobby;
        // Find returns the first match, the oldest room. An expected size of 4 needs MaxPlayers to
        // be exactly 4, so a room without a limit (0) does not match.
        var room = _rooms.Find(r => r.Version == s.Version && r.Lobby == lobby && r.IsOpen && !r.IsFull
            && (expectedMaxPlayers <= 0 || r.MaxPlayers == expectedMaxPlayers)
            && Matches(r, expected));
        if (room is null)
        {
            client.Deliver(() => client.ApplyFailure(RoomFailure.JoinRandom, RoomError.NoMatchFound, "No open room matches"));
            return true;
        }
        Enter(s, room, created: false);
        return true;
    }

    internal bool LeaveRoom(RoomClient client)
    {
        if (!Ready(client, "LeaveRoom", out var s)) return false;
        if (s.Room is null) return Refuse("LeaveRoom", "not in a room");
        // ExitRoom tells the remaining members; the leaver's own news and the statistics are left
        // to this method. The session is then idle, which lets ApplyLeftRoom join the default
        // lobby.
        ExitRoom(s);
        client.Deliver(client.ApplyLeftRoom);
        SendStatistics(s.Version);
        return true;
    }

    internal void SetOpen(RoomClient client, long roomId, bool open)
    {
        // The id check stops a request meant for a room the client has left from changing the one
        // it is in now.
        if (!_sessions.TryGetValue(client, out var s) || s.Room is not { } room || room.Id != roomId || room.IsOpen == open) return;
        room.IsOpen = open;
        foreach (var other in room.Members)
        {
            if (other == s) continue;
            other.Client.Deliver(() => other.Client.ApplyOpen(roomId, open));
        }
        // The open flag is part of each listed room, so clients in that lobby need a fresh list.
        SendRoomList(room.Version, room.Lobby);
    }

    internal bool SendEvent(RoomClient client, byte code, object? content, RoomEventTarget target, IReadOnlyCollection<int>? actors)
    {
        if (!Ready(client, "SendEvent", out var s)) return false;
        if (s.Room is not { } room) return Refuse("SendEvent", "not in a room");
        byte[] data;
        try
        {
            // Encoded once, before anyone is sent anything, so content the codec refuses reaches
            // nobody. It also freezes the content: changes the sender makes afterwards are not
            // seen.
            data = RoomPayloadCodec.Encode(content);
        }
        catch (NotSupportedException ex)
        {
            Log.Error($"[RoomClient][SendEvent]ERROR: event {code} not sent: {ex.Message}");
            return false;
        }
        var sender = s.Actor;
        var roomId = room.Id;
        foreach (var member in room.Members)
        {
            if (member.Inactive) continue;
            // A list of actors overrides the target and may include the sender. With members 1, 2
            // and 3 and sender 1, the list [1, 3] reaches 1 and 3, Others reaches 2 and 3, and All
            // reaches all three. Members who are away are skipped even when listed.
            if (actors is not null ? !actors.Contains(member.Actor) : target == RoomEventTarget.Others && member == s) continue;
            var receiver = member.Client;
            receiver.Deliver(() => receiver.ApplyEvent(roomId, code, data, sender));
        }
        return true;
    }

    /// <summary>A scene finished loading in the process of <paramref name="client"/>; the owner's loads go to every member.</summary>
    internal void SceneLoaded(RoomClient client, string scene)
    {
        if (!client.AutomaticallySyncScene) return;
        // Only the owner's loads are passed on, so a member that loads a scene because the owner
        // did does not send it round again.
        if (!_sessions.TryGetValue(client, out var s) || s.Room is not { } room || room.OwnerActor != s.Actor) return;
        // Kept for those who join later; they get it in their snapshot. Present members are told
        // below, and each one's own sync setting is checked at delivery.
        room.Scene = scene;
        foreach (var other in room.Members)
        {
            if (other == s) continue;
            var roomId = room.Id;
            other.Client.Deliver(() => other.Client.ApplyOwnerScene(roomId, scene));
        }
    }

    // ---- inside ----

    private bool Ready(RoomClient client, string operation, [MaybeNullWhen(false)] out Session session)
    {
        if (_sessions.TryGetValue(client, out session)) return true;
        Log.Warning($"[RoomClient][{operation}]not connected to the room service");
        return false;
    }

    /// <summary>
    /// Returns false so that a caller can log and refuse in one statement.
    /// </summary>
    private static bool Refuse(string operation, string why)
    {
        Log.Warning($"[RoomClient][{operation}]refused: {why}");
        return false;
    }

    private string NewRoomName(string version)
    {
        string name;
        // Tries numbers until one is free in this version: if a player has named a room "room-1",
        // the first unnamed room becomes "room-2". The counter is shared by all versions.
        do name = "room-" + ++_nextRoomNumber;
        while (_rooms.Exists(r => r.Version == version && r.Name == name));
        return name;
    }

    /// <summary>
    /// Gives an empty dictionary for null, skips null keys, and throws NotSupportedException for a
    /// value the codec cannot carry, which CreateRoom turns into a refusal.
    /// </summary>
    private static Dictionary<string, object?> CopyProperties(IDictionary<string, object?>? source)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (source is null) return copy;
        foreach (var (key, value) in source)
        {
            if (key is null) continue;
            copy[key] = RoomPayloadCodec.Copy(value);
        }
        return copy;
    }

    private static bool Matches(ServerRoom room, IReadOnlyDictionary<string, object?>? expected)
    {
        if (expected is null) return true;
        foreach (var (key, value) in expected)
        {
            // A property that is not listed for the lobby fails the match even if its value is
            // equal. Null or empty expectations match every room.
            if (Array.IndexOf(room.LobbyProperties, key) < 0) return false;
            if (!room.Properties.TryGetValue(key, out var actual) || !SameValue(actual, value)) return false;
        }
        return true;
    }

    private static bool SameValue(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Equals on boxed values also compares the type, so int 1 and long 1 differ. Arrays
        // compare by reference there, so their encodings are compared to match them by content.
        return a.Equals(b) || (a is Array && b is Array && RoomPayloadCodec.Encode(a).AsSpan().SequenceEqual(RoomPayloadCodec.Encode(b)));
    }

    private void Enter(Session s, ServerRoom room, bool created)
    {
        var leftLobby = s.Lobby is not null;
        s.Lobby = null;
        s.Room = room;
        // Numbers start at 1 and are not reused within a room: if 2 leaves a room of 1, 2 and 3,
        // the next to enter is 4.
        s.Actor = room.NextActor++;
        s.Inactive = false;
        // The name is fixed on entry; changing NickName later does not alter what the room holds.
        s.NickName = s.Client.NickName;
        room.Members.Add(s);
        if (created) room.OwnerActor = s.Actor;
        // Must come after the member and owner are set: the joiner finds itself in the snapshot by
        // its actor number, and a creator must see itself as owner.
        var snapshot = new RoomSnapshot(room);
        var client = s.Client;
        var actor = s.Actor;
        client.Deliver(() => client.ApplyJoinedRoom(snapshot, actor, created));
        foreach (var other in room.Members)
        {
            if (other == s) continue;
            var nick = s.NickName;
            other.Client.Deliver(() => other.Client.ApplyPlayerEntered(room.Id, actor, nick));
        }
        // The joiner's own lobby was cleared above, so it is not sent this list.
        SendRoomList(room.Version, room.Lobby);
        if (leftLobby || created) SendStatistics(s.Version);
    }

    /// <summary>
    /// The session must be in a room. Only the others are told here; the callers send the leaver's
    /// news and the statistics.
    /// </summary>
    private void ExitRoom(Session s)
    {
        var room = s.Room!;
        room.Members.Remove(s);
        s.Room = null;
        var actor = s.Actor;
        s.Actor = -1;
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
        }
        else
        {
            // The lowest remaining number, the longest-present member, becomes owner. If owner 1
            // leaves 2 and 3, that is 2; if 3 leaves instead, the result is 0, which can mean "no
            // change" because numbers start at 1. Min needs at least one member, which the branch
            // ensures.
            var newOwner = room.OwnerActor == actor ? room.Members.Min(m => m.Actor) : 0;
            if (newOwner != 0) room.OwnerActor = newOwner;
            foreach (var other in room.Members)
            {
                var receiver = other.Client;
                // Departure is posted before the change of owner, so each client has removed the
                // old owner from its list when it hears of the new one.
                receiver.Deliver(() => receiver.ApplyPlayerLeft(room.Id, actor));
                if (newOwner != 0) receiver.Deliver(() => receiver.ApplyOwnerChanged(room.Id, newOwner));
            }
        }
        SendRoomList(room.Version, room.Lobby);
    }

    /// <summary>
    /// Closed and full rooms are listed too. Only properties named for the lobby are shown, each as
    /// a copy, and a listed name without a property is left out.
    /// </summary>
    private List<RoomInfo> ListRooms(string version, string lobby)
    {
        var list = new List<RoomInfo>();
        foreach (var r in _rooms)
        {
            if (r.Version != version || r.Lobby != lobby) continue;
            var visible = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var key in r.LobbyProperties)
            {
                if (r.Properties.TryGetValue(key, out var value)) visible[key] = RoomPayloadCodec.Copy(value);
            }
            list.Add(new RoomInfo(r.Name, r.Members.Count, r.MaxPlayers, r.IsOpen, visible));
        }
        return list;
    }

    private void SendRoomList(string version, string lobby)
    {
        List<RoomInfo>? rooms = null;
        foreach (var s in _sessions.Values)
        {
            if (s.Version != version || s.Lobby != lobby) continue;
            // Built only when someone is in the lobby, then shared by all receivers of this
            // change. Sessions that are idle or in a room have a null lobby and are passed over.
            rooms ??= ListRooms(version, lobby);
            var list = rooms;
            var client = s.Client;
            client.Deliver(() => client.ApplyRoomList(list));
        }
    }

    private void SendStatistics(string version)
    {
        if (!SendsLobbyStatistics) return;
        // The default lobby is entered up front, so it is reported even with no players and no
        // rooms.
        var lobbies = new SortedDictionary<string, (int Players, int Rooms)>(StringComparer.Ordinal) { [DefaultLobby] = (0, 0) };
        foreach (var s in _sessions.Values)
        {
            if (s.Version != version) continue;
            // A player in a room counts towards that room's lobby, and an idle one nowhere. One
            // client waiting in a lobby that has a single room of three gives 4 players and 1
            // room.
            var lobby = s.Lobby ?? s.Room?.Lobby;
            if (lobby is null) continue;
            lobbies.TryGetValue(lobby, out var c);
            lobbies[lobby] = (c.Players + 1, c.Rooms);
        }
        foreach (var r in _rooms)
        {
            if (r.Version != version) continue;
            lobbies.TryGetValue(r.Lobby, out var c);
            lobbies[r.Lobby] = (c.Players, c.Rooms + 1);
        }
        var statistics = lobbies.Select(l => new LobbyStatistics(l.Key, l.Value.Players, l.Value.Rooms)).ToArray();
        foreach (var s in _sessions.Values)
        {
            if (s.Version != version) continue;
            var client = s.Client;
            client.Deliver(() => client.ApplyLobbyStatistics(statistics));
        }
    }

    /// <summary>
    /// The service's record of one connection. Lobby and Room are both null while idle, and Actor
    /// is -1 outside a room.
    /// </summary>
    internal sealed class Session(RoomClient client, string version)
    {
        public RoomClient Client { get; } = client;
        public string Version { get; } = version;
        public string? Lobby { get; set; }
        public ServerRoom? Room { get; set; }
        public int Actor { get; set; } = -1;
        public bool Inactive { get; set; }
        public string NickName { get; set; } = "";
    }

    internal sealed class ServerRoom(long id, string name, string version, string lobby)
    {
        public long Id { get; } = id;
        public string Name { get; } = name;
        public string Version { get; } = version;
        public string Lobby { get; } = lobby;
        public int MaxPlayers { get; init; }
        public bool IsOpen { get; set; }
        public Dictionary<string, object?> Properties { get; init; } = new();
        public string[] LobbyProperties { get; init; } = [];
        public List<Session> Members { get; } = new();
        public int NextActor { get; set; } = 1;
        public int OwnerActor { get; set; }
        public string? Scene { get; set; }
        /// <summary>
        /// With MaxPlayers 0 a room is never full; with 4 it is full at the fourth member, counting
        /// those who are away.
        /// </summary>
        public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;
    }

    /// <summary>What a joining client learns of the room, taken when it joined.</summary>
    internal sealed class RoomSnapshot
    {
        /// <summary>
        /// Copies everything because the client reads it in a later frame. News posted after the
        /// join is applied on top, so showing the live room would include those changes too early.
        /// </summary>
        public RoomSnapshot(ServerRoom room)
        {
            Id = room.Id;
            Name = room.Name;
            Lobby = room.Lobby;
            MaxPlayers = room.MaxPlayers;
            IsOpen = room.IsOpen;
            Properties = CopyProperties(room.Properties);
            LobbyProperties = (string[])room.LobbyProperties.Clone();
            Members = room.Members.Select(m => (m.Actor, m.NickName, m.Inactive)).ToArray();
            OwnerActor = room.OwnerActor;
            Scene = room.Scene;
        }

        public long Id { get; }
        public string Name { get; }
        public string Lobby { get; }
        public int MaxPlayers { get; }
        public bool IsOpen { get; }
        public Dictionary<string, object?> Properties { get; }
        public string[] LobbyProperties { get; }
        public (int Actor, string NickName, bool Inactive)[] Members { get; }
        public int OwnerActor { get; }
        public string? Scene { get; }
    }
}

/// <summary>
/// Selects which failure callback the client's ApplyFailure raises.
/// </summary>
internal enum RoomFailure { Create, Join, JoinRandom }

/// <summary>The room service and the default client of one runtime, and the hook that tells room owners' services of scene loads.</summary>
internal sealed class RoomSystem : RuntimeSystem
{
    private RoomClient? _defaultClient;

    public RoomService Service { get; private set; } = new();
    public List<RoomClient> Clients { get; } = new();
    /// <summary>
    /// Made on first use; the RoomClient constructor adds it to Clients itself.
    /// </summary>
    public RoomClient DefaultClient => _defaultClient ??= new RoomClient(this, Service);

    protected internal override void OnAttached() => Runtime.SceneLoader.Loaded += OnSceneLoaded;

    /// <summary>
    /// Starts afresh with an empty service. A client made earlier keeps its old service but, once
    /// off the list, no longer has scene loads reported.
    /// </summary>
    protected internal override void OnReset()
    {
        Service = new RoomService();
        _defaultClient = null;
        Clients.Clear();
        // Removing a handler that is not attached does nothing, so this pair leaves one
        // subscription whether or not the old one survived the reset.
        Runtime.SceneLoader.Loaded -= OnSceneLoaded;
        Runtime.SceneLoader.Loaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(string scene)
    {
        // Loops over a copy because constructing a RoomClient adds to Clients. Each client reports
        // to its own service, which need not be this system's.
        foreach (var client in Clients.ToArray()) client.Service.SceneLoaded(client, scene);
    }
}
