/*
 * InitializeMatchBall shows the banner with one side's object, animation and icon, and
 * DeactivateMatchBall hides it all. The IScreen Initialize is empty because side and icon arrive
 * with InitializeMatchBall.
 */
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>The match-ball banner of the side that can decide the match with its next kick.</summary>
public sealed class MatchBallScreen : Behaviour, IScreen
{
    private SceneObject? _homeTeamMatchBall;
    private SceneObject? _guestTeamMatchBall;
    private Image? _homeTeamIconHolder;
    private Image? _guestTeamIconHolder;
    private Animator? _animator;

    public int ShownCount { get; private set; }
    /// <summary>
    /// Null while no banner is shown.
    /// </summary>
    public bool? IsHomeTeam { get; private set; }
    public Sprite? TeamIcon { get; private set; }

    public void Initialize()
    {
    }

    public void InitializeMatchBall(Sprite? teamIcon, bool isHomeTeam)
    {
        ShownCount++;
        IsHomeTeam = isHomeTeam;
        TeamIcon = teamIcon;
        SceneObject.SetActive(true);
        (isHomeTeam ? _homeTeamMatchBall : _guestTeamMatchBall)?.SetActive(true);
        _animator?.SetTrigger(isHomeTeam ? "homeTrigger" : "guestTrigger");
        var holder = isHomeTeam ? _homeTeamIconHolder : _guestTeamIconHolder;
        if (holder is not null) holder.Sprite = teamIcon;
    }

    public void DeactivateMatchBall()
    {
        // Only the side is cleared; ShownCount and TeamIcon keep their last values.
        IsHomeTeam = null;
        SceneObject.SetActive(false);
        _homeTeamMatchBall?.SetActive(false);
        _guestTeamMatchBall?.SetActive(false);
    }
}
