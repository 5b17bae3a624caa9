using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// The pause panel of a career task. Opening it stops game time; continuing gives it back; quitting drops the
/// attempt's record (unless the task was completed before) and returns to the menu.
/// </summary>
public sealed class ArcadeMatchPausePanel : Behaviour
{
    public bool Shown => SceneObject.ActiveSelf;

    public void Open()
    {
        SceneObject.SetActive(true);
        GameTime.TimeScale = 0f;
    }

    public void OnContinueButtonClicked()
    {
        SceneObject.SetActive(false);
        GameTime.TimeScale = 1f;
    }

    public void OnQuitButtonClicked()
    {
        ArcadeMatchManager.Instance?.CancelAttempt();
        ArcadeCareer.Instance?.ArcadeDataHolder.CancelTaskStart();
        ApplicationController.IsGame = false;
        GameTime.TimeScale = 1f;
        if (LevelLoader.Instance is { } loader) loader.LoadMenu();
        else SetPiece.Platform.Scenes.Scenes.Load(LevelLoader.MENU_SCENE_NAME);
    }
}
