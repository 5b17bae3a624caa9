/*
 * Gives a career task one place to reach its views, through the static Instance that OnCreate sets
 * and OnDestroy clears. The single views are optional: a call on one that is missing does nothing.
 * Which limit readout is visible, and the number of shots to show as the limit, come from the
 * current task's configuration, read anew on each call, so UpdateEndConditionsObjectState has to
 * run again once the task changes.
 */
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The views of a career task: the task HUD with its progress, limits, combo bar and speed readout, the continue and result panels.</summary>
public sealed class ArcadeMatchUIController : Behaviour
{
    private UISafeZoneController? _safeZoneController;
    private ArcadeMatchProgressView? _progressView;
    private TurnTimerHandler? _turnTimer;
    private Text? _shotsEndConditionInfo;
    private ComboBar? _comboBar;
    private BallSpeedView? _ballSpeedView;
    private SceneObject[] _shotsEndConditionObjects = [];
    private SceneObject[] _timeEndConditionObjects = [];
    private SceneObject? _hud;
    private ArcadeMatchResultPanel? _resultPanel;
    private ArcadeMatchContinuePanel? _continuePanel;

    public static ArcadeMatchUIController? Instance { get; private set; }

    static ArcadeMatchUIController()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public TurnTimerHandler? TurnTimer => _turnTimer;
    public ArcadeMatchProgressView? ProgressView => _progressView;
    public BallSpeedView? BallSpeedView => _ballSpeedView;
    public ComboBar? ComboBar => _comboBar;
    public ArcadeMatchResultPanel? ResultPanel => _resultPanel;
    public ArcadeMatchContinuePanel? ContinuePanel => _continuePanel;
    public bool HudShown => _hud?.ActiveSelf ?? false;

    /// <summary>
    /// Null when there is no career or its task list is empty, which keeps CurrentTask from being
    /// asked for without tasks.
    /// </summary>
    private static ArcadeTaskConfig? Config => ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career ? career.CurrentTask.ArcadeConfig : null;

    public override void OnCreate()
    {
        Instance = this;
        _safeZoneController?.ApplyCanvasSettings();
    }

    public override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a controller destroyed late
        // cannot wipe out its successor.
        if (Instance == this) Instance = null;
    }

    public void SetShotsEndConditionInfo(int value)
    {
        if (_shotsEndConditionInfo is not null) _shotsEndConditionInfo.Content = $"{value} / {Config?.EndConditionValue ?? 0}";
    }

    public void UpdateEndConditionsObjectState()
    {
        // At most one group ends up visible; without a configuration the condition is null,
        // matches neither case and hides both.
        var condition = Config?.EndCondition;
        SetShotsObjectsActiveState(condition == ArcadeEndCondition.ShotsCount);
        SetTimeObjectsActiveState(condition == ArcadeEndCondition.TimeAmount);
    }

    public void SetShotsObjectsActiveState(bool state)
    {
        foreach (var o in _shotsEndConditionObjects) o.SetActive(state);
    }

    public void SetTimeObjectsActiveState(bool state)
    {
        foreach (var o in _timeEndConditionObjects) o.SetActive(state);
    }

    public void SetContinuePanelActiveState(bool state) => _continuePanel?.SetActiveState(state);

    public void ActivateResultPanel(int starsCount, int taskId, bool firstAttempt)
    {
        if (_resultPanel is null) return;
        // The panel's object is switched on before Initialize, which starts its star routine and
        // sets animator triggers on it.
        _resultPanel.SceneObject.SetActive(true);
        _resultPanel.Initialize(starsCount, taskId, firstAttempt);
    }

    public void DeactivateResultPanel()
    {
        if (_resultPanel is { } panel && panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(false);
    }

    public void SetHudActiveState(bool state) => _hud?.SetActive(state);
}
