/*
 * Checks that a runtime runs its systems in the declared order, whatever order they were requested
 * in. The first test scrambles the requests on a bare runtime and compares type sequences; the
 * second shows the effect on a player, with a tap that must still reach a button.
 */
using System.Numerics;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Network;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Platform.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class SystemOrderTests
{
    [Fact]
    public void Systems_run_in_their_declared_place_whatever_order_they_were_asked_for()
    {
        var runtime = new Runtime();
        runtime.GetSystem<RecordingSystem>();
        runtime.GetSystem<RenderingSystem>();
        runtime.GetSystem<CameraShakeSystem>();
        runtime.GetSystem<AnimatorSystem>();
        runtime.GetSystem<TweenSystem>();
        runtime.GetSystem<PhysicsWorld>();
        runtime.GetSystem<InterfaceSystem>();
        runtime.GetSystem<AudioSystem>();
        runtime.GetSystem<LaterFrames>();

        // The expectation is the declared order cut down to the systems present, with
        // RecordingSystem at the end although it was requested first.
        var expected = Runtime.SystemOrder.Where(t => runtime.Systems.Any(s => s.GetType() == t))
            .Append(typeof(RecordingSystem)).ToArray();
        Assert.Equal(expected, runtime.Systems.Select(s => s.GetType()).ToArray());
        Assert.True(runtime.Systems.ToList().FindIndex(s => s is InputSystem)
            < runtime.Systems.ToList().FindIndex(s => s is InterfaceSystem), "touches are read before they are routed");
    }

    [Fact]
    public void A_tap_reaches_a_button_when_the_interface_was_made_before_the_input()
    {
        var previous = Runtime.Current;
        // The current runtime outlives this test, so the previous one is put back in the finally
        // block even when an assertion fails.
        var runtime = new Runtime().MakeCurrent();
        try
        {
            runtime.GetSystem<InterfaceSystem>();
            var canvas = RectTransform.Create("Canvas").SceneObject.AddComponent<Canvas>();
            var button = RectTransform.Create("Play", canvas.Transform);
            button.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            button.Position = new Vector3(540, 960, 0);
            button.SceneObject.AddComponent<Image>();
            var clicks = 0;
            button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            runtime.GetSystem<InputSystem>().Scripted.Tap(new Vector2(540, 960));
            // A tap is down in one frame and up in the next; the third tick would reveal a second
            // click.
            for (var i = 0; i < 3; i++) runtime.Tick(1f / 60f);
            Assert.Equal(1, clicks);
        }
        finally
        {
            previous.MakeCurrent();
        }
    }
}
