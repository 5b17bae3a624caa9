/*
 * Plays the tutorial inside the running offline game and checks its two courses, free kicks and
 * dribbling, through the state of the scene's static managers. Most tests take the same path: Load
 * clicks the menu's way into the tutorial scene, a course button starts the tasks, then Shoot or a
 * Skip click drives them and RunToNextAttempt waits for the outcome. Load must come before the
 * manager is read, and a course must be chosen before a task shows its view. The closing test
 * needs none of this and calls a bare task under a plain harness.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.System;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Input;

namespace SetPiece.Game.Tests.Tutorial;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they read static state such as TutorialManager.Instance and Scenes.ActiveName.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TutorialTests
{
    /// <summary>
    /// Aims tried in order, one per attempt, until a shot scores; the number of entries is
    /// therefore also the limit on attempts at a kicking task.
    /// </summary>
    private static readonly Vector3[] OnTarget = { new(-1.5f, 1.2f, 0f), new(-2.8f, 1.9f, 0f), new(2.8f, 1.9f, 0f), new(-2.9f, 0.6f, 0f), new(2.9f, 0.6f, 0f), new(0f, 2.1f, 0f) };
    /// <summary>
    /// A deliberate miss: x = 4.6 lies well outside the widest aim above, 2.9.
    /// </summary>
    private static readonly Vector3 Wide = new(4.6f, 1f, 0f);

    /// <summary>
    /// Compares the live scene with the task's data row. The task's view must be showing when this
    /// is called, since that is asserted too. The goalkeeper is expected to be switched off in
    /// these tasks, although the task still carries a goalkeeper level.
    /// </summary>
    private static void AssertKickerSetUp(TutorialTask task, TutorialScene.TaskData data)
    {
        var shoot = Shoot.share!;
        Assert.Equal((data.X, data.Z), (shoot.BallPositionX, shoot.BallPositionZ));
        Assert.Equal(data.Wall, Wall.Share!.IsWall);
        Assert.False(GoalKeeper.Share!.SceneObject.ActiveSelf);
        Assert.Equal(data.GoalkeeperLevel, task.GoalkeeperLevel);
        Assert.True(TutorialWorld.ViewShown(task));
    }

    /// <summary>
    /// Each row is a click path: the first reaches the tutorial straight from the start screen, the
    /// second goes through the options screen with two clicks.
    /// </summary>
    [Theory]
    [InlineData(TutorialWorld.StartScreenTutorial)]
    [InlineData("UIController(Clone)/Start/Options", "UIController(Clone)/Options/Tutorial")]
    public void The_menus_tutorial_buttons_load_the_tutorial_which_hides_the_menu_and_waits_for_a_course(params string[] buttons)
    {
        using var w = new TutorialWorld();
        w.Load(buttons);
        var manager = TutorialWorld.Manager;

        Assert.True(ApplicationController.IsGame);
        Assert.True(ApplicationController.BackAfterTutorial);
        Assert.False(GameBoot.Ui.SceneObject.ActiveSelf);
        Assert.Equal(MatchMode.Dribbling, manager.CurrentMatchMode);
        Assert.Equal(StrikeType.Learned, manager.StrikeType);
        Assert.False(StrikeController.Instance!.StrikeIsAllowed);
        Assert.Same(GameBoot.App.TeamsManager!.MyWorldCupTeam, manager.UserTeam);
        Assert.NotNull(manager.AiTeam);
        Assert.Equal(5, manager.FreekickTasks.Count);
        Assert.Equal(2, manager.DriblingTasks.Count);

        // Nothing starts before a course is chosen, and a mode other than the two courses is ignored.
        Objects.FindFirst<TutorialScreen>()!.OnSelectMode((MatchMode)0);
        // Skip is clicked with no course chosen, so the task index must still be 0 afterwards.
        w.Click("Skip");
        // Three seconds outlast the 2 s wait before a task, so a task started by mistake would
        // have shown its view by now.
        w.H.RealSeconds(3f);
        Assert.DoesNotContain(manager.FreekickTasks.Concat(manager.DriblingTasks), TutorialWorld.ViewShown);
        Assert.False(StrikeController.Instance!.StrikeIsAllowed);
        Assert.Equal(0, manager.CurrentTaskIndex);
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// Covers the whole free-kick course: tasks 0 to 3 are each missed once and then scored, task 4
    /// is played as the goalkeeper, and the way back to the menu is checked last.
    /// </summary>
    [Fact]
    public void The_bot_plays_the_free_kick_course_from_its_button_to_the_conclusion_and_back_to_the_start_screen()
    {
        // The fixed seed makes the runtime's random choices repeatable, so the same aims are met
        // by the same play on each run.
        using var w = new TutorialWorld(seed: 3);
        w.Load();
        w.Click("Courses/Freekick");
        var manager = TutorialWorld.Manager;
        Assert.False(Ui.Find($"{TutorialWorld.Interface}/Courses")!.ActiveSelf);
        var completions = 0;
        manager.OnTutorialCompleted += () => completions++;

        for (var i = 0; i < 4; i++)
        {
            var task = manager.FreekickTasks[i];
            var data = TutorialScene.FreekickTasks[i];
            // A miss repeats the task, at the same spot, after 2 s.
            w.Shoot(task, Wide);
            // RunToNextAttempt returns true both when the index moves on and when the view returns
            // after a strike, so only the index check that follows proves the shot missed.
            Assert.True(w.RunToNextAttempt(i), $"task {i} did not start again after a miss");
            Assert.Equal(i, manager.CurrentTaskIndex);
            AssertKickerSetUp(task, data);
            // A goal passes it.
            for (var attempt = 0; manager.CurrentTaskIndex == i; attempt++)
            {
                // Fails with a readable message after six unsuccessful aims, before OnTarget is
                // indexed out of range.
                Assert.True(attempt < OnTarget.Length, $"task {i} was not passed");
                AssertKickerSetUp(task, data);
                w.Shoot(task, OnTarget[attempt]);
                // True here may mean a goal or another miss; the loop condition tells them apart
                // by the task index.
                Assert.True(w.RunToNextAttempt(i));
            }
            Assert.Equal(i + 1, manager.CurrentTaskIndex);
        }

        // The goalkeeper task: the computer kicks only once the pause is cleared, from the last shot's spot.
        var save = manager.FreekickTasks[4];
        // The goalkeeper task is compared with the row of task 3, because the computer kicks from
        // the spot of the last shot.
        var last = TutorialScene.FreekickTasks[3];
        // A round that does not end the course brings the same view back, and the loop plays
        // another, up to six.
        for (var attempt = 0; !manager.Ended; attempt++)
        {
            Assert.True(attempt < 6, "the goalkeeper task did not end");
            Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(save), 200));
            w.H.Frames(2);
            Assert.True(manager.IsPaused);
            Assert.True(Ui.Find("GoalkeeperControls")!.ActiveSelf);
            Assert.True(GoalKeeper.Share!.SceneObject.ActiveSelf);
            // Taken before the swipe, so that the later comparison covers both the swipe and the
            // long wait.
            var strikes = w.Strikes;
            // The player keeps goal: a swipe from the ball neither kicks the computer's ball nor takes the view
            // with its Continue control away.
            SwipeFromTheBall(w);
            Assert.True(TutorialWorld.ViewShown(save));
            // With the pause still set, 12 s pass without a kick, which shows that the kick waits
            // for Continue and not for a timer.
            w.H.RealSeconds(12f);
            Assert.Equal(strikes, w.Strikes);
            Assert.Equal((last.X, last.Z), (Shoot.share!.BallPositionX, Shoot.share.BallPositionZ));

            w.Click("Tasks/GoalkeeperSave/Continue");
            Assert.False(manager.IsPaused);
            // The limit is in frames: 1,200 at 1/30 s is 40 s for the kick, its result and the
            // next view.
            Assert.True(w.RunToNextAttempt(4, 1_200), "the computer's kick did not come");
            Assert.Equal(strikes + 1, w.Strikes);
        }

        Assert.Equal(1, completions);
        Assert.True(Ui.Find($"{TutorialWorld.Interface}/Conclusion")!.ActiveSelf);
        Assert.False(StrikeController.Instance!.StrikeIsAllowed);
        Assert.False(Wall.Share!.IsWall);
        // Late routines after the end show, start and check nothing.
        w.H.RealSeconds(4f);
        Assert.DoesNotContain(manager.FreekickTasks, TutorialWorld.ViewShown);
        // Index 5 equals the number of tasks, so a finished course stands one past its last task;
        // code that looks up the current task must check for that.
        Assert.Equal(5, manager.CurrentTaskIndex);
        Assert.Equal(1, completions);

        w.Click("Conclusion/BackToMenu");
        Assert.False(ApplicationController.IsGame);
        // The game flag clears with the click itself, while the scene change is given five frames
        // to take place.
        w.H.Frames(5);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
        Assert.Null(TutorialManager.Instance);
        Assert.True(GameBoot.Ui.SceneObject.ActiveSelf);
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.False(ApplicationController.BackAfterTutorial);
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// Covers the dribbling course in both roles: task 0 has the player move with the stick and
    /// shoot, task 1 has him defend against the computer's attack.
    /// </summary>
    [Fact]
    public void The_bot_plays_the_dribbling_course_from_its_button_to_the_conclusion_and_back_to_the_start_screen()
    {
        using var w = new TutorialWorld(seed: 2);
        w.Load();
        w.Click("Courses/Dribbling");
        var manager = TutorialWorld.Manager;
        var completions = 0;
        manager.OnTutorialCompleted += () => completions++;

        var forward = manager.DriblingTasks[0];
        for (var attempt = 0; manager.CurrentTaskIndex == 0; attempt++)
        {
            Assert.True(attempt < OnTarget.Length, "the forward task was not passed");
            // The view alone is not enough, as the swipe below is placed from the stick's centre
            // and radius.
            Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(forward) && Objects.FindFirst<Joystick>() is not null, 200));
            w.H.Frames(3);
            var stick = Objects.FindFirst<Joystick>()!;
            // The stick's touch hides the view and allows the kick.
            w.H.Touches.Swipe(new[] { new TouchPoint(0f, stick.Center), new TouchPoint(0.1f, stick.Center + new Vector2(stick.Radius * 0.8f, 0f)), new TouchPoint(0.5f, stick.Center + new Vector2(stick.Radius * 0.8f, 0f)) }, 0.1f);
            Assert.True(w.H.RunUntil(() => !TutorialWorld.ViewShown(forward), 60));
            w.H.GameSeconds(1.5f);
            // No task is passed because the stick has already hidden the view; Shoot would
            // otherwise wait for it until its limit and fail.
            w.Shoot(null, OnTarget[attempt]);
            Assert.True(w.RunToNextAttempt(0));
        }

        var defending = manager.DriblingTasks[1];
        for (var attempt = 0; !manager.Ended; attempt++)
        {
            Assert.True(attempt < 8, "the defender task did not end");
            Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(defending) && Ui.Find("DriblingControls/DefenderInputPanel") is { ActiveInHierarchy: true }, 200));
            w.H.Frames(3);
            // Each attack starts with the keeper placed for its ball, not where he dived for the last shot.
            var goal = GoalDetermine.Instance!;
            // The expected place is computed from the ball and both posts at the keeper's own
            // depth, so only X needs comparing, within 0.05.
            var placed = GoalKeeper.PlacementFor(StrikeController.Instance!.Ball.ThisTransform.Position, goal.PoleLeft!.Position, goal.PoleRight!.Position, GoalKeeper.Share!.Transform.Position.Z);
            Assert.Equal(placed.X, GoalKeeper.Share.Transform.Position.X, 0.05f);
            var strikes = w.Strikes;
            // Attempts 0, 2, 4 and 6 step left and the others right, so a step that fails to stop
            // the attack is not simply repeated.
            Ui.Click(attempt % 2 == 0 ? "DriblingControls/DefenderInputPanel/StepLeft" : "DriblingControls/DefenderInputPanel/StepRight");
            Assert.True(w.RunToNextAttempt(1, 1_500), "the computer's attack did not end");
            // One attack must count as exactly one strike, whichever way the defender stepped.
            Assert.Equal(strikes + 1, w.Strikes);
        }

        Assert.Equal(1, completions);
        Assert.True(Ui.Find($"{TutorialWorld.Interface}/Conclusion")!.ActiveSelf);
        Assert.False(Ui.Find("DriblingControls/DefenderInputPanel")!.ActiveSelf);
        w.H.RealSeconds(4f);
        Assert.Equal(1, completions);
        w.Click("Conclusion/BackToMenu");
        w.H.Frames(5);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// The number in each row is the length of the course, and so the number of skips that should
    /// end it.
    /// </summary>
    [Theory]
    [InlineData("Freekick", 5)]
    [InlineData("Dribbling", 2)]
    public void Skipping_every_task_one_after_another_reaches_the_conclusion_once_and_late_routines_do_nothing(string course, int tasks)
    {
        using var w = new TutorialWorld();
        w.Load();
        w.Click("Courses/" + course);
        var manager = TutorialWorld.Manager;
        var completions = 0;
        manager.OnTutorialCompleted += () => completions++;
        w.H.RealSeconds(0.2f);

        // Each skip comes while the task's 2 s wait is still running.
        for (var i = 0; i < tasks; i++)
        {
            // Checked before each click, so a completion raised by any skip but the last fails the
            // test.
            Assert.Equal(0, completions);
            w.Click("Skip");
            w.H.RealSeconds(0.5f);
        }

        Assert.Equal(1, completions);
        Assert.True(manager.Ended);
        Assert.True(Ui.Find($"{TutorialWorld.Interface}/Conclusion")!.ActiveSelf);
        // Marks the end of the log so far; the check below skips these lines and looks only at
        // what is logged after the course has ended.
        var lines = w.H.Logs.Lines(LogLevel.Info).Count();
        // With five tasks the skips come about 0.2, 0.7, 1.2, 1.7 and 2.2 s after the course
        // starts, so several 2 s waits would still run out after the end. Five seconds cover them
        // all.
        w.H.RealSeconds(5f);
        // One skip too many: it must neither raise the completion again nor push the index past
        // the number of tasks.
        w.Click("Skip");
        w.H.RealSeconds(3f);
        Assert.Equal(1, completions);
        Assert.Equal(tasks, manager.CurrentTaskIndex);
        Assert.DoesNotContain(manager.FreekickTasks.Concat(manager.DriblingTasks), TutorialWorld.ViewShown);
        Assert.DoesNotContain(w.H.Logs.Lines(LogLevel.Info).Skip(lines), l => l.StartsWith("Preparing", StringComparison.Ordinal));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// Tasks 0 to 3 are skipped only once their views show, which brings the course to the paused
    /// goalkeeper task in its normal state before that one is skipped too.
    /// </summary>
    [Fact]
    public void Skipping_the_goalkeeper_task_while_the_computers_kick_is_held_ends_the_course_without_a_kick()
    {
        using var w = new TutorialWorld();
        w.Load();
        w.Click("Courses/Freekick");
        var manager = TutorialWorld.Manager;
        for (var i = 0; i < 4; i++)
        {
            Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(manager.FreekickTasks[i]), 200));
            w.Click("Skip");
        }
        Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(manager.FreekickTasks[4]), 200));
        Assert.True(manager.IsPaused);
        w.Click("Skip");
        Assert.True(manager.Ended);
        Objects.FindFirst<TutorialScreen>()!.OnCompletedTutorial();
        // Leaves 25 s for a kick that was still pending; one that began would raise Strikes above
        // 0.
        w.H.RealSeconds(25f);
        Assert.Equal(0, w.Strikes);
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// The world is built without the strike database, so the computer has no learned strike to
    /// play when Continue clears the pause. The turn must still finish, or the course would wait
    /// for ever.
    /// </summary>
    [Fact]
    public void Without_learned_strikes_the_computers_held_kick_counts_as_a_miss_after_the_turn_time_and_the_save_passes()
    {
        using var w = new TutorialWorld(withoutStrikes: true);
        w.Load();
        w.Click("Courses/Freekick");
        var manager = TutorialWorld.Manager;
        for (var i = 0; i < 4; i++)
        {
            Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(manager.FreekickTasks[i]), 200));
            w.Click("Skip");
        }
        Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(manager.FreekickTasks[4]), 200));
        w.Click("Tasks/GoalkeeperSave/Continue");

        // 30 * 25 is 750 frames, or 25 s at the world's frame length of 1/30 s.
        Assert.True(w.H.RunUntil(() => manager.Ended, 30 * 25), "the goalkeeper task hung");
        // The course has ended with no strike counted, so the save passed through the missed turn
        // and not through a kick that was stopped.
        Assert.Equal(0, w.Strikes);
        Assert.Contains(TutorialManager.NoStrikeWarning, w.H.Logs.Lines(LogLevel.Warning));
        Assert.True(Ui.Find($"{TutorialWorld.Interface}/Conclusion")!.ActiveSelf);
    }

    /// <summary>
    /// Checks the scene's switches in the attacking task, skips it, and checks them again in the
    /// defending task, where most of them are reversed.
    /// </summary>
    [Fact]
    public void The_dribbling_turns_use_their_own_spots_and_levels_and_switch_on_their_controls()
    {
        using var w = new TutorialWorld();
        w.Load();
        w.Click("Courses/Dribbling");
        var manager = TutorialWorld.Manager;
        var forward = manager.DriblingTasks[0];
        Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(forward), 200));
        w.H.Frames(3);
        var joystick = Objects.FindFirst<Joystick>()!;
        var buttons = Ui.Find("DriblingControls/DefenderInputPanel")!;
        // These objects are looked up once and used for both turns, so the test also relies on the
        // second turn reusing them.
        var defender = Objects.FindFirst<DefenderController>()!;
        var attacker = Objects.FindFirst<AIAttackingBehaviour>()!;
        var data = TutorialScene.DriblingTasks[0];
        Assert.Equal((data.X, data.Z), (manager.CachedShootPosition.X, manager.CachedShootPosition.Z));
        Assert.Equal(data.GoalkeeperLevel, GoalKeeperLevel.Share!.Level);
        Assert.Equal(StrikeMode.InMotion, StrikeController.Instance!.StrikeMode);
        Assert.True(joystick.SceneObject.ActiveInHierarchy);
        Assert.False(buttons.ActiveSelf);
        Assert.True(defender.IsActive);
        Assert.True(defender.AIFollow);
        Assert.False(GoalKeeper.Share!.SceneObject.ActiveSelf);

        w.Click("Skip");
        var defending = manager.DriblingTasks[1];
        // Checked right after the click with no frame run in between: skipping hides the old view
        // at once, while the next one may take up to 200 frames.
        Assert.False(TutorialWorld.ViewShown(forward));
        Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(defending), 200));
        w.H.Frames(3);
        Assert.False(joystick.SceneObject.ActiveInHierarchy);
        Assert.True(buttons.ActiveSelf);
        Assert.True(buttons.GetComponent<DefenderInputHandler>()!.IsActive);
        Assert.False(defender.AIFollow);
        Assert.True(attacker.IsActive);
        // When the player defends, the keeper is on the pitch under computer control, as the
        // player's input goes to the defender's buttons.
        Assert.True(GoalKeeper.Share!.SceneObject.ActiveSelf);
        Assert.True(GoalKeeperHorizontalFly.share!.IsAIControl);

        // A press on the defender's buttons hides the task's view.
        Ui.Click("DriblingControls/DefenderInputPanel/Wait");
        Assert.False(TutorialWorld.ViewShown(defending));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// Makes the gesture that would kick the ball if the player were the kicker. It starts at the
    /// ball's position on screen and ends 30 pixels across and 40% of the screen height further
    /// along Y, so on a screen 1,000 high the end is 400 away in Y.
    /// </summary>
    private static void SwipeFromTheBall(TutorialWorld w)
    {
        var controller = StrikeController.Instance!;
        var ball = controller.CurrentCamera!.WorldToScreenPoint(controller.Ball.ThisTransform.Position);
        w.H.Swipe(new Vector2(ball.X, ball.Y), new Vector2(ball.X + 30f, ball.Y + SetPiece.Platform.Input.Screen.Height * 0.4f), 0.25f);
    }

    /// <summary>
    /// Skips the task between the strike and its result, so the result arrives when another task is
    /// current.
    /// </summary>
    [Fact]
    public void A_goal_still_flying_when_its_task_is_skipped_passes_no_second_task()
    {
        using var w = new TutorialWorld(seed: 3);
        w.Load();
        w.Click("Courses/Freekick");
        var manager = TutorialWorld.Manager;
        var results = new List<bool>();
        GoalDetermine.OnShootFinished += (goal, _) => results.Add(goal);

        w.Shoot(manager.FreekickTasks[0], OnTarget[0]);
        // Strikes counts strikes as they start, so the ball is on its way and its result still
        // open when Skip is clicked.
        Assert.True(w.H.RunUntil(() => w.Strikes == 1, 100));
        w.Click("Skip");
        Assert.Equal(1, manager.CurrentTaskIndex);
        Assert.True(w.H.RunUntil(() => results.Count == 1, 300));

        // The shot has to be a goal, since a miss would leave the index at 1 anyway and the next
        // check would prove nothing.
        Assert.True(results[0]);
        // The skip alone moved the index from 0 to 1; a late goal credited to the new task would
        // have made it 2.
        Assert.Equal(1, manager.CurrentTaskIndex);
        Assert.True(w.H.RunUntil(() => TutorialWorld.ViewShown(manager.FreekickTasks[1]), 200));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// The flag picks the entry point: true calls StartTask, false calls CheckTask, each on a task
    /// that was given no actions.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_task_without_its_actions_logs_the_error_and_does_nothing_more(bool start)
    {
        using var h = new Harness();
        GameLogger.EnableErrorLogs = true;
        var task = new TutorialTask();
        if (start) task.StartTask();
        else task.CheckTask(true, Area.Normal);
        // The whole list of error lines is compared, so a second error fails the test just as a
        // missing one does.
        Assert.Equal(new[] { start ? TutorialTask.EmptyStartError : TutorialTask.EmptyCheckError }, h.Logs.Lines(LogLevel.Error));
    }
}
