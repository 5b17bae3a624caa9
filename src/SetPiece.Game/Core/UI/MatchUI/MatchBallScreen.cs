using SetPiece.Platform.Storage;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the match-ball banner.
public sealed class MatchBallScreen : Behaviour
{
    public int ShownCount { get; private set; }
    public bool? IsHomeTeam { get; private set; }
    public Sprite? TeamIcon { get; private set; }

    public void Initialize() { }

    public void InitializeMatchBall(Sprite? teamIcon, bool isHomeTeam)
    {
        ShownCount++;
        IsHomeTeam = isHomeTeam;
        TeamIcon = teamIcon;
    }

    public void DeactivateMatchBall() => IsHomeTeam = null;
}
