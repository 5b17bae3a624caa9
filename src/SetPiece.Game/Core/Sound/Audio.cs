/*
 * Wraps one audio source with its own fade state, for SoundManager's channel tables. The
 * constructor makes the source and starts it silent; Play, Stop and SetVolume set a target and a
 * starting point, and Update, called by SoundManager each frame, moves the volume there and does
 * the actual stopping. When the sound has ended SoundManager calls FreeSource, which destroys the
 * source but leaves this object usable: a later Play makes a new source from initClip.
 */
using SetPiece.Platform;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Sound;

/// <summary>One sound of the channelled player: it owns one audio source and fades its own volume.</summary>
public sealed class Audio
{
    public enum AudioType
    {
        Music = 0,
        Background = 1,
        Sound = 2,
        UISound = 3,
    }

    /// <summary>
    /// One counter for every channel, so an id is unique across all of SoundManager's tables.
    /// </summary>
    private static int audioCounter;

    public float volume;
    public float targetVolume;
    public float initTargetVolume;
    /// <summary>
    /// Fade time set by SetVolume, overriding the two regular ones; -1 means none, and Update
    /// restores that once the target is reached.
    /// </summary>
    public float tempFadeSeconds;
    public float fadeInterpolater;
    public float onFadeStartVolume;
    public AudioType audioType;
    public AudioClip? initClip;
    public Transform sourceTransform;
    public bool loop;
    public bool persist;
    public float fadeInSeconds;
    public float fadeOutSeconds;
    public bool playing;
    public bool paused;
    public bool stopping;
    /// <summary>
    /// Set by the first Update that finds a live source; a scene load spares music and background
    /// sounds that have not got that far.
    /// </summary>
    public bool activated;

    static Audio()
    {
        Runtime.RegisterStaticReset(() => audioCounter = 0);
    }

    public Audio(AudioType audioType, AudioClip? clip, bool loop, bool persist, float volume, float fadeInValue, float fadeOutValue, Transform? sourceTransform)
    {
        this.sourceTransform = sourceTransform ?? SoundManager.Instance.Transform;
        audioID = audioCounter++;
        this.audioType = audioType;
        initClip = clip;
        this.loop = loop;
        this.persist = persist;
        targetVolume = volume;
        initTargetVolume = volume;
        tempFadeSeconds = -1f;
        this.volume = 0f;
        fadeInSeconds = fadeInValue;
        fadeOutSeconds = fadeOutValue;
        CreateAudiosource(clip, loop);
        // volume is 0 here, so the first Update begins the fade-in, or jumps to the target when
        // the fade time is 0.
        Play(initTargetVolume);
    }

    public int audioID { get; }

    public AudioSource? audioSource { get; private set; }

    public AudioClip? clip => LiveSource is { } source ? source.Clip : initClip;

    private AudioSource? LiveSource => audioSource is { IsAlive: true } source ? source : null;

    internal bool HasLiveSource => audioSource is { IsAlive: true };

    /// <summary>Sources made by every sound so far: a sound without a source gets one only by making it.</summary>
    internal static int SourcesMade { get; private set; }

    private AudioSource CreateAudiosource(AudioClip? clipToPlay, bool looping)
    {
        var source = sourceTransform.SceneObject.AddComponent<AudioSource>();
        source.Clip = clipToPlay;
        source.Loop = looping;
        source.Volume = 0f;
        if (sourceTransform != SoundManager.Instance.Transform) source.SpatialBlend = 1f;
        audioSource = source;
        // A changed count tells SoundManager to rebuild its walk lists, which is how a replayed
        // sound gets updated again.
        SourcesMade++;
        return source;
    }

    public void Play() => Play(initTargetVolume);

    public void Play(float target)
    {
        var source = LiveSource ?? CreateAudiosource(initClip, loop);
        source.Play();
        playing = true;
        fadeInterpolater = 0f;
        onFadeStartVolume = volume;
        targetVolume = target;
    }

    /// <summary>
    /// Starts a fade to 0 from the current volume; the source goes on playing until Update sees
    /// volume 0 with stopping set.
    /// </summary>
    public void Stop()
    {
        fadeInterpolater = 0f;
        onFadeStartVolume = volume;
        targetVolume = 0f;
        stopping = true;
    }

    public void Pause()
    {
        LiveSource?.Pause();
        // This flag keeps SoundManager from freeing the source of a sound that is paused rather
        // than ended.
        paused = true;
    }

    public void UnPause()
    {
        LiveSource?.UnPause();
        paused = false;
    }

    public void Resume() => UnPause();

    public void SetVolume(float volume)
    {
        // Upward changes take the fade-out time and downward ones the fade-in time, as the game has always done.
        var fadeSeconds = volume > targetVolume ? fadeOutSeconds : fadeInSeconds;
        SetVolume(volume, fadeSeconds, this.volume);
    }

    public void SetVolume(float volume, float fadeSeconds) => SetVolume(volume, fadeSeconds, this.volume);

    public void SetVolume(float volume, float fadeSeconds, float startVolume)
    {
        targetVolume = Math.Clamp(volume, 0f, 1f);
        fadeInterpolater = 0f;
        onFadeStartVolume = startVolume;
        tempFadeSeconds = fadeSeconds;
    }

    public void Set3DMaxDistance(float max)
    {
        if (LiveSource is { } source) source.MaxDistance = max;
    }

    public void Set3DMinDistance(float min)
    {
        if (LiveSource is { } source) source.MinDistance = min;
    }

    public void Set3DDistances(float min, float max)
    {
        Set3DMinDistance(min);
        Set3DMaxDistance(max);
    }

    /// <summary>The frame step: advance the fade in real time, apply the channel and master volumes, notice the end.</summary>
    public void Update()
    {
        if (LiveSource is not { } source) return;
        activated = true;
        if (volume == targetVolume)
        {
            tempFadeSeconds = -1f;
        }
        else
        {
            fadeInterpolater += GameTime.UnscaledDeltaTime;
            var fadeSeconds = tempFadeSeconds != -1f ? tempFadeSeconds : volume <= targetVolume ? fadeInSeconds : fadeOutSeconds;
            // A fade time of 0 gives t = 1 at once and avoids a division by zero. From 0 to 0.5
            // over 1 s, after 0.25 s t is 0.25 and the volume 0.125.
            var t = fadeSeconds > 0f ? Math.Clamp(fadeInterpolater / fadeSeconds, 0f, 1f) : 1f;
            volume = Math.Clamp(onFadeStartVolume + (targetVolume - onFadeStartVolume) * t, 0f, 1f);
        }
        source.Volume = volume * SoundManager.ChannelVolume(audioType) * SoundManager.GlobalVolume;
        // Both tests are needed: a sound just starting its fade-in is also at 0 but is not
        // stopping.
        if (volume == 0f && stopping)
        {
            source.Stop();
            stopping = false;
            playing = false;
            paused = false;
        }
        // Notices a clip that ran out by itself, which lets SoundManager free the source.
        if (source.IsPlaying != playing) playing = source.IsPlaying;
    }

    internal void FreeSource()
    {
        if (LiveSource is { } source) Objects.Destroy(source);
    }
}
