/*
 * Ties a transform, a component list and an active flag together and keeps the derived state that
 * searches and callbacks rely on. The constructor places the object under a parent, in a scene, or
 * in neither when it is the root of a prototype. Later changes to its name, components, life or
 * activity move the runtime's TreeVersion, and those that need callbacks are reported to the
 * runtime. The component searches walk the component list and the child transforms, and pass over
 * components that are no longer alive but still listed.
 */
using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Scenes;

/// <summary>A named object of a scene: a transform, a list of components, an active flag.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // This and every parent active; kept up to date on activation and reparenting, so callbacks need no walk.
    private bool _activeInTree = true;

    public SceneObject(string name = "New Object") : this(name, null, null, Runtime.Current.IsBuildingPrototype)
    {
    }

    /// <summary>A new object as a child of <paramref name="parent"/> (a prototype's child is part of the prototype).</summary>
    public SceneObject(string name, Transform? parent)
        : this(name, parent, null, (parent?.SceneObject.Runtime ?? Runtime.Current).IsBuildingPrototype)
    {
    }

    /// <summary>
    /// The common constructor behind the public ones. The runtime comes from the parent when there
    /// is one, so a tree stays within one runtime, and a child of a prototype is a prototype
    /// whatever the flag says.
    /// </summary>
    internal SceneObject(string name, Transform? parent, Scene? scene, bool prototype = false, Transform? copyTransformOf = null)
    {
        _name = name;
        Runtime = parent?.SceneObject.Runtime ?? Runtime.Current;
        IsPrototype = prototype || (parent?.SceneObject.IsPrototype ?? false);
        Transform = copyTransformOf is null ? new Transform() : copyTransformOf.CopyDetached();
        Transform.Attach(this);
        Transform.Sequence = Runtime.NextSequence();
        // The transform is the first entry of the component list, and UseTransform puts a
        // replacement into the same slot.
        _components.Add(Transform);
        // Only a live root is entered in a scene. A child finds its scene through its root, and a
        // prototype root stays outside every scene.
        if (parent is not null)
        {
            Transform.SetParentInternal(parent);
        }
        else if (!IsPrototype)
        {
            Scene = scene ?? Runtime.SceneForNewRoot();
            Scene.AddRoot(this);
        }
    }

    internal Runtime Runtime { get; }
    // A rename moves the tree version: a search by names could read differently.
    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            Runtime.TreeVersion++;
        }
    }

    private string _name;
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public bool IsAlive
    {
        get => _alive;
        internal set
        {
            _alive = value;
            Runtime.TreeVersion++;
        }
    }

    private bool _alive = true;

    /// <summary>True for the objects of a template's prototype tree: they never receive callbacks.</summary>
    public bool IsPrototype { get; internal set; }

    /// <summary>The scene of the root of this object (null for prototypes).</summary>
    public Scene? Scene
    {
        // A child's own field is not consulted, so moving a whole tree to another scene only has
        // to change the root.
        get => Transform.Parent is null ? _scene : Transform.Root.SceneObject._scene;
        internal set => _scene = value;
    }

    private Scene? _scene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Sets the flag without reporting to the runtime, which suits a copy under construction: the
    /// cloner announces the whole tree later.
    /// </summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        Runtime.TreeVersion++;
        RefreshActiveInTree();
    }

    /// <summary>
    /// Prototypes always read as inactive here, whatever their flags say.
    /// </summary>
    public bool ActiveInHierarchy => IsAlive && !IsPrototype && _activeInTree;

    /// <summary>
    /// Lets a search inside a prototype honour the active flags, where ActiveInHierarchy would be
    /// false for every object.
    /// </summary>
    internal bool ActiveInHierarchyIgnoringPrototype => _activeInTree;

    /// <summary>Recomputes the active-in-tree flag from the parent's, and down the children whose flag changes.</summary>
    internal void RefreshActiveInTree()
    {
        var parent = Transform.Parent;
        var value = _activeSelf && (parent is null || parent.SceneObject._activeInTree);
        // The children's flags depend on this one and their own, so an unchanged value means the
        // subtree is already right. If a parent is switched on while its child is switched off
        // itself, the child stays false and its descendants are not visited.
        if (value == _activeInTree) return;
        _activeInTree = value;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInTree();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        // Read before the flag changes, to compare the effective state on both sides. Switching a
        // child on under an inactive parent goes from false to false, so the runtime is not
        // notified; the same holds for any prototype.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.TreeVersion++;
        RefreshActiveInTree();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnActiveChanged(this, isActive);
    }

    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    /// <summary>How many of the object's components are alive.</summary>
    internal int AliveComponentCount
    {
        // Counted on demand, since a component can be dead and still be in the list.
        get
        {
            var alive = 0;
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i].IsAlive) alive++;
            }
            return alive;
        }
    }

    /// <summary>Moves whenever a component is added, removed or swapped here.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>
    /// Moves both counters: one for readers that watch this object, one for those that watch the
    /// whole tree.
    /// </summary>
    private void ComponentsChanged()
    {
        ComponentsVersion++;
        Runtime.TreeVersion++;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Abstract types are refused here with a clear message; a type without a public
        // parameterless constructor fails in Activator instead.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The component is attached, numbered and listed before the runtime hears of it, so whatever
    /// runs in response can already use its SceneObject and find it by GetComponent.
    /// </summary>
    private Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'");
        component.Attach(this);
        component.Sequence = Runtime.NextSequence();
        _components.Add(component);
        ComponentsChanged();
        Runtime.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Unlike AddComponent, does not notify the runtime: the clone's fields still point into the
    /// original tree at this moment. For a live copy the cloner reports all components together
    /// after remapping.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        component.Sequence = Runtime.NextSequence();
        _components.Add(component);
        ComponentsChanged();
    }

    internal void RemoveComponent(Component component)
    {
        // Removing a component that is not listed leaves the versions untouched.
        if (!_components.Remove(component)) return;
        ComponentsChanged();
    }

    /// <summary>Swaps the plain transform for a specialised one (an interface rect), keeping place and children.</summary>
    public T UseTransform<T>() where T : Transform, new()
    {
        // A transform that is already a T, or derived from it, is returned as is, so repeated
        // calls are harmless to its state.
        if (Transform is T existing) return existing;
        var old = Transform;
        var replacement = new T();
        replacement.Attach(this);
        // Takes over the old creation number, so the replacement does not sort as a newer
        // component.
        replacement.Sequence = old.Sequence;
        replacement.CopyFrom(old);
        // Written to the same index, which keeps the order in which component searches see the
        // list.
        _components[_components.IndexOf(old)] = replacement;
        ComponentsChanged();
        Transform = replacement;
        return replacement;
    }

    public T? GetComponent<T>() where T : class => GetComponent<T>(ComponentType<T>.Sealed);

    /// <summary>As <see cref="GetComponent{T}()"/>, with <see cref="ComponentType{T}.Sealed"/> read once by a walk.</summary>
    internal T? GetComponent<T>(bool sealedType) where T : class
    {
        var components = _components;
        if (sealedType)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                // The exact type was just compared, so the unchecked cast is valid; relaxing the
                // comparison would break that. With several matches the first living one in list
                // order wins.
                if (c.GetType() == typeof(T) && c.IsAlive) return Unsafe.As<T>(c);
            }
            return null;
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // T may be an interface or a base class here, so a full type test is needed.
            if (c is T t && c.IsAlive) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the method returns false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive) result.Add(t);
        }
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentInChildren<T>(includeInactive, ComponentType<T>.Sealed);

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree in order. With children A
    /// and B, a match deep below A is returned before one directly on B.
    /// </summary>
    private T? GetComponentInChildren<T>(bool includeInactive, bool sealedType) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyIgnoringPrototype) return null;
        var own = GetComponent<T>(sealedType);
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive, sealedType);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Fills the list (cleared first) as the array form would, without allocating.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class =>
        CollectInChildren(into, includeInactive, ComponentType<T>.Sealed);

    private void CollectInChildren<T>(List<T> into, bool includeInactive, bool sealedType) where T : class
    {
        // Looks at this object's own flag, not at its parents. An object that is switched off ends
        // the walk for its whole subtree, so its descendants are skipped even if their own flags
        // are on.
        if (!includeInactive && !_activeSelf) return;
        var components = _components;
        if (sealedType)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.GetType() == typeof(T) && c.IsAlive) into.Add(Unsafe.As<T>(c));
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T t && c.IsAlive) into.Add(t);
            }
        }
        var children = Transform.ChildList;
        // The sealed test is passed down, so it is read once per walk and not once per object.
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(into, includeInactive, sealedType);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, so a match here comes before any on a parent; active flags
        // play no part.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A descendant by its path of names, "a/b/c".</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
