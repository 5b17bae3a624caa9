using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>The back-end inside the program, as the player meets it: a damaged state file.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendInProcessTests
{
    private static (int Code, string Out) Play(string input, params string[] args)
    {
        var output = new StringWriter();
        var code = HostProgram.Run(args, output, output, new StringReader(input));
        return (code, output.ToString());
    }

    [Fact]
    public void A_damaged_local_back_end_is_set_aside_and_the_next_start_plays_on_as_the_same_player()
    {
        using var data = new TempFolder();
        var state = Path.Combine(data.Path, GameRun.LocalBackendFile);
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "1").Code);
        string login;
        using (var s = BackendService.Open(state, () => DateTime.MinValue)) login = s.State.Players[^1].LoginId;
        using (var f = File.OpenWrite(state))
        {
            f.Seek(-2 * 4096, SeekOrigin.End);
            f.Write(new byte[2 * 4096]);
        }

        var (code, output) = Play("", "play", "--bot", "--data", data.Path, "--seed", "2");

        // The data check at the end of the run lists the file set aside as what happened, not as a failure.
        Assert.True(code == 0, output);
        Assert.Single(output.Split('\n'), l => l.Contains("[Backend]", StringComparison.Ordinal));
        Assert.Contains("kept as", output);
        Assert.Contains("played 1 match", output);
        using var after = BackendService.Open(state, () => DateTime.MinValue);
        Assert.Equal(BackendState.CreateDefault().Players.Count + 1, after.State.Players.Count); // no second registration
        Assert.NotNull(after.State.FindPlayer(login));
    }
}
