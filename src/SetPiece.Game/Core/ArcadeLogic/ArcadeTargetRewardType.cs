/// <summary>What a career target gives when the ball hits it; the area kinds give nothing.</summary>
public enum ArcadeTargetRewardType
{
    Time = 0,
    Shot = 1,
    Combo = 2,
    Points = 3,
    PointsCornerLeft = 4,
    PointsCornerRight = 5,
    AreaHorizontal = 6,
    AreaVertical = 7,
    AreaCorner = 8,
}
