/*
 * Checks delayed actions, random order, maths helpers and small scene components. The RunAfter
 * tests give the Harness a frame step, advance its clock, and look at whether the action ran,
 * whether a RunAfter object is left in the scene and whether the static Hash still holds the
 * owner. The scene component tests set fields first and then run frames, since the effects appear
 * as frames pass. The shuffle and maths tests compare results with replayed or hand-worked values.
 */
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Utils;

[Collection(WorldCollection.Name)]
public sealed class RunAfterTests
{
    private static int PendingObjects() => Objects.FindAll<RunAfter>().Length;

    [Fact]
    public void A_cancelled_action_never_runs_and_its_object_is_gone()
    {
        using var h = new Harness(0.1f);
        var owner = new object();
        var ran = false;
        RunAfter.runAfter(owner, () => ran = true, 2f);
        Assert.Equal("RunAfter", Objects.FindFirst<RunAfter>()!.SceneObject.Name);

        h.GameSeconds(1f);
        RunAfter.removeTasks(owner);
        // Runs on to 3 s, past the due time of 2 s, so an action that survived the cancel would
        // show.
        h.GameSeconds(2f);

        Assert.False(ran);
        Assert.Equal(0, PendingObjects());
    }

    [Fact]
    public void Each_action_runs_once_at_its_time_and_cancel_takes_only_what_is_left()
    {
        using var h = new Harness(0.1f);
        var owner = new object();
        var other = new object();
        var ran = new List<string>();
        RunAfter.runAfter(owner, () => ran.Add("1s"), 1f);
        RunAfter.runAfter(owner, () => ran.Add("3s"), 3f);
        RunAfter.runAfter(other, () => ran.Add("other"), 3f);

        // Timeline: nothing has run at 0.9 s, "1s" has run at 1.1 s, then the owner is cancelled,
        // and by 4.1 s only the other owner's action has been added.
        h.GameSeconds(0.9f);
        Assert.Empty(ran);
        h.GameSeconds(0.2f);
        Assert.Equal(new[] { "1s" }, ran);
        // A finished task leaves its owner's list, so just the 3 s task remains.
        Assert.Single(RunAfter.Hash[owner]);

        RunAfter.removeTasks(owner);
        h.GameSeconds(3f);

        Assert.Equal(new[] { "1s", "other" }, ran);
        Assert.Empty(RunAfter.Hash); // no owner is held once its tasks are done or cancelled
        Assert.Equal(0, PendingObjects());
    }

    [Fact]
    public void Stopped_game_time_holds_pending_actions()
    {
        using var h = new Harness(0.1f);
        var ran = false;
        RunAfter.runAfter(this, () => ran = true, 0.5f);
        GameTime.TimeScale = 0f;
        // Ten times the delay passes in real time, yet the action waits, because the delay is
        // counted in game time.
        h.RealSeconds(5f);
        Assert.False(ran);

        GameTime.TimeScale = 1f;
        h.GameSeconds(0.6f);
        Assert.True(ran);
    }

    [Fact]
    public void A_scene_load_drops_pending_actions_and_an_unknown_owner_is_ignored()
    {
        using var h = new Harness(0.1f);
        Scenes.Register("Next", () => { });
        var ran = false;
        RunAfter.runAfter(this, () => ran = true, 0.5f);
        RunAfter.removeTasks(new object());

        // The load removes the scene objects, but Hash is static and outlives the scene, so its
        // entry has to be released separately.
        Scenes.Load("Next");
        h.GameSeconds(1f);

        Assert.False(ran);
        Assert.Equal(0, PendingObjects());
        Assert.False(RunAfter.Hash.ContainsKey(this)); // a dropped task lets go of its owner
        // Cancelling after the drop must not throw, although the owner is no longer in Hash.
        RunAfter.removeTasks(this);
    }
}

