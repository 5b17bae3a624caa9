using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.Tutorial;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

/// <summary>The interface of the tutorial scene: the course buttons, skip, continue, back to the menu and the conclusion.</summary>
public sealed class TutorialScreen : Behaviour
{
    private SceneObject? _conclusionPanel;
    private bool _subscribed;

    public SceneObject? ConclusionPanel => _conclusionPanel;

    public void Initialize()
    {
        if (_subscribed || TutorialManager.Instance is not { } manager) return;
        manager.OnTutorialCompleted += ShowConclusionPanel;
        _subscribed = true;
    }

    public void Deactivate()
    {
        if (!_subscribed) return;
        if (TutorialManager.Instance is { } manager) manager.OnTutorialCompleted -= ShowConclusionPanel;
        _subscribed = false;
    }

    public void OnSelectMode(MatchMode mode)
    {
        if (TutorialManager.Instance is not { } manager) return;
        manager.CurrentMatchMode = mode;
        manager.ProceedTutorialMode();
    }

    public void OnSkipTask()
    {
        if (TutorialManager.Instance is not { } manager) return;
        if (manager.CurrentMatchMode == MatchMode.Freekick) manager.SkipFreekickTask();
        else manager.SkipDriblingTask();
    }

    public void OnCompletedTutorial() => TutorialManager.Instance?.SetPauseState(false);

    // The start screen is shown by the tutorial's tear-down, once the menu interface is active again.
    public void OnBackToMenu()
    {
        ApplicationController.IsGame = false;
        LevelLoader.Instance?.LoadMenu();
    }

    public void ShowConclusionPanel() => _conclusionPanel?.SetActive(true);
}
