/*
 * Drives the career map through its real buttons and checks what it shows for a given progress:
 * task states, stars, season markers, previews and automatic scrolling. Tests boot to the menu,
 * write progress straight into the career's data holder, and open the map from the start screen's
 * career tab. The map compares the last completed task with a number kept in the preferences, so
 * progress and that number must be in place before it opens. To show a change, a test closes the
 * map, rewrites the progress and opens it again, on the same screen object. The last test replaces
 * the written progress with a task really played by the bot.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Content.Menus;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.CareerScreens;

/// <summary>The career map opened from the start screen's career tab, over a career with the given progress.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerMapTests
{
    private const string Root = "UIController(Clone)";
    private const string Map = Root + "/CareerMapScreen";
    private const string NewNumberSound = "5_new_number pops-up_in_career";

    /// <summary>
    /// The order matters: the boot creates the career singleton that SetProgress writes to, and the
    /// map reads progress and preference as it opens. A null saved value leaves the preference
    /// unwritten, as on a career whose map was never opened.
    /// </summary>
    private static CareerMapScreen Open(Harness h, int done, int stars = 0, int? saved = null)
    {
        new GameBoot(h, firstLaunch: false).ToMenu();
        SetProgress(done, stars);
        if (saved is { } value) Preferences.SetInt(CareerMapScreen.SaveKey, value);
        return Reopen(h);
    }

    /// <summary>
    /// Needs the start screen to be showing, either after the boot or after the map's Close. It
    /// leaves the progress alone, so callers change that first.
    /// </summary>
    private static CareerMapScreen Reopen(Harness h)
    {
        Ui.Click($"{Root}/Start/Tabs/Career");
        Ui.Click($"{Root}/Start/CareerPanel/GoToCareer");
        h.Frames(3); // the animators take the triggers
        Assert.True(GameBoot.Shown<CareerMapScreen>());
        return GameBoot.Screen<CareerMapScreen>();
    }

    // Tasks 0 … done − 1 completed, in order.
    private static void SetProgress(int done, int stars)
    {
        var holder = ArcadeCareer.Instance!.ArcadeDataHolder;
        // Results cycle 1, 2, 3, 1 and so on by id, so neighbouring tasks differ in stars. The
        // list is replaced whole, and done = 0 makes it empty.
        holder.ProgressData = Enumerable.Range(0, done)
            .Select(i => new ArcadeCareerProgressData { TaskId = i, Result = 1 + i % 3, AttemptsCount = 1, IsCompleted = true }).ToList();
        // The total is set on its own and need not equal the sum of the results: 20 tasks add up
        // to 39, yet tests pass 29 or 30 to stand on either side of a limit.
        holder.PlayerInformation.StarsCount = stars;
    }

    /// <summary>
    /// An animator with no named state gives an empty string, so a comparison fails with a readable
    /// difference instead of an exception.
    /// </summary>
    private static string State(CareerTaskItemView view) => view.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name ?? "";

    private static bool Playing(string clip) => Objects.FindAll<AudioSource>().Any(a => a.IsPlaying && a.Clip?.Name == clip);

    private static float Y(string path) => Ui.Find($"{Map}/{path}")!.Transform.Position.Y;

    private static string Text(string path) => Ui.Find($"{Map}/{path}")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// A missing object and one under an inactive parent both give false, so a negative check also
    /// passes when the path does not exist. Positive checks elsewhere guard the spelling of the
    /// paths.
    /// </summary>
    private static bool Shown(string path) => Ui.Find($"{Map}/{path}") is { ActiveInHierarchy: true };

    [Fact]
    public void An_empty_career_opens_the_first_task_only_and_notes_that_the_next_season_is_locked()
    {
        using var h = new Harness();
        var map = Open(h, done: 0);

        Assert.Equal(-1, map.LastCompletedTaskId);
        // The fallback of -5 tells a stored 0 from a missing key: opening an empty career really
        // writes 0, though no task is complete.
        Assert.Equal(0, Preferences.GetInt(CareerMapScreen.SaveKey, -5));
        Assert.Equal((TournamentMode.Career, true), (MatchManager.CurrentTournamentMode, ApplicationController.IsGame));
        Assert.Equal(CareerMapScreenBuilder.Seasons * CareerMapScreenBuilder.TasksPerSeason, map.TaskItems.Count);
        Assert.Equal(CareerMapScreenBuilder.Seasons * CareerMapScreenBuilder.TasksPerSeason, ArcadeCareer.Instance!.ArcadeTasks.Length);
        // Exactly one task beyond the completed ones is open. With none completed that is task 0,
        // and the rest stay in their default state.
        Assert.Equal(new[] { "open", "default", "default" }, map.TaskItems.Take(3).Select(State));
        Assert.True(Playing(NewNumberSound));
        // Labels count from one while ids and object names count from zero, so Task59 in the third
        // season reads 60.
        Assert.Equal(("1", "2", "60"), (Text("Map/Season0/Task0/Label"), Text("Map/Season0/Task1/Label"), Text("Map/Season2/Task59/Label")));
        // The line of a task not yet completed is half transparent; the reopening test below sees
        // alpha 1 on a completed one.
        Assert.Equal(0.5f, map.TaskItems[1].Line!.Color.A);
        Assert.True(Shown("Map/Season0/NextSeasonNote"));
        Assert.Equal(("∞", 70, "0"), (Text("Lives/Value"), Ui.Find($"{Map}/Lives/Value")!.GetComponent<Text>()!.FontSize, Text("Stars")));
        Assert.False(Shown("Lives/GetLivesButton") || Shown("Lives/PlusIcon"));

        Ui.Click($"{Map}/Map/Season0/Task1"); // not open yet: nothing
        Assert.False(map.TaskPreview.IsActive);
        Ui.Click($"{Map}/Map/Season0/Task0");
        Assert.True(map.TaskPreview.IsActive);
        Assert.Equal("LEVEL 1", Text("TaskPreview/Title"));
        // A task without a result has no stars to show, so the preview hides the whole star row as
        // well as counting zero.
        Assert.Equal(0, map.TaskPreview.ShownStars);
        Assert.False(Shown("TaskPreview/Stars"));
        Assert.True(Shown("TaskPreview/PlayEndless"));
        Assert.False(Shown("TaskPreview/PlayLimit"));
        Assert.Contains(h.Logs.Lines(LogLevel.Info), l => l == "logging screen: Career_Map");
        Assert.Empty(GameBoot.Errors(h));
    }

    /// <summary>
    /// The stored number decides between animation and idle. With last task 2 and 2 stored nothing
    /// is new; with last task 3 and 2 still stored the states animate; once 3 is stored the third
    /// opening is idle again.
    /// </summary>
    [Fact]
    public void A_task_completed_since_the_map_was_closed_animates_and_reopening_without_one_shows_the_idle_states()
    {
        using var h = new Harness();
        var map = Open(h, done: 3, stars: 6, saved: 2);
        Assert.Equal(new[] { "completionIdle", "completionIdle", "completionIdle", "openingIdle", "default" }, map.TaskItems.Take(5).Select(State));
        Assert.False(Playing(NewNumberSound));
        Ui.Click($"{Map}/Close");
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.False(ApplicationController.IsGame);
        // Going back must not add a second start screen to the pool, which would pile up with each
        // visit to the map.
        Assert.Equal(1, GameBoot.Ui.PoolEntries().Count(e => e == ScreenType.Start));

        SetProgress(4, 8); // a task played meanwhile
        Reopen(h);
        // The new states are reached by animation, so they need a second of game time, unlike the
        // idle states read right after opening.
        h.GameSeconds(1f);

        // The older completed tasks replay "complete" too, not just the new task 3, and task 4
        // becomes the open one.
        Assert.Equal(new[] { "complete", "complete", "complete", "complete", "open", "default" }, map.TaskItems.Take(6).Select(State));
        Assert.Equal(new[] { 1, 2, 3, 1, 0 }, map.TaskItems.Take(5).Select(v => v.ShownStars));
        Assert.Equal(1f, map.TaskItems[3].Line!.Color.A);
        Ui.Click($"{Map}/Close");
        Assert.Equal(3, Preferences.GetInt(CareerMapScreen.SaveKey));
        Reopen(h);
        // Only tasks 3 and 4 are read: the newly completed one and the one it opened, both now at
        // rest.
        Assert.Equal(new[] { "completionIdle", "openingIdle" }, map.TaskItems.Skip(3).Take(2).Select(State));
        Assert.Empty(GameBoot.Errors(h));
    }

    // saved: the map's value from its last closing (it picks the season marker); done: tasks recorded.
    [Theory]
    [InlineData(18, 60, 18, false, 0)]
    [InlineData(19, 30, 19, true, 0)]
    [InlineData(19, 29, 19, false, 1)]
    [InlineData(20, 30, 20, true, 0)]
    [InlineData(21, 60, 21, false, 1)]
    [InlineData(39, 40, 39, true, 1)]
    [InlineData(40, 39, 40, false, 2)]
    [InlineData(40, 40, 38, true, 1)]
    [InlineData(59, 180, 59, false, 2)]
    [InlineData(59, 180, 57, false, 2)] // a marker index past the last season takes the last marker
    public void The_next_season_opens_only_after_a_season_s_last_task_with_enough_stars(int last, int stars, int saved, bool opens, int marker)
    {
        using var h = new Harness();
        // Task ids start at zero, so last = 19 needs 20 records and is the first season's final
        // task.
        var map = Open(h, done: last + 1, stars: stars, saved: saved);

        Assert.Equal(last, map.LastCompletedTaskId);
        // By the rows, the first season passes at 30 stars with last task 19 or 20, and the second
        // at 40 with 39 or 40. Having gone on to 21 it no longer counts as just passed, and after
        // the third season nothing opens, even at 180 stars.
        Assert.Equal(opens, map.SeasonPassed);
        var markers = Enumerable.Range(0, CareerMapScreenBuilder.Seasons).Select(k => Ui.Find($"{Map}/Map/Season{k}/TopMarker")!.Transform).ToArray();
        // The marker sets how far the map may scroll. At last task 19, 30 stars keep season 0's
        // marker so that its passing can be shown, while 29 stars without a passing already give
        // marker 1.
        Assert.Same(markers[marker], map.Scroller!.CurrentChecker);
        if (opens) Assert.Equal(0f, markers[marker].Position.Y, 0.01f); // the finished season's top at the screen's bottom
        Assert.Equal(last < 19, Shown("Map/Season0/NextSeasonNote"));
        // Effects appear about one a second, so three and a half seconds are enough for the full
        // set. Where no season opens the count must still be zero.
        h.GameSeconds(3.5f);
        Assert.Equal(opens ? CareerMapScreenBuilder.EffectsPerSeason : 0, map.SeasonViews[marker].ShownEffects);
    }

    /// <summary>
    /// Both rows complete task 19 and differ by one star. At 30 the effects count 1, 2, 3 and the
    /// map then moves on; at 29 nothing plays and nothing moves.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void Completing_the_first_season_plays_its_effects_then_scrolls_to_the_next_after_three_seconds(int stars, bool opens)
    {
        using var h = new Harness();
        // Task 18 is last and also stored as seen, so this first visit is quiet and the second one
        // meets task 19 as new.
        var map = Open(h, done: 19, stars: 27, saved: 18);
        Ui.Click($"{Map}/Close");
        SetProgress(20, stars);
        Reopen(h);
        // Screen positions grow upwards, so a map scrolling on to the next season carries this
        // marker down, from the top edge towards zero and below.
        var marker = Ui.Find($"{Map}/Map/Season0/TopMarker")!.Transform;
        Assert.False(Shown("Map/Season0/NextSeasonNote"));
        h.GameSeconds(0.5f); // the map settles with the season's top on the screen's top edge
        var top = marker.Position.Y;
        var effects = new List<int>();
        for (var second = 0; second < 2; second++)
        {
            h.GameSeconds(1f);
            effects.Add(map.SeasonViews[0].ShownEffects);
        }
        // This brings the time since opening to about 2.9 seconds, just short of the scroll; the
        // 0.6 seconds that follow carry it past three.
        h.GameSeconds(0.4f);
        Assert.Equal(top, marker.Position.Y); // nothing moves for three seconds
        h.GameSeconds(0.6f);
        effects.Add(map.SeasonViews[0].ShownEffects);
        Assert.Equal(opens ? new[] { 1, 2, 3 } : new[] { 0, 0, 0 }, effects);
        Assert.Equal(opens, marker.Position.Y < top);
        // The row that stays closed satisfies the condition at once, so only the opening row waits
        // for the scroll.
        Assert.True(h.RunUntil(() => !opens || marker.Position.Y < 0f, 3_000), "the map did not reach the next season");
        Assert.Equal(opens, map.SeasonPassed);
    }

    /// <summary>
    /// The goal text depends on the task type and the limit on the end condition. GoalScore alone
    /// counts goals and TargetScore alone has the target icon; a limit of 7 reads "1 / 7" for shots
    /// and "7 sec" for time.
    /// </summary>
    [Theory]
    [InlineData(ArcadeTaskType.GoalScore, ArcadeEndCondition.ShotsCount, "goals", "1 / 7", false)]
    [InlineData(ArcadeTaskType.TargetScore, ArcadeEndCondition.TimeAmount, "points", "7 sec", true)]
    [InlineData(ArcadeTaskType.HitScore, ArcadeEndCondition.ShotsCount, "points", "1 / 7", false)]
    [InlineData(ArcadeTaskType.TimeScore, ArcadeEndCondition.TimeAmount, "points", "7 sec", false)]
    public void The_preview_names_the_goal_and_the_limit_of_the_task_and_its_stars(ArcadeTaskType type, ArcadeEndCondition end, string unit, string limit, bool target)
    {
        using var h = new Harness();
        var map = Open(h, done: 3, stars: 6, saved: 2);
        // The configuration is changed in place with the map already open, so the preview has to
        // read it when the task is clicked. The upper score stays as shipped and is read back for
        // the expected text.
        var config = ArcadeCareer.Instance!.ArcadeTasks[1].ArcadeConfig;
        (config.TaskType, config.EndCondition, config.EndConditionValue) = (type, end, 7);

        // Another task is previewed first, so that the second preview must replace three stars by
        // two and not add to them.
        Ui.Click($"{Map}/Map/Season0/Task2"); // three stars
        Assert.Equal(3, map.TaskPreview.ShownStars);
        Ui.Click($"{Map}/TaskPreview/Close");
        Assert.True(map.Scroller!.CanScroll);
        Ui.Click($"{Map}/Map/Season0/Task1"); // two stars

        Assert.Equal((1, 1), (ArcadeCareer.Instance.CurrentTaskId, map.ChosenTaskId));
        // An open preview locks the map against dragging, and closing it gives scrolling back, as
        // checked a few lines above.
        Assert.False(map.Scroller.CanScroll);
        Assert.Equal(2, map.TaskPreview.ShownStars);
        Assert.Equal(("LEVEL 2", $"Score {config.UpperScoreValue} {unit}", limit), (Text("TaskPreview/Title"), Text("TaskPreview/Goal"), Text("TaskPreview/Limit")));
        Assert.Equal(target ? "CareerMap/TargetScore" : "CareerMap/GoalScore", Ui.Find($"{Map}/TaskPreview/Icon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(end == ArcadeEndCondition.TimeAmount, Shown("TaskPreview/TimeInfo"));
        Assert.Equal(end == ArcadeEndCondition.ShotsCount, Shown("TaskPreview/ShotsInfo"));
    }

    /// <summary>
    /// Three openings cover the three cases: next task 2 below the centre, task 11 far above it,
    /// and task 12 just above it. Only the second moves the map.
    /// </summary>
    [Fact]
    public void The_next_task_is_brought_to_the_centre_only_when_it_lies_well_above_it()
    {
        using var h = new Harness();
        var map = Open(h, done: 2, saved: 1); // task 2 lies below the centre
        Assert.Equal(0f, Y("Map"));

        Ui.Click($"{Map}/Close");
        SetProgress(11, 20); // task 11 lies far above the centre
        Reopen(h);
        // 960 is the middle of a screen 1920 high. The scroll may stop up to 2 pixels off, and the
        // frames after it show that it has really ended.
        Assert.True(h.RunUntil(() => Math.Abs(Y("Map/Season0/Task11") - 960f) < 2f, 3_000), "the map did not bring task 11 to the centre");
        var centred = Y("Map");
        h.Frames(30);
        Assert.Equal(centred, Y("Map"));

        // Within the 2-unit margin above the centre the map stays.
        var scroller = map.Scroller!;
        var before = Y("Map");
        // Moves the map so that task 12 lies 1.9 units above the centre: subtracting its distance
        // from 960 centres it, and the added term lifts it again. The 0.1 unit left keeps rounding
        // from crossing the margin.
        Ui.Find($"{Map}/Map")!.Transform.Position += new Vector3(0f, -(Y("Map/Season0/Task12") - 960f) + CareerMapScreenBuilder.PixelsPerUnit * 1.9f, 0f);
        var near = Y("Map");
        Ui.Click($"{Map}/Close");
        // With tasks 0 to 11 complete, the next task is 12, the one just placed inside the margin.
        SetProgress(12, 22);
        Reopen(h);
        h.Frames(30);
        Assert.Equal(near, Y("Map"));
        Assert.NotEqual(before, near);
        Assert.NotNull(scroller.CurrentChecker);
    }

    [Fact]
    public void A_task_chosen_on_the_map_is_played_by_the_bot_and_the_map_comes_back_with_its_stars_and_the_next_task_open()
    {
        using var h = new Harness(1f / 30f);
        new GameBoot(h, firstLaunch: false).ToMenu();
        // A fixed seed makes the bot's match run the same way each time. It is set before the task
        // starts, so the match draws from the known sequence.
        h.Runtime.Random.Reseed(1);
        // Reopen is called directly because this test wants the career as booted, with no progress
        // written by hand.
        var map = Reopen(h);
        Ui.Click($"{Map}/Map/Season0/Task0");
        Ui.Click($"{Map}/TaskPreview/PlayEndless");
        h.Frame();

        Assert.False(map.TaskPreview.IsActive);
        Assert.Equal(CareerMapScreen.CareerSceneName, SetPiece.Platform.Scenes.Scenes.ActiveName);
        Assert.True(h.RunUntil(() => ArcadeMatchManager.IsActive && Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeController.Instance!.StrikeIsAllowed, 120),
            "the task did not start");
        SetPiece.Autoplay.CareerPlayer.Attach(h.Touches, null, 1f / 30f);
        var views = ArcadeMatchUIController.Instance!;
        // The condition also acts: when the match offers to continue, it clicks No, since waiting
        // alone would never close the offer. It ends when the result panel is up and the match is
        // no longer active.
        Assert.True(h.RunUntil(() =>
        {
            if (ArcadeMatchManager.Instance is { IsOffering: true } && views.ContinuePanel!.Shown) Ui.Click("CareerInterface/Continue/ContinuePanel/No");
            return views.ResultPanel!.SceneObject.ActiveSelf && !ArcadeMatchManager.IsActive;
        }, 12_000), "the task did not end");
        // The stars are read while the career scene is still loaded, because Continue leaves for
        // the menu scene.
        var stars = ArcadeMatchRulesSystem.Instance!.StarsCount;

        Ui.Click("CareerInterface/ResultPanel/Continue");
        h.Frames(4);

        Assert.Equal(LevelLoader.MENU_SCENE_NAME, SetPiece.Platform.Scenes.Scenes.ActiveName);
        Assert.True(GameBoot.Shown<CareerMapScreen>());
        // The screen object obtained before the match is still the one in use after two scene
        // changes, so the map can be read through the same variable.
        Assert.Equal(0, map.LastCompletedTaskId);
        h.GameSeconds(1f);
        // The empty career stored 0 as the last task seen, which the first task's id matches: the idle states show.
        Assert.Equal(new[] { "completionIdle", "openingIdle", "default" }, map.TaskItems.Take(3).Select(State));
        Assert.Equal(stars, map.TaskItems[0].ShownStars);
        Assert.Equal(ArcadeCareer.Instance!.ArcadeDataHolder.PlayerInformation.StarsCount.ToString(), Text("Stars"));
        Ui.Click($"{Map}/Map/Season0/Task1"); // the next task opens now
        Assert.Equal("LEVEL 2", Text("TaskPreview/Title"));
        Assert.Empty(GameBoot.Errors(h));
    }
}
