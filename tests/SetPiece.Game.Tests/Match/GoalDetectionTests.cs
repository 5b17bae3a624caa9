using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Autoplay;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class GoalDetectionTests
{
    public static TheoryData<string, float, float, float, float, bool, Area, Area> Shots => new()
    {
        // case, spot x, spot z, aim x, aim y, goal, area, woodwork struck
        { "top", 0f, -22f, 0f, 2.2f, true, Area.Top, Area.None },
        { "corner left", -6f, -20f, -3.0f, 1.7f, true, Area.CornerLeft, Area.None },
        { "corner right", 8f, -25f, 3.0f, 1.7f, true, Area.CornerRight, Area.None },
        { "left", 0f, -28f, -3.0f, 0.7f, true, Area.Left, Area.None },
        { "right", 10f, -18f, 3.0f, 0.7f, true, Area.Right, Area.None },
        { "middle", 0f, -22f, 0.5f, 1.0f, true, Area.Normal, Area.None },
        { "top corner in both boxes", 0f, -22f, -3.0f, 2.2f, true, Area.Top, Area.None },
        { "wide", 0f, -22f, -6f, 1f, false, Area.None, Area.None },
        { "over", 0f, -22f, 0f, 3.1f, false, Area.None, Area.None },
        { "side netting", 12f, -20f, 4.3f, 1f, false, Area.None, Area.None },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_is_reported_once_as_a_goal_in_its_area_or_as_a_miss(string name, float x, float z, float aimX, float aimY, bool goal, Area area, Area woodwork)
    {
        using var w = new BallWorld();
        var reports = new List<(bool, Area)>();
        GoalDetermine.OnShootFinished += (g, a) => reports.Add((g, a));
        Shoot(w, x, z, aimX, aimY);

        w.H.GameSeconds(6f);
        Assert.Equal(new[] { (goal, area) }, reports);
        Assert.Equal(woodwork, w.Rig.GoalDetermine.PoleArea);
        Assert.False(w.Rig.GoalDetermine.IsChecking, name);
    }

    public static TheoryData<string, float, float, Area> Woodwork => new()
    {
        { "left post", -3.72f, 1.2f, Area.Left },
        { "right post", 3.72f, 1.2f, Area.Right },
        { "bar", 0.8f, 2.52f, Area.Top },
    };

    [Theory]
    [MemberData(nameof(Woodwork))]
    public void A_shot_at_the_woodwork_strikes_it_and_a_goal_after_it_reports_the_woodwork_area(string name, float aimX, float aimY, Area area)
    {
        using var w = new BallWorld();
        var reports = new List<(bool Goal, Area Area)>();
        GoalDetermine.OnShootFinished += (g, a) => reports.Add((g, a));
        Shoot(w, 0f, -20f, aimX, aimY);

        w.H.GameSeconds(6f);
        Assert.Equal(area, w.Rig.GoalDetermine.PoleArea);
        var report = Assert.Single(reports);
        Assert.Equal(report.Goal ? area : Area.None, report.Area);
        Assert.True(name.Length > 0);
    }

    internal static void Shoot(BallWorld w, float x, float z, float aimX, float aimY, float power = 0.85f, float curl = 0f)
    {
        w.Place(x, z);
        w.H.GameSeconds(0.3f);
        var plan = StrikePlanner.PlanReachable(w.Strike, new Vector3(aimX, aimY, 0f), power, curl);
        Assert.True(plan.Reachable, $"no swipe reaches ({aimX}, {aimY}) from ({x}, {z})");
        Assert.InRange(Vector2.Distance(new Vector2(plan.Predicted.X, plan.Predicted.Y), new Vector2(aimX, aimY)), 0f, 0.01f);
        w.Strike.StrikeMode = StrikeMode.InMotion;
        var s = plan.Strike;
        w.Strike.DoPassiveStrike(s.StrikeDirection, s.Force, s.SpinForce, s.SpinAngle);
    }
}
