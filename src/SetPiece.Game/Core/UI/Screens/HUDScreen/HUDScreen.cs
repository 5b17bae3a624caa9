/*
 * Shows both sides of the user's current match, the shot markers of each team and the match-ball
 * signs. Initialize reads the match from GameManager and fills icons and names, but touches
 * neither the markers nor the balls. Markers go back to the neutral sprite through ResetShots and
 * are then set one turn at a time by SetUserStatistics and SetAIStatistics, which share SetShot.
 * The ball signs are switched on one by one and off together.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>
/// An earlier heads-up display of the current competition's match; no operation shows it (the match scene uses
/// the match views).
/// </summary>
public sealed class HUDScreen : MenuScreen
{
    private Image? _homeTeamIconHolder;
    private Image? _guestTeamIconHolder;
    private Text? _homeTeamNameHolder;
    private Text? _guestTeamNameHolder;
    private Image? _homeMatchBallIconHolder;
    private Image? _guestMatchBallIconHolder;
    private SceneObject? _homeMatchBall;
    private SceneObject? _guestMatchBall;
    private Image[] _userTeamShots = Array.Empty<Image>();
    private Image[] _aiTeamShots = Array.Empty<Image>();
    private SceneObject[] _completedShots = Array.Empty<SceneObject>();
    private Sprite? _shotInGoal;
    private Sprite? _shotMissed;
    private Sprite? _shotAbsend;

    public override void Initialize()
    {
        var competition = GameManager.Instance?.CurrentCompetition;
        // Without a current match or a user team the display keeps whatever it showed before.
        if (competition?.CurrentUserMatch is not { } match || competition.UserTeam is not { } user) return;
        // When the user's team is not the home team, the home team is taken as the opponent.
        var opponent = match.HomeTeam == user ? match.GuestTeam : match.HomeTeam;
        var home = match.HomeTeam;
        var guest = match.GuestTeam;
        // The ball icons follow the real home and guest sides, while the team icons and names
        // below put the user first, even when the user plays away.
        SetIcon(_homeMatchBallIconHolder, home.TeamId);
        SetIcon(_guestMatchBallIconHolder, guest.TeamId);
        SetIcon(_homeTeamIconHolder, user.TeamId);
        SetIcon(_guestTeamIconHolder, opponent.TeamId);
        if (_homeTeamNameHolder is not null) _homeTeamNameHolder.Content = user.ShortName;
        if (_guestTeamNameHolder is not null) _guestTeamNameHolder.Content = opponent.ShortName;
    }

    private void SetIcon(Image? holder, int teamId)
    {
        // With no controller or content provider the holder is given null, so an earlier icon does
        // not stay.
        if (holder is not null) holder.Sprite = Controller?.GetContentProvider?.GetTeamIcon(teamId);
    }

    public void ResetMatchStatistics() => ResetShots();

    public void ResetShots()
    {
        foreach (var image in _userTeamShots) image.Sprite = _shotAbsend;
        foreach (var image in _aiTeamShots) image.Sprite = _shotAbsend;
    }

    public void ResetCompletedShots()
    {
        foreach (var shot in _completedShots) shot.SetActive(false);
    }

    public void SetUserStatistics(bool[] shotInfos, int turn) => SetShot(_userTeamShots, shotInfos, turn);

    public void SetAIStatistics(bool[] shotInfos, int turn) => SetShot(_aiTeamShots, shotInfos, turn);

    public void SetShot(Image[] markers, bool[] shotInfos, int turn)
    {
        // Turns 0 to 4 are the marker index themselves; from turn 5 the remainder by TurnsPerMatch
        // is taken, so later turns write over markers already used.
        var index = turn <= 4 ? turn : turn % MatchManager.TurnsPerMatch;
        // A turn outside either array is dropped without a message, since the marker count comes
        // from the scene and the shot count from the caller.
        if (index < 0 || index >= markers.Length || index >= shotInfos.Length) return;
        markers[index].Sprite = shotInfos[index] ? _shotInGoal : _shotMissed;
    }

    public void InitializeMatchBall(bool isHomeTeam)
    {
        // Only switches one sign on; the other keeps its state, so call DeactivateMatchBall first
        // when the ball changes sides.
        if (isHomeTeam) SetHomeMatchBall();
        else SetGuestMatchBall();
    }

    public void SetHomeMatchBall() => _homeMatchBall?.SetActive(true);

    public void SetGuestMatchBall() => _guestMatchBall?.SetActive(true);

    public void DeactivateMatchBall()
    {
        _homeMatchBall?.SetActive(false);
        _guestMatchBall?.SetActive(false);
    }
}
