/*
 * Checks the static games service: signing in, the user name of an installation, and the records
 * file that keeps progress and scores. A test activates the service, signs in through a helper
 * that steps one frame for the answer, reports values and then reads the service's properties or
 * the file itself. Restarting the harness stands for a new run over the same storage, after which
 * the service must be activated again before it shows its records.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public sealed class GamesServiceTests
{
    /// <summary>
    /// The nullable result tells a refusal (false) from a callback that did not arrive within one
    /// frame, which throws.
    /// </summary>
    private static bool SignIn(Harness h)
    {
        bool? result = null;
        GamesService.SignIn(ok => result = ok);
        h.Frame();
        return result ?? throw new InvalidOperationException("no answer");
    }

    [Fact]
    public void Sign_in_needs_activation_and_gives_the_user_name()
    {
        using var h = new Harness();
        Assert.False(SignIn(h));

        GamesService.Activate();
        GamesService.SignInSucceeds = false;
        Assert.False(SignIn(h));
        // A refused sign-in must leave no name behind.
        Assert.Equal((false, ""), (GamesService.IsSignedIn, GamesService.LocalUserName));

        GamesService.SignInSucceeds = true;
        GamesService.UserName = "Keeper";
        Assert.True(SignIn(h));
        Assert.Equal((true, "Keeper"), (GamesService.IsSignedIn, GamesService.LocalUserName));
    }

    [Fact]
    public void Each_installation_signs_in_as_its_own_unguessable_user_kept_across_runs()
    {
        string first;
        using (var h = new Harness())
        {
            GamesService.Activate();
            Assert.True(SignIn(h));
            first = GamesService.LocalUserName;
            Assert.Matches("^gs-[0-9a-f]{32}$", first);
            h.Restart();
            GamesService.Activate();
            Assert.True(SignIn(h));
            Assert.Equal(first, GamesService.LocalUserName);
        }
        // A new Harness counts as another installation, while Restart above keeps the stored user.
        using (var other = new Harness())
        {
            GamesService.Activate();
            Assert.True(SignIn(other));
            Assert.NotEqual(first, GamesService.LocalUserName);
        }
    }

    [Fact]
    public void Reports_keep_the_highest_progress_and_best_score_in_the_file_across_runs()
    {
        using var h = new Harness();
        GamesService.Activate();
        GamesService.ReportScore(1, "board"); // signed out: recorded nowhere
        Assert.True(SignIn(h));
        GamesService.ReportProgress("first_goal", 40);
        GamesService.ReportProgress("first_goal", 20);
        // Progress is capped at 100, so 250 is stored as 100; the lower second report of
        // first_goal leaves it at 40.
        GamesService.ReportProgress("hat_trick", 250);
        GamesService.ReportScore(120, "board");
        GamesService.ReportScore(80, "board");
        GamesService.ShowAchievements();
        GamesService.ShowLeaderboard();
        Assert.Equal([GamesServiceScreen.Achievements, GamesServiceScreen.Leaderboard], GamesService.ScreensShown);

        h.Restart();
        // Records are read by Activate, not by the restart, so nothing is loaded yet.
        Assert.Empty(GamesService.BestScores);
        GamesService.ShowLeaderboard(); // signed out: not shown
        GamesService.Activate();

        // Activation alone brings the records back; this run has not signed in.
        Assert.Equal(new Dictionary<string, double> { ["first_goal"] = 40, ["hat_trick"] = 100 }, GamesService.AchievementProgress);
        Assert.Equal(new Dictionary<string, long> { ["board"] = 120 }, GamesService.BestScores);
        Assert.Empty(GamesService.ScreensShown);
    }

    [Fact]
    public void A_broken_records_file_is_kept_aside_and_the_records_start_empty()
    {
        using var h = new Harness();
        var file = Path.Combine(DataFolders.Writable, GamesService.RecordsFileName);
        // Must be written before Activate, which is when the file is read.
        File.WriteAllText(file, "{\"Achievements\": [oops");

        GamesService.Activate();

        Assert.Empty(GamesService.AchievementProgress);
        Assert.Equal("{\"Achievements\": [oops", File.ReadAllText(file + ".corrupt"));
        // Damage to the file is worth exactly one warning and no error, since the service carries
        // on with empty records.
        Assert.Contains("unreadable", Assert.Single(h.Logs.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));

        // A second damage is kept beside the first, which it never replaces.
        h.Restart();
        File.WriteAllText(file, "again");
        GamesService.Activate();
        Assert.Equal("{\"Achievements\": [oops", File.ReadAllText(file + ".corrupt"));
        // The first free name is taken: .corrupt is in use, so the second copy goes to .2.corrupt.
        Assert.Equal("again", File.ReadAllText(file + ".2.corrupt"));
    }

    [Fact]
    public void A_write_cut_short_is_logged_and_the_saved_records_stay_as_they_were()
    {
        using var h = new Harness();
        GamesService.Activate();
        Assert.True(SignIn(h));
        GamesService.ReportScore(50, "board");
        var file = Path.Combine(DataFolders.Writable, GamesService.RecordsFileName);
        // Read without stepping a frame, because a report writes the file before it returns.
        var saved = File.ReadAllText(file);

        // Arms a failure for the next write only, so it has to come right before the report that
        // should fail.
        h.Storage.CutShortTheNextWrite();
        GamesService.ReportScore(70, "board");

        Assert.Equal(saved, File.ReadAllText(file));
        // Memory and file now differ: the new best of 70 counts in this run, while the file still
        // holds the text saved for 50.
        Assert.Equal(70, GamesService.BestScores["board"]);
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("not written"));
    }
}
