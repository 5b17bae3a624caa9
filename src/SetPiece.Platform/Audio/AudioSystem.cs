using System.Runtime.InteropServices;

namespace SetPiece.Platform.Audio;

/// <summary>Moves every audio source's playback on by the frame's real time, at the start of the frame.</summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioSource> _sources = new();
    // The sources with a clip started or a one-shot sounding: advancing any other changes nothing. Each source only
    // moves its own playback, so the order they are advanced in does not matter.
    private readonly List<AudioSource> _busy = new();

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
        source.Known = true;
        if (source.Busy) Wake(source);
    }

    internal void Remove(AudioSource source)
    {
        _sources.Remove(source);
        source.Known = false;
        if (!source.Listed) return;
        _busy.Remove(source);
        source.Listed = false;
    }

    internal void Wake(AudioSource source)
    {
        if (source.Listed) return;
        _busy.Add(source);
        source.Listed = true;
    }

    protected internal override void OnFrameStart()
    {
        var dt = Runtime.Clock.UnscaledDeltaTime;
        // Advancing a source only moves its own playback (no callback, no log), so the list cannot change under the walk.
        var busy = CollectionsMarshal.AsSpan(_busy);
        var kept = 0;
        for (var i = 0; i < busy.Length; i++)
        {
            var s = busy[i];
            if (s.IsAlive) s.Advance(dt);
            if (s.Busy) busy[kept++] = s;
            else s.Listed = false;
        }
        if (kept != busy.Length) _busy.RemoveRange(kept, busy.Length - kept);
    }

    protected internal override void OnReset()
    {
        foreach (var s in _sources) s.Known = false;
        foreach (var s in _busy) s.Listed = false;
        _busy.Clear();
        _sources.Clear();
    }
}
