using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public sealed class GamesServiceTests
{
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
        using var folder = new ServiceFolder();
        Assert.False(SignIn(h));

        GamesService.Activate();
        GamesService.SignInSucceeds = false;
        Assert.False(SignIn(h));
        Assert.Equal((false, ""), (GamesService.IsSignedIn, GamesService.LocalUserName));

        GamesService.SignInSucceeds = true;
        GamesService.UserName = "Keeper";
        Assert.True(SignIn(h));
        Assert.Equal((true, "Keeper"), (GamesService.IsSignedIn, GamesService.LocalUserName));
    }

    [Fact]
    public void Reports_keep_the_highest_progress_and_best_score_in_the_file_across_runs()
    {
        using var folder = new ServiceFolder();
        using (var h = new Harness())
        {
            GamesService.Activate();
            GamesService.ReportScore(1, "board"); // signed out: recorded nowhere
            Assert.True(SignIn(h));
            GamesService.ReportProgress("first_goal", 40);
            GamesService.ReportProgress("first_goal", 20);
            GamesService.ReportProgress("hat_trick", 250);
            GamesService.ReportScore(120, "board");
            GamesService.ReportScore(80, "board");
            GamesService.ShowAchievements();
            GamesService.ShowLeaderboard();
            Assert.Equal([GamesServiceScreen.Achievements, GamesServiceScreen.Leaderboard], GamesService.ScreensShown);
        }
        using (var h = new Harness())
        {
            Assert.Empty(GamesService.BestScores);
            GamesService.ShowLeaderboard(); // signed out: not shown
            GamesService.Activate();

            Assert.Equal(new Dictionary<string, double> { ["first_goal"] = 40, ["hat_trick"] = 100 }, GamesService.AchievementProgress);
            Assert.Equal(new Dictionary<string, long> { ["board"] = 120 }, GamesService.BestScores);
            Assert.Empty(GamesService.ScreensShown);
        }
    }

    [Fact]
    public void A_broken_records_file_is_kept_aside_and_the_records_start_empty()
    {
        using var h = new Harness();
        using var folder = new ServiceFolder();
        Directory.CreateDirectory(folder.Path);
        var file = Path.Combine(folder.Path, GamesService.RecordsFileName);
        File.WriteAllText(file, "{\"Achievements\": [oops");

        GamesService.Activate();

        Assert.Empty(GamesService.AchievementProgress);
        Assert.Equal("{\"Achievements\": [oops", File.ReadAllText(file + ".corrupt"));
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains("unreadable"));
    }
}
