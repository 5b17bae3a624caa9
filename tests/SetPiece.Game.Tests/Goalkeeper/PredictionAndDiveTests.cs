/*
 * Checks how the keeper forecasts where a ball will meet his plane, and when he commits to a dive
 * on that forecast. The first tests compare BallTarget.Predict and evaluateTarget with worked
 * tables. The later ones build a Harness and a KeeperWorld, set the level, strike with Shoot and
 * step time until _isJumped turns true. The level goes in before the strike because it decides how
 * many seconds before arrival the dive starts.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Content;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class PredictionAndDiveTests
{
    private static readonly Vector3 Plane = new(0f, 0f, -0.5f);

    /// <summary>
    /// Predict extends the velocity to the plane as a straight line, without gravity. In the second
    /// row the ball needs (-0.5 + 20) / 20 = 0.975 s, so x = 1 + 2 × 0.975 = 2.95 and y = 0.5 +
    /// 0.975 = 1.475. A ball already past gets a negative time, (-0.5 - 2) / 10 = -0.25 s. In the
    /// fourth row 0.95 s would give x = 19 and y = 10.5, held to 5 and 3.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Crossings => new()
    {
        { "a nearly still ball sends the marker to the origin", new Vector3(1f, 0.5f, -20f), new Vector3(0.02f, 0f, 0.02f), Vector3.Zero },
        { "a shot crosses the plane on its line", new Vector3(1f, 0.5f, -20f), new Vector3(2f, 1f, 20f), new Vector3(2.95f, 1.475f, -0.5f) },
        { "a ball past the plane counts the crossing behind it", new Vector3(0f, 1f, 2f), new Vector3(1f, 0f, 10f), new Vector3(-0.25f, 1f, -0.5f) },
        { "far wide and high is held to the goal's box", new Vector3(0f, 1f, -10f), new Vector3(20f, 10f, 10f), new Vector3(5f, 3f, -0.5f) },
        { "a ball falling into the ground is held at the ground", new Vector3(0f, 1f, -10f), new Vector3(0f, -5f, 10f), new Vector3(0f, 0f, -0.5f) },
        { "a ball running along the plane keeps its place on it", new Vector3(2f, 0.3f, -8f), new Vector3(5f, 0f, 0f), new Vector3(2f, 0.3f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void The_marker_goes_where_the_balls_line_crosses_the_keepers_plane(string why, Vector3 ball, Vector3 velocity, Vector3 expected)
    {
        var at = BallTarget.Predict(ball, velocity, Plane, Vector3.UnitZ);
        Assert.True(Vector3.Distance(expected, at) < 1e-3f, $"{why}: {at}");
    }

    [Fact]
    public void The_scene_marker_follows_the_ball_every_physics_step_of_a_shot_only()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        // Velocity alone is not a shot: until Shoot is called the marker must stay put, although
        // the ball is heading for the goal.
        w.Ball.Velocity = new Vector3(2f, 1f, 20f);
        h.Frames(2);
        Assert.Equal(new Vector3(0f, 0f, -0.5f), w.Rig.Target.Transform.Position);

        w.Shoot(new Vector3(2f, 1f, 20f));
        h.Frame();

        var ball = w.Ball.Position;
        var expected = BallTarget.Predict(ball, w.Ball.Velocity, Plane, Vector3.UnitZ);
        Assert.True(Vector3.Distance(expected, w.Rig.Target.Transform.Position) < 1e-3f);
        var previous = SetPiece.Platform.Scenes.Objects.Find(GoalkeeperRig.PreviousTargetName)!.Transform.Position;
        Assert.Equal(w.Ball.Velocity.Length() * Shoot.PhysicsStep, Vector3.Distance(previous, ball), 0.001f);
    }

    /// <summary>
    /// The rows fit linear ramps held between 0 and 1. Direction reaches its ends 0.4 m to either
    /// side, so 0.2 m gives 0.5 + 0.2 / 0.8 = 0.75. Height runs from 0.3 m to 1.8 m, so 1.05 m
    /// gives 0.75 / 1.5 = 0.5. Distance is still 0 at 0.4 m and reaches 0.5 at 1.4 m.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Values => new()
    {
        // target x − keeper x, target y, direction, distance, height
        { 0f, 1.05f, 0.5f, 0f, 0.5f },
        { 0.2f, 0.3f, 0.75f, 0f, 0f },
        { -0.4f, 1.8f, 0f, 0f, 1f },
        { 1.4f, 2.5f, 1f, 0.5f, 1f },
        { -3f, 0f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_prediction_values_measure_the_target_from_the_keeper(float dx, float y, float direction, float distance, float height)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        // Standing him away from x = 0 makes the test fail if the target's world x is used instead
        // of its offset from him.
        w.Rig.Root.Transform.Position = new Vector3(1f, 0f, -0.5f);
        w.Rig.Target.Transform.Position = new Vector3(1f + dx, y, -0.5f);

        w.Keeper.evaluateTarget();

        Assert.Equal(direction, w.Keeper._direction, 0.00001f);
        Assert.Equal(distance, w.Keeper._distance, 0.00001f);
        Assert.Equal(height, w.Keeper._height, 0.00001f);
    }

    public static TheoryData<int, float, string> Dives => new()
    {
        // level, aim x on the goal line (the keeper stands at 0), the dive
        { 0, 2f, GoalKeeper.SaveState },
        { 1, -2f, GoalKeeper.SaveState },
        { 6, 0.3f, GoalKeeper.SaveCenterState },
        { 12, 1.5f, GoalKeeper.SaveState },
    };

    [Theory]
    [MemberData(nameof(Dives))]
    public void The_dive_starts_at_the_first_step_the_ball_is_within_the_levels_share_of_the_dive_clip(int level, float aimX, string dive)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(level);
        h.Frames(2);
        var length = GoalkeeperAnimation.DiveLength(level);
        var window = length * GoalKeeperLevel.DelayFactor(level);
        w.Shoot(w.Towards(new Vector3(aimX, 1f, -0.5f), 1.2f));
        // Holds the seconds left before the latest tick. With this value above the window and the
        // one after the tick inside it, the dive is pinned to the first step that qualifies.
        var before = float.NaN;
        var jumped = false;
        for (var i = 0; i < 200 && !jumped; i++)
        {
            before = w.Keeper._timeLeftForBallToReachEndPoint;
            h.Runtime.Tick(0.008f);
            jumped = w.Keeper._isJumped;
        }
        // Read before the extra frame, which moves the ball on and would change the time the dive
        // started with.
        var left = w.Keeper._timeLeftForBallToReachEndPoint;
        h.Frame();

        Assert.True(jumped);
        Assert.Equal(window, w.Keeper._jumpDuration, 0.001f);
        Assert.InRange(left, 0f, window);
        Assert.True(before > window, $"the step before: {before} s left, window {window} s");
        // The further the ball is inside the window, the later in the clip the dive starts: 0.004
        // s inside gives 0.008.
        Assert.Equal((window - left) * 2f, w.Keeper._startTime, 0.0001f);
        Assert.Equal(dive, w.State);
    }

    /// <summary>
    /// The range leaves out HumanLevel itself. If level 0 commits with 0.2 s left, the others,
    /// level 1 included, need at least 0.3 s.
    /// </summary>
    [Fact]
    public void Level_zero_reacts_much_later_than_every_level_from_two_up()
    {
        // The same shot at every level: how long before the ball reaches him each keeper commits to his dive.
        var committed = Enumerable.Range(0, GoalKeeperLevel.HumanLevel).Select(SecondsLeftAtTheDive).ToArray();

        for (var level = 2; level < committed.Length; level++)
        {
            Assert.True(committed[level] >= 1.5f * committed[0],
                $"level {level} dives {committed[level]:0.000} s before the ball arrives, level 0 {committed[0]:0.000} s");
        }
        Assert.True(committed[1] >= 1.5f * committed[0], $"level 1 {committed[1]:0.000} s, level 0 {committed[0]:0.000} s");
    }

    /// <summary>
    /// Plays one shot in a world of its own, so nothing carries over between levels, and fails if
    /// 200 ticks of 0.008 s, 1.6 s in all, bring no dive.
    /// </summary>
    private static float SecondsLeftAtTheDive(int level)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(level);
        h.Frames(2);
        w.Shoot(w.Towards(new Vector3(2f, 1f, -0.5f), 1.2f));
        for (var i = 0; i < 200 && !w.Keeper._isJumped; i++) h.Runtime.Tick(0.008f);
        Assert.True(w.Keeper._isJumped, $"level {level} never dived");
        return w.Keeper._timeLeftForBallToReachEndPoint;
    }

    [Fact]
    public void A_shot_already_inside_the_window_dives_at_once_part_way_through_the_clip()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h, new Vector3(0f, 1f, -5f));
        w.Rig.Level.setLevel(4);
        h.Frames(2);
        // The clip length is used without DelayFactor, so the start-time check below holds only
        // while level 4's factor is 1.
        var window = GoalkeeperAnimation.DiveLength(4);

        // From z = -5 the plane is 4.5 m away, 0.18 s at 25 m/s; one tick leaves about 0.172 s.
        w.Shoot(new Vector3(6f, 0f, 25f));
        h.Runtime.Tick(0.008f);

        Assert.True(w.Keeper._isJumped);
        var left = w.Keeper._timeLeftForBallToReachEndPoint;
        Assert.InRange(left, 0.15f, 0.18f);
        Assert.Equal((window - left) * 2f, w.Keeper._startTime, 0.0001f);
        h.Frame();
        Assert.Equal(GoalKeeper.SaveState, w.State);
        Assert.True(w.Rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= w.Keeper._startTime);
    }

    public static TheoryData<string, Vector3> Away => new()
    {
        { "moving away from the goal", new Vector3(1f, 1f, -10f) },
        { "moving across", new Vector3(8f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Away))]
    public void A_ball_that_does_not_come_towards_the_goal_never_makes_the_keeper_dive(string why, Vector3 velocity)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h, new Vector3(0f, 1f, -3f));
        w.Shoot(velocity);
        h.Frames(90);
        Assert.False(w.Keeper._isJumped, why);
        Assert.DoesNotContain("save", w.State);
    }

    [Fact]
    public void After_the_turn_reset_and_before_the_strike_no_dive_starts()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h, new Vector3(0f, 1f, -10f));
        // Reset cancels the shot that eventShootBegin opened, so the fast ball set afterwards must
        // leave the keeper idle.
        w.Keeper.eventShootBegin();
        w.Keeper.Reset();
        w.Ball.Velocity = new Vector3(1f, 0f, 20f);
        h.Frames(60);
        Assert.Equal(GoalKeeper.IdleState, w.State);
    }

    [Fact]
    public void The_hands_reach_only_in_a_dive_and_never_for_a_target_at_two_and_a_half_metres()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h, new Vector3(0f, 1f, -1.5f));
        var keeper = w.Keeper;
        w.Rig.Target.Transform.Position = new Vector3(1f, 1f, -0.5f);
        Assert.Equal(0f, keeper.GetHitWeight(keeper.vidraFreeHitWeight));

        // Starts the save clip by hand at 90 % of its length, since the weight is 0 outside a
        // dive. The two readings that follow differ only in the target's height, so the 2.5 m is
        // what brings the second to 0.
        w.Rig.Animator.Play(GoalKeeper.SaveState, 0, 0.9f);
        h.Frame();
        var reach = keeper.GetHitWeight(keeper.vidraFreeHitWeight);
        w.Rig.Target.Transform.Position = new Vector3(1f, 2.5f, -0.5f);
        var tooHigh = keeper.GetHitWeight(keeper.vidraFreeHitWeight);

        Assert.True(reach > 0f);
        Assert.Equal(keeper.vidraFreeHitWeight.Evaluate(w.Rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime) * keeper.distanceWeight.Evaluate(1f), reach, 0.0001f);
        Assert.Equal(0f, tooHigh);
    }

    [Fact]
    public void Once_the_dive_starts_its_side_is_fixed_while_distance_and_height_keep_following_the_ball()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(6);
        h.Frames(2);
        w.Shoot(w.Towards(new Vector3(2f, 1f, -0.5f), 1f));
        Assert.True(h.RunUntil(() => w.State == GoalKeeper.SaveState, 200));
        var animator = w.Rig.Animator;
        Assert.Equal(1f, animator.GetFloat(GoalKeeper.DirectionParameter));
        // the frame's bookkeeping sees the dive after the physics steps that started it
        h.Frame();

        // the ball turns to the other side and climbs
        w.Ball.Velocity = new Vector3(-6f, 3f, w.Ball.Velocity.Z);
        h.Frames(3);

        // The animator keeps the side the dive began with while _direction itself drops below 1,
        // so the two need not agree during a dive.
        Assert.Equal(1f, animator.GetFloat(GoalKeeper.DirectionParameter));
        Assert.Equal(w.Keeper._distance, animator.GetFloat(GoalKeeper.DistanceParameter), 0.0001f);
        Assert.Equal(w.Keeper._height, animator.GetFloat(GoalKeeper.HeightParameter), 0.0001f);
        Assert.True(w.Keeper._direction < 1f);
        Assert.Equal(w.Keeper._distance, w.Rig.Clone.GetComponent<SetPiece.Platform.Animation.Animator>()!.GetFloat(GoalKeeper.DistanceParameter), 0.0001f);
    }
}
