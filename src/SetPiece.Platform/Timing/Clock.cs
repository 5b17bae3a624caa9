namespace SetPiece.Platform.Timing;

/// <summary>The runtime's clocks; advanced only by <see cref="Runtime.Tick"/>.</summary>
public sealed class Clock
{
    public const float DefaultPhysicsStep = 0.02f;
    public const float DefaultMaxStep = 1f / 3f;

    private float _timeScale = 1f;
    private float _physicsStep = DefaultPhysicsStep;
    private float _maxStep = DefaultMaxStep;

    public double Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double PhysicsTime { get; internal set; }
    public int FrameCount { get; internal set; }
    internal bool InPhysicsStep { get; set; }
    internal double Accumulator { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Logging.Log.Error($"[GameTime][TimeScale]ERROR: refused time scale {value}");
                return;
            }
            _timeScale = value;
        }
    }

    public float PhysicsStep
    {
        get => _physicsStep;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Logging.Log.Error($"[GameTime][PhysicsStep]ERROR: refused physics step {value}");
                return;
            }
            _physicsStep = value;
        }
    }

    public float MaxStep
    {
        get => _maxStep;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Logging.Log.Error($"[GameTime][MaxStep]ERROR: refused longest step {value}");
                return;
            }
            _maxStep = value;
        }
    }

    internal void Restore()
    {
        Time = 0; DeltaTime = 0; UnscaledTime = 0; UnscaledDeltaTime = 0; PhysicsTime = 0;
        FrameCount = 0; Accumulator = 0; InPhysicsStep = false;
        _timeScale = 1f; _physicsStep = DefaultPhysicsStep; _maxStep = DefaultMaxStep;
    }
}

/// <summary>Static entry to the running clocks, as game code reads them.</summary>
public static class GameTime
{
    private static Clock C => Runtime.Current.Clock;

    /// <summary>Game time in seconds; inside a physics step, the time of that step.</summary>
    public static float Time => (float)(C.InPhysicsStep ? C.PhysicsTime : C.Time);

    public static double TimeAsDouble => C.InPhysicsStep ? C.PhysicsTime : C.Time;

    /// <summary>Game-time length of this frame; inside a physics step, the step length.</summary>
    public static float DeltaTime => C.InPhysicsStep ? C.PhysicsStep : C.DeltaTime;

    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => (float)C.UnscaledTime;
    public static double RealtimeSinceStartupAsDouble => C.UnscaledTime;
    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static float PhysicsStep
    {
        get => C.PhysicsStep;
        set => C.PhysicsStep = value;
    }

    public static float MaxStep
    {
        get => C.MaxStep;
        set => C.MaxStep = value;
    }
}

/// <summary>The local date-time; injected so that tests choose it.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>A local clock that starts at a chosen date and follows the runtime's real time.</summary>
public sealed class VirtualLocalClock : ILocalClock
{
    public static readonly DateTime DefaultStart = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly Func<double> _realSeconds;

    public VirtualLocalClock(Func<double> realSeconds, DateTime? start = null)
    {
        _realSeconds = realSeconds;
        Start = start ?? DefaultStart;
    }

    public DateTime Start { get; set; }

    /// <summary>Moves the clock without advancing the runtime (a player changing the phone's clock).</summary>
    public TimeSpan Offset { get; set; }

    public DateTime Now => Start + Offset + TimeSpan.FromSeconds(_realSeconds());
}

/// <summary>The system's own clock, for the Host only.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

public static class LocalClock
{
    public static DateTime Now => Runtime.Current.LocalClock.Now;
}
