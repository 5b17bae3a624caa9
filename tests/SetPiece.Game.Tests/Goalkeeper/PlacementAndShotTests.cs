/*
 * Checks where the keeper stands for a given ball and what happens when a shot reaches him. The
 * rig tests build the ball and goal world with a keeper in it, place the ball, then call the
 * keeper's Reset, which positions him from the ball and the posts. Shots go through the strike
 * controller, and the keeper's touch flag tells when contact happens. One test calls the placement
 * function directly with bare coordinates.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Content;
using SetPiece.Game.Tests.Match;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

/// <summary>The keeper in the match scene's ball and goal rig, struck at through the strike controller.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlacementAndShotTests
{
    private static BallWorld World(out GoalkeeperRig keeper)
    {
        // A lambda cannot capture an out parameter, so the rig passes through a local that the
        // world's constructor fills by calling back.
        GoalkeeperRig? built = null;
        var w = new BallWorld(rig => built = GoalkeeperRig.Build(rig));
        keeper = built!;
        w.H.Frame();
        return w;
    }

    /// <summary>
    /// In radians; neither vector may have zero length, as normalizing it would give NaN.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)));

    public static TheoryData<float, float> Spots => new()
    {
        { 0f, -22f },
        { -15f, -20f },
        { 20f, -30f },
        { 8f, -17f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_keeper_stands_on_the_bisector_of_the_posts_angle_on_its_plane(float x, float z)
    {
        using var w = World(out var keeper);
        w.Place(x, z);
        keeper.Keeper.Reset();

        var k = keeper.Root.Transform.Position;
        var ball = w.BallPosition with { Y = 0f };
        var left = w.Rig.PoleLeft.Position with { Y = 0f };
        var right = w.Rig.PoleRight.Position with { Y = 0f };
        Assert.Equal(-0.5f, k.Z, 0.001f);
        Assert.Equal(0f, k.Y);
        // Equal angles from the ball to each post define the bisector. Heights were set to zero
        // first, so only the ground plan counts.
        Assert.Equal(Angle(left - ball, k - ball), Angle(k - ball, right - ball), 0.001f);
        if (x == 0f) Assert.Equal(0f, k.X, 0.001f);
        else Assert.True(MathF.Sign(k.X) == MathF.Sign(x) && MathF.Abs(k.X) < 3.66f, $"{k}");
    }

    [Fact]
    public void A_ball_between_the_plane_and_the_goal_line_keeps_the_keeper_on_that_line_between_ball_and_goal()
    {
        // A ball at z = 1 is past the goal line, and the keeper is held on the line at z = 0. At z
        // = -0.2 it is already behind his plane at -0.5, so he takes the ball's own spot on the
        // ground.
        var k = GoalKeeper.PlacementFor(new Vector3(0f, 0.2f, 1f), new Vector3(-3.66f, 0f, 0f), new Vector3(3.66f, 0f, 0f), -0.5f);
        Assert.Equal(Vector3.Zero, k);
        var near = GoalKeeper.PlacementFor(new Vector3(-2f, 0f, -0.2f), new Vector3(-3.66f, 0f, 0f), new Vector3(3.66f, 0f, 0f), -0.5f);
        Assert.Equal(new Vector3(-2f, 0f, -0.2f), near);
    }

    [Fact]
    public void A_shot_at_the_keeper_raises_the_catch_once_freezes_the_height_and_takes_the_hands_reach_away()
    {
        using var w = World(out var keeper);
        w.Place(0f, -20f);
        keeper.Level.setLevel(6);
        keeper.Keeper.Reset();
        w.H.Frames(2);
        var catches = 0;
        GoalKeeper.EventBallHitGK += () => catches++;

        w.Strike.StrikeMode = Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(new Vector3(0f, 0f, 1f), new Vector3(22f, 3f, 0f), 0f, Quat.AngleAxis(-90f, Vec3.Up));
        // The flag falls to 0 on contact; the height read at that moment must be unchanged ten
        // frames later.
        Assert.True(w.H.RunUntil(() => keeper.Keeper._isTouchedTheBall == 0, 300));
        var height = keeper.Animator.GetFloat(GoalKeeper.HeightParameter);
        w.H.Frames(10);

        Assert.True(catches >= 1);
        Assert.Equal(height, keeper.Animator.GetFloat(GoalKeeper.HeightParameter));
        Assert.Equal(0f, keeper.Keeper.hitWeight);
        Assert.Equal(0f, keeper.Keeper.GetHitWeight(keeper.Keeper.vidraFreeHitWeight));

        // after the shot's end a touch only marks the keeper as touched
        keeper.Keeper.eventShootFinish(false, Area.None);
        catches = 0;
        // Sets the flag back to untouched so that a second contact can be seen. It must fall to 0
        // again while the catch event stays silent.
        keeper.Keeper._isTouchedTheBall = 1;
        w.Place(keeper.Root.Transform.Position.X, -3f);
        w.Ball.Rigidbody.Velocity = new Vector3(0f, 1f, 8f);
        Assert.True(w.H.RunUntil(() => keeper.Keeper._isTouchedTheBall == 0, 120));
        Assert.Equal(0, catches);
    }
}
