using SetPiece.Platform.Audio;
using SetPiece.Platform.Storage;
using Sounds = Assets.Content.Scripts.Core.Sound.SoundManager;

namespace SetPiece.Game.Tests.Support;

/// <summary>What the sound manager played from a moment on, read from its channels.</summary>
public static class PlayedSounds
{
    public static AudioClip Clip(string name) => ResourceStore.Load<AudioClip>($"{Sounds.SOUND_RESOURCES_FOLDER_NAME}/{name}")!;

    /// <summary>The next free audio id: whatever plays from now on has an id at least this one.</summary>
    public static int NextAudioId() => Enumerable.Range(0, 4096).Where(id => Sounds.GetAudio(id) is not null).DefaultIfEmpty(-1).Max() + 1;

    /// <summary>The volumes of the interface sounds of a clip played since the given id, in the order played.</summary>
    public static float[] UISoundsSince(int firstId, string clip)
    {
        var wanted = Clip(clip);
        return Enumerable.Range(firstId, 64).Select(Sounds.GetUISoundAudio).Where(a => a?.initClip == wanted).Select(a => a!.initTargetVolume).ToArray();
    }
}
