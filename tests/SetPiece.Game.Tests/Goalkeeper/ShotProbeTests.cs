/*
 * Checks what a BallProbe records about a kick: where the keeper stood at the strike, and where he
 * stopped a saved ball. Both tests drive a MatchShotProbe's world in the same way: take a fresh
 * probe, plan a strike with StrikePlanner, set the mode to InMotion, strike, and let the world
 * run. The probe has to exist before the strike, and Settle comes before Report.
 */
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
        // Taken before the run, so a probe that fixed the keeper's place at the first roll would
        // be caught: KeeperFrom must still be null after 30 rolled frames.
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
        // Moves him across between the run and the strike, so the x recorded tells which of the
        // two moments the probe used.
        keeper.Position = keeper.Position with { X = 1.2f };

        var plan = SetPiece.Autoplay.StrikePlanner.PlanReachable(w.Strike, new Vector3(-2.5f, 1.5f, 0f), 0.9f, 0f);
        Assert.True(plan.Reachable);
        w.Strike.StrikeMode = Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeMode.InMotion;
        w.Strike.DoPassiveStrike(plan.Strike.StrikeDirection, plan.Strike.Force, plan.Strike.SpinForce, plan.Strike.SpinAngle);
        w.H.Frames(2);

        Assert.NotNull(probe.KeeperFrom);
        Assert.Equal(1.2f, probe.KeeperFrom!.Value.X, 0.05f);
    }

    [Fact]
    public void A_save_is_told_where_the_keeper_stopped_the_ball_even_after_the_woodwork_or_the_goal_line_sent_it_back()
    {
        using var shots = new MatchShotProbe();
        var w = shots.World;
        var random = new global::System.Random(5);
        float Between(float a, float b) => a + (b - a) * (float)random.NextDouble();
        var saves = 0;
        var rebounds = 0;
        var outcomes = new Dictionary<ShotOutcome, int>();
        // The five random draws of a kick come before any skip, so a skipped kick does not shift
        // the spots and aims of later ones.
        for (var i = 0; i < 160; i++)
        {
            // Kicks all over the goal mouth, some to the woodwork, where the ball comes back off the frame or the line to the keeper.
            w.Rig.GoalDetermine.reset();
            shots.Keeper.Fly.Reset();
            shots.Keeper.Fly.IsAIControl = true;
            shots.Keeper.Level.setLevel(3);
            w.Place(Between(-12f, 12f), -Between(17f, 26f));
            shots.Keeper.Keeper.Reset();
            shots.Keeper.Keeper.SetGKSimpleMode();
            w.H.GameSeconds(0.3f);
            var aim = new Vector3(Between(-3.4f, 3.4f), Between(0.3f, 2.6f), 0f);
            var plan = SetPiece.Autoplay.StrikePlanner.PlanReachable(w.Strike, aim, Between(0.7f, 0.95f), 0f);
            if (!plan.Reachable) continue;
            var probe = BallProbe.Fresh(null)!;
            w.Strike.StrikeMode = Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeMode.InMotion;
            var s = plan.Strike;
            w.Strike.DoPassiveStrike(s.StrikeDirection, s.Force, s.SpinForce, s.SpinAngle);
            // A kick without a result inside the limit of 1200 is left out, as an unreachable aim
            // is; the totals at the end make sure enough saves remain.
            if (w.RunToResult(1200) is not { } result) continue;
            probe.Settle(result.IsGoal);
            var report = BallProbe.Report(probe, 0, true, result.IsGoal, 0, 0);
            outcomes[report.Outcome] = outcomes.GetValueOrDefault(report.Outcome) + 1;
            if (report.Outcome != ShotOutcome.Saved) continue;
            saves++;
            // The ball is told at the keeper: within his reach of where he stood as he touched it, and apart from
            // where it came off the woodwork first, which is told too.
            var at = Assert.NotNull(report.StoppedAt);
            if (report.ReboundFrom is { } rebound)
            {
                rebounds++;
                Assert.True(Vector2.Distance(rebound, at) > 0.05f, $"kick {i}: told at the woodwork {rebound}, not at the keeper");
            }
            var keeper = Assert.NotNull(report.KeeperAt);
            // StoppedAt is measured from the goal's centre and KeeperAt in world coordinates, so
            // the centre is taken off the keeper's x before the two are compared.
            Assert.True(MathF.Abs(at.X - (keeper.X - (GoalMouth.Find()?.CentreX ?? 0f))) < 2f, $"kick {i}: the ball at {at}, the keeper at {keeper}");
        }
        Assert.True(saves >= 20 && rebounds >= 1, $"{saves} saves, {rebounds} after a rebound; {string.Join(", ", outcomes)}");
    }
}
