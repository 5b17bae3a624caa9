/*
 * Holds the advert buttons' click handlers, which BindButtons attaches, and their outcomes. Each
 * click passes a success and a failure callback to WatchAd; failure only logs, success also grants
 * the reward. Doubled points and the saved bet travel as hub events, while a restart calls
 * MatchManager and saved progress calls PvPCup directly.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// The five rewarded adverts of the result panel. Every outcome is logged as an analytics event once it is known;
// the rewards go back to the referee through the match hub.
public sealed partial class InMatchResultView
{
    private const string WatchedAdCategory = "Watched_Ad";

    private static void WatchAd(Action onSuccess, Action onFail)
    {
        // Without an advert service the failure callback runs at once, so the click is still
        // logged as failed.
        if (ApplicationController.Instance?.VidraAds is { } ads) ads.WatchAd(onSuccess, onFail);
        else onFail();
    }

    private static void LogAd(string action, bool succeeded) =>
        Analytics.LogEvent(WatchedAdCategory, action, succeeded ? "Succeeded" : "Failed", 1);

    public void OnOfflineWatchAdButton() => WatchAd(OnSuccess, OnRestartFail);

    public void OnSuccess()
    {
        // Hides the result first, since the restarted match will end on this same panel.
        Deactivate();
        MatchManager.Instance?.RestartMatch();
        LogAd("Restart_offline_match", true);
    }

    public void OnRestartFail() => LogAd("Restart_offline_match", false);

    public void OnWatchAdForDoubleInOfflineMatch()
    {
        // The buttons are swapped before the advert starts, so the main button remains as the way
        // on whether it succeeds or fails.
        _winMainButton?.SetActive(true);
        _watchAdForDoubleButton?.SetActive(false);
        _winSkipButton?.SetActive(false);
        WatchAd(OnDoubleOfflineSuccess, OnDoubleOfflineFail);
    }

    public void OnDoubleOfflineSuccess()
    {
        _doubleMessage?.SetActive(true);
        LogAd("Double_experience_offline", true);
        // No points change here; the event's subscribers do the doubling.
        MatchEventsHolder.Instance?.InvokeOnOnOfflinePointsDoubled();
    }

    public void OnDoubleOfflineFail() => LogAd("Double_experience_offline", false);

    public void OnWatchAdButtonClicked() => WatchAd(OnDoubleSuccess, OnDoubleFail);

    public void OnDoubleSuccess()
    {
        LogAd("Double_experience_pvp", true);
        MatchEventsHolder.Instance?.InvokeOnOnPvPPointsDoubled();
    }

    public void OnDoubleFail() => LogAd("Double_experience_pvp", false);

    public void OnWatchAdForBetButtonClicked() => WatchAd(OnBetSuccess, OnSaveBetFail);

    public void OnBetSuccess()
    {
        LogAd("Save_bet_pvp", true);
        MatchEventsHolder.Instance?.InvokeOnBetSaved();
    }

    public void OnSaveBetFail() => LogAd("Save_bet_pvp", false);

    public void OnWatchAdForSavingProgressButtonClicked() => WatchAd(OnSaveProgressSuccess, OnSaveProgressFail);

    public void OnSaveProgressSuccess()
    {
        LogAd("Save_progress_pvp", true);
        // The cup match is reversed before the return to the menu, and the button is then hidden
        // so the reversal is not asked for again.
        ApplicationController.Instance?.PvPCup?.ReversePreviousMatch();
        _watchAdForProgressButton?.SceneObject.SetActive(false);
        if (UIInputHandler.Instance is { } input) input.OnBackToMenuButtonClicked();
        else Log.Error($"[{nameof(InMatchResultView)}][{nameof(OnSaveProgressSuccess)}]ERROR: no input handler");
    }

    public void OnSaveProgressFail() => LogAd("Save_progress_pvp", false);
}
