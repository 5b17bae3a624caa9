/*
 * Shows how an offline match ended, with the rewards and the cup stage, and offers a rematch in
 * return for an advert. Initialize picks the title and button for the result and then opens the
 * panel. SetRewardInfo and SetStageInfo fill their labels separately and do not open it, so a
 * caller runs them beside Initialize. Scene parts that are not set are skipped.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>An earlier offline result panel; the match scene uses <see cref="InMatchResultView"/>.</summary>
public sealed class OfflineMatchResultPanel : Behaviour
{
    private SceneObject? _screenObject;
    private SceneObject? _resultTitle;
    private SceneObject? _loseTitle;
    private SceneObject? _drawTitle;
    private SceneObject? _winButton;
    private SceneObject? _loseButton;
    private Text? _goalsRewardHolder;
    private Text? _victoryRewardHolder;
    private Text? _stageRewardHolder;
    private Text? _totalRewardHolder;
    private Text? _stageInfoHolder;

    public void Initialize(MatchResult matchResult, bool inPlayOff)
    {
        switch (matchResult)
        {
            case MatchResult.Won: Set(result: true, lose: false, draw: false, win: true, loseButton: false); break;
            case MatchResult.Lose: Set(result: false, lose: true, draw: false, win: false, loseButton: true); break;
            // A draw has its own title but shares the lose button, so the win button appears only
            // after a win.
            case MatchResult.Draw: Set(result: false, lose: false, draw: true, win: false, loseButton: true); break;
            // None leaves the titles and buttons as the last call set them, yet the panel is still
            // activated below.
            case MatchResult.None: break;
            default: throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null);
        }
        Activate();
    }

    /// <summary>
    /// Takes a value for all five parts at once, so a title or button left over from an earlier
    /// result cannot stay visible beside the new one.
    /// </summary>
    private void Set(bool result, bool lose, bool draw, bool win, bool loseButton)
    {
        _resultTitle?.SetActive(result);
        _loseTitle?.SetActive(lose);
        _drawTitle?.SetActive(draw);
        _winButton?.SetActive(win);
        _loseButton?.SetActive(loseButton);
    }

    public void SetRewardInfo(int goalsReward, int victoryReward, int stageReward, int totalReward)
    {
        if (_goalsRewardHolder is not null) _goalsRewardHolder.Content = goalsReward.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        if (_victoryRewardHolder is not null) _victoryRewardHolder.Content = $"x{victoryReward}";
        if (_stageRewardHolder is not null) _stageRewardHolder.Content = $"x{stageReward}";
        if (_totalRewardHolder is not null) _totalRewardHolder.Content = totalReward.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnWatchAdButtonClicked()
    {
        // Shared by both ways to fail: no advert service at hand, or an advert that reports
        // failure. Neither restarts the match.
        void Failed()
        {
            Log.Info("Watch Ad failed!");
            Analytics.LogEvent("Watched_Ad", "Restart_offline_match", "Failed", 1);
        }
        // The pattern fails both when there is no application controller and when it has no advert
        // service.
        if (ApplicationController.Instance?.VidraAds is not { } ads)
        {
            Failed();
            return;
        }
        // The match restarts only inside the success callback, so nothing after this call may
        // assume that the advert has been watched.
        ads.WatchAd(() =>
        {
            MatchManager.Instance?.RestartMatch();
            Analytics.LogEvent("Watched_Ad", "Restart_offline_match", "Succeeded", 1);
        }, Failed);
    }

    public void SetStageInfo()
    {
        // Without a cup the label is emptied, so no stage text from an earlier cup remains.
        if (_stageInfoHolder is not null) _stageInfoHolder.Content = Cup.Instance?.CurrentStageInfo ?? "";
    }

    public void Activate() => _screenObject?.SetActive(true);

    public void Deactivate() => _screenObject?.SetActive(false);
}
