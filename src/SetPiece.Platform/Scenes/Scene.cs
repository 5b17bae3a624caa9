using System.Diagnostics.CodeAnalysis;

namespace SetPiece.Platform.Scenes;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
    internal List<SceneObject> Roots { get; } = new();
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        Roots.Add(obj);
        obj.Runtime.TreeVersion++;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        Roots.Remove(obj);
        obj.Runtime.TreeVersion++;
    }

    public override string ToString() => Name;
}

/// <summary>The scene registry and loading by name (single mode, completed at the start of the next frame).</summary>
public static class Scenes
{
    public static void Register(string name, Action builder) => Runtime.Current.SceneLoader.Register(name, builder);

    /// <summary>Asks for a load; it completes at the start of the next frame.</summary>
    public static void Load(string name) => Runtime.Current.SceneLoader.Request(name);

    public static string ActiveName => Runtime.Current.ActiveScene.Name;

    public static bool IsRegistered(string name) => Runtime.Current.SceneLoader.IsRegistered(name);

    /// <summary>Raised after a scene's objects were created and enabled, before their start callbacks.</summary>
    public static event Action<string>? Loaded
    {
        add => Runtime.Current.SceneLoader.Loaded += value;
        remove => Runtime.Current.SceneLoader.Loaded -= value;
    }
}

internal sealed class SceneLoader
{
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);

    public string? Pending { get; private set; }
    public event Action<string>? Loaded;

    public void Register(string name, Action builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Request(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Logging.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        Pending = name;
    }

    public bool TryTake(out string name, [NotNullWhen(true)] out Action? builder)
    {
        name = Pending ?? "";
        builder = null;
        if (Pending is null) return false;
        Pending = null;
        builder = _builders[name];
        return true;
    }

    public void RaiseLoaded(string name) => Loaded?.Invoke(name);

    public void Clear()
    {
        _builders.Clear();
        Pending = null;
        Loaded = null;
    }
}
