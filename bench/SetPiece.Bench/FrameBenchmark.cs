using BenchmarkDotNet.Attributes;
using SetPiece.Bench.Scenarios;
using SetPiece.Platform;

namespace SetPiece.Bench;

/// <summary>One frame with 1,000 busy behaviours and 100 running routines; the platform should allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private BusyBehavioursScenario _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime().MakeCurrent();
        runtime.Reset();
        _scene = new BusyBehavioursScenario(runtime);
    }

    [Benchmark]
    public void Frame() => _scene.Frame();
}
