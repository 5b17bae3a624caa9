/// <summary>The saved progress of one career task.</summary>
[global::System.Serializable]
public sealed class ArcadeCareerProgressData
{
    public int TaskId;
    public int Result;
    public int AttemptsCount;
    public bool IsCompleted;
}
