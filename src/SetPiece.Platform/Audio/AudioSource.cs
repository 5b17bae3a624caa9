using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Audio;

/// <summary>
/// Plays clips on its object. Playback is simulated on real time, whatever the time scale: the position moves by
/// the frame's real length times the pitch, and a clip that does not loop stops at its end. A paused source keeps
/// its position; disabling, deactivating or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly struct Voice
    {
        public Voice(AudioClip clip, double position, float volumeScale)
        {
            Clip = clip;
            Position = position;
            VolumeScale = volumeScale;
        }

        public readonly AudioClip Clip;
        public readonly double Position;
        public readonly float VolumeScale;
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    // Doubles with a small tolerance, so a 1 s clip ends after sixty frames of 1/60 s.
    private const double Tolerance = 1e-5;
    private double _position;
    private double _delay;
    private bool _playing;
    private bool _paused;
    private bool _seeked;
    private bool _registered;
    private AudioSystem? _system;
    private List<Voice> _voices = new();

    /// <summary>Whether the source is among its system's sources, and on its list of sources to advance.</summary>
    internal bool Known, Listed;

    /// <summary>Whether advancing could change anything: a clip started (waiting, paused or sounding) or a one-shot.</summary>
    internal bool Busy => _playing || _voices.Count > 0;

    /// <summary>The clip; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_playing || _paused) StopClip();
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = Checked(value, 0f, 1f, nameof(Volume), _volume);
    }

    /// <summary>Playback rate, -3 to 3; 2 plays twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Checked(value, -3f, 3f, nameof(Pitch), _pitch);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 plays flat, 1 fully positioned in the world.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Checked(value, 0f, 1f, nameof(SpatialBlend), _spatialBlend);
    }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Checked(value, 0f, float.MaxValue, nameof(MinDistance), _minDistance);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Checked(value, 0f, float.MaxValue, nameof(MaxDistance), _maxDistance);
    }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Starts the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the clip or a one-shot is playing (waiting out a delay counts; paused does not).</summary>
    public bool IsPlaying => !_paused && (_playing || _voices.Count > 0);

    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip; setting it seeks (also before <see cref="Play"/>).</summary>
    public float Time
    {
        get => (float)_position;
        set
        {
            if (!float.IsFinite(value) || _clip is null || value < 0f || value > _clip.Length)
            {
                Log.Error($"[AudioSource][Time]ERROR: refused position {value} on '{Name}' (clip {_clip?.Name ?? "none"})");
                return;
            }
            _position = value;
            if (!_playing && !_paused) _seeked = true;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _voices.Count;

    public AudioClip GetOneShotClip(int index) => _voices[index].Clip;

    // ---- lifecycle ----

    public override void OnCreate()
    {
        _system = SceneObject.Runtime.GetSystem<AudioSystem>();
        _system.Add(this);
        _registered = true;
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        Stop();
        if (_registered) SceneObject.Runtime.FindSystem<AudioSystem>()?.Remove(this);
        _registered = false;
        _system = null;
    }

    protected internal override void OnCloned(Component original)
    {
        _voices = new List<Voice>();
        _playing = _paused = _seeked = _registered = Known = Listed = false;
        _system = null;
        _position = _delay = 0f;
    }

    // ---- playback ----

    /// <summary>Plays the clip from the start (or from where <see cref="Time"/> was set while stopped).</summary>
    public void Play() => Start(0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay) => Start(float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f);

    private void Start(float delay)
    {
        if (!CanPlay("Play")) return;
        if (_clip is null) return;
        if (!_seeked || _playing || _paused) _position = _pitch < 0f ? _clip.Length : 0f;
        _seeked = false;
        _delay = delay;
        _playing = true;
        _paused = false;
        Wake();
    }

    private void Wake()
    {
        if (!Listed && Known) _system?.Wake(this);
    }

    /// <summary>Plays a clip once over whatever the source plays; one-shots overlap and ignore <see cref="Loop"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"[AudioSource][PlayOneShot] no clip given on '{(IsAlive ? Name : "(destroyed)")}'", this);
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        _voices.Add(new Voice(clip, _pitch < 0f ? clip.Length : 0.0, float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f));
        Wake();
    }

    public void Pause()
    {
        if (_playing || _voices.Count > 0) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        StopClip();
        _voices.Clear();
    }

    private void StopClip()
    {
        _playing = false;
        _paused = _voices.Count > 0 && _paused;
        _seeked = false;
        _position = 0f;
        _delay = 0f;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"[AudioSource][{what}] can not play a disabled audio source ('{(IsAlive ? Name : "(destroyed)")}')", this);
        return false;
    }

    private float Checked(float value, float min, float max, string what, float keep)
    {
        if (float.IsFinite(value)) return Math.Clamp(value, min, max);
        Log.Error($"[AudioSource][{what}]ERROR: refused {value} on '{(IsAlive ? Name : "(destroyed)")}'");
        return keep;
    }

    /// <summary>Moves playback on by <paramref name="realDelta"/> seconds of real time.</summary>
    internal void Advance(float realDelta)
    {
        if (_paused || realDelta <= 0f) return;
        if (_playing && _clip is not null)
        {
            double step = realDelta;
            if (_delay > 0.0)
            {
                var waited = Math.Min(_delay, step);
                _delay -= waited;
                step -= waited;
                if (_delay < Tolerance) _delay = 0.0;
                if (step < Tolerance) step = 0.0;
            }
            if (step > 0.0)
            {
                var p = Move(_position, step * _pitch, _clip.Length, Loop, out var ended);
                _position = ended ? 0f : p;
                if (ended) _playing = false;
            }
        }
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var p = Move(v.Position, (double)realDelta * _pitch, v.Clip.Length, loop: false, out var ended);
            if (ended) _voices.RemoveAt(i);
            else _voices[i] = new Voice(v.Clip, p, v.VolumeScale);
        }
    }

    private static double Move(double position, double by, double length, bool loop, out bool ended)
    {
        ended = false;
        var p = position + by;
        if (length <= 0.0)
        {
            ended = !loop;
            return 0.0;
        }
        if (p > -Tolerance && p < length - Tolerance) return Math.Max(0.0, p);
        if (loop)
        {
            p -= Math.Floor((p + Tolerance) / length) * length;
            return Math.Clamp(p, 0.0, length);
        }
        ended = true;
        return Math.Clamp(p, 0.0, length);
    }
}
