// Stand-in: the kind of wall of a career task; the career fills it.
public enum ArcadeWallType
{
    Human = 0,
    Dummy = 1,
}
