/*
 * Boots a whole game in a test harness and reads the rating screen through its live rows, texts
 * and pager. A test first calls Menu, then usually replaces lists or figures in the data holder,
 * and only then opens the screen, because the views are filled from that data when the screen
 * opens. Data and Screen look up the running game on each use, so they mean something only after
 * Menu has run. Results are read either from the view objects that Screen exposes or by path in
 * the scene under Root.
 */
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Content.Menus;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The rating screen, opened from the start screen and read as the player sees it.</summary>
[Collection(WorldCollection.Name)]
public sealed class RatingScreenTests
{
    private const string Root = "UIController(Clone)";

    private static DataBaseHolder Data => GameBoot.App.DataBaseHolder!;
    private static RatingScreen Screen => GameBoot.Screen<RatingScreen>();

    private static void Menu(Harness h) => new GameBoot(h, firstLaunch: false).ToMenu();

    /// <summary>
    /// Must be called with the start screen showing, since it clicks that screen's button. Data
    /// meant to appear has to be in the holder before this call.
    /// </summary>
    private static void Open(Harness h)
    {
        Ui.Click($"{Root}/Start/RatingButton");
        Assert.True(GameBoot.Shown<RatingScreen>());
        h.Frame(); // the pager starts
    }

    /// <summary>
    /// The order of place, name and points is the order of the expected arrays in the tests.
    /// </summary>
    private static string[] Texts(ElementInRatingView row) =>
        new[] { row.PositionHolder!.Content, row.NameHolder!.Content, row.PointsHolder!.Content };

    /// <summary>
    /// Reads the child's own flag and not its visibility in the hierarchy, so rows on a pager page
    /// that is out of view can be checked too.
    /// </summary>
    private static bool Highlighted(ElementInRatingView row) => row.Transform.Find("Highlight")!.SceneObject.ActiveSelf;

    [Fact]
    public void The_teams_table_orders_the_holders_own_list_by_points_and_numbers_the_places()
    {
        using var h = new Harness();
        Menu(h);
        var real = Data.TeamsList;
        // The input is deliberately out of order: the entry numbered 1 has the fewest points, and
        // two teams tie on 300. After opening, real[0] with 120 points must be in row 3. Names and
        // ids come from the real list so that the icons can be looked up.
        var teams = new List<TeamsRankings>
        {
            new(1, real[0].Name, 120, real[0].TeamId, "", 1),
            new(2, real[1].Name, 300, real[1].TeamId, "", 1),
            new(3, real[2].Name, 300, real[2].TeamId, "", 1),
        };
        Data.TeamsList = teams;

        Open(h);

        // Opening sorts the holder's list in place, so the same instance now reads 300, 300, 120.
        // The loop below compares each row with the sorted list, which leaves the order of the two
        // tied teams open.
        Assert.Same(teams, Data.TeamsList);
        Assert.Equal(new[] { 300, 300, 120 }, teams.Select(t => t.Ranking));
        var rows = Screen.TeamInRatingViews;
        Assert.Equal(3, rows.Count);
        for (var i = 0; i < 3; i++)
        {
            // The place is the row index plus one, not the first constructor argument: real[0] was
            // created with 1 and is shown as 3.
            Assert.Equal(new[] { (i + 1).ToString(), teams[i].Name, teams[i].Ranking.ToString() }, Texts(rows[i]));
            Assert.Same(GameBoot.App.ContentProvider!.GetTeamIcon(teams[i].TeamId), rows[i].IconHolder!.Sprite);
        }
        Assert.Equal(real[0].Name, rows[2].NameHolder!.Content);
        Assert.Contains(AnalyticsService.Events, e => e.Name == "ScreenEvent_Rating_Screen_opened");
    }

