/*
 * Switches one season's stadium halves and task views on or off together, and reveals its effect
 * objects one after another in a timed routine. SetActiveState hides the effects whichever state
 * it is given, so RunEffects belongs after it. The routine handle is kept so that a new run can
 * replace the one before.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>One season of the career map: its task views, the two stadium halves, the locked-season note and the opening effects.</summary>
public sealed class CareerSeasonView : Behaviour
{
    public const float EffectsDelay = 1.0f;

    private Text? _seasonLabelHolder;
    private Text? _seasonUnlockInfoHolder;
    private CareerTaskItemView[] _taskItemViews = Array.Empty<CareerTaskItemView>();
    private SceneObject? _stadiumBottomHalf;
    private SceneObject? _stadiumUpperHalf;
    private SceneObject? _nextSeasonInfoHolder;
    private SceneObject[] _effectHolders = Array.Empty<SceneObject>();
    private Routine? _effects;

    public CareerTaskItemView[] TaskItemViews => _taskItemViews;
    public SceneObject? NextSeasonInfoHolder => _nextSeasonInfoHolder;
    public Text? SeasonLabelHolder => _seasonLabelHolder;
    public Text? SeasonUnlockInfoHolder => _seasonUnlockInfoHolder;
    public int ShownEffects => Array.FindAll(_effectHolders, e => e.ActiveSelf).Length;

    public void RunEffects()
    {
        // Two sequences running at once would mix their delays, so the earlier one ends before the
        // new one starts.
        if (_effects is { } running) StopRoutine(running);
        _effects = StartRoutine(Effects());
    }

    public void ResetEffects()
    {
        foreach (var effect in _effectHolders) effect.SetActive(false);
    }

    public void SetActiveState(bool state)
    {
        ResetEffects();
        _stadiumBottomHalf?.SetActive(state);
        _stadiumUpperHalf?.SetActive(state);
        foreach (var view in _taskItemViews) view.SceneObject.SetActive(state);
    }

    private global::System.Collections.IEnumerator Effects()
    {
        foreach (var effect in _effectHolders)
        {
            // The wait comes before each effect: three holders appear 1, 2 and 3 seconds after the
            // start.
            yield return Wait.Seconds(EffectsDelay);
            effect.SetActive(true);
        }
    }
}
