/*
 * Checks how a camera maps points between world and screen, which camera counts as the main one,
 * and that bad settings are refused. Views crosses the indices of Poses with both screen shapes
 * and both projections, and Make turns such a case into a camera. The round-trip test sends the
 * entries of Points through that camera and back, while the edge test works out the view's corners
 * by trigonometry and compares them with the pixel size. Each test opens a Harness before it makes
 * a camera.
 */
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class CameraTests
{
    /// <summary>
    /// Test cases refer to these poses by index, and the edge test relies on entry 0 being the
    /// origin without rotation. The last pose pitches 89 degrees with some roll, just short of
    /// where Euler angles degenerate.
    /// </summary>
    private static readonly (Vector3 Position, Vector3 Euler)[] Poses =
    {
        (Vector3.Zero, Vector3.Zero),
        (new Vector3(0f, 1.7f, -25f), new Vector3(6f, 0f, 0f)),
        (new Vector3(3f, 6.5f, -18f), new Vector3(6f, -30f, 0f)),
        (new Vector3(0f, 1f, 10f), new Vector3(0f, 180f, 0f)),
        (new Vector3(-4f, 20f, 2f), new Vector3(89f, 45f, 10f)),
    };

    private static readonly Vector3[] Points =
    {
        new(0f, 0f, 0f), new(1.5f, 0.2f, -3f), new(-7f, 2.4f, 5f), new(0.1f, 0.16f, -20f),
    };

    public static TheoryData<int, bool, bool> Views()
    {
        var data = new TheoryData<int, bool, bool>();
        for (var pose = 0; pose < Poses.Length; pose++)
        {
            foreach (var portrait in new[] { true, false })
            {
                foreach (var ortho in new[] { false, true }) data.Add(pose, portrait, ortho);
            }
        }
        return data;
    }

    private static Camera Make(int pose, bool portrait, bool ortho)
    {
        // The camera's pixel size and aspect follow this resolution: 1080 / 1920 = 0.5625 in
        // portrait and 1.78 in landscape.
        Screen.SetResolution(portrait ? 1080 : 1920, portrait ? 1920 : 1080, true);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = Poses[pose].Position;
        camera.Transform.EulerAngles = Poses[pose].Euler;
        camera.FieldOfView = portrait ? 40f : 30f;
        camera.Orthographic = ortho;
        camera.OrthographicSize = 12f;
        return camera;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_to_world_round_trips_and_screen_rays_pass_through_the_point(int pose, bool portrait, bool ortho)
    {
        using var h = new Harness();
        var camera = Make(pose, portrait, ortho);
        foreach (var point in Points)
        {
            var screen = camera.WorldToScreenPoint(point);
            // Depth is measured along the forward axis, not as the straight distance to the point,
            // and screen Z must carry it in both projections.
            var depth = Vector3.Dot(point - camera.Transform.Position, camera.Transform.Forward);
            Assert.Equal(depth, screen.Z, 3);
            // From pose 0, for example, only (-7, 2.4, 5) goes on, at depth 5; the other three
            // points have depths 0, -3 and -20. Their screen Z has been checked by then.
            if (depth <= camera.NearClipPlane) continue; // behind the camera: no ray reaches it

            // The whole screen point goes back in, because X and Y alone fix only a ray and Z
            // picks the place on it.
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(point, back) < 1e-3f, $"round trip of {point}: {back}");

            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Projecting onto the direction gives the nearest place on the ray, provided the
            // direction has unit length.
            var along = Vector3.Dot(point - ray.Origin, ray.Direction);
            Assert.True(along > 0f, "the point lies ahead on the ray");
            Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f, $"ray misses {point}");
            // A ray that started at the camera's own position would give 0 here.
            Assert.True(Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward) > 0.29f, "the ray starts on the near plane");
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_view_edges_land_on_the_screen_edges(bool portrait, bool ortho)
    {
        using var h = new Harness();
        // With pose 0 world and camera axes coincide, so a point's z is its depth.
        var camera = Make(0, portrait, ortho);
        var depth = 10f;
        // The field of view is the full vertical angle, hence the half: portrait gives 10 * tan
        // 20° = 3.64 high and 3.64 * 0.5625 = 2.05 wide. The orthographic size is already a half
        // height and does not depend on depth.
        var halfHeight = ortho ? camera.OrthographicSize : depth * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var halfWidth = halfHeight * camera.Aspect;
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, depth));
        var corner = camera.WorldToScreenPoint(new Vector3(halfWidth, halfHeight, depth));
        var bottomLeft = camera.WorldToScreenPoint(new Vector3(-halfWidth, -halfHeight, depth));
        Assert.Equal(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, depth), centre);
        Assert.Equal(camera.PixelWidth, corner.X, 2);
        Assert.Equal(camera.PixelHeight, corner.Y, 2);
        Assert.Equal(0f, bottomLeft.X, 2);
        Assert.Equal(0f, bottomLeft.Y, 2);
        Assert.Equal(portrait ? 1080 : 1920, camera.PixelWidth);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_so()
    {
        using var h = new Harness();
        var other = new SceneObject("other").AddComponent<Camera>();
        // An enabled camera without the tag is not taken as a substitute.
        Assert.Null(Camera.Main);
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        main.SceneObject.SetActive(true);
        other.Depth = 2f;
        // The untagged camera was made first, so its place at the end comes from its depth of 2,
        // not from creation order.
        Assert.Equal(new[] { main, other }, Camera.AllCameras);
        Objects.Destroy(main.SceneObject);
        // No frame has run since the destroy, so the camera has to drop out at once.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Bad_camera_settings_are_refused()
    {
        using var h = new Harness();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 0f;
        camera.FieldOfView = float.NaN;
        // Nothing set these two before, so 5 and 60 are the values a new camera starts with. Each
        // refused setter keeps the old value and logs one error.
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(2, h.Logs.Lines(Logging.LogLevel.Error).Count());
    }
}
