/*
 * Initialize shows the objects of the offline or online mode and, online, writes both players'
 * names. ResetMatchStatistics blanks the shot row, and SetUserStatistics and SetAIStatistics then
 * fill one slot per call through SetMarker, in both the marker arrays and the pictures. Goals,
 * team names and icons are left to callers, who reach them through the exposed components. The
 * disconnection window works apart from this: it stores actions when shown and runs them when its
 * button is clicked.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>
/// The heads-up display of a match (also the pause overlay): team names, icons, goals, one marker per regulation
/// shot of each side, and the window that reports a departed player.
/// </summary>
public sealed class InMatchView : Behaviour
{
    private SceneObject[] _offlineMatchObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpMatchObjects = Array.Empty<SceneObject>();
    private SceneObject? _controlCanvas;
    private SceneObject? _menuCanvas;
    private Image? _userTeamIcon;
    private Image? _aiTeamIcon;
    private Text? _userTeamName;
    private Text? _aiTeamName;
    private Image[] _userTeamShots = Array.Empty<Image>();
    private Image[] _aiTeamShots = Array.Empty<Image>();
    private Text? _userGoalsCount;
    private Text? _aiGoalsCount;
    private Sprite? _shotInGoal;
    private Sprite? _shotMissed;
    private Sprite? _shotAbsend;
    private Text? _homePlayerNameHolder;
    private Text? _guestPlayerNameHolder;
    private SceneObject? _disconnectionWindow;
    private Button? _disconnectionWindowButton;
    private Text? _playerNameHolder;
    private Image? _playerCountryFlagHolder;
    /// <summary>
    /// Waiting for the window's button; empty once they have been taken to run.
    /// </summary>
    private Action[] _disconnectionActions = Array.Empty<Action>();
    private bool _buttonBound;

    public SceneObject? ControlCanvas => _controlCanvas;
    public SceneObject? MenuCanvas => _menuCanvas;
    public Text? UserTeamName => _userTeamName;
    public Text? AITeamName => _aiTeamName;
    public Text? UserGoalsCount => _userGoalsCount;
    public Text? AIGoalsCount => _aiGoalsCount;
    public Image? UserTeamIcon => _userTeamIcon;
    public Image? AITeamIcon => _aiTeamIcon;

    /// <summary>What each marker shows, side by side with its picture.</summary>
    public ShotMarker[] UserMarkers { get; } = new ShotMarker[5];
    /// <summary>
    /// Five slots, kept apart from the images so the state is known even when fewer pictures are
    /// assigned.
    /// </summary>
    public ShotMarker[] AIMarkers { get; } = new ShotMarker[5];
    public int InitializeCount { get; private set; }
    public bool DisconnectionWindowShown => _disconnectionWindow?.ActiveSelf ?? false;
    /// <summary>
    /// Stays at the last reported name after the window is hidden.
    /// </summary>
    public string DisconnectionName { get; private set; } = "";

    public void Initialize()
    {
        InitializeCount++;
        var offline = MatchManager.CurrentTournamentMode == TournamentMode.OfflineCup;
        foreach (var o in _offlineMatchObjects) o.SetActive(offline);
        foreach (var o in _pvpMatchObjects) o.SetActive(!offline);
        // Only online matches have player names to fill in.
        if (offline) return;
        var lobby = ApplicationController.Instance?.PvPMatchLobby;
        // The user's own name goes through PlayerNames.Processed, the opponent's is written as
        // received. A missing lobby or player gives an empty text.
        if (_homePlayerNameHolder is not null) _homePlayerNameHolder.Content = GetProcessedPlayerName(lobby?.MyPlayerInfo?.Name ?? "");
        if (_guestPlayerNameHolder is not null) _guestPlayerNameHolder.Content = lobby?.OpponentPlayerInfo?.Name ?? "";
    }

    public static string GetProcessedPlayerName(string playerName) => PlayerNames.Processed(playerName);

    /// <summary>
    /// Marker values and pictures are reset together so that the two keep telling the same story.
    /// </summary>
    public void ResetMatchStatistics()
    {
        Array.Fill(UserMarkers, ShotMarker.Absent);
        Array.Fill(AIMarkers, ShotMarker.Absent);
        foreach (var image in _userTeamShots) image.Sprite = _shotAbsend;
        foreach (var image in _aiTeamShots) image.Sprite = _shotAbsend;
    }

    public void SetUserStatistics(bool[] shotInfos, int turn) => SetMarker(UserMarkers, _userTeamShots, shotInfos, turn);

    public void SetAIStatistics(bool[] shotInfos, int turn) => SetMarker(AIMarkers, _aiTeamShots, shotInfos, turn);

    private void SetMarker(ShotMarker[] markers, Image[] images, bool[] shotInfos, int turn)
    {
        // Turn 2 marks slot 2; turns above 4 wrap round and reuse the slots.
        var index = turn <= 4 ? turn : turn % MatchManager.TurnsPerMatch;
        // A negative turn or a slot outside the markers or shotInfos is ignored.
        if (index < 0 || index >= markers.Length || index >= shotInfos.Length) return;
        markers[index] = shotInfos[index] ? ShotMarker.InGoal : ShotMarker.Missed;
        // Fewer images than markers is allowed; the marker value is still recorded.
        if (index < images.Length) images[index].Sprite = shotInfos[index] ? _shotInGoal : _shotMissed;
    }

    /// <summary>
    /// A new call replaces the actions of an earlier one that were not yet run. The array is kept
    /// without copying, so the caller must not change it before the click.
    /// </summary>
    public void ShowDisconnectionWindow(string playerName, int countryId, Action[] actionsToApplyAfter)
    {
        DisconnectionName = playerName;
        _disconnectionActions = actionsToApplyAfter;
        _disconnectionWindow?.SetActive(true);
        if (_playerNameHolder is not null) _playerNameHolder.Content = playerName;
        if (_playerCountryFlagHolder is not null) _playerCountryFlagHolder.Sprite = ApplicationController.Instance?.ContentProvider?.GetTeamIcon(countryId);
        // One listener serves every showing, since it reads the stored actions. The flag is set
        // only once a button exists, so a later call can still bind.
        if (!_buttonBound && _disconnectionWindowButton is not null)
        {
            _buttonBound = true;
            _disconnectionWindowButton.OnClick.AddListener(OnDisconnectionButtonClicked);
        }
    }

    /// <summary>The window's button: runs the actions of the latest call once, in order, then hides the window.</summary>
    public void OnDisconnectionButtonClicked()
    {
        // The field is emptied before the actions run, so a second click, even one caused by an
        // action, does not run them again.
        var actions = _disconnectionActions;
        _disconnectionActions = Array.Empty<Action>();
        foreach (var action in actions) action();
        HideDisconnectionWindow();
    }

    /// <summary>
    /// Leaves actions that have not run in place; only the button or a new showing clears them.
    /// </summary>
    public void HideDisconnectionWindow() => _disconnectionWindow?.SetActive(false);
}
