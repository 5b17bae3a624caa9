namespace SetPiece.Host;

/// <summary>Holds a paced run's frames to the wall clock: a frame waits until its time since the start is due.</summary>
public sealed class FramePace(Func<TimeSpan> elapsed, Action<TimeSpan> sleep)
{
    public static FramePace OnWallClock()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return new FramePace(() => watch.Elapsed, Thread.Sleep);
    }

    /// <summary>Sleeps until <paramref name="due"/> after the start; a frame already late goes on at once.</summary>
    public void WaitFor(TimeSpan due)
    {
        // One reading: a busy machine can pass the due time between two.
        var left = due - elapsed();
        if (left > TimeSpan.Zero) sleep(left);
    }
}
