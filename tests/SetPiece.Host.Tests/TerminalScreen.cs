using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>What a terminal session printed, read as the player reads it.</summary>
internal static class TerminalScreen
{
    /// <summary>The last screen printed, from its title on.</summary>
    public static string Last(string output) => output[output.LastIndexOf("screen: ", StringComparison.Ordinal)..];

    /// <summary>The number of the button with this label on the last screen printed.</summary>
    public static string Button(string output, string label)
    {
        var screen = Last(output);
        var m = Regex.Match(screen, $@"\[(\d+)\] (\[.\] )?""{Regex.Escape(label)}""");
        Assert.True(m.Success, $"no button \"{label}\" on\n{screen}");
        return m.Groups[1].Value;
    }
}
