using System.Collections;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Timing;

/// <summary>A running iterator method; the handle to stop it.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    // Bound to the body's own MoveNext once the routine resumes from a wait: a delegate call skips the interface
    // dispatch, which for this call site sees every routine type there is.
    internal Func<bool>? Advance;
    internal bool Stepped;
    public bool IsRunning { get; internal set; }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal WaitCondition? Condition;
    internal Routine? Continuation;
    internal Routine? WaitingFor;
}

internal enum WaitKind { Frame, GameSeconds, RealSeconds, Condition, PhysicsStep, EndOfFrame, Routine }

internal sealed class DelayedCall
{
    public required Behaviour Owner;
    public required Action Action;
    public double Due;
    public int AskedFrame;
    public bool AskedLate;
}

/// <summary>Routines and delayed calls of one runtime.</summary>
internal sealed class Scheduler
{
    private readonly Runtime _runtime;
    private readonly Clock _clock;
    // Frame waiters carry their wait inline: a seconds wait that is not due is kept without touching its routine.
    // A scan rewrites the list in place: its first _frameCount entries are the new list, read entries leave their
    // slots free, and what waits meanwhile fills them; when no slot is free the unread rest moves to the spare.
    private FrameWait[] _frameWaiters = new FrameWait[64];
    private int _frameCount;
    private FrameWait[] _frameSpare = new FrameWait[64];
    private FrameWait[]? _scanFrom; // where the scan under way reads; null when none
    private int _scanAt;
    private int _scanEnd; // a reset in the middle of a scan ends it
    private int _splitAt = -1;
    private bool _timedStopped; // a routine stopped during a seconds wait: the next scan drops its entry at once
    private List<Routine> _physicsWaiters = new();
    private List<Routine> _physicsSpare = new();
    private List<Routine> _endWaiters = new();
    private List<Routine> _endSpare = new();
    private readonly List<DelayedCall> _calls = new();
    private DelayedCall[] _callBuffer = new DelayedCall[16];

    public Scheduler(Runtime runtime)
    {
        _runtime = runtime;
        _clock = runtime.Clock;
    }

