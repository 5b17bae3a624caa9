using System.Diagnostics;

namespace SetPiece.Bench;

/// <summary>
/// Benchmarks measured one invocation at a time run too few rounds for the runtime to finish compiling the frame's
/// code with full optimisation, and would time it half compiled: their global setup plays rounds for a while first
/// and gives the background compiler time to finish.
/// </summary>
internal static class WarmUp
{
    public static void Rounds(Action round, double seconds = 2.0, int atLeast = 30)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < atLeast || Stopwatch.GetElapsedTime(start).TotalSeconds < seconds; i++) round();
        Thread.Sleep(500);
        round();
    }
}
