/*
 * Holds the image and text components through which StartScreen shows the chosen team; it has no
 * logic of its own, and each reference may be null, so callers must check before writing.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>Name and icon of the team shown on the start screen.</summary>
public sealed class TeamInStartScreenView : Behaviour
{
    private Image? _teamIconHolder;
    private Text? _teamNameHolder;
    private Text? _currentTeamNumberHolder;
    private Text? _totalTeamsNumberHolder;
    private Image? _bigIconTeam;

    public Image? TeamIconHolder => _teamIconHolder;
    public Text? TeamNameHolder => _teamNameHolder;
    public Text? CurrentTeamNumberHolder => _currentTeamNumberHolder;
    public Text? TotalTeamsNumberHolder => _totalTeamsNumberHolder;
    public Image? BigIconTeam => _bigIconTeam;
}
