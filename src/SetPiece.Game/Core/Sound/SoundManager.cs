/*
 * Keeps four tables of Audio objects, keyed by audio id, and steps them once a frame. A Play call
 * makes sure a manager exists, adds a new Audio to its channel and returns the id for later
 * lookups. OnFrame then lets each Audio with a live source fade and frees the source once the
 * sound has ended; a scene load clears out what need not persist. The state is static and shared,
 * and a change to a table must raise _changes, because the walk lists and MusicPoll cache what
 * they found. The music queue runs as a routine on top of PlayMusic.
 */
using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Sound;

/// <summary>
/// The channelled sound player: music, background, sounds and interface sounds, each a table of fading sounds,
/// under a master volume that follows the player's sound switch; it also plays the menu's music queue.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string SOUND_RESOURCES_FOLDER_NAME = "Sound";
    /// <summary>
    /// Stored 0 means sound on, as SoundIsEnabled reads it; AudioManager uses the same key.
    /// </summary>
    public const string SOUND_ENABLED_SAVE_KEY = "SOUND_BUTTON_STATE";
    /// <summary>
    /// Names are relative to the sound folder: LoadClip turns this one into "Sound/1_BG_Menu_1".
    /// </summary>
    public const string BG_MUSIC_NAME_1 = "1_BG_Menu_1";
    public const string BG_MUSIC_NAME_2 = "1_BG_Menu_2";
    public const string BG_MUSIC_NAME_3 = "1_BG_Menu_3";
    public const string BG_MUSIC_NAME_4 = "1_BG_Menu_4";
    public const string BG_SOUND_CROWD = "new/menu/2_Final_menu_crowd_ambient_5_new_1";
    public const string SCREEN_TRANSITION_SOUND_NAME = "2_Menu_button_1";
    public const string CROWD_IN_MATCH_SOUND_NAME = "football fans_sing";
    public const string CROWD_ON_LOADING_SCREEN_SOUND_NAME = "new/menu/2_Final_menu_crowd_ambient_6";
    public const string ON_LOADING_COMPLETED_SOUND_NAME = "Football Sound Effects item5";
    public const string ON_ELEMENTS_SLIDING_IN_SOUND_NAME_1 = "3_SWoosh_2";
    public const string ON_ELEMENTS_SLIDING_IN_SOUND_NAME_2 = "3_SWoosh_3";
    public const string ON_ELEMENTS_SLIDING_IN_SOUND_NAME_3 = "4_Slide_1";
    public const string ON_ELEMENTS_SLIDING_IN_SOUND_NAME_4 = "4_Slide_2";
    public const string NEW_LEVEL_OPENED_SOUND_NAME = "5_new_number pops-up_in_career";
    public const string NEW_MENU_BUTTON1 = "new/menu/2_Menu_button_1_new";
    public const string NEW_MENU_BUTTON2 = "new/menu/2_Menu_button_2";
    public const string NEW_MENU_BUTTON3 = "new/menu/2_Menu_button_3";
    public const string NEW_MENU_FINAL_BUTTON = "new/menu/2_Fianl_button_4";

    private const string NullClipLine = "Sound Manager: Audio clip is null, cannot play music";

    private static SoundManager? _instance;
    /// <summary>
    /// Master volume; Audio.Update multiplies it with the channel's volume and the sound's own, so
    /// 1 * 0.5 * 0.3 gives 0.15.
    /// </summary>
    private static float _vol = 1f;
    private static float _musicVol = 1f;
    private static float _backgroundVol = 1f;
    private static float _soundsVol = 1f;
    private static float _uiSoundsVol = 1f;
    private static Dictionary<int, Audio> _musicAudio = new();
    private static Dictionary<int, Audio> _backgroundAudio = new();
    private static Dictionary<int, Audio> _soundsAudio = new();
    private static Dictionary<int, Audio> _uiSoundsAudio = new();
    private static bool _initialized;
    private static int _musicTrackId;
    private static bool _musicIsPlaying;
    /// <summary>
    /// Starts at -1 because PlayNextTrack steps forward before it plays, making the first track
    /// index 0.
    /// </summary>
    private static int _currentTrackId = -1;
    private static AudioClip?[] _musicAudioClips = new AudioClip?[4];
    /// <summary>
    /// Paired by index with _musicAudioClips, so both need the same length.
    /// </summary>
    private static readonly float[] _musicAudioClipVolumes = { 0.25f, 0.3f, 0.25f, 0.3f };
    private static Routine? _thisRoutine;
    /// <summary>
    /// When set, playing a clip that already has a live source in the music channel returns the
    /// existing id instead of starting another; the next three do the same for their channels.
    /// </summary>
    private static bool _ignoreDuplicateMusic;
    private static bool _ignoreDuplicateBackground;
    private static bool _ignoreDuplicateSounds;
    private static bool _ignoreDuplicateUISounds;

    // The frame step walks, per channel, only the sounds that may still hold a source, in the table's order: one
    // whose source is gone does nothing there until it makes a new one. The lists are made again whenever a table
    // changes or a sound makes a source.
    private static int _changes;
    /// <summary>
    /// One per channel, in the order OnFrame uses: music, background, sounds, interface sounds. A
    /// static reset leaves them alone, because it replaces the tables and the Table comparison then
    /// forces a rebuild.
    /// </summary>
    private static readonly Walk[] Walks = { new(), new(), new(), new() };

    private sealed class Walk
    {
        public readonly List<Audio> Live = new();
        public Dictionary<int, Audio>? Table;
        public int Changes = -1;
        public int Sources = -1;
    }

    static SoundManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _instance = null;
            _vol = _musicVol = _backgroundVol = _soundsVol = _uiSoundsVol = 1f;
            _musicAudio = new();
            _backgroundAudio = new();
            _soundsAudio = new();
            _uiSoundsAudio = new();
            _initialized = false;
            _musicTrackId = 0;
            _musicIsPlaying = false;
            _currentTrackId = -1;
            _musicAudioClips = new AudioClip?[4];
            _thisRoutine = null;
            _ignoreDuplicateMusic = _ignoreDuplicateBackground = _ignoreDuplicateSounds = _ignoreDuplicateUISounds = false;
        });
    }

    public static SoundManager Instance
    {
        get
        {
            // A destroyed manager does not count: the next one is searched for and, failing that,
            // created. Reading this property can therefore add an object.
            if (_instance is { IsAlive: true } existing) return existing;
            _instance = Objects.FindFirst<SoundManager>() ?? new SceneObject("SoundManager").AddComponent<SoundManager>();
            return _instance;
        }
    }

    /// <summary>
    /// Sound is on for a missing key or a stored 0, and off for any other value.
    /// </summary>
    public static bool SoundIsEnabled => !Preferences.HasKey(SOUND_ENABLED_SAVE_KEY) || Preferences.GetInt(SOUND_ENABLED_SAVE_KEY) == 0;

    public static float GlobalVolume { get => _vol; set => _vol = value; }
    public static float GlobalMusicVolume { get => _musicVol; set => _musicVol = value; }
    public static float GlobalBackgroundVolume { get => _backgroundVol; set => _backgroundVol = value; }
    public static float GlobalSoundsVolume { get => _soundsVol; set => _soundsVol = value; }
    public static float GlobalUISoundsVolume { get => _uiSoundsVol; set => _uiSoundsVol = value; }
    public static bool IgnoreDuplicateMusic { get => _ignoreDuplicateMusic; set => _ignoreDuplicateMusic = value; }
    public static bool IgnoreDuplicateBackground { get => _ignoreDuplicateBackground; set => _ignoreDuplicateBackground = value; }
    public static bool IgnoreDuplicateSounds { get => _ignoreDuplicateSounds; set => _ignoreDuplicateSounds = value; }
    public static bool IgnoreDuplicateUISounds { get => _ignoreDuplicateUISounds; set => _ignoreDuplicateUISounds = value; }

    internal static float ChannelVolume(Audio.AudioType type) => type switch
    {
        Audio.AudioType.Music => _musicVol,
        Audio.AudioType.Background => _backgroundVol,
        Audio.AudioType.Sound => _soundsVol,
        _ => _uiSoundsVol,
    };

    public override void OnCreate()
    {
        if (!_instance.Alive()) _instance = this;
        Init();
    }

    /// <summary>
    /// Runs once until the next static reset; it replaces the tables, so it must have run before a
    /// sound is added.
    /// </summary>
    public static void Init()
    {
        if (_initialized) return;
        _musicAudio = new Dictionary<int, Audio>();
        _backgroundAudio = new Dictionary<int, Audio>();
        _soundsAudio = new Dictionary<int, Audio>();
        _uiSoundsAudio = new Dictionary<int, Audio>();
        _ignoreDuplicateMusic = _ignoreDuplicateBackground = _ignoreDuplicateSounds = _ignoreDuplicateUISounds = false;
        // Set before Instance is read, since that may create a manager whose OnCreate calls Init
        // again; the flag makes that inner call return at once.
        _initialized = true;
        Objects.KeepAcrossLoads(Instance);
        Scenes.Loaded += OnSceneLoaded;
        _musicAudioClips[0] = LoadClip(BG_MUSIC_NAME_1);
        _musicAudioClips[1] = LoadClip(BG_MUSIC_NAME_2);
        _musicAudioClips[2] = LoadClip(BG_MUSIC_NAME_3);
        _musicAudioClips[3] = LoadClip(BG_MUSIC_NAME_4);
        ProceedVolume();
    }

    /// <summary>
    /// Reads the saved switch and overwrites GlobalVolume, so call it after the switch is saved. At
    /// 0 sounds are silent but still run and end.
    /// </summary>
    public static void ProceedVolume() => GlobalVolume = SoundIsEnabled ? 1f : 0f;

    private static AudioClip? LoadClip(string name) => ResourceStore.Load<AudioClip>($"{SOUND_RESOURCES_FOLDER_NAME}/{name}");

    // ---- the frame step and the scene-load purge ----

    public override void OnFrame()
    {
        UpdateChannel(_musicAudio, Walks[0]);
        UpdateChannel(_backgroundAudio, Walks[1]);
        UpdateChannel(_soundsAudio, Walks[2]);
        UpdateChannel(_uiSoundsAudio, Walks[3]);
    }

    private static void UpdateChannel(Dictionary<int, Audio> channel, Walk walk)
    {
        if (channel.Count == 0) return;
        var live = walk.Live;
        // Rebuilds when the table was replaced, an entry was added or removed, or any sound made a
        // new source, such as a replay of one that had dropped off the list.
        if (walk.Table != channel || walk.Changes != _changes || walk.Sources != Audio.SourcesMade)
        {
            live.Clear();
            foreach (var audio in channel.Values)
            {
                if (audio.HasLiveSource) live.Add(audio);
            }
            walk.Table = channel;
            walk.Changes = _changes;
            walk.Sources = Audio.SourcesMade;
        }
        // Compacts the list in place: kept counts the survivors moved to the front. With three
        // sounds of which the middle one is freed, the third moves to index 1, kept is 2 and the
        // last slot is cut off.
        var kept = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var audio = live[i];
            // A table changed during the walk: a sound taken out of it is passed over.
            if (walk.Changes != _changes && !channel.TryGetValue(audio.audioID, out audio)) continue;
            audio.Update();
            // Update comes first because it is what notices the end. Only the source goes; the
            // Audio stays in the table, so its id can still be looked up and played again.
            if (!audio.playing && !audio.paused) audio.FreeSource();
            if (audio.HasLiveSource) live[kept++] = audio;
        }
        live.RemoveRange(kept, live.Count - kept);
    }

    private static void OnSceneLoaded(string _)
    {
        PurgeKeepingPersistent(_musicAudio);
        PurgeKeepingPersistent(_backgroundAudio);
        PurgeAll(_soundsAudio);
        PurgeAll(_uiSoundsAudio);
    }

    private static void PurgeKeepingPersistent(Dictionary<int, Audio> channel)
    {
        // The keys are copied because entries are removed while looping.
        foreach (var id in channel.Keys.ToArray())
        {
            var audio = channel[id];
            // A sound that has not yet had a frame step is kept too, so music started just before
            // the load event is not cut off by it.
            if (audio.persist || !audio.activated) continue;
            audio.FreeSource();
            channel.Remove(id);
            _changes++;
        }
    }

    private static void PurgeAll(Dictionary<int, Audio> channel)
    {
        foreach (var audio in channel.Values) audio.FreeSource();
        channel.Clear();
        _changes++;
    }

    // ---- playing ----

    public static int PlayMusic(string name, float volume = 1f, bool loop = false, bool persist = false, float fadeInSeconds = 1f,
        float fadeOutSeconds = 1f, float currentMusicfadeOutSeconds = -1f, Transform? sourceTransform = null) =>
        PlayMusic(LoadClip(name), volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform);

    public static int PlayMusic(AudioClip? clip, float volume = 1f, bool loop = false, bool persist = false, float fadeInSeconds = 1f,
        float fadeOutSeconds = 1f, float currentMusicfadeOutSeconds = -1f, Transform? sourceTransform = null)
    {
        // A null clip is logged but does not itself end the call: a sound without a clip can still
        // be registered and its id returned.
        if (clip is null) Log.Error(NullClipLine);
        if (_ignoreDuplicateMusic && FindPlayingClip(_musicAudio, clip) is { } duplicate) return duplicate.audioID;
        EnsureManager();
        // Comes before the new sound is added, which would otherwise be faded out as well. The
        // default of -1 leaves each old track its own fade-out time.
        StopAllMusic(currentMusicfadeOutSeconds);
        var audio = new Audio(Audio.AudioType.Music, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        _musicAudio.Add(audio.audioID, audio);
        _changes++;
        return audio.audioID;
    }

    public static int PlayBackground(string name, float volume = 1f, bool loop = false, bool persist = false, float fadeInSeconds = 1f,
        float fadeOutSeconds = 1f, Transform? sourceTransform = null) =>
        PlayBackground(LoadClip(name), volume, loop, persist, fadeInSeconds, fadeOutSeconds, sourceTransform);

    public static int PlayBackground(AudioClip? clip, float volume = 1f, bool loop = false, bool persist = false, float fadeInSeconds = 1f,
        float fadeOutSeconds = 1f, Transform? sourceTransform = null)
    {
        if (clip is null) Log.Error(NullClipLine);
        if (_ignoreDuplicateBackground && FindPlayingClip(_backgroundAudio, clip) is { } duplicate) return duplicate.audioID;
        EnsureManager();
        // Unlike in PlayMusic, the fade-out time given for the new sound is also applied to the
        // ones it replaces; 0 or less leaves theirs unchanged.
        StopAllBackground(fadeOutSeconds);
        var audio = new Audio(Audio.AudioType.Background, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        _backgroundAudio.Add(audio.audioID, audio);
        _changes++;
        return audio.audioID;
    }

    public static int PlaySound(string name, float volume = 1f, bool loop = false, Transform? sourceTransform = null) =>
        PlaySound(LoadClip(name), volume, loop, sourceTransform);

    public static int PlaySound(AudioClip? clip, bool loop) => PlaySound(clip, 1f, loop, null);

    public static int PlaySound(AudioClip? clip, float volume = 1f, bool loop = false, Transform? sourceTransform = null)
    {
        if (clip is null) Log.Error(NullClipLine);
        if (_ignoreDuplicateSounds && FindPlayingClip(_soundsAudio, clip) is { } duplicate) return duplicate.audioID;
        EnsureManager();
        // Both fades are 0, so the first frame step brings the sound straight to its target
        // volume. Sounds may overlap, since nothing in the channel is stopped.
        var audio = new Audio(Audio.AudioType.Sound, clip, loop, false, volume, 0f, 0f, sourceTransform);
        _soundsAudio.Add(audio.audioID, audio);
        _changes++;
        return audio.audioID;
    }

    /// <summary>A click sound that cuts every interface sound before it, at full volume.</summary>
    public static int PlayUISound(string name)
    {
        // Stop only marks the sounds, and with a fade-out of 0 they fall silent at their next
        // frame step. The overload with a volume leaves them playing.
        StopAllUISounds();
        return PlayUISound(LoadClip(name), 1f);
    }

    public static int PlayUISound(string name, float volume) => PlayUISound(LoadClip(name), volume);

    public static int PlayUISound(AudioClip? clip) => PlayUISound(clip, 1f);

    public static int PlayUISound(AudioClip? clip, float volume)
    {
        if (clip is null) Log.Error(NullClipLine);
        if (_ignoreDuplicateUISounds && FindPlayingClip(_uiSoundsAudio, clip) is { } duplicate) return duplicate.audioID;
        EnsureManager();
        var audio = new Audio(Audio.AudioType.UISound, clip, false, false, volume, 0f, 0f, null);
        _uiSoundsAudio.Add(audio.audioID, audio);
        _changes++;
        return audio.audioID;
    }

    /// <summary>
    /// Init is called even when Instance found a manager, because one found in the scene may not
    /// have run OnCreate yet.
    /// </summary>
    private static void EnsureManager()
    {
        _ = Instance;
        Init();
    }

    private static Audio? FindPlayingClip(Dictionary<int, Audio> channel, AudioClip? clip)
    {
        foreach (var audio in channel.Values)
        {
            // A live source is the test, so a paused or fading sound counts as well, while one
            // whose source was freed does not.
            if (audio.audioSource is { IsAlive: true } source && source.Clip == clip) return audio;
        }
        return null;
    }

    // ---- looking up ----

    public static Audio? GetMusicAudio(int audioID) => _musicAudio.GetValueOrDefault(audioID);
    public static Audio? GetSoundAudio(int audioID) => _soundsAudio.GetValueOrDefault(audioID);
    public static Audio? GetUISoundAudio(int audioID) => _uiSoundsAudio.GetValueOrDefault(audioID);
    public static Audio? GetMusicAudio(AudioClip clip) => ByClip(_musicAudio, clip);
    public static Audio? GetSoundAudio(AudioClip clip) => ByClip(_soundsAudio, clip);
    public static Audio? GetUISoundAudio(AudioClip clip) => ByClip(_uiSoundsAudio, clip);

    /// <summary>
    /// Ids come from one counter, so at most one table holds a given id. Background sounds are not
    /// searched.
    /// </summary>
    public static Audio? GetAudio(int audioID) => GetMusicAudio(audioID) ?? GetSoundAudio(audioID) ?? GetUISoundAudio(audioID);

    public static Audio? GetAudio(AudioClip clip) => GetMusicAudio(clip) ?? GetSoundAudio(clip) ?? GetUISoundAudio(clip);

    private static Audio? ByClip(Dictionary<int, Audio> channel, AudioClip clip)
    {
        foreach (var audio in channel.Values)
        {
            // clip falls back to the initial clip when the source is gone, so this also finds
            // ended sounds still in the table.
            if (audio.clip == clip) return audio;
        }
        return null;
    }

    // ---- stopping, pausing, resuming ----

    public static void StopAllMusic() => StopAllMusic(-1f);
    public static void StopAllMusic(float fadeOutSeconds) => StopChannel(_musicAudio, fadeOutSeconds);
    public static void StopAllBackground(float fadeOutSeconds) => StopChannel(_backgroundAudio, fadeOutSeconds);
    public static void StopAllSounds() => StopChannel(_soundsAudio, -1f);
    public static void StopAllUISounds() => StopChannel(_uiSoundsAudio, -1f);
    public static void StopAll() => StopAll(-1f);

    /// <summary>
    /// The fade time goes to the music alone; background sounds are left to StopAllBackground.
    /// </summary>
    public static void StopAll(float fadeOutSeconds)
    {
        StopAllMusic(fadeOutSeconds);
        StopAllSounds();
        StopAllUISounds();
    }

    private static void StopChannel(Dictionary<int, Audio> channel, float fadeOutSeconds)
    {
        foreach (var audio in channel.Values)
        {
            // Only a positive time replaces the sound's own, and the replacement stays on it;
            // callers pass -1 to keep what is there.
            if (fadeOutSeconds > 0f) audio.fadeOutSeconds = fadeOutSeconds;
            audio.Stop();
        }
    }

    public static void PauseAll()
    {
        PauseAllMusic();
        PauseAllSounds();
        PauseAllUISounds();
    }

    public static void PauseAllMusic() => ForEach(_musicAudio, a => a.Pause());
    public static void PauseAllSounds() => ForEach(_soundsAudio, a => a.Pause());
    public static void PauseAllUISounds() => ForEach(_uiSoundsAudio, a => a.Pause());

    public static void ResumeAll()
    {
        ResumeAllMusic();
        ResumeAllSounds();
        ResumeAllUISounds();
    }

    public static void ResumeAllMusic() => ForEach(_musicAudio, a => a.Resume());
    public static void ResumeAllSounds() => ForEach(_soundsAudio, a => a.Resume());
    public static void ResumeAllUISounds() => ForEach(_uiSoundsAudio, a => a.Resume());

    private static void ForEach(Dictionary<int, Audio> channel, Action<Audio> action)
    {
        foreach (var audio in channel.Values) action(audio);
    }

    // ---- the music queue ----

    public void PlayMusicQueue()
    {
        // One queue at a time: every match end starts the queue again, and each one left running would poll for good.
        if (_thisRoutine is { IsRunning: true } running) running.Owner.StopRoutine(running);
        // The track starts before the routine, so that the first poll sees a fresh track rather
        // than an ended one and does not skip ahead.
        PlayNextTrack();
        _musicIsPlaying = true;
        _thisRoutine = StartRoutine(MusicQueue());
    }

    public void StopMusicQueue()
    {
        if (!_musicIsPlaying || _thisRoutine is null) return;
        _musicIsPlaying = false;
        // Ends only the polling: the current track plays on unless the music is stopped
        // separately. A second call returns early because the flag is already false.
        StopRoutine(_thisRoutine);
    }

    private static void PlayNextTrack()
    {
        _currentTrackId++;
        // Wraps round: with four clips the index runs 0, 1, 2, 3 and then 0 again. It is kept
        // across StopMusicQueue, so a restarted queue goes on with the following track.
        if (_currentTrackId > _musicAudioClips.Length - 1) _currentTrackId = 0;
        _musicTrackId = PlayMusic(_musicAudioClips[_currentTrackId], _musicAudioClipVolumes[_currentTrackId]);
    }

    // The queue polls once a frame. Between track changes the poll is the wait's condition, checked where the routine
    // would have been resumed, so the routine runs only when it has work. The poll only reads; the sound found is kept
    // while the table, its changes and the track are the ones it was found with.
    private static readonly WaitCondition MusicWait = Wait.UntilReading(static () => !_musicIsPlaying || MusicPoll.TrackEnded());

    private static IEnumerator MusicQueue()
    {
        while (_musicIsPlaying)
        {
            // The wait also ends when the queue is switched off, so the end of the track is tested
            // again here.
            if (MusicPoll.TrackEnded()) PlayNextTrack();
            yield return MusicWait;
        }
    }

    private static class MusicPoll
    {
        private static Dictionary<int, Audio>? _table;
        private static int _changes;
        private static int _trackId;
        private static Audio? _track;

        public static bool TrackEnded()
        {
            // This class has a _changes of its own, so the manager's counter needs its qualified
            // name. _table starts as null, which makes the first call do the lookup.
            if (!ReferenceEquals(_table, _musicAudio) || _changes != SoundManager._changes || _trackId != _musicTrackId)
            {
                _table = _musicAudio;
                _changes = SoundManager._changes;
                _trackId = _musicTrackId;
                _track = _table.GetValueOrDefault(_trackId);
            }
            // A track no longer in the table gives null and reads as not ended.
            return _track is { playing: false };
        }
    }
}
