using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;

namespace Assets.Content.Scripts.Core.Match.MatchLogic;

/// <summary>The opening of the match scene: fade from the menu, the camera flight, and the first turn waits for its end.</summary>
public sealed class PreMatchBehavior : Singleton<PreMatchBehavior>
{
    private FadingBackgroundScreen? _backgroundScreen;
    private CinemaCameraController? _cinemaCameraController;

    public bool IsPaused { get; set; }
    public bool IsActive { get; set; }

    public FadingBackgroundScreen? FadingBackgroundScreen => _backgroundScreen;
    public CinemaCameraController? CinemaCameraController => _cinemaCameraController;

    public void StartBehavior()
    {
        IsPaused = true;
        IsActive = true;
        if (_cinemaCameraController is not null) _cinemaCameraController.OnMoveEnded += UnPause;
        _backgroundScreen?.RunFadingBackground(FadingType.FadingAfterMenu);
        if (_cinemaCameraController is null)
        {
            // Without a flight there is nothing to wait for.
            UnPause();
            return;
        }
        _cinemaCameraController.Initialize();
        _cinemaCameraController.Run();
    }

    public void UnPause()
    {
        IsPaused = false;
        if (_cinemaCameraController is not null) _cinemaCameraController.OnMoveEnded -= UnPause;
        _backgroundScreen?.Reset();
    }
}
