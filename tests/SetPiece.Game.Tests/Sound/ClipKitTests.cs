/*
 * Exercises the clip kit: a SoundManager that keeps a pool of AudioSources on its own object, and
 * the players, scenario and triggers that play through it. A test opens the harness, registers
 * clips of chosen lengths with SoundTestClips and creates the kit before anything plays, since the
 * play calls are static and take no kit. Results are read from the kit's AudioSource components,
 * whose order is the order in which they were added. Clip lengths are picked against the stepped
 * time, so that a source is known to be busy, ended or fading at each check.
 */
using SetPiece.Platform.Audio;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Sound;

[Collection(WorldCollection.Name)]
public sealed class ClipKitTests
{
    /// <summary>
    /// Each player sits on an object of its own and makes no sound until something plays it; the
    /// clip name is one the test gave to SoundTestClips.
    /// </summary>
    private static AudioClipPlayer Player(string clip, bool background = false, float volume = 1f)
    {
        var player = new SceneObject("player " + clip).AddComponent<AudioClipPlayer>();
        player.clip = SoundTestClips.Clip(clip);
        player.playInBackground = background;
        player.volume = volume;
        return player;
    }

    /// <summary>
    /// The global prefix picks the class outside any namespace; another SoundManager lives in
    /// Assets.Content.Scripts.Core.Sound.
    /// </summary>
    private static global::SoundManager Kit() => new SceneObject("Kit").AddComponent<global::SoundManager>();

    [Fact]
    public void The_pool_grows_for_overlapping_clips_and_reuses_a_source_that_ended()
    {
        using var h = new Harness(0.1f);
        using var clips = new SoundTestClips(h, ("short", 0.5f), ("long", 10f));
        var kit = Kit();
        global::SoundManager.Play(SoundTestClips.Clip("short"), 1f, false, null);
        global::SoundManager.Play(SoundTestClips.Clip("long"), 1f, false, null);
        global::SoundManager.Play(SoundTestClips.Clip("long"), 1f, false, null);
        Assert.Equal(3, kit.GetComponents<AudioSource>().Length);
        Assert.All(kit.GetComponents<AudioSource>(), s => Assert.Equal(100f, s.MaxDistance));

        // After 1 s the 0.5 s clip has ended and both 10 s clips still play, so only the first
        // source is free for the next play.
        h.RealSeconds(1f);
        var reused = global::SoundManager.Play(SoundTestClips.Clip("long"), 0.5f, true, new AudioMixerGroup("Effects"));

        Assert.Equal(3, kit.GetComponents<AudioSource>().Length);
        Assert.Same(kit.GetComponents<AudioSource>()[0], reused);
        // A reused source must take the new call's mixer group, loop and volume and keep nothing
        // of the clip it played before.
        Assert.Equal(("Effects", true, 0.5f), (reused.OutputAudioMixerGroup!.Name, reused.Loop, reused.Volume));
    }

    [Fact]
    public void A_new_background_fades_the_old_out_over_a_second_of_game_time()
    {
        using var h = new Harness(0.1f);
        using var clips = new SoundTestClips(h, ("theme a", 30f), ("theme b", 30f));
        Kit();
        var first = global::SoundManager.PlayInBackground(SoundTestClips.Clip("theme a"), 1f, true, null);
        var second = global::SoundManager.PlayInBackground(SoundTestClips.Clip("theme b"), 1f, true, null);
        h.GameSeconds(0.5f);
        Assert.Equal(0.5f, first.Volume, 1);
        // With game time stopped, two real seconds must leave the fade at half; a fade on real
        // time would have finished.
        GameTime.TimeScale = 0f;
        h.RealSeconds(2f);
        Assert.Equal(0.5f, first.Volume, 1);

        GameTime.TimeScale = 1f;
        // Together with the earlier 0.5 s this makes 1.2 s of game time, past the end of the
        // one-second fade.
        h.GameSeconds(0.7f);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Equal(1f, second.Volume);
    }

    [Fact]
    public void A_background_after_one_that_ended_is_not_silenced()
    {
        using var h = new Harness(0.1f);
        using var clips = new SoundTestClips(h, ("jingle", 0.3f), ("theme", 30f));
        Kit();
        var ended = global::SoundManager.PlayInBackground(SoundTestClips.Clip("jingle"), 1f, false, null);
        h.RealSeconds(0.5f);

        // The ended jingle's source is free, so the theme gets that same source. Fading out the
        // previous background regardless would silence the new one; the 2 s that follow are long
        // enough for such a fade to show.
        var theme = global::SoundManager.PlayInBackground(SoundTestClips.Clip("theme"), 1f, true, null);
        h.GameSeconds(2f);

        Assert.Same(ended, theme);
        Assert.True(theme.IsPlaying);
        Assert.Equal(1f, theme.Volume);
    }

