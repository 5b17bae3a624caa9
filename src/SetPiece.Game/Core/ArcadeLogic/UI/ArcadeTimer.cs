/*
 * Counts a turn down frame by frame and mirrors it in a text and a stripe. StartTimer sets it
 * going, OnFrame takes off the frame time through the SecondsLeft setter, which redraws both, and
 * Stop, EndTurn or reaching zero ends it. After Initialize has found a StrikeController, a started
 * strike ends the turn as well.
 */
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>A turn countdown with a stripe, red under its critical time; the career scene counts with the turn timer instead.</summary>
public sealed class ArcadeTimer : Behaviour
{
    private int _turnDuration;
    private float _secondsLeft;
    private bool _isWorking;
    private int _criticalTime = 3;
    private bool _criticalTimeReached;
    private Image? _timerStripe;
    private Text? _timerValue;
    private StrikeController? _subscribed;

    public bool IsWorking => _isWorking;

    public float SecondsLeft
    {
        get => _secondsLeft;
        set
        {
            _secondsLeft = MathF.Max(0f, value);
            // Adding 0.99 before the cast rounds up, so 2.3 seconds left read 3 sec and 0 reads 0
            // sec.
            if (_timerValue is not null) _timerValue.Content = $"{(int)(_secondsLeft + 0.99f)} sec";
            if (_timerStripe is not null) _timerStripe.FillAmount = _turnDuration > 0 ? _secondsLeft / _turnDuration : 0f;
        }
    }

    public bool CriticalTimeReached
    {
        get => _criticalTimeReached;
        set
        {
            _criticalTimeReached = value;
            if (_timerStripe is not null) _timerStripe.Color = value ? Color.Red : Color.Green;
        }
    }

    public void Initialize()
    {
        // Subscribes once; if there was no StrikeController yet, a later call tries again.
        if (_subscribed is not null) return;
        _subscribed = StrikeController.Instance;
        if (_subscribed is not null) _subscribed.OnStrikeStarted += EndTurn;
    }

    public override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= EndTurn;
    }

    public void StartTimer(int turnDuration)
    {
        _timerValue?.SceneObject.SetActive(true);
        _isWorking = true;
        CriticalTimeReached = false;
        // Has to be set before SecondsLeft, whose setter divides by it to fill the stripe.
        _turnDuration = turnDuration;
        SecondsLeft = turnDuration;
    }

    public void Stop() => _isWorking = false;

    public void EndTurn() => _isWorking = false;

    public void SetActiveState(bool state) => SceneObject.SetActive(state);

    public override void OnFrame()
    {
        if (!_isWorking) return;
        if (_secondsLeft <= 0f)
        {
            _isWorking = false;
            return;
        }
        SecondsLeft = _secondsLeft - GameTime.DeltaTime;
        // Happens once a turn, below the limit and not at it: with a limit of 3 the stripe is
        // still green at exactly 3 seconds.
        if (!_criticalTimeReached && _secondsLeft < _criticalTime) CriticalTimeReached = true;
    }
}
