/*
 * Carries the player through a course of tasks, from the choice of mode to the end.
 * ProceedTutorialMode prepares the scene and starts Opening, which attaches the start and check
 * actions to the tasks and begins the first. A result arrives through
 * GoalDetermine.OnShootFinished or a skip, goes to the task's check action and on to PassOrRepeat,
 * which repeats the task, moves to the next or ends the course. _turnSerial ties routines, delayed
 * actions and strikes to their turn, so late ones are ignored. Events are signed in OnStart and
 * released in OnDestroy.
 */
using System.Collections;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Banners;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.MatchLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Tutorial;

/// <summary>
/// The referee of the tutorial scene: the free-kick course of five tasks or the dribbling course of two, each task
/// repeated until it is passed or skipped, then the conclusion.
/// </summary>
public sealed partial class TutorialManager : Behaviour
{
    public const int GkTexturesCount = 10;
    public const float OpeningDelay = 0.07f;

    public static TutorialManager? Instance { get; private set; }

    /// <summary>
    /// Raised once, from EndTutorial, when _ended is already set; a handler that tries to skip a
    /// task therefore has no effect.
    /// </summary>
    public event Action? OnTutorialCompleted;

    public MatchMode CurrentMatchMode { get; set; }

    // ---- scene settings and references ----
    private PreMatchBehavior? _preMatchBehavior;
    private TutorialTask[] _tutorialTasks = Array.Empty<TutorialTask>();
    private TutorialTask[] _driblingTutorialTasks = Array.Empty<TutorialTask>();
    private TutorialScreen? _tutorialScreen;
    private SceneObject? _controlCanvas;
    private FrontDriblingCameraController? _frontDriblingCamera;
    private DefenderController? _defenderController;
    private AIAttackingBehaviour? _aiAttackingBehaviour;
    private DefenderInputHandler? _defenderInputPanel;
    private Joystick? _joystickInputPanel;
    /// <summary>
    /// Seconds between the start of a task and its view, for the first task and for repeats as
    /// well.
    /// </summary>
    private float _afterShotDelay = 2f;
    private StrikeType _strikeType = StrikeType.Learned;
    private SceneObject? _inMatchFrontCamera;
    private PawnAnimatorController[] _wallPawns = Array.Empty<PawnAnimatorController>();
    /// <summary>
    /// Upper bound of the draw in SetWallActiveState; it decides between wall and no wall, not how
    /// the wall looks.
    /// </summary>
    private int _wallAppearanceIndex = 11;
    private float _timePerTurn = 10f;
    /// <summary>
    /// Lower bound of the computer's delay, with _timePerTurn as the upper one. Keep it above
    /// _shotAndAnimationDelayDelta, which is subtracted from the drawn value.
    /// </summary>
    private float _preAIShotMinimumDelay = 2f;
    private float _shotAndAnimationDelayDelta = 1.25f;
    private StadiumBanners? _stadiumBanners;
    private Audience.Audience? _audience;
    private StrikeController? _strikeController;
    private SwipeVisualizer? _swipeVisualizer;
    private BallController? _ballController;
    private PawnController? _kicker;
    private SceneObject? _wallObject;

    // ---- state ----
    private int _currentTaskIndex;
    /// <summary>
    /// Static, so the user's team outlives this object until OnStart replaces it or the static
    /// reset clears it.
    /// </summary>
    private static Team? _userTeamModel;
    private Team? _aiTeamModel;
    /// <summary>
    /// The spot that resets of ball and wall work from. Kicker and dribbling turns write it from
    /// their task; the computer's free kick reads what is there.
    /// </summary>
    private global::System.Numerics.Vector3 _cachedShootPosition;
    private float _preAIShotDelay;
    private bool _useWall;
    private int _homeTeamGKRandomTextureId;
    private int _guestTeamGKRandomTextureId;
    /// <summary>
    /// While true, AIKick holds the computer's free kick back. SetBotTurn sets it and SetPauseState
    /// releases it.
    /// </summary>
    private bool _isPaused;
    private bool _ended;
    private bool _courseStarted;
    // Moves on with every task start and every check, so that a routine or delayed action of an earlier turn
    // finds it changed and does nothing.
    private int _turnSerial;
    /// <summary>
    /// True from the moment a task is shown until its result, a skip or the next task start.
    /// MissIfNoStrike reads it so as not to report a miss for a task already settled.
    /// </summary>
    private bool _awaitingResult;
    /// <summary>
    /// Tells MissIfNoStrike that the computer's kick did begin; cleared when the kick is scheduled,
    /// set by OnStrikeStarted.
    /// </summary>
    private bool _aiStrikeStarted;
    // The turn in which the last strike began; -1 before any.
    private int _strikeSerial = -1;

