/*
 * Runs animators frame by frame in a Harness and checks what reaches the scene: events, root
 * motion, blended poses, the IK pass and the recorder. A test creates its Harness first, then a
 * controller, often through Single, and the child objects whose names are the curve paths, and
 * then steps frames and reads transforms. The small behaviours at the top sit beside the Animator
 * on the same object and note the calls they get. Many tests keep hold of a clip or curve and edit
 * it while it plays, since the animator has to follow the edit by its next update.
 */
using System.Numerics;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Animation;

/// <summary>Counts the animation events it receives, by name.</summary>
public sealed class EventListener : Behaviour
{
    public readonly List<string> Heard = new();
    /// <summary>
    /// The float parameter of the last OnLand event; it tells that the parameter arrived and not
    /// just the call.
    /// </summary>
    public float LastValue;

    public void OnStep() => Heard.Add("OnStep");
    /// <summary>
    /// Private on purpose or not, it is found by name: the events test expects it to be called.
    /// </summary>
    private void OnLand(float strength)
    {
        Heard.Add("OnLand");
        LastValue = strength;
    }
    /// <summary>
    /// Throws before it could note anything, so Heard never holds OnBoom.
    /// </summary>
    public void OnBoom() => throw new InvalidOperationException("boom");
}

/// <summary>Takes over root motion: remembers the deltas instead of moving.</summary>
public sealed class RootTaker : Behaviour
{
    /// <summary>
    /// The sum of the deltas, which is the way the object would have gone; the object itself stays
    /// put because nothing here moves it.
    /// </summary>
    public Vector3 Taken;
    public int Calls;

    public override void OnRootMotion()
    {
        Calls++;
        Taken += GetComponent<Animator>()!.DeltaPosition;
    }
}

/// <summary>Reaches for a point with the right hand during the IK pass.</summary>
public sealed class Reacher : Behaviour
{
    public Vector3 Goal;
    public float Weight;
    /// <summary>
    /// One entry for each IK pass, holding the layer index it was called for, so the count doubles
    /// as a call count.
    /// </summary>
    public readonly List<int> Layers = new();

    public override void OnInverseKinematics(int layer)
    {
        // Goal and weight are set anew on each pass, so a test can change the fields between
        // frames and see the result one frame later.
        Layers.Add(layer);
        var animator = GetComponent<Animator>()!;
        animator.SetIKPosition(IKGoal.RightHand, Goal);
        animator.SetIKPositionWeight(IKGoal.RightHand, Weight);
    }
}

/// <summary>Takes root motion and, the first time, adds another taker to its object from inside the callback.</summary>
public sealed class TakerSpawner : Behaviour
{
    public RootTaker? Spawned;

    /// <summary>
    /// The assignment happens only while Spawned is null, so one taker is added however many frames
    /// run. It is added while the animator is handing out root motion, which tests a component list
    /// that grows during the callback.
    /// </summary>
    public override void OnRootMotion() => Spawned ??= SceneObject.AddComponent<RootTaker>();
}

[Collection(WorldCollection.Name)]
public class AnimatorMotionTests
{
    /// <summary>
    /// Builds an object whose animator plays one state, "only", on the base layer, with float
    /// parameters x, y and z ready for blend trees. The motion is passed on as it is, so a test can
    /// go on editing its clip. Child objects and listeners may be added to the returned object
    /// before the first frame.
    /// </summary>
    private static Animator Single(Motion motion, out SceneObject obj, float speed = 1f)
    {
        var c = new AnimatorController("single");
        c.AddFloat("x").AddFloat("y").AddFloat("z");
        c.BaseLayer.AddState("only", motion, speed);
        obj = new SceneObject("figure");
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        return animator;
    }

