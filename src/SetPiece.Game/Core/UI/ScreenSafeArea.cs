using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>A hook for fitting one rectangle to the screen's safe area; it does nothing.</summary>
public sealed class ScreenSafeArea : Behaviour
{
    private RectTransform? _safeAreaTransform;

    public void ApplySafeArea()
    {
    }
}
