namespace SetPiece.Platform.Scenes;

/// <summary>
/// The versions of a transform and of every transform above it, as last taken: while none of them changes and the
/// chain is the same, whatever was worked out from its world pose still holds.
/// </summary>
public sealed class TransformChainStamp
{
    private Transform[] _chain = Array.Empty<Transform>();
    private int[] _versions = Array.Empty<int>();
    private int _length = -1;

    /// <summary>Whether a chain has been taken since the last <see cref="Clear"/>.</summary>
    public bool Taken => _length >= 0;

    public void Clear() => _length = -1;

    /// <summary>Whether a chain was taken and the chain from <paramref name="from"/> up still stands as taken.</summary>
    public bool Unchanged(Transform from)
    {
        if (_length < 0) return false;
        var i = 0;
        for (var t = from; t is not null; t = t.Parent, i++)
        {
            if (i >= _length || _chain[i] != t || _versions[i] != t.Version) return false;
        }
        return i == _length;
    }

    public void Take(Transform from)
    {
        var depth = 0;
        for (var t = from; t is not null; t = t.Parent) depth++;
        if (_chain.Length < depth)
        {
            _chain = new Transform[depth];
            _versions = new int[depth];
        }
        var i = 0;
        for (var t = from; t is not null; t = t.Parent, i++)
        {
            _chain[i] = t;
            _versions[i] = t.Version;
        }
        _length = depth;
    }
}
