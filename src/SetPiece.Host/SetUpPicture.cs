using System.Globalization;
using System.Numerics;
using System.Text;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.ArcadeLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Content;
using SetPiece.Autoplay;

namespace SetPiece.Host;

/// <summary>
/// A free kick as it is set up, on the ground (x across from the goal's middle, d out from its goal line, in metres):
/// the ball, each man of the wall and the keeper; and the cells of the goal mouth the wall keeps a plain shot from.
/// </summary>
public sealed record KickSetUp(Vector2 Ball, IReadOnlyList<Vector2> Wall, float? KeeperX)
{
    /// <summary>
    /// The cells of the goal mouth (row 0 under the bar, column 0 at the left post, as the ball sees them) that a shot at
    /// the default power without curl, aimed at the cell's middle, meets the wall on its way to.
    /// </summary>
    public IReadOnlySet<(int Row, int Column)> Shade { get; init; } = new HashSet<(int, int)>();

    /// <summary>A career task's targets on the goal mouth (across from the middle and up), with what each one pays.</summary>
    public IReadOnlyList<(Vector2 At, string Pays)> Targets { get; init; } = [];

    /// <summary>
    /// The set-up of the scene now; null when there is no ball or no goal, or when the ball is already on its way from a
    /// spot whose shade was not kept.
    /// </summary>
    /// <param name="memo">keeps the last shade: the computer's kick from the player's spot and every keeper press find it there</param>
    public static KickSetUp? Read(ShadeMemo? memo = null)
    {
        if (StrikeController.Instance is not { Ball: { } ball } controller || GoalMouth.Find() is not { } goal) return null;
        // Once the ball is on its way the set-up is the one of the spot it was struck from: the ball in flight, read against
        // the wall standing for that spot, would put the wall beside or behind it.
        var struck = ball.IsStriked;
        var spot = struck && Shoot.share is { } kick ? new Vector3(kick.BallPositionX, 0f, kick.BallPositionZ) : ball.ThisTransform.Position;
        Vector2 Ground(Vector3 p) => new(p.X - goal.CentreX, goal.LineZ - p.Z);
        var wall = new List<Vector2>();
        var bodies = new List<Vector3>();
        if (Assets.Content.Scripts.Core.Match.WallCore.Wall.Share is { IsWall: true } w)
        {
            foreach (var body in w.Bodies)
            {
                if (!body.ActiveInHierarchy) continue;
                wall.Add(Ground(body.Transform.Position));
                bodies.Add(body.Transform.Position);
            }
        }
        wall.Sort((a, b) => a.X.CompareTo(b.X));
        float? keeper = GoalKeeper.Share is { IsActiveAndEnabled: true } k ? k.Transform.Position.X - goal.CentreX : null;
        // Once the ball is on its way, the shade stays the one found at the spot it was struck from.
        IReadOnlySet<(int Row, int Column)> shade;
        if (struck)
        {
            if (memo?.KeptAt(spot) is not { } kept) return null;
            shade = kept;
        }
        else
        {
            shade = memo?.Find(spot, bodies) ?? Shaded(controller, goal, bodies);
            memo?.Keep(spot, bodies, shade);
        }
        return new KickSetUp(Ground(spot), wall, keeper) { Shade = shade, Targets = TargetsOf(goal) };
    }

    private static List<(Vector2, string)> TargetsOf(GoalMouth goal)
    {
        var targets = new List<(Vector2, string)>();
        if (ArcadeMatchManager.Instance?.TargetsController?.ActiveTargets is not { } shown) return targets;
        foreach (var target in shown)
        {
            // A target hit a moment ago is hidden until it comes back, as it does before the next kick can reach it; one
            // that pays shots, time or the combo is gone once hit.
            var back = !target.VisiblePartShown && target.RewardType is not (ArcadeTargetRewardType.Time or ArcadeTargetRewardType.Shot or ArcadeTargetRewardType.Combo);
            if (!target.SceneObject.ActiveInHierarchy || !target.VisiblePartShown && !back) continue;
            var at = target.ThisTransform.Position;
            var pays = target.RewardType switch
            {
                ArcadeTargetRewardType.Shot => $"{target.RewardValue} more shot{(target.RewardValue == 1 ? "" : "s")}",
                ArcadeTargetRewardType.Time => $"{target.RewardValue} more s",
                ArcadeTargetRewardType.Combo => "the combo",
                _ => $"{target.RewardValue} points",
            };
            if (target.MoveType != ArcadeTargetMoveType.Static) pays += ", moving";
            if (back) pays += "; hit, back in a moment";
            targets.Add((new Vector2(at.X - goal.CentreX, at.Y), pays));
        }
        return targets;
    }

