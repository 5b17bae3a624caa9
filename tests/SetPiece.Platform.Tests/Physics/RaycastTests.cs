/*
 * Checks what rays hit: the geometry on each shape, the filters by layer, distance and trigger
 * choice, the order of results, and the colliders a ray must skip. Several tests share Row, which
 * lays a trigger, a sphere and a box along the z axis, so that the expected hits follow from known
 * faces. Queries are mostly made without running a frame, so they have to see scene changes
 * straight away. The trigger default and the layer masks go through the static Physics class.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Physics;

using Physics = SetPiece.Platform.Physics.Physics;

[Collection(WorldCollection.Name)]
public sealed class RaycastTests
{
    [Theory]
    [InlineData("sphere", 6.5f, 0f, 0f, -1f)]
    [InlineData("turned box", 6.42265f, -0.5f, 0f, -0.8660254f)]
    [InlineData("capsule", 6.7f, 0f, 0f, -1f)]
    [InlineData("plane", 1.4142135f, 0f, 1f, 0f)]
    public void A_ray_gives_the_point_normal_and_distance_on_each_shape(string kind, float distance, float nx, float ny, float nz)
    {
        // The ray starts 7 m before the shapes at z = 2. The sphere gives 7 - 0.5 = 6.5 and the
        // capsule 7 - 0.3 = 6.7. The box turned by 30 degrees is met at 0.5 / cos 30 = 0.577
        // before its centre, giving 6.42265.
        using var h = new Harness();
        var origin = new Vector3(0f, 1f, -5f);
        var direction = Vector3.UnitZ;
        Collider target;
        switch (kind)
        {
            case "sphere":
                var sphere = new SceneObject("s").AddComponent<SphereCollider>();
                sphere.Transform.Position = new Vector3(0f, 0.5f, 2f);
                // The local centre adds to the transform, 0.5 + 0.5 = 1, which lifts the sphere
                // onto the ray. The radius becomes 0.25 * 2 = 0.5.
                sphere.Center = new Vector3(0f, 0.5f, 0f);
                sphere.Radius = 0.25f;
                sphere.Transform.LocalScale = new Vector3(2f, 1f, 1f); // the largest axis scales the radius
                target = sphere;
                break;
            case "turned box":
                target = World.Box(new Vector3(0f, 1f, 2f), Vector3.One, Quat.Euler(0f, 30f, 0f));
                break;
            case "capsule":
                target = World.Capsule(new Vector3(-1f, 1f, 2f), new Vector3(1f, 1f, 2f), 0.3f);
                break;
            default:
                target = World.Ground();
                // Deliberately not of unit length. The ray drops 1 m while going 1 m forward, and
                // the expected 1.414 is metres along the ray, not multiples of this vector.
                direction = new Vector3(0f, -1f, 1f);
                break;
        }
        Assert.True(Physics.Raycast(new Ray(origin, direction), out var hit));
        Assert.Equal(target, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Near.Equal(new Vector3(nx, ny, nz), hit.Normal);
        Near.Equal(origin + Vector3.Normalize(direction) * distance, hit.Point);
        Assert.Equal(target.Transform, hit.Transform);
    }

    /// <summary>
    /// Near faces lie at z = -0.1 for the trigger, 2.5 for the sphere and 5.5 for the box. The
    /// trigger is alone on layer 3 and the other two share layer 5, so a mask can separate them.
    /// </summary>
    private static void Row()
    {
        var trigger = World.Box(new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 0.2f), name: "trigger", trigger: true);
        trigger.SceneObject.Layer = 3;
        var sphere = new SceneObject("sphere") { Layer = 5 }.AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(0f, 0f, 3f);
        World.Box(new Vector3(0f, 0f, 6f), Vector3.One, name: "box").SceneObject.Layer = 5;
    }

    /// <summary>
    /// UseGlobal follows Physics.QueriesHitTriggers, while Ignore and Collide override it in either
    /// direction. From z = -1 the trigger is 0.9 away and the sphere 3.5, which is why 0.8 and 3.4
    /// find nothing and 3.6 finds the sphere.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, float.PositiveInfinity, "trigger")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.UseGlobal, false, float.PositiveInfinity, "sphere")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, true, float.PositiveInfinity, "sphere")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, false, float.PositiveInfinity, "trigger")]
    [InlineData(1 << 5, QueryTriggerInteraction.Collide, true, float.PositiveInfinity, "sphere")]
    [InlineData(1 << 3, QueryTriggerInteraction.Ignore, true, float.PositiveInfinity, null)]
    [InlineData(0, QueryTriggerInteraction.Collide, true, float.PositiveInfinity, null)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, true, 3.4f, null)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, true, 3.6f, "sphere")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, true, 0.8f, null)]
    public void A_ray_hits_the_nearest_collider_its_mask_distance_and_trigger_choice_allow(int mask, QueryTriggerInteraction triggers,
        bool queriesHitTriggers, float maxDistance, string? expected)
    {
        using var h = new Harness();
        Row();
        Physics.QueriesHitTriggers = queriesHitTriggers;
        var found = Physics.Raycast(new Vector3(0f, 0f, -1f), Vector3.UnitZ, out var hit, maxDistance, mask, triggers);
        Assert.Equal(expected is not null, found);
        if (expected is not null) Assert.Equal(expected, hit.Collider.Name);
        // The overload without a hit result has to agree with the one above for the same filters.
        Assert.Equal(found, Physics.Raycast(new Ray(new Vector3(0f, 0f, -1f), Vector3.UnitZ), maxDistance, mask, triggers));
    }

    [Fact]
    public void Cast_all_lists_every_hit_nearest_first()
    {
        using var h = new Harness();
        Row();
        // Cast from the far end, against the order in which Row creates the colliders, so creation
        // order cannot pass for sorting. The faces at 6.5, 3.5 and 0.1 give distances of 3.5, 6.5
        // and 9.9 from z = 10.
        var all = Physics.RaycastAll(new Ray(new Vector3(0f, 0f, 10f), -Vector3.UnitZ), 20f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "box", "sphere", "trigger" }, all.Select(x => x.Collider.Name));
        Assert.Equal(new[] { 3.5f, 6.5f, 9.9f }, all.Select(x => MathF.Round(x.Distance, 3)));
        // The box is on the allowed layer too, but its face is 6.5 m away and beyond the 5 m
        // limit; the trigger is left out by the mask.
        var masked = Physics.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 5f, 1 << 5);
        Assert.Equal(new[] { "sphere" }, masked.Select(x => x.Collider.Name));
    }

    [Fact]
    public void A_ray_misses_colliders_it_starts_in_and_colliders_that_are_off()
    {
        using var h = new Harness();
        Row();
        // Starts at the sphere's centre. The sphere's far side is not reported either, so the ray
        // goes on to the box.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 3f), Vector3.UnitZ, out var hit));
        Assert.Equal("box", hit.Collider.Name);
        // No frame runs after this or after the deactivation below, so both must affect the very
        // next query.
        Objects.Find("box")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 3f), Vector3.UnitZ, out _));
        Objects.Find("sphere")!.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 1f), Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(new Vector3(0f, -1f, 0f), Vector3.UnitY, out _, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // Added only now, so that the upward ray above had nothing but the ignored trigger in its
        // path.
        var ground = World.Ground(-2f);
        Assert.False(Physics.Raycast(new Vector3(0f, -3f, 0f), Vector3.UnitY, out _, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore)); // from below the ground
        Assert.True(Physics.Raycast(new Vector3(0f, -1f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal(ground, hit.Collider);
    }

    [Fact]
    public void A_ray_sees_a_collider_where_its_parents_moved_it_and_as_its_size_was_changed()
    {
        using var h = new Harness();
        var root = new SceneObject("root");
        var arm = new SceneObject("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var hand = new SceneObject("hand", arm.Transform).AddComponent<SphereCollider>();
        hand.Radius = 0.5f;
        var ray = new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(6.5f, hit.Distance, 4);
        // Lets a frame pass with the old placement, so the queries after it would show a stale
        // position if the later changes were not picked up.
        h.Frame();
        // From here each change is read back without a frame. Moving the root gives 5 + 3 - 0.5 =
        // 7.5, doubling the arm's scale makes the radius 1 and gives 7, and halving the local
        // radius makes it 0.5 and gives 7.5 again.
        root.Transform.Position = new Vector3(0f, 0f, 1f);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
        arm.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(7f, hit.Distance, 4);
        hand.Radius = 0.25f;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
        // The turn carries the hand to x = 2, and with a radius of 0.5 it no longer touches the
        // ray at x = 0.
        root.Transform.Rotation = Quat.Euler(0f, 90f, 0f); // the arm now points along +x
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void A_ray_that_is_not_finite_is_refused_with_an_error()
    {
        using var h = new Harness();
        Row();
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0f, -1f), Vector3.UnitZ, out var hit));
        // After a miss the hit holds no collider, and reading it throws instead of returning null,
        // so callers have to check the result first.
        Assert.Throws<InvalidOperationException>(() => hit.Collider);
        Assert.Empty(Physics.RaycastAll(new Vector3(0f, 0f, -1f), new Vector3(0f, float.PositiveInfinity, 1f)));
        // One error for each refused call, the single cast and the cast for all hits. The zero
        // direction below comes after this count and is only required to miss.
        Assert.Equal(2, h.Logs.Lines(LogLevel.Error).Count(l => l.Contains("[Physics][Raycast]")));
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, -1f), Vector3.Zero, out _));
    }
}
