namespace SetPiece.Platform.Physics;

/// <summary>
/// The colliders a query gathers, kept between steps. They sit in struct slots: storing into an array of the
/// abstract collider type checks the element's type on every write, which was a twentieth of a step.
/// </summary>
internal sealed class ColliderBuffer
{
    private struct Slot
    {
        public Collider Item;
    }

    private Slot[] _slots;

    public ColliderBuffer(int capacity) => _slots = new Slot[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public Collider this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _slots[index].Item;
        }
        set
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            _slots[index].Item = value;
        }
    }

    public void Add(Collider collider)
    {
        if (Count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[Count++].Item = collider;
    }

    /// <summary>Forgets the colliders (and lets go of them), keeping the room.</summary>
    public void Clear()
    {
        Array.Clear(_slots, 0, Count);
        Count = 0;
    }
}
