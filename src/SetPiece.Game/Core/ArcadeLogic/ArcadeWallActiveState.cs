/// <summary>Whether a career free kick has a wall; <see cref="Random"/> decides before every kick.</summary>
public enum ArcadeWallActiveState
{
    Enabled = 0,
    Disabled = 1,
    Random = 2,
}
