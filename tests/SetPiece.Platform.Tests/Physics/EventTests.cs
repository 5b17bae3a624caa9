/*
 * Checks which callbacks a pair of colliders produces as it meets, stays together and parts, for
 * solid contacts and for triggers. A test builds a small scene with World, attaches EventLog
 * behaviours to both sides, runs frames on the stepping harness and reads the counts and lines the
 * logs gathered. World.Stepping gives one physics step per frame, so frame counts translate
 * directly into expected stay counts. Listeners have to be attached before the frames whose events
 * they should record. Two tests use small helpers of their own: StayCounter, which hears only
 * stays, and Do, which switches something off and hands back the undo.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Tests.Physics;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other. That matters here because
/// the physics and time settings are static and would otherwise be changed under a running test.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class EventTests
{
    [Theory]
    [InlineData(2f, 0.02f)]
    [InlineData(60f, 0.02f)] // crosses the 10 cm volume within one step
    [InlineData(60f, 0.008f)]
    public void A_ball_passing_through_a_trigger_enters_and_exits_once_on_both_sides(float speed, float step)
    {
        using var h = World.Stepping(step);
        var net = World.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 0.1f), name: "net", tag: "Net", trigger: true);
        var netLog = net.With<EventLog>();
        var ball = World.Ball(new Vector3(0f, 1f, -1f), new Vector3(0f, 0f, speed), gravity: false);
        var ballLog = ball.With<EventLog>();
        // Enough steps to cover at least 2.5 m from z = -1, so the ball ends beyond z = 1. At 2
        // m/s and 0.02 s that is 62.5, rounded up to 63 frames; at 60 m/s and 0.02 s it is 3
        // frames of 1.2 m each.
        h.Frames((int)MathF.Ceiling(2.5f / speed / step));

        Assert.True(ball.Position.Z > 1f);
        Assert.Equal(speed, ball.Velocity.Z, 3); // passed through untouched
        foreach (var log in new[] { netLog, ballLog })
        {
            Assert.Equal(1, log.TriggerEnters);
            Assert.Equal(1, log.TriggerExits);
            Assert.Equal(0, log.ContactEnters);
        }
        Assert.Equal(new[] { "trigger-enter ball", "trigger-exit ball" }, netLog.Lines);
        Assert.Equal(new[] { "trigger-enter net", "trigger-exit net" }, ballLog.Lines);
        // Stays run every step between: the volume and the ball together span 0.32 m.
        var expectedStays = (int)(0.32f / (speed * step)) - 1;
        // At 2 m/s and 0.02 s the ball moves 0.04 m a step, so 0.32 / 0.04 - 1 = 7 and the range
        // is 6 to 9. At 60 m/s the division truncates to 0, the estimate is -1, and Math.Max keeps
        // the lower bound at 0, giving 0 to 1.
        Assert.InRange(netLog.TriggerStays, Math.Max(0, expectedStays - 1), expectedStays + 2);
    }

    [Fact]
    public void Every_behaviour_on_both_objects_gets_the_contact_and_a_throwing_one_is_logged()
    {
        using var h = World.Stepping(0.02f);
        // The exception thrown below is deliberate, so its type is announced to the harness before
        // any frame runs.
        h.ExpectExceptions<InvalidOperationException>();
        var ground = World.Ground();
        var groundLog = ground.With<EventLog>();
        var ball = World.Ball(new Vector3(0f, 1f, 0f));
        var first = ball.With<EventLog>();
        // The thrower sits on the same object as second, which is added after it. A dispatch that
        // stopped at the first exception would leave second with no enter.
        first.OnEnter = _ => throw new InvalidOperationException("boom");
        var second = ball.With<EventLog>();
        h.Frames(40);
        // The count is 1 although the callback threw, so EventLog has to count before it calls
        // OnEnter.
        Assert.Equal(1, first.ContactEnters);
        Assert.Equal(1, second.ContactEnters);
        Assert.Equal(1, groundLog.ContactEnters);
        Assert.Contains(h.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("[ContactEnter]") && e.Message.Contains("boom"));
        Assert.Equal("ground", second.EnterTag);
        Assert.Equal(ground, second.EnterOther);
        Assert.Equal(ball, groundLog.EnterOtherBody);
        // The two sides see different things: the ground's log is given the ball's body, while the
        // ball's log gets null because the ground has no Rigidbody.
        Assert.Null(second.EnterOtherBody);
    }

    [Fact]
    public void A_contact_with_a_child_collider_also_reaches_its_body_object()
    {
        using var h = World.Stepping(0.008f);
        // The body and one log sit on the parent while the collider sits on a child, so the
        // contact has to be passed from the hand up to the object that owns its body. Keeper stays
        // at the origin, so parenting the hand does not shift it.
        var keeper = new SceneObject("keeper");
        var body = keeper.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var keeperLog = keeper.AddComponent<EventLog>();
        var hand = World.Box(new Vector3(0f, 1.5f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "hand", tag: "Player");
        hand.Transform.SetParent(keeper.Transform);
        var handLog = hand.With<EventLog>();
        var ball = World.Ball(new Vector3(0f, 1.5f, -3f), new Vector3(0f, 0f, 25f), gravity: false);
        var ballLog = ball.With<EventLog>();
        h.Frames(40);
        Assert.Equal(1, keeperLog.ContactEnters);
        Assert.Equal(1, handLog.ContactEnters);
        // The collider and the body reported to the ball belong to different objects: the hand
        // that was struck, and the Rigidbody on its parent.
        Assert.Equal(hand, ballLog.EnterOther);
        Assert.Equal(body, ballLog.EnterOtherBody);
        Assert.Equal("Player", ballLog.EnterTag);
        // The hand is 0.2 m deep around z = 0, so the face the ball meets lies at z = -0.1. The
        // normal given to the ball points out of that face, back towards it.
        Near.Equal(new Vector3(0f, 1.5f, -0.1f), ballLog.EnterPoint, 2e-3f);
        Near.Equal(-Vector3.UnitZ, ballLog.EnterNormal);
        // Relative velocity is the other side's minus the listener's own: 0 - 25 = -25 for the
        // ball and 25 - 0 = 25 for the hand. The values are those from before the impact, not
        // after the bounce.
        Near.Equal(new Vector3(0f, 0f, -25f), ballLog.EnterRelativeVelocity, 1e-2f);
        Near.Equal(new Vector3(0f, 0f, 25f), handLog.EnterRelativeVelocity, 1e-2f);
    }

    /// <summary>
    /// Listens to stays alone, so an object carrying it has no enter or exit callback that could
    /// make it known to the pair earlier.
    /// </summary>
    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        public override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void A_listener_added_during_an_overlap_hears_it_from_the_next_step()
    {
        using var h = World.Stepping(0.02f);
        var volume = World.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), name: "volume", tag: "Net", trigger: true);
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Rigidbody>().IsKinematic = true;
        var hand = World.Box(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "hand", tag: "Player");
        hand.Transform.SetParent(keeper.Transform);
        h.Frames(5); // overlapping with nobody listening

        var volumeStays = volume.With<StayCounter>();
        var keeperLog = keeper.AddComponent<EventLog>();
        var handStays = hand.With<StayCounter>();
        h.Frames(3);
        // Exactly 3 stays in 3 steps means that the first step after adding the listeners already
        // reached them. The pair began earlier without listeners, so a listener list fixed at the
        // enter would leave these at 0.
        Assert.Equal(3, volumeStays.Stays);
        Assert.Equal(3, keeperLog.TriggerStays);
        Assert.Equal(3, handStays.Stays);

        Objects.Destroy(volumeStays);
        // The volume has one listener before and after the swap, so comparing only the number of
        // listeners would not reveal the change.
        var volumeLog = volume.With<EventLog>(); // one removed and one added in the same frame
        h.Frames(2);
        // The destroyed counter is still readable as a plain object, and its count must not grow
        // past the 3 from before.
        Assert.Equal(3, volumeStays.Stays);
        Assert.True(volumeLog.TriggerStays >= 1, $"{volumeLog.TriggerStays}");
        // Without the keeper above it the hand has no body, and the volume has none either, so the
        // pair ends with an exit although the shapes still overlap.
        hand.Transform.SetParent(null); // static now: static colliders do not pair
        h.Frames(2);
        Assert.Equal(1, volumeLog.TriggerExits);
    }

    [Fact]
    public void A_body_switched_on_above_a_collider_in_an_overlap_brings_its_object_s_listeners_from_the_next_step()
    {
        using var h = World.Stepping(0.02f);
        var foot = World.KinematicTrigger("foot", new Vector3(0f, 1f, 0f), radius: 0.5f);
        var keeper = new SceneObject("keeper");
        var body = keeper.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Switched off before the hand is attached, so the overlap starts while the hand belongs
        // to no active body and the keeper's log is not among its listeners.
        body.Enabled = false;
        var keeperLog = keeper.AddComponent<EventLog>();
        var hand = World.Box(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "hand", tag: "Player");
        hand.Transform.SetParent(keeper.Transform);
        h.Frames(3); // the hand is static: the foot's body makes the pair, nobody listens
        Assert.Equal(0, keeperLog.TriggerStays);

        body.Enabled = true;
        h.Frames(3);
        // Lines stays empty while TriggerStays reaches 3, because EventLog writes enters and exits
        // to Lines but only counts stays.
        Assert.Empty(keeperLog.Lines); // the pair goes on: no enter
        Assert.Equal(3, keeperLog.TriggerStays);
    }

    /// <summary>
    /// The flag says whether the side being switched off still hears its own exit. Disabling a
    /// collider leaves the object active, so its behaviours are told; a deactivated or destroyed
    /// object is not. Names starting with "ball" switch the ball, the others the floor.
    /// </summary>
    public static IEnumerable<object[]> Endings() => new[]
    {
        new object[] { "collider disabled", true },
        new object[] { "object deactivated", false },
        new object[] { "object destroyed", false },
        new object[] { "ball's collider disabled", true },
        new object[] { "ball deactivated", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_contact_ends_with_one_exit_when_a_side_is_switched_off(string how, bool switchedSideHears)
    {
        using var h = World.Stepping(0.02f);
        var box = World.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), name: "floor", tag: "ground");
        var boxLog = box.With<EventLog>();
        var ball = World.Ball(new Vector3(0f, World.BallRadius, 0f));
        var ballLog = ball.With<EventLog>();
        h.Frames(10);
        Assert.Equal(1, ballLog.ContactEnters);

        var ballSide = how.StartsWith("ball");
        // Do runs the first action while the switch is being evaluated, so the side is already off
        // after this statement, and undo only holds the way back.
        Action undo = how switch
        {
            "collider disabled" => Do(() => box.Enabled = false, () => box.Enabled = true),
            "object deactivated" => Do(() => box.SceneObject.SetActive(false), () => box.SceneObject.SetActive(true)),
            "object destroyed" => Do(() => Objects.Destroy(box.SceneObject), null),
            "ball's collider disabled" => Do(() => ball.GetComponent<SphereCollider>()!.Enabled = false,
                () => ball.GetComponent<SphereCollider>()!.Enabled = true),
            _ => Do(() => ball.SceneObject.SetActive(false), () => ball.SceneObject.SetActive(true)),
        };
        h.Frames(3);
        // Kept is the log on the untouched side, which hears the exit in each case; switched is
        // the one whose expectation depends on the flag.
        var (kept, switched) = ballSide ? (boxLog, ballLog) : (ballLog, boxLog);
        Assert.Equal(1, kept.ContactExits);
        Assert.Equal(switchedSideHears ? 1 : 0, switched.ContactExits);
        Assert.Equal(1, kept.ContactEnters);

        if (how == "object destroyed") return;
        // With the floor gone the ball has been falling for three steps. It is put back at rest on
        // the surface before the undo, so the new contact does not start from inside the floor.
        ball.Position = new Vector3(0f, World.BallRadius, 0f);
        ball.Velocity = Vector3.Zero;
        undo();
        h.Frames(3);
        // Switching the side back on has to count as a new contact: a second enter, and still only
        // the one exit.
        Assert.Equal(2, kept.ContactEnters);
        Assert.Equal(1, kept.ContactExits);
    }

    /// <summary>
    /// Runs off at once and returns on for later. A null on, used for destruction, becomes an empty
    /// action so the caller can hold an undo without a null check.
    /// </summary>
    private static Action Do(Action off, Action? on)
    {
        off();
        return on ?? (() => { });
    }

    [Fact]
    public void A_kinematic_trigger_reports_the_static_ground_and_static_pairs_report_nothing()
    {
        using var h = World.Stepping(0.02f);
        var ground = World.Ground();
        var groundLog = ground.With<EventLog>();
        var foot = World.KinematicTrigger("foot", new Vector3(0f, 0.5f, 0f));
        var footLog = foot.AddComponent<EventLog>();
        var marker = World.Box(new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f), name: "marker", trigger: true);
        var markerLog = marker.With<EventLog>();

        h.Frames(5);
        // The foot is moved by its transform alone: at 0.05 m it reaches into the ground, and back
        // at 0.5 m it is clear again, which gives one enter and one exit.
        foot.Transform.Position = new Vector3(0f, 0.05f, 0f);
        h.Frames(5);
        foot.Transform.Position = new Vector3(0f, 0.5f, 0f);
        h.Frames(5);
        Assert.Equal(new[] { "trigger-enter ground", "trigger-exit ground" }, footLog.Lines);
        Assert.Equal(new[] { "trigger-enter foot", "trigger-exit foot" }, groundLog.Lines);
        // The marker overlaps the static ground all along and the foot trigger at times: neither pair counts.
        Assert.Empty(markerLog.Lines);
    }

    [Fact]
    public void A_copied_ball_collides_on_its_own_and_starts_at_rest()
    {
        using var h = World.Stepping(0.02f);
        World.Ground();
        var ball = World.Ball(new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f));
        var world = h.Runtime.GetSystem<PhysicsWorld>();
        Assert.Equal(2, world.ColliderCount);
        var copy = Objects.Instantiate(ball, new Vector3(5f, 1f, 0f), Quaternion.Identity);
        var copyLog = copy.With<EventLog>();
        // The copy's collider is counted as soon as Instantiate returns, with no frame in between;
        // deactivating it further down lowers the count just as directly.
        Assert.Equal(3, world.ColliderCount);
        Assert.Equal(Vector3.Zero, copy.Velocity);
        h.Frames(50);
        Assert.Equal(1, copyLog.ContactEnters);
        // The source moves at 1 m/s along x. Had the copy taken over that velocity, it would have
        // left x = 5 during this second of simulated time.
        Assert.Equal(5f, copy.Position.X, 3);
        Assert.Equal(World.BallRadius, copy.Position.Y, 3);
        Assert.True(ball.Position.X > 0.5f);
        copy.SceneObject.SetActive(false);
        Assert.Equal(2, world.ColliderCount);
        h.Runtime.Reset();
        Assert.Equal(0, world.ColliderCount);
        Assert.Equal(0, world.BodyCount);
    }

    [Theory]
    [InlineData("moves")]
    [InlineData("grows")]
    public void A_still_kinematic_trigger_reports_a_still_static_box_that_moves_or_grows_into_it(string change)
    {
        using var h = World.Stepping(0.02f);
        var foot = World.KinematicTrigger("foot", new Vector3(0f, 0.5f, 0f));
        var footLog = foot.AddComponent<EventLog>();
        // The near face starts at z = 1 - 0.25 = 0.75, clear of the foot. Moving the box to 0.3
        // brings the face to 0.05, and growing it to a depth of 2 brings it to 0, so both changes
        // reach the foot.
        var box = World.Box(new Vector3(0f, 0.5f, 1f), new Vector3(0.5f, 0.5f, 0.5f));

        h.Frames(10);
        Assert.Empty(footLog.Lines);
        if (change == "moves") box.Transform.Position = new Vector3(0f, 0.5f, 0.3f);
        else box.Size = new Vector3(0.5f, 0.5f, 2f);
        h.Frames(3);
        Assert.Equal(new[] { "trigger-enter box" }, footLog.Lines);
        // Three steps give one enter and two stays: the step that reports the enter does not also
        // report a stay.
        Assert.Equal(2, footLog.TriggerStays);
    }
}
