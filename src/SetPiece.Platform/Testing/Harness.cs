using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Testing;

/// <summary>Drives a runtime on virtual clocks for tests and tools: frames, seconds, conditions, pause.</summary>
public sealed class Harness : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    public Harness(float frameLength = DefaultFrame)
    {
        FrameLength = frameLength;
        Runtime = Runtime.Current;
        Storage = Runtime.GetSystem<StorageSystem>();
        Input = Runtime.GetSystem<InputSystem>();
        // every test starts from the process's own temporary writable folder and the default folders
        Storage.Configure(new StorageOptions());
        Runtime.Reset();
        Log.AddSink(Logs);
        Exceptions = new ExceptionWatch(Runtime);
    }

    public Runtime Runtime { get; }
    public StorageSystem Storage { get; }
    public InputSystem Input { get; }

    /// <summary>The scripted input source the runtime reads (fingers, swipes, pointer, keys).</summary>
    public ScriptedInputSource Touches => Input.Scripted;
    public float FrameLength { get; set; }
    public RecordingLogSink Logs { get; } = new();

    /// <summary>Fails the test on an exception thrown into the frame that it did not declare.</summary>
    public ExceptionWatch Exceptions { get; }

    /// <summary>Declares that this test provokes exceptions of type T in callbacks, routines or other work the frame calls.</summary>
    public void ExpectExceptions<T>() where T : Exception => Exceptions.Expect<T>();

    /// <summary>The thread that made the harness and runs its frames.</summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Lines written on the main thread only: a worker left over from an earlier test may still log.</summary>
    public IReadOnlyList<LogEntry> MainThreadLogs => Logs.OnThread(MainThreadId);

    public void Frame() => Tick();

    /// <summary>The longest a frame waits for an HTTP request on its way before the test is failed as hung.</summary>
    public TimeSpan AnswerGuard { get; set; } = TimeSpan.FromSeconds(60);

    private void Tick()
    {
        WaitForAnswers();
        Runtime.Tick(FrameLength);
        Exceptions.ThrowIfUnexpected();
    }

    /// <summary>
    /// No frame runs while a request of the HTTP transport is on its way: the test waits for the answer with the
    /// clocks standing still, so the game time a test sees does not depend on how fast the machine or the network
    /// answers, and an answer lands in the same frame on every machine. A transport a test puts in front of it hides
    /// none of its requests.
    /// </summary>
    private void WaitForAnswers()
    {
        var transport = WebRequest.Transport;
        while (transport is IForwardingTransport front) transport = front.Next;
        if (transport is not HttpTransport { InFlight: > 0 } http) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (http.InFlight > 0)
        {
            if (watch.Elapsed >= AnswerGuard)
                throw new TimeoutException($"an HTTP request has been on its way for over {AnswerGuard.TotalSeconds:0} s of real time");
            Thread.Sleep(1);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Tick();
    }

    /// <summary>Runs whole frames until this much real time has passed.</summary>
    public void RealSeconds(float seconds)
    {
        var end = Runtime.Clock.UnscaledTime + seconds - 1e-6;
        while (Runtime.Clock.UnscaledTime < end) Tick();
    }

    /// <summary>Runs frames until this much game time has passed; refuses at time scale 0.</summary>
    public void GameSeconds(float seconds, int maxFrames = 1_000_000)
    {
        var end = Runtime.Clock.Time + seconds - 1e-6;
        for (var i = 0; Runtime.Clock.Time < end; i++)
        {
            if (i >= maxFrames || Runtime.Clock.TimeScale == 0f)
                throw new InvalidOperationException($"game time stands still at {Runtime.Clock.Time:0.###} s");
            Tick();
        }
    }

    /// <summary>Runs frames until the condition holds; false when the cap is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/> but also bounded by wall-clock time, for work on other threads than the HTTP transport's.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan wallClockCap, int sleepMs = 1)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < wallClockCap)
        {
            if (condition()) return true;
            Tick();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    /// <summary>A setting for this test only.</summary>
    public void SetSetting(string key, string value) => Storage.SetSetting(key, value);

    /// <summary>Queues a swipe along a timed touch path and runs frames until the finger has lifted.</summary>
    public void Swipe(params TouchPoint[] path) => RunTouch(Touches.Swipe(path));

    public void Swipe(Vector2 from, Vector2 to, float seconds) => RunTouch(Touches.Swipe(from, to, seconds));

    /// <summary>Taps and runs the two frames of the touch (began, then ended).</summary>
    public void Tap(Vector2 position) => RunTouch(Touches.Tap(position));

    private void RunTouch(int finger)
    {
        if (finger < 0) return;
        // the source lets go of the finger in the frame that reports it ended
        if (!RunUntil(() => !Touches.IsActive(finger), 100_000))
            throw new InvalidOperationException($"finger {finger} never lifted");
    }

    /// <summary>
    /// Quits and starts the program again on the same runtime: preferences are saved as on a normal quit,
    /// every object and static is reset, and the writable folder keeps its files.
    /// </summary>
    public void Restart()
    {
        Preferences.Save();
        Storage.KeepWritableOnNextReset();
        Runtime.Reset();
    }

    public void Pause() => Runtime.SetApplicationPause(true);
    public void Resume() => Runtime.SetApplicationPause(false);

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Runtime.Reset();
        Exceptions.Dispose();
        Exceptions.ThrowIfUnexpected();
    }
}
