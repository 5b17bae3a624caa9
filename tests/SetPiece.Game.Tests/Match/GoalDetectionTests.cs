/*
 * Shots with known aims are fired at the goal to check what GoalDetermine reports: goal or miss,
 * the area, and the woodwork struck. Shoot places the ball, lets StrikePlanner find a strike for
 * the aim and launches it through DoPassiveStrike, with no touch input. Each test subscribes to
 * the static OnShootFinished event before shooting, then advances the world and compares what was
 * reported. The goals off the frame also use a BallProbe, which is settled from inside that event
 * and gives the point where the ball crossed.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Autoplay;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class GoalDetectionTests
{
    /// <summary>
    /// Areas can overlap: an aim of (-3, 1.7) counts as the left corner, while (-3, 2.2) lies in
    /// the corner and the top box at once and must be reported as Top.
    /// </summary>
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
        // Comparing with a one-element list also fails the test on a second report, which a check
        // of the last report alone would miss.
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
        // Whether the ball goes in off the woodwork is left open. A ball off the left post must
        // report Left if it scores and None if it does not, while PoleArea above holds Left in
        // both cases.
        Assert.Equal(report.Goal ? area : Area.None, report.Area);
        Assert.True(name.Length > 0);
    }

    public static TheoryData<string, float, float, float, float, float, float, float> GoalsOffTheFrame => new()
    {
        // case, spot x, spot z, aim x, aim y, power, curl, the height it goes in at at most
        { "in off the bar", 0f, -20f, -0.3f, 2.355f, 0.95f, 0f, 2.33f },
        { "in off the post", -7f, -24f, 3.55f, 1.4f, 0.95f, 0f, 1.5f },
        // Bent onto the net's roof in front of the bar, back out off its edge, down in front of the line and in along the ground.
        { "off the roof's edge, then in along the ground", -14.305196f, -21.043797f, -2.485949f, 2.7434707f, 0.6916694f, 0.54943514f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(GoalsOffTheFrame))]
    public void A_goal_after_the_ball_met_the_frame_is_told_where_it_went_in(string name, float x, float z, float aimX, float aimY, float power, float curl, float highest)
    {
        using var w = new BallWorld();
        w.Place(x, z);
        var probe = BallProbe.Fresh(null)!;
        bool? goal = null;
        void Judged(bool g, Area a)
        {
            // Settling inside the handler ties the probe's crossing to the moment of judgement
            // rather than to wherever the ball rolls afterwards.
            probe.Settle(g);
            goal = g;
        }
        GoalDetermine.OnShootFinished += Judged;
        Shoot(w, x, z, aimX, aimY, power, curl);
        w.H.RunUntil(() => goal is not null, 900);
        GoalDetermine.OnShootFinished -= Judged;

        Assert.True(goal, name);
        var at = Assert.NotNull(probe.Crossing);
        // The position is the ball's centre, so a ball wholly between the posts keeps one radius
        // away from either side, and one radius above the ground in the next check.
        Assert.InRange(MathF.Abs(at.X), 0f, BallAndGoalRig.GoalHalfWidth - BallAndGoalRig.BallRadius);
        Assert.InRange(at.Y, BallAndGoalRig.BallRadius, highest);
    }

    /// <summary>
    /// Launches a shot at a point on the goal line (z = 0) and returns at once; the caller has to
    /// run the world to get a result. The goal timing tests use it too.
    /// </summary>
    internal static void Shoot(BallWorld w, float x, float z, float aimX, float aimY, float power = 0.85f, float curl = 0f)
    {
        w.Place(x, z);
        w.H.GameSeconds(0.3f);
        var plan = StrikePlanner.PlanReachable(w.Strike, new Vector3(aimX, aimY, 0f), power, curl);
        // This check and the next stop the test when the plan misses its aim by more than 0.01, so
        // a wrong area reported later cannot come from a badly aimed shot.
        Assert.True(plan.Reachable, $"no swipe reaches ({aimX}, {aimY}) from ({x}, {z})");
        Assert.InRange(Vector2.Distance(new Vector2(plan.Predicted.X, plan.Predicted.Y), new Vector2(aimX, aimY)), 0f, 0.01f);
        w.Strike.StrikeMode = StrikeMode.InMotion;
        var s = plan.Strike;
        w.Strike.DoPassiveStrike(s.StrikeDirection, s.Force, s.SpinForce, s.SpinAngle);
    }
}
