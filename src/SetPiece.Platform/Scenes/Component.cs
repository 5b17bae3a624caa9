using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Scenes;

/// <summary>A piece of state or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    protected Component()
    {
    }

    private protected Component(bool isBehaviour) => IsBehaviour = isBehaviour;

    /// <summary>Whether this is a <see cref="Behaviour"/>: the tree walks ask it of every component, and a field is read for less than a cast.</summary>
    internal readonly bool IsBehaviour;

    // The throw sits in its own method so that this getter, read on every hot path, is inlined.
    public SceneObject SceneObject => _sceneObject ?? NotAttached();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;
    public bool IsAlive
    {
        get => _alive;
        internal set
        {
            _alive = value;
            if (_sceneObject is { } owner) owner.Runtime.TreeVersion++;
        }
    }

    private bool _alive = true;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>The callbacks a behaviour overrides; always none on other components, so loops can skip them untested.</summary>
    internal CallbackMask Callbacks;

    /// <summary>Creation order, used to order callbacks within a phase.</summary>
    internal long Sequence { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>The runtime of the object this is on; null before it is attached.</summary>
    internal Runtime? AttachedRuntime => _sceneObject?.Runtime;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Runs on the copy right after <see cref="Objects.Instantiate{T}(T, Transform?)"/> copied and remapped its fields.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

public static class ComponentExtensions
{
    /// <summary>False for null and for destroyed objects: the engine's "if it still exists".</summary>
    public static bool Alive(this Component? component) => component is not null && component.IsAlive;

    public static bool Alive(this SceneObject? sceneObject) => sceneObject is not null && sceneObject.IsAlive;
}

/// <summary>
/// In shared generic code "c is T" is the general cast helper; for a sealed class, which most looked-up components
/// are, comparing the exact type gives the same answer for less.
/// </summary>
internal static class ComponentType<T> where T : class
{
    public static readonly bool Sealed = typeof(T).IsSealed;
}
