/*
 * RunFadingBackground picks a speed, makes the image opaque, activates the scene object and starts
 * the Fading routine, which lowers alpha and finally deactivates the object.
 */
using System.Collections;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>The match scene's full-screen overlay: made opaque, then faded out one step per physics step.</summary>
public sealed class FadingBackgroundScreen : Behaviour
{
    private Image? _backgroundImage;
    private float _fadingAfterMenuSpeed = 1f;
    private float _fadingBeforeKickSpeed = 1f;
    private float _currentSpeed;
    private Routine? _fading;

    public float Alpha => _backgroundImage?.Color.A ?? 0f;

    public void RunFadingBackground(FadingType fadingType)
    {
        _currentSpeed = fadingType == FadingType.FadingBeforeKick ? _fadingBeforeKickSpeed : _fadingAfterMenuSpeed;
        Reset();
        // Two routines would both subtract from the same alpha and fade too fast, so the running
        // one is stopped first.
        if (_fading is not null) StopRoutine(_fading);
        _fading = StartRoutine(Fading());
    }

    public void Reset()
    {
        if (_backgroundImage is not null) _backgroundImage.Color = _backgroundImage.Color.WithAlpha(1f);
        SceneObject.SetActive(true);
    }

    private IEnumerator Fading()
    {
        // The speed is the alpha lost per physics step: 0.25 would need four steps from 1 to 0,
        // and the initial 1 needs one.
        while (_backgroundImage is not null && _backgroundImage.Color.A > 0f)
        {
            _backgroundImage.Color = _backgroundImage.Color.WithAlpha(_backgroundImage.Color.A - _currentSpeed);
            yield return Wait.PhysicsStep;
        }
        _fading = null;
        SceneObject.SetActive(false);
    }
}
