using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;

namespace SetPiece.Autoplay;

/// <summary>
/// Plans a player's swipe: for an aim point on the goal mouth, a power (0..1) and a curl (−1 left .. 1 right) it
/// gives the touch path that the strike controller turns into a strike reaching that point.
/// </summary>
/// <remarks>
/// The swipe starts on the image of the ball's ground point and runs along the image of the strike's ground line
/// (a straight line on screen maps to a straight line on the ground, so both direction rays land on it); its last
/// leg turns by the curl's bend; the straight distance from the first stored point to the last gives the lift, and
/// the length over the elapsed frames gives the speed. The first stored point is placed so that the length is an
/// exact number of frames at the wanted speed.
/// </remarks>
public static class SwipeBot
{
    private const float LegOverStrikeLength = 1.4f;

    /// <summary>
    /// The touch path for the strike (times in seconds from the touch-down); empty, with a warning, when no camera is in
    /// use or no swipe drawn on the screen gives the strike.
    /// </summary>
    public static TouchPoint[] PathFor(StrikeController controller, Vector3 aimPoint, float power, float curl, float frameLength = 1f / 60f) =>
        Find(controller, aimPoint, power, curl, frameLength) is { } found ? found.Path
        : Refuse(aimPoint, controller.CurrentCamera is null ? "no camera is in use" : "no swipe on the screen gives its lift at any power");

    /// <summary>
    /// The strike through the aim that a swipe on the screen gives, with its path, at the power nearest the one asked
    /// that has one; null, without a warning, when none has.
    /// </summary>
    public static (PlannedStrike Plan, TouchPoint[] Path, StrikePlanner.Search Search)? Find(StrikeController controller, Vector3 aimPoint, float power, float curl,
        float frameLength = 1f / 60f)
    {
        if (controller.CurrentCamera is null) return null;
        var search = new StrikePlanner.Search(controller, predictUnreachable: false);
        // As a player would, a kick whose swipe does not fit on the screen is tried harder or softer, nearest first.
        for (var k = 0; k <= 20; k++)
        {
            for (var j = k == 0 ? 1 : 0; j < 2; j++)
            {
                var p = k == 0 ? power : j == 0 ? power + 0.05f * k : power - 0.05f * k;
                if (p < 0f || p > 1f) continue;
                var plan = search.Plan(aimPoint, p, curl);
                if (plan.Reachable && TryPath(controller, plan, curl, frameLength, search.From) is { } path) return (plan, path, search);
            }
        }
        return null;
    }

    /// <summary>The touch path for a planned strike, through the camera in use as it is now.</summary>
    public static TouchPoint[] PathFor(StrikeController controller, PlannedStrike plan, float curl, float frameLength = 1f / 60f)
    {
        if (controller.CurrentCamera is null) return Refuse(plan.Predicted, "no camera is in use");
        // An aim too far aside for the camera needs a swipe that leaves the screen: a player cannot draw it.
        return TryPath(controller, plan, curl, frameLength, StrikePlanner.LaunchPoint(controller)) ?? Refuse(plan.Predicted, "the swipe toward it leaves the screen");
    }

    /// <summary>The touch path for a planned strike, or null without a warning: for searches that try many strikes.</summary>
    public static TouchPoint[]? TryPathFor(StrikeController controller, PlannedStrike plan, float curl, float frameLength = 1f / 60f) =>
        controller.CurrentCamera is null ? null : TryPath(controller, plan, curl, frameLength, StrikePlanner.LaunchPoint(controller));

    /// <summary>As <see cref="TryPathFor(StrikeController, PlannedStrike, float, float)"/>, from the search's launch point.</summary>
    public static TouchPoint[]? TryPathFor(StrikePlanner.Search search, PlannedStrike plan, float curl, float frameLength = 1f / 60f) =>
        search.Controller.CurrentCamera is null ? null : TryPath(search.Controller, plan, curl, frameLength, search.From);

    private static TouchPoint[]? TryPath(StrikeController controller, PlannedStrike plan, float curl, float frameLength, Vector3 ball)
    {
        var camera = controller.CurrentCamera!;
        var ground = new Vector3(ball.X, 0f, ball.Z);
        var direction = Vec3.Normalized(plan.Strike.StrikeDirection);
        var start = Screen2(camera.WorldToScreenPoint(ground));
        var u = Vector2.Normalize(Screen2(camera.WorldToScreenPoint(ground + direction * 4f)) - start);
        var bend = StrikePlanner.Bend(curl) * Mathf.Deg2Rad;
        var u2 = new Vector2(u.X * MathF.Cos(bend) - u.Y * MathF.Sin(bend), u.X * MathF.Sin(bend) + u.Y * MathF.Cos(bend));

        var strikeLength = controller.StrikeLengthPixels;
        // The screen keeps its size while a swipe is planned: read once, not at each point tried.
        var screen = new Vector2(SetPiece.Platform.Input.Screen.Width, SetPiece.Platform.Input.Screen.Height);
        var room = screen.Y - camera.WorldToScreenPoint(ball).Y;
        var straight = plan.LengthFactor <= controller.MinForceMultiplier + 1e-4f
            ? 0f
            : plan.LengthFactor * room;
        var minSpeed = controller.MinSwipeSpeedPixels;
        var maxSpeed = controller.MaxSwipeSpeedPixels;
        var speed = minSpeed + (maxSpeed - minSpeed) * plan.SpeedFactor;
        if (plan.SpeedFactor <= controller.MinForceMultiplier + 1e-4f) speed = MathF.Min(speed, minSpeed + (maxSpeed - minSpeed) * controller.MinForceMultiplier);
        var cos = MathF.Cos(bend);
        // A finger lands on the screen: a ball the camera does not show yet (it is still moving) cannot be swiped.
        TouchPoint[]? From(Vector2 at) => !Inside(at, screen) ? null : Timed(at, u, u2, LegOverStrikeLength * strikeLength, MathF.Max(straight, LegOverStrikeLength * strikeLength),
            f => LastLeg(f, cos, straight, strikeLength), speed, maxSpeed, screen, frameLength);
        // When the swipe from the ball runs off the screen, the finger goes down a little behind the ball, still on the
        // strike's line and inside the zone where a swipe may begin.
        return From(start) ?? From(Behind(start, u, Screen2(camera.WorldToScreenPoint(ball)), screen));
    }

