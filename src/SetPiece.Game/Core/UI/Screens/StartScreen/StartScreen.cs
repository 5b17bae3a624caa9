/*
 * Fills the main menu each time Initialize runs: it reloads the team id stored for each mode,
 * restores or picks the mode, then draws the player model, team, rating, tabs and reward. Tab
 * clicks go through SetCurrentTournamentMode, the same entry that the first opening uses. The
 * shown team is held in _currentTeamNumber, from which the name, the icon and the cup note are
 * drawn. The rating handler is attached in Initialize and taken off in Close or OnDestroy, with
 * _ratingSubscribed keeping the two in step.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>
/// The main menu: four game modes on tabs, each with its own team picked by two arrows, the player's model in that
/// team's kit, the rating points, and the buttons into every other menu.
/// </summary>
public sealed partial class StartScreen : MenuScreen
{
    private SceneObject[] _offlineCupObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpCupObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpMatchObjects = Array.Empty<SceneObject>();
    private SceneObject[] _carrierObjects = Array.Empty<SceneObject>();
    private TabTogglesGroup? _tabTogglesGroup;
    private SceneObject[] _gameExistsStateObjects = Array.Empty<SceneObject>();
    private SceneObject[] _gameAbsendStateObjects = Array.Empty<SceneObject>();
    private Toggle[] _pvpToggles = Array.Empty<Toggle>();
    private SceneObject[] _hasInternetObjects = Array.Empty<SceneObject>();
    private SceneObject[] _noInternetObjects = Array.Empty<SceneObject>();
    private Text? _pvpCupRewardHolder;
    private SceneObject[] _pvpCupGameExistsStateObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpCupGameAbsendStateObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpMatchActiveStateObjects = Array.Empty<SceneObject>();
    private SceneObject[] _careerActiveStateObjects = Array.Empty<SceneObject>();
    private TeamInStartScreenView? _teamInStartScreen;
    // Says, under the shown team, which team a cup under way goes on with.
    private Text? _nextCupTeamHolder;
    private PawnAnimatorController? _pawnAnimatorControllerManager;
    private PawnController? _pawnController;
    private SkinQuality _skinQuality = SkinQuality.Bone4;
    private RatingBarView? _ratingBarView;
    /// <summary>
    /// While this is None, Initialize falls back to the offline cup; with another value it keeps
    /// that mode, so coming back does not throw away the player's tab.
    /// </summary>
    private TournamentMode _currentTournamentMode = TournamentMode.None;
    private int _currentOfflineCupTeamNumber = 1;
    private int _currentPvPCupTeamNumber = 1;
    private int _currentPvPMatchTeamNumber = 1;
    private int _currentCarrierTeamNumber = 1;
    /// <summary>
    /// Id of the team on display, not a position in the list; the name and the icon are looked up
    /// by it.
    /// </summary>
    private int _currentTeamNumber = 1;
    private bool _ratingSubscribed;
    private Action[]? _tabActions;

    public const string FirstUpdateLaunchKey = "first_update_launch";

    public TournamentMode CurrentTournamentMode => _currentTournamentMode;
    public int CurrentTeamNumber => _currentTeamNumber;

    public int TeamsNumber => Data?.TeamsList.Count ?? 0;

    /// <summary>
    /// Scans the whole list because nothing here promises that it is sorted by id: ids 4, 2 and 9
    /// give 2. An absent or empty list gives 1, which keeps int.MaxValue from leaking out as a team
    /// id.
    /// </summary>
    private int MinTeamId
    {
        get
        {
            var teams = Data?.TeamsList;
            if (teams is null || teams.Count == 0) return 1;
            var min = int.MaxValue;
            foreach (var team in teams) min = Math.Min(min, team.TeamId);
            return min;
        }
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(StartScreen));
        if (ApplicationController.Instance?.TeamsManager is { } teams)
        {
            _currentOfflineCupTeamNumber = teams.MyWorldCupCupTeamId;
            _currentPvPCupTeamNumber = teams.MyPvPCupTeamId;
            _currentPvPMatchTeamNumber = teams.MyPvPMatchTeamId;
            _currentCarrierTeamNumber = teams.MyCareerTeamId;
        }
        if (_currentTournamentMode != TournamentMode.None) ProceedCurrentTournamentMode();
        else SetCurrentTournamentMode(TournamentMode.OfflineCup);
        InitializePlayerModelAppearance();
        InitializePlayerModelAnimation();
        UpdatePlayerModel();
        UpdateTeamInStartScreenView();
        UpdateRatingBarView();
        InitializeTabToggleGroup();
        InitializePvPCupReward();
        CheckInternetConnection();
        // One rating handler however often the screen comes back.
        if (!_ratingSubscribed && EventsHolder.Instance is { } hub)
        {
            hub.SetRankingsResponseEvent += UpdateRatingBarView;
            _ratingSubscribed = true;
        }
    }

    /// <summary>
    /// Clears the flag even when the hub is gone, so the next Initialize can subscribe again;
    /// without that the rating bar would stop following responses after the first close.
    /// </summary>
    public void Close()
    {
        if (_ratingSubscribed && EventsHolder.Instance is { } hub) hub.SetRankingsResponseEvent -= UpdateRatingBarView;
        _ratingSubscribed = false;
        _tabTogglesGroup?.Deactivate();
        CloseShownScreen();
    }

    /// <summary>
    /// Covers a screen destroyed without Close, whose handler would otherwise stay on the hub and
    /// keep this object reachable. After Close the flag is false, so nothing is removed twice.
    /// </summary>
    public override void OnDestroy()
    {
        if (_ratingSubscribed && EventsHolder.Instance is { } hub) hub.SetRankingsResponseEvent -= UpdateRatingBarView;
        _ratingSubscribed = false;
    }

    /// <summary>
    /// Changes the id alone; call UpdateTeamInStartScreenView afterwards to redraw the name, icon
    /// and note.
    /// </summary>
    public void SetTeamInfo(int teamId) => _currentTeamNumber = teamId;

    private void InitializeTabToggleGroup()
    {
        _tabActions ??= new Action[] { OnOfflineCupToggleClicked, OnPvPCupToggleClicked, OnPvPMatchToggleClicked, OnCarrierToggleClicked };
        _tabTogglesGroup?.Initialize(_tabActions);
    }

    public void OnOfflineCupToggleClicked() => SetCurrentTournamentMode(TournamentMode.OfflineCup);
    public void OnPvPCupToggleClicked() => SetCurrentTournamentMode(TournamentMode.PvPCup);
    public void OnPvPMatchToggleClicked() => SetCurrentTournamentMode(TournamentMode.PvPMatch);
    public void OnCarrierToggleClicked() => SetCurrentTournamentMode(TournamentMode.Career);

    private void InitializePvPCupReward()
    {
        if (_pvpCupRewardHolder is not null) _pvpCupRewardHolder.Content = $"+ {ApplicationController.Instance?.PvPCup?.CurrentCupReward ?? 0}";
    }

    public void UpdateTeamInStartScreenView()
    {
        if (_teamInStartScreen is null) return;
        if (_teamInStartScreen.TeamNameHolder is { } name) name.Content = TeamName(_currentTeamNumber);
        if (_teamInStartScreen.TeamIconHolder is { } icon) icon.Sprite = Content?.GetTeamIcon(_currentTeamNumber);
        // A cup under way goes on with its own team: the team shown here plays from the next cup.
        string? note = null;
        // The note needs both a saved cup team and a different team on display: with 7 saved and 3
        // shown it names 7. With 7 and 7, in another mode, or with nothing saved, it stays null
        // and the label is hidden.
        if (_currentTournamentMode == TournamentMode.OfflineCup && Assets.Content.Scripts.Core.Tournaments.Cup.Instance?.SavedUserTeamId() is { } cupTeam
            && cupTeam != _currentTeamNumber)
        {
            note = $"THE CUP UNDER WAY GOES ON WITH {TeamName(cupTeam)}";
        }
        if (_nextCupTeamHolder is { } holder)
        {
            holder.Content = note ?? "";
            holder.SceneObject.SetActive(note is not null);
        }
    }

    /// <summary>
    /// Upper-cased by invariant rules, so the device language cannot change the letters, as Turkish
    /// would with i. A missing name gives an empty string.
    /// </summary>
    private static string TeamName(int teamId) => (Content?.GetTeamName(teamId) ?? "").ToUpperInvariant();

    public void UpdateRatingBarView() => _ratingBarView?.SetRatingValue(Data?.PlayerInformation.Ranking ?? -1);

    /// <summary>
    /// Ignores the status: whatever the response was, the bar is redrawn from the ranking held in
    /// Data.
    /// </summary>
    private void UpdateRatingBarView(Assets.Content.Scripts.System.ServerProvider.ServerProviderResponseStatus status) => UpdateRatingBarView();
}
