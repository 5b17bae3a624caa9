using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>
/// The career of tasks for the whole run: the task list from the task files, the chosen task, and the start, end
/// and cancellation of every attempt, recorded in the data holder.
/// </summary>
public sealed class ArcadeCareer : Behaviour
{
    public const string CurrentTaskSaveKey = "arcade_season_";
    public const string VictoriesCountSaveKey = "victories_count";
    public const int DefaultTasksCount = 10;

    private int _availableTasksCount = DefaultTasksCount;
    private ArcadeCareerDataHolder? _arcadeDataHolder;

    public static ArcadeCareer? Instance { get; private set; }

    static ArcadeCareer()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public int CurrentTaskId { get; set; }
    public int AvailableTasksCount => _availableTasksCount;
    public ArcadeTask[] ArcadeTasks { get; private set; } = [];
    public int VictoriesCount { get; private set; }

    public ArcadeCareerDataHolder ArcadeDataHolder =>
        _arcadeDataHolder ??= GetComponent<ArcadeCareerDataHolder>() ?? SceneObject.AddComponent<ArcadeCareerDataHolder>();

    public ArcadeTask CurrentTask => ArcadeTasks[CurrentTaskId];

    public override void OnCreate()
    {
        Instance = this;
    }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(ArcadeCareer)}][Initialize]");
        Instance = this;
        ArcadeDataHolder.Initialize();
        ArcadeTasks = BuildTasks(ArcadeDataHolder.TaskConfigs);
        CurrentTaskId = Math.Clamp(Preferences.GetInt(CurrentTaskSaveKey, 0), 0, Math.Max(0, ArcadeTasks.Length - 1));
        VictoriesCount = Preferences.GetInt(VictoriesCountSaveKey, 0);
    }

    public void StartTask() => ArcadeDataHolder.MarkTaskStarted(CurrentTaskId);

    public void CompleteTask(int stars)
    {
        ArcadeDataHolder.MarkTaskCompleted(CurrentTaskId, stars);
        VictoriesCount++;
        Preferences.SetInt(VictoriesCountSaveKey, VictoriesCount);
        Preferences.SetInt(CurrentTaskSaveKey, CurrentTaskId);
    }

    public void Debug_GoToNextTask() => CurrentTaskId = CurrentTaskId + 1 >= ArcadeTasks.Length ? 0 : CurrentTaskId + 1;

    public void Debug_GoToPreviousTask() => CurrentTaskId = CurrentTaskId - 1 < 0 ? Math.Max(0, ArcadeTasks.Length - 1) : CurrentTaskId - 1;

    // Task i wraps the configuration whose "Id" is i. A slot left empty by a file that could not be read ends the
    // career there, so every task the map shows can be played.
    private ArcadeTask[] BuildTasks(ArcadeTaskConfig?[] configs)
    {
        var count = 0;
        while (count < configs.Length && configs[count] is not null) count++;
        if (count < configs.Length)
        {
            Log.Error($"[{nameof(ArcadeCareer)}][Initialize]ERROR: task {count} has no readable configuration; the career ends after {count} tasks");
            _availableTasksCount = count;
        }
        var tasks = new ArcadeTask[count];
        for (var i = 0; i < count; i++) tasks[i] = new ArcadeTask(configs[i]!);
        return tasks;
    }
}
