/*
 * Joins two sliders and their labels to the keeper's prediction factor and level. Start attaches
 * the slider handlers at once, but the panel listens for level changes and sets its first slider
 * positions only at the end of that frame. After that, a level change moves the level slider and
 * rewrites its label, while the prediction slider writes straight into the shared keeper.
 */
using System.Collections;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>A tuning panel for the keeper's level and prediction factor; not placed in shipped scenes.</summary>
public sealed class GKDebug : Behaviour
{
    private Text? _labelPredictFactor;
    private Slider? _sliderPredictFactor;
    private Text? _labelLevelGK;
    private Slider? _sliderLevelGK;
    private bool _subscribed;

    public override void OnStart()
    {
        _sliderPredictFactor?.OnValueChanged.AddListener(OnValueChangedPredictFactor);
        _sliderLevelGK?.OnValueChanged.AddListener(OnValueChangedLevelGK);
        StartRoutine(AfterFirstFrame());
    }

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        GoalKeeperLevel.EventChangeLevel += OnChangeLevel;
        _subscribed = true;
        // Set silently: the prediction slider's own handler would turn the factor into 1.
        _sliderPredictFactor?.SetValueWithoutNotify(0f);
        // Shows level 2 as a share of the highest level: with a highest level of 8 the slider
        // stands at 0.25.
        _sliderLevelGK?.SetValueWithoutNotify(2f / LevelSteps());
    }

    public override void OnDestroy()
    {
        // A panel destroyed before its first frame ended has not subscribed yet.
        if (_subscribed) GoalKeeperLevel.EventChangeLevel -= OnChangeLevel;
        _subscribed = false;
    }

    public void OnChangeLevel(LevelGK levelData, int level)
    {
        _sliderLevelGK?.SetValueWithoutNotify(level / LevelSteps());
        if (_labelLevelGK is not null) _labelLevelGK.Content = level.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnValueChangedPredictFactor(float value)
    {
        // The cast drops the fraction: 0 gives 1, 0.5 gives 10.5 and so 10, and 1 gives 20.
        var factor = (int)(1f + 19f * value);
        if (GoalKeeper.Share is { } keeper) keeper._predictFactor = factor;
        if (_labelPredictFactor is not null) _labelPredictFactor.Content = factor.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnValueChangedLevelGK(float value)
    {
    }

    /// <summary>
    /// The float result keeps the callers' division from being a whole-number one, which would turn
    /// level 1 of 4 into 0 instead of 0.25.
    /// </summary>
    private static float LevelSteps() => GoalKeeperLevel.Share is { } levels ? levels.getMaxLevel() : GoalKeeperLevel.HumanLevel;
}
