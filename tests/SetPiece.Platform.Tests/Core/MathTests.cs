/*
 * Checks the rotation, angle, plane, smoothing and random helpers against values worked out by
 * hand. Rotations are judged by where they carry the forward and up axes, so the quaternion's own
 * components do not matter. MathTests works on its own values and needs no harness, while
 * RuntimeRandomTests draws from the shared Rng and so opens a harness and joins the world
 * collection.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Core;

public sealed class MathTests
{
    /// <summary>
    /// Compares by distance, since rotated vectors carry small rounding errors and would fail an
    /// exact comparison.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Euler degrees → where +z (forward) and +y (up) end up, in a left-handed, y-up frame.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]      // yaw right turns forward to +x
    [InlineData(0, -90, 0, -1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]     // positive pitch tilts forward down
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]     // positive roll tips up to the left
    [InlineData(90, 90, 0, 0, -1, 0, 1, 0, 0)]    // z, then x, then y
    [InlineData(0, 90, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // The order shows in the row 90, 90, 0: pitch takes forward from +z to -y, and yaw about y
        // leaves it there. Yaw first would take it to +x, where pitch about x could not move it.
        var q = Quat.Euler(x, y, z);
        Close(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        Close(new Vector3(ux, uy, uz), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 180)]
    [InlineData(89, 10, 10)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // The rotations are compared, not the angles, because different angles can describe the
        // same rotation: a yaw of 270 may come back as -90.
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.05f, $"{Quat.ToEuler(q)}");
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)] // straight up: still a valid rotation
    public void Look_rotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var q = Quat.LookRotation(direction);
        Close(direction, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(1f, q.Length(), 4);
        // Up must stay on the upper side, except when looking almost straight up or down. There
        // the up axis is nearly level and its Y is close to 0.
        if (MathF.Abs(direction.Y) < 0.99f) Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]    // forward to right, about up: clockwise seen from above
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(0, 0, 1, 1, 0, 1, 45)]
    public void Signed_angle_about_up(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // Swapping the two vectors flips the sign, as the first two rows show. The last row uses
        // (1, 0, 1), which is not of unit length, so the result must not depend on length.
        Assert.Equal(expected, Vec3.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY), 3);
    }

    [Fact]
    public void From_to_and_angle_axis_agree()
    {
        Close(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.FromToRotation(Vector3.UnitZ, Vector3.UnitX)));
        // Opposite vectors have a zero cross product and so give no axis of their own. Any half
        // turn about a perpendicular axis will do, and the test checks just where the vector ends
        // up.
        Close(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Quat.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ)));
        Close(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(90, Vector3.UnitY)));
    }

    [Fact]
    public void A_ray_meets_a_plane_in_front_and_behind()
    {
        var ground = new InfinitePlane(Vector3.UnitY, Vector3.Zero);
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 2, 0), -Vector3.UnitY), out var d));
        Assert.Equal(2f, d, 5);
        // A plane behind the ray counts as a miss but still reports its signed distance, -2 here.
        // A ray parallel to the plane is a miss too, and its distance is ignored.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 2, 0), Vector3.UnitY), out var behind));
        Assert.Equal(-2f, behind, 5);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 2, 0), Vector3.UnitX), out _));
    }

    /// <summary>
    /// 5.5 - 2 * 2 = 1.5 and -0.5 + 2 = 1.5. The remainder operator of C# would give -0.5 for the
    /// second, so negative input needs the extra wrap.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void Repeat_wraps(float t, float length, float expected) => Assert.Equal(expected, Mathf.Repeat(t, length), 5);

    [Fact]
    public void Smooth_damp_and_move_towards_reach_the_target_without_overshoot()
    {
        var v = 0f;
        var x = 0f;
        // 200 steps of 1/60 s are about 3.3 s, some eleven times the smoothing time of 0.3, which
        // is ample to settle. The velocity in v has to be carried from step to step.
        for (var i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
        Assert.Equal(3f, Mathf.MoveTowards(2f, 3f, 5f));
        Assert.Equal(2.5f, Mathf.MoveTowards(2f, 3f, 0.5f));
        // 3 goes up to the length of 2 and then 1 back down, which leaves 1.
        Assert.Equal(1f, Mathf.PingPong(3f, 2f), 5);
    }

    [Fact]
    public void Random_integer_ranges_exclude_the_top_and_float_ranges_reach_both_ends()
    {
        var random = new SeededRandom(7);
        var ints = new HashSet<int>();
        // With 2000 draws over four values, missing one is practically impossible, so the set
        // shows both that 0 to 3 all occur and that 4 does not.
        for (var i = 0; i < 2000; i++) ints.Add(random.Range(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, ints.OrderBy(i => i));
        // An empty range, with both ends equal, gives back that bound instead of failing.
        Assert.Equal(5, random.Range(5, 5));
        for (var i = 0; i < 1000; i++) Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(2f, random.Range(2f, 2f));
        var a = new SeededRandom(3);
        var b = new SeededRandom(3);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 10).Select(_ => b.Range(0, 100)));
    }
}

[Collection(WorldCollection.Name)]
public sealed class RuntimeRandomTests
{
    [Fact]
    public void The_runtime_random_source_is_reseeded_on_reset()
    {
        int first;
        // The first draw under each new harness must be the same, so what one test draws does not
        // change the numbers the next one gets.
        using (new Harness()) first = Rng.Range(0, 1_000_000);
        using (new Harness()) Assert.Equal(first, Rng.Range(0, 1_000_000));
    }
}
