using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Network;

/// <summary>
/// A component that hears its room client: each active, enabled one is called on the main thread, in the
/// completions phase of a later frame than the operation that caused it. Override what you need.
/// </summary>
public abstract class RoomCallbacks : Behaviour
{
    private RoomClient? _client;

    /// <summary>The client this component hears and the game uses; the process's default client unless set.</summary>
    public RoomClient Client
    {
        get => _client ?? RoomClient.Default;
        set => _client = value;
    }

    public virtual void OnConnected() { }
    public virtual void OnLeftRoom() { }
    public virtual void OnOwnerChanged(RoomPlayer newOwner) { }
    public virtual void OnCreateRoomFailed(RoomError error, string message) { }
    public virtual void OnJoinRoomFailed(RoomError error, string message) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnConnectingFailed(RoomError error, string message) { }
    public virtual void OnDisconnected(RoomDisconnectCause cause) { }
    public virtual void OnRoomListChanged(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnPlayerEntered(RoomPlayer player) { }
    public virtual void OnPlayerLeft(RoomPlayer player) { }
    public virtual void OnJoinRandomRoomFailed(RoomError error, string message) { }
    public virtual void OnUserLimitReached() { }
    public virtual void OnLobbyStatisticsChanged(IReadOnlyList<LobbyStatistics> lobbies) { }
    public virtual void OnPlayerActivityChanged(RoomPlayer player) { }
}
