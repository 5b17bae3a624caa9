/*
 * Carries a search from joining the lobby to the last second before the match. Initialize seeds
 * the home side, subscribes to the lobby and joins it for a cup or a single match. The lobby
 * answers through OnOpponentSet, which fills the guest side and starts Countdown, or through
 * OnMatchRefused, which closes the screen. Single matches also send a stake, whose reply comes
 * back through the events hub to HandleRankingRequestResponse. Countdown and the status title
 * share _secondsLeft, while _subscribedLobby and _rankingSubscribed remember which handlers are
 * attached, so that Reset and OnDestroy can take them off again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Sound;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// The search for an online opponent, in both online modes: the player's side while searching, then the opponent
/// with his team and model, the stake of a single online match, and a countdown to the match the lobby loads.
/// </summary>
public sealed class NextPvPMatchScreen : MenuScreen
{
    public const string WaitingStatus = "Prepare for the match!";
    public const string FoundStatus = "The match starts in {0} sec";
    public const string ReadyStatus = "Lets go! Do your best!";
    public const string SearchMusic = "football fans_sing";

    private Text? _opponentSearchStatusHolder;
    private Text? _currentModeNameHolder;
    private Text? _homePlayerName;
    private Text? _homePlayerPoints;
    private Text? _homeTeamNameHolder;
    private Image? _homeTeamIconHolder;
    private Text? _guestPlayerName;
    private Text? _guestPlayerPoints;
    private Text? _guestTeamNameHolder;
    private Image? _guestTeamIconHolder;
    private PawnAnimatorController? _homePawnAnimatorControllerManager;
    private PawnAnimatorController? _guestPawnAnimatorControllerManager;
    private PawnController? _homePawnAppearance;
    private PawnController? _guestPawnAppearance;
    private SkinQuality _skinQuality = SkinQuality.Bone4;
    private SceneObject[] _waitingForOpponentObjects = Array.Empty<SceneObject>();
    private SceneObject[] _opponentFoundObjects = Array.Empty<SceneObject>();
    /// <summary>
    /// Points staked on a single match. They are sent negated, so 20 goes out as a ranking change
    /// of -20.
    /// </summary>
    private int _bet = 20;
    private SceneObject[] _pvpCupObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpMatchObjects = Array.Empty<SceneObject>();
    private PlayerInformation? _homePlayerInformation;
    private PvPPlayerInfo? _guestPlayerInformation;
    private Vector2 _homePanelPosition;
    private Vector2 _guestPanelPosition;
    /// <summary>
    /// Seeded in Initialize and lowered by one at each countdown step. It may end below zero: 2.5
    /// runs through 1.5 and 0.5 to -0.5.
    /// </summary>
    private float _secondsLeft;
    private Button? _closeButton;
    /// <summary>
    /// The lobby that actually holds this screen's handlers. Unsubscribe goes through it because
    /// Lobby is looked up afresh on each use and could by then return null or another object.
    /// </summary>
    private PvPMatchLobby? _subscribedLobby;
    private bool _rankingSubscribed;

    public float SecondsLeft => _secondsLeft;
    public PvPPlayerInfo? GuestPlayerInformation => _guestPlayerInformation;
    public Vector2[] PanelPositions => new[] { _homePanelPosition, _guestPanelPosition };

    private static PvPMatchLobby? Lobby => ApplicationController.Instance?.PvPMatchLobby;

    public override void Initialize()
    {
        TraceInitialize(nameof(NextPvPMatchScreen));
        Sounds?.StopMusicQueue();
        UISounds.PlayMusic(SearchMusic, 1f, loop: true, persist: false, fadeInSeconds: 0.5f, fadeOutSeconds: 0.5f);
        ApplicationController.IsGame = true;
        // Has to come before Subscribe: Reset also detaches the handlers, so running it later
        // would remove those just added and no opponent would ever be reported here. It leaves
        // _secondsLeft alone, hence the seeding below.
        Reset();
        var lobby = Lobby;
        _secondsLeft = lobby?.AfterPlayerConnectedDelay ?? 2f;
        // Any mode other than Dribbling is treated as Freekick, but only for the title and the
        // analytics name; MatchManager.CurrentMatchMode stays as it was.
        var mode = MatchManager.CurrentMatchMode == MatchMode.Dribbling ? MatchMode.Dribbling : MatchMode.Freekick;
        if (_currentModeNameHolder is not null) _currentModeNameHolder.Content = mode.ToString();
        Subscribe(lobby);
        _homePlayerInformation = Data?.PlayerInformation;

        var cupMatch = MatchManager.CurrentTournamentMode == TournamentMode.PvPCup;
        SetPvPMatchObjects(!cupMatch);
        SetPvPCupObjects(cupMatch);
        var client = ApplicationController.Instance?.PvPNetworkClient;
        // Asked now, the connection is known by the time an opponent comes, who is refused without it.
        client?.RequestCurrentInternetConnectionStatus();
        // Joining follows Subscribe so that an opponent reported straight away still reaches
        // OnOpponentSet.
        client?.JoinLobby(cupMatch ? PvPMatchCode.CupMatch : PvPMatchCode.SimpleMatch);

        _homePawnAnimatorControllerManager?.Initialize();
        _homePawnAnimatorControllerManager?.SetPosingAction(PawnPosingType.WarmUp);
        var teams = ApplicationController.Instance?.TeamsManager;
        // Cup and single match keep separate team choices. Without a teams manager the id becomes
        // -1, which is then passed to the name, icon and texture lookups alike.
        var teamId = (cupMatch ? teams?.MyPvPCupTeamId : teams?.MyPvPMatchTeamId) ?? -1;
        SetText(_homePlayerName, GetProcessedPlayerName(_homePlayerInformation?.Name ?? ""));
        SetText(_homePlayerPoints, Number(_homePlayerInformation?.Ranking ?? -1));
        SetText(_homeTeamNameHolder, Content?.GetTeamName(teamId) ?? "");
        if (_homeTeamIconHolder is not null) _homeTeamIconHolder.Sprite = Content?.GetTeamIcon(teamId);
        _homePawnAppearance?.SetTextures(teamId);
        _homePawnAppearance?.SetCustomAppearance();
        _homePawnAppearance?.SetAppearanceMeshQuality(_skinQuality);
        Analytics.LogScreen($"PvP_Match_MatchMaking_{mode}");
    }

    /// <summary>
    /// Searches the scene on each use and gives null for a missing or dead manager, so callers can
    /// rely on ?. alone.
    /// </summary>
    private static UISounds? Sounds => Objects.FindFirst<UISounds>() is { IsAlive: true } sound ? sound : null;

    // One handler of each kind however often the search is opened.
    private void Subscribe(PvPMatchLobby? lobby)
    {
        if (lobby is not null)
        {
            lobby.OnOpponentConnected += OnOpponentSet;
            lobby.OnMatchRefused += OnMatchRefused;
            _subscribedLobby = lobby;
        }
        if (EventsHolder.Instance is { } hub)
        {
            hub.SetRankingsResponseEvent += HandleRankingRequestResponse;
            _rankingSubscribed = true;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedLobby is { } lobby)
        {
            lobby.OnOpponentConnected -= OnOpponentSet;
            lobby.OnMatchRefused -= OnMatchRefused;
        }
        _subscribedLobby = null;
        // The flag is cleared even when the hub is already gone, as there is then nothing left to
        // detach from and the next Subscribe must start clean.
        if (_rankingSubscribed && EventsHolder.Instance is { } hub) hub.SetRankingsResponseEvent -= HandleRankingRequestResponse;
        _rankingSubscribed = false;
    }

    public void OnOpponentSet()
    {
        // A search started elsewhere must not take a stake through a screen nobody sees.
        if (!SceneObject.ActiveInHierarchy) return;
        var lobby = Lobby;
        // Only a single match costs points here; a cup match skips the stake, so the lobby's Stake
        // is not set by this screen.
        if (MatchManager.CurrentTournamentMode == TournamentMode.PvPMatch) SendRatingPoints();
        AudioManager.share?.PlaySoundBackGround(SOUND_NAME.BG_Crowd, false);
        _guestPlayerInformation = lobby?.OpponentPlayerInfo;
        // A peer's team id the game does not know gives no team: the side shows no team rather than failing.
        var opponentTeam = lobby?.OpponentTeam;
        var opponentTeamId = _guestPlayerInformation?.TeamId ?? -1;
        SetText(_guestPlayerName, _guestPlayerInformation?.Name ?? "");
        SetText(_guestPlayerPoints, Number(_guestPlayerInformation?.Rank ?? 0));
        SetText(_guestTeamNameHolder, opponentTeam?.Name ?? "");
        if (_guestTeamIconHolder is not null) _guestTeamIconHolder.Sprite = opponentTeam is null ? null : Content?.GetTeamIcon(opponentTeamId);
        // Unlike name and icon, the textures fall back to the id the peer sent when no team was
        // found for it.
        _guestPawnAppearance?.SetTextures(opponentTeam?.TeamId ?? opponentTeamId);
        _guestPawnAppearance?.SetAppearanceTextures(_guestPlayerInformation?.ConfigHolder);
        _guestPawnAppearance?.SetAppearanceMeshQuality(_skinQuality);
        SetWaitingObjectsActiveState(false);
        SetFoundObjectsActiveState(true);
        _guestPawnAnimatorControllerManager?.Initialize();
        _guestPawnAnimatorControllerManager?.SetPosingAction(PawnPosingType.WarmUp);
        SetFoundStatusTitle();
        StartRoutine(Countdown());
    }

    // The search's match cannot start: the search ends as the player's close would, back to the screen before.
    private void OnMatchRefused()
    {
        if (SceneObject.ActiveInHierarchy) Close();
    }

    /// <summary>
    /// Needs _secondsLeft to be seeded and no countdown to be running: two routines would both
    /// subtract from the same field and the seconds would pass twice as fast.
    /// </summary>
    public void StartTimer() => StartRoutine(Countdown());

    // Game time: the lobby loads the match on its own real-time delay.
    private IEnumerator Countdown()
    {
        // With a delay of 2 the title reads 2, then 1, and after the second wait the ready text. A
        // delay of zero or less goes straight to the ready text.
        while (_secondsLeft > 0f)
        {
            SetFoundStatusTitle();
            yield return Wait.Seconds(1f);
            _secondsLeft -= 1f;
        }
        SetReadyStatusTitle();
    }

    /// <summary>
    /// Builds a one-entry ranking change for the player's own team, with id -1 if the lobby has
    /// none. The stake is stored on the lobby before the request goes out, so the record does not
    /// depend on the server's answer.
    /// </summary>
    public void SendRatingPoints()
    {
        var teamId = Lobby?.MyTeam?.TeamId ?? -1;
        var stake = new List<TeamRanking> { new(teamId, -_bet) };
        // Kept for the match, which gives the stake back should it never start.
        if (Lobby is { } lobby) lobby.Stake = (stake, teamId, -_bet);
        ApplicationController.Instance?.ServerProvider?.SetRankings(stake);
    }

    public void HandleRankingRequestResponse(ServerProviderResponseStatus responseStatus)
    {
        // An error leaves the points on screen as they were. Any other status redraws them from
        // Data, since the response itself carries only a status and no number.
        if (responseStatus == ServerProviderResponseStatus.Error)
        {
            Log.Error($"[{nameof(NextPvPMatchScreen)}][CheckErrors]ERROR: can't send SetRanking request");
            return;
        }
        SetText(_homePlayerPoints, Number(Data?.PlayerInformation.Ranking ?? -1));
    }

    protected override void BindButtons() => Bind(_closeButton, Close);

    /// <summary>
    /// Ends the search for good: the lobby is terminated, not just hidden, and the music queue
    /// stopped in Initialize resumes. Reset comes last and detaches the handlers, so later lobby
    /// events no longer reach this screen.
    /// </summary>
    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        Sounds?.PlayMusicQueue();
        ApplicationController.IsGame = false;
        Lobby?.Terminate();
        CloseShownScreen();
        Reset();
    }

    /// <summary>
    /// Event delegates keep a reference to their target, so without this the lobby and the hub
    /// could go on calling a destroyed screen.
    /// </summary>
    public override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Returns to the waiting look and is run both on opening and on closing. Stopping the routines
    /// matters as much as the title: a countdown left running would overwrite the waiting text at
    /// its next step.
    /// </summary>
    public void Reset()
    {
        SetWaitingObjectsActiveState(true);
        SetFoundObjectsActiveState(false);
        SetWaitingStatusTitle();
        StopAllRoutines();
        Unsubscribe();
    }

    public void SetPvPMatchObjects(bool state) => SetActive(_pvpMatchObjects, state);
    public void SetPvPCupObjects(bool state) => SetActive(_pvpCupObjects, state);
    public void SetWaitingObjectsActiveState(bool state) => SetActive(_waitingForOpponentObjects, state);
    public void SetFoundObjectsActiveState(bool state) => SetActive(_opponentFoundObjects, state);

    public void SetWaitingStatusTitle() => SetText(_opponentSearchStatusHolder, WaitingStatus);
    /// <summary>
    /// The invariant culture keeps a point in fractional seconds on any device, so 1.5 never shows
    /// as 1,5.
    /// </summary>
    public void SetFoundStatusTitle() => SetText(_opponentSearchStatusHolder, string.Format(CultureInfo.InvariantCulture, FoundStatus, _secondsLeft));
    public void SetReadyStatusTitle() => SetText(_opponentSearchStatusHolder, ReadyStatus);

    public static string GetProcessedPlayerName(string playerName) => PlayerNames.Processed(playerName);

    private static void SetActive(SceneObject[] objects, bool state)
    {
        foreach (var each in objects) each.SetActive(state);
    }

    private static void SetText(Text? holder, string text)
    {
        if (holder is not null) holder.Content = text;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
