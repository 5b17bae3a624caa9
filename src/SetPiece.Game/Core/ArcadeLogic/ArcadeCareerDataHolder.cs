/*
 * Holds the career's task configurations in memory and keeps the player's progress and star total
 * on disk. Initialize reads the task files into slots by their Id, then the two saved records;
 * ArcadeCareer builds its playable tasks from those slots. An attempt goes through
 * MarkTaskStarted, which adds or updates a progress record, and then MarkTaskCompleted, which
 * raises the stars and saves both records, or CancelTaskStart, which drops the unfinished one.
 * Configuration text passes from ReadConfigText to typed readers that throw ArcadeConfigException
 * on bad input.
 */
using System.Globalization;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage.Records;

/// <summary>
/// The career's data: the task configurations read from the shipped ".conf" files, the progress of every started
/// task and the player's career record, both saved as record files of the writable folder.
/// </summary>
public sealed class ArcadeCareerDataHolder : Behaviour
{
    /// <summary>
    /// Saves are looked up by these two names, so changing one makes existing data unfound and
    /// loading starts from a fresh record or an empty list.
    /// </summary>
    public const string ProgressDataFileName = "/tsk_cmpltd_dt.binary";
    public const string PlayerInfoFileName = "/arcd_pl_nf.binary";
    public const string ArcadeTaskFileNamePrefix = "arcade_task_";
    public const string ArcadeBoostFileNamePrefix = "arcade_boost_";
    public const string ArcadeSeasonFileNamePrefix = "arcade_season_";

    private const string LogName = "[ArcadeDataHolder]";

    /// <summary>
    /// Runs before the first instance is created, so both record types are registered before
    /// Initialize loads anything.
    /// </summary>
    static ArcadeCareerDataHolder()
    {
        Records.Register<ArcadeCareerProgressData>();
        Records.Register<ArcadePlayerInformation>();
    }

    /// <summary>
    /// Order matters: MarkTaskStarted appends new records, and CancelTaskStart looks only at the
    /// last one.
    /// </summary>
    public List<ArcadeCareerProgressData> ProgressData { get; set; } = new();
    public ArcadePlayerInformation PlayerInformation { get; set; } = NewPlayerInformation();
    /// <summary>
    /// Indexed by the configuration's Id; a slot stays null when no readable file filled it.
    /// </summary>
    public ArcadeTaskConfig?[] TaskConfigs { get; set; } = [];
    public ArcadeBoostConfig?[]? BoostConfigs { get; set; }
    public ArcadeSeasonConfig?[]? SeasonConfigs { get; set; }

    /// <summary>Loads the task files, the player record and the progress list, in this order.</summary>
    public void Initialize()
    {
        // The loaded configurations and progress live on this object, so it must outlast a scene
        // change.
        Objects.KeepAcrossLoads(SceneObject);
        LoadTaskConfigs();
        LoadPlayerInfo();
        LoadProgressData();
    }

    /// <summary>
    /// Changes memory only. A first attempt appends a record with a count of 1, while a repeat
    /// raises the count and leaves the record where it stands in the list.
    /// </summary>
    public void MarkTaskStarted(int taskId)
    {
        var record = GetTaskData(taskId);
        if (record is not null)
        {
            record.AttemptsCount++;
        }
        else
        {
            record = new ArcadeCareerProgressData { TaskId = taskId, AttemptsCount = 1 };
            ProgressData.Add(record);
        }
        Analytics.LogEvent($"Level_Started_{record.TaskId}", $"for_{record.AttemptsCount}_time",
            $"with_{PlayerInformation.StarsCount}_stars", 1);
    }

