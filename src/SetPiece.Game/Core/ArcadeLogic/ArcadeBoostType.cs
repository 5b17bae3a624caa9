/// <summary>The kind of a career boost record.</summary>
public enum ArcadeBoostType
{
    Shot = 0,
    Time = 1,
    Combo = 2,
}
