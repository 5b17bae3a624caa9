/*
 * Runs a career task from scene start to result panel. SceneStart takes the career's current task,
 * RestartTask opens an attempt, and ContinueCheck decides after each shot or end condition whether
 * to start another action, offer a continuation or finalise. Delayed work carries the
 * _attemptSerial it was started under, and shot checks also carry _actionSerial, so work from an
 * earlier attempt or action does nothing. IsActive, _finishing and _offering hold back further
 * checks while an attempt is closed, ending or waiting for an answer. FinaliseTask ends play, and
 * ConcludeTask follows after FinishDelay to hide the scene and record the stars.
 */
using System.Collections;
using Assets.Content.Scripts.Core.ArcadeLogic.ArcadeCameraLogic;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Banners;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Flags;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.Managers.Parameters;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Statistics;
using MusicManager = Assets.Content.Scripts.Core.Sound.SoundManager;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Input;
using SetPiece.Platform.Services;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

/// <summary>
/// The referee of the career-task scene: plays the current career task as a chain of the player's free kicks or
/// dribbling runs, asks the rules after each whether the task goes on, offers one continuation per scene, and
/// finalises the attempt once with its stars into the career and the result panel.
/// </summary>
public sealed partial class ArcadeMatchManager : Behaviour
{
    public const string SceneName = "Game_career";
    public const string Music = "new/menu/2_Final_menu_crowd_ambient_5_new_1";
    public const int TurnsPerMatch = 5;
    public const int GkTexturesCount = 10;
    /// <summary>
    /// The pause between the final whistle and ConcludeTask; during it _finishing is already true
    /// while IsActive still holds.
    /// </summary>
    public const float FinishDelay = 1.5f;

    public static ArcadeMatchManager? Instance { get; private set; }
    /// <summary>
    /// Copied from the task's ArcadeMode by SceneStart and LaunchTask. RestartTask relies on the
    /// value already here, so it must match the task before a restart.
    /// </summary>
    public static MatchMode CurrentMatchMode { get; set; }
    /// <summary>
    /// True from RestartTask until the attempt is concluded or cancelled or the manager is
    /// destroyed; checks and shot reports are ignored while it is false.
    /// </summary>
    public static bool IsActive { get; private set; }

#pragma warning disable CS0067 // declared for subscribers; the career task has no turns to announce
    public static event Action? OnMatchCompleted;
    public static event Action? OnMatchBall;
    public static event Action<bool>? OnNextTurn;
    public static event Action? OnAITurn;
    public static event Action? OnUserTurn;
#pragma warning restore CS0067

