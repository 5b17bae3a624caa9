/*
 * Plays career tasks in their full scene through CareerWorld and checks what happens around the
 * kicks: the offer to continue, the clock, a replay, pausing, quitting and the end of the career.
 * A test changes the loaded task's config where it needs a shorter clock, calls Start with a bot's
 * shots or without a bot, runs until an offer or a result, and clicks controls by their path in
 * the interface. Outcomes are read from the rules, the career's stored records, the visible texts
 * and the analytics events.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Career;

/// <summary>The course of a career task in its scene: offers, limits, replays, pause and quit, as the player meets them.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerTaskMatchTests
{
    private static readonly UserShot Wide = CareerWorld.Wide;

    // Task 1's spot lies far out on the left: a swipe toward either usual wide aim leaves the screen, one just past the near post does not.
    private static readonly UserShot WideOfTheNearPost = new(new Vector3(-4.5f, 1f, 0f), 0.8f, 0f);

    /// <summary>
    /// Matches by prefix because the stars and the attempt follow in the name. The "_level" after
    /// the id keeps the count for task 1 from taking in task 10.
    /// </summary>
    private static int CompletedEvents(int taskId) =>
        AnalyticsService.Events.Count(e => e.Name.StartsWith($"Level_Completed_Of_{taskId}_level", StringComparison.Ordinal));

    private static string Text(string path) => Ui.Find($"{CareerWorld.Interface}/{path}")!.GetComponent<Text>()!.Content;

    [Theory]
    // goals from shots, targets from shots, goals against the clock, targets against the clock
    [InlineData(0, "Shots")]
    [InlineData(1, "Shots")]
    [InlineData(2, "Time")]
    [InlineData(3, "Time")]
    public void A_task_without_a_star_is_offered_once_then_fails_and_leaves_no_record(int taskId, string variant)
    {
        using var w = new CareerWorld();
        var victories = CareerWorld.Career.VictoriesCount;
        var config = CareerWorld.Career.ArcadeTasks[taskId].ArcadeConfig;
        // The config is changed before Start so that the match begins with the short clock; a
        // shots task keeps its own limit.
        if (config.EndCondition == ArcadeEndCondition.TimeAmount) config.EndConditionValue = 8;
        w.Start(taskId, shots: _ => taskId == 1 ? WideOfTheNearPost : Wide);
        Assert.True(w.H.RunUntil(() => CareerWorld.Manager.IsOffering, 3_000));
        if (config.EndCondition == ArcadeEndCondition.ShotsCount)
        {
            Assert.Equal(config.EndConditionValue, w.Strikes);
            Assert.Equal($"0 / {config.EndConditionValue}", Text("Hud/Shots/Value"));
        }
        Assert.False(StrikeController.Instance!.StrikeIsAllowed);
        // Filters both variants by their active state, so the check fails if the wrong panel is
        // shown and also if both are.
        Assert.Equal(new[] { variant }, new[] { "Shots", "Time" }.Where(v => Ui.Find($"{CareerWorld.Interface}/Continue/ContinuePanel/{v}")!.ActiveSelf));

        Assert.True(w.RunToResult("No"));
        Assert.Equal((0, 0), (CareerWorld.Rules.ScoreValue, CareerWorld.Rules.StarsCount));
        // Without a star no record is stored, yet the two checks below expect the attempt to raise
        // VictoriesCount and to send its completion event. VictoriesCount therefore counts
        // finished attempts, failed ones included.
        Assert.Empty(CareerWorld.Career.ArcadeDataHolder.ProgressData);
        Assert.Equal(victories + 1, CareerWorld.Career.VictoriesCount);
        Assert.Equal(1, CompletedEvents(taskId));
        var texts = Ui.VisibleTexts();
        Assert.Contains("FAILED!", texts);
        Assert.Contains($"Result: 0/{config.UpperScoreValue}", texts);
        Assert.True(Ui.Find($"{CareerWorld.Interface}/ResultPanel/Replay")!.ActiveInHierarchy);
        Assert.Equal(0, CareerWorld.Views.ResultPanel!.Reward);
    }

    /// <summary>
    /// The task allows 5 shots. A finished video adds 2, so 7 strikes are made in all; a skipped
    /// one adds none and the attempt ends at 5.
    /// </summary>
    [Theory]
    [InlineData(VideoAdvertResult.Finished, 7, "Succeeded")]
    [InlineData(VideoAdvertResult.Skipped, 5, "Failed")]
    public void The_continuation_for_a_video_gives_two_more_shots_and_is_never_offered_again(VideoAdvertResult outcome, int strikes, string label)
    {
        using var w = new CareerWorld();
        w.Start(0, shots: _ => Wide);
        Assert.True(w.H.RunUntil(() => CareerWorld.Manager.IsOffering, 3_000));
        VideoAdverts.Outcome = outcome;
        w.Click("Continue/ContinuePanel/Yes");
        w.H.RealSeconds(VideoAdverts.PlaySeconds + 0.2f);
        if (outcome == VideoAdvertResult.Finished)
        {
            Assert.Equal(2, CareerWorld.Rules.EndConditionValue);
            // The continuation raises the shots left but not the total beside them, which stays at
            // the task's 5.
            Assert.Equal("2 / 5", Text("Hud/Shots/Value"));
        }

        Assert.True(w.RunToResult("No"));
        Assert.Equal(strikes, w.Strikes);
        Assert.Equal(1, CareerWorld.Manager.Finalisations);
        Assert.False(CareerWorld.Manager.CanContinueTask);
        Assert.Contains(AnalyticsService.Events, e => e.Name == $"Watched_Ad_Continue_level_{label}_1");
    }

    [Fact]
    public void A_time_task_checks_as_soon_as_the_clock_runs_out_between_kicks()
    {
        using var w = new CareerWorld();
        CareerWorld.Career.ArcadeTasks[2].ArcadeConfig.EndConditionValue = 3;
        // With no bot there are no kicks, so nothing but the clock can bring up the offer.
        w.Start(2, bot: false);
        Assert.Equal("3 sec", Text("Hud/TurnTimer/Value"));
        Assert.False(Ui.Find($"{CareerWorld.Interface}/Hud/Shots")!.ActiveSelf);
        Assert.False(Ui.Find($"{CareerWorld.Interface}/Hud/ComboBar")!.ActiveSelf);
        var start = GameTime.Time;
        Assert.True(w.H.RunUntil(() => CareerWorld.Manager.IsOffering, 300));
        Assert.InRange(GameTime.Time - start, 2.9f, 3.2f);
        Assert.True(Ui.Find($"{CareerWorld.Interface}/Continue/ContinuePanel/Time")!.ActiveSelf);

        VideoAdverts.Outcome = VideoAdvertResult.Finished;
        w.Click("Continue/ContinuePanel/Yes");
        w.H.RealSeconds(VideoAdverts.PlaySeconds + 0.2f);
        Assert.Equal("10 sec", Text("Hud/TurnTimer/Value"));
        Assert.True(w.RunToResult());
        // The 3 s of the first clock and the 10 s won by the video make 13 s at the least. The
        // upper bound allows 2 s of slack and the length of the video.
        Assert.InRange(GameTime.Time - start, 13f, 15f + VideoAdverts.PlaySeconds);
    }

    [Fact]
    public void A_clock_that_runs_out_during_a_shot_offers_and_finalises_the_attempt_once()
    {
        using var w = new CareerWorld();
        var victories = CareerWorld.Career.VictoriesCount;
        CareerWorld.Career.ArcadeTasks[2].ArcadeConfig.EndConditionValue = 3;
        w.Start(2);
        var inFlight = false;
        var finished = -1f;
        // Notes at the moment the clock runs out whether a shot is still being judged; the test
        // checks this below, because otherwise it would not exercise the case it is for.
        CareerWorld.Rules.OnEndConditionReached += () => inFlight = GoalDetermine.Instance!.IsChecking;
        GoalDetermine.OnShootFinished += (_, _) => finished = GameTime.Time;
        // An offer is counted when it appears, not while it stays open: offering holds the state
        // from the previous call of the condition. Waiting until 3 s after the shot has finished
        // gives the shot's own end check time to raise a second offer.
        var offers = 0;
        var offering = false;
        // The player takes his time over the offer: the shot's own check comes meanwhile.
        Assert.True(w.H.RunUntil(() =>
        {
            if (CareerWorld.Manager.IsOffering && !offering) offers++;
            offering = CareerWorld.Manager.IsOffering;
            return finished > 0f && GameTime.Time > finished + 3f;
        }, 600));
        Assert.True(inFlight, "the clock should run out while the ball is in flight");
        Assert.Equal(1, offers);
        Assert.True(w.RunToResult("No"));
        // Time for a late second finalisation to show itself before the counts are read.
        w.H.GameSeconds(5f);

        Assert.Equal(1, CareerWorld.Manager.Finalisations);
        Assert.Equal(1, CompletedEvents(2));
        Assert.Equal(victories + 1, CareerWorld.Career.VictoriesCount);
        Assert.True(CareerWorld.ResultShown);
    }

    [Fact]
    public void A_replay_is_a_second_attempt_with_a_fresh_score_and_no_bonus_heart()
    {
        using var w = new CareerWorld();
        var holder = CareerWorld.Career.ArcadeDataHolder;
        var hearts = holder.PlayerInformation.LivesCount;
        // The shot function below captures this variable, so clearing it before the click on
        // Replay switches the bot from one goal to scoring freely.
        var first = true;
        // One goal, then wide: one star.
        w.Start(0, shots: kick => first && kick > 0 ? Wide : CareerPlayer.DefaultShot(kick));
        Assert.True(w.RunToResult("No"));
        Assert.Equal(1, CareerWorld.Rules.StarsCount);

        first = false;
        w.Click("ResultPanel/Replay");
        w.H.Frame();
        Assert.False(CareerWorld.ResultShown);
        Assert.True(CareerWorld.Views.HudShown);
        Assert.Equal((0, 5), (CareerWorld.Rules.ScoreValue, CareerWorld.Rules.EndConditionValue));
        Assert.Equal(0, CareerWorld.Views.ProgressView!.StarsShown);
        // The wall that the end of the first attempt took away stands again.
        w.H.Frames(2);
        var wall = Assets.Content.Scripts.Core.Match.WallCore.Wall.Share!;
        // The count is checked first because Assert.All passes on an empty list.
        Assert.True(wall.IsWall && wall.Bodies.Count > 0);
        Assert.All(wall.Bodies, b => Assert.True(b.ActiveInHierarchy, b.Name));
        Assert.True(w.RunToResult());

        Assert.Equal(3, CareerWorld.Rules.StarsCount);
        Assert.Equal(1, CareerWorld.Manager.RestartsCount);
        var record = Assert.Single(holder.ProgressData);
        // The second attempt updates the one record: the result goes from 1 to 3 and the attempts
        // to 2. The player's total below is 3 and not 1 + 3, so the better result replaces the
        // earlier one.
        Assert.Equal((3, 2, true), (record.Result, record.AttemptsCount, record.IsCompleted));
        Assert.Equal(3, holder.PlayerInformation.StarsCount);
        // Three stars earn a heart at the first attempt alone, so the number is the one read
        // before the start.
        Assert.Equal(hearts, holder.PlayerInformation.LivesCount);
        Assert.False(Ui.Find($"{CareerWorld.Interface}/ResultPanel/Replay")!.ActiveInHierarchy);
    }

    [Fact]
    public void Pausing_stops_game_time_and_quitting_leaves_for_the_menu_without_a_record()
    {
        using var w = new CareerWorld();
        var victories = CareerWorld.Career.VictoriesCount;
        w.Start(1);
        Assert.True(w.H.RunUntil(() => w.Strikes > 0, 600));
        w.Click("Hud/Pause");
        Assert.Equal(0f, GameTime.TimeScale);
        // Real seconds pass below while game time stands still, so the limit must keep this value.
        var left = CareerWorld.Rules.EndConditionValue;
        w.H.RealSeconds(3f);
        Assert.Equal(left, CareerWorld.Rules.EndConditionValue);
        w.Click("PausePanel/Continue");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(Ui.Find($"{CareerWorld.Interface}/PausePanel")!.ActiveSelf);

        w.Click("Hud/Pause");
        w.Click("PausePanel/Quit");
        w.H.Frames(2);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
        // Quitting from the pause must restore the time scale, or the menu would stay frozen.
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(ArcadeMatchManager.IsActive);
        // Lets any delayed step of the abandoned attempt run, so that the checks for no record, no
        // victory and no event mean something.
        w.H.GameSeconds(6f);
        Assert.Empty(CareerWorld.Career.ArcadeDataHolder.ProgressData);
        Assert.Equal(victories, CareerWorld.Career.VictoriesCount);
        Assert.Equal(0, CompletedEvents(1));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    [Fact]
    public void The_last_task_of_the_last_season_completes_the_career_and_nothing_lies_beyond_it()
    {
        using var w = new CareerWorld();
        var holder = CareerWorld.Career.ArcadeDataHolder;
        // Completes tasks 0 to 58 with 2 stars each; the total set below is 59 x 2 = 118, to agree
        // with the records.
        for (var i = 0; i < 59; i++) holder.ProgressData.Add(new ArcadeCareerProgressData { TaskId = i, Result = 2, AttemptsCount = 1, IsCompleted = true });
        holder.PlayerInformation.StarsCount = 118;
        holder.SaveProgressData();
        w.Start(59); // as the map's play button does; the player would first scroll the map down to it
        Assert.True(w.RunToResult());
        Assert.InRange(CareerWorld.Rules.StarsCount, 1, 3);
        Assert.Contains("LEVEL 60", Ui.VisibleTexts());

        // A restart and a new career make the checks below read what was saved, not what was left
        // in memory.
        w.H.Restart();
        var career = CareerFiles.NewCareer(60);
        Assert.Equal(60, career.ArcadeDataHolder.ProgressData.Count);
        Assert.All(career.ArcadeDataHolder.ProgressData, r => Assert.True(r.IsCompleted));
        Assert.Equal(Enumerable.Range(0, 60), career.ArcadeDataHolder.ProgressData.Select(r => r.TaskId));
        // The map offers the tasks up to one past the last record: there is none past the last task.
        Assert.Equal(career.ArcadeTasks.Length, career.ArcadeDataHolder.ProgressData.Count);
        // The current task stays at the last id, 59, since 60 would lie outside ArcadeTasks.
        Assert.Equal(59, career.CurrentTaskId);
        Assert.Equal(59, career.CurrentTask.Id);
    }
}
