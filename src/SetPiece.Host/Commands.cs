/*
 * Turns one typed line into a command of interactive play, or into a sentence of refusal. Parse
 * splits the line into words and picks a reader by the first one; that reader checks the number of
 * arguments, their form and their range. In every result exactly one half of the pair is set: the
 * command when the line is good, the error when it is not. Nothing is kept between calls and
 * nothing is looked up in the running game, so a command that parses may still not fit the screen
 * shown. The constants and the help text stand beside the readers that enforce them and have to
 * agree with them.
 */
using System.Globalization;
using System.Numerics;

namespace SetPiece.Host;

/// <summary>
/// The kind decides which other fields of a PlayerCommand carry meaning; the readers leave the rest
/// at their defaults. Tap is the zero value, so a default PlayerCommand is a tap on button 0, which
/// Parse never returns.
/// </summary>
public enum CommandKind { Tap, Shoot, Keeper, Defend, Move, Wait, Background, Resume, Screen, Scroll, Help, Quit }

/// <summary>
/// One command of interactive play: the button to tap, the strike (aim on the goal mouth in metres, power 0..1,
/// curl −1..1), the side of the keeper or defender (−1 left, 0 stop or wait, 1 right), the joystick push, or the
/// seconds to wait (0: until the game needs the player).
/// </summary>
public readonly record struct PlayerCommand(CommandKind Kind, int Button = 0, Vector2 Aim = default, float Power = 0f, float Curl = 0f,
    int Side = 0, Vector2 Push = default, float Seconds = 0f, SetPiece.Autoplay.ScrollDirection Direction = default, bool Tree = false,
    int Presses = 1);

/// <summary>Reads the commands a person types; a wrong one gives one line saying what is wrong and what is allowed.</summary>
public static class Commands
{
    /// <summary>
    /// Used only when the aim stands alone after shoot. Help states the figure by hand, so change
    /// both together.
    /// </summary>
    public const float DefaultPower = 0.8f;
    /// <summary>
    /// The limit itself is accepted. The refusal in Wait formats this constant, but Help spells out
    /// 600.
    /// </summary>
    public const float MaxWaitSeconds = 600f;

    /// <summary>How far one press of the keeper's step button steps him: it is held as long as that takes at his step speed.</summary>
    public const float KeeperPressMetres = 0.2f;
    /// <summary>
    /// Ten presses of 0.2 m make the 2 m that Help promises; changing either constant makes that
    /// text wrong.
    /// </summary>
    public const int MaxKeeperPresses = 10;

    /// <summary>The corners of the aims taken, in metres on the goal mouth: x from the middle, y from the ground.</summary>
    public static readonly Vector2 AimLeast = new(-4f, 0f), AimMost = new(4f, 2.6f);

    // Inside the posts (3.66 m either side) and under the bar (2.44 m), with room for the ball.
    private const float Side = 2.9f;
    private const float Top = 1.9f;
    private const float Middle = 1.2f;
    private const float Low = 0.4f;

