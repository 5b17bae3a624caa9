namespace Assets.Content.Scripts.Core.Match.Managers;

/// <summary>The game mode a match belongs to. The values are stored and compared elsewhere.</summary>
public enum TournamentMode
{
    None = 0,
    OfflineCup = 1,
    PvPCup = 2,
    PvPMatch = 3,
    Career = 4,
}
