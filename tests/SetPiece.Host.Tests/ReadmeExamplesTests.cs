using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>
/// The README's example sessions, replayed so that they stay what the program prints. An example is an indented
/// block right after a paragraph ending in a `play …` command and a colon; the command is run as given (a fresh data
/// folder added). In the block a line starting "> " is typed (a note after it, from " (" on, is not); every other
/// line is printed as it stands, after the input above it and before the input below it, the lines in their order.
/// </summary>
[Collection(HostCollection.Name)]
public sealed partial class ReadmeExamplesTests
{
    public sealed record Example(string Command, int Line, string[] Block)
    {
        public override string ToString() => $"README line {Line}: {Command}";
    }

    [GeneratedRegex(@"`(play [^`]*)`:\s*$")]
    private static partial Regex Introduced();

    private static readonly Lazy<Example[]> All = new(() => Read(Path.Combine(RepositoryRoot(), "README.md")));

    public static TheoryData<string> Examples() => [.. All.Value.Select(e => e.ToString())];

    private static string RepositoryRoot()
    {
        var content = HostPaths.ContentSourceFolder(".") ?? throw new InvalidOperationException("the sources were not found");
        return Path.GetFullPath(Path.Combine(content, "..", ".."));
    }

    private static Example[] Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var examples = new List<Example>();
        for (var i = 2; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("    ", StringComparison.Ordinal) || lines[i - 1].Length != 0) continue;
            var intro = Introduced().Match(lines[i - 2]);
            if (!intro.Success) continue;
            var block = lines.Skip(i).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)).Select(l => l[4..].TrimEnd()).ToArray();
            examples.Add(new Example(intro.Groups[1].Value, i + 1, block));
        }
        return [.. examples];
    }

    /// <summary>Hands out the typed lines and notes how much was printed when each was asked for.</summary>
    private sealed class Typist(StringWriter output, IEnumerable<string> inputs) : TextReader
    {
        private readonly Queue<string> _inputs = new(inputs);
        public readonly List<int> PrintedBefore = [];

        public override string? ReadLine()
        {
            if (!_inputs.TryDequeue(out var line)) return null;
            PrintedBefore.Add(output.ToString().Length);
            return line;
        }
    }

    [Fact]
    public void The_readme_shows_a_plain_run_a_bot_run_and_sessions_at_the_terminal()
    {
        var commands = All.Value.Select(e => e.Command).ToArray();
        Assert.Contains(commands, c => c.Contains("--interactive", StringComparison.Ordinal));
        Assert.Contains(commands, c => c.Contains("--bot", StringComparison.Ordinal));
        Assert.Contains(commands, c => !c.Contains("--interactive", StringComparison.Ordinal) && !c.Contains("--bot", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void An_example_prints_what_the_readme_shows(string name)
    {
        var example = All.Value.Single(e => e.ToString() == name);
        var inputs = example.Block.Where(l => l.StartsWith("> ", StringComparison.Ordinal))
            .Select(l => l[2..] is var typed && typed.IndexOf(" (", StringComparison.Ordinal) is var note and >= 0 ? typed[..note].Trim() : typed.Trim())
            .ToArray();

        using var data = new TempFolder();
        var output = new StringWriter();
        var typist = new Typist(output, inputs);
        var code = HostProgram.Run([.. example.Command.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data", data.Path], output, new StringWriter(), typist);
        var printed = output.ToString();
        Assert.True(code == 0, $"{example}: exit {code}\n{printed}");

        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < printed.Length; i++)
            if (printed[i] == '\n') lineStarts.Add(i + 1);
        var typedSoFar = 0;
        var from = 0;
        foreach (var line in example.Block)
        {
            if (line.StartsWith("> ", StringComparison.Ordinal))
            {
                // The answer to an input comes after it was typed.
                from = Math.Max(from, typist.PrintedBefore.Count > typedSoFar ? typist.PrintedBefore[typedSoFar] : printed.Length);
                typedSoFar++;
                continue;
            }
            var before = typedSoFar < typist.PrintedBefore.Count ? typist.PrintedBefore[typedSoFar] : printed.Length;
            var found = lineStarts.FirstOrDefault(s => s >= from && s < before && LineAt(printed, s) == line, -1);
            Assert.True(found >= 0,
                $"{example}: after input {typedSoFar} the line\n{line}\nis not printed where the README shows it; the program printed\n{printed[Math.Min(from, printed.Length)..before]}");
            from = found + line.Length;
        }
    }

    private static string LineAt(string text, int start)
    {
        var end = text.IndexOf('\n', start);
        return text[start..(end < 0 ? text.Length : end)].TrimEnd();
    }
}
