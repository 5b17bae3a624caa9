using SetPiece.Platform.Interface;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Game.Tests.Career;

/// <summary>Career tasks played whole by the bot, from the map's start of the task to the saved result.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerTaskPlayTests
{
    private static ArcadeCareerProgressData? Saved(int taskId) =>
        Records.Load<List<ArcadeCareerProgressData>>(DataFolders.Writable + ArcadeCareerDataHolder.ProgressDataFileName)
            .FirstOrDefault(r => r.TaskId == taskId);

    private static int SavedStars() =>
        Records.Load<ArcadePlayerInformation>(DataFolders.Writable + ArcadeCareerDataHolder.PlayerInfoFileName).StarsCount;

    [Theory]
    // task, kind: free kicks past a wall for goals; targets from a set number of kicks; goals against the clock
    [InlineData(0, ArcadeTaskType.GoalScore, ArcadeEndCondition.ShotsCount)]
    [InlineData(1, ArcadeTaskType.TargetScore, ArcadeEndCondition.ShotsCount)]
    [InlineData(2, ArcadeTaskType.GoalScore, ArcadeEndCondition.TimeAmount)]
    public void A_task_played_by_the_bot_ends_in_a_saved_result(int taskId, ArcadeTaskType type, ArcadeEndCondition end)
    {
        using var w = new CareerWorld();
        var config = CareerWorld.Career.ArcadeTasks[taskId].ArcadeConfig;
        Assert.Equal((type, end), (config.TaskType, config.EndCondition));
        w.Start(taskId);
        Assert.True(w.RunToResult(), $"task {taskId} did not end: {w.Strikes} strikes, score {CareerWorld.Rules.ScoreValue}");

        var stars = CareerWorld.Rules.StarsCount;
        Assert.InRange(stars, 1, 3);
        Assert.Equal(1, CareerWorld.Manager.Finalisations);
        Assert.True(w.Bot!.Swipes >= w.Strikes && w.Strikes > 0);
        if (end == ArcadeEndCondition.ShotsCount) Assert.InRange(w.Strikes, 1, config.EndConditionValue);
        // Targets score in a target task, goals in a goal task.
        Assert.Equal(type == ArcadeTaskType.TargetScore, w.TargetHits > 0);
        var saved = Saved(taskId);
        Assert.NotNull(saved);
        Assert.Equal((taskId, stars, 1, true), (saved.TaskId, saved.Result, saved.AttemptsCount, saved.IsCompleted));
        Assert.Equal(stars, SavedStars());
        // Three stars at the first attempt earn a heart; the reward grows with the level.
        Assert.Equal(stars == 3 ? 11 : 10, CareerWorld.Career.ArcadeDataHolder.PlayerInformation.LivesCount);
        Assert.Equal(ArcadeMatchResultPanel.CalcReward(taskId, stars), CareerWorld.Views.ResultPanel!.Reward);

        var texts = Ui.VisibleTexts();
        Assert.Contains("DONE!", texts);
        Assert.Contains($"LEVEL {taskId + 1}", texts);
        Assert.Contains($"Result: {Math.Min(CareerWorld.Rules.ScoreValue, config.UpperScoreValue)}/{config.UpperScoreValue}", texts);
        Assert.Contains("∞", texts);
        Assert.Contains(AnalyticsService.Events, e => e.Name == $"Level_Completed_Of_{taskId}_level_With_{stars}_stars_1");
        Assert.Empty(GameBoot.Errors(w.H));

        // The result panel's continue control leaves for the menu.
        w.Click("ResultPanel/Continue");
        w.H.Frames(2);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, SetPiece.Platform.Scenes.Scenes.ActiveName);
        Assert.Null(ArcadeMatchManager.Instance);
    }
}
