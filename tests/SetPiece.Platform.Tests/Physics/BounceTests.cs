/*
 * Checks how balls bounce, rest and get pushed out of surfaces. Surface only builds the floor, as
 * a plane or a box; each test places its own ball and steps the world frame by frame. The bounce
 * tests keep the velocity from before the last frame, since the impact is over once the upward
 * motion is visible, and compare the rebound with it. EventLog supplies the contact counts and
 * details.
 */
using System.Numerics;
using SetPiece.Platform.Physics;

namespace SetPiece.Platform.Tests.Physics;

using Physics = SetPiece.Platform.Physics.Physics;

[Collection(WorldCollection.Name)]
public sealed class BounceTests
{
    private const float Step = 0.008f;

    /// <summary>Drops the ball from 2 m onto a surface whose top is at y = 0; returns the surface's object.</summary>
    private static Collider Surface(string kind, float bounciness) => kind == "plane"
        ? World.Ground(bounciness: bounciness)
        : World.Box(new Vector3(0f, -0.25f, 0f), new Vector3(3f, 0.5f, 3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f),
            tag: "ground", bounciness: bounciness);

    [Theory]
    [InlineData("plane", 0f)]
    [InlineData("plane", 0.5f)]
    [InlineData("plane", 1f)]
    [InlineData("box", 0f)]
    [InlineData("box", 0.5f)]
    [InlineData("box", 1f)]
    public void A_bounce_gives_back_the_bounciness_share_of_the_approach_speed(string kind, float bounciness)
    {
        using var h = World.Stepping(Step);
        Surface(kind, bounciness);
        // Ball and surface carry the same bounciness, so averaging the two gives that value again.
        var ball = World.Ball(new Vector3(0.2f, 2f + World.BallRadius, -0.1f), bounciness: bounciness);
        var log = ball.With<EventLog>();
        var before = ball.Velocity;
        // The contact count ends the loop for bounciness 0, where the ball never moves upwards;
        // the limit of 400 frames ends it if no contact comes.
        for (var i = 0; i < 400 && ball.Velocity.Y <= 0f && log.ContactEnters == 0; i++)
        {
            before = ball.Velocity;
            h.Frame();
        }
        Assert.Equal(1, log.ContactEnters);
        // The step adds gravity before it resolves the contact, so the approach speed is one
        // step's gain above the last velocity seen.
        var impact = before.Y + Physics.Gravity.Y * Step;
        Assert.True(impact < -6f);
        // For example, an impact of -6.3 with bounciness 0.5 must give 3.15 upwards.
        Assert.Equal(-bounciness * impact, ball.Velocity.Y, 2);
        Assert.Equal(0f, ball.Velocity.X, 3);
        Near.Equal(Vector3.UnitY, log.EnterNormal);
        Assert.Equal("ground", log.EnterTag);
        Assert.True(log.EnterRelativeVelocity.Y > 6f, $"relative {log.EnterRelativeVelocity}");

        if (bounciness == 1f)
        {
            var apex = 0f;
            // 200 frames last 1.6 s, enough for the ball to rise to its top again; the range
            // allows 2 percent of the 2 m drop.
            for (var i = 0; i < 200; i++)
            {
                h.Frame();
                apex = MathF.Max(apex, ball.Position.Y - World.BallRadius);
            }
            Assert.InRange(apex, 1.96f, 2.04f);
        }
        else if (bounciness == 0f)
        {
            // Two more seconds without bounciness must leave the ball lying in the same unbroken
            // contact.
            h.Frames(250);
            Assert.Equal(World.BallRadius, ball.Position.Y, 3);
            Assert.Equal(1, log.ContactEnters);
            Assert.Equal(0, log.ContactExits);
        }
    }

