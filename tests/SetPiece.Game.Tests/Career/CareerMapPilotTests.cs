/*
 * Drives the menu pilot across a season's end. The test fakes a career with the whole season but
 * its last task done, plays that task from the map and returns there. It then steps the pilot
 * until a match starts, and the first tap must be the next season's first task, which the map does
 * not draw yet when it opens.
 */
using SetPiece.Game.Autoplay;
using SetPiece.Platform.Interface;

namespace SetPiece.Game.Tests.Career;

/// <summary>The menu pilot on the career map after the first season's last task.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerMapPilotTests
{
    [Fact]
    public void After_the_season_s_last_task_the_pilot_waits_for_the_map_to_scroll_on_and_picks_the_next_season_s_first_task()
    {
        using var w = new CareerWorld();
        var holder = CareerWorld.Career.ArcadeDataHolder;
        var last = ArcadeMatchRulesSystem.TasksInSeasonCount - 1;
        // Task ids are zero-based, so this covers 0 to last - 1 and leaves the last task open.
        holder.ProgressData = Enumerable.Range(0, last).Select(i => new ArcadeCareerProgressData { TaskId = i, Result = 3, IsCompleted = true }).ToList();
        holder.PlayerInformation.StarsCount = 3 * last;

        w.StartFromMap(last);
        Assert.True(w.RunToResult(), "the season's last task did not end");
        w.Click("ResultPanel/Continue");
        w.H.Frames(3);
        Assert.True(GameBoot.Shown<CareerMapScreen>());
        Assert.DoesNotContain(Ui.Draw().Controls, c => c.Name == $"Task{last + 1}"); // the scroll comes later

        var pilot = new MenuPilot(n => 0) { Plan = PilotPlan.Career, NextCareerTask = last + 1 };
        var tapped = new List<string>();
        Assert.True(w.H.RunUntil(() =>
        {
            if (pilot.Step(w.H.Runtime.Clock.Time) is { } tap) tapped.Add(tap);
            return ArcadeMatchManager.Instance is not null;
        }, 600), "the pilot started no task: " + string.Join(", ", tapped));
        Assert.EndsWith($"/Task{last + 1}", tapped[0]);
        Assert.Equal(last + 1, CareerWorld.Career.CurrentTaskId);
    }
}
