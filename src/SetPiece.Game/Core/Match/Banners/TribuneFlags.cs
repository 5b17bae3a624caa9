using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Banners;

// Stand-in: the flags waved in the stands; it keeps the two teams it shows.
public sealed class TribuneFlags : Behaviour
{
    public (int Team, int GuestTeam)? Teams { get; private set; }

    public void SetFlagsTexture(int teamId, int guestTeamId) => Teams = (teamId, guestTeamId);
}
