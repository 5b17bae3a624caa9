/// <summary>
/// Names the state of a cup run; the default value is InProgress.
/// </summary>
public enum PvPCupStatusCode
{
    InProgress = 0,
    Won = 1,
    Lose = 2,
    JustStarted = 3,
}
