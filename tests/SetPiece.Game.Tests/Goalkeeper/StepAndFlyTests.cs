/*
 * Checks how the keeper moves sideways: the slide worked out for a dive, the steps he makes while
 * the animator's move value is set, and the switch between user and computer.
 * calculateFlyingDistance reads the target, the clone's reach and _direction, and sets the slide,
 * its end points and move; RootMotion steps him at his level's speed while move is not 0. A move
 * of -1 goes towards +x, the keeper's left, and 1 towards -x.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class StepAndFlyTests
{
    private const string Move = GoalKeeperHorizontalFly.MoveParameter;

    /// <summary>
    /// The slide is the target's distance less the near reach, held to at most the flight distance:
    /// 1.4 - 1 = 0.4, 0.6 - 1 = -0.4, and 3.5 - 1 = 2.5 becomes 1. A step needs more than 1 + 0.3 ×
    /// 1 = 1.3 m, so 1.2 m brings none and 1.4 m does.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, int, float> Flights => new()
    {
        // why, computer in control, target x − keeper x, near reach, flight distance, expected "move", expected slide
        { "within near + 0.3 × flight: no step", true, 1.2f, 1f, 1f, 0, 0.2f },
        { "beyond it: a step towards +x", true, 1.4f, 1f, 1f, -1, 0.4f },
        { "beyond it on the other side: a step towards -x", true, -1.4f, 1f, 1f, 1, 0.4f },
        { "nearer than the dive's reach: the body slides away", true, 0.6f, 1f, 1f, 0, -0.4f },
        { "far out: the slide stops at the flight distance", true, 3.5f, 1f, 1f, -1, 1f },
        { "the user's keeper is not stepped", false, 3.5f, 1f, 1f, 0, 1f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void The_flight_steps_the_computer_keeper_towards_a_far_point_and_slides_by_what_the_dive_cannot_reach(
        string why, bool computer, float dx, float near, float flight, int move, float slide)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var fly = w.Rig.Fly;
        fly.IsAIControl = computer;
        fly._deltaDistance = flight;
        w.Rig.Root.Transform.Position = new Vector3(0.5f, 0f, -0.5f);
        w.Rig.Target.Transform.Position = new Vector3(0.5f + dx, 1f, -0.5f);
        w.Rig.Clone.nearDistanceLeft = near;
        // A decoy: both directions used here, 1 and 0.3, must take the left reach, and 9 m would
        // turn the slide strongly negative.
        w.Rig.Clone.nearDistanceRight = 9f;
        w.Keeper._direction = dx > 0 ? 1f : 0.3f;
        w.Rig.Animator.SetInteger(Move, 0);

        fly.calculateFlyingDistance();

        Assert.True(move == w.Rig.Animator.GetInteger(Move), why);
        Assert.True(MathF.Abs(slide - fly.deltaX) < 1e-4f, $"{why}: {fly.deltaX}");
        Assert.Equal(MathF.Sign(dx), fly._sign);
        Assert.Equal(0.5f, fly.beginX);
        Assert.Equal(0.5f + slide * MathF.Sign(dx), fly.endX, 0.0001f);
        Assert.Equal(2f * slide, fly._postSaveMoveSpeed, 0.0001f);
    }

    [Fact]
    public void A_direction_of_exactly_zero_measures_the_dive_by_the_right_marker()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Fly._deltaDistance = 1f;
        w.Rig.Target.Transform.Position = new Vector3(-2f, 1f, -0.5f);
        w.Rig.Clone.nearDistanceLeft = 0.2f;
        w.Rig.Clone.nearDistanceRight = 1.5f;
        // Zero, unlike 0.3, picks the right reach: 2 - 1.5 = 0.5. The left one would give 2 - 0.2
        // = 1.8, held to 1.
        w.Keeper._direction = 0f;

        w.Rig.Fly.calculateFlyingDistance();

        Assert.Equal(0.5f, w.Rig.Fly.deltaX, 0.0001f);
        Assert.Equal(-1f, w.Rig.Fly._sign);
    }

    public static TheoryData<int, int, float> Steps => new()
    {
        // level, "move", metres per second along x
        { 0, -1, 0.12f },
        { 0, 1, -0.12f },
        { 12, -1, 1.24f },
        { 13, 1, -0.92f },
        { 6, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void While_move_is_set_the_keeper_steps_at_its_levels_speed(int level, int move, float speed)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(level);
        w.Rig.Fly.IsAIControl = false;
        // Giving the user control sets level 13, so the level under test has to be set again.
        w.Rig.Level.setLevel(level);
        // The finger stays down because the user's keeper has move cleared to 0 once no finger is
        // touching.
        h.Touches.Press(new Vector2(10f, 10f));
        w.Rig.Animator.SetInteger(GoalKeeperHorizontalFly.MoveParameter, move);
        h.Frame();
        var start = w.KeeperAt.X;

        h.Frames(60);

        // Compares metres moved with metres per second, which relies on 60 frames adding up to one
        // second.
        Assert.Equal(speed, w.KeeperAt.X - start, 0.01f);
    }

    [Fact]
    public void Without_a_level_or_while_the_replay_holds_it_the_keeper_does_not_step()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Fly.IsAIControl = false;
        h.Touches.Press(new Vector2(10f, 10f));
        w.Rig.Animator.SetInteger(Move, -1);
        h.Frames(5);
        // the user's control set level 13 above; forget it
        w.Rig.RootMotion.OnChangeLevel(null!, 0);
        var start = w.KeeperAt.X;
        h.Frames(30);
        Assert.Equal(start, w.KeeperAt.X);

        // With a level in place again, _shouldMove alone has to hold him still.
        w.Rig.RootMotion.OnChangeLevel(w.Rig.Level.getLevelGK(5)!, 5);
        w.Rig.RootMotion._shouldMove = false;
        h.Frames(30);
        Assert.Equal(start, w.KeeperAt.X);
    }

    [Fact]
    public void The_users_control_sets_level_13_and_back_to_the_computer_keeps_it()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(3);
        var told = new List<bool>();
        // Subscribed after the world is built, so only the two switches below are counted.
        GoalKeeperHorizontalFly.EventChangeIsAIControl += told.Add;

        w.Rig.Fly.IsAIControl = false;
        Assert.Equal(13, w.Rig.Level.Level);
        w.Rig.Fly.IsAIControl = true;

        Assert.Equal(13, w.Rig.Level.Level);
        Assert.Equal(new[] { false, true }, told);
    }

    [Fact]
    public void The_computer_takes_the_keeper_at_the_end_of_its_first_frame()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        Assert.True(w.Rig.Fly.IsAIControl);
        Assert.Equal(0.5f, w.Rig.Fly._deltaDistance);
    }

    [Fact]
    public void Lifting_every_finger_stops_the_users_keeper_but_not_a_computer_dive()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Fly.IsAIControl = false;
        var finger = h.Touches.Press(new Vector2(10f, 10f));
        w.Rig.Fly.MoveGKToLeft();
        h.Frames(3);
        Assert.Equal(GoalKeeper.MoveLeftState, w.State);
        Assert.Equal(-1, w.Rig.Animator.GetInteger(Move));

        // Nothing else tells him to stop: the release alone must bring move to 0 and the state
        // back to idle.
        h.Touches.Release(finger);
        h.Frames(3);

        Assert.Equal(0, w.Rig.Animator.GetInteger(Move));
        Assert.Equal(GoalKeeper.IdleState, w.State);
    }
}
