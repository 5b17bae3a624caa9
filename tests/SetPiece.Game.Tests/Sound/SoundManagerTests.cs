/*
 * Drives the static SoundManager against a simulated world. A test builds a Harness, mostly with a
 * set of named clips, starts or changes sounds, lets frames pass, and then reads the result. Two
 * things are watched separately: the Audio record, found by the id a Play call returns, and the
 * AudioSource it plays through, which can be freed while the record stays. Changes mostly reach a
 * source when a frame runs, so the checks come after h.Frame or h.RealSeconds.
 */
using Assets.Content.Scripts.Core.Sound;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Sound;

using SoundManager = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// Sound volumes, the duplicate switch and the ids are static state, so the shared collection
/// matters: xunit runs the tests of one collection one after another.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class SoundManagerTests
{
    /// <summary>
    /// The lengths in seconds steer the tests: 100 outlasts every wait here, so such a clip never
    /// ends by itself; the 0.5 of the click ends within a test; the four 2-second tracks let the
    /// queue move on within a few dozen frames.
    /// </summary>
    private static SoundTestClips Clips(Harness h) => new(h,
        ("a", 100f), ("b", 100f), ("click", 0.5f), ("crowd", 100f),
        (SoundManager.BG_MUSIC_NAME_1, 2f), (SoundManager.BG_MUSIC_NAME_2, 2f), (SoundManager.BG_MUSIC_NAME_3, 2f), (SoundManager.BG_MUSIC_NAME_4, 2f));

    private static Audio Music(int id) => SoundManager.GetMusicAudio(id)!;

    [Fact]
    public void New_music_fades_in_while_the_old_fades_out_in_real_time()
    {
        // The argument is the length of a frame in seconds, so ten frames make one second.
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var a = SoundManager.PlayMusic("a");
        // Just over the default fade of one second, so the first track is at full volume before
        // the second starts.
        h.RealSeconds(1.05f);
        Assert.Equal(1f, Music(a).volume);

        var b = SoundManager.PlayMusic("b");
        // With the game clock stopped, the fades below can only advance if they are measured in
        // real time.
        GameTime.TimeScale = 0f;
        h.RealSeconds(0.5f);

        // Half of a one-second fade has passed, so both tracks meet at 0.5; one decimal of
        // precision absorbs the frame on which the fade began.
        Assert.Equal(0.5f, Music(a).volume, 1);
        Assert.Equal(0.5f, Music(b).volume, 1);
        Assert.Equal(0.5f, Music(b).audioSource!.Volume, 1);
        h.RealSeconds(0.6f);
        Assert.Equal(0f, Music(a).volume);
        Assert.False(Music(a).playing);
        // A finished fade-out frees the source, while the record can still be looked up by its id.
        Assert.False(Music(a).audioSource.Alive());
        Assert.Equal(1f, Music(b).volume);
    }

    [Fact]
    public void A_positive_fade_for_the_current_music_overwrites_its_fade_out_for_good()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var a = SoundManager.PlayMusic("a", 1f, true, false, 1f, 4f);
        // An override of zero counts as none: the first track keeps the 4 seconds it was started
        // with.
        SoundManager.PlayMusic("b", 1f, false, false, 1f, 1f, currentMusicfadeOutSeconds: 0f);
        Assert.Equal(4f, Music(a).fadeOutSeconds);

        // A positive override is written into the record itself, and it reaches the first track
        // although another has been started since.
        SoundManager.PlayMusic("a", 1f, false, false, 1f, 1f, currentMusicfadeOutSeconds: 2.5f);
        Assert.Equal(2.5f, Music(a).fadeOutSeconds);
    }

    [Fact]
    public void Ids_are_unique_across_channels_and_start_at_zero()
    {
        // One counter serves all four channels, and a new Harness has to begin it at zero again,
        // whatever earlier tests played.
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        Assert.Equal(0, SoundManager.PlayMusic("a"));
        Assert.Equal(1, SoundManager.PlayBackground("crowd"));
        Assert.Equal(2, SoundManager.PlaySound("click"));
        Assert.Equal(3, SoundManager.PlayUISound("click", 0.4f));
        Assert.Null(SoundManager.GetAudio(1));
        Assert.NotNull(SoundManager.GetAudio(2));
        // Sounds 2 and 3 both use the click clip; a search by clip gives the one of the sound
        // channel, not the interface one.
        Assert.Same(SoundManager.GetSoundAudio(2), SoundManager.GetAudio(SoundTestClips.Clip("click")));
    }

    [Fact]
    public void The_master_and_channel_volumes_silence_without_stopping()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        // Both fades are zero, so the volume is reached at once and the products below are exact.
        var crowd = SoundManager.PlayBackground("crowd", 0.5f, loop: true, persist: true, 0f, 0f);
        Assert.Null(SoundManager.GetAudio(crowd)); // the background channel is not searched
        h.Frame();

        SoundManager.GlobalBackgroundVolume = 0f;
        h.Frame();
        var source = SoundManager.Instance.GetComponents<AudioSource>().Single();
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);

        SoundManager.GlobalBackgroundVolume = 0.4f;
        SoundManager.GlobalVolume = 0.5f;
        h.Frame();
        // The source gets the product of its own, the channel's and the master volume: 0.5 * 0.4 *
        // 0.5 = 0.1.
        Assert.Equal(0.1f, source.Volume, 4);
    }

    [Theory]
    [InlineData(null, true, 1f)]
    [InlineData(0, true, 1f)]
    [InlineData(1, false, 0f)]
    public void The_sound_switch_is_stored_inverted_and_sets_the_master_volume(int? stored, bool enabled, float volume)
    {
        using var h = new Harness();
        // The null case writes nothing, which tests that a missing key counts as sound on, just as
        // a stored 0 does.
        if (stored is { } value) Preferences.SetInt(SoundManager.SOUND_ENABLED_SAVE_KEY, value);
        Assert.Equal(enabled, SoundManager.SoundIsEnabled);
        // A value that is neither 0 nor 1 shows that ProceedVolume overwrites the master volume in
        // both directions.
        SoundManager.GlobalVolume = 0.3f;
        SoundManager.ProceedVolume();
        Assert.Equal(volume, SoundManager.GlobalVolume);
    }

    [Fact]
    public void A_finished_interface_sound_frees_its_source_but_keeps_its_record_until_a_scene_load()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        Scenes.Register("Next", () => { });
        var id = SoundManager.PlayUISound("click", 1f);
        // The click lasts 0.5 seconds: at 0.4 its source must still exist, and at 0.7, after the
        // next wait, it must be gone.
        h.RealSeconds(0.4f);
        Assert.True(SoundManager.GetUISoundAudio(id)!.audioSource.Alive());

        h.RealSeconds(0.3f);

        Assert.False(SoundManager.GetUISoundAudio(id)!.audioSource.Alive());
        Assert.Empty(SoundManager.Instance.GetComponents<AudioSource>());
        Scenes.Load("Next");
        h.Frame();
        Assert.Null(SoundManager.GetUISoundAudio(id));
    }

    [Fact]
    public void A_click_by_name_cuts_the_one_before_but_a_click_with_a_volume_does_not()
    {
        using var h = new Harness(0.05f);
        using var clips = Clips(h);
        // The call without a volume stops the interface sound before it; the overload with a
        // volume, used further down, lets them overlap.
        var first = SoundManager.PlayUISound("click");
        var second = SoundManager.PlayUISound("click");
        h.Frame();
        Assert.False(SoundManager.GetUISoundAudio(first)!.playing);
        Assert.True(SoundManager.GetUISoundAudio(second)!.playing);

        var third = SoundManager.PlayUISound("click", 0.4f);
        var fourth = SoundManager.PlayUISound("click", 0.4f);
        h.Frame();
        Assert.True(SoundManager.GetUISoundAudio(third)!.playing);
        Assert.True(SoundManager.GetUISoundAudio(fourth)!.playing);
        Assert.Equal(0.4f, SoundManager.GetUISoundAudio(fourth)!.audioSource!.Volume, 4);
    }

    [Fact]
    public void A_paused_sound_is_never_freed_and_resumes_where_it_was()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var id = SoundManager.PlaySound("click");
        h.RealSeconds(0.2f);
        SoundManager.PauseAllSounds();
        // Six times the length of the clip: a paused sound must not be taken for a finished one,
        // however long it waits.
        h.RealSeconds(3f);
        var audio = SoundManager.GetSoundAudio(id)!;
        Assert.True(audio.audioSource.Alive());
        var position = audio.audioSource!.Time;

        SoundManager.ResumeAllSounds();
        h.Frame();
        Assert.True(audio.playing);
        // One frame of 0.1 seconds has run since the resume, so playback went on from the paused
        // position and did not start over.
        Assert.Equal(position + 0.1f, audio.audioSource.Time, 2);
        h.RealSeconds(0.5f);
        Assert.False(audio.audioSource.Alive());
    }

    [Fact]
    public void A_sound_whose_source_was_freed_fades_again_once_played_again()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var first = SoundManager.PlaySound("click");
        // This second sound is the control: it is never played again, so its source must still be
        // gone at the end.
        var second = SoundManager.PlaySound("click");
        h.RealSeconds(1f);
        var audio = SoundManager.GetSoundAudio(first)!;
        Assert.False(audio.audioSource.Alive());

        // The frames after the source was freed passed the sound over; playing it again makes a source they reach.
        audio.SetVolume(0.5f, 0f);
        // The volume was set with a fade of zero seconds, so the single frame that follows is
        // enough for the new source to stand at exactly 0.5.
        audio.Play(0.5f);
        h.Frame();
        Assert.True(audio.audioSource.Alive());
        Assert.Equal(0.5f, audio.audioSource!.Volume);
        h.RealSeconds(1f);
        Assert.False(audio.audioSource.Alive());
        Assert.False(SoundManager.GetSoundAudio(second)!.audioSource.Alive());
    }

    [Fact]
    public void A_scene_load_keeps_persistent_and_brand_new_music_only()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var persistent = SoundManager.PlayMusic("a", 1f, true, persist: true);
        var transient = SoundManager.PlayBackground("crowd", 1f, true, persist: false);
        // Looping keeps the click from ending by itself, so only the scene load can account for
        // its missing record.
        var effect = SoundManager.PlaySound("click", 1f, loop: true);
        h.Frame();
        var fresh = -1;
        // Play is assigned after AddComponent has returned, so the test relies on OnEnable running
        // later than that; were it run inside AddComponent, Play would still be null and no music
        // would start.
        Scenes.Register("Next", () => new SceneObject("starter").AddComponent<PlaysOnCreate>().Play = () => fresh = SoundManager.PlayMusic("b"));
        Scenes.Load("Next");
        h.Frame();

        Assert.NotNull(SoundManager.GetMusicAudio(persistent));
        Assert.NotNull(SoundManager.GetMusicAudio(fresh));
        Assert.Null(SoundManager.GetSoundAudio(effect));
        // The crowd and the click have lost their sources. The persistent track still has one, as
        // only a single frame of its fade-out can have passed.
        Assert.Equal(new[] { "a", "b" }, SoundManager.Instance.GetComponents<AudioSource>().Select(s => s.Clip!.Name));
        Assert.NotEqual(-1, transient);
    }

    private sealed class PlaysOnCreate : Behaviour
    {
        public Action? Play;
        public override void OnCreate() { }
        public override void OnEnable() => Play?.Invoke();
    }

    [Fact]
    public void The_music_queue_plays_the_four_tracks_in_turn_and_stalls_after_a_scene_load()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        Scenes.Register("Next", () => { });
        var names = new List<string>();
        void Note()
        {
            // While tracks change over, two sources may play; the last one is the newest, and the
            // volume check leaves out a source that is not audible yet.
            var playing = SoundManager.Instance.GetComponents<AudioSource>().Where(s => s.IsPlaying && s.Volume > 0f).Select(s => s.Clip!.Name).LastOrDefault();
            if (playing is not null && (names.Count == 0 || names[^1] != playing)) names.Add(playing);
        }

        SoundManager.Instance.PlayMusicQueue();
        // 110 frames are 11 seconds, enough for four 2-second tracks and the return to the first.
        for (var i = 0; i < 110; i++) { h.Frame(); Note(); }
        Assert.Equal(new[] { "1_BG_Menu_1", "1_BG_Menu_2", "1_BG_Menu_3", "1_BG_Menu_4", "1_BG_Menu_1" }, names.Take(5));

        Scenes.Load("Next");
        h.Frame();
        // Longer than two tracks, so a queue that was still running would have started another by
        // now.
        h.RealSeconds(5f);
        Assert.DoesNotContain(SoundManager.Instance.GetComponents<AudioSource>(), s => s.IsPlaying);

        SoundManager.Instance.PlayMusicQueue();
        h.Frame();
        // The queue goes on from where it stood instead of starting over: after 6 noted tracks the
        // last was number 2, and 6 % 4 + 1 gives 3.
        Assert.Equal("1_BG_Menu_" + (names.Count % 4 + 1), SoundManager.Instance.GetComponents<AudioSource>().Single(s => s.IsPlaying).Clip!.Name);
        SoundManager.Instance.StopMusicQueue();
    }

    // A match end starts the queue again without stopping it: the queue started last is the one that runs, each track
    // end moves the music on by one track, and a stop ends it.
    [Fact]
    public void A_queue_started_over_another_replaces_it_and_moves_on_one_track_per_end()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var names = new List<string>();
        var before = h.Runtime.RunningRoutines;

        SoundManager.Instance.PlayMusicQueue();
        // Half a second, well inside the first track, so the next start interrupts it rather than
        // following its end.
        h.Frames(5);
        SoundManager.Instance.PlayMusicQueue();
        SoundManager.Instance.PlayMusicQueue();
        // Three starts leave one routine running, so a later start replaces the earlier one
        // instead of adding to it.
        Assert.Equal(before + 1, h.Runtime.RunningRoutines);
        for (var i = 0; i < 100; i++)
        {
            h.Frame();
            var playing = SoundManager.Instance.GetComponents<AudioSource>().Where(s => s.IsPlaying && s.Volume > 0f).Select(s => s.Clip!.Name).LastOrDefault();
            if (playing is not null && (names.Count == 0 || names[^1] != playing)) names.Add(playing);
        }
        // Each start takes the next track: the first took 1, the second 2 and the third 3. Names
        // are noted only after the third start, so the list begins with 3.
        Assert.Equal(new[] { "1_BG_Menu_3", "1_BG_Menu_4", "1_BG_Menu_1", "1_BG_Menu_2" }, names.Take(4));

        SoundManager.Instance.StopMusicQueue();
        h.Frame();
        Assert.Equal(before, h.Runtime.RunningRoutines);
    }

    [Fact]
    public void A_missing_clip_is_reported_and_still_gives_a_silent_sound()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var id = SoundManager.PlayMusic("no such track");
        Assert.Equal(new[] { "Sound Manager: Audio clip is null, cannot play music" }, h.Logs.Lines(LogLevel.Error));
        // The failed call still uses up an id and leaves a record behind, so a caller can go on
        // using the id.
        Assert.Equal(0, id);
        h.Frame();
        Assert.False(SoundManager.GetMusicAudio(id)!.audioSource.Alive());
    }

    [Fact]
    public void A_sound_on_another_object_is_positional_and_dies_with_it()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var ball = new SceneObject("ball");
        var id = SoundManager.PlaySound("click", 1f, false, ball.Transform);
        var audio = SoundManager.GetSoundAudio(id)!;
        // A blend of 1 is fully positional, and the source sits on the ball instead of on the
        // manager.
        Assert.Equal(1f, audio.audioSource!.SpatialBlend);
        Assert.Same(ball, audio.audioSource.SceneObject);

        Objects.Destroy(ball);
        // Two frames are 0.2 seconds, less than the click's 0.5, so the source is gone because of
        // the ball and not because the clip ended.
        h.Frames(2);
        Assert.False(audio.audioSource.Alive());
    }

    [Fact]
    public void Setting_a_volume_fades_upwards_over_the_fade_out_time()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        var audio = Music(SoundManager.PlayMusic("a", 0.2f, true, false, fadeInSeconds: 1f, fadeOutSeconds: 4f));
        h.RealSeconds(1.05f);

        // Without a time of its own the change takes the fade-out time, even upwards: 0.2 to 1
        // over 4 seconds stands at 0.2 + 0.8 * 2 / 4 = 0.6 after 2 seconds.
        audio.SetVolume(1f);
        Assert.Equal(4f, audio.tempFadeSeconds);
        h.RealSeconds(2f);
        Assert.Equal(0.6f, audio.volume, 1);

        audio.SetVolume(0f, 0.5f);
        h.RealSeconds(0.55f);
        Assert.Equal(0f, audio.volume);
        // Reaching the target clears the temporary fade time back to -1, so it does not carry over
        // to a later change.
        Assert.Equal(-1f, audio.tempFadeSeconds);
    }

    [Fact]
    public void Ignoring_duplicates_hands_back_the_sound_already_playing()
    {
        using var h = new Harness(0.1f);
        using var clips = Clips(h);
        // Looping keeps the first click playing, so there is a duplicate to be found.
        var first = SoundManager.PlaySound("click", 1f, true);
        SoundManager.IgnoreDuplicateSounds = true;
        Assert.Equal(first, SoundManager.PlaySound("click", 1f, true));
        SoundManager.IgnoreDuplicateSounds = false;
        Assert.NotEqual(first, SoundManager.PlaySound("click", 1f, true));
    }
}
