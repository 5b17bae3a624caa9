/*
 * Checks cubic Bézier splines and the two components that use them: a walker that moves along the
 * path over time and a decorator that spreads copies of items along it. A spline of n curves has
 * 3n + 1 points, where every third is a joint shared by neighbouring curves and the rest are
 * handles. Private fields are written and read by name through SceneValues, so renaming one breaks
 * these tests. The walker tests choose the frame step, which makes progress per frame the step
 * divided by the duration.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Utils;

[Collection(WorldCollection.Name)]
public sealed class SplineTests
{
    /// <summary>
    /// Allows for float rounding by comparing the distance between the points, not their
    /// coordinates.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Expects 3n + 1 points. There is one mode per joint, so 7 points give (7 - 1) / 3 + 1 = 3
    /// modes, all at the enum's zero value.
    /// </summary>
    private static BezierSpline Spline(params Vector3[] points)
    {
        var spline = new SceneObject("spline").AddComponent<BezierSpline>();
        SceneValues.Set(spline, "points", points);
        SceneValues.Set(spline, "modes", new BezierControlPointMode[(points.Length - 1) / 3 + 1]);
        return spline;
    }

    /// <summary>
    /// Index 3 is the shared joint, and its handles at 2 and 4 mirror each other around it.
    /// </summary>
    private static readonly Vector3[] TwoCurves =
    {
        new(0, 0, 0), new(1, 2, 0), new(2, 2, 0), new(3, 0, 0),
        new(4, -2, 0), new(5, -2, 0), new(6, 0, 0),
    };

    [Fact]
    public void The_ends_of_a_curve_are_its_end_points_in_world_space()
    {
        using var h = new Harness();
        var spline = Spline(new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0));
        spline.Transform.Position = new Vector3(10, 0, 0);
        spline.Transform.Rotation = Quat.Euler(0, 90, 0);
        spline.Transform.LocalScale = new Vector3(2, 2, 2);

        Near(spline.Transform.TransformPoint(new(0, 0, 0)), spline.GetPoint(0f));
        Near(spline.Transform.TransformPoint(new(3, 0, 0)), spline.GetPoint(1f));
        // Worked by hand: scaling makes (3, 0, 0) into (6, 0, 0), the quarter turn about Y carries
        // +X to -Z, giving (0, 0, -6), and the position adds 10 to x.
        Near(new Vector3(10, 0, -6), spline.GetPoint(1f));
    }

    [Fact]
    public void Two_curves_share_the_joint_and_t_selects_the_curve()
    {
        using var h = new Harness();
        var spline = Spline(TwoCurves);

        Assert.Equal(2, spline.CurveCount);
        Near(TwoCurves[3], spline.GetPoint(0.5f));
        // With two curves, 0.75 * 2 = 1.5 means halfway along the second curve; likewise 0.25
        // below means halfway along the first.
        Near(Bezier.GetPoint(TwoCurves[3], TwoCurves[4], TwoCurves[5], TwoCurves[6], 0.5f), spline.GetPoint(0.75f));
        // Values of t outside 0 to 1 are held at the nearer end.
        Near(spline.GetPoint(1f), spline.GetPoint(1.7f));
        Near(spline.GetPoint(0f), spline.GetPoint(-0.3f));
        Near(Vector3.Normalize(Bezier.GetFirstDerivative(TwoCurves[0], TwoCurves[1], TwoCurves[2], TwoCurves[3], 0.5f)), spline.GetDirection(0.25f));
    }

    [Fact]
    public void The_curve_formulas_clamp_t_except_the_quadratic_derivative()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 1, 0), c = new(2, 0, 0), d = new(3, 1, 0);
        Assert.Equal(Bezier.GetPoint(a, b, c, 1f), Bezier.GetPoint(a, b, c, 3f));
        Assert.Equal(Bezier.GetPoint(a, b, c, d, 0f), Bezier.GetPoint(a, b, c, d, -1f));
        Assert.Equal(Bezier.GetFirstDerivative(a, b, c, d, 1f), Bezier.GetFirstDerivative(a, b, c, d, 2f));
        // By the usual formula the derivative is (2, -2, 0) at t = 1 and (2, -6, 0) at t = 2; a
        // clamp would make them equal.
        Assert.NotEqual(Bezier.GetFirstDerivative(a, b, c, 1f), Bezier.GetFirstDerivative(a, b, c, 2f));
    }

    [Fact]
    public void Aligned_keeps_the_enforced_handle_length_on_the_line_of_the_fixed_handle()
    {
        using var h = new Harness();
        var spline = Spline(TwoCurves);
        var before = Vector3.Distance(TwoCurves[3], TwoCurves[4]);

        // Points 2, 3 and 4 share the mode of joint 3. Setting it through index 2 keeps that
        // handle fixed and adjusts the one opposite, index 4.
        spline.SetControlPointMode(2, BezierControlPointMode.Aligned);

        var joint = spline.GetControlPoint(3);
        var fixedHandle = spline.GetControlPoint(2);
        var enforced = spline.GetControlPoint(4);
        Assert.Equal(before, Vector3.Distance(joint, enforced), 4);
        Near(Vector3.Normalize(joint - fixedHandle), Vector3.Normalize(enforced - joint));
        Assert.Equal(BezierControlPointMode.Aligned, spline.GetControlPointMode(4));

        // Set through the joint itself, the mode still keeps handle 2 fixed, and handle 4 becomes
        // its mirror image at the same distance.
        spline.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        Near(joint + (joint - fixedHandle), spline.GetControlPoint(4));
    }

    [Fact]
    public void Moving_a_joint_carries_its_handles()
    {
        using var h = new Harness();
        var spline = Spline(TwoCurves);
        // The joint moves by (0, 1, 0), and handles 2 and 4 move by the same amount; point 1
        // belongs to another joint and stays.
        spline.SetControlPoint(3, new Vector3(3, 1, 0));

        Near(new Vector3(2, 3, 0), spline.GetControlPoint(2));
        Near(new Vector3(4, -1, 0), spline.GetControlPoint(4));
        Near(TwoCurves[1], spline.GetControlPoint(1));
    }

    [Fact]
    public void Adding_a_curve_extends_along_x_and_loop_ties_the_ends()
    {
        using var h = new Harness();
        var spline = Spline(new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0));
        spline.SetControlPointMode(3, BezierControlPointMode.Mirrored);

        // Appends three points, each one further along x than the last: 4, 5 and 6. The mirrored
        // mode of joint 3 then moves point 4 to (3, 0, 0) + (1, -1, 0) = (4, -1, 0), and the new
        // end takes over that mode.
        spline.AddCurve();

        Assert.Equal(7, spline.ControlPointCount);
        Near(new Vector3(5, 0, 0), spline.GetControlPoint(5));
        Near(new Vector3(6, 0, 0), spline.GetControlPoint(6));
        Near(new Vector3(4, -1, 0), spline.GetControlPoint(4)); // the old end's mode now acts on the new handle
        Assert.Equal(BezierControlPointMode.Mirrored, spline.GetControlPointMode(6));

        // Closing the loop copies the start onto the end. Moving point 0 afterwards must carry
        // both the end and handle 1, which goes from (1, 1, 0) to (1, 1, 1).
        spline.Loop = true;
        Assert.Equal(spline.GetControlPoint(0), spline.GetControlPoint(6));
        spline.SetControlPoint(0, new Vector3(0, 0, 1));
        Assert.Equal(new Vector3(0, 0, 1), spline.GetControlPoint(6));
        Assert.Equal(new Vector3(1, 1, 1), spline.GetControlPoint(1));
    }

    [Fact]
    public void Reset_restores_the_default_curve()
    {
        using var h = new Harness();
        var spline = Spline(TwoCurves);
        spline.Reset();
        Assert.Equal(4, spline.ControlPointCount);
        Assert.Equal(new Vector3(4, 0, 0), spline.GetControlPoint(3));
        Assert.Equal(BezierControlPointMode.Free, spline.GetControlPointMode(3));
    }
}

[Collection(WorldCollection.Name)]
public sealed class SplineWalkerTests
{
    /// <summary>
    /// Lays a straight path along +Z with evenly spaced points, so the position is z = 3 * progress
    /// and the forward direction is easy to check. The mode is set before Initialize; walking
    /// starts only when the test calls StartWalking.
    /// </summary>
    private static (SplineWalker Walker, BezierSpline Spline) Walker(SplineWalkerMode mode, float duration, bool lookForward = false)
    {
        var spline = new SceneObject("path").AddComponent<BezierSpline>();
        SceneValues.Set(spline, "points", new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3) });
        spline.Duration = duration;
        var walker = new SceneObject("walker").AddComponent<SplineWalker>();
        SceneValues.Set(walker, "_mode", mode);
        walker.Initialize(spline, lookForward);
        return (walker, spline);
    }

    private static float Progress(SplineWalker w) => SceneValues.Get<float>(w, "_progress");
    private static bool Forward(SplineWalker w) => SceneValues.Get<bool>(w, "_goingForward");

    [Fact]
    public void Ping_pong_mirrors_at_both_ends()
    {
        using var h = new Harness(0.3f);
        h.Frame();
        var (walker, spline) = Walker(SplineWalkerMode.PingPong, 2f);
        SceneValues.Set(walker, "_progress", 0.95f);

        walker.StartWalking(); // first step at once: 0.95 + 0.3 / 2 = 1.1

        // Passing the end reflects the overshoot, 2 - 1.1 = 0.9, and turns the direction around.
        Assert.Equal(0.9f, Progress(walker), 4);
        Assert.False(Forward(walker));
        Assert.Equal(spline.GetPoint(0.9f), walker.Transform.LocalPosition);

        // If rounding puts the sixth step just below zero, the walker turns one frame early and
        // the seventh step still gives 0.15 going forward.
        h.Frames(6); // 0.75, 0.6, 0.45, 0.3, 0.15, 0.0
        h.Frame(); // -0.15 mirrors to 0.15
        Assert.Equal(0.15f, Progress(walker), 3);
        Assert.True(Forward(walker));
    }

    [Fact]
    public void Loop_wraps_and_once_ends_at_zero_where_it_last_stood()
    {
        // A step of 0.25 is exact in binary, so progress reaches exactly 1.0 and the test can tell
        // "at the end" from "past the end".
        using var h = new Harness(0.25f);
        h.Frame();
        var (loop, _) = Walker(SplineWalkerMode.Loop, 1f);
        var (once, spline) = Walker(SplineWalkerMode.Once, 1f);
        loop.StartWalking();
        once.StartWalking();
        h.Frames(3); // 0.5, 0.75, 1.0 (not past the end yet)
        var lastPosition = once.Transform.LocalPosition;
        Assert.Equal(spline.GetPoint(1f), lastPosition);

        h.Frame(); // 1.25: once ends, loop wraps to 0.25

        Assert.Equal(0.25f, Progress(loop), 4);
        Assert.Equal(0f, Progress(once));
        // Ending resets the progress but leaves the object at the end of the path; the extra frame
        // below shows that it has really stopped.
        Assert.Equal(lastPosition, once.Transform.LocalPosition);
        h.Frame();
        Assert.Equal(0f, Progress(once));
    }

    [Fact]
    public void Stopping_keeps_progress_and_starting_again_continues()
    {
        using var h = new Harness(0.1f);
        h.Frame();
        var (walker, _) = Walker(SplineWalkerMode.Loop, 1f, lookForward: true);
        walker.StartWalking();
        h.Frames(2);
        walker.StopWalking();
        var stopped = Progress(walker);
        h.Frames(3);
        Assert.Equal(stopped, Progress(walker));
        Assert.Equal(Vector3.UnitZ, Vector3.Round(walker.Transform.Forward));

        walker.StartWalking();
        // Starting again takes a step at once, so progress has grown by 0.1 / 1 without another
        // frame.
        Assert.Equal(stopped + 0.1f, Progress(walker), 4);
    }

    [Fact]
    public void A_handle_on_its_joint_gives_no_direction_and_leaves_the_walker_facing_as_it_was()
    {
        using var h = new Harness(0.25f);
        h.Frame();
        var (walker, spline) = Walker(SplineWalkerMode.Once, 1f, lookForward: true);
        spline.SetControlPoint(2, spline.GetControlPoint(3)); // the last handle sits on the end point

        // The derivative at the end is three times the gap between the last two points, here zero.
        // The direction must come out as zero, not NaN, or the walker's rotation would be spoiled.
        Assert.Equal(Vector3.Zero, spline.GetDirection(1f));
        walker.StartWalking();
        h.Frames(3); // 0.5, 0.75, 1.0: the last step stands where the path has no direction

        Assert.Equal(spline.GetPoint(1f), walker.Transform.LocalPosition);
        Assert.Equal(Vector3.UnitZ, Vector3.Round(walker.Transform.Forward));
    }

    [Fact]
    public void An_inactive_walker_does_not_start()
    {
        using var h = new Harness(0.1f);
        h.Frame();
        var (walker, _) = Walker(SplineWalkerMode.Loop, 1f);
        // Deactivated before the start, so even the immediate first step must not happen.
        walker.SceneObject.SetActive(false);
        walker.StartWalking();
        h.Frames(3);
        Assert.Equal(0f, Progress(walker));
    }

    [Fact]
    public void The_spline_object_can_be_moved_and_turned_by_the_walker()
    {
        using var h = new Harness();
        var (walker, spline) = Walker(SplineWalkerMode.Once, 1f);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 0, 0);

        walker.SetSplineParentsPosition(new Vector3(1, 0, 0));
        walker.SetSplineParentsRotation(target.Transform);

        Assert.Equal(new Vector3(1, 0, 0), spline.Transform.Position);
        // From (1, 0, 0) the target at (5, 0, 0) lies along +X. The spline turns to face it and
        // does not copy its rotation, which would leave forward at +Z.
        Assert.Equal(Vector3.UnitX, Vector3.Round(spline.Transform.Forward));
    }
}

[Collection(WorldCollection.Name)]
public sealed class SplineDecoratorTests
{
    /// <summary>
    /// Two rounds of two items make four copies. An open path divides by 3, so the last copy stands
    /// on the end; a loop divides by 4, because a copy at 1 would land on the one at 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 1f / 3f, 2f / 3f, 1f })]
    [InlineData(true, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    public void Copies_of_the_items_are_spread_along_the_spline_in_turn(bool loop, float[] at)
    {
        using var h = new Harness();
        var spline = new SceneObject("path").AddComponent<BezierSpline>();
        SceneValues.Set(spline, "points", new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3) });
        // Written straight to the field, since the Loop property would tie the end to the start
        // and bend the straight path.
        SceneValues.Set(spline, "loop", loop);
        var flag = Templates.Get("Flag", root => { });
        var cone = Templates.Get("Cone", root => { });
        Scenes.Register("Decorated", () =>
        {
            var decorator = new SceneObject("decorator").AddComponent<SplineDecorator>();
            decorator.spline = spline;
            decorator.frequency = 2;
            decorator.lookForward = true;
            decorator.items = new[] { flag.Transform, cone.Transform };
        });
        // The spline is created before the load and would go with the old scene unless it is kept
        // first.
        Objects.KeepAcrossLoads(spline);
        Scenes.Load("Decorated");
        h.Frame();

        var children = Objects.Find("decorator")!.Transform.Children;
        Assert.Equal(new[] { "Flag(Clone)", "Cone(Clone)", "Flag(Clone)", "Cone(Clone)" }, children.Select(c => c.SceneObject.Name));
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(spline.GetPoint(at[i]), children[i].Position) < 1e-4f);
            Assert.Equal(Vector3.UnitZ, Vector3.Round(children[i].Forward));
        }
    }
}
