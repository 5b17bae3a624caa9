/*
 * Exercises the dribbling defender's decisions: when he steps, blocks, reacts to hits and results,
 * and how buttons and difficulty drive him. Most tests place him through DribblingWorld, raise a
 * request on the controller, run frames, and then read CurrentState and the recorded Actions list.
 * Requests such as ActivateBlocking only set up the change; the state is expected to switch when
 * the next frame runs, so the number of frames between calls matters. PlaceAndActivate must come
 * before a test moves the defender, because it resets his position and empties the list.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using static Assets.Content.Scripts.Core.Pawn.DefenderMoveType;

namespace SetPiece.Game.Tests.Dribbling;

[Collection(WorldCollection.Name)]
public sealed class DefenderTests
{
    /// <summary>
    /// The follow point lies on the line from the ball to the goal centre at the defender's own
    /// depth. With the ball at (1, -10) and the defender at z -8, its x is 1 * 8 / 10 = 0.8. He
    /// stands at 0.1, so the offset of 0.7 m exceeds the 0.6 m dead zone and he must step toward
    /// greater x.
    /// </summary>
    [Fact]
    public void Following_the_ball_the_defender_steps_toward_the_ball_goal_line_after_its_reaction_delay()
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(1f, -10f, level: 0, follow: true);
        var d = w.Defender;
        d.DefenderTransform!.Position = new Vector3(0.1f, 0f, -8f);
        d.UpdatePointToFollow();
        Assert.Equal(0.8f, d.PointToFollow.X, 0.001f);
        Assert.Equal(-8f, d.PointToFollow.Z, 0.001f);
        Assert.True(d.MustStep);
        Assert.Equal(1, d.StepDirection);

        w.Ball.H.Frame();
        Assert.IsType<StepState>(d.CurrentState);
        var start = GameTime.Time;
        Assert.True(w.Ball.H.RunUntil(() => w.Actions.Contains(SideStepLeft), 60));
        // Level 0 reacts after 0.4 s, and the 0.05 s margin allows for the event being seen only
        // at whole frames.
        Assert.InRange(GameTime.Time - start, 0.4f - 0.05f, 0.4f + 0.05f);
        Assert.DoesNotContain(SideStepRight, w.Actions);
    }

    [Theory]
    [InlineData(true, 0.5f, false)]   // inside the level 0 dead zone of 0.6 m
    [InlineData(true, 0.7f, true)]
    [InlineData(false, 3f, false)]    // not following: never steps, whatever the offset
    public void The_defender_steps_only_when_following_and_outside_its_dead_zone(bool follow, float offset, bool steps)
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f, level: 0, follow: follow);
        // The ball is at x 0, so the line to the goal is x 0 as well and the defender's distance
        // from it equals the offset of the row.
        w.Defender.DefenderTransform!.Position = new Vector3(-offset, 0f, -8f);
        w.Defender.UpdatePointToFollow();
        // These frames have to outlast the 0.4 s reaction delay, otherwise the 0.7 m row would see
        // no step yet.
        w.Ball.H.Frames(30);
        Assert.Equal(steps, w.Actions.Contains(SideStepLeft));
    }

    [Fact]
    public void A_block_wins_over_a_step_and_hits_during_the_block_play_head_then_stomach_then_wait()
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f, follow: true);
        var d = w.Defender;
        d.DefenderTransform!.Position = new Vector3(-2f, 0f, -8f);
        // Two metres off the line with following on, he has a step due as well as the block
        // requested next, so the coming frame has to choose between them.
        d.UpdatePointToFollow();
        d.ActivateBlocking();
        w.Ball.H.Frame();
        Assert.IsType<BlockState>(d.CurrentState);
        Assert.False(d.AIFollow);
        Assert.Equal(BlockLeft, w.Actions.Last()); // the ball lies to the defender's right (greater x)

        // Emptied so that the comparison below sees just the reactions. Both hits are raised
        // before a single frame, which must play them in the fixed order head, then stomach; the
        // frame after that leaves the block.
        w.Actions.Clear();
        d.ActivateHeadBallReaction();
        d.ActivateStomachBallReaction();
        w.Ball.H.Frame();
        Assert.Equal(new[] { HeadBallReact, StomachBallReact }, w.Actions);
        w.Ball.H.Frame();
        Assert.IsType<WaitState>(d.CurrentState);
    }

    [Fact]
    public void A_stomach_hit_while_waiting_waits_for_the_block()
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f);
        var d = w.Defender;
        d.ActivateStomachBallReaction();
        // The flag has to survive these frames: a stomach hit in the waiting state is kept,
        // neither played nor dropped.
        w.Ball.H.Frames(5);
        Assert.IsType<WaitState>(d.CurrentState);
        Assert.True(d.MustStomachBallReact);

        d.ActivateBlocking();
        // The first frame enters the block and the second gives the block state time to play the
        // held hit and clear its flag.
        w.Ball.H.Frame();
        w.Ball.H.Frame();
        Assert.Contains(StomachBallReact, w.Actions);
        Assert.False(d.MustStomachBallReact);
    }

    [Theory]
    [InlineData(true, SadResultReact)]
    [InlineData(false, HappyResultReact)]
    public void The_defender_is_sad_about_a_goal_and_happy_about_a_miss_and_holds_it_until_the_next_turn(bool goal, DefenderMoveType reaction)
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f);
        // Starting from a block shows that the result reaction also takes over from a state
        // already in progress.
        w.Defender.ActivateBlocking();
        w.Ball.H.Frame();
        w.Defender.ActivateResultReaction(goal, goal ? Area.Normal : Area.None);
        w.Ball.H.Frames(60);
        Assert.IsType<ResultReactionState>(w.Defender.CurrentState);
        Assert.Equal(reaction, w.Actions.Last());
        // After 60 frames the reaction must appear exactly once, so the state holds it and does
        // not play it again every frame.
        Assert.Single(w.Actions, reaction);

        w.Defender.Reset();
        // No frame runs after Reset, so the return to waiting and the clearing of the flags must
        // happen inside the call.
        Assert.IsType<WaitState>(w.Defender.CurrentState);
        Assert.False(w.Defender.IsActive || w.Defender.MustResultReact || w.Defender.MustBlock);
    }

    [Fact]
    public void A_real_shot_makes_the_defender_block_and_react_to_its_result()
    {
        using var w = new DribblingWorld();
        w.Ball.Place(-8f, -18f);
        w.PlaceAndActivate(-8f, -18f);
        // Wide of the defender, on to the goal.
        w.Ball.Strike.DoPassiveStrike(Vector3.Normalize(new Vector3(9f, 0f, 18f)), new Vector3(14f, 3f, 0f), 0f, Quaternion.Identity);
        var result = w.Ball.RunToResult();
        Assert.NotNull(result);
        w.Ball.H.Frames(3);
        Assert.True(w.Defender.MustBlock);
        // The test never calls ActivateBlocking, so the block must have been triggered by the
        // strike itself.
        Assert.Contains(w.Actions, a => a is BlockLeft or BlockRight);
        // IsHappy is expected to equal IsGoal: after a goal it is true while the reaction played
        // is SadResultReact.
        Assert.Equal(result!.Value.IsGoal, w.Defender.IsHappy);
        Assert.Equal(result.Value.IsGoal ? SadResultReact : HappyResultReact, w.Actions.Last());
    }

    [Fact]
    public void The_ball_entering_the_head_or_stomach_volume_raises_its_reaction()
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f);
        // A head hit plays at once while waiting; a stomach hit is held for the block.
        foreach (var (volume, flag) in new (string, Func<DribblingWorld, bool>)[]
                 {
                     ("HeadVolume", x => x.Actions.Contains(HeadBallReact)), ("StomachVolume", x => x.Defender.MustStomachBallReact),
                 })
        {
            // The head volume is tried first, while the defender still waits; the loop keeps one
            // world, so the stomach pass follows on from that state.
            var at = Objects.FindAll<Transform>().First(t => t.SceneObject.Name == volume).Position;
            // Rolled in from a metre to the side of the volume.
            w.Ball.Ball.Rigidbody.UseGravity = false;
            // With gravity off the ball stays at the volume's height, and at 5 m/s it covers the
            // metre to the centre in 0.2 s.
            w.Ball.Ball.Rigidbody.Position = at + new Vector3(-1f, 0f, 0f);
            w.Ball.Ball.Rigidbody.Velocity = new Vector3(5f, 0f, 0f);
            Assert.True(w.Ball.H.RunUntil(() => flag(w), 30), volume);
        }
    }

    [Fact]
    public void Reset_places_the_defender_two_metres_toward_the_goal_facing_the_ball()
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(6f, -8f);
        var ball = w.Ball.BallPosition;
        var defender = w.Defender.DefenderTransform!;
        Assert.Equal(2f, Vector3.Distance(ball, defender.Position), 0.001f);
        // The goal centre is the origin, so a shorter position vector means standing nearer the
        // goal than the ball does.
        Assert.True(defender.Position.Length() < ball.Length());
        var toBall = Vector3.Normalize(ball - defender.Position);
        // A dot product above 0.999 allows a facing error of about 2.6 degrees.
        Assert.True(Vector3.Dot(defender.Forward, toBall) > 0.999f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_button_plays_the_opposite_named_step_only_while_both_panel_and_defender_are_active(bool panel, bool defenderActive)
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f);
        // PlaceAndActivate has just switched the defender on, so the row's value must be written
        // after it.
        w.Defender.IsActive = defenderActive;
        var handler = new SceneObject("Buttons").AddComponent<DefenderInputHandler>();
        SceneValues.Set(handler, "_defenderController", w.Defender);
        handler.IsActive = panel;
        var events = 0;
        handler.OnInputDetected += () => events++;

        handler.StepLeft();
        handler.StepRight();
        handler.Wait();

        // A refused press must be silent as well as without effect: with either switch off, no
        // event is raised and no action is played.
        var accepted = panel && defenderActive;
        Assert.Equal(accepted ? 3 : 0, events);
        Assert.Equal(accepted ? new[] { SideStepRight, SideStepLeft, DefenderMoveType.Wait } : global::System.Array.Empty<DefenderMoveType>(), w.Actions);
    }

    [Theory]
    [InlineData(TournamentMode.OfflineCup)]
    [InlineData(TournamentMode.PvPCup)]
    [InlineData(TournamentMode.PvPMatch)]
    public void The_difficulty_takes_the_level_lists_and_online_draws_the_step_delay_anew(TournamentMode mode)
    {
        using var w = new DribblingWorld(mode);
        var delays = new HashSet<float>();
        for (var i = 0; i < 80; i++)
        {
            // Offline the loop visits each of the four levels 20 times. Online the level stays at
            // 2, so any variation in the delay can only come from the draw.
            var level = mode == TournamentMode.OfflineCup ? i % 4 : 2;
            w.Defender.SetDifficultyLevel(level);
            Assert.Equal(new[] { 1.03f, 1.06f, 1.1f, 1.2f }[level], w.Defender.StepSpeed);
            Assert.Equal(new[] { 0.6f, 0.5f, 0.4f, 0.3f }[level], w.Defender.MinimumTargetXOffset);
            // Checked offline alone, because online the delay does not depend on the level's own
            // entry.
            if (mode == TournamentMode.OfflineCup) Assert.Equal(new[] { 0.4f, 0.3f, 0.2f, 0.1f }[level], w.Defender.StepReaction);
            delays.Add(w.Defender.StepReaction);
        }
        // Both routes must end with the same four delays, offline by cycling the levels and online
        // by drawing often enough to meet each value in 80 tries.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, delays.OrderBy(x => x));
    }
}
