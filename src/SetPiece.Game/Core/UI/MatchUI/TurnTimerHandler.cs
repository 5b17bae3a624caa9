/*
 * Counts a turn down on a label and a stripe, which turns red near the end. StartTimer sets the
 * length, OnFrame lowers the time through the SecondsLeft setter, and that setter redraws both
 * parts. Outside arcade mode Initialize also subscribes to the strike controller, so that a strike
 * stops the countdown. UpdateTimer can overwrite the time from outside, whether or not the
 * countdown is running.
 */
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>The visible turn countdown in game time; it only shows time and never ends a turn by itself.</summary>
public sealed class TurnTimerHandler : Behaviour
{
    private int _turnDuration;
    private float _secondsLeft;
    private bool _isWorking;
    private int _criticalTime = 3;
    private bool _criticalTimeReached;
    private Image? _timerStripe;
    private Text? _timerValue;
    /// <summary>
    /// Keeps the very controller that was subscribed to, so OnDestroy detaches from that one even
    /// if StrikeController.Instance has changed since.
    /// </summary>
    private StrikeController? _subscribedTo;

    public bool ArcadeMatchModeEnabled;

    public bool IsWorking => _isWorking;
    public int StartCount { get; private set; }
    public bool Initialized { get; private set; }

    public float SecondsLeft
    {
        get => _secondsLeft;
        set
        {
            _secondsLeft = MathF.Max(0f, value);
            // Rounds up so that a started second still shows: 2.5 gives 3.49 and shows 3, while
            // exactly 2 gives 2.99 and shows 2. Below 0.01 it shows 0.
            var shown = (int)(_secondsLeft + 0.99f);
            if (_timerValue is not null) _timerValue.Content = ArcadeMatchModeEnabled ? $"{shown} sec" : shown.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
            // The fill is the share of the turn left, so 5 of 20 seconds gives 0.25. A duration of
            // zero, as before the first StartTimer, gives an empty stripe instead of a division by
            // zero.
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
        Initialized = true;
        // A repeated call must not subscribe twice. If no controller existed the field is still
        // null, so a later call tries again.
        if (ArcadeMatchModeEnabled || _subscribedTo is not null) return;
        _subscribedTo = StrikeController.Instance;
        if (_subscribedTo is not null) _subscribedTo.OnStrikeStarted += EndTurn;
    }

    public override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnStrikeStarted -= EndTurn;
        _subscribedTo = null;
    }

    public void StartTimer(int turnDuration)
    {
        StartCount++;
        _timerValue?.SceneObject.SetActive(true);
        _isWorking = true;
        CriticalTimeReached = false;
        // Must be set before SecondsLeft, whose setter divides by it; otherwise the first fill
        // would use the previous turn's length.
        _turnDuration = turnDuration;
        SecondsLeft = turnDuration;
    }

    public void Stop() => _isWorking = false;

    public void EndTurn() => _isWorking = false;

    public void UpdateTimer(float newValue) => SecondsLeft = newValue;

    public void SetActiveState(bool state) => SceneObject.SetActive(state);

    public override void OnFrame()
    {
        if (!_isWorking) return;
        // The setter clamps at zero, so the frame that reaches zero still counts as working and
        // the next one clears the flag.
        if (_secondsLeft > 0f) SecondsLeft = _secondsLeft - GameTime.DeltaTime;
        else _isWorking = false;
        // Set once per turn, when fewer than 3 seconds remain; exactly 3 is still green. A turn of
        // 2 seconds turns red on its first frame.
        if (!_criticalTimeReached && _secondsLeft < _criticalTime) CriticalTimeReached = true;
    }
}
