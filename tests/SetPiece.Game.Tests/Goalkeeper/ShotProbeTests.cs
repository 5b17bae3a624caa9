using System.Numerics;
using SetPiece.Autoplay;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class ShotProbeTests
{
    [Fact]
    public void The_keepers_move_is_counted_from_where_he_stood_as_the_ball_was_struck_not_as_a_run_first_rolled_it()
    {
        using var shots = new MatchShotProbe();
        var w = shots.World;
        w.Place(0f, -20f);
        var probe = BallProbe.Fresh(null)!;
        // A dribbling run: the ball rolled well past walking pace, the keeper moving while it goes.
        for (var i = 0; i < 30; i++)
        {
            w.Ball.RollBall(1f, 0f);
            w.H.Frame();
        }
        Assert.True(w.Ball.Rigidbody.Velocity.Length() > 1f);
        Assert.Null(probe.KeeperFrom);
        var keeper = shots.Keeper.Keeper.Transform;
        keeper.Position = keeper.Position with { X = 1.2f };

        var plan = SetPiece.Autoplay.StrikePlanner.PlanReachable(w.Strike, new Vector3(-2.5f, 1.5f, 0f), 0.9f, 0f);
        Assert.True(plan.Reachable);
        w.Strike.StrikeMode = Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(plan.Strike.StrikeDirection, plan.Strike.Force, plan.Strike.SpinForce, plan.Strike.SpinAngle);
        w.H.Frames(2);

        Assert.NotNull(probe.KeeperFrom);
        Assert.Equal(1.2f, probe.KeeperFrom!.Value.X, 0.05f);
    }
}
