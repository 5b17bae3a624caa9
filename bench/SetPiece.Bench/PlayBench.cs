using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;

namespace SetPiece.Bench;

/// <summary>
/// The whole program as a script runs it: process start to exit of <c>play --bot --matches 10</c> in a fresh data
/// folder, on the back-end inside the program. The Host must be built in Release first. <c>-- play-figures</c>
/// prints the same run's wall time against the game time it played.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public partial class PlayBench
{
    private string _host = "";

    [GlobalSetup]
    public void Setup() => _host = HostProgram();

    [Benchmark]
    public double BotTenMatches() => Run(_host, "--bot", "--matches", "10").GameSeconds;

    /// <summary>The built Host program, found by walking up from the bench to the repository.</summary>
    public static string HostProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var host = Path.Combine(dir.FullName, "src", "SetPiece.Host", "bin", "Release", "net10.0", "SetPiece.Host.dll");
            if (File.Exists(host)) return host;
        }
        throw new FileNotFoundException("build the Host in Release first: dotnet build -c Release");
    }

    /// <summary>Runs <c>play</c> with the arguments in a fresh data folder; the wall time, the game time it reports and its last line.</summary>
    public static (TimeSpan Wall, double GameSeconds, string Output) Run(string host, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("SetPiece-bench-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { host, "play" }.Concat(args).Concat(new[] { "--data", data })) start.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            watch.Stop();
            if (process.ExitCode != 0) throw new InvalidOperationException($"play failed ({process.ExitCode}): {errors.Result}");
            var game = GameTime().Match(output);
            return (watch.Elapsed, game.Success ? double.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN, output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"game time ([0-9.]+) s")]
    private static partial Regex GameTime();

    /// <summary>The figures of whole bot runs: wall time, game time and their ratio; the soak's line for long runs.</summary>
    public static void Figures(TextWriter output, int matches, string mode)
    {
        var host = HostProgram();
        var (wall, game, text) = Run(host, "--bot", "--mode", mode, "--matches", matches.ToString(CultureInfo.InvariantCulture));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play --bot --mode {mode} --matches {matches}: {wall.TotalSeconds:0.00} s of wall time for {game:0.0} s of game time (ratio {wall.TotalSeconds / game:0.0000})"));
        foreach (var line in text.Split('\n').Where(l => l.StartsWith("soak:", StringComparison.Ordinal) || l.StartsWith("played ", StringComparison.Ordinal)))
            output.WriteLine(line.TrimEnd());
    }
}
