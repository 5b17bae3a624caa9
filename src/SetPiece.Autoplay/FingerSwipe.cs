using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Mathematics;

namespace SetPiece.Autoplay;

/// <summary>How far a finger's swipe strays from the one it means, each a standard deviation.</summary>
/// <param name="DirectionDegrees">the turn of the swipe's first leg, read as the strike's direction on the ground</param>
/// <param name="Speed">the swipe's speed, as a share of the speed meant</param>
/// <param name="Lift">the swipe's straight length (the lift), as a share of the screen room above the ball</param>
/// <param name="Bend">the bow of its last leg, as a share of the quarter turn that gives the most curl</param>
public readonly record struct SwipeSpread(float DirectionDegrees, float Speed, float Lift, float Bend)
{
    /// <summary>
    /// A person's spread for a kick: a little for a soft straight swipe, more the faster it is drawn and the more it
    /// is bowed, as a fast or strongly bent stroke is harder to draw true.
    /// </summary>
    public static SwipeSpread For(float power, float curl)
    {
        power = Mathf.Clamp01(power);
        var bend = Mathf.Clamp01(MathF.Abs(curl));
        return new SwipeSpread(
            DirectionDegrees: BaseDirection + PowerDirection * power + BendDirection * bend * bend,
            Speed: BaseSpeed + PowerSpeed * power,
            Lift: BaseLift + PowerLift * power,
            Bend: BaseBend + BendBend * bend * bend);
    }

    // A bow is drawn true up to a moderate bend; the strongest bends stray most (the spread grows with its square).
    public const float BaseDirection = 0.2f, PowerDirection = 0.3f, BendDirection = 2.5f;
    public const float BaseSpeed = 0.02f, PowerSpeed = 0.04f;
    public const float BaseLift = 0.02f, PowerLift = 0.04f;
    public const float BaseBend = 0.03f, BendBend = 0.25f;
}

/// <summary>The swipe a person's finger makes for a kick meant: the planned one, with the finger's errors drawn from a seeded source.</summary>
public readonly record struct FingerStroke(TouchPoint[] Path, PlannedStrike Meant, float MeantCurl, PlannedStrike Made, float MadeCurl, Vector3 From, float Power);

/// <summary>
/// A person's swipe: the swipe a finger would make for a kick (an aim, a power, a curl), drawn with a finger's errors
/// in what the strike controller reads of it (the first leg's direction, the speed, the straight length and the last
/// leg's bow), so the ball lands near the aim, not on it. The bot's planned swipes have none of this.
/// </summary>
public static class FingerSwipe
{
    // A stray swipe that leaves the screen is drawn again; past this many, the swipe meant is drawn.
    private const int Redraws = 8;

    /// <summary>The stroke, or null when no swipe on the screen gives the kick now (the camera not on the ball yet).</summary>
    public static FingerStroke? Stroke(StrikeController controller, UserShot shot, Random random, float frameLength)
    {
        var dribbling = UserControls.Dribbling;
        if (Meant(controller, shot, frameLength) is not var (meant, meantCurl, path, search)) return null;
        // The bow drawn is the kick chosen's, which in dribbling may bend more than the one typed.
        var spread = SwipeSpread.For(shot.Power, meantCurl);
        var min = controller.MinForceMultiplier;
        for (var i = 0; i < Redraws; i++)
        {
            var turn = Normal(random) * spread.DirectionDegrees * Mathf.Deg2Rad;
            var speed = Mathf.Clamp(meant.SpeedFactor * (1f + Normal(random) * spread.Speed), min, 1f);
            var lift = Mathf.Clamp(meant.LengthFactor + Normal(random) * spread.Lift, min, 1f);
            var curl = Mathf.Clamp(meantCurl + Normal(random) * spread.Bend, -1f, 1f);
            var made = Made(controller, meant, turn, speed, lift, curl);
            // A dribbling swipe drawn too short across the low camera strikes nothing: the finger draws it again.
            if (SwipeBot.TryPathFor(search, made, curl, frameLength) is { } stray && (!dribbling || DribbleShot.Strikes(controller, stray, frameLength)))
                return new FingerStroke(stray, meant, meantCurl, made, curl, search.From, shot.Power);
        }
        return new FingerStroke(path, meant, meantCurl, meant, meantCurl, search.From, shot.Power);
    }

