/*
 * Checks how kinematic bodies push, carry and jump, and how bodies, colliders, materials and
 * gravity refuse numbers they cannot use. The motion tests move a wall or its parent with Pusher,
 * by transform in the frame callback or by MovePosition in the physics callback, and compare the
 * ball or the reported velocity after each frame. Some of them run the plain harness with
 * GameTime.PhysicsStep set by hand, so that steps and frames fall at different times. The refusal
 * tests feed in one bad value, look for the logged error and then confirm that the state is as it
 * was.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Physics;

using Physics = SetPiece.Platform.Physics.Physics;

[Collection(WorldCollection.Name)]
public sealed class KinematicAndInputTests
{
    /// <summary>
    /// Moves its object at a constant world velocity in one of two ways, and each callback does
    /// nothing when the other way is chosen. ByMovePosition needs a Rigidbody on the same object,
    /// since the physics callback uses it without a null check.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public bool ByMovePosition;
        public Vector3 Speed = new(0f, 0f, 2f);

        public override void OnFrame()
        {
            if (!ByMovePosition) Transform.Position += Speed * GameTime.DeltaTime;
        }

        public override void OnPhysicsStep()
        {
            if (ByMovePosition) GetComponent<Rigidbody>()!.MovePosition(Transform.Position + Speed * GameTime.DeltaTime);
        }
    }

    [Theory]
    [InlineData(false, 0.02f)]
    [InlineData(false, 0.008f)]
    [InlineData(true, 0.02f)]
    [InlineData(true, 0.008f)]
    public void A_kinematic_wall_pushes_a_resting_ball_along(bool byMovePosition, float step)
    {
        using var h = new Harness(); // 60 frames a second: steps and frames do not line up
        GameTime.PhysicsStep = step;
        World.Ground();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f));
        var ballLog = ball.With<EventLog>();
        var wall = World.Box(new Vector3(0f, 0.5f, -0.5f), new Vector3(2f, 1f, 0.2f), name: "wall", tag: "Wall");
        var body = wall.With<Rigidbody>();
        body.IsKinematic = true;
        wall.With<Pusher>().ByMovePosition = byMovePosition;
        h.Frames(5);
        // The wall's front starts at -0.5 + 0.1 = -0.4 and the ball's back is near -0.11. Five
        // frames at 2 m/s move the wall about 0.17 m, which is less than the 0.29 m gap.
        Assert.Equal(0f, ball.Position.Z, 4); // not reached yet: the ball rests

        // A wall moved in the per-frame callbacks is met at the next step, as much as a frame and a step later.
        var lag = byMovePosition ? 0f : 2f * (h.FrameLength + step);
        // The allowed lag is distance at 2 m/s: with 0.02 s steps it is 2 * (1/60 + 0.02), about
        // 0.073 m. MovePosition is applied within the step itself, so that way gets no allowance.
        for (var i = 0; i < 80; i++)
        {
            h.Frame();
            var front = wall.Transform.Position.Z + 0.1f;
            Assert.True(ball.Position.Z - front > World.BallRadius - lag - 2e-3f, $"frame {i}: ball at {ball.Position.Z}, wall front at {front}");
        }
        // After 85 frames the wall has moved 2 * 85 / 60, about 2.83 m, so its front is near z =
        // 2.43 and a ball it really pushed is beyond 2.
        Assert.True(ball.Position.Z > 2f, $"the ball was left at {ball.Position.Z}");
        Assert.True(ball.Velocity.Z > 1.5f, $"{ball.Velocity}");
        Assert.Equal(2f, body.Velocity.Z, 1);
        Assert.Equal(wall, ballLog.EnterOther);
        Assert.Equal("Wall", ballLog.EnterTag);
        Assert.Equal(World.BallRadius, ball.Position.Y, 2);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.008f)]
    public void A_kinematic_body_carried_by_a_moving_parent_shows_the_parents_velocity_at_every_frame(float step)
    {
        using var h = new Harness();
        GameTime.PhysicsStep = step;
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = new Vector3(3f, 0f, 0f);
        carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Pusher adds to the world position, so the carrier travels along world z despite its turn
        // of 0.5 rad, and the wall should show the same velocity.
        carrier.AddComponent<Pusher>().Speed = new Vector3(0f, 0f, 2f);
        var wall = World.Box(new Vector3(3f, 0.5f, 0f), new Vector3(2f, 1f, 0.2f), name: "wall", tag: "Wall");
        wall.Transform.SetParent(carrier.Transform);
        var body = wall.With<Rigidbody>();
        body.IsKinematic = true;
        h.Frames(5);
        // A 1/60 s frame holds two or three steps of 0.008 s, yet the carrier moves only once per
        // frame. A speed taken from one step's movement would swing between 0 and about 0.033 /
        // 0.008 = 4.2 m/s, far outside the 0.05 tolerance.
        for (var i = 0; i < 30; i++)
        {
            h.Frame();
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), body.Velocity) < 0.05f, $"frame {i}: body at {body.Velocity}");
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), wall.Velocity) < 0.05f, $"frame {i}: collider at {wall.Velocity}");
        }
    }

    [Fact]
    public void A_kinematic_collider_that_jumps_far_is_placed_without_launching_the_ball()
    {
        using var h = World.Stepping(0.02f);
        World.Ground();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f));
        var wall = World.Box(new Vector3(0f, 0.5f, -20f), new Vector3(2f, 1f, 0.2f), name: "wall", tag: "Wall");
        wall.With<Rigidbody>().IsKinematic = true;
        h.Frames(5);
        // Read as motion, 20.15 m in a 0.02 s step would be about 1000 m/s and would throw the
        // ball away.
        wall.Transform.Position = new Vector3(0f, 0.5f, 0.15f); // onto the ball: a new placement, not a kick
        h.Frame();
        Assert.True(ball.Velocity.Length() < 1f, $"{ball.Velocity}");
        // The wall now spans z = 0.05 to 0.25. Leaving by the near face puts the ball's centre one
        // radius before 0.05, while the far face would need it beyond 0.25.
        Assert.Equal(0.05f - World.BallRadius, ball.Position.Z, 3); // put out by the nearer face
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below; "drag" is handled by its default
    /// branch, so a new name needs a case of its own.
    /// </summary>
    public static IEnumerable<object[]> BadInputs() => new[]
    {
        "force", "impulse", "force at position", "torque", "velocity", "angular velocity", "position", "rotation",
        "move position", "move rotation", "mass", "drag",
    }.Select(x => new object[] { x });

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_number_that_is_not_finite_is_refused_and_the_body_goes_on_unchanged(string input)
    {
        using var h = World.Stepping(0.02f);
        World.Ground();
        // An untouched twin with the same start, 10 m away along x, gives the expected motion.
        // Comparing with it shows that a refused value leaves no trace, without computing the
        // flight by hand.
        var twin = World.Ball(new Vector3(10f, 2f, 0f), new Vector3(1f, 3f, 2f), name: "twin");
        var ball = World.Ball(new Vector3(0f, 2f, 0f), new Vector3(1f, 3f, 2f));
        h.Frames(3);
        // Only x is bad, so a check has to look at each component and refuse the vector as a
        // whole.
        var nan = new Vector3(float.NaN, 0f, 1f);
        switch (input)
        {
            case "force": ball.AddForce(nan); break;
            case "impulse": ball.AddForce(new Vector3(0f, float.PositiveInfinity, 0f), ForceMode.Impulse); break;
            case "force at position": ball.AddForceAtPosition(Vector3.UnitX, nan); break;
            case "torque": ball.AddTorque(nan, ForceMode.VelocityChange); break;
            case "velocity": ball.Velocity = nan; break;
            case "angular velocity": ball.AngularVelocity = new Vector3(0f, float.NegativeInfinity, 0f); break;
            case "position": ball.Position = nan; break;
            case "rotation": ball.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f); break;
            case "move position": ball.MovePosition(nan); break;
            // The default quaternion is all zeros. Its numbers are finite, but its length is 0 and
            // it describes no rotation, so it has to be refused as well.
            case "move rotation": ball.MoveRotation(default); break;
            case "mass": ball.Mass = float.NaN; break;
            default: ball.Drag = float.PositiveInfinity; break;
        }
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[Rigidbody]") && l.Contains("refused") && l.Contains("'ball"));
        h.Frames(60);
        Near.Equal(twin.Position - new Vector3(10f, 0f, 0f), ball.Position, 1e-4f);
        Near.Equal(twin.Velocity, ball.Velocity, 1e-4f);
        Near.Equal(twin.AngularVelocity, ball.AngularVelocity, 1e-3f);
        Assert.Equal(twin.Mass, ball.Mass);
        Assert.Equal(twin.Drag, ball.Drag);
    }

    [Fact]
    public void A_velocity_that_overflows_in_the_step_is_refused_and_the_body_keeps_its_state()
    {
        using var h = World.Stepping(0.02f);
        var ball = World.Ball(new Vector3(0f, 2f, 0f), new Vector3(1f, 0f, 0f), gravity: false);
        // Each push is finite, below the float limit of about 3.4e38, and so is accepted. Their
        // sum of 6e38 becomes infinity, which shows up only when the step adds them together.
        ball.AddForce(new Vector3(3e38f, 0f, 0f), ForceMode.VelocityChange);
        ball.AddForce(new Vector3(3e38f, 0f, 0f), ForceMode.VelocityChange);
        h.Frame();
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[Physics][Step]"));
        // The ball had 1 m/s but has not moved, so the failed step is dropped for it as a whole,
        // not just the velocity change.
        Assert.Equal(new Vector3(0f, 2f, 0f), ball.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), ball.Velocity);
        h.Frame();
        // One ordinary step of 1 m/s * 0.02 s. The overflowing pushes were discarded with the
        // failed step; otherwise this one would fail too.
        Assert.Equal(0.02f, ball.Position.X, 5);
    }

    [Theory]
    [InlineData("sphere radius")]
    [InlineData("box size")]
    [InlineData("capsule height")]
    [InlineData("centre")]
    [InlineData("bounciness")]
    [InlineData("gravity")]
    public void Bad_collider_material_and_gravity_values_are_refused(string what)
    {
        using var h = new Harness();
        var sphere = new SceneObject("s").AddComponent<SphereCollider>();
        var box = new SceneObject("b").AddComponent<BoxCollider>();
        var capsule = new SceneObject("c").AddComponent<CapsuleCollider>();
        var material = new PhysicMaterial("m") { Bounciness = 0.3f };
        // One value is set per case, but all of them are checked afterwards, so a refusal must
        // keep the old value and touch nothing else. The box size is finite and refused for being
        // negative.
        switch (what)
        {
            case "sphere radius": sphere.Radius = float.NaN; break;
            case "box size": box.Size = new Vector3(-1f, 1f, 1f); break;
            case "capsule height": capsule.Height = float.PositiveInfinity; break;
            case "centre": sphere.Center = new Vector3(0f, float.NaN, 0f); break;
            case "bounciness": material.Bounciness = float.NaN; break;
            default: Physics.Gravity = new Vector3(0f, float.NaN, 0f); break;
        }
        Assert.Single(h.Logs.Lines(LogLevel.Error), l => l.Contains("refused"));
        Assert.Equal(0.5f, sphere.Radius);
        Assert.Equal(Vector3.Zero, sphere.Center);
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(2f, capsule.Height);
        Assert.Equal(0.3f, material.Bounciness);
        Assert.Equal(PhysicsWorld.DefaultGravity, Physics.Gravity);
    }
}
