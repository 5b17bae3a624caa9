/*
 * Drives the Animator through simulated frames and checks which state it is in, how far that state
 * has played, what its parameters hold and what was logged. A test opens a Harness, builds a
 * controller with Figure, Reactions or its own code, puts it on an object, changes parameters or
 * calls Play, and then steps frames, because state changes show only after an update. Objects are
 * created without being handed the harness yet are advanced by it, so the harness has to exist
 * first and stay open until the last assertion. Controllers are built afresh within the test that
 * uses them, so a test may alter its own.
 */
using System.Numerics;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Animation;

/// <summary>
/// Membership in the named collection keeps these tests from running in parallel with other classes
/// of that collection. This matters because scene objects reach the running world through shared
/// state and not through an argument.
/// </summary>
[Collection(WorldCollection.Name)]
public class AnimatorTests
{
    /// <summary>
    /// Tests below rely on this being 1/60 s: thirty frames move a 1 s clip at normal speed to 0.5.
    /// </summary>
    private const float Frame = Harness.DefaultFrame;

    /// <summary>A small figure controller: idle with ways out on each kind of parameter, and a hurt reaction from anywhere.</summary>
    private static AnimatorController Figure()
    {
        var c = new AnimatorController("figure")
            .AddBool("run").AddTrigger("jump").AddInt("kick").AddFloat("joy").AddTrigger("hit");
        var layer = c.BaseLayer;
        // The first state added to a layer is the one it starts in, so idle has to stay first.
        var idle = layer.AddState("idle", new AnimationClip("idle", 1f, loop: true));
        var run = layer.AddState("run", new AnimationClip("run", 0.5f, loop: true));
        var jump = layer.AddState("jump", new AnimationClip("jump", 0.8f));
        var kick = layer.AddState("kick", new AnimationClip("kick", 0.5f));
        // Neither win nor hurt has a transition out, so a figure that enters one stays there even
        // after the clip has run its length.
        var win = layer.AddState("win", new AnimationClip("win", 2f));
        var hurt = layer.AddState("hurt", new AnimationClip("hurt", 0.4f));
        // Order matters: when several conditions hold in the same update, the transition added
        // first is taken. With run and jump both set, idle goes to run.
        idle.AddTransition(run).WhenBool("run", true);
        run.AddTransition(idle).WhenBool("run", false);
        idle.AddTransition(jump).WhenTrigger("jump");
        idle.AddTransition(kick).WhenInt("kick", 2);
        idle.AddTransition(win).WhenGreater("joy", 0.5f);
        // Exit time is in clip lengths, so 1 means after one full pass: 0.5 s for kick and 0.8 s
        // for jump. No parameter is involved.
        kick.AddTransition(idle).WithExitTime(1f);
        jump.AddTransition(idle).WithExitTime(1f);
        // Without ToSelf(false), a second hit during hurt would match again and restart the clip.
        layer.AddAnyStateTransition(hurt).WhenTrigger("hit").ToSelf(false);
        return c;
    }

