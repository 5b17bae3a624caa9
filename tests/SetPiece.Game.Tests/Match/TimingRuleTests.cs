/*
 * Guards the rules about time: curl must not depend on the frame rate, a pause must outrank slow
 * motion, and a touch of the woodwork must reach the keeper even without a followed shot. The
 * tests bypass swipes, launching the ball with DoPassiveStrike or by setting its velocity.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class TimingRuleTests
{
    private static Vector3 CrossingAt(float frame)
    {
        using var w = new BallWorld(frame: frame);
        w.Place(-8f, -24f);
        w.H.GameSeconds(0.3f);
        var plan = StrikePlanner.PlanReachable(w.Strike, new Vector3(2f, 1.5f, 0f), 0.8f, 0.9f);
        w.Strike.StrikeMode = StrikeMode.InMotion;
        var s = plan.Strike;
        w.Strike.DoPassiveStrike(s.StrikeDirection, s.Force, s.SpinForce, s.SpinAngle);
        var previous = w.BallPosition;
        // The limit ends a run in which the ball stops short; even at 144 frames per second it
        // allows almost 14 seconds.
        for (var i = 0; i < 2000; i++)
        {
            w.H.Frame();
            var now = w.BallPosition;
            // Interpolates between the frames around z = 0, since long frames overshoot it: from
            // -0.3 to 0.1 the fraction is 0.75.
            if (now.Z >= 0f) return Vector3.Lerp(previous, now, -previous.Z / (now.Z - previous.Z));
            previous = now;
        }
        throw new Xunit.Sdk.XunitException("the ball never reached the goal line");
    }

    [Fact]
    public void The_curl_is_applied_per_physics_step_so_the_frame_rate_does_not_bend_the_shot()
    {
        var reference = CrossingAt(1f / 60f);
        foreach (var frame in new[] { 1f / 30f, 1f / 144f, 0.1f })
        {
            var crossing = CrossingAt(frame);
            Assert.True(Vector3.Distance(reference, crossing) < 0.05f, $"frame {frame}: {crossing} against {reference}");
        }
        // The aim was x = 2; without this check, all frame rates could agree on the same wrong
        // place.
        Assert.InRange(reference.X, 1.9f, 2.1f);
    }

    [Fact]
    public void A_pause_during_slow_motion_holds_the_game_still()
    {
        using var w = new BallWorld(rig => SceneValues.Set(rig.SlowMotion, "_slowMotionAfterCount", 0));
        w.Place(0f, -1.5f);
        w.Strike.StrikeMode = StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(Vector3.UnitZ, Vector3.Zero, 0f, Quaternion.Identity);
        w.H.GameSeconds(0.05f);
        // Slow motion must be running before the pause, or the test would prove nothing.
        Assert.Equal(0.1f, GameTime.TimeScale);

        GameTime.TimeScale = 0f;
        var time = GameTime.Time;
        w.H.RealSeconds(2f);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(time, GameTime.Time);
        GameTime.TimeScale = 1f;
    }

    [Fact]
    public void A_strike_on_the_woodwork_marks_the_keeper_touched_even_while_no_shot_is_followed()
    {
        GoalkeeperRig keeper = null!;
        using var w = new BallWorld(rig => keeper = GoalkeeperRig.Build(rig));
        w.H.Frame();
        // The flag runs against its name: it is 1 before any touch and 0 once the ball has been
        // touched.
        Assert.Equal(1, keeper.Keeper._isTouchedTheBall);
        w.Ball.Rigidbody.UseGravity = false;
        w.Ball.ThisTransform.Position = new Vector3(BallAndGoalRig.GoalHalfWidth + BallAndGoalRig.PostRadius, 1.2f, -1.5f);
        // From z = -1.5 at 10 units per second the ball reaches the post in 0.15 seconds, half the
        // time run below.
        w.Ball.Rigidbody.Velocity = new Vector3(0f, 0f, 10f);
        w.H.GameSeconds(0.3f);

        Assert.Equal(0, keeper.Keeper._isTouchedTheBall);
        Assert.Equal(Area.None, w.Rig.GoalDetermine.PoleArea);
    }
}
