namespace SetPiece.Platform.Network;

/// <summary>Why a room operation failed.</summary>
public enum RoomError
{
    None,
    /// <summary>No open room matched a random join.</summary>
    NoMatchFound,
    RoomFull,
    RoomClosed,
    RoomDoesNotExist,
    RoomNameTaken,
    ServiceUnavailable,
    UserLimitReached,
}

public enum RoomDisconnectCause
{
    /// <summary>The client asked to disconnect.</summary>
    ClientRequest,
    /// <summary>The connection to the service broke.</summary>
    ConnectionLost,
}

/// <summary>Who receives a room event.</summary>
public enum RoomEventTarget
{
    /// <summary>Every other member of the room.</summary>
    Others,
    /// <summary>Every member, the sender included.</summary>
    All,
}

/// <summary>A received room event: a one-byte code, the content (a payload map from byte keys, another value, or null) and the sender's actor number.</summary>
public readonly record struct RoomEvent(byte Code, object? Content, int Sender)
{
    /// <summary>The content as a byte-keyed payload map, or null when it is not one.</summary>
    public Dictionary<byte, object?>? Payload => Content as Dictionary<byte, object?>;
}

/// <summary>A member of a room as one client sees it.</summary>
public sealed class RoomPlayer
{
    public RoomPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName ?? "";
        IsLocal = isLocal;
    }

    /// <summary>The member's number in its room: 1 for the first, counting up; -1 outside a room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }

    /// <summary>True while the member's connection is away (it stays in the room).</summary>
    public bool IsInactive { get; internal set; }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>How a new room is made.</summary>
public sealed class RoomOptions
{
    /// <summary>At most this many members; 0 for no limit.</summary>
    public int MaxPlayers { get; set; }

    public bool IsOpen { get; set; } = true;

    /// <summary>The room's custom properties; values are of the kinds room events carry.</summary>
    public Dictionary<string, object?> CustomProperties { get; set; } = new();

    /// <summary>The property names shown to lobby members and matched by random joins.</summary>
    public string[] LobbyProperties { get; set; } = [];
}

/// <summary>A room as a lobby member sees it in the room list.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, IReadOnlyDictionary<string, object?> properties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        CustomProperties = properties;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }

    /// <summary>Only the properties listed for the lobby.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

/// <summary>The room a client is in, as that client sees it.</summary>
public sealed class Room
{
    private readonly RoomClient _client;
    internal readonly List<RoomPlayer> PlayerList = new();
    private bool _isOpen;

    internal Room(RoomClient client, long id, string name, string lobby, int maxPlayers, bool isOpen,
        Dictionary<string, object?> properties, string[] lobbyProperties)
    {
        _client = client;
        Id = id;
        Name = name;
        Lobby = lobby;
        MaxPlayers = maxPlayers;
        _isOpen = isOpen;
        CustomProperties = properties;
        LobbyProperties = lobbyProperties;
    }

    internal long Id { get; }
    public string Name { get; }
    public string Lobby { get; }
    public int MaxPlayers { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }
    public IReadOnlyList<string> LobbyProperties { get; }
    public IReadOnlyList<RoomPlayer> Players => PlayerList;
    public int PlayerCount => PlayerList.Count;
    public int OwnerActorNumber { get; internal set; }
    public RoomPlayer? Owner => Find(OwnerActorNumber);

    /// <summary>Whether newcomers may join; closing it keeps the members in.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            if (_isOpen == value) return;
            _isOpen = value;
            _client.Service.SetOpen(_client, Id, value);
        }
    }

    internal void SetOpenSilently(bool value) => _isOpen = value;

    public RoomPlayer? Find(int actorNumber) => PlayerList.Find(p => p.ActorNumber == actorNumber);

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

/// <summary>Counts of one lobby, for clients that receive lobby statistics.</summary>
public sealed record LobbyStatistics(string Name, int PlayerCount, int RoomCount);
