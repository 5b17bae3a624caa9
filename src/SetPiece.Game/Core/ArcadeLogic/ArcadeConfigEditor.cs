/*
 * Holds the career's task, target, dummy-wall and boost configurations in memory and writes task,
 * boost and season records out as text. Each record becomes a run of "Key value" lines built by
 * Lines, stored under a prefix followed by the record's id. Task files go to streaming assets
 * through DataManagingUtility, while boost and season files go through the application's
 * FileManager. OnCreate numbers the target configurations, and ArcadeMatchManager later finds a
 * task's targets by that number.
 */
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Scenes;

/// <summary>
/// The career's configuration holder in the task scene: the targets and dummy-wall configurations the task match
/// looks up, and the designers' writer of task, boost and season files.
/// </summary>
public sealed class ArcadeConfigEditor : Behaviour
{
    /// <summary>
    /// The id is appended directly to the prefix, so task 3 is written as "arcade_task_3.conf";
    /// boost and season names are passed on without an extension.
    /// </summary>
    public const string ArcadeTaskConfigFileNamePrefix = "arcade_task_";
    public const string ArcadeBoostConfigFileNamePrefix = "arcade_boost_";
    public const string ArcadeSeasonConfigFileNamePrefix = "arcade_season_";

    private ArcadeTaskConfig[] _taskConfigs = [];
    private ArcadeTargetsTaskConfig[] _targetConfigs = [];
    private ArcadeDummyWallConfig[] _dummyWallConfigs = [];
    private ArcadeBoostConfig[] _boostConfigs = [];
#pragma warning disable CS0169, IDE0051 // a season record of the editor; no operation uses it
    private ArcadeSeasonConfig? _seasonConfig;
#pragma warning restore CS0169, IDE0051

    public int TasksCount => _taskConfigs.Length;
    public int BoostCount => _boostConfigs.Length;
    public ArcadeTaskConfig[] TaskConfigs { get => _taskConfigs; set => _taskConfigs = value; }
    public ArcadeTargetsTaskConfig[] TargetConfigs => _targetConfigs;
    public ArcadeDummyWallConfig[] DummyWallConfigs => _dummyWallConfigs;
    public ArcadeBoostConfig[] BoostConfigs { get => _boostConfigs; set => _boostConfigs = value; }

    public override void OnCreate()
    {
        // The id is the position in the array, so reordering the array makes a task's
        // TargetsConfigId point at different targets.
        for (var i = 0; i < _targetConfigs.Length; i++) _targetConfigs[i].Id = i;
    }

    public void SaveTaskConfigs()
    {
        for (var i = 0; i < _taskConfigs.Length; i++)
        {
            // The position replaces whatever id the record had, so the files are numbered from 0
            // without gaps or clashes.
            _taskConfigs[i].Id = i;
            SaveTaskConfig(_taskConfigs[i]);
        }
    }

    public void SaveTaskConfig(ArcadeTaskConfig config) =>
        DataManagingUtility<string>.SaveDataToStreamingAssets(TaskText(config), ArcadeTaskConfigFileNamePrefix + config.Id + ".conf");

    /// <summary>The sixteen lines of a task file, in the order the loader documents.</summary>
    public static string TaskText(ArcadeTaskConfig c) => Lines(
        ("Id", N(c.Id)), ("OpponentTeamLevel", N(c.OpponentTeamLevel)), ("ArcadeMode", N((int)c.ArcadeMode)),
        ("EndCondition", N((int)c.EndCondition)), ("EndConditionValue", N(c.EndConditionValue)), ("TaskType", N((int)c.TaskType)),
        ("UpperScoreValue", N(c.UpperScoreValue)), ("MiddleScoreValue", N(c.MiddleScoreValue)), ("LowScoreValue", N(c.LowScoreValue)),
        ("GoalkeeperIsActive", c.GoalkeeperIsActive ? "True" : "False"), ("WallIsActive", N((int)c.WallIActiveSate)),
        ("WallType", N((int)c.WallType)), ("GoalkeeperLevel", N(c.GoalkeeperLevel)), ("DefenderLevel", N(c.DefenderLevel)),
        ("TargetsConfigId", N(c.TargetsConfigId)), ("DummiesConfigId", N(c.DummiesConfigId)));

    public void SaveBoostConfigs()
    {
        // Boosts keep the ids they carry, so the ids must differ for each boost to get its own
        // file name.
        foreach (var config in _boostConfigs) SaveBoostConfig(config);
    }

    public void SaveBoostConfig(ArcadeBoostConfig config) => SaveConfig(
        Lines(("Id", N(config.Id)), ("Name", config.Name), ("Type", N((int)config.Type)), ("Value", N(config.Value))),
        ArcadeBoostConfigFileNamePrefix + config.Id);

    public void SaveSeasonConfig(ArcadeSeasonConfig config) => SaveConfig(
        Lines(("Id", N(config.Id)), ("TasksCount", N(config.TasksCount)), ("UnlockValue", N(config.UnlockValue)), ("Reward", N(config.Reward))),
        ArcadeSeasonConfigFileNamePrefix + config.Id);

    /// <summary>
    /// Without an application object or its file manager the call chain stops at null: nothing is
    /// written and no error is raised.
    /// </summary>
    private static void SaveConfig(string text, string name) =>
        App?.FileManager?.SaveData(ServerProvideDownloadIndicator.Configs, text, name);

    /// <summary>
    /// The key ends at the first space and the value is written unescaped, so an id of 3 gives "Id
    /// 3"; the last line has no line break after it.
    /// </summary>
    private static string Lines(params (string Key, string Value)[] lines) =>
        string.Join(Environment.NewLine, lines.Select(l => l.Key + " " + l.Value));

    /// <summary>
    /// Invariant formatting keeps the files the same whatever the machine's regional settings.
    /// </summary>
    private static string N(int value) => value.ToString(global::System.Globalization.CultureInfo.InvariantCulture);

    private static ApplicationController? App => Objects.FindFirst<ApplicationController>();
}
