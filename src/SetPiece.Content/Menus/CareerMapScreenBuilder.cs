/*
 * Builds the career map screen: a tall map of seasons, each with its tasks, plus a scroller, the
 * labels and a preview popup. Build creates the map and one shared animator controller, then calls
 * Season for each season, which calls Task for each of its tasks. Tasks are numbered across the
 * whole map, while widgets are placed relative to their season, so Task converts between the two.
 * The finished views, season markers and popup are then written by name into the screen and its
 * scroller.
 */
using System.Numerics;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content.Menus;

/// <summary>
/// The career map: three seasons of 20 task views on a map taller than the screen, each season with its stadium
/// halves, locked-season note, opening effects and top marker; the map's bottom marker; the hearts and stars labels;
/// the task preview with its play buttons; and the map's own camera. The map lies on the interface canvas, whose
/// world units are pixels: the map camera shows them one to one, and the scene values given in the map's world
/// units are scaled by <see cref="PixelsPerUnit"/> (half the screen's height is five units).
/// </summary>
public static class CareerMapScreenBuilder
{
    public const int Seasons = 3;
    public static int TasksPerSeason => ArcadeMatchRulesSystem.TasksInSeasonCount;
    public const float PixelsPerUnit = 192f;
    /// <summary>
    /// Has to hold a season's whole column: with 20 tasks the last one sits at 300 + 19 × 150 =
    /// 3150, which leaves 250 pixels up to the next season.
    /// </summary>
    public const float SeasonHeight = 3400f;
    public const float FirstTaskY = 300f;
    public const float TaskSpacing = 150f;
    public const int StarsPerTask = 3;
    public const int EffectsPerSeason = 3;
    public const float TaskStateLength = 0.4f;

    /// <summary>
    /// Each entry serves as both trigger and state name in TaskController, and an ending of "Idle"
    /// there makes the clip loop.
    /// </summary>
    private static readonly string[] TaskStates =
    {
        CareerTaskItemView.DefaultTrigger, CareerTaskItemView.CompleteTrigger, CareerTaskItemView.CompletionIdleTrigger,
        CareerTaskItemView.OpenTrigger, CareerTaskItemView.OpeningIdleTrigger,
    };

    /// <summary>Where task <paramref name="task"/> sits on the map, in pixels from the map's lower left corner.</summary>
    public static Vector2 TaskPosition(int task) =>
        new(task % 2 == 0 ? 340f : 740f, (task / TasksPerSeason) * SeasonHeight + FirstTaskY + (task % TasksPerSeason) * TaskSpacing);