    /// <summary>
    /// Static fields outlive the scene's objects, so both are cleared whenever the runtime carries
    /// out its static resets.
    /// </summary>
    static TutorialManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            _userTeamModel = null;
        });
    }

    public int CurrentTaskIndex => _currentTaskIndex;
    public bool IsPaused => _isPaused;
    public bool Ended => _ended;
    public StrikeType StrikeType => _strikeType;
    public IReadOnlyList<TutorialTask> FreekickTasks => _tutorialTasks;
    public IReadOnlyList<TutorialTask> DriblingTasks => _driblingTutorialTasks;
    public global::System.Numerics.Vector3 CachedShootPosition => _cachedShootPosition;
    public Team? UserTeam => _userTeamModel;
    public Team? AiTeam => _aiTeamModel;

    private static ApplicationController? App => Objects.FindFirst<ApplicationController>();

    /// <summary>
    /// Any mode other than Freekick selects the dribbling course.
    /// </summary>
    private TutorialTask[] CurrentCourse => CurrentMatchMode == MatchMode.Freekick ? _tutorialTasks : _driblingTutorialTasks;

    /// <summary>
    /// Null for an empty course and after the last task has been passed, so callers have to allow
    /// for having no task.
    /// </summary>
    private TutorialTask? CurrentTask => _currentTaskIndex < CurrentCourse.Length ? CurrentCourse[_currentTaskIndex] : null;

    /// <summary>
    /// A second manager destroys its scene object and returns before it touches any shared setting.
    /// OnStart and OnDestroy compare Instance for the same reason: a duplicate must neither sign
    /// the events nor undo the first one's set-up. Dribbling is the mode until another is assigned.
    /// </summary>
    public override void OnCreate()
    {
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
        ApplicationController.IsGame = true;
        App?.UiController?.SceneObject.SetActive(false);
        _tutorialScreen?.Initialize();
        if (AudioManager.share is { } audio) audio.IsBGMusicOn = false;
        CurrentMatchMode = MatchMode.Dribbling;
    }

    public override void OnStart()
    {
        if (Instance != this) return;
        PlayEnd.Begin();
        SignEvents();
        _stadiumBanners?.Activate();
        SetGKRandomTextureIds();
        if (_tutorialTasks.Length > 0) GoalKeeperLevel.Share?.setLevel(_tutorialTasks[0].GoalkeeperLevel);
        if (App?.TeamsManager is { } teams)
        {
            _userTeamModel = teams.MyWorldCupTeam;
            _aiTeamModel = teams.GetTeam(teams.GetRandomTeamId());
        }
        ApplicationController.BackAfterTutorial = true;
        // No strike is allowed until a mode has been chosen and its course prepared.
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
    }

    /// <summary>
    /// Undoes what OnStart and OnCreate did, for the registered instance only. Removing the delayed
    /// tasks matters because their lambdas hold this object and would act on a scene that is being
    /// torn down.
    /// </summary>
    public override void OnDestroy()
    {
        if (Instance != this) return;
        PlayEnd.Leave();
        if (App?.UiController is { } ui)
        {
            ui.SceneObject.SetActive(true);
            ui.ShowScreen(ScreenType.Start);
        }
        UnsignEvents();
        RunAfter.removeTasks(this);
        if (_stadiumBanners.Alive()) _stadiumBanners!.Deactivate();
        Instance = null;
    }

    /// <summary>
    /// GoalDetermine and Shoot raise static events, which would keep calling this object after its
    /// scene has gone. Each subscription here therefore needs its counterpart in UnsignEvents.
    /// </summary>
    private void SignEvents()
    {
        GoalDetermine.OnShootFinished += CheckCurrentTask;
        Shoot.EventShoot += SetBallReactionWallState;
        if (_strikeController is not null) _strikeController.OnStrikeStarted += OnStrikeStarted;
        if (_swipeVisualizer is not null) _swipeVisualizer.OnSwipeStarted += OnSwipeStarted;
        if (_joystickInputPanel is not null) _joystickInputPanel.Touched += HideCurrentDriblingTaskView;
        if (_defenderInputPanel is not null) _defenderInputPanel.OnInputDetected += HideCurrentDriblingTaskView;
    }

    private void UnsignEvents()
    {
        GoalDetermine.OnShootFinished -= CheckCurrentTask;
        Shoot.EventShoot -= SetBallReactionWallState;
        // The other scene objects may have been destroyed before this one, so each is tested with
        // Alive and not merely against null.
        if (_strikeController.Alive()) _strikeController!.OnStrikeStarted -= OnStrikeStarted;
        if (_swipeVisualizer.Alive()) _swipeVisualizer!.OnSwipeStarted -= OnSwipeStarted;
        if (_joystickInputPanel.Alive()) _joystickInputPanel!.Touched -= HideCurrentDriblingTaskView;
        if (_defenderInputPanel.Alive()) _defenderInputPanel!.OnInputDetected -= HideCurrentDriblingTaskView;
    }

    /// <summary>
    /// Stamps the strike with the turn it began in; CheckCurrentTask accepts a result only while
    /// that stamp equals _turnSerial. It runs for the player's strikes as well as the computer's.
    /// </summary>
    private void OnStrikeStarted()
    {
        _aiStrikeStarted = true;
        _strikeSerial = _turnSerial;
        SetBallReactionWallState();
    }

    /// <summary>
    /// Starting a swipe closes the explanation, allows the strike and readies the wall, so no
    /// separate button is needed to begin.
    /// </summary>
    private void OnSwipeStarted()
    {
        HideCurrentFreekickTaskView();
        SetReadyWallState();
    }

    // ---- called by the tutorial screen ----

    public void ProceedTutorialMode()
    {
        // Each mode initialises its own objects before its opening routine is started; a mode that
        // is neither of the two does nothing.
        switch (CurrentMatchMode)
        {
            case MatchMode.Freekick:
                KickingSteps.EnterFreekicks(_strikeController, _swipeVisualizer, _kicker);
                if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
                foreach (var pawn in _wallPawns) pawn.Initialize();
                _wallObject?.SetActive(true);
                StartFreekickTutorial();
                break;
            case MatchMode.Dribbling:
                _frontDriblingCamera?.Initialize();
                _defenderController?.Initialize();
                _aiAttackingBehaviour?.Initialize();
                KickingSteps.EnterDribling(_ballController, _strikeController, _swipeVisualizer, _kicker);
                StartDriblingTutorial();
                break;
        }
    }

    public void SkipFreekickTask() => Skip(_tutorialTasks, HideCurrentFreekickTaskView);

    public void SkipDriblingTask() => Skip(_driblingTutorialTasks, HideCurrentDriblingTaskView);

    /// <summary>
    /// Skipping feeds the task's own check action the result that passes it, so it advances along
    /// the same path as a real shot.
    /// </summary>
    private void Skip(TutorialTask[] course, Action hideView)
    {
        // Before a course has begun only the course buttons do anything.
        if (!_courseStarted || _ended || _currentTaskIndex >= course.Length) return;
        hideView();
        // In both courses the last task is the one the player defends, and its check action
        // inverts the result. In the free-kick course, tasks 0 to 3 are therefore sent true and
        // task 4 false, and all five count as passed. A course whose last task is not a defending
        // one would repeat it on a skip instead.
        var last = _currentTaskIndex == course.Length - 1;
        _awaitingResult = false;
        course[_currentTaskIndex].CheckTask(!last, Area.None);
    }

    public void SetPauseState(bool state) => _isPaused = state;

    // ---- the course ----

    public void StartFreekickTutorial() => StartRoutine(Opening(SetUpFreekickTutorial));

    public void StartDriblingTutorial() => StartRoutine(Opening(SetUpDriblingTutorial));

    /// <summary>
    /// The order matters: leftover delayed actions are dropped, the task actions attached, skipping
    /// opened through _courseStarted, and only then the first task started. A task started before
    /// setUp would find no action and log an error.
    /// </summary>
    private IEnumerator Opening(Action setUp)
    {
        yield return Wait.RealSeconds(OpeningDelay);
        RunAfter.removeTasks(this);
        setUp();
        _courseStarted = true;
        StartCurrentTask();
    }

    /// <summary>
    /// Starts and checks belong to the tasks by position, so the scene's task order must match
    /// these arrays: straight, short, curve, parachute, save.
    /// </summary>
    public void SetUpFreekickTutorial()
    {
        foreach (var pawn in _wallPawns) pawn.Initialize();
        var starts = new Action[] { OnStraightShotStartAction, OnShortShotStartAction, OnCurveShotStartAction, OnParachuteShotStartAction, OnGoalkeeperSaveStartAction };
        var checks = new Action<bool, Area>[] { OnStraightShotCheckingAction, OnShortShotCheckingAction, OnCurveShotCheckingAction, OnParachuteShotCheckingAction, OnGoalkeeperSaveCheckingAction };
        Attach(_tutorialTasks, starts, checks);
    }

    public void SetUpDriblingTutorial()
    {
        Attach(_driblingTutorialTasks, new Action[] { OnForwardTurnStartAction, OnDefenderTurnStartAction },
            new Action<bool, Area>[] { OnDriblingUserTurnCheckAction, OnDriblingAITurnCheckAction });
    }

    /// <summary>
    /// A course shorter than the arrays takes the first entries. Tasks beyond the arrays get no
    /// actions and log an error when started. The loop is bounded by starts alone, so checks must
    /// be at least as long.
    /// </summary>
    private static void Attach(TutorialTask[] course, Action[] starts, Action<bool, Area>[] checks)
    {
        for (var i = 0; i < course.Length && i < starts.Length; i++)
        {
            course[i].StartTaskAction = starts[i];
            course[i].CheckingTaskAction = checks[i];
        }
    }

    /// <summary>
    /// Begins the current task, whether new or repeated, under a fresh serial. That outdates
    /// routines and delayed actions of earlier turns before TaskRoutine takes the new value.
    /// </summary>
    private void StartCurrentTask()
    {
        if (_ended || CurrentTask is null) return;
        _turnSerial++;
        _awaitingResult = false;
        _preMatchBehavior?.CinemaCameraController?.SceneObject.SetActive(false);
        StartRoutine(TaskRoutine(_turnSerial));
        // A free kick may be taken during the delay before the view appears; the serial has
        // already moved, so the strike counts for this task. PrepareGoalkeeper withdraws the
        // permission when the player keeps goal.
        if (CurrentMatchMode == MatchMode.Freekick && _strikeController is not null) _strikeController.StrikeIsAllowed = true;
    }

    private IEnumerator TaskRoutine(int serial)
    {
        yield return Wait.RealSeconds(_afterShotDelay);
        // During the delay the task may have been skipped or already decided by an early shot; its
        // view and turn must then not start.
        if (serial != _turnSerial || _ended || CurrentTask is not { } task) yield break;
        task.ShowTaskView();
        // Set before StartTask so that the turn runs with its result already awaited.
        _awaitingResult = true;
        task.StartTask();
    }

    public void ShowCurrentTaskView() => CurrentTask?.ShowTaskView();

    /// <summary>
    /// Takes the raw outcome of a shot; whether it means passed is left to the task's check action.
    /// PassOrRepeat then moves the serial, which is what makes a second result of the same strike
    /// fail the comparison.
    /// </summary>
    private void CheckCurrentTask(bool isGoal, Area area)
    {
        // A shot counts for the task of the turn it began in, even before that task's view shows; one still in
        // flight when its own task was checked or skipped, a second result, and any after the end are not counted.
        if (_ended || _strikeSerial != _turnSerial || CurrentTask is not { } task) return;
        _awaitingResult = false;
        task.CheckTask(isGoal, area);
    }

    /// <summary>
    /// Also allows the strike, so it serves as the step from reading the explanation to shooting.
    /// </summary>
    private void HideCurrentFreekickTaskView()
    {
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        if (_currentTaskIndex < _tutorialTasks.Length) _tutorialTasks[_currentTaskIndex].HideTaskView();
    }

    /// <summary>
    /// The index test comes first, so after the last task a touch on the controls cannot allow a
    /// strike again.
    /// </summary>
    private void HideCurrentDriblingTaskView()
    {
        if (_currentTaskIndex >= _driblingTutorialTasks.Length) return;
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        _driblingTutorialTasks[_currentTaskIndex].HideTaskView();
    }

    /// <summary>
    /// Both check paths, skipping included, end here. Moving the serial at once cancels the
    /// finished turn even when no further task follows. A repeat moves it again in
    /// StartCurrentTask, so turn 3 is followed by turn 5; compare serials for equality and do not
    /// count tasks with them.
    /// </summary>
    private void PassOrRepeat(bool passed)
    {
        _turnSerial++;
        if (!passed)
        {
            StartCurrentTask();
            return;
        }
        CurrentTask?.EndTask();
        _currentTaskIndex++;
        if (_currentTaskIndex >= CurrentCourse.Length) EndTutorial();
        else StartCurrentTask();
    }

    /// <summary>
    /// Runs once, guarded by _ended, which is set before the event so that listeners already see a
    /// finished course. Strikes, wall and input panels are then shut down before PlayEnd receives
    /// the strike database's save method.
    /// </summary>
    private void EndTutorial()
    {
        if (_ended) return;
        _ended = true;
        OnTutorialCompleted?.Invoke();
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        if (Wall.Share is { } wall) wall.IsWall = false;
        _defenderInputPanel?.SceneObject.SetActive(false);
        _joystickInputPanel?.SceneObject.SetActive(false);
        _aiAttackingBehaviour?.Reset();
        PlayEnd.End(StrikeLearningSystem.SaveStrikeDatabase);
    }
}
