/*
 * Brings the match scene up and takes it down again. OnCreate claims the single Instance, and
 * OnStart runs StartMatchScene as a coroutine. That routine picks the pair of turn actions for the
 * mode, subscribes the match events, waits briefly, restarts the match and subscribes the rest.
 * OnDestroy undoes this for the object that holds Instance. A handler added in a Sign method needs
 * its counterpart in the matching Unsign method. The strike and swipe handlers move the wall and,
 * online, stop the user's time limit.
 */
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using System.Collections;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Match.Managers;

// Creation, the start of the match scene, the two mode initialisations and the tear-down.
public sealed partial class MatchManager
{
    public const string CrowdMusicName = "new/menu/2_Final_menu_crowd_ambient_5_new_1";

    // Never made here: creating the application object would start the whole game.
    private static ApplicationController? App => Objects.FindFirst<ApplicationController>();

    /// <summary>
    /// A second manager destroys its own scene object and returns before it touches Instance, so
    /// the first one stays in charge and the launch is logged once.
    /// </summary>
    public override void OnCreate()
    {
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
        ResourceStore.UnloadUnusedAssets();
        Analytics.LogEvent("Custom", $"Match_Launched_{CurrentMatchMode}", 1);
        Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
    }

    /// <summary>
    /// The Instance check keeps a manager refused in OnCreate from starting a second match routine.
    /// </summary>
    public override void OnStart()
    {
        if (Instance != this) return;
        PlayEnd.Begin();
        StartRoutine(StartMatchScene());
    }

    private IEnumerator StartMatchScene()
    {
        switch (CurrentMatchMode)
        {
            case MatchMode.Freekick:
                InitializeFreekickMode();
                break;
            case MatchMode.Dribbling:
                InitializeDriblingMode();
                break;
        }
        // Subscribed before the pre-match behaviour starts, because the end of its camera move is
        // what calls ActivateMatchUI.
        SignMatchEvents();
        App?.UiController?.SceneObject.SetActive(false);
        _preMatchBehavior?.StartBehavior();

        yield return Wait.RealSeconds(0.2f);

        RestartMatch();
        SignRequestResponseEvents();
        if (CurrentTournamentMode != TournamentMode.OfflineCup) SignPvPMatchEvents();
        _audience?.Run();
        if (_userTeamModel is not null && _aiTeamModel is not null) _tribuneFlags?.SetFlagsTexture(_userTeamModel.TeamId, _aiTeamModel.TeamId);
        if (GoalDetermine.Instance is { } goalDetermine) goalDetermine.ShowAreaWhenGoal = true;
        Sound.SoundManager.PlayMusic(CrowdMusicName, 0.2f, loop: true, persist: true, fadeInSeconds: 1f, fadeOutSeconds: 1f);

        if (IsOnline)
        {
            PvPEventsHolder.Instance?.InvokeOnMatchStarted();
            _turnTimerHandler?.Initialize();
            // Online matches replace the initial factor of 3 with a drawn one; the reward is
            // multiplied by it after an advert.
            _watchingAdFactor = Rng.Range(2, 8);
        }
    }

    private static bool IsOnline => CurrentTournamentMode is TournamentMode.PvPCup or TournamentMode.PvPMatch;

    private void InitializeFreekickMode()
    {
        _userTurnAction = FreekickUserTurn;
        _aiTurnAction = FreekickAITurn;
        KickingSteps.EnterFreekicks(_strikeController, _swipeVisualizer, _kicker);
        for (var i = 0; i < _wallPawns.Length; i++)
        {
            _wallPawns[i].Initialize();
            // The two wall arrays may differ in length. A pawn without a controller at its index
            // is still initialised but gets no random look.
            if (i < _wallPawnControllers.Length) _wallPawnControllers[i].SetRandomAppearance();
        }
        ActivateWallObject();
    }

    private void ActivateWallObject()
    {
        if (_wallObject is not null) _wallObject.SetActive(true);
        else Wall.Share?.SceneObject.SetActive(true);
    }

    private void InitializeDriblingMode()
    {
        _frontDriblingCameraController?.Initialize();
        _defenderController?.Initialize();
        _aiAttackingBehaviour?.Reset();
        _userTurnAction = DriblingUserTurn;
        _aiTurnAction = DriblingAITurn;
        KickingSteps.EnterDribling(_ballController, _strikeController, _swipeVisualizer, _kicker);
    }

