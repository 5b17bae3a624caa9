/*
 * Times the same physics step with the ball in three places, all in one scene that Setup builds
 * before any measurement, with flight as the baseline.
 */
using BenchmarkDotNet.Attributes;
using SetPiece.Bench.Scenarios;
using SetPiece.Platform;

namespace SetPiece.Bench;

/// <summary>One physics step of a free kick among about sixty colliders; the step should allocate nothing.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private FreeKickPhysicsScenario _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime().MakeCurrent();
        runtime.Reset();
        _scene = new FreeKickPhysicsScenario(runtime);
        // The leading slashes mark this as a comment in BenchmarkDotNet's output, so it isn't
        // taken for a measurement.
        Console.WriteLine($"// {_scene.World.ColliderCount} colliders, {_scene.World.BodyCount} bodies");
    }

    [Benchmark(Baseline = true)]
    public void BallInFlight() => _scene.Step(_scene.InFlight);

    [Benchmark]
    public void BallStrikesPost() => _scene.Step(_scene.AtThePost);

    [Benchmark]
    public void BallRestingInNet() => _scene.Step(_scene.Resting);
}
