using System.Diagnostics;
using SetPiece.Bench.Scenarios;
using SetPiece.Platform;

namespace SetPiece.Bench;

/// <summary>
/// Runs one benchmark's frame in a plain loop for a profiler (perf, callgrind): `profile animation|match|whole|dribbling|post|net [n]`.
/// Prints the mean time and allocation of one run (eight frames of a match or a dribbling run, a whole match) over the loop.
/// </summary>
internal static class Profile
{
    public static void Run(TextWriter output, string what, int count)
    {
        Action step;
        Action? between = null;
        var gameSeconds = 0.0;
        switch (what)
        {
            case "animation":
            {
                var runtime = new Runtime().MakeCurrent();
                runtime.Reset();
                var scene = new PresentationFrameScenario(runtime);
                step = scene.Frame;
                break;
            }
            case "match":
            {
                var bench = new MatchFrameBench();
                bench.Setup();
                bench.Kick();
                // As the benchmark: eight frames after each new kick.
                step = bench.Frame;
                between = () =>
                {
                    bench.Finish();
                    bench.Kick();
                };
                break;
            }
            case "whole":
            {
                var bench = new WholeMatchBench();
                bench.Boot();
                step = () => gameSeconds += bench.MatchFromLoadToReport();
                between = bench.Boot;
                break;
            }
            case "post":
            case "net":
            {
                var runtime = new Runtime().MakeCurrent();
                runtime.Reset();
                var scene = new FreeKickPhysicsScenario(runtime);
                var place = what == "post" ? scene.AtThePost : scene.Resting;
                step = () => scene.Step(place);
                break;
            }
            case "dribbling":
            {
                var bench = new DribblingFrameBench();
                bench.ToTheRun();
                step = bench.Frame;
                between = bench.ToTheRun;
                break;
            }
            default:
                throw new ArgumentException($"no profile '{what}': animation, match, whole, dribbling, post or net");
        }
        for (var i = 0; i < Math.Min(count, 20); i++)
        {
            step();
            between?.Invoke();
        }
        var ticks = 0L;
        var bytes = 0L;
        gameSeconds = 0;
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            step();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            between?.Invoke();
        }
        output.WriteLine($"{what}: {ticks * 1e6 / Stopwatch.Frequency / count:F2} µs and {(double)bytes / count:F1} B per run over {count}");
        // A whole match also says how fast it plays against the game time it covers, as the program's runs do.
        if (gameSeconds > 0)
            output.WriteLine($"{what}: {gameSeconds / count:F1} s of game time a run, {gameSeconds / (ticks / (double)Stopwatch.Frequency):F0}× real time");
    }
}

