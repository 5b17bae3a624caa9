using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>The clip kit's player: a pool of audio sources and one background slot that fades out when replaced.</summary>
public sealed class SoundManager : Behaviour
{
    public float fadeSpeed = 1f;

    private static SoundManager? instance;
    private static List<AudioSource> sources = new();
    private static AudioSource? background;

    // Sources being faded out stay out of the pool until stopped, so the fade never silences a sound it was handed to.
    private static readonly HashSet<AudioSource> fading = new();

    static SoundManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            instance = null;
            sources = new List<AudioSource>();
            background = null;
            fading.Clear();
        });
    }

    public override void OnCreate()
    {
        if (instance is { IsAlive: true })
        {
            Objects.Destroy(SceneObject);
            return;
        }
        sources = new List<AudioSource>();
        instance = this;
        Objects.KeepAcrossLoads(this);
    }

    // The kit is scene data; a clip player placed without its manager still sounds.
    private static SoundManager Manager =>
        instance is { IsAlive: true } manager ? manager : new SceneObject("ClipKitSoundManager").AddComponent<SoundManager>();

    public static AudioSource Play(AudioClip? clip, float volume, bool loop, AudioMixerGroup? output)
    {
        var manager = Manager;
        sources.RemoveAll(s => !s.IsAlive);
        var source = sources.Find(s => !s.IsPlaying && !fading.Contains(s));
        if (source is null)
        {
            source = manager.SceneObject.AddComponent<AudioSource>();
            source.MaxDistance = 100f;
            sources.Add(source);
        }
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.OutputAudioMixerGroup = output;
        source.Play();
        return source;
    }

    public static AudioSource PlayRandom(AudioClip?[] clips, float volume, bool loop, AudioMixerGroup? output) =>
        Play(clips[Rng.Range(0, clips.Length)], volume, loop, output);

    public static AudioSource PlayInBackground(AudioClip? clip, float volume, bool loop, AudioMixerGroup? output)
    {
        var manager = Manager;
        // Only a sounding background is faded: a silent one may be handed to the new background by the pool.
        if (background is { IsAlive: true, IsPlaying: true } previous) manager.StartRoutine(manager.FadeOut(previous));
        background = Play(clip, volume, loop, output);
        return background;
    }

    private IEnumerator FadeOut(AudioSource source)
    {
        fading.Add(source);
        while (source.IsAlive)
        {
            if (source.Volume > 0f)
            {
                source.Volume -= fadeSpeed * GameTime.DeltaTime;
                yield return Wait.NextFrame;
                continue;
            }
            source.Stop();
            break;
        }
        fading.Remove(source);
    }
}

/// <summary>Plays one clip through the clip kit.</summary>
public sealed class AudioClipPlayer : Behaviour
{
    public AudioClip? clip;
    public AudioMixerGroup? output;
    public bool playAtStart;
    public bool loop;
    public bool playInBackground;
    public float volume = 1f;

    public override void OnStart()
    {
        if (playAtStart) Play();
    }

    public void Play()
    {
        if (playInBackground) SoundManager.PlayInBackground(clip, volume, loop, output);
        else SoundManager.Play(clip, volume, loop, output);
    }
}

/// <summary>Plays a row of clip players one after another, each delay counted from the play before it; can repeat.</summary>
public sealed class AudioScenario : Behaviour
{
    public AudioClipPlayer[] audioPlayers = Array.Empty<AudioClipPlayer>();
    public float[] delaysFromStart = Array.Empty<float>();
    public float loopAfter;
    public bool playAtStart;
    public int nextAudio;

    public override void OnStart()
    {
        if (playAtStart) Play();
    }

    public void Play()
    {
        if (loopAfter > 0f) CallLater(Play, loopAfter);
        nextAudio = 0;
        PlayNext();
    }

    public void PlayNext()
    {
        audioPlayers[nextAudio].Play();
        nextAudio++;
        if (nextAudio < audioPlayers.Length) CallLater(PlayNext, delaysFromStart[nextAudio]);
    }
}

/// <summary>Plays one of its clip players at each contact of its object.</summary>
public sealed class SoundOnContact : Behaviour
{
    public AudioClipPlayer?[] clips = Array.Empty<AudioClipPlayer?>();

    public override void OnContactEnter(Contact contact) => clips[Rng.Range(0, clips.Length)]?.Play();
}

public sealed class SoundOnGoal : Behaviour
{
    public AudioClipPlayer[] clips = Array.Empty<AudioClipPlayer>();

    public void Play() => clips[Rng.Range(0, clips.Length)].Play();
}

public sealed class StrikeSound : Behaviour
{
    public AudioClipPlayer[] clips = Array.Empty<AudioClipPlayer>();

    public void Play() => clips[Rng.Range(0, clips.Length)].Play();
}
