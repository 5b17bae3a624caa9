using System.Globalization;
using System.Numerics;
using System.Text;
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>
/// What stands in front of the goal in a dribbling turn, on the ground (x across from the goal's middle, d out from
/// its goal line, in metres): the ball, the attacker with it, the defenders, the keeper and the frame the run keeps to.
/// </summary>
public sealed record Pitch(Vector2 Ball, Vector2? Attacker, IReadOnlyList<Vector2> Defenders, Vector2? Keeper, (Vector2 Centre, Vector2 Half)? Frame)
{
    /// <summary>The men of a free kick's wall.</summary>
    public IReadOnlyList<Vector2> Wall { get; init; } = [];

    /// <summary>The pitch of the scene now; null when there is no ball or no goal.</summary>
    public static Pitch? Read()
    {
        if (StrikeController.Instance?.Ball is not { } ball || GoalMouth.Find() is not { } goal) return null;
        Vector2 Ground(Vector3 p) => new(p.X - goal.CentreX, goal.LineZ - p.Z);
        var defenders = new List<Vector2>();
        foreach (var defender in Objects.FindAll<DefenderController>())
        {
            if (defender.DefenderTransform is { SceneObject.ActiveInHierarchy: true } body) defenders.Add(Ground(body.Position));
        }
        foreach (var dummy in Objects.FindAll<DummyController>())
        {
            if (dummy.SceneObject.ActiveInHierarchy) defenders.Add(Ground(dummy.Transform.Position));
        }
        Vector2? attacker = null;
        foreach (var behaviour in Objects.FindAll<AIAttackingBehaviour>())
        {
            if (behaviour.SceneObject.GetComponentsInChildren<PawnController>().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy) is { } figure)
                attacker = Ground(figure.Transform.Position);
        }
        Vector2? keeper = null;
        foreach (var k in Objects.FindAll<GoalKeeper>())
        {
            if (k.IsActiveAndEnabled) keeper = Ground(k.Transform.Position);
        }
        (Vector2, Vector2)? frame = Objects.Find("DriblingBorders") is { ActiveInHierarchy: true } borders
            ? (Ground(borders.Transform.Position), new Vector2(DriblingRig.BordersHalfWidth, DriblingRig.BordersHalfDepth))
            : null;
        return new Pitch(Ground(ball.ThisTransform.Position), attacker, defenders, keeper, frame);
    }
}

/// <summary>
/// A top-down drawing of a <see cref="Pitch"/> as seen from behind the ball: the goal on the top row ("[", "]" its
/// posts, "K" the keeper), "D" each defender, "A" the computer's attacker, "o" the ball and the edges of the frame
/// the ball is dribbled in ("+", "-", "|"); then the distances in words.
/// </summary>
public static class PitchPicture
{
    public const float ColumnMetres = 0.5f;
    public const float RowMetres = 1.5f;
    private const float Margin = 1.5f;

