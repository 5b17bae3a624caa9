namespace SetPiece.Backend;

/// <summary>
/// A player's report keys (their hashes), oldest first, each with when it was taken, in a ring: a key taken and
/// the oldest let go cost the same however many are kept. Every key ever taken has a place in order
/// (<see cref="Dropped"/> + its index), by which the store keeps them in chunks of <see cref="ChunkKeys"/>.
/// </summary>
internal sealed class ReportKeys
{
    /// <summary>Keys a chunk of the state file holds (12 bytes each): one report writes the latest chunk alone.</summary>
    public const int ChunkKeys = 64;

    private ulong[] _keys = new ulong[16];
    private uint[] _at = new uint[16];
    private int _head;

    public int Count { get; private set; }

    /// <summary>Keys let go from the front since the first was taken: the place of the oldest kept.</summary>
    public long Dropped { get; private set; }

    /// <summary>The place the next key taken gets.</summary>
    public long Next => Dropped + Count;

    /// <summary>The places up to which the state file holds the keys, and from which chunk on it may hold any.</summary>
    public long Stored { get; set; }

    public long StoredFromChunk { get; set; }

    /// <summary>The file's chunks of the player do not follow the places here (read from another layout): all are written anew.</summary>
    public bool Rewrite { get; set; }

    public (ulong Key, uint At) this[int index]
    {
        get
        {
            var i = (_head + index) & (_keys.Length - 1);
            return (_keys[i], _at[i]);
        }
    }

    public bool Contains(ulong key)
    {
        var first = Math.Min(Count, _keys.Length - _head);
        return _keys.AsSpan(_head, first).Contains(key) || _keys.AsSpan(0, Count - first).Contains(key);
    }

    /// <summary>Starts the places at <paramref name="dropped"/> (keys read back from a chunk of the file).</summary>
    public void StartAt(long dropped)
    {
        if (Count == 0) Dropped = dropped;
    }

    public void Add(ulong key, uint at)
    {
        if (Count == _keys.Length)
        {
            var keys = new ulong[_keys.Length * 2];
            var times = new uint[_keys.Length * 2];
            for (var i = 0; i < Count; i++) (keys[i], times[i]) = this[i];
            (_keys, _at, _head) = (keys, times, 0);
        }
        var tail = (_head + Count) & (_keys.Length - 1);
        _keys[tail] = key;
        _at[tail] = at;
        Count++;
    }

    public void DropOldest()
    {
        _head = (_head + 1) & (_keys.Length - 1);
        Count--;
        Dropped++;
    }
}
