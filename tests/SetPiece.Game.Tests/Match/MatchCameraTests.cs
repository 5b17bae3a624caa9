/*
 * Two small camera behaviours are run alone in a bare Harness, without a match: one follows a
 * player at a fixed offset, the other turns toward a target. Each test builds its objects, wires
 * them and steps frames, then compares position or direction within a tolerance.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Cameras;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class MatchCameraTests
{
    [Fact]
    public void The_after_match_camera_keeps_its_offset_to_the_player_moving_a_tenth_of_the_way_each_frame()
    {
        using var h = new Harness();
        var player = new SceneObject("Player");
        var cameraObject = new SceneObject("AfterMatchCamera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, -4f);
        // The object stays inactive until its player is set, so the component does not start
        // without one. The offset (0, 2, -4) comes from the positions at the start.
        cameraObject.SetActive(false);
        var camera = cameraObject.AddComponent<AfterMatchCameraController>();
        SceneValues.Set(camera, "_afterMatchPlayerTransform", player.Transform);
        cameraObject.SetActive(true);
        h.Frame();
        Assert.Equal(new Vector3(0f, 2f, -4f), cameraObject.Transform.Position);

        player.Transform.Position = new Vector3(10f, 0f, 0f);
        h.Frame();
        Assert.Equal(1f, cameraObject.Transform.Position.X, 0.0001f);
        // Each frame leaves nine tenths of the distance, so after 200 more frames the remaining 9
        // units are far below the tolerance of 0.001.
        h.Frames(200);
        Assert.Equal(new Vector3(10f, 2f, -4f), cameraObject.Transform.Position, new Near(0.001f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_look_at_turns_the_camera_onto_its_target(bool smooth)
    {
        using var h = new Harness();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5f, 0f, 5f);
        var look = new SceneObject("Camera").AddComponent<SmoothLookAt>();
        look.smooth = smooth;
        h.Frame();
        look.target = target.Transform;
        // The smooth turn approaches its target over many frames, while the direct one has to be
        // finished after a single frame.
        h.Frames(smooth ? 120 : 1);
        var toTarget = Vector3.Normalize(target.Transform.Position);
        // The look rotation points the forward axis at the target; the direct turn points the backward axis.
        var axis = smooth ? look.Transform.Forward : -look.Transform.Forward;
        Assert.True(Vector3.Dot(axis, toTarget) > 0.999f, $"{axis} against {toTarget}");
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash of the coordinates, so one constant
        /// keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
