/// <summary>The targets of a target task, found by the task's "TargetsConfigId".</summary>
[global::System.Serializable]
public sealed class ArcadeTargetsTaskConfig
{
    private int _id;
    private List<ArcadeTargetConfig> _targetConfigs = new();

    public int Id
    {
        get => _id;
        set => _id = value;
    }

    public List<ArcadeTargetConfig> TargetConfigs => _targetConfigs;
}
