/*
 * Lets the bot play career tasks from start to result and compares the rules, the saved files, the
 * result panel and the analytics with one another. The first test plays four tasks in one world,
 * going back to the menu after each, so stars, records and victories add up from task to task. The
 * second plays a task switched to dribbling.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Game.Tests.Career;

/// <summary>Career tasks played whole by the bot, from the map's start of the task to the saved result.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerTaskPlayTests
{
    /// <summary>
    /// Reads the file again at each call, so it tests what was written and not the career's objects
    /// in memory. It gives null when the task has no record.
    /// </summary>
    private static ArcadeCareerProgressData? Saved(int taskId) =>
        Records.Load<List<ArcadeCareerProgressData>>(DataFolders.Writable + ArcadeCareerDataHolder.ProgressDataFileName)
            .FirstOrDefault(r => r.TaskId == taskId);

    private static int SavedStars() =>
        Records.Load<ArcadePlayerInformation>(DataFolders.Writable + ArcadeCareerDataHolder.PlayerInfoFileName).StarsCount;

    [Fact]
    public void Four_tasks_of_different_kinds_are_played_from_the_map_to_their_saved_results()
    {
        using var w = new CareerWorld();
        // Free kicks past a wall for goals; targets from a set number of kicks; goals and targets against the clock.
        var kinds = new[]
        {
            (ArcadeTaskType.GoalScore, ArcadeEndCondition.ShotsCount),
            (ArcadeTaskType.TargetScore, ArcadeEndCondition.ShotsCount),
            (ArcadeTaskType.GoalScore, ArcadeEndCondition.TimeAmount),
            (ArcadeTaskType.TargetScore, ArcadeEndCondition.TimeAmount),
        };
        // The saved star count belongs to the player and not to a task, so it is compared with
        // this running sum.
        var total = 0;
        for (var taskId = 0; taskId < kinds.Length; taskId++)
        {
            var config = CareerWorld.Career.ArcadeTasks[taskId].ArcadeConfig;
            Assert.Equal(kinds[taskId], (config.TaskType, config.EndCondition));
            // Read before the task starts, because the heart for three stars is added by the time
            // the result is checked.
            var hearts = CareerWorld.Career.ArcadeDataHolder.PlayerInformation.LivesCount;
            w.StartFromMap(taskId);
            Assert.True(w.RunToResult(), $"task {taskId} did not end: {w.Strikes} strikes, score {CareerWorld.Rules.ScoreValue}");

            var stars = CareerWorld.Rules.StarsCount;
            total += stars;
            Assert.InRange(stars, 1, 3);
            Assert.Equal(1, CareerWorld.Manager.Finalisations);
            // A swipe need not lead to a strike, so the bot may have made more swipes than
            // strikes, but not fewer.
            Assert.True(w.Strikes > 0 && w.Bot!.Swipes >= w.Strikes);
            if (config.EndCondition == ArcadeEndCondition.ShotsCount) Assert.InRange(w.Strikes, 1, config.EndConditionValue);
            // Targets score in a target task, goals in a goal task.
            Assert.Equal(config.TaskType == ArcadeTaskType.TargetScore, w.TargetHits > 0);
            var saved = Saved(taskId);
            Assert.NotNull(saved);
            Assert.Equal((taskId, stars, 1, true), (saved.TaskId, saved.Result, saved.AttemptsCount, saved.IsCompleted));
            Assert.Equal(total, SavedStars());
            // Three stars at the first attempt earn a heart; the reward grows with the level.
            Assert.Equal(hearts + (stars == 3 ? 1 : 0), CareerWorld.Career.ArcadeDataHolder.PlayerInformation.LivesCount);
            Assert.Equal(ArcadeMatchResultPanel.CalcReward(taskId, stars), CareerWorld.Views.ResultPanel!.Reward);

            var texts = Ui.VisibleTexts();
            Assert.Contains("DONE!", texts);
            Assert.Contains($"LEVEL {taskId + 1}", texts);
            // The panel caps the score at the upper threshold: a score of 40 against 30 would read
            // 30/30.
            Assert.Contains($"Result: {Math.Min(CareerWorld.Rules.ScoreValue, config.UpperScoreValue)}/{config.UpperScoreValue}", texts);
            Assert.Contains("∞", texts);
            Assert.Contains(AnalyticsService.Events, e => e.Name == $"Level_Completed_Of_{taskId}_level_With_{stars}_stars_1");

            // The result panel's continue control leaves for the menu, which comes back to the map.
            w.Click("ResultPanel/Continue");
            // The scene change takes effect in later frames, so the active scene is checked after
            // a few of them.
            w.H.Frames(3);
            Assert.Equal(LevelLoader.MENU_SCENE_NAME, SetPiece.Platform.Scenes.Scenes.ActiveName);
            // The manager's static instance must be cleared on leaving, or the menu would still
            // see a running match.
            Assert.Null(ArcadeMatchManager.Instance);
        }
        Assert.Equal(kinds.Length, CareerWorld.Career.ArcadeDataHolder.ProgressData.Count);
        Assert.Equal(kinds.Length, CareerWorld.Career.VictoriesCount);
        Assert.Empty(GameBoot.Errors(w.H));
    }

    [Fact]
    public void A_dribbling_task_is_played_past_the_defender_to_its_result()
    {
        using var w = new CareerWorld();
        var config = CareerWorld.Career.ArcadeTasks[4].ArcadeConfig;
        // Set on the loaded config before Start, which makes the match begin in this mode; the
        // check of CurrentMatchMode confirms that it took hold.
        config.ArcadeMode = Assets.Content.Scripts.Core.Match.Managers.MatchMode.Dribbling;
        w.Start(4);
        Assert.Equal(Assets.Content.Scripts.Core.Match.Managers.MatchMode.Dribbling, ArcadeMatchManager.CurrentMatchMode);
        Assert.True(w.RunToResult(), $"{w.Strikes} strikes, score {CareerWorld.Rules.ScoreValue}");
        Assert.InRange(w.Strikes, 1, config.EndConditionValue);
        Assert.Equal(1, CareerWorld.Manager.Finalisations);
        Assert.Empty(GameBoot.Errors(w.H));
    }
}
