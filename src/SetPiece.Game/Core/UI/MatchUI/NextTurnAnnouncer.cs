/*
 * Raises a banner on the home or guest side with the player's name and its animation trigger, and
 * logs the announcement, until DeactivateMessage takes the banners down.
 */
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>The banner of the online modes that says whose turn comes next.</summary>
public sealed class NextTurnAnnouncer : Behaviour
{
    private SceneObject? _homeTeamMessage;
    private SceneObject? _guestTeamMessage;
    private Image? _homeTeamIconHolder;
    private Image? _guestTeamIconHolder;
    private Text? _homeTeamPlayerNameHolder;
    private Text? _guestTeamPlayerNameHolder;
    private Animator? _animator;

    public List<(string Name, bool IsHomeTeam)> Messages { get; } = new();

    public void Initialize()
    {
    }

    public void InitializeMessage(Sprite? teamIcon, string playerName, bool isHomeTeam)
    {
        // Recorded before the nullable scene parts are touched, so the entry is kept even when
        // that side has no banner. DeactivateMessage leaves the list as it is.
        Messages.Add((playerName, isHomeTeam));
        (isHomeTeam ? _homeTeamMessage : _guestTeamMessage)?.SetActive(true);
        _animator?.SetTrigger(isHomeTeam ? "homeTrigger" : "guestTrigger");
        var holder = isHomeTeam ? _homeTeamPlayerNameHolder : _guestTeamPlayerNameHolder;
        if (holder is not null) holder.Content = playerName;
    }

    public void DeactivateMessage()
    {
        // Both sides go down because nothing remembers which one was raised, and InitializeMessage
        // does not hide the opposite side.
        _homeTeamMessage?.SetActive(false);
        _guestTeamMessage?.SetActive(false);
    }
}
