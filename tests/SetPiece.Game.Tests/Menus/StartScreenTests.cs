/*
 * Plays the booted start screen through scene paths: a test clicks a tab, arrow or button, then
 * checks the label texts, the active panels, the stored preferences and the static tournament and
 * match modes. Each test makes its own harness and calls Menu, which boots the game and shows the
 * screen; GameBoot.App and GameBoot.Ui are used only after that. Teams set from code reach the
 * labels through another ShowScreen call, so that call stands between such a change and the check
 * on it. Because this state is static, the class belongs to the shared world collection, whose
 * tests do not run in parallel.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The start screen played through its tabs, arrows and buttons.</summary>
[Collection(WorldCollection.Name)]
public sealed class StartScreenTests
{
    /// <summary>
    /// Root of the paths below. Clicks and lookups go by these names, so renaming an object in the
    /// screen's hierarchy breaks the tests that reach it.
    /// </summary>
    private const string Start = "UIController(Clone)/Start";

    /// <summary>Booted to the start screen; online or not, and the start screen shown afresh with that state.</summary>
    private static TeamsManager Menu(Harness h, bool online)
    {
        // The order matters: booting creates the app whose client is changed next, the probe is in
        // place before the flag is set, and the flag is set before the showing that has to apply
        // it.
        new GameBoot(h, firstLaunch: false).ToMenu();
        if (online) AnsweringProbe.Install(h);
        GameBoot.App.PvPNetworkClient!.HasInternetConnection = online;
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        h.Frame();
        return GameBoot.App.TeamsManager!;
    }

    /// <summary>
    /// Reads the text on screen rather than the manager's value, so a team that was stored but not
    /// redrawn is noticed.
    /// </summary>
    private static string ShownTeam() => Ui.Find($"{Start}/Team/Name")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// The label shows names in capitals, so the provider's name is upper-cased before comparison;
    /// the invariant culture keeps the result independent of the machine's language.
    /// </summary>
    private static string Name(int teamId) => GameBoot.App.ContentProvider!.GetTeamName(teamId).ToUpperInvariant();

    [Fact]
    public void Switching_from_the_cup_with_team_5_to_the_online_match_with_9_and_back_shows_and_keeps_each_modes_team()
    {
        using var h = new Harness();
        var teams = Menu(h, online: true);
        // Two different ids, 9 for the online match and 5 for the cup, so that a mode showing or
        // storing the other mode's team cannot pass.
        teams.SetMyPvPMatchTeam(9);
        teams.SetMyWorldCupTeam(5);
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        Assert.Equal(Name(5), ShownTeam());

        Ui.Click($"{Start}/Tabs/PvPMatch");
        Assert.Equal(Name(9), ShownTeam());
        Assert.Equal(TournamentMode.PvPMatch, MatchManager.CurrentTournamentMode);
        Assert.True(Ui.Find($"{Start}/PvPMatchPanel")!.ActiveInHierarchy);
        Assert.False(Ui.Find($"{Start}/OfflineCupPanel")!.ActiveInHierarchy);

        Ui.Click($"{Start}/Tabs/OfflineCup");
        Assert.Equal(Name(5), ShownTeam());
        Assert.Equal(TournamentMode.OfflineCup, MatchManager.CurrentTournamentMode);
        // The ids are checked both in the manager and in the preferences: switching tabs must
        // change neither, only which of them is shown.
        Assert.Equal((5, 9), (teams.MyWorldCupCupTeamId, teams.MyPvPMatchTeamId));
        Assert.Equal((5, 9), (Preferences.GetInt(TeamsManager.CurrentWCTeamNumberSaveKey), Preferences.GetInt(TeamsManager.CurrentPvPMatchTeamNumberSaveKey)));
    }

    [Fact]
    public void Every_click_on_a_tab_sounds_the_tab_click_once_whether_or_not_it_changes_the_mode()
    {
        using var h = new Harness();
        Menu(h, online: true);
        // The second PvPMatch click lands on a tab that is already on, which covers the click that
        // changes no mode; the other entries each change it.
        foreach (var tab in new[] { "PvPMatch", "PvPMatch", "Career", "OfflineCup" })
        {
            // Taken before the click, so that only sounds started from here on are counted and
            // those of earlier rounds stay out.
            var before = PlayedSounds.NextAudioId();
            Ui.Click($"{Start}/Tabs/{tab}");
            // Comparing with a one-element array checks the number of sounds as well as the value:
            // a sound played twice would give two entries and fail.
            Assert.Equal(new[] { 0.4f }, PlayedSounds.UISoundsSince(before, "new/menu/2_Menu_button_2"));
        }

        var shown = PlayedSounds.NextAudioId();
        GameBoot.Ui.ShowScreen(ScreenType.Start); // a showing turns a tab on in code: no click, no click sound
        Assert.Empty(PlayedSounds.UISoundsSince(shown, "new/menu/2_Menu_button_2"));
    }

    /// <summary>
    /// The ids form a ring from 1 to 56: right from 56 gives 1, left from 1 gives 56, and 20 to 21
    /// is the plain step with no wrap.
    /// </summary>
    [Theory]
    [InlineData(56, "Right", 1)]
    [InlineData(1, "Left", 56)]
    [InlineData(20, "Right", 21)]
    public void The_team_arrows_wrap_round_the_team_ids_and_store_the_team_at_once(int from, string arrow, int to)
    {
        using var h = new Harness();
        var teams = Menu(h, online: true);
        // The career tab comes first because the arrows change the team of the current mode; the
        // checks below read the career team and its preference.
        Ui.Click($"{Start}/Tabs/Career");
        teams.SetMyCarrierTeam(from);
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        Assert.Equal(Name(from), ShownTeam());

        Ui.Click($"{Start}/Team/{arrow}");

        // One click has to reach three places: the label, the manager and the stored preference,
        // with no separate confirming step between them.
        Assert.Equal(Name(to), ShownTeam());
        Assert.Equal(to, teams.MyCareerTeamId);
        Assert.Equal(to, Preferences.GetInt(TeamsManager.CurrentCareerTeamNumberSaveKey));
    }

    /// <summary>
    /// The limit is inclusive. A ranking equal to the stake (0 above it) opens the next match
    /// screen, while one point less (-1) opens the pop-up instead.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_single_online_match_needs_at_least_the_stake(int aboveStake, bool plays)
    {
        using var h = new Harness();
        Menu(h, online: true);
        // Set relative to CurrentBet, so the two rows stay on either side of the limit whatever
        // the stake is.
        GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking = RewardSystem.CurrentBet + aboveStake;
        Ui.Click($"{Start}/Tabs/PvPMatch");

        Ui.Click($"{Start}/PvPMatchPanel/Dribling");

        // Expected in both rows: the match mode is already chosen by the click, even when the
        // ranking is too low to play.
        Assert.Equal(MatchMode.Dribbling, MatchManager.CurrentMatchMode);
        Assert.Equal(plays, GameBoot.Shown<NextPvPMatchScreen>());
        Assert.Equal(!plays, GameBoot.Shown<ExperienceLeakScreen>());
        Assert.Equal(!plays, GameBoot.Shown<StartScreen>()); // the pop-up leaves the start screen visible beneath
    }

    [Fact]
    public void Offline_the_cup_tab_is_forced_on_and_the_online_tabs_cannot_be_chosen()
    {
        using var h = new Harness();
        Menu(h, online: true);
        // Starts on an online tab, so that the later OfflineCup mode can only come from the forced
        // change and not from a mode that was there all along.
        Ui.Click($"{Start}/Tabs/PvPCup");
        Assert.Equal(TournamentMode.PvPCup, MatchManager.CurrentTournamentMode);

        // With a probe address the status is the probe's, not a default.
        h.SetSetting(SetPiece.Content.ManagerTemplates.InternetProbeAddressSetting, "http://probe.test/generate_204");
        GameBoot.App.PvPNetworkClient!.HasInternetConnection = false;
        GameBoot.Ui.ShowScreen(ScreenType.Start);

        Assert.Equal(TournamentMode.OfflineCup, MatchManager.CurrentTournamentMode);
        Assert.True(Ui.Find($"{Start}/Tabs/OfflineCup")!.GetComponent<Toggle>()!.IsOn);
        // TryClick reports a refusal instead of failing the test, which lets the reason be
        // checked. The career tab still accepts a click below, so only the online tabs are locked.
        Assert.False(Ui.TryClick($"{Start}/Tabs/PvPMatch", out var refusal));
        Assert.Contains("not interactable", refusal);
        Assert.Contains("NO INTERNET: ONLINE MODES ARE OFF", Ui.VisibleTexts());
        Assert.True(Ui.TryClick($"{Start}/Tabs/Career", out _));
    }

    [Fact]
    public void A_start_screen_shown_many_times_keeps_one_listener_per_tab_and_one_rating_handler()
    {
        using var h = new Harness();
        Menu(h, online: true);
        // Each round covers the start screen with the options and closes them again, so it is
        // shown six more times. A showing that subscribed without removing the earlier listener
        // would push the counts below above one.
        for (var i = 0; i < 6; i++)
        {
            GameBoot.Ui.ShowScreen(ScreenType.Options);
            GameBoot.Ui.CloseScreen();
        }

        foreach (var tab in new[] { "OfflineCup", "PvPCup", "PvPMatch", "Career" })
            Assert.Equal(1, Ui.Find($"{Start}/Tabs/{tab}")!.GetComponent<Toggle>()!.OnValueChanged.ListenerCount);
        Assert.Equal(1, HubHandlers.Count<StartScreen>("SetRankingsResponseEvent"));
        // The new ranking is written silently and only then announced, so the label can show 777
        // only if the one remaining handler still reacts to the event.
        GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking = 777;
        Assets.Content.Scripts.System.EventsHolder.Instance!.SetRankingsResponse(Assets.Content.Scripts.System.ServerProvider.ServerProviderResponseStatus.Done);
        Assert.Equal("777", Ui.Find($"{Start}/Rating/Value")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_saved_cup_is_continued_into_its_group_stage_and_a_confirmed_new_game_offers_a_new_cup()
    {
        using var h = new Harness();
        // Offline is enough here, since the cup's panel is the one in use without a connection.
        Menu(h, online: false);
        Ui.Click($"{Start}/OfflineCupPanel/StartCup");
        h.Frame();
        Assert.True(GameBoot.Shown<GroupStageScreen>());
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        // Continue and start exclude each other: with a saved cup only the continue button is
        // active, and after the confirmed new game below it is the other way round.
        Assert.True(Ui.Find($"{Start}/OfflineCupPanel/ContinueCup")!.ActiveInHierarchy);
        Assert.False(Ui.Find($"{Start}/OfflineCupPanel/StartCup")!.ActiveInHierarchy);

        Ui.Click($"{Start}/OfflineCupPanel/ContinueCup");
        Assert.True(GameBoot.Shown<GroupStageScreen>());
        GameBoot.Ui.CloseScreen();

        Ui.Click($"{Start}/OfflineCupPanel/NewCup");
        Assert.True(GameBoot.Shown<NewLeageWarningScreen>());
        // Read while the warning is open, before StartNew removes the saved cup that this match
        // belongs to.
        var match = Cup.Instance!.CurrentUserMatch!;
        // Joining the texts with a bar lets one check cover order as well: the home team's short
        // name must be directly followed by the guest's.
        var shown = string.Join("|", Ui.VisibleTexts());
        Assert.Contains(Cup.Instance.CurrentStageInfo, Ui.VisibleTexts());
        Assert.Contains($"{match.HomeTeam.ShortName.ToUpperInvariant()}|{match.GuestTeam.ShortName.ToUpperInvariant()}", shown);
        Assert.NotNull(Ui.Find("UIController(Clone)/NewGameWarningScreen/CurrentMatch/HomeIcon")!.GetComponent<Image>()!.Sprite);
        Ui.Click("UIController(Clone)/NewGameWarningScreen/StartNew");

        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.False(Cup.Instance!.CupGameSavesExist);
        Assert.True(Ui.Find($"{Start}/OfflineCupPanel/StartCup")!.ActiveInHierarchy);
        Assert.False(Ui.Find($"{Start}/OfflineCupPanel/ContinueCup")!.ActiveInHierarchy);
    }

    [Fact]
    public void With_a_cup_under_way_the_shown_team_has_its_name_icon_and_kit_and_a_note_names_the_cups_team()
    {
        using var h = new Harness();
        var teams = Menu(h, online: false);
        // The cup is started with team 5, so the note is hidden as long as 5 is the shown team and
        // appears only once the arrow moves on to 6.
        teams.SetMyWorldCupTeam(5);
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        Ui.Click($"{Start}/OfflineCupPanel/StartCup");
        h.Frame();
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        var note = Ui.Find($"{Start}/Team/NextCupTeam")!;
        Assert.False(note.ActiveInHierarchy);

        Ui.Click($"{Start}/Team/Right");

        var icon = Ui.Find($"{Start}/Team/Icon")!.GetComponent<Image>()!.Sprite;
        Assert.Equal(Name(6), ShownTeam());
        Assert.Same(GameBoot.App.ContentProvider!.GetTeamIcon(6), icon);
        // Guards the check before it: if both teams shared one icon, an icon left over from team 5
        // would pass as that of team 6.
        Assert.NotSame(GameBoot.App.ContentProvider.GetTeamIcon(5), icon);
        Assert.Equal(6, Ui.Find($"{Start}/PlayerModel")!.GetComponent<Assets.Content.Scripts.Core.Pawn.PawnController>()!.TeamId);
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal($"THE CUP UNDER WAY GOES ON WITH {Name(5)}", note.GetComponent<Text>()!.Content);

        // Going back to the cup's own team hides the note again, so it depends on the difference
        // between the two teams and not on an arrow having been used.
        Ui.Click($"{Start}/Team/Left");
        Assert.Equal(Name(5), ShownTeam());
        Assert.False(note.ActiveInHierarchy);
    }

    /// <summary>
    /// A null tab means that the button is reached without choosing a tab; the last two buttons sit
    /// in a mode's panel, so their tab is clicked first.
    /// </summary>
    [Theory]
    [InlineData(null, "Options", ScreenType.Options)]
    [InlineData(null, "RatingButton", ScreenType.RatingScreen)]
    [InlineData(null, "HallOfFame", ScreenType.HallOfFameScreen)]
    [InlineData(null, "Customization", ScreenType.CustomizationScreen)]
    [InlineData(null, "AllTeams", ScreenType.TeamSelection)]
    [InlineData("PvPCup", "PvPCupPanel/StartPvPCup", ScreenType.PvPCupScreen)]
    [InlineData("Career", "CareerPanel/GoToCareer", ScreenType.CareerMapScreen)]
    public void Each_button_shows_its_screen_with_the_start_screen_kept_beneath(string? tab, string button, ScreenType shown)
    {
        using var h = new Harness();
        Menu(h, online: true);
        if (tab is not null) Ui.Click($"{Start}/Tabs/{tab}");

        Ui.Click($"{Start}/{button}");

        Assert.Equal(shown, GameBoot.Ui.CurrentScreen);
        // While the other screen is on top the start screen does not count as shown, yet a single
        // CloseScreen has to bring it back.
        Assert.False(GameBoot.Shown<StartScreen>());
        GameBoot.Ui.CloseScreen();
        Assert.True(GameBoot.Shown<StartScreen>());
    }

    [Fact]
    public void The_first_showing_ever_resets_the_players_look_once_and_later_showings_keep_it()
    {
        using var h = new Harness();
        Menu(h, online: false);
        var holder = Assets.Content.Scripts.Core.Pawn.Appearance.PawnAppearanceConfigHolder.Instance!;
        // Menu has already shown the screen, so the reset is over by now: the key holds 1 and the
        // look has haircut 1 and beard 0.
        Assert.Equal(1, Preferences.GetInt(StartScreen.FirstUpdateLaunchKey));
        Assert.Equal((1, 0), (holder.AppearanceConfig.HaircutIndex, holder.AppearanceConfig.BeardIndex));

        // Beard 3 differs from the 0 that the reset gives, so a second reset during the next
        // showing would be noticed.
        var look = new Assets.Content.Scripts.Core.Pawn.Appearance.PawnAppearanceConfig(holder.AppearanceConfig) { BeardIndex = 3 };
        holder.SaveAppearanceConfig(look);
        GameBoot.Ui.ShowScreen(ScreenType.Options);
        GameBoot.Ui.CloseScreen();

        Assert.Equal(3, holder.AppearanceConfig.BeardIndex);
    }
}
