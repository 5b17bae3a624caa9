using Microsoft.Data.Sqlite;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>The back-end inside the program, as the player meets it: a damaged state file, one another program holds.</summary>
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
        Assert.Contains("\nplayed 1 match: ", output);
        using var after = BackendService.Open(state, () => DateTime.MinValue);
        Assert.Equal(BackendState.CreateDefault().Players.Count + 1, after.State.Players.Count); // no second registration
        Assert.NotNull(after.State.FindPlayer(login));
    }

    /// <summary>
    /// Another program holds the kept world locked as a run starts: the run waits, and plays on it once it is let go;
    /// held past the wait, the run says so in one line and plays offline. The world is never set aside nor seeded
    /// over. The wait passes on the test's clock.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(60, true)]
    public void A_local_back_end_another_program_holds_locked_is_waited_for_then_the_run_plays_offline(int lockSeconds, bool offline)
    {
        using var data = new TempFolder();
        var state = Path.Combine(data.Path, GameRun.LocalBackendFile);
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "1").Code);
        string login;
        int ranking;
        using (var s = BackendService.Open(state, () => DateTime.MinValue)) (login, ranking) = (s.State.Players[^1].LoginId, s.State.Players[^1].Ranking);
        var before = File.ReadAllBytes(state);
        var holder = new SqliteConnection($"Data Source={state};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        var waited = TimeSpan.Zero;
        var output = new StringWriter();
        int code;
        try
        {
            var options = new PlayOptions
            {
                DataFolder = data.Path,
                Seed = 2,
                Pause = step =>
                {
                    waited += step;
                    if (waited >= TimeSpan.FromSeconds(lockSeconds)) holder.Dispose();
                },
            };
            code = new BotPlay(options, output, output, Terminal.For(output)).Run();
        }
        finally
        {
            holder.Dispose();
        }

        var all = output.ToString();
        Assert.True(code == 0, all);
        Assert.Contains("played 1 match", all);
        Assert.Equal(offline ? BackendStore.LockWait : TimeSpan.FromSeconds(lockSeconds), waited);
        var told = all.Split('\n').Where(l => l.Contains("[Backend]", StringComparison.Ordinal)).ToList();
        if (offline)
        {
            Assert.Equal([$"warning: [Backend]the state '{state}' is left as it is, as another program holds it locked (30 s waited); this run plays offline"], told);
            Assert.Equal(before, File.ReadAllBytes(state));
        }
        else Assert.Empty(told);
        Assert.Empty(DataFolderCheck.SetAside(data.Path));
        using var after = BackendService.Open(state, () => DateTime.MinValue);
        Assert.Equal(BackendState.CreateDefault().Players.Count + 1, after.State.Players.Count);
        // Played on, the world counted the match; played offline, it is as it was.
        Assert.True(offline ? after.State.FindPlayer(login)!.Ranking == ranking : after.State.FindPlayer(login)!.Ranking > ranking, all);
    }
}
