/*
 * Checks when slow motion starts, how long it lasts and what ends it. The strikes are played
 * without force, so the ball's distance from the goal is set by Place alone and the number of
 * strikes can be tested apart from it. GameTime.TimeScale shows the result: 1 in normal play and
 * 0.1 while slowed.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class SlowMotionTests
{
    // A strike that leaves the ball where it lies, near the goal's middle.
    private static void StrikeInPlace(BallWorld w)
    {
        w.Strike.StrikeMode = StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(Vector3.UnitZ, Vector3.Zero, 0f, Quaternion.Identity);
    }

    /// <summary>
    /// Adds up real and game time over the slowed frames and stops at the first normal frame after
    /// them. If no slowed frame comes within 2000 frames, both sums stay zero and the caller's
    /// range checks fail.
    /// </summary>
    private static (float Real, float Game) SlowedSpan(BallWorld w)
    {
        var real = 0f;
        var game = 0f;
        for (var i = 0; i < 2000; i++)
        {
            var before = GameTime.Time;
            w.H.Frame();
            if (GameTime.TimeScale >= 1f && real > 0f) break;
            if (GameTime.TimeScale < 1f)
            {
                real += w.H.FrameLength;
                game += GameTime.Time - before;
            }
        }
        return (real, game);
    }

    [Fact]
    public void Every_fourth_strike_is_slowed_near_the_goal_for_six_seconds_of_real_time()
    {
        using var w = new BallWorld();
        // At 1.5 units the ball is already close enough, so only the count of strikes can hold
        // slow motion back for the first three.
        w.Place(0f, -1.5f);
        for (var strike = 1; strike <= 3; strike++)
        {
            StrikeInPlace(w);
            w.H.GameSeconds(0.5f);
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.False(w.Rig.SlowMotion.IsSlowMotionStrike, $"strike {strike}");
        }

        StrikeInPlace(w);
        var (real, game) = SlowedSpan(w);
        // Within one slowed physics step (0.08 s of real time).
        Assert.InRange(real, 5.9f, 6.1f);
        // Six real seconds at a scale of 0.1 are 0.6 seconds of game time.
        Assert.InRange(game, 0.6f - 0.02f, 0.6f + 0.02f);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void A_slowed_strike_waits_until_the_ball_comes_within_three_units_of_the_goal_s_middle()
    {
        // With a count of 0 the very first strike qualifies, which leaves the distance as the only
        // condition.
        using var w = new BallWorld(rig => SceneValues.Set(rig.SlowMotion, "_slowMotionAfterCount", 0));
        w.Place(0f, -3.5f);
        StrikeInPlace(w);
        w.H.GameSeconds(0.5f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(w.Rig.SlowMotion.IsActive);

        // The ball is moved from 3.5 to 2.5 units without a new strike: the strike already played
        // is still waiting for it to come near.
        w.Place(0f, -2.5f);
        w.H.Frame();
        Assert.Equal(0.1f, GameTime.TimeScale);
        Assert.True(w.Rig.SlowMotion.IsActive);

        // The turn's reset ends it; the ball placed for the next turn is far from the goal.
        w.Rig.SlowMotion.reset();
        Assert.Equal(1f, GameTime.TimeScale);
        w.Place(0f, -22f);
        w.H.GameSeconds(0.5f);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