    [Fact]
    public void A_background_that_ends_while_fading_out_is_not_handed_on_until_the_fade_is_done()
    {
        using var h = new Harness(0.1f);
        using var clips = new SoundTestClips(h, ("jingle", 0.3f), ("theme a", 30f), ("theme b", 30f));
        Kit();
        var jingle = global::SoundManager.PlayInBackground(SoundTestClips.Clip("jingle"), 1f, false, null);
        global::SoundManager.PlayInBackground(SoundTestClips.Clip("theme a"), 1f, true, null);
        h.GameSeconds(0.5f); // the jingle has ended, its fade-out is still running
        Assert.False(jingle.IsPlaying);

        // At 0.5 s the 0.3 s jingle is over but half its fade remains. Its source looks idle, yet
        // giving it to this theme would let the rest of the fade turn the theme down.
        var theme = global::SoundManager.PlayInBackground(SoundTestClips.Clip("theme b"), 1f, true, null);
        h.GameSeconds(2f);

        Assert.NotSame(jingle, theme);
        Assert.True(theme.IsPlaying);
        Assert.Equal(1f, theme.Volume);
        Assert.Same(jingle, global::SoundManager.Play(SoundTestClips.Clip("jingle"), 1f, false, null)); // back in the pool once stopped
    }

    [Fact]
    public void A_scenario_counts_each_delay_from_the_play_before_and_repeats()
    {
        using var h = new Harness(0.1f);
        using var clips = new SoundTestClips(h, ("a", 0.2f), ("b", 0.2f), ("c", 0.2f));
        var kit = Kit();
        var scenario = new SceneObject("scenario").AddComponent<AudioScenario>();
        scenario.audioPlayers = new[] { Player("a"), Player("b"), Player("c") };
        // Each delay counts from the play before it: a at 0 s, b at 2 s, c at 2 + 3 = 5 s. The
        // loop time counts from the start of the round, so a returns at 6 s, one second after c.
        scenario.delaysFromStart = new[] { 0f, 2f, 3f };
        scenario.loopAfter = 6f;
        scenario.playAtStart = true;
        var heard = new List<(string, float)>();
        // No index equals -1, so the first player is recorded as a change as well.
        var last = -1;
        h.Frame(); // the scenario starts, and with it the first player
        var started = GameTime.Time;
        // 70 frames of 0.1 s cover 7 s, enough to see the second round begin at 6 s.
        for (var i = 0; i < 70; i++)
        {
            if (scenario.nextAudio != last)
            {
                last = scenario.nextAudio;
                // The playing source with the smallest position is the one that started last.
                var newest = kit.GetComponents<AudioSource>().Where(s => s.IsPlaying).MinBy(s => s.Time)!;
                heard.Add((newest.Clip!.Name, MathF.Round(GameTime.Time - started, 1)));
            }
            h.Frame();
        }

        Assert.Equal(new[] { ("a", 0f), ("b", 2f), ("c", 5f), ("a", 6f) }, heard.Take(4));
    }

    [Fact]
    public void Contact_strike_and_goal_sounds_play_one_of_their_players()
    {
        using var h = new Harness(0.1f);
        using var clips = new SoundTestClips(h, ("thud", 1f), ("kick", 1f));
        var kit = Kit();
        var ground = new SceneObject("ground");
        ground.AddComponent<PlaneCollider>();
        var onContact = ground.AddComponent<SoundOnContact>();
        // A null entry is allowed: the contact must then play nothing and not even add a source to
        // the pool.
        onContact.clips = new AudioClipPlayer?[] { null };
        var ball = new SceneObject("ball");
        ball.Transform.Position = new System.Numerics.Vector3(0f, 0.3f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.11f;
        ball.AddComponent<Rigidbody>();
        h.GameSeconds(1f);
        Assert.Empty(kit.GetComponents<AudioSource>()); // the contact came, its entry was empty

        onContact.clips = new AudioClipPlayer?[] { Player("thud") };
        ball.Transform.Position = new System.Numerics.Vector3(0f, 0.3f, 0f);
        // The body is lifted along with its transform, so that the ball falls 0.19 m to the plane
        // again and makes a new contact, this time with a player to sound.
        ball.GetComponent<Rigidbody>()!.Position = ball.Transform.Position;
        h.GameSeconds(1f);
        var strike = new SceneObject("strike").AddComponent<StrikeSound>();
        strike.clips = new[] { Player("kick") };
        strike.Play();
        var goal = new SceneObject("goal").AddComponent<SoundOnGoal>();
        goal.clips = new[] { Player("kick", volume: 0.5f) };
        goal.Play();

        // The thud starts about 0.2 s into the last second and lasts 1 s, so it is still playing
        // when both kicks come. None of the three can share a source, and the pool lists them in
        // playing order.
        Assert.Equal(new[] { "thud", "kick", "kick" }, kit.GetComponents<AudioSource>().Select(s => s.Clip!.Name));
    }
}
