/// <summary>What ends a career task: a number of shots or of seconds.</summary>
public enum ArcadeEndCondition
{
    ShotsCount = 0,
    TimeAmount = 1,
}
