namespace SetPiece.Host.Tests;

/// <summary>The offline cup as the bot plays it: a good player can win it, and loses matches on the way to it.</summary>
[Collection(HostCollection.Name)]
public sealed class CupOutcomeTests
{
    private static string Play(int seed, int matches)
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var code = HostProgram.Run(
            ["play", "--bot", "--verbose", "--mode", "cup", "--matches", matches.ToString(), "--seed", seed.ToString(), "--data", data.Path],
            output, new StringWriter(), new StringReader(""));
        Assert.Equal(0, code);
        return output.ToString();
    }

    [Fact]
    public void A_seeded_bot_wins_a_whole_cup_and_goes_on_from_the_victory_screen_to_a_new_one()
    {
        // A seed whose first cup the bot won when the tuning was set, free kicks and dribbling by turns.
        var output = Play(22, 8);
        Assert.Contains("cup 1: won\n", output, StringComparison.Ordinal);
        var newCup = output.IndexOf("bot taps NEW CUP on Victory", StringComparison.Ordinal);
        Assert.True(newCup > 0);
        // The final goes to the victory screen with no result panel; its result is still told, and counts as a match.
        var beforeNewCup = output[..newCup].Split('\n').Where(l => l.StartsWith("match ", StringComparison.Ordinal) || l.StartsWith("cup ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(8, beforeNewCup.Length);
        Assert.Matches(@"^match 7: .* \(won\)$", beforeNewCup[^2]);
        Assert.Equal("cup 1: won", beforeNewCup[^1]);
        Assert.Equal(8, output.Split('\n').Count(l => l.StartsWith("match ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bot_does_not_win_every_match_of_a_cup_run()
    {
        var output = Play(4, 7);
        var results = output.Split('\n').Where(l => l.StartsWith("match ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(7, results.Length);
        Assert.Contains(results, l => !l.EndsWith("(won)", StringComparison.Ordinal));
    }
}
