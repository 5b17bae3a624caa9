/*
 * Drives one frame through Tick, which advances the clock and then runs the phases in a fixed
 * order, with Phase naming the one in progress. Systems are reached through per-hook arrays chosen
 * by reflection, behaviours through lists sorted by ExecutionOrder and then Sequence. Callbacks
 * may change those lists while one is being walked, so an in-place change other than an append has
 * to call BeforeChanging first. Dead behaviours are skipped until Cleanup takes them out of the
 * lists. Exceptions from systems, behaviours and completions are caught call by call and go to
 * ReportException, so the rest of the frame still runs.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform;

// The frame: its phases in order, the systems and callbacks of each, and the one report path for what they throw.
public sealed partial class Runtime
{
    public void Tick(float realDelta)
    {
        // NaN, infinity or a negative length would spoil the running totals below, so such a frame
        // still runs, but with length zero.
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            Log.Error($"[Runtime][Tick]ERROR: refused frame length {realDelta}");
            realDelta = 0f;
        }
        // Checked before the clock moves, so a nested call leaves the times of the frame in
        // progress untouched.
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("Tick was called from inside a frame");
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDelta;
        clock.UnscaledTime += realDelta;
        // Only game time is scaled and capped: a realDelta of 0.5 at TimeScale 2 with MaxStep 0.25
        // gives DeltaTime 0.25, while UnscaledTime still moves by 0.5.
        clock.DeltaTime = MathF.Min(realDelta * clock.TimeScale, clock.MaxStep);
        clock.Time += clock.DeltaTime;
        try
        {
            Phase = FramePhase.FrameStart;
            RunSystems(SystemHook.FrameStart, 0f);

            Phase = FramePhase.SceneLoad;
            // Comes before the Start phase, so behaviours the new scene queues can start in this
            // same frame.
            CompleteSceneLoad();

            Phase = FramePhase.Start;
            RunStarts();

            Phase = FramePhase.Input;
            RunSystems(SystemHook.Input, 0f);

            Phase = FramePhase.Physics;
            RunPhysics();

            Phase = FramePhase.Frame;
            RunCallbacks<FrameCallback>(_frame, CallbackMask.Frame);

            Phase = FramePhase.Completions;
            // Posted work runs before the waiting routines resume, so a routine can see its
            // results in the same frame; delayed destruction comes last.
            RunCompletions();
            Scheduler.ResumeFrameWaiters();
            Scheduler.RunDueCalls();
            RunDestroyLater();

            Phase = FramePhase.Animation;
            RunSystems(SystemHook.Animation, clock.DeltaTime);

            Phase = FramePhase.AfterFrame;
            RunCallbacks<AfterFrameCallback>(_afterFrame, CallbackMask.AfterFrame);

            Phase = FramePhase.Render;
            RunSystems(SystemHook.Render, 0f);
            // A second pass, so no system gets OnAfterRender until the OnRender pass has gone
            // through all of them.
            RunSystems(SystemHook.AfterRender, 0f);

            Phase = FramePhase.EndOfFrame;
            Scheduler.ResumeEndOfFrameWaiters();

            Phase = FramePhase.Cleanup;
            RemoveDestroyed();
        }
        finally
        {
            // Runs even when a phase throws; a Phase left set would make the check above refuse
            // each later Tick.
            clock.InPhysicsStep = false;
            Phase = FramePhase.Idle;
        }
    }

    /// <summary>
    /// Turns the frame's varying DeltaTime into whole steps of fixed length; the remainder stays in
    /// Accumulator for the next frame. With a step of 0.125, a frame of 0.3125 runs two steps and
    /// carries 0.0625 over.
    /// </summary>
    private void RunPhysics()
    {
        var clock = Clock;
        clock.Accumulator += clock.DeltaTime;
        var step = clock.PhysicsStep;
        // Bounds the loop below: MaxStep 0.25 with a step of 0.125 gives 2 + 1 = 3, the extra one
        // leaving room for time carried over.
        var maxSteps = (int)MathF.Ceiling(clock.MaxStep / step) + 1;
        var steps = 0;
        // The small tolerance lets a step run when rounding left the accumulator a hair short of
        // it.
        while (clock.Accumulator >= step - 1e-9 && steps < maxSteps)
        {
            clock.Accumulator -= step;
            clock.PhysicsTime += step;
            steps++;
            clock.InPhysicsStep = true;
            try
            {
                // Behaviours go first, then the systems advance by the step, and routines waiting
                // for physics resume last, so they see its outcome.
                RunCallbacks<PhysicsStepCallback>(_physics, CallbackMask.PhysicsStep);
                RunSystems(SystemHook.PhysicsStep, step);
                Scheduler.ResumePhysicsWaiters();
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
        }
        // At the cap the time still owed is dropped, so a backlog cannot pass from frame to frame.
        if (steps == maxSteps) clock.Accumulator = 0;
    }

    /// <summary>
    /// Each value is both an index into _hookSystems and a bit position in a hook mask, so the
    /// values must run from 0 without gaps and HookCount must match their number.
    /// </summary>
    private enum SystemHook { FrameStart, Input, PhysicsStep, Animation, Render, AfterRender }

    private const int HookCount = 6;

    /// <summary>
    /// Static and so shared by all runtimes, which is why access is locked; a type's overrides
    /// cannot change, so entries stay valid.
    /// </summary>
    private static readonly Dictionary<Type, int> HookMasks = new();

    // Per hook, the systems that override it, in their order; the base hooks do nothing, so leaving them out is the same.
    private static RuntimeSystem[][] HookSystems(RuntimeSystem[] systems)
    {
        var result = new RuntimeSystem[HookCount][];
        for (var h = 0; h < HookCount; h++)
        {
            var bit = 1 << h;
            // Where keeps the input order, so each hook inherits the order of the systems array.
            result[h] = systems.Where(s => (HookMaskOf(s.GetType()) & bit) != 0).ToArray();
        }
        return result;
    }

    private static int HookMaskOf(Type type)
    {
        lock (HookMasks)
        {
            // On a miss, mask comes out as 0 and the loop fills it in: a type overriding OnInput
            // and OnRender gets 2 + 16 = 18.
            if (HookMasks.TryGetValue(type, out var mask)) return mask;
            for (var h = 0; h < HookCount; h++)
            {
                if (OverridesHook(type, (SystemHook)h)) mask |= 1 << h;
            }
            return HookMasks[type] = mask;
        }
    }

    private static bool OverridesHook(Type type, SystemHook hook)
    {
        var (name, parameters) = hook switch
        {
            SystemHook.FrameStart => (nameof(RuntimeSystem.OnFrameStart), Type.EmptyTypes),
            SystemHook.Input => (nameof(RuntimeSystem.OnInput), Type.EmptyTypes),
            SystemHook.PhysicsStep => (nameof(RuntimeSystem.OnPhysicsStep), [typeof(float)]),
            SystemHook.Animation => (nameof(RuntimeSystem.OnAnimation), [typeof(float)]),
            SystemHook.Render => (nameof(RuntimeSystem.OnRender), Type.EmptyTypes),
            _ => (nameof(RuntimeSystem.OnAfterRender), Type.EmptyTypes),
        };
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // The lookup finds the most derived method, so a declaring type of RuntimeSystem means
        // nothing overrides it. A failed lookup counts as an override, so the system is called
        // rather than silently left out.
        return method is null || method.DeclaringType != typeof(RuntimeSystem);
    }

    private void RunSystems(SystemHook hook, float delta)
    {
        // GetSystem replaces the arrays instead of editing them, so a system made during this loop
        // joins from the next RunSystems call.
        var systems = _hookSystems[(int)hook];
        for (var i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.FrameStart: s.OnFrameStart(); break;
                    case SystemHook.Input: s.OnInput(); break;
                    case SystemHook.PhysicsStep: s.OnPhysicsStep(delta); break;
                    case SystemHook.Animation: s.OnAnimation(delta); break;
                    case SystemHook.Render: s.OnRender(); break;
                    case SystemHook.AfterRender: s.OnAfterRender(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, $"[{s.GetType().Name}][{hook}]ERROR: {ex}", s);
            }
        }
    }

    /// <summary>
    /// Passed as a struct type argument, so the runtime compiles RunCallbacks separately for each
    /// callback and the call needs no delegate.
    /// </summary>
    private interface ICallback
    {
        static abstract void Call(Behaviour b);
    }

    private struct FrameCallback : ICallback
    {
        public static void Call(Behaviour b) => b.OnFrame();
    }

    private struct AfterFrameCallback : ICallback
    {
        public static void Call(Behaviour b) => b.OnAfterFrame();
    }

    private struct PhysicsStepCallback : ICallback
    {
        public static void Call(Behaviour b) => b.OnPhysicsStep();
    }

    // One loop per callback, and the try is entered again only after a throw: the checks need no switch and no
    // protected region per behaviour. The checks cannot throw (a listed behaviour is always attached).
    private void RunCallbacks<TCallback>(List<Behaviour> list, CallbackMask which) where TCallback : struct, ICallback
    {
        if (_orderDirty) SortLists();
        // Fixed before the walk: behaviours appended by a callback wait for the next pass.
        var count = list.Count;
        if (count == 0) return;
        _walking = list;
        _walkCount = count;
        _walkCopied = false;
        var i = 0;
        while (i < count)
        {
            Behaviour? b = null;
            try
            {
                // If an append makes the list grow into a new array, this span still sees the old
                // one, whose first count entries are unchanged.
                var walked = CollectionsMarshal.AsSpan(list);
                for (; i < count; i++)
                {
                    // Tested for each entry, because any callback may cause the copy; from then on
                    // the list itself may have shifted or been emptied.
                    b = _walkCopied ? _buffer[i] : walked[i];
                    if (!b.Started || !b.IsActiveAndEnabled) continue;
                    TCallback.Call(b);
                }
            }
            catch (Exception ex)
            {
                ReportException(b!, which.ToString(), ex);
                // Steps past the behaviour that threw; without it the loop would call the same one
                // again without end.
                i++;
            }
        }
        _walking = null;
        if (!_walkCopied) return;
        _walkCopied = false;
        // Drops the references, so the buffer does not keep destroyed behaviours in memory.
        Array.Clear(_buffer, 0, count);
    }

    /// <summary>
    /// Must be called before a callback list is sorted, swept or cleared. Only the first call in a
    /// pass copies, since by the second the list no longer holds what the pass began with.
    /// </summary>
    private void BeforeChanging(List<Behaviour> list)
    {
        if (!ReferenceEquals(list, _walking) || _walkCopied) return;
        if (_buffer.Length < _walkCount) _buffer = new Behaviour[Math.Max(_walkCount, _buffer.Length * 2)];
        list.CopyTo(0, _buffer, 0, _walkCount);
        _walkCopied = true;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        if (_orderDirty) SortLists();
        // Works on a snapshot: a behaviour queued by an OnStart waits for the next Start phase.
        var pending = _startQueue.ToArray();
        _startQueue.Clear();
        Array.Sort(pending, OrderComparison);
        foreach (var b in pending)
        {
            // Cleared before the test, so a behaviour skipped as inactive is not left marked as
            // queued.
            b.QueuedForStart = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            // Set before the call, so an OnStart that throws is not tried again.
            b.Started = true;
            try
            {
                b.OnStart();
            }
            catch (Exception ex)
            {
                ReportException(b, "Start", ex);
            }
        }
    }

    private void RunCompletions()
    {
        // Counting first keeps an action that posts another from holding the frame here; the new
        // one waits a frame. TryDequeue also ends the loop if a Reset empties the queue.
        var count = _completions.Count;
        for (var i = 0; i < count && _completions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                ReportException(ex, $"[Runtime][Completion]ERROR: {ex}");
            }
        }
    }

    private void RunDestroyLater()
    {
        if (_destroyLater.Count == 0) return;
        // Goes backwards, so RemoveAt shifts only entries already visited. Due is in game time:
        // 2.5 seconds asked for at time 10 falls due in the first frame whose Time reaches 12.5.
        for (var i = _destroyLater.Count - 1; i >= 0; i--)
        {
            if (Clock.Time < _destroyLater[i].Due) continue;
            var target = _destroyLater[i].Target;
            _destroyLater.RemoveAt(i);
            Destroy(target);
        }
    }

    /// <summary>Destroys an object with its children, or one component, in the runtime it belongs to.</summary>
    internal static void Destroy(object? target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o: o.Runtime.DestroyObject(o); break;
            // A transform stands for its whole object, children included, not for one component.
            case Transform t: t.SceneObject.Runtime.DestroyObject(t.SceneObject); break;
            case Component c: c.SceneObject.Runtime.DestroyComponent(c); break;
            default: throw new ArgumentException($"Cannot destroy a {target.GetType().Name}", nameof(target));
        }
    }

    internal void DestroyLater(object? target, float seconds)
    {
        if (target is null) return;
        // Zero or negative seconds destroy at once, without waiting for the Completions phase.
        if (seconds <= 0f) Destroy(target);
        else _destroyLater.Add((target, Clock.Time + seconds));
    }

    /// <summary>
    /// Lower ExecutionOrder first, ties by Sequence: orders 0, 0, -5 with sequences 1, 2, 3 run as
    /// 3, 1, 2.
    /// </summary>
    private static int CompareOrder(Behaviour a, Behaviour b)
    {
        var byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    private static readonly Comparison<Behaviour> OrderComparison = CompareOrder;

    // Per list, how many leading behaviours are known to be in order: all after a sort; appends keep them, and so does
    // a new order given to a behaviour made since the last sort, which is among the appended ones.
    private int _allInOrder, _frameInOrder, _afterFrameInOrder, _physicsInOrder;
    /// <summary>
    /// The last sequence number given out when the lists were sorted; a behaviour with a higher one
    /// can only be in the appended part.
    /// </summary>
    private long _sequenceAtSort;

    internal void OrderChanged(Behaviour b)
    {
        _orderDirty = true;
        // A behaviour that was there at the last sort may now sit wrongly inside the ordered part,
        // so that part can no longer be relied on.
        if (b.Sequence <= _sequenceAtSort) ForgetOrder();
    }

    private void ForgetOrder() => _allInOrder = _frameInOrder = _afterFrameInOrder = _physicsInOrder = 0;

    private void SortLists()
    {
        _orderDirty = false;
        // No callback pass walks _all, so it is sorted without BeforeChanging.
        SortInOrder(_all, ref _allInOrder);
        Sort(_frame, ref _frameInOrder);
        Sort(_afterFrame, ref _afterFrameInOrder);
        Sort(_physics, ref _physicsInOrder);
        _sequenceAtSort = _sequence;
    }

    private void Sort(List<Behaviour> list, ref int inOrder)
    {
        BeforeChanging(list);
        SortInOrder(list, ref inOrder);
    }

    private Behaviour[] _mergeBuffer = new Behaviour[64];

    // A list is mostly its last sorted order with the behaviours added since at its end: the end is sorted alone
    // and merged in. No two behaviours compare equal, so any sort gives the one order there is.
    private void SortInOrder(List<Behaviour> list, ref int inOrder)
    {
        var span = CollectionsMarshal.AsSpan(list);
        // One entry is in order by itself, so the count starts at 1 even after ForgetOrder; the
        // inner Max keeps the bounds valid for an empty list.
        var sorted = Math.Clamp(inOrder, 1, Math.Max(span.Length, 1));
        inOrder = span.Length;
        while (sorted < span.Length && CompareOrder(span[sorted - 1], span[sorted]) < 0) sorted++;
        if (sorted >= span.Length) return;
        var rest = span[sorted..];
        rest.Sort(OrderComparison);
        // The whole sorted end belongs after the ordered part, so no merge is needed.
        if (CompareOrder(span[sorted - 1], rest[0]) < 0) return;
        if (_mergeBuffer.Length < rest.Length) _mergeBuffer = new Behaviour[Math.Max(rest.Length, _mergeBuffer.Length * 2)];
        var moved = _mergeBuffer.AsSpan(0, rest.Length);
        rest.CopyTo(moved);
        var i = sorted - 1;
        var j = moved.Length - 1;
        // Fills from the back, so no unread entry is overwritten. Orders 1, 4, 6 with 3, 5 at the
        // end place 6, 5, 4, 3 from the last slot down; then moved is used up and 1 already stands
        // right.
        for (var at = span.Length - 1; j >= 0; at--)
        {
            if (i >= 0 && CompareOrder(span[i], moved[j]) > 0) span[at] = span[i--];
            else span[at] = moved[j--];
        }
        moved.Clear();
    }

    private static readonly Predicate<Behaviour> IsDead = b => !b.IsAlive;

    // What is left keeps its order, but the count of those known in order holds only if all of them were.
    private void RemoveDead(List<Behaviour> list, ref int inOrder)
    {
        BeforeChanging(list);
        var whole = inOrder == list.Count;
        list.RemoveAll(IsDead);
        inOrder = whole ? list.Count : 0;
    }

    private void RemoveDestroyed()
    {
        if (_destroyedObjects.Count > 0)
        {
            foreach (var o in _destroyedObjects)
            {
                var parent = o.Transform.Parent;
                if (parent is not null)
                {
                    // Under a dead parent the link is left alone, as the whole branch goes
                    // together.
                    if (parent.SceneObject.IsAlive) o.Transform.SetParentInternal(null);
                }
                else
                {
                    o.Scene?.RemoveRoot(o);
                }
            }
            _destroyedObjects.Clear();
        }
        if (_destroyedComponents.Count > 0)
        {
            foreach (var c in _destroyedComponents)
            {
                // A dead object takes its components with it, so only a living one needs its list
                // mended.
                if (c.SceneObject.IsAlive) c.SceneObject.RemoveComponent(c);
            }
            _destroyedComponents.Clear();
        }
        if (_listsDirty)
        {
            _listsDirty = false;
            // Every walk of _all skips the dead, so it is swept only once they could make up half of it, or after a
            // scene went, so that nothing keeps an unloaded scene alive.
            if (_sceneUnloaded || _destroyedSinceSweep * 2 >= _all.Count)
            {
                _destroyedSinceSweep = 0;
                _sceneUnloaded = false;
                RemoveDead(_all, ref _allInOrder);
            }
            RemoveDead(_frame, ref _frameInOrder);
            RemoveDead(_afterFrame, ref _afterFrameInOrder);
            RemoveDead(_physics, ref _physicsInOrder);
            _startQueue.RemoveAll(IsDead);
        }
    }

    /// <summary>
    /// Raised after an exception thrown by work the frame called (callbacks, routines, delayed calls, completions,
    /// scene builders, system hooks) was logged; the frame goes on. The test harness fails a test on one it did not expect.
    /// </summary>
    public event Action<Exception, string>? ExceptionReported;

    /// <summary>The one report path for an exception the frame caught: an error line, then <see cref="ExceptionReported"/>.</summary>
    internal void ReportException(Exception exception, string message, object? context = null)
    {
        Log.Error(message, context);
        ExceptionReported?.Invoke(exception, message);
    }

    internal void ReportException(Behaviour b, string callback, Exception ex)
    {
        // Only a living behaviour is asked for its object's name.
        var name = b.IsAlive ? b.SceneObject.Name : "(destroyed)";
        ReportException(ex, $"[{b.GetType().Name}][{callback}]ERROR: exception on '{name}': {ex}", b);
    }
}
