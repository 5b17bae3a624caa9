/*
 * Polls the positions of the entries in a routine and raises OnUpdateTickerContentView when one
 * has moved past the left limit. New content comes in through UpdateContentInfo for the whole
 * strip or UpdateContentInfoWithStep for one entry at a time. Nothing here moves the entries.
 */
using System.Collections;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>A strip of scrolling entries; it asks for new content when an entry has left on the left.</summary>
public sealed class Ticker : Behaviour
{
    public event Action? OnUpdateTickerContentView;

    private TickerContentView[] _tickerContentViews = Array.Empty<TickerContentView>();
    private float _leftContentViewUpdatePoint = -1200f;
    private int _currentStep;
    private Routine? _statusChecker;

    public int TickerDataCount => _tickerContentViews.Length;

    public void Initialize() => RunContentViewStatusChecker();

    public void RunContentViewStatusChecker()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        // Stops the earlier routine first, or repeated calls would leave several polling and raise
        // the event several times.
        StopContentViewStatusChecker();
        _statusChecker = StartRoutine(CheckStatus());
    }

    public void Deactivate() => StopContentViewStatusChecker();

    public void StopContentViewStatusChecker()
    {
        if (_statusChecker is not null) StopRoutine(_statusChecker);
        _statusChecker = null;
    }

    private IEnumerator CheckStatus()
    {
        while (true)
        {
            yield return Wait.Seconds(0.3f);
            foreach (var view in _tickerContentViews)
            {
                if (view.TickerContentViewTransform is not { } rect || rect.AnchoredPosition.X >= _leftContentViewUpdatePoint) continue;
                OnUpdateTickerContentView?.Invoke();
                // At most one event per pass; a view still left of the limit raises it again 0.3
                // seconds later.
                break;
            }
        }
    }

    public void UpdateContentInfo(TickerContent[] contents)
    {
        for (var i = 0; i < contents.Length && i < _tickerContentViews.Length; i++) _tickerContentViews[i].Initialize(contents[i]);
    }

    public void UpdateContentInfoWithStep(TickerContent content)
    {
        if (_tickerContentViews.Length == 0) return;
        _tickerContentViews[_currentStep].Initialize(content);
        // With three views the slots go 0, 1, 2, 0.
        _currentStep = (_currentStep + 1) % _tickerContentViews.Length;
    }
}
