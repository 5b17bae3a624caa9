using SetPiece.Platform;
using SetPiece.Platform.Scenes;

/// <summary>One pending action, run once after a delay of game time; the owner's pending actions can be cancelled together.</summary>
public sealed class RunAfter : Behaviour
{
    private static Dictionary<object, List<RunAfter>>? _hash;

    private object? _owner;
    private Action? _task;

    static RunAfter()
    {
        Runtime.RegisterStaticReset(() => _hash = null);
    }

    public static Dictionary<object, List<RunAfter>> Hash => _hash ??= new Dictionary<object, List<RunAfter>>();

    public static void runAfter(object owner, Action task, float time)
    {
        var component = new SceneObject("RunAfter").AddComponent<RunAfter>();
        if (!Hash.TryGetValue(owner, out var tasks))
        {
            tasks = new List<RunAfter>();
            Hash[owner] = tasks;
        }
        tasks.Add(component);
        component.runTask(owner, task, time);
    }

    public static void removeTasks(object owner)
    {
        if (!Hash.TryGetValue(owner, out var tasks)) return;
        foreach (var task in tasks)
        {
            if (task.Alive()) task.cleanUp();
        }
        tasks.Clear();
    }

    private static void removeTask(object owner, RunAfter task)
    {
        if (Hash.TryGetValue(owner, out var tasks)) tasks.Remove(task);
    }

    public void runTask(object owner, Action task, float time)
    {
        _owner = owner;
        _task = task;
        CallLater(_runTask, time);
    }

    private void _runTask()
    {
        _task?.Invoke();
        if (_owner is not null) removeTask(_owner, this);
        cleanUp();
    }

    private void cleanUp()
    {
        CancelCalls();
        Objects.Destroy(SceneObject);
    }
}
