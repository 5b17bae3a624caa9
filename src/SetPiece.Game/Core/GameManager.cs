/*
 * Joins the cup, the match and the menus. Initialize makes one manager the Instance, kept across
 * scene loads, and subscribes it to the static events of Cup, MatchManager and
 * CompetitionActivator; the handlers answer with screens, statistics or the deletion of the
 * competition. A finished match goes through OnMatchFinished and BackToMenu to BackToMenuRoutine,
 * which loads the menu, where CompetitionActivator can raise the event that leads to
 * ActivateCurrentGameMode. SetCurrentCompetition resolves _currentCompetition from a mode, and
 * this has to happen before DeleteCompetition or the result methods can act on it.
 */
using SetPiece.Platform.Storage;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core;

/// <summary>
/// The menu-level manager of the offline cup: turns the cup's events into screens, starts, continues and deletes
/// cups, starts, pauses and resumes a match, and brings the player back to the menu after it.
/// </summary>
public sealed class GameManager : Behaviour
{
    public event Action? OnShowAdMobRewarded;
    public static event Action? OnShowAd;

    public static GameManager? Instance { get; private set; }

    private Tournament _currentCupTournament;
    private GameMode _currentGameMode;
    private ICompetition? _currentCompetition;

    static GameManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnShowAd = null;
        });
    }

    public ICompetition? CurrentCompetition => _currentCompetition;
    public GameMode CurrentGameMode => _currentGameMode;
    public Tournament CurrentCupTournament => _currentCupTournament;

    private static UIController? Ui => ApplicationController.Instance?.UiController;

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(GameManager)}][{nameof(Initialize)}]");
        // A second manager destroys its own object and leaves before subscribing, so that no event
        // is handled twice.
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Objects.KeepAcrossLoads(this);
        AchievementsHandler.InitializeAchievementsData();
        PlayerStatisticsHandler.InitializeStatisticsData();

        // The events are static and would keep this object referenced, so each subscription here
        // needs its counterpart in OnDestroy.
        Cup.OnCupStarted += StartCup;
        Cup.OnGroupStageCompleted += ConcludeGroupStage;
        Cup.OnPlayOffStageStarted += GoToExistingPlayOff;
        Cup.OnFinalMatchLeft += GoToFinalMatch;
        Cup.OnUserLose += OnLose;
        Cup.OnUserWon += OnWon;
        Cup.OnUserTookSecondPlace += OnSecondPlace;
        MatchManager.OnMatchCompleted += OnMatchFinished;
        Cup.OnMatchCompleted += Analytics.LogCupStage;
        CompetitionActivator.OnMenuSceneLoaded += ActivateCurrentGameMode;

        _currentGameMode = GameMode.Cup;
        SetCurrentCompetition(GameMode.Cup);
        _currentCupTournament = Tournament.WorldCup;
    }

    public override void OnDestroy()
    {
        // A duplicate turned away by Initialize never subscribed and must not clear the Instance
        // of the manager in charge.
        if (Instance != this) return;
        Instance = null;
        // A later manager of the same run subscribes afresh.
        Cup.OnCupStarted -= StartCup;
        Cup.OnGroupStageCompleted -= ConcludeGroupStage;
        Cup.OnPlayOffStageStarted -= GoToExistingPlayOff;
        Cup.OnFinalMatchLeft -= GoToFinalMatch;
        Cup.OnUserLose -= OnLose;
        Cup.OnUserWon -= OnWon;
        Cup.OnUserTookSecondPlace -= OnSecondPlace;
        MatchManager.OnMatchCompleted -= OnMatchFinished;
        Cup.OnMatchCompleted -= Analytics.LogCupStage;
        CompetitionActivator.OnMenuSceneLoaded -= ActivateCurrentGameMode;
    }

    /// <exception cref="ArgumentOutOfRangeException">Any mode but the cup.</exception>
    public void SetCurrentCompetition(GameMode gameMode)
    {
        _currentCompetition = gameMode switch
        {
            GameMode.Cup => Cup.Instance,
            _ => throw new ArgumentOutOfRangeException(nameof(gameMode), gameMode, null),
        };
    }

    public void OnGameModeChosen(GameMode gameMode)
    {
        _currentGameMode = gameMode;
        SetCurrentCompetition(gameMode);
    }

    /// <summary>
    /// Stores the mode alone; the competition follows when ActivateCurrentGameMode next resolves
    /// it.
    /// </summary>
    public void SetCurrentGameMode(GameMode gameMode) => _currentGameMode = gameMode;

    public void InitializeCurrentCupTournament(Tournament tournament) => _currentCupTournament = tournament;

    public void ActivateCurrentGameMode()
    {
        SetCurrentCompetition(_currentGameMode);
        ActivateCompetition(_currentCompetition);
        // Resolved again, so that the field holds whatever Cup.Instance is after the activation.
        SetCurrentCompetition(_currentGameMode);
    }

    public void DeleteCompetition() => _currentCompetition?.DeleteCompetition();

    public void StartCup() => ProcessCupGameSaves();

    public void ContinueCup()
    {
        if (Cup.Instance is not { } cup) return;
        cup.ContinueCup();
        // Only the group stage is opened here; the play-off screen is shown by
        // GoToExistingPlayOff, on the cup's own event.
        if (!cup.InPlayOff) Ui?.ShowScreen(ScreenType.GroupStage);
    }

    public void StartNewCup()
    {
        if (Cup.Instance is not { } cup) return;
        // Makes DeleteCompetition below act on the cup, whatever was current before.
        SetCurrentCompetition(GameMode.Cup);
        // Stays open until the method returns by either path, so it spans the deletion, the new
        // cup and the participation count.
        using var together = Files.WriteTogether();
        DeleteCompetition();
        // When no cup is started, the old one has already been deleted, but no participation is
        // counted and no screen is shown.
        if (!cup.StartNewCup()) return;
        PlayerStatisticsHandler.IncrementParticipations();
        Ui?.ShowScreen(ScreenType.GroupStage);
    }

    public void StartNewPlayOff() => Cup.Instance?.StartPlayOff();

    public void ChangeTeamOnStart()
    {
        DeleteCompetition();
        GoToTeamSelection();
    }

    public void ConcludeGroupStage()
    {
    }

    public void ResetGroupStageMode()
    {
    }

    public void GoToFinalMatch()
    {
    }

    public void OnLose()
    {
        Ui?.ShowScreen(ScreenType.Defeat);
        DeleteCompetition();
    }

    public void OnWon()
    {
        // The order matters: the result is set and saved first, then the reward is read from the
        // features, and the deletion comes last because the steps before it still use the
        // competition. Without a competition or features the reward counts as 0.
        UpdateCompetitionFeatures();
        PlayerStatisticsHandler.IncrementCurrencyCount(_currentCompetition?.Features?.Reward ?? 0);
        PlayerStatisticsHandler.IncrementTournamentVictories();
        Ui?.ShowScreen(ScreenType.Victory);
        DeleteCompetition();
    }

    public void OnSecondPlace()
    {
        UpdateCompetitionFeatures();
        Ui?.ShowScreen(ScreenType.SecondPlace);
        DeleteCompetition();
    }

    public void UpdateCompetitionFeatures()
    {
        _currentCompetition?.SetCompetitionResult(TournamentResult.Gold);
        _currentCompetition?.SaveCompetitionFeatures();
    }

    public void GoToTeamSelection() => Ui?.ShowScreen(ScreenType.TeamSelection);

    public void GoToCupSelection()
    {
        TournamentsStorage.Instance?.InitializeCupFeatures();
        Ui?.ShowScreen(ScreenType.CupSelection);
    }

    public void GoToLeageSelection() => OldUIController.Instance?.ShowLeageSelectionScreen();

    public void StartCupAgain() => Ui?.ShowScreen(ScreenType.Start);

    public void GoToNextCupMatch() => Ui?.ShowScreen(ScreenType.ModeSelection);

    public void GoToExistingPlayOff() => Ui?.ShowScreen(ScreenType.PlayOff);

    public void GoToOptions() => Ui?.ShowScreen(ScreenType.Options);

    public void StartMatch()
    {
        ApplicationController.IsGame = true;
        LevelLoader.Instance?.LoadGame();
    }

    public void QuitMatch() => LevelLoader.Instance?.LoadMenu();

    /// <summary>
    /// Stops time and the match together; ContinueMatch undoes both, whereas StopTime and
    /// TurnOnTime change only the time scale.
    /// </summary>
    public void PauseMatch()
    {
        GameTime.TimeScale = 0f;
        MatchManager.DeactivateMatch();
    }

    public void ContinueMatch()
    {
        GameTime.TimeScale = 1f;
        MatchManager.ActivateMatch();
    }

    public void StopTime() => GameTime.TimeScale = 0f;

    public void TurnOnTime() => GameTime.TimeScale = 1f;

    public void RestartMatch(WatchAdReason reason)
    {
        GameLogger.WriteLog($"[{nameof(GameManager)}][{nameof(RestartMatch)}]{reason}");
        // Any other reason ends here, having only been logged, as does a call without a match.
        if (reason != WatchAdReason.MatchRestart || MatchManager.Instance is not { } match) return;
        match.RestartMatch();
        // Cleared after the restart, so it is false however RestartMatch leaves it.
        match.RestartIsAllowed = false;
    }

    public void ShowAdMobRewarded() => OnShowAdMobRewarded?.Invoke();

    public void BackToMenu()
    {
        // Lifts a pause or the stop made by OnMatchFinished, so time runs again before the menu is
        // loaded.
        GameTime.TimeScale = 1f;
        StartRoutine(BackToMenuRoutine());
    }

    public void OnMatchFinished()
    {
        GameTime.TimeScale = 0f;
        BackToMenu();
    }

    private global::System.Collections.IEnumerator BackToMenuRoutine()
    {
        yield return Wait.Seconds(0f);
        // The ad event is held back only in play-off stage 3; in an earlier stage, in the group
        // stage or with no cup at all it is raised.
        if (Cup.Instance is not { InPlayOff: true, CurrentPlayOffStage: 3 }) OnShowAd?.Invoke();
        LevelLoader.Instance?.LoadMenu();
        ApplicationController.IsGame = false;
        if (SeasonTimer.Instance is { SeasonEnded: true } timer) timer.FinilizeTimer();
    }

    // The start screen goes beneath whatever follows; a saved cup is continued only outside the tutorial's return
    // and when it was started with the tier the menus continue.
    private void ProcessCupGameSaves()
    {
        Ui?.SimulateShowScreen(ScreenType.Start);
        if (!ApplicationController.BackAfterTutorial && Cup.Instance is { CupGameSavesExist: true } &&
            _currentCupTournament == PlayerStatisticsHandler.GetCurrentCupTournament())
            ContinueCup();
        else
            Ui?.ShowScreen(ScreenType.Start);
        // Cleared once read, so the return from the tutorial holds back a saved cup for a single
        // call.
        ApplicationController.BackAfterTutorial = false;
    }

    private static void ActivateCompetition(ICompetition? competition) => competition?.Activate();
}
