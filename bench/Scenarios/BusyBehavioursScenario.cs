using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Bench.Scenarios;

/// <summary>1,000 busy behaviours and 50 behaviours with two endless routines each; a steady frame allocates nothing.</summary>
public sealed class BusyBehavioursScenario
{
    private readonly Runtime _runtime;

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

    /// <summary>Builds the scene in the current, freshly reset runtime and runs the warm-up frames.</summary>
    public BusyBehavioursScenario(Runtime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < 1000; i++) new SceneObject("busy" + i).AddComponent<Busy>();
        for (var i = 0; i < 50; i++) new SceneObject("loop" + i).AddComponent<Looping>();
        for (var i = 0; i < 120; i++) Frame(); // warm up: starts, lists, wait cache
    }

    public void Frame() => _runtime.Tick(1f / 60f);
}