    /// <param name="fromGoal">drawn from behind the goal, turned half round: the goal at the bottom (the pitch given with x already turned)</param>
    public static IReadOnlyList<string> Draw(Pitch pitch, bool fromGoal = false)
    {
        var points = new List<Vector2> { pitch.Ball, new(-GoalPicture.HalfWidth, 0f), new(GoalPicture.HalfWidth, 0f) };
        points.AddRange(pitch.Defenders);
        points.AddRange(pitch.Wall);
        if (pitch.Attacker is { } a) points.Add(a);
        if (pitch.Frame is { } f)
        {
            points.Add(f.Centre - f.Half);
            points.Add(f.Centre + f.Half);
        }
        var left = MathF.Floor((points.Min(p => p.X) - Margin) / ColumnMetres) * ColumnMetres;
        var right = points.Max(p => p.X) + Margin;
        var columns = Math.Clamp((int)MathF.Ceiling((right - left) / ColumnMetres) + 1, 1, 200);
        var rows = Math.Clamp((int)MathF.Round(points.Max(p => p.Y) / RowMetres) + 2, 2, 60);
        var grid = new char[rows][];
        for (var r = 0; r < rows; r++) grid[r] = Enumerable.Repeat(' ', columns).ToArray();
        void Put(Vector2 at, char mark)
        {
            var c = (int)MathF.Round((at.X - left) / ColumnMetres);
            var r = (int)MathF.Round(at.Y / RowMetres);
            if (c >= 0 && c < columns && r >= 0 && r < rows) grid[r][c] = mark;
        }
        // The frame is drawn by its edges, which the ball comes back off: the rows between them are the room it has.
        if (pitch.Frame is { } frame)
        {
            int Column(float x) => (int)MathF.Round((x - left) / ColumnMetres);
            int Row(float y) => (int)MathF.Round(y / RowMetres);
            var (c0, c1) = (Column(frame.Centre.X - frame.Half.X), Column(frame.Centre.X + frame.Half.X));
            var (r0, r1) = (Row(frame.Centre.Y - frame.Half.Y), Row(frame.Centre.Y + frame.Half.Y));
            // A row is half the frame's depth: its edges are put by the room the ball has before each, so a row of the
            // frame drawn ahead of the ball is room it can roll into, and a ball against an edge is drawn on it.
            var ahead = pitch.Ball.Y - (frame.Centre.Y - frame.Half.Y) - EdgeInside;
            var behind = frame.Centre.Y + frame.Half.Y - pitch.Ball.Y - EdgeInside;
            if (ahead > -RowMetres / 3f && behind > -RowMetres / 3f)
            {
                int Rows(float room) => room < RowMetres / 3f ? 0 : Math.Max(1, (int)MathF.Round(room / RowMetres));
                var ballRow = Row(pitch.Ball.Y);
                (r0, r1) = (ballRow - Rows(ahead), ballRow + Rows(behind));
            }
            for (var r = Math.Max(r0, 0); r <= Math.Min(r1, rows - 1); r++)
            {
                for (var c = Math.Max(c0, 0); c <= Math.Min(c1, columns - 1); c++)
                {
                    var edgeRow = r == r0 || r == r1;
                    var edgeColumn = c == c0 || c == c1;
                    if (edgeRow || edgeColumn) grid[r][c] = edgeRow && edgeColumn ? '+' : edgeRow ? '-' : '|';
                }
            }
        }
        for (var x = -GoalPicture.HalfWidth + ColumnMetres; x < GoalPicture.HalfWidth; x += ColumnMetres) Put(new Vector2(x, 0f), '=');
        Put(new Vector2(-GoalPicture.HalfWidth, 0f), '[');
        Put(new Vector2(GoalPicture.HalfWidth, 0f), ']');
        if (pitch.Keeper is { } k) Put(k with { Y = 0f }, 'K');
        foreach (var d in pitch.Defenders) Put(d, 'D');
        foreach (var w in pitch.Wall) Put(w, 'W');
        if (pitch.Attacker is { } attacker) Put(attacker, 'A');
        Put(pitch.Ball, 'o');
        var lines = new List<string>();
        for (var r = 0; r < rows;)
        {
            var empty = r;
            while (empty < rows && grid[empty].All(c => c == ' ')) empty++;
            // A long empty stretch between the goal and the ball is told by its length.
            if (empty - r > 2)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {new string(' ', Math.Max(0, (int)MathF.Round((-left) / ColumnMetres) - 4))}~ {(empty - r) * RowMetres:0} m ~"));
                r = empty;
                continue;
            }
            lines.Add(("  " + new string(grid[r])).TrimEnd());
            r++;
        }
        while (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        if (fromGoal) lines.Reverse();
        lines.Add(Words(pitch));
        return lines;
    }

