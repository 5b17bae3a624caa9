namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// The last graph decoded from one record file, kept with the file's bytes so that reading the same bytes again
/// skips the decoding. Every reader gets its own copy, made by the owner's copier, so what one reader changes no
/// other sees. The copier answers false for a graph it cannot copy faithfully (shared objects, say): such a graph
/// is not kept and is decoded at every load.
/// </summary>
public sealed class KeptRecord<T>
{
    public delegate bool Copier(T graph, out T copy);

    private readonly Copier _copy;
    private readonly Func<T, T>? _copyKept;
    private byte[]? _bytes;
    private T? _graph;
    // The buffer of the last read that matched the kept bytes: the next read of a file as long reuses it. It is
    // never the kept bytes themselves.
    private byte[]? _spare;

    public KeptRecord(Copier copy) => _copy = copy ?? throw new ArgumentNullException(nameof(copy));

    /// <summary>
    /// As above, with a quicker copier for the kept graph alone: that graph is always one <paramref name="copy"/> made
    /// and accepted, so checks <paramref name="copy"/> makes of a decoded graph can be left out.
    /// </summary>
    public KeptRecord(Copier copy, Func<T, T> copyKept) : this(copy) =>
        _copyKept = copyKept ?? throw new ArgumentNullException(nameof(copyKept));

    /// <summary>Forgets the kept graph.</summary>
    public void Clear()
    {
        _bytes = null;
        _graph = default;
        _spare = null;
    }

    internal byte[] BufferFor(long length) => _spare is { } spare && spare.LongLength == length ? spare : new byte[length];

    internal bool TryCopy(byte[] data, out T copy)
    {
        if (_bytes is not null && data.AsSpan().SequenceEqual(_bytes))
        {
            _spare = data;
            if (_copyKept is null) return _copy(_graph!, out copy);
            copy = _copyKept(_graph!);
            return true;
        }
        copy = default!;
        return false;
    }

    // The decoded graph goes to the reader; an untouched copy of it is what is kept.
    internal T Keep(byte[] data, T decoded)
    {
        Clear();
        if (decoded is not null && _copy(decoded, out var untouched))
        {
            _bytes = data;
            _graph = untouched;
        }
        return decoded;
    }
}
