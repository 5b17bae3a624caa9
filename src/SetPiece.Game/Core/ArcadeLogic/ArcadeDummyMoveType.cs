// Stand-in: how a career dummy moves; the career fills it.
public enum ArcadeDummyMoveType
{
    Static = 0,
    Dynamic = 1,
}
