/*
 * Covers the career's text configuration from raw value to loaded career and back. ParseValue
 * types one value, ReadConfigText cuts a file into a table of keys and values, ParseTaskConfig
 * turns that into a task, and ArcadeConfigEditor.TaskText writes it out again. The loading tests
 * put files in a temporary folder through CareerFiles.Install, which must come before NewCareer,
 * as the career reads them while it initializes.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Career;

[Collection(WorldCollection.Name)]
public sealed class CareerConfigFileTests
{
    /// <summary>
    /// The decimal point decides the type: "3.0" stays a float although it is whole. The trailing
    /// carriage return must be accepted because ReadConfigText cuts at line feeds and leaves it on
    /// the value of a CRLF file.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("+7\r", 7)]
    [InlineData("2.5", 2.5f)]
    [InlineData("3.0", 3f)]
    [InlineData("True", true)]
    [InlineData("fALSE\r", false)]
    public void Values_parse_as_integers_floats_or_bools(string text, object expected) =>
        Assert.Equal(expected, ArcadeCareerDataHolder.ParseValue(text));

    /// <summary>
    /// The last number exceeds the int maximum of 2147483647 and is refused rather than turned into
    /// a float.
    /// </summary>
    [Theory]
    [InlineData("ten")]
    [InlineData("1.2.3")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void Text_that_is_no_value_is_refused(string text) =>
        Assert.Throws<ArcadeConfigException>(() => ArcadeCareerDataHolder.ParseValue(text));

    [Fact]
    public void Lines_are_cut_at_line_feeds_and_blanks_and_odd_lines_are_skipped()
    {
        // A line counts when its first two pieces, split at single blanks, are both non-empty.
        // "Name Big Boost" gives "Big"; " leading 1" has an empty key, "Two  blanks" an empty
        // value and "Lonely" no value, so these three are dropped.
        var table = ArcadeCareerDataHolder.ReadConfigText("Id 4\r\nName Big Boost\n\n leading 1\nTwo  blanks\nType 2\nLonely\nValue 10");
        Assert.Equal(new Dictionary<string, string> { ["Id"] = "4\r", ["Name"] = "Big", ["Type"] = "2", ["Value"] = "10" }, table);
        // A repeated key is an error; the later line does not replace the earlier one.
        Assert.Throws<ArcadeConfigException>(() => ArcadeCareerDataHolder.ReadConfigText("Id 1\nId 2"));
    }

    [Fact]
    public void A_task_file_fills_the_slot_of_its_id_with_every_value_in_any_line_ending()
    {
        using var h = new Harness();
        var files = CareerFiles.Tasks(5);
        // Files 0 and 4 swap ids, which shows that the Id line picks the slot and the file name
        // does not.
        files["arcade_task_0.conf"] = CareerFiles.Task(4, ("ArcadeMode", "-1"), ("EndCondition", "1"), ("EndConditionValue", "40"),
            ("TaskType", "2"), ("GoalkeeperIsActive", "false"), ("WallIsActive", "2"), ("WallType", "1"), ("GoalkeeperLevel", "3"),
            ("DefenderLevel", "2"), ("TargetsConfigId", "3"), ("DummiesConfigId", "1"), ("OpponentTeamLevel", "2")).Replace("\n", "\r\n");
        files["arcade_task_4.conf"] = CareerFiles.Task(0);
        using var folder = CareerFiles.Install(h, files);
        var career = CareerFiles.NewCareer(5);

        var c = career.ArcadeTasks[4].ArcadeConfig;
        Assert.Equal((4, 2, MatchMode.Dribbling, ArcadeEndCondition.TimeAmount, 40, ArcadeTaskType.TargetScore), (c.Id, c.OpponentTeamLevel, c.ArcadeMode, c.EndCondition, c.EndConditionValue, c.TaskType));
        // The scores were not overridden, so they are the 30, 20 and 10 of CareerFiles.Task.
        Assert.Equal((30, 20, 10, false, ArcadeWallActiveState.Random, ArcadeWallType.Dummy), (c.UpperScoreValue, c.MiddleScoreValue, c.LowScoreValue, c.GoalkeeperIsActive, c.WallIActiveSate, c.WallType));
        Assert.Equal((3, 2, 3, 1), (c.GoalkeeperLevel, c.DefenderLevel, c.TargetsConfigId, c.DummiesConfigId));
        Assert.Equal(0, career.ArcadeTasks[0].Id);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    /// <summary>
    /// A null key removes the file and a null value drops the line. "Id\n" is a marker for the
    /// branch that appends a second Id line, since CareerFiles.Task replaces a key it already has
    /// and so cannot repeat one. The middle score of 40 breaks the order because the upper score is
    /// 30.
    /// </summary>
    [Theory]
    [InlineData("missing file", null, null)]
    [InlineData("missing key", "WallType", null)]
    [InlineData("float for an integer", "LowScoreValue", "10.0")]
    [InlineData("integer for a bool", "GoalkeeperIsActive", "1")]
    [InlineData("unknown task type", "TaskType", "7")]
    [InlineData("unknown mode", "ArcadeMode", "0")]
    [InlineData("thresholds out of order", "MiddleScoreValue", "40")]
    [InlineData("no shots", "EndConditionValue", "0")]
    [InlineData("id outside the slots", "Id", "9")]
    [InlineData("repeated key", "Id\n", "")]
    public void A_broken_task_file_is_logged_and_the_career_ends_before_it(string fault, string? key, string? value)
    {
        using var h = new Harness();
        var files = CareerFiles.Tasks(4);
        if (key is null) files.Remove("arcade_task_2.conf");
        else if (key == "Id\n") files["arcade_task_2.conf"] = CareerFiles.Task(2) + "\nId 2";
        else files["arcade_task_2.conf"] = CareerFiles.Task(2, (key, value));
        using var folder = CareerFiles.Install(h, files);
        var career = CareerFiles.NewCareer(4);

        // Loading stops at the first bad file: with file 2 broken, the valid task 3 is left out
        // too, and the available count falls from 4 to 2.
        Assert.True(new[] { 0, 1 }.SequenceEqual(career.ArcadeTasks.Select(t => t.Id)), fault);
        Assert.Equal(2, career.AvailableTasksCount);
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[ArcadeDataHolder][LoadTaskConfigs]ERROR: arcade_task_2.conf", StringComparison.Ordinal));
    }

    [Fact]
    public void Boost_and_season_records_fill_the_slots_of_their_ids()
    {
        using var h = new Harness();
        // File 0 holds Id 1, so the season lands in slot 1.
        using var folder = CareerFiles.Install(h, new Dictionary<string, string>
        {
            ["arcade_season_0"] = "Id 1\nTasksCount 20\nUnlockValue 30\nReward 500",
        });
        var holder = new SetPiece.Platform.Scenes.SceneObject("holder").AddComponent<ArcadeCareerDataHolder>();
        holder.LoadSeasonConfig();
        holder.LoadBoostConfig(ArcadeCareerDataHolder.ReadConfigText("Id 0\nName Extra time\nType 1\nValue 10"));

        var season = holder.SeasonConfigs![1]!;
        Assert.Equal((1, 20, 30, 500), (season.Id, season.TasksCount, season.UnlockValue, season.Reward));
        var boost = holder.BoostConfigs![0]!;
        Assert.Equal(("Extra", 0, ArcadeBoostType.Time, 10), (boost.Name, boost.Id, boost.Type, boost.Value));
    }

    [Fact]
    public void The_designers_writer_gives_back_every_shipped_task_file_and_numbers_what_it_saves()
    {
        using var h = new Harness();
        // Runs before Install, which points the read-only folder elsewhere. The text must match to
        // the last character, so key order and line endings count.
        foreach (var file in Directory.GetFiles(Path.Combine(SetPiece.Platform.Storage.DataFolders.ReadOnly, "Config"), "arcade_task_*.conf"))
        {
            var text = File.ReadAllText(file);
            Assert.Equal(text, ArcadeConfigEditor.TaskText(ArcadeCareerDataHolder.ParseTaskConfig(ArcadeCareerDataHolder.ReadConfigText(text))));
        }

        using var folder = CareerFiles.Install(h, new Dictionary<string, string>());
        var editor = new SetPiece.Platform.Scenes.SceneObject("Editor").AddComponent<ArcadeConfigEditor>();
        var config = ArcadeCareerDataHolder.ParseTaskConfig(ArcadeCareerDataHolder.ReadConfigText(CareerFiles.Task(7, ("TaskType", "2"), ("GoalkeeperIsActive", "False"))));
        // The list position becomes the id: 7 is saved as 0. The final comparison holds because
        // saving also writes the new id into this config object.
        editor.TaskConfigs = [config];
        editor.SaveTaskConfigs();
        var career = CareerFiles.NewCareer(1);
        var loaded = career.ArcadeTasks[0].ArcadeConfig;
        Assert.Equal((0, ArcadeTaskType.TargetScore, false), (loaded.Id, loaded.TaskType, loaded.GoalkeeperIsActive));
        Assert.Equal(ArcadeConfigEditor.TaskText(config), ArcadeConfigEditor.TaskText(loaded));
    }

    [Fact]
    public void Boost_and_season_records_are_written_as_configuration_files_of_the_writable_folder()
    {
        using var w = new CareerWorld();
        var editor = new SetPiece.Platform.Scenes.SceneObject("Editor").AddComponent<ArcadeConfigEditor>();
        editor.SaveBoostConfig(new ArcadeBoostConfig { Id = 2, Name = "Clock", Type = ArcadeBoostType.Time, Value = 10 });
        // TasksCount is left unset and comes out as its default of 10.
        editor.SaveSeasonConfig(new ArcadeSeasonConfig { Id = 1, UnlockValue = 30, Reward = 500 });
        var files = GameBoot.App.FileManager!;
        var boost = files.LoadData(Assets.Content.Scripts.System.ServerProvider.ServerProvideDownloadIndicator.Configs, "arcade_boost_2");
        Assert.Equal(string.Join(Environment.NewLine, "Id 2", "Name Clock", "Type 1", "Value 10"), boost);
        var season = files.LoadData(Assets.Content.Scripts.System.ServerProvider.ServerProvideDownloadIndicator.Configs, "arcade_season_1");
        Assert.Equal(string.Join(Environment.NewLine, "Id 1", "TasksCount 10", "UnlockValue 30", "Reward 500"), season);
    }
}
