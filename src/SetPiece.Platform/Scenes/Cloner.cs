/*
 * Copies an object tree in two passes. CopyTree first builds the new objects with shallow
 * component clones and records each original with its copy in a map; only then does RemapFields
 * walk the clones' fields by reflection and replace what they refer to. The order matters, because
 * a field may point at an object that comes later in the tree and has no copy yet during the first
 * pass. After that the clones get OnCloned, and the runtime is told of a live tree last, when its
 * fields are complete.
 */
using System.Collections;
using System.Reflection;

namespace SetPiece.Platform.Scenes;

/// <summary>
/// Copies object trees: component fields are copied; references to objects and components inside the copied
/// tree point at the copies, others are kept. Arrays, lists and [Serializable] plain records are copied too
/// (without running a constructor), so copies never share mutable settings.
/// </summary>
internal sealed class Cloner
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, bool> RecordCache = new();
    private readonly Runtime _runtime;

    public Cloner(Runtime runtime) => _runtime = runtime;

    public T Instantiate<T>(T original, Transform? parent) where T : class
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object you want to instantiate is null");
        // A component stands for its whole object: the full tree is copied, and the matching
        // component of the copy is returned at the end.
        var (rootObject, component) = original switch
        {
            SceneObject o => (o, (Component?)null),
            Component c => (c.SceneObject, c),
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}", nameof(original)),
        };
        if (!rootObject.IsAlive) throw new InvalidOperationException($"The object '{rootObject.Name}' you want to instantiate has been destroyed");

        // Keys are compared by identity, so a type with its own Equals cannot make two different
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        // With a parent, the parent decides whether the copy belongs to a prototype; without one,
        // it depends on whether the runtime is building a prototype now.
        var intoPrototype = parent?.SceneObject.IsPrototype ?? _runtime.IsBuildingPrototype;
        var originals = new List<Component>();
        var copyRoot = CopyTree(rootObject, parent, map, copies, originals, intoPrototype, isRoot: true, copyRoot: null);
        // Shared by all components of this copy: a list that two of them hold in common becomes
        // one new list that both copies hold.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var copy in copies)
        {
            // Transforms were already copied by the SceneObject constructor, through CopyDetached.
            if (copy is Transform) continue;
            RemapFields(copy, copy.GetType(), map, visited);
        }
        // The two lists are filled in step by CopyTree, so index i names a copy and its own
        // original. This is a separate loop so that every field in the tree is remapped before the
        // first OnCloned runs.
        for (var i = 0; i < copies.Count; i++)
        {
            if (copies[i] is not Transform) copies[i].OnCloned(originals[i]);
        }
        if (!copyRoot.IsPrototype) _runtime.OnTreeInstantiated(copyRoot, copies);
        return component is null ? (T)(object)copyRoot : (T)map[component];
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map, List<Component> copies,
        List<Component> originals, bool prototype, bool isRoot, SceneObject? copyRoot)
    {
        // Only the root of a live copy is renamed: "Crate" becomes "Crate(Clone)", while its child
        // "Lid" stays "Lid", so paths below the root still match.
        var name = isRoot && !prototype ? source.Name + "(Clone)" : source.Name;
        var copy = new SceneObject(name, parent, null, prototype, source.Transform)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copies.Add(copy.Transform);
        originals.Add(source.Transform);
        foreach (var c in source.Components)
        {
            // The transform came with the new object, and destroyed components that are still
            // listed are left behind.
            if (c is Transform || !c.IsAlive) continue;
            var clone = c.ShallowCopy();
            if (clone is Behaviour b) b.ResetLifecycle();
            clone.IsAlive = true;
            copy.AddClonedComponent(clone);
            map[c] = clone;
            copies.Add(clone);
            originals.Add(c);
        }
        // Cloning A under its own child B puts the new root into B's child list before the walk
        // reaches B. The root of the copy is passed down so that it is recognised there; otherwise
        // the walk would descend into the tree it is building.
        foreach (var child in source.Transform.ChildList.ToArray())
        {
            // a copy placed under a part of its own original is not copied again
            if (child.IsAlive && child.SceneObject != (copyRoot ?? copy))
                CopyTree(child.SceneObject, copy.Transform, map, copies, originals, prototype, isRoot: false, copyRoot ?? copy);
        }
        return copy;
    }

    /// <summary>
    /// Lists the fields that may need remapping, once per type. DeclaredOnly with a walk up the
    /// base types is needed because reflection does not return a base class's private fields for a
    /// derived type. The walk ends at Component and skips Behaviour, so attachment and lifecycle
    /// state are never remapped.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                if (t == typeof(Behaviour)) continue;
                foreach (var f in t.GetFields(Flags))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    // The shallow clone already holds the right value for these, and strings are
                    // immutable.
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    // Delegates keep the reference the shallow clone took; their targets are not
                    // remapped.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            return FieldCache[type] = fields.ToArray();
        }
    }

    private static void RemapFields(object target, Type type, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        foreach (var field in FieldsOf(type))
        {
            var value = field.GetValue(target);
            if (value is null) continue;
            var mapped = Remap(value, map, visited);
            // GetValue hands out a struct in a box, and Remap changes that box in place and
            // returns it. The references are then equal although the contents may differ, so value
            // types are always written back.
            if (!ReferenceEquals(mapped, value) || field.FieldType.IsValueType) field.SetValue(target, mapped);
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component:
                // A reference that leaves the copied tree has no entry in the map and is kept as
                // it is.
                return map.TryGetValue(value, out var copy) ? copy : value;
            case string: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Each copy is entered in visited before its contents are remapped, so a cycle such as a
        // record that refers to itself ends here with the copy under construction.
        if (visited.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            if (element.IsPrimitive || element.IsEnum || element == typeof(string))
            {
                var plain = (Array)array.Clone();
                visited[value] = plain;
                return plain;
            }
            var arrayCopy = (Array)array.Clone();
            visited[value] = arrayCopy;
            for (var i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), map, visited), i);
            return arrayCopy;
        }
        // Matches List<> itself only; a class derived from it is judged by the record rule further
        // down.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var listCopy = (IList)Activator.CreateInstance(type, source.Count)!;
            visited[value] = listCopy;
            foreach (var item in source) listCopy.Add(Remap(item, map, visited));
            return listCopy;
        }
        if (type.IsValueType)
        {
            // A struct with nothing to remap, such as one made only of numbers, needs no field
            // walk.
            if (FieldsOf(type).Length == 0) return value;
            var boxed = value; // already a boxed copy
            RemapFields(boxed, type, map, visited);
            return boxed;
        }
        if (IsCopiedRecord(type))
        {
            var plainCopy = CloneShallow(value);
            visited[value] = plainCopy;
            RemapFields(plainCopy, type, map, visited);
            return plainCopy;
        }
        return value;
    }

    /// <summary>
    /// A serialisable plain record is copied whatever its constructors (none of them runs); the framework's own
    /// serialisable types only when they have a parameterless constructor (collections), since others may hold handles.
    /// </summary>
    internal static bool IsCopiedRecord(Type type)
    {
        lock (RecordCache)
        {
            if (RecordCache.TryGetValue(type, out var known)) return known;
            // The attribute is looked up without inheritance, so a subclass of a marked record
            // must be marked itself to be copied.
            var copied = type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type)
                && (!IsFrameworkType(type) || type.GetConstructor(Type.EmptyTypes) is not null);
            return RecordCache[type] = copied;
        }
    }

    private static bool IsFrameworkType(Type type)
    {
        var assembly = type.Assembly;
        if (assembly == typeof(object).Assembly) return true;
        var name = assembly.GetName().Name ?? "";
        // Goes by the assembly's name, not the type's namespace: "System.Collections" counts as
        // framework.
        return name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    /// <summary>
    /// MemberwiseClone is protected, so calling it on an arbitrary object takes reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneShallow(object value) => MemberwiseCloneMethod.Invoke(value, null)!;
}
