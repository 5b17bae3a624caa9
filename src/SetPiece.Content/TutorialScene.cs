/*
 * Builds the tutorial scene in code and connects it to one TutorialManager. Build first makes the
 * stage, whose rig supplies the goal poles for the wall and the ball for the dribbling pieces and
 * controls, then the interface, and last the manager, which receives all of these. BuildInterface
 * makes the screen with its course choice, task views and conclusion panel, turning the entries of
 * the two task tables into TutorialTask objects through Task. Buttons report to the
 * TutorialScreen.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.MatchLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Content;

/// <summary>
/// The tutorial scene "TutorialScene": the tutorial manager with its seven tasks, the match scene's rigs (ball and
/// goal, keeper, kicker, wall, dribbling pieces, stadium) and the tutorial screen.
/// </summary>
public static class TutorialScene
{
    public const string Name = LevelLoader.TUTORIAL_SCENE_NAME;
    public const string InterfaceName = "TutorialInterface";
    public const int InterfaceSortOrder = 10;

    /// <summary>One task's scene data: view name, explanation, ball spot (x, z), wall flag, keeper level.</summary>
    public sealed record TaskData(string View, string Explanation, float X, float Z, bool Wall, int GoalkeeperLevel);

    /// <summary>
    /// The order matters: BuildInterface puts the GO button on the last entry's view, so the
    /// goalkeeper task has to stay at the end. Ball spots have negative z, in front of the goal at
    /// z = 0; the straight shot, for example, starts 20 units out in the middle.
    /// </summary>
    public static readonly TaskData[] FreekickTasks =
    [
        new("StraightShot", "SWIPE STRAIGHT AT THE GOAL TO SHOOT", 0f, -20f, false, 5),
        new("ShortShot", "A SHORT SWIPE GIVES A SOFT SHOT", -6f, -17f, false, 5),
        new("CurveShot", "BEND YOUR SWIPE TO CURL THE BALL AROUND THE WALL", 8f, -22f, true, 5),
        new("ParachuteShot", "SWIPE UP AND OVER THE WALL TO DIP THE BALL", -4f, -19f, true, 5),
        new("GoalkeeperSave", "NOW KEEP GOAL: HOLD THE ARROWS TO STEP, THEN PRESS GO", 0f, -22f, false, 5),
    ];

    /// <summary>
    /// Both tasks start from the same central spot, 22 units out, without a wall. Unlike the
    /// free-kick table, no entry here gets a button of its own.
    /// </summary>
    public static readonly TaskData[] DriblingTasks =
    [
        new("Forward", "MOVE THE BALL WITH THE STICK, THEN SWIPE TO SHOOT PAST THE DEFENDER", 0f, -22f, false, 5),
        new("Defender", "STEP THE DEFENDER WITH THE BUTTONS TO BLOCK THE SHOT", 0f, -22f, false, 5),
    ];

    public static void Build()
    {
        var (front, frontCamera, back, driblingController, kicker, trail, rig, _, ballTransform, cameras, switchCamera) =
            MatchStage.Build(lookAt: false);
        // The kicker starts hidden, as do the wall and the keeper's controls below; the manager is
        // given references to all three.
        kicker.SceneObject.SetActive(false);

        // Built without training dummies, so only the defender figures are there, and their
        // animators go to the manager as _wallPawns.
        var wall = WallRig.Build(rig.PoleLeft, rig.PoleRight, withDummies: false);
        wall.Root.SetActive(false);
        var pre = MatchScene.BuildPreMatch();

        var (defender, attacker) = MatchStage.Dribbling(rig.Ball);

        var (audience, banners, _, _, _) = StadiumRig.Build();

        // One step below the tutorial screen's sort order (9 against 10), so the screen's panels
        // and buttons lie over the controls.
        var keeperCanvas = Canvas("GoalkeeperControls", InterfaceSortOrder - 1);
        GoalkeeperControls.Build(keeperCanvas);
        keeperCanvas.SceneObject.SetActive(false);
        var driblingCanvas = Canvas("DriblingControls", InterfaceSortOrder - 1);
        // Needs the defender made by Dribbling above. This canvas is not switched off here, unlike
        // the keeper's; the manager gets the joystick and the defender panel separately.
        var (joystick, defenderPanel) = DriblingRig.Controls(driblingCanvas, rig.Ball, defender);

        var (screen, freekick, driblingTasks) = BuildInterface();

        var manager = new SceneObject("TutorialManager").AddComponent<TutorialManager>();
        manager.ExecutionOrder = MatchScene.RefereeExecutionOrder;
        // Fields are set by their names as text, so renaming one in TutorialManager must be
        // followed here by hand; the compiler does not notice a mismatch.
        SceneValues.Set(manager, "_preMatchBehavior", pre);
        SceneValues.Set(manager, "_tutorialTasks", freekick);
        SceneValues.Set(manager, "_driblingTutorialTasks", driblingTasks);
        SceneValues.Set(manager, "_tutorialScreen", screen);
        SceneValues.Set(manager, "_controlCanvas", keeperCanvas.SceneObject);
        SceneValues.Set(manager, "_frontDriblingCamera", driblingController);
        // The manager's field takes the input handler component, so it is fetched from the panel
        // instead of passing the panel itself.
        SceneValues.Set(manager, "_defenderInputPanel", defenderPanel.GetComponent<DefenderInputHandler>());
        SceneValues.Set(manager, "_joystickInputPanel", joystick);
        SceneValues.Set(manager, "_strikeType", StrikeType.Learned);
        SceneValues.Set(manager, "_inMatchFrontCamera", front);
        SceneValues.Set(manager, "_wallPawns", wall.Animators);
        SceneValues.Set(manager, "_stadiumBanners", banners);
        SceneValues.Set(manager, "_audience", audience);
        MatchScene.SetStagePieces(manager, rig, kicker, trail, defender, attacker);
        SceneValues.Set(manager, "_wallObject", wall.Root);
    }

    /// <summary>
    /// Makes a root object without a parent and returns its RectTransform, so callers can hang
    /// controls under it or switch the whole canvas off through its SceneObject.
    /// </summary>
    private static RectTransform Canvas(string name, int sortOrder)
    {
        var root = RectTransform.Create(name);
        root.SceneObject.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>
    /// Builds the screen before the buttons because their listeners call it, and returns the tasks
    /// in table order for the manager.
    /// </summary>
    private static (TutorialScreen Screen, TutorialTask[] Freekick, TutorialTask[] Dribling) BuildInterface()
    {
        var root = Canvas(InterfaceName, InterfaceSortOrder);
        var screen = root.SceneObject.AddComponent<TutorialScreen>();

        var courses = ManagerTemplates.Panel(root, "Courses", new Vector2(540f, 960f), new Vector2(1080f, 600f));
        var freekickButton = MenuScreens.Btn(courses, "Freekick", "FREE KICK", 540f, 400f);
        var driblingButton = MenuScreens.Btn(courses, "Dribbling", "DRIBBLING", 540f, 200f);
        // A course is chosen once: its panel goes away.
        freekickButton.OnClick.AddListener(() => { courses.SceneObject.SetActive(false); screen.OnSelectMode(MatchMode.Freekick); });
        driblingButton.OnClick.AddListener(() => { courses.SceneObject.SetActive(false); screen.OnSelectMode(MatchMode.Dribbling); });

        // Skip and Menu hang on the root, not on the course panel or a task view, so they stay
        // when those are hidden.
        MenuScreens.Btn(root, "Skip", "SKIP", 900f, 1800f, 250f).OnClick.AddListener(screen.OnSkipTask);
        MenuScreens.Btn(root, "Menu", "MENU", 180f, 1800f, 250f).OnClick.AddListener(screen.OnBackToMenu);

        var tasks = RectTransform.Create("Tasks", root);
        tasks.Stretch();
        // ToArray runs Task once per entry. A lazy Select would build new views and markers on
        // each pass, and the manager's tasks would not be the ones whose view gets the button
        // below.
        var freekick = FreekickTasks.Select(t => Task(tasks, t)).ToArray();
        var save = freekick[^1].TaskView!;
        var go = MenuScreens.Btn((RectTransform)save.Transform, "Continue", "GO", 540f, 100f, 300f);
        // Hiding the view takes the GO button with it, as the button is its child, and this
        // happens before the screen hears that the tutorial is completed.
        go.OnClick.AddListener(() => { save.SetActive(false); screen.OnCompletedTutorial(); });
        var dribling = DriblingTasks.Select(t => Task(tasks, t)).ToArray();

        var conclusion = ManagerTemplates.Panel(root, "Conclusion", new Vector2(540f, 960f), new Vector2(1000f, 800f));
        conclusion.SceneObject.AddComponent<Image>();
        Text(conclusion, "Message", "WELL DONE! YOU HAVE COMPLETED THE TUTORIAL", new Vector2(500f, 550f));
        MenuScreens.Btn(conclusion, "BackToMenu", "BACK TO MENU", 500f, 200f).OnClick.AddListener(screen.OnBackToMenu);
        // Starts hidden and is handed to the screen as _conclusionPanel; its button does the same
        // as the Menu button.
        conclusion.SceneObject.SetActive(false);
        SceneValues.Set(screen, "_conclusionPanel", conclusion.SceneObject);
        return (screen, freekick, dribling);
    }

    /// <summary>
    /// Makes a hidden view and a marker object for the ball, then ties both to a new task.
    /// CurveShot, for example, gets the view "CurveShot" and a marker "CurveShotBallMarker" at (8,
    /// 0, −22), with the wall flag set and keeper level 5.
    /// </summary>
    private static TutorialTask Task(RectTransform parent, TaskData data)
    {
        var view = ManagerTemplates.Panel(parent, data.View, new Vector2(540f, 1500f), new Vector2(1000f, 300f));
        Text(view, "Explanation", data.Explanation, new Vector2(500f, 220f));
        view.SceneObject.SetActive(false);
        var marker = new SceneObject(data.View + "BallMarker");
        marker.Transform.Position = new Vector3(data.X, 0f, data.Z);
        var task = new TutorialTask();
        SceneValues.Set(task, "_taskView", view.SceneObject);
        SceneValues.Set(task, "_ballPositionMarker", marker.Transform);
        SceneValues.Set(task, "_useWall", data.Wall);
        SceneValues.Set(task, "_goalkeeperLevel", data.GoalkeeperLevel);
        return task;
    }

    private static void Text(RectTransform parent, string name, string content, Vector2 centre)
    {
        var text = ManagerTemplates.Label(parent, name, content, centre, new Vector2(950f, 120f));
        // The words must not catch touches, or a swipe that starts on them would be taken by the
        // label.
        text.RaycastTarget = false;
    }
}
