using System.Runtime.InteropServices;

namespace SetPiece.Platform.Audio;

/// <summary>Moves every audio source's playback on by the frame's real time, at the start of the frame.</summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioSource> _sources = new();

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
        // Advancing a source only moves its own playback (no callback, no log), so the list cannot change under the walk.
        foreach (var s in CollectionsMarshal.AsSpan(_sources))
        {
            if (s.IsAlive) s.Advance(dt);
        }
    }

    protected internal override void OnReset() => _sources.Clear();
}
