using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the in-match view (also used as the pause view): canvases, names, icons, goal texts, the shot markers
// and the disconnection window, kept as state rather than drawn.
public sealed class InMatchView : Behaviour
{
    private SceneObject? _controlCanvas;
    private SceneObject? _menuCanvas;
    private SceneObject? _disconnectionWindow;
    private Text? _userTeamName;
    private Text? _aiTeamName;
    private Text? _userGoalsCount;
    private Text? _aiGoalsCount;
    private Image? _userTeamIcon;
    private Image? _aiTeamIcon;
    private Action[] _disconnectionActions = Array.Empty<Action>();

    public SceneObject? ControlCanvas => _controlCanvas;
    public SceneObject? MenuCanvas => _menuCanvas;
    public Text? UserTeamName => _userTeamName;
    public Text? AITeamName => _aiTeamName;
    public Text? UserGoalsCount => _userGoalsCount;
    public Text? AIGoalsCount => _aiGoalsCount;
    public Image? UserTeamIcon => _userTeamIcon;
    public Image? AITeamIcon => _aiTeamIcon;

    public ShotMarker[] UserMarkers { get; } = new ShotMarker[5];
    public ShotMarker[] AIMarkers { get; } = new ShotMarker[5];
    public int InitializeCount { get; private set; }
    public bool DisconnectionWindowShown => _disconnectionWindow?.ActiveSelf ?? false;
    public string DisconnectionName { get; private set; } = "";

    public void Initialize() => InitializeCount++;

    public static string GetProcessedPlayerName(string playerName) =>
        int.TryParse(playerName, global::System.Globalization.NumberStyles.Integer, global::System.Globalization.CultureInfo.InvariantCulture, out _)
            ? $"player{playerName}"
            : playerName;

    public void ResetMatchStatistics()
    {
        global::System.Array.Fill(UserMarkers, ShotMarker.Absent);
        global::System.Array.Fill(AIMarkers, ShotMarker.Absent);
    }

    public void SetUserStatistics(bool[] shotInfos, int turn) => SetMarker(UserMarkers, shotInfos, turn);

    public void SetAIStatistics(bool[] shotInfos, int turn) => SetMarker(AIMarkers, shotInfos, turn);

    private static void SetMarker(ShotMarker[] markers, bool[] shotInfos, int turn)
    {
        var index = turn <= 4 ? turn : turn % MatchManager.TurnsPerMatch;
        if (index < 0 || index >= markers.Length || index >= shotInfos.Length) return;
        markers[index] = shotInfos[index] ? ShotMarker.InGoal : ShotMarker.Missed;
    }

    public void ShowDisconnectionWindow(string playerName, int countryId, Action[] actionsToApplyAfter)
    {
        DisconnectionName = playerName;
        _disconnectionActions = actionsToApplyAfter;
        _disconnectionWindow?.SetActive(true);
    }

    /// <summary>The window's button: runs the actions in order, then hides the window.</summary>
    public void OnDisconnectionButtonClicked()
    {
        var actions = _disconnectionActions;
        _disconnectionActions = Array.Empty<Action>();
        foreach (var action in actions) action();
        HideDisconnectionWindow();
    }

    public void HideDisconnectionWindow() => _disconnectionWindow?.SetActive(false);
}
