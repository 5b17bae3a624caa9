using System.Globalization;

namespace SetPiece.Host;

/// <summary>What a <c>play</c> command line asks for, as the parser reads it.</summary>
public sealed record PlayArguments
{
    public string? Data { get; init; }
    public string? Shipped { get; init; }
    public string? Server { get; init; }
    public bool Offline { get; init; }
    public string[] Set { get; init; } = [];
    public int Seed { get; init; } = 1;
    /// <summary>Given: run exactly this many frames.</summary>
    public int? Frames { get; init; }
    public bool Interactive { get; init; }
    public bool Bot { get; init; }
    public string Mode { get; init; } = "freekick";
    public int Matches { get; init; } = 1;
    public bool Verbose { get; init; }

    public bool Equals(PlayArguments? other) =>
        other is not null && Data == other.Data && Shipped == other.Shipped && Server == other.Server && Offline == other.Offline
        && Set.SequenceEqual(other.Set) && Seed == other.Seed && Frames == other.Frames && Interactive == other.Interactive
        && Bot == other.Bot && Mode == other.Mode && Matches == other.Matches && Verbose == other.Verbose;

    public override int GetHashCode() => HashCode.Combine(Data, Seed, Frames, Bot, Mode, Matches);
}

/// <summary>
/// Reads the plain play lines without the parser: <c>play</c> and options each given once, as separate words, with
/// values that need no checking beyond a small whole number or a known mode. Anything else is null, and the full
/// parser reads it (help, errors, --set, --server, a flag's explicit true or false, and every other spelling).
/// </summary>
public static class PlainPlayLine
{
    private static readonly string[] Flags = ["--offline", "--interactive", "--bot", "--verbose"];
    private static readonly string[] Valued = ["--data", "--shipped", "--seed", "--frames", "--mode", "--matches"];
    private static readonly string[] Commands = ["play", "manifest", "team-lists", "generate-db", "generate-strikes"];

    public static PlayArguments? Read(string[] args)
    {
        if (args.Length == 0 || args[0] != "play") return null;
        var given = new HashSet<string>(StringComparer.Ordinal);
        var a = new PlayArguments();
        for (var i = 1; i < args.Length; i++)
        {
            var name = args[i];
            if (!given.Add(name)) return null;
            if (Array.IndexOf(Flags, name) >= 0)
            {
                a = name switch
                {
                    "--offline" => a with { Offline = true },
                    "--interactive" => a with { Interactive = true },
                    "--bot" => a with { Bot = true },
                    _ => a with { Verbose = true },
                };
                continue;
            }
            if (Array.IndexOf(Valued, name) < 0 || i + 1 >= args.Length) return null;
            var value = args[++i];
            if (value.Length == 0 || value[0] is '-' or '@' or '[' || Array.IndexOf(Commands, value) >= 0) return null;
            if (name is "--data" or "--shipped")
            {
                a = name == "--data" ? a with { Data = value } : a with { Shipped = value };
                continue;
            }
            if (name == "--mode")
            {
                if (!BotPlay.Modes.Contains(value)) return null;
                a = a with { Mode = value };
                continue;
            }
            if (Number(value) is not { } n) return null;
            a = name switch
            {
                "--seed" => a with { Seed = n },
                "--frames" => a with { Frames = n },
                _ => n >= 1 ? a with { Matches = n } : null,
            };
            if (a is null) return null;
        }
        if (!a.Bot && (given.Contains("--mode") || given.Contains("--matches"))) return null;
        if (a.Bot && a.Interactive) return null;
        return a;
    }

    /// <summary>Up to nine digits, so that it cannot overflow; signs, spaces and other digits go to the parser.</summary>
    private static int? Number(string value)
    {
        if (value.Length > 9) return null;
        foreach (var c in value)
        {
            if (c is < '0' or > '9') return null;
        }
        return int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
