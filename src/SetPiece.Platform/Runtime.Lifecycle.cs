/*
 * Takes behaviours from registration to destruction and calls their callbacks in order: OnCreate,
 * OnEnable, a place in the start queue, OnDisable, OnDestroy. The flags Created, EnableCalled,
 * QueuedForStart and IsAlive record how far each has come, and are set before the matching
 * callback so that a nested call finds them already changed. While a scene is being built,
 * creation is deferred and activity changes are ignored; prototypes are never registered through
 * OnComponentAdded. An exception in a callback is reported and the sequence goes on.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform;

// Registration of behaviours and their creation, enable, disable, destroy and pause callbacks.
public sealed partial class Runtime
{
    internal static CallbackMask MaskOf(Type type)
    {
        lock (MaskCache)
        {
            // Reflection is slow, so each type is examined once and its mask kept.
            if (MaskCache.TryGetValue(type, out var mask)) return mask;
            mask = CallbackMask.None;
            if (Overrides(type, nameof(Behaviour.OnFrame))) mask |= CallbackMask.Frame;
            if (Overrides(type, nameof(Behaviour.OnAfterFrame))) mask |= CallbackMask.AfterFrame;
            if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) mask |= CallbackMask.PhysicsStep;
            if (Overrides(type, nameof(Behaviour.OnRootMotion))) mask |= CallbackMask.RootMotion;
            if (Overrides(type, nameof(Behaviour.OnInverseKinematics), typeof(int))) mask |= CallbackMask.InverseKinematics;
            return MaskCache[type] = mask;
        }
    }

    private static bool Overrides(Type type, string method, params Type[] parameters) =>
        type.GetMethod(method, parameters)?.DeclaringType != typeof(Behaviour);

    private void Register(Behaviour b)
    {
        b.Callbacks = MaskOf(b.GetType());
        _all.Add(b);
        // The per-phase lists hold just the behaviours that override the callback, so the others
        // cost nothing there.
        if ((b.Callbacks & CallbackMask.Frame) != 0) _frame.Add(b);
        if ((b.Callbacks & CallbackMask.AfterFrame) != 0) _afterFrame.Add(b);
        if ((b.Callbacks & CallbackMask.PhysicsStep) != 0) _physics.Add(b);
        if (b.ExecutionOrder != 0) _orderDirty = true;
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        if (component.SceneObject.IsPrototype) return;
        Register(b);
        if (_buildingScene)
        {
            _deferredCreation.Add(b);
            return;
        }
        // On an inactive object the behaviour stays registered but not created; OnActiveChanged
        // creates it when the object first becomes active.
        if (b.SceneObject.ActiveInHierarchy) Create(b);
    }

    internal void OnTreeInstantiated(SceneObject root, List<Component> components)
    {
        // The whole tree is registered before the first OnCreate runs, so a callback meets no
        // half-registered siblings.
        foreach (var c in components)
        {
            if (c is Behaviour b) Register(b);
        }
        if (_buildingScene)
        {
            _deferredCreation.AddRange(components);
            return;
        }
        CreateReady(CollectionsMarshal.AsSpan(components)); // the cloner's own list: nothing changes it meanwhile
    }

    private void CreateReady(ReadOnlySpan<Component> components)
    {
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (!c.IsBehaviour) continue;
            var b = Unsafe.As<Behaviour>(c);
            // Checked at each turn, because an earlier OnCreate in this loop may have destroyed,
            // created or deactivated a later behaviour.
            if (b.IsAlive && !b.Created && b.SceneObject.ActiveInHierarchy) Create(b);
        }
    }

    private void Create(Behaviour b)
    {
        // Set before the callback: if OnCreate toggles the object's activity, OnActiveChanged must
        // not create the behaviour a second time.
        b.Created = true;
        try
        {
            b.OnCreate();
        }
        catch (Exception ex)
        {
            ReportException(b, "Create", ex);
        }
        // OnCreate needs just an active object, so a disabled behaviour is created too; Enable
        // then turns it away until it is enabled.
        Enable(b);
    }

    private void Enable(Behaviour b)
    {
        // EnableCalled keeps OnEnable and OnDisable strictly in turn, however many activity and
        // enabled changes arrive.
        if (!b.IsAlive || !b.Enabled || b.EnableCalled || !b.SceneObject.ActiveInHierarchy) return;
        b.EnableCalled = true;
        try
        {
            b.OnEnable();
        }
        catch (Exception ex)
        {
            ReportException(b, "Enable", ex);
        }
        // Queued once in its life: disabling and enabling again before the start does not add a
        // second entry.
        if (!b.Started && !b.QueuedForStart)
        {
            b.QueuedForStart = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // A behaviour whose OnEnable was not called gets no OnDisable.
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        try
        {
            b.OnDisable();
        }
        catch (Exception ex)
        {
            ReportException(b, "Disable", ex);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.SceneObject.IsPrototype || _buildingScene) return;
        if (b.Enabled)
        {
            // One not yet created is left alone, since Create calls Enable itself.
            if (b.Created) Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        if (obj.IsPrototype || _buildingScene) return;
        // A callback below may change activity again: that nested call finds no spare and makes its own list.
        var behaviours = _changedSpare ?? new List<Behaviour>();
        // Taking the spare marks it as in use until the end of this call, which puts it back
        // cleared.
        _changedSpare = null;
        // Gathered before any callback runs, since callbacks may change the tree being walked.
        CollectChanged(obj, behaviours, isRoot: true);
        foreach (var b in behaviours)
        {
            if (!b.IsAlive) continue;
            if (active)
            {
                // Activating an object below an inactive parent changes nothing in effect, and an
                // earlier callback may have switched it off again.
                if (!b.SceneObject.ActiveInHierarchy) continue;
                if (!b.Created) Create(b);
                else Enable(b);
            }
            else
            {
                Disable(b);
                // StopAll is called when the object is deactivated; merely disabling the behaviour
                // goes through OnBehaviourEnabledChanged, which does not call it.
                Scheduler.StopAll(b);
            }
        }
        behaviours.Clear();
        _changedSpare = behaviours;
    }

    private List<Behaviour>? _changedSpare;

    private static void CollectChanged(SceneObject obj, List<Behaviour> into, bool isRoot)
    {
        // The root is exempt because its own flag is what just changed. A child that is itself
        // inactive was inactive before and remains so, with all below it.
        if (!isRoot && !obj.ActiveSelf) return; // its activity did not change
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsBehaviour) into.Add(Unsafe.As<Behaviour>(components[i]));
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) CollectChanged(children[i].SceneObject, into, isRoot: false);
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var behaviours = new List<Behaviour>();
        var objects = new List<SceneObject>();
        Collect(obj, objects, behaviours);
        // Prototypes are torn down without the disable step, as their behaviours were not enabled.
        TearDown(objects, behaviours, disable: !obj.IsPrototype);
        _destroyedObjects.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Transform)
        {
            Log.Error($"Can't destroy the transform of '{c.SceneObject.Name}'; destroy the object instead");
            return;
        }
        if (c is Behaviour b)
        {
            // OnDisable runs while the behaviour is still alive; DestroyBehaviour then clears
            // IsAlive before OnDestroy.
            Disable(b);
            DestroyBehaviour(b);
        }
        else
        {
            c.IsAlive = false;
        }
        _destroyedComponents.Add(c);
        _listsDirty = true;
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (!b.IsAlive) return;
        // Cleared first, so destroying the behaviour again from inside OnDestroy does nothing.
        b.IsAlive = false;
        _destroyedSinceSweep++;
        Scheduler.DropOwner(b);
        // OnDestroy pairs with OnCreate: a behaviour that was never on an active object gets
        // neither.
        if (b.Created)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception ex)
            {
                ReportException(b, "Destroy", ex);
            }
        }
    }

    /// <summary>Sends the application's pause (true) or resume (false) to every behaviour of the active objects.</summary>
    public void SetApplicationPause(bool paused)
    {
        ApplicationPaused = paused;
        // Works on a copy, as callbacks may add behaviours. Those added meanwhile are not called,
        // but ApplicationPaused is already set for them to read.
        foreach (var b in _all.ToArray())
        {
            // Enabled is not tested, so disabled behaviours hear of the pause as well.
            if (!b.Created || !b.IsAlive || !b.SceneObject.ActiveInHierarchy) continue;
            try
            {
                b.OnApplicationPause(paused);
            }
            catch (Exception ex)
            {
                ReportException(b, "ApplicationPause", ex);
            }
        }
    }
}
