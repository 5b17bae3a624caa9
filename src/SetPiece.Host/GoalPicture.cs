using System.Globalization;
using System.Numerics;
using System.Text;
using SetPiece.Autoplay;

namespace SetPiece.Host;

/// <summary>
/// A small drawing of the goal mouth after a shot: the posts and bar, the ball where it crossed the line or the keeper or
/// the woodwork stopped it ("o"; a word when it went wide or over, or the wall or a defender stopped it) and the keeper
/// ("K") where he was.
/// </summary>
public static class GoalPicture
{
    public const float HalfWidth = 3.66f;
    public const float Height = 2.44f;
    internal const int Columns = 25; // inside the posts
    internal const int Rows = 4;     // under the bar

    /// <param name="fromKeeper">drawn as the player keeping goal sees it, from behind the keeper: mirrored, his left the picture's left</param>
    public static IReadOnlyList<string> Draw(ShotReport shot, bool fromKeeper = false)
    {
        if (fromKeeper) shot = Mirrored(shot);
        var rows = EmptyMouth();
        if (shot.KeeperAt is { } k && Column(k.X) is { } kc) rows[Rows - 1][kc] = 'K';
        var where = Where(shot);
        if (Point(shot) is { } c && where is null)
        {
            // A goal is inside the frame whatever the last step's rounding says.
            var x = shot.Outcome == ShotOutcome.Goal ? Math.Clamp(c.X, -HalfWidth, HalfWidth) : c.X;
            if (Column(x) is { } bc)
            {
                var row = Math.Clamp(Rows - 1 - (int)(c.Y / Height * Rows), 0, Rows - 1);
                rows[row][bc] = rows[row][bc] == 'K' ? '@' : 'o';
            }
        }
        var lines = Framed(rows);
        if (where is not null) lines.Add("  " + where);
        return lines;
    }

    /// <summary>The goal mouth's rows, empty but for the posts: <see cref="Rows"/> rows under the bar.</summary>
    internal static char[][] EmptyMouth()
    {
        var rows = new char[Rows][];
        for (var r = 0; r < Rows; r++) rows[r] = Enumerable.Repeat(' ', Columns + 4).ToArray();
        for (var r = 0; r < Rows; r++) rows[r][1] = rows[r][Columns + 2] = '|';
        return rows;
    }

    /// <summary>The rows under the bar, with the ground line beneath.</summary>
    internal static List<string> Framed(char[][] rows)
    {
        var lines = new List<string> { "  " + new string('_', Columns + 2) };
        lines.AddRange(rows.Select(r => new string(r).TrimEnd()));
        lines.Add(" " + new string('=', Columns + 4));
        return lines;
    }

    /// <summary>The shot as seen from behind the goal: every x turned about the middle.</summary>
    public static ShotReport Mirrored(ShotReport shot) => shot with
    {
        Crossing = shot.Crossing is { } c ? c with { X = -c.X } : null,
        StoppedAt = shot.StoppedAt is { } s ? s with { X = -s.X } : null,
        KeeperAt = shot.KeeperAt is { } k ? k with { X = -k.X } : null,
        KeeperFrom = shot.KeeperFrom is { } f ? f with { X = -f.X } : null,
        BlockedAt = shot.BlockedAt is { } b ? b with { X = -b.X } : null,
        ReboundFrom = shot.ReboundFrom is { } r ? r with { X = -r.X } : null,
    };

    public const string Legend = "  (the goal mouth as the shot ended: o the ball where it crossed the line or was stopped there, K the keeper, "
        + "@ the ball at the keeper; a column 0.3 m, a row 0.6 m)";

    /// <summary>
    /// The point of the goal mouth the shot is told by: where the keeper or the woodwork stopped it, else where it crossed
    /// the line; none for a ball the wall or a defender stopped, which never got there.
    /// </summary>
    public static Vector2? Point(ShotReport shot) => shot.Outcome switch
    {
        ShotOutcome.Blocked => null,
        ShotOutcome.Saved or ShotOutcome.Post => shot.StoppedAt ?? shot.Crossing,
        _ => shot.Crossing,
    };

