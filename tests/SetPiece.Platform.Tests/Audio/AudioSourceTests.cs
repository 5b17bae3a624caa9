/*
 * Runs audio sources through simulated frames and checks their position, playing state and log
 * messages. Each test opens a Harness first, builds its sources on new scene objects, lets time
 * pass with Frame, Frames or RealSeconds, and then reads the source back. Expected positions come
 * from real time multiplied by pitch, so several tests change the time scale to show that it has
 * no effect. The timing in each test is cumulative: a later wait counts on top of the earlier
 * ones.
 */
using SetPiece.Platform.Audio;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Audio;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// the others that carry the same collection name.
/// </summary>
[Collection(WorldCollection.Name)]
public class AudioSourceTests
{
    /// <summary>
    /// A null clip gives a source that can still play one-shots. The object's name matters where a
    /// test looks for it in a log message, as with 'dummy'.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, string name = "speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The frame count is length / (frame length * pitch), and the time scale has no part in it.
    /// The last row gives 2 / (0.25 * 0.5) = 16 frames even though the time scale is 0.
    /// </summary>
    public static TheoryData<float, float, float, float, int> EndCases => new()
    {
        // clip length, frame length, time scale, pitch, frames it plays for
        { 1f, 1f / 60f, 1f, 1f, 60 },
        { 1f, 1f / 60f, 0f, 1f, 60 },
        { 1f, 1f / 60f, 0.1f, 1f, 60 },
        { 1f, 1f / 60f, 3f, 1f, 60 },
        { 0.5f, 0.1f, 1f, 1f, 5 },
        { 1f, 0.1f, 1f, 2f, 5 },
        { 2f, 0.25f, 0f, 0.5f, 16 },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void Playback_ends_at_the_clips_length_in_real_time_whatever_the_time_scale(float length, float frame, float timeScale, float pitch, int frames)
    {
        using var h = new Harness(frame);
        h.Runtime.Clock.TimeScale = timeScale;
        var source = Source(new AudioClip("whistle", length));
        source.Pitch = pitch;
        source.Play();
        // Stopping one frame short pins the end to an exact frame. In the last row 15 frames reach
        // 15 * 0.25 * 0.5 = 1.875 of 2 seconds; the sixteenth reaches the end, which also puts the
        // position back to 0.
        h.Frames(frames - 1);
        Assert.True(source.IsPlaying, "still playing one frame before the end");
        Assert.Equal((frames - 1) * frame * pitch, source.Time, 3);
        h.Frame();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_paused_source_keeps_its_position_until_unpaused()
    {
        using var h = new Harness();
        var source = Source(new AudioClip("crowd", 1f));
        source.Play();
        h.RealSeconds(0.3f);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        var at = source.Time;
        h.RealSeconds(5f);
        Assert.Equal(at, source.Time);
        source.UnPause();
        // 0.3 s were played before the pause, so 0.6 s more reach 0.9 of the 1 s clip and the next
        // 0.11 s pass its end. Had the 5 s pause counted, the source would have ended here
        // already.
        h.RealSeconds(0.6f);
        Assert.True(source.IsPlaying);
        h.RealSeconds(0.11f);
        Assert.False(source.IsPlaying);

        source.Play();
        h.RealSeconds(0.5f);
        source.Pause();
        // Play on a paused source is not a resume: it drops the 0.5 s already played, where
        // UnPause would have kept them.
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying, "play restarts a paused source from the start");
    }

    [Fact]
    public void Looping_wraps_and_play_restarts_from_the_start()
    {
        using var h = new Harness();
        var source = Source(new AudioClip("theme", 1f));
        source.Loop = true;
        source.Play();
        // 2.5 s through a 1 s loop is two full turns and a half, hence position 0.5.
        h.RealSeconds(2.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        source.Play();
        Assert.Equal(0f, source.Time);
        // Play has just put the position at 0, so with looping off one more second is exactly what
        // the clip needs to end.
        source.Loop = false;
        h.RealSeconds(1f);
        Assert.False(source.IsPlaying);

        // A position set while the source is stopped is where Play begins, unlike the Play on a
        // running source above, which went back to 0.
        source.Time = 0.75f;
        source.Play();
        h.Frame();
        Assert.Equal(0.75f + Harness.DefaultFrame, source.Time, 4);
        // Position 3 lies beyond the 1 s clip, so it is refused with a log message and no
        // exception.
        source.Time = 3f;
        Assert.True(h.Logs.Contains("refused position 3"));
    }

    [Fact]
    public void A_source_on_a_destroyed_or_deactivated_object_stops()
    {
        using var h = new Harness();
        var gone = Source(new AudioClip("roll", 2f), "ball");
        var hidden = Source(new AudioClip("roll", 2f), "dummy");
        gone.Play();
        hidden.Play();
        h.Frames(3);
        Objects.Destroy(gone.SceneObject);
        hidden.SceneObject.SetActive(false);
        // Both sources must read as stopped at once, before another frame runs. The count of
        // playing sources in the system is checked after further frames.
        Assert.False(gone.IsPlaying);
        Assert.False(hidden.IsPlaying);
        h.Frames(3);
        Assert.Equal(0, h.Runtime.GetSystem<AudioSystem>().PlayingCount);

        hidden.Play();
        Assert.False(hidden.IsPlaying);
        Assert.True(h.Logs.Contains("can not play a disabled audio source ('dummy')"));
        // With this off, activating the object must leave the source silent. The object is then
        // active, so switching Enabled off and on gives the fresh enable that starts it.
        hidden.PlayOnAwake = false;
        hidden.SceneObject.SetActive(true);
        Assert.False(hidden.IsPlaying);
        hidden.PlayOnAwake = true;
        hidden.Enabled = false;
        hidden.Enabled = true;
        Assert.True(hidden.IsPlaying, "a source that plays on awake starts when enabled");
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_ends()
    {
        using var h = new Harness();
        var source = Source(null, "dummy");
        var hit = new AudioClip("hit", 0.5f);
        var recover = new AudioClip("recover", 1f);
        source.PlayOneShot(hit);
        h.RealSeconds(0.25f);
        source.PlayOneShot(recover, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        Assert.True(source.IsPlaying);
        // The hit started at 0 and has had 0.55 s of its 0.5 s, so it is gone. The recover clip
        // has had 0.3 s of its 1 s and moves down to index 0.
        h.RealSeconds(0.3f);
        Assert.Equal(1, source.OneShotCount);
        Assert.Same(recover, source.GetOneShotClip(0));
        // Pausing holds one-shots too: the 3 s wait would otherwise outlast the recover clip.
        // After the resume, 0.3 + 0.7 s bring it to its end.
        source.Pause();
        h.RealSeconds(3f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        h.RealSeconds(0.7f);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(null);
        Assert.True(h.Logs.Contains("no clip given on 'dummy'"));
        source.PlayOneShot(hit);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_that_fell_silent_moves_again_when_played_and_a_playing_copy_moves_on_its_own()
    {
        using var h = new Harness();
        var source = Source(new AudioClip("whistle", 0.5f));
        source.Play();
        h.RealSeconds(0.6f);
        Assert.False(source.IsPlaying);
        // The source stays silent for a while before it is played again, so the second Play has to
        // get a source moving that had already ended.
        h.RealSeconds(0.5f);
        source.Play();
        h.RealSeconds(0.25f);
        Assert.Equal(0.25f, source.Time, 3);
        h.RealSeconds(0.3f);
        // The clip itself ended at 0.5 s, so the one-shot alone makes the source count as playing,
        // for its own 0.2 s.
        source.PlayOneShot(new AudioClip("hit", 0.2f));
        Assert.True(source.IsPlaying);
        h.RealSeconds(0.25f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        h.RealSeconds(0.1f);
        var copy = Objects.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        // The copy is made when the source is at 0.1 s but starts from 0, so after 0.2 s the two
        // stand at 0.3 and 0.2. Destroying the source must not stop the copy, which goes on to
        // 0.4.
        h.RealSeconds(0.2f);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Equal(0.2f, copy.Time, 3);
        Objects.Destroy(source.SceneObject);
        h.RealSeconds(0.2f);
        Assert.Equal(0.4f, copy.Time, 3);
    }

    [Fact]
    public void Settings_are_held_and_clamped_and_a_missing_clip_plays_nothing()
    {
        using var h = new Harness();
        var music = new AudioMixerGroup("Music");
        var source = Source(null);
        source.Volume = 1.5f;
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.MaxDistance = 40f;
        source.Mute = true;
        source.OutputAudioMixerGroup = music;
        // NaN is refused and logged, so the pitch stays at 1, while the volume of 1.5 is clamped
        // to 1.
        source.Pitch = float.NaN;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal("Music", source.OutputAudioMixerGroup!.Name);
        Assert.True(h.Logs.Contains("refused NaN"));

        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = new AudioClip("a", 1f);
        source.Play();
        h.Frame();
        source.Clip = new AudioClip("b", 1f);
        Assert.False(source.IsPlaying, "changing the clip stops the source");
    }

    [Fact]
    public void A_delayed_play_waits_in_real_time_and_a_copy_does_not_inherit_playback()
    {
        using var h = new Harness();
        var source = Source(new AudioClip("kick", 0.5f));
        source.PlayDelayed(0.5f);
        // With game time frozen, both the 0.5 s delay and the playback after it have to run on
        // real time. The source counts as playing at position 0 when the delay ends.
        h.Runtime.Clock.TimeScale = 0f;
        h.RealSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        h.RealSeconds(0.25f);
        Assert.Equal(0.25f, source.Time, 3);

        // With play on awake off, nothing starts the copy, which shows that the playing state of
        // its original is not carried over.
        source.PlayOnAwake = false;
        var copy = Objects.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        h.RealSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }
}
