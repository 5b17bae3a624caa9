using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the visible turn countdown in game time; it never ends a turn by itself.
public sealed class TurnTimerHandler : Behaviour
{
    private int _turnDuration;
    private float _secondsLeft;
    private bool _isWorking;

    public bool IsWorking => _isWorking;
    public float SecondsLeft => _secondsLeft;
    public int StartCount { get; private set; }
    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void StartTimer(int turnDuration)
    {
        StartCount++;
        _isWorking = true;
        _turnDuration = turnDuration;
        _secondsLeft = turnDuration;
    }

    public void Stop() => _isWorking = false;

    public void EndTurn() => _isWorking = false;

    public override void OnFrame()
    {
        if (!_isWorking) return;
        if (_secondsLeft > 0f) _secondsLeft = MathF.Max(0f, _secondsLeft - GameTime.DeltaTime);
        else _isWorking = false;
    }
}
