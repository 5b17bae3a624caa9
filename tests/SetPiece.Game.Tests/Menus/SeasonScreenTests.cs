/*
 * Fills the season lists in the game's DataBaseHolder, opens the hall of fame or the
 * season-completed screen and reads the cards back through their text holders. Seasons replaces
 * that shared data and has to run after the boot to the menu and before the screen is shown, since
 * the cards are filled from it then. One test instead takes its finalists from a simulated back
 * end, by letting the season countdown run out. Others remove finalists to check that the gap is
 * logged and only the card concerned stays empty.
 */
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Content.Menus;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The hall of fame and the season-completed screen with their season cards.</summary>
[Collection(WorldCollection.Name)]
public sealed class SeasonScreenTests
{
    private const string Root = "UIController(Clone)";

    /// <summary>
    /// Looked up on each use, so it follows the App of the game booted by the running test and must
    /// not be read before that boot.
    /// </summary>
    private static DataBaseHolder Data => GameBoot.App.DataBaseHolder!;

    /// <summary>
    /// The texts of one finalist row in the order place, name, points; three empty strings mean the
    /// row was never filled.
    /// </summary>
    private static string[] Row(ElementInRatingView row) =>
        new[] { row.PositionHolder!.Content, row.NameHolder!.Content, row.PointsHolder!.Content };

    /// <summary>Seasons 1 … completed + 1, the last one running; each completed one with three finalists a side (teams 1 to 3), places given 3, 1, 2.</summary>
    private static void Seasons(int completed)
    {
        // Season i has the id 10 + i, which is also the key of its finalists. With completed = 2
        // the ids are 11, 12 and 13, and 13 is running. The dates put i after a single 0, so
        // completed + 1 must stay below 10.
        Data.AllSeasonsInfo = Enumerable.Range(1, completed + 1)
            .Select(i => new AllSeasonsInfo(i, 10 + i, $"Season {i}", $"2026-0{i}-01", $"2026-0{i}-28")).ToList();
        Data.SeasonTeamsFinalists = new();
        Data.SeasonPlayersFinalists = new();
        for (var i = 1; i <= completed; i++)
        {
            // Points follow from place and season: in season 2 the first team has 902, the second
            // 602 and the third 302. Teams are held in a List and players in an array, and the
            // hall of fame test checks that the first is reordered and the second is not.
            Data.SeasonTeamsFinalists[10 + i] = new List<SeasonTeamsFinalistsData>
            {
                new(3, 300 + i, 3), new(1, 900 + i, 1), new(2, 600 + i, 2),
            };
            Data.SeasonPlayersFinalists[10 + i] = new SeasonPlayersFinalistsData[]
            {
                new(3, 30 + i, $"c{i}", 3), new(1, 90 + i, $"a{i}", 1), new(2, 60 + i, $"b{i}", 2),
            };
        }
        // The countdown belongs to the running season, one id above the last completed one; its 17
        // is the number of days the first card shows.
        Data.SeasonEndTime = new SeasonEndTime(1, 10 + completed + 1, 17, 0, 0);
    }

    /// <summary>
    /// There are completed + 1 cards and two fit on a panel, so 0 and 1 completed seasons need one
    /// panel, 3 need two for four cards, and 4 need three for five cards.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void The_hall_of_fame_shows_the_running_season_first_then_the_completed_ones_newest_first(int completed, int panels)
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        Seasons(completed);

        Ui.Click($"{Root}/Start/HallOfFame");

