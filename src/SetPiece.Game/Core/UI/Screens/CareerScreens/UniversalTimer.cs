using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>A countdown in whole seconds of game time that announces every second.</summary>
public sealed class UniversalTimer : Behaviour
{
    private int _seconds;
    private Routine? _routine;

    public event Action? OnTimerUpdated;

    public int Hours => _seconds / 3600;

    // All whole minutes, not the minutes within the hour.
    public int Minutes => _seconds / 60;

    public int Seconds => _seconds % 60;

    public void StartTimer(int secondsValue)
    {
        _seconds = secondsValue;
        _routine = StartRoutine(Countdown());
    }

    public void StopTimer() => StopRoutine(_routine);

    public void UpdateTimerValue(int value) => _seconds = value;

    private global::System.Collections.IEnumerator Countdown()
    {
        while (_seconds > 0)
        {
            yield return Wait.Seconds(1f);
            _seconds--;
            OnTimerUpdated?.Invoke();
        }
    }
}