    /// <summary>
    /// With 0.8 and 0.4 the modes give: average 0.6, minimum 0.4, multiply 0.32, maximum 0.8. The
    /// rows show that minimum and multiply win over average, and maximum over minimum, whichever
    /// side sets them.
    /// </summary>
    [Theory]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Average, 0.6f)]
    [InlineData(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Average, 0.4f)]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Multiply, 0.32f)]
    [InlineData(PhysicMaterialCombine.Maximum, PhysicMaterialCombine.Minimum, 0.8f)]
    public void The_two_materials_combine_by_the_stronger_mode(PhysicMaterialCombine ballMode, PhysicMaterialCombine groundMode, float expected)
    {
        using var h = World.Stepping(Step);
        var ground = World.Ground(bounciness: 0.4f);
        ground.Material!.BounceCombine = groundMode;
        var ball = World.Ball(new Vector3(0f, 1.5f, 0f), bounciness: 0.8f);
        ball.GetComponent<SphereCollider>()!.Material!.BounceCombine = ballMode;
        var before = ball.Velocity;
        // Needs no frame limit as long as the bounce works, because every expected share is above
        // zero and so the velocity turns positive.
        while (ball.Velocity.Y <= 0f)
        {
            before = ball.Velocity;
            h.Frame();
        }
        Assert.Equal(expected, ball.Velocity.Y / -(before.Y + Physics.Gravity.Y * Step), 2);
    }

    [Theory]
    [InlineData("plane")]
    [InlineData("box")]
    public void A_resting_ball_stays_put_with_one_contact_enter(string kind)
    {
        using var h = World.Stepping(0.02f);
        var surface = Surface(kind, 0f);
        var surfaceLog = surface.With<EventLog>();
        // Starts exactly touching the surface, so the contact begins in the first frame and the
        // other 149 frames are stays.
        var start = new Vector3(0.4f, World.BallRadius, 0.3f);
        var ball = World.Ball(start);
        var log = ball.With<EventLog>();
        var highest = 0f;
        var drift = 0f;
        for (var i = 0; i < 150; i++)
        {
            h.Frame();
            highest = MathF.Max(highest, MathF.Abs(ball.Position.Y - start.Y));
            drift = MathF.Max(drift, Vector3.Distance(new Vector3(ball.Position.X, 0f, ball.Position.Z), new Vector3(start.X, 0f, start.Z)));
        }
        Assert.True(highest < 2e-4f, $"moved up or down by {highest}");
        Assert.True(drift < 1e-5f, $"drifted by {drift}");
        Assert.Equal(1, log.ContactEnters);
        Assert.Equal(149, log.ContactStays);
        Assert.Equal(0, log.ContactExits);
        Assert.Equal(1, surfaceLog.ContactEnters);
        Assert.Equal(0, surfaceLog.ContactExits);
        Assert.Equal("Ball", surfaceLog.EnterTag);
        // The normal points towards the one who listens: up for the ball, down for the surface.
        Near.Equal(-Vector3.UnitY, surfaceLog.EnterNormal);
        Assert.Equal(0f, log.EnterPoint.Y, 3);
    }

    [Theory]
    [InlineData("the ball grows")]
    [InlineData("the box beneath grows")]
    public void A_ball_at_rest_is_pushed_out_when_a_shape_setting_changes_under_it(string change)
    {
        using var h = World.Stepping(0.02f);
        var box = World.Box(new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f), tag: "ground");
        var ball = World.Ball(new Vector3(0f, 0.5f + World.BallRadius, 0f));
        var sphere = ball.SceneObject.GetComponent<SphereCollider>()!;
        // One second at rest first, so the change below meets a ball that has stopped completely.
        h.Frames(50);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        var top = 0.5f;
        if (change == "the ball grows") sphere.Radius = 0.2f;
        else
        {
            box.Size = new Vector3(3f, 0.6f, 3f);
            // The box grows around its centre at 0.25, so a height of 0.6 puts its top at 0.25 +
            // 0.3 = 0.55.
            top = 0.55f;
        }
        h.Frames(5);
        var radius = change == "the ball grows" ? 0.2f : World.BallRadius;
        // The grown ball, for instance, must have its centre above 0.5 + 0.2 - 0.001 = 0.699
        // within five frames.
        Assert.True(ball.Position.Y > top + radius - 1e-3f, $"{change}: the ball was left at {ball.Position.Y}");
    }
}
