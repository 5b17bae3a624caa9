/*
 * Draws a single cup stage by switching groups of scene objects on and off. PvPCupScreen first
 * calls Initialize, which clears the panel and stores its label and match mode, and then
 * SetPanelState for stages already played or now due; later stages keep the cleared look. Played
 * and current stages pass through ProceedMatchMode, which picks background and button and also
 * writes the shared MatchManager.CurrentMatchMode. A click on either button opens the opponent
 * search, which reads that shared mode.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>
/// One stage of the online cup's strip: completed, current (with the button into its match) or empty, in the
/// look of its match mode. Drawing a stage sets the match mode, so the current stage, drawn last, leaves its own.
/// </summary>
public sealed class PvPCupMatchPanelView : Behaviour
{
    /// <summary>
    /// Opacity of the connecting line while its stage is not yet completed; a completed one is
    /// fully opaque.
    /// </summary>
    public const float OpenLineAlpha = 0.6f;

    private SceneObject[] _completedMatchObjects = Array.Empty<SceneObject>();
    private SceneObject[] _currentMatchObjects = Array.Empty<SceneObject>();
    private SceneObject[] _emptyMatchObjects = Array.Empty<SceneObject>();
    private Button? _freekickButton;
    private Button? _dribblingButton;
    private Image? _backgroundHolder;
    private Sprite? _dribblingBackground;
    private Sprite? _freekickBackground;
    private Sprite? _finalBackground;
    private Image? _leftLine;
    private SceneObject? _currentStageLabel;
    private SceneObject? _completedStageLabel;
    private SceneObject? _emptyStageLabel;
    private Text? _stageLabelValueHolder;
    private Color _defaultStageValueHolderColor = Color.White;
    private Color _currentStageValueHolderColor = Color.Black;
    private MatchMode _matchMode;

    public MatchMode MatchMode => _matchMode;
    public Text? StageLabel => _stageLabelValueHolder;
    public Image? Background => _backgroundHolder;
    public Image? LeftLine => _leftLine;
    public Button? FreekickButton => _freekickButton;
    public Button? DribblingButton => _dribblingButton;
    /// <summary>
    /// The state is read back from the labels instead of being stored, so a panel without the
    /// matching label reports false whatever was drawn.
    /// </summary>
    public bool IsCurrent => _currentStageLabel is { ActiveSelf: true };
    public bool IsCompleted => _completedStageLabel is { ActiveSelf: true };
    public bool IsEmpty => _emptyStageLabel is { ActiveSelf: true };

    public override void OnCreate()
    {
        // Both buttons share one handler because the mode is already in MatchManager by the time
        // either is shown. Adding the listeners in Initialize would stack them up, as that runs
        // again whenever the strip is redrawn.
        _freekickButton?.OnClick.AddListener(OnButtonClicked);
        _dribblingButton?.OnClick.AddListener(OnButtonClicked);
    }

    public void Initialize(MatchMode matchMode, string value)
    {
        // The state setters switch off only part of what the others switch on, so a stage going
        // from current to completed needs this clearing first, or its current-match objects would
        // stay visible.
        Reset();
        if (_stageLabelValueHolder is not null)
        {
            _stageLabelValueHolder.Content = value;
            _stageLabelValueHolder.Color = _defaultStageValueHolderColor;
        }
        _matchMode = matchMode;
    }

    public void Reset()
    {
        _backgroundHolder?.SceneObject.SetActive(false);
        SetActive(_completedMatchObjects, false);
        SetActive(_currentMatchObjects, false);
        SetActive(_emptyMatchObjects, true);
        _freekickButton?.SceneObject.SetActive(false);
        _dribblingButton?.SceneObject.SetActive(false);
        _currentStageLabel?.SetActive(false);
        _completedStageLabel?.SetActive(false);
        _emptyStageLabel?.SetActive(true);
    }

    public void SetPanelState(bool isCurrent, bool completed, bool isFinal)
    {
        if (_stageLabelValueHolder is not null)
            _stageLabelValueHolder.Color = isCurrent ? _currentStageValueHolderColor : _defaultStageValueHolderColor;
        if (isCurrent)
        {
            SetCurrentState(isFinal);
            _emptyStageLabel?.SetActive(false);
            _currentStageLabel?.SetActive(true);
        }
        else if (completed)
        {
            SetCompletedState();
        }
        else
        {
            SetEmptyState();
        }
    }

    public void SetCurrentState(bool isFinal)
    {
        // Runs first because it assigns the mode's own background, which would otherwise replace
        // the final's sprite set below.
        ProceedMatchMode();
        SetActive(_currentMatchObjects, true);
        SetActive(_emptyMatchObjects, false);
        if (isFinal && _backgroundHolder is not null) _backgroundHolder.Sprite = _finalBackground;
    }

    public void SetCompletedState()
    {
        // Called for the background, but it also shows the mode's button. That is why both buttons
        // are hidden after it: a played stage must not lead into a match.
        ProceedMatchMode();
        _backgroundHolder?.SceneObject.SetActive(true);
        SetActive(_completedMatchObjects, true);
        _completedStageLabel?.SetActive(true);
        _currentStageLabel?.SetActive(false);
        _emptyStageLabel?.SetActive(false);
        _freekickButton?.SceneObject.SetActive(false);
        _dribblingButton?.SceneObject.SetActive(false);
        SetActive(_emptyMatchObjects, false);
    }

    public void SetEmptyState()
    {
        // Leaves MatchManager.CurrentMatchMode untouched, so an empty stage can be drawn at any
        // point in the order.
        SetActive(_emptyMatchObjects, true);
        _emptyStageLabel?.SetActive(true);
    }

    public void SetLineState(bool isCompleted, bool isFinal)
    {
        // The final's line is never recoloured. For the others only the alpha changes and the tint
        // is kept.
        if (isFinal || _leftLine is null) return;
        _leftLine.Color = _leftLine.Color.WithAlpha(isCompleted ? 1f : OpenLineAlpha);
    }

    public void ProceedMatchMode()
    {
        _backgroundHolder?.SceneObject.SetActive(true);
        // Every value other than Freekick is drawn, and stored in MatchManager, as Dribbling.
        if (_matchMode == MatchMode.Freekick) ApplyFreekickMode();
        else ApplyDribblingMode();
    }

    public void ApplyFreekickMode()
    {
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        if (_backgroundHolder is not null) _backgroundHolder.Sprite = _freekickBackground;
        _freekickButton?.SceneObject.SetActive(true);
    }

    public void ApplyDribblingMode()
    {
        MatchManager.CurrentMatchMode = MatchMode.Dribbling;
        if (_backgroundHolder is not null) _backgroundHolder.Sprite = _dribblingBackground;
        _dribblingButton?.SceneObject.SetActive(true);
    }

    public void OnButtonClicked() => ApplicationController.Instance?.UiController?.ShowScreen(ScreenType.NextPvPMatchScreen);

    private static void SetActive(SceneObject[] objects, bool state)
    {
        foreach (var each in objects) each.SetActive(state);
    }
}