    /// <summary>The swipe the finger means for the kick, with its curl: in dribbling the kick chosen to strike; null when none gives it now.</summary>
    private static (PlannedStrike Plan, float Curl, TouchPoint[] Path, StrikePlanner.Search Search)? Meant(StrikeController controller, UserShot shot, float frameLength)
    {
        if (UserControls.Dribbling) return DribbleShot.Choose(controller, shot, frameLength, asAimed: true);
        return SwipeBot.Find(controller, shot.Aim, shot.Power, shot.Curl, frameLength) is var (plan, path, search) ? (plan, shot.Curl, path, search) : null;
    }

    // The aims a refused kick is told it may take instead, in steps of this many metres, within the goal mouth's range.
    private const float AimStep = 0.1f;

    /// <summary>
    /// Why no swipe gives the kick from where the ball lies, saying which part of it to change and to what, the nearest
    /// that can be swiped: less curl, the aim's height, or its x nearer the middle; every power is tried already. Null
    /// when not even a straight kick at the middle can be swiped now (the camera is not on the ball yet).
    /// </summary>
    public static string? WhyNot(StrikeController controller, UserShot shot, float frameLength, Vector2 aimLeast, Vector2 aimMost)
    {
        bool Swiped(Vector3 aim, float curl) => Meant(controller, shot with { Aim = aim, Curl = curl }, frameLength) is not null;
        if (!Swiped(new Vector3(0f, (aimLeast.Y + aimMost.Y) / 2f, shot.Aim.Z), 0f)) return null;
        var aim = shot.Aim;
        string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x:0.0},{y:0.0}");
        var why = $"no swipe on the screen sends the ball through {At(aim.X, aim.Y)} at any power";
        // The one-decimal curls below the one asked, down to none: the hint names a curl that was tried.
        var steps = (int)MathF.Ceiling(MathF.Abs(shot.Curl) / AimStep - 1e-3f);
        for (var k = steps - 1; k >= 0; k--)
        {
            var curl = MathF.Sign(shot.Curl) * k * AimStep;
            if (Swiped(aim, curl)) return why + string.Create(CultureInfo.InvariantCulture, $" with that curl: take less (curl {curl:0.0} can be swiped)");
        }
        var reach = MathF.Max(aimMost.Y - aimLeast.Y, aimMost.X - aimLeast.X);
        for (var d = AimStep; d <= reach + 1e-3f; d += AimStep)
        {
            foreach (var y in new[] { aim.Y - d, aim.Y + d })
            {
                if (y >= aimLeast.Y - 1e-3f && y <= aimMost.Y + 1e-3f && Swiped(aim with { Y = y }, shot.Curl))
                    return $"{why}: aim {(y < aim.Y ? "lower" : "higher")} ({At(aim.X, y)} can be swiped)";
            }
            var x = aim.X - MathF.Sign(aim.X) * d;
            if (aim.X != 0f && MathF.Sign(x) == MathF.Sign(aim.X) && Swiped(aim with { X = x }, shot.Curl))
                return $"{why}: aim nearer the middle ({At(x, aim.Y)} can be swiped)";
        }
        return why + ": aim nearer the middle";
    }

    /// <summary>Where the made strike crosses the goal line, flying free (no wall, no keeper).</summary>
    public static Vector3 Crossing(StrikeController controller, FingerStroke stroke, float lineZ) =>
        StrikePlanner.Predict(stroke.From, stroke.Made.Strike, controller.Ball.Rigidbody, lineZ);

    /// <summary>The strike the controller makes of the stray swipe: the same reading of speed, length and bow as of any.</summary>
    private static PlannedStrike Made(StrikeController controller, PlannedStrike meant, float turn, float speed, float lift, float curl)
    {
        var d = Vec3.Normalized(meant.Strike.StrikeDirection);
        var direction = new Vector3(d.X * MathF.Cos(turn) + d.Z * MathF.Sin(turn), 0f, -d.X * MathF.Sin(turn) + d.Z * MathF.Cos(turn));
        var distance = controller.DistanceMultiplier();
        var (spin, angle) = StrikePlanner.Curl(controller.MaxSpinForce, curl);
        var strike = new StrikeData
        {
            StrikeDirection = direction,
            Force = StrikeController.StrikeForce(controller.BaseStrikeForce, controller.VerticalForce, speed, lift, distance),
            SpinForce = spin,
            SpinAngle = angle,
        };
        return new PlannedStrike(strike, speed, lift, true, new Vector3(float.NaN));
    }

    /// <summary>A standard normal draw (Box–Muller), from two draws of the source.</summary>
    public static float Normal(Random random)
    {
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
