/*
 * Checks how touches on the screen reach objects in the 3D world through a camera's raycaster, and
 * what stops them. Stage sets up the camera, the raycaster and a box with a PointerProbe, whose
 * event names the tests join and compare or count. OnScreen turns world points into touch
 * positions, and a frame runs between building the stage and the first touch. HitRecorder keeps
 * the world position of presses for the hit point check.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

[Collection(WorldCollection.Name)]
public class Pointer3DTests
{
    /// <summary>A camera 10 m behind the origin looking along +z, and a 2 m box on layer 8 at the origin.</summary>
    private sealed class Stage
    {
        public Stage()
        {
            var cameraObject = new SceneObject("Camera");
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            Camera = cameraObject.AddComponent<Camera>();
            Raycaster = cameraObject.AddComponent<PhysicsRaycaster>();
            Box = new SceneObject("Gem") { Layer = 8 };
            // The box reaches from -1 to 1 on each axis, so its near face is at z = -1, 9 units in
            // front of the camera.
            Box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            Probe = Box.AddComponent<PointerProbe>();
        }

        public Camera Camera { get; }
        public PhysicsRaycaster Raycaster { get; }
        public SceneObject Box { get; }
        public PointerProbe Probe { get; }

        public Vector2 OnScreen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }

    [Fact]
    public void A_touch_on_a_collider_reaches_the_handlers_of_its_object_with_the_hit_point()
    {
        using var h = new Harness();
        var stage = new Stage();
        h.Frame();
        var worldPoints = new List<Vector3>();
        // Added after the frame and beside the probe, the recorder must still get the press. It
        // writes into the test's own list.
        stage.Box.AddComponent<HitRecorder>().Points = worldPoints;

        Tap(stage.OnScreen(Vector3.Zero));
        Tap(stage.OnScreen(new Vector3(3, 0, 0))); // beside the box

        Assert.Equal("down up click", string.Join(" ", stage.Probe.Events));
        Assert.Equal(-1f, worldPoints[0].Z, 3); // the box's near face
        Assert.Equal(0f, worldPoints[0].X, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_an_object_keeps_going_to_it_when_the_finger_leaves_it()
    {
        using var h = new Harness();
        var stage = new Stage();
        h.Frame();
        // Four steps give four drags. The finger ends at x = 4 while the box's side is at x = 1,
        // so the later events reach the box because the press began there, not because it is under
        // the finger.
        Swipe(stage.OnScreen(Vector3.Zero), stage.OnScreen(new Vector3(4, 0, 0)), steps: 4, betweenSteps: h.Frame);
        Assert.Equal("down begin drag drag drag drag up end", string.Join(" ", stage.Probe.Events)); // released off it: no click
    }

    /// <summary>
    /// The text is both the name of the case and the key of the switch; one that matched no case
    /// would leave the stage unchanged. Empty events mean that the tap never reached the box.
    /// </summary>
    [Theory]
    [InlineData("interface element in front", "")]
    [InlineData("mask without the object's layer", "")]
    [InlineData("raycaster off", "")]
    [InlineData("camera off", "")]
    [InlineData("too far", "")]
    [InlineData("a second camera above sees nothing there", "down up click")]
    [InlineData("mask with the object's layer", "down up click")]
    public void Interface_elements_come_first_and_only_the_raycasters_cameras_and_layers_that_see_the_object_reach_it(string change, string events)
    {
        using var h = new Harness();
        var stage = new Stage();
        // Worked out before the change, so that the cases tap the same spot, even the one that
        // switches the camera off.
        var at = stage.OnScreen(Vector3.Zero);
        switch (change)
        {
            case "interface element in front":
                Panel(Canvas("HUD").Transform, "Cover", at.X, at.Y, 300, 300);
                break;
            // The box is on layer 8: ~(1 << 8) sets the bits of the other layers, and 1 << 8 sets
            // that one alone.
            case "mask without the object's layer": stage.Raycaster.LayerMask = ~(1 << 8); break;
            case "mask with the object's layer": stage.Raycaster.LayerMask = 1 << 8; break;
            case "raycaster off": stage.Raycaster.Enabled = false; break;
            case "camera off": stage.Camera.Enabled = false; break;
            // The near face is 9 units away, so a reach of 5 ends before it.
            case "too far": stage.Raycaster.MaxDistance = 5f; break;
            case "a second camera above sees nothing there":
                // This camera has the higher depth but looks past x = 50 into empty space. Finding
                // nothing there must not use up the touch, which goes on to the stage's camera.
                var high = new SceneObject("High");
                high.Transform.Position = new Vector3(50, 0, -10);
                high.AddComponent<Camera>().Depth = 5;
                high.AddComponent<PhysicsRaycaster>();
                break;
        }
        h.Frame();
        Tap(at);
        Assert.Equal(events, string.Join(" ", stage.Probe.Events));
    }

    /// <summary>
    /// The stage's camera keeps its default depth, which lies between the two values, so 5 puts the
    /// other camera above it and -5 below.
    /// </summary>
    [Theory]
    [InlineData(5f, "other")]
    [InlineData(-5f, "gem")]
    public void Where_two_cameras_see_objects_under_the_finger_the_camera_of_higher_depth_wins(float otherDepth, string winner)
    {
        using var h = new Harness();
        var stage = new Stage();
        var otherCamera = new SceneObject("Other camera");
        otherCamera.Transform.Position = new Vector3(50, 0, -10);
        otherCamera.AddComponent<Camera>().Depth = otherDepth;
        otherCamera.AddComponent<PhysicsRaycaster>();
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(50, 0, 0);
        other.AddComponent<SphereCollider>().Radius = 1f;
        var otherProbe = other.AddComponent<PointerProbe>();
        h.Frame();

        Tap(stage.OnScreen(Vector3.Zero)); // the middle of the screen for both cameras

        // One tap makes three events: down, up and click. The loser's count must be 0, so a touch
        // goes to one object and not to both.
        Assert.Equal(winner == "gem" ? 3 : 0, stage.Probe.Events.Count);
        Assert.Equal(winner == "other" ? 3 : 0, otherProbe.Events.Count);
    }
}

/// <summary>Records where presses hit in the world.</summary>
public sealed class HitRecorder : Behaviour, IPointerDownHandler
{
    public List<Vector3> Points { get; set; } = new();

    public void OnPointerDown(PointerEventData data) => Points.Add(data.WorldPosition);
}
