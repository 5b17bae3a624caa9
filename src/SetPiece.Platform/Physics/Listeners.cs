/*
 * Works out which trigger and contact callbacks an object's behaviours override by reflecting once
 * on each behaviour type, merging the types' masks for the object and keeping the result until its
 * components change.
 */
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

[Flags]
internal enum PhysicsCallbacks : byte
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    ContactEnter = 8,
    ContactStay = 16,
    ContactExit = 32,
}

/// <summary>
/// Which trigger and contact callbacks the behaviours of one object override, remembered until a component is added
/// or removed there: most objects in a pair listen to nothing, and sending them every step is most of its cost.
/// </summary>
internal struct ListenerCache
{
    /// <summary>
    /// Shared by all caches and filled on first sight of a type, so reads and writes both go
    /// through the lock in OfType.
    /// </summary>
    private static readonly Dictionary<Type, PhysicsCallbacks> ByType = new();

    private SceneObject? _object;
    private int _version;
    private PhysicsCallbacks _mask;

    /// <summary>
    /// The answer is stored in this struct itself, so call it on the field that holds the cache: on
    /// a copy, the stored mask is lost with the copy.
    /// </summary>
    public PhysicsCallbacks Of(SceneObject target)
    {
        if (_object == target && _version == target.ComponentsVersion) return _mask;
        var components = target.ComponentList;
        var mask = PhysicsCallbacks.None;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) mask |= OfType(b.GetType());
        }
        _object = target;
        _version = target.ComponentsVersion;
        _mask = mask;
        return mask;
    }

    private static PhysicsCallbacks OfType(Type type)
    {
        lock (ByType)
        {
            // A miss leaves mask at None, which the tests below build on: overriding
            // OnTriggerEnter and OnContactStay gives 1 | 16 = 17.
            if (ByType.TryGetValue(type, out var mask)) return mask;
            var collider = new[] { typeof(Collider) };
            var contact = new[] { typeof(Contact) };
            if (Overrides(type, nameof(Behaviour.OnTriggerEnter), collider)) mask |= PhysicsCallbacks.TriggerEnter;
            if (Overrides(type, nameof(Behaviour.OnTriggerStay), collider)) mask |= PhysicsCallbacks.TriggerStay;
            if (Overrides(type, nameof(Behaviour.OnTriggerExit), collider)) mask |= PhysicsCallbacks.TriggerExit;
            if (Overrides(type, nameof(Behaviour.OnContactEnter), contact)) mask |= PhysicsCallbacks.ContactEnter;
            if (Overrides(type, nameof(Behaviour.OnContactStay), contact)) mask |= PhysicsCallbacks.ContactStay;
            if (Overrides(type, nameof(Behaviour.OnContactExit), contact)) mask |= PhysicsCallbacks.ContactExit;
            return ByType[type] = mask;
        }
    }

    /// <summary>
    /// GetMethod finds the most derived public method, so an override anywhere between Behaviour
    /// and the type counts.
    /// </summary>
    private static bool Overrides(Type type, string method, Type[] parameters) =>
        type.GetMethod(method, parameters)?.DeclaringType != typeof(Behaviour);
}
