using System.Numerics;
using Assets.Content.Scripts.Core.ArcadeLogic.ArcadeCameraLogic;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers.Parameters;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Content;

/// <summary>
/// The career-task scene "Game_career": the career referee and rules, the configuration holder with the targets,
/// the match stage with the wall of players and dummies, the dribbling pieces, the career camera, the after-match
/// camera and player, the stadium and the career views.
/// </summary>
public static class CareerScene
{
    public const string Name = ArcadeMatchManager.SceneName;
    // A goal is one point: the goal tasks' thresholds count goals, as their previews say.
    public const int PointsForGoal = 1;

    // Free kicks from a band in front of the box, not from the touchline.
    public static readonly (float MinX, float MaxX, float MinZ, float MaxZ) FreekickSpots = (-10f, 10f, 18f, 26f);
    public static readonly (float MinX, float MaxX, float MinZ, float MaxZ) DriblingSpots = (-6f, 6f, 22f, 26f);

    public static void Build()
    {
        var (front, _, _, driblingController, kicker, trail, rig, _, _, _, _) = MatchStage.Build(lookAt: true);

        var wall = WallRig.Build(rig.PoleLeft, rig.PoleRight, withDummies: true);
        var (_, fading) = MatchScene.BuildOpening();
        var (defender, attacker) = MatchStage.Dribbling(rig.Ball);
        SceneValues.Set(driblingController, "_arcadeMode", true);

        var cameraObject = new SceneObject("ArcadeCamera");
        cameraObject.AddComponent<Camera>().FieldOfView = 40f;
        var shaker = cameraObject.AddComponent<CameraShaker>();
        var careerCamera = cameraObject.AddComponent<ArcadeCameraController>();
        SceneValues.Set(careerCamera, "_cameraShaker", shaker);
        SceneValues.Set(careerCamera, "_fadingBackground", fading);
        // Active so that it takes the target hits from the start; nothing enables it to follow the ball.

        var (afterCamera, afterPawn, afterAnimator) = MatchScene.BuildAfterMatch();

        var (audience, banners, flags, _, _) = StadiumRig.Build();

        var editor = new SceneObject("ArcadeConfigEditor").AddComponent<ArcadeConfigEditor>();
        SceneValues.Set(editor, "_targetConfigs", CareerTargets.Build());
        // Numbered as the component does when it is made; the configurations are set after that.
        editor.OnCreate();
        var targets = new SceneObject("ArcadeTargetsController").AddComponent<ArcadeTargetsController>();
        SceneValues.Set(targets, "_targetTemplates", CareerTargets.Templates());

        var rules = new SceneObject("ArcadeMatchRulesSystem").AddComponent<ArcadeMatchRulesSystem>();
        SceneValues.Set(rules, "_pointsForGoal", PointsForGoal);

        var views = CareerInterface.Build();
        var controls = RectTransform.Create("CareerControls");
        controls.SceneObject.AddComponent<Canvas>().SortOrder = CareerInterface.SortOrder - 1;
        var (joystick, defenderPanel) = DriblingRig.Controls(controls, rig.Ball, defender);

        var manager = new SceneObject("ArcadeMatchManager").AddComponent<ArcadeMatchManager>();
        manager.ExecutionOrder = MatchScene.RefereeExecutionOrder;
        SceneValues.Set(manager, "_configEditor", editor);
        SceneValues.Set(manager, "_rulesSystem", rules);
        SceneValues.Set(manager, "_arcadeMatchUIController", views.Controller);
        SceneValues.Set(manager, "_targetsController", targets);
        SceneValues.Set(manager, "_cameraController", careerCamera);
        SceneValues.Set(manager, "_frontDriblingCamera", driblingController);
        MatchScene.SetStagePieces(manager, rig, kicker, trail, defender, attacker);
        SceneValues.Set(manager, "_defenderInputPanel", defenderPanel.GetComponent<DefenderInputHandler>());
        SceneValues.Set(manager, "_joystickInputPanel", joystick);
        SceneValues.Set(manager, "_freekickModeParameters", Spots(FreekickSpots));
        SceneValues.Set(manager, "_driblingModeParameters", Spots(DriblingSpots));
        SceneValues.Set(manager, "_inMatchFrontCamera", front);
        SceneValues.Set(manager, "_wallPawns", wall.Animators);
        SceneValues.Set(manager, "_wallPawnControllers", wall.Pawns);
        SceneValues.Set(manager, "_wallObject", wall.Root);
        MatchScene.SetAfterMatch(manager, afterCamera, afterPawn, afterAnimator);
        SceneValues.Set(manager, "_stadiumBanners", banners);
        SceneValues.Set(manager, "_audience", audience);
        SceneValues.Set(manager, "_tribuneFlags", flags);
        SceneValues.Set(manager, "_turnTimer", views.TurnTimer);
    }

    private static ModeParameters Spots((float MinX, float MaxX, float MinZ, float MaxZ) spots)
    {
        var parameters = new ModeParameters();
        SceneValues.Set(parameters, "_minShootDistanceX", spots.MinX);
        SceneValues.Set(parameters, "_maxShootDistanceX", spots.MaxX);
        SceneValues.Set(parameters, "_minShootDistanceZ", spots.MinZ);
        SceneValues.Set(parameters, "_maxShootDistanceZ", spots.MaxZ);
        return parameters;
    }
}
