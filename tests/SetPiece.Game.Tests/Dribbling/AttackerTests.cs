/*
 * Checks the computer attacker's turn: a countdown in whole seconds during which it alternates
 * between rolling the ball and an empty state, then a strike. The tests step a dribbling world
 * frame by frame and watch the current state, the ball and the strike controller. Reset draws a
 * new random countdown, so a test that needs a fixed one sets it after Reset. The last test covers
 * the borders around the ball, which follow its spot and change at the strike.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking.AttackingStates;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Dribbling;

[Collection(WorldCollection.Name)]
public sealed class AttackerTests
{
    [Theory]
    [InlineData(TournamentMode.OfflineCup, 4, 6)]
    [InlineData(TournamentMode.PvPCup, 2, 9)]
    [InlineData(TournamentMode.PvPMatch, 2, 9)]
    public void The_countdown_is_drawn_in_whole_seconds_from_the_modes_bounds(TournamentMode mode, int min, int max)
    {
        using var w = new DribblingWorld(mode);
        var seen = new HashSet<float>();
        // Both bounds are inclusive, so the cup gives three values and the other modes eight. The
        // 300 resets give each value ample chance to turn up, and the set must match the range
        // exactly.
        for (var i = 0; i < 300; i++)
        {
            w.Attacker.Reset();
            seen.Add(w.Attacker.TimeForTurnLeft);
        }
        Assert.Equal(Enumerable.Range(min, max - min + 1).Select(x => (float)x), seen.OrderBy(x => x));
    }

    [Fact]
    public void A_two_second_turn_rolls_twice_then_shoots_once_about_two_seconds_after_the_start()
    {
        using var w = new DribblingWorld();
        w.Ball.Place(0f, -20f);
        w.Attacker.Reset();
        w.Attacker.TimeForTurnLeft = 2f;
        var strikes = 0;
        // Counts strikes on the controller's side, so the attacker's own counter is checked
        // against the event.
        StrikeController.Instance!.OnStrikeStarted += () => strikes++;
        var states = new List<string>();
        var start = GameTime.UnscaledTime;
        float? shotAt = null;
        w.Attacker.Run();
        for (var i = 0; i < 240; i++)
        {
            w.Ball.H.Frame();
            var name = w.Attacker.CurrentState!.GetType().Name;
            // Records only changes of state, so the list gives the order of states and not the
            // number of frames spent in each.
            if (states.Count == 0 || states[^1] != name) states.Add(name);
            // Keeps the first frame in the strike state. The loop runs on after it, so a second
            // shot would show in both counts.
            if (name == nameof(StrikeState)) shotAt ??= GameTime.UnscaledTime - start;
        }
        Assert.Equal(new[] { nameof(RollBallState), nameof(EmptyState), nameof(RollBallState), nameof(EmptyState), nameof(StrikeState) }, states);
        Assert.InRange(shotAt!.Value, 1.9f, 2.2f);
        Assert.Equal(1, w.Attacker.StrikesRun);
        Assert.Equal(1, strikes);
    }

    [Fact]
    public void A_roll_pushes_the_ball_its_way_and_a_pause_stops_the_pushes_but_not_the_countdown()
    {
        using var w = new DribblingWorld();
        w.Ball.Place(0f, -20f);
        w.Attacker.Reset();
        w.Attacker.TimeForTurnLeft = 5f;
        w.Attacker.Run();
        Assert.True(w.Ball.H.RunUntil(() => w.Attacker.CurrentState is RollBallState, 5));
        var roll = (RollBallState)w.Attacker.CurrentState!;
        w.Ball.H.Frames(3);
        var v = w.Ball.Ball.Rigidbody.Velocity;
        // Rolling directions are two-dimensional and lie on the ground, so the ball's X and Z are
        // compared and its height is ignored.
        var push = Vector2.Normalize(new Vector2(v.X, v.Z));
        // A dot product of unit vectors above 0.95 allows an angle of about 18 degrees.
        Assert.True(Vector2.Dot(push, Vector2.Normalize(roll.CurrentDirection)) > 0.95f, $"{push} against {roll.CurrentDirection}");

        // Placing the ball again clears the earlier roll, so a velocity other than zero at the end
        // would have to come from a push during the pause.
        w.Ball.Place(0f, -20f);
        GameTime.TimeScale = 0f;
        try
        {
            var left = w.Attacker.TimeForTurnLeft;
            var from = GameTime.UnscaledTime;
            while (GameTime.UnscaledTime - from < 1.2f) w.Ball.H.Frame();
            Assert.Equal(left - 1f, w.Attacker.TimeForTurnLeft);
            Assert.Equal(Vector3.Zero, w.Ball.Ball.Rigidbody.Velocity);
        }
        finally
        {
            // The time scale is static, so it has to be restored even when a check fails, or later
            // tests would run paused.
            GameTime.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_reset_ends_a_roll_and_a_strike_switch_scheduled_before_it_never_shoots()
    {
        using var w = new DribblingWorld();
        w.Ball.Place(0f, -20f);
        w.Attacker.Reset();
        w.Attacker.TimeForTurnLeft = 3f;
        w.Attacker.Run();
        Assert.True(w.Ball.H.RunUntil(() => w.Attacker.CurrentState is RollBallState, 5));
        w.Attacker.Reset();
        Assert.IsType<EmptyState>(w.Attacker.CurrentState);
        Assert.False(w.Attacker.IsActive);
        // Reset draws again within the 4 to 6 seconds of the offline cup, so the 3 set above is
        // gone.
        Assert.InRange(w.Attacker.TimeForTurnLeft, 4f, 6f);

        // The empty state schedules the strike; the next turn's reset comes before it is due.
        var empty = (EmptyState)w.Attacker.CurrentState!;
        w.Attacker.TimeForTurnLeft = 0f;
        empty.UpdateState();
        w.Attacker.Reset();
        w.Attacker.Run();
        // With 3 seconds on the countdown, the new turn's own strike is not due within the next 30
        // frames, so a strike counted there could come only from the old schedule.
        w.Attacker.TimeForTurnLeft = 3f;
        w.Ball.H.Frames(30);
        Assert.Equal(0, w.Attacker.StrikesRun);
    }

    /// <summary>
    /// A higher level shortens a single roll, from 2 seconds at level 0 to 1 second at level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(1, 1.7f)]
    [InlineData(2, 1.4f)]
    [InlineData(3, 1f)]
    public void The_attacker_shoots_the_learned_strike_of_its_level(int level, float oneRollTime)
    {
        using var w = new DribblingWorld();
        w.Ball.Place(-3f, -20f);
        w.Attacker.CalculateDifficulty(level);
        Assert.Equal((level, oneRollTime), (w.Attacker.AITeamDifficulty, w.Attacker.CurrentOneRollTime));
        Assert.Equal((0f, 0f), (w.Attacker.CurrentRollingDirectionChangeSpeed, w.Attacker.CurrentDelayBeforeStrike));
        // The expected strike is looked up for the ball's present spot and level before the turn
        // runs, while the ball still lies where it was placed.
        var expected = StrikeLearningSystem.GetStrikeData(w.Ball.BallPosition, false, level);
        Assert.NotNull(expected);

        w.Attacker.Reset();
        // A countdown of 0 leaves no time for rolls, so the attacker shoots from the spot used for
        // the lookup.
        w.Attacker.TimeForTurnLeft = 0f;
        w.Attacker.Run();
        Assert.True(w.Ball.H.RunUntil(() => StrikeController.Instance!.StrikeData is not null, 10));
        var shot = StrikeController.Instance!.StrikeData!;
        Assert.Equal(((Vector3)expected!.Force, (Vector3)expected.StrikeDirection), ((Vector3)shot.Force, (Vector3)shot.StrikeDirection));
    }

    /// <summary>
    /// Valid levels end at 3, so 4 is the first one past the range.
    /// </summary>
    [Fact]
    public void A_level_out_of_range_is_played_as_level_0_with_a_warning()
    {
        using var w = new DribblingWorld();
        w.Attacker.CalculateDifficulty(4);
        Assert.Equal(0, w.Attacker.AITeamDifficulty);
        Assert.Contains(w.Ball.H.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Warning), l => l.Contains("difficulty level 4 is out of range"));
    }

    [Fact]
    public void The_borders_follow_the_balls_spot_keep_their_height_and_lose_their_colliders_at_the_strike()
    {
        using var w = new DribblingWorld();
        var frame = SceneValues.Get<Transform>(w.Borders, "_graphicRepresentation")!;
        var colliders = SceneValues.Get<SceneObject>(w.Borders, "_collidersRoot")!;
        var height = frame.Position.Y;
        w.Ball.Place(4f, -18f);
        // The highlight is switched on first, so the check below proves that the reset clears it.
        w.Borders.Highlight();
        w.Ball.Ball.ResetBordersPosition();
        // X and Z come from the ball, while Y stays at the height the frame had before the move.
        Assert.Equal(new Vector3(4f, height, -18f), frame.Position);
        Assert.True(frame.SceneObject.ActiveSelf && colliders.ActiveSelf);
        Assert.False(w.Borders.IsHighlighted);

        w.Ball.Ball.Strike(new StrikeData(0f, 0f, 1f, 5f, 1f, 0f, 0f, 0f, 0f, 0f, 1f));
        // The strike switches off only the colliders, so the ball can leave the area while the
        // drawn frame stays visible.
        Assert.False(colliders.ActiveSelf);
        Assert.True(frame.SceneObject.ActiveSelf);
    }
}
