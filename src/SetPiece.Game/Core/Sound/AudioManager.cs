/*
 * Plays the sounds of a fixed name-to-clip table. AudioManager keeps two tables of scene objects,
 * one for background themes and one for effects; a play call looks up the live source, creates it
 * if missing, starts it and then calls RecheckAllSound, which sets the mutes from the two
 * switches. The first live instance becomes share, and another created beside it destroys its own
 * object. OnStart reads the saved sound switch; an application pause saves both switches and turns
 * them off until the game resumes. UISoundHandler reaches the player through share, and its calls
 * do nothing while share is null.
 */
using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// The table-driven sound player of play: one sound object per <see cref="SOUND_NAME"/>, reused, and two switches
/// (background and effects) applied by muting. It follows the sound switch and mutes itself in the background.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>
    /// The channelled SoundManager reads the same key, so one saved switch governs both players; 0
    /// means sound on. The full name is needed because the clip kit has a SoundManager of its own
    /// in the global namespace.
    /// </summary>
    public const string StateKey = Assets.Content.Scripts.Core.Sound.SoundManager.SOUND_ENABLED_SAVE_KEY;

    private static readonly string[] MenuThemes = { "Sound/BG_Menu1", "Sound/BG_Menu2", "Sound/BG_Menu3", "Sound/BG_Menu4" };

    public static AudioManager? share;
    /// <summary>
    /// Starts with an empty delegate so that raising it needs no null check; the arguments are the
    /// background switch, then the effects switch.
    /// </summary>
    public static event Action<bool, bool> EventRecheckAllSound = delegate { };

    private Dictionary<SOUND_NAME, SceneObject> soundBG = new();
    private Dictionary<SOUND_NAME, SceneObject> soundSFX = new();
    private SOUND_NAME currentThemeSound = SOUND_NAME.None;
    private bool isSFXOn = true;
    private bool isBGMusicOn = true;
    /// <summary>
    /// The switches as they were before TurnOffSoundTemporary, for RecoverSoundState to put back.
    /// </summary>
    private bool _backUpStateSFX;
    private bool _backUpStateBG;

    static AudioManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            share = null;
            EventRecheckAllSound = delegate { };
        });
    }

    public bool IsSFXOn
    {
        get => isSFXOn;
        set
        {
            // The field is set first because RecheckAllSound reads it to work out the mutes.
            isSFXOn = value;
            RecheckAllSound();
        }
    }

    public bool IsBGMusicOn
    {
        get => isBGMusicOn;
        set
        {
            isBGMusicOn = value;
            RecheckAllSound();
        }
    }

    public SOUND_NAME CurrentThemeSound => currentThemeSound;

    public override void OnCreate()
    {
        // An instance whose object was destroyed no longer counts, so a new one may take its
        // place.
        if (share is null || !share.IsAlive)
        {
            share = this;
            Objects.KeepAcrossLoads(this);
        }
        else
        {
            Objects.Destroy(SceneObject);
        }
        soundBG = new Dictionary<SOUND_NAME, SceneObject>();
        soundSFX = new Dictionary<SOUND_NAME, SceneObject>();
        currentThemeSound = SOUND_NAME.None;
    }

    public override void OnStart()
    {
        _backUpStateBG = isBGMusicOn;
        _backUpStateSFX = isSFXOn;
        // A missing key reads as 0, so sound is on until something else is saved.
        var on = Preferences.GetInt(StateKey, 0) == 0;
        isBGMusicOn = on;
        // Runs once per switch: listeners of the event first hear the new background value with
        // the old effects value, then both new ones.
        RecheckAllSound();
        isSFXOn = on;
        RecheckAllSound();
    }

    public static AudioClip? GetSound(SOUND_NAME type)
    {
        var path = PathOf(type);
        // A name with no path gives a null clip without a load; for BG_Menu the path is drawn anew
        // at each call.
        return path.Length == 0 ? null : ResourceStore.Load<AudioClip>(path);
    }

    private static string PathOf(SOUND_NAME type) => type switch
    {
        SOUND_NAME.Shoot => "Sound/new/gameplay/6_ball_kick_1_1",
        SOUND_NAME.Shoot1 => "Sound/new/gameplay/6_ball_kick_2_1",
        SOUND_NAME.Shoot2 => "Sound/new/gameplay/6_ball_kick_3_1",
        SOUND_NAME.GoalKeeper_Catch => "Sound/new/gameplay/6_keeper_blocks_ball_3",
        SOUND_NAME.Whistle => "Sound/whistle",
        SOUND_NAME.Whistle_Match_End => "Sound/new/gameplay/9_Match_ends_whistle",
        SOUND_NAME.Crowd_Goal => "Sound/new/gameplay/8_reaction_positive_small_3",
        SOUND_NAME.Crowd_Goal1 => "Sound/new/gameplay/8_reaction_positive_small_2",
        SOUND_NAME.Crowd_Goal2 => "Sound/new/gameplay/8_reaction_positive_small_1",
        SOUND_NAME.Button => "Sound/button",
        SOUND_NAME.Ball_Hit_Bar => "Sound/new/gameplay/6_ball_hit_the_bar_1",
        SOUND_NAME.Ball_Hit_Bar1 => "Sound/new/gameplay/6_ball_hit_the_bar_2",
        SOUND_NAME.Ball_Hit_Net => "Sound/new/gameplay/6_ball_hits_the_net(folley)",
        SOUND_NAME.Ball_Hit_Net1 => "Sound/new/gameplay/6_ball_hits_the_net(folley)_2",
        SOUND_NAME.Ball_Hit_Net2 => "Sound/new/gameplay/6_ball_hits_the_net(folley)_3",
        SOUND_NAME.Ball_Hit_Player_Wall => "Sound/new/gameplay/6_ball_hits_defender_1",
        SOUND_NAME.Ball_Hit_Goal => "Sound/new/gameplay/7_blue_VFX_kick_1",
        SOUND_NAME.Ball_Hit_Goal1 => "Sound/new/gameplay/7_blue_VFX_kick_2",
        SOUND_NAME.Ball_Hit_Goal2 => "Sound/new/gameplay/7_blue_VFX_kick_3",
        SOUND_NAME.Ball_Hit_Goal_Extra => "Sound/ball_hit_goal_extra_signal",
        SOUND_NAME.Ball_Hit_Ground => "Sound/new/gameplay/6_ball_jumps_1",
        SOUND_NAME.Ball_Hit_Ground1 => "Sound/new/gameplay/6_ball_jumps_2",
        SOUND_NAME.Ball_Hit_Ground2 => "Sound/new/gameplay/6_ball_jumps_3",
        SOUND_NAME.BG_Crowd => "Sound/BG_Crowd",
        SOUND_NAME.BG_Menu => MenuThemes[Rng.Range(0, MenuThemes.Length)],
        SOUND_NAME.BG_Menu1 => "Sound/BG_Football_Fast",
        SOUND_NAME.Star_Gained_First => "Sound/new/gameplay/7_star_gameplay_1",
        SOUND_NAME.Star_Gained_Second => "Sound/new/gameplay/7_star_gameplay_2",
        SOUND_NAME.Star_Gained_Third => "Sound/new/gameplay/7_star_gameplay_3",
        SOUND_NAME.Star_FinishAnim_First => "Sound/new/gameplay/7_star_outo_screen_1",
        SOUND_NAME.Star_FinishAnim_Second => "Sound/new/gameplay/7_star_outo_screen_2",
        SOUND_NAME.Star_FinishAnim_Third => "Sound/new/gameplay/7_star_outo_screen_3",
        SOUND_NAME.CareerLevelCompletedFlawless => "Sound/new/gameplay/7_heart_outo_screen",
        SOUND_NAME.Player_step1 => "Sound/new/gameplay/6_fotballer_steps_1",
        SOUND_NAME.Player_step2 => "Sound/new/gameplay/6_fotballer_steps_2",
        SOUND_NAME.Player_step3 => "Sound/new/gameplay/6_fotballer_steps_3",
        SOUND_NAME.Player_step4 => "Sound/new/gameplay/6_fotballer_steps_4",
        SOUND_NAME.ContinueOfferWindow => "Sound/new/gameplay/11_Wanna_get_more",
        SOUND_NAME.Failed => "Sound/new/gameplay/12_Failed",
        SOUND_NAME.Target_hit => "Sound/new/gameplay/13_target_hit",
        SOUND_NAME.Clock_ticking_loop => "Sound/new/gameplay/14_clock_ticking",
        SOUND_NAME.Combo_UI_activated => "Sound/new/gameplay/10_COMBO_2",
        SOUND_NAME.Combo_UI_deactivated => "Sound/new/gameplay/10_COMBO_3",
        SOUND_NAME.Combo_enabled => "Sound/new/gameplay/10_COMBO_1",
        SOUND_NAME.Combo_ambient_loop => "Sound/new/gameplay/10_COMBO_ball_loop",
        SOUND_NAME.Crowd_Negative_1 => "Sound/new/gameplay/8_reaction_negative_small",
        SOUND_NAME.Crowd_Negative_2 => "Sound/new/gameplay/8_reaction_negative_small_2",
        SOUND_NAME.Crowd_Negative_3 => "Sound/new/gameplay/8_reaction_negative_small_3",
        SOUND_NAME.Victory => "Sound/new/gameplay/12_Victory",
        _ => "",
    };

    /// <summary>Every clip path of the table, for the content that ships them.</summary>
    public static IEnumerable<string> AllClipPaths()
    {
        foreach (var type in Enum.GetValues<SOUND_NAME>())
        {
            // PathOf would return a random theme here, so the name is skipped and the four themes
            // are listed one by one below.
            if (type == SOUND_NAME.BG_Menu) continue;
            var path = PathOf(type);
            if (path.Length > 0) yield return path;
        }
        foreach (var theme in MenuThemes) yield return theme;
    }

    /// <summary>
    /// Each name owns a single source, so playing it again uses that source rather than layering a
    /// second one on top. A name not yet in the table, or whose object is gone, gets a new source.
    /// </summary>
    public SceneObject PlaySoundSFX(SOUND_NAME type, float volume, bool loop)
    {
        if (LiveSource(soundSFX, type) is { } source)
        {
            source.Volume = volume;
            source.Loop = loop;
            source.Play();
            RecheckAllSound();
            return source.SceneObject;
        }
        var created = CreateSoundObject(type, GetSound(type), volume);
        soundSFX[type] = created.SceneObject;
        created.Play();
        created.Loop = loop;
        // A new source knows nothing of the switches; this call mutes it if effects are off.
        RecheckAllSound();
        return created.SceneObject;
    }

    public void PlaySoundSFXDelayed(SOUND_NAME type, float delayTime, float volume) => StartRoutine(PlayDelayed(type, delayTime, volume));

    private IEnumerator PlayDelayed(SOUND_NAME type, float delayTime, float volume)
    {
        yield return Wait.Seconds(delayTime);
        // Looked up only after the wait, since another call may have created the object in the
        // meantime, or it may be gone.
        if (LiveSource(soundSFX, type) is { } source)
        {
            source.Play();
        }
        else
        {
            var created = CreateSoundObject(type, GetSound(type), volume);
            soundSFX[type] = created.SceneObject;
            created.Play();
        }
        RecheckAllSound();
    }

    public SceneObject PlaySoundBackGround(SOUND_NAME type, bool mixed)
    {
        SceneObject theme;
        if (LiveSource(soundBG, type) is { } source)
        {
            // Draws the menu theme again, possibly the same one, before the source starts; a new
            // BG_Menu source needs no such step because GetSound has just drawn its clip.
            if (mixed) source.Clip = GetSound(SOUND_NAME.BG_Menu);
            source.Play();
            source.Volume = 1f;
            theme = source.SceneObject;
        }
        else
        {
            var created = CreateSoundObject(type, GetSound(type), 1f);
            created.Loop = true;
            theme = created.SceneObject;
            soundBG[type] = theme;
            created.Play();
        }
        // Must come before the next line, while currentThemeSound still names the old theme. The
        // type test keeps a theme played twice in a row from stopping itself. The old theme's
        // object stays in the table for reuse.
        if (currentThemeSound != SOUND_NAME.None && currentThemeSound != type) LiveSource(soundBG, currentThemeSound)?.Stop();
        currentThemeSound = type;
        RecheckAllSound();
        return theme;
    }

    /// <summary>
    /// Stops the source but keeps its table entry, so the next play of this name reuses it; a name
    /// never played is ignored.
    /// </summary>
    public void StopLoopSound(SOUND_NAME type) => LiveSource(soundSFX, type)?.Stop();

    public void SetSoundState(bool state)
    {
        IsBGMusicOn = state;
        IsSFXOn = state;
    }

    public override void OnApplicationPause(bool pause)
    {
        Log.Info("Pause : " + pause);
        if (pause) TurnOffSoundTemporary();
        else RecoverSoundState();
    }

    /// <summary>
    /// The state is saved before the setters run, since they overwrite it. Pair each call with
    /// RecoverSoundState: a second call in a row would save the switched-off state.
    /// </summary>
    public void TurnOffSoundTemporary()
    {
        _backUpStateSFX = isSFXOn;
        _backUpStateBG = isBGMusicOn;
        IsSFXOn = false;
        IsBGMusicOn = false;
    }

    public void RecoverSoundState()
    {
        IsSFXOn = _backUpStateSFX;
        IsBGMusicOn = _backUpStateBG;
    }

    public void RecheckAllSound()
    {
        EventRecheckAllSound(isBGMusicOn, isSFXOn);
        // Sounds are muted, not stopped, so a theme switched off and on again is heard without a
        // new play call.
        SetMute(soundBG, !isBGMusicOn);
        SetMute(soundSFX, !isSFXOn);
    }

    /// <summary>
    /// Mutes directly, past the switches, so it holds only until the next RecheckAllSound, which
    /// every play call makes.
    /// </summary>
    public void MuteAllBGMusic() => SetMute(soundBG, true);
    public void UnMuteAllCurrentBGMusic() => SetMute(soundBG, false);
    public void MuteAllSFXMusic() => SetMute(soundSFX, true);
    public void UnMuteAllCurrentSFX() => SetMute(soundSFX, false);

    public void ChangeBackgroundMusic()
    {
        if (LiveSource(soundBG, currentThemeSound) is { } source) source.Clip = GetSound(SOUND_NAME.BG_Menu);
    }

    public void ClearAll()
    {
        soundBG.Clear();
        soundSFX.Clear();
    }

    public void OnClick_Button() => PlaySoundSFX(SOUND_NAME.Button, 1f, false);

    // The table's sound of that name, if its object still lives; an entry whose object is gone is dropped.
    private static AudioSource? LiveSource(Dictionary<SOUND_NAME, SceneObject> table, SOUND_NAME type)
    {
        if (!table.TryGetValue(type, out var sound)) return null;
        if (sound.IsAlive && sound.GetComponent<AudioSource>() is { } source) return source;
        table.Remove(type);
        return null;
    }

    private static void SetMute(Dictionary<SOUND_NAME, SceneObject> table, bool mute)
    {
        // Entries whose object is gone are passed over; LiveSource drops them at the next lookup
        // of that name.
        foreach (var sound in table.Values)
        {
            if (sound.IsAlive && sound.GetComponent<AudioSource>() is { } source) source.Mute = mute;
        }
    }

    /// <summary>
    /// Makes a child of this object, named after the sound, with a non-positional source. It
    /// neither starts nor registers it: the caller puts the object in the right table.
    /// </summary>
    private AudioSource CreateSoundObject(SOUND_NAME type, AudioClip? clip, float volume)
    {
        var source = new SceneObject(type.ToString(), Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 0f;
        return source;
    }
}

/// <summary>Ties the menu to the sound table: the menu theme, the button click and the sound switch.</summary>
public sealed class UISoundHandler : Behaviour
{
    public override void OnCreate() => StateButton.OnButtonStateChanged += ChangeSoundState;

    public override void OnStart() => OnMenuLoaded();

    /// <summary>
    /// The true asks for a fresh theme draw when the menu source already exists, so coming back to
    /// the menu can change the music.
    /// </summary>
    public void OnMenuLoaded() => AudioManager.share?.PlaySoundBackGround(SOUND_NAME.BG_Menu, true);

    public void OnButtonClicked() => AudioManager.share?.PlaySoundSFX(SOUND_NAME.Button, 1f, false);

    /// <summary>
    /// Changes the two switches of the running player only; the saved switch is read in OnStart and
    /// not written here.
    /// </summary>
    public static void ChangeSoundState(bool state) => AudioManager.share?.SetSoundState(state);
}