    /// <summary>
    /// Times the swipe on the frame grid so that the controller's running average never passes the fastest swipe (it
    /// would cut the length) and ends exactly at <paramref name="speed"/>: the finger may rest on the ball for a few
    /// frames, jumps to the first stored point, runs the first leg, turns on a frame, runs the last leg and lifts.
    /// </summary>
    private static TouchPoint[]? Timed(Vector2 start, Vector2 u, Vector2 u2, float firstLeast, float firstMost, Func<float, float> lastOf,
        float speed, float maxSpeed, Vector2 screen, float dt)
    {
        var screenHeight = screen.Y;
        // A longer first leg shortens the last one; the legs are tried from the shortest first leg up.
        for (var first = firstLeast; first <= firstMost + 1e-3f; first += 4f)
        {
            var last = lastOf(first);
            var rest = first + last;
            if (rest > 2f * screenHeight) continue;
            var least = Math.Max(2, (int)MathF.Ceiling(rest / (speed * dt)));
            for (var hold = 0; hold <= 4; hold++)
            {
                for (var frames = least + hold; frames <= least + hold + 8; frames++)
                {
                    var lead = speed * frames * dt - rest;
                    if (lead < 0.5f || lead > maxSpeed * (hold + 1) * dt) continue;
                    var firstStored = start + u * lead;
                    var corner = firstStored + u * first;
                    var end = corner + u2 * last;
                    if (!Inside(corner, screen) || !Inside(end, screen)) continue;
                    var moving = frames - hold - 1;
                    for (var legOne = 1; legOne < moving; legOne++)
                    {
                        if (!Steady(lead, first, last, hold, legOne, moving, maxSpeed, dt)) continue;
                        var t1 = (hold + 1) * dt;
                        var points = new List<TouchPoint> { new(0f, start) };
                        if (hold > 0) points.Add(new TouchPoint(hold * dt, start));
                        points.Add(new TouchPoint(t1, firstStored));
                        points.Add(new TouchPoint(t1 + legOne * dt, corner));
                        points.Add(new TouchPoint(frames * dt, end));
                        // Lift half a frame after the end point is reported, so that point is the last one stored.
                        points.Add(new TouchPoint((frames + 0.5f) * dt, end));
                        return points.ToArray();
                    }
                }
            }
        }
        return null;
    }

    // Whether the running average speed stays at or under the fastest swipe at every frame of the timed swipe.
    private static bool Steady(float lead, float first, float last, int hold, int legOne, int moving, float maxSpeed, float dt)
    {
        var length = lead;
        for (var k = hold + 1; k <= hold + 1 + moving; k++)
        {
            if (k > hold + 1) length += k <= hold + 1 + legOne ? first / legOne : last / (moving - legOne);
            if (length > maxSpeed * k * dt * (1f + 1e-5f)) return false;
        }
        return true;
    }

    private static TouchPoint[] Refuse(Vector3 aim, string why)
    {
        Log.Warning($"[Autoplay][SwipeBot] the aim {aim} cannot be swiped: {why}");
        return global::System.Array.Empty<TouchPoint>();
    }

    /// <summary>The last leg so that the straight distance from the first stored point to the end is <paramref name="straight"/>.</summary>
    private static float LastLeg(float first, float cos, float straight, float strikeLength)
    {
        var least = LegOverStrikeLength * strikeLength;
        if (straight <= 0f) return least;
        var b = first * cos;
        var c = first * first - straight * straight;
        var disc = b * b - c;
        return disc < 0f ? least : MathF.Max(least, -b + MathF.Sqrt(disc));
    }

    private static Vector2 Behind(Vector2 start, Vector2 u, Vector2 ballImage, Vector2 screen)
    {
        var zone = new Vector2(screen.X * 0.08f, screen.Y * 0.1f) * 0.8f;
        for (var back = 200f; back > 0f; back -= 5f)
        {
            var d = start - u * back - ballImage;
            if (MathF.Abs(d.X) < zone.X && MathF.Abs(d.Y) < zone.Y) return start - u * back;
        }
        return start;
    }

    private static bool Inside(Vector2 p, Vector2 screen) => p.X >= 0f && p.Y >= 0f && p.X <= screen.X && p.Y <= screen.Y;

    private static Vector2 Screen2(Vector3 p) => new(p.X, p.Y);
}