    /// <summary>The middle of a cell of the goal mouth, across from the goal's middle and up.</summary>
    public static Vector2 Cell(int row, int column) => new(
        -GoalPicture.HalfWidth + (column + 0.5f) * 2f * GoalPicture.HalfWidth / GoalPicture.Columns,
        GoalPicture.Height * (GoalPicture.Rows - row - 0.5f) / GoalPicture.Rows);

    // A shot is flown to each cell as the planner flies it (gravity, drag, no contacts) and met with the wall's men where
    // it passes their line: a man is a column of his radius and height, the ball's radius around it.
    private static IReadOnlySet<(int, int)> Shaded(StrikeController controller, GoalMouth goal, IReadOnlyList<Vector3> wall)
    {
        var shade = new HashSet<(int, int)>();
        if (wall.Count == 0) return shade;
        var search = new StrikePlanner.Search(controller);
        var from = search.From;
        var wallZ = wall.Average(m => m.Z);
        var reach = WallRig.BodyRadius + BallAndGoalRig.BallRadius;
        var left = wall.Min(m => m.X) - reach;
        var right = wall.Max(m => m.X) + reach;
        var along = (wallZ - from.Z) / (goal.LineZ - from.Z);
        if (along <= 0f || along >= 1f) return shade;
        for (var c = 0; c < GoalPicture.Columns; c++)
        {
            // Without curl the ball keeps to the upright plane through its aim: only cells behind the wall can be hidden.
            var x = goal.CentreX + Cell(0, c).X;
            var atWall = from.X + (x - from.X) * along;
            if (atWall < left || atWall > right) continue;
            for (var r = 0; r < GoalPicture.Rows; r++)
            {
                var aim = new Vector3(x, Cell(r, c).Y, goal.LineZ);
                var plan = search.PlanReachable(aim, Commands.DefaultPower, 0f);
                var at = StrikePlanner.Predict(from, plan.Strike, controller.Ball.Rigidbody, wallZ);
                if (wall.Any(m => MathF.Abs(at.X - m.X) < reach && at.Y < m.Y + WallRig.BodyHeight + BallAndGoalRig.BallRadius)) shade.Add((r, c));
            }
        }
        return shade;
    }

    /// <summary>The same set-up seen from behind the goal: every x turned about the middle.</summary>
    public KickSetUp Mirrored() => new(Ball with { X = -Ball.X }, Wall.Select(m => m with { X = -m.X }).OrderBy(m => m.X).ToList(), -KeeperX)
    {
        Shade = Shade.Select(cell => (cell.Row, GoalPicture.Columns - 1 - cell.Column)).ToHashSet(),
        Targets = Targets.Select(t => (t.At with { X = -t.At.X }, t.Pays)).ToList(),
    };

    public float Distance => Ball.Length();

    /// <summary>Degrees between the line to the goal's middle and the pitch's long axis; negative to the left.</summary>
    public float Angle => MathF.Atan2(Ball.X, Ball.Y) * 180f / MathF.PI;

    /// <summary>The men of the wall that stand between the ball and the goal line: only they hide any of it.</summary>
    public IReadOnlyList<Vector2> WallInFront => Wall.Where(m => m.Y > 0f && m.Y < Ball.Y - WallRig.BodyRadius).ToList();

    /// <summary>Where the wall in front of the ball stands across the goal line as the ball sees it: its outer edges, x on the goal mouth.</summary>
    public (float Left, float Right)? WallOnGoalLine
    {
        get
        {
            var men = WallInFront;
            if (men.Count == 0) return null;
            float Project(float x, float d) => Ball.X + (x - Ball.X) * Ball.Y / (Ball.Y - d);
            var left = men.Min(m => Project(m.X - WallRig.BodyRadius, m.Y));
            var right = men.Max(m => Project(m.X + WallRig.BodyRadius, m.Y));
            return (left, right);
        }
    }
}

/// <summary>The last shade worked out, with the ball and the wall it was worked out for.</summary>
public sealed class ShadeMemo
{
    private Vector3 _ball;
    private Vector3[] _wall = [];
    private IReadOnlySet<(int, int)>? _shade;

    // A ball put back on its spot may still be settling onto the grass: the spot is what counts.
    private const float Near = 0.01f;

    /// <summary>The shade kept last; null before any.</summary>
    public IReadOnlySet<(int Row, int Column)>? Last => _shade;

    /// <summary>The shade kept for a ball on this spot, whatever the wall does since; null when none is.</summary>
    public IReadOnlySet<(int Row, int Column)>? KeptAt(Vector3 ball) => _shade is not null && OnGround(ball, _ball) ? _shade : null;

