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
        // The owner's entry goes with its last task: a kept entry would hold a destroyed scene for ever.
        if (!Hash.Remove(owner, out var tasks)) return;
        foreach (var task in tasks)
        {
            task._owner = null;
            if (task.Alive()) task.cleanUp();
        }
        tasks.Clear();
    }

    private static void removeTask(object owner, RunAfter task)
    {
        if (!Hash.TryGetValue(owner, out var tasks)) return;
        tasks.Remove(task);
        if (tasks.Count == 0) Hash.Remove(owner);
    }

    // A task dropped with its scene leaves its owner's list too.
    public override void OnDestroy()
    {
        if (_owner is { } owner) removeTask(owner, this);
        _owner = null;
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
        if (_owner is { } owner) removeTask(owner, this);
        _owner = null;
        cleanUp();
    }

    private void cleanUp()
    {
        CancelCalls();
        Objects.Destroy(SceneObject);
    }
}