    private static Animator Make(AnimatorController controller, string name = "figure")
    {
        var obj = new SceneObject(name);
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    public static TheoryData<string, Action<Animator>, string> ParameterCases => new()
    {
        { "nothing set", _ => { }, "idle" },
        { "bool on", a => a.SetBool("run", true), "run" },
        { "trigger", a => a.SetTrigger("jump"), "jump" },
        { "trigger reset before the update", a => { a.SetTrigger("jump"); a.ResetTrigger("jump"); }, "idle" },
        { "int not equal", a => a.SetInteger("kick", 1), "idle" },
        { "int equal", a => a.SetInteger("kick", 2), "kick" },
        { "float below threshold", a => a.SetFloat("joy", 0.4f), "idle" },
        { "float above threshold", a => a.SetFloat("joy", 0.6f), "win" },
        { "any-state trigger", a => a.SetTrigger("hit"), "hurt" },
        { "first matching transition wins", a => { a.SetBool("run", true); a.SetTrigger("jump"); }, "run" },
        { "unknown parameter is ignored", a => a.SetTrigger("fly"), "idle" },
        { "wrong kind is ignored", a => a.SetFloat("run", 1f), "idle" },
    };

    /// <summary>
    /// The case name in why only labels a failure; the outcome depends on the setter and the
    /// expected state. The setter runs on an animator that is already in idle.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Parameters_choose_the_transition(string why, Action<Animator> set, string expected)
    {
        using var h = new Harness();
        var animator = Make(Figure());
        // Brings the animator into idle first, so the check after the setter can tell a pending
        // change from one already made.
        h.Frame();
        set(animator);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"), "parameters act only at the next update");
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected), $"{why}: in {animator.GetCurrentAnimatorStateInfo(0)}");
    }

    [Fact]
    public void Triggers_stay_set_until_consumed_and_bad_parameters_are_logged()
    {
        using var h = new Harness();
        var animator = Make(Figure());
        animator.SetBool("run", true);
        h.Frame();
        animator.SetTrigger("jump");
        h.Frames(3);
        Assert.True(animator.IsTriggerSet("jump"), "no transition out of run uses it");
        // Clearing run opens the way back to idle, where the waiting jump trigger finds a
        // transition. That takes two hops, run to idle and idle to jump, hence two frames.
        animator.SetBool("run", false);
        h.Frames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        Assert.False(animator.IsTriggerSet("jump"));

        animator.SetTrigger("fly");
        // joy is a float parameter, so the integer write is logged and dropped, and the value read
        // below is still 0. A bad name or kind does not throw.
        animator.SetInteger("joy", 3);
        Assert.True(h.Logs.Contains("parameter 'fly' does not exist"));
        Assert.True(h.Logs.Contains("'joy' of 'figure' is a Float, not a Int"));
        Assert.Equal(0f, animator.GetFloat("joy"));
    }

    [Fact]
    public void Exit_time_returns_to_idle_and_any_state_does_not_restart_itself()
    {
        using var h = new Harness();
        var animator = Make(Figure());
        animator.SetInteger("kick", 2);
        h.Frame();
        // Without this reset, idle would find kick still equal to 2 and go straight back into kick
        // after the exit.
        animator.SetInteger("kick", 0);
        // The kick clip lasts 0.5 s. At about 0.45 s it is still playing, and the further 0.1 s
        // carries it past the end, so the exit transition fires.
        h.GameSeconds(0.45f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("kick"));
        h.GameSeconds(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.SetTrigger("hit");
        h.Frame();
        // Gets about halfway through the 0.4 s clip, so a restart would show clearly as a drop in
        // normalised time.
        h.GameSeconds(0.2f);
        var before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        animator.SetTrigger("hit");
        h.Frame();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("hurt"));
        Assert.True(info.NormalizedTime > before, "a hurt figure is not hurt again from the start");
    }

    /// <summary>Reactions from any state, one on each kind of parameter, none restarting itself.</summary>
    private static AnimatorController Reactions()
    {
        // calm starts as true because panic fires on false; with a default of false the animator
        // would leave idle on its first update.
        var c = new AnimatorController("reactions").AddBool("calm", true).AddInt("pose").AddFloat("fear").AddTrigger("hit");
        var layer = c.BaseLayer;
        layer.AddState("idle", new AnimationClip("idle", 1f, loop: true));
        // These clips loop and their states have no ways out of their own, so a reaction lasts
        // until another any-state transition or a Play call replaces it.
        foreach (var name in new[] { "panic", "pose", "flee", "hurt" }) layer.AddState(name, new AnimationClip(name, 0.5f, loop: true));
        AnimatorState State(string name) => layer.States.First(s => s.Name == name);
        layer.AddAnyStateTransition(State("panic")).WhenBool("calm", false).ToSelf(false);
        layer.AddAnyStateTransition(State("pose")).WhenInt("pose", 3).ToSelf(false);
        layer.AddAnyStateTransition(State("flee")).WhenGreater("fear", 0.5f).ToSelf(false);
        layer.AddAnyStateTransition(State("hurt")).WhenTrigger("hit").ToSelf(false);
        return c;
    }

    public static TheoryData<string, Action<Animator>, string> ReactionCases => new()
    {
        { "bool", a => a.SetBool("calm", false), "panic" },
        { "int", a => a.SetInteger("pose", 3), "pose" },
        { "float", a => a.SetFloat("fear", 0.7f), "flee" },
        { "trigger", a => a.SetTrigger("hit"), "hurt" },
        { "a value that fits no reaction", a => a.SetInteger("pose", 2), "idle" },
    };

    /// <summary>
    /// The five updates beforehand leave the parameters untouched. An animator that skips checking
    /// transitions while nothing changes must still notice a set made after such a stretch, for
    /// each kind of parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReactionCases))]
    public void A_parameter_set_after_quiet_updates_starts_its_reaction(string why, Action<Animator> set, string expected)
    {
        using var h = new Harness();
        var animator = Make(Reactions());
        h.Frames(5);
        set(animator);
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected), $"{why}: in {animator.GetCurrentAnimatorStateInfo(0)}");
    }

    /// <summary>
    /// A trigger blocked by ToSelf(false) is kept, not consumed. Once Play moves the animator to
    /// idle, the same update can take the any-state transition to hurt, so one frame is enough to
    /// use the trigger up.
    /// </summary>
    [Fact]
    public void A_reaction_held_back_while_it_plays_starts_when_another_state_is_played()
    {
        using var h = new Harness();
        var animator = Make(Reactions());
        animator.SetTrigger("hit");
        h.Frame();
        animator.SetTrigger("hit");
        h.Frames(3);
        Assert.True(animator.IsTriggerSet("hit"), "hurt does not restart itself, so the trigger waits");
        animator.Play("idle");
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("hurt"));
        Assert.False(animator.IsTriggerSet("hit"));
    }

    /// <summary>
    /// Expected time is start plus seconds divided by length: hurt gives 0.25 + 0.1 / 0.4 = 0.5,
    /// and jump gives 0.5 + 0.2 / 0.8 = 0.75. The looping idle reads 2.25 after 2.25 s, so
    /// normalised time counts whole passes and does not wrap at 1.
    /// </summary>
    public static TheoryData<string, float, float, float, float> QueryCases => new()
    {
        // state, start (normalised), seconds from the play request, expected normalised time, expected length
        { "idle", 0f, 0.5f, 0.5f, 1f },
        { "idle", 0f, 2.25f, 2.25f, 1f },
        { "hurt", 0.25f, 0.1f, 0.5f, 0.4f },
        { "jump", 0.5f, 0.2f, 0.75f, 0.8f },
        { "win", 0f, 1f, 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void State_queries_after_a_given_time(string state, float start, float seconds, float expected, float length)
    {
        using var h = new Harness();
        var animator = Make(Figure());
        animator.Play(state, 0, start);
        h.Frame();
        var entered = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(entered.IsName(state));
        Assert.True(entered.IsName("Base Layer." + state));
        // The update that carries out Play also advances the state by one frame, so the time is
        // already past start.
        Assert.Equal(start + Frame / length, entered.NormalizedTime, 4);
        // One frame has run, hence the minus one: 0.1 s is 6 frames, so 5 remain. Rounding comes
        // before the cast because a float quotient just under 6 would otherwise be cut to 5.
        h.Frames((int)MathF.Round(seconds / Frame) - 1);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(state), $"still in {state}: {info}");
        Assert.Equal(expected, info.NormalizedTime, 3);
        Assert.Equal(length, info.Length, 4);
        Assert.False(animator.GetNextAnimatorStateInfo(0).IsValid);
    }

    [Fact]
    public void A_cross_fade_reports_the_next_state_until_it_is_done()
    {
        using var h = new Harness();
        var c = new AnimatorController("fade").AddTrigger("go");
        var a = c.BaseLayer.AddState("a", new AnimationClip("a", 1f, loop: true));
        // At speed 2 the 1 s clip takes half a second, which is the length the state info reports
        // below.
        var b = c.BaseLayer.AddState("b", new AnimationClip("b", 1f, loop: true), speed: 2f);
        // State a lasts 1 s, so a duration of 0.25 comes to the same quarter second whether read
        // as seconds or as a share of a. The checks at about 0.1 s and 0.3 s fall on either side
        // of it.
        a.AddTransition(b).WhenTrigger("go").WithDuration(0.25f).WithOffset(0.1f);
        var animator = Make(c);
        animator.SetTrigger("go");
        h.Frame();
        h.GameSeconds(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("a"));
        var next = animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("b"));
        // Offset 0.1 plus 0.1 s at double speed gives 0.3. Two decimals leave no room for an extra
        // frame, which would add 2/60, about 0.033.
        Assert.Equal(0.1f + 0.1f * 2f, next.NormalizedTime, 2);
        Assert.Equal(0.5f, next.Length, 4);
        h.GameSeconds(0.2f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    /// <summary>
    /// Thirty frames are 0.5 s, so the animator at speed 2 reaches 1 and the other 0.5. With the
    /// time scale at 0 the first stays at 1, while the one on unscaled time gains another 0.5.
    /// </summary>
    [Fact]
    public void Speed_scales_and_time_scale_zero_holds_normal_animators_only()
    {
        using var h = new Harness();
        var normal = Make(Figure(), "normal");
        var real = Make(Figure(), "real");
        real.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        normal.Speed = 2f;
        h.Frames(30);
        Assert.Equal(1f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f, real.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        h.Runtime.Clock.TimeScale = 0f;
        h.Frames(30);
        Assert.Equal(1f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(1f, real.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Play_goes_to_a_state_on_any_layer_and_an_unknown_state_is_logged()
    {
        using var h = new Harness();
        var c = Figure();
        var upper = c.AddLayer("Upper");
        // Being first, empty is where this layer starts, so finding wave there later can only come
        // from Play.
        upper.AddState("empty");
        upper.AddState("wave", new AnimationClip("wave", 1f));
        var animator = Make(c);
        // No layer is given, so the state is looked up across layers and found on layer 1. The
        // failed request that follows is only logged: layer 0 stays in idle and the request for
        // wave still stands.
        animator.Play("wave");
        animator.Play("sleep", 0);
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("wave"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Upper.wave"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(h.Logs.Contains("has no state 'sleep' on layer 0"));

        h.GameSeconds(0.5f);
        animator.Play("wave", 1);
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).NormalizedTime > 0.5f, "playing the state it plays goes on");
        // An explicit start time forces a restart even in the state already playing, so one frame
        // later the 1 s clip stands at exactly one frame.
        animator.Play("wave", 1, 0f);
        h.Frame();
        Assert.Equal(Frame, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);
    }

    [Fact]
    public void Controller_swap_starts_the_new_controller_from_its_defaults()
    {
        using var h = new Harness();
        var animator = Make(Figure());
        animator.SetBool("run", true);
        h.GameSeconds(0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));

        // Also declares run, to show that values are not carried over by name: it was true under
        // the old controller and reads false here. The new defaults can be read at once, before
        // any update.
        var other = new AnimatorController("keeper").AddInt("move", 1).AddBool("run");
        other.BaseLayer.AddState("stand", new AnimationClip("stand", 2f, loop: true));
        animator.RuntimeAnimatorController = other;
        Assert.Equal(1, animator.GetInteger("move"));
        Assert.False(animator.GetBool("run"));
        Assert.False(animator.HasParameter("jump"));
        h.Frame();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("stand"));
        // The clip is 2 s long, so one frame is half as much in normalised time.
        Assert.Equal(Frame / 2f, info.NormalizedTime, 4);

        // Taking the controller away is allowed; the query then returns an invalid info and does
        // not throw.
        animator.RuntimeAnimatorController = null;
        h.Frame();
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsValid);
    }

    [Fact]
    public void Rebind_and_re_enabling_return_to_the_default_state_and_pose()
    {
        using var h = new Harness();
        var c = Figure();
        var wave = new AnimationClip("runclip", 0.5f, loop: true)
            .SetCurve("arm", TransformProperty.LocalPositionY, AnimationCurve.Constant(0f, 0.5f, 2f));
        // Gives run a clip that holds the child named arm at height 2. Figure's own clips have no
        // curves, so they would leave nothing to see in the pose.
        c.BaseLayer.FindState("run")!.Motion = wave;
        var animator = Make(c);
        var arm = new SceneObject("arm", animator.Transform).Transform;
        // This height of 1 is set before the first update and is the value Rebind has to bring
        // back.
        arm.LocalPosition = new Vector3(0f, 1f, 0f);
        animator.SetBool("run", true);
        h.Frames(3);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);

        // Pose and parameters are back as soon as the call returns, but the state is checked after
        // a frame. Because run is false again, that frame stays in idle.
        animator.Rebind();
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.False(animator.GetBool("run"));
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.SetBool("run", true);
        h.Frames(2);
        animator.Enabled = false;
        h.Frames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"), "a disabled animator keeps its state");
        // Enabling resets the parameters immediately. If run had stayed true, the next frame could
        // lead back into run.
        animator.Enabled = true;
        Assert.False(animator.GetBool("run"));
        h.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Copies_of_a_template_run_their_own_state()
    {
        using var h = new Harness();
        var controller = Figure();
        // The callback sets up the template's root once, and the copies come from that. The bone
        // is a reference inside the hierarchy, so in a copy it must point to the copy's own hand,
        // while the controller remains one shared object.
        var template = Templates.Get("figure", root =>
        {
            var hand = new SceneObject("hand", root.Transform);
            var animator = root.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            animator.SetIKBone(IKGoal.LeftHand, hand.Transform);
        });
        var a = Objects.Instantiate(template).GetComponent<Animator>()!;
        var b = Objects.Instantiate(template).GetComponent<Animator>()!;
        Assert.Same(a.SceneObject.Find("hand")!.Transform, a.GetIKBone(IKGoal.LeftHand));
        Assert.Same(controller, b.RuntimeAnimatorController);
        // Parameter values belong to the animator and not to the shared controller, so b stays in
        // idle.
        a.SetBool("run", true);
        h.Frames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.True(b.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // Two, not three: the animator on the template itself is not counted by the system.
        Assert.Equal(2, h.Runtime.GetSystem<AnimatorSystem>().Count);
        Objects.Destroy(a.SceneObject);
        // The count is read after a further frame, which gives the destruction time to take
        // effect.
        h.Frame();
        Assert.Equal(1, h.Runtime.GetSystem<AnimatorSystem>().Count);
    }
}
