/*
 * Assembles the match scene from the rigs and ends by giving the referee its references. Build
 * runs in dependency order: the stage comes first, since the wall needs its goal posts, the
 * dribbling pieces its ball and the replay its kicker and front camera; the interface follows, and
 * the referee is made last. The internal helpers each build or hand over one self-contained group,
 * and take the referee as a plain object so that scenes with another referee class can use them.
 * Nothing is returned: the result is the set of scene objects created.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Banners;
using Assets.Content.Scripts.Core.Match.Flags;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.MatchLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Content;

/// <summary>
/// The match scene "Game" (and "_Game_goalkeeper_test", the same scene): the referee with every reference, the
/// ball-and-goal rig, the keeper, the kicker and the wall, the cameras, the stadium dressing and the in-match views.
/// </summary>
public static class MatchScene
{
    public const string Name = LevelLoader.GAME_SCENE_NAME;
    public const string TestName = LevelLoader.TEST_GAME_SCENE_NAME;
    /// <summary>
    /// Lower orders run first, as the swipe trail's -10 does, so at 200 the referee acts after
    /// components with smaller values and sees what they did in the same frame.
    /// </summary>
    public const int RefereeExecutionOrder = 200;
    public const int WallBodiesCount = WallRig.BodiesCount;
    public const float WallBodyRadius = WallRig.BodyRadius;
    public const float WallBodyHeight = WallRig.BodyHeight;
    public const int ViewSortOrder = 5;
    /// <summary>
    /// Higher than the match interface's 5, so that the opening fade covers it.
    /// </summary>
    public const int FadeSortOrder = 20;

    public static void Build()
    {
        // The names are matched to the record by position, not by name. Front and back are both
        // scene objects, so swapping them would compile and exchange the cameras.
        var (front, frontCamera, back, driblingController, kicker, trail, rig, keeper, ballTransform, cameras, switchCamera) =
            MatchStage.Build(lookAt: true);

        var (wallObject, wallPawns, wallAnimators) = BuildWall(rig);
        var pre = BuildPreMatch();

        var (defender, attacker) = MatchStage.Dribbling(rig.Ball);
        CameraRig.Replay(kicker, frontCamera);

        var (afterCamera, afterPawn, afterAnimator) = BuildAfterMatch();

        var (audience, banners, flags, _, _) = StadiumRig.Build();

        new SceneObject("Cup").AddComponent<Cup>();

        var views = MatchInterface.Build();
        // The control canvas was created as a RectTransform, which the cast relies on. It starts
        // hidden, so the goalkeeper controls, joystick and defender panel attached to it appear
        // only once it is shown.
        var control = (RectTransform)views.InMatchView.ControlCanvas!.Transform;
        GoalkeeperControls.Build(control);
        var joystickPanel = ManagerTemplates.Panel(control, "JoystickPanel", new Vector2(200f, 200f), new Vector2(300f, 300f)).SceneObject;
        // The joystick has its own switch on top of the canvas's, so showing the controls does not
        // bring it up; the referee holds the panel to turn it on.
        joystickPanel.SetActive(false);
        DriblingRig.Joystick(joystickPanel, rig.Ball);
        var defenderPanel = DriblingRig.DefenderPanel(control, defender);

        var referee = new SceneObject("MatchManager").AddComponent<MatchManager>();
        referee.ExecutionOrder = RefereeExecutionOrder;
        SceneValues.Set(referee, "_frontDriblingCameraController", driblingController);
        SetStagePieces(referee, rig, kicker, trail, defender, attacker);
        SceneValues.Set(referee, "_defenderInputPanel", defenderPanel);
        SceneValues.Set(referee, "_joystickPanel", joystickPanel);
        SceneValues.Set(referee, "_preMatchBehavior", pre);
        SceneValues.Set(referee, "_frontInMatchCamera", front);
        SceneValues.Set(referee, "_backInMatchCamera", back);
        // Mind the names: _wallPawns takes the animator controllers, while the pawn controllers go
        // to _wallPawnControllers on the next line.
        SceneValues.Set(referee, "_wallPawns", wallAnimators);
        SceneValues.Set(referee, "_wallPawnControllers", wallPawns);
        SceneValues.Set(referee, "_wallObject", wallObject);
        SceneValues.Set(referee, "_matchBallScreen", views.MatchBallScreen);
        SetAfterMatch(referee, afterCamera, afterPawn, afterAnimator);
        SceneValues.Set(referee, "_turnTimerHandler", views.TurnTimer);
        SceneValues.Set(referee, "_nextTurnAnnouncer", views.NextTurnAnnouncer);
        SceneValues.Set(referee, "_ballSpeedView", views.BallSpeedView);
        SceneValues.Set(referee, "_stadiumBanners", banners);
        SceneValues.Set(referee, "_audience", audience);
        SceneValues.Set(referee, "_tribuneFlags", flags);
        SceneValues.Set(referee, "_pvpGoalkeeperBehaviour", keeper.Feints);
        // The display and the overlay have the same type, so the compiler would not notice if
        // these two were exchanged.
        SceneValues.Set(referee, "_inMatchView", views.InMatchView);
        SceneValues.Set(referee, "_inPauseView", views.PauseView);
        SceneValues.Set(referee, "_inMatchResultView", views.ResultView);
    }

    /// <summary>
    /// Places the wall using the rig's two goal posts, without dummies, and returns the root with
    /// two arrays, one of pawn controllers and one of their animators.
    /// </summary>
    private static (SceneObject Wall, PawnController[] Pawns, PawnAnimatorController[] Animators) BuildWall(BallAndGoalRig rig)
    {
        var wall = WallRig.Build(rig.PoleLeft, rig.PoleRight, withDummies: false);
        return (wall.Root, wall.Pawns, wall.Animators);
    }

    // The pieces of the stage that every referee of a kicking scene holds under the same names.
    internal static void SetStagePieces(
        object referee, BallAndGoalRig rig, PawnController kicker, SwipeVisualizer trail, DefenderController defender, AIAttackingBehaviour attacker)
    {
        // The keys are fixed, so a referee class passed in here has to use these same field names.
        SceneValues.Set(referee, "_defenderController", defender);
        SceneValues.Set(referee, "_aiAttackingBehaviour", attacker);
        SceneValues.Set(referee, "_strikeController", rig.StrikeController);
        SceneValues.Set(referee, "_swipeVisualizer", trail);
        SceneValues.Set(referee, "_ballController", rig.Ball);
        SceneValues.Set(referee, "_kicker", kicker);
    }

    /// <summary>The opening flight and fade, held by the pre-match behaviour.</summary>
    internal static PreMatchBehavior BuildPreMatch()
    {
        // The camera flight and the fade are built first because the behaviour needs both
        // references.
        var (cinema, fading) = BuildOpening();
        var pre = new SceneObject("PreMatchBehavior").AddComponent<PreMatchBehavior>();
        SceneValues.Set(pre, "_backgroundScreen", fading);
        SceneValues.Set(pre, "_cinemaCameraController", cinema);
        return pre;
    }

    /// <summary>The after-match camera and the posing player it looks at, both hidden until the match ends.</summary>
    internal static (SceneObject Camera, PawnController Player, PawnAnimatorController Animator) BuildAfterMatch()
    {
        var afterCamera = new SceneObject("AfterMatchCamera");
        afterCamera.AddComponent<Camera>();
        var afterController = afterCamera.AddComponent<AfterMatchCameraController>();
        // Hidden only after its controller has been added; the player's transform is still set on
        // the controller while the camera is inactive.
        afterCamera.SetActive(false);
        var afterPawn = FigureRigs.Player("AfterMatchPlayer", PawnRole.Posing);
        SceneValues.Set(afterController, "_afterMatchPlayerTransform", afterPawn.Transform);
        var afterPlayer = afterPawn.SceneObject;
        // Relies on FigureRigs.Player equipping the figure with an animator controller. Without
        // one, the null would pass through here and surface only where the animator is used.
        var afterAnimator = afterPlayer.GetComponent<PawnAnimatorController>()!;
        afterPlayer.SetActive(false);
        return (afterCamera, afterPawn, afterAnimator);
    }

    internal static void SetAfterMatch(object referee, SceneObject camera, PawnController player, PawnAnimatorController animator)
    {
        SceneValues.Set(referee, "_afterMatchCamera", camera);
        SceneValues.Set(referee, "_afterMatchPlayer", player);
        SceneValues.Set(referee, "_afterMatchPlayerAnimator", animator);
    }

    /// <summary>
    /// The fade gets a root canvas of its own, apart from the match interface, so it can be ranked
    /// above it and used by a scene without that interface.
    /// </summary>
    internal static (CinemaCameraController Cinema, FadingBackgroundScreen Fading) BuildOpening()
    {
        var cinema = CameraRig.Cinema();

        var canvas = RectTransform.Create("FadingCanvas");
        canvas.SceneObject.AddComponent<Canvas>().SortOrder = FadeSortOrder;
        var overlay = RectTransform.Create("FadingBackground", canvas);
        overlay.Stretch();
        var image = overlay.SceneObject.AddComponent<Image>();
        // The sheet starts black over the full screen, so the scene stays covered until the fading
        // component clears it.
        image.Color = Color.Black;
        // The sheet still covers the screen when it has faded out, so it must let touches through
        // to the controls beneath.
        image.RaycastTarget = false;
        var fading = overlay.SceneObject.AddComponent<FadingBackgroundScreen>();
        SceneValues.Set(fading, "_backgroundImage", image);
        return (cinema, fading);
    }
}
