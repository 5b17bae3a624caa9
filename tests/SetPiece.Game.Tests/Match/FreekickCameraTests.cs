/*
 * Checks the cameras around a free kick: where a reset puts them, how a strike moves the main one,
 * the intro flight, the field of view and the switch between front and back. The nested Rig adds
 * three cameras and a CameraManager to a BallWorld and wires them together. Tests place the ball
 * and cameras through it, strike or start a movement, advance game or real time and compare
 * positions. The switch test needs no ball and uses a bare Harness.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Cameras;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Input;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

/// <summary>The free-kick camera rig on the ball-and-goal rig: placement at each reset, the strike's flight and the fields of view.</summary>
[Collection(WorldCollection.Name)]
public sealed class FreekickCameraTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            // The callback runs inside the BallWorld constructor, so the cameras exist and are
            // wired to the manager before the constructor returns. The properties marked null! get
            // their values here.
            World = new BallWorld(_ =>
            {
                Main = new SceneObject("CameraFront");
                MainCamera = Main.AddComponent<Camera>();
                Look = Main.AddComponent<SmoothLookAt>();
                Back = new SceneObject("CameraBack");
                BackCamera = Back.AddComponent<Camera>();
                Ortho = new SceneObject("Overlay").AddComponent<Camera>();
                // An orthographic camera with a known field of view of 60, so that any change to
                // it would be noticed.
                Ortho.Orthographic = true;
                Ortho.FieldOfView = 60f;
                Cameras = new SceneObject("CameraManager").AddComponent<CameraManager>();
                SceneValues.Set(Cameras, "_cameraMain", Main);
                SceneValues.Set(Cameras, "_cameraBack", Back);
                SceneValues.Set(Cameras, "_camerasMain", new[] { MainCamera, BackCamera, Ortho });
            });
        }

        public BallWorld World { get; }
        public SceneObject Main { get; private set; } = null!;
        public Camera MainCamera { get; private set; } = null!;
        public SmoothLookAt Look { get; private set; } = null!;
        public SceneObject Back { get; private set; } = null!;
        public Camera BackCamera { get; private set; } = null!;
        public Camera Ortho { get; private set; } = null!;
        public CameraManager Cameras { get; private set; } = null!;

        /// <summary>
        /// The ball goes first because the camera reset works from its position. The other way
        /// round, the cameras would line up with the previous spot.
        /// </summary>
        public void Place(float x, float z)
        {
            World.Rig.Shoot.reset(x, z);
            Cameras.reset();
        }

        // A real strike: the kicker's delay, then the strike event and the ball's flight.
        public void Strike() =>
            World.Strike.DoPassiveStrike(new Vector3(0f, 0f, 1f), new Vector3(18f, 4f, 0f), 0f, Quaternion.Identity);

        public void Dispose() => World.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The main camera stands 5 further out on the line from goal to ball, the back camera 10
    /// beyond the goal on the same line. Spot (12, -16) is 20 away with unit direction (0.6, -0.8),
    /// which gives (15, -20) and (-6, 8). The yaw turns back to the goal by atan(12 / 16) = 36.87
    /// degrees, written as 360 minus that because Euler angles are read as positive.
    /// </summary>
    public static TheoryData<float, float, Vector3, float, Vector3> Spots => new()
    {
        // spot x, z; main camera position and yaw; back camera position
        { 0f, -20f, new Vector3(0f, 1.7f, -25f), 0f, new Vector3(0f, 1f, 10f) },
        { 12f, -16f, new Vector3(15f, 1.7f, -20f), 360f - 36.8699f, new Vector3(-6f, 1f, 8f) },
        { -15f, -20f, new Vector3(-18f, 1.7f, -24f), 36.8699f, new Vector3(6f, 1f, 8f) },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_reset_puts_the_main_camera_behind_the_ball_facing_the_goal_and_the_back_camera_behind_the_goal_facing_the_spot(
        float x, float z, Vector3 main, float yaw, Vector3 back)
    {
        using var r = new Rig();
        r.Place(x, z);

        Near(main, r.Main.Transform.Position);
        Near(new Vector3(6f, yaw, 0f), r.Main.Transform.EulerAngles, 1e-2f);
        Near(back, r.Back.Transform.Position);
        var toBall = Vector3.Normalize(r.World.BallPosition - back);
        // A dot product above 0.9999 allows less than one degree between the view and the line to
        // the ball.
        Assert.True(Vector3.Dot(r.Back.Transform.Forward, toBall) > 0.9999f);
        // The main camera's view runs along the ground line from the ball to the goal.
        var ground = Vector3.Normalize(new Vector3(-x, 0f, -z));
        var forward = r.Main.Transform.Forward;
        // The height is removed before comparing, since the camera is also pitched down by 6
        // degrees and only its heading should match the ground line.
        Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0f }), ground) > 0.9999f);
        Assert.True(forward.Y < 0f, "pitched down");
    }

    [Fact]
    public void A_strike_flies_the_main_camera_once_toward_the_goal_in_game_time_and_a_reset_stops_it_and_places_it_again()
    {
        using var r = new Rig();
        r.Place(0f, -20f);
        r.Strike();
        // Long enough to get past the kicker's delay and into the flight, but too short for the
        // flight to end.
        r.World.H.GameSeconds(1f + 2f * r.World.H.FrameLength);
        Assert.True(r.Cameras.IsCameraMoving);
        Assert.Same(r.World.Ball.Transform, r.Look.target);
        var midway = r.Main.Transform.Position;
        Assert.NotEqual(new Vector3(0f, 1.7f, -25f), midway);

        // Paused game time holds the flight however much real time passes.
        GameTime.TimeScale = 0f;
        r.World.H.RealSeconds(2f);
        Near(midway, r.Main.Transform.Position, 1e-5f);
        GameTime.TimeScale = 1f;

        r.World.H.GameSeconds(3f);
        // The flight ends 5 high and 4 in front of the spot at z = -20, having started 5 behind
        // it.
        Near(new Vector3(0f, 5f, -16f), r.Main.Transform.Position);
        // A second strike event in the same turn starts no flight: the ball is far away now, the camera stays.
        r.Cameras.EventShoot();
        r.World.H.GameSeconds(1f);
        // The same end point as before; a new flight would have moved the camera away from it.
        Near(new Vector3(0f, 5f, -16f), r.Main.Transform.Position);

        // A reset in the middle of the next flight places the camera behind the ball and keeps it there.
        r.Place(0f, -20f);
        // The reset clears both the moving flag and the look target. A target left behind would
        // keep turning the camera after the ball.
        Assert.False(r.Cameras.IsCameraMoving);
        Assert.Null(r.Look.target);
        r.Strike();
        r.World.H.GameSeconds(2f);
        r.Place(0f, -20f);
        // More than the rest of the interrupted flight needs. Had the reset not cancelled it, the
        // camera would now be at its end point and not behind the ball.
        r.World.H.GameSeconds(3f);
        Near(new Vector3(0f, 1.7f, -25f), r.Main.Transform.Position);
        Assert.Null(r.Look.target);
    }

    [Theory]
    [InlineData(1080, 1920, 40f)]
    [InlineData(1920, 1080, 30f)]
    [InlineData(1200, 1200, 30f)]
    public void The_field_of_view_follows_the_screen_and_leaves_orthographic_cameras_alone(int width, int height, float fov)
    {
        using var r = new Rig();
        // The size is changed after the rig is built, so the new field of view has to come from
        // the reset below. Only a screen taller than wide gets 40; the square one counts as wide.
        Screen.SetResolution(width, height, true);
        r.Cameras.reset();
        Assert.Equal((fov, fov), (r.MainCamera.FieldOfView, r.BackCamera.FieldOfView));
        Assert.Equal(60f, r.Ortho.FieldOfView);
    }

    [Fact]
    public void The_fly_in_passes_above_the_middle_and_ends_on_its_target_then_calls_back()
    {
        using var r = new Rig();
        var target = new SceneObject("IntroTarget").Transform;
        target.Position = new Vector3(0f, 1.7f, -25f);
        target.Rotation = Quat.Euler(6f, 0f, 0f);
        // The two events and the callback write into one list, which lets the test check their
        // order as well as their number.
        var events = new List<string>();
        CameraManager.EventBeginIntroMovement += () => events.Add("begin");
        CameraManager.EventEndIntroMovement += () => events.Add("end");

        r.Cameras.introMovement(() => events.Add("callback"), target);
        Near(CameraManager.IntroStart, r.Main.Transform.Position);
        var highest = 0f;
        // Stops about 0.1 s before the end, so that only the begin event may have been raised. The
        // 0.2 s that follow carry the movement over its end.
        for (var t = 0f; t < CameraManager.IntroSeconds - 0.1f; t += r.World.H.FrameLength)
        {
            r.World.H.Frame();
            highest = MathF.Max(highest, r.Main.Transform.Position.Y);
        }
        Assert.Equal(new[] { "begin" }, events);
        r.World.H.GameSeconds(0.2f);
        Near(target.Position, r.Main.Transform.Position);
        Assert.True(Quaternion.Dot(target.Rotation, r.Main.Transform.Rotation) > 0.9999f);
        // The callback runs before the end event, and each of the three entries appears exactly
        // once.
        Assert.Equal(new[] { "begin", "callback", "end" }, events);
        // The peak lies far above the target's height of 1.7, so the path has to arch and cannot
        // simply sink to its end.
        Assert.InRange(highest, 5.5f, 6.5f);
    }

    [Theory]
    [InlineData(true, "Diffuse")]
    [InlineData(false, "Transparent/Diffuse")]
    public void The_switch_shows_one_camera_and_makes_the_keeper_and_net_opaque_with_the_shader_for_that_side(bool front, string shader)
    {
        using var h = new SetPiece.Platform.Testing.Harness();
        var frontObject = new SceneObject("Front");
        var backObject = new SceneObject("Back");
        // The materials start half transparent, so an alpha of 1 after the switch must have been
        // set by it, with the other channels kept.
        var materials = new[] { "GK1", "GK2", "GK3", "Net" }
            .Select(n => new Material(Shader.Find("Standard"), n) { Color = new Color(0.2f, 0.4f, 0.6f, 0.5f) }).ToArray();
        var switchCamera = new SceneObject("SwitchCamera").AddComponent<SwitchCamera>();
        SceneValues.Set(switchCamera, "_cameraFront", frontObject);
        SceneValues.Set(switchCamera, "_cameraBack", backObject);
        SceneValues.Set(switchCamera, "_matGK1", materials[0]);
        SceneValues.Set(switchCamera, "_matGK2", materials[1]);
        SceneValues.Set(switchCamera, "_matGK3", materials[2]);
        SceneValues.Set(switchCamera, "_matNetGoal", materials[3]);
        h.Frame();

        switchCamera.IsFront = front;

        Assert.Equal((front, !front), (frontObject.ActiveSelf, backObject.ActiveSelf));
        // Of the two shaders checked, the third keeper material takes the one for the chosen side
        // and the first keeps Standard.
        Assert.Equal(shader, materials[2].Shader.Name);
        Assert.Equal("Standard", materials[0].Shader.Name);
        Assert.All(materials, m => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), m.Color));
        // The on-screen toggles: being the keeper means the back camera.
        switchCamera.OnToggle_BeGoalKeeper(front);
        // The keeper toggle works in reverse: true selects the back camera. The front camera
        // toggle below takes its value directly, which brings the first state back.
        Assert.Equal(!front, switchCamera.IsFront);
        switchCamera.onValueChange_FrontCamera(front);
        Assert.Equal(front, frontObject.ActiveSelf);
    }
}
