/*
 * Keeps the start screen's mode panel, team, player model and online state in step. Each
 * tournament mode remembers its own team, while one shared current number is what the arrows
 * change and the view and model show; it is loaded when a mode is entered and saved when the mode
 * is left or the team changes. Separately, CheckInternetConnection sets the first online state,
 * and OnFrame then follows the client and probes again while offline.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

// The mode tabs, the team arrows, the player model and the online check of the start screen.
public sealed partial class StartScreen
{
    public void SetCurrentTournamentMode(TournamentMode mode)
    {
        // Must come before the mode changes, or the old mode's team would be saved for the new
        // one. With team 5 shown for the offline cup and 9 remembered for the PvP cup, 5 is saved,
        // the mode changes, 9 is loaded and shown, and the last call stores 9 for the PvP cup.
        SaveCurrentModeTeamNumber();
        _currentTournamentMode = mode;
        ProceedCurrentTournamentMode();
        UpdateTeamInStartScreenView();
        UpdatePlayerModel();
        MatchManager.CurrentTournamentMode = mode;
        SaveCurrentModeTeamNumber();
    }

    /// <summary>
    /// Shows the current mode's panel and loads its remembered team into the shared number,
    /// overwriting what was there. The caller must therefore save the old number before and refresh
    /// the view and model after.
    /// </summary>
    public void ProceedCurrentTournamentMode()
    {
        switch (_currentTournamentMode)
        {
            case TournamentMode.OfflineCup:
                ShowPanel(_offlineCupObjects);
                _currentTeamNumber = _currentOfflineCupTeamNumber;
                var saved = Cup.Instance is { CupGameSavesExist: true };
                SetActive(_gameExistsStateObjects, saved);
                SetActive(_gameAbsendStateObjects, !saved);
                break;
            case TournamentMode.PvPCup:
                ShowPanel(_pvpCupObjects);
                _currentTeamNumber = _currentPvPCupTeamNumber;
                // A missing controller, cup or parameter object counts as index 0, that is, as no
                // cup under way.
                var underWay = (ApplicationController.Instance?.PvPCup?.PvPCupParameters?.CurrentPvPMatchIndex ?? 0) != 0;
                SetActive(_pvpCupGameExistsStateObjects, underWay);
                SetActive(_pvpCupGameAbsendStateObjects, !underWay);
                break;
            case TournamentMode.PvPMatch:
                ShowPanel(_pvpMatchObjects);
                _currentTeamNumber = _currentPvPMatchTeamNumber;
                SetActive(_pvpMatchActiveStateObjects, true);
                break;
            case TournamentMode.Career:
                ShowPanel(_carrierObjects);
                _currentTeamNumber = _currentCarrierTeamNumber;
                SetActive(_careerActiveStateObjects, true);
                break;
        }
        // The routine is started only while the screen is active in the scene; otherwise the slide
        // sound is left out.
        if (SceneObject.ActiveInHierarchy) StartRoutine(OnModePanelSlide());
    }

    private IEnumerator OnModePanelSlide()
    {
        yield return Wait.RealSeconds(0.1f);
        Click("4_Slide_2", 0.1f);
    }

    /// <summary>
    /// Compares the arrays by reference, so the argument must be one of these four fields; any
    /// other array would hide all the panels.
    /// </summary>
    private void ShowPanel(SceneObject[] panel)
    {
        SetActive(_offlineCupObjects, panel == _offlineCupObjects);
        SetActive(_pvpCupObjects, panel == _pvpCupObjects);
        SetActive(_pvpMatchObjects, panel == _pvpMatchObjects);
        SetActive(_carrierObjects, panel == _carrierObjects);
    }

    private static void SetActive(SceneObject[] objects, bool state)
    {
        foreach (var o in objects) o.SetActive(state);
    }

    /// <summary>The shown team becomes the remembered team of the current mode and is stored for it.</summary>
    private void SaveCurrentModeTeamNumber()
    {
        // Without a teams manager the number is still remembered in this object, but it is not
        // passed on for storing.
        var teams = ApplicationController.Instance?.TeamsManager;
        switch (_currentTournamentMode)
        {
            case TournamentMode.OfflineCup:
                _currentOfflineCupTeamNumber = _currentTeamNumber;
                teams?.SetMyWorldCupTeam(_currentTeamNumber);
                break;
            case TournamentMode.PvPCup:
                _currentPvPCupTeamNumber = _currentTeamNumber;
                teams?.SetMyPvPCupTeam(_currentTeamNumber);
                break;
            case TournamentMode.PvPMatch:
                _currentPvPMatchTeamNumber = _currentTeamNumber;
                teams?.SetMyPvPMatchTeam(_currentTeamNumber);
                break;
            case TournamentMode.Career:
                _currentCarrierTeamNumber = _currentTeamNumber;
                teams?.SetMyCarrierTeam(_currentTeamNumber);
                break;
        }
    }

    private void InitializePlayerModelAppearance()
    {
        // The reset runs only while the stored flag is 0, and the flag is then set to 1, so later
        // launches keep the player's appearance. The custom appearance is applied either way.
        if (Preferences.GetInt(FirstUpdateLaunchKey, 0) == 0)
        {
            _pawnController?.ResetAppearance();
            Preferences.SetInt(FirstUpdateLaunchKey, 1);
        }
        _pawnController?.SetCustomAppearance();
    }

    private void InitializePlayerModelAnimation()
    {
        if (_pawnAnimatorControllerManager is null) return;
        _pawnAnimatorControllerManager.Initialize();
        _pawnAnimatorControllerManager.SetAction(PawnStatus.Idle, PawnFinalStatus.Default);
    }

    private void UpdatePlayerModel()
    {
        if (_pawnController is null) return;
        _pawnController.SetTextures(_currentTeamNumber);
        _pawnController.SetAppearanceMeshQuality(_skinQuality);
    }

    /// <summary>
    /// Changes the number alone; redrawing and saving are left to MoveTeam. The range runs from
    /// MinTeamId to MinTeamId + TeamsNumber - 1 and wraps: with a minimum of 1 and 32 teams, 32
    /// becomes 33 and then 1.
    /// </summary>
    public void IncrementCurrentTeamNumber()
    {
        var min = MinTeamId;
        _currentTeamNumber++;
        if (_currentTeamNumber > min + TeamsNumber - 1) _currentTeamNumber = min;
    }

    public void DecrementCurrentTeamNumber()
    {
        var min = MinTeamId;
        _currentTeamNumber--;
        // The same wrap downwards: with a minimum of 1 and 32 teams, 1 becomes 0 and then 32.
        if (_currentTeamNumber < min) _currentTeamNumber = min + TeamsNumber - 1;
    }

    public void OnRightTeamSelectionButtonClicked() => MoveTeam(IncrementCurrentTeamNumber);

    public void OnLeftTeamSelectionButtonClicked() => MoveTeam(DecrementCurrentTeamNumber);

    private void MoveTeam(Action move)
    {
        // The move comes first because the view, the model and the save all read the changed
        // number.
        move();
        UpdateTeamInStartScreenView();
        UpdatePlayerModel();
        SaveCurrentModeTeamNumber();
        Click("new/menu/2_Menu_button_3", 0.25f);
    }

    public void CheckInternetConnection()
    {
        var client = ApplicationController.Instance?.PvPNetworkClient;
        client?.RequestCurrentInternetConnectionStatus();
        _probedAt = GameTime.UnscaledTime;
        // Shows the status known right after the request; if the answer comes later, OnFrame picks
        // up the change. No client counts as offline.
        ShowInternetState(client?.HasInternetConnection ?? false);
    }

    /// <summary>Real seconds between two probes while the start screen shows the online modes off.</summary>
    public const float OfflineProbeSeconds = 10f;

    /// <summary>
    /// Null until a state has been shown for the first time; until then OnFrame neither switches
    /// nor probes.
    /// </summary>
    private bool? _shownOnline;
    private float _probedAt;

    // The online modes follow the connection while the screen is shown, not only when it is shown: a back-end found
    // gone closes them, one that answers again opens them.
    public override void OnFrame()
    {
        base.OnFrame();
        if (_shownOnline is not { } shown || ApplicationController.Instance?.PvPNetworkClient is not { } client) return;
        if (client.HasInternetConnection != shown) ShowInternetState(client.HasInternetConnection);
        else if (!shown && GameTime.UnscaledTime - _probedAt >= OfflineProbeSeconds)
        {
            _probedAt = GameTime.UnscaledTime;
            client.RequestCurrentInternetConnectionStatus();
        }
    }

    private void ShowInternetState(bool online)
    {
        _shownOnline = online;
        if (online)
        {
            SetActive(_hasInternetObjects, true);
            SetActive(_noInternetObjects, false);
            foreach (var toggle in _pvpToggles) toggle.Interactable = true;
            return;
        }
        // Going offline also turns on tab 0, so the player does not stay on a tab whose toggle is
        // disabled below. Coming back online leaves the chosen tab alone.
        _tabTogglesGroup?.TurnOnToggle(0);
        SetActive(_noInternetObjects, true);
        SetActive(_hasInternetObjects, false);
        foreach (var toggle in _pvpToggles) toggle.Interactable = false;
    }
}
