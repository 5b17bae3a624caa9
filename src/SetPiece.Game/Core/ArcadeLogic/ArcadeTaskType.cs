/// <summary>How a career task scores.</summary>
public enum ArcadeTaskType
{
    GoalScore = 0,
    HitScore = 1,
    TargetScore = 2,
    TimeScore = 3,
}
