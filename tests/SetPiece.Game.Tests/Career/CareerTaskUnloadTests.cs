/*
 * Looks for objects of a career scene that outlive it. PlayAndLeave plays a task, leaves for the
 * menu and returns weak references to the scene's main objects; after a second visit the test
 * forces collections and lists by name those of the first visit that are still alive.
 */
using System.Runtime.CompilerServices;
using Assets.Content.Scripts.Core.ArcadeLogic.ArcadeCameraLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Game.Tests.Career;

/// <summary>A career task left for the menu keeps nothing of its scene alive.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerTaskUnloadTests
{
    [Fact]
    public void A_task_played_and_left_twice_leaves_nothing_of_the_first_reachable()
    {
        using var w = new CareerWorld();
        var first = PlayAndLeave(w, 0);
        // Its references are dropped: what is held just until the next task replaces it does not
        // count as a leak.
        PlayAndLeave(w, 0);

        // Repeated because finalizers run after a collection can let go of further objects, which
        // the next collection then frees.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var alive = first.Where(p => p.Ref.IsAlive).Select(p => p.Name).ToList();
        Assert.True(alive.Count == 0, "still reachable: " + string.Join(", ", alive));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    // Kept out of line so no local of the test itself holds the task's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Ref)> PlayAndLeave(CareerWorld w, int taskId)
    {
        w.StartFromMap(taskId);
        // Weak references do not keep their targets alive. They are taken while the scene is
        // loaded, as its objects can no longer be found after leaving.
        var objects = new List<(string, WeakReference)>
        {
            ("match manager", new WeakReference(CareerWorld.Manager)),
            ("rules", new WeakReference(CareerWorld.Rules)),
            ("views", new WeakReference(CareerWorld.Views)),
            ("strike controller", new WeakReference(StrikeController.Instance!)),
        };
        foreach (var camera in Objects.FindAll<ArcadeCameraController>()) objects.Add(("camera", new WeakReference(camera)));
        foreach (var shaker in Objects.FindAll<CameraShaker>()) objects.Add(("shaker " + shaker.Name, new WeakReference(shaker)));
        foreach (var target in Objects.FindAll<ArcadeTarget>()) objects.Add(("target " + target.Name, new WeakReference(target)));
        Assert.True(w.RunToResult(), $"task {taskId} did not end");
        w.Click("ResultPanel/Continue");
        w.H.Frames(3);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, SetPiece.Platform.Scenes.Scenes.ActiveName);
        return objects;
    }
}
