/*
 * Holds the cards and texts of a three-card chooser and hands them out read-only, with
 * SetActiveState to show or hide the whole through its root. The objects of the two layouts are
 * only exposed here, so the user of the view has to switch between them.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>A three-card chooser (previous, current, next) in a short and an extended layout.</summary>
[global::System.Serializable]
public sealed class ThreeElementsChoosePanelView
{
    private SceneObject? _root;
    private SceneObject[] _extendedVersionObjects = Array.Empty<SceneObject>();
    private SceneObject[] _shortVersionObjects = Array.Empty<SceneObject>();
    private Text? _counterValueHolder;
    private CustomizationElement? _previousElement;
    private CustomizationElement? _currentElement;
    private CustomizationElement? _nextElement;
    private Text? _cardTimerValueHolder;
    private Text? _speedUpCounterValueHolder;

    public SceneObject[] ExtendedVersionObjects => _extendedVersionObjects;
    public SceneObject[] ShortVersionObjects => _shortVersionObjects;
    public Text? CounterValueHolder => _counterValueHolder;
    public CustomizationElement? PreviousElement => _previousElement;
    public CustomizationElement? CurrentElement => _currentElement;
    public CustomizationElement? NextElement => _nextElement;
    public Text? CardTimerValueHolder => _cardTimerValueHolder;
    public Text? SpeedUpCounterValueHolder => _speedUpCounterValueHolder;

    /// <summary>
    /// Acts on the root alone, so the layout objects keep their own active state; without a root
    /// nothing happens.
    /// </summary>
    public void SetActiveState(bool state) => _root?.SetActive(state);
}
