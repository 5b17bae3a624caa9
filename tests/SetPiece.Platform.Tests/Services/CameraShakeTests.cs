/*
 * Checks that a camera shake shows only while a frame renders, so that frame callbacks, start
 * callbacks and touch rays work from the resting pose. Each test works inside a Harness, puts a
 * shaker on a camera object, starts a shake and steps frames of 1/60 second by hand. Small
 * recording components and a render system note the camera's position at different moments of a
 * frame, and the tests compare those notes with the rest position and the shaker's reported
 * offset.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Tests.Interface;

namespace SetPiece.Platform.Tests.Services;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because scene
/// objects are made without naming a runtime, so they depend on the one that is current.
/// </summary>
[Collection(WorldCollection.Name)]
public class CameraShakeTests
{
    /// <summary>Writes down where game code sees the camera during the frame's updates.</summary>
    public sealed class Watcher : Behaviour
    {
        public readonly List<Vector3> Seen = new();
        public override void OnFrame() => Seen.Add(Transform.LocalPosition);
    }

    public sealed class StartWatcher : Behaviour
    {
        public Vector3 SeenAtStart;
        public override void OnStart() => SeenAtStart = Transform.LocalPosition;
    }

    /// <summary>Where the camera is while the frame renders (test systems render after the platform's).</summary>
    private sealed class RenderProbe : RuntimeSystem
    {
        /// <summary>
        /// Set by the test after it fetches the system. Without a living target, Seen becomes the
        /// zero vector instead of a read from a dead transform.
        /// </summary>
        public Transform? Target;
        public Vector3 Seen;
        protected internal override void OnRender() => Seen = Target is { IsAlive: true } t ? t.LocalPosition : default;
        protected internal override void OnReset() => Target = null;
    }

    /// <summary>
    /// Call only while a Harness is open. The rest position is away from the origin, so a shaker
    /// that wrote its bare offset instead of adding it to the pose would be noticed.
    /// </summary>
    private static (CameraShaker Shaker, Watcher Watcher) Camera()
    {
        var obj = new SceneObject("camera");
        obj.Transform.LocalPosition = new Vector3(0f, 6.5f, -22f);
        return (obj.AddComponent<CameraShaker>(), obj.AddComponent<Watcher>());
    }

    /// <summary>
    /// Opens a world of its own on each call, so two calls with equal arguments start alike and
    /// their lists can be compared item by item.
    /// </summary>
    private static List<Vector3> Shake(float magnitude, float roughness, float fadeIn, float fadeOut, int frames)
    {
        using var h = new Harness();
        var (shaker, _) = Camera();
        shaker.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
        var offsets = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            h.Frame();
            offsets.Add(shaker.PositionOffset);
        }
        return offsets;
    }

    [Fact]
    public void A_shake_fades_in_and_out_within_its_magnitude_and_leaves_the_camera_where_it_was()
    {
        using var h = new Harness();
        var (shaker, watcher) = Camera();
        var rest = shaker.Transform.LocalPosition;
        var probe = h.Runtime.GetSystem<RenderProbe>();
        probe.Target = shaker.Transform;
        var shake = shaker.ShakeOnce(1f, 4.14f, 0.39f, 0.29f);
        var peak = 0f;
        var moved = 0;
        // The shake lasts 0.39 + 0.29 = 0.68 seconds, about 41 frames, so 45 frames run past its
        // end.
        for (var i = 0; i < 45; i++)
        {
            h.Frame();
            var offset = shaker.PositionOffset;
            Assert.True(MathF.Abs(offset.X) <= 0.15f && MathF.Abs(offset.Y) <= 0.15f && MathF.Abs(offset.Z) <= 0.15f, $"{offset}");
            Assert.True(Vector3.Distance(rest + offset, probe.Seen) < 1e-5f, "the offset is on the camera while it renders");
            Assert.True(Vector3.Distance(rest, shaker.Transform.LocalPosition) < 1e-5f, "and off it once rendering is over");
            if (offset != Vector3.Zero) moved++;
            peak = MathF.Max(peak, shaker.RotationOffset.Length());
            // Twelve frames are 0.2 seconds, and 0.2 / 0.39 is about 0.51. By i == 24 some 0.42
            // seconds have passed, so the fade-in is over.
            if (i == 11) Assert.Equal(0.5f, shake.Fade, 0.03f);
            if (i == 24) Assert.Equal(ShakeState.FadingOut, shake.State);
        }
        Assert.True(moved > 30, "the camera moves on nearly every frame of the shake");
        Assert.True(peak > 0.2f, "it really shakes");
        Assert.False(shaker.IsShaking);
        Assert.Equal(ShakeState.Inactive, shake.State);
        Assert.All(watcher.Seen, p => Assert.True(Vector3.Distance(rest, p) < 1e-5f, $"game code saw {p}"));
        h.Frame();
        Assert.Equal(rest, shaker.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_is_the_same_every_run_and_rougher_shakes_move_faster()
    {
        Assert.Equal(Shake(1f, 4.14f, 0.39f, 0.29f, 30), Shake(1f, 4.14f, 0.39f, 0.29f, 30));
        // Divides each step by the size of its two offsets, so speed counts and amplitude or fade
        // does not. Going from 0.1 to -0.1 on one axis adds 0.2 / 0.2 = 1, staying still adds 0,
        // and the small floor avoids dividing by zero when both offsets are zero.
        static float Travel(List<Vector3> offsets)
        {
            var d = 0f;
            for (var i = 1; i < offsets.Count; i++) d += Vector3.Distance(offsets[i], offsets[i - 1]) / MathF.Max(1e-6f, offsets[i].Length() + offsets[i - 1].Length());
            return d;
        }
        Assert.True(Travel(Shake(1f, 20f, 0f, 1f, 30)) > Travel(Shake(1f, 2f, 0f, 1f, 30)));
    }

    [Fact]
    public void Game_time_shakes_hold_at_time_scale_zero_and_stopping_restores_the_pose()
    {
        using var h = new Harness();
        var (shaker, _) = Camera();
        var rest = shaker.Transform.LocalPosition;
        var shake = shaker.ShakeOnce(2f, 5f, 0.2f, 0.2f);
        h.Frames(5);
        h.Runtime.Clock.TimeScale = 0f;
        var fade = shake.Fade;
        h.Frames(30);
        Assert.Equal(fade, shake.Fade);
        // The time scale is still zero, so only real time can move the shake on. Thirty frames are
        // 0.5 seconds, more than the 0.4 the whole shake takes.
        shaker.RealTime = true;
        h.Frames(30);
        Assert.False(shaker.IsShaking);

        shaker.ShakeOnce(2f, 5f, 0.2f, 0.2f);
        h.Frames(3);
        shaker.Enabled = false;
        // No frame runs between disabling and this check, so disabling must itself leave the pose
        // at rest.
        Assert.Equal(rest, shaker.Transform.LocalPosition);
        shaker.Enabled = true;
        shaker.StopAll();
        h.Frame();
        Assert.Equal(rest, shaker.Transform.LocalPosition);
    }

    [Fact]
    public void A_touch_during_a_shake_is_cast_from_the_unshaken_camera()
    {
        using var h = new Harness();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<PhysicsRaycaster>(); // the interface system is made before the shake system
        var shaker = cameraObject.AddComponent<CameraShaker>();
        var box = new SceneObject("Gem");
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var hits = box.AddComponent<HitRecorder>();
        // Taken before the shake starts, so it is the resting camera's screen point. From z = -10
        // the ray through it meets the front of the 2-unit box at z = -1.
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        shaker.ShakeOnce(5f, 10f, 0f, 10f);
        h.Frames(3);
        h.Tap(new Vector2(centre.X, centre.Y));
        var hit = Assert.Single(hits.Points);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit) < 1e-4f, $"the touch's ray hit {hit}");
        // Shows that the tap really came during a shake; otherwise the exact hit would prove
        // nothing.
        Assert.True(shaker.IsShaking);
    }

    [Fact]
    public void A_start_callback_after_a_shaken_frame_sees_the_unshaken_camera()
    {
        using var h = new Harness();
        var (shaker, _) = Camera();
        var rest = shaker.Transform.LocalPosition;
        shaker.ShakeOnce(2f, 5f, 0f, 5f);
        h.Frames(3);
        // Added between frames, so its start callback runs in the next frame, while the shake is
        // still going.
        var late = shaker.SceneObject.AddComponent<StartWatcher>();
        h.Frame();
        Assert.NotEqual(Vector3.Zero, shaker.PositionOffset);
        Assert.True(Vector3.Distance(rest, late.SeenAtStart) < 1e-5f, $"the start callback saw {late.SeenAtStart}");
    }
}
