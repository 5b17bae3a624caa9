/*
 * Holds the planner's faster ways of finding a strike to the results of its plain ones. A ball is
 * placed and 0.3 seconds of game time run, then the static StrikePlanner calls give a baseline for
 * a list of asks. A Search must return the same plans when asked one at a time, and the same again
 * when PlanAhead works through a whole row. The last test compares StrikePlanner.Predict with a
 * flight integrated step by step in Fly. AssertSame and Bits do the comparing, mostly on raw float
 * bits, so reordering arithmetic in the planner can fail these tests.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class StrikeSearchTests
{
    [Fact]
    public void A_search_gives_each_strike_as_planned_alone_however_often_and_in_whatever_order_it_is_asked()
    {
        using var w = new BallWorld();
        w.Place(-6f, -20f);
        w.H.GameSeconds(0.3f);
        // Neighbours differ in one input only, so a search that mixed up any of them would hand back the wrong strike.
        var asks = new (Vector3 Aim, float Power, float Curl)[]
        {
            (new Vector3(-3f, 1.8f, 0f), 0.8f, 0.4f),
            (new Vector3(-3f, 0.7f, 0f), 0.8f, 0.4f),
            (new Vector3(3f, 1.8f, 0f), 0.8f, 0.4f),
            (new Vector3(-3f, 1.8f, 0f), 0.6f, 0.4f),
            (new Vector3(-3f, 1.8f, 0f), 0.8f, -0.4f),
            (new Vector3(0f, 2.3f, 0f), 0f, 0f),
            (new Vector3(0f, 0.1f, 0f), 1f, 0f),
        };
        // The baseline needs both outcomes: without an unreachable ask the lean search's NaN check
        // below would never run, and without a reachable one its predictions would never be
        // compared.
        var alone = asks.Select(a => StrikePlanner.Plan(w.Strike, a.Aim, a.Power, a.Curl)).ToArray();
        Assert.Contains(alone, p => p.Reachable);
        Assert.Contains(alone, p => !p.Reachable);

        var full = new StrikePlanner.Search(w.Strike);
        var lean = new StrikePlanner.Search(w.Strike, predictUnreachable: false);
        // Both searches live through all three rounds, so each ask comes up three times and after
        // different neighbours. A result left over from an earlier ask would show here.
        foreach (var round in new[] { asks.Reverse(), asks, asks.Reverse() })
        {
            foreach (var a in round)
            {
                // The seven asks are all distinct, so looking one up by value finds its own
                // baseline whatever the order of the round.
                var expected = alone[Array.IndexOf(asks, a)];
                AssertSame(expected, full.Plan(a.Aim, a.Power, a.Curl), withPrediction: true);
                var leanPlan = lean.Plan(a.Aim, a.Power, a.Curl);
                // With predictUnreachable off, an unreachable plan still carries the same strike
                // and factors, but its prediction is NaN instead of a landing point.
                AssertSame(expected, leanPlan, withPrediction: expected.Reachable);
                if (!expected.Reachable) Assert.True(float.IsNaN(leanPlan.Predicted.X));
            }
        }
    }

    [Fact]
    public void Strikes_planned_ahead_on_other_threads_are_those_planned_alone_to_the_bit_wherever_the_walk_stops()
    {
        using var w = new BallWorld();
        w.Place(-6f, -20f);
        w.H.GameSeconds(0.3f);
        // Runs of one aim and curl over several powers, as the dribbling kick asks for them: some reach as asked, some
        // only at another power, some at none.
        var asks = new List<(Vector3 Aim, float Power, float Curl)>();
        // Five aims with five powers each give 25 asks, so the stops below are 25, 1 and 12; the
        // last breaks off two asks into the third run.
        foreach (var (aim, curl) in new[] { (new Vector3(-3f, 1.8f, 0f), 0.4f), (new Vector3(3f, 0.7f, 0f), -0.4f), (new Vector3(0f, 3f, 0f), 0f), (new Vector3(0f, 5f, 0f), 0f), (new Vector3(0f, 0.05f, 0f), 0f) })
        {
            foreach (var power in new[] { 0.8f, 0.95f, 0.65f, 1f, 0f }) asks.Add((aim, power, curl));
        }
        var from = StrikePlanner.LaunchPoint(w.Strike);
        var lineZ = from.Z + 5f;
        var alone = asks.Select(a => StrikePlanner.PlanReachable(w.Strike, a.Aim, a.Power, a.Curl)).ToArray();
        Assert.Contains(alone, p => p.Reachable);
        Assert.Contains(alone, p => !p.Reachable);
        // At least one ask must fail at its own power yet succeed through PlanReachable, or the
        // search over other powers would go untested.
        Assert.Contains(asks.Zip(alone), x => x.Second.Reachable && !StrikePlanner.Plan(w.Strike, x.First.Aim, x.First.Power, x.First.Curl).Reachable);

        // The whole row, the first alone (the crew is not woken), half of it; a second row walked alongside, while the
        // first holds the crew, is planned by its own caller.
        foreach (var stop in new[] { asks.Count, 1, asks.Count / 2 })
        {
            // Both rows are disposed at the end of each round, also when most of their plans were
            // never fetched, so stopping early must leave nothing that disturbs the next round.
            using var row = new StrikePlanner.Search(w.Strike, predictUnreachable: false).PlanAhead(asks, lineZ);
            using var beside = new StrikePlanner.Search(w.Strike).PlanAhead(asks);
            for (var i = 0; i < stop; i++)
            {
                var plan = row.Get(i, out var cross);
                AssertSame(alone[i], plan, withPrediction: alone[i].Reachable);
                // The crossing point that Get hands out must equal a separate Predict to the same
                // plane, 5 units beyond the launch point. It is checked for reachable strikes
                // only.
                if (alone[i].Reachable) Assert.Equal(Bits(StrikePlanner.Predict(from, alone[i].Strike, w.Ball.Rigidbody, lineZ)), Bits(cross));
                AssertSame(alone[i], beside.Get(i, out _), withPrediction: true);
            }
        }
    }

    [Fact]
    public void A_prediction_flies_to_the_bit_as_the_platform_turns_and_scales_the_curl()
    {
        using var w = new BallWorld();
        var body = w.Ball.Rigidbody;
        var from = new Vector3(-6f, 0.11f, -20f);
        var left = Quat.AngleAxis(-90f, Vec3.Up);
        var right = Quat.AngleAxis(90f, Vec3.Up);
        // Curls either way, none, a curl so strong the ball turns back before the plane, and a turn off the vertical.
        var kicks = new (Vector3 Direction, float Forward, float Lift, float Spin, Quaternion Angle)[]
        {
            (new Vector3(0.2f, 0f, 1f), 9f, 3f, 2.5f, right),
            (new Vector3(-0.3f, 0f, 1f), 11f, 4f, 3.1f, left),
            (new Vector3(0f, 0f, 1f), 10f, 2f, 0f, right),
            (new Vector3(0.1f, 0f, 1f), 3f, 2f, 40f, left),
            (new Vector3(0.2f, 0f, 1f), 9f, 3f, 2.5f, Quat.AngleAxis(90f, Vector3.Normalize(new Vector3(0.3f, 1f, 0f)))),
        };
        foreach (var (direction, forward, lift, spin, angle) in kicks)
        {
            var d = Vector3.Normalize(direction);
            var strike = new StrikeData(d.X, d.Y, d.Z, forward, lift, 0f, spin, angle.X, angle.Y, angle.Z, angle.W);
            // The plane lies 15 units ahead, at z = -5. The kick with spin 40 does not get there,
            // so it compares the positions at the end of the flight time instead.
            var planeZ = from.Z + 15f;
            Assert.Equal(Bits(Fly(from, MathF.Atan2(d.X, d.Z), forward, lift, spin, angle, body, planeZ)), Bits(StrikePlanner.Predict(from, strike, body, planeZ)));
        }
    }

    // A free flight stepped the plain way: the curl across the travel turned by the platform's own rotation.
    private static Vector3 Fly(Vector3 p, float yaw, float forward, float lift, float spin, Quaternion angle, Rigidbody body, float planeZ)
    {
        var dt = GameTime.PhysicsStep;
        var damping = 1f / (1f + body.Drag * dt);
        var gravity = body.UseGravity ? Physics.Gravity : Vector3.Zero;
        var v = (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * forward + Vec3.Up * lift) / body.Mass;
        var first = true;
        for (var t = 0f; t < 4f; t += dt)
        {
            // The curl is worked out afresh from the current horizontal travel, so its direction
            // follows the ball as the path bends. The first step has none: there the launch
            // velocity enters as an impulse.
            var force = first ? Vector3.Zero : Quat.Rotate(angle, Vec3.Normalized(new Vector3(v.X, 0f, v.Z)) * spin);
            var impulse = first ? v : Vector3.Zero;
            var velocity = first ? Vector3.Zero : v;
            v = (velocity + impulse + (force / body.Mass + gravity) * dt) * damping;
            var next = p + v * dt;
            // Interpolates to the plane inside the step that crosses it: from z = -5.1 to -4.9
            // with the plane at -5 gives the halfway point. The ball starts short of the plane, so
            // the divisor is positive.
            if (next.Z >= planeZ) return Vector3.Lerp(p, next, (planeZ - p.Z) / (next.Z - p.Z));
            p = next;
            first = false;
        }
        // Reached only when the ball has not crossed the plane within 4 seconds.
        return p;
    }

    /// <summary>
    /// Pass withPrediction as false where the actual plan comes from a search that skips
    /// predictions for unreachable strikes; the rest of the plan must match regardless.
    /// </summary>
    private static void AssertSame(PlannedStrike expected, PlannedStrike actual, bool withPrediction)
    {
        Assert.Equal(Bits((Vector3)expected.Strike.StrikeDirection), Bits((Vector3)actual.Strike.StrikeDirection));
        Assert.Equal(Bits((Vector3)expected.Strike.Force), Bits((Vector3)actual.Strike.Force));
        Assert.Equal(expected.Strike.SpinForce, actual.Strike.SpinForce);
        Assert.Equal(expected.Strike.SpinAngle, actual.Strike.SpinAngle);
        Assert.Equal((expected.SpeedFactor, expected.LengthFactor, expected.Reachable), (actual.SpeedFactor, actual.LengthFactor, actual.Reachable));
        if (withPrediction) Assert.Equal(Bits(expected.Predicted), Bits(actual.Predicted));
    }

    /// <summary>
    /// Raw bits allow no tolerance and tell 0 from -0, which ordinary float equality treats as
    /// equal.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
