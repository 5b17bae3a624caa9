/*
 * Builds the match interface without playing a match and checks what its result panel shows and
 * sets off. The nested Panel sets the tournament mode, builds the interface and offers lookups by
 * path below ResultScreen. A test then calls View.Initialize with a result, clicks buttons, and
 * lets real time pass when an advert has to finish. Effects are read from the active scene
 * objects, from events raised on MatchEventsHolder and from the recorded analytics events.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The result panel as the shipped builder makes it, filled and opened the way the referee does.</summary>
[Collection(WorldCollection.Name)]
public sealed class ResultPanelTests
{
    private sealed class Panel
    {
        /// <summary>
        /// With withApplication set, the game is booted to completion and its banner closed before
        /// the interface is built. The tests that only check the offline layout or the reward texts
        /// do without it.
        /// </summary>
        public Panel(Harness h, TournamentMode mode, bool withApplication = true)
        {
            H = h;
            if (withApplication)
            {
                var boot = new GameBoot(h, firstLaunch: false);
                boot.ToCompletion();
                boot.CloseBanner();
            }
            // The mode is static state and View.Initialize takes no mode argument, so it has to be
            // set before the panel is filled; it decides between the offline and the online
            // layout.
            MatchManager.CurrentTournamentMode = mode;
            Parts = MatchInterface.Build();
            h.Frame();
        }

        public Harness H { get; }
        public MatchInterfaceParts Parts { get; }
        public InMatchResultView View => Parts.ResultView;

        /// <summary>
        /// Tests the hierarchy and not just the object's own flag, so anything inside a hidden
        /// panel counts as hidden.
        /// </summary>
        public bool Shown(string path) => View.Transform.Find("ResultScreen/" + path)!.SceneObject.ActiveInHierarchy;

        public string Text(string path) => View.Transform.Find("ResultScreen/" + path)!.SceneObject.GetComponent<Text>()!.Content;

        public void Click(string path) => Ui.Click(View.Transform.Find("ResultScreen/" + path)!.SceneObject);

        /// <summary>
        /// The query runs over the event list each time it is enumerated, so a call after the
        /// advert sees events that an earlier call did not. Order and duplicates are kept, which
        /// lets tests count adverts.
        /// </summary>
        public IEnumerable<string> AdEvents() =>
            AnalyticsService.Events.Select(e => e.Name).Where(n => n.StartsWith("Watched_Ad", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MatchResult.Won, "OfflinePanel/WinTitle", "OfflinePanel/WatchAdForDouble", 0.2f)]
    [InlineData(MatchResult.Lose, "OfflinePanel/LoseTitle", "OfflinePanel/LoseButton", 0.8f)]
    [InlineData(MatchResult.Draw, "OfflinePanel/DrawTitle", "OfflinePanel/LoseButton", 0.9f)]
    public void The_offline_layout_shows_the_title_buttons_and_ribbon_of_the_result(MatchResult result, string title, string buttons, float ribbonRed)
    {
        using var h = new Harness();
        var panel = new Panel(h, TournamentMode.OfflineCup, withApplication: false);

        panel.View.Initialize(result, inPlayOff: false);

        Assert.True(panel.View.IsShown);
        Assert.True(panel.Shown("OfflinePanel"));
        Assert.False(panel.Shown("PvPPanel"));
        var titles = new[] { "OfflinePanel/WinTitle", "OfflinePanel/LoseTitle", "OfflinePanel/DrawTitle" };
        // Two sequences of flags are compared, so the expected title must be on and the other two
        // off.
        Assert.Equal(titles.Select(t => t == title), titles.Select(panel.Shown));
        var groups = new[] { "OfflinePanel/WinMainButton", "OfflinePanel/WatchAdForDouble", "OfflinePanel/WinSkipButton", "OfflinePanel/LoseButton" };
        Assert.Equal(groups.Select(g => g == buttons || (result == MatchResult.Won && g == "OfflinePanel/WinSkipButton")), groups.Select(panel.Shown));
        Assert.Equal(ribbonRed, panel.View.Transform.Find("ResultScreen/OfflinePanel/Ribbon")!.SceneObject.GetComponent<Image>()!.Color.R);
        Assert.False(panel.Shown("OfflinePanel/Doubled"));

        // None is accepted and leaves the titles of the previous result in place, whereas a value
        // outside the enum, such as 7, throws.
        panel.View.Initialize(MatchResult.None, inPlayOff: false);
        Assert.Equal(titles.Select(t => t == title), titles.Select(panel.Shown));
        // The harness is told of the exception type before the call that throws it.
        h.ExpectExceptions<ArgumentOutOfRangeException>();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => panel.View.Initialize((MatchResult)7, inPlayOff: false));
        Assert.Equal("matchResult", error.ParamName);
    }

    [Theory]
    [InlineData(TournamentMode.PvPMatch, MatchResult.Won, "PvPPanel/PvPWin")]
    [InlineData(TournamentMode.PvPMatch, MatchResult.Draw, "PvPPanel/PvPLose")]
    [InlineData(TournamentMode.PvPCup, MatchResult.Won, "PvPPanel/PvPCupWin")]
    [InlineData(TournamentMode.PvPCup, MatchResult.Lose, "PvPPanel/PvPCupLose")]
    public void The_online_layout_shows_the_win_or_lose_objects_of_its_mode(TournamentMode mode, MatchResult result, string shown)
    {
        using var h = new Harness();
        var panel = new Panel(h, mode);

        panel.View.Initialize(result, inPlayOff: false);

        Assert.False(panel.Shown("OfflinePanel"));
        var groups = new[] { "PvPPanel/PvPWin", "PvPPanel/PvPLose", "PvPPanel/PvPCupWin", "PvPPanel/PvPCupLose" };
        Assert.Equal(groups.Select(g => g == shown), groups.Select(panel.Shown));
        // The stage text is filled for a cup only; in a single match it must be empty, not left
        // over from the build.
        Assert.Equal(mode == TournamentMode.PvPCup ? "1/32" : "", panel.Text("PvPPanel/Stage"));
        Assert.Equal(result == MatchResult.Won, panel.Shown("PvPPanel/WinTitle"));
    }

    [Fact]
    public void The_reward_lines_show_the_referees_factors_and_totals()
    {
        using var h = new Harness();
        var panel = new Panel(h, TournamentMode.OfflineCup, withApplication: false);

        // The total is handed in as the fourth argument, and it can later be replaced on its own,
        // as the change from 6 to 18 shows.
        panel.View.SetOfflineRewardInfo(2, 3, 1, 6);
        Assert.Equal(new[] { "2", "x3", "x1", "6" },
            new[] { "GoalsReward", "VictoryReward", "StageReward", "TotalReward" }.Select(n => panel.Text("OfflinePanel/" + n)));
        panel.View.UpdateTotalOfflineMatchRewardInfo(18);
        Assert.Equal("18", panel.Text("OfflinePanel/TotalReward"));

        // Here the view works out the product itself: a reward of 40 with a factor of 5 gives 200.
        panel.View.SetPvPRewardInfo(40, 5);
        Assert.Equal(new[] { "40", "x5", "200" }, new[] { "Reward", "PvPWin/MultiFactor", "PvPWin/MultiReward" }.Select(n => panel.Text("PvPPanel/" + n)));
        panel.View.RatingBarView!.SetRatingValue(1234);
        Assert.Equal("1234", panel.Text("Rating/Value"));
    }

    [Theory]
    [InlineData(VideoAdvertResult.Finished, 1, "Succeeded")]
    [InlineData(VideoAdvertResult.Skipped, 0, "Failed")]
    public void The_double_points_advert_switches_the_buttons_at_once_and_pays_only_when_watched(VideoAdvertResult outcome, int doubled, string label)
    {
        using var h = new Harness();
        var panel = new Panel(h, TournamentMode.OfflineCup);
        var raised = 0;
        // Subscribed before the click, so that a reward raised too early would be counted by the
        // check for zero below.
        MatchEventsHolder.Instance!.OnOfflinePointsDoubled += () => raised++;
        VideoAdverts.Outcome = outcome;
        panel.View.Initialize(MatchResult.Won, inPlayOff: false);

        // The buttons change with the click itself, before the outcome is known. A skipped advert
        // therefore leaves the main button showing too, but without the doubled mark and without
        // the event.
        panel.Click("OfflinePanel/WatchAdForDouble/Double");
        Assert.True(panel.Shown("OfflinePanel/WinMainButton"));
        Assert.False(panel.Shown("OfflinePanel/WatchAdForDouble"));
        Assert.False(panel.Shown("OfflinePanel/WinSkipButton"));
        Assert.Equal(0, raised); // the advert answers on a later frame
        // The margin of 0.1 seconds takes the clock just past the end of the advert, so its answer
        // has arrived.
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        Assert.Equal(doubled, raised);
        Assert.Equal(doubled == 1, panel.Shown("OfflinePanel/Doubled"));
        // A skipped advert is recorded as well, with Failed in its name, and either outcome leaves
        // exactly one event.
        Assert.Equal(new[] { $"Watched_Ad_Double_experience_offline_{label}_1" }, panel.AdEvents());
    }

    [Theory]
    [InlineData("PvPPanel/PvPWin/Multiply", TournamentMode.PvPMatch, MatchResult.Won, "Double_experience_pvp")]
    [InlineData("PvPPanel/PvPLose/SaveBet", TournamentMode.PvPMatch, MatchResult.Lose, "Save_bet_pvp")]
    public void The_online_adverts_hand_their_reward_to_the_referee_through_the_hub(string button, TournamentMode mode, MatchResult result, string action)
    {
        using var h = new Harness();
        var panel = new Panel(h, mode);
        var raised = new List<string>();
        MatchEventsHolder.Instance!.OnPvPPointsDoubled += () => raised.Add("doubled");
        MatchEventsHolder.Instance!.OnBetSaved += () => raised.Add("bet");
        panel.View.Initialize(result, inPlayOff: false);
        // The second call is intentional. If Initialize added its button handlers again, one click
        // would raise the reward twice and the single-entry lists below would not match.
        panel.View.Initialize(result, inPlayOff: false);

        panel.Click(button);
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        Assert.Equal(new[] { action == "Save_bet_pvp" ? "bet" : "doubled" }, raised);
        Assert.Equal(new[] { $"Watched_Ad_{action}_Succeeded_1" }, panel.AdEvents());
    }

    [Fact]
    public void After_a_restart_and_a_second_end_one_click_on_restart_asks_for_one_advert()
    {
        using var h = new Harness();
        var panel = new Panel(h, TournamentMode.OfflineCup);
        panel.View.Initialize(MatchResult.Lose, inPlayOff: false);
        panel.Click("OfflinePanel/LoseButton/Restart");
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);
        // Once the advert has been watched, the restart hides the panel, so the next Initialize
        // stands for the second end of the match.
        Assert.False(panel.View.IsShown);

        panel.View.Initialize(MatchResult.Lose, inPlayOff: false);
        panel.Click("OfflinePanel/LoseButton/Restart");
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        // Two clicks must give two adverts in all. Handlers piling up over the two endings would
        // make it three or more.
        Assert.Equal(2, VideoAdverts.Shows.Count);
        Assert.Equal(new[] { "Watched_Ad_Restart_offline_match_Succeeded_1", "Watched_Ad_Restart_offline_match_Succeeded_1" }, panel.AdEvents());
    }

    [Fact]
    public void The_save_progress_advert_reports_success_only_after_it_was_watched_and_returns_to_the_menu()
    {
        using var h = new Harness();
        var panel = new Panel(h, TournamentMode.PvPCup);
        panel.View.Initialize(MatchResult.Lose, inPlayOff: false);

        // The object is fetched before the click because the change of scene may destroy it, after
        // which the path could no longer be followed.
        var button = panel.View.Transform.Find("ResultScreen/PvPPanel/PvPCupLose/SaveProgress")!.SceneObject;
        panel.Click("PvPPanel/PvPCupLose/SaveProgress");
        Assert.Empty(panel.AdEvents());
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        Assert.Equal(new[] { "Watched_Ad_Save_progress_pvp_Succeeded_1" }, panel.AdEvents());
        // IsAlive is asked first, so ActiveSelf is not read from a destroyed object. Either
        // destroyed or hidden is accepted.
        Assert.False(button.IsAlive && button.ActiveSelf);
        // The menu is not expected at once; a few frames are given for the scene to change.
        h.Frames(3);
        Assert.Equal("Menu", SetPiece.Platform.Scenes.Scenes.ActiveName);
        Assert.Null(Ui.Find("MatchInterface")); // the menu scene was loaded anew
    }
}