    /// <summary>
    /// The keys are lower case and compared ordinally, so Shoot lowers the typed word before
    /// looking it up. Shoot does not range-check a named aim, so each point here must itself lie
    /// between AimLeast and AimMost: top-left, for one, is (-2.9, 1.9). The keys are also what the
    /// refusal of an unknown aim lists.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector2> AimPoints = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["top-left"] = new(-Side, Top),
        ["left"] = new(-Side, Middle),
        ["bottom-left"] = new(-Side, Low),
        ["top"] = new(0f, Top),
        ["centre"] = new(0f, Middle),
        ["bottom"] = new(0f, Low),
        ["top-right"] = new(Side, Top),
        ["right"] = new(Side, Middle),
        ["bottom-right"] = new(Side, Low),
    };

    /// <summary>
    /// Ends the refusals of an empty line and of an unknown command, so it has to stay on one line.
    /// It is written by hand: a command added to the switch in Parse needs adding here and in Help.
    /// </summary>
    public const string Allowed =
        "commands: N or tap N, shoot AIM [POWER] [CURL], keeper left|right [N]|stop, defend left|right|wait, move DX,DY, "
        + "wait [SECONDS], scroll up|down|left|right, background, resume, screen, help, quit";

    /// <summary>
    /// A raw string without interpolation: its ranges and defaults are copies of the constants
    /// above, not taken from them. The indentation of the closing quotes is stripped from every
    /// line.
    /// </summary>
    public const string Help = """
        N, tap N                  press button N of the screen
        shoot AIM [POWER] [CURL]  strike at AIM: top-left, left, bottom-left, top, centre, bottom, top-right, right,
                                  bottom-right, or x,y in metres on the goal mouth (x -4..4 from the middle, y 0..2.6
                                  from the ground); POWER 0..1 (default 0.8), CURL -1 (left) .. 1 (right), default 0;
                                  from some spots no swipe reaches the widest or highest aims: the answer then says
                                  what to change
        keeper left|right [N]     press the keeper's step button on that side (his left is the left of the goal drawn
                                  from behind him): one press steps him 0.2 m, N presses N times as far (N 1..10, so
                                  up to 2 m), each held as long as his step speed takes, which the line tells (0.22 s
                                  at the 0.92 m/s of an offline match); the computer's kick does not wait for a press
                                  to end: the line then says when it came
        keeper stop               let go of the step button: he stands where he is and faces the kick
        defend left|right|wait    press the defender's button
        move DX,DY                push the joystick of a dribbling run now (each -1..1; DX right, DY towards the goal)
        wait SECONDS              let SECONDS of game time pass (at most 600 s), then the prompt comes back
        wait                      let the game run on until it needs you (at most 30 s of game time)
        scroll up|down|left|right move the list, career map or pages on the screen by one view
        background, resume        send the game to the background and back
        screen                    draw the screen again; screen --tree draws every object of it
        help                      this list
        quit                      leave the game
        """;

    /// <summary>The command in the line, or the one line that says what is wrong.</summary>
    public static (PlayerCommand? Command, string? Error) Parse(string? line)
    {
        // A null separator splits at any white space, and runs of it leave no empty words. A pair
        // must therefore be typed without a space: "shoot 1, 2" gives the aim "1,", which is
        // refused.
        var words = (line ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return (null, "an empty line; " + Allowed);
        // Only the command word is lowered here. The arguments keep their case so that a refusal
        // repeats them as typed, and the readers lower them where case should not matter.
        var name = words[0].ToLowerInvariant();
        // A bare number does not use this: Tap then gets all the words, so "3" is its own argument
        // and "3 4" is refused for its count. A number too big for an int is not caught as a tap
        // and ends as an unknown command.
        var args = words[1..];
        // A signed number is read as a tap too, so "-1" is refused as "0" is: not a button number.
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return Tap(words);
        return name switch
        {
            "tap" => Tap(args),
            "shoot" => Shoot(args),
            "keeper" => Keeper(args),
            "defend" => Sided(args, "defend", CommandKind.Defend, "wait"),
            "move" => Move(args),
            "wait" => Wait(args),
            "background" => Bare(args, name, CommandKind.Background),
            "resume" => Bare(args, name, CommandKind.Resume),
            "screen" => Screen(args),
            "scroll" => Scroll(args),
            "help" => Bare(args, name, CommandKind.Help),
            "quit" or "exit" => Bare(args, name, CommandKind.Quit),
            _ => (null, $"unknown command '{Shown(words[0])}'; {Allowed}"),
        };
    }

    private static (PlayerCommand?, string?) Bare(string[] args, string name, CommandKind kind) =>
        args.Length == 0 ? (new PlayerCommand(kind), null) : (null, $"'{name}' takes nothing after it");

    private static (PlayerCommand?, string?) Screen(string[] args)
    {
        if (args.Length == 0) return (new PlayerCommand(CommandKind.Screen), null);
        // The pattern matches exactly one argument spelled exactly so; "--TREE" is refused.
        return args is ["--tree"] ? (new PlayerCommand(CommandKind.Screen, Tree: true), null) : (null, "screen takes nothing or --tree");
    }

    private static (PlayerCommand?, string?) Scroll(string[] args)
    {
        const string allowed = "scroll up|down|left|right";
        if (args.Length != 1) return (null, $"scroll takes one direction: {allowed}");
        // Nullable, so that an unknown word stays distinct from every real direction, whatever the
        // enum's zero value is.
        SetPiece.Autoplay.ScrollDirection? d = args[0].ToLowerInvariant() switch
        {
            "up" => SetPiece.Autoplay.ScrollDirection.Up,
            "down" => SetPiece.Autoplay.ScrollDirection.Down,
            "left" => SetPiece.Autoplay.ScrollDirection.Left,
            "right" => SetPiece.Autoplay.ScrollDirection.Right,
            _ => null,
        };
        return d is { } direction ? (new PlayerCommand(CommandKind.Scroll, Direction: direction), null) : (null, $"'{Shown(args[0])}' is not a direction: {allowed}");
    }

    private static (PlayerCommand?, string?) Tap(string[] args)
    {
        if (args.Length != 1) return (null, "tap takes one button number: tap N");
        // NumberStyles.None takes digits alone, so "-1" and "+2" fail to parse, while "0" parses
        // and is stopped by the lower bound.
        return int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? (new PlayerCommand(CommandKind.Tap, Button: n), null)
            : (null, $"'{Shown(args[0])}' is not a button number (1, 2, ...)");
    }

    private static (PlayerCommand?, string?) Shoot(string[] args)
    {
        const string usage = "shoot AIM [POWER] [CURL]";
        if (args.Length is < 1 or > 3) return (null, $"shoot takes an aim and up to a power and a curl: {usage}");
        Vector2 aim;
        var aimName = args[0].ToLowerInvariant();
        if (aimName == "center") aimName = "centre";
        if (AimPoints.TryGetValue(aimName, out var named)) aim = named;
        else if (Pair(args[0]) is { } xy)
        {
            // The edges are allowed. NaN would pass all four comparisons, but Number has already
            // refused it inside Pair.
            if (xy.X < AimLeast.X || xy.X > AimMost.X || xy.Y < AimLeast.Y || xy.Y > AimMost.Y)
                return (null, $"the aim {Shown(args[0])} is off the goal mouth: x -4..4, y 0..2.6");
            aim = xy;
        }
        else return (null, $"'{Shown(args[0])}' is not an aim: {string.Join(", ", AimPoints.Keys)}, or x,y");
        // The default survives only if no power is typed, as TryParse overwrites it. Arguments go
        // by position, so a curl needs a power before it: "shoot left 0.2" sets the power to 0.2.
        var power = DefaultPower;
        if (args.Length > 1 && (!Number(args[1], out power) || power is < 0f or > 1f))
            return (null, $"the power '{Shown(args[1])}' is not a number 0..1");
        var curl = 0f;
        if (args.Length > 2 && (!Number(args[2], out curl) || curl is < -1f or > 1f))
            return (null, $"the curl '{Shown(args[2])}' is not a number -1..1");
        return (new PlayerCommand(CommandKind.Shoot, Aim: aim, Power: power, Curl: curl), null);
    }

    /// <summary>
    /// Shared by defend and keeper, which differ only in the word for side 0. That word is compared
    /// with the lowered argument, so it must be passed in lower case.
    /// </summary>
    private static (PlayerCommand?, string?) Sided(string[] args, string name, CommandKind kind, string still)
    {
        var allowed = $"{name} left|right|{still}";
        if (args.Length != 1) return (null, $"{name} takes one side: {allowed}");
        var side = args[0].ToLowerInvariant();
        if (side == "left") return (new PlayerCommand(kind, Side: -1), null);
        if (side == "right") return (new PlayerCommand(kind, Side: 1), null);
        if (side == still) return (new PlayerCommand(kind, Side: 0), null);
        return (null, $"'{Shown(args[0])}' is not a side: {allowed}");
    }

    private static (PlayerCommand?, string?) Keeper(string[] args)
    {
        // Only a side followed by a second word is handled here. "keeper left" goes on to Sided
        // and keeps the default of one press; "keeper stop 2" goes there too and is refused for
        // its count.
        if (args.Length == 2 && args[0].ToLowerInvariant() is "left" or "right")
        {
            if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxKeeperPresses)
                return (null, $"'{Shown(args[1])}' is not a number of presses 1..{MaxKeeperPresses}: keeper left|right [N]");
            return (new PlayerCommand(CommandKind.Keeper, Side: args[0].ToLowerInvariant() == "left" ? -1 : 1, Presses: n), null);
        }
        return Sided(args, "keeper", CommandKind.Keeper, "stop");
    }

    private static (PlayerCommand?, string?) Move(string[] args)
    {
        if (args.Length != 1 || Pair(args[0]) is not { } push) return (null, "move takes one push: move DX,DY (each -1..1)");
        // Each axis is checked alone, so the diagonal 1,1 is accepted although its length is about
        // 1.41.
        if (push.X is < -1f or > 1f || push.Y is < -1f or > 1f) return (null, $"the push {Shown(args[0])} is out of -1..1");
        if (push == Vector2.Zero) return (null, "move 0,0 pushes nowhere: give a direction, each -1..1");
        return (new PlayerCommand(CommandKind.Move, Push: push), null);
    }

    private static (PlayerCommand?, string?) Wait(string[] args)
    {
        // Seconds stays 0, which means running until the player is needed. That is why a typed 0
        // is refused below: it would otherwise turn into this other kind of wait.
        if (args.Length == 0) return (new PlayerCommand(CommandKind.Wait), null);
        if (args.Length != 1) return (null, "wait takes the seconds or nothing: wait [SECONDS]");
        return Number(args[0], out var s) && s > 0f && s <= MaxWaitSeconds
            ? (new PlayerCommand(CommandKind.Wait, Seconds: s), null)
            : (null, $"'{Shown(args[0])}' is not a number of seconds above 0 and at most {MaxWaitSeconds:0}");
    }

    /// <summary>The longest word a refusal repeats whole; a longer one is cut, with its length.</summary>
    public const int ShownWordLength = 24;

    // A refusal names the word it refuses, but a pasted page is not printed back.
    private static string Shown(string word) => word.Length <= ShownWordLength ? word
        : string.Create(CultureInfo.InvariantCulture, $"{word[..ShownWordLength]}… ({word.Length:N0} characters)");

    private static Vector2? Pair(string text)
    {
        // The comma only separates the two numbers and is never a decimal mark: "0,5" is x 0 and y
        // 5, and "1,2,3" has three parts and gives null.
        var parts = text.Split(',');
        return parts.Length == 2 && Number(parts[0], out var x) && Number(parts[1], out var y) ? new Vector2(x, y) : null;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal mark on every system. Exponents are read,
    /// so "1e-1" is 0.1. The finite check refuses "NaN", and also "1e40", which parses to infinity;
    /// value then still holds the infinity, so callers must test the result before using it.
    /// </summary>
    private static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
