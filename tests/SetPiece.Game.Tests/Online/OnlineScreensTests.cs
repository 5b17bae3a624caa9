/*
 * Opens the search screen, the pop-up for too few points and the online cup's hub in a booted
 * game, then checks the texts, panels, points and event handlers they leave behind. A test builds
 * its own OnlineWorld through Menu or AtStartScreen, sets up the player, teams and modes, shows a
 * screen by ScreenType or by a button, and reads the result back through TextAt and Visible. The
 * game's objects are reached through static members, so the tests share one xUnit collection,
 * which keeps them from running in parallel, and dispose their world at the end. Set-up has to
 * come before the screen is shown, because the texts are checked straight after.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Services;

namespace SetPiece.Game.Tests.Online;

/// <summary>The search screen, the pop-up for want of points and the online cup's hub, driven through their buttons.</summary>
[Collection(WorldCollection.Name)]
public sealed class OnlineScreensTests
{
    private const string Root = "UIController(Clone)";
    private const string Start = Root + "/Start";

    /// <summary>
    /// The path is relative to Root. The null-forgiving marks check nothing at run time, so a
    /// mistyped path stops the test with an exception instead of a failed assertion.
    /// </summary>
    private static string TextAt(string path) => Ui.Find($"{Root}/{path}")!.GetComponent<Text>()!.Content;

    private static bool Visible(string path) => Ui.Find($"{Root}/{path}")!.ActiveInHierarchy;


    /// <summary>
    /// Looked up again on each use, so it follows the game booted by the running test and never
    /// holds on to a player of an earlier one.
    /// </summary>
    private static PlayerInformation Player => OnlineWorld.App.DataBaseHolder!.PlayerInformation;

    private static OnlineWorld Menu(int seed = 3) => OnlineWorld.AtStartScreen(seed);

    /// <summary>An online-cup match as the referee reports it.</summary>
    private static Match<Team> Played(MatchResult result, int home, int guest)
    {
        // Team 12 is the home side because the won-final test makes it the user's cup team.
        // SimulateMatch writes the result and the goals directly, so no match scene is needed.
        var teams = OnlineWorld.App.TeamsManager!;
        var match = new Match<Team>(teams.GetTeam(12)!, teams.GetTeam(3)!);
        match.SimulateMatch(result, home, guest);
        return match;
    }

    /// <summary>
    /// Counts the search screen's subscriptions to the lobby's event. An event can't be read from
    /// outside its class, so this takes the private backing field, which carries the event's own
    /// name. With no subscriber the field is null and the count is 0. Only handlers whose target is
    /// the screen itself count; a static handler, or a lambda that captures locals, would be
    /// missed.
    /// </summary>
    private static int LobbyHandlers()
    {
        var field = typeof(PvPMatchLobby).GetField(nameof(PvPMatchLobby.OnOpponentConnected),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return ((Delegate?)field.GetValue(OnlineWorld.Lobby))?.GetInvocationList().Count(d => d.Target is NextPvPMatchScreen) ?? 0;
    }

    /// <summary>
    /// The rows expect the digits-only name 12345 to be shown as player12345 and Anna 7 to stay as
    /// typed. A single match costs 20 points, a cup match nothing.
    /// </summary>
    [Theory]
    [InlineData(TournamentMode.PvPMatch, "12345", "player12345", -20)]
    [InlineData(TournamentMode.PvPMatch, "Anna 7", "Anna 7", -20)]
    [InlineData(TournamentMode.PvPCup, "12345", "player12345", 0)]
    public void A_search_shows_the_player_then_the_opponent_as_sent_takes_the_stake_of_a_single_match_once_and_counts_down(
        TournamentMode mode, string name, string shownName, int stake)
    {
        using var o = Menu();
        var h = o.H;
        var teams = OnlineWorld.App.TeamsManager!;
        // The two modes get different teams, so a stake charged to the wrong one shows up in the
        // points compared at the end.
        teams.SetMyPvPMatchTeam(9);
        teams.SetMyPvPCupTeam(12);
        var team = mode == TournamentMode.PvPMatch ? 9 : 12;
        Player.Name = name;
        Player.Ranking = 500;
        var pointsBefore = (OnlineWorld.TeamPoints(9), OnlineWorld.TeamPoints(12));
        MatchManager.CurrentTournamentMode = mode;
        MatchManager.CurrentMatchMode = MatchMode.Dribbling;

        GameBoot.Ui.ShowScreen(ScreenType.NextPvPMatchScreen);

        Assert.True(ApplicationController.IsGame);
        Assert.Equal((NextPvPMatchScreen.WaitingStatus, "Dribbling"), (TextAt("NextPvPMatchScreen/Status"), TextAt("NextPvPMatchScreen/Mode")));
        Assert.Equal((shownName, "500"), (TextAt("NextPvPMatchScreen/Home/Name"), TextAt("NextPvPMatchScreen/Home/Points")));
        Assert.Equal(OnlineWorld.App.ContentProvider!.GetTeamName(team), TextAt("NextPvPMatchScreen/Home/Team"));
        // The cup label and the stake exclude each other: a cup match shows the first, a single
        // match the second.
        Assert.Equal((mode == TournamentMode.PvPCup, mode == TournamentMode.PvPMatch), (Visible("NextPvPMatchScreen/CupMatch"), Visible("NextPvPMatchScreen/Stake")));
        Assert.Equal((true, false), (Visible("NextPvPMatchScreen/Searching"), Visible("NextPvPMatchScreen/Guest")));
        Assert.Contains("logging screen: PvP_Match_MatchMaking_Dribbling", h.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Info));

        // Collects the status texts in order while the search runs, adding one only when it
        // differs from the last. A text held over many checks is therefore listed once, while one
        // that came back later would be listed again and break the comparison below.
        var statuses = new List<string>();
        Assert.True(h.RunUntil(() =>
        {
            var status = TextAt("NextPvPMatchScreen/Status");
            if (statuses.Count == 0 || statuses[^1] != status) statuses.Add(status);
            return o.InMatchScene;
        }, 2_000));

        var opponent = OnlineWorld.Lobby.OpponentPlayerInfo!;
        Assert.Equal(opponent.Name, TextAt("NextPvPMatchScreen/Guest/Name"));
        Assert.Equal((opponent.Rank.ToString(), OnlineWorld.Lobby.OpponentTeam!.Name), (TextAt("NextPvPMatchScreen/Guest/Points"), TextAt("NextPvPMatchScreen/Guest/Team")));
        Assert.Equal(new[] { NextPvPMatchScreen.WaitingStatus, "The match starts in 2 sec", "The match starts in 1 sec", NextPvPMatchScreen.ReadyStatus }, statuses);
        Assert.Equal(500 + stake, Player.Ranking);
        // In a single match the player goes from 500 to 480 and team 9 loses 20, while team 12
        // keeps its points; a stake taken twice would leave 460. In a cup match neither team
        // changes.
        Assert.Equal(mode == TournamentMode.PvPMatch ? (pointsBefore.Item1 - 20, pointsBefore.Item2) : pointsBefore, (OnlineWorld.TeamPoints(9), OnlineWorld.TeamPoints(12)));
        Assert.Equal((500 + stake).ToString(), TextAt("NextPvPMatchScreen/Home/Points"));
    }

    [Fact]
    public void The_search_opened_twice_holds_one_opponent_handler_and_one_answer_handler_and_its_close_drops_both()
    {
        using var o = Menu();
        Ui.Click($"{Start}/Tabs/PvPMatch");
        // Enough points for the button to open the search. With fewer than RewardSystem.CurrentBet
        // the same button opens the points pop-up, as the next test shows.
        Player.Ranking = 500;
        Ui.Click($"{Start}/PvPMatchPanel/Freekick");
        Ui.Click($"{Root}/NextPvPMatchScreen/Close");
        Assert.True(OnlineWorld.Lobby.IsTerminated);
        Assert.False(ApplicationController.IsGame);
        Assert.True(GameBoot.Shown<StartScreen>());
        Ui.Click($"{Start}/PvPMatchPanel/Freekick");

        // The screen has now been opened twice and closed once. A count of 2 would mean that the
        // first opening's subscription outlived its close, and one opponent would then be handled
        // twice.
        Assert.Equal((1, 1), (LobbyHandlers(), HubHandlers.Count<NextPvPMatchScreen>("SetRankingsResponseEvent")));
        Ui.Click($"{Root}/NextPvPMatchScreen/Close");
        Assert.Equal((0, 0), (LobbyHandlers(), HubHandlers.Count<NextPvPMatchScreen>("SetRankingsResponseEvent")));

        // The abandoned search's opponent is ignored: no stake, no match.
        o.H.GameSeconds(12f);
        Assert.Equal(500, Player.Ranking);
        Assert.False(o.InMatchScene);
    }

    /// <summary>
    /// The three rows reach the pop-up's handler by different ways: a watched advert that pays 20,
    /// a reward of 0 sent to the server, and an error raised on the events holder with no request
    /// at all. The search has to open after each of them.
    /// </summary>
    [Theory]
    [InlineData("advert", 20)]
    [InlineData("other answer", 0)]
    [InlineData("error answer", 0)]
    public void The_points_pop_up_closes_on_any_ranking_answer_and_opens_the_search(string answer, int paid)
    {
        using var o = Menu();
        var teams = OnlineWorld.App.TeamsManager!;
        teams.SetMyPvPCupTeam(12);
        var cupTeamBefore = OnlineWorld.TeamPoints(12);
        Ui.Click($"{Start}/Tabs/PvPMatch");
        // One point below the bet is the highest ranking that still counts as too low, so this
        // checks the boundary itself.
        Player.Ranking = RewardSystem.CurrentBet - 1;
        Ui.Click($"{Start}/PvPMatchPanel/Freekick");
        Assert.True(GameBoot.Shown<ExperienceLeakScreen>());
        Assert.False(Visible("Start/PlayerModel"));

        switch (answer)
        {
            case "advert":
                VideoAdverts.Outcome = VideoAdvertResult.Finished;
                Ui.Click($"{Root}/ExperienceLeakScreen/WatchAd");
                break;
            case "other answer":
                RewardSystem.SendRewardToServer(0);
                break;
            default:
                EventsHolder.Instance!.SetRankingsResponse(ServerProviderResponseStatus.Error);
                break;
        }
        Assert.True(o.H.RunUntil(() => GameBoot.Shown<NextPvPMatchScreen>(), 2_000));

        Assert.True(GameBoot.Shown<NextPvPMatchScreen>());
        Assert.False(GameBoot.Ui.PoolContains(ScreenType.ExperienceLeakScreen));
        // A handler left behind would react to the next ranking answer, whoever asked for it, and
        // open the search again.
        Assert.Equal(0, HubHandlers.Count<ExperienceLeakScreen>("SetRankingsResponseEvent"));
        // The advert pays the player and the cup team alike, although the pop-up was opened from
        // the single match's tab. The wait ended as soon as the search appeared, before an
        // opponent was found, so no stake has been taken off the ranking yet.
        Assert.Equal((RewardSystem.CurrentBet - 1 + paid, cupTeamBefore + paid), (Player.Ranking, OnlineWorld.TeamPoints(12)));
        // Fails only when the start screen is shown while its player model, hidden by the pop-up,
        // has not come back.
        Assert.True(Visible("Start/PlayerModel") || !GameBoot.Shown<StartScreen>());
    }

    [Fact]
    public void A_skipped_advert_leaves_the_pop_up_open_with_nothing_paid_and_its_close_returns_to_the_start_screen()
    {
        using var o = Menu();
        Ui.Click($"{Start}/Tabs/PvPMatch");
        Player.Ranking = 3;
        Ui.Click($"{Start}/PvPMatchPanel/Dribling");
        VideoAdverts.Outcome = VideoAdvertResult.Skipped;

        Ui.Click($"{Root}/ExperienceLeakScreen/WatchAd");
        // The advert's outcome arrives some time after the click, so the test waits for the
        // failure's log line before checking that nothing was paid.
        Assert.True(o.H.RunUntil(() => o.H.Logs.Contains("Get_experience Failed"), 2_000));

        Assert.True(GameBoot.Shown<ExperienceLeakScreen>());
        Assert.Equal(3, Player.Ranking);
        Ui.Click($"{Root}/ExperienceLeakScreen/Close");
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.True(Visible("Start/PlayerModel"));
        Assert.Equal(0, HubHandlers.Count<ExperienceLeakScreen>("SetRankingsResponseEvent"));
    }

    /// <summary>
    /// The stage counts from 0 and equals the number of matches already played, so stage 2 expects
    /// two completed panels, the third as current and the rest empty. Of these rows only stage 4
    /// expects the strip to scroll.
    /// </summary>
    [Theory]
    [InlineData(0, "Entrance", 0, false)]
    [InlineData(2, "Main", 2, false)]
    [InlineData(4, "Main", 4, true)]
    public void The_online_cup_hub_shows_the_entrance_at_a_runs_start_and_later_the_strip_with_the_played_stages(int stage, string panel, int completed, bool scrolled)
    {
        using var o = Menu();
        var cup = OnlineWorld.Cup;
        cup.ResetPvPCup(false);
        cup.PvPCupParameters!.CurrentPvPMatchIndex = stage;

        GameBoot.Ui.ShowScreen(ScreenType.PvPCupScreen);
        var screen = GameBoot.Screen<PvPCupScreen>();

        Assert.Equal((panel == "Entrance", panel == "Main", false), (screen.EntrancePanel!.ActiveSelf, screen.MainPanel!.ActiveSelf, screen.VictoryPanel!.ActiveSelf));
        var panels = screen.MatchPanelViews;
        Assert.Equal(completed, panels.Count(p => p.IsCompleted));
        Assert.True(panels[stage].IsCurrent);
        Assert.All(panels.Skip(stage + 1), p => Assert.True(p.IsEmpty));
        Assert.Equal(new[] { "1/32", "1/16", "1/8", "1/4", "1/2", "FINAL" }, panels.Select(p => p.StageLabel!.Content));
        Assert.Equal(scrolled, Ui.Find($"{Root}/PvPCupScreen/Main/Strip")!.GetComponent<Animator>()!.IsTriggerSet(PvPCupScreen.ScrollTrigger));
        // The line of a played stage is opaque and the others stand at 0.6. For stage 2 the five
        // values are 1, 1, 0.6, 0.6, 0.6; the final's panel is left out.
        Assert.Equal(panels.Take(5).Select((p, i) => i < stage ? 1f : 0.6f), panels.Take(5).Select(p => p.LeftLine!.Color.A));
        Assert.Equal(("lvl 1", "100", "6"), (TextAt("PvPCupScreen/Main/Level"), TextAt("PvPCupScreen/Main/Reward"), TextAt("PvPCupScreen/Main/Matches")));
        Assert.True(ApplicationController.IsGame);
        // The logged match number counts from 1, so stage 4 is logged as match_5. The word
        // Entrance stands in the line even when the main panel is the one shown.
        Assert.Contains($"logging screen: PvPCup_Entrance_lvl_1_match_{stage + 1}", o.H.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Info));

        // Showing the hub a second time must reuse or replace the stage panels; adding a new set
        // would leave 12 children in the strip.
        GameBoot.Ui.ShowScreen(ScreenType.PvPCupScreen);
        Assert.Equal(6, Ui.Find($"{Root}/PvPCupScreen/Main/Strip")!.Transform.ChildCount);
    }

    /// <summary>
    /// Stages with an even index take the cup's first mode and odd ones the other. With Dribbling
    /// first, stage 3 is a free-kick match. The cast is there because FirstMatchMode is stored as
    /// an int.
    /// </summary>
    [Theory]
    [InlineData((int)MatchMode.Dribbling, new[] { MatchMode.Dribbling, MatchMode.Freekick, MatchMode.Dribbling, MatchMode.Freekick, MatchMode.Dribbling, MatchMode.Freekick })]
    [InlineData((int)MatchMode.Freekick, new[] { MatchMode.Freekick, MatchMode.Dribbling, MatchMode.Freekick, MatchMode.Dribbling, MatchMode.Freekick, MatchMode.Dribbling })]
    public void The_stages_alternate_their_match_mode_from_the_cups_first_and_the_current_stage_leaves_its_own(int first, MatchMode[] modes)
    {
        using var o = Menu();
        var cup = OnlineWorld.Cup;
        cup.ResetPvPCup(false);
        cup.PvPCupParameters!.FirstMatchMode = first;
        cup.PvPCupParameters.CurrentPvPMatchIndex = 3;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPCup;

        GameBoot.Ui.ShowScreen(ScreenType.PvPCupScreen);

        var panels = GameBoot.Screen<PvPCupScreen>().MatchPanelViews;
        Assert.Equal(modes, panels.Select(p => p.MatchMode));
        // Opening the hub also writes the current stage's mode to MatchManager, so the match that
        // follows is played in that mode.
        Assert.Equal(modes[3], MatchManager.CurrentMatchMode);
        var button = modes[3] == MatchMode.Freekick ? panels[3].FreekickButton! : panels[3].DribblingButton!;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Ui.Click(button.SceneObject);
        Assert.Equal(ScreenType.NextPvPMatchScreen, GameBoot.Ui.CurrentScreen);
        Assert.True(Visible("NextPvPMatchScreen/CupMatch"));
    }

    [Fact]
    public void A_won_final_shows_the_victory_panel_whose_advert_multiplies_the_reward_and_whose_continue_starts_the_next_level()
    {
        using var o = Menu(seed: 11);
        var teams = OnlineWorld.App.TeamsManager!;
        teams.SetMyPvPCupTeam(12);
        var cup = OnlineWorld.Cup;
        cup.ResetPvPCup(false);
        // The second reset, with true, moves the cup up to level 2. The rewards checked in these
        // tests are 100 for level 1, 200 for level 2 and 300 for level 3.
        cup.ResetPvPCup(true);
        Assert.Equal(2, cup.PvPCupParameters!.Level);
        // Index 5 is the last of the six stages, so the win reported below ends the cup instead of
        // leading to another match.
        cup.PvPCupParameters.CurrentPvPMatchIndex = 5;
        Player.Ranking = 1000;
        cup.ProceedPvPMatch(Played(MatchResult.Won, 3, 1));
        Assert.Equal(1200, Player.Ranking); // the final pays the level's reward
        // Read after the final has paid out, so the later comparison sees only what the advert
        // adds.
        var before = OnlineWorld.TeamPoints(12);

        GameBoot.Ui.ShowScreen(ScreenType.PvPCupScreen);
        var screen = GameBoot.Screen<PvPCupScreen>();
        Assert.Equal((false, true), (screen.MainPanel!.ActiveSelf, screen.VictoryPanel!.ActiveSelf));
        // The factor is read from the screen and only its range is checked, with 2 and 7 both
        // allowed. The amounts below are worked out from it, so they hold for whichever factor
        // comes up.
        var factor = screen.WatchingAdFactor;
        Assert.InRange(factor, 2, 7);
        Assert.Equal($"{factor}x", TextAt("PvPCupScreen/Victory/Factor"));
        Assert.Equal(OnlineWorld.App.ContentProvider!.GetTeamName(12), TextAt("PvPCupScreen/Victory/TeamName"));
        VideoAdverts.Outcome = VideoAdvertResult.Finished;

        Ui.Click($"{Root}/PvPCupScreen/Victory/WatchAd");
        // The awaited log text is fixed and says x2 whatever the factor is.
        Assert.True(o.H.RunUntil(() => o.H.Logs.Contains("PvPCup_x2 Succeeded"), 2_000));

        Assert.Equal($"{200 * factor}", TextAt("PvPCupScreen/Victory/Reward"));
        // The level's 200 points were already paid with the win, so the advert adds only the rest.
        // With a factor of 3 the panel reads 600, 400 more are paid and the player ends at 1600.
        Assert.Equal((1200 + 200 * (factor - 1), before + 200 * (factor - 1)), (Player.Ranking, OnlineWorld.TeamPoints(12)));
        Assert.False(Ui.Find($"{Root}/PvPCupScreen/Victory/WatchAd")!.GetComponent<Button>()!.Interactable);

        // Left and opened again by the start screen's continue, the won cup's panel keeps its factor and pays no second time.
        Ui.Click($"{Root}/PvPCupScreen/Close");
        o.H.Frame();
        Ui.Click($"{Start}/Tabs/PvPCup");
        Ui.Click($"{Start}/PvPCupPanel/ContinuePvPCup");
        Assert.Equal(ScreenType.PvPCupScreen, GameBoot.Ui.CurrentScreen);
        Assert.True(screen.VictoryPanel.ActiveSelf);
        Assert.Equal(($"{factor}x", $"{200 * factor}"), (TextAt("PvPCupScreen/Victory/Factor"), TextAt("PvPCupScreen/Victory/Reward")));
        Assert.False(Ui.TryClick($"{Root}/PvPCupScreen/Victory/WatchAd", out var refusal), "the advert was offered again");
        Assert.Contains("not interactable", refusal);
        screen.OnVideoWatched(); // a second success of one video pays nothing more
        // Leaves time for a late payment to arrive before the points are compared again.
        o.H.RealSeconds(2f);
        Assert.Equal((1200 + 200 * (factor - 1), before + 200 * (factor - 1)), (Player.Ranking, OnlineWorld.TeamPoints(12)));

        Ui.Click($"{Root}/PvPCupScreen/Victory/Continue");
        Assert.Equal((3, 0, PvPCupStatusCode.InProgress), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex, cup.PvPCupStatus));
        Assert.Equal((true, false), (screen.EntrancePanel!.ActiveSelf, screen.VictoryPanel.ActiveSelf));
        Assert.Equal(("lvl 3", "300"), (TextAt("PvPCupScreen/Entrance/Level"), TextAt("PvPCupScreen/Entrance/Reward")));
        Assert.True(screen.MatchPanelViews[0].IsCurrent);
    }

    [Fact]
    public void After_a_lost_match_the_hub_starts_a_new_run_of_the_same_level_at_its_entrance()
    {
        using var o = Menu();
        var cup = OnlineWorld.Cup;
        cup.ResetPvPCup(false);
        // Level 2 lets the test tell a repeated level from a cup thrown back to level 1.
        cup.ResetPvPCup(true);
        cup.PvPCupParameters!.CurrentPvPMatchIndex = 3;
        cup.ProceedPvPMatch(Played(MatchResult.Lose, 0, 1));
        Assert.Equal(PvPCupStatusCode.Lose, cup.PvPCupStatus);

        // Opening the hub is enough to turn the lost cup into a new run: the status goes from Lose
        // back to InProgress and the stage from 3 to 0 without a button.
        GameBoot.Ui.ShowScreen(ScreenType.PvPCupScreen);

        var screen = GameBoot.Screen<PvPCupScreen>();
        Assert.Equal((2, 0, PvPCupStatusCode.InProgress), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex, cup.PvPCupStatus));
        Assert.Equal((true, false), (screen.EntrancePanel!.ActiveSelf, screen.MainPanel!.ActiveSelf));
        Assert.True(screen.MatchPanelViews[0].IsCurrent);
        Assert.Equal(0, screen.MatchPanelViews.Count(p => p.IsCompleted));

        Ui.Click($"{Root}/PvPCupScreen/Entrance/Continue");
        Assert.Equal((false, true), (screen.EntrancePanel.ActiveSelf, screen.MainPanel!.ActiveSelf));
    }

    /// <summary>
    /// The points decide which screen the button opens: 3 are too few for a match and bring up the
    /// pop-up, while 500 lead to the search.
    /// </summary>
    [Theory]
    [InlineData("search", "PvPMatch", "PvPMatchPanel/Freekick", 500)]
    [InlineData("points pop-up", "PvPMatch", "PvPMatchPanel/Dribling", 3)]
    [InlineData("online cup hub", "PvPCup", "PvPCupPanel/StartPvPCup", 500)]
    public void Each_online_screen_plays_its_clip_when_opened_and_the_menu_click_when_closed(string screen, string tab, string button, int points)
    {
        using var o = OnlineWorld.AtStartScreen(seed: 3);
        OnlineWorld.App.DataBaseHolder!.PlayerInformation.Ranking = points;
        Ui.Click($"{Start}/Tabs/{tab}");
        var search = PlayedSounds.Clip("football fans_sing");
        // Taken after the tab's click and just before the button's, so sounds of the tab are left
        // out of the check.
        var opened = PlayedSounds.NextAudioId();

        Ui.Click($"{Start}/{button}");

        if (screen == "search")
        {
            var music = Assets.Content.Scripts.Core.Sound.SoundManager.GetMusicAudio(search);
            Assert.NotNull(music);
            Assert.Equal((1f, true, false, 0.5f, 0.5f), (music!.initTargetVolume, music.loop, music.persist, music.fadeInSeconds, music.fadeOutSeconds));
        }
        else
        {
            Assert.Null(Assets.Content.Scripts.Core.Sound.SoundManager.GetMusicAudio(search));
            // Distinct allows the clip to be played more than once, as long as each play has the
            // value 1. The closing check below has no Distinct and so demands exactly one click
            // sound.
            Assert.Equal(new[] { 1f }, PlayedSounds.UISoundsSince(opened, "3_SWoosh_2").Distinct());
        }

        var closed = screen switch { "search" => "NextPvPMatchScreen", "points pop-up" => "ExperienceLeakScreen", _ => "PvPCupScreen" };
        var closing = PlayedSounds.NextAudioId();
        Ui.Click($"{Root}/{closed}/Close");
        Assert.Equal(new[] { 0.4f }, PlayedSounds.UISoundsSince(closing, "2_Menu_button_1"));
        Assert.True(GameBoot.Shown<StartScreen>());
    }
}
