/// <summary>The player's career record: hearts, total stars and the endless-hearts flag.</summary>
[global::System.Serializable]
public sealed class ArcadePlayerInformation
{
    public const int NewLivesCount = 10;

    public int LivesCount;
    public int StarsCount;
    public bool LivesEndless;
}
