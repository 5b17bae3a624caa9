/*
 * Checks that colliders moved through their transforms push balls, report velocities and raise
 * contact and trigger events. Keeper builds the usual subject, a kinematic body whose hand and
 * head colliders sit on child objects; Mover shifts or turns a chosen transform each frame, and
 * EventLog or Counter listens. The tests first run a few frames at rest, then start a movement or
 * change a shape, and compare events, positions and velocities with values worked out from the
 * geometry.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Physics;

/// <summary>A kinematic body's colliders in every way they can move: with the body, within it, and under uneven scale.</summary>
[Collection(WorldCollection.Name)]
public sealed class BodyPartTests
{
    /// <summary>
    /// Metres per second, used both to move things and as the expected velocity.
    /// </summary>
    private const float Speed = 2f;

    /// <summary>
    /// Does nothing until Moved is set, so a test can let the scene settle first and stop the
    /// motion later by setting null.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Transform? Moved;
        public bool Turn;

        public override void OnFrame()
        {
            if (Moved is null) return;
            // The angle comes from the total game time, not from a sum, so the first turning frame
            // may jump to an angle already reached; the position, by contrast, grows frame by
            // frame.
            if (Turn) Moved.Rotation = Quat.Euler(0f, 90f * GameTime.Time, 0f);
            else Moved.Position += new Vector3(0f, 0f, Speed) * GameTime.DeltaTime;
        }
    }

    /// <summary>
    /// Only adds to a number, so it can listen during the allocation test without allocating
    /// anything itself.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Calls;
        public override void OnContactEnter(Contact contact) => Calls++;
        public override void OnContactStay(Contact contact) => Calls++;
        public override void OnContactExit(Contact contact) => Calls++;
        public override void OnTriggerEnter(Collider other) => Calls++;
        public override void OnTriggerStay(Collider other) => Calls++;
        public override void OnTriggerExit(Collider other) => Calls++;
    }

    /// <summary>A keeper body with an arm and a hand; the hand is a box that meets a resting ball.</summary>
    private static (SceneObject keeper, Transform arm, BoxCollider hand) Keeper(Vector3 scale)
    {
        var keeper = new SceneObject("keeper") { Tag = "Player" };
        keeper.Transform.Position = new Vector3(0f, 0f, -1f);
        keeper.Transform.LocalScale = scale;
        // The only Rigidbody is on the root; the hand and head colliders below belong to it,
        // though each has its own transform.
        keeper.AddComponent<Rigidbody>().IsKinematic = true;
        var arm = new SceneObject("arm", keeper.Transform);
        var hand = new SceneObject("hand", arm.Transform) { Tag = "Player" };
        hand.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var box = hand.AddComponent<BoxCollider>();
        // Dividing by the scale keeps the hand 1 m high in the world: at scale 0.5 the local
        // height is 2, and 2 * 0.5 = 1.
        box.Size = new Vector3(2f, 1f / scale.Y, 0.2f);
        var head = new SceneObject("head", keeper.Transform);
        // High above the resting ball, so that only the hand meets it.
        head.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.12f;
        return (keeper, arm.Transform, box);
    }

    [Theory]
    [InlineData("body moves", 1f)]
    [InlineData("arm moves within the body", 1f)]
    [InlineData("body moves, scaled unevenly", 0.5f)]
    [InlineData("arm moves, body scaled unevenly", 0.5f)]
    public void A_moving_part_pushes_the_ball_reports_the_contact_and_shows_its_velocity(string how, float scaleY)
    {
        using var h = World.Stepping(0.01f);
        World.Ground();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f));
        var ballLog = ball.With<EventLog>();
        var (keeper, arm, hand) = Keeper(new Vector3(1f, scaleY, 1f));
        // At scale 0.5 the arm goes up by 0.5 / 0.5 - 0.5 = 0.5, and the hand's centre ends at
        // (0.5 + 0.5) * 0.5 = 0.5 m.
        if (scaleY != 1f) arm.LocalPosition = new Vector3(0f, 0.5f / scaleY - 0.5f, 0f); // the hand's centre at 0.5 m
        var keeperLog = keeper.AddComponent<EventLog>();
        var mover = keeper.AddComponent<Mover>();
        h.Frames(3);
        Assert.Equal(Vector3.Zero, hand.Velocity);
        // The names choose the moving part: those starting with "body" move the whole keeper, the
        // others only the arm, whose body then stays still.
        mover.Moved = how.StartsWith("body") ? keeper.Transform : arm;
        h.Frames(20);
        Near.Equal(new Vector3(0f, 0f, Speed), hand.Velocity, 1e-3f);
        // With the 20 frames before, the hand travels about 80 * 0.02 = 1.6 m, from z = -1 to
        // about 0.6, through the place where the ball lay.
        h.Frames(60);

        Assert.True(ball.Position.Z > 0.5f, $"{how}: the ball was left at {ball.Position}");
        // The hand's front face is 0.1 m ahead of its centre; the ball's centre must stay a radius
        // ahead of that face, with 5 cm allowed for overlap.
        Assert.True(ball.Position.Z - (hand.Transform.Position.Z + 0.1f) > World.BallRadius - 0.05f, $"{how}: the hand went into the ball");
        Assert.Equal(hand, ballLog.EnterOther);
        // The ball hears of the hand as the collider it touched, but of the root's Rigidbody as
        // the body.
        Assert.Equal(keeper.GetComponent<Rigidbody>(), ballLog.EnterOtherBody);
        Assert.Equal(1, keeperLog.ContactEnters);
        mover.Moved = null;
        h.Frames(3);
        // The velocity must fall back to zero once the transform stops, not keep its last value.
        Assert.Equal(Vector3.Zero, hand.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parts_of_a_body_moving_through_a_volume_enter_and_exit_it_once_each(bool turning)
    {
        using var h = World.Stepping(0.01f);
        // The volume reaches from z = -1.5 to 1.5, and the keeper starts outside it at z = -3.
        var volume = World.Box(new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 3f), name: "volume", tag: "Net", trigger: true);
        var volumeLog = volume.With<EventLog>();
        var (keeper, _, _) = Keeper(Vector3.One);
        var keeperLog = keeper.AddComponent<EventLog>();
        var mover = keeper.AddComponent<Mover>();
        keeper.Transform.Position = new Vector3(0f, 0f, -3f);
        h.Frames(3);
        Assert.Empty(volumeLog.Lines);
        mover.Moved = keeper.Transform;
        mover.Turn = turning; // turning on the spot keeps the parts inside once in
        if (turning) keeper.Transform.Position = Vector3.Zero;
        // Moving covers 300 * 0.02 = 6 m, from z = -3 to about 3, so both parts go in and out
        // again. Turning sweeps about 270 degrees on the spot, and the 2 m wide hand stays within
        // the volume at every angle.
        h.Frames(300);
        var expected = turning
            ? new[] { "trigger-enter hand", "trigger-enter head" }
            : new[] { "trigger-enter hand", "trigger-enter head", "trigger-exit hand", "trigger-exit head" };
        Assert.Equal(expected, volumeLog.Lines);
        // Each event on the volume's side has exactly one counterpart on the body's side.
        Assert.Equal(expected.Length, keeperLog.Lines.Count);
        // The first of the 300 frames brings the enter, the other 299 a stay for each of the two
        // parts.
        if (turning) Assert.Equal(2 * 299, volumeLog.TriggerStays);
    }

    [Fact]
    public void A_step_with_moving_bodies_in_a_volume_and_a_ball_among_them_allocates_nothing()
    {
        using var h = World.Stepping(0.01f);
        World.Ground();
        var volume = World.Box(new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 3f), name: "volume", tag: "Net", trigger: true).With<Counter>();
        World.Capsule(new Vector3(1f, 0f, 0.5f), new Vector3(1f, 2f, 0.5f), 0.06f);
        var (keeper, arm, _) = Keeper(Vector3.One);
        var heard = keeper.AddComponent<Counter>();
        var ball = World.Ball(new Vector3(0.5f, 0.5f, -2f), new Vector3(0f, 2f, 6f), bounciness: 0.5f);
        var world = h.Runtime.GetSystem<PhysicsWorld>();
        // Moves the body and the arm in short cycles and relaunches the ball every 100 steps, so
        // that contacts keep starting and ending instead of settling.
        void Step(int i)
        {
            keeper.Transform.Position = new Vector3(0.01f * (i % 50), 0f, 0.2f);
            arm.LocalRotation = Quat.Euler(0f, 0f, i % 30);
            if (i % 100 == 0)
            {
                ball.Position = new Vector3(0.5f, 0.5f, -2f);
                ball.Velocity = new Vector3(0f, 2f, 6f);
            }
            // Called directly, so the measurement covers the physics step and the moves above,
            // without the rest of a frame.
            world.OnPhysicsStep(0.01f);
        }
        // The first 400 steps are a warm-up in which buffers may grow and methods get compiled;
        // only the second 400 are measured.
        for (var i = 0; i < 400; i++) Step(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 400; i < 800; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that events really were delivered; otherwise zero bytes could simply mean that
        // nothing touched.
        Assert.True(volume.Calls > 400 && heard.Calls > 400, $"{volume.Calls} {heard.Calls}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_board_without_a_body_moved_into_the_path_stops_a_fast_ball_even_after_a_ray_cast_saw_it_first(bool rayCast)
    {
        // At 60 m/s the ball covers 0.48 m per step, far more than the board's 0.02 m, so checking
        // only the end positions could miss it.
        using var h = World.Stepping(0.008f);
        var board = World.Box(new Vector3(20f, 1f, 5f), new Vector3(2f, 2f, 0.02f), name: "board");
        var ball = World.Ball(new Vector3(0f, 1f, 0f), gravity: false);
        h.Frames(3);
        // Moved from x = 20 into the path after three frames, so the physics world already knows
        // the board at its old place.
        board.Transform.Position = new Vector3(0f, 1f, 5f);
        // The ray must find the board at its new place before any step has run, and the step after
        // it must still stop the ball. The full name is needed because plain Physics means this
        // test's namespace here.
        if (rayCast) Assert.True(SetPiece.Platform.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit) && hit.Collider == board);
        ball.Velocity = new Vector3(0f, 0f, 60f);
        h.Frames(40);
        Assert.True(ball.Position.Z < 5f, $"the ball went through to {ball.Position}");
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    public void A_still_collider_without_a_body_that_starts_moving_shows_its_velocity_and_pushes_the_ball(float step)
    {
        using var h = new Harness(); // frames and steps do not line up
        GameTime.PhysicsStep = step;
        World.Ground();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f));
        var board = World.Box(new Vector3(0f, 0.5f, -1f), new Vector3(2f, 1f, 0.2f), name: "board");
        var mover = board.With<Mover>();
        h.Frames(10);
        Assert.Equal(Vector3.Zero, board.Velocity);
        mover.Moved = board.Transform;
        h.Frames(60);
        // Steps that don't match the frames see uneven amounts of motion, yet the velocity shown
        // must be the true 2 m/s.
        Near.Equal(new Vector3(0f, 0f, Speed), board.Velocity, 1e-3f);
        Assert.True(ball.Position.Z > 0.5f, $"the ball was left at {ball.Position}");
        mover.Moved = null;
        h.Frames(3);
        Assert.Equal(Vector3.Zero, board.Velocity);
    }

    [Theory]
    [InlineData("the volume grows", new[] { "trigger-enter hand", "trigger-enter head" })]
    [InlineData("the volume shrinks", new[] { "trigger-exit hand", "trigger-exit head" })]
    [InlineData("the arm moves within the body", new[] { "trigger-enter hand" })]
    [InlineData("the hand grows", new[] { "trigger-enter hand" })]
    public void A_still_body_beside_a_volume_enters_or_leaves_it_when_one_of_them_changes(string change, string[] expected)
    {
        using var h = World.Stepping(0.01f);
        // The short volume ends 0.4 m short of the hand's face; the long one holds the whole keeper.
        var shortVolume = new Vector3(6f, 4f, 2f);
        // The volume's centre is at z = 0.5: the short one starts at -0.5, the long one at -1.5.
        // The hand fills -1.1 to -0.9.
        var longVolume = new Vector3(6f, 4f, 4f);
        var shrinks = change == "the volume shrinks";
        var volume = World.Box(new Vector3(0f, 0.5f, 0.5f), shrinks ? longVolume : shortVolume, name: "volume", tag: "Net", trigger: true);
        var volumeLog = volume.With<EventLog>();
        var (_, arm, hand) = Keeper(Vector3.One);
        h.Frames(20);
        // In the shrinking case both parts start inside: one enter each, then 19 stays in the
        // remaining frames, 38 in all.
        Assert.Equal(shrinks ? 2 * 19 : 0, volumeLog.TriggerStays);
        // Forgets the events of the settling phase, so that only those caused by the change are
        // compared.
        volumeLog.Lines.Clear();
        volumeLog.TriggerStays = 0;
        switch (change)
        {
            case "the volume grows": volume.Size = longVolume; break;
            case "the volume shrinks": volume.Size = shortVolume; break;
            // Brings the hand to z = -0.2, inside the short volume, while the head stays outside
            // at -1.
            case "the arm moves within the body": arm.LocalPosition = new Vector3(0f, 0f, 0.8f); break;
            // A depth of 1.4 puts the hand's face at -1 + 0.7 = -0.3, which is 0.2 m inside the
            // volume.
            default: hand.Size = new Vector3(2f, 1f, 1.4f); break;
        }
        h.Frames(3);
        Assert.Equal(expected, volumeLog.Lines);
        // Three frames give one enter and two stays for each part that came in; a part that left
        // gets an exit and no stay.
        Assert.Equal(shrinks ? 0 : expected.Length * 2, volumeLog.TriggerStays);
    }

    [Fact]
    public void A_still_kinematic_trigger_hears_a_body_that_passes_through_it_or_jumps_on_and_off_it()
    {
        using var h = World.Stepping(0.01f);
        var foot = World.KinematicTrigger("foot", new Vector3(0f, 0.5f, 0f));
        var footLog = foot.AddComponent<EventLog>();
        var (keeper, _, _) = Keeper(Vector3.One);
        keeper.Transform.Position = new Vector3(0f, 0f, -3f);
        var mover = keeper.AddComponent<Mover>();
        h.Frames(5);
        mover.Moved = keeper.Transform;
        h.Frames(300);
        // The head is at 1.8 m and passes over the trigger, so only the hand is heard.
        Assert.Equal(new[] { "trigger-enter hand", "trigger-exit hand" }, footLog.Lines);
        // Put on it, then far away in one step.
        mover.Moved = null;
        keeper.Transform.Position = Vector3.Zero;
        h.Frames(5);
        keeper.Transform.Position = new Vector3(0f, 0f, 50f);
        // A single frame must be enough to report the exit, even though the body lands 50 m away.
        h.Frames(1);
        Assert.Equal(new[] { "trigger-enter hand", "trigger-exit hand", "trigger-enter hand", "trigger-exit hand" }, footLog.Lines);
    }

    [Fact]
    public void Colliders_without_a_body_under_one_still_parent_all_move_when_it_does()
    {
        using var h = World.Stepping(0.01f);
        var root = new SceneObject("stand");
        // The moved root is two levels above the colliders, so its movement must reach them
        // through an object that has no collider.
        var frame = new SceneObject("frame", root.Transform);
        var balls = new List<Rigidbody>();
        foreach (var x in new[] { -1f, 1f })
        {
            var step = new SceneObject("step", frame.Transform);
            step.Transform.LocalPosition = new Vector3(x, 0.25f, 0f);
            step.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            balls.Add(World.Ball(new Vector3(x, 0.5f + World.BallRadius, 0f)));
        }
        h.Frames(30);
        // Both are pushed up in the step the stand moves.
        root.Transform.Position = new Vector3(0f, 0.01f, 0f);
        h.Frames(1);
        // Checking both balls shows that each step box followed the stand, not just one. The tops
        // rise from 0.5 to 0.51 m, with 1 mm of tolerance.
        foreach (var ball in balls) Assert.True(ball.Position.Y > 0.51f + World.BallRadius - 1e-3f, $"a ball was left at {ball.Position}");
    }
}
