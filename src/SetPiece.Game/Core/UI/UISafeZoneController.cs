/*
 * Passes a safe-area request on to each ScreenSafeArea in its array: ApplyCanvasSettings only
 * forwards to ApplyScreenSafeAreas, which walks the array in order. The array starts empty, and
 * with no areas in it both calls end without effect.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>Hooks for fitting the interface to the screen's safe area; they do nothing.</summary>
public sealed class UISafeZoneController : Behaviour
{
    private ScreenSafeArea[] _screenSafeAreas = Array.Empty<ScreenSafeArea>();
    private float _commonIphoneMatch = 0.5f;
    private float _iphoneXMatch = 1f;
    private float _ipadMatch = 0.2f;
    private CanvasScaler? _thisCanvasScaler;

    public void ApplyCanvasSettings() => ApplyScreenSafeAreas();

    public void ApplyScreenSafeAreas()
    {
        foreach (var area in _screenSafeAreas) area.ApplySafeArea();
    }

    public void ApplyResolutionScaleMatch()
    {
    }
}
