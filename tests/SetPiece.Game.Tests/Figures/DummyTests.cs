/*
 * Checks when a training dummy reacts to a touch and when its two sounds play. World builds a wall
 * with dummies and keeps the first one, active and moved to a known place. Touch then brings a
 * tagged body into its head zone, and the tests read the hit count, the animator state and the
 * one-shot clips on its audio source.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Dummy;
using SetPiece.Content;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class DummyTests
{
    private static DummyController _dummy = null!;

    private static FigureWorld World() => new(() =>
    {
        var wall = WallRig.Build(new SceneObject("PostL").Transform, new SceneObject("PostR").Transform, withDummies: true);
        _dummy = wall.Dummies[0];
        _dummy.SceneObject.SetActive(true);
        _dummy.Transform.Position = new Vector3(0f, 0f, -10f);
    });

    private static AudioSource Audio => _dummy.GetComponent<AudioSource>()!;

    /// <summary>
    /// Lists the one-shots the source holds at this moment, so a wait has to poll it again.
    /// </summary>
    private static IEnumerable<string> Playing => Enumerable.Range(0, Audio.OneShotCount).Select(i => Audio.GetOneShotClip(i).Name);

    private static string State => _dummy.GetComponent<SetPiece.Platform.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).Name ?? "";

    /// <summary>A body with the tag moved into the dummy's head zone.</summary>
    private static void Touch(FigureWorld w, string tag)
    {
        var other = new SceneObject("Other") { Tag = tag };
        other.AddComponent<SphereCollider>().Radius = 0.11f;
        var body = other.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The body spends a frame well above the dummy, so that the move to 1.65 above its base
        // counts as entering the zone.
        other.Transform.Position = new Vector3(0f, 3f, -10f);
        w.H.Frame();
        other.Transform.Position = _dummy.Transform.Position + new Vector3(0f, 1.65f, 0f);
        w.H.Frame();
    }

    [Fact]
    public void The_ball_in_a_hit_zone_runs_the_hit_with_a_sound_and_the_recover_sound_follows_half_way_through_recovering()
    {
        using var w = World();
        _dummy.Initialize();
        _dummy.Initialize(); // set up again for the next shot: still one reaction per contact

        Touch(w, "Ball");
        var hitAt = GameTime.Time;

        Assert.Equal(1, _dummy.HitsCount);
        Assert.Single(Playing, n => n.StartsWith("15_dummy_hit_"));
        w.H.Frame();
        Assert.Equal(WallRig.DummyHitState, State);
        w.H.RunUntil(() => Playing.Any(n => n.StartsWith("15_dummy_recover_")), 200);
        // The wait runs from the contact and is half the recover length; the hit length is not
        // part of it.
        Assert.Equal(WallRig.DummyRecoverLength * 0.5f, GameTime.Time - hitAt, 0.1f);
        w.H.GameSeconds(WallRig.DummyHitLength + WallRig.DummyRecoverLength);
        Assert.Equal(WallRig.DummyStandState, State);
    }

    [Fact]
    public void Slow_motion_stretches_the_wait_for_the_recover_sound_in_real_time()
    {
        using var w = World();
        _dummy.Initialize();
        // At a tenth of normal speed, 7.5 real seconds are 0.75 game seconds and 8.1 are 0.81, so
        // the sound must fall between the two.
        GameTime.TimeScale = 0.1f;
        Touch(w, "Ball");
        w.H.RealSeconds(7.5f);
        Assert.DoesNotContain(Playing, n => n.StartsWith("15_dummy_recover_"));
        w.H.RealSeconds(0.6f);
        Assert.Contains(Playing, n => n.StartsWith("15_dummy_recover_"));
    }

    /// <summary>
    /// Each row breaks one condition only: the wrong tag on a dummy that is set up, then the right
    /// tag on one that is not.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Ball", false)]
    public void Nothing_but_the_ball_and_nothing_before_set_up_makes_a_dummy_react(string tag, bool initialised)
    {
        using var w = World();
        if (initialised) _dummy.Initialize();
        Touch(w, tag);
        Assert.Equal(0, _dummy.HitsCount);
        Assert.Empty(Playing);
    }
}
