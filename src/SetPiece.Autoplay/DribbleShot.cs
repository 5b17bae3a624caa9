using System.Numerics;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>
/// The kick at the end of a dribbling run. The close, low dribbling camera gives few metres of ground to the part
/// of a swipe the strike controller reads its direction from, so a swipe toward the far post from a wide spot can
/// fall short of the controller's forward reach and strike nothing; this picks a kick whose swipe does strike.
/// </summary>
public static class DribbleShot
{
    // Kept above the controller's bound so rounding between the plan and the frames does not tip it.
    private const float ReachMargin = 1.02f;
    private static readonly float[] PowerSteps = { 0f, 0.15f, -0.15f, 0.3f, -0.3f };
    private static readonly float[] AimShifts = { 0f, 0.35f, 0.7f };
    private static readonly float[] Curls = { 0f, 0.25f, 0.5f, 0.75f };

    /// <summary>
    /// The touch path for <paramref name="shot"/> or, when its swipe would strike nothing, for the nearest kick that
    /// strikes: more power, an aim nearer the middle of the goal, a curl toward the middle. With a defender on the
    /// pitch, a kick that would run into him gives way to the nearest that passes him, on the other side of the goal
    /// if need be; when none does, the first that strikes. Empty when none strikes.
    /// </summary>
    public static TouchPoint[] PathFor(StrikeController controller, UserShot shot, float frameLength) =>
        Choose(controller, shot, frameLength) is { } chosen ? chosen.Path : global::System.Array.Empty<TouchPoint>();

    /// <summary>As <see cref="PathFor"/>, with the strike chosen, its curl and the search it came from; null when none strikes.</summary>
    /// <param name="asAimed">
    /// a person's kick: the one aimed at or, when its swipe strikes nothing, the nearest that strikes; the defender is
    /// not dodged, so a kick into him is blocked
    /// </param>
    public static (PlannedStrike Plan, float Curl, TouchPoint[] Path, StrikePlanner.Search Search)? Choose(StrikeController controller, UserShot shot, float frameLength,
        bool asAimed = false)
    {
        var ball = controller.Ball.ThisTransform.Position;
        // Curl that bends the ball back toward the middle: a ball on the left curls to the right.
        var inward = ball.X < 0f ? 1f : -1f;
        var defender = asAimed ? null : DefenderAt();
        // The candidates' powers step over one another, so the same strike comes up again and again.
        var search = new StrikePlanner.Search(controller, predictUnreachable: false);
        var kicks = new List<(Vector3 Aim, float Power, float Curl)>();
        foreach (var side in defender is null ? OneSide : BothSides)
        {
            foreach (var curlStep in Curls)
            {
                var curl = Math.Clamp(side * shot.Curl + inward * curlStep, -1f, 1f);
                foreach (var shift in AimShifts)
                {
                    var aim = new Vector3(side * shot.Aim.X * (1f - shift), shot.Aim.Y, shot.Aim.Z);
                    foreach (var step in PowerSteps)
                    {
                        var power = shot.Power + step;
                        if (power is < 0f or > 1f) continue;
                        kicks.Add((aim, power, curl));
                    }
                }
            }
        }
        if (kicks.Count == 0) return null;
        // A defender the ball is struck beyond is passed by any kick.
        var line = defender is { } d && d.Z > search.From.Z ? d.Z : (float?)null;
        // The plans are flown ahead on other cores; the swipes, read through the camera, are found here, in order.
        using var plans = search.PlanAhead(kicks, line);
        (PlannedStrike, float, TouchPoint[], StrikePlanner.Search)? blocked = null;
        for (var i = 0; i < kicks.Count; i++)
        {
            var plan = plans.Get(i, out var cross);
            if (!plan.Reachable) continue;
            var clear = line is null || Passes(cross, defender!.Value);
            if (!clear && blocked is not null) continue;
            var path = SwipeBot.TryPathFor(search, plan, kicks[i].Curl, frameLength);
            if (path is null || !Strikes(controller, path, frameLength)) continue;
            if (clear) return (plan, kicks[i].Curl, path, search);
            blocked = (plan, kicks[i].Curl, path, search);
        }
        return blocked;
    }

    /// <summary>Whether the strike controller makes a strike of the path: its direction reaches far enough forward.</summary>
    public static bool Strikes(StrikeController controller, TouchPoint[] path, float frameLength) =>
        ForwardReach(controller, path, frameLength) > StrikeController.MinimumStrikeDirectionZ * ReachMargin;

    private static readonly float[] OneSide = { 1f };
    private static readonly float[] BothSides = { 1f, -1f };

    // What a defender standing in the way covers: his legs and body to either side of him, up to his waist.
    public const float DefenderHalfWidth = 0.45f;
    public const float DefenderReachHeight = 1.15f;

    /// <summary>Where the defender stands while he is on the pitch between the ball and the goal; null otherwise.</summary>
    private static Vector3? DefenderAt()
    {
        var defender = Objects.FindFirst<DefenderController>();
        if (defender?.DefenderTransform is not { } body || !body.SceneObject.ActiveInHierarchy) return null;
        return body.Position;
    }

    /// <summary>Whether the planned flight passes the defender: wide of his body or over his waist where it crosses his line.</summary>
    public static bool Passes(StrikeController controller, PlannedStrike plan, Vector3 defender) =>
        Passes(new StrikePlanner.Search(controller), plan, defender);

    private static bool Passes(StrikePlanner.Search search, PlannedStrike plan, Vector3 defender)
    {
        var from = search.From;
        if (defender.Z <= from.Z) return true;
        return Passes(StrikePlanner.Predict(from, plan.Strike, search.Controller.Ball.Rigidbody, defender.Z), defender);
    }

    // Where the flight crosses the defender's line.
    private static bool Passes(Vector3 cross, Vector3 defender) =>
        MathF.Abs(cross.X - defender.X) > DefenderHalfWidth || cross.Y - defender.Y > DefenderReachHeight;

    /// <summary>
    /// The forward (z) part of the direction the strike controller reads from <paramref name="path"/> as the input
    /// plays it frame by frame; negative infinity when a direction ray misses.
    /// </summary>
    public static float ForwardReach(StrikeController controller, TouchPoint[] path, float frameLength)
    {
        if (controller.CurrentCamera is not { } camera || path.Length < 2) return float.NegativeInfinity;
        var lift = path[^1].Time;
        Vector2? from = null;
        var to = path[0].Position;
        var previous = path[0].Position;
        for (var k = 1; k * frameLength < lift - 1e-6f; k++)
        {
            var at = At(path, k * frameLength);
            if (at == previous) continue;
            previous = at;
            if (from is not { } start)
            {
                from = to = at;
                continue;
            }
            to = at;
            if (Vector2.Distance(start, at) > controller.StrikeLengthPixels) break;
        }
        if (from is not { } first) return float.NegativeInfinity;
        if (!Physics.Raycast(camera.ScreenPointToRay(first), out var a, 100f, controller.ControllerLayer)) return float.NegativeInfinity;
        if (!Physics.Raycast(camera.ScreenPointToRay(to), out var b, 100f, controller.ControllerLayer)) return float.NegativeInfinity;
        return b.Point.Z - a.Point.Z;
    }

    private static Vector2 At(TouchPoint[] path, float t)
    {
        for (var i = 1; i < path.Length; i++)
        {
            if (t > path[i].Time) continue;
            var span = path[i].Time - path[i - 1].Time;
            var k = span > 0f ? (t - path[i - 1].Time) / span : 1f;
            return Vector2.Lerp(path[i - 1].Position, path[i].Position, k);
        }
        return path[^1].Position;
    }
}