    /// <summary>
    /// Cases with a frame longer than the clip check that no pass is lost: one frame of 2.5 s over
    /// a looping 1 s clip crosses 0.5 and 1.5 and lands on 2.5, which makes 3 calls. Without a loop
    /// the time is met once, however long the state is held afterwards. An event at 1 s, the very
    /// end of the clip, counts too: at 1, 2 and 3 s within 3.25 s.
    /// </summary>
    public static TheoryData<bool, float, float, float, int> EventCases => new()
    {
        // loop, event time in a 1 s clip, frame length, seconds, expected calls
        { true, 0.5f, 1f / 60f, 3.25f, 3 },
        { true, 0.5f, 1f / 60f, 0.49f, 0 },
        { true, 0.5f, 0.75f, 3f, 3 },
        { true, 0.5f, 2.5f, 2.5f, 3 },
        { true, 1f, 1f / 60f, 3.25f, 3 },
        { false, 0.5f, 1f / 60f, 3f, 1 },
        { false, 0.5f, 2.5f, 5f, 1 },
        { false, 1f, 1f / 60f, 0.99f, 0 },
        { false, 1f, 1f / 60f, 3f, 1 },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_once_per_pass_of_their_time(bool loop, float at, float frame, float seconds, int expected)
    {
        using var h = new Harness(frame);
        // The longest frame in the cases is 2.5 s, so the clock's limit has to lie above it for
        // the frame to pass in one step.
        h.Runtime.Clock.MaxStep = 5f;
        var clip = new AnimationClip("walk", 1f, loop).AddEvent(at, "OnStep");
        Single(clip, out var obj);
        var listener = obj.AddComponent<EventListener>();
        // Rounded to whole frames: 0.49 s at 60 frames a second is 29 frames, or 0.483 s, still
        // short of the event at 0.5.
        h.Frames((int)MathF.Round(seconds / frame));
        Assert.Equal(expected, listener.Heard.Count);
    }

    [Fact]
    public void Events_at_the_start_fire_on_entry_and_pass_their_parameter_to_every_receiver()
    {
        using var h = new Harness();
        // Both listeners throw from OnBoom, so the harness is told to expect this type.
        h.ExpectExceptions<InvalidOperationException>();
        var clip = new AnimationClip("land", 1f, loop: true)
            .AddEvent(new AnimationEvent(0f, "OnLand") { FloatParameter = 0.7f })
            .AddEvent(0.25f, "OnBoom")
            .AddEvent(0.5f, "OnNobody");
        Single(clip, out var obj);
        var first = obj.AddComponent<EventListener>();
        var second = obj.AddComponent<EventListener>();
        h.Frame();
        // One frame reaches only 1/60 s, so the event at 0 has fired and the one at 0.25 has not.
        Assert.Equal(new[] { "OnLand" }, first.Heard);
        Assert.Equal(new[] { "OnLand" }, second.Heard);
        Assert.Equal(0.7f, first.LastValue);
        h.GameSeconds(1f);
        // After 61 frames the loop has come round past 1 s, so the event at 0 fires a second time,
        // although OnBoom threw in between.
        Assert.Equal(2, first.Heard.Count);
        Assert.True(h.Logs.Contains("animation event on 'figure' threw"), "a throwing receiver is logged and the frame goes on");
        Assert.True(h.Logs.Contains("animation event 'OnNobody' of 'figure' has no receiver"));
    }

    /// <summary>
    /// Four animators share one clip, and the second has a broken controller. An exception has to
    /// stay with its own object: it is logged in each of the three frames, and the animators made
    /// before and after it all reach 3/60 of the 1 s clip.
    /// </summary>
    [Fact]
    public void An_animator_that_throws_is_reported_each_frame_and_the_ones_after_it_still_update()
    {
        using var h = new Harness();
        h.ExpectExceptions<ArgumentNullException>();
        var clip = new AnimationClip("walk", 1f, loop: true);
        var first = Single(clip, out _);
        var broken = new AnimatorController("broken");
        broken.BaseLayer.AddAnyStateTransition(broken.BaseLayer.AddState("only", clip)).WhenTrigger("go");
        // The null entry is what breaks this controller.
        broken.BaseLayer.AddAnyStateTransition(null!);
        var bad = new SceneObject("bad").AddComponent<Animator>();
        bad.RuntimeAnimatorController = broken;
        var second = Single(clip, out _);
        var third = Single(clip, out _);
        h.Frames(3);
        Assert.Equal(3, h.Logs.Entries.Count(e => e.Message.Contains("exception on 'bad'", StringComparison.Ordinal)));
        foreach (var a in new[] { first, second, third }) Assert.Equal(3f / 60f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// The clip moves 2 units along z in each 1 s pass. Half a pass gives 1, a yaw of 90 degrees
    /// turns that onto x because the motion is in the object's own space, and 2.5 passes give 5, so
    /// nothing is lost where the loop wraps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f, 1f)]
    [InlineData(90f, 0.5f, 1f, 0f, 0f)]
    [InlineData(0f, 2.5f, 0f, 0f, 5f)]
    public void Root_motion_moves_the_object_by_the_clips_motion(float yaw, float seconds, float x, float y, float z)
    {
        using var h = new Harness();
        var clip = new AnimationClip("step", 1f, loop: true).SetRootMotion(new Vector3(0f, 0f, 2f));
        Single(clip, out var obj);
        obj.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        h.GameSeconds(seconds);
        var p = obj.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Root_motion_goes_to_a_behaviour_that_takes_it_over_or_nowhere_when_switched_off()
    {
        using var h = new Harness();
        // A full pass moves 1 along x and turns 90 degrees, so half a pass gives 0.5 and 45
        // degrees.
        var clip = new AnimationClip("step", 1f, loop: true).SetRootMotion(new Vector3(1f, 0f, 0f), 90f);
        Single(clip, out var taken);
        var taker = taken.AddComponent<RootTaker>();
        var off = Single(clip, out var still);
        off.ApplyRootMotion = false;
        var turned = Single(clip, out var turning);
        h.GameSeconds(0.5f);
        Assert.Equal(Vector3.Zero, taken.Transform.Position);
        // Half a second is 30 frames with one call each. The taken object never turns, so its
        // deltas all point along x and add up to 0.5.
        Assert.Equal(30, taker.Calls);
        Assert.Equal(0.5f, taker.Taken.X, 3);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
        Assert.Equal(45f, turning.Transform.EulerAngles.Y, 1);
        // DeltaPosition can still be read on an animator that applies the motion itself.
        Assert.NotEqual(Vector3.Zero, turned.DeltaPosition);

        taker.Enabled = false;
        h.GameSeconds(0.5f);
        // The turn is now applied as well and bends the path, so x ends near 0.45 and not 0.5; the
        // check only asks for clear movement.
        Assert.True(taken.Transform.Position.X > 0.1f, "with the taker disabled the animator moves the object itself");
    }

    /// <summary>
    /// Adds and destroys takers between frames, and one from inside the callback, to show that the
    /// animator looks at the behaviours present at that moment and not at a list made when it
    /// started.
    /// </summary>
    [Fact]
    public void Root_motion_and_the_IK_pass_reach_the_behaviours_the_object_has_at_each_moment()
    {
        using var h = new Harness();
        var c = new AnimatorController("walk");
        // Without this flag on the layer the Reacher would not be called.
        c.BaseLayer.IKPass = true;
        c.BaseLayer.AddState("walk", new AnimationClip("step", 1f, loop: true).SetRootMotion(new Vector3(1f, 0f, 0f)));
        var obj = new SceneObject("figure");
        obj.AddComponent<Animator>().RuntimeAnimatorController = c;
        h.Frames(3);
        Assert.True(obj.Transform.Position.X > 0f, "with no taker the animator moves the object");

        var first = obj.AddComponent<RootTaker>();
        var spawner = obj.AddComponent<TakerSpawner>();
        var reacher = obj.AddComponent<Reacher>();
        var held = obj.Transform.Position;
        h.Frame();
        Assert.Equal(1, first.Calls);
        Assert.Equal(new[] { 0 }, reacher.Layers);
        Assert.Equal(held, obj.Transform.Position);
        Assert.NotNull(spawner.Spawned);
        // The spawned taker was added during this very frame's callback and still got its call in
        // it.
        Assert.Equal(1, spawner.Spawned!.Calls);
        h.Frame();
        Assert.Equal(2, spawner.Spawned.Calls);
        Assert.Equal(2, reacher.Layers.Count);

        Objects.Destroy(first);
        Objects.Destroy(spawner);
        Objects.Destroy(spawner.Spawned);
        Objects.Destroy(reacher);
        h.Frame();
        h.Frame();
        // Still 2 after two more frames, so a destroyed Reacher is not called again, not even in
        // the first frame after Destroy.
        Assert.Equal(2, reacher.Layers.Count);
        Assert.True(obj.Transform.Position.X > held.X, "with the takers gone the animator moves the object again");
    }

    /// <summary>
    /// The clips start with neither events nor root motion, and gain both while the blend is
    /// already playing. Half a second is played before the edit to show that nothing moves until
    /// then.
    /// </summary>
    [Fact]
    public void Events_and_root_motion_given_to_a_playing_blends_clip_are_picked_up_beside_a_renderer()
    {
        using var h = new Harness();
        var left = new AnimationClip("left", 1f, loop: true);
        var right = new AnimationClip("right", 1f, loop: true);
        var animator = Single(new BlendTree("side", "x").Add(left, 0f).Add(right, 1f), out var obj);
        obj.AddComponent<SetPiece.Platform.Rendering.MeshRenderer>();
        var listener = obj.AddComponent<EventListener>();
        // At 0.25 the left clip weighs 0.75 and the right one 0.25.
        animator.SetFloat("x", 0.25f);
        h.GameSeconds(0.5f);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);

        left.AddEvent(0.75f, "OnStep").SetRootMotion(new Vector3(2f, 0f, 0f));
        h.GameSeconds(0.5f);
        Assert.Equal(new[] { "OnStep" }, listener.Heard);
        // The left clip covers half of its 2 units in this half second, weighed by 0.75: 2 * 0.5 *
        // 0.75 = 0.75. The event at 0.75 s lies between 0.5 and 1 s and is heard once.
        Assert.Equal(0.75f, obj.Transform.Position.X, 3);

        var taker = obj.AddComponent<RootTaker>();
        h.GameSeconds(0.5f);
        Assert.Equal(0.75f, obj.Transform.Position.X, 3);
        // The taker receives the same weighed motion that the object made before, and the object
        // stops at 0.75.
        Assert.Equal(0.75f, taker.Taken.X, 3);
    }

    /// <summary>
    /// The children sit at 0 and 1, and a parameter outside that range is held at the nearer one:
    /// -1 acts as 0 and 3 as 1. The length is the weighed mean of 1 s and 2 s, so 0.25 gives 0.75 *
    /// 1 + 0.25 * 2 = 1.25.
    /// </summary>
    public static TheoryData<float, float, float> LineBlendCases => new()
    {
        // parameter, child x, expected blended length
        { -1f, 0f, 1f },
        { 0f, 0f, 1f },
        { 0.25f, 0.25f, 1.25f },
        { 0.5f, 0.5f, 1.5f },
        { 1f, 1f, 2f },
        { 3f, 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(LineBlendCases))]
    public void A_blend_by_one_parameter_mixes_its_neighbours(float parameter, float expectedX, float expectedLength)
    {
        using var h = new Harness();
        // The left clip holds the marker at 0 and the right one at 1, so the marker's x reads as
        // the right clip's weight.
        var left = new AnimationClip("left", 1f, loop: true).SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 0f));
        var right = new AnimationClip("right", 2f, loop: true).SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 2f, 1f));
        var tree = new BlendTree("side", "x").Add(left, 0f).Add(right, 1f);
        var animator = Single(tree, out var obj);
        var marker = new SceneObject("marker", obj.Transform).Transform;
        animator.SetFloat("x", parameter);
        h.Frame();
        Assert.Equal(expectedX, marker.LocalPosition.X, 4);
        Assert.Equal(expectedLength, animator.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    [Fact]
    public void A_blends_length_follows_a_parameter_written_between_updates()
    {
        using var h = new Harness();
        var tree = new BlendTree("side", "x").Add(new AnimationClip("short", 1f, loop: true), 0f).Add(new AnimationClip("long", 2f, loop: true), 1f);
        var animator = Single(tree, out _);
        h.Frame();
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).Length, 4);
        animator.SetFloat("x", 1f);
        // No frame runs between the write and this read, so the length has to come from the
        // parameter as it is now and not from the last update.
        Assert.Equal(2f, animator.GetCurrentAnimatorStateInfo(0).Length, 4);
        animator.SetFloat("x", 0.5f);
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).Length, 4);
        h.Frame();
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    /// <summary>
    /// Flat curves give the same value at any time, so a pose built from them could be kept between
    /// frames. The test changes in turn what such a pose depends on, the weight, the keys and the
    /// state, and each change has to show.
    /// </summary>
    [Fact]
    public void A_pose_of_flat_curves_follows_its_weights_keys_and_state()
    {
        using var h = new Harness();
        // Kept in a variable because its keys are replaced below while the clip that uses it is
        // playing.
        var leftCurve = AnimationCurve.Constant(0f, 1f, 0f);
        var left = new AnimationClip("left", 1f, loop: true).SetCurve("marker", TransformProperty.LocalPositionX, leftCurve);
        var right = new AnimationClip("right", 1f, loop: true).SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 1f));
        var c = new AnimatorController("flat").AddFloat("x");
        c.BaseLayer.AddState("blend", new BlendTree("side", "x").Add(left, 0f).Add(right, 1f));
        c.BaseLayer.AddState("hold", new AnimationClip("hold", 1f, loop: true).SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 3f)));
        c.BaseLayer.AddState("still", new AnimationClip("still", 1f, loop: true).SetCurve("marker", TransformProperty.LocalPositionY, AnimationCurve.Constant(0f, 1f, 2f)));
        c.BaseLayer.AddState("sway", new AnimationClip("sway", 1f, loop: true).SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        var obj = new SceneObject("figure");
        var marker = new SceneObject("marker", obj.Transform).Transform;
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        animator.SetFloat("x", 0.25f);
        h.Frames(3);
        Assert.Equal(0.25f, marker.LocalPosition.X, 4);

        animator.SetFloat("x", 0.75f);
        h.Frame();
        Assert.Equal(0.75f, marker.LocalPosition.X, 4);

        leftCurve.Keys = new[] { new Keyframe(0f, 4f), new Keyframe(1f, 4f) };
        h.Frame();
        // The left clip now gives 4 at weight 0.25 and the right one 1 at weight 0.75, which makes
        // 1.75.
        Assert.Equal(0.25f * 4f + 0.75f, marker.LocalPosition.X, 4);

        animator.Play("hold");
        h.Frames(2);
        Assert.Equal(3f, marker.LocalPosition.X);
        // "still" leaves x to the bind pose.
        animator.Play("still");
        h.Frame();
        Assert.Equal(new Vector2(0f, 2f), new Vector2(marker.LocalPosition.X, marker.LocalPosition.Y));

        animator.Play("sway");
        h.Frames(2);
        var before = marker.LocalPosition.X;
        h.Frame();
        Assert.True(marker.LocalPosition.X > before, "a curve that is not flat is sampled at each update");
    }

    /// <summary>
    /// The clips do not loop, so after 1.5 s the state rests at its end, 1 s. Its time no longer
    /// changes, yet a new wrap mode, key or weight and a write from outside must each be answered
    /// in the next frame.
    /// </summary>
    [Fact]
    public void A_state_held_at_its_end_follows_its_curves_wrap_keys_and_blend_weights()
    {
        using var h = new Harness();
        // Keys that end before the clip does: past them the wrap decides.
        var reach = AnimationCurve.Linear(0f, 0f, 0.5f, 2f);
        var near = new AnimationClip("near", 1f).SetCurve("marker", TransformProperty.LocalPositionX, reach);
        var far = new AnimationClip("far", 1f).SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 10f));
        var animator = Single(new BlendTree("dive", "x").Add(near, 0f).Add(far, 1f), out var obj);
        var marker = new SceneObject("marker", obj.Transform).Transform;
        h.GameSeconds(1.5f);
        // With x at 0 only the near clip counts, and its curve holds its last value, 2, past 0.5
        // s.
        Assert.Equal(2f, marker.LocalPosition.X, 4);

        reach.PostWrap = CurveWrap.Loop;
        h.Frame();
        // Looped over keys that span 0.5 s, the time 1 s falls back on the start of the curve,
        // where the value is 0.
        Assert.Equal(0f, marker.LocalPosition.X, 4);
        reach.PostWrap = CurveWrap.Clamp;
        reach.AddKey(0.75f, 7f);
        h.Frame();
        // The new key at 0.75 is now the last one, and 1 s lies past it, so its value is held.
        Assert.Equal(7f, marker.LocalPosition.X, 4);
        animator.SetFloat("x", 0.5f);
        h.Frame();
        // Equal weights of the two clips: (7 + 10) / 2 = 8.5.
        Assert.Equal(8.5f, marker.LocalPosition.X, 4);
        marker.LocalPosition = Vector3.Zero;
        h.Frame();
        Assert.Equal(8.5f, marker.LocalPosition.X, 4);
    }

    [Fact]
    public void A_held_turn_is_written_back_over_a_turn_made_elsewhere_and_follows_its_angles()
    {
        using var h = new Harness();
        var turn = AnimationCurve.Constant(0f, 1f, 30f);
        var c = new AnimatorController("turn");
        c.BaseLayer.AddState("hold", new AnimationClip("hold", 1f, loop: true).SetCurve("head", TransformProperty.LocalEulerY, turn));
        var obj = new SceneObject("figure");
        var head = new SceneObject("head", obj.Transform).Transform;
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        h.Frames(2);
        // Compared exactly below, so it is normalized in the same way as the rotation the animator
        // writes.
        var held = Quaternion.Normalize(Quat.Euler(0f, 30f, 0f));
        Assert.Equal(held, head.LocalRotation);

        head.LocalRotation = Quat.Euler(10f, 0f, 0f);
        h.Frame();
        // The curve names only the y angle, but the whole rotation is written, so the 10 degrees
        // about x are gone too.
        Assert.Equal(held, head.LocalRotation);

        turn.Keys = new[] { new Keyframe(0f, 45f), new Keyframe(1f, 45f) };
        h.Frame();
        Assert.Equal(Quaternion.Normalize(Quat.Euler(0f, 45f, 0f)), head.LocalRotation);
    }

    /// <summary>
    /// Each case disturbs one value of a pose that does not change. All four values are checked
    /// every time, so putting one back must not upset the others.
    /// </summary>
    [Theory]
    [InlineData("marker position")]
    [InlineData("marker scale")]
    [InlineData("hand position")]
    [InlineData("hand rotation")]
    public void A_held_pose_is_written_back_over_a_change_made_elsewhere(string change)
    {
        using var h = new Harness();
        var c = new AnimatorController("hold");
        c.BaseLayer.AddState("hold", new AnimationClip("hold", 1f, loop: true)
            .SetCurve("marker", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 3f))
            .SetCurve("marker", TransformProperty.LocalScaleY, AnimationCurve.Constant(0f, 1f, 2f)));
        var obj = new SceneObject("figure");
        var marker = new SceneObject("marker", obj.Transform).Transform;
        // Set before the animator gets its controller, so it belongs to the bind pose: y stays 1
        // while the curve drives x to 3.
        marker.LocalPosition = new Vector3(0f, 1f, 0f);
        var hand = new SceneObject("hand", obj.Transform).Transform;
        hand.LocalPosition = new Vector3(0.5f, 1f, 0f);
        hand.LocalRotation = Quat.Euler(0f, 0f, 30f);
        var handRotation = hand.LocalRotation;
        // A bone named for IK, with no curve of its own, is held at its bind pose.
        var animator = obj.AddComponent<Animator>();
        animator.SetIKBone(IKGoal.LeftHand, hand);
        animator.RuntimeAnimatorController = c;
        h.Frames(3);

        switch (change)
        {
            case "marker position": marker.LocalPosition = new Vector3(7f, 8f, 9f); break;
            case "marker scale": marker.LocalScale = new Vector3(5f, 5f, 5f); break;
            case "hand position": hand.LocalPosition = Vector3.Zero; break;
            default: hand.LocalRotation = Quaternion.Identity; break;
        }
        h.Frame();
        // Only x has a curve; y and z come from the bind pose, although all three were
        // overwritten. The scale works the same way, with y driven to 2 and the rest at 1.
        Assert.Equal(new Vector3(3f, 1f, 0f), marker.LocalPosition);
        Assert.Equal(new Vector3(1f, 2f, 1f), marker.LocalScale);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), hand.LocalPosition);
        Assert.Equal(handRotation, hand.LocalRotation);
        h.Frame();
        Assert.Equal(new Vector3(3f, 1f, 0f), marker.LocalPosition);
    }

    [Fact]
    public void A_blend_by_three_parameters_follows_them_and_moves_child_markers()
    {
        using var h = new Harness();
        // A 1 s dive: x runs steadily from 0 to the reach while the height is constant, so x tells
        // the time and the side, and y the height.
        AnimationClip Dive(string name, float reach, float height) => new AnimationClip(name, 1f)
            .SetCurve("hands", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, reach))
            .SetCurve("hands", TransformProperty.LocalPositionY, AnimationCurve.Constant(0f, 1f, height));
        var tree = new BlendTree("save", "x", "y", "z")
            .Add(Dive("low left", -2f, 0.3f), 0f, 0f, 0f)
            .Add(Dive("low right", 2f, 0.3f), 1f, 0f, 0f)
            .Add(Dive("high left", -2f, 1.8f), 0f, 0f, 1f)
            .Add(Dive("high right", 2f, 1.8f), 1f, 0f, 1f);
        var animator = Single(tree, out var obj);
        var hands = new SceneObject("hands", obj.Transform).Transform;
        var collider = new SceneObject("collider", hands).Transform;
        collider.LocalPosition = new Vector3(0f, 0.1f, 0f);

        animator.SetFloat("x", 1f);
        animator.SetFloat("z", 1f);
        // Starts one frame short of the middle. The clip lasts 1 s, so normalized time equals
        // seconds and the next frame lands on 0.5.
        animator.Play("only", 0, 0.5f - Harness.DefaultFrame);
        h.Frame();
        // Both parameters at 1 select "high right" alone: half of its reach of 2 is 1, and its
        // height is 1.8. The collider hangs 0.1 above the hands and has to follow them.
        Assert.Equal(1f, hands.LocalPosition.X, 3);
        Assert.Equal(1.8f, hands.LocalPosition.Y, 3);
        Assert.Equal(1.9f, collider.Position.Y, 3);

        animator.SetFloat("x", 0.5f);
        animator.SetFloat("z", 0.5f);
        h.Frame();
        // Halfway between the four dives the left and right reaches cancel out, and the height is
        // (0.3 + 1.8) / 2 = 1.05.
        Assert.Equal(0f, hands.LocalPosition.X, 3);
        Assert.Equal(1.05f, hands.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_inverse_kinematics_pass_pulls_the_hand_to_its_goal_by_its_weight()
    {
        using var h = new Harness();
        var c = new AnimatorController("reach");
        c.BaseLayer.IKPass = true;
        c.BaseLayer.AddState("stand", new AnimationClip("stand", 1f, loop: true));
        var obj = new SceneObject("keeper");
        var hand = new SceneObject("hand", obj.Transform).Transform;
        hand.LocalPosition = new Vector3(0.5f, 1f, 0f);
        var animator = obj.AddComponent<Animator>();
        // The goal has to be tied to a transform, or the pass would have no hand to move.
        animator.SetIKBone(IKGoal.RightHand, hand);
        animator.RuntimeAnimatorController = c;
        var reacher = obj.AddComponent<Reacher>();
        reacher.Goal = new Vector3(2.5f, 1f, 0f);
        reacher.Weight = 0.5f;
        h.Frame();
        Assert.Equal(new[] { 0 }, reacher.Layers);
        // Halfway from the posed x of 0.5 to the goal at 2.5.
        Assert.Equal(1.5f, hand.Position.X, 4);
        h.Frames(3);
        // Each frame starts again from the pose. Were the pull added to the last result, the next
        // frame would already give 2.
        Assert.Equal(1.5f, hand.Position.X, 4);
        reacher.Weight = 0f;
        h.Frame();
        Assert.Equal(0.5f, hand.Position.X, 4);
        // A weight of 0 frees the hand but leaves the goal as it was set.
        Assert.Equal(2.5f, animator.GetIKPosition(IKGoal.RightHand).X);
    }

    /// <summary>
    /// Records 60 frames with a change of state in the middle, notes what was seen after each one,
    /// and then asks playback for the same times. Playback must give the same transforms and state,
    /// stay within the recorded range, and hand the object back to live play when it stops.
    /// </summary>
    [Fact]
    public void Recorder_playback_reproduces_the_recorded_transforms_and_states()
    {
        using var h = new Harness();
        var c = new AnimatorController("dive").AddTrigger("go");
        var ready = c.BaseLayer.AddState("ready", new AnimationClip("ready", 1f, loop: true)
            .SetCurve("arm", TransformProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 90f)));
        var save = c.BaseLayer.AddState("save", new AnimationClip("save", 0.6f)
            .SetCurve("arm", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 0.6f, 1.5f)));
        ready.AddTransition(save).WhenTrigger("go");
        var obj = new SceneObject("keeper");
        var arm = new SceneObject("arm", obj.Transform).Transform;
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;

        // -1 stands for having no recording.
        Assert.Equal(-1f, animator.RecorderStartTime);
        // With 0 the recorder has no limit on frames: all 60 are kept, and the start time stays at
        // 0.
        animator.StartRecording(0);
        var seen = new List<(float Time, Vector3 Position, Quaternion Rotation, string State)>();
        var time = 0f;
        for (var i = 0; i < 60; i++)
        {
            if (i == 20) animator.SetTrigger("go");
            h.Frame();
            time += Harness.DefaultFrame;
            seen.Add((time, arm.LocalPosition, arm.LocalRotation, animator.GetCurrentAnimatorStateInfo(0).IsName("save") ? "save" : "ready"));
        }
        animator.StopRecording();
        // These frames run after the recorder stopped, so the stop time stays at 1 s while the
        // live pose goes on.
        h.Frames(10);
        Assert.Equal(0f, animator.RecorderStartTime);
        Assert.Equal(1f, animator.RecorderStopTime, 4);
        var live = arm.LocalPosition;

        animator.StartPlayback();
        Assert.Equal(AnimatorRecorderMode.Playback, animator.RecorderMode);
        foreach (var (t, position, rotation, state) in seen)
        {
            // Setting the time poses the object at once; no frame is run before the checks.
            animator.PlaybackTime = t;
            Assert.Equal(position.X, arm.LocalPosition.X, 4);
            Assert.True(Quat.Angle(rotation, arm.LocalRotation) < 0.01f, $"rotation at {t}");
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state), $"state at {t}");
        }
        animator.PlaybackTime = 5f;
        // A time past the end is held at the last one recorded, 60 frames or 1 s.
        Assert.Equal(1f, animator.PlaybackTime, 4);
        h.Frames(5);
        // Frames do not move playback on; it stays where PlaybackTime put it.
        Assert.Equal(seen[^1].Position.X, arm.LocalPosition.X, 4);

        animator.StopPlayback();
        Assert.Equal(-1f, animator.PlaybackTime);
        animator.PlaybackTime = 0.5f;
        Assert.True(h.Logs.Contains("is not in playback"));
        h.Frame();
        // The live state was kept through playback, and one frame brings the arm back to it.
        Assert.Equal(live.X, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Edits_to_the_controllers_own_clips_are_picked_up_and_other_animation_data_leaves_it_alone()
    {
        using var h = new Harness();
        var clip = new AnimationClip("wave", 2f, loop: true).SetCurve("arm", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 2f, 1f));
        var animator = Single(clip, out var obj);
        var arm = new SceneObject("arm", obj.Transform).Transform;
        animator.StartRecording(0);
        h.GameSeconds(0.5f);

        var other = new AnimatorController("built meanwhile");
        // Uses the same path and property with the value 5, so mixed-up data would show on the
        // arm.
        other.BaseLayer.AddState("x", new AnimationClip("y", 1f).SetCurve("arm", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 5f)));
        h.Frame();
        Assert.Equal(AnimatorRecorderMode.Record, animator.RecorderMode);
        Assert.Equal(1f, arm.LocalPosition.X);

        var before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        clip.SetCurve("arm", TransformProperty.LocalPositionY, AnimationCurve.Constant(0f, 2f, 3f));
        h.Frame();
        Assert.Equal(3f, arm.LocalPosition.Y);
        // One frame of the 2 s clip: the state goes on from where it was and does not restart when
        // its data is read again.
        Assert.Equal(before + Harness.DefaultFrame / 2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // The edit ends the recording, whereas the unrelated controller above left it running.
        Assert.True(h.Logs.Contains("its animation data changed; the recorder stopped"));
    }

    [Fact]
    public void A_curve_set_again_under_a_slashed_path_replaces_the_first()
    {
        using var h = new Harness();
        var clip = new AnimationClip("wave", 1f, loop: true)
            .SetCurve("arm", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 1f))
            .SetCurve("/arm/", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 4f));
        // Slashes at either end of a path do not count, so both calls name the same curve and the
        // later one wins.
        Assert.Single(clip.Curves);
        var animator = Single(clip, out var obj);
        var arm = new SceneObject("arm", obj.Transform).Transform;
        h.Frame();
        Assert.Equal(4f, arm.LocalPosition.X);
    }

    [Fact]
    public void A_limited_recorder_keeps_the_last_frames()
    {
        using var h = new Harness();
        var animator = Single(new AnimationClip("idle", 1f, loop: true), out _);
        animator.StartRecording(10);
        h.Frames(30);
        animator.StopRecording();
        Assert.Equal(30 * Harness.DefaultFrame, animator.RecorderStopTime, 4);
        // Of 30 frames the last ten are kept, 21 to 30, and the times still count from the start
        // of the recording.
        Assert.Equal(21 * Harness.DefaultFrame, animator.RecorderStartTime, 4);

        var empty = Single(new AnimationClip("idle", 1f, loop: true), out _);
        empty.StartPlayback();
        Assert.True(h.Logs.Contains("has nothing recorded to play back"));
        // With nothing recorded the request is logged and the mode does not change.
        Assert.Equal(AnimatorRecorderMode.Offline, empty.RecorderMode);
    }
}
