/*
 * Checks the easing curves and the tweens that animate values and transforms. Tests create tweens
 * through the static Tweens class, step frames of 1/60 second and compare the result with the
 * easing worked out for that moment. A tween takes its first step in a later frame, not when it is
 * created, so its ease, delay, clock and callbacks can be chained on first. Completion, killing,
 * and the death of a target or linked component are the ways a tween ends.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public class TweenTests
{
    /// <summary>
    /// Each row is an ease, a time and the expected value, chosen where the formula is easy to
    /// check: InQuad is 0.5² = 0.25, OutQuad mirrors it to 0.75, and InExpo is 2^-5 = 0.03125. Back
    /// and elastic eases may leave the range 0 to 1, as InBack's -0.0877 does.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseReference => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InSine, 0.5f, 0.29289f }, { Ease.OutSine, 0.5f, 0.70711f }, { Ease.InOutSine, 0.25f, 0.14645f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f }, { Ease.OutQuart, 0.5f, 0.9375f }, { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f }, { Ease.OutQuint, 0.5f, 0.96875f }, { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.13397f }, { Ease.OutCirc, 0.5f, 0.86603f }, { Ease.InOutCirc, 0.25f, 0.06699f },
        { Ease.InBack, 0.5f, -0.08770f }, { Ease.OutBack, 0.5f, 1.08770f }, { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.InElastic, 0.5f, -0.015625f }, { Ease.OutElastic, 0.5f, 1.015625f }, { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.InBounce, 0.5f, 0.234375f }, { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.InOutBounce, 0.25f, 0.117188f },
    };

    [Theory]
    [MemberData(nameof(EaseReference))]
    public void Each_easing_starts_at_0_ends_at_1_and_has_its_shape(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);
        // A time past the end is held at 1, so a late frame cannot overshoot the target.
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 1e-5f);
    }

    public static TheoryData<Ease, bool> EveryEaseOnBothClocks()
    {
        var data = new TheoryData<Ease, bool>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease, false);
            data.Add(ease, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEaseOnBothClocks))]
    public void A_value_tween_follows_its_easing_at_chosen_times(Ease ease, bool realTime)
    {
        using var h = new Harness();
        // With the scale at zero only a real-time tween can advance, so those cases would stall if
        // SetRealTime had no effect.
        h.Runtime.Clock.TimeScale = realTime ? 0f : 1f;
        var values = new List<float>();
        var completed = 0;
        Tweens.Value(2f, 12f, 1f, values.Add).SetEase(ease).SetRealTime(realTime).OnComplete(() => completed++);
        foreach (var frames in new[] { 12, 12, 24 })
        {
            h.Frames(frames);
            // One value arrives per frame, so the count serves as the clock: checks fall at 0.2,
            // 0.4 and 0.8 seconds. A linear tween from 2 to 12 should be at 4, 6 and 10.
            var t = values.Count / 60f;
            Assert.True(MathF.Abs(2f + 10f * Easing.Evaluate(ease, t) - values[^1]) < 1e-3f, $"at {t}: {values[^1]}");
        }
        Assert.Equal(0, completed);
        h.Frames(12);
        Assert.Equal(12f, values[^1], 1e-4f);
        Assert.Equal(1, completed);
        h.Frames(5);
        // The five extra frames add no value: a finished tween stops calling its setter.
        Assert.Equal(60, values.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_game_tweens_and_not_real_ones()
    {
        using var h = new Harness();
        var game = 0f;
        var real = 0f;
        var gameTween = Tweens.Value(0f, 1f, 1f, v => game = v);
        Tweens.Value(0f, 1f, 1f, v => real = v).SetRealTime();
        h.Frames(30);
        h.Runtime.Clock.TimeScale = 0f;
        h.Frames(60);
        Assert.Equal(0.5f, game, 1e-3f);
        Assert.Equal(1f, real, 1e-3f);
        Assert.True(gameTween.IsActive);
        h.Runtime.Clock.TimeScale = 0.5f;
        // Thirty frames at half speed are 0.25 seconds of game time, so the held tween goes on
        // from 0.5 to 0.75 without a jump.
        h.Frames(30);
        Assert.Equal(0.75f, game, 1e-3f);
    }

    [Fact]
    public void A_delay_holds_the_first_step_and_a_completion_can_chain_the_next_tween()
    {
        using var h = new Harness();
        // A value the tween cannot produce, so any step during the delay would show.
        var alpha = -1f;
        var steps = 0;
        Tweens.Value(0.5f, 1f, 0.5f, v => alpha = v).SetEase(Ease.InCubic).SetDelay(0.5f)
            .OnStep(() => steps++)
            .OnComplete(() => Tweens.Value(1f, 0f, 0.5f, v => alpha = v).SetEase(Ease.OutCubic));
        h.Frames(29);
        Assert.Equal(-1f, alpha);
        Assert.Equal(0, steps);
        // Frame 45 is 15 frames past the 30-frame delay, half of the tween's own time, where
        // InCubic gives 0.125.
        h.Frames(16);
        Assert.Equal(0.5f + 0.5f * 0.125f, alpha, 1e-3f);
        h.Frames(15);
        Assert.Equal(1f, alpha, 1e-4f);
        // Steps run from frame 30, where the delay ends at progress 0, to frame 60, both included:
        // 31 in all.
        Assert.Equal(31, steps);
        h.Frames(15);
        // The chained tween was made in frame 60 and counts from the next one, so 15 frames later
        // it is half done and OutCubic gives 0.875.
        Assert.Equal(1f - 0.875f, alpha, 1e-3f);
        h.Frames(15);
        Assert.Equal(0f, alpha, 1e-4f);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_handle_stops_a_tween_with_or_without_completing_it()
    {
        using var h = new Harness();
        var a = 0f;
        var b = 0f;
        var completed = new List<string>();
        var first = Tweens.Value(0f, 1f, 1f, v => a = v).OnComplete(() => completed.Add("first"));
        var second = Tweens.Value(0f, 1f, 1f, v => b = v).OnComplete(() => completed.Add("second"));
        h.Frames(15);
        first.Kill();
        Tweens.Kill(second, complete: true);
        // The cast picks the overload that takes a handle, since Kill also accepts a target. A
        // null handle is simply ignored.
        Tweens.Kill((Tween?)null);
        h.Frames(15);
        // The killed tween keeps the value it had after 15 of 60 frames, while the completed one
        // was taken to its end value.
        Assert.Equal(0.25f, a, 1e-3f);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "second" }, completed);
        Assert.False(first.IsActive);
        Assert.False(first.IsComplete);
        Assert.True(second.IsComplete);
        // Completing a tween that has already completed must not run its callback again.
        second.Kill(complete: true);
        Assert.Single(completed);
    }

    [Fact]
    public void Transform_tweens_move_scale_and_turn_from_where_the_transform_is_when_they_start()
    {
        using var h = new Harness();
        var parent = new SceneObject("rig");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var camera = new SceneObject("camera", parent.Transform).Transform;
        var icon = new SceneObject("icon").Transform;
        icon.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var hidden = false;

        Tweens.Move(camera, new Vector3(10f, 5f, -16f), 3f).SetDelay(1f);
        h.Frames(30);
        // The camera is moved while its tween still waits out the delay, so the start has to be
        // read when the delay ends and not when the tween is made.
        camera.LocalPosition = new Vector3(0f, 1.7f, -25f);
        // The rig moves while its child camera is tweened. Move aims at a world position, so the
        // camera must still arrive at the same point.
        Tweens.LocalMove(parent.Transform, new Vector3(10f, 0f, 2f), 1f);
        Tweens.Scale(icon, new Vector3(0.9f, 0.9f, 1f), 1f).OnComplete(() => hidden = true);
        Tweens.Rotate(icon, Quat.Euler(0f, 90f, 0f), 1f);
        h.Frames(30);
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), icon.LocalScale, new Near());
        Assert.Equal(45f, icon.EulerAngles.Y, 1e-2f);
        Assert.Equal(1f, parent.Transform.Position.Z, 1e-3f);
        h.Frames(30);
        Assert.True(hidden);
        // Passes the end of the camera's tween: 1.5 seconds have gone by, and delay and duration
        // together take 4.
        h.GameSeconds(3f);
        Assert.Equal(new Vector3(10f, 5f, -16f), camera.Position, new Near());
    }

    [Fact]
    public void A_path_tween_runs_through_every_point_from_the_first_to_the_last()
    {
        using var h = new Harness();
        var a = new Vector3(0f, 1.5f, -60f);
        var c = new Vector3(0f, 1.7f, -25f);
        var b = ((a + c) / 2f) with { Y = 6f };
        var camera = new SceneObject("camera").Transform;
        var done = false;
        Tweens.Path(camera, new[] { a, b, c }, 6f).SetEase(Ease.InOutQuad).OnComplete(() => done = true);
        var nearest = float.MaxValue;
        var highest = float.MinValue;
        h.Frame();
        // The camera began at the origin, so it has jumped to the path's first point. Eased
        // progress after one frame is 2 × (1/360)², too small to leave the tolerance.
        Assert.Equal(a, camera.Position, new Near());
        for (var i = 0; i < 360; i++)
        {
            h.Frame();
            nearest = MathF.Min(nearest, Vector3.Distance(camera.Position, b));
            highest = MathF.Max(highest, camera.Position.Y);
        }
        Assert.True(done);
        Assert.Equal(c, camera.Position, new Near());
        // The path is about 36 units long and InOutQuad is fastest halfway, at about 0.2 units a
        // frame, so some frame should fall within 0.1 of the middle point.
        Assert.True(nearest < 0.1f, $"passes B within {nearest}");
        Assert.True(highest < 6.3f, "a smooth curve, no wild overshoot");

        var straight = new SceneObject("marker").Transform;
        Tweens.Path(straight, new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 3f) }, 1f, PathShape.Linear);
        h.Frames(30);
        // Progress follows length, not the number of points: half of 1 + 3 is 2 units, one along x
        // and one along z. Equal time per segment would give (1, 0, 0).
        Assert.Equal(new Vector3(1f, 0f, 1f), straight.Position, new Near());
    }

    [Fact]
    public void Tweens_die_with_their_target_or_link_and_a_throwing_callback_is_logged()
    {
        using var h = new Harness();
        // Declared before the tween below throws, so that the harness takes this exception as part
        // of the test.
        h.ExpectExceptions<InvalidOperationException>();
        var ball = new SceneObject("ball");
        var owner = new SceneObject("owner").AddComponent<Holder>();
        var completed = 0;
        var moving = Tweens.Move(ball.Transform, Vector3.One, 1f).OnComplete(() => completed++);
        var linked = Tweens.Value(0f, 1f, 1f, _ => { }).SetLink(owner).OnComplete(() => completed++);
        var bad = Tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("oops"));
        Assert.True(Tweens.IsTweening(ball.Transform));
        h.Frames(5);
        Objects.Destroy(ball);
        Objects.Destroy(owner.SceneObject);
        h.Frames(5);
        Assert.False(moving.IsActive);
        Assert.False(linked.IsActive);
        Assert.False(bad.IsActive);
        // Dying with a target or link is not completion, so neither callback may run.
        Assert.Equal(0, completed);
        Assert.True(h.Logs.Contains("a tween's callback threw"));

        var icon = new SceneObject("icon").Transform;
        Tweens.Scale(icon, Vector3.Zero, 1f);
        Tweens.Move(icon, Vector3.One, 1f);
        // Killing by target stops all of its tweens and returns how many there were, here the
        // scale and the move.
        Assert.Equal(2, Tweens.Kill(icon));
        Tweens.Value(0f, 1f, 1f, _ => { });
        Tweens.KillAll();
        h.Frame();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives a tween a component to be linked to.
    /// </summary>
    public sealed class Holder : Behaviour
    {
    }

    /// <summary>
    /// Compares by distance, because positions reached by stepping frames carry rounding errors.
    /// Vectors that count as equal can differ in their bits, so the hash is constant to keep equal
    /// items from getting different hashes.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 2e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
