/*
 * Checks the career content that ships with the game, once as data and once through play. The
 * first test builds a career without any screen and looks at its 60 task configurations, season by
 * season, together with the target tables they refer to. The second opens the first task from the
 * map, reads its preview, then fires the goal event by hand and reads the result panel. Both need
 * a live harness or world before they touch the game's static state.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using System.Reflection;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Career;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because singletons
/// such as StrikeController.Instance and static events are shared by the whole process.
/// </summary>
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
        // Ids must equal array positions, so the slices below (0–19, 20–39, 40–59) are seasons by
        // id as well as by position.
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
        // A bonus target gives more of the task's own limit: seconds to a timed task, shots to a shot-limited one.
        foreach (var c in configs.Where(c => c.TaskType == ArcadeTaskType.TargetScore))
        {
            // TargetsConfigId selects a target layout. Only TargetScore tasks are followed into
            // that table, so the other tasks' value is not checked here.
            var rewards = CareerTargets.Configurations[c.TargetsConfigId].Select(t => t.Reward).ToArray();
            // The reward to reject is the one for the other limit: a ShotsCount task must hold no
            // Time target, and a TimeAmount task no Shot target.
            var wrong = c.EndCondition == ArcadeEndCondition.ShotsCount ? ArcadeTargetRewardType.Time : ArcadeTargetRewardType.Shot;
            Assert.False(rewards.Contains(wrong), $"task {c.Id} ({c.EndCondition}) has a {wrong} target");
        }
    }

    [Fact]
    public void The_first_tasks_preview_promises_the_goals_that_finish_it()
    {
        using var w = new CareerWorld();
        Ui.Click("UIController(Clone)/Start/Tabs/Career");
        Ui.Click("UIController(Clone)/Start/CareerPanel/GoToCareer");
        w.H.Frames(3);
        Ui.Click($"{CareerWorld.Map}/Map/Season0/Task0");
        Assert.Equal("Score 3 goals", Ui.Find($"{CareerWorld.Map}/TaskPreview/Goal")!.GetComponent<Text>()!.Content);
        Ui.Click($"{CareerWorld.Map}/TaskPreview/PlayEndless");
        Assert.True(w.H.RunUntil(() => ArcadeMatchManager.IsActive && StrikeController.Instance!.StrikeIsAllowed, 120), "the task did not start");

        // Three goals, as goal detection reports them.
        var report = (GoalEvent)typeof(GoalDetermine).GetField(nameof(GoalDetermine.OnShootFinished), BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        // The delegate was read from the event's private backing field once the task had started.
        // Delegates are immutable, so a handler subscribed after that read would not be called by
        // this loop.
        for (var goal = 0; goal < 3; goal++)
        {
            report(true, Area.Normal);
            // Game time has to run between reports, so that the match can work through one goal
            // before the next arrives.
            w.H.GameSeconds(3f);
        }

        Assert.True(w.RunToResult(), "the task did not end");
        // Three goals match the preview's "Score 3 goals", and reaching that number gives the full
        // three stars.
        Assert.Equal(3, CareerWorld.Rules.StarsCount);
        Assert.Contains("Result: 3/3", Ui.VisibleTexts());
    }
}