    /// <summary>Where the ball went when it did not end inside the frame; null when it did (or nothing is known).</summary>
    public static string? Where(ShotReport shot)
    {
        if (shot.Outcome == ShotOutcome.Blocked) return $"{Blocker(shot)} stopped the ball{Out(shot)}";
        // A save or the woodwork is drawn where it stopped the ball, whatever it met on its way there.
        if (shot.Outcome == ShotOutcome.Saved && shot.StoppedAt is { } s)
            return MathF.Abs(s.X) <= HalfWidth && s.Y <= Height ? null : string.Create(CultureInfo.InvariantCulture, $"the keeper stopped it outside the frame ({s.X:0.0},{s.Y:0.0})");
        if (shot.Outcome == ShotOutcome.Post && shot.StoppedAt is not null) return null;
        if (shot.Crossing is not { } c) return shot.Outcome == ShotOutcome.Goal ? null : "the ball never reached the goal line";
        if (shot.Outcome == ShotOutcome.Goal) return null;
        var side = c.X < 0f ? "left" : "right";
        var x = MathF.Abs(c.X);
        if (x > HalfWidth && x < HalfWidth + 0.3f && c.Y < Height) return $"into the side netting, {side}";
        if (x > HalfWidth && c.Y > Height) return string.Create(CultureInfo.InvariantCulture, $"wide {side} and over the bar ({c.X:0.0},{c.Y:0.0})");
        if (x > HalfWidth) return string.Create(CultureInfo.InvariantCulture, $"wide {side} ({c.X:0.0},{c.Y:0.0})");
        if (c.Y > Height) return string.Create(CultureInfo.InvariantCulture, $"over the bar ({c.X:0.0},{c.Y:0.0})");
        return null;
    }

    /// <summary>What stopped a blocked shot: "the wall" or "the defender".</summary>
    public static string Blocker(ShotReport shot) => shot.HitWall ? "the wall" : "the defender";

    /// <summary>" 21.0 m out": how far from the goal line the wall or a defender stopped the ball, when known.</summary>
    public static string Out(ShotReport shot) =>
        shot.BlockedAt is { } b ? string.Create(CultureInfo.InvariantCulture, $" {b.Y:0.0} m out") : "";

    /// <summary>
    /// How the keeper moved for a goal or a save, from where he stood as the ball set off: towards the ball (true), away
    /// from it (false); null when he played no part (a miss, a block, the woodwork), is not known, the ball came at him, or
    /// he stayed put (see <see cref="KeeperStayed"/>).
    /// </summary>
    public static bool? KeeperGuessed(ShotReport shot)
    {
        if (Moved(shot) is not { } moved || MathF.Abs(moved.Ball) < CentralBall || MathF.Abs(moved.Keeper) < StillKeeper) return null;
        return MathF.Sign(moved.Keeper) == MathF.Sign(moved.Ball);
    }

    /// <summary>Whether the keeper stayed where he stood for a goal or a save that came to one side of him.</summary>
    public static bool KeeperStayed(ShotReport shot) =>
        Moved(shot) is { } moved && MathF.Abs(moved.Ball) >= CentralBall && MathF.Abs(moved.Keeper) < StillKeeper;

    private const float CentralBall = 0.5f;
    private const float StillKeeper = 0.3f;

    private static (float Ball, float Keeper)? Moved(ShotReport shot)
    {
        if (shot.Outcome is not (ShotOutcome.Goal or ShotOutcome.Saved) || Point(shot) is not { } c || shot.KeeperAt is not { } k) return null;
        var from = shot.KeeperFrom?.X ?? 0f;
        return (c.X - from, k.X - from);
    }

    public static int? Column(float x)
    {
        if (!float.IsFinite(x) || MathF.Abs(x) > HalfWidth) return null;
        return 2 + Math.Clamp((int)((x + HalfWidth) / (2f * HalfWidth) * Columns), 0, Columns - 1);
    }
}