    /// <summary>
    /// Needs the record made by MarkTaskStarted; without one it logs an error and changes nothing.
    /// A result of 0 on a task completed earlier returns at once, so the earlier stars stay and
    /// nothing is saved.
    /// </summary>
    public void MarkTaskCompleted(int taskId, int result)
    {
        var record = GetTaskData(taskId);
        if (record is null)
        {
            GameLogger.WriteError($"{LogName}: Task not found");
            return;
        }
        if (result == 0)
        {
            if (record.IsCompleted) return;
            // The record was appended at this first attempt's start: it goes, and the list is saved without it.
            CancelTaskStart();
        }
        // Only the improvement is added, and it must be worked out before Result is raised. A task
        // that had 1 star and now earns 3 adds 2; a later result of 2 adds nothing, and Result
        // stays 3.
        if (result > record.Result) PlayerInformation.StarsCount += result - record.Result;
        record.Result = Math.Max(record.Result, result);
        // After a first attempt with 0 stars this marks a record that is no longer in the list, so
        // the task does not count as completed in the saved progress.
        record.IsCompleted = true;
        SaveProgressData();
        SavePlayerInfo();
        Analytics.LogEvent("Level_Completed", $"Of_{record.TaskId}_level", $"With_{record.Result}_stars", 1);
    }

    /// <summary>
    /// Removes the last record only if it is not completed, so cancelling a repeat of a completed
    /// task cannot delete its result. An empty list is left alone.
    /// </summary>
    public void CancelTaskStart()
    {
        if (ProgressData.Count == 0) return;
        if (ProgressData[^1].IsCompleted) return;
        ProgressData.RemoveAt(ProgressData.Count - 1);
    }

    public void ProceedLivesCount(int deltaValue)
    {
        PlayerInformation.LivesCount += deltaValue;
        // The event marks an attempt to go below zero, not the arrival at zero: 1 life with -1
        // gives 0 and no event, while 0 with -1 is put back to 0 and logged.
        if (PlayerInformation.LivesCount < 0)
        {
            PlayerInformation.LivesCount = 0;
            Analytics.LogEvent("Out_of_hearts", $"On_level_{ArcadeCareer.Instance?.CurrentTaskId ?? 0}", "", 1);
        }
        SavePlayerInfo();
    }

    public void SavePlayerInfo() =>
        DataManagingUtility<ArcadePlayerInformation>.SaveDataWithBinarryFormatter(PlayerInformation, PlayerInfoFileName);

    public void SaveProgressData() =>
        DataManagingUtility<List<ArcadeCareerProgressData>>.SaveDataWithBinarryFormatter(ProgressData, ProgressDataFileName);

    public bool TaskProgressDataExists(int taskId) => GetTaskData(taskId) is not null;

    /// <summary>
    /// Scans from the front and returns the first match, or null for a task that has no record.
    /// MarkTaskStarted adds a record only on null, which keeps it to one per task.
    /// </summary>
    public ArcadeCareerProgressData? GetTaskData(int taskId)
    {
        foreach (var record in ProgressData)
        {
            if (record.TaskId == taskId) return record;
        }
        return null;
    }

    /// <summary>
    /// Replaces the data in memory with completed records for tasks 0 to 17; nothing reaches the
    /// disk until a save method runs.
    /// </summary>
    public void DEBUG_CompleteSeasonTasks()
    {
        PlayerInformation.StarsCount = 55;
        ProgressData = new List<ArcadeCareerProgressData>();
        for (var i = 0; i < 18; i++) ProgressData.Add(new ArcadeCareerProgressData { TaskId = i, Result = 3, IsCompleted = true });
    }

    // ---- loading

