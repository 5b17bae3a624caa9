using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class BallFlightTests
{
    private static void StrikeNow(BallWorld w, Vector3 direction, Vector3 force, float spin = 0f, float angle = -90f)
    {
        w.Strike.StrikeMode = StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(direction, force, spin, Quat.AngleAxis(angle, Vec3.Up));
    }

    [Fact]
    public void The_scene_start_sets_the_match_physics_timing()
    {
        using var w = new BallWorld();
        Assert.Equal(Shoot.PhysicsStep, GameTime.PhysicsStep);
        Assert.Equal(Shoot.MaximumStep, GameTime.MaxStep);
    }

    [Fact]
    public void A_strike_gives_the_ball_its_two_impulses_along_the_normalised_direction_and_up()
    {
        using var w = new BallWorld();
        w.Place(0f, -22f);
        StrikeNow(w, new Vector3(3f, 0f, 4f), new Vector3(20f, 5f, 0f));
        var start = GameTime.Time;
        w.H.Frame();
        var elapsed = GameTime.Time - start;
        var v = w.Ball.Rigidbody.Velocity;

        var horizontal = new Vector2(v.X, v.Z);
        Assert.InRange(horizontal.Length(), 19.9f, 20f);
        Assert.InRange(MathF.Abs(horizontal.X / horizontal.Length() - 0.6f), 0f, 1e-4f);
        Assert.InRange(v.Y, 5f - 9.81f * elapsed - 0.05f, 5f - 9.81f * elapsed + 0.01f);
        Assert.True(w.Ball.IsStriked);
        Assert.True(w.Ball.FirstStrike);
    }

    public static TheoryData<float, float, int> Curls => new()
    {
        // spin force, spin angle, the side the ball bends to (+1 right, −1 left, 0 straight)
        { 0f, -90f, 0 },
        { 0f, 90f, 0 },
        { 4f, 90f, 1 },
        { 4f, -90f, -1 },
    };

    [Theory]
    [MemberData(nameof(Curls))]
    public void The_curl_pushes_across_the_travel_to_the_side_of_its_angle_every_step_until_the_first_contact(float spin, float angle, int side)
    {
        using var w = new BallWorld();
        w.Place(0f, -22f);
        StrikeNow(w, Vec3.Forward, new Vector3(20f, 4f, 0f), spin, angle);
        w.H.GameSeconds(0.5f);

        var x = w.BallPosition.X;
        if (side == 0) Assert.InRange(x, -1e-3f, 1e-3f);
        else Assert.True(side * x > 0.2f, $"x {x} after 0.5 s");
        // Bending across the travel, not along it: the horizontal speed stays within drag of the strike's.
        var v = w.Ball.Rigidbody.Velocity;
        Assert.InRange(new Vector2(v.X, v.Z).Length(), 19.5f, 20.1f);

        Assert.True(w.H.RunUntil(() => !w.Ball.IsStriked, 600), "the ball never touched anything");
        Assert.InRange(w.BallPosition.Y, 0f, BallAndGoalRig.BallRadius + 0.05f);
        var turn = TravelAngle(w);
        w.H.GameSeconds(0.3f);
        // Once the curl is off the ball keeps its line on the grass.
        Assert.InRange(MathF.Abs(TravelAngle(w) - turn), 0f, 0.5f);
    }

    private static float TravelAngle(BallWorld w)
    {
        var v = w.Ball.Rigidbody.Velocity;
        return MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
    }

    public static TheoryData<string, float> Dampers => new()
    {
        // the tag of what the ball meets, how many times slower it leaves than off an untagged one
        { BallController.PlayerTag, 3f },
        { BallController.ObstacleTag, 3f },
        { BallController.WallTag, 3f },
        { BallController.NetTag, 9f },
        { "Pole", 1f },
    };

    [Theory]
    [MemberData(nameof(Dampers))]
    public void Meeting_a_player_an_obstacle_or_the_wall_slows_the_ball_three_times_and_the_net_nine(string tag, float factor)
    {
        var untagged = SpeedAfterMeeting("Untagged");
        var tagged = SpeedAfterMeeting(tag);
        Assert.InRange(untagged / tagged, factor * 0.98f, factor * 1.02f);
    }

    private static float SpeedAfterMeeting(string tag)
    {
        using var w = new BallWorld(_ =>
        {
            var block = new SceneObject("Block") { Tag = tag };
            block.Transform.Position = new Vector3(0f, 1.5f, -15f);
            block.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
        });
        w.Place(0f, -22f);
        w.Ball.Rigidbody.UseGravity = false;
        w.Ball.ThisTransform.Position = new Vector3(0f, 1.5f, -20f);
        w.Ball.Rigidbody.Velocity = new Vector3(0f, 0f, 12f);
        Assert.True(w.H.RunUntil(() => w.Ball.Rigidbody.Velocity.Z < 0f, 300), "the ball never met the block");
        return w.Ball.Rigidbody.Velocity.Length();
    }
}
