/// <summary>The bodies of a career task's wall: players of the opponent or training dummies.</summary>
public enum ArcadeWallType
{
    Human = 0,
    Dummy = 1,
}
