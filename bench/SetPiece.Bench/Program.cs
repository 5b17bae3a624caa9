using BenchmarkDotNet.Running;
using SetPiece.Bench.Tuning;

if (args.Length > 0 && args[0] == "tuning")
{
    MatchTuning.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
