/*
 * Checks the state that rendering components hold: material and mesh copies, bounds, line and
 * trail points, particle counts and levels of detail. Each test opens a Harness, builds its own
 * scene objects and reads the results back through properties; no image is drawn or compared.
 * Trails and particles change with time, so their tests advance the harness by frames or game
 * seconds and compare counts worked out from rate, speed and lifetime. Refused input is mostly
 * checked twice, by the logged message and by the value that stays.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class RenderStateTests
{
    [Fact]
    public void Each_renderer_gets_its_own_named_instance_of_a_shared_material()
    {
        using var h = new Harness();
        var kit = new Material(Shader.Find("Diffuse"), "Player_0050_TXTR") { Color = new Color(1f, 0f, 0f) };
        var skin = new Material(Shader.Find("Diffuse"), "Player_0051_TXTR");
        var a = new SceneObject("a").AddComponent<SkinnedMeshRenderer>();
        var b = new SceneObject("b").AddComponent<SkinnedMeshRenderer>();
        a.SharedMaterials = new Material?[] { kit, skin };
        b.SharedMaterials = new Material?[] { kit, skin };

        // Reading Materials swaps the shared materials for copies that belong to this renderer,
        // and later reads return those same copies. A change made through the array therefore
        // shows in a.Material but not in kit or on b.
        var mine = a.Materials;
        Assert.Equal(new[] { "Player_0050_TXTR (Instance)", "Player_0051_TXTR (Instance)" }, mine.Select(m => m.Name));
        Assert.Same(mine[0], a.Material);
        Assert.Same(mine[0], a.Materials[0]);
        mine[0].Color = Color.Blue;
        // The property constant and the name "_TintColor" reach the same value, as the reads by
        // name below show.
        mine[0].SetColor(Material.TintColorProperty, new Color(1f, 1f, 1f, 0.5f));
        Assert.Equal(Color.Red, kit.Color);
        Assert.Same(kit, b.SharedMaterial);
        Assert.Equal(0.5f, a.Material.GetColor("_TintColor").A);
        // No tint was ever set on kit, so this alpha is the default that an unset tint reads as.
        Assert.Equal(0.5f, kit.GetColor("_TintColor").A);
        Assert.Equal(1f, a.Material.GetColor("_TintColor").R);
        Assert.True(a.Material.HasProperty("_TintColor"));
        Assert.False(kit.HasProperty("_Glow"));

        // Assigning a shared material drops the renderer's copy, and the next read of Material
        // makes a new one. A reference kept from before, such as mine[0], no longer belongs to the
        // renderer.
        a.SharedMaterial = kit;
        Assert.Equal("Player_0050_TXTR (Instance)", a.Material.Name);
        Assert.NotSame(mine[0], a.Material);

        var bare = new SceneObject("bare").AddComponent<MeshRenderer>();
        // This has to be read before Material: with nothing assigned, reading Material puts an
        // instance of the default material in place, and SharedMaterial returns that instance from
        // then on.
        Assert.Null(bare.SharedMaterial);
        Assert.Equal("Default-Material (Instance)", bare.Material.Name);
        Assert.Same(bare.Material, bare.SharedMaterial);
    }

    [Fact]
    public void Materials_carry_textures_offsets_and_shaders_found_by_name()
    {
        using var h = new Harness();
        var diffuse = Shader.Find("Diffuse")!;
        Assert.Same(diffuse, Shader.Find("Diffuse"));
        Assert.Null(Shader.Find("Glass/Magic"));
        Assert.True(h.Logs.Contains("no shader named 'Glass/Magic'"));

        var net = new Material(diffuse, "net");
        var texture = new Texture2D("Uniform/Player/7", 256, 256);
        net.MainTexture = texture;
        net.MainTextureOffset = new Vector2(0.5f, 0.25f);
        net.Shader = Shader.Find("Transparent/Diffuse");
        // Find returns null for an unknown name and the setter refuses null, so the shader from
        // the line above stays. Texture and offset survive both assignments.
        net.Shader = Shader.Find("No/Such");
        Assert.Same(texture, net.MainTexture);
        Assert.Equal(new Vector2(0.5f, 0.25f), net.MainTextureOffset);
        Assert.Equal(Vector2.One, net.MainTextureScale);
        Assert.Equal("Transparent/Diffuse", net.Shader.Name);
        Assert.True(h.Logs.Contains("refused no shader on 'net'"));

        // Unlike the setter, the constructor accepts a missing shader and falls back to Standard.
        Assert.Equal("Standard", new Material(Shader.Find("No/Such"), "fallback").Shader.Name);
        var copy = new Material(net);
        copy.MainTextureOffset = Vector2.Zero;
        Assert.Equal(new Vector2(0.5f, 0.25f), net.MainTextureOffset);

        var custom = Shader.Register("Custom/Grass");
        Assert.Same(custom, Shader.Find("Custom/Grass"));
        // A reset forgets registered shaders but keeps the built-in ones as the same objects, so
        // references to those stay valid.
        h.Runtime.Reset();
        Assert.Null(Shader.Find("Custom/Grass"));
        Assert.Same(diffuse, Shader.Find("Diffuse"));
    }

    [Fact]
    public void Renderer_bounds_follow_the_object_into_the_world()
    {
        using var h = new Harness();
        var obj = new SceneObject("area");
        var filter = obj.AddComponent<MeshFilter>();
        // Two opposite corners are enough to give a local box of size (2, 2, 2) around (0, 1, 0).
        var mesh = new Mesh("box") { Vertices = new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 2f, 1f) } };
        mesh.RecalculateBounds();
        filter.SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        obj.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        // The scale stretches the size to (4, 2, 2), and the quarter turn about Y swaps x and z to
        // give (2, 2, 4). The centre lies on the turning axis and only moves, to (10, 1, 0).
        var b = renderer.Bounds;
        Assert.Equal(new Vector3(10f, 1f, 0f), b.Center, new ApproxVector());
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 4f), b.Size) < 1e-4f, b.Size.ToString());
        // The box runs from 9 to 11 in x and from -2 to 2 in z. Without the turn it would span 8
        // to 12 and -1 to 1, and both this check and the next would fail.
        Assert.True(b.Contains(new Vector3(11f, 0.5f, 1.9f)));
        Assert.False(b.Contains(new Vector3(11.5f, 0.5f, 0f)));

        // Bounds set by hand take the place of the mesh's, but still pass through scale and turn:
        // (1, 1, 1) becomes (2, 1, 1) and then (1, 1, 2).
        renderer.LocalBounds = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(new Vector3(1f, 1f, 2f), renderer.Bounds.Size, new ApproxVector());
    }

    [Fact]
    public void Meshes_are_read_and_written_and_a_filter_gives_its_object_its_own_copy()
    {
        using var h = new Harness();
        var shared = new Mesh("net") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        shared.Triangles = new[] { 0, 1, 2 };
        shared.RecalculateNormals();
        // With the winding 0, 1, 2 the normal is X cross Y, which is +Z.
        Assert.Equal(Vector3.UnitZ, shared.Normals[0]);
        var filter = new SceneObject("goal").AddComponent<MeshFilter>();
        filter.SharedMesh = shared;
        // The first read of Mesh makes the filter's own copy and later reads return it, so edits
        // through it leave the shared mesh alone.
        var own = filter.Mesh;
        Assert.Equal("net Instance", own.Name);
        Assert.Same(own, filter.Mesh);

        // The getter hands out a copy of the array. Changing an element has no effect on the mesh
        // until the whole array is assigned back.
        var vertices = own.Vertices;
        vertices[1] += new Vector3(0f, 0f, 0.3f);
        Assert.Equal(Vector3.UnitX, own.Vertices[1]);
        own.Vertices = vertices;
        Assert.Equal(new Vector3(1f, 0f, 0.3f), own.Vertices[1]);
        Assert.Equal(Vector3.UnitX, shared.Vertices[1]);

        // An array whose length differs from the vertex count is refused whole, and the three
        // normals copied from the shared mesh remain.
        own.Normals = new[] { Vector3.UnitZ };
        Assert.True(h.Logs.Contains("refused 1 normals on 'net Instance' with 3 vertices"));
        Assert.Equal(3, own.Normals.Length);
    }

    [Fact]
    public void Line_and_trail_renderers_hold_their_points_and_colours()
    {
        using var h = new Harness();
        var line = new SceneObject("swipe").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(1f, 2f, 3f));
        // With a count of 3 the last index is 2, so this write is logged and dropped; it does not
        // lengthen the line.
        line.SetPosition(3, Vector3.One);
        line.StartColor = Color.Red;
        line.EndColor = Color.Clear;
        Assert.Equal(new Vector3(1f, 2f, 3f), line.GetPosition(2));
        Assert.True(h.Logs.Contains("index 3 out of 3"));
        // Points 0 and 1 were never set and lie at zero, so the box reaches from the origin to the
        // one point that was.
        Assert.Equal(new Vector3(1f, 2f, 3f), line.Bounds.Size);

        var ball = new SceneObject("ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (var i = 0; i < 20; i++)
        {
            ball.Transform.Position = new Vector3(0f, 0f, i * 0.06f);
            h.Frame();
        }
        // The ball moves 0.06 per frame, so it passes the minimum distance of 0.1 every second
        // frame and leaves points at 0, 0.12 and so on up to 1.08, ten in all. The first is still
        // there, so the loop must take less than the trail's 0.5 s.
        Assert.Equal(10, trail.PositionCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        trail.Emitting = false;
        // Points already laid live on for up to 0.5 s after emission ends, so 0.6 s clears them
        // all.
        h.GameSeconds(0.6f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_line_grown_point_by_point_reuses_its_buffer_and_new_points_start_at_zero()
    {
        using var h = new Harness();
        var line = new SceneObject("swipe").AddComponent<LineRenderer>();
        // Adds points one at a time from the current count, giving point n - 1 the x value n, so a
        // leftover value can be recognised later.
        void Grow(int to)
        {
            for (var n = line.PositionCount + 1; n <= to; n++)
            {
                line.PositionCount = n;
                line.SetPosition(n - 1, new Vector3(n, 0f, 0f));
            }
        }
        line.PositionCount = 0;
        Grow(64);
        Assert.Equal(new Vector3(64f, 0f, 0f), line.GetPosition(63));

        line.PositionCount = 2;
        // Index 63 now lies beyond the count and reads as zero, although it held x = 64 before.
        Assert.Equal(Vector3.Zero, line.GetPosition(63));
        // Only the two live points count, at x = 1 and x = 2.
        Assert.Equal(new Vector3(1f, 0f, 0f), line.Bounds.Size);
        line.PositionCount = 3;
        // This slot held (3, 0, 0) before the line shrank; growing must clear it, or the old point
        // would come back.
        Assert.Equal(Vector3.Zero, line.GetPosition(2));

        line.PositionCount = 0;
        // The first growth to 64 has already made the buffer large enough, and a count of 0 keeps
        // it. The second growth must therefore allocate nothing on this thread, not even a single
        // byte.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Grow(64);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, line.PositionCount);

        line.SetPositions(new[] { Vector3.One });
        line.PositionCount = 2;
        // Point 1 was (2, 0, 0) in the longer line. It reads zero, so setting one point leaves
        // nothing behind for a larger count to reveal.
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
    }

    [Fact]
    public void Particle_systems_play_stop_and_follow_speed_and_emission_rate()
    {
        using var h = new Harness();
        var fx = new SceneObject("confetti").AddComponent<ParticleSystem>();
        var child = new SceneObject("sparks", fx.Transform).AddComponent<ParticleSystem>();
        // Set before the first frame, in which systems start by themselves. The parent's own start
        // does not carry the child along, unlike the call to Play further down.
        child.Main.PlayOnAwake = false;
        fx.Main.StartLifetime = 2f;
        fx.Emission.RateOverTime = 10f;
        h.Frame();
        Assert.True(fx.IsPlaying);
        Assert.False(child.IsPlaying);
        h.GameSeconds(1f);
        // One second at 10 per second gives 10, and none has reached its lifetime of 2 s. One
        // either way allows for how frames divide the second.
        Assert.InRange(fx.ParticleCount, 9, 11);

        fx.Main.SimulationSpeed = 2f;
        fx.Emission.RateOverTime = 30f;
        h.GameSeconds(0.5f);
        // At double speed 0.5 s counts as 1 s, which adds 30 to the 10 already there. The oldest
        // are only just reaching their 2 s.
        Assert.InRange(fx.ParticleCount, 38, 42);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsRunning, "particles outlive the stop");
        // At double speed 1.1 s counts as 2.2 s, longer than the lifetime, so even the youngest
        // particle is gone.
        h.GameSeconds(1.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsStopped);

        fx.Play();
        Assert.True(child.IsPlaying);
        h.Runtime.Clock.TimeScale = 0f;
        h.Frames(30);
        Assert.Equal(0, fx.ParticleCount);
        fx.Main.UseUnscaledTime = true;
        h.Frames(30);
        // Unscaled time keeps running at a time scale of 0. Half a real second at double speed and
        // 30 per second gives 30 particles.
        Assert.InRange(fx.ParticleCount, 29, 31);
    }

    [Fact]
    public void A_particle_system_that_does_not_loop_ends_after_its_duration()
    {
        using var h = new Harness();
        var burst = new SceneObject("burst").AddComponent<ParticleSystem>();
        burst.Main.Loop = false;
        burst.Main.Duration = 0.5f;
        burst.Main.StartLifetime = 0.25f;
        burst.Main.MaxParticles = 3;
        // Emission ends at 0.5 s and the last particle 0.25 s later, so 2 s leaves ample room.
        h.GameSeconds(2f);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, burst.ParticleCount);
        // A direct Emit works on a system that has ended, but MaxParticles still cuts 5 down to 3.
        burst.Emit(5);
        Assert.Equal(3, burst.ParticleCount);
    }

    [Fact]
    public void Levels_of_detail_and_skin_quality_are_held()
    {
        using var h = new Harness();
        var model = new SceneObject("pawn");
        var high = new SceneObject("high", model.Transform).AddComponent<SkinnedMeshRenderer>();
        var low = new SceneObject("low", model.Transform).AddComponent<SkinnedMeshRenderer>();
        var group = model.AddComponent<LODGroup>();
        group.SetLODs(new[] { new LOD(0.5f, high), new LOD(0.1f, low) });
        Assert.Equal(0, group.CurrentLevel);
        group.ForceLOD(1);
        Assert.Equal(1, group.CurrentLevel);
        Assert.True(group.IsShown(low));
        Assert.False(group.IsShown(high));
        // A level of -1 lifts the force, and the group picks a level itself again, here the first.
        group.ForceLOD(-1);
        Assert.Equal(-1, group.ForcedLevel);
        Assert.True(group.IsShown(high));

        high.Quality = SkinQuality.Bone2;
        Assert.Equal(2, high.BonesPerVertex);
        Assert.Equal(4, low.BonesPerVertex);

        var copy = Objects.Instantiate(model);
        var copied = copy.GetComponent<LODGroup>()!;
        // Original and copy are forced to different levels to show that they share neither the
        // forced level nor the renderers.
        group.ForceLOD(1);
        copied.ForceLOD(0);
        Assert.True(copied.IsShown(copy.Find("high")!.GetComponent<SkinnedMeshRenderer>()!), "a copy's levels point at its own renderers");
        Assert.Equal(1, group.CurrentLevel);
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
