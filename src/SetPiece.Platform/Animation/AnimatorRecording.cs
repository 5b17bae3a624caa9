namespace SetPiece.Platform.Animation;

/// <summary>
/// Frames an animator recorded: each holds the recorder time, every layer's states and times, and the local pose of
/// every transform the animator drives. Kept in one flat ring so recording a frame copies floats and nothing more.
/// </summary>
internal sealed class AnimatorRecording
{
    public const int LayerFloats = 5;
    public const int TransformFloats = 10;

    private float[] _data;
    private int _head;
    private int _capacity;

    public AnimatorRecording(int stride, int layers, int limit)
    {
        Stride = stride;
        LayerCount = layers;
        Limit = limit;
        _capacity = limit > 0 ? limit : 256;
        _data = new float[_capacity * stride];
    }

    public int Stride { get; }
    public int LayerCount { get; }

    /// <summary>Most frames kept; 0 keeps all.</summary>
    public int Limit { get; }

    public int Count { get; private set; }
    public float StartTime => Count > 0 ? TimeAt(0) : -1f;
    public float StopTime => Count > 0 ? TimeAt(Count - 1) : -1f;

    public void Append(ReadOnlySpan<float> frame)
    {
        if (Count == _capacity)
        {
            if (Limit > 0)
            {
                frame.CopyTo(_data.AsSpan(_head * Stride, Stride));
                _head = (_head + 1) % _capacity;
                return;
            }
            Grow();
        }
        var slot = (_head + Count) % _capacity;
        frame.CopyTo(_data.AsSpan(slot * Stride, Stride));
        Count++;
    }

    private void Grow()
    {
        var bigger = new float[_data.Length * 2];
        for (var i = 0; i < Count; i++) Frame(i).CopyTo(bigger.AsSpan(i * Stride, Stride));
        _data = bigger;
        _head = 0;
        _capacity *= 2;
    }

    public ReadOnlySpan<float> Frame(int index) => _data.AsSpan((_head + index) % _capacity * Stride, Stride);

    public float TimeAt(int index) => _data[(_head + index) % _capacity * Stride];

    /// <summary>The frames around <paramref name="time"/> and how far it lies from the first towards the second.</summary>
    public void Locate(float time, out int a, out int b, out float mix)
    {
        int lo = 0, hi = Count - 1;
        if (time <= TimeAt(0)) { a = b = 0; mix = 0f; return; }
        if (time >= TimeAt(hi)) { a = b = hi; mix = 0f; return; }
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (TimeAt(mid) <= time) lo = mid;
            else hi = mid;
        }
        a = lo;
        b = hi;
        var span = TimeAt(hi) - TimeAt(lo);
        mix = span > 0f ? (time - TimeAt(lo)) / span : 0f;
    }

    public void StateAt(float time, int layer, bool next, out int state, out float normalizedTime)
    {
        state = -1;
        normalizedTime = 0f;
        if (Count == 0 || (uint)layer >= (uint)LayerCount) return;
        Locate(time, out var a, out var b, out var mix);
        var offset = 1 + layer * LayerFloats + (next ? 2 : 0);
        var fa = Frame(a);
        var fb = Frame(b);
        state = (int)fa[offset];
        normalizedTime = fa[offset + 1];
        if ((int)fb[offset] == state && fb[offset + 1] >= normalizedTime)
            normalizedTime += (fb[offset + 1] - normalizedTime) * mix;
    }
}
