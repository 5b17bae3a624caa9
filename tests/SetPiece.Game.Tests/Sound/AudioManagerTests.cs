/*
 * Plays sounds through an AudioManager in a stepped test world and reads the outcome from the
 * AudioSources it puts on child objects of its own. A test opens a Harness first, then builds the
 * manager with the Manager helper, plays by SOUND_NAME and inspects the returned object through
 * Source. Clips and fades advance as the test steps the harness, whose argument is the length of a
 * frame in seconds. The saved switch, the static event and AudioManager.share reach beyond one
 * manager, so whatever a test stores or subscribes has to be in place before the manager starts.
 */
using SetPiece.Platform.Audio;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Sound;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// preferences, the time scale and the shared manager are static.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class AudioManagerTests
{
    /// <summary>
    /// A null storedSwitch leaves the preference unwritten, which is a different case from storing
    /// a value: the manager then starts with sound on, while a stored 1 starts it muted.
    /// </summary>
    private static AudioManager Manager(Harness h, int? storedSwitch = null)
    {
        // Written before the component exists, because the manager takes its switches from the
        // preference when it starts.
        if (storedSwitch is { } value) Preferences.SetInt(AudioManager.StateKey, value);
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
        h.Frame();
        return manager;
    }

    private static AudioSource Source(SceneObject sound) => sound.GetComponent<AudioSource>()!;

    [Fact]
    public void One_object_per_sound_is_reused_and_different_sounds_overlap()
    {
        using var h = new Harness(0.05f);
        var manager = Manager(h);
        var first = manager.PlaySoundSFX(SOUND_NAME.Shoot1, 1f, false);
        // Three frames of 0.05 s move the first play to about 0.15 s, so the position of 0 checked
        // below can only come from a restart.
        h.Frames(3);
        var again = manager.PlaySoundSFX(SOUND_NAME.Shoot1, 0.5f, false);
        var other = manager.PlaySoundSFX(SOUND_NAME.Shoot2, 1f, false);

        Assert.Same(first, again);
        Assert.Equal("Shoot1", first.Name);
        Assert.Same(manager.Transform, first.Transform.Parent);
        Assert.Equal(0f, Source(first).Time, 3);
        Assert.Equal(0.5f, Source(first).Volume);
        Assert.True(Source(first).IsPlaying && Source(other).IsPlaying);
        Assert.Equal(0f, Source(first).SpatialBlend);
        // Three plays leave two children: both Shoot1 plays share one object and Shoot2 has its
        // own.
        Assert.Equal(2, manager.Transform.ChildCount);
    }

    [Fact]
    public void A_stored_switch_of_one_starts_muted_and_turning_sound_on_unmutes_in_place()
    {
        using var h = new Harness(0.05f);
        var manager = Manager(h, storedSwitch: 1);
        Assert.False(manager.IsSFXOn || manager.IsBGMusicOn);
        var kick = manager.PlaySoundSFX(SOUND_NAME.Shoot, 1f, true);
        var theme = manager.PlaySoundBackGround(SOUND_NAME.BG_Crowd, false);
        Assert.True(Source(kick).Mute && Source(theme).Mute);
        h.Frames(10);

        manager.SetSoundState(true);

        Assert.False(Source(kick).Mute || Source(theme).Mute);
        Assert.True(Source(theme).IsPlaying);
        // Ten frames of 0.05 s make 0.5 s of muted playing. A position past 0.4 s shows that the
        // theme ran on silently and that unmuting did not start it over.
        Assert.True(Source(theme).Time > 0.4f);
    }

    [Fact]
    public void With_no_stored_switch_sound_is_on_and_each_change_is_announced()
    {
        using var h = new Harness();
        var heard = new List<(bool, bool)>();
        // Subscribed before the manager is made, so that the announcements of its start are heard
        // too. The pairs hold music first and effects second.
        AudioManager.EventRecheckAllSound += (bg, sfx) => heard.Add((bg, sfx));
        var manager = Manager(h);

        Assert.True(manager.IsSFXOn && manager.IsBGMusicOn);
        manager.IsBGMusicOn = false;
        Assert.Equal(new[] { (true, true), (true, true), (false, true) }, heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_to_the_background_mutes_and_coming_back_restores_the_switches(bool soundOn)
    {
        using var h = new Harness();
        var manager = Manager(h);
        manager.SetSoundState(soundOn);
        var kick = manager.PlaySoundSFX(SOUND_NAME.Shoot, 1f, true);

        h.Pause();
        Assert.True(Source(kick).Mute);
        // The public switches read false in the background even when the player had sound on, so
        // the manager must keep the earlier choice elsewhere to restore it. The false case guards
        // the opposite slip, a return that turns sound on for a player who had it off.
        Assert.False(manager.IsSFXOn || manager.IsBGMusicOn);
        h.Resume();

        Assert.Equal(soundOn, manager.IsSFXOn);
        Assert.Equal(soundOn, manager.IsBGMusicOn);
        Assert.Equal(!soundOn, Source(kick).Mute);
        Assert.Equal(new[] { "Pause : True", "Pause : False" }, h.Logs.Lines(LogLevel.Info).Where(l => l.StartsWith("Pause")));
    }

    [Fact]
    public void A_new_theme_stops_the_old_one_and_asking_for_the_menu_again_restarts_it_mixed()
    {
        using var h = new Harness(0.1f);
        var manager = Manager(h);
        var menu = manager.PlaySoundBackGround(SOUND_NAME.BG_Menu, true);
        // One second of play, so that the return to position 0 after the second request is
        // visible.
        h.Frames(10);
        Assert.Equal(SOUND_NAME.BG_Menu, manager.CurrentThemeSound);
        Assert.StartsWith("BG_Menu", Source(menu).Clip!.Name);

        Assert.Same(menu, manager.PlaySoundBackGround(SOUND_NAME.BG_Menu, true));
        Assert.Equal(0f, Source(menu).Time, 3);
        Assert.Equal(1f, Source(menu).Volume);
        Assert.True(Source(menu).IsPlaying && Source(menu).Loop);

        var crowd = manager.PlaySoundBackGround(SOUND_NAME.BG_Crowd, false);
        Assert.False(Source(menu).IsPlaying);
        Assert.True(Source(crowd).IsPlaying);

        // The menu's source was stopped, not removed, and starts again on request; at any step
        // here just one of the two themes is playing.
        manager.PlaySoundBackGround(SOUND_NAME.BG_Menu, false);
        Assert.True(Source(menu).IsPlaying);
        Assert.False(Source(crowd).IsPlaying);
    }

    [Fact]
    public void Stopping_a_loop_never_played_does_nothing_and_a_played_loop_stops()
    {
        using var h = new Harness();
        var manager = Manager(h);
        manager.StopLoopSound(SOUND_NAME.Clock_ticking_loop);
        // Stopping must look the sound up without creating it: a child here would mean that the
        // stop had made an object.
        Assert.Equal(0, manager.Transform.ChildCount);

        var clock = manager.PlaySoundSFX(SOUND_NAME.Clock_ticking_loop, 0.5f, true);
        manager.StopLoopSound(SOUND_NAME.Clock_ticking_loop);
        Assert.False(Source(clock).IsPlaying);
    }

    [Fact]
    public void A_delayed_sound_waits_in_game_time_and_restarts_a_replayed_source_as_it_is()
    {
        using var h = new Harness(0.1f);
        var manager = Manager(h);
        // The delay is 1 s and the volume 0.7. Three real seconds at time scale 0 count for
        // nothing, then 0.5 s of game time pass before the direct play and 0.6 s after it. The
        // delayed play thus comes due at 1.0 s of the 1.1 s, leaving the source about 0.1 s in.
        manager.PlaySoundSFXDelayed(SOUND_NAME.Target_hit, 1f, 0.7f);
        GameTime.TimeScale = 0f;
        h.RealSeconds(3f);
        Assert.Equal(0, manager.Transform.ChildCount);
        GameTime.TimeScale = 1f;
        h.GameSeconds(0.5f);
        var played = manager.PlaySoundSFX(SOUND_NAME.Target_hit, 0.3f, true);

        h.GameSeconds(0.6f);

        Assert.Equal(1, manager.Transform.ChildCount);
        // The delayed play finds the object already there and only restarts it: the direct play's
        // volume of 0.3 and its loop stay, and the delayed 0.7 is not applied.
        Assert.Equal((0.3f, true), (Source(played).Volume, Source(played).Loop));
        Assert.True(Source(played).Time < 0.2f);
    }

    /// <summary>
    /// Covers a named sound that has no path, the None value and a number cast to the enum; all
    /// three must give a null clip without logging an error.
    /// </summary>
    [Theory]
    [InlineData(SOUND_NAME.Crowd_Negative)]
    [InlineData(SOUND_NAME.None)]
    [InlineData((SOUND_NAME)99)]
    public void A_value_without_a_path_has_no_clip_but_still_makes_a_silent_sound(SOUND_NAME type)
    {
        using var h = new Harness();
        Assert.Null(AudioManager.GetSound(type));
        var manager = Manager(h);
        var sound = manager.PlaySoundSFX(type, 1f, false);
        Assert.Null(Source(sound).Clip);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void Every_path_of_the_table_is_a_shipped_clip()
    {
        using var h = new Harness();
        Assert.All(AudioManager.AllClipPaths(), path => Assert.NotNull(ResourceStore.Load<AudioClip>(path)));
        // Counts distinct paths, so a new sound that reuses a listed clip leaves the number alone,
        // while one with a new clip changes it.
        Assert.Equal(52, AudioManager.AllClipPaths().Distinct().Count());
        // A clip carries its asset's name, whereas the scene object playing it is named after the
        // enum value, as in "Shoot1".
        Assert.Equal("6_ball_kick_2_1", AudioManager.GetSound(SOUND_NAME.Shoot1)!.Name);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var h = new Harness();
        var first = Manager(h);
        // Added directly, under another object name, while the first manager is alive; the frame
        // that follows gives it the chance to find the first and go.
        var second = new SceneObject("AnotherAudioManager").AddComponent<AudioManager>();
        h.Frame();
        Assert.Same(first, AudioManager.share);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void The_menu_handler_plays_the_theme_the_click_and_follows_the_sound_switch()
    {
        using var h = new Harness();
        var manager = Manager(h);
        var handler = new SceneObject("UISoundHandler").AddComponent<UISoundHandler>();
        var button = new SceneObject("SoundButton").AddComponent<StateButton>();
        // The key is set before the first frame, so the button already has it when it starts.
        SceneValues.Set(button, "_stateKey", Assets.Content.Scripts.Core.Sound.SoundManager.SOUND_ENABLED_SAVE_KEY);
        h.Frame();
        Assert.Equal(SOUND_NAME.BG_Menu, manager.CurrentThemeSound);

        handler.OnButtonClicked();
        Assert.Equal("button", Source(manager.Transform.Find("Button")!.SceneObject).Clip!.Name);
        button.OnButtonClicked();

        Assert.False(manager.IsSFXOn || manager.IsBGMusicOn);
        // A stored 1 means off, the same value that makes a manager start muted. The one click
        // also has to bring the other SoundManager's global volume to 0.
        Assert.Equal(1, Preferences.GetInt("SOUND_BUTTON_STATE"));
        Assert.Equal(0f, Assets.Content.Scripts.Core.Sound.SoundManager.GlobalVolume);
    }
}
