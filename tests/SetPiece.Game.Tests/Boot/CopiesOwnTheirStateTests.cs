/*
 * Finds state that a copied object tree still shares with its original, by reflection over
 * component fields. The theory boots the game, loads one scene per case, then copies the scene's
 * roots, the kept objects and the templates, and hands each pair to Shared. Shared walks the
 * original to collect what it owns, then walks the copy and reports the path of anything found in
 * that set. The walk runs from Walk through FieldsOf and Value, which call each other until they
 * meet a leaf or an object already seen.
 */
using System.Collections;
using System.Reflection;
using SetPiece.Content;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Boot;

/// <summary>
/// A copy of any shipped object tree, template or scene object, reaches none of its original's objects, components,
/// plain records, lists or arrays through its components' fields.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CopiesOwnTheirStateTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited fields to the climb in FieldsOf; without it they would be read
    /// again at each derived level.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<string> SceneNames => new(GameScenes.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Copies_of_every_template_and_of_every_object_of_a_running_scene_share_nothing_with_their_originals(string name)
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu(); // builds the templates and the objects kept across loads
        Scenes.Load(name);
        h.Frame();
        Assert.Equal(name, Scenes.ActiveName);
        h.Frames(10);

        // Taken as an array before the holder template is made, so the holder is not copied into
        // itself.
        var originals = h.Runtime.ActiveScene.RootObjects.Concat(h.Runtime.KeptScene.RootObjects).Concat(TemplateRoots(h.Runtime))
            .Where(o => o.IsAlive).ToArray();
        // Guards against a pass with no templates to compare.
        Assert.Contains(TemplateRoots(h.Runtime), t => t.Name == "UIController");
        // copies go under a template of their own, so no copy starts and nothing of the running scene changes
        var holder = Templates.Get("CopyIsolationHolder", _ => { });
        var faults = new List<string>();
        foreach (var original in originals)
        {
            var copy = Objects.Instantiate(original, holder.Transform);
            faults.AddRange(Shared(original, copy));
        }

        Assert.True(faults.Count == 0, $"{name}: {faults.Count} shared references{Environment.NewLine}{string.Join(Environment.NewLine, faults.Take(40))}");
    }

    /// <summary>
    /// Proves that Shared can fail: a normal copy gives no path, then one swapped link gives
    /// exactly one.
    /// </summary>
    [Fact]
    public void The_check_finds_a_plain_record_a_copy_shares_with_its_original()
    {
        using var h = new Harness();
        var original = new SceneObject("Original");
        var holder = original.AddComponent<RecordHolder>();
        holder.Row = new Row(new Row(null));
        var copy = Objects.Instantiate(original);
        Assert.Empty(Shared(original, copy));

        copy.GetComponent<RecordHolder>()!.Row!.Next = holder.Row.Next;
        Assert.Equal(new[] { "Original(Clone):RecordHolder.Row.Next" }, Shared(original, copy));
    }

    private sealed class RecordHolder : Behaviour
    {
        public Row? Row;
    }

    /// <summary>
    /// The attribute matters: Value follows a plain class just when it is marked serializable and
    /// lives outside the System assemblies, so an unmarked Row would go unseen.
    /// </summary>
    [Serializable]
    private sealed class Row(Row? next)
    {
        public Row? Next = next;
    }

    private static IEnumerable<SceneObject> TemplateRoots(Runtime runtime)
    {
        var field = typeof(Runtime).GetField("_templates", BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.True(field is not null, "the runtime keeps its templates elsewhere now; point this test at them");
        return ((IDictionary)field.GetValue(runtime)!).Values.Cast<SceneObject>().ToArray();
    }

    /// <summary>Paths from the copy's components to something of the original.</summary>
    private static List<string> Shared(SceneObject original, SceneObject copy)
    {
        // Compared by identity, since a correct copy may well be equal in content to its original.
        var owned = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var component in Components(original))
        {
            owned.Add(component.SceneObject);
            owned.Add(component);
            // objects outside the tree are rightly shared; the records, lists and arrays on the way are the tree's own
            Walk(component, "", (value, _) => { if (value is not (SceneObject or Component)) owned.Add(value); });
        }
        var faults = new List<string>();
        foreach (var component in Components(copy))
        {
            var at = $"{PathOf(component.SceneObject)}:{component.GetType().Name}";
            Walk(component, at, (value, path) =>
            {
                if (owned.Contains(value)) faults.Add(path);
            });
        }
        return faults;
    }

    private static IEnumerable<Component> Components(SceneObject root) =>
        root.GetComponentsInChildren<Component>(includeInactive: true);

    /// <summary>
    /// Stops below the holder, so the path of a copied child reads like "Root(Clone)/Child".
    /// </summary>
    private static string PathOf(SceneObject o) => o.Transform.Parent is { } p && !p.SceneObject.Name.StartsWith("CopyIsolationHolder", StringComparison.Ordinal)
        ? PathOf(p.SceneObject) + "/" + o.Name
        : o.Name;

    /// <summary>
    /// Visits what a component's fields reach: objects and components it names, and the plain records, lists and
    /// arrays on the way, which are followed further. Empty arrays hold nothing and are left out.
    /// </summary>
    private static void Walk(Component component, string at, Action<object, string> visit)
    {
        // One set per component: it ends cycles, and an object reached by two fields is reported
        // at the first path.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { component };
        FieldsOf(component, component.GetType(), at, visit, seen);
    }

    private static void FieldsOf(object target, Type type, string at, Action<object, string> visit, HashSet<object> seen)
    {
        // Climbs the base types because reflection on a derived type does not return the private
        // fields of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Fields))
                Value(field.GetValue(target), $"{at}.{field.Name.TrimStart('_')}", visit, seen);
        }
    }

    private static void Value(object? value, string at, Action<object, string> visit, HashSet<object> seen)
    {
        if (value is null or string or Delegate) return;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        if (type.IsValueType)
        {
            // A struct arrives as a boxed copy and cannot itself be shared, but its fields may
            // hold references, so those are followed unless it is a System type.
            if (!type.Namespace!.StartsWith("System", StringComparison.Ordinal)) FieldsOf(value, type, at, visit, seen);
            return;
        }
        if (!seen.Add(value)) return;
        switch (value)
        {
            // Reported but not entered: Shared walks the tree's own components one by one, and
            // entering here would lead out into the rest of the scene.
            case SceneObject or Component:
                visit(value, at);
                return;
            case Array { Length: 0 }:
                return;
            case Array array:
                visit(value, at);
                for (var i = 0; i < array.Length; i++) Value(array.GetValue(i), $"{at}[{i}]", visit, seen);
                return;
        }
        // Other library collections, such as dictionaries, match neither this test nor the one
        // below, so the walk does not look inside them.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            visit(value, at);
            var i = 0;
            foreach (var item in (IList)value) Value(item, $"{at}[{i++}]", visit, seen);
            return;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal)
            && type.Assembly != typeof(object).Assembly)
        {
            visit(value, at);
            FieldsOf(value, type, at, visit, seen);
        }
    }
}
