using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>Puts the two teams' flags on the stadium's poles; nothing calls it.</summary>
public sealed class InMatchVisuals : Behaviour
{
    public static void SetTeamFlagsTextures(int homeTeam, int guestTeam) => StadiumFlags.Instance?.SetTeamFlags(homeTeam, guestTeam);
}
