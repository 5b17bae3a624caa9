using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.System;

/// <summary>
/// Base of components that exist once per type for the whole run. <see cref="Instance"/> finds the one object in
/// the loaded scenes or makes it; once an object of the type has been destroyed it hands out nothing.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton()
    {
        Runtime.RegisterStaticReset(() =>
        {
            lock (_lock)
            {
                _instance = null;
                applicationIsQuitting = false;
            }
        });
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                if (_instance.Alive()) return _instance;
                _instance = Objects.FindFirst<T>();
                if (Objects.FindAll<T>().Length > 1)
                {
                    Log.Error("[Singleton][Instance]ERROR: Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                if (_instance is null)
                {
                    var singleton = new SceneObject("Singleton_" + typeof(T).FullName);
                    _instance = singleton.AddComponent<T>();
                    Objects.KeepAcrossLoads(singleton);
                }
                return _instance;
            }
        }
    }

    public override void OnDestroy()
    {
        applicationIsQuitting = true;
    }
}
