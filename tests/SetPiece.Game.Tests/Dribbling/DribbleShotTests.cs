using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Game.Autoplay;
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

    private static void Play(MatchWorld w, TouchPoint[] path)
    {
        w.H.Touches.Swipe(path, 0f);
        Assert.True(w.RunUntil(() => !w.H.Touches.Busy, 300));
        w.H.Frame();
    }
}
