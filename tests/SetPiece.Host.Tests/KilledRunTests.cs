namespace SetPiece.Host.Tests;

/// <summary>
/// Bot runs of the built program killed outright at moments spread over the run, each followed by a start that plays
/// on from what the kill left. A class per mode, so the modes run side by side.
/// </summary>
public abstract class KilledRunTests
{
    protected abstract string Mode { get; }

    // How far into a whole run, by the lines it prints, each kill comes.
    private static readonly double[] Moments = [0.04, 0.25, 0.45, 0.65, 0.85];

    [Fact]
    public void A_kill_at_any_moment_leaves_a_folder_that_plays_on_at_most_one_match_behind()
    {
        var mode = Mode;
        string[] Args(string data, int matches, bool verbose) =>
            ["play", "--bot", "--mode", mode, "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", "4", "--data", data, .. verbose ? new[] { "--verbose" } : []];
        // Career progress is the attempts the progress file holds; a match is the result the local database keeps.
        var saved = mode == "career" ? (Func<string, int>)HostProcess.StoredCareerAttempts : HostProcess.StoredMatchResults;

        int lines;
        using (var whole = new TempFolder())
        {
            var run = HostProcess.Run(Args(whole.Path, 3, verbose: true));
            Assert.True(run.Code == 0, run.ToString());
            lines = run.Lines.Length;
        }

        HostProcess.SideBySide(Moments, moment =>
        {
            using var data = new TempFolder();
            var killed = HostProcess.KillAfter((int)(lines * moment), Args(data.Path, 3, verbose: true));
            var what = $"{mode} killed at {moment:P0} of the run";
            Assert.True(killed.Killed, $"{what}: the run ended before the kill: {killed}");
            var kept = saved(data.Path);
            Assert.True(kept >= killed.Finished - 1, $"{what}: {killed.Finished} finished, {kept} kept");
            // A write cut off by the kill leaves only its temporary file, which the next start removes.
            Assert.DoesNotContain(DataFolderCheck.Problems(data.Path, out _, out _), p => !p.Contains(".tmp: ", StringComparison.Ordinal));

            var next = HostProcess.Run(Args(data.Path, 1, verbose: false));

            what += $", then started again: {next}";
            Assert.DoesNotContain("Exception", next.Errors, StringComparison.Ordinal);
            Assert.Empty(DataFolderCheck.Problems(data.Path, out _, out _));
            Assert.Empty(DataFolderCheck.SetAside(data.Path));
            Assert.Empty(Directory.EnumerateFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
            var after = saved(data.Path);
            // The career bot may find a locked task after a kill and give up: the save is judged by what the folder holds.
            if (mode == "career" && next.Code != 0)
            {
                Assert.True(after >= kept, $"{what}: {kept} kept, {after} after");
                return;
            }
            Assert.True(next.Code == 0 && next.Finished == 1, what);
            Assert.True(after >= kept + 1, $"{what}: {kept} kept, {after} after");
        });
    }
}

public sealed class KilledCareerRunTests : KilledRunTests
{
    protected override string Mode => "career";
}

public sealed class KilledCupRunTests : KilledRunTests
{
    protected override string Mode => "cup";
}

public sealed class KilledOnlineCupRunTests : KilledRunTests
{
    protected override string Mode => "online-cup";
}
