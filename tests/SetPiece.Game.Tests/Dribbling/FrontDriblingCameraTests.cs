/*
 * Checks the dribbling camera's position while it follows the ball, its timed flight once a strike
 * starts, and the shake it requests. Both tests create the camera inside the BallWorld callback,
 * so it belongs to the scene being built. The flight test must initialise and enable the camera
 * after the ball is placed, then run frames until follow turns false, which marks the start of the
 * flight.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Game.Tests.Match;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Dribbling;

[Collection(WorldCollection.Name)]
public sealed class FrontDriblingCameraTests
{
    [Fact]
    public void The_camera_follows_behind_the_ball_then_flies_toward_the_goal_in_game_time_when_the_strike_starts()
    {
        FrontDriblingCameraController? camera = null;
        using var w = new BallWorld(_ => camera = new SceneObject("DriblingCamera").AddComponent<FrontDriblingCameraController>());
        w.Place(-4f, -16f);
        camera!.Initialize();
        camera.Enable();
        var b = w.BallPosition;
        var toGoal = Vector3.Normalize(new Vector3(-b.X, 0f, -b.Z));
        // The value is negative because the ball's z is, so adding it along toGoal moves the
        // camera away from the goal. For a ball at (-4, -16) it is 2 * -16 / 16.5, about -1.94 m.
        w.H.Frame();
        // Behind the ball on the goal line by the depth it took at its placement 2 m out, at the following height.
        var behind = 2f * b.Z / b.Length();
        Assert.Equal(new Vector3(b.X, 6.5f, b.Z) + toGoal * behind, camera.Transform.Position, new Vec3Comparer(0.02f));

        w.Strike.DoPassiveStrike(new Vector3(0f, 0f, 1f), new Vector3(5f, 1f, 0f), 0f, Quaternion.Identity);
        Assert.True(w.H.RunUntil(() => !camera.follow, 120));
        Assert.True(camera.SpecialMovementIsActive);
        var start = GameTime.Time;
        // The flight ends at 80 percent of the ball's ground position and at height 5, so from
        // (-4, -16) it ends near (-3.2, 5, -12.8).
        var end = new Vector3(b.X * 0.8f, 5f, b.Z * 0.8f);
        w.H.RunUntil(() => GameTime.Time - start >= 1.5f, 400);
        // At 1.5 s the camera must still be on its way, and by 3.05 s it must have arrived;
        // together they bound the duration.
        Assert.True(Vector3.Distance(camera.Transform.Position, end) > 0.1f, "the flight ended early");
        w.H.RunUntil(() => GameTime.Time - start >= 3.05f, 400);
        Assert.Equal(end, camera.Transform.Position, new Vec3Comparer(0.001f));

        camera.Reset();
        Assert.True(camera.follow);
        Assert.False(camera.SpecialMovementIsActive);
    }

    [Fact]
    public void A_shake_runs_once_with_the_cameras_parameters()
    {
        FrontDriblingCameraController? camera = null;
        CameraShaker? shaker = null;
        using var w = new BallWorld(_ =>
        {
            var o = new SceneObject("DriblingCamera");
            shaker = o.AddComponent<CameraShaker>();
            camera = o.AddComponent<FrontDriblingCameraController>();
            SceneValues.Set(camera, "_cameraShaker", shaker);
        });
        camera!.Shake();
        var shake = Assert.Single(shaker!.Shakes);
        Assert.Equal((1f, 4.14f, 0.39f, 0.29f), (shake.Magnitude, shake.Roughness, shake.FadeInTime, shake.FadeOutTime));
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Positions within the tolerance count as equal and must therefore share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
