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

/// <summary>
/// An offline cup killed on reading its first result, at whatever frame of the result panel, the menu or the next match
/// the kill lands, then started again for one match: the cup, its statistics and the player's victories each count every
/// printed result once, and agree on a later one the kill left saved but unprinted.
/// </summary>
public sealed class KilledAtACupResultTests
{
    [Fact]
    public void A_result_printed_before_a_kill_is_counted_once_by_the_cup_and_by_the_statistics()
    {
        HostProcess.SideBySide([3, 4, 5, 6], seed =>
        {
            using var data = new TempFolder();
            string[] Args(int matches) =>
                ["play", "--bot", "--mode", "cup", "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data.Path];
            // The run's first line names it; the second is the first result.
            var killed = HostProcess.KillAfter(2, Args(2));
            var next = HostProcess.Run(Args(1));

            var what = $"seed {seed}: {killed}\nthen: {next}";
            Assert.True(killed.Killed && next.Code == 0 && next.Finished == 1, what);
            var printed = killed.Lines.Concat(next.Lines).Where(l => l.StartsWith("match ", StringComparison.Ordinal)).ToArray();
            var won = printed.Count(l => l.EndsWith("(won)", StringComparison.Ordinal));
            var (played, statistics) = HostProcess.StoredCupMatches(data.Path);
            var victories = HostProcess.StoredVictories(data.Path);
            // A kill that lands late, after the next match has ended and been saved but before its line, leaves one
            // result stored that was never printed: the cup and the statistics still agree on it.
            var unprinted = played - printed.Length;
            Assert.True(unprinted is 0 or 1 && statistics == played && victories - won >= 0 && victories - won <= unprinted,
                $"{what}\nthe cup holds {played} played, its statistics {statistics}, the player's statistics {victories} won");
        });
    }
}

/// <summary>
/// Offline cups killed at a seeded moment shortly after their first result, where the unpaced bot is already in
/// the menu, in the next match or at its end; then a start that plays nothing. The same cups never killed: a run of as
/// many matches as the killed folder kept, then the same start. Whatever the kill cut short, both folders hold the same
/// counts; the moment is judged by what the files say, so a slow machine only moves where it lands.
/// </summary>
public sealed class KilledDuringCupsTests
{
    [Fact]
    public void A_kill_during_cups_leaves_every_count_as_the_same_cups_never_killed()
    {
        HostProcess.SideBySide([21, 22, 23, 24, 25, 26], seed =>
        {
            using var killedData = new TempFolder();
            using var wholeData = new TempFolder();
            string[] Args(string data, int matches) =>
                ["play", "--bot", "--mode", "cup", "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data];
            // It finishes what a kill cut short and sends what waits; a bot would play on with other draws.
            string[] Start(string data) => ["play", "--frames", "300", "--data", data];
            var random = new Random(seed);
            // The run's first line names it; the kill comes shortly after the first result, so within the group stage however
            // late a loaded machine lets it land.
            var killed = HostProcess.KillAfter(2, TimeSpan.FromMilliseconds(random.Next(10, 120)), Args(killedData.Path, 12));
            var what = $"seed {seed}: {killed}";
            Assert.True(killed.Killed, what);
            var next = HostProcess.Run(Start(killedData.Path));
            what += $"\nthen: {next}";
            Assert.True(next.Code == 0, what);
            var kept = HostProcess.EnteredCupMatches(killedData.Path);
            var printed = killed.Lines.Where(l => l.StartsWith("match ", StringComparison.Ordinal)).ToArray();
            // Only a match kept and not yet printed is allowed beyond what was printed.
            Assert.True(kept == printed.Length || kept == printed.Length + 1, $"{what}\n{kept} matches kept, {printed.Length} printed");

            var whole = HostProcess.Run(Args(wholeData.Path, kept));
            Assert.True(whole.Code == 0 && whole.Finished == kept, $"never killed: {whole}");
            Assert.Equal(0, HostProcess.Run(Start(wholeData.Path)).Code);
            Assert.Equal(whole.Lines.Where(l => l.StartsWith("match ", StringComparison.Ordinal)).Take(printed.Length), printed);
            Assert.Equal(HostProcess.Counts(wholeData.Path), HostProcess.Counts(killedData.Path));
            Assert.Empty(DataFolderCheck.Problems(killedData.Path, out _, out _));
        });
    }
}