    public int RunningCount { get; private set; }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Logging.Log.Error($"Routine '{body.GetType().Name}' couldn't be started because the object '{owner.SceneObject.Name}' is inactive");
            return routine;
        }
        routine.IsRunning = true;
        RunningCount++;
        (owner.Routines ??= new List<Routine>()).Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        if (routine.Kind is WaitKind.GameSeconds or WaitKind.RealSeconds) _timedStopped = true;
        Finish(routine, resumeContinuation: false);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.Routines is null) return;
        for (var i = owner.Routines.Count - 1; i >= 0; i--)
        {
            if (i < owner.Routines.Count) Stop(owner.Routines[i]);
        }
    }

    private void Finish(Routine routine, bool resumeContinuation)
    {
        routine.IsRunning = false;
        RunningCount--;
        routine.Owner.Routines?.Remove(routine);
        if (routine.WaitingFor is { IsRunning: true } child)
        {
            child.Continuation = null;
        }
        var parent = routine.Continuation;
        routine.Continuation = null;
        if (resumeContinuation && parent is { IsRunning: true }) Step(parent);
    }

    private void Step(Routine routine)
    {
        object? current;
        try
        {
            bool more;
            if (routine.Advance is { } advance) more = advance();
            else if (!routine.Stepped)
            {
                routine.Stepped = true;
                more = routine.Body.MoveNext();
            }
            else more = (routine.Advance = routine.Body.MoveNext)();
            if (!more)
            {
                Finish(routine, resumeContinuation: true);
                return;
            }
            current = routine.Body.Current;
        }
        catch (Exception ex)
        {
            _runtime.ReportException(ex, $"Routine on '{SafeName(routine.Owner)}' failed: {ex}", routine.Owner);
            Finish(routine, resumeContinuation: false);
            return;
        }
        if (!routine.IsRunning) return; // stopped itself
        var clock = _clock;
        routine.YieldFrame = clock.FrameCount;
        routine.Condition = null;
        routine.WaitingFor = null;
        switch (current)
        {
            case null:
            case WaitNextFrame:
                routine.Kind = WaitKind.Frame;
                AddFrameWaiter(routine);
                break;
            case WaitSeconds { Real: false } s:
                routine.Kind = WaitKind.GameSeconds;
                routine.ResumeAt = (clock.InPhysicsStep ? clock.PhysicsTime : clock.Time) + s.Seconds;
                AddFrameWaiter(routine);
                break;
            case WaitSeconds s:
                routine.Kind = WaitKind.RealSeconds;
                routine.ResumeAt = clock.UnscaledTime + s.Seconds;
                AddFrameWaiter(routine);
                break;
            case WaitCondition c:
                routine.Kind = WaitKind.Condition;
                routine.Condition = c;
                AddFrameWaiter(routine);
                break;
            case WaitPhysicsStep:
                routine.Kind = WaitKind.PhysicsStep;
                _physicsWaiters.Add(routine);
                break;
            case WaitEndOfFrame:
                routine.Kind = WaitKind.EndOfFrame;
                _endWaiters.Add(routine);
                break;
            case Routine child:
                WaitFor(routine, child);
                break;
            case IEnumerator nested:
                WaitFor(routine, Start(routine.Owner, nested));
                break;
            default:
                routine.Kind = WaitKind.Frame;
                AddFrameWaiter(routine);
                break;
        }
    }

    private void WaitFor(Routine routine, Routine child)
    {
        routine.Kind = WaitKind.Routine;
        if (!child.IsRunning)
        {
            // Already over: go on next frame, as after any wait.
            routine.Kind = WaitKind.Frame;
            AddFrameWaiter(routine);
            return;
        }
        routine.WaitingFor = child;
        child.Continuation = routine;
    }

    private struct FrameWait
    {
        public Routine Routine;
        public double ResumeAt;
        public int YieldFrame;
        public WaitKind Kind;
    }

    // The routine's wait fields are set just before and stay as they are while it waits, so the copy cannot go stale.
    private void AddFrameWaiter(Routine routine)
    {
        ref var w = ref NextSlot();
        if (!ReferenceEquals(w.Routine, routine)) w.Routine = routine;
        w.ResumeAt = routine.ResumeAt;
        w.YieldFrame = routine.YieldFrame;
        w.Kind = routine.Kind;
    }

    // An entry kept where it already is has nothing to write.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Keep(in FrameWait kept)
    {
        if (_frameCount == _scanAt && ReferenceEquals(_scanFrom, _frameWaiters)) _frameCount++;
        else KeepMoved(in kept);
    }

    private void KeepMoved(in FrameWait kept)
    {
        ref var w = ref NextSlot();
        if (!ReferenceEquals(w.Routine, kept.Routine)) w.Routine = kept.Routine;
        w.ResumeAt = kept.ResumeAt;
        w.YieldFrame = kept.YieldFrame;
        w.Kind = kept.Kind;
    }

    private ref FrameWait NextSlot()
    {
        if (_frameCount > _scanAt && ReferenceEquals(_scanFrom, _frameWaiters)) Split();
        if (_frameCount == _frameWaiters.Length) Array.Resize(ref _frameWaiters, _frameCount * 2);
        return ref _frameWaiters[_frameCount++];
    }

    // No free slot is left before the unread entries: they go on from the spare, at the same places.
    private void Split()
    {
        var from = _scanAt + 1;
        if (_frameSpare.Length < _scanEnd) _frameSpare = new FrameWait[_frameWaiters.Length];
        Array.Copy(_frameWaiters, from, _frameSpare, from, _scanEnd - from);
        _scanFrom = _frameSpare;
        _splitAt = from;
    }

    /// <summary>Phase 6: frame, seconds and condition waits.</summary>
    public void ResumeFrameWaiters()
    {
        var clock = _clock;
        var frame = clock.FrameCount;
        var time = clock.Time;
        var unscaled = clock.UnscaledTime;
        var sweep = _timedStopped;
        _timedStopped = false;
        _scanFrom = _frameWaiters;
        _scanEnd = _frameCount;
        _splitAt = -1;
        _frameCount = 0;
        // A reading condition just found not done, while nothing has run since.
        WaitCondition? notYet = null;
        try
        {
            // Each entry read is kept, dropped or stepped before the next is read, so what game code makes wait comes
            // after the entries kept so far and before the ones still to read.
            for (_scanAt = 0; _scanAt < _scanEnd; _scanAt++)
            {
                var w = _scanFrom![_scanAt];
                var r = w.Routine;
                switch (w.Kind)
                {
                    // A seconds test reads nothing of the routine's, so while no routine was stopped in such a wait
                    // an entry not due is kept without touching its routine.
                    case WaitKind.GameSeconds:
                    case WaitKind.RealSeconds:
                        if (w.YieldFrame < frame && (w.Kind == WaitKind.GameSeconds ? time : unscaled) >= w.ResumeAt)
                        {
                            if (!r.IsRunning) break;
                            notYet = null;
                            Step(r);
                        }
                        else if (!sweep || r.IsRunning) Keep(in w);
                        break;
                    case WaitKind.Condition:
                        if (!r.IsRunning) break;
                        if (w.YieldFrame >= frame) Keep(in w);
                        else
                        {
                            var c = r.Condition!;
                            if (ReferenceEquals(c, notYet))
                            {
                                Keep(in w);
                                break;
                            }
                            bool done;
                            try
                            {
                                done = c.Condition() == c.Until;
                            }
                            catch (Exception ex)
                            {
                                ConditionFailed(r, ex);
                                done = true;
                            }
                            if (done)
                            {
                                notYet = null;
                                Step(r);
                            }
                            else
                            {
                                notYet = c.ReadsOnly ? c : null;
                                Keep(in w);
                            }
                        }
                        break;
                    default:
                        if (!r.IsRunning) break;
                        if (w.YieldFrame >= frame) Keep(in w);
                        else
                        {
                            notYet = null;
                            Step(r);
                        }
                        break;
                }
            }
            var end = _scanEnd;
            if (_frameCount < end) Array.Clear(_frameWaiters, _frameCount, end - _frameCount);
            if (_splitAt >= 0 && _splitAt < end) Array.Clear(_frameSpare, _splitAt, end - _splitAt);
        }
        finally
        {
            _scanFrom = null;
            _scanEnd = 0;
            _splitAt = -1;
        }
    }

    private void ConditionFailed(Routine r, Exception ex) =>
        _runtime.ReportException(ex, $"Routine condition on '{SafeName(r.Owner)}' failed: {ex}", r.Owner);

    public void ResumePhysicsWaiters() => ResumeAll(ref _physicsWaiters, ref _physicsSpare);

    public void ResumeEndOfFrameWaiters() => ResumeAll(ref _endWaiters, ref _endSpare);

    private void ResumeAll(ref List<Routine> waiters, ref List<Routine> spare)
    {
        (waiters, spare) = (spare, waiters);
        var pending = spare;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].IsRunning) Step(pending[i]);
        }
        pending.Clear();
    }

    public void CallLater(Behaviour owner, Action action, float seconds)
    {
        var clock = _runtime.Clock;
        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Action = action,
            Due = clock.Time + seconds,
            AskedFrame = clock.FrameCount,
            AskedLate = _runtime.Phase >= FramePhase.Completions,
        });
    }

    // Plain loops: a lambda here would allocate on every destroyed behaviour while any call is pending.
    public void CancelCalls(Behaviour owner)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Owner == owner) _calls.RemoveAt(i);
        }
    }

    public bool HasCalls(Behaviour owner)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner) return true;
        }
        return false;
    }

    public void RunDueCalls()
    {
        if (_calls.Count == 0) return;
        var clock = _runtime.Clock;
        var count = _calls.Count;
        if (_callBuffer.Length < count) _callBuffer = new DelayedCall[Math.Max(count, _callBuffer.Length * 2)];
        _calls.CopyTo(_callBuffer);
        for (var i = 0; i < count; i++)
        {
            var call = _callBuffer[i];
            if (!call.Owner.IsAlive)
            {
                _calls.Remove(call);
                continue;
            }
            if (clock.Time < call.Due || (call.AskedLate && call.AskedFrame >= clock.FrameCount)) continue;
            if (!_calls.Remove(call)) continue; // cancelled by an earlier call
            try
            {
                call.Action();
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, $"Delayed call on '{SafeName(call.Owner)}' failed: {ex}", call.Owner);
            }
        }
        Array.Clear(_callBuffer, 0, count);
    }

    public void DropOwner(Behaviour owner)
    {
        StopAll(owner);
        if (_calls.Count > 0) CancelCalls(owner);
    }

    public void Clear()
    {
        Array.Clear(_frameWaiters); _frameCount = 0;
        Array.Clear(_frameSpare);
        _scanFrom = null; _scanEnd = 0; _splitAt = -1;
        _timedStopped = false;
        _physicsWaiters.Clear(); _physicsSpare.Clear();
        _endWaiters.Clear(); _endSpare.Clear();
        _calls.Clear();
        RunningCount = 0;
    }

    private static string SafeName(Behaviour b) => b.IsAlive ? b.SceneObject.Name : b.GetType().Name;
}
