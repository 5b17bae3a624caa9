/*
 * Pins down how touches on the screen become a strike: where a swipe may open, when its length
 * suffices, how speed is capped, how a bend becomes curl and when the strike event is raised. Most
 * tests take a world from Ready, build timed touch points with Path and play them through the
 * harness, then read StrikeData and StrikeIsAllowed. A strike made leaves data and switches the
 * permission off; a refused swipe leaves no data and the permission on. Time scale is global, so
 * tests that stop the game set it back to 1.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Timing;
using Screen = SetPiece.Platform.Input.Screen;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class SwipeTests
{
    private static float H => Screen.Height;
    /// <summary>
    /// The rig gives the length as a fraction of the screen height; this is the same length in
    /// pixels.
    /// </summary>
    private static float StrikeLength => BallAndGoalRig.StrikeLength * Screen.Height;

    /// <summary>
    /// The caller owns the world and must dispose it. InMotion mode raises the strike event without
    /// the run-up delay, so tests about that delay set Freekick themselves.
    /// </summary>
    private static BallWorld Ready()
    {
        var w = new BallWorld();
        w.Place(0f, -22f);
        w.H.GameSeconds(0.2f);
        w.Strike.StrikeMode = StrikeMode.InMotion;
        w.Strike.StrikeIsAllowed = true;
        return w;
    }

    /// <summary>A path from <paramref name="start"/> through the given moves, at a steady speed in pixels per second.</summary>
    private static TouchPoint[] Path(Vector2 start, float speed, params Vector2[] moves)
    {
        // Each point's time adds the length of its move divided by the speed: 600 pixels at 1500
        // per second arrive 0.4 seconds after the point before. Speed must not be zero.
        var points = new List<TouchPoint> { new(0f, start) };
        var t = 0f;
        var at = start;
        foreach (var move in moves)
        {
            t += move.Length() / speed;
            at += move;
            points.Add(new TouchPoint(t, at));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Positive degrees turn counter-clockwise with y pointing up: (0, 1) turned by 90 becomes (-1,
    /// 0).
    /// </summary>
    private static Vector2 Turn(Vector2 v, float degrees)
    {
        var r = degrees * Mathf.Deg2Rad;
        return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
    }

    /// <summary>
    /// Rows sit just inside and just outside each limit. The last one, near both limits at once,
    /// opens too, so the zone is a rectangle with each axis judged by itself; an ellipse with the
    /// same half-axes would refuse it.
    /// </summary>
    public static TheoryData<float, float, bool> Zone => new()
    {
        // offset of the touch-down from the ball's image as fractions of the screen (width, height), a swipe opens
        { 0f, 0f, true },
        { 0.075f, 0f, true },
        { 0.085f, 0f, false },
        { -0.085f, 0f, false },
        { 0f, 0.095f, true },
        { 0f, -0.105f, false },
        { 0.07f, 0.09f, true },
    };

    [Theory]
    [MemberData(nameof(Zone))]
    public void A_swipe_opens_only_within_a_tenth_of_the_height_and_eight_hundredths_of_the_width_of_the_ball(float dx, float dy, bool opens)
    {
        using var w = Ready();
        var start = w.BallOnScreen + new Vector2(dx * Screen.Width, dy * H);
        // MaxSwipeSpeed is in screen heights per second, hence the factor H. At 80 percent of it
        // the cap does not come into play.
        w.H.Swipe(Path(start, 0.8f * H * BallAndGoalRig.MaxSwipeSpeed, new Vector2(0f, 600f)));
        Assert.Equal(opens, w.Strike.StrikeData is not null);
        Assert.Equal(!opens, w.Strike.StrikeIsAllowed);
    }

    [Fact]
    public void A_swipe_lifted_short_of_the_strike_length_stays_open_and_a_later_touch_elsewhere_continues_it()
    {
        using var w = Ready();
        var ball = w.BallOnScreen;
        // Each swipe covers 0.6 of the strike length, so neither is enough alone, while the two
        // together make 1.2.
        w.H.Swipe(Path(ball, 1500f, new Vector2(0f, StrikeLength * 0.6f)));
        Assert.Null(w.Strike.StrikeData);
        var first = w.Strike.SwipePositions.Count;
        Assert.True(first > 0);

        // Far from the ball: it opens nothing, but its moves are added to the open swipe.
        w.H.Swipe(Path(ball + new Vector2(0f, 400f), 1500f, new Vector2(0f, StrikeLength * 0.6f)));
        Assert.NotNull(w.Strike.StrikeData);
        Assert.False(w.Strike.StrikeIsAllowed);
    }

    [Fact]
    public void A_swipe_held_on_the_screen_strikes_once_its_path_passes_two_screen_heights()
    {
        using var w = Ready();
        var ball = w.BallOnScreen;
        var up = new Vector2(0f, 900f);
        // Going up and down keeps the finger within 900 pixels of its start, so only the length of
        // the path, not the distance from the start, can reach two screen heights.
        var finger = w.H.Touches.Swipe(Path(ball, 2.5f * H, up, -up, up, -up, up, -up));
        Assert.True(w.H.RunUntil(() => w.Strike.StrikeData is not null, 300));
        Assert.True(w.H.Touches.IsActive(finger), "the strike waited for the finger to lift");
        // The strike is noticed on a frame, so the path may overshoot a little: 0.05 of the height
        // is 0.02 seconds of travel at this speed.
        Assert.InRange(w.Strike.SwipeLength, 2f * H, 2f * H + 0.05f * H);
    }

    [Fact]
    public void A_swipe_faster_than_the_fastest_counts_at_the_fastest_speed_and_its_length_is_cut_to_it()
    {
        using var w = Ready();
        var finger = w.H.Touches.Press(w.BallOnScreen);
        w.H.Frame();
        var began = GameTime.Time;
        // A jump of 900 pixels in a single frame is far beyond the cap, so the counted length is
        // the elapsed game time times the top speed, not the distance moved.
        w.H.Touches.Move(finger, w.BallOnScreen + new Vector2(0f, 900f));
        w.H.Frame();
        var max = BallAndGoalRig.MaxSwipeSpeed * H;
        Assert.Equal(max, w.Strike.SwipeSpeed);
        Assert.InRange(w.Strike.SwipeLength, (GameTime.Time - began) * max - 0.01f, (GameTime.Time - began) * max + 0.01f);
    }

    public static TheoryData<string, Vector2> Backward => new()
    {
        { "toward the player", new Vector2(0f, -500f) },
        { "across the goal", new Vector2(600f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Backward))]
    public void A_swipe_that_does_not_go_forward_makes_no_strike_clears_the_trail_and_the_turn_goes_on(string name, Vector2 move)
    {
        using var w = Ready();
        var trail = w.Strike.SwipeVisualizer!;
        var cleared = trail.ClearingsStarted;
        w.H.Swipe(Path(w.BallOnScreen, 1500f, move));
        Assert.Null(w.Strike.StrikeData);
        Assert.True(w.Strike.StrikeIsAllowed, name);
        Assert.True(trail.ClearingsStarted > cleared, name);

        // A second swipe in the same world must strike, which shows that the refused one left
        // nothing behind to block the turn.
        w.H.Swipe(Path(w.BallOnScreen, 1500f, new Vector2(0f, 500f)));
        Assert.NotNull(w.Strike.StrikeData);
    }

    /// <summary>
    /// The share is the size of the bend over 90 degrees, capped at 1: 45 gives 0.5, 30 gives a
    /// third, 150 gives 1. The spin angle takes the side opposite to the bend's sign, and no bend
    /// falls on the -90 side.
    /// </summary>
    public static TheoryData<float, float, float> Bends => new()
    {
        // bend of the last leg (degrees, counter-clockwise positive), spin force as a share of the most, spin angle
        { 0f, 0f, -90f },
        { 45f, 0.5f, -90f },
        { -45f, 0.5f, 90f },
        { 90f, 1f, -90f },
        { -90f, 1f, 90f },
        { 150f, 1f, -90f },
        { -30f, 1f / 3f, 90f },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void The_curl_comes_from_the_bend_between_the_first_and_the_last_leg(float bend, float share, float angle)
    {
        using var w = Ready();
        var leg = new Vector2(0f, StrikeLength * 1.6f);
        w.H.Swipe(Path(w.BallOnScreen, 1500f, leg, Turn(leg, bend)));

        var strike = w.Strike.StrikeData!;
        Assert.InRange(strike.SpinForce, share * BallAndGoalRig.MaxSpinForce - 0.02f, share * BallAndGoalRig.MaxSpinForce + 0.02f);
        Assert.True(Quat.Angle(Quat.AngleAxis(angle, Vec3.Up), strike.SpinAngle) < 0.01f);
    }

    [Fact]
    public void A_swipe_long_enough_but_without_a_stored_point_makes_no_strike()
    {
        using var w = Ready();
        var trail = w.Strike.SwipeVisualizer!;
        var finger = w.H.Touches.Press(w.BallOnScreen);
        // Length is limited by elapsed game time times the top speed, so the finger rests first to
        // give the jump time to count.
        w.H.Frames(15);
        // Moved and lifted within one frame: the path grows, but no point is stored.
        w.H.Touches.Move(finger, w.BallOnScreen + new Vector2(0f, 600f));
        w.H.Touches.Release(finger);
        w.H.Frame();
        Assert.Empty(w.Strike.SwipePositions);
        // Counted after the release and before the tap, so the clearing checked below is the one
        // the tap brings about.
        var cleared = trail.ClearingsStarted;

        w.H.Tap(new Vector2(900f, 1700f));
        Assert.Null(w.Strike.StrikeData);
        Assert.True(w.Strike.StrikeIsAllowed);
        Assert.True(trail.ClearingsStarted > cleared);
    }

    [Fact]
    public void A_swipe_made_while_the_game_stands_still_counts_no_length_and_makes_no_strike()
    {
        using var w = Ready();
        // With no game time passing, top speed times elapsed time is zero, so 600 pixels count as
        // nothing while the speed still reads as the cap.
        GameTime.TimeScale = 0f;
        w.H.Swipe(Path(w.BallOnScreen, 1500f, new Vector2(0f, 300f), new Vector2(0f, 300f)));
        GameTime.TimeScale = 1f;
        Assert.Null(w.Strike.StrikeData);
        Assert.Equal(0f, w.Strike.SwipeLength);
        Assert.Equal(BallAndGoalRig.MaxSwipeSpeed * H, w.Strike.SwipeSpeed);
        Assert.True(w.Strike.StrikeIsAllowed);
    }

    [Fact]
    public void With_two_fingers_on_the_screen_the_second_drives_the_swipe()
    {
        // A slanted swipe, so that its direction is its own.
        var slant = new Vector2(160f, 480f);
        Vector3 alone;
        using (var one = Ready())
        {
            // Matches the frame the resting finger takes in the second world, so both swipes start
            // after the same number of frames.
            one.H.Frame();
            one.H.Swipe(Path(one.BallOnScreen, 1500f, slant));
            alone = (Vector3)one.Strike.StrikeData!.StrikeDirection;
        }
        // Without a visible slant, any straight strike would pass the comparison below.
        Assert.True(alone.X > 0.1f * alone.Z, $"the slant did not show: {alone}");

        using var w = Ready();
        // Pressed first and far from the ball, so the swiping finger is the second one down.
        var resting = w.H.Touches.Press(new Vector2(100f, 1800f));
        w.H.Frame();
        w.H.Swipe(Path(w.BallOnScreen, 1500f, slant));
        w.H.Touches.Release(resting);

        Assert.NotNull(w.Strike.StrikeData);
        var both = (Vector3)w.Strike.StrikeData!.StrikeDirection;
        Assert.Equal(alone.X, both.X, 0.001f);
        Assert.Equal(alone.Z, both.Z, 0.001f);
    }

    public static TheoryData<StrikeMode, float> Modes => new()
    {
        { StrikeMode.Freekick, 1f },
        { StrikeMode.InMotion, 0f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_strike_event_comes_after_the_run_up_delay_in_a_free_kick_and_at_once_in_motion_before_the_ball_moves(StrikeMode mode, float delay)
    {
        using var w = Ready();
        w.Strike.StrikeMode = mode;
        var journal = new List<string>();
        float? raisedAt = null;
        // The handler notes the time and whether the ball is still at rest at that moment;
        // afterwards it would be too late to tell the order.
        w.Strike.OnStrikeStarted += () =>
        {
            raisedAt = GameTime.Time;
            journal.Add(w.Ball.Rigidbody.Velocity == Vector3.Zero ? "event, ball at rest" : "event, ball moving");
        };
        var finger = w.H.Touches.Swipe(Path(w.BallOnScreen, 1500f, new Vector2(0f, 500f)));
        w.H.RunUntil(() => !w.H.Touches.IsActive(finger));
        var released = GameTime.Time;
        w.H.GameSeconds(delay + 0.1f);

        // Comparing the whole journal also proves that the event came exactly once.
        Assert.Equal(new[] { "event, ball at rest" }, journal);
        // The event can only come on a frame, so it may be up to one frame late but never early.
        Assert.InRange(raisedAt!.Value - released, delay - 1e-4f, delay + w.H.FrameLength + 1e-4f);
        Assert.True(w.Ball.Rigidbody.Velocity.Z > 5f);
        // A missing pawn controller counts as no shots, which passes in motion but fails for a
        // free kick.
        Assert.Equal(mode == StrikeMode.Freekick ? 1 : 0, w.Strike.PawnController?.ShotsStarted ?? 0);
    }

    [Fact]
    public void The_strike_delay_is_game_time_a_paused_game_holds_the_strike()
    {
        using var w = Ready();
        w.Strike.StrikeMode = StrikeMode.Freekick;
        var raised = false;
        w.Strike.OnStrikeStarted += () => raised = true;
        w.H.Swipe(Path(w.BallOnScreen, 1500f, new Vector2(0f, 500f)));
        GameTime.TimeScale = 0f;
        // Three real seconds are well beyond the one-second delay, so a delay counted in real time
        // would have raised the event here.
        w.H.RealSeconds(3f);
        Assert.False(raised);
        GameTime.TimeScale = 1f;
        w.H.GameSeconds(1.1f);
        Assert.True(raised);
    }
}
