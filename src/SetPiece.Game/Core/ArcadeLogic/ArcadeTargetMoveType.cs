/// <summary>A career target stands at its start point or travels along its spline.</summary>
public enum ArcadeTargetMoveType
{
    Static = 0,
    Dynamic = 1,
}