    /// <summary>
    /// GoalDetermine.OnShootFinished and Shoot.EventShoot are static events, so a handler left on
    /// them would keep this manager reachable after its scene is gone.
    /// </summary>
    private void SignMatchEvents()
    {
        if (_preMatchBehavior?.CinemaCameraController is { } cinema) cinema.OnMoveEnded += ActivateMatchUI;
        GoalDetermine.OnShootFinished += EventShootFinish;
        Shoot.EventShoot += SetBallReactionWallState;
        if (_strikeController is not null) _strikeController.OnStrikeStarted += OnStrikeStarted;
        if (_swipeVisualizer is not null) _swipeVisualizer.OnSwipeStarted += OnSwipeStarted;
        if (CurrentTournamentMode == TournamentMode.OfflineCup) OnMatchBall += ShowMatchBallMessage;
    }

    private void UnsignMatchEvents()
    {
        if (_preMatchBehavior.Alive() && _preMatchBehavior!.CinemaCameraController is { } cinema) cinema.OnMoveEnded -= ActivateMatchUI;
        GoalDetermine.OnShootFinished -= EventShootFinish;
        Shoot.EventShoot -= SetBallReactionWallState;
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= OnStrikeStarted;
        if (_swipeVisualizer is not null) _swipeVisualizer.OnSwipeStarted -= OnSwipeStarted;
        // Removed without the mode test used when adding, since removing a handler that was not
        // added does nothing.
        OnMatchBall -= ShowMatchBallMessage;
    }

    /// <summary>
    /// The flag set first tells MissIfNoStrike that a strike has begun, so the pending check does
    /// not count the turn as a miss.
    /// </summary>
    private void OnStrikeStarted()
    {
        _aiStrikeStarted = true;
        SetBallReactionWallState();
        DisableHighlightObjects();
        ShowBallSpeed();
        if (IsOnline) DeactivateKickerTurnTimer();
    }

    /// <summary>
    /// Online, a swipe is enough to stop the time limit; the user need not have struck the ball
    /// yet.
    /// </summary>
    private void OnSwipeStarted()
    {
        SetReadyWallState();
        if (IsOnline) DeactivateKickerTurnTimer();
    }

    private void ActivateMatchUI()
    {
        if (CurrentMatchMode == MatchMode.Freekick) _frontInMatchCamera?.SetActive(true);
        else if (CurrentMatchMode == MatchMode.Dribbling) _frontDriblingCameraController?.Enable();
        _inMatchView?.Initialize();
        _inMatchView?.MenuCanvas?.SetActive(true);
    }

    /// <summary>
    /// The waiting coroutine is not cancelled. UserTurnTimeLimit reads this flag when its wait ends
    /// and then gives up.
    /// </summary>
    private void DeactivateKickerTurnTimer() => _kickerTimerIsOn = false;

    private void DisableHighlightObjects()
    {
        _ballController?.SetHighlightObjectState(false);
        _defenderController?.SetHighlightState(false);
        // The buttons stay on screen until the shot's result; they only stop taking presses.
        if (_defenderInputPanel?.GetComponent<DefenderInputHandler>() is { } buttons) buttons.IsActive = false;
    }

    /// <summary>
    /// Even turn counts are the user's, so the speed is shown on turns 0, 2 and 4 but not on 1 and
    /// 3.
    /// </summary>
    private void ShowBallSpeed()
    {
        if (_turnsCount % 2 != 0 || _strikeController is null) return;
        _ballSpeedView?.Show(_strikeController.StrikeBallSpeed);
    }

    public void SignFreekickEvents() { }

    public void SignDriblingModeEvents() { }

    /// <summary>
    /// A refused duplicate returns at once, so its destruction leaves the running match's events,
    /// music and menu alone. The Unsign methods cope with a scene that closes before
    /// StartMatchScene has passed its wait.
    /// </summary>
    public override void OnDestroy()
    {
        if (Instance != this) return;
        PlayEnd.Leave();
        App?.UiController?.SceneObject.SetActive(true);
        if (Objects.FindFirst<Sound.SoundManager>() is { IsAlive: true } sound) sound.PlayMusicQueue();
        UnsignMatchEvents();
        UnsignRequestResponseEvents();
        UnsignPvPMatchEvents();
        if (_stadiumBanners.Alive()) _stadiumBanners!.Deactivate();
        Analytics.LogEvent("Custom", "Match Scene Quited", 1);
        Instance = null;
    }
}
