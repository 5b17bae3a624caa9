using System.Globalization;
using System.Numerics;
using System.Text;
using SetPiece.Autoplay;

namespace SetPiece.Host;

/// <summary>
/// A small drawing of the goal mouth after a shot, as seen from the kicker: the posts and bar, the ball where it
/// crossed the line ("o", or a word when it went wide, over, into the wall, the defender or the side netting) and the keeper ("K")
/// where he was.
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
    };

    /// <summary>Where the shot is drawn: where the keeper or a defender stopped it, else where it crossed the line.</summary>
    public static Vector2? Point(ShotReport shot) =>
        shot.Outcome is ShotOutcome.Saved or ShotOutcome.Blocked && shot.StoppedAt is { } stopped ? stopped
        : shot.Outcome == ShotOutcome.Post ? shot.StoppedAt ?? shot.Crossing
        : shot.Crossing;

    /// <summary>Where the ball went when it did not cross inside the frame; null when it did (or nothing is known).</summary>
    public static string? Where(ShotReport shot)
    {
        if (shot.Outcome == ShotOutcome.Blocked && shot.Crossing is null) return "the defender blocked the ball";
        // A save or the woodwork is drawn where it stopped the ball, whatever it met on its way there.
        if (shot.Outcome == ShotOutcome.Saved && shot.StoppedAt is { } s)
            return MathF.Abs(s.X) <= HalfWidth && s.Y <= Height ? null : string.Create(CultureInfo.InvariantCulture, $"the keeper stopped it outside the frame ({s.X:0.0},{s.Y:0.0})");
        if (shot.Outcome == ShotOutcome.Post && shot.StoppedAt is not null) return null;
        if (shot.HitWall && shot.Outcome != ShotOutcome.Goal) return "the ball hit the wall";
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

    /// <summary>Whether the keeper went the side the ball went: null when that cannot be told (a central ball, no keeper).</summary>
    public static bool? KeeperGuessed(ShotReport shot)
    {
        if (Point(shot) is not { } c || shot.KeeperAt is not { } k || MathF.Abs(c.X) < 0.5f) return null;
        if (MathF.Abs(k.X) < 0.3f) return false;
        return MathF.Sign(k.X) == MathF.Sign(c.X);
    }

    public static int? Column(float x)
    {
        if (!float.IsFinite(x) || MathF.Abs(x) > HalfWidth) return null;
        return 2 + Math.Clamp((int)((x + HalfWidth) / (2f * HalfWidth) * Columns), 0, Columns - 1);
    }
}
