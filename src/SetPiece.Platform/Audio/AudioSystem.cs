namespace SetPiece.Platform.Audio;

/// <summary>Moves every audio source's playback on by the frame's real time, at the start of the frame.</summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioSource> _sources = new();
    private AudioSource?[] _buffer = Array.Empty<AudioSource?>();

    /// <summary>Sources playing a clip or a one-shot now.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources)
            {
                if (s.IsAlive && s.IsPlaying) n++;
            }
            return n;
        }
    }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    protected internal override void OnFrameStart()
    {
        var dt = Runtime.Clock.UnscaledDeltaTime;
        var count = _sources.Count;
        if (_buffer.Length < count) _buffer = new AudioSource?[Math.Max(count, _buffer.Length * 2)];
        for (var i = 0; i < count; i++) _buffer[i] = _sources[i];
        for (var i = 0; i < count; i++)
        {
            var s = _buffer[i]!;
            _buffer[i] = null;
            if (s.IsAlive) s.Advance(dt);
        }
    }

    protected internal override void OnReset() => _sources.Clear();
}