    /// <summary>
    /// Reads "arcade_task_0.conf" onwards. A file that cannot be read is logged and ends the list there: the career
    /// keeps the tasks before it rather than failing the start-up.
    /// </summary>
    public void LoadTaskConfigs()
    {
        // The count comes from the career when there is one, otherwise it is 10. ArcadeCareer
        // lowers its count after finding an empty slot, so a later load in the same run reads only
        // that many files.
        TaskConfigs = new ArcadeTaskConfig?[Math.Max(0, ArcadeCareer.Instance?.AvailableTasksCount ?? ArcadeCareer.DefaultTasksCount)];
        for (var i = 0; i < TaskConfigs.Length; i++)
        {
            var fileName = ArcadeTaskFileNamePrefix + i + ".conf";
            try
            {
                LoadTaskConfig(LoadConfigDictionary(fileName));
            }
            catch (ArcadeConfigException ex)
            {
                // The loop goes on to the next file and the slot stays null; it is ArcadeCareer
                // that cuts the list at the first null slot. Other exception types are not caught
                // here.
                Log.Error($"{LogName}[LoadTaskConfigs]ERROR: {fileName}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// A missing file and a load that returns null both end in a new player record, so
    /// PlayerInformation is never set to null here.
    /// </summary>
    public void LoadPlayerInfo()
    {
        PlayerInformation = DataManagingUtility<ArcadePlayerInformation>.DataExists(PlayerInfoFileName)
            ? DataManagingUtility<ArcadePlayerInformation>.LoadDataWithBinarryFormatter(PlayerInfoFileName) ?? NewPlayerInformation()
            : NewPlayerInformation();
    }

    public void LoadProgressData()
    {
        var loaded = DataManagingUtility<List<ArcadeCareerProgressData>>.DataExists(ProgressDataFileName)
            ? DataManagingUtility<List<ArcadeCareerProgressData>>.LoadDataWithBinarryFormatter(ProgressDataFileName)
            : null;
        ProgressData = loaded ?? new List<ArcadeCareerProgressData>();
    }

    /// <summary>The key table of a shipped configuration file.</summary>
    public Dictionary<string, string> LoadConfigDictionary(string fileName)
    {
        var text = DataManagingUtility<string>.LoadDataFromStreamingAssets(fileName)
                   ?? throw new ArcadeConfigException("the file is missing");
        return ReadConfigText(text);
    }

    /// <summary>
    /// Each line gives a key and a value parted by one space, and words after the second are
    /// ignored. A line such as "Id  3", with two spaces, has an empty second part and is skipped,
    /// so the key later counts as missing. Keys are case-sensitive.
    /// </summary>
    public static Dictionary<string, string> ReadConfigText(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0) continue;
            if (!table.TryAdd(parts[0], parts[1])) throw new ArcadeConfigException($"the key \"{parts[0]}\" is given twice");
        }
        return table;
    }

    public void LoadTaskConfig(Dictionary<string, string> table)
    {
        var config = ParseTaskConfig(table);
        // The slot comes from the Id inside the file, not from the file's number. The range check
        // turns a bad Id into the exception that LoadTaskConfigs catches; with 10 slots, 0 to 9
        // pass.
        if (config.Id < 0 || config.Id >= TaskConfigs.Length)
            throw new ArcadeConfigException($"\"Id\" {config.Id} is outside the {TaskConfigs.Length} task slots");
        TaskConfigs[config.Id] = config;
    }

    /// <summary>The sixteen keys of a task file, each of its own kind and all consistent with each other.</summary>
    public static ArcadeTaskConfig ParseTaskConfig(Dictionary<string, string> table)
    {
        // Values are read in the order written, so the first missing or malformed key throws and
        // no partly filled configuration is returned.
        var config = new ArcadeTaskConfig
        {
            Id = Int(table, "Id"),
            OpponentTeamLevel = Int(table, "OpponentTeamLevel"),
            ArcadeMode = Enum<MatchMode>(table, "ArcadeMode"),
            EndCondition = Enum<ArcadeEndCondition>(table, "EndCondition"),
            EndConditionValue = Int(table, "EndConditionValue"),
            TaskType = Enum<ArcadeTaskType>(table, "TaskType"),
            UpperScoreValue = Int(table, "UpperScoreValue"),
            MiddleScoreValue = Int(table, "MiddleScoreValue"),
            LowScoreValue = Int(table, "LowScoreValue"),
            GoalkeeperIsActive = Bool(table, "GoalkeeperIsActive"),
            WallIActiveSate = Enum<ArcadeWallActiveState>(table, "WallIsActive"),
            WallType = Enum<ArcadeWallType>(table, "WallType"),
            GoalkeeperLevel = Int(table, "GoalkeeperLevel"),
            DefenderLevel = Int(table, "DefenderLevel"),
            TargetsConfigId = Int(table, "TargetsConfigId"),
            DummiesConfigId = Int(table, "DummiesConfigId"),
        };
        if (config.EndConditionValue <= 0) throw new ArcadeConfigException("\"EndConditionValue\" must be above 0");
        // Equal thresholds are allowed: 10, 10, 30 passes, while 0, 10, 30 and 20, 10, 30 are
        // refused.
        if (config.LowScoreValue <= 0 || config.LowScoreValue > config.MiddleScoreValue || config.MiddleScoreValue > config.UpperScoreValue)
            throw new ArcadeConfigException("the star thresholds must rise from above 0: Low ≤ Middle ≤ Upper");
        return config;
    }

    public void LoadBoostConfigs()
    {
        BoostConfigs = new ArcadeBoostConfig?[BoostConfigs?.Length ?? 0];
        for (var i = 0; i < BoostConfigs.Length; i++) LoadBoostConfig(LoadConfigDictionary(ArcadeBoostFileNamePrefix + i));
    }

    public void LoadBoostConfig(Dictionary<string, string> table)
    {
        var config = new ArcadeBoostConfig
        {
            Id = Int(table, "Id"),
            Name = Raw(table, "Name"),
            Type = Enum<ArcadeBoostType>(table, "Type"),
            Value = Int(table, "Value"),
        };
        BoostConfigs = Store(BoostConfigs, config.Id, config);
    }

    public void LoadSeasonConfig() => LoadSeasonConfig(LoadConfigDictionary(ArcadeSeasonFileNamePrefix + 0));

    public void LoadSeasonConfig(Dictionary<string, string> table)
    {
        var config = new ArcadeSeasonConfig
        {
            Id = Int(table, "Id"),
            TasksCount = Int(table, "TasksCount"),
            UnlockValue = Int(table, "UnlockValue"),
            Reward = Int(table, "Reward"),
        };
        SeasonConfigs = Store(SeasonConfigs, config.Id, config);
    }

    // The boost and season arrays are unset at start: they grow to the slot they are given.
    private static T?[] Store<T>(T?[]? array, int id, T config) where T : class
    {
        if (id < 0) throw new ArcadeConfigException($"\"Id\" {id} is below 0");
        array ??= [];
        // With an unset array and Id 2, the length becomes 3 and slots 0 and 1 stay null. The
        // resize may make a new array, so callers must assign the returned one back.
        if (id >= array.Length) Array.Resize(ref array, id + 1);
        array[id] = config;
        return array;
    }

    /// <summary>A float when the text holds ".", a bool for "True"/"False" in any case, otherwise a 32-bit integer.</summary>
    public static object ParseValue(string value)
    {
        // Text is split at the line feed only, so a value from a file with Windows line ends still
        // carries a carriage return that would make parsing fail.
        var text = value.Replace("\r", "", StringComparison.Ordinal);
        if (text.Contains('.', StringComparison.Ordinal))
        {
            // The invariant culture keeps "." as the decimal point on devices whose language uses
            // a comma.
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                ? number
                : throw new ArcadeConfigException($"\"{text}\" is no number");
        }
        if (string.Equals(text, "True", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "False", StringComparison.OrdinalIgnoreCase)) return false;
        // Text beyond the 32-bit range, such as "3000000000", fails here too and raises the
        // exception instead of wrapping round.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer)
            ? integer
            : throw new ArcadeConfigException($"\"{text}\" is no integer");
    }

    private static string Raw(Dictionary<string, string> table, string key) =>
        table.TryGetValue(key, out var value) ? value : throw new ArcadeConfigException($"the key \"{key}\" is missing");

    /// <summary>
    /// The type test is strict: "3.0" parses as a float and is refused, as is "True".
    /// </summary>
    private static int Int(Dictionary<string, string> table, string key) =>
        ParseValue(Raw(table, key)) is int value ? value : throw new ArcadeConfigException($"\"{key}\" must be an integer");

    private static bool Bool(Dictionary<string, string> table, string key) =>
        ParseValue(Raw(table, key)) is bool value ? value : throw new ArcadeConfigException($"\"{key}\" must be True or False");

    private static T Enum<T>(Dictionary<string, string> table, string key) where T : struct, global::System.Enum
    {
        var number = Int(table, key);
        // Unboxing an int straight to an enum works only when the enum's underlying type is int,
        // so a configuration enum based on byte or long would throw here.
        var value = (T)(object)number;
        // The cast accepts any number, so undefined ones are refused here: ArcadeBoostType has 0
        // to 2, and a 3 throws.
        return global::System.Enum.IsDefined(value) ? value : throw new ArcadeConfigException($"\"{key}\" {number} is no {typeof(T).Name}");
    }

    private static ArcadePlayerInformation NewPlayerInformation() =>
        new() { LivesCount = ArcadePlayerInformation.NewLivesCount, StarsCount = 0, LivesEndless = true };
}
