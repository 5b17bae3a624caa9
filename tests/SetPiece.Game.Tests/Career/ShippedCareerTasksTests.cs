using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Career;

[Collection(WorldCollection.Name)]
public sealed class ShippedCareerTasksTests
{
    [Fact]
    public void The_shipped_career_has_three_seasons_of_readable_tasks_of_every_kind()
    {
        using var h = new Harness();
        var career = CareerFiles.NewCareer(ManagerTemplates.CareerTasksCount);

        Assert.Empty(h.Logs.Lines(LogLevel.Error));
        Assert.Equal(60, career.ArcadeTasks.Length);
        var configs = career.ArcadeTasks.Select(t => t.ArcadeConfig).ToArray();
        Assert.Equal(Enumerable.Range(0, 60), configs.Select(c => c.Id));
        Assert.All(configs, c => Assert.InRange(c.OpponentTeamLevel, 0, 3));
        for (var season = 0; season < 3; season++)
        {
            var tasks = configs.Skip(20 * season).Take(20).ToArray();
            Assert.Contains(tasks, c => c.TaskType == ArcadeTaskType.GoalScore && c.EndCondition == ArcadeEndCondition.ShotsCount);
            Assert.Contains(tasks, c => c.TaskType == ArcadeTaskType.GoalScore && c.EndCondition == ArcadeEndCondition.TimeAmount);
            Assert.Contains(tasks, c => c.TaskType == ArcadeTaskType.TargetScore && c.EndCondition == ArcadeEndCondition.ShotsCount);
            Assert.Contains(tasks, c => c.TaskType == ArcadeTaskType.TargetScore && c.EndCondition == ArcadeEndCondition.TimeAmount);
            Assert.Contains(tasks, c => c.WallIActiveSate == ArcadeWallActiveState.Enabled && c.WallType == ArcadeWallType.Human);
            Assert.Contains(tasks, c => c.WallType == ArcadeWallType.Dummy);
            // Only the kinds that score: a task the player cannot earn a star in would block the career.
            Assert.All(tasks, c => Assert.Contains(c.TaskType, new[] { ArcadeTaskType.GoalScore, ArcadeTaskType.TargetScore }));
        }
        Assert.All(configs, c => Assert.Equal(MatchMode.Freekick, c.ArcadeMode));
    }
}
