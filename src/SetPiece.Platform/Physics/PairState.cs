using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Physics;

/// <summary>Two colliders that touch or overlap, from their first step together to the step after their last.</summary>
internal sealed class PairState
{
    private Collider? _a;
    private Collider? _b;

    public PairState(Collider a, Collider b)
    {
        _a = a;
        _b = b;
        ForA = new Contact(a, b);
        ForB = new Contact(b, a);
    }

    public bool InUse => _a is not null;
    // Read for every touched pair of every step: inlined, with the throw out of the way.
    public Collider A
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _a ?? NotInUse();
    }

    public Collider B
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _b ?? NotInUse();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Collider NotInUse() => throw new InvalidOperationException("pair not in use");
    public bool IsTrigger { get; private set; }
    public long Key { get; private set; }
    public long TouchedStep = -1;
    public bool Entered;
    /// <summary>The sides' shape serials when a test last found them overlapping.</summary>
    public long SerialA = long.MinValue, SerialB = long.MinValue;
    public readonly Contact ForA;
    public readonly Contact ForB;
    /// <summary>
    /// What the behaviours of both sides' objects and body objects override, with the tree version and the world's
    /// refresh of attachments it was taken at: no component and no body can have changed while both stand.
    /// </summary>
    public PhysicsCallbacks Listening;
    public long ListeningTree = -1;
    public int ListeningRefresh = -1;

    public void Start(Collider a, Collider b, bool trigger, long key)
    {
        _a = a;
        _b = b;
        IsTrigger = trigger;
        Key = key;
        TouchedStep = -1;
        Entered = false;
        SerialA = SerialB = long.MinValue;
        ListeningTree = -1;
        ForA.Set(a, b);
        ForB.Set(b, a);
    }

    /// <summary>Back to the pool, holding on to no collider.</summary>
    public void Release()
    {
        _a = _b = null;
        TouchedStep = -1;
        Entered = false;
        ForA.Clear();
        ForB.Clear();
    }
}
