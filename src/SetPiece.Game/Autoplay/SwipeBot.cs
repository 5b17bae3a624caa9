using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Mathematics;

namespace SetPiece.Game.Autoplay;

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

    /// <summary>The touch path for the strike (times in seconds from the touch-down); empty when no camera is in use.</summary>
    public static TouchPoint[] PathFor(StrikeController controller, Vector3 aimPoint, float power, float curl, float frameLength = 1f / 60f) =>
        PathFor(controller, StrikePlanner.PlanReachable(controller, aimPoint, power, curl), curl, frameLength);

    /// <summary>The touch path for a planned strike.</summary>
    public static TouchPoint[] PathFor(StrikeController controller, PlannedStrike plan, float curl, float frameLength = 1f / 60f)
    {
        var camera = controller.CurrentCamera;
        if (camera is null) return global::System.Array.Empty<TouchPoint>();
        var ball = controller.Ball.ThisTransform.Position;
        var ground = new Vector3(ball.X, 0f, ball.Z);
        var direction = Vec3.Normalized(plan.Strike.StrikeDirection);
        var start = Screen2(camera.WorldToScreenPoint(ground));
        var u = Vector2.Normalize(Screen2(camera.WorldToScreenPoint(ground + direction * 4f)) - start);

        // The bend of the last leg: counter-clockwise for a curl to the left, clockwise to the right.
        var bend = Mathf.Clamp01(MathF.Abs(curl)) * 90f * Mathf.Deg2Rad * (curl > 0f ? -1f : 1f);
        var u2 = new Vector2(u.X * MathF.Cos(bend) - u.Y * MathF.Sin(bend), u.X * MathF.Sin(bend) + u.Y * MathF.Cos(bend));

        var strikeLength = controller.StrikeLengthPixels;
        var room = SetPiece.Platform.Input.Screen.Height - camera.WorldToScreenPoint(ball).Y;
        var straight = plan.LengthFactor <= controller.MinForceMultiplier + 1e-4f
            ? 0f
            : plan.LengthFactor * room;
        // A longer first leg shortens the last one: a strong bend then stays on the screen.
        var first = LegOverStrikeLength * strikeLength;
        var last = LastLeg(first, MathF.Cos(bend), straight, strikeLength);
        for (var legs = first; legs < MathF.Max(straight, first) && !OnScreen(start, u, u2, legs, LastLeg(legs, MathF.Cos(bend), straight, strikeLength)); legs += 10f)
        {
            first = legs + 10f;
            last = LastLeg(first, MathF.Cos(bend), straight, strikeLength);
        }

        // Speed: the running average at the release is the path's length over the frames it took.
        var minSpeed = controller.MinSwipeSpeedPixels;
        var maxSpeed = controller.MaxSwipeSpeedPixels;
        var speed = minSpeed + (maxSpeed - minSpeed) * plan.SpeedFactor;
        if (plan.SpeedFactor <= controller.MinForceMultiplier + 1e-4f) speed = MathF.Min(speed, minSpeed + (maxSpeed - minSpeed) * controller.MinForceMultiplier);
        var rest = first + last;
        var frames = (int)MathF.Ceiling((rest + 1f) / (speed * frameLength));
        var lead = speed * frames * frameLength - rest;
        // A lead that would outrun the fastest swipe in one frame is taken over several held frames.
        var hold = Math.Max(0, (int)MathF.Ceiling(lead / (maxSpeed * frameLength)) - 1);
        frames += hold;
        lead = speed * frames * frameLength - rest;

        var firstStored = start + u * lead;
        var corner = firstStored + u * first;
        var end = corner + u2 * last;
        var moving = frames - hold - 1;
        var cornerFrames = Math.Max(1, (int)MathF.Round(moving * first / rest));
        var t1 = (hold + 1) * frameLength;
        var points = new List<TouchPoint> { new(0f, start) };
        if (hold > 0) points.Add(new TouchPoint(hold * frameLength, start));
        points.Add(new TouchPoint(t1, firstStored));
        points.Add(new TouchPoint(t1 + cornerFrames * frameLength, corner));
        points.Add(new TouchPoint(frames * frameLength, end));
        // Lift one frame after the end point is reported, so that point is the last one stored.
        points.Add(new TouchPoint((frames + 0.5f) * frameLength, end));
        return points.ToArray();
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

    // The lead before the first stored point is short; the corner and the end must lie on the screen.
    private static bool OnScreen(Vector2 start, Vector2 u, Vector2 u2, float first, float last)
    {
        var corner = start + u * (first + 20f);
        var end = corner + u2 * last;
        return Inside(corner) && Inside(end);
    }

    private static bool Inside(Vector2 p) =>
        p.X >= 0f && p.Y >= 0f && p.X <= SetPiece.Platform.Input.Screen.Width && p.Y <= SetPiece.Platform.Input.Screen.Height;

    private static Vector2 Screen2(Vector3 p) => new(p.X, p.Y);
}
