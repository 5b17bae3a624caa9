namespace SetPiece.Host.Tests;

/// <summary>
/// Bot runs of the built program killed outright at moments spread over the run, each followed by a start that plays
/// nothing (it finishes what the kill cut short and sends what waits), then compared with the same run never killed,
/// of as many matches or tasks as the killed folder kept, after the same start; then a start that plays on. A class per
/// mode, so the modes run side by side.
/// </summary>
public abstract class KilledRunTests
{
    protected abstract string Mode { get; }

    // How far into a whole run, by the lines it prints, each kill comes.
    private static readonly double[] Moments = [0.04, 0.25, 0.45, 0.65, 0.85];

    [Fact]
    public void A_kill_at_any_moment_leaves_the_counts_of_the_same_run_never_killed_and_a_folder_that_plays_on()
    {
        var mode = Mode;
        string[] Args(string data, int matches, bool verbose) =>
            ["play", "--bot", "--mode", mode, "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", "4", "--data", data, .. verbose ? new[] { "--verbose" } : []];
        string[] Start(string data) => ["play", "--frames", "300", "--data", data];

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
            // A write cut off by the kill leaves only its temporary file, which the next start removes.
            Assert.DoesNotContain(DataFolderCheck.Problems(data.Path, out _, out _), p => !p.Contains(".tmp: ", StringComparison.Ordinal));
            var started = HostProcess.Run(Start(data.Path));
            Assert.True(started.Code == 0, $"{what}, then started: {started}");
            var kept = HostProcess.Counts(data.Path);

            // Every printed match is kept; one more may be, ended and kept but not yet printed. What the killed folder holds
            // is what the same run never killed holds, of one of those lengths: nothing lost, nothing counted twice.
            var printed = killed.Finished;
            var tried = new List<string>();
            var same = false;
            // Killed before its first result, a run may have kept nothing of a match, only its way to one (a team chosen, a
            // cup begun), which no run never killed stops at: then nothing a match counts is kept.
            if (printed == 0 && NothingCounted(kept)) return;
            foreach (var length in new[] { printed, printed + 1 }.Where(n => n > 0))
            {
                using var wholeData = new TempFolder();
                var whole = HostProcess.Run(Args(wholeData.Path, length, verbose: false));
                Assert.True(whole.Code == 0 && whole.Finished == length, $"{what}: never killed, {length}: {whole}");
                Assert.Equal(0, HostProcess.Run(Start(wholeData.Path)).Code);
                var counts = HostProcess.Counts(wholeData.Path);
                tried.Add($"never killed, {length}:\n{counts}");
                same = counts == kept;
                if (same) break;
            }
            Assert.True(same, $"{what}, {printed} printed; kept:\n{kept}\n{string.Join("\n", tried)}\n{killed}");

            var next = HostProcess.Run(Args(data.Path, 1, verbose: false));
            what += $", then started again: {next}";
            Assert.DoesNotContain("Exception", next.Errors, StringComparison.Ordinal);
            Assert.Empty(DataFolderCheck.Problems(data.Path, out _, out _));
            Assert.Empty(DataFolderCheck.SetAside(data.Path));
            Assert.Empty(Directory.EnumerateFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
            Assert.True(next.Code == 0 && next.Finished == 1, what);
            Assert.NotEqual(kept, HostProcess.Counts(data.Path));
        });
    }

    // No shot, victory, task, won stage, rating point or report.
    private static bool NothingCounted(string counts) =>
        counts.Contains("\"Shots\":0,", StringComparison.Ordinal) && counts.Contains("\"MatchVictories\":0,", StringComparison.Ordinal)
        && counts.Contains("world rating 0,", StringComparison.Ordinal) && counts.Contains("\n0 reports waiting", StringComparison.Ordinal)
        && !counts.Contains(":True", StringComparison.Ordinal) && !System.Text.RegularExpressions.Regex.IsMatch(counts, @"won \d");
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
