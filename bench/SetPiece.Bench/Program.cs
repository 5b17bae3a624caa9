using BenchmarkDotNet.Running;
using SetPiece.Bench.Tuning;

if (args.Length > 0 && args[0] == "tuning")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    MatchTuning.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], invariant) : 200, 1,
        args.Length > 2 ? args[2].Split(',').Select(l => int.Parse(l, invariant)).ToArray() : null);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
