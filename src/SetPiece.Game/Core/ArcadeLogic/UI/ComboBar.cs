/*
 * Raises a bar towards a target value and marks a full combo with an effect, a message, sounds and
 * music. UpdateBar replaces a running fill with a new FillTo routine, which can only raise the
 * bar; lowering it takes Reset, which also ends the effect and the music. _backgroundAudioID links
 * the two: UpdateBar stores the track's id there and Reset uses it to stop that track.
 */
using System.Collections;
using MusicManager = Assets.Content.Scripts.Core.Sound.SoundManager;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>The combo bar of a target task: fills towards the combo, and when full shows its effect with the combo crowd music.</summary>
public sealed class ComboBar : Behaviour
{
    public const float MaxBarFillAmount = 1f;
    public const string ComboMusic = "new/menu/2_Final_menu_crowd_ambient_6";

    private Image? _barImage;
    private SceneObject? _effect;
    private SceneObject? _comboMessage;
    private float _barUpdateSpeed = 0.001f;
    private float _barUpdateDuration = 0.2f;
    private int _backgroundAudioID = -1;
    private Routine? _fillRoutine;

    public float Fill => _barImage?.FillAmount ?? 0f;
    public bool EffectShown => _effect?.ActiveSelf ?? false;
    public bool MusicPlaying => _backgroundAudioID > 0;

    public void UpdateBar(float newValue)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        // The cast drops the fraction, so 1 up to just under 2 counts as full, while 0.99 becomes
        // 0 and only moves the bar.
        if ((int)newValue == 1)
        {
            _effect?.SetActive(true);
            _comboMessage?.SetActive(true);
            AudioManager.share?.PlaySoundSFX(SOUND_NAME.Combo_UI_activated, 0.7f, false);
            _backgroundAudioID = MusicManager.PlayMusic(ComboMusic, 0.5f, true, true, 1f, 1f);
            RunAfter.runAfter(this, () => AudioManager.share?.PlaySoundSFX(SOUND_NAME.Combo_UI_deactivated, 0.7f, false), 1f);
        }
        if (_fillRoutine is not null) StopRoutine(_fillRoutine);
        _fillRoutine = StartRoutine(FillTo(newValue));
    }

    private IEnumerator FillTo(float newValue)
    {
        // A target at or below the present fill ends the loop at once. Otherwise each step adds
        // _barUpdateSpeed, capped at the target: with 0.001 per 0.2 seconds, going from 0 to 0.01
        // takes about ten steps, some 2 seconds.
        while (_barImage is not null && _barImage.FillAmount < newValue)
        {
            _barImage.FillAmount = Math.Min(newValue, _barImage.FillAmount + _barUpdateSpeed);
            yield return Wait.Seconds(_barUpdateDuration);
        }
        _fillRoutine = null;
    }

    public void Reset()
    {
        _effect?.SetActive(false);
        _comboMessage?.SetActive(false);
        AudioManager.share?.StopLoopSound(SOUND_NAME.Combo_ambient_loop);
        if (_backgroundAudioID > 0) MusicManager.GetMusicAudio(_backgroundAudioID)?.Stop();
        _backgroundAudioID = -1;
        if (_fillRoutine is not null) StopRoutine(_fillRoutine);
        _fillRoutine = null;
        if (_barImage is not null) _barImage.FillAmount = 0f;
    }
}
