/*
 * Tests the game's wrappers around outside services: analytics, video adverts, the games service,
 * rewarded adverts and the cross-promotion banner. Each test creates a harness, sets the service's
 * settings or outcome, calls the wrapper and then reads what the static service recorded. Settings
 * have to be in place before the wrapper is initialised. Services answer over frames or real
 * seconds, so tests step time before they check a result, and sometimes check just before as well.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.A_Mervane.Scripts.Utils;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class AnalyticsTests
{
    /// <summary>
    /// Joins the parameters as "name=value" texts in the order they were sent, so a comparison
    /// covers their order too.
    /// </summary>
    private static string Parameters(AnalyticsEvent e) => string.Join(" ", e.Parameters.Select(p => p.ToString()));

    [Fact]
    public void An_event_joins_its_four_parts_and_carries_action_label_and_value()
    {
        using var h = new Harness();
        Analytics.LogEvent("C", "A", "L", 3);

        var sent = Assert.Single(AnalyticsService.Events);
        Assert.Equal("C_A_L_3", sent.Name);
        Assert.Equal("eventAction=A eventLabel=L value=3", Parameters(sent));
        // The joined text would look the same for a number and for a string "3", so the numeric
        // value is checked separately.
        Assert.Equal(3L, sent.Parameters[2].Number);
        Assert.Equal(new[] { "logging event: C A L 3" }, h.Logs.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_short_forms_name_their_category()
    {
        using var h = new Harness();
        // This form has no category argument; it puts "Game Events" in front, and the career form
        // puts "Career_Mode". The space in the first stays in the event name.
        Analytics.LogEvent("Custom", "Match_Launched_Freekick", 1);
        Analytics.LogCareerEvent("Custom", "Level_Started_4", 1);

        Assert.Equal(new[] { "Game Events_Custom_Match_Launched_Freekick_1", "Career_Mode_Custom_Level_Started_4_1" },
            AnalyticsService.Events.Select(e => e.Name));
        Assert.Equal("logging event: Game Events Custom Match_Launched_Freekick 1", h.Logs.Lines(LogLevel.Info).First());
    }

    public static TheoryData<string, string> Screens => new()
    {
        { "customization", "Character Customization" },
        { "play-off", "Play Off Window" },
        { "victory", "VictoryWindow" },
        { "defeat", "DefeatWindow" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_log_is_a_screen_event(string which, string screen)
    {
        using var h = new Harness();
        // The theory passes plain strings, which are turned into the method to call here; "defeat"
        // takes the last arm.
        Action log = which switch
        {
            "customization" => Analytics.LogCustomization,
            "play-off" => Analytics.LogPlayOff,
            "victory" => Analytics.LogVictory,
            _ => Analytics.LogDefeat,
        };
        log();

        var sent = Assert.Single(AnalyticsService.Events);
        Assert.Equal("ScreenEvent_" + screen, sent.Name);
        Assert.Equal("ScreenName=" + screen, Parameters(sent));
        Assert.Equal(new[] { "logging screen: " + screen }, h.Logs.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(0, "Group Stage")]
    [InlineData(1, "PlayOff 1/4")]
    [InlineData(2, "PlayOff 1/2")]
    [InlineData(3, "PlayOff 1/1")]
    public void The_cup_stage_is_named_by_its_play_off_round(int stage, string screen)
    {
        using var h = new Harness();
        // LogCupStage takes no argument and reads the stage from the cup. 0 is the group stage,
        // and 1, 2 and 3 give the rounds 1/4, 1/2 and 1/1.
        SceneValues.Set(new SceneObject("cup").AddComponent<Cup>(), "_currentPlayOffStage", stage);
        Analytics.LogCupStage();
        Assert.Equal("ScreenEvent_" + screen, Assert.Single(AnalyticsService.Events).Name);
    }
}

[Collection(WorldCollection.Name)]
public sealed class VideoAdvertTests
{
    /// <summary>
    /// Counts calls instead of keeping flags, so a callback that runs twice is told apart from one
    /// that runs once.
    /// </summary>
    private sealed class Outcomes
    {
        public int Successes;
        public int Failures;
        public void Success() => Successes++;
        public void Fail() => Failures++;
    }

    /// <summary>
    /// Returns a wrapper whose service has finished starting, which takes a frame. The check here
    /// keeps a later test from seeing a failure that only comes from a service not yet started.
    /// </summary>
    private static VidraAds Ready(Harness h)
    {
        var ads = new SceneObject("VidraAds").AddComponent<VidraAds>();
        ads.Initialize();
        h.Frame();
        Assert.True(VideoAdverts.IsInitialized);
        return ads;
    }

    [Fact]
    public void It_starts_the_service_with_the_game_id_of_the_settings_and_test_mode_off()
    {
        using var h = new Harness();
        // Set before Ready, because the game id is handed to the service during initialisation.
        h.SetSetting(OutsideServiceSettings.VideoAdvertsGameIdKey, "98765");
        Ready(h);
        Assert.Equal(("98765", false), (VideoAdverts.GameId, VideoAdverts.TestMode));
    }

    [Fact]
    public void Without_a_success_action_nothing_runs()
    {
        using var h = new Harness();
        var ads = Ready(h);
        var outcome = new Outcomes();
        // With no success action even the failure action isn't called: the request is dropped with
        // a log line and no video is shown.
        ads.WatchAd(null, outcome.Fail);
        // Waits long enough for a late callback to be counted.
        h.RealSeconds(5f);

        Assert.Equal((0, 0), (outcome.Successes, outcome.Failures));
        Assert.Equal(new[] { "OnSuccess has no listners!" }, h.Logs.Lines(LogLevel.Info));
        Assert.Empty(VideoAdverts.Shows);
    }

    [Fact]
    public void A_video_that_is_not_ready_fails_at_once_and_once()
    {
        using var h = new Harness();
        var ads = new SceneObject("VidraAds").AddComponent<VidraAds>();
        var outcome = new Outcomes();

        // Fails within the call itself, with no frame in between, because the service hasn't been
        // started.
        ads.WatchAd(outcome.Success, outcome.Fail); // not initialised
        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        ads.Initialize();
        h.Frame();
        VideoAdverts.HasFill = false;
        ads.WatchAd(outcome.Success, outcome.Fail); // initialised, nothing to show
        // A missing failure action is allowed. This call still writes its line, which is why three
        // lines stand against two counted failures.
        ads.WatchAd(outcome.Success, null);
        h.RealSeconds(5f);

        Assert.Equal((0, 2), (outcome.Successes, outcome.Failures));
        Assert.Equal(new[] { "Ad Fails", "Ad Fails", "Ad Fails" }, h.Logs.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(VideoAdvertResult.Finished, 1, 0, "Ad succeeded")]
    [InlineData(VideoAdvertResult.Skipped, 0, 1, "Ad Fails")]
    [InlineData(VideoAdvertResult.Failed, 0, 1, "Ad Fails")]
    public void Only_a_video_watched_to_the_end_grants_the_reward(VideoAdvertResult result, int successes, int failures, string line)
    {
        using var h = new Harness();
        var ads = Ready(h);
        VideoAdverts.Outcome = result;
        var outcome = new Outcomes();

        ads.WatchAd(outcome.Success, outcome.Fail);
        // Nothing may be granted or refused while the video is still playing.
        Assert.Equal((0, 0), (outcome.Successes, outcome.Failures));
        // The extra tenth of a second takes the clock past the end of the video.
        h.RealSeconds(VideoAdverts.PlaySeconds + 0.1f);

        Assert.Equal((successes, failures), (outcome.Successes, outcome.Failures));
        Assert.Equal(new[] { line }, h.Logs.Lines(LogLevel.Info));
        // Shows that one video was requested, and under the rewarded placement.
        Assert.Equal(new VideoAdvertShow(VidraAds.RewardedId, result), Assert.Single(VideoAdverts.Shows));
    }
}

[Collection(WorldCollection.Name)]
public sealed class GamesServiceWrapperTests
{
    [Fact]
    public void A_successful_sign_in_links_the_user_name_to_the_player()
    {
        using var h = new Harness();
        // Set before the boot, because signing in is part of start-up.
        GamesService.UserName = "keeper77";
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToStartScreen();

        Assert.True(GamesService.DebugLog);
        Assert.True(GamesService.IsActivated);
        Assert.True(GamesService.IsSignedIn);
        Assert.Contains("Authentification succeded!", h.Logs.Lines(LogLevel.Info));
        Assert.Equal(GameBoot.StoredName, GameBoot.App.DataBaseHolder!.PlayerInformation.Name); // the user id signs in; it is no name
    }

    [Fact]
    public void A_failed_sign_in_reports_nothing_and_sends_no_id()
    {
        using var h = new Harness();
        GamesService.SignInSucceeds = false;
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToStartScreen();

        Assert.False(GamesService.IsSignedIn);
        Assert.DoesNotContain("Authentification succeded!", h.Logs.Lines(LogLevel.Info));
        Assert.Equal(GameBoot.StoredName, GameBoot.App.DataBaseHolder!.PlayerInformation.Name);
        // Asking for the leaderboard while signed out must open no screen.
        LeaderBoardHandler.ShowLeaderBoardUI();
        Assert.Empty(GamesService.ScreensShown);
    }

    [Fact]
    public void Scores_go_to_the_leaderboard_of_the_settings_and_its_screen_opens_when_signed_in()
    {
        using var h = new Harness();
        h.SetSetting(OutsideServiceSettings.LeaderboardIdKey, "board-1");
        new SceneObject("PlayGamesConnector").AddComponent<PlayGamesConnector>().Initialize();
        // Signing in needs frames to complete, and the leaderboard screen opens only for a
        // signed-in user.
        h.Frames(2);

        LeaderBoardHandler.UpdateLeaderBoard(250);
        LeaderBoardHandler.ShowLeaderBoardUI();

        // The score is filed under the id from the settings, so this also shows that the setting
        // was read.
        Assert.Equal(250L, GamesService.BestScores["board-1"]);
        Assert.Equal(new[] { GamesServiceScreen.Leaderboard }, GamesService.ScreensShown);
    }
}

[Collection(WorldCollection.Name)]
public sealed class AdvertControllerTests
{
    [Fact]
    public void It_loads_one_rewarded_video_that_restarts_the_match_when_it_closes()
    {
        using var h = new Harness();
        GameLogger.EnableLogs = true;
        h.SetSetting(OutsideServiceSettings.RewardedUnitIdKey, "unit-7");
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.Initialize();
        var admob = new SceneObject("AdMob").AddComponent<AdMob>();
        // Set after the component is added but before the first frame runs, which is early enough
        // for it to take effect.
        admob.autoGameOver = true;
        h.Frames(3);

        Assert.Contains("mobile ads init result: Ready", h.Logs.Lines(LogLevel.Info));
        // One video is loaded in advance, before anyone asks to show it.
        var video = Assert.Single(AdvertService.Videos);
        Assert.Equal("unit-7", video.UnitId);
        Assert.True(video.IsLoaded);

        game.ShowAdMobRewarded();
        // The restart is tied to the video closing, so its whole playing time has to pass first.
        h.RealSeconds(AdvertService.PlaySeconds + 0.1f);

        Assert.Equal(1, video.TimesShown);
        Assert.Contains("[GameManager][RestartMatch]MatchRestart", h.Logs.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_auto_game_over_nothing_is_subscribed()
    {
        using var h = new Harness();
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.Initialize();
        new SceneObject("AdMob").AddComponent<AdMob>();
        h.Frames(3);

        game.ShowAdMobRewarded();
        h.RealSeconds(AdvertService.PlaySeconds + 0.1f);

        // The video is still loaded without the flag; what is missing is the link from the game
        // manager's request to showing it.
        Assert.Equal(0, Assert.Single(AdvertService.Videos).TimesShown);
    }
}

[Collection(WorldCollection.Name)]
public sealed class CrossPromoTests
{
    /// <summary>
    /// Starts with the banner off and the play button on, the reverse of what showing the banner
    /// does, so a change in either can be seen. The frame at the end lets the component run its
    /// start step.
    /// </summary>
    private static (CrossPromo Promo, SceneObject Banner, SceneObject Hidden) Place(Harness h)
    {
        var banner = new SceneObject("Banner");
        banner.SetActive(false);
        var hidden = new SceneObject("PlayButton");
        var promo = new SceneObject("CrossPromo").AddComponent<CrossPromo>();
        SceneValues.Set(promo, "_bannerObject", banner);
        SceneValues.Set(promo, "_url", "https://example.org/store");
        SceneValues.Set(promo, "_hiddenObjects", new[] { hidden });
        h.Frame();
        return (promo, banner, hidden);
    }

    [Fact]
    public void The_banner_shows_on_the_first_start_only_and_the_old_key_is_deleted_every_time()
    {
        using var h = new Harness();
        Preferences.SetInt(CrossPromo.CrossPromoBannerFalseKey, 1);
        var (_, banner, hidden) = Place(h);
        Assert.True(banner.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.False(Preferences.HasKey(CrossPromo.CrossPromoBannerFalseKey));
        // This stored mark is what makes the next start count as a later one.
        Assert.Equal(1, Preferences.GetInt(CrossPromo.CrossPromoBannerTrueKey));

        h.Restart();
        // The old key is put back, because the first start deleted it; otherwise the second check
        // would pass without any deletion.
        Preferences.SetInt(CrossPromo.CrossPromoBannerFalseKey, 1);
        var (_, again, stays) = Place(h);

        // The mark survives the restart, so the banner stays off and the button is left visible.
        Assert.False(again.ActiveSelf);
        Assert.True(stays.ActiveSelf);
        Assert.False(Preferences.HasKey(CrossPromo.CrossPromoBannerFalseKey));
    }

    [Fact]
    public void A_click_opens_the_store_and_both_buttons_hide_the_banner_with_their_event()
    {
        using var h = new Harness();
        var (promo, banner, hidden) = Place(h);

        promo.OnBannerClick();
        Assert.False(banner.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        // The click has already hidden the banner, so it is shown again to give the close button
        // something to hide.
        promo.ShowBanner();
        promo.OnBannerClose();

        Assert.False(banner.ActiveSelf);
        // A single address shows that only the click opens the store and closing does not.
        Assert.Equal(new[] { "https://example.org/store" }, ExternalUrl.Opened);
        Assert.Equal(new[] { "crosspromo_banner_click", "crosspromo_banner_close" }, AnalyticsService.Events.Select(e => e.Name));
        Assert.All(AnalyticsService.Events, e => Assert.Empty(e.Parameters));
    }
}
