/// <summary>A career season record; nothing in the game reads it.</summary>
[global::System.Serializable]
public sealed class ArcadeSeasonConfig
{
    private int _id;
    private int _tasksCount = 10;
    private int _unlockValue;
    private int _reward;

    public int Id { get => _id; set => _id = value; }
    public int TasksCount { get => _tasksCount; set => _tasksCount = value; }
    public int UnlockValue { get => _unlockValue; set => _unlockValue = value; }
    public int Reward { get => _reward; set => _reward = value; }
}
