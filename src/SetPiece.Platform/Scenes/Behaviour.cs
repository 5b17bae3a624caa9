/*
 * Holds the state and the overridable callbacks through which game code takes part in the frame.
 * It schedules nothing itself: changes of order or of the enabled flag are passed to the runtime
 * of the owning object, and routines and delayed calls go to that runtime's scheduler with this
 * behaviour as their owner. The members that reach the scheduler therefore throw until the
 * behaviour is attached to an object.
 */
using System.Collections;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Scenes;

/// <summary>A component with callbacks, routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    protected Behaviour() : base(isBehaviour: true)
    {
    }

    internal bool Created;
    internal bool Started;
    internal bool EnableCalled;
    internal bool QueuedForStart;
    internal List<Routine>? Routines;

    /// <summary>
    /// A copy made by MemberwiseClone starts with the original's flags and the very same Routines
    /// list. Clearing the flags lets the copy go through its own lifecycle; dropping the list
    /// reference instead of emptying the list leaves the original's routines alone.
    /// </summary>
    internal void ResetLifecycle()
    {
        Created = false;
        Started = false;
        EnableCalled = false;
        QueuedForStart = false;
        Routines = null;
    }

    /// <summary>Callbacks of one phase run by execution order, then by creation order.</summary>
    public int ExecutionOrder
    {
        get => _executionOrder;
        set
        {
            _executionOrder = value;
            // Before attachment there is no runtime to tell, so the value is only stored.
            AttachedRuntime?.OrderChanged(this);
        }
    }

    private int _executionOrder;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A destroyed behaviour keeps the new value, but the runtime is not told of it.
            if (!IsAlive) return;
            SceneObject.Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnStart() { }
    public virtual void OnFrame() { }
    public virtual void OnAfterFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnTriggerEnter(Physics.Collider other) { }
    public virtual void OnTriggerStay(Physics.Collider other) { }
    public virtual void OnTriggerExit(Physics.Collider other) { }
    public virtual void OnContactEnter(Physics.Contact contact) { }
    public virtual void OnContactStay(Physics.Contact contact) { }
    public virtual void OnContactExit(Physics.Contact contact) { }
    public virtual void OnRootMotion() { }
    public virtual void OnInverseKinematics(int layer) { }

    /// <summary>Runs the routine at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        // Null, or a routine owned by another behaviour, is ignored.
        if (routine is not null && routine.Owner == this) SceneObject.Runtime.Scheduler.Stop(routine);
    }

    public void StopAllRoutines() => SceneObject.Runtime.Scheduler.StopAll(this);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of game time have passed.</summary>
    public void CallLater(Action action, float seconds) => SceneObject.Runtime.Scheduler.CallLater(this, action, seconds);

    public void CancelCalls() => SceneObject.Runtime.Scheduler.CancelCalls(this);

    public bool HasPendingCalls => SceneObject.Runtime.Scheduler.HasCalls(this);
}

/// <summary>
/// Each value has its own bit, so one field can hold several overrides: Frame with PhysicsStep is 1
/// + 4 = 5.
/// </summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    RootMotion = 8,
    InverseKinematics = 16,
}
