using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace SetPiece.Bench.Persons;

public enum PersonKind { Naive, Good, Trick, Kick }

/// <summary>
/// One kick repeated whatever the set-up shows: a named aim, a power and a curl, the curl's sign the aim's side
/// (toward its post when positive; left for an aim in the middle); <paramref name="RandomSide"/> mirrors each kick to
/// either side at random.
/// </summary>
public readonly record struct RepeatedKick(string Aim, double Power, double Curl, bool RandomSide)
{
    public string Text => string.Create(CultureInfo.InvariantCulture, $"{Aim} {Power:0.0} {Curl:0.00} {(RandomSide ? "random" : "fixed")}");

    public static RepeatedKick Parse(string text)
    {
        var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new RepeatedKick(w[0], double.Parse(w[1], CultureInfo.InvariantCulture), double.Parse(w[2], CultureInfo.InvariantCulture), w[3] == "random");
    }

    /// <summary>The kick as the shot to take: the aim (a name, or x,y on the goal mouth), and the curl signed left (−) or right (+).</summary>
    public (string Aim, double Curl) Take(Random random)
    {
        var right = Aim.EndsWith("right", StringComparison.Ordinal) || Point(Aim) is { X: > 0f };
        var curl = right ? Curl : -Curl;
        if (!RandomSide || random.Next(2) == 0) return (Aim, curl);
        return (Mirror(Aim), curl == 0 ? 0 : -curl);
    }

    public static string Mirror(string aim) =>
        Point(aim) is { } p ? At(-p.X, p.Y)
        : aim.EndsWith("left", StringComparison.Ordinal) ? aim[..^4] + "right" : aim.EndsWith("right", StringComparison.Ordinal) ? aim[..^5] + "left" : aim;

    /// <summary>Where an aim is on the goal mouth: a named one's point, or the x,y given.</summary>
    public static System.Numerics.Vector2 AimAt(string aim) => Point(aim) ?? SetPiece.Host.Commands.AimPoints[aim];

    public static string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x:0.00},{y:0.00}");

    private static System.Numerics.Vector2? Point(string aim)
    {
        var comma = aim.IndexOf(',');
        return comma < 0 ? null
            : new System.Numerics.Vector2(float.Parse(aim[..comma], CultureInfo.InvariantCulture), float.Parse(aim[(comma + 1)..], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// A person at the terminal: the game's input, asked for a line whenever the game waits, answered from the lines
/// printed since the last one, as a person reading the screen would. Plays offline cups, free kicks and dribbling by turns.
/// </summary>
public sealed partial class Person : TextReader
{
    private static readonly string[] NamedAims = ["top-left", "left", "bottom-left", "top", "centre", "bottom", "top-right", "right", "bottom-right"];
    private static readonly string[] Corners = ["top-left", "bottom-left", "top-right", "bottom-right"];

    private readonly PersonKind _kind;
    private readonly Random _random;
    private readonly StringBuilder _out;
    private readonly int _cupsWanted;
    private int _read;
    private int _commands;
    private bool _dribblingNext;
    private bool _moved;
    private readonly RepeatedKick _kick;

    private readonly bool _freeKicksOnly;

    /// <summary>A person; <paramref name="freeKicksOnly"/> plays free-kick matches only, else free kicks and dribbling by turns.</summary>
    public Person(PersonKind kind, int seed, StringBuilder output, int cups, RepeatedKick kick = default, bool freeKicksOnly = false)
    {
        _kind = kind;
        _kick = kick;
        _freeKicksOnly = freeKicksOnly;
        _random = new Random(seed);
        _out = output;
        _cupsWanted = cups;
    }

    public int CupsEnded { get; set; }

    /// <summary>The keeper's steps of the computer's kicks: the side stepped ("left", "right", null for none) in turn order.</summary>
    public List<string?> Steps { get; } = [];

    public const int MaxCommands = 20_000;

    public override string? ReadLine()
    {
        if (CupsEnded >= _cupsWanted || ++_commands > MaxCommands) return null;
        var text = _out.ToString(_read, _out.Length - _read);
        _read = _out.Length;
        var lines = text.Split('\n');
        // A game that prints nothing for ten minutes of waiting (each wait runs at most 30 s) has nothing more for the person.
        _idle = text.Trim().Length == 0 ? _idle + 1 : 0;
        if (_idle > 20) return null;
        var answer = Answer(lines);
        if (answer is null && _kickUnder is { } kick) answer = Kick(kick);
        _kickUnder = answer is not null && answer.StartsWith("move ", StringComparison.Ordinal) ? _lastKick : null;
        return answer ?? "wait";
    }

    // A dribbling kick under way: the run is made, the shot is to come.
    private string[]? _kickUnder;
    private string[]? _lastKick;

    private int _idle;

    private string? Answer(string[] lines)
    {
        // The last thing the game asked is what waits now.
        for (var i = lines.Length - 1; i >= 0; i--)
        {
            var line = lines[i];
            if (line.StartsWith("the keeper steps ", StringComparison.Ordinal))
                return "keeper stop";
            if (line.StartsWith("turn ", StringComparison.Ordinal) && line.Contains(": your kick", StringComparison.Ordinal))
            {
                _moved = false;
                _lastKick = lines[i..];
                return Kick(_lastKick);
            }
            if (line.StartsWith("turn ", StringComparison.Ordinal) && line.Contains(": the computer's kick", StringComparison.Ordinal))
                return Keep(lines[i..], line.Contains("defend", StringComparison.Ordinal));
            if (line.StartsWith("screen: ", StringComparison.Ordinal) && !lines[i..].Take(3).Any(l => l.Contains("\"II\"", StringComparison.Ordinal))) return Navigate(lines[i..]);
            if (line.StartsWith("shot ", StringComparison.Ordinal)) return "wait";
        }
        return null;
    }

    private string Navigate(string[] block)
    {
        var buttons = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in block)
        {
            foreach (Match m in Button().Matches(line)) buttons.TryAdd(m.Groups[2].Value, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        string? Tap(params string[] labels)
        {
            foreach (var label in labels)
            {
                if (buttons.TryGetValue(label, out var n)) return n.ToString(CultureInfo.InvariantCulture);
            }
            return null;
        }
        // A window in front (a promotion) is closed first: the buttons beneath it have no numbers.
        if (block.Any(l => l.StartsWith("  in front: ", StringComparison.Ordinal)) && Tap("Close") is { } close) return close;
        if (block.Any(l => l.Contains("CHOOSE YOUR TEAM", StringComparison.Ordinal)))
            return buttons.Where(b => b.Key == "SELECT").Select(b => b.Value.ToString(CultureInfo.InvariantCulture)).FirstOrDefault() ?? "wait";
        if (buttons.ContainsKey("FREE KICKS") && buttons.ContainsKey("DRIBBLING"))
        {
            var pick = Tap(_dribblingNext ? "DRIBBLING" : "FREE KICKS");
            _dribblingNext = !_dribblingNext && !_freeKicksOnly;
            return pick ?? "wait";
        }
        if (buttons.ContainsKey("II")) return "wait";
        return Tap("Close", "SKIP", "CONTINUE", "NEW CUP", "START CUP", "NEXT MATCH", "PLAY", "OK", "YES") ?? "wait";
    }

    private string Kick(string[] block)
    {
        var dribbling = block[0].Contains("move DX,DY", StringComparison.Ordinal);
        var keeperX = KeeperX(block);
        switch (_kind)
        {
            case PersonKind.Naive:
            {
                var aim = _random.Next(4) < 3 ? Corners[_random.Next(Corners.Length)] : NamedAims[_random.Next(NamedAims.Length)];
                return Shoot(aim, 0.6 + 0.4 * _random.NextDouble(), -0.5 + _random.NextDouble());
            }
            case PersonKind.Trick:
            {
                var left = _random.Next(2) == 0;
                return Shoot(left ? "top-left" : "top-right", 0.9, left ? -0.9 : 0.9);
            }
            case PersonKind.Kick:
            {
                var (aim, curl) = _kick.Take(_random);
                return Shoot(aim, _kick.Power, curl);
            }
            default:
            {
                if (dribbling && !_moved && BallX(block) is { } ballX)
                {
                    // Across toward the middle, where the goal is wider, a little back from the defender; away from
                    // the middle when he stands on that side, or the run takes the ball into his legs.
                    _moved = true;
                    var across = ballX > 0 ? -1 : 1;
                    if (DefenderAcross(block) is { } d && MathF.Abs(d) > 0.2f && MathF.Sign(d) == across) across = -across;
                    return string.Create(CultureInfo.InvariantCulture, $"move {across},-0.2");
                }
                // The side the wall leaves more of the goal open, or with no wall the corner farther from the keeper.
                // A free kick goes high, as hard as the swipe goes and nearly straight: the shot lines show the
                // stronger keepers reading a slower, bent ball.
                var side = !dribbling && OpenGoalSide(block) is { } open ? open
                    : keeperX is { } k && MathF.Abs(k) > 0.05f ? (k > 0 ? "left" : "right") : _random.Next(2) == 0 ? "left" : "right";
                if (dribbling)
                {
                    // A kick at the end of a run bends back toward the middle of the goal, from the side the run left it.
                    var aim = (_random.Next(3) > 0 ? "top-" : "bottom-") + side;
                    var bend = 0.2 + 0.3 * _random.NextDouble();
                    return Shoot(aim, 0.8 + 0.12 * _random.NextDouble(), side == "left" ? bend : -bend);
                }
                var towardPost = 0.1 * _random.NextDouble();
                return Shoot("top-" + side, 0.95 + 0.05 * _random.NextDouble(), side == "left" ? -towardPost : towardPost);
            }
        }
    }

    /// <summary>The side of the goal ("left" or "right", the kicker's) the wall leaves the wider gap on; null with no wall.</summary>
    private static string? OpenGoalSide(string[] block)
    {
        foreach (var line in block)
        {
            var m = WallSpan().Match(line);
            if (!m.Success) continue;
            float At(Group g) => g.Value.StartsWith("in line", StringComparison.Ordinal) ? 0f
                : Number(g.Value[..g.Value.IndexOf(' ')]) * (g.Value.Contains("left", StringComparison.Ordinal) ? -1 : 1);
            const float post = 3.66f;
            return At(m.Groups[1]) + post > post - At(m.Groups[2]) ? "left" : "right";
        }
        return null;
    }

    private static string Shoot(string aim, double power, double curl) =>
        string.Create(CultureInfo.InvariantCulture, $"shoot {aim} {power:0.00} {curl:0.00}");

    private string Keep(string[] block, bool dribbling)
    {
        if (dribbling)
        {
            return _kind switch
            {
                PersonKind.Naive => new[] { "defend left", "defend right", "defend wait" }[_random.Next(3)],
                PersonKind.Trick or PersonKind.Kick => "defend wait",
                _ => DefendTowardLine(block),
            };
        }
        string? side = null;
        string command;
        switch (_kind)
        {
            case PersonKind.Naive:
                var pick = _random.Next(3);
                side = pick == 0 ? "left" : pick == 1 ? "right" : null;
                command = side is null ? "keeper stop" : $"keeper {side}";
                break;
            case PersonKind.Trick or PersonKind.Kick:
                command = "keeper stop";
                break;
            default:
                // The open side of the goal as the picture from behind the keeper shows it: where the wall leaves room.
                side = OpenSide(block) ?? (_random.Next(2) == 0 ? "left" : "right");
                command = $"keeper {side} 3";
                break;
        }
        Steps.Add(side);
        return command;
    }

    /// <summary>The side of the goal drawn from behind the keeper with more of its bottom row open (no W); null when even.</summary>
    private static string? OpenSide(string[] block)
    {
        var at = Array.FindIndex(block, l => l.Contains("seen from behind the keeper", StringComparison.Ordinal));
        if (at < 0 || at + 5 >= block.Length) return null;
        var row = block[at + 5];
        var left = row.IndexOf('|');
        var right = row.LastIndexOf('|');
        if (left < 0 || right <= left) return null;
        var inside = row.Substring(left + 1, right - left - 1);
        var half = inside.Length / 2;
        var openLeft = inside[..half].Count(c => c == ' ');
        var openRight = inside[half..].Count(c => c == ' ');
        // No wall: the far post from the ball, whose side the ball's line tells ("m left of the middle" from behind the keeper).
        if (openLeft == openRight)
        {
            var words = block.FirstOrDefault(l => l.StartsWith("  the ball ", StringComparison.Ordinal));
            if (words is null) return null;
            var m = BallAcross().Match(words);
            if (!m.Success) return null;
            // The words are the keeper's: the far post of a ball on his left is on his right.
            return m.Groups[2].Value == "left" ? "right" : "left";
        }
        return openLeft > openRight ? "left" : "right";
    }

    private static string DefendTowardLine(string[] block)
    {
        var words = block.FirstOrDefault(l => l.StartsWith("  the ball ", StringComparison.Ordinal) && l.Contains("a defender", StringComparison.Ordinal));
        if (words is null) return "defend wait";
        var ball = BallOut().Match(words);
        var defender = DefenderAt().Match(words);
        if (!ball.Success || !defender.Success) return "defend wait";
        var ballD = Number(ball.Groups[1].Value);
        var ballX = Number(ball.Groups[2].Value) * (ball.Groups[3].Value == "left" ? -1 : 1);
        var ahead = Number(defender.Groups[1].Value) * (defender.Groups[2].Value == "ahead of it" ? 1 : -1);
        var dx = DefenderAcross([words]) ?? 0f;
        var defD = ballD - ahead;
        var lineX = ballX * defD / MathF.Max(0.1f, ballD);
        var offset = lineX - (ballX + dx);
        if (MathF.Abs(offset) < 0.3f) return "defend wait";
        return offset > 0 ? "defend right" : "defend left";
    }

    /// <summary>How far the defender stands to the right (+) or left (−) of the ball, as the kicker sees it; null when none is named.</summary>
    private static float? DefenderAcross(string[] block)
    {
        foreach (var line in block)
        {
            var d = DefenderAt().Match(line);
            if (!d.Success) continue;
            return d.Groups[3].Value.StartsWith("in line", StringComparison.Ordinal) ? 0f : Number(d.Groups[4].Value) * (d.Groups[5].Value == "left" ? -1 : 1);
        }
        return null;
    }

    private static float? KeeperX(string[] block)
    {
        foreach (var line in block)
        {
            var m = Keeper().Match(line);
            if (!m.Success) continue;
            if (m.Groups[1].Value.StartsWith("in line", StringComparison.Ordinal)) return 0f;
            return Number(m.Groups[2].Value) * (m.Groups[3].Value == "left" ? -1 : 1);
        }
        return null;
    }

    private static float? BallX(string[] block)
    {
        foreach (var line in block)
        {
            var m = BallOut().Match(line);
            if (m.Success) return Number(m.Groups[2].Value) * (m.Groups[3].Value == "left" ? -1 : 1);
        }
        return null;
    }

    private static float Number(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"\[(\d+)\] (?:\[[ x]\] )?""([^""]+)""")]
    private static partial Regex Button();

    [GeneratedRegex(@"hiding the goal line from (\d+\.\d m (?:left|right) of the middle|in line with the middle) to (\d+\.\d m (?:left|right) of the middle|in line with the middle)")]
    private static partial Regex WallSpan();

    [GeneratedRegex(@"the keeper ((\d+\.\d) m (left|right) of the middle|in line with the middle)")]
    private static partial Regex Keeper();

    [GeneratedRegex(@"\(\d+\.\d m out, (\d+\.\d) m (left|right) of the middle\)")]
    private static partial Regex BallAcross();

    [GeneratedRegex(@"the ball (\d+\.\d) m out, (\d+\.\d) m (left|right) of the middle")]
    private static partial Regex BallOut();

    [GeneratedRegex(@"a defender (\d+\.\d) m (ahead of it|behind it), ((\d+\.\d) m (left|right) of it|in line with it)")]
    private static partial Regex DefenderAt();

    public override int Peek() => -1;
}
