/*
 * Asks whether the player wants to go on with the task and hands the answer to ArcadeMatchManager.
 * Yes plays an advert, and only its success callback raises the limit; No, a failed advert and
 * missing ad support all end in OnNoButtonClicked. Both outcomes clear CanContinueTask and close
 * the panel, and WillContinueTask tells them apart.
 */
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

/// <summary>The one continuation offer of a career task: more shots or seconds for a rewarded video.</summary>
public sealed class ArcadeMatchContinuePanel : Behaviour
{
    private SceneObject? _panel;
    private SceneObject? _timeObject;
    private SceneObject? _goalObject;

    public bool Shown => _panel?.ActiveSelf ?? false;

    private static ArcadeTaskConfig? Config => ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career ? career.CurrentTask.ArcadeConfig : null;

    public void SetActiveState(bool state)
    {
        _panel?.SetActive(state);
        // Without a configuration this is false, so _goalObject is shown.
        var time = Config?.EndCondition == ArcadeEndCondition.TimeAmount;
        _timeObject?.SetActive(time);
        _goalObject?.SetActive(!time);
    }

    public void OnYesButtonClicked()
    {
        if (App?.VidraAds is not { } ads)
        {
            OnFail();
            return;
        }
        ads.WatchAd(OnSuccess, OnFail);
    }

    public void OnNoButtonClicked()
    {
        if (ArcadeMatchManager.Instance is { } manager)
        {
            manager.CanContinueTask = false;
            manager.WillContinueTask = false;
        }
        SetActiveState(false);
    }

    private void OnSuccess()
    {
        ContinueTask();
        Analytics.LogEvent("Watched_Ad", "Continue_level", "Succeeded", 1);
    }

    private void OnFail()
    {
        // Logged here and not in OnNoButtonClicked, so that a plain refusal isn't counted as a
        // failed advert.
        Analytics.LogEvent("Watched_Ad", "Continue_level", "Failed", 1);
        OnNoButtonClicked();
    }

    private void ContinueTask()
    {
        if (ArcadeMatchRulesSystem.Instance is { } rules)
        {
            // With the rules' default amounts this is 10 seconds or 2 shots.
            var amount = Config?.EndCondition == ArcadeEndCondition.TimeAmount ? rules.TimeRasingValue : rules.ShotsRasingValue;
            rules.RaiseEndConditionValue(amount);
            ArcadeMatchUIController.Instance?.SetShotsEndConditionInfo(amount);
        }
        if (ArcadeMatchManager.Instance is { } manager)
        {
            manager.CanContinueTask = false;
            manager.WillContinueTask = true;
        }
        SetActiveState(false);
    }

    private static ApplicationController? App => Objects.FindFirst<ApplicationController>();
}
