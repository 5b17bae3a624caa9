using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Replay;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using Cameraman = Assets.Content.Scripts.Core.Match.Replay.ReplayCamera.ReplayCamera;

namespace SetPiece.Content;

/// <summary>
/// The match scene's camera pieces beyond the stage's own cameras: the free-kick rig's settings and the switch's
/// materials, the opening camera with its flights, and the replay with its recorders and cameras.
/// </summary>
public static class CameraRig
{
    public const float OpeningSeconds = 6f;
    public const int ReplayCameraCount = 3;
    public const string GlovesMaterialName = "GoalkeeperGloves";
    public const string NetMaterialName = "GoalNet";

    /// <summary>One opening flight: its four control points, whether the camera looks along it and how fast it spins.</summary>
    private sealed record Flight(string Name, Vector3[] Points, bool LookForward, float Spin);

    private static readonly Flight[] Flights =
    {
        // Down from above the stands to behind the spot.
        new("Approach", new[] { new Vector3(0f, 18f, -70f), new Vector3(0f, 14f, -55f), new Vector3(0f, 8f, -42f), new Vector3(0f, 4f, -32f) }, true, 0f),
        // Round the left of the goal toward the pitch.
        new("Corner", new[] { new Vector3(-30f, 7f, 6f), new Vector3(-24f, 6f, -6f), new Vector3(-16f, 5f, -16f), new Vector3(-8f, 4f, -26f) }, true, 0f),
        // Across the pitch high up, turning slowly.
        new("Sweep", new[] { new Vector3(24f, 12f, -40f), new Vector3(10f, 13f, -46f), new Vector3(-10f, 13f, -46f), new Vector3(-24f, 12f, -40f) }, false, 4f),
    };

    /// <summary>The free-kick rig: which cameras follow the screen's orientation, the flight's easing, and the switch's materials.</summary>
    public static void Equip(CameraManager cameras, SwitchCamera switchCamera, Camera[] mainCameras, BallAndGoalRig rig, GoalkeeperRig keeper)
    {
        SceneValues.Set(cameras, "_camerasMain", mainCameras);
        SceneValues.Set(cameras, "_easeType", Ease.OutQuad);

        var gloves = new Material(Shader.Find("Diffuse"), GlovesMaterialName);
        foreach (var arm in new[] { SceneValues.Get<ArmSystem>(keeper.Keeper, "armLeft"), SceneValues.Get<ArmSystem>(keeper.Keeper, "armRight") })
        {
            if (arm?.bone3 is { } hand) hand.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = gloves;
        }
        var net = new Material(Shader.Find("Diffuse"), NetMaterialName) { Color = new Color(1f, 1f, 1f, 0.8f) };
        if (SceneValues.Get<MeshFilter>(rig.Net, "red")?.GetComponent<MeshRenderer>() is { } netRenderer) netRenderer.SharedMaterial = net;
        SceneValues.Set(switchCamera, "_matGK1", keeper.Kit);
        SceneValues.Set(switchCamera, "_matGK2", gloves);
        SceneValues.Set(switchCamera, "_matGK3", keeper.Kit);
        SceneValues.Set(switchCamera, "_matNetGoal", net);
    }

    /// <summary>The opening camera, inactive, with its walker and one rule per flight.</summary>
    public static CinemaCameraController Cinema()
    {
        var cinemaObject = new SceneObject("CinemaCamera");
        cinemaObject.AddComponent<Camera>().FieldOfView = 40f;
        cinemaObject.Transform.Position = Flights[0].Points[0];
        cinemaObject.Transform.LookAt(Vector3.Zero);
        var walker = cinemaObject.AddComponent<SplineWalker>();
        var cinema = cinemaObject.AddComponent<CinemaCameraController>();
        var rules = new CinemaCameraRule[Flights.Length];
        for (var i = 0; i < Flights.Length; i++)
        {
            var flight = Flights[i];
            var ruleObject = new SceneObject("CinemaRule" + flight.Name);
            Spline(ruleObject, flight.Points, OpeningSeconds);
            var rule = ruleObject.AddComponent<CinemaCameraRule>();
            SceneValues.Set(rule, "_lookForward", flight.LookForward);
            SceneValues.Set(rule, "_enableRotation", flight.Spin > 0f);
            if (flight.Spin > 0f) SceneValues.Set(rule, "_rotationSpeed", flight.Spin);
            rules[i] = rule;
        }
        SceneValues.Set(cinema, "_splineWalker", walker);
        SceneValues.Set(cinema, "_cameraRules", rules);
        cinemaObject.SetActive(false);
        return cinema;
    }

    /// <summary>The replay: both recorders, the kicker who kicks again and three cameras that take turns.</summary>
    public static ReplaySystem Replay(PawnController kicker, Camera mainCamera)
    {
        var root = new SceneObject("ReplaySystem");
        var shot = root.AddComponent<ShootRecorder>();
        var keeper = root.AddComponent<GoalkeeperRecorder>();
        var replay = root.AddComponent<ReplaySystem>();
        var cameras = new Camera[ReplayCameraCount];
        var views = new[]
        {
            // Behind the goal, to the side of the box, and high over the spot.
            (new Vector3(0f, 2f, 8f), new Vector3(0f, 2.5f, 6f)),
            (new Vector3(-14f, 3f, -12f), new Vector3(-12f, 3f, -8f)),
            (new Vector3(0f, 12f, -34f), new Vector3(0f, 10f, -28f)),
        };
        for (var i = 0; i < cameras.Length; i++)
        {
            var (from, to) = views[i];
            var cameraObject = new SceneObject("ReplayCamera" + i);
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = 40f;
            cameraObject.Transform.Position = from;
            cameraObject.Transform.LookAt(new Vector3(0f, 1f, -10f));
            var pathObject = new SceneObject("ReplayCamera" + i + "Path");
            pathObject.Transform.Position = from;
            var walker = cameraObject.AddComponent<SplineWalker>();
            walker.Initialize(Spline(pathObject, new[] { Vector3.Zero, (to - from) / 3f, 2f * (to - from) / 3f, to - from }, 2f), lookForward: false);
            cameraObject.AddComponent<Cameraman>();
            cameraObject.SetActive(false);
            cameras[i] = camera;
        }
        SceneValues.Set(replay, "_shootRecorder", shot);
        SceneValues.Set(replay, "_goalkeeperRecorder", keeper);
        SceneValues.Set(replay, "_kicker", kicker);
        SceneValues.Set(replay, "_replayCameras", cameras);
        SceneValues.Set(replay, "_mainCamera", mainCamera);
        return replay;
    }

    private static BezierSpline Spline(SceneObject owner, Vector3[] points, float duration)
    {
        var spline = owner.AddComponent<BezierSpline>();
        SceneValues.Set(spline, "points", (Vector3[])points.Clone());
        spline.Duration = duration;
        return spline;
    }
}
