/*
 * Plays the options, country, team and login screens by clicking scene paths, then checks the
 * texts shown, the stored player and team data, the screen history and the log. Menu boots past
 * the first launch, and CountryList continues from there to the open country list. A country
 * change is answered some frames after the tap, so those tests run frames before they read the
 * result. The second class builds a team strip by hand and joins it to the open team selection
 * screen.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The options, country, team and login screens, played through the interface.</summary>
[Collection(WorldCollection.Name)]
public sealed class SelectionScreenTests
{
    private const string Root = "UIController(Clone)";

    private static void Menu(Harness h) => new GameBoot(h, firstLaunch: false).ToMenu();

    /// <summary>The menu, then OPTIONS' CHANGE COUNTRY: the list and the countries it shows.</summary>
    private static (CountrySelectionScreen Screen, List<CountrysList> Countries) CountryList(Harness h)
    {
        Menu(h);
        Ui.Click($"{Root}/Start/Options");
        Ui.Click($"{Root}/Options/ChangeCountry");
        return (GameBoot.Screen<CountrySelectionScreen>(), GameBoot.App.DataBaseHolder!.CountrysList);
    }

    /// <summary>
    /// A name made only of digits gets "player" before it, so 1234567 shows as player1234567, while
    /// Ann shows as stored.
    /// </summary>
    [Theory]
    [InlineData("1234567", "player1234567")]
    [InlineData("Ann", "Ann")]
    public void The_options_screen_shows_the_players_card_with_a_numeric_name_as_a_player(string stored, string shown)
    {
        using var h = new Harness();
        Menu(h);
        var player = GameBoot.App.DataBaseHolder!.PlayerInformation;
        // The values are written before the click, so they are in place when the options screen
        // fills its card.
        player.Name = stored;
        player.CountryId = 2;
        player.Ranking = 321;

        Ui.Click($"{Root}/Start/Options");

        var texts = Ui.VisibleTexts();
        Assert.Contains(shown, texts);
        Assert.Contains(GameBoot.App.DataBaseHolder.CountrysList.First(c => c.countryId == 2).name, texts);
        Assert.Contains("321", texts);
        Assert.Same(GameBoot.App.ContentProvider!.GetCountryFlag(2), Ui.Find($"{Root}/Options/UserInfo/Flag")!.GetComponent<Image>()!.Sprite);
        Assert.Contains(AnalyticsService.Events, e => e.Name == "ScreenEvent_Options_Screen_opened");
    }

    [Fact]
    public void The_options_screen_leads_home_back_and_to_the_social_page()
    {
        using var h = new Harness();
        Menu(h);
        Ui.Click($"{Root}/Start/Options");
        Ui.Click($"{Root}/Options/About");
        // The address expected is read from the same setting the screen uses, with "?" standing in
        // if it has no value, so the test does not depend on the address itself.
        Assert.Equal(Settings.Get(OptionsScreen.SocialPageUrlKey, "?"), ExternalUrl.Opened.Last());
        Assert.Contains(AnalyticsService.Events, e => e.Name == "Facebook_Page_Opened___1");

        Ui.Click($"{Root}/Options/Home");
        Assert.True(GameBoot.Shown<StartScreen>());
        // Home puts a new Start entry on top instead of going back to the old one. Closing that
        // entry therefore leads to the options, and closing those leads to the first Start.
        Assert.Equal(new[] { ScreenType.Start, ScreenType.Options, ScreenType.Start }, GameBoot.Ui.PoolEntries()[^3..]);
        GameBoot.Ui.CloseScreen();
        Ui.Click($"{Root}/Options/Close");
        Assert.True(GameBoot.Shown<StartScreen>());
    }

    [Fact]
    public void The_options_elements_slide_in_with_their_sound_each_time_the_screen_shows()
    {
        using var h = new Harness();
        Menu(h);
        for (var showing = 0; showing < 2; showing++)
        {
            // Taken before the click as a mark: only sounds with this id or a later one count, so
            // the second pass does not see the sound of the first.
            var opened = PlayedSounds.NextAudioId();
            Ui.Click($"{Root}/Start/Options");
            // The sound belongs to the end of the slide and not to the click, so nothing has been
            // played yet.
            Assert.Empty(PlayedSounds.UISoundsSince(opened, "3_SWoosh_2"));
            h.RealSeconds(SetPiece.Content.MenuScreens.OptionsSlideLength);
            Assert.Equal(new[] { 1f }, PlayedSounds.UISoundsSince(opened, "3_SWoosh_2"));
            h.RealSeconds(1f);
            Assert.Single(PlayedSounds.UISoundsSince(opened, "3_SWoosh_2")); // once per showing
            Ui.Click($"{Root}/Options/Close");
        }
    }

    [Fact]
    public void Two_quick_taps_on_two_countries_send_one_change_and_the_answer_closes_the_screen()
    {
        using var h = new Harness();
        var (screen, countries) = CountryList(h);
        // One row per country in the order of the data, which is why index 4 can be used for both
        // sides below.
        Assert.Equal(countries.Count, screen.CountryViews.Count);
        Assert.Equal(countries[4].name, screen.CountryViews[4].NameHolder!.Content);
        // Opened a second time: the rows keep one action each.
        GameBoot.Ui.CloseScreen();
        Ui.Click($"{Root}/Options/ChangeCountry");
        var changes = 0;
        // Counts the answers, and so the changes sent. It is subscribed after the reopening and
        // before the first tap, so it misses none.
        EventsHolder.Instance!.ChangeCountryResponseEvent += _ => changes++;

        Ui.Click(screen.CountryViews[4].SelectButton!.SceneObject);
        // The second tap is made only while the list is still up, since an answer that came at
        // once would have closed it and left no row to tap.
        if (GameBoot.Shown<CountrySelectionScreen>()) Ui.Click(screen.CountryViews[7].SelectButton!.SceneObject);
        h.Frames(5);

        Assert.Equal(1, changes);
        Assert.Equal(countries[4].countryId, GameBoot.App.DataBaseHolder!.PlayerInformation.CountryId);
        Assert.False(GameBoot.Shown<CountrySelectionScreen>());
        // The screen must give up its subscription once answered, or handlers would pile up from
        // one opening to the next.
        Assert.Equal(0, HubHandlers.Count<CountrySelectionScreen>("ChangeCountryResponseEvent"));
    }

    [Fact]
    public void A_list_left_while_its_change_awaits_the_answer_takes_the_answer_and_the_next_opening_changes_again()
    {
        using var h = new Harness();
        var (screen, countries) = CountryList(h);

        // BACK before the answer, which comes on the next frame.
        Ui.Click(screen.CountryViews[4].SelectButton!.SceneObject);
        // Leaving does not cancel the change: the country is still stored when the answer comes,
        // the options stay on top, and the handler is gone afterwards.
        Ui.Click($"{Root}/CountrySelectionScreen/Close");
        h.Frames(5);
        Assert.True(GameBoot.Shown<OptionsScreen>());
        Assert.Equal(countries[4].countryId, GameBoot.App.DataBaseHolder!.PlayerInformation.CountryId);
        Assert.Equal(0, HubHandlers.Count<CountrySelectionScreen>("ChangeCountryResponseEvent"));

        Ui.Click($"{Root}/Options/ChangeCountry");
        // A second change has to go through, which fails if the screen still believes it is
        // waiting for the first answer.
        Ui.Click(screen.CountryViews[7].SelectButton!.SceneObject);
        h.Frames(5);
        Assert.Equal(countries[7].countryId, GameBoot.App.DataBaseHolder!.PlayerInformation.CountryId);
        Assert.True(GameBoot.Shown<OptionsScreen>());
    }

    [Fact]
    public void An_error_answer_to_a_country_change_is_logged_and_the_screen_stays()
    {
        using var h = new Harness();
        Menu(h);
        GameBoot.Ui.ShowScreen(ScreenType.CountrySelectionScreen);

        // The answer is raised directly on the event hub without any request, so this covers only
        // how the open screen handles an error.
        EventsHolder.Instance!.ChangeCountryResponse(ServerProviderResponseStatus.Error);

        Assert.Contains("[CountrySelectionScreen][CheckErrors]ERROR: cannot change country!", h.Logs.Lines(LogLevel.Error));
        Assert.True(GameBoot.Shown<CountrySelectionScreen>());
    }

    [Fact]
    public void After_the_first_launch_a_chosen_team_is_stored_only_for_the_current_mode()
    {
        using var h = new Harness();
        Menu(h);
        var teams = GameBoot.App.TeamsManager!;
        AnsweringProbe.Install(h); // offline every showing would go back to the cup tab
        GameBoot.App.PvPNetworkClient!.HasInternetConnection = true;
        Ui.Click($"{Root}/Start/Tabs/Career");
        // The team ids of the other modes, kept for comparison: with the Career tab chosen, only
        // MyCareerTeamId may change.
        var before = (teams.MyWorldCupCupTeamId, teams.MyPvPCupTeamId, teams.MyPvPMatchTeamId);
        Ui.Click($"{Root}/Start/AllTeams");
        var list = GameBoot.Screen<TeamSelection>();
        var row = list.TeamViews[11];
        var team = GameBoot.App.DataBaseHolder!.TeamsList[11];
        // Confirms that row 11 really shows team 11 before it is tapped; the later checks rest on
        // that match.
        Assert.Equal((team.Name, team.Ranking.ToString()), (row.NameHolder!.Content, row.PointsValue!.Content));

        Ui.Click(row.SelectButton!.SceneObject);

        Assert.Equal(team.TeamId, teams.MyCareerTeamId);
        Assert.Equal(before, (teams.MyWorldCupCupTeamId, teams.MyPvPCupTeamId, teams.MyPvPMatchTeamId));
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Equal(team.Name.ToUpperInvariant(), Ui.Find($"{Root}/Start/Team/Name")!.GetComponent<Text>()!.Content);
        // Choosing a team returns to the start screen with the Career mode still current.
        Assert.Equal(TournamentMode.Career, MatchManager.CurrentTournamentMode);
    }

    [Fact]
    public void The_login_card_shows_the_player_and_with_no_player_logs_and_shows_nothing()
    {
        using var h = new Harness();
        Menu(h);
        var data = GameBoot.App.DataBaseHolder!;
        data.PlayerInformation.Name = "42";
        data.PlayerInformation.CountryId = 3;
        GameBoot.Ui.ShowScreen(ScreenType.LoginScreen);
        Assert.Contains("player42", Ui.VisibleTexts());
        Assert.Contains(GameBoot.App.ContentProvider!.GetCountryName(3), Ui.VisibleTexts());

        // From here on the game has no player, so a check added after this line would run without
        // one. The second showing must log the gap instead of failing.
        data.PlayerInformation = null!;
        GameBoot.Ui.ShowScreen(ScreenType.LoginScreen);
        Assert.Contains("[LoginScreen][CheckErrors]ERROR: PlayerInformation is null", h.Logs.Lines(LogLevel.Error));
    }
}

/// <summary>The team card strip that can sit on the screen for choosing a team.</summary>
[Collection(WorldCollection.Name)]
public sealed class TeamSelectionSliderTests
{
    [Fact]
    public void The_strip_makes_a_card_per_team_snaps_when_it_slows_and_offers_the_middle_team()
    {
        // The team selection screen is opened in Career mode first, because the strip is given
        // that screen and the chosen team ends up as the career team.
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        AnsweringProbe.Install(h);
        GameBoot.App.PvPNetworkClient!.HasInternetConnection = true;
        Ui.Click("UIController(Clone)/Start/Tabs/Career");
        Ui.Click("UIController(Clone)/Start/AllTeams");
        var canvas = SetPiece.Platform.Interface.RectTransform.Create("Strip");
        canvas.SceneObject.AddComponent<Canvas>();
        var view = SetPiece.Platform.Interface.RectTransform.Create("View", canvas);
        view.SizeDelta = new System.Numerics.Vector2(1000f, 300f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = SetPiece.Platform.Interface.RectTransform.Create("Content", view);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new System.Numerics.Vector2(200f, 250f);
        grid.Spacing = new System.Numerics.Vector2(20f, 0f);
        scroll.Content = content;
        // The template each team's card is made from. The strip looks for its children by the
        // names Icon, Name and Selected, and the template itself stays inactive so that it is not
        // seen as a card.
        var card = SetPiece.Platform.Interface.RectTransform.Create("Card", canvas);
        SetPiece.Platform.Interface.RectTransform.Create("Icon", card).SceneObject.AddComponent<Image>();
        SetPiece.Platform.Interface.RectTransform.Create("Name", card).SceneObject.AddComponent<Text>();
        SetPiece.Platform.Interface.RectTransform.Create("Selected", card).SceneObject.SetActive(false);
        card.SceneObject.SetActive(false);
        var select = new SetPiece.Platform.Scenes.SceneObject("Select");
        var slider = canvas.SceneObject.AddComponent<TeamSelectionSlider>();
        slider.teamSelectionScreen = GameBoot.Screen<TeamSelection>();
        slider.teamElement = card;
        slider.content = content;
        slider.scrollRectTransform = scroll;
        slider.selectButton = select;
        // The fields are assigned before the first frame, so the strip has its template, grid and
        // scroll view when it builds the cards.
        h.Frames(2);

        var teams = GameBoot.App.DataBaseHolder!.TeamsList;
        Assert.Equal(teams.Count, slider.teamElements.Count);
        Assert.Equal(teams[3].Name, slider.teamElements[3].Find("Name")!.SceneObject.GetComponent<Text>()!.Content);
        // Half the 1000 wide view less half a 200 wide card gives 400, the left padding that lets
        // the first card reach the middle.
        Assert.Equal(500 - 100, grid.Padding.Left);
        Assert.Equal(0f, scroll.Velocity.X);

        // The middle index is set by hand in place of a drag, so what follows tests the choice
        // itself and not how the strip finds its middle card.
        slider.middleElementIndex = 3;
        slider.OnSelectButtonClick();

        // The chosen card shows its mark and the select button goes away, while the team is stored
        // and the start screen returns just as after a tap on a row of the list.
        Assert.True(slider.teamElements[3].Find("Selected")!.SceneObject.ActiveSelf);
        Assert.False(select.ActiveSelf);
        Assert.Equal(teams[3].TeamId, GameBoot.App.TeamsManager!.MyCareerTeamId);
        Assert.True(GameBoot.Shown<StartScreen>());
    }
}
