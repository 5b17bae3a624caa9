using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Career;

/// <summary>Career task files in a read-only folder of a test's own, and a career made from them.</summary>
internal static class CareerFiles
{
    /// <summary>The sixteen lines of a valid free-kick task; <paramref name="changes"/> replace or drop (null) lines by key.</summary>
    public static string Task(int id, params (string Key, string? Value)[] changes)
    {
        var lines = new List<(string Key, string? Value)>
        {
            ("Id", id.ToString()), ("OpponentTeamLevel", "1"), ("ArcadeMode", "1"), ("EndCondition", "0"),
            ("EndConditionValue", "5"), ("TaskType", "0"), ("UpperScoreValue", "30"), ("MiddleScoreValue", "20"),
            ("LowScoreValue", "10"), ("GoalkeeperIsActive", "True"), ("WallIsActive", "0"), ("WallType", "0"),
            ("GoalkeeperLevel", "1"), ("DefenderLevel", "0"), ("TargetsConfigId", "0"), ("DummiesConfigId", "0"),
        };
        foreach (var (key, value) in changes)
        {
            var at = lines.FindIndex(l => l.Key == key);
            if (at < 0) lines.Add((key, value));
            else lines[at] = (key, value);
        }
        return string.Join("\n", lines.Where(l => l.Value is not null).Select(l => l.Key + " " + l.Value));
    }

    /// <summary>A read-only folder whose "Config/" holds the given files; the harness reads from it until its next reset.</summary>
    public static TempFolder Install(Harness h, IReadOnlyDictionary<string, string> files)
    {
        var folder = new TempFolder();
        var config = Path.Combine(folder.Path, "Config");
        Directory.CreateDirectory(config);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(config, name), text);
        h.Storage.UseReadOnlyFolder(folder.Path);
        return folder;
    }

    /// <summary><paramref name="count"/> valid task files, "arcade_task_0.conf" onwards.</summary>
    public static Dictionary<string, string> Tasks(int count) =>
        Enumerable.Range(0, count).ToDictionary(i => $"arcade_task_{i}.conf", i => Task(i));

    public static ArcadeCareer NewCareer(int tasksCount)
    {
        var root = new SceneObject("ArcadeCareer");
        var career = root.AddComponent<ArcadeCareer>();
        SceneValues.Set(career, "_availableTasksCount", tasksCount);
        SceneValues.Set(career, "_arcadeDataHolder", root.AddComponent<ArcadeCareerDataHolder>());
        career.Initialize();
        return career;
    }
}