    [Fact]
    public void With_a_cup_running_the_users_team_row_is_the_highlighted_one()
    {
        using var h = new Harness();
        Menu(h);
        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        h.Frame();
        var user = Cup.Instance!.UserTeam!.TeamId;
        // With a cup running the screen is reached from the group stage by way of the options, so
        // Open, which clicks the start screen's button, cannot be used here.
        Ui.Click($"{Root}/GroupStage/Options");
        Ui.Click($"{Root}/Options/RatingButton");
        h.Frame();

        var rows = Screen.TeamInRatingViews;
        // Looked up after the screen has opened, because opening reorders TeamsList and an earlier
        // index could point to another row.
        var mine = Data.TeamsList.FindIndex(t => t.TeamId == user);
        Assert.Equal(Data.TeamsList.Count, rows.Count);
        // Comparing the full sequence of flags proves both that the user's row is highlighted and
        // that no other row is.
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(i => i == mine), rows.Select(Highlighted));
        Assert.Equal(Color.White, rows[mine].NameHolder!.Color);
        Assert.All(rows.Where((_, i) => i != mine), r => Assert.Equal(Color.Black, r.NameHolder!.Color));
    }

    [Theory]
    [InlineData("48213", "player48213", true)]
    [InlineData("Ann", "Ann", true)]
    [InlineData("ann", "Ann", false)] // the comparison is exact
    public void The_player_tables_show_the_data_in_its_order_and_highlight_the_players_own_row(string stored, string entryName, bool found)
    {
        using var h = new Harness();
        Menu(h);
        Data.PlayerInformation.Name = stored;
        // The last argument of a country entry is the place shown, so Zed gets 4 and not 1. In the
        // second world entry 24 selects the flag and 8 is the place. Both lists are shorter than
        // the table, which exercises the unused rows.
        Data.CountrysRankings = new List<CountryRankings> { new(1, "Zed", 900, 4), new(2, entryName, 800, 5), new(3, "Yan", 700, 6) };
        Data.WorldRankings = new List<WorldRankings> { new(1, 7, 7, "Kim", 990), new(2, 24, 8, entryName, 980) };

        Open(h);

        var country = Screen.PlayerInCountryRatingViews;
        var world = Screen.PlayerInWorldRatingViews;
        // The tables have a fixed number of rows whatever the data holds. Rows beyond the entries
        // are switched off, here all after the third and the second.
        Assert.Equal(RatingScreens.PlayerTableRows, country.Count);
        Assert.Equal(RatingScreens.PlayerTableRows, world.Count);
        Assert.Equal(Enumerable.Range(0, country.Count).Select(i => i < 3), country.Select(r => r.SceneObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, world.Count).Select(i => i < 2), world.Select(r => r.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "4", "Zed", "900" }, Texts(country[0]));
        Assert.Equal(new[] { "7", "Kim", "990" }, Texts(world[0])); // places come from the data
        Assert.Equal(new[] { "8", entryName, "980" }, Texts(world[1]));
        Assert.Same(GameBoot.App.ContentProvider!.GetCountryFlag(24), world[1].IconHolder!.Sprite);
        // Only rows that carry data are compared; the player's entry is second in both lists.
        Assert.Equal(new[] { false, found, false }, country.Take(3).Select(Highlighted));
        Assert.Equal(new[] { false, found }, world.Take(2).Select(Highlighted));
    }

    [Fact]
    public void The_statistics_and_season_pages_show_the_players_figures_and_the_current_season()
    {
        using var h = new Harness();
        Menu(h);
        // All the figures, the ranking of 1234 included, differ from each other, so two views fed
        // from each other's values would show up in the comparison.
        var stats = PlayerStatisticsHandler.PlayerStatistics;
        (stats.Accuracy, stats.Participations, stats.TournamentVictories, stats.MatchVictories) = (77, 4, 1, 9);
        (stats.Misses, stats.Shots, stats.SecondPlaces, stats.ScoredGoals) = (3, 13, 2, 10);
        Data.PlayerInformation.Ranking = 1234;
        Data.AllSeasonsInfo = new List<AllSeasonsInfo> { new(1, 1, "Season 1", "2026-01-01", "2026-03-31"), new(2, 2, "Spring cup", "2026-04-01", "abc") };
        Data.SeasonEndTime = new SeasonEndTime(1, 2, 12, 3, 4);

        Open(h);

        var view = Screen.PersonalStatistics!;
        // The views are listed in the order of the expected array. PointsView is the one fed from
        // PlayerInformation.Ranking; the other eight come from the statistics object.
        var shown = new[]
        {
            view.AccuracyView, view.TournamentParticipationsView, view.TournamentVictoriesView, view.MatchVictoriesView,
            view.PointsView, view.MissesView, view.ShotsView, view.SecondPlaceTournamentView, view.GoalsView,
        }.Select(f => f!.ValueHolder!.Content);
        Assert.Equal(new[] { "77%", "4", "1", "9", "1234", "3", "13", "2", "10" }, shown);
        var page = $"{Root}/RatingScreen/Pager/Pages/Statistics/Content";
        Assert.Equal("77%", Ui.Find($"{page}/accuracyView/Value")!.GetComponent<Text>()!.Content); // on the screen, not on its template
        Assert.Equal("ACCURACY", Ui.Find($"{page}/accuracyView/Title")!.GetComponent<Text>()!.Content);
        Assert.Contains("1234", Ui.VisibleTexts());
        // Two seasons are supplied but one row is expected. Its name is put in capitals, its start
        // date is cut to month and day, and an end date that cannot be read as a date is shown
        // unchanged. The 12 days left come from SeasonEndTime.
        var season = Assert.Single(Screen.SeasonInfosList);
        Assert.Equal(new[] { "SPRING CUP", "04-01", "abc", "12" },
            new[] { season.NameHolder!.Content, season.StartDateHolder!.Content, season.EndDateHolder!.Content, season.DaysLeftHolder!.Content });
    }

    [Fact]
    public void Missing_rankings_are_logged_and_the_other_pages_are_still_drawn()
    {
        using var h = new Harness();
        Menu(h);
        // Only the team and world lists are removed. The ranking of 55 is set so that the
        // statistics page has a value to prove it was still filled after the errors.
        Data.TeamsList = null!;
        Data.WorldRankings = null!;
        Data.PlayerInformation.Ranking = 55;

        Open(h);

        var errors = h.Logs.Lines(LogLevel.Error).ToList();
        // Log lines are compared as whole strings, so any change to the wording or spelling of
        // these messages breaks the test.
        Assert.Contains("[RatingScreen][CheckErrors]ERROR: TeamsRankings is null", errors);
        Assert.Contains("[RatingScreen][CheckErrors]ERROR: CountryRankigs or WorldRankings is null", errors);
        Assert.Equal("55", Screen.PersonalStatistics!.PointsView!.ValueHolder!.Content);
        Assert.Empty(Screen.TeamInRatingViews);
    }

    [Fact]
    public void Opened_again_the_screen_keeps_its_rows_and_its_pager_buttons_move_one_page_a_click()
    {
        using var h = new Harness();
        Menu(h);
        Open(h);
        // ToArray keeps the row instances of the first opening, so the later comparison is against
        // those objects and not against the same live list.
        var rows = Screen.TeamInRatingViews.ToArray();
        // Hidden rows are counted as well, since a row that was added again but left inactive
        // would otherwise go unnoticed.
        var rowObjects = GameBoot.Ui.GetComponentsInChildren<ElementInRatingView>(includeInactive: true).Length;
        // Each round changes the country list while the screen is closed, so the last opening must
        // show Round3. With the first opening this makes five analytics events.
        for (var i = 0; i < 4; i++)
        {
            Ui.Click($"{Root}/RatingScreen/Close");
            Assert.True(GameBoot.Shown<StartScreen>());
            Data.CountrysRankings = new List<CountryRankings> { new(1, "Round" + i, 10 * i, 1) };
            Ui.Click($"{Root}/Start/RatingButton");
            h.Frame();
        }

        Assert.Equal(rows, Screen.TeamInRatingViews);
        Assert.Equal(rowObjects, GameBoot.Ui.GetComponentsInChildren<ElementInRatingView>(includeInactive: true).Length);
        Assert.Equal("Round3", Screen.PlayerInCountryRatingViews[0].NameHolder!.Content);
        Assert.Equal(5, AnalyticsService.Events.Count(e => e.Name == "ScreenEvent_Rating_Screen_opened"));

        var pager = Screen.Pager!;
        Assert.Equal(0, pager.CurrentPage);
        Ui.Click($"{Root}/RatingScreen/NextPage");
        Assert.Equal(1, pager.CurrentPage);
        // Gives the glide time to end before the next click. The two clicks after it follow
        // without a wait, which shows that CurrentPage changes with the click and not when the
        // glide ends.
        h.GameSeconds(1f);
        Assert.False(pager.IsGliding);
        Ui.Click($"{Root}/RatingScreen/NextPage");
        Assert.Equal(2, pager.CurrentPage);
        Ui.Click($"{Root}/RatingScreen/PreviousPage");
        Assert.Equal(1, pager.CurrentPage);
        Assert.Contains("MY COUNTRY", Ui.VisibleTexts());
    }

    [Fact]
    public void A_swipe_across_the_screen_turns_to_the_next_page_and_back()
    {
        using var h = new Harness();
        Menu(h);
        Open(h);
        var pager = Screen.Pager!;
        var pages = $"{Root}/RatingScreen/Pager/Pages";

        // The finger moves 600 units to the left with a drift of 50 upwards or downwards, so a
        // swipe need not be level to turn the page. The opposite movement further down turns back.
        h.Swipe(new System.Numerics.Vector2(900f, 900f), new System.Numerics.Vector2(300f, 950f), 0.3f);
        h.GameSeconds(1f);

        Assert.Equal(1, pager.CurrentPage);
        // Once the glide is over the pages must rest exactly on the stored position, not merely
        // near it.
        Assert.Equal(pager.PagePositions[1], ((RectTransform)Ui.Find(pages)!.Transform).AnchoredPosition);
        // The content of the page out of view is switched off, which is why its title also
        // disappears from the visible texts.
        Assert.False(Ui.Find($"{pages}/Statistics/Content")!.ActiveSelf);
        Assert.True(Ui.Find($"{pages}/Country/Content")!.ActiveSelf);
        Assert.Contains("MY COUNTRY", Ui.VisibleTexts());
        Assert.DoesNotContain("MY STATISTICS", Ui.VisibleTexts());

        h.Swipe(new System.Numerics.Vector2(300f, 900f), new System.Numerics.Vector2(900f, 900f), 0.3f);
        h.GameSeconds(1f);
        Assert.Equal(0, pager.CurrentPage);
        Assert.Contains("MY STATISTICS", Ui.VisibleTexts());
    }

    [Theory]
    [InlineData("Options", ScreenType.Options)]
    [InlineData("Home", ScreenType.Start)]
    [InlineData("HallOfFame", ScreenType.HallOfFameScreen)]
    public void Its_buttons_lead_to_the_options_home_and_hall_of_fame_over_it(string button, ScreenType shown)
    {
        using var h = new Harness();
        Menu(h);
        Open(h);

        Ui.Click($"{Root}/RatingScreen/{button}");

        Assert.Equal(shown, GameBoot.Ui.CurrentScreen);
        // The last two pool entries show that the rating screen stays directly beneath the new
        // one, so closing that one can lead back to it.
        Assert.Equal(new[] { ScreenType.RatingScreen, shown }, GameBoot.Ui.PoolEntries()[^2..]);
    }
}
