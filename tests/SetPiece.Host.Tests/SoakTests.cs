using SetPiece.Platform.Logging;

namespace SetPiece.Host.Tests;

/// <summary>A soak's verdict on the run's error lines: a line of what the player asked for is none, any other fails it.</summary>
[Collection(HostCollection.Name)]
public sealed class SoakTests
{
    /// <summary>
    /// A registered player's 20 offline cup matches: every request finds no back-end and logs "cannot connect", as the
    /// player asked; one other error line, logged after a match, still fails the soak.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "; 0 error lines (not counted: ")]
    [InlineData("[Test]a fault of the run", 1, "; 1 error line (not counted: ")]
    public void An_offline_soak_counts_every_error_line_but_the_cannot_connect_of_its_requests(string? fault, int code, string counted)
    {
        using var data = new TempFolder();
        Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "cup", "--matches", "2", "--seed", "9", "--data", data.Path],
            new StringWriter(), new StringWriter(), new StringReader("")));
        var output = new StringWriter();
        var bot = new BotPlay(new PlayOptions { DataFolder = data.Path, Seed = 9, Offline = true }, output, output, Terminal.For(output))
        {
            Mode = "cup",
            Matches = BotPlay.SoakFrom,
            AfterMatch = (match, _) =>
            {
                if (match == 15 && fault is not null) Log.Error(fault);
            },
        };

        Assert.True(bot.Run() == code, output.ToString());

        var soak = output.ToString().Split('\n').Single(l => l.StartsWith("soak: ", StringComparison.Ordinal));
        Assert.Contains(counted, soak);
        Assert.Matches(@"\(not counted: [1-9]\d* 'cannot connect' lines of requests, as the run is offline\); data folder: ", soak);
        Assert.Equal(20, output.ToString().Split('\n').Count(l => l.StartsWith("match ", StringComparison.Ordinal)));
    }
}
