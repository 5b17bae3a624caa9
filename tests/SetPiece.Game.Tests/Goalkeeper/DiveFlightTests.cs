/*
 * Checks the sideways slide that carries the keeper's body through a dive. Both tests throw a ball
 * at a level 8 keeper and step frames until the animator enters a save state. The first follows
 * the body's x against the flight's own beginX, endX and easing curve until the flight has ended
 * itself; the second plays two shots in one world to show that a centre save leaves x alone.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Content;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class DiveFlightTests
{
    [Fact]
    public void A_save_dive_slides_the_body_along_the_curve_then_slides_on_and_ends_the_flight()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(8);
        h.Frames(2);
        w.Shoot(w.Towards(new Vector3(3f, 0.6f, -0.5f), 1.1f));
        Assert.True(h.RunUntil(() => w.State == GoalKeeper.SaveState, 200));
        var fly = w.Rig.Fly;
        var (begin, end) = (fly.beginX, fly.endX);
        Assert.InRange(w.KeeperAt.X - begin, -0.05f, 0.05f);
        Assert.True(end > begin + 0.5f, $"{begin} → {end}");

        var curve = GoalkeeperTuning.FlyCurve();
        // The curve value is clamped, so x stays between begin and end: with begin 0 and end 1.7,
        // a curve value of 0.5 gives 0.85.
        float Along(float t) => begin + (end - begin) * Math.Clamp(curve.Evaluate(t), 0f, 1f);
        // One frame as a share of the dive clip, because the animator reports normalized time, not
        // seconds.
        var frame = h.FrameLength / GoalkeeperAnimation.DiveLength(8);
        for (var i = 0; i < 20 && w.State == GoalKeeper.SaveState; i++)
        {
            h.Frame();
            var t = w.Rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            // The frame just run may have left the save state, and t would then belong to another
            // clip.
            if (w.State != GoalKeeper.SaveState) break;
            // read after the frame: the flight set x where the clip was a frame ago, and a held step adds to it
            var (a, b) = (Along(t - frame), Along(t));
            Assert.InRange(w.KeeperAt.X, MathF.Min(a, b) - 0.05f, MathF.Max(a, b) + 0.05f);
        }

        Assert.True(h.RunUntil(() => fly.justFinishSaving, 300));
        Assert.True(h.RunUntil(() => !fly._isShoot, 200));
        Assert.False(fly.justFinishSaving);
        Assert.Equal(0f, fly._postSaveMoveDurationDeltaTime);
    }

    [Fact]
    public void A_save_center_dive_never_slides_even_after_an_earlier_save_dive()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        w.Rig.Level.setLevel(8);
        h.Frames(2);
        w.Shoot(w.Towards(new Vector3(2.5f, 0.6f, -0.5f), 1.1f));
        Assert.True(h.RunUntil(() => w.State == GoalKeeper.SaveState, 200));
        h.Frames(20);

        // the next turn: a shot straight at the keeper
        w.Keeper.eventShootFinish(false, Area.None);
        w.Rig.Fly.Reset();
        w.Keeper.Reset();
        w.Ball.Velocity = Vector3.Zero;
        w.Ball.Position = new Vector3(w.KeeperAt.X, 1f, -20f);
        h.Frames(3);
        // Baseline read after the resets and before the second shot; 60 frames into the save it
        // may differ by 0.001 at most.
        var x = w.KeeperAt.X;
        w.Shoot(w.Towards(new Vector3(x + 0.2f, 1f, -0.5f), 1f));
        Assert.True(h.RunUntil(() => w.State == GoalKeeper.SaveCenterState, 200));
        h.Frames(60);

        Assert.Equal(x, w.KeeperAt.X, 0.001f);
        Assert.False(w.Rig.Fly.justFinishSaving);
    }
}