        var screen = GameBoot.Screen<HallOfFameScreen>();
        Assert.True(GameBoot.Shown<HallOfFameScreen>());
        // With completed = 3 this gives SEASON 4, 3, 2, 1; the names were stored as "Season 4" and
        // so on, so the upper case comes from the screen.
        var names = Enumerable.Range(0, completed + 1).Select(k => $"SEASON {completed + 1 - k}");
        // Teams and players have separate cards and panels but must follow the same layout rules,
        // so one loop checks both sides.
        foreach (var (cards, side) in new[] { (screen.TeamSeasonInfoViews, screen.TeamSeasonInfoPanels), (screen.PlayerSeasonInfoViews, screen.PlayerSeasonInfoPanels) })
        {
            Assert.Equal(panels, side.Count);
            Assert.Equal(names, cards.Select(c => c.NameHolder!.Content));
            Assert.Equal(Enumerable.Range(0, cards.Count).Select(i => i > 0), cards.Select(c => c.IsCompleted));
            // Integer division gives the panel of a card: cards 0 and 1 sit on panel 0, cards 2
            // and 3 on panel 1.
            Assert.Equal(Enumerable.Range(0, cards.Count).Select(i => side[i / RatingScreens.SeasonCardsPerPanel].ParentTransform),
                cards.Select(c => c.Transform.Parent));
            Assert.Equal("17", cards[0].DaysLeftHolder!.Content);
            Assert.Equal(new[] { "", "", "" }, Row(cards[0].ElementInRatingViews[0])); // the running season has no finalists
        }
        // Showing the screen must not add to or take from the shared season list.
        Assert.Equal(1 + completed, Data.AllSeasonsInfo.Count);
        if (completed > 0)
        {
            // Card 0 is the running season, so card 1 belongs to the newest completed one; with
            // completed = 3 that is id 13.
            var newest = 10 + completed;
            var teams = screen.TeamSeasonInfoViews[1].ElementInRatingViews;
            var provider = GameBoot.App.ContentProvider!;
            Assert.Equal(new[] { 1, 2, 3 }, teams.Select(r => int.Parse(r.PositionHolder!.Content)));
            Assert.Equal(new[] { "1", provider.GetTeamName(1).ToUpperInvariant(), (900 + completed).ToString() }, Row(teams[0]));
            Assert.Same(provider.GetTeamIcon(1), teams[0].IconHolder!.Sprite);
            Assert.Equal(new[] { 1, 2, 3 }, Data.SeasonTeamsFinalists[newest].Select(f => f.position)); // sorted in place
            var players = screen.PlayerSeasonInfoViews[1].ElementInRatingViews;
            Assert.Equal(new[] { "1", $"A{completed}", (90 + completed).ToString() }, Row(players[0]));
            Assert.Equal(new[] { "3", $"C{completed}", (30 + completed).ToString() }, Row(players[2]));
            Assert.Same(provider.GetCountryFlag(1), players[0].IconHolder!.Sprite);
            Assert.Equal(new[] { 3, 1, 2 }, Data.SeasonPlayersFinalists[newest].Select(f => f.position)); // sorted in a copy
            Assert.Equal(RatingScreens.HighlightColors, players.Select(r => r.PositionHolder!.Color));
            Assert.Contains($"A{completed}", Ui.VisibleTexts()); // the newest completed card sits beside the running one
        }
        Assert.Contains("SEASON IN PROGRESS", Ui.VisibleTexts());
        Assert.Contains(AnalyticsService.Events, e => e.Name == "ScreenEvent_Hall_of_Fame_Screen_opened");
    }

    [Fact]
    public void A_card_with_more_rows_than_finalists_keeps_its_rows_and_logs_and_later_showings_keep_the_cards()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        Seasons(2);
        // Season 12 keeps only places 1 and 2 while its card has three rows. The card is then left
        // wholly empty rather than filled in part.
        Data.SeasonTeamsFinalists[12].RemoveAt(0);

        Ui.Click($"{Root}/Start/HallOfFame");

        var screen = GameBoot.Screen<HallOfFameScreen>();
        Assert.Contains("[HallOfFameScreen][Teams finalists data is not valid!", h.Logs.Lines(LogLevel.Error));
        // Card 1 is season 12 and card 2 is season 11; the player card of season 12 has its full
        // data and is filled all the same.
        Assert.Equal(new[] { "", "", "" }, Row(screen.TeamSeasonInfoViews[1].ElementInRatingViews[0]));
        Assert.Equal("1", screen.TeamSeasonInfoViews[2].ElementInRatingViews[0].PositionHolder!.Content); // the others are filled
        Assert.Equal("1", screen.PlayerSeasonInfoViews[1].ElementInRatingViews[0].PositionHolder!.Content);

        // A season that ends while the game runs gets no card of its own; the cards made stay.
        var cards = screen.TeamSeasonInfoViews.ToArray();
        // The array taken above is a snapshot, so cards added to or replaced in the screen's own
        // list later would show up in the comparison.
        Ui.Click($"{Root}/HallOfFameScreen/RatingButton");
        Assert.True(GameBoot.Shown<RatingScreen>());
        Seasons(3);
        Ui.Click($"{Root}/RatingScreen/HallOfFame");
        Assert.Equal(cards, screen.TeamSeasonInfoViews);
        // Season 4 is now running but has no card, so the first card still names season 3 and has
        // merely turned from running to completed.
        Assert.Equal(new[] { "SEASON 3", "SEASON 2", "SEASON 1" }, cards.Select(c => c.NameHolder!.Content));
        Assert.True(cards[0].IsCompleted); // season 3 has its finalists now
        Ui.Click($"{Root}/HallOfFameScreen/Close");
        Assert.True(GameBoot.Shown<RatingScreen>());

        // Shown three times, its buttons act once a click.
        Ui.Click($"{Root}/RatingScreen/HallOfFame");
        Ui.Click($"{Root}/HallOfFameScreen/RatingButton");
        // The last three entries are the rating screen, the third showing of the hall of fame and
        // the rating screen again. A button that had gathered one action per showing would add
        // further entries and disturb this ending.
        Assert.Equal(new[] { ScreenType.RatingScreen, ScreenType.HallOfFameScreen, ScreenType.RatingScreen }, GameBoot.Ui.PoolEntries()[^3..]);
        Assert.Equal(3, AnalyticsService.Events.Count(e => e.Name == "ScreenEvent_Hall_of_Fame_Screen_opened"));
    }

    [Fact]
    public void A_completed_season_without_finalist_teams_is_logged_and_its_card_left_empty()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        Seasons(2);
        // Id 11 is season 1, the oldest, and so the last card. The whole entry is missing here,
        // not just one finalist, which gives a different log line.
        Data.SeasonTeamsFinalists.Remove(11);

        Ui.Click($"{Root}/Start/HallOfFame");

        var screen = GameBoot.Screen<HallOfFameScreen>();
        Assert.Contains("[HallOfFameScreen][Initialize]ERROR: no finalist teams for season 11", h.Logs.Lines(LogLevel.Error));
        // Team card 2 stays empty while the team card before it and the player card of the same
        // season are filled, so one gap does not stop the rest.
        Assert.Equal(new[] { "", "", "" }, Row(screen.TeamSeasonInfoViews[2].ElementInRatingViews[0]));
        Assert.Equal("1", screen.TeamSeasonInfoViews[1].ElementInRatingViews[0].PositionHolder!.Content);
        Assert.Equal("1", screen.PlayerSeasonInfoViews[2].ElementInRatingViews[0].PositionHolder!.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_without_finalists_never_shows_the_season_screen_nor_leaves_it_under_the_first_screen(bool firstLaunch)
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch);
        boot.ToMenu();
        h.GameSeconds(5f); // the season countdown has run out and its reload came back

        Assert.Equal(0, boot.Initializations(nameof(SeasonCompletedScreen)));
        // The history is copied before any screen is closed, so the loop has a fixed length and
        // walks back through every entry, looking for a season screen that lay hidden under
        // another.
        var history = GameBoot.Ui.PoolEntries();
        Assert.DoesNotContain(ScreenType.SeasonCompletedScreen, history);
        for (var i = 0; i < history.Length; i++)
        {
            GameBoot.Ui.CloseScreen();
            Assert.DoesNotContain("SEASON COMPLETED", Ui.VisibleTexts());
        }
    }

    [Fact]
    public void A_season_that_ends_in_the_menu_brings_its_finalists_from_the_back_end_onto_the_season_completed_screen()
    {
        using var w = new BackendWorld();
        // One minute is left on the countdown when the game starts, which the 61 game seconds
        // further down outlast.
        w.Server.State.Edit(s => (s.DaysLeft, s.HoursLeft, s.MinutesLeft) = (0, 0, 1));
        w.BootToCompletion();
        w.Settle();
        Assert.False(BackendWorld.Shown(ScreenType.SeasonCompletedScreen)); // two seasons finished before this run
        // The server moves on to season 4 before the game's countdown ends, so the reload at its
        // end finds season 3 finished with results. The finalists are given out of order, with
        // places 2, 1, 3 for teams and 3, 1, 2 for players, to show that the screen sorts them.
        w.Server.State.Edit(s =>
        {
            (s.CurrentSeasonId, s.DaysLeft, s.MinutesLeft) = (4, 90, 0);
            s.Seasons.Add(new Season(4, "Season 4", "2027-01-01", "2027-03-31"));
            s.Results.Add(new SeasonResult(3,
                new[] { new TeamFinalist(2, 2, 7000), new TeamFinalist(6, 1, 7300), new TeamFinalist(1, 3, 6500) },
                new[] { new PlayerFinalist("keeper", 24, 3, 1100), new PlayerFinalist("900003", 60, 1, 1500), new PlayerFinalist("striker77", 7, 2, 1200) }));
        });

        // One second more than the minute left; the answer still needs time to arrive, hence the
        // wait for the screen below.
        w.H.GameSeconds(61f);

        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.SeasonCompletedScreen)));
        var screen = BackendWorld.App.UiController!.GetComponentInChildren<SeasonCompletedScreen>(includeInactive: true)!;
        var teams = screen.BestTeamsView!;
        Assert.Equal(new[] { "SEASON 3", "07-01", "12-31" },
            new[] { teams.NameHolder!.Content, teams.StartDateHolder!.Content, teams.EndDateHolder!.Content });
        // The season's name stands on the team view only; the player view leaves its own heading
        // empty.
        Assert.Equal("", screen.BestPlayersView!.NameHolder!.Content);
        var content = BackendWorld.App.ContentProvider!;
        Assert.Equal(new[] { "1", content.GetTeamName(6).ToUpperInvariant(), "7300" }, Row(teams.ElementInRatingViews[0]));
        Assert.Equal(new[] { "3", content.GetTeamName(1).ToUpperInvariant(), "6500" }, Row(teams.ElementInRatingViews[2]));
        // Ordered by place, not as sent. A name made of digits appears unchanged here, without the
        // "player" prefix that the options card puts before it.
        Assert.Equal(new[] { "900003", "STRIKER77", "KEEPER" }, screen.BestPlayersView.ElementInRatingViews.Select(r => r.NameHolder!.Content));
        Assert.Same(content.GetCountryFlag(60), screen.BestPlayersView.ElementInRatingViews[0].IconHolder!.Sprite);
        Assert.Equal(RatingScreens.HighlightColors, teams.ElementInRatingViews.Select(r => r.NameHolder!.Color));
        Assert.Contains("STRIKER77", Ui.VisibleTexts());
        Assert.DoesNotContain("SEASON IN PROGRESS", Ui.VisibleTexts());
    }

    [Fact]
    public void The_season_completed_screen_without_finalists_shows_an_empty_panel_and_leads_to_the_hall_of_fame_and_options()
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToMenu();
        Seasons(0);

        // Shown directly, because a start without finalists does not bring this screen up by
        // itself.
        GameBoot.Ui.ShowScreen(ScreenType.SeasonCompletedScreen);

        var screen = GameBoot.Screen<SeasonCompletedScreen>();
        Assert.True(GameBoot.Shown<SeasonCompletedScreen>());
        Assert.Equal("", screen.BestTeamsView!.NameHolder!.Content);
        Assert.All(screen.BestTeamsView.ElementInRatingViews, r => Assert.Equal(new[] { "", "", "" }, Row(r)));
        Ui.Click($"{Root}/SeasonCompletedScreen/HallOfFame");
        Assert.True(GameBoot.Shown<HallOfFameScreen>());
        // Closing the hall of fame uncovers the season screen again, which the next click needs;
        // the same holds for the options below.
        GameBoot.Ui.CloseScreen();
        Ui.Click($"{Root}/SeasonCompletedScreen/Options");
        Assert.True(GameBoot.Shown<OptionsScreen>());
        GameBoot.Ui.CloseScreen();
        Ui.Click($"{Root}/SeasonCompletedScreen/Close");
        Assert.True(GameBoot.Shown<StartScreen>());
    }
}
