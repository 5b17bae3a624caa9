/*
 * Checks the screen that hands out hearts and points: its hourly countdown, its two adverts and
 * its tick handlers. Two kinds of time meet here: a pinned wall clock, which dates the saved
 * refill, and harness time, which runs the countdown, animations and adverts. The pinned clock and
 * any saved refill must be in place before Open, because the screen works out its countdown as it
 * is shown. Hearts are endless in these tests, so a refill shows its effect and saves a time
 * without changing the count.
 */
using Assets.Content.Scripts.System;
using SetPiece.Game.Tests.Customization;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.CareerScreens;

/// <summary>The hearts screen reached from the customisation screen's shop control.</summary>
[Collection(WorldCollection.Name)]
public sealed class HeartsScreenTests
{
    private const string Root = "UIController(Clone)";
    private const string Screen = Root + "/CareerGetLivesScreen";
    private static readonly DateTime Ten = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);

    private static void Open(Harness h, int points = 100)
    {
        // The points are written after the boot, when the database holder exists, and before the
        // screen shows them.
        new GameBoot(h, firstLaunch: false).ToMenu();
        GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking = points;
        Ui.Click($"{Root}/Start/Customization");
        Ui.Click($"{Root}/CustomizationScreen/Shop");
        Assert.True(GameBoot.Shown<CareerGetLivesScreen>());
    }

    private static string Text(string name) => Ui.Find($"{Screen}/{name}")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Reads the object's own flag, whatever its parents' state. Unlike a null-tolerant lookup, a
    /// wrong name fails here with an exception.
    /// </summary>
    private static bool Shown(string name) => Ui.Find($"{Screen}/{name}")!.ActiveSelf;

    private static DateTime SavedRefill() => DataManagingUtility<DateTime>.LoadDataWithBinarryFormatter(CareerGetLivesScreen.TimerSaveKey);

    private static int Hearts() => ArcadeCareer.Instance!.ArcadeDataHolder.PlayerInformation.LivesCount;

    /// <summary>
    /// Each row gives the seconds since the saved refill (null for no file), the time text, whether
    /// the refill effect shows, and the time saved afterwards. One second is gone at once: 600
    /// seconds away leaves 3000, shown as 2999, which is 49 whole minutes. A refill on opening
    /// shows the full 3600.
    /// </summary>
    public static TheoryData<int?, string, bool, DateTime> Openings => new()
    {
        { null, "0h 59m", false, Ten },              // the first opening ever: 3599 s
        { 10 * 60, "0h 49m", false, Ten.AddMinutes(-10) },
        { 2 * 3600, "1h 0m", true, Ten },             // away for two hours: one refill, a full hour
        { 30 * 3600, "1h 0m", true, Ten },            // however many hours: still one refill
        { -3600, "0h 59m", false, Ten },              // a refill time ahead of the clock starts again from now
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_starts_the_countdown_from_the_last_refill_and_refills_once_after_an_hour_away(int? secondsAway, string shown, bool refill, DateTime saved)
    {
        using var h = new Harness();
        PinnedClock.Install(h, Ten);
        // The sign turns round: 600 saves a time ten minutes before the pinned now, and -3600 one
        // an hour ahead of it.
        if (secondsAway is { } away) DataManagingUtility<DateTime>.SaveDataWithBinarryFormatter(Ten.AddSeconds(-away), CareerGetLivesScreen.TimerSaveKey);
        Open(h);
        var hearts = Hearts();

        Assert.Equal(shown, Text("Time"));
        Assert.Equal("∞", Text("Hearts"));
        Assert.Equal(refill, Shown("TimeRefill"));
        Assert.Equal(saved, SavedRefill());
        // Comparing a null int? with zero gives false, so the row with no file expects no warning
        // either.
        Assert.Equal(secondsAway < 0, h.Logs.Lines(LogLevel.Warning).Any(l => l.Contains("lies in the future")));
        // About 0.7 real seconds, just longer than the refill effect, which must have hidden
        // itself by then.
        h.RealSeconds(0.5f + 0.03f * 5 + 0.05f);
        Assert.False(Shown("TimeRefill"));
        Assert.Equal(hearts, Hearts()); // endless hearts: the count is left alone
        Assert.True(ArcadeCareer.Instance!.ArcadeDataHolder.PlayerInformation.LivesEndless);
    }

    [Fact]
    public void A_damaged_refill_file_is_set_aside_and_counts_as_missing()
    {
        using var h = new Harness();
        PinnedClock.Install(h, Ten);
        // Three bytes that cannot be read as a saved date go exactly where the screen looks for
        // its timer. The outcome must match a first opening, with the bad file kept under an added
        // ".corrupt".
        SetPiece.Platform.Storage.Files.WriteAllBytes(DataManagingUtility<DateTime>.Path + CareerGetLivesScreen.TimerSaveKey, new byte[] { 1, 2, 3 });
        Open(h);

        Assert.Equal("0h 59m", Text("Time"));
        Assert.False(Shown("TimeRefill"));
        Assert.Equal(Ten, SavedRefill());
        Assert.True(SetPiece.Platform.Storage.Files.Exists(DataManagingUtility<DateTime>.Path + CareerGetLivesScreen.TimerSaveKey + ".corrupt"));
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("[LoadFile]") && l.Contains(".corrupt"));
    }

    [Fact]
    public void The_last_minute_counts_seconds_down_to_zero_then_refills_and_starts_a_new_hour()
    {
        using var h = new Harness();
        var clock = PinnedClock.Install(h, Ten);
        // 3540 of 3600 seconds have passed, so 60 remain and the first text shown is 59 seconds.
        DataManagingUtility<DateTime>.SaveDataWithBinarryFormatter(Ten.AddSeconds(-3540), CareerGetLivesScreen.TimerSaveKey);
        Open(h);
        Assert.Equal("0m 59s", Text("Time"));

        var shown = new List<string>();
        for (var second = 0; second < 59; second++)
        {
            h.GameSeconds(1f);
            shown.Add(Text("Time"));
        }
        // The 59 ticks read 58 down to 0, with no second skipped or repeated, and the refill shows
        // on the tick that reaches zero.
        Assert.Equal(Enumerable.Range(0, 59).Select(i => $"0m {58 - i}s"), shown);
        Assert.True(Shown("TimeRefill"));
        // Game time does not move the pinned clock, so it is set forward by hand to the minute
        // that the countdown has used up.
        clock.Now = Ten.AddMinutes(1);
        h.GameSeconds(1f);
        Assert.Equal("0h 59m", Text("Time"));
        Assert.Equal("∞", Text("Hearts"));
        Assert.False(Shown("TimeRefill"));
    }

    [Theory]
    [InlineData(VideoAdvertResult.Finished)]
    [InlineData(VideoAdvertResult.Skipped)]
    public void The_points_advert_pays_forty_points_to_the_online_cup_team_and_a_failed_one_closes_the_screen(VideoAdvertResult outcome)
    {
        using var h = new Harness();
        Open(h, points: 100);
        var teams = GameBoot.App.TeamsManager!;
        // The two cup teams are made different, so a payment to the world cup team by mistake
        // would leave this team's rating unchanged and fail the test.
        teams.MyPvPCupTeamId = GameBoot.App.DataBaseHolder!.TeamsList.First(t => t.TeamId != teams.MyWorldCupCupTeamId).TeamId;
        var before = TeamRating(teams.MyPvPCupTeamId);
        // The outcome is set before the click that starts the advert, and the wait that follows is
        // slightly longer than its playing time.
        VideoAdverts.Outcome = outcome;
        Assert.Equal("100", Text("Points"));

        Ui.Click($"{Screen}/WatchAdForPoints");
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        var watched = outcome == VideoAdvertResult.Finished;
        Assert.Equal(watched ? 140 : 100, GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking);
        // The forty points go to two places, the player's own ranking and the team's row in the
        // database; a skipped advert changes neither.
        Assert.Equal(watched ? before + 40 : before, TeamRating(teams.MyPvPCupTeamId));
        Assert.Equal(watched, GameBoot.Shown<CareerGetLivesScreen>());
        Assert.Equal(!watched, GameBoot.Shown<CharacterCustomizationScreen>());
        if (watched) Assert.Equal("140", Text("Points"));
        Assert.Equal(watched ? 2 : 0, TickHandlers()); // closing drops the tick handlers
        Assert.Contains(h.Logs.Lines(LogLevel.Info), l => l == $"logging event: Watched_Ad Get_Currency {(watched ? "Succeeded" : "Failed")} 1");
    }

    [Fact]
    public void The_hearts_advert_plays_its_refill_and_restarts_the_hour_without_touching_the_countdown()
    {
        using var h = new Harness();
        var clock = PinnedClock.Install(h, Ten);
        Open(h);
        var hearts = Hearts();
        // The clock moves on after opening, which saved the hour's start as Ten. A saved time of
        // Ten plus five minutes can therefore only come from the advert.
        clock.Now = Ten.AddMinutes(5);

        Ui.Click($"{Screen}/WatchAdForHearts");
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        Assert.True(Shown("AdRefill"));
        Assert.Equal(Ten.AddMinutes(5), SavedRefill());
        Assert.Equal(hearts, Hearts());
        Assert.Equal("∞", Text("Hearts"));
        Assert.Contains(h.Logs.Lines(LogLevel.Info), l => l == "logging event: Watched_Ad Get_hearts Succeeded 1");
        // About 0.85 real seconds, longer than the wait for the hourly refill, after which the
        // advert's effect must be gone.
        h.RealSeconds(0.5f + 0.03f * 10 + 0.05f);
        Assert.False(Shown("AdRefill"));
    }

    [Fact]
    public void Showing_the_screen_again_keeps_one_pair_of_tick_handlers_and_one_countdown()
    {
        using var h = new Harness();
        PinnedClock.Install(h, Ten);
        Open(h);
        GameBoot.Ui.ShowScreen(ScreenType.CareerGetLivesScreen);
        GameBoot.Ui.ShowScreen(ScreenType.CareerGetLivesScreen);
        var timer = Ui.Find($"{Screen}/Timer")!.GetComponent<UniversalTimer>()!;
        // Three showings in all must leave two handlers; subscribing again without dropping the
        // old pair would give six.
        Assert.Equal(2, TickHandlers());

        var minutes = timer.Minutes;
        // From 3599 seconds, 60 ticks leave 3539, so the minutes go from 59 to 58. A second
        // countdown on the same timer would take off more than one minute.
        h.GameSeconds(60.5f);
        Assert.Equal(minutes - 1, timer.Minutes);
    }

    /// <summary>
    /// A value of -1 means endless and enlarges the font to 250, while an ordinary count keeps the
    /// size of 40 given beforehand.
    /// </summary>
    [Theory]
    [InlineData(-1, "∞", 250)]
    [InlineData(7, "7", 40)]
    public void The_small_hearts_label_shows_endless_hearts_large(int value, string text, int size)
    {
        using var h = new Harness();
        var label = new SceneObject("Label");
        var shown = label.AddComponent<Text>();
        shown.FontSize = 40;
        label.AddComponent<LifeContainer>().Set(value);
        Assert.Equal((text, size), (shown.Content, shown.FontSize));
    }

    private static int TickHandlers()
    {
        var timer = Ui.Find($"{Screen}/Timer")!.GetComponent<UniversalTimer>()!;
        // An event cannot be read from outside its class, so its private backing field, which has
        // the event's name, is fetched by reflection. It is null without subscribers, which counts
        // as zero.
        var field = typeof(UniversalTimer).GetField(nameof(UniversalTimer.OnTimerUpdated), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return ((Delegate?)field.GetValue(timer))?.GetInvocationList().Length ?? 0;
    }

    /// <summary>
    /// Queries the table on each call, so before and after are real stored values and not a cached
    /// object. An unknown team id throws.
    /// </summary>
    private static int TeamRating(int teamId) =>
        new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().GetTableValue<Assets.Content.Scripts.System.ServerProvider.SQLite.TeamsRankings>()
            .First(t => t.TeamId == teamId).Ranking;
}
