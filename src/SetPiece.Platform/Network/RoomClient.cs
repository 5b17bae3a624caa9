using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Network;

/// <summary>
/// One connection to a <see cref="RoomService"/>. Operations return at once (false when the client's state
/// refuses them, with a log line); what follows reaches the client's <see cref="RoomCallbacks"/> components and
/// <see cref="EventReceived"/> on the main thread in a later frame. Its view (<see cref="CurrentRoom"/>,
/// <see cref="InLobby"/>, ...) changes when that news arrives. Main thread only.
/// </summary>
public sealed class RoomClient
{
    private readonly RoomSystem _system;

    public RoomClient(RoomService? service = null) : this(Runtime.Current.GetSystem<RoomSystem>(), service)
    {
    }

    internal RoomClient(RoomSystem system, RoomService? service)
    {
        _system = system;
        Service = service ?? _system.Service;
        _system.Clients.Add(this);
        SceneLoader = DefaultSceneLoader;
    }

    /// <summary>The process's client, the one <see cref="RoomCallbacks"/> hear unless told otherwise.</summary>
    public static RoomClient Default => Runtime.Current.GetSystem<RoomSystem>().DefaultClient;

    public RoomService Service { get; }

    /// <summary>The name the other members see; taken when joining a room.</summary>
    public string NickName { get; set; } = "";

    /// <summary>Join the default lobby once connected and after leaving a room (read when that happens).</summary>
    public bool AutomaticallyJoinLobby { get; set; } = true;

    /// <summary>While on, a scene the room's owner loads is loaded here too, and this client's loads as owner go to the others.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>How a scene the owner loaded is loaded here; by default <see cref="Scenes.Scenes.Load"/> unless it is the active scene already.</summary>
    public Action<string> SceneLoader { get; set; }

    public string Version { get; private set; } = "";
    public bool IsConnected { get; private set; }
    public bool InLobby => LobbyName is not null;
    public string? LobbyName { get; private set; }
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    public IReadOnlyList<LobbyStatistics> LobbyStatistics { get; private set; } = [];
    public Room? CurrentRoom { get; private set; }
    public bool InRoom => CurrentRoom is not null;

    /// <summary>This client's player; actor number -1 outside a room.</summary>
    public RoomPlayer LocalPlayer { get; private set; } = new(-1, "", isLocal: true);

    public bool IsRoomOwner => CurrentRoom is { } room && room.OwnerActorNumber == LocalPlayer.ActorNumber;

    /// <summary>Room events sent to this client, with their senders.</summary>
    public event Action<RoomEvent>? EventReceived;

    // ---- operations ----

    public bool Connect(string version) => Service.Connect(this, version ?? "");

    public bool Disconnect() => Service.Disconnect(this, RoomDisconnectCause.ClientRequest);

    /// <summary>Joins a lobby; the default lobby when no name is given.</summary>
    public bool JoinLobby(string? lobby = null) => Service.JoinLobby(this, lobby ?? RoomService.DefaultLobby);

    public bool LeaveLobby() => Service.LeaveLobby(this);

    /// <summary>Creates a room and joins it; with no name the service names it. The room goes in the given lobby, else the one this client is in, else the default.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null, string? lobby = null) =>
        Service.CreateRoom(this, name, options ?? new RoomOptions(), lobby);

    public bool JoinRoom(string name) => Service.JoinRoom(this, name ?? "");

    /// <summary>
    /// Joins the oldest open, not full room of the lobby (this client's, else the default) whose lobby-listed
    /// properties hold every expected value and, when <paramref name="expectedMaxPlayers"/> is above 0, made for that many players.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0) =>
        Service.JoinRandomRoom(this, expectedProperties, expectedMaxPlayers);

    public bool LeaveRoom() => Service.LeaveRoom(this);

    /// <summary>Sends a room event, reliably and in order, to the other members or to all.</summary>
    public bool SendEvent(byte code, object? content, RoomEventTarget target = RoomEventTarget.Others) =>
        Service.SendEvent(this, code, content, target, null);

    /// <summary>Sends a room event to the members with these actor numbers only.</summary>
    public bool SendEvent(byte code, object? content, IReadOnlyCollection<int> actorNumbers) =>
        Service.SendEvent(this, code, content, RoomEventTarget.All, actorNumbers ?? throw new ArgumentNullException(nameof(actorNumbers)));

    private void DefaultSceneLoader(string scene)
    {
        var runtime = _system.Runtime;
        if (runtime.ActiveScene.Name != scene) runtime.SceneLoader.Request(scene);
    }

    // ---- news from the service, applied in a later frame ----

    internal void Deliver(Action news) => _system.Runtime.GetSystem<LaterFrames>().Post(news);

    private void Notify(Action<RoomCallbacks> call)
    {
        foreach (var target in _system.Runtime.FindAll<RoomCallbacks>())
        {
            if (!target.IsActiveAndEnabled || !ReferenceEquals(target.Client, this)) continue;
            try
            {
                call(target);
            }
            catch (Exception ex)
            {
                target.SceneObject.Runtime.ReportException(ex, $"[{target.GetType().Name}][RoomCallback]ERROR: {ex}", target);
            }
        }
    }

    internal void ApplyConnected(string version)
    {
        Version = version;
        IsConnected = true;
        Notify(static t => t.OnConnected());
        if (AutomaticallyJoinLobby && Service.IsIdle(this)) Service.JoinLobby(this, RoomService.DefaultLobby);
    }

    internal void ApplyConnectingFailed(RoomError error, string message) =>
        Notify(t => t.OnConnectingFailed(error, message));

    internal void ApplyUserLimitReached() => Notify(static t => t.OnUserLimitReached());

