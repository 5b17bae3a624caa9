using System.Globalization;
using System.Numerics;
using System.Text;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Content;
using SetPiece.Autoplay;

namespace SetPiece.Host;

/// <summary>
/// A free kick as it is set up, on the ground (x across from the goal's middle, d out from its goal line, in metres):
/// the ball, each man of the wall and the keeper.
/// </summary>
public sealed record KickSetUp(Vector2 Ball, IReadOnlyList<Vector2> Wall, float? KeeperX)
{
    /// <summary>The set-up of the scene now; null when there is no ball or no goal.</summary>
    public static KickSetUp? Read()
    {
        if (StrikeController.Instance?.Ball is not { } ball || GoalMouth.Find() is not { } goal) return null;
        Vector2 Ground(Vector3 p) => new(p.X - goal.CentreX, goal.LineZ - p.Z);
        var wall = new List<Vector2>();
        if (Assets.Content.Scripts.Core.Match.WallCore.Wall.Share is { IsWall: true } w)
        {
            foreach (var body in w.Bodies)
            {
                if (body.ActiveInHierarchy) wall.Add(Ground(body.Transform.Position));
            }
        }
        wall.Sort((a, b) => a.X.CompareTo(b.X));
        float? keeper = GoalKeeper.Share is { IsActiveAndEnabled: true } k ? k.Transform.Position.X - goal.CentreX : null;
        return new KickSetUp(Ground(ball.ThisTransform.Position), wall, keeper);
    }

    public float Distance => Ball.Length();

    /// <summary>Degrees between the line to the goal's middle and the pitch's long axis; negative to the left.</summary>
    public float Angle => MathF.Atan2(Ball.X, Ball.Y) * 180f / MathF.PI;

    /// <summary>Where the wall stands across the goal line as the ball sees it: its outer edges, x on the goal mouth.</summary>
    public (float Left, float Right)? WallOnGoalLine
    {
        get
        {
            if (Wall.Count == 0) return null;
            float Project(float x, float d) => Ball.X + (x - Ball.X) * Ball.Y / MathF.Max(0.1f, Ball.Y - d);
            var left = Wall.Min(m => Project(m.X - WallRig.BodyRadius, m.Y));
            var right = Wall.Max(m => Project(m.X + WallRig.BodyRadius, m.Y));
            return (left, right);
        }
    }

    /// <summary>How high the wall hides the goal mouth as the ball sees it, in metres above the ground.</summary>
    public float WallTopOnGoalLine
    {
        get
        {
            if (Wall.Count == 0) return 0f;
            var d = Wall.Average(m => m.Y);
            const float ballHeight = 0.16f;
            return ballHeight + (WallRig.BodyHeight - ballHeight) * Ball.Y / MathF.Max(0.1f, Ball.Y - d);
        }
    }
}

/// <summary>
/// The set-up before a free kick: a line of distances, the ground from above as the dribbling turn draws it, and the
/// goal mouth seen from the ball (the player's kick) or from behind the keeper (the computer's, where the player keeps goal).
/// </summary>
public static class SetUpPicture
{
    private const int Rows = GoalPicture.Rows;

    public static IReadOnlyList<string> Draw(KickSetUp setUp, bool userKicks)
    {
        // The words are the kicker's; the computer's kick is drawn below from behind the keeper, so they say so.
        var lines = new List<string> { userKicks ? Words(setUp) : Words(setUp) + " (left and right as the kicker sees them)" };
        var ground = PitchPicture.Draw(new Pitch(setUp.Ball, null, [], setUp.KeeperX is { } k ? new Vector2(k, 0f) : null, null) { Wall = setUp.Wall });
        lines.AddRange(ground.Take(ground.Count - 1));
        lines.Add(userKicks ? "  the goal seen from the ball (your left is the goal's left):" : "  the goal seen from behind the keeper, as you keep it (keeper left steps to the left here):");
        lines.AddRange(Goal(setUp, userKicks));
        return lines;
    }

    /// <summary>"the ball 24.3 m from the goal's middle, 12° left; a wall of 4, 9.2 m in front of it, hiding 3.1 m left to 0.8 m left of the middle; the keeper 0.4 m right of the middle"</summary>
    public static string Words(KickSetUp s)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"  the ball {s.Distance:0.0} m from the goal's middle, {Side(s.Angle, "°", "in line with it")} ({s.Ball.Y:0.0} m out, {Across(s.Ball.X)})"));
        if (s.WallOnGoalLine is { } span)
        {
            var ahead = s.Ball.Y - s.Wall.Average(m => m.Y);
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"; a wall of {s.Wall.Count}, {ahead:0.0} m in front of it, hiding the goal line from {Across(span.Left)} to {Across(span.Right)}"));
        }
        else text.Append("; no wall");
        text.Append(s.KeeperX is { } k ? "; the keeper " + Across(k) : "; no keeper");
        return text.ToString();
    }

    /// <summary>
    /// The goal mouth: the posts and bar, "W" where the wall hides it from the ball and "K" where the keeper stands;
    /// from behind the keeper the picture is mirrored, so his left is the picture's left.
    /// </summary>
    public static IReadOnlyList<string> Goal(KickSetUp s, bool fromBall)
    {
        var rows = GoalPicture.EmptyMouth();
        if (s.WallOnGoalLine is { } span)
        {
            var hidden = Math.Clamp((int)MathF.Ceiling(s.WallTopOnGoalLine / GoalPicture.Height * Rows), 0, Rows);
            for (var x = -GoalPicture.HalfWidth; x <= GoalPicture.HalfWidth; x += 0.05f)
            {
                if (x < span.Left || x > span.Right || GoalPicture.Column(fromBall ? x : -x) is not { } c) continue;
                for (var r = Rows - hidden; r < Rows; r++) rows[r][c] = 'W';
            }
        }
        if (s.KeeperX is { } k && GoalPicture.Column(fromBall ? k : -k) is { } kc) rows[Rows - 1][kc] = 'K';
        return GoalPicture.Framed(rows);
    }

    public const string Legend = "  (from above, the goal at the top: [==] the goal, K the keeper, W a man of the wall, o the ball; a row 1.5 m, a column 0.5 m. "
        + "The goal mouth: W where the wall hides it from the ball, K the keeper; a column 0.3 m, a row 0.6 m)";

    private static string Side(float angle, string unit, string inLine) =>
        MathF.Abs(angle) < 0.5f ? inLine : string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(angle):0}{unit} {(angle < 0f ? "left" : "right")}");

    private static string Across(float x) => PitchPicture.Across(x, "of the middle");
}
