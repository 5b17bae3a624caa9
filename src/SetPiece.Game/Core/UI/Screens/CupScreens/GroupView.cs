using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The table of one cup group: its letter, the matchday and one row per team.</summary>
public sealed class GroupView : Behaviour
{
    private Text? _groupLabel;
    private Text? _currentGroupMatchNumber;
    private TeamInGroupView[] _teamsInGroup = Array.Empty<TeamInGroupView>();

    public Text? GroupLabel => _groupLabel;
    public Text? CurrentGroupMatchNumber => _currentGroupMatchNumber;
    public TeamInGroupView[] TeamsInGroup => _teamsInGroup;
}
