/*
 * Builds one mark per step from a template and keeps the mark for the current scroll position
 * filled. Initialize creates the marks once and subscribes to the scroll view; from then on each
 * scroll change runs UpdateIndicators, which derives the index from the normalized position and
 * repaints the marks.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>Marks under a horizontal scroll view, one filled for the part of the view that is shown.</summary>
public sealed class ScrollBarIndicator : Behaviour
{
    public event Action<int>? OnStepChanged;

    private ScrollRect? _scrollRect;
    private Transform? _scrollBarStepsParrent;
    private ScrollBarStep? _scrollBarStepTemplate;
    private ScrollBarStep[] _scrollBarSteps = Array.Empty<ScrollBarStep>();
    private bool _isInitialized;
    private Action<Vector2>? _listener;

    public IReadOnlyList<ScrollBarStep> Steps => _scrollBarSteps;

    public int CurrentIndicator
    {
        get
        {
            var n = _scrollBarSteps.Length;
            if (n == 0 || _scrollRect is null) return 0;
            var v = _scrollRect.HorizontalNormalizedPosition;
            // Scales the position by the number of marks: with 4 marks, 0.5 gives 5 / 2.5 = 2. At
            // exactly 1 the result is 4, one past the last mark, so the next line takes one off.
            var index = (int)(v * 10f / (10f / n));
            return v >= 1f ? index - 1 : index;
        }
    }

    public void Initialize(int stepsCount)
    {
        // The number of marks is settled by the first call; later calls ignore stepsCount and only
        // refresh.
        if (!_isInitialized)
        {
            _isInitialized = true;
            if (_scrollBarStepTemplate is not null)
            {
                _scrollBarSteps = new ScrollBarStep[stepsCount];
                for (var i = 0; i < stepsCount; i++)
                {
                    _scrollBarSteps[i] = Objects.Instantiate(_scrollBarStepTemplate, _scrollBarStepsParrent ?? Transform);
                    _scrollBarSteps[i].SceneObject.SetActive(true);
                }
            }
            if (_scrollBarSteps.Length == 1) _scrollBarSteps[0].SceneObject.SetActive(false);
        }
        UpdateIndicators();
        if (_scrollRect is null) return;
        // One listener however often the owner initialises the indicator.
        _listener ??= _ => UpdateIndicators();
        _scrollRect.OnValueChanged.RemoveListener(_listener);
        _scrollRect.OnValueChanged.AddListener(_listener);
    }

    public void UpdateIndicators()
    {
        var current = CurrentIndicator;
        for (var k = 0; k < _scrollBarSteps.Length; k++)
        {
            if (k == current)
            {
                SetIndicatorState(k, true);
                // Raised on every refresh that finds the current mark, even when the step is the
                // same as before.
                OnStepChanged?.Invoke(k);
            }
            else
            {
                SetIndicatorState(k, false);
            }
        }
    }

    public void SetIndicatorState(int index, bool state) => _scrollBarSteps[index].SetFillState(state);

    public void Deactivate() => _scrollRect?.OnValueChanged.RemoveAllListeners();
}
