using System.Collections;
using BenchmarkDotNet.Attributes;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Bench;

/// <summary>One frame with 1,000 busy behaviours and 100 running routines; the platform should allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Runtime _runtime = null!;

    private sealed class Busy : Behaviour
    {
        public float Accumulated;
        public override void OnFrame() => Accumulated += GameTime.DeltaTime;
        public override void OnPhysicsStep() => Accumulated -= GameTime.DeltaTime * 0.5f;
    }

    private sealed class Looping : Behaviour
    {
        public override void OnStart()
        {
            StartRoutine(Frames());
            StartRoutine(Seconds());
        }

        private static IEnumerator Frames()
        {
            while (true) yield return null;
        }

        private static IEnumerator Seconds()
        {
            while (true) yield return Wait.Seconds(0.05f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _runtime.Reset();
        for (var i = 0; i < 1000; i++) new SceneObject("busy" + i).AddComponent<Busy>();
        for (var i = 0; i < 50; i++) new SceneObject("loop" + i).AddComponent<Looping>();
        for (var i = 0; i < 120; i++) _runtime.Tick(1f / 60f); // warm up: starts, lists, wait cache
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}
