/*
 * Swaps the active scene when a load is pending and keeps objects in the right scene as they move.
 * CompleteSceneLoad unloads the old scene, runs the builder for the new one, then makes the
 * created components ready. UnloadScene, which Reset also uses, collects a scene's tree before
 * tearing it down, and leaves flags for the Cleanup phase to sweep the behaviour lists. KeptScene
 * is not touched by a load, so Keep saves an object by moving its root there.
 */
using System.Runtime.CompilerServices;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform;

// Scene loads and tear-down, objects kept across loads, re-parenting.
public sealed partial class Runtime
{
    private void CompleteSceneLoad()
    {
        if (!SceneLoader.TryTake(out var name, out var builder)) return;
        UnloadScene(ActiveScene);
        ActiveScene = new Scene(name);
        _buildingScene = true;
        try
        {
            builder();
        }
        catch (Exception ex)
        {
            // A failed builder does not cancel the load: what it made before the throw is still
            // readied, and the loaded notice still goes out.
            ReportException(ex, $"[Scenes][Load]ERROR: building scene '{name}' failed: {ex}");
        }
        finally
        {
            _buildingScene = false;
        }
        // Copied and emptied first, so anything deferred while these are readied does not disturb
        // the walk.
        var created = _deferredCreation.ToArray();
        _deferredCreation.Clear();
        CreateReady(created);
        SceneLoader.RaiseLoaded(name);
    }

    // A match scene's tear-down gathers thousands of objects each time: its lists are kept, empty, for the next.
    private List<Behaviour>? _unloadBehaviours;
    private List<SceneObject>? _unloadObjects;

    private void UnloadScene(Scene scene)
    {
        // Taken, not shared: an unload from inside a tear-down gets lists of its own.
        var behaviours = _unloadBehaviours ?? new List<Behaviour>();
        var objects = _unloadObjects ?? new List<SceneObject>();
        _unloadBehaviours = null;
        _unloadObjects = null;
        foreach (var root in scene.Roots) Collect(root, objects, behaviours);
        TearDown(objects, behaviours, disable: true);
        scene.Roots.Clear();
        TreeVersion++;
        _sceneUnloaded = true;
        // Emptied before they are put back, so the kept lists hold no torn-down objects.
        behaviours.Clear();
        objects.Clear();
        _unloadBehaviours = behaviours;
        _unloadObjects = objects;
    }

    // Disables first, so no OnDisable sees a half-destroyed tree; then every object and component is dead.
    private void TearDown(List<SceneObject> objects, List<Behaviour> behaviours, bool disable)
    {
        if (disable)
        {
            foreach (var b in behaviours) Disable(b);
        }
        // All objects are marked before the first DestroyBehaviour, so none of those calls finds
        // part of the tree still alive.
        foreach (var o in objects) o.IsAlive = false;
        foreach (var b in behaviours) DestroyBehaviour(b);
        foreach (var o in objects)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (!components[i].IsBehaviour) components[i].IsAlive = false;
            }
        }
        _listsDirty = true;
    }

    /// <summary>
    /// Lists parents before their children; behaviours already dead are left out, so they are not
    /// destroyed twice.
    /// </summary>
    private static void Collect(SceneObject root, List<SceneObject> objects, List<Behaviour> behaviours)
    {
        objects.Add(root);
        var components = root.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsBehaviour && components[i].IsAlive) behaviours.Add(Unsafe.As<Behaviour>(components[i]));
        }
        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject, objects, behaviours);
    }

    internal Scene SceneForNewRoot() => ActiveScene;

    internal void Keep(SceneObject obj)
    {
        // The whole tree moves with its root, even when a child was passed.
        var root = obj.Transform.Root.SceneObject;
        if (root.IsPrototype || !root.IsAlive) return;
        if (root.Scene == KeptScene) return;
        root.Scene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
    }

    internal void Reparent(Transform t, Transform? parent)
    {
        var obj = t.SceneObject;
        if (parent is not null && parent.SceneObject.IsPrototype != obj.IsPrototype)
            throw new InvalidOperationException($"Cannot move '{obj.Name}' between a template and a scene");
        // Read before the move, since a new parent can change it.
        var wasActive = obj.ActiveInHierarchy;
        var oldScene = obj.Scene;
        if (t.Parent is null) oldScene?.RemoveRoot(obj);
        t.SetParentInternal(parent);
        // A detached object stays in the scene it came from, so a kept one remains kept.
        if (parent is null && !obj.IsPrototype) (oldScene ?? ActiveScene).AddRoot(obj);
        var isActive = obj.ActiveInHierarchy;
        if (wasActive != isActive) OnActiveChanged(obj, isActive);
    }
}
