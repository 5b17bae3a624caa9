/*
 * Checks how dynamic balls move: free flight, gathered forces, direct placement, rolling, and
 * contacts with the ground and each other. A test places balls with World, sets drag, mass or
 * velocity, runs a fixed number of one-step frames and compares the result with a value worked out
 * by hand. Forces take effect in the next step, so a frame has to run between adding one and
 * reading the velocity. Time scale and gravity are static state shared through GameTime and
 * Physics.
 */
using System.Numerics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Physics;

using Physics = SetPiece.Platform.Physics.Physics;

[Collection(WorldCollection.Name)]
public sealed class MotionTests
{
    [Theory]
    [InlineData(0.02f, 0f, 0.05f)]
    [InlineData(0.008f, 0f, 0f)]
    [InlineData(0.02f, 0.5f, 1f)]
    [InlineData(0.008f, 2f, 3f)]
    public void Free_flight_follows_the_closed_form_of_the_integrator(float step, float drag, float angularDrag)
    {
        using var h = World.Stepping(step);
        var x0 = new Vector3(1f, 20f, -3f);
        var v0 = new Vector3(3f, 5f, -2f);
        var w0 = new Vector3(0f, 10f, 4f);
        var ball = World.Ball(x0, v0);
        ball.Drag = drag;
        ball.AngularDrag = angularDrag;
        ball.AngularVelocity = w0;
        const int n = 100;
        h.Frames(n);

        // v_i = k (v_{i-1} + g dt), x_n = x_0 + dt * sum of v_1..v_n
        double k = 1.0 / (1.0 + drag * (double)step);
        // The expected values are computed in double, so the tolerances below measure the
        // simulation's float error and not that of the formula.
        var g = (double)Physics.Gravity.Y;
        double kn = Math.Pow(k, n);
        // The sum k + k^2 + ... + k^n is the share of the start velocity that goes into the
        // position. Without drag k is 1 and the closed form would divide by zero, so the sum is
        // simply n.
        double sumK = drag == 0f ? n : k * (1 - kn) / (1 - k);
        var expectedVy = kn * v0.Y + g * step * (drag == 0f ? n : k * (1 - kn) / (1 - k));
        // Gravity's part adds up the speed gained by each step. Without drag that is 1 + 2 + ... +
        // 100 = 5050 times g * dt. The new velocity moves the ball in the same step, so the sum
        // starts at 1 and not at 0.
        var sumVy = v0.Y * sumK + g * step * (drag == 0f ? n * (n + 1) / 2.0 : k / (1 - k) * (n - sumK));
        var expected = new Vector3(
            (float)(x0.X + step * v0.X * sumK),
            (float)(x0.Y + step * sumVy),
            (float)(x0.Z + step * v0.Z * sumK));
        Assert.Equal((float)expectedVy, ball.Velocity.Y, 3);
        Assert.Equal((float)(v0.X * kn), ball.Velocity.X, 4);
        Assert.True(Vector3.Distance(expected, ball.Position) < 2e-3f, $"at {ball.Position}, closed form {expected}");
        // Spin has no counterpart to gravity, so it only shrinks by the same factor each step. At
        // an angular drag of 0.5 and 0.02 s that factor is 1 / 1.01.
        var wk = Math.Pow(1.0 / (1.0 + angularDrag * (double)step), n);
        Assert.True(Vector3.Distance(w0 * (float)wk, ball.AngularVelocity) < 1e-3f, $"{ball.AngularVelocity}");
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero_and_gravity_can_be_switched_off()
    {
        using var h = World.Stepping(0.02f);
        var falling = World.Ball(new Vector3(0f, 5f, 0f));
        var floating = World.Ball(new Vector3(3f, 5f, 0f), gravity: false);
        GameTime.TimeScale = 0f;
        h.Frames(30);
        // Compared exactly: at time scale 0 even a tiny movement over 30 frames would be wrong.
        Assert.Equal(new Vector3(0f, 5f, 0f), falling.Position);
        GameTime.TimeScale = 1f;
        h.Frames(30);
        Assert.True(falling.Position.Y < 4f);
        Assert.Equal(new Vector3(3f, 5f, 0f), floating.Position);
    }

    /// <summary>
    /// Acceleration ignores the mass: 4 * 0.02 = 0.08. Impulse ignores the step length: 4 / 2 = 2.
    /// VelocityChange ignores both and gives 4.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.04f)] // 4 N / 2 kg over 0.02 s
    [InlineData(ForceMode.Acceleration, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Forces_are_gathered_and_applied_at_the_next_step_by_their_mode(ForceMode mode, float expectedSpeed)
    {
        using var h = World.Stepping(0.02f);
        var ball = World.Ball(new Vector3(0f, 5f, 0f), gravity: false);
        ball.Mass = 2f;
        ball.AddForce(new Vector3(4f, 0f, 0f), mode);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        h.Frame();
        Assert.Equal(expectedSpeed, ball.Velocity.X, 5);
        h.Frame();
        Assert.Equal(expectedSpeed, ball.Velocity.X, 5); // spent in one step
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_ball()
    {
        using var h = World.Stepping(0.02f);
        var ball = World.Ball(new Vector3(0f, 5f, 0f), gravity: false);
        ball.GetComponent<SphereCollider>()!.Radius = 0.5f;
        ball.Mass = 2f; // inertia 0.4 * 2 * 0.25 = 0.2
        // Angular drag would shrink the spin within the very step that creates it, and the
        // expected 2.5 and 1 rad/s would no longer match.
        ball.AngularDrag = 0f;
        ball.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0f, 5.5f, 0f), ForceMode.Impulse);
        ball.AddTorque(new Vector3(0f, 0.2f, 0f), ForceMode.Impulse);
        h.Frame();
        Assert.Equal(0.5f, ball.Velocity.Z, 5);
        // (0, 0.5, 0) x (0, 0, 1) = (0.5, 0, 0); / 0.2 = 2.5 rad/s; plus 1 rad/s about y
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1f, 0f), ball.AngularVelocity) < 1e-4f, $"{ball.AngularVelocity}");
        var before = ball.Rotation;
        h.Frame();
        Assert.NotEqual(before, ball.Rotation);
    }

    [Fact]
    public void Setting_the_position_moves_the_body_at_once_without_velocity()
    {
        using var h = World.Stepping(0.02f);
        World.Ground();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f));
        h.Frames(5);
        // The jump is about 4.5 m. Taken as movement within one 0.02 s step it would leave a speed
        // above 200 m/s, so the speed check below would catch it.
        ball.Position = new Vector3(4f, World.BallRadius, 2f);
        ball.Rotation = Quaternion.Identity;
        h.Frames(5);
        Assert.True(Vector3.Distance(new Vector3(4f, World.BallRadius, 2f), ball.Position) < 1e-3f);
        Assert.True(ball.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_sliding_ball_starts_rolling_on_the_ground()
    {
        using var h = World.Stepping(0.008f);
        World.Ground();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f), new Vector3(0f, 0f, 7f));
        // With angular drag the ball would go on losing speed after it starts to roll and would
        // not settle at 5 m/s.
        ball.AngularDrag = 0f;
        h.Frames(250);
        // Friction takes the ball to rolling at 5/7 of its sliding speed and then leaves it alone.
        Assert.Equal(5f, ball.Velocity.Z, 1);
        // Velocity of the ball's lowest point: its own velocity plus spin cross the offset down to
        // the ground. In rolling the two cancel, as 5 m/s forward meets a spin of 5 / radius that
        // carries the lowest point back at 5 m/s.
        var surface = ball.Velocity + Vector3.Cross(ball.AngularVelocity, new Vector3(0f, -World.BallRadius, 0f));
        Assert.True(surface.Length() < 0.02f, $"slip {surface}");
        Assert.Equal(World.BallRadius, ball.Position.Y, 3);
    }

    [Fact]
    public void A_dynamic_body_collides_as_its_sphere_and_a_box_on_it_is_ignored_with_a_warning()
    {
        using var h = World.Stepping(0.02f);
        World.Ground();
        var ball = World.Ball(new Vector3(0f, 1f, 0f));
        var box = ball.With<BoxCollider>();
        // Half of this box is 1.5 m, so a ball resting on it would stop at y = 1.5 and not at its
        // radius.
        box.Size = new Vector3(3f, 3f, 3f);
        h.Frames(60);
        Assert.Equal(World.BallRadius, ball.Position.Y, 3); // rests on its sphere, not on the box
        // Exactly one warning after 60 frames, so it is not repeated at each step.
        Assert.Single(h.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Warning), l => l.Contains("touches nothing"));
        ball.GetComponent<SphereCollider>()!.IsTrigger = true;
        h.Frames(30);
        Assert.True(ball.Position.Y < -1f); // with no sphere left it falls through
    }

    [Fact]
    public void Two_balls_meeting_head_on_exchange_their_velocities()
    {
        using var h = World.Stepping(0.02f);
        // The balls close at 40 m/s, or 0.8 m a step. Their centres are 0.4 m apart after two
        // steps and would have crossed after the third, so looking for overlap only at step ends
        // would miss the hit.
        var a = World.Ball(new Vector3(-1f, 1f, 0f), new Vector3(30f, 0f, 0f), bounciness: 1f, gravity: false, name: "a");
        var b = World.Ball(new Vector3(1f, 1f, 0f), new Vector3(-10f, 0f, 0f), bounciness: 1f, gravity: false, name: "b");
        var logA = a.With<EventLog>();
        h.Frames(10);
        Assert.Equal(-10f, a.Velocity.X, 2);
        Assert.Equal(30f, b.Velocity.X, 2);
        // They still have a on the left and b on the right, at least two radii apart, so they
        // bounced and did not pass through each other.
        Assert.True(b.Position.X - a.Position.X >= 2f * World.BallRadius - 1e-3f);
        Assert.Equal(1, logA.ContactEnters);
        Assert.Equal("b", logA.EnterOther?.Name);
    }
}
