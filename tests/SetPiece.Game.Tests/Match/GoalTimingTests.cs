/*
 * Timers and after-effects of a shot are checked here: when a hopeless ball becomes a miss, what a
 * reset clears, how long the goal icon and area flashes last, and how the net dents and recovers.
 * The miss tests skip the strike, setting position and velocity by hand with gravity off and
 * starting the check through eventShoot. Other tests fire a real shot through
 * GoalDetectionTests.Shoot and read the outcome with RunToResult. Game time and real time are told
 * apart by changing the static GameTime.TimeScale, which is put back to 1 afterwards.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class GoalTimingTests
{
    /// <summary>
    /// The second row repeats the first at half speed and still expects one game second, which is
    /// two real seconds, so a timer counting real time would fail it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float> Misses => new()
    {
        // case, ball position, ball velocity (no gravity), time scale, game seconds until the miss
        { "stopped short of the line", new(0f, 1f, -5f), Vector3.Zero, 1f, 1f },
        { "stopped short, at half speed", new(0f, 1f, -5f), Vector3.Zero, 0.5f, 1f },
        { "over the bar, beyond the line", new(0f, 3f, 0.5f), Vector3.Zero, 1f, 1.4f },
        { "rolling slowly off the middle", new(6f, 1f, -20f), new(0f, 0f, 0.5f), 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_shot_that_cannot_become_a_goal_is_a_miss_after_its_timer_in_game_time(string name, Vector3 position, Vector3 velocity, float scale, float seconds)
    {
        // The high count is there to keep SlowMotion from touching the time scale, which this test
        // sets and measures by itself.
        using var w = new BallWorld(rig => SetPiece.Platform.Scenes.SceneValues.Set(rig.SlowMotion, "_slowMotionAfterCount", 1000));
        w.Ball.Rigidbody.UseGravity = false;
        w.Ball.ThisTransform.Position = position;
        w.Ball.Rigidbody.Velocity = velocity;
        w.H.Frame();
        w.Rig.GoalDetermine.eventShoot();
        GameTime.TimeScale = scale;
        var start = GameTime.Time;
        var result = w.RunToResult();
        var elapsed = GameTime.Time - start;
        // The scale is static, so it is restored before the assertions; a failing one then cannot
        // leave it changed for the next test.
        GameTime.TimeScale = 1f;

        Assert.Equal((false, Area.None), result);
        // The result may come up to two frames late. A frame lasts FrameLength times the scale in
        // game time, so the allowance shrinks along with the scale.
        Assert.InRange(elapsed, seconds, seconds + 2f * w.H.FrameLength * scale + 1e-3f);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void A_fast_ball_within_ten_of_the_middle_is_never_wide_and_one_curling_back_keeps_the_wide_timer_at_zero()
    {
        using var w = new BallWorld();
        w.Ball.Rigidbody.UseGravity = false;
        // At 3 units a second the ball goes from z = -40 to -31 in three seconds. It stays short
        // of the goal with x = 9, inside the band of ten, so the check must still be running.
        w.Ball.ThisTransform.Position = new Vector3(9f, 1f, -40f);
        w.Ball.Rigidbody.Velocity = new Vector3(0f, 0f, 3f);
        w.H.Frame();
        w.Rig.GoalDetermine.eventShoot();
        w.H.GameSeconds(3f);
        Assert.True(w.Rig.GoalDetermine.IsChecking);

        // Wide of the band but coming back toward the middle.
        w.Ball.ThisTransform.Position = new Vector3(-14f, 1f, -30f);
        // Three seconds take the ball from x = -14 to -11, still outside the band, so only its
        // movement toward the middle can keep the miss from being called.
        w.Ball.Rigidbody.Velocity = new Vector3(1f, 0f, 3f);
        w.H.GameSeconds(3f);
        Assert.True(w.Rig.GoalDetermine.IsChecking);
    }

    [Fact]
    public void A_reset_during_a_shot_reports_nothing_and_the_next_strike_starts_clean()
    {
        using var w = new BallWorld();
        var reports = 0;
        GoalDetermine.OnShootFinished += (_, _) => reports++;
        GoalDetectionTests.Shoot(w, 0f, -20f, -3.72f, 1.2f);
        // Long enough for the ball to have hit the post but too short for a result, so the reset
        // lands in the middle of a running check.
        w.H.GameSeconds(1.2f);
        Assert.Equal(Area.Left, w.Rig.GoalDetermine.PoleArea);
        w.Rig.GoalDetermine.reset();
        w.H.GameSeconds(3f);
        Assert.Equal(0, reports);

        GoalDetectionTests.Shoot(w, 0f, -22f, 0.5f, 1f);
        Assert.Equal(Area.None, w.Rig.GoalDetermine.PoleArea);
        Assert.Equal((true, Area.Normal), w.RunToResult());
        // The count covers both shots, so one report means the abandoned shot added nothing even
        // after the second was judged.
        Assert.Equal(1, reports);
    }

    /// <summary>
    /// The first and third rows fire the same shot, so the difference in what is shown comes from
    /// ShowAreaWhenGoal alone.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Icons => new()
    {
        // aim x, aim y, show areas, critical texture
        { 0.5f, 1f, true, false },
        { -3f, 2.2f, true, true },
        { 0.5f, 1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void A_goal_shows_its_icon_and_flashes_the_areas_only_when_asked(float aimX, float aimY, bool show, bool critical)
    {
        using var w = new BallWorld();
        w.Rig.GoalDetermine.ShowAreaWhenGoal = show;
        var icon = w.Rig.GoalIcon;
        // The top effect is expected to light up for the goal in the middle as well, so the flash
        // is not limited to the area that was hit.
        var effect = SetPiece.Platform.Scenes.Objects.Find("EffectTop")!.GetComponent<MeshRenderer>()!;
        GoalDetectionTests.Shoot(w, 0f, -22f, aimX, aimY);
        var result = w.RunToResult();
        Assert.True(result!.Value.IsGoal);
        // Taken in the frame of the result, because the ball keeps moving while the icon is
        // compared with the place of the goal.
        var ball = w.BallPosition;

        Assert.Equal(show, icon.ActiveSelf);
        Assert.Equal(show, effect.Enabled);
        if (show)
        {
            Assert.InRange(Vector3.Distance(icon.Transform.Position, ball), 0f, 0.6f);
            var texture = icon.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
            Assert.Equal(critical ? "GoalIconCritical" : "GoalIconNormal", texture.Name);
        }
        // Both the icon and the flash must have switched themselves off by now; nothing in the
        // test hides them.
        w.H.GameSeconds(2.2f);
        Assert.False(icon.ActiveSelf);
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void The_net_dents_toward_the_ball_inside_the_goal_and_rests_again_two_real_seconds_after_it_leaves()
    {
        using var w = new BallWorld();
        var mesh = SetPiece.Platform.Scenes.Objects.Find("NetMesh")!.GetComponent<MeshFilter>()!.SharedMesh!;
        var rest = mesh.Vertices;
        GoalDetectionTests.Shoot(w, 0f, -20f, -2f, 1f);
        Assert.True(w.H.RunUntil(() => !mesh.Vertices.SequenceEqual(rest), 300), "the net never moved");

        var net = SetPiece.Platform.Scenes.Objects.Find("NetMesh")!.Transform;
        var now = mesh.Vertices;
        var ball = w.BallPosition;
        for (var i = 0; i < rest.Length; i++)
        {
            // Vertices are local to the net and the ball position is in world space, so the rest
            // vertex is transformed before measuring. Those at DentRadius or beyond must be
            // exactly unchanged.
            if (Vector3.Distance(net.TransformPoint(rest[i]), ball) >= Goal_Script.DentRadius) Assert.Equal(rest[i], now[i]);
        }

        // With no gravity and no speed the ball stays where it is put, far from the net, and
        // cannot touch it again during the wait.
        w.Ball.Rigidbody.UseGravity = false;
        w.Ball.Rigidbody.Velocity = Vector3.Zero;
        w.Ball.ThisTransform.Position = new Vector3(0f, 1f, -20f);
        w.H.Frame();
        // At half speed 1.8 real seconds are 0.9 game seconds and 2.2 are 1.1. A two-second timer
        // in game time would still hold the dent at the second check, so only real time passes.
        GameTime.TimeScale = 0.5f;
        w.H.RealSeconds(1.8f);
        Assert.False(mesh.Vertices.SequenceEqual(rest));
        w.H.RealSeconds(0.4f);
        GameTime.TimeScale = 1f;
        Assert.Equal(rest, mesh.Vertices);
    }

    [Fact]
    public void A_ball_held_still_in_the_goal_keeps_its_dent_which_is_written_again_over_other_vertices_and_follows_the_net()
    {
        using var w = new BallWorld();
        var netObject = SetPiece.Platform.Scenes.Objects.Find("NetMesh")!;
        var mesh = netObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var rest = mesh.Vertices;
        w.Ball.Rigidbody.UseGravity = false;
        w.Ball.Rigidbody.Velocity = Vector3.Zero;
        w.Ball.ThisTransform.Position = SetPiece.Platform.Scenes.Objects.Find("NetTrigger")!.Transform.Position + new Vector3(1f, 0f, 0.3f);
        w.H.Frame();
        var dent = mesh.Vertices;
        Assert.False(dent.SequenceEqual(rest));
        w.H.Frame();
        // A second frame with the ball in the same place must give the same dent, so it may not
        // build up from the already dented vertices.
        Assert.Equal(dent, mesh.Vertices);

        // The mesh is flattened from outside while the ball stays still. The dent has to return,
        // so an unmoved ball is no reason to skip writing it.
        mesh.SetVertices(rest);
        w.H.Frame();
        Assert.Equal(dent, mesh.Vertices);

        var at = netObject.Transform.Position;
        // The ball keeps its world position while the net slides half a unit, so the dent has to
        // fall on other vertices. Moving the net back must restore the first dent exactly.
        netObject.Transform.Position = at + new Vector3(0.5f, 0f, 0f);
        w.H.Frame();
        Assert.NotEqual(dent, mesh.Vertices);
        netObject.Transform.Position = at;
        w.H.Frame();
        Assert.Equal(dent, mesh.Vertices);
    }
}