[Collection(WorldCollection.Name)]
public sealed class SmallUtilityTests
{
    [Fact]
    public void A_stack_of_one_always_gives_zero()
    {
        using var h = new Harness();
        var stack = new UniqueRandomStack(1);
        // With a single index, repeating it is the only possible answer.
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal(0, stack.GetIndex()));
    }

    [Fact]
    public void Every_aligned_cycle_is_a_permutation_and_the_order_varies()
    {
        using var h = new Harness();
        var stack = new UniqueRandomStack(3);
        var cycles = new HashSet<string>();
        for (var cycle = 0; cycle < 30; cycle++)
        {
            // The stack is new and holds three indices, so groups of three draws line up with its
            // cycles; the sorted comparison proves that no index repeats within one.
            var drawn = new[] { stack.GetIndex(), stack.GetIndex(), stack.GetIndex() };
            Assert.Equal(new[] { 0, 1, 2 }, drawn.Order());
            cycles.Add(string.Join(",", drawn));
        }
        // Three indices have six orders; if these are equally likely, 30 identical cycles are
        // practically impossible.
        Assert.True(cycles.Count > 1);
    }

    [Fact]
    public void Shuffle_is_the_exact_fisher_yates_walk()
    {
        var array = new[] { "a", "b", "c", "d", "e" };
        // Cloned first because Shuffle works in place and returns the same array.
        var expected = (string[])array.Clone();
        var replay = new Random(7);
        // Replays the walk with the same seed: Next(5), Next(4), Next(3), Next(2), each swapping
        // the drawn slot with the last open one. An extra draw or another bound in Shuffle would
        // change the sequence and fail the test.
        for (var n = expected.Length; n > 1; n--)
        {
            var k = replay.Next(n);
            (expected[n - 1], expected[k]) = (expected[k], expected[n - 1]);
        }

        var result = RandomExtensions.Shuffle(new Random(7), array);

        Assert.Same(array, result);
        Assert.Equal(expected, result);
        Assert.Empty(RandomExtensions.Shuffle(new Random(1), Array.Empty<int>()));
        Assert.Equal(new[] { 9 }, RandomExtensions.Shuffle(new Random(1), new[] { 9 }));
    }

    /// <summary>
    /// Anything up to 1 gives 1, and 20 is the largest input whose factorial fits in a long.
    /// </summary>
    [Theory]
    [InlineData(-3, 1L)]
    [InlineData(0, 1L)]
    [InlineData(1, 1L)]
    [InlineData(5, 120L)]
    [InlineData(20, 2432902008176640000L)]
    public void Factorial_in_64_bits(int n, long expected) => Assert.Equal(expected, MathUtility.Factorial(n));

    [Fact]
    public void Lines_cross_in_the_ground_plane_ignoring_height()
    {
        // The arguments are two points on each line. Seen from above, the first line is z = 2 and
        // the second x = 3, so they cross at (3, 2). That lies beyond all four points, so the
        // lines count as endless, and the result has height 0.
        var crossing = MathUtility.GetLineLineIntersection(
            new(0, 5, 2), new(1, -1, 2),
            new(3, 0, 0), new(3, 7, 1));
        Assert.Equal(new System.Numerics.Vector3(3, 0, 2), crossing);
    }

    [Fact]
    public void Parallel_lines_give_no_finite_point()
    {
        var crossing = MathUtility.GetLineLineIntersection(new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1));
        // One infinite or NaN coordinate is enough to mark the lines as parallel.
        Assert.False(float.IsFinite(crossing.X) && float.IsFinite(crossing.Z));
    }
}

[Collection(WorldCollection.Name)]
public sealed class SceneHelperTests
{
    [Fact]
    public void The_optimiser_scales_the_resolution_and_caps_the_frame_rate_at_start()
    {
        using var h = new Harness();
        var optimizer = new SceneObject("optimizer").AddComponent<PerfomanceOptimizer>();
        optimizer.targetScreenSize = 0.75f;
        h.Frame();

        // 810 by 1440 is 0.75 of 1080 by 1920, and the ratio is width over height: 810 / 1440 =
        // 0.5625.
        Assert.Equal((810, 1440), (SetPiece.Platform.Input.Screen.Width, SetPiece.Platform.Input.Screen.Height));
        Assert.Equal(45, SetPiece.Platform.Input.Screen.TargetFrameRate);
        Assert.Equal(0.5625f, optimizer.ratio);
    }

    [Fact]
    public void Zero_position_holds_the_world_origin_and_the_rotator_turns_per_frame()
    {
        using var h = new Harness();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(4, 0, 0);
        var pinned = new SceneObject("pinned", parent.Transform).AddComponent<ZeroLocalPosition>();
        var spinner = new SceneObject("spinner").AddComponent<RotationUniversal>();
        spinner.mySpeed = new System.Numerics.Vector3(0, 10, 0);

        h.Frames(3);

        // With the parent at x = 4, staying at the world origin takes a local x of -4. The spinner
        // adds 10 degrees a frame, hence 30 after three.
        Assert.Equal(System.Numerics.Vector3.Zero, pinned.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-4, 0, 0), pinned.Transform.LocalPosition);
        Assert.Equal(30f, spinner.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_colour_viewer_logs_its_colour_on_each_space_press()
    {
        using var h = new Harness();
        new SceneObject("viewer").AddComponent<TestColorViewer>().ColorToView = SetPiece.Platform.Rendering.Color.Red;
        h.Frame();
        h.Touches.PressKey(SetPiece.Platform.Input.Key.Space);
        h.Frames(3);
        h.Touches.ReleaseKey(SetPiece.Platform.Input.Key.Space);
        h.Frame();
        h.Touches.TapKey(SetPiece.Platform.Input.Key.Space);
        h.Frames(2);

        var red = SetPiece.Platform.Rendering.Color.Red.ToString();
        // Holding the key for three frames logs once; only the release and the new tap give the
        // second line.
        Assert.Equal(new[] { red, red }, h.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Info));
    }

    [Fact]
    public void A_template_copy_is_made_under_the_parent_and_its_component_returned()
    {
        using var h = new Harness();
        var template = Templates.Get<ZeroLocalPosition>("Row", root =>
        {
            root.AddComponent<ZeroLocalPosition>();
            // The child shows that the copy takes the whole hierarchy, not just the component.
            new SceneObject("Label", root.Transform);
        });
        var list = new SceneObject("List");

        var row = ObjectCreator<ZeroLocalPosition>.CreateObjectWithComponent(template, list.Transform);
        var loose = ObjectCreator<ZeroLocalPosition>.CreateObjectWithComponent(template);

        Assert.Same(list.Transform, row.Transform.Parent);
        Assert.NotSame(template, row);
        Assert.True(row.SceneObject.ActiveInHierarchy);
        Assert.NotNull(row.SceneObject.Find("Label"));
        Assert.Null(loose.Transform.Parent);
    }
}
