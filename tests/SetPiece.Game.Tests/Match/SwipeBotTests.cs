/*
 * Closes the loop from an aim to a result: a strike is planned, turned into a touch path by
 * SwipeBot, swiped through the real input and flown until the match logic names an area. The
 * strike read from the swipe is compared with the plan before the flight is judged, which tells a
 * bad swipe from a bad plan.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class SwipeBotTests
{
    public static TheoryData<float, float, float, float, float, float, Area> Aims => new()
    {
        // spot x, spot z, aim x, aim y, power, curl, the area the ball goes into (no keeper)
        { 0f, -22f, 0f, 2.2f, 0.85f, 0f, Area.Top },
        { -6f, -20f, -3.0f, 1.8f, 0.8f, 0.4f, Area.CornerLeft },
        { 8f, -25f, 3.0f, 1.8f, 0.85f, -0.5f, Area.CornerRight },
        { 0f, -28f, -3.0f, 0.7f, 0.9f, 0f, Area.Left },
        { 10f, -18f, 3.0f, 0.7f, 0.7f, 1f, Area.Right },
        { -14f, -30f, 0.5f, 1.0f, 0.9f, -0.8f, Area.Normal },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void A_swipe_planned_for_an_aim_sends_the_ball_into_that_area(float x, float z, float aimX, float aimY, float power, float curl, Area area)
    {
        using var w = new BallWorld();
        w.Place(x, z);
        w.H.GameSeconds(0.3f);
        var aim = new Vector3(aimX, aimY, 0f);
        var plan = StrikePlanner.PlanReachable(w.Strike, aim, power, curl);
        Assert.True(plan.Reachable);
        var path = SwipeBot.PathFor(w.Strike, plan, curl, w.H.FrameLength);
        // Must be set before the swipe; making the strike switches it off again, as checked below.
        w.Strike.StrikeIsAllowed = true;

        w.H.Swipe(path);
        var made = w.Strike.StrikeData;
        Assert.NotNull(made);
        Assert.False(w.Strike.StrikeIsAllowed);
        // Force, spin and direction pass through touch points and may differ slightly, but the
        // spin angle must match exactly.
        Assert.InRange(((Vector3)made!.Force - (Vector3)plan.Strike.Force).Length(), 0f, 0.05f);
        Assert.InRange(MathF.Abs(made.SpinForce - plan.Strike.SpinForce), 0f, 0.01f);
        Assert.Equal(plan.Strike.SpinAngle, made.SpinAngle);
        var d = Vector3.Normalize(made.StrikeDirection);
        Assert.InRange(Vector3.Distance(d, Vector3.Normalize(plan.Strike.StrikeDirection)), 0f, 1e-3f);

        Assert.Equal((true, area), w.RunToResult());
    }
}
