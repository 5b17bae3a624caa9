namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>The last outcome the player reached in a cup tier.</summary>
public enum TournamentResult
{
    Gold = 0,
    Silver = 1,
    None = 2,
}