    internal void ApplyDisconnected(bool wasInRoom, RoomDisconnectCause cause)
    {
        IsConnected = false;
        LobbyName = null;
        RoomList = [];
        if (wasInRoom && CurrentRoom is not null)
        {
            LeaveRoomView();
            Notify(static t => t.OnLeftRoom());
        }
        Notify(t => t.OnDisconnected(cause));
    }

    internal void ApplyJoinedLobby(string lobby, List<RoomInfo> rooms)
    {
        LobbyName = lobby;
        RoomList = rooms;
        Notify(static t => t.OnJoinedLobby());
        Notify(t => t.OnRoomListChanged(rooms));
    }

    internal void ApplyLeftLobby()
    {
        LobbyName = null;
        RoomList = [];
        Notify(static t => t.OnLeftLobby());
    }

    internal void ApplyRoomList(List<RoomInfo> rooms)
    {
        if (!InLobby) return;
        RoomList = rooms;
        Notify(t => t.OnRoomListChanged(rooms));
    }

    internal void ApplyLobbyStatistics(LobbyStatistics[] statistics)
    {
        LobbyStatistics = statistics;
        Notify(t => t.OnLobbyStatisticsChanged(statistics));
    }

    internal void ApplyFailure(RoomFailure failure, RoomError error, string message)
    {
        switch (failure)
        {
            case RoomFailure.Create: Notify(t => t.OnCreateRoomFailed(error, message)); break;
            case RoomFailure.Join: Notify(t => t.OnJoinRoomFailed(error, message)); break;
            default: Notify(t => t.OnJoinRandomRoomFailed(error, message)); break;
        }
    }

    internal void ApplyJoinedRoom(RoomService.RoomSnapshot snapshot, int actor, bool created)
    {
        LobbyName = null;
        RoomList = [];
        var room = new Room(this, snapshot.Id, snapshot.Name, snapshot.Lobby, snapshot.MaxPlayers, snapshot.IsOpen,
            snapshot.Properties, snapshot.LobbyProperties)
        { OwnerActorNumber = snapshot.OwnerActor };
        foreach (var (memberActor, nick, inactive) in snapshot.Members)
        {
            room.PlayerList.Add(new RoomPlayer(memberActor, nick, isLocal: memberActor == actor) { IsInactive = inactive });
        }
        CurrentRoom = room;
        LocalPlayer = room.Find(actor) ?? new RoomPlayer(actor, NickName, isLocal: true);
        if (created) Notify(static t => t.OnCreatedRoom());
        Notify(static t => t.OnJoinedRoom());
        if (AutomaticallySyncScene && snapshot.Scene is { } scene && !IsRoomOwner) LoadOwnerScene(scene);
    }

    internal void ApplyPlayerEntered(long roomId, int actor, string nick)
    {
        if (CurrentRoom is not { } room || room.Id != roomId || room.Find(actor) is not null) return;
        var player = new RoomPlayer(actor, nick, isLocal: false);
        room.PlayerList.Add(player);
        Notify(t => t.OnPlayerEntered(player));
    }

    internal void ApplyPlayerLeft(long roomId, int actor)
    {
        if (CurrentRoom is not { } room || room.Id != roomId || room.Find(actor) is not { } player) return;
        room.PlayerList.Remove(player);
        Notify(t => t.OnPlayerLeft(player));
    }

    internal void ApplyOwnerChanged(long roomId, int actor)
    {
        if (CurrentRoom is not { } room || room.Id != roomId) return;
        room.OwnerActorNumber = actor;
        if (room.Find(actor) is { } owner) Notify(t => t.OnOwnerChanged(owner));
    }

    internal void ApplyActivity(long roomId, int actor, bool inactive)
    {
        if (CurrentRoom is not { } room || room.Id != roomId || room.Find(actor) is not { } player) return;
        player.IsInactive = inactive;
        Notify(t => t.OnPlayerActivityChanged(player));
    }

    internal void ApplyOpen(long roomId, bool open)
    {
        if (CurrentRoom is { } room && room.Id == roomId) room.SetOpenSilently(open);
    }

    internal void ApplyOwnerScene(long roomId, string scene)
    {
        if (CurrentRoom is not { } room || room.Id != roomId || !AutomaticallySyncScene) return;
        LoadOwnerScene(scene);
    }

    internal void ApplyEvent(long roomId, byte code, byte[] data, int sender)
    {
        if (CurrentRoom is not { } room || room.Id != roomId) return;
        var handlers = EventReceived;
        if (handlers is null) return;
        object? content;
        try
        {
            content = RoomPayloadCodec.Decode(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            Log.Error($"[RoomClient][Event]ERROR: event {code} from #{sender} could not be read: {ex.Message}");
            return;
        }
        var received = new RoomEvent(code, content, sender);
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<RoomEvent>)handler)(received);
            }
            catch (Exception ex)
            {
                Log.Error($"[RoomClient][Event]ERROR: a receiver of event {code} failed: {ex}");
            }
        }
    }

    internal void ApplyLeftRoom()
    {
        if (CurrentRoom is null) return;
        LeaveRoomView();
        Notify(static t => t.OnLeftRoom());
        if (AutomaticallyJoinLobby && Service.IsIdle(this)) Service.JoinLobby(this, RoomService.DefaultLobby);
    }

    private void LeaveRoomView()
    {
        CurrentRoom = null;
        LocalPlayer = new RoomPlayer(-1, NickName, isLocal: true);
    }

    private void LoadOwnerScene(string scene)
    {
        try
        {
            SceneLoader(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"[RoomClient][SceneSync]ERROR: loading '{scene}' failed: {ex}");
        }
    }
}
