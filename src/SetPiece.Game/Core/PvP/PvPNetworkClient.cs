using System.Collections;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

/// <summary>
/// The one connection to the room service: it finds the opponent of an online match (or, in bot mode, always ends
/// the search with a made-up one), sends the player's identity, probes the internet while an online match runs,
/// turns a pause during a match into a lost connection and may make up the opponent's departure.
/// </summary>
public sealed class PvPNetworkClient : RoomCallbacks
{
    public const int MaxPlayers = 2;
    public const string GameVersion = "1.0";
    public const float MinWaitForOpponentTime = 5f;
    public const string LobbyTeamProperty = "team";
    public const int FakePlayerActorNumber = 214;
    public const string FakePlayerNickName = "dolly";
    public const string BotModeLine = "Always playing with bot is on. The room service is disabled.";
    public const int EventCodesCount = 12;

    // The per-code channels of received room events, codes 0 to 11 in order.
    public static event Action<Dictionary<byte, object?>?>? OnPlayerConnected;
    public static event Action<Dictionary<byte, object?>?>? OnPlayerDisconnected;
    public static event Action<Dictionary<byte, object?>?>? OnBallPositionSet;
    public static event Action<Dictionary<byte, object?>?>? OnWallStateSet;
    public static event Action<Dictionary<byte, object?>?>? OnShotStarted;
    public static event Action<Dictionary<byte, object?>?>? OnShotFinished;
    public static event Action<Dictionary<byte, object?>?>? OnTurnPrepared;
    public static event Action<Dictionary<byte, object?>?>? OnTurnCompleted;
    public static event Action<Dictionary<byte, object?>?>? OnMatchEnded;
    public static event Action<Dictionary<byte, object?>?>? OnGoalkeeperMoveStarted;
    public static event Action<Dictionary<byte, object?>?>? OnGoalkeeperMoveEnded;
    public static event Action<Dictionary<byte, object?>?>? OnGoalkeeperPlaced;

    private bool _hasInternetConnection;
    private bool _alwaysPlayWithBot = true;
    private float _waitForOpponentTime = 10f;
    private float _randomDisconnectionDelay = 20f;
    private int _randomDisconnectionPossibilityIndex = 6;
    private float _internetConnectionStatusCheckingDelay = 10f;
    private string _internetProbeAddressSetting = "internetProbeAddress";
    private Dictionary<string, object?> _customRoomProperties = new();
    private bool _opponentIsFound;

    // Room mode: the match type of the search waiting for the lobby, and whether its opponent has spoken.
    private PvPMatchCode? _pendingMatchType;
    private bool _opponentIdentityTaken;
    private bool _eventsRegistered;
    private bool _noProbeAddressLogged;
    // Every search's wait runs to its end; the lobby's mark swallows the arrival of an abandoned one.
    private readonly List<Routine> _waitRoutines = new();
    private Routine? _internetCheckingRoutine;
    private Routine? _randomDisconnectorRoutine;

    static PvPNetworkClient() => Runtime.RegisterStaticReset(() =>
    {
        OnPlayerConnected = null;
        OnPlayerDisconnected = null;
        OnBallPositionSet = null;
        OnWallStateSet = null;
        OnShotStarted = null;
        OnShotFinished = null;
        OnTurnPrepared = null;
        OnTurnCompleted = null;
        OnMatchEnded = null;
        OnGoalkeeperMoveStarted = null;
        OnGoalkeeperMoveEnded = null;
        OnGoalkeeperPlaced = null;
    });

    public bool AlwaysPlayWithBot => _alwaysPlayWithBot;

    public bool HasInternetConnection
    {
        get => _hasInternetConnection;
        set => _hasInternetConnection = value;
    }

