/*
 * Connects the game to analytics, adverts and the phone's games service, reading the advert and
 * leaderboard ids from the settings when they are needed. AdMob runs from its lifecycle methods:
 * OnCreate starts the service, whose callback requests a video, and OnStart hooks up the match
 * events that show it. VidraAds and PlayGamesConnector instead wait for a call to Initialize.
 * VidraAds reports results through the caller's callbacks, while a successful sign-in is passed on
 * to the ServerProvider.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;

/// <summary>The account settings of the outside services, from the settings file.</summary>
public static class OutsideServiceSettings
{
    public const string RewardedUnitIdKey = "ads.rewarded_unit_id";
    public const string VideoAdvertsGameIdKey = "video_ads.game_id";
    public const string LeaderboardIdKey = "games.leaderboard_id";
    public const string PromotionUrlKey = "crosspromo.url";
}

/// <summary>Events to the analytics service; each also writes one information line.</summary>
public static class Analytics
{
    public static void LogScreen(string screenName)
    {
        AnalyticsService.LogEvent("ScreenEvent_" + screenName, "ScreenName", screenName);
        Log.Info("logging screen: " + screenName);
    }

    /// <summary>
    /// The category is sent only as part of the event name, while the other three values also go as
    /// parameters. For example, "Game Events", "goal", "left" and 3 give the name "Game
    /// Events_goal_left_3".
    /// </summary>
    public static void LogEvent(string eventCategory, string eventAction, string eventLabel, long value)
    {
        AnalyticsService.LogEvent($"{eventCategory}_{eventAction}_{eventLabel}_{value}",
            new AnalyticsParameter("eventAction", eventAction),
            new AnalyticsParameter("eventLabel", eventLabel),
            new AnalyticsParameter("value", value));
        Log.Info($"logging event: {eventCategory} {eventAction} {eventLabel} {value}");
    }

    public static void LogEvent(string eventAction, string eventLabel, long value) => LogEvent("Game Events", eventAction, eventLabel, value);

    public static void LogCareerEvent(string eventAction, string eventLabel, long value) => LogEvent("Career_Mode", eventAction, eventLabel, value);

    /// <summary>
    /// Stage 0, also used when there is no Cup, is logged as the group stage. Later stages halve
    /// the denominator: stage 1 gives 2^2, so "PlayOff 1/4", stage 2 gives "PlayOff 1/2" and stage
    /// 3 "PlayOff 1/1".
    /// </summary>
    public static void LogCupStage()
    {
        var stage = Cup.Instance?.CurrentPlayOffStage ?? 0;
        LogScreen(stage == 0 ? "Group Stage" : "PlayOff 1/" + (int)Math.Pow(2, 3 - stage));
    }

    public static void LogCustomization() => LogScreen("Character Customization");
    public static void LogPlayOff() => LogScreen("Play Off Window");
    public static void LogVictory() => LogScreen("VictoryWindow");
    public static void LogDefeat() => LogScreen("DefeatWindow");
}

/// <summary>The advert controller: loads one rewarded video, which restarts the match when it closes; shows no interstitial.</summary>
public sealed class AdMob : Behaviour
{
    public bool autoGameOver;

    private RewardedVideo? _rewardedVideo;

    public override void OnCreate()
    {
        Objects.KeepAcrossLoads(this);
        // The video is requested inside the callback so that the service has answered first; the
        // status is only logged and does not stop the request.
        AdvertService.Initialize(status =>
        {
            Log.Info("mobile ads init result: " + status);
            RequestRewardBasedVideo();
        });
    }

    public override void OnStart()
    {
        // Without autoGameOver no match event is hooked, so a video shows only if other code calls
        // ShowRewardBasedVideo. The second subscription belongs to the GameManager that exists at
        // this moment.
        if (!autoGameOver) return;
        GameManager.OnShowAd += ShowAd;
        if (GameManager.Instance is { } gameManager) gameManager.OnShowAdMobRewarded += ShowRewardBasedVideo;
    }

    public void ShowAd()
    {
    }

    public void RequestInterstitial()
    {
    }

    public void ShowRewardBasedVideo()
    {
        // Does nothing while the request is still pending or the video has not loaded; the caller
        // is not told.
        if (_rewardedVideo is { IsLoaded: true } video) video.Show();
    }

    private void RequestRewardBasedVideo()
    {
        _rewardedVideo = AdvertService.LoadRewardedVideo(Settings.Get(OutsideServiceSettings.RewardedUnitIdKey, ""));
        _rewardedVideo.Closed += HandleRewardBasedVideoClosed;
    }

    private void HandleRewardBasedVideoClosed(RewardedVideo _) => GameManager.Instance?.RestartMatch(WatchAdReason.MatchRestart);
}

/// <summary>Rewarded videos of the video-advert service, which the screens offer for a reward.</summary>
public sealed class VidraAds : Behaviour
{
    public const string RewardedId = "rewardedVideo";
    public const string InterstitialId = "Interstitialvideo";

    public static string GameId => Settings.Get(OutsideServiceSettings.VideoAdvertsGameIdKey, "");

    public void Initialize() => VideoAdverts.Initialize(GameId, testMode: false);

    /// <summary>
    /// A null onSuccess ends the call before any video is shown, and onFail is not called either.
    /// </summary>
    public void WatchAd(Action? onSuccess, Action? onFail)
    {
        if (onSuccess is null)
        {
            Log.Info("OnSuccess has no listners!");
            return;
        }
        ShowRewarded(onSuccess, onFail);
    }

    /// <summary>
    /// Reports through one of the two callbacks: onFail at once when the service is not initialized
    /// or has no video ready, otherwise whichever fits the result. Only Finished earns onSuccess;
    /// any other result counts as a failure.
    /// </summary>
    public void ShowRewarded(Action onSuccess, Action? onFail)
    {
        if (!VideoAdverts.IsInitialized || !VideoAdverts.IsReady(RewardedId))
        {
            Log.Info("Ad Fails");
            onFail?.Invoke();
            return;
        }
        VideoAdverts.Show(RewardedId, result =>
        {
            if (result == VideoAdvertResult.Finished)
            {
                Log.Info("Ad succeeded");
                onSuccess();
            }
            else
            {
                Log.Info("Ad Fails");
                onFail?.Invoke();
            }
        });
    }

    public void ShowInterstitial()
    {
        // The null callback means the outcome of an interstitial is not reported to anyone.
        if (VideoAdverts.IsReady(InterstitialId)) VideoAdverts.Show(InterstitialId, null);
    }
}

/// <summary>Sign-in to the phone's games service; a signed-in user's name is linked to the player at the back-end.</summary>
public sealed class PlayGamesConnector : Behaviour
{
    public void Initialize()
    {
        Activate();
        DoSignIn();
    }

    public void Activate()
    {
        GamesService.DebugLog = true;
        GamesService.Activate();
    }

    /// <summary>
    /// The user name is read only after a successful sign-in. A failed one ends silently, and
    /// without a controller or ServerProvider the name is not sent.
    /// </summary>
    public void DoSignIn() => GamesService.SignIn(success =>
    {
        if (!success) return;
        Log.Info("Authentification succeded!");
        ApplicationController.Instance?.ServerProvider?.AddNewId("", GamesService.LocalUserName);
    });
}

/// <summary>The games service's leaderboard.</summary>
public static class LeaderBoardHandler
{
    public static string LeaderBoardId => Settings.Get(OutsideServiceSettings.LeaderboardIdKey, "");

    /// <summary>
    /// The result callback is empty, so a failed report goes unnoticed here and is not retried.
    /// </summary>
    public static void UpdateLeaderBoard(int value) => GamesService.ReportScore(value, LeaderBoardId, _ => { });

    public static void ShowLeaderBoardUI()
    {
        if (GamesService.IsSignedIn) GamesService.ShowLeaderboard();
    }
}
