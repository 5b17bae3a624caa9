using BenchmarkDotNet.Attributes;
using SetPiece.Bench.Scenarios;
using SetPiece.Platform;

namespace SetPiece.Bench;

/// <summary>One frame of a busy match scene's presentation (animators, sounds, tweens, effects, a shaking camera); the platform should allocate nothing.</summary>
[MemoryDiagnoser]
public class AnimationBenchmark
{
    private PresentationFrameScenario _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime().MakeCurrent();
        runtime.Reset();
        _scene = new PresentationFrameScenario(runtime);
    }

    [Benchmark]
    public void Frame() => _scene.Frame();
}