    public float WaitForOpponentTime => _waitForOpponentTime;
    public bool OpponentIsFound => _opponentIsFound;
    public bool IsRoomOwner => !_alwaysPlayWithBot && Client.IsRoomOwner;
    public bool InternetConnectionCheckingRuns => _internetCheckingRoutine is { IsRunning: true };
    public bool RandomDisconnectorRuns => _randomDisconnectorRoutine is { IsRunning: true };

    /// <summary>The address the internet probe asks; empty when the setting is not given.</summary>
    public string InternetProbeAddress => Settings.Get(_internetProbeAddressSetting, "");

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(PvPNetworkClient)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        _customRoomProperties = new Dictionary<string, object?>();
        if (PvPEventsHolder.Instance is { } hub)
        {
            hub.OnMatchStarted += RunInternetConnectionChecking;
            hub.OnMatchEnded += StopInternetConnectionChecking;
            hub.OnConnectionLost += StopInternetConnectionChecking;
        }
        // The probe asks the back-end: a request of the back-end client that finds it gone is checked at once, so the
        // online modes close without waiting for the next showing of the start screen.
        if (EventsHolder.Instance is { } backend) backend.SetOfflineEvent += OnBackendRequestFailed;
        Scenes.Loaded += OnSceneLoaded;
        if (_alwaysPlayWithBot)
        {
            Log.Info(BotModeLine);
            return;
        }
        Client.AutomaticallyJoinLobby = false;
        Client.Connect(GameVersion);
        if (!_eventsRegistered)
        {
            _eventsRegistered = true;
            Client.EventReceived += OnRoomEvent;
        }
    }

    public void InitializeRandomDisconnector()
    {
        GameLogger.WriteLog($"[{nameof(PvPNetworkClient)}][InitializeRandomDisconnector]");
        if (PvPEventsHolder.Instance is not { } hub) return;
        hub.OnMatchStarted += RunRandomDisconnector;
        hub.OnMatchEnded += StopRandomDisconnector;
    }

    public override void OnDestroy()
    {
        if (EventsHolder.Instance is { } backend) backend.SetOfflineEvent -= OnBackendRequestFailed;
        Scenes.Loaded -= OnSceneLoaded;
        if (_eventsRegistered) Client.EventReceived -= OnRoomEvent;
        _eventsRegistered = false;
    }

    // ---- searching ----

    public void JoinLobby(PvPMatchCode matchType)
    {
        _opponentIsFound = false;
        _opponentIdentityTaken = false;
        if (_alwaysPlayWithBot)
        {
            JoinPvPMatchLobby(matchType);
            return;
        }
        Client.NickName = NameForOthers();
        if (Client.InLobby)
        {
            JoinPvPMatchLobby(matchType);
            return;
        }
        _pendingMatchType = matchType;
        // The room of an abandoned search is left first; the lobby is joined once it is.
        if (Client.InRoom) Client.LeaveRoom();
        else Client.JoinLobby();
    }

    public void JoinPvPMatchLobby(PvPMatchCode matchType)
    {
        ApplicationController.Instance?.PvPMatchLobby?.Join(matchType);
        if (_alwaysPlayWithBot)
        {
            WaitForAnotherPlayer();
            Log.Info(BotModeLine);
            return;
        }
        Client.AutomaticallySyncScene = true;
        Client.JoinRandomRoom(new Dictionary<string, object?>(), MaxPlayers);
    }

    public void WaitForAnotherPlayer()
    {
        _waitRoutines.RemoveAll(r => !r.IsRunning);
        _waitRoutines.Add(StartRoutine(WaitForOpponent()));
    }

    public void LeavePvPMatchLobby()
    {
    }

    public void CreateRoom()
    {
        var options = new RoomOptions
        {
            MaxPlayers = MaxPlayers,
            CustomProperties = new Dictionary<string, object?>(_customRoomProperties),
            LobbyProperties = [LobbyTeamProperty],
        };
        Client.CreateRoom(null, options, RoomService.DefaultLobby);
    }

    private IEnumerator WaitForOpponent()
    {
        Log.Info("Waiting For Opponent");
        if (_alwaysPlayWithBot) _waitForOpponentTime = Rng.Range(MinWaitForOpponentTime, _waitForOpponentTime);
        yield return Wait.Seconds(_waitForOpponentTime);
        if (_opponentIsFound) yield break;
        PvPEventsHolder.Instance?.InvokeOnPlayerNotFound();
        if (_alwaysPlayWithBot) yield break;
        CloseRoom();
        Log.Info("Opponent is not found!");
    }

    // ---- the player's identity ----

    /// <summary>The preference that keeps the name other players see this player by.</summary>
    public const string NameForOthersKey = "ROOM_NICKNAME";

    /// <summary>
    /// The name other players see this player by, in the room and in the identity sent there. The player's own
    /// name is their login id or linked games-service id, either of which signs in as them, and the client has no
    /// public name of theirs: a composed nickname, as made-up opponents get, is made once and kept.
    /// </summary>
    public static string NameForOthers()
    {
        var kept = Preferences.GetString(NameForOthersKey, "");
        if (kept.Length > 0) return kept;
        var made = PvPRandomNameGenerator.ComposeName();
        Preferences.SetString(NameForOthersKey, made);
        return made;
    }

    public void SendThisPlayerInfoToOpponent() =>
        SendEvent((byte)PvPNetworkEventCode.Event_PlayerConnected, IdentityPayload(), null);

    /// <summary>The player's team for the current online mode, name, rating points and country.</summary>
    public static Dictionary<byte, object?> IdentityPayload()
    {
        var app = ApplicationController.Instance;
        var teams = app?.TeamsManager;
        var player = app?.DataBaseHolder?.PlayerInformation;
        var teamId = MatchManager.CurrentTournamentMode == TournamentMode.PvPMatch ? teams?.MyPvPMatchTeamId : teams?.MyPvPCupTeamId;
        return new Dictionary<byte, object?>
        {
            [(byte)PvPNetworkParameterCode.FirstParameter] = teamId ?? -1,
            [(byte)PvPNetworkParameterCode.SecondParameter] = NameForOthers(),
            [(byte)PvPNetworkParameterCode.ThirdParameter] = player?.Ranking ?? 0,
            [(byte)PvPNetworkParameterCode.FourthParameter] = player?.CountryId ?? 0,
        };
    }

    public void SendEvent(byte type, object? data, IReadOnlyCollection<int>? receivers)
    {
        if (_alwaysPlayWithBot) return;
        if (receivers is null) Client.SendEvent(type, data);
        else Client.SendEvent(type, data, receivers);
    }

    /// <summary>Hands a received event's payload to its code's channel; codes of 12 and above are ignored.</summary>
    public void OnEventCall(byte eventCode, object? content, int senderId)
    {
        var data = content as Dictionary<byte, object?>;
        var channel = eventCode switch
        {
            0 => OnPlayerConnected,
            1 => OnPlayerDisconnected,
            2 => OnBallPositionSet,
            3 => OnWallStateSet,
            4 => OnShotStarted,
            5 => OnShotFinished,
            6 => OnTurnPrepared,
            7 => OnTurnCompleted,
            8 => OnMatchEnded,
            9 => OnGoalkeeperMoveStarted,
            10 => OnGoalkeeperMoveEnded,
            11 => OnGoalkeeperPlaced,
            _ => null,
        };
        channel?.Invoke(data);
    }

    // Only the other member's identity acts, once per search: no move of a match travels over the network.
    private void OnRoomEvent(RoomEvent received)
    {
        var room = Client.CurrentRoom;
        string? why = null;
        if (received.Code != (byte)PvPNetworkEventCode.Event_PlayerConnected) why = $"code {received.Code} is not taken from the room";
        else if (room is null || received.Sender == Client.LocalPlayer.ActorNumber || room.Find(received.Sender) is null) why = $"#{received.Sender} is not the other member of the room";
        else if (_opponentIdentityTaken) why = "the opponent's identity was taken already";
        if (why is not null)
        {
            Log.Warning($"[{nameof(PvPNetworkClient)}][{nameof(OnEventCall)}]a room event was dropped: {why}");
            return;
        }
        _opponentIdentityTaken = true;
        OnEventCall(received.Code, received.Content, received.Sender);
    }

    private void CloseRoom()
    {
        if (Client.CurrentRoom is { } room) room.IsOpen = false;
    }

    // ---- the internet probe ----

    public void RequestCurrentInternetConnectionStatus()
    {
        GameLogger.WriteLog($"[{nameof(PvPNetworkClient)}][{nameof(RequestCurrentInternetConnectionStatus)}]");
        UpdateInternetConnectionStatusWithWWW();
    }

    public void UpdateInternetConnectionStatusWithWWW()
    {
        var address = InternetProbeAddress;
        if (string.IsNullOrEmpty(address))
        {
            // Without an address nothing can be asked, so the probe fails at once; logged once, not per probe.
            if (!_noProbeAddressLogged) Log.Info($"[{nameof(PvPNetworkClient)}]No internet probe address is set (setting \"{_internetProbeAddressSetting}\").");
            _noProbeAddressLogged = true;
            ProbeFailed();
            return;
        }
        _probesInFlight++;
        var request = WebRequest.Get(address);
        request.Completed += OnProbeCompleted;
    }

    private int _probesInFlight;

    // Only a connection thought present is asked after: a match probes on its own loop, the start screen while it
    // shows the online modes off, and the menus once per failure, one probe at a time.
    private void OnBackendRequestFailed()
    {
        if (_hasInternetConnection && _probesInFlight == 0 && !ApplicationController.IsGame && InternetProbeAddress.Length > 0)
            RequestCurrentInternetConnectionStatus();
    }

    private void ProbeFailed()
    {
        _hasInternetConnection = false;
        if (ApplicationController.IsGame) PvPEventsHolder.Instance?.InvokeOnConnectionLost();
    }

    private void OnProbeCompleted(WebRequest request)
    {
        _probesInFlight = Math.Max(0, _probesInFlight - 1);
        // The probe's place answers with nothing (204): a page there is a web server or a portal, no back-end.
        if (request.Error is not null || request.Text.Length > 0)
        {
            ProbeFailed();
            Log.Info("No Internet Connection");
        }
        else
        {
            _hasInternetConnection = true;
            Log.Info("Has Internet Connection");
        }
    }

    public void RunInternetConnectionChecking()
    {
        StopInternetConnectionChecking();
        _internetCheckingRoutine = StartRoutine(InternetConnectionChecking());
    }

    public void StopInternetConnectionChecking()
    {
        StopRoutine(_internetCheckingRoutine);
        _internetCheckingRoutine = null;
    }

    private IEnumerator InternetConnectionChecking()
    {
        while (true)
        {
            RequestCurrentInternetConnectionStatus();
            yield return Wait.RealSeconds(_internetConnectionStatusCheckingDelay);
        }
    }

    // ---- the made-up departure ----

    public void RunRandomDisconnector()
    {
        StopRandomDisconnector();
        _randomDisconnectorRoutine = StartRoutine(RandomDisconnector());
    }

    public void StopRandomDisconnector()
    {
        StopRoutine(_randomDisconnectorRoutine);
        _randomDisconnectorRoutine = null;
    }

    private IEnumerator RandomDisconnector()
    {
        yield return Wait.RealSeconds(Rng.Range(_randomDisconnectionDelay * 0.5f, _randomDisconnectionDelay * 2f));
        var draw = Rng.Range(0, _randomDisconnectionPossibilityIndex);
        _randomDisconnectorRoutine = null;
        if (draw % _randomDisconnectionPossibilityIndex != 1 || !ApplicationController.IsGame) yield break;
        OnPlayerLeft(new RoomPlayer(FakePlayerActorNumber, FakePlayerNickName, isLocal: false));
        Log.Info("Disconnected!");
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus || !ApplicationController.IsGame || !MatchManager.IsActive) return;
        Log.Info("Connection lost!");
        // Leaving, not a connection found gone: the match is lost even before its first kick.
        PvPEventsHolder.Instance?.InvokeOnConnectionLostByLeaving();
    }

    // A return to the menu ends what belonged to the match: its loops and its room.
    private void OnSceneLoaded(string scene)
    {
        if (scene != LevelLoader.MENU_SCENE_NAME) return;
        StopInternetConnectionChecking();
        StopRandomDisconnector();
        foreach (var wait in _waitRoutines) StopRoutine(wait);
        _waitRoutines.Clear();
        if (!_alwaysPlayWithBot && Client.InRoom) Client.LeaveRoom();
    }

    // ---- the room service's callbacks ----

    public override void OnConnected() => Log.Info("Connected");

    public override void OnLeftRoom()
    {
        Log.Info("On left room");
        if (!_alwaysPlayWithBot && _pendingMatchType is not null) Client.JoinLobby();
    }

    public override void OnOwnerChanged(RoomPlayer newOwner) => Log.Info("Master client is switched.");

    public override void OnCreateRoomFailed(RoomError error, string message) => Log.Info("Failed to create room");

    public override void OnJoinRoomFailed(RoomError error, string message) => Log.Info("Failed to join selected room");

    public override void OnCreatedRoom()
    {
        if (_alwaysPlayWithBot) return;
        Log.Info("On created room");
        WaitForAnotherPlayer();
    }

    public override void OnJoinedLobby()
    {
        if (_alwaysPlayWithBot) return;
        Log.Info("Joined to lobby");
        if (_pendingMatchType is not { } matchType) return;
        _pendingMatchType = null;
        JoinPvPMatchLobby(matchType);
    }

    public override void OnLeftLobby() => Log.Info("Left lobby.");

    public override void OnConnectingFailed(RoomError error, string message) => Log.Info("Failed to connect");

    public override void OnDisconnected(RoomDisconnectCause cause) => Log.Info("Disconnected");

    public override void OnRoomListChanged(IReadOnlyList<RoomInfo> rooms)
    {
        Log.Info("Room list updated");
        Log.Info("RoomCount = " + rooms.Count);
    }

    public override void OnJoinedRoom()
    {
        if (_alwaysPlayWithBot) return;
        Log.Info("On joined the room");
        if (!Client.IsRoomOwner) SendThisPlayerInfoToOpponent();
    }

    public override void OnPlayerEntered(RoomPlayer player)
    {
        if (_alwaysPlayWithBot) return;
        Log.Info("Player " + player.NickName + " connected");
        _opponentIsFound = true;
        SendThisPlayerInfoToOpponent();
    }

    public override void OnPlayerLeft(RoomPlayer player)
    {
        Log.Info("Player " + player.NickName + " disconnected");
        PvPEventsHolder.Instance?.InvokeOnPlayerDisconnected();
        if (!_alwaysPlayWithBot) CloseRoom();
    }

    public override void OnJoinRandomRoomFailed(RoomError error, string message)
    {
        if (_alwaysPlayWithBot) return;
        Log.Info("Failed to join random room");
        CreateRoom();
    }

    public override void OnUserLimitReached()
    {
        Log.Info("Max active user count is reached.");
        Log.Info("Raise the room service plan to let more players in at once.");
    }

    public override void OnLobbyStatisticsChanged(IReadOnlyList<LobbyStatistics> lobbies) => Log.Info("Lobby updated.");

    public override void OnPlayerActivityChanged(RoomPlayer player) =>
        Log.Info("Player activity changed " + player.NickName + " IsInactive: " + player.IsInactive);
}
