using System.Collections;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the match scene's full-screen fading overlay, with what the pre-match sequence and the referee use.
public sealed class FadingBackgroundScreen : Behaviour
{
    private Image? _backgroundImage;
    private float _fadingAfterMenuSpeed = 1f;
    private float _fadingBeforeKickSpeed = 1f;
    private float _currentSpeed;

    public float Alpha => _backgroundImage?.Color.A ?? 0f;

    public void RunFadingBackground(FadingType fadingType)
    {
        _currentSpeed = fadingType == FadingType.FadingBeforeKick ? _fadingBeforeKickSpeed : _fadingAfterMenuSpeed;
        Reset();
        StartRoutine(Fading());
    }

    public void Reset()
    {
        if (_backgroundImage is not null) _backgroundImage.Color = _backgroundImage.Color.WithAlpha(1f);
        SceneObject.SetActive(true);
    }

    private IEnumerator Fading()
    {
        while (_backgroundImage is not null && _backgroundImage.Color.A > 0f)
        {
            _backgroundImage.Color = _backgroundImage.Color.WithAlpha(_backgroundImage.Color.A - _currentSpeed);
            yield return Wait.PhysicsStep;
        }
        SceneObject.SetActive(false);
    }
}