    public IReadOnlySet<(int Row, int Column)>? Find(Vector3 ball, IReadOnlyList<Vector3> wall) =>
        _shade is not null && OnGround(ball, _ball) && wall.Count == _wall.Length && wall.Zip(_wall).All(m => OnGround(m.First, m.Second)) ? _shade : null;

    private static bool OnGround(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < Near && MathF.Abs(a.Z - b.Z) < Near;

    public void Keep(Vector3 ball, IReadOnlyList<Vector3> wall, IReadOnlySet<(int Row, int Column)> shade) =>
        (_ball, _wall, _shade) = (ball, wall.ToArray(), shade);
}

/// <summary>
/// The set-up before a free kick: a line of distances, the ground from above as the dribbling turn draws it, and the
/// goal mouth. The player's kick is told from behind the ball; the computer's, where the player keeps goal, from behind
/// the keeper (every left and right his, the ground turned so that the goal is at the bottom), as its shot line is.
/// </summary>
public static class SetUpPicture
{
    private const int Rows = GoalPicture.Rows;

    public static IReadOnlyList<string> Draw(KickSetUp setUp, bool userKicks)
    {
        var seen = userKicks ? setUp : setUp.Mirrored();
        var lines = new List<string> { userKicks ? Words(seen) : Words(seen) + " (left and right as you see them from behind the keeper)" };
        var ground = PitchPicture.Draw(new Pitch(seen.Ball, null, [], seen.KeeperX is { } k ? new Vector2(k, 0f) : null, null) { Wall = seen.Wall }, fromGoal: !userKicks);
        lines.AddRange(ground.Take(ground.Count - 1));
        lines.Add(userKicks ? "  the goal seen from the ball (your left is the goal's left):" : "  the goal seen from behind the keeper, as you keep it (keeper left steps to the left here):");
        lines.AddRange(Goal(seen));
        return lines;
    }

    /// <summary>"the ball 24.3 m from the goal's middle, 12° left; a wall of 4, 9.2 m in front of it, hiding 3.1 m left to 0.8 m left of the middle; the keeper 0.4 m right of the middle"</summary>
    public static string Words(KickSetUp s)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"  the ball {s.Distance:0.0} m from the goal's middle, {Side(s.Angle, "°", "in line with it")} ({s.Ball.Y:0.0} m out, {Across(s.Ball.X)})"));
        if (s.WallOnGoalLine is { } span)
        {
            var men = s.WallInFront;
            var ahead = s.Ball.Y - men.Average(m => m.Y);
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"; a wall of {men.Count}, {ahead:0.0} m in front of it, hiding the goal line from {Across(span.Left)} to {Across(span.Right)}"));
        }
        else text.Append("; no wall");
        text.Append(s.KeeperX is { } k ? "; the keeper " + Across(k) : "; no keeper");
        foreach (var (at, pays) in s.Targets)
            text.Append(string.Create(CultureInfo.InvariantCulture, $"; a target at {at.X:0.0},{at.Y:0.0} ({pays})"));
        return text.ToString();
    }

    /// <summary>The goal mouth as the set-up is given: the posts and bar, "W" where the wall keeps a plain shot out, "K" where the keeper stands.</summary>
    public static IReadOnlyList<string> Goal(KickSetUp s)
    {
        var rows = GoalPicture.EmptyMouth();
        foreach (var (r, c) in s.Shade) rows[r][c + 2] = 'W';
        foreach (var (at, _) in s.Targets)
        {
            if (GoalPicture.Column(at.X) is { } tc) rows[Math.Clamp(Rows - 1 - (int)(at.Y / GoalPicture.Height * Rows), 0, Rows - 1)][tc] = 'T';
        }
        if (s.KeeperX is { } k && GoalPicture.Column(k) is { } kc) rows[Rows - 1][kc] = 'K';
        return GoalPicture.Framed(rows);
    }

    public const string Legend = "  (from above, the goal at the top: [==] the goal, K the keeper, W a man of the wall, o the ball; a row 1.5 m, a column 0.5 m. "
        + "The goal mouth: W where a shot aimed there at the default power without curl meets the wall, K the keeper, T a career task's target; "
        + "a column 0.3 m, a row 0.6 m)";

    /// <summary>Told once, with the first of the computer's kicks that the player keeps goal against.</summary>
    public const string KeeperLegend = "  (the computer's kick, as you keep goal: the words, both drawings and its shot line are seen from behind the keeper, "
        + "his left and right; from above, the goal is at the bottom)";

    private static string Side(float angle, string unit, string inLine) =>
        MathF.Abs(angle) < 0.5f ? inLine : string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(angle):0}{unit} {(angle < 0f ? "left" : "right")}");

    private static string Across(float x) => PitchPicture.Across(x, "of the middle");
}
