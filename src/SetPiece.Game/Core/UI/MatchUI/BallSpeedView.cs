using System.Collections;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>Shows the last strike's ball speed, counted up from 0, for a few seconds.</summary>
public sealed class BallSpeedView : Behaviour
{
    private Animator? _animator;
    private Text? _speedValueHolder;
    private float _showDelay = 4f;
    private int _valueRaisingSpeed = 2;
    private Routine? _counting;

    public int? LastShown { get; private set; }

    /// <summary>Between the "show" trigger and the "hide" one, the only call it waits for: the readout is on the screen.</summary>
    public bool Showing => HasPendingCalls;

    public void Show(int speedValue)
    {
        LastShown = speedValue;
        _animator?.SetTrigger("show");
        CancelCalls();
        CallLater(() => _animator?.SetTrigger("hide"), _showDelay);
        if (_counting is not null) StopRoutine(_counting);
        _counting = IsActiveAndEnabled ? StartRoutine(CountUp(speedValue)) : null;
    }

    private IEnumerator CountUp(int speedValue)
    {
        // Uneven steps read as a counter spinning up; it settles on the first number past the speed. The jitter is
        // drawn from its own source, seeded by the speed, so the readout never moves the game's random stream.
        var jitter = new SeededRandom(speedValue);
        var shown = 0;
        while (speedValue >= shown)
        {
            shown += _valueRaisingSpeed + jitter.Range(0, (int)_showDelay);
            Write(shown);
            yield return Wait.Seconds(0.1f);
        }
        _counting = null;
    }

    private void Write(int value)
    {
        if (_speedValueHolder is not null) _speedValueHolder.Content = $"{value} km/h";
    }
}
