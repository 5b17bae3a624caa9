/// <summary>One career task: its configuration, numbered by the configuration's "Id".</summary>
public sealed class ArcadeTask
{
    public ArcadeTask(ArcadeTaskConfig arcadeConfig)
    {
        ArcadeConfig = arcadeConfig;
    }

    public ArcadeTaskConfig ArcadeConfig { get; }

    public int Id => ArcadeConfig.Id;
}
