/*
 * Scans the C# sources as text: one pattern collects the names passed to Settings.Get, the other
 * maps string names to their literals, and the test joins the two.
 */
using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

public sealed partial class KnownSettingsTests
{
    /// <summary>
    /// Captures the last identifier before the comma: Settings.Get(A.B.Key, 0) gives Key, while a
    /// quoted literal does not match.
    /// </summary>
    [GeneratedRegex(@"Settings\.Get\(\s*(?:\w+\.)*(\w+)\s*,")]
    private static partial Regex Read();

    [GeneratedRegex(@"string\s+(\w+)\s*=\s*""([^""]*)""")]
    private static partial Regex Named();

    /// <summary>A setting read anywhere in the game but missing from the list would be refused by --set as unknown.</summary>
    [Fact]
    public void Every_key_the_game_reads_is_one_that_set_knows()
    {
        var src = Path.GetDirectoryName(Path.GetDirectoryName(HostPaths.ContentSourceFolder("x")))!;
        var sources = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(File.ReadAllText).ToArray();
        // Names are joined without their class, so one name may carry several values; one known
        // value passes, none fails.
        var values = sources.SelectMany(t => Named().Matches(t)).ToLookup(m => m.Groups[1].Value, m => m.Groups[2].Value);
        var read = sources.SelectMany(t => Read().Matches(t)).Select(m => m.Groups[1].Value).Distinct().ToArray();

        Assert.NotEmpty(read);
        foreach (var name in read)
            Assert.True(values[name].Any(KnownSettings.Keys.ContainsKey), $"the setting named by {name} ({string.Join(", ", values[name])}) is not in the list");
    }
}
