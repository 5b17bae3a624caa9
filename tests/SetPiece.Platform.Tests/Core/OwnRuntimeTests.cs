/*
 * Checks that a runtime keeps working when it is not the current one. The scene is built while the
 * new runtime is current, the earlier one is then put back, and from there the new one is only
 * ticked by hand. Its input, routines and destruction must act on its own objects.
 */
using System.Collections;
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Tests.Interface;

namespace SetPiece.Platform.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class OwnRuntimeTests
{
    private sealed class Ticker : Behaviour
    {
        public int Resumed;
        /// <summary>
        /// Count waits before it adds, so Resumed leaves out the run at start.
        /// </summary>
        public override void OnStart() => StartRoutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                Resumed++;
            }
        }
    }

    [Fact]
    public void A_runtime_that_is_not_current_runs_its_own_routines_touches_and_destruction()
    {
        var current = Runtime.Current;
        var own = new Runtime().MakeCurrent();
        SceneObject box;
        HitRecorder hits;
        Ticker ticker;
        Vector3 centre;
        try
        {
            var cameraObject = new SceneObject("Camera");
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<PhysicsRaycaster>();
            box = new SceneObject("Gem");
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            hits = box.AddComponent<HitRecorder>();
            ticker = box.AddComponent<Ticker>();
            centre = camera.WorldToScreenPoint(Vector3.Zero);
        }
        finally
        {
            // Restored even if the set-up throws, so that later tests do not run against this
            // runtime.
            current.MakeCurrent();
        }

        own.GetSystem<InputSystem>().Scripted.Tap(new Vector2(centre.X, centre.Y));
        for (var i = 0; i < 4; i++) own.Tick(1f / 60f);
        Assert.Single(hits.Points);
        // The first tick starts the routine and the other three resume it: 4 - 1 = 3.
        Assert.Equal(3, ticker.Resumed);

        Objects.Destroy(box);
        Assert.False(box.IsAlive);
        own.Tick(1f / 60f);
        Assert.DoesNotContain(box, own.ActiveScene.RootObjects);
        Assert.Equal(3, ticker.Resumed);
    }
}
