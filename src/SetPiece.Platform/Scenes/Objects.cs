namespace SetPiece.Platform.Scenes;

/// <summary>Creating, copying, finding and destroying scene objects.</summary>
public static class Objects
{
    /// <summary>Copies an object tree (a template's prototype or a live object); the copy is live.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : class =>
        Runtime.Current.Cloner.Instantiate(original, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : class
    {
        var copy = Runtime.Current.Cloner.Instantiate(original, parent);
        var transform = copy switch
        {
            SceneObject o => o.Transform,
            Component c => c.Transform,
            _ => throw new ArgumentException("not a scene object or component", nameof(original)),
        };
        transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Destroys an object with its children, or one component; not alive from this moment.</summary>
    public static void Destroy(object? target) => Runtime.Destroy(target);

    /// <summary>Destroys after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(object? target, float seconds) => Runtime.Current.DestroyLater(target, seconds);

    /// <summary>The first component of type T on an active object of any loaded scene (kept objects included).</summary>
    public static T? FindFirst<T>() where T : class => Runtime.Current.FindFirst<T>();

    /// <summary>Moves whenever an object or component of the current runtime is added, removed, destroyed, (de)activated or moved.</summary>
    public static long TreeVersion => Runtime.Current.TreeVersion;

    public static T[] FindAll<T>() where T : class => Runtime.Current.FindAll<T>();

    /// <summary>The first active object with this name.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.FindByName(name);

    public static SceneObject[] FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static void KeepAcrossLoads(object target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("not a scene object or component", nameof(target)),
        };
        Runtime.Current.Keep(obj);
    }
}

/// <summary>Inactive prototype trees, built once from a recipe and kept outside every scene.</summary>
public static class Templates
{
    /// <summary>The prototype named <paramref name="name"/>, built by <paramref name="recipe"/> the first time.</summary>
    public static SceneObject Get(string name, Action<SceneObject> recipe) => Runtime.Current.GetTemplate(name, recipe);

    /// <summary>The component of type T on the prototype's root.</summary>
    public static T Get<T>(string name, Action<SceneObject> recipe) where T : class =>
        Get(name, recipe).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{name}' has no {typeof(T).Name} on its root");
}
