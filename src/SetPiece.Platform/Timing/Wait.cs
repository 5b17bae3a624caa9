namespace SetPiece.Platform.Timing;

/// <summary>What a routine yields to wait.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

public sealed class WaitNextFrame : WaitInstruction { internal WaitNextFrame() { } }
public sealed class WaitPhysicsStep : WaitInstruction { internal WaitPhysicsStep() { } }
public sealed class WaitEndOfFrame : WaitInstruction { internal WaitEndOfFrame() { } }

public sealed class WaitSeconds : WaitInstruction
{
    internal WaitSeconds(float seconds, bool real)
    {
        Seconds = seconds;
        Real = real;
    }

    public float Seconds { get; }
    public bool Real { get; }
}

public sealed class WaitCondition : WaitInstruction
{
    internal WaitCondition(Func<bool> condition, bool until, bool readsOnly = false)
    {
        Condition = condition;
        Until = until;
        ReadsOnly = readsOnly;
    }

    public Func<bool> Condition { get; }
    public bool Until { get; }
    internal bool ReadsOnly { get; }
}

public static class Wait
{
    private const int CacheLimit = 512;
    private static readonly Dictionary<float, WaitSeconds> GameCache = new();
    private static readonly Dictionary<float, WaitSeconds> RealCache = new();
    private static readonly object Gate = new();

    public static readonly WaitNextFrame NextFrame = new();
    public static readonly WaitPhysicsStep PhysicsStep = new();
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Seconds of game time: stands still while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => Cached(GameCache, seconds, false);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => Cached(RealCache, seconds, true);

    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    /// <summary>
    /// As <see cref="Until"/>, for a condition that changes nothing: routines waiting on this one instance next to
    /// one another in a frame, with nothing run between them, all get the first one's answer of "not yet".
    /// </summary>
    public static WaitCondition UntilReading(Func<bool> condition) => new(condition, true, readsOnly: true);

    // The instructions are immutable, so one per duration is shared; a routine waiting in a loop allocates nothing.
    private static WaitSeconds Cached(Dictionary<float, WaitSeconds> cache, float seconds, bool real)
    {
        lock (Gate)
        {
            if (cache.TryGetValue(seconds, out var wait)) return wait;
            wait = new WaitSeconds(seconds, real);
            if (cache.Count < CacheLimit) cache[seconds] = wait;
            return wait;
        }
    }
}