    public static void Build(RectTransform s, CareerMapScreen c)
    {
        var camera = new SceneObject("MapCamera", s).AddComponent<Camera>();
        camera.Orthographic = true;
        // Half of the 1920 pixel screen height, so one world unit equals one pixel.
        camera.OrthographicSize = 960f;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.Enabled = false; // it only measures the screen; nothing is drawn through it
        Set(c, "_camera", camera);

        var map = RectTransform.Create("Map", s);
        // Pinned by its lower left corner and 3 × 3400 = 10200 pixels tall, so positions on the
        // map count upwards from the first season.
        map.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, Seasons * SeasonHeight));
        // One controller is shared by every task view, while each view has its own animator and so
        // its own current state.
        var controller = TaskController();
        var seasons = new CareerSeasonView[Seasons];
        var markers = new Transform[Seasons];
        // Season returns the view and hands its top marker out, so both arrays stay in season
        // order.
        for (var k = 0; k < Seasons; k++) seasons[k] = Season(map, k, controller, out markers[k]);
        var bottom = ManagerTemplates.Panel(map, "BottomMarker", new Vector2(540f, 0f), new Vector2(10f, 10f));
        Set(c, "_seasonViews", seasons);
        // Two thresholds for three seasons, since the first needs none. The same 30 and 40 are
        // written into the notes in Season, so change both places together.
        Set(c, "_seasonMinimalStarsValue", new[] { 30, 40 });
        // Two map units, which makes 384 pixels.
        Set(c, "_maxDistanceFromTaskViewToScreenCenter", 2f * PixelsPerUnit);

        var scroller = s.SceneObject.AddComponent<CareerMapScroller>();
        Set(scroller, "_mapTransform", (Transform)map);
        Set(scroller, "_transformCheckers", markers);
        Set(scroller, "_bottomCheckPoint", (Transform)bottom);
        // Also scaled from map units: 0.01 becomes 1.92 pixels.
        Set(scroller, "_scrollingSpeed", 0.01f * PixelsPerUnit);
        Set(c, "_mapScroller", scroller);

        var lives = ManagerTemplates.Panel(s, "Lives", new Vector2(200f, 1460f), new Vector2(360f, 110f));
        Set(c, "_livesHolder", ManagerTemplates.Label(lives, "Value", "", new Vector2(120f, 55f), new Vector2(220f, 110f)));
        Set(c, "_getLivesButton", MenuScreens.Btn(lives, "GetLivesButton", "+", 300f, 55f, 100f));
        // Lies on top of the button made above; touches still reach the button because Img makes
        // images that ignore them.
        MenuScreens.Img(lives, "PlusIcon", new Vector2(300f, 55f), new Vector2(40f, 40f));
        Set(c, "_starsHolder", ManagerTemplates.Label(s, "Stars", "", new Vector2(880f, 1460f), new Vector2(300f, 110f)));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f, 300f));
        Preview(s, c);
    }

    /// <summary>
    /// Builds season k, counted from 0. The panel is placed by its centre, so season 1 sits at 1.5
    /// × 3400 = 5100 and covers 3400 to 6800; everything inside is placed from the season's own
    /// lower left corner.
    /// </summary>
    private static CareerSeasonView Season(RectTransform map, int k, AnimatorController controller, out Transform marker)
    {
        var rt = ManagerTemplates.Panel(map, "Season" + k, new Vector2(540f, (k + 0.5f) * SeasonHeight), new Vector2(1080f, SeasonHeight));
        var view = rt.SceneObject.AddComponent<CareerSeasonView>();
        Set(view, "_stadiumBottomHalf", MenuScreens.Img(rt, "StadiumBottom", new Vector2(540f, 100f), new Vector2(1000f, 200f)).SceneObject);
        Set(view, "_stadiumUpperHalf", MenuScreens.Img(rt, "StadiumUpper", new Vector2(540f, SeasonHeight - 100f), new Vector2(1000f, 200f)).SceneObject);
        Set(view, "_seasonLabelHolder", ManagerTemplates.Label(rt, "Label", $"SEASON {k + 1}", new Vector2(540f, 160f), new Vector2(600f, 80f)));
        var note = ManagerTemplates.Panel(rt, "NextSeasonNote", new Vector2(540f, SeasonHeight - 180f), new Vector2(900f, 100f));
        Set(view, "_nextSeasonInfoHolder", note.SceneObject);
        // Season 0 asks for 30 stars to open season 2 and season 1 asks for 40 to open season 3.
        // The last season opens nothing, so its note stays empty. The 2 depends on there being
        // three seasons.
        var stars = k < 2 ? (k == 0 ? 30 : 40) : 0;
        var unlock = ManagerTemplates.Label(note, "Info", k < 2 ? $"COLLECT {stars} STARS TO OPEN SEASON {k + 2}" : "", new Vector2(450f, 50f), new Vector2(900f, 100f));
        unlock.RaycastTarget = false;
        Set(view, "_seasonUnlockInfoHolder", unlock);
        note.SceneObject.SetActive(false);
        var effects = new SceneObject[EffectsPerSeason];
        for (var e = 0; e < EffectsPerSeason; e++)
        {
            effects[e] = MenuScreens.Img(rt, "Effect" + e, new Vector2(240f + 300f * e, SeasonHeight - 300f), new Vector2(200f, 200f)).SceneObject;
            effects[e].SetActive(false);
        }
        Set(view, "_effectHolders", effects);
        var tasks = new CareerTaskItemView[TasksPerSeason];
        // Turns the place in the season into a number across the map: with 20 tasks per season,
        // season 1 holds tasks 20 to 39.
        for (var j = 0; j < TasksPerSeason; j++) tasks[j] = Task(rt, k * TasksPerSeason + j, controller);
        Set(view, "_taskItemViews", tasks);
        // Marks the season's upper edge, which is also the lower edge of the next one.
        marker = ManagerTemplates.Panel(rt, "TopMarker", new Vector2(540f, SeasonHeight), new Vector2(10f, 10f));
        return view;
    }

    private static CareerTaskItemView Task(RectTransform season, int task, AnimatorController controller)
    {
        // Takes the season's offset off again. Task 21 lies at (740, 3850) on the map, and less
        // 3400 it becomes (740, 450) inside season 1.
        var position = TaskPosition(task) - new Vector2(0f, (task / TasksPerSeason) * SeasonHeight);
        var first = task == 0;
        if (!first)
        {
            // The path from the previous task: a dot halfway between the two views.
            var previous = TaskPosition(task - 1) - new Vector2(0f, (task / TasksPerSeason) * SeasonHeight);
            // Both ends are measured from the season of the current task, so the path also crosses
            // seasons. For task 20 the previous view is at (740, -250) and its own at (340, 300),
            // which puts the dot at (540, 25).
            var line = MenuScreens.Img(season, $"Line{task}", (position + previous) / 2f, new Vector2(40f, 40f));
            line.Color = Color.White;
            return TaskView(season, task, position, controller, line);
        }
        return TaskView(season, task, position, controller, null);
    }

    /// <summary>
    /// Builds the clickable view of one task. A null line marks the first task of the whole map,
    /// not the first of each season.
    /// </summary>
    private static CareerTaskItemView TaskView(RectTransform season, int task, Vector2 position, AnimatorController controller, Image? line)
    {
        var button = MenuScreens.Btn(season, "Task" + task, "", position.X, position.Y, 140f);
        var rt = button.SceneObject.UseTransform<RectTransform>();
        var view = button.SceneObject.AddComponent<CareerTaskItemView>();
        // Relies on Btn naming its caption "Label"; under another name the lookup gives null and
        // this throws.
        Set(view, "_idHolder", rt.Find("Label")!.SceneObject.GetComponent<Text>()!);
        Set(view, "_button", button);
        var animator = button.SceneObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        Set(view, "_animator", animator);
        var stars = new SceneObject[StarsPerTask];
        for (var i = 0; i < StarsPerTask; i++)
        {
            // Centres at x = 30, 70 and 110 spread the stars evenly over the 140 pixel button,
            // along its top edge.
            stars[i] = MenuScreens.Img(rt, "Star" + i, new Vector2(30f + 40f * i, 125f), new Vector2(36f, 36f)).SceneObject;
            stars[i].SetActive(false);
        }
        Set(view, "_stars", stars);
        if (line is not null) Set(view, "_line", line);
        // Set for every task, while "_line" is written only when there is one, so the flag tells
        // the view whether to expect a line.
        Set(view, "_isFirst", line is null);
        return view;
    }

    private static void Preview(RectTransform s, CareerMapScreen c)
    {
        var root = ManagerTemplates.Panel(s, "TaskPreview", new Vector2(540f, 960f), new Vector2(900f, 1100f));
        root.SceneObject.AddComponent<Image>();
        // A plain object and not a component, so it is created directly and gets its scene object
        // through "_root".
        var preview = new CareerTaskPreview();
        Set(preview, "_root", root.SceneObject);
        Set(preview, "_titleHolder", ManagerTemplates.Label(root, "Title", "", new Vector2(450f, 1000f), new Vector2(800f, 100f)));
        var icon = MenuScreens.Img(root, "Icon", new Vector2(450f, 820f), new Vector2(200f, 200f));
        Set(preview, "_iconHolder", icon);
        Set(preview, "_goalScoreSprite", new Sprite("CareerMap/GoalScore", 128, 128));
        Set(preview, "_targetScoreSprite", new Sprite("CareerMap/TargetScore", 128, 128));
        Set(preview, "_taskRequirementsFirstHolder", ManagerTemplates.Label(root, "Goal", "", new Vector2(450f, 650f), new Vector2(800f, 90f)));
        var shots = MenuScreens.Img(root, "ShotsInfo", new Vector2(150f, 520f), new Vector2(80f, 80f));
        // Lies exactly over the shots icon, and both are left active here, so the preview has to
        // show the one that fits the task's limit.
        var time = MenuScreens.Img(root, "TimeInfo", new Vector2(150f, 520f), new Vector2(80f, 80f));
        Set(preview, "_shotsInfoHolder", shots.SceneObject);
        Set(preview, "_timeInfoHolder", time.SceneObject);
        Set(preview, "_taskRequirementsSecondHolder", ManagerTemplates.Label(root, "Limit", "", new Vector2(500f, 520f), new Vector2(600f, 90f)));
        var starsRoot = ManagerTemplates.Panel(root, "Stars", new Vector2(450f, 380f), new Vector2(400f, 120f));
        var filled = new SceneObject[StarsPerTask];
        for (var i = 0; i < StarsPerTask; i++)
        {
            filled[i] = MenuScreens.Img(starsRoot, "Star" + i, new Vector2(70f + 130f * i, 60f), new Vector2(110f, 110f)).SceneObject;
            filled[i].SetActive(false);
        }
        Set(preview, "_starsRoot", starsRoot.SceneObject);
        Set(preview, "_filledStars", filled);
        Set(c, "_previewCloseButton", MenuScreens.Btn(root, "Close", "X", 820f, 1020f, 120f));
        var limit = MenuScreens.Btn(root, "PlayLimit", "PLAY", 450f, 160f, 500f);
        var endless = MenuScreens.Btn(root, "PlayEndless", "PLAY", 450f, 160f, 500f);
        // The two play buttons overlap, so only one may be active; the endless one is visible at
        // first. The fields below have no underscore and take the scene objects, not the buttons.
        limit.SceneObject.SetActive(false);
        Set(c, "limitLifePlayButton", limit.SceneObject);
        Set(c, "endlessLifePlayButton", endless.SceneObject);
        // The popup stays hidden until the screen opens it.
        root.SceneObject.SetActive(false);
        Set(c, "_taskPreviewPopup", preview);
    }

    // One state per trigger, reachable from any state.
    private static AnimatorController TaskController()
    {
        var c = new AnimatorController("CareerTaskItem");
        // Triggers are registered first because the transitions below refer to them by name.
        foreach (var trigger in TaskStates) c.AddTrigger(trigger);
        var layer = c.BaseLayer;
        foreach (var trigger in TaskStates)
        {
            // Looping states hold until another trigger comes, while the others play once for 0.4
            // seconds.
            var state = layer.AddState(trigger, new AnimationClip("CareerTask_" + trigger, TaskStateLength, loop: trigger.EndsWith("Idle", StringComparison.Ordinal)));
            // Starting from any state lets a view jump straight to the state it needs, whatever it
            // showed before.
            layer.AddAnyStateTransition(state).WhenTrigger(trigger);
            if (trigger == CareerTaskItemView.DefaultTrigger) layer.DefaultState = state;
        }
        return c;
    }

    /// <summary>
    /// Takes any object, unlike the helpers of the other builders, because the preview is not a
    /// component.
    /// </summary>
    private static void Set(object component, string field, object value) => SceneValues.Set(component, field, value);
}
