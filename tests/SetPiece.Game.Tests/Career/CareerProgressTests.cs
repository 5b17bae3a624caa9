/*
 * Tests how career progress is recorded, saved and reloaded. StartTask opens or updates the
 * current task's record, CompleteTask settles its stars, and CancelTaskStart takes back a first
 * attempt; the records, player information, preferences and analytics events are then checked for
 * the result. A call to h.Restart followed by a new career stands for a new launch, so what
 * survives it must have come from storage.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Career;

/// <summary>
/// One xUnit collection keeps its classes from running in parallel, which matters because they
/// share static state such as ArcadeCareer.Instance and Preferences.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CareerProgressTests
{
    private static string[] CareerEvents() =>
        AnalyticsService.Events.Select(e => e.Name).Where(n => n.StartsWith("Level_", StringComparison.Ordinal) || n.StartsWith("Out_", StringComparison.Ordinal)).ToArray();

    private static (int, int, int, bool) Record(ArcadeCareerProgressData r) => (r.TaskId, r.Result, r.AttemptsCount, r.IsCompleted);

    [Fact]
    public void A_first_launch_starts_at_task_zero_with_ten_endless_hearts_and_no_progress()
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);

        Assert.Same(career, ArcadeCareer.Instance);
        var player = career.ArcadeDataHolder.PlayerInformation;
        Assert.Equal((10, 0, true), (player.LivesCount, player.StarsCount, player.LivesEndless));
        Assert.Empty(career.ArcadeDataHolder.ProgressData);
        Assert.Equal((0, 0), (career.CurrentTaskId, career.VictoriesCount));
        Assert.Equal(new[] { 0, 1, 2 }, career.ArcadeTasks.Select(t => t.Id));
        Assert.Same(career.ArcadeDataHolder.TaskConfigs[0], career.CurrentTask.ArcadeConfig);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void Attempts_keep_the_best_stars_count_every_start_and_survive_a_restart()
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);
        var holder = career.ArcadeDataHolder;

        // A first attempt without stars leaves no record, yet counts as finished.
        career.StartTask();
        career.CompleteTask(0);
        Assert.Empty(holder.ProgressData);
        Assert.Equal(1, career.VictoriesCount);
        // The default of -1 tells a stored 0 from a missing key; the second key holds the current
        // task's id, here 0.
        Assert.Equal((1, 0), (Preferences.GetInt("victories_count", -1), Preferences.GetInt("arcade_season_", -1)));

        // The zero-star attempt left no record, so attempts count from 1 again. Five starts
        // follow, the restart included, with results 1, 3, 2 and 0: the record keeps the best, 3,
        // and the star total grows by 1, then 2, then not at all.
        career.StartTask();
        career.StartTask(); // a restart from the match
        career.CompleteTask(1);
        career.StartTask();
        career.CompleteTask(3);
        career.StartTask();
        career.CompleteTask(2);
        career.StartTask();
        career.CompleteTask(0); // a replay without stars changes nothing

        Assert.Equal((0, 3, 5, true), Record(Assert.Single(holder.ProgressData)));
        Assert.Equal(3, holder.PlayerInformation.StarsCount);
        // Counts the CompleteTask calls, the zero-star ones included: one before and four after.
        Assert.Equal(5, career.VictoriesCount);
        // Completion events carry the best result, so the two-star replay is logged with 3, and
        // the zero-star replay logs no completion.
        Assert.Equal(new[]
        {
            "Level_Started_0_for_1_time_with_0_stars_1", "Level_Completed_Of_0_level_With_0_stars_1",
            "Level_Started_0_for_1_time_with_0_stars_1", "Level_Started_0_for_2_time_with_0_stars_1", "Level_Completed_Of_0_level_With_1_stars_1",
            "Level_Started_0_for_3_time_with_1_stars_1", "Level_Completed_Of_0_level_With_3_stars_1",
            "Level_Started_0_for_4_time_with_3_stars_1", "Level_Completed_Of_0_level_With_3_stars_1",
            "Level_Started_0_for_5_time_with_3_stars_1",
        }, CareerEvents());

        career.CurrentTaskId = 1;
        career.StartTask();
        career.CompleteTask(2);

        // The second task adds 2 stars, 3 + 2 = 5, and a sixth completion; the new career must
        // read these back, along with the current task 1.
        h.Restart();
        var again = CareerFiles.NewCareer(3);
        Assert.Equal(new[] { (0, 3, 5, true), (1, 2, 1, true) }, again.ArcadeDataHolder.ProgressData.Select(Record));
        Assert.Equal((5, 10, true), (again.ArcadeDataHolder.PlayerInformation.StarsCount, again.ArcadeDataHolder.PlayerInformation.LivesCount,
            again.ArcadeDataHolder.PlayerInformation.LivesEndless));
        Assert.Equal((1, 6), (again.CurrentTaskId, again.VictoriesCount));
    }

    /// <summary>
    /// What tells the cases apart is whether the task was finished before. Task 1 has no result
    /// yet, so cancelling drops its record; task 0 keeps its 2 stars, and its cancelled replay
    /// still counts as a second attempt.
    /// </summary>
    [Fact]
    public void Quitting_a_first_attempt_removes_its_record_and_quitting_a_replay_keeps_the_task()
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);
        var holder = career.ArcadeDataHolder;
        career.StartTask();
        career.CompleteTask(2);

        career.CurrentTaskId = 1;
        career.StartTask();
        holder.CancelTaskStart();
        Assert.Equal(new[] { 0 }, holder.ProgressData.Select(r => r.TaskId));

        career.CurrentTaskId = 0;
        career.StartTask();
        holder.CancelTaskStart();
        Assert.Equal((0, 2, 2, true), Record(Assert.Single(holder.ProgressData)));

        holder.ProgressData.Clear();
        holder.CancelTaskStart(); // an empty list stays empty
        Assert.Empty(holder.ProgressData);
    }

    [Fact]
    public void Completing_a_task_without_a_record_is_logged_and_still_counts_the_attempt()
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);
        // No StartTask comes first, so task 2 has no record to settle: the three stars are lost
        // and no progress file is written, while the completion count and the current task id are
        // still stored.
        career.CurrentTaskId = 2;
        career.CompleteTask(3);

        Assert.Contains("[ArcadeDataHolder]: Task not found", h.Logs.Lines(LogLevel.Error));
        Assert.Empty(career.ArcadeDataHolder.ProgressData);
        Assert.Equal(0, career.ArcadeDataHolder.PlayerInformation.StarsCount);
        Assert.Equal((1, 2), (Preferences.GetInt("victories_count", -1), Preferences.GetInt("arcade_season_", -1)));
        Assert.False(DataManagingUtility<List<ArcadeCareerProgressData>>.DataExists(ArcadeCareerDataHolder.ProgressDataFileName));
    }

    [Fact]
    public void Hearts_move_and_are_saved_and_never_fall_below_zero()
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);
        career.CurrentTaskId = 2;
        var holder = career.ArcadeDataHolder;

        // The count runs 10, 11, 0 and stays 0, although a new player's hearts are marked endless.
        // The two negative calls together give a single event.
        holder.ProceedLivesCount(1);
        Assert.Equal(11, holder.PlayerInformation.LivesCount);
        holder.ProceedLivesCount(-11);
        holder.ProceedLivesCount(-1);
        Assert.Equal(0, holder.PlayerInformation.LivesCount);
        Assert.Equal(new[] { "Out_of_hearts_On_level_2__1" }, CareerEvents());

        h.Restart();
        Assert.Equal(0, CareerFiles.NewCareer(3).ArcadeDataHolder.PlayerInformation.LivesCount);
    }

    [Fact]
    public void The_developer_steps_wrap_around_the_career()
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);
        // With three tasks, stepping back from 0 gives 2 and stepping forward from 2 gives 0.
        career.Debug_GoToPreviousTask();
        Assert.Equal(2, career.CurrentTaskId);
        career.Debug_GoToNextTask();
        Assert.Equal(0, career.CurrentTaskId);

        // Makes 18 records though this career loads three task files, and the star total ends at
        // 55 rather than the records' 18 × 3 = 54, so one cannot be computed from the other.
        career.ArcadeDataHolder.DEBUG_CompleteSeasonTasks();
        Assert.Equal(18, career.ArcadeDataHolder.ProgressData.Count(r => r.Result == 3 && r.IsCompleted));
        Assert.Equal(55, career.ArcadeDataHolder.PlayerInformation.StarsCount);
    }

    [Theory]
    [InlineData(ArcadeCareerDataHolder.ProgressDataFileName)]
    [InlineData(ArcadeCareerDataHolder.PlayerInfoFileName)]
    public void An_unreadable_save_is_kept_aside_and_the_career_starts_fresh(string fileName)
    {
        using var h = new Harness();
        using var folder = CareerFiles.Install(h, CareerFiles.Tasks(3));
        var career = CareerFiles.NewCareer(3);
        career.StartTask();
        career.CompleteTask(2);
        // Overwrites a good save; the restart makes the next career load it again.
        Files.WriteAllText(DataFolders.Writable + fileName, "not a record");

        h.Restart();
        var again = CareerFiles.NewCareer(3);
        Assert.True(Files.Exists(DataFolders.Writable + fileName + ".corrupt"));
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("[LoadFile]") && l.Contains(".corrupt"));
        // The two files fail separately: without progress the 2 stars remain, and without player
        // information the record remains while hearts and stars return to their starting values.
        if (fileName == ArcadeCareerDataHolder.ProgressDataFileName)
        {
            Assert.Empty(again.ArcadeDataHolder.ProgressData);
            Assert.Equal(2, again.ArcadeDataHolder.PlayerInformation.StarsCount);
        }
        else
        {
            Assert.Single(again.ArcadeDataHolder.ProgressData);
            Assert.Equal((10, 0, true), (again.ArcadeDataHolder.PlayerInformation.LivesCount, again.ArcadeDataHolder.PlayerInformation.StarsCount,
                again.ArcadeDataHolder.PlayerInformation.LivesEndless));
        }
    }
}