    static ArcadeMatchManager()
    {
        // Static fields and event subscribers belong to the class and not to a scene object, so
        // they need this explicit reset; a new static member with state belongs in the list too.
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            CurrentMatchMode = default;
            IsActive = false;
            OnMatchCompleted = null;
            OnMatchBall = null;
            OnNextTurn = null;
            OnAITurn = null;
            OnUserTurn = null;
        });
    }

    // ---- scene references ----
    private ArcadeConfigEditor? _configEditor;
    private ArcadeMatchRulesSystem? _rulesSystem;
    private ArcadeMatchUIController? _arcadeMatchUIController;
    private ArcadeTargetsController? _targetsController;
    private ArcadeCameraController? _cameraController;
    private FrontDriblingCameraController? _frontDriblingCamera;
    private DefenderController? _defenderController;
    private AIAttackingBehaviour? _aiAttackingBehaviour;
    private StrikeController? _strikeController;
    private SwipeVisualizer? _swipeVisualizer;
    private BallController? _ballController;
    private PawnController? _kicker;
    private DefenderInputHandler? _defenderInputPanel;
    private Joystick? _joystickInputPanel;
    private ModeParameters _freekickModeParameters = new();
    private ModeParameters _driblingModeParameters = new();
    private SceneObject? _inMatchFrontCamera;
    private PawnAnimatorController[] _wallPawns = [];
    private PawnController[] _wallPawnControllers = [];
    private SceneObject? _wallObject;
    private SceneObject? _afterMatchCamera;
    private PawnController? _afterMatchPlayer;
    private PawnAnimatorController? _afterMatchPlayerAnimator;
    private StadiumBanners? _stadiumBanners;
    private Audience? _audience;
    private TribuneFlags? _tribuneFlags;
    private TurnTimerHandler? _turnTimer;
    /// <summary>
    /// Time left between the end of a shot and the check that may start the next action.
    /// </summary>
    private float _afterShotDelay = 2f;
    private SkinQuality _allModelsInSceneSkinHighQuality = SkinQuality.Bone4;
    private SkinQuality _allModelsInSceneSkinLowQuality = SkinQuality.Bone2;

    // ---- state ----
    private ArcadeTask? _currentArcadeTask;
    /// <summary>
    /// The current mode's action, set by SetUpFreekick or SetUpDribling and invoked by NextAction.
    /// </summary>
    private Action? _taskAction;
    private Team? _userTeamModel;
    private Team? _aiTeamModel;
    /// <summary>
    /// Starts at -1 because the first launch also goes through RestartTask, which raises it to 0.
    /// ConcludeTask therefore reports a first attempt only while it is 0; one restart makes it 1.
    /// </summary>
    private int _restartsCount = -1;
    private bool _subscribed;
    // An attempt is finalised at most once: a check that wakes after the end (a second one for the same shot, or
    // after a quit) finds the attempt's serial moved on or the attempt finishing and does nothing.
    private int _attemptSerial;
    /// <summary>
    /// Identifies the current action. It keeps growing across attempts, so a number is not reused
    /// when the task restarts.
    /// </summary>
    private int _actionSerial;
    /// <summary>
    /// Set by FinaliseTask and CancelAttempt and cleared only by RestartTask, which is what opens
    /// play again.
    /// </summary>
    private bool _finishing;
    /// <summary>
    /// True while a continuation is on offer, so that further checks leave at once and do not open
    /// a second offer.
    /// </summary>
    private bool _offering;

    /// <summary>
    /// Says whether the one continuation is still available. Setting it to false is also the answer
    /// that ends the wait in ContinueCheck, and RestartTask does not set it back to true.
    /// </summary>
    public bool CanContinueTask { get; set; } = true;
    /// <summary>
    /// The player's choice, read as soon as CanContinueTask is seen to be false, so it has to be
    /// set before that one is cleared.
    /// </summary>
    public bool WillContinueTask { get; set; }
    public bool RestartIsAllowed { get; set; } = true;
    public Team? UserTeam => _userTeamModel;
    public Team? AiTeam => _aiTeamModel;
    public int RestartsCount => _restartsCount;
    public int Finalisations { get; private set; }
    public int ActionsStarted { get; private set; }
    public bool IsOffering => _offering;

    /// <summary>The attempt has ended (its result on the way or shown); a new attempt clears it.</summary>
    public bool Finishing => _finishing;
    public ArcadeConfigEditor? ConfigEditor => _configEditor;
    public ArcadeTargetsController? TargetsController => _targetsController;
    public ArcadeMatchRulesSystem? Rules => _rulesSystem;

    /// <summary>
    /// Null while no task is chosen; callers either stop there or fall back to a default.
    /// </summary>
    private ArcadeTaskConfig? Config => _currentArcadeTask?.ArcadeConfig;
    // Found, never made: the scene may run without the application object.
    private static ApplicationController? App => Objects.FindFirst<ApplicationController>();

    public override void OnCreate()
    {
        // A second manager removes itself before touching the shared state, leaving the living one
        // in charge.
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
        ResourceStore.UnloadUnusedAssets();
        if (App is { } app) app.FirstLaunch = false;
        ApplicationController.IsGame = true;
    }

    public override void OnStart()
    {
        // Keeps a rejected duplicate from subscribing to the events and running a second task.
        if (Instance != this) return;
        StartRoutine(SceneStart());
    }

    private IEnumerator SceneStart()
    {
        App?.UiController?.SceneObject.SetActive(false);
        SignEvents();
        _cameraController?.FadingBackground?.RunFadingBackground(FadingType.FadingBeforeKick);
        yield return Wait.RealSeconds(0.2f);
        MusicManager.PlayMusic(Music, 0.2f, true, true, 1f, 1f);
        _frontDriblingCamera?.Initialize();
        // An empty career yields null without its CurrentTask being read; the start then ends
        // below, with events signed but no attempt opened.
        _currentArcadeTask = ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career ? career.CurrentTask : null;
        if (Config is not { } config) yield break;
        // Must come before RestartTask, whose set-up, reset and camera choice all branch on the
        // mode.
        CurrentMatchMode = config.ArcadeMode;
        RestartTask();
        GoalKeeperLevel.Share?.setLevel(config.GoalkeeperLevel);
        _audience?.Run();
    }

    public override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the state or the subscriptions of the current
        // manager.
        if (Instance != this) return;
        PlayEnd.Leave();
        // Brings back the application's interface that SceneStart hid, if it still exists.
        if (App?.UiController is { } ui && ui.IsAlive) ui.SceneObject.SetActive(true);
        if (MusicManager.Instance is { IsAlive: true } sound) sound.PlayMusicQueue();
        UnsignEvents();
        _frontDriblingCamera?.Release();
        RunAfter.removeTasks(this);
        if (_stadiumBanners.Alive()) _stadiumBanners!.Deactivate();
        IsActive = false;
        Instance = null;
    }

    private void SignEvents()
    {
        // Signing twice would run each handler twice per event, so the flag allows one
        // subscription until UnsignEvents.
        if (_subscribed) return;
        _subscribed = true;
        // This event and the shoot event are static and would keep a destroyed manager reachable,
        // so OnDestroy has to unsign them.
        GoalDetermine.OnShootFinished += OnShotFinished;
        Shoot.EventShoot += SetBallReactionWallState;
        if (_strikeController is not null) _strikeController.OnStrikeStarted += OnStrikeStarted;
        if (_swipeVisualizer is not null) _swipeVisualizer.OnSwipeStarted += SetReadyWallState;
        if (_rulesSystem is not null) _rulesSystem.OnEndConditionReached += ContinueTask;
    }

    private void UnsignEvents()
    {
        if (!_subscribed) return;
        _subscribed = false;
        GoalDetermine.OnShootFinished -= OnShotFinished;
        Shoot.EventShoot -= SetBallReactionWallState;
        // The scene's objects may be destroyed before this manager, hence the check that each is
        // still alive before its event is touched.
        if (_strikeController.Alive()) _strikeController!.OnStrikeStarted -= OnStrikeStarted;
        if (_swipeVisualizer.Alive()) _swipeVisualizer!.OnSwipeStarted -= SetReadyWallState;
        if (_rulesSystem.Alive()) _rulesSystem!.OnEndConditionReached -= ContinueTask;
    }

    private void OnStrikeStarted()
    {
        SetBallReactionWallState();
        SetHighlightsOff();
    }

    // ---- the task ----

    public void LaunchTask()
    {
        // Reads the task and its mode from the career again, whereas RestartTask keeps the task it
        // already has. This is the call to use after the career has moved to another task.
        _currentArcadeTask = ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career ? career.CurrentTask : null;
        if (Config is { } config) CurrentMatchMode = config.ArcadeMode;
        RestartTask();
    }

    public void RestartTask()
    {
        // Looks the task up only when none is held, so a restart repeats the same task even if the
        // career has moved on.
        _currentArcadeTask ??= ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career ? career.CurrentTask : null;
        if (Config is not { } config) return;
        // Chooses _taskAction, which the ContinueTask call further down needs for the first
        // action.
        ProceedCurrentTask();
        PlayEnd.Begin();
        _restartsCount += 1;
        // Makes delayed work of the previous attempt stale: a check started under serial 4 finds 5
        // and leaves.
        _attemptSerial++;
        _finishing = false;
        _offering = false;
        ArcadeCareer.Instance?.StartTask();
        _arcadeMatchUIController?.DeactivateResultPanel();
        _arcadeMatchUIController?.SetHudActiveState(true);
        _afterMatchCamera?.SetActive(false);
        _afterMatchPlayer?.SceneObject.SetActive(false);
        // Drops shot checks and conclusions still queued; the serial covers routines that are
        // already running.
        RunAfter.removeTasks(this);
        _ballController?.SceneObject.SetActive(true);
        GoalKeeper.Share?.SceneObject.SetActive(true);

        _rulesSystem?.StopEndConditionTimer();
        _turnTimer?.Stop();
        _turnTimer?.SetActiveState(false);
        // The rules are cleared and then given this task's type and end condition before any timer
        // is started on them.
        _rulesSystem?.Reset();
        _rulesSystem?.Initialize(config.TaskType, config.EndCondition);
        // Two timers start for a timed task. The end is decided by the rules system's value, which
        // EndConditionReached reads, and not by _turnTimer.
        if (config.EndCondition == ArcadeEndCondition.TimeAmount)
        {
            _rulesSystem?.RunEndConditionTimer();
            _turnTimer?.SetActiveState(true);
            _turnTimer?.StartTimer(config.EndConditionValue);
        }

        if (App?.TeamsManager is { } teams)
        {
            // The career team comes first, with the World Cup team as the fallback.
            _userTeamModel = teams.MyCareerTeam ?? teams.MyWorldCupTeam;
            _aiTeamModel = teams.GetTeamByLevel(config.OpponentTeamLevel);
        }
        // A team that is not known is passed as -1.
        _tribuneFlags?.SetFlagsTexture(_userTeamModel?.TeamId ?? -1, _aiTeamModel?.TeamId ?? -1);
        // Has to be set before ContinueTask, because ContinueCheck leaves at once while it is
        // false.
        IsActive = true;
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        _stadiumBanners?.Initialize();
        // The first action goes through the same check as later ones, so there is a single place
        // that decides whether play goes on.
        ContinueTask();
        if (CurrentMatchMode == MatchMode.Freekick) _inMatchFrontCamera?.SetActive(true);
        else _frontDriblingCamera?.Enable();
    }

    /// <summary>The targets or the goal-area display, then the mode's set-up.</summary>
    public void ProceedCurrentTask()
    {
        if (Config is not { } config) return;
        _targetsController?.Deactivate();
        switch (config.TaskType)
        {
            case ArcadeTaskType.TargetScore:
                // The goal-area display belongs to the goal detector and outlasts an attempt, so
                // each task type sets it explicitly.
                if (GoalDetermine.Instance is { } goalOff) goalOff.ShowAreaWhenGoal = false;
                // A task naming no targets configuration runs without targets.
                if (_configEditor?.TargetConfigs.FirstOrDefault(t => t.Id == config.TargetsConfigId) is { } targets)
                    _targetsController?.Initialize(targets);
                _targetsController?.Activate();
                break;
            case ArcadeTaskType.GoalScore:
                if (GoalDetermine.Instance is { } goalOn) goalOn.ShowAreaWhenGoal = true;
                break;
        }
        if (CurrentMatchMode == MatchMode.Freekick) SetUpFreekick();
        else SetUpDribling();
    }

    /// <summary>Leaves the attempt without a result: the pause panel's quit.</summary>
    public void CancelAttempt()
    {
        // The new serial and _finishing both turn late checks away. _offering is cleared by hand
        // because StopAllRoutines also stops the routine that would have cleared it.
        _attemptSerial++;
        _finishing = true;
        _offering = false;
        IsActive = false;
        RunAfter.removeTasks(this);
        StopAllRoutines();
        _rulesSystem?.StopEndConditionTimer();
    }

    /// <summary>
    /// True once the rules system's value is 0 or less: 1 plays on, 0 ends. Without a rules system
    /// the value counts as 0, and with no current task the switch throws, so callers need a task in
    /// place.
    /// </summary>
    public bool EndConditionReached()
    {
        var value = _rulesSystem?.EndConditionValue ?? 0;
        return Config?.EndCondition switch
        {
            ArcadeEndCondition.ShotsCount or ArcadeEndCondition.TimeAmount => value <= 0,
            var other => throw new ArgumentOutOfRangeException(nameof(ArcadeTaskConfig.EndCondition), other, null),
        };
    }

    public bool TaskShotsAreWasted() => EndConditionReached();

    public bool TaskTimeIsWasted() => EndConditionReached();

    /// <summary>
    /// With no task the threshold is int.MaxValue, which an ordinary score does not reach. Equality
    /// counts: a score of 30 against an upper value of 30 is enough.
    /// </summary>
    public bool ScoreUpperValueReached() => (_rulesSystem?.ScoreValue ?? 0) >= (Config?.UpperScoreValue ?? int.MaxValue);

    /// <summary>
    /// The -1 marks a check not tied to a shot, so the action number is not compared.
    /// </summary>
    public void ContinueTask() => StartRoutine(ContinueCheck(_attemptSerial, -1));

    private IEnumerator ContinueCheck(int attempt, int action)
    {
        // A check belongs to its attempt; one that comes for a shot before the current action is stale.
        if (!IsActive || _finishing || _offering || attempt != _attemptSerial || (action >= 0 && action != _actionSerial)) yield break;
        // Tested before the end condition, so a last shot that brings the top score finalises the
        // task without offering a continuation.
        if (ScoreUpperValueReached())
        {
            FinaliseTask();
            yield break;
        }
        if (!EndConditionReached())
        {
            NextAction();
            yield break;
        }
        // The continuation has been used or refused, so a reached end condition is now final.
        if (!CanContinueTask)
        {
            FinaliseTask();
            yield break;
        }
        // Set before the first wait, so a second check arriving in the meantime cannot open
        // another offer.
        _offering = true;
        _arcadeMatchUIController?.SetContinuePanelActiveState(true);
        AudioManager.share?.PlaySoundSFX(SOUND_NAME.ContinueOfferWindow, 0.816f, false);
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        // Polls once per frame until the offer is answered. If the attempt changes meanwhile, the
        // routine leaves without touching _offering, which by then belongs to the new attempt.
        while (CanContinueTask)
        {
            yield return Wait.NextFrame;
            if (attempt != _attemptSerial) yield break;
        }
        _offering = false;
        // Starts an action without testing the end condition again. If it still holds at the next
        // check, CanContinueTask is false and the task is finalised.
        if (WillContinueTask)
        {
            NextAction();
            if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        }
        else
        {
            FinaliseTask();
        }
    }

    private void NextAction()
    {
        // Raised first, so checks queued for the previous action are already stale when the new
        // one starts.
        _actionSerial++;
        ActionsStarted++;
        ResetTaskAction();
        _taskAction?.Invoke();
    }

    private void OnShotFinished(bool isGoal, Area area)
    {
        if (!IsActive || _finishing) return;
        // Both numbers are copied now because the callback runs later. If a shot in action 7 is
        // reported twice, the first check starts action 8, and the second finds 7 against 8 and
        // leaves.
        var attempt = _attemptSerial;
        var action = _actionSerial;
        RunAfter.runAfter(this, () => StartRoutine(ContinueCheck(attempt, action)), _afterShotDelay);
    }

    private void FinaliseTask()
    {
        // Only the first call of an attempt gets through, so there is one whistle and one
        // conclusion.
        if (_finishing) return;
        _finishing = true;
        _rulesSystem?.StopEndConditionTimer();
        AudioManager.share?.PlaySoundSFX(SOUND_NAME.Whistle_Match_End, 0.5f, false);
        var attempt = _attemptSerial;
        RunAfter.runAfter(this, () => ConcludeTask(attempt), FinishDelay);
    }

    private void ConcludeTask(int attempt)
    {
        // A restart or a cancel during FinishDelay has moved the serial on, and the old attempt
        // must not record a result.
        if (attempt != _attemptSerial) return;
        IsActive = false;
        Finalisations++;
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        if (Wall.Share is { } wall) wall.IsWall = false;
        _inMatchFrontCamera?.SetActive(false);
        _kicker?.SceneObject.SetActive(false);
        _ballController?.SceneObject.SetActive(false);
        _ballController?.SetBordersActiveState(false);
        _defenderController?.DisableDefenderModel();
        GoalKeeper.Share?.SceneObject.SetActive(false);
        foreach (var body in _wallPawnControllers) body.SceneObject.SetActive(false);
        _wallObject?.SetActive(false);
        _afterMatchCamera?.SetActive(true);
        _joystickInputPanel?.SceneObject.SetActive(false);
        // Read once, so the career and the result panel receive the same number; without a rules
        // system it is 0.
        var stars = _rulesSystem?.StarsCount ?? 0;
        // The task's completion and stars, the victory, the task pointer, the result panel's reward and bonus life: one group.
        PlayEnd.End(() =>
        {
            ArcadeCareer.Instance?.CompleteTask(stars);
            _arcadeMatchUIController?.SetHudActiveState(false);
            // Config comes from the task held here and not from the career's pointer, so the panel
            // gets the id of the task just played. The last argument is true only when the task
            // was not restarted.
            _arcadeMatchUIController?.ActivateResultPanel(stars, Config?.Id ?? 0, _restartsCount == 0);
        });
        _strikeController?.Finilize();
    }
}
