using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Match;
using SetPiece.Platform.Input;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Dribbling;

/// <summary>The bot's kick at the end of the user's dribbling run, read through the dribbling camera.</summary>
[Collection(WorldCollection.Name)]
public sealed class DribbleShotTests
{
    private const float FollowDistance = 6f;

    [Theory]
    // Wide spots where a swipe at the far post reads too little forward ground to strike.
    [InlineData(-25.4f, -22.7f, 2.6f, 0.8f, false)]
    [InlineData(22f, -20.8f, -2.6f, 1.2f, false)]
    // In front of the goal the plain swipe strikes and is kept.
    [InlineData(0f, -25f, 2.6f, 0.8f, true)]
    public void From_any_spot_the_bots_dribbling_kick_strikes_and_its_reading_of_the_swipe_matches_the_strike_controller(
        float x, float z, float aimX, float aimY, bool plainStrikes)
    {
        using var w = new MatchWorld(seed: 1);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch(kind: MatchMode.Dribbling);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 2_000));
        var ball = Objects.FindFirst<BallController>()!;
        ball.SetBallPosition(x, z);
        ball.ResetBordersPosition();
        // The camera follows at the distance it found behind the ball at set-up; close behind leaves the least ground.
        SceneValues.Set(Objects.FindFirst<FrontDriblingCameraController>()!, "_offset", new Vector3(0f, 0f, -FollowDistance));
        w.H.GameSeconds(1f);
        var controller = StrikeController.Instance!;
        var strikes = 0;
        controller.OnStrikeStarted += () => strikes++;
        var shot = new UserShot(new Vector3(aimX, aimY, 0f), 0.85f, 0f);

        var plain = SwipeBot.PathFor(controller, shot.Aim, shot.Power, shot.Curl, MatchWorld.FrameLength);
        var kick = DribbleShot.PathFor(controller, shot, MatchWorld.FrameLength);
        Assert.Equal(plainStrikes, DribbleShot.ForwardReach(controller, plain, MatchWorld.FrameLength) > StrikeController.MinimumStrikeDirectionZ);
        Assert.True(DribbleShot.ForwardReach(controller, kick, MatchWorld.FrameLength) > StrikeController.MinimumStrikeDirectionZ);
        if (plainStrikes) Assert.Equal(plain, kick);

        if (!plainStrikes)
        {
            // The controller agrees: the plain swipe strikes nothing and leaves the turn open for another swipe.
            Play(w, plain);
            Assert.Equal(0, strikes);
        }
        Play(w, kick);
        Assert.Equal(1, strikes);
    }

    [Fact]
    public void A_defender_standing_in_the_kicks_way_turns_the_bot_to_a_kick_that_gets_past_him()
    {
        using var w = new MatchWorld(seed: 1);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch(kind: MatchMode.Dribbling);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 2_000));
        var ball = Objects.FindFirst<BallController>()!;
        ball.SetBallPosition(0f, -25f);
        ball.ResetBordersPosition();
        w.H.GameSeconds(1f);
        var controller = StrikeController.Instance!;
        var shot = new UserShot(new Vector3(2.6f, 0.8f, 0f), 0.85f, 0f);
        // The defender stands a little outside where the plain kick would cross his line, in its way, inside his dead
        // zone so that he does not step away; the far side of the goal is open.
        var from = StrikePlanner.LaunchPoint(controller);
        var plain = StrikePlanner.PlanReachable(controller, shot.Aim, shot.Power, shot.Curl);
        var defender = Objects.FindFirst<Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderController>()!;
        var cross = StrikePlanner.Predict(from, plain.Strike, ball.Rigidbody, from.Z + 2f);
        defender.DefenderTransform!.Position = new Vector3(cross.X + 0.2f, defender.DefenderTransform.Position.Y, from.Z + 2f);
        var at = defender.DefenderTransform.Position;
        Assert.False(DribbleShot.Passes(controller, plain, at));

        var kick = DribbleShot.PathFor(controller, shot, MatchWorld.FrameLength);
        Assert.NotEqual(SwipeBot.PathFor(controller, shot.Aim, shot.Power, shot.Curl, MatchWorld.FrameLength), kick);
        Play(w, kick);
        // A ball that strikes him loses two thirds of its speed; one that goes by him keeps flying toward the goal.
        var fastest = 0f;
        var slowestPast = float.PositiveInfinity;
        Assert.True(w.RunUntil(() =>
        {
            var p = ball.ThisTransform.Position;
            var speed = ball.Rigidbody.Velocity.Length();
            if (p.Z < at.Z - 0.5f) fastest = MathF.Max(fastest, speed);
            else if (p.Z < at.Z + 3f) slowestPast = MathF.Min(slowestPast, speed);
            return p.Z > at.Z + 3f;
        }, 300));
        Assert.True(slowestPast > 0.8f * fastest, $"the ball flew at {fastest} m/s before the defender and {slowestPast} m/s past him");
    }

    private static void Play(MatchWorld w, TouchPoint[] path)
    {
        w.H.Touches.Swipe(path, 0f);
        Assert.True(w.RunUntil(() => !w.H.Touches.Busy, 300));
        w.H.Frame();
    }
}
