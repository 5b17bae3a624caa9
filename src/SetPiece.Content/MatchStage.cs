using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Content;

/// <summary>
/// What every scene that plays kicks stands on, built in one order: the front, back and dribbling cameras, the kicker
/// and the swipe trail, the ball-and-goal rig with the keeper, the camera manager and the camera switch.
/// </summary>
public sealed record MatchStage(
    SceneObject Front,
    Camera FrontCamera,
    SceneObject Back,
    FrontDriblingCameraController DriblingCamera,
    PawnController Kicker,
    SwipeVisualizer Trail,
    BallAndGoalRig Rig,
    GoalkeeperRig Keeper,
    Transform BallTransform,
    CameraManager Cameras,
    SwitchCamera SwitchCamera)
{
    public const int TrailExecutionOrder = -10;

    /// <param name="lookAt">whether the front camera keeps turning to the ball (the match does; the tutorial holds it)</param>
    public static MatchStage Build(bool lookAt)
    {
        var front = new SceneObject("CameraFront") { Tag = Camera.MainCameraTag };
        var frontCamera = front.AddComponent<Camera>();
        frontCamera.FieldOfView = 40f;
        if (lookAt) front.AddComponent<SmoothLookAt>();
        var back = new SceneObject("CameraBack");
        back.AddComponent<Camera>().FieldOfView = 40f;
        back.SetActive(false);
        var dribbling = new SceneObject("DriblingCamera");
        var driblingCamera = dribbling.AddComponent<Camera>();
        driblingCamera.FieldOfView = 40f;
        var driblingShaker = dribbling.AddComponent<CameraShaker>();
        var driblingController = dribbling.AddComponent<FrontDriblingCameraController>();
        SceneValues.Set(driblingController, "_cameraShaker", driblingShaker);
        // Far enough behind and pitched down enough that the ball and the goal are both in view.
        SceneValues.Set(driblingController, "_distanceFromBall", 8f);
        SceneValues.Set(driblingController, "_xFollowingRotation", 30f);
        dribbling.SetActive(false);

        var kicker = FigureRigs.Kicker();
        var trail = new SceneObject("SwipeVisualizer").AddComponent<SwipeVisualizer>();
        // Before the strike controller, which refuses touches once it strikes: the trail must see the striking release.
        trail.ExecutionOrder = TrailExecutionOrder;
        StadiumRig.TrailLine(trail);
        SceneValues.Set(trail, "_camera", frontCamera);

        var rig = BallAndGoalRig.Build(frontCamera, driblingCamera, kicker, trail);
        var keeper = GoalkeeperRig.Build(rig);
        var ballTransform = rig.Ball.Transform;
        SceneValues.Set(kicker, "_ballTransform", ballTransform);
        SceneValues.Set(trail, "_ballTransform", ballTransform);

        var cameras = new SceneObject("CameraManager").AddComponent<CameraManager>();
        SceneValues.Set(cameras, "_cameraMain", front);
        SceneValues.Set(cameras, "_cameraBack", back);
        SceneValues.Set(cameras, "_ballTransform", ballTransform);
        var switchCamera = new SceneObject("SwitchCamera").AddComponent<SwitchCamera>();
        SceneValues.Set(switchCamera, "_cameraFront", front);
        SceneValues.Set(switchCamera, "_cameraBack", back);
        CameraRig.Equip(cameras, switchCamera, new[] { frontCamera, back.GetComponent<Camera>()!, driblingCamera }, rig, keeper);
        return new MatchStage(front, frontCamera, back, driblingController, kicker, trail, rig, keeper, ballTransform, cameras, switchCamera);
    }

    /// <summary>The dribbling pieces: the defender, the ball's border frame and the computer's attacker with its hidden figure.</summary>
    public static (DefenderController Defender, AIAttackingBehaviour Attacker) Dribbling(BallController ball)
    {
        var defender = DriblingRig.Defender();
        DriblingRig.Borders(ball);
        var attacker = new SceneObject("Attacker").AddComponent<AIAttackingBehaviour>();
        // Shown by the dribbling turns; free kicks do without it.
        FigureRigs.Player("AttackerModel", PawnRole.Forward, attacker.Transform, feet: true).SceneObject.SetActive(false);
        return (defender, attacker);
    }
}
