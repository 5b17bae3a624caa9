/// <summary>How a career dummy moves: standing, or walking its path.</summary>
public enum ArcadeDummyMoveType
{
    Static = 0,
    Dynamic = 1,
}
