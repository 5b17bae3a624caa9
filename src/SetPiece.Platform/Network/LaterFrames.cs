using System.Collections.Concurrent;

namespace SetPiece.Platform.Network;

/// <summary>
/// Delivers completions from outside (web requests, service and room callbacks) on the main thread in the
/// completions phase of a frame after the one they were queued in, never inside the call that asked.
/// Items are stamped with the frame they were queued in and handed to <see cref="Runtime.Post"/> at the start
/// of a later frame, in the order they were queued.
/// </summary>
internal sealed class LaterFrames : RuntimeSystem
{
    private readonly ConcurrentQueue<Item> _queued = new();
    private readonly List<TimedItem> _timed = new();
    private long _timedSequence;
    private int _generation;

    private readonly record struct Item(int Frame, int Generation, Action Action);

    private readonly record struct TimedItem(int Frame, double Due, long Sequence, Action Action);

    /// <summary>The queue of the running runtime; call on the main thread.</summary>
    public static LaterFrames Current => Runtime.Current.GetSystem<LaterFrames>();

    /// <summary>Changes on every reset; work started before a reset and finishing after it is dropped.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Queues an action from any thread; it is dropped when the runtime was reset since <paramref name="generation"/>.</summary>
    public void Post(Action action, int generation) =>
        _queued.Enqueue(new Item(Runtime.Clock.FrameCount, generation, action));

    public void Post(Action action) => Post(action, Generation);

    /// <summary>Queues an action for the first frame after this much real time has passed; main thread only.</summary>
    public void PostAfterRealSeconds(float seconds, Action action)
    {
        var clock = Runtime.Clock;
        _timed.Add(new TimedItem(clock.FrameCount, clock.UnscaledTime + Math.Max(0f, seconds), ++_timedSequence, action));
    }

    public bool IsIdle => _queued.IsEmpty && _timed.Count == 0;

    protected internal override void OnFrameStart()
    {
        var frame = Runtime.Clock.FrameCount;
        var generation = Generation;
        while (_queued.TryPeek(out var item) && item.Frame < frame)
        {
            if (!_queued.TryDequeue(out item)) break;
            if (item.Generation == generation) Runtime.Post(item.Action);
        }
        if (_timed.Count > 0) MoveDueTimed(frame);
    }

    private void MoveDueTimed(int frame)
    {
        var now = Runtime.Clock.UnscaledTime;
        var due = 0;
        foreach (var t in _timed)
        {
            if (t.Frame < frame && now >= t.Due) due++;
        }
        if (due == 0) return;
        var ready = new List<TimedItem>(due);
        for (var i = _timed.Count - 1; i >= 0; i--)
        {
            var t = _timed[i];
            if (t.Frame >= frame || now < t.Due) continue;
            ready.Add(t);
            _timed.RemoveAt(i);
        }
        ready.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var t in ready) Runtime.Post(t.Action);
    }

    protected internal override void OnReset()
    {
        Interlocked.Increment(ref _generation);
        while (_queued.TryDequeue(out _)) { }
        _timed.Clear();
    }
}
