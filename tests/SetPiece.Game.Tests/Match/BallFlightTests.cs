/*
 * Checks how the ball behaves in the physics world: impulses, curl, loss of speed on contact,
 * ground sound, dribbling and placement. Each test builds a BallWorld, passing a callback when the
 * scene needs extra objects such as a block, a keeper or a joystick. It then places the ball,
 * strikes or pushes it, advances game time and reads position and velocity back. IsStriked is the
 * state that links the flight tests: it is set by a strike and cleared by the first new contact,
 * which also ends the curl.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class BallFlightTests
{
    /// <summary>
    /// Puts the strike in motion first, so that the ball already has its speed after the next
    /// frame. The x of force acts along the direction and its y upwards; angle is in degrees about
    /// the vertical axis and sets the side of the spin.
    /// </summary>
    private static void StrikeNow(BallWorld w, Vector3 direction, Vector3 force, float spin = 0f, float angle = -90f)
    {
        w.Strike.StrikeMode = StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(direction, force, spin, Quat.AngleAxis(angle, Vec3.Up));
    }

    [Fact]
    public void The_scene_start_sets_the_match_physics_timing()
    {
        using var w = new BallWorld();
        // Nothing here sets the timing by hand: building the world alone must have copied the
        // constants of Shoot into GameTime.
        Assert.Equal(Shoot.PhysicsStep, GameTime.PhysicsStep);
        Assert.Equal(Shoot.MaximumStep, GameTime.MaxStep);
    }

    [Fact]
    public void A_strike_gives_the_ball_its_two_impulses_along_the_normalised_direction_and_up()
    {
        using var w = new BallWorld();
        w.Place(0f, -22f);
        // The direction has length 5 and normalises to (0.6, 0, 0.8). Without that step the ball
        // would leave at 100 instead of 20; with it, x holds 0.6 of the horizontal speed.
        StrikeNow(w, new Vector3(3f, 0f, 4f), new Vector3(20f, 5f, 0f));
        var start = GameTime.Time;
        w.H.Frame();
        // Gravity is worked out from the time that really passed in the frame. After 1/60 s, for
        // example, the upward speed is 5 - 9.81 / 60, about 4.84.
        var elapsed = GameTime.Time - start;
        var v = w.Ball.Rigidbody.Velocity;

        var horizontal = new Vector2(v.X, v.Z);
        Assert.InRange(horizontal.Length(), 19.9f, 20f);
        Assert.InRange(MathF.Abs(horizontal.X / horizontal.Length() - 0.6f), 0f, 1e-4f);
        Assert.InRange(v.Y, 5f - 9.81f * elapsed - 0.05f, 5f - 9.81f * elapsed + 0.01f);
        Assert.True(w.Ball.IsStriked);
        Assert.True(w.Ball.FirstStrike);
    }

    /// <summary>
    /// The two rows without spin force use opposite angles, to show that the angle alone bends
    /// nothing.
    /// </summary>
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
        // Multiplying by side lets one check serve both directions: x = -0.3 with side -1 counts
        // as 0.3.
        if (side == 0) Assert.InRange(x, -1e-3f, 1e-3f);
        else Assert.True(side * x > 0.2f, $"x {x} after 0.5 s");
        // Bending across the travel, not along it: the horizontal speed stays within drag of the strike's.
        var v = w.Ball.Rigidbody.Velocity;
        Assert.InRange(new Vector2(v.X, v.Z).Length(), 19.5f, 20.1f);

        // The flag drops at the first contact. The height check below then makes sure that this
        // contact was the grass, with the ball's centre no more than 0.05 above its radius.
        Assert.True(w.H.RunUntil(() => !w.Ball.IsStriked, 600), "the ball never touched anything");
        Assert.InRange(w.BallPosition.Y, 0f, BallAndGoalRig.BallRadius + 0.05f);
        var turn = TravelAngle(w);
        w.H.GameSeconds(0.3f);
        // Once the curl is off the ball keeps its line on the grass.
        Assert.InRange(MathF.Abs(TravelAngle(w) - turn), 0f, 0.5f);
    }

    [Fact]
    public void A_ball_struck_along_the_grass_keeps_its_curl_while_it_stays_on_the_ground()
    {
        using var w = new BallWorld();
        w.Place(0f, -22f);
        // Lets the ball settle, so that it already touches the grass when it is struck. The strike
        // has no upward force, and this lasting contact must not count as the first one.
        w.H.GameSeconds(0.5f);
        StrikeNow(w, Vec3.Forward, new Vector3(12f, 0f, 0f), 3f, 90f);
        w.H.GameSeconds(0.6f);
        Assert.True(w.Ball.IsStriked, "the grass it already lay on ended the curl");
        Assert.True(w.BallPosition.X > 0.1f, $"x {w.BallPosition.X}");
    }

    /// <summary>
    /// Heading in degrees, measured from +z towards +x: a velocity of (1, 0, 1) gives 45, and
    /// straight ahead gives 0.
    /// </summary>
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
        // Dividing by the rebound from an identical untagged block cancels what both collisions
        // have in common and leaves the factor of the tag. Leaving at 6 and at 2, for example,
        // would give 3.
        var untagged = SpeedAfterMeeting("Untagged");
        var tagged = SpeedAfterMeeting(tag);
        Assert.InRange(untagged / tagged, factor * 0.98f, factor * 1.02f);
    }

    /// <summary>
    /// Each call uses a new world whose block is created by the callback. The ball flies level at
    /// height 1.5 into a block that reaches from 0.5 to 2.5, so it meets a flat face and comes
    /// straight back.
    /// </summary>
    private static float SpeedAfterMeeting(string tag)
    {
        using var w = new BallWorld(_ =>
        {
            var block = new SceneObject("Block") { Tag = tag };
            block.Transform.Position = new Vector3(0f, 1.5f, -15f);
            block.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
        });
        w.Place(0f, -22f);
        // Without gravity the ball neither drops below the block nor gains vertical speed that
        // would distort the ratio.
        w.Ball.Rigidbody.UseGravity = false;
        w.Ball.ThisTransform.Position = new Vector3(0f, 1.5f, -20f);
        w.Ball.Rigidbody.Velocity = new Vector3(0f, 0f, 12f);
        // A negative z speed means that the ball has bounced back. The speed is read right then,
        // before anything else can change it.
        Assert.True(w.H.RunUntil(() => w.Ball.Rigidbody.Velocity.Z < 0f, 300), "the ball never met the block");
        return w.Ball.Rigidbody.Velocity.Length();
    }

    [Fact]
    public void A_shot_into_the_keeper_is_slowed_three_times_and_loses_its_curl()
    {
        using var w = new BallWorld(rig => GoalkeeperRig.Build(rig.Ball.Transform));
        w.Place(0f, -18f);
        w.H.GameSeconds(0.5f);
        // Aims at the middle of the goal, 1.1 above the ground, where the keeper stands in the
        // way.
        var plan = SetPiece.Autoplay.StrikePlanner.PlanReachable(w.Strike, new Vector3(0f, 1.1f, 0f), 0.6f, 0.3f);
        var s = plan.Strike;
        float? before = null;
        float? after = null;
        var keeperTouched = false;
        w.Strike.StrikeMode = StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(s.StrikeDirection, s.Force, s.SpinForce, s.SpinAngle);
        for (var i = 0; i < 200 && after is null; i++)
        {
            // Speed and position are read before the frame because the contact happens inside it;
            // afterwards only the slowed speed is left.
            var speed = w.Ball.Rigidbody.Velocity.Length();
            var z = w.BallPosition.Z;
            w.H.Frame();
            if (!w.Ball.IsStriked && before is null)
            {
                before = speed;
                after = w.Ball.Rigidbody.Velocity.Length();
                // Near the goal line at z = 0 and more than 0.3 above the grass, so a bounce on
                // the way cannot pass for the keeper.
                keeperTouched = z > -3f && w.BallPosition.Y > 0.3f;
            }
        }
        Assert.True(keeperTouched, "the first contact was not the keeper");
        // Only an upper limit, as the collision itself may take more speed: an arrival at 18 must
        // leave at no more than 6.5.
        Assert.InRange(after!.Value, 0f, before!.Value / 3f + 0.5f);
    }

    [Fact]
    public void The_ground_sounds_only_after_the_scene_s_first_strike()
    {
        using var w = new BallWorld(_ => new SceneObject("AudioManager").AddComponent<AudioManager>());
        // A sound that was played is recognised by a child object of the audio manager whose name
        // starts with the clip's name.
        bool Sounded() => AudioManager.share!.Transform.Children.Any(c => c.SceneObject.Name.StartsWith("Ball_Hit_Ground", StringComparison.Ordinal));
        w.Ball.ThisTransform.Position = new Vector3(0f, 2f, -20f);
        // A fall from a height of 2 takes about 0.64 s, so the ball has landed well within this
        // time and the silence is a real result.
        w.H.GameSeconds(1.5f);
        Assert.False(Sounded());
        Assert.False(w.Ball.FirstStrike);

        StrikeNow(w, Vec3.Forward, new Vector3(8f, 4f, 0f));
        w.H.GameSeconds(1.5f);
        Assert.True(Sounded());
    }

    /// <summary>
    /// In these rows 0.9 is cut to 0.85 on x and on y alike, the other axis keeps its value, and
    /// -0.95 passes unchanged.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Pushes => new()
    {
        // the joystick's report, the push the ball gets
        { new Vector2(0.9f, 0.1f), new Vector2(0.85f, 0.1f) },
        { new Vector2(-0.95f, 0f), new Vector2(-0.95f, 0f) },
        { new Vector2(0.4f, 0.9f), new Vector2(0.4f, 0.85f) },
        { new Vector2(0.6f, -0.7f), new Vector2(0.6f, -0.7f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_dribbling_joystick_is_limited_on_one_axis_only_and_rolls_the_ball(Vector2 report, Vector2 push)
    {
        SetPiece.Platform.Services.Joystick joystick = null!;
        // The callback runs while the world is being built, so the joystick is assigned and wired
        // to the ball before the first use below.
        using var w = new BallWorld(rig =>
        {
            joystick = new SceneObject("Joystick").AddComponent<SetPiece.Platform.Services.Joystick>();
            SceneValues.Set(rig.Ball, "_joystickScript", joystick);
        });
        w.Ball.InitializeDriblingMode();
        w.Place(0f, -22f);
        w.H.GameSeconds(0.3f);
        var finger = w.H.Touches.Press(joystick.Center);
        w.H.Frame();
        // An offset of report times the radius makes the joystick report exactly that fraction of
        // its travel.
        w.H.Touches.Move(finger, joystick.Center + report * joystick.Radius);
        w.H.Frame();

        Assert.InRange(Vector2.Distance(push, w.Ball.RollingDirection), 0f, 1e-4f);
        w.H.Frame();
        var v = w.Ball.Rigidbody.Velocity;
        // The y of the push becomes z on the pitch. Signs are compared exactly, so the row with a
        // y of 0 also demands a z speed of 0.
        Assert.True(MathF.Sign(v.X) == MathF.Sign(push.X) && MathF.Sign(v.Z) == MathF.Sign(push.Y), $"rolled {v}");
        w.H.Touches.Release(finger);
    }

    [Fact]
    public void Placing_the_ball_puts_it_at_rest_on_a_spot_of_the_core_s_ranges_and_hides_the_flight_trail_briefly()
    {
        using var w = new BallWorld();
        var turns = 0;
        Shoot.EventDidPrepareNewTurn += () => turns++;
        var trail = w.Ball.SceneObject.GetComponent<TrailRenderer>()!;
        // A reset without arguments chooses the spot itself, so the ranges are checked over forty
        // placements.
        for (var i = 0; i < 40; i++)
        {
            // Gives the ball some speed first; otherwise the check for rest would prove nothing
            // about the reset.
            w.Ball.Rigidbody.Velocity = new Vector3(3f, 1f, 9f);
            w.Rig.Shoot.reset();
            var p = w.BallPosition;
            Assert.InRange(p.X, -15f, 15f);
            Assert.InRange(p.Z, -30f, -16.5f);
            Assert.Equal(Shoot.BallHeight, p.Y);
            Assert.Equal(Vector3.Zero, w.Ball.Rigidbody.Velocity);
            Assert.Equal((p.X, p.Z), (w.Rig.Shoot.BallPositionX, w.Rig.Shoot.BallPositionZ));
            Assert.Equal(0f, trail.Time);
            w.H.Frame();
        }
        Assert.Equal(40, turns);
        // The trail length is 0 right after a reset and must be back at 1 this long after the last
        // one.
        w.H.GameSeconds(0.12f);
        Assert.Equal(1f, trail.Time);
    }
}
