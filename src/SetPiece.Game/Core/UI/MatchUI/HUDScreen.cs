/*
 * Initialize writes both teams' names and icons from the referee, blanks the shot markers and
 * subscribes to the match hub, whose events then drive the scores and markers. Close and OnDestroy
 * both end the subscription.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>
/// An earlier heads-up display that follows the score through the match hub's events; the match scene uses
/// <see cref="InMatchView"/> instead.
/// </summary>
public sealed class HUDScreen : Behaviour, IScreen
{
    private SceneObject? _controlCanvas;
    private SceneObject? _menuCanvas;
    private Image? _userTeamIcon;
    private Image? _aiTeamIcon;
    private Text? _userTeamName;
    private Text? _aiTeamName;
    private Text? _userGoalsCount;
    private Text? _aiGoalsCount;
    private Image[] _userTeamShots = Array.Empty<Image>();
    private Image[] _aiTeamShots = Array.Empty<Image>();
    private Sprite? _shotInGoal;
    private Sprite? _shotMissed;
    private Sprite? _shotAbsend;
    /// <summary>
    /// Non-null exactly while the three handlers are attached.
    /// </summary>
    private MatchEventsHolder? _subscribedTo;

    public void Initialize()
    {
        var referee = MatchManager.Instance;
        WriteTeam(referee?.UserTeam, _userTeamIcon, _userTeamName);
        WriteTeam(referee?.AiTeam, _aiTeamIcon, _aiTeamName);
        ResetMatchStatistics();
        // A repeated Initialize must not attach the handlers twice, or each event would run them
        // twice. With no hub yet, a later Initialize can still subscribe.
        if (_subscribedTo is null && MatchEventsHolder.Instance is { } hub)
        {
            _subscribedTo = hub;
            hub.OnUserMatchScoreChanged += SetUserStatistics;
            hub.OnOpponentMatchScoreChanged += SetOpponentStatistics;
            hub.OnAllMandatoryShotsCompleted += ResetMatchStatistics;
        }
        _controlCanvas?.SetActive(true);
        _menuCanvas?.SetActive(true);
    }

    public void Close()
    {
        _controlCanvas?.SetActive(false);
        _menuCanvas?.SetActive(false);
        Unsubscribe();
    }

    /// <summary>
    /// The hub outlives this screen and would otherwise go on calling it after its destruction.
    /// </summary>
    public override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        // Detaches from the remembered hub, not from the current Instance, and does nothing on a
        // second call.
        if (_subscribedTo is not { } hub) return;
        hub.OnUserMatchScoreChanged -= SetUserStatistics;
        hub.OnOpponentMatchScoreChanged -= SetOpponentStatistics;
        hub.OnAllMandatoryShotsCompleted -= ResetMatchStatistics;
        _subscribedTo = null;
    }

    private static void WriteTeam(Team? team, Image? icon, Text? name)
    {
        // Without a team, the icon and name keep what they showed before.
        if (team is null) return;
        if (icon is not null) icon.Sprite = ApplicationController.Instance?.ContentProvider?.GetTeamIcon(team.TeamId);
        if (name is not null) name.Content = team.ShortName;
    }

    public void ResetMatchStatistics()
    {
        foreach (var image in _userTeamShots) image.Sprite = _shotAbsend;
        foreach (var image in _aiTeamShots) image.Sprite = _shotAbsend;
    }

    public void SetUserStatistics(bool[] shotInfos, int turn, int score) => SetShot(_userGoalsCount, _userTeamShots, shotInfos, turn, score);

    public void SetOpponentStatistics(bool[] shotInfos, int turn, int score) => SetShot(_aiGoalsCount, _aiTeamShots, shotInfos, turn, score);

    private void SetShot(Text? goals, Image[] markers, bool[] shotInfos, int turn, int score)
    {
        if (goals is not null) goals.Content = score.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        // Turns up to 4 are their own slot, so turn 3 marks slot 3; later turns wrap round and
        // overwrite earlier markers.
        var index = turn <= 4 ? turn : turn % MatchManager.TurnsPerMatch;
        // A negative turn, or a slot beyond either array, changes no marker, though the score
        // above is already written.
        if (index < 0 || index >= markers.Length || index >= shotInfos.Length) return;
        markers[index].Sprite = shotInfos[index] ? _shotInGoal : _shotMissed;
    }
}