    /// <summary>"the ball 20.9 m out, 6.8 m left of the middle; a defender 1.9 m ahead of it, 0.6 m to its right; ..."</summary>
    public static string Words(Pitch pitch)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"  the ball {pitch.Ball.Y:0.0} m out, {Across(pitch.Ball.X, "of the middle")}"));
        foreach (var d in pitch.Defenders)
        {
            var ahead = pitch.Ball.Y - d.Y;
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"; a defender {MathF.Abs(ahead):0.0} m {(ahead >= 0f ? "ahead of it" : "behind it")}, {Across(d.X - pitch.Ball.X, "of it")}"));
        }
        if (pitch.Keeper is { } k) text.Append("; the keeper ").Append(Across(k.X, "of the middle"));
        return text.ToString();
    }

    // From an edge of the frame to the furthest the ball's middle goes towards it: the edge's inner face, then the ball's radius.
    private const float EdgeInside = DriblingRig.BordersThickness / 2f + BallAndGoalRig.BallRadius;

    // A move that rolls the ball less than this, or further than this many degrees off the way pushed, did not go the way typed.
    private const float LeastMove = 0.2f;
    private const float MostTurn = 30f;
    // Near enough for a defender's legs to take the ball.
    private const float DefenderReach = 0.6f;

    /// <summary>
    /// For a move that did not take the ball the way the stick was pushed, how far it went and what stopped it on its
    /// way (<paramref name="path"/>, the pitch frame by frame): the edge of the frame the run keeps to, which it bounces
    /// back from, or a defender; null when it went that way.
    /// </summary>
    public static string? Stopped(Vector2 push, Pitch from, IReadOnlyList<Pitch> path)
    {
        var to = path[^1];
        // Right and towards the goal, as the stick is pushed.
        var moved = new Vector2(to.Ball.X - from.Ball.X, from.Ball.Y - to.Ball.Y);
        var way = push.Length() > 0f ? Vector2.Normalize(push) : Vector2.Zero;
        var turn = moved.Length() < 1e-3f ? 180f : MathF.Acos(Math.Clamp(Vector2.Dot(moved / moved.Length(), way), -1f, 1f)) * 180f / MathF.PI;
        if (moved.Length() >= LeastMove && turn <= MostTurn) return null;
        var went = $"the ball ends {Went(moved)}, not the way the stick was pushed: ";
        var reach = BallAndGoalRig.BallRadius + 0.1f;
        var edges = new List<string>();
        foreach (var p in path)
        {
            if (p.Frame is not var (centre, half)) continue;
            void Edge(bool met, string name)
            {
                if (met && !edges.Contains(name)) edges.Add(name);
            }
            Edge(way.X > 0.3f && p.Ball.X >= centre.X + half.X - reach, "right");
            Edge(way.X < -0.3f && p.Ball.X <= centre.X - half.X + reach, "left");
            Edge(way.Y > 0.3f && p.Ball.Y <= centre.Y - half.Y + reach, "front");
            Edge(way.Y < -0.3f && p.Ball.Y >= centre.Y + half.Y - reach, "back");
        }
        if (edges.Count > 0 && to.Frame is var (c, h))
        {
            var room = edges.Select(e => e switch
            {
                "front" => (to.Ball.Y - (c.Y - h.Y) - EdgeInside, "ahead"),
                "back" => (c.Y + h.Y - to.Ball.Y - EdgeInside, "behind it"),
                "right" => (c.X + h.X - to.Ball.X - EdgeInside, "to its right"),
                _ => (to.Ball.X - (c.X - h.X) - EdgeInside, "to its left"),
            }).ToList();
            var many = edges.Count > 1;
            var those = many ? "those edges" : "that edge";
            // The room left is what a softer push can still take; pushed as hard again, the ball only comes back.
            var left = room.All(r => r.Item1 < 0.05f)
                ? $"it has no room {string.Join(" and ", room.Select(r => r.Item2))} before {those}"
                : "a softer push can take it " + string.Join(" and ", room.Select(r => r.Item1 < 0.05f ? $"no further {r.Item2}"
                    : string.Create(CultureInfo.InvariantCulture, $"{r.Item1:0.0} m {r.Item2}"))) + $" before {those}";
            return went + $"a push that hard carries it past the {string.Join(" and ", edges)} edge{(many ? "s" : "")} of the frame it is dribbled in "
                + $"and back off {(many ? "them" : "it")}; {left}";
        }
        if (path.Any(p => p.Defenders.Any(d => Vector2.Distance(d, p.Ball) < DefenderReach + BallAndGoalRig.BallRadius)))
            return went + "a defender stood in its way";
        return went + "the push was too short to roll it there";
    }

    /// <summary>"0.3 m nearer the goal and 2.2 m to the right", each way only where the ball went it; "where it was" for none.</summary>
    private static string Went(Vector2 moved)
    {
        var ways = new List<string>();
        if (MathF.Abs(moved.Y) >= 0.05f) ways.Add(string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(moved.Y):0.0} m {(moved.Y < 0f ? "further from" : "nearer")} the goal"));
        if (MathF.Abs(moved.X) >= 0.05f) ways.Add(string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(moved.X):0.0} m to the {(moved.X < 0f ? "left" : "right")}"));
        return ways.Count == 0 ? "where it was" : string.Join(" and ", ways);
    }

    internal static string Across(float x, string of) =>
        MathF.Abs(x) < 0.05f ? "in line" + (of == "of it" ? " with it" : " with the middle")
        : string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(x):0.0} m {(x < 0f ? "left" : "right")} {of}");

    public const string Legend = "  (from above, the goal at the top: [==] the goal, K the keeper, D a defender, A the computer's attacker, o the ball, "
        + "+-| the edges of the frame the ball is dribbled in, which it comes back off; a row 1.5 m, a column 0.5 m; move DX,DY pushes DX to the right, DY towards the goal; "
        + "left and right as the kicker sees them, in the shot lines too)";
}
