using System.Numerics;
using SetPiece.Game.Autoplay;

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
        var alone = asks.Select(a => StrikePlanner.Plan(w.Strike, a.Aim, a.Power, a.Curl)).ToArray();
        Assert.Contains(alone, p => p.Reachable);
        Assert.Contains(alone, p => !p.Reachable);

        var full = new StrikePlanner.Search(w.Strike);
        var lean = new StrikePlanner.Search(w.Strike, predictUnreachable: false);
        foreach (var round in new[] { asks.Reverse(), asks, asks.Reverse() })
        {
            foreach (var a in round)
            {
                var expected = alone[Array.IndexOf(asks, a)];
                AssertSame(expected, full.Plan(a.Aim, a.Power, a.Curl), withPrediction: true);
                var leanPlan = lean.Plan(a.Aim, a.Power, a.Curl);
                AssertSame(expected, leanPlan, withPrediction: expected.Reachable);
                if (!expected.Reachable) Assert.True(float.IsNaN(leanPlan.Predicted.X));
            }
        }
    }

    private static void AssertSame(PlannedStrike expected, PlannedStrike actual, bool withPrediction)
    {
        Assert.Equal(Bits((Vector3)expected.Strike.StrikeDirection), Bits((Vector3)actual.Strike.StrikeDirection));
        Assert.Equal(Bits((Vector3)expected.Strike.Force), Bits((Vector3)actual.Strike.Force));
        Assert.Equal(expected.Strike.SpinForce, actual.Strike.SpinForce);
        Assert.Equal(expected.Strike.SpinAngle, actual.Strike.SpinAngle);
        Assert.Equal((expected.SpeedFactor, expected.LengthFactor, expected.Reachable), (actual.SpeedFactor, actual.LengthFactor, actual.Reachable));
        if (withPrediction) Assert.Equal(Bits(expected.Predicted), Bits(actual.Predicted));
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
