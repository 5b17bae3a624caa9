/*
 * Runs one bench tool per process, picked by the first argument: each branch compares it exactly,
 * case included, turns the remaining arguments into numbers or lists, calls one tool with the
 * console as its output and returns. An argument left out falls back to the default written in the
 * call, except in the two branches that index their arguments directly. Numbers are parsed with
 * the invariant culture, so a command reads the same on any machine. Whatever no branch claims
 * reaches the BenchmarkDotNet switcher at the end.
 */
using BenchmarkDotNet.Running;
using SetPiece.Bench.Tuning;

if (args.Length > 0 && args[0] == "tuning")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    // The word "all" in the levels place passes null, which MatchTuning takes as keeper levels 0
    // to 12, so the parts can be named without choosing levels: "tuning 100 all keeper". The seed
    // stays 1, which keeps runs comparable.
    MatchTuning.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], invariant) : 200, 1,
        args.Length > 2 && args[2] != "all" ? args[2].Split(',').Select(l => int.Parse(l, invariant)).ToArray() : null,
        args.Length > 3 ? args[3] : "all");
    return;
}

if (args.Length > 0 && args[0] == "persons")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    SetPiece.Bench.Persons.PersonsBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], invariant) : 48, args.Length > 2 ? int.Parse(args[2], invariant) : 6,
        args.Length > 3 ? int.Parse(args[3], invariant) : 100, args.Length > 4 ? int.Parse(args[4], invariant) : 40,
        args.Length > 5 ? args[5].Split(';') : null);
    return;
}

if (args.Length > 0 && args[0] == "persons-screen")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    // The arguments are passed in swapped order: "persons-screen 50 4" calls Screen with 4, then
    // 50.
    SetPiece.Bench.Persons.PersonsBench.Screen(Console.Out, args.Length > 2 ? int.Parse(args[2], invariant) : 6, args.Length > 1 ? int.Parse(args[1], invariant) : 100);
    return;
}

if (args.Length > 0 && args[0] == "persons-screen-part")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    // A team level, or "keeper:N" for every kick against keeper level N.
    var keeper = args[1].StartsWith("keeper:", StringComparison.Ordinal) ? int.Parse(args[1][7..], invariant) : (int?)null;
    // The first two values are required. "keeper:5" gives keeper level 5 and a fixed 3 for the
    // team level. The kicks are parsed lazily, so a malformed one throws only when Part enumerates
    // them.
    SetPiece.Bench.Persons.KickScreen.Part(Console.Out, keeper is null ? int.Parse(args[1], invariant) : 3, int.Parse(args[2], invariant),
        args[3..].Select(SetPiece.Bench.Persons.RepeatedKick.Parse), keeper);
    return;
}

if (args.Length > 0 && args[0] == "persons-levels")
{
    SetPiece.Bench.Persons.PersonsBench.Levels(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 120);
    return;
}

if (args.Length > 0 && args[0] == "persons-hidden")
{
    SetPiece.Bench.Persons.PersonsBench.Hidden(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100);
    return;
}

if (args.Length > 0 && args[0] == "persons-one")
{
    // The result becomes the process exit code, so a calling script can read it. A fourth argument
    // that starts with "--" is a flag, and the kick then stays at its default.
    Environment.ExitCode = SetPiece.Bench.Persons.PersonsBench.One(Console.Out, Enum.Parse<SetPiece.Bench.Persons.PersonKind>(args[1]),
        int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), transcript: args.Contains("--transcript"),
        kick: args.Length > 3 && !args[3].StartsWith("--", StringComparison.Ordinal) ? SetPiece.Bench.Persons.RepeatedKick.Parse(args[3]) : default,
        freeKicksOnly: args.Contains("--free-kicks"));
    return;
}

if (args.Length > 0 && args[0] == "profile")
{
    SetPiece.Bench.Profile.Run(Console.Out, args.Length > 1 ? args[1] : "animation",
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
    return;
}

if (args.Length > 0 && args[0] == "play-figures")
{
    SetPiece.Bench.PlayBench.Figures(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10,
        args.Length > 2 ? args[2] : "freekick");
    return;
}

if (args.Length > 0 && args[0] == "crowd-proxied")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    var every = Array.IndexOf(args, "--report-every");
    var reportEvery = every > 0 && every + 1 < args.Length ? int.Parse(args[every + 1], invariant) : 0;
    // Cuts the flag and its value out so that the positional arguments close up: "crowd-proxied 50
    // --report-every 10 30" leaves 50 and 30. Index 0 is the command itself, so a found flag is
    // above 0.
    var plain = every > 0 ? args.Take(every).Concat(args.Skip(every + 2)).ToArray() : args;
    await SetPiece.Bench.CrowdBench.RunProxied(Console.Out, plain.Length > 1 ? int.Parse(plain[1], invariant) : 200,
        plain.Length > 2 ? int.Parse(plain[2], invariant) : 60, plain.Length > 3 ? plain[3] : null, reportEvery);
    return;
}

if (args.Length > 0 && args[0] == "backend-cost")
{
    var start = args.Contains("--start");
    // The count has to come before "--start", since the second argument is parsed as a number.
    var rest = args.Skip(2).Where(a => a != "--start").ToArray();
    SetPiece.Bench.BackendCostBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, rest, start);
    return;
}

if (args.Length > 0 && args[0] == "crowd")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    await SetPiece.Bench.CrowdBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], invariant) : 200,
        args.Length > 2 ? int.Parse(args[2], invariant) : 60, args.Length > 3 ? args[3] : null);
    return;
}

// The arguments go on whole, so BenchmarkDotNet's own options such as --filter work; CrowdBench
// only names the assembly to search.
BenchmarkSwitcher.FromAssembly(typeof(SetPiece.Bench.CrowdBench).Assembly).Run(args);
