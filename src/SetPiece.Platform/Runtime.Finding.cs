/*
 * Searches the active scene and then the kept scene for components, names and tags, and builds
 * template prototypes. The Find methods walk depth first, an object before its children, and skip
 * a dead or inactive object with everything below it; AllObjects includes inactive ones. FindFirst
 * remembers its answer per type and trusts it while TreeVersion stands still, so code that changes
 * the tree must move that number. Templates are built once per name and reused.
 */
using System.Runtime.CompilerServices;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform;

// Finding objects and components in the loaded scenes, and the template prototypes.
public sealed partial class Runtime
{
    private IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return KeptScene;
    }

    /// <summary>
    /// Moves whenever a finding walk over the loaded scenes could read differently: an object or component is added,
    /// removed, destroyed, (de)activated, moved or renamed, or a scene is swapped or emptied.
    /// </summary>
    internal long TreeVersion;

    // The last answer of FindFirst for each type, and the tree version it was found at.
    private object?[] _firstFound = [];
    /// <summary>
    /// Runs parallel to _firstFound: both are indexed by FindSlot&lt;T&gt;.Index and resized
    /// together.
    /// </summary>
    private long[] _firstFoundAt = [];

    internal T? FindFirst<T>() where T : class
    {
        var slot = FindSlot<T>.Index;
        var version = TreeVersion;
        // A remembered null counts as an answer too, so a fruitless search is not repeated. The
        // unchecked cast holds because a slot belongs to one T and is filled just below with a T.
        if (slot < _firstFoundAt.Length && _firstFoundAt[slot] == version) return Unsafe.As<T>(_firstFound[slot]);
        var found = FindFirstIn<T>(ActiveScene) ?? FindFirstIn<T>(KeptScene);
        if (slot >= _firstFoundAt.Length)
        {
            // Grows to at least double, or further if the slot needs it: length 4 becomes 8 for
            // slot 4, but 10 for slot 9.
            var length = Math.Max(slot + 1, _firstFoundAt.Length * 2);
            var old = _firstFoundAt.Length;
            Array.Resize(ref _firstFound, length);
            Array.Resize(ref _firstFoundAt, length);
            // New entries must not look valid. Left at 0 they would match a tree version of 0 and
            // return a null that was never searched for.
            Array.Fill(_firstFoundAt, -1, old, length - old);
        }
        _firstFound[slot] = found;
        _firstFoundAt[slot] = version;
        return found;
    }

    private static class FindSlot<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so each type draws its number on
        /// first use and keeps it for the process, whichever Runtime asks.
        /// </summary>
        public static readonly int Index = FindSlots.Next();
    }

    private static T? FindFirstIn<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        var sealedType = ComponentType<T>.Sealed;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i], sealedType);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject obj, bool sealedType) where T : class
    {
        // Testing ActiveSelf is enough, since the walk starts at the roots and has already turned
        // back at any inactive parent.
        if (!obj.IsAlive || !obj.ActiveSelf) return null;
        var found = obj.GetComponent<T>(sealedType);
        if (found is not null) return found;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            found = FindIn<T>(children[i].SceneObject, sealedType);
            if (found is not null) return found;
        }
        return null;
    }

    internal T[] FindAll<T>() where T : class
    {
        var result = new List<T>();
        CollectIn(ActiveScene, result);
        CollectIn(KeptScene, result);
        return result.ToArray();
    }

    private static void CollectIn<T>(Scene scene, List<T> result) where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive) roots[i].CollectInChildren(result, includeInactive: false);
        }
    }

    internal SceneObject? FindByName(string name) => FindByName(ActiveScene, name) ?? FindByName(KeptScene, name);

    private static SceneObject? FindByName(Scene scene, string name)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindByName(roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return null;
        // The comparison is exact and case-sensitive, and a parent wins over a child of the same
        // name.
        if (obj.Name == name) return obj;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject[] FindWithTag(string tag)
    {
        // Goes through the transforms to reach the objects, so inactive objects are left out as in
        // FindAll.
        var all = FindAll<Transform>();
        return all.Where(t => t.SceneObject.Tag == tag).Select(t => t.SceneObject).ToArray();
    }

    /// <summary>Every live object of the loaded scenes, active or not, roots first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in LoadedScenes())
        {
            // Roots and children are copied before the walk, so the caller may add or destroy
            // objects between items. Walk checks IsAlive on arrival, so an object destroyed before
            // its turn is skipped.
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var o in Walk(root)) yield return o;
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        if (!obj.IsAlive) yield break;
        yield return obj;
        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            foreach (var o in Walk(child.SceneObject)) yield return o;
        }
    }

    // ---- templates ----

    internal SceneObject GetTemplate(string name, Action<SceneObject> recipe)
    {
        // For a known name the recipe is ignored and the first prototype is returned.
        if (_templates.TryGetValue(name, out var existing)) return existing;
        // A counter and not a flag, so that a recipe which asks for another template leaves the
        // outer build still marked when the inner one ends.
        _prototypeDepth++;
        try
        {
            var root = new SceneObject(name, null, null, prototype: true);
            recipe(root);
            // Stored after the recipe returns: if it throws, the name stays free and a later call
            // can try again.
            _templates[name] = root;
            return root;
        }
        finally
        {
            _prototypeDepth--;
        }
    }
}

internal static class FindSlots
{
    private static int _next;

    /// <summary>
    /// Atomic, because types may draw their slots on different threads; subtracting 1 makes the
    /// first slot 0.
    /// </summary>
    public static int Next() => Interlocked.Increment(ref _next) - 1;
}
