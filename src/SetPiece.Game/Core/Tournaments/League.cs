/*
 * Runs the league from StartNewLeage or ContinueLeage, on fields that LeagueData carries to and
 * from disk. A new league copies the teams, builds one Group as both table and source of fixtures,
 * splits the shuffled fixtures into lists indexed by tour, and saves. SaveCurrentMatchResult
 * leaves the user's result in Preferences; ContinueLeage reloads, lets PlayTour count it with the
 * tour's other fixtures, then saves the next tour or raises an outcome event. Teams are compared
 * by reference, so the table, the matches and UserTeamModel must share the same Team objects.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>
/// A sixteen-team league played one tour at a time, saved to "/Leage_save.binary". Nothing in the game starts it.
/// Each fixture is counted once: a tour simulates the unplayed fixtures of its list that leave out the user's team,
/// and the tour of the user's last match completes the table.
/// </summary>
public sealed class League : Behaviour
{
    /// <summary>
    /// Preferences key for the user's last result, which PlayTour reads as the home team's; None
    /// means no result is waiting to be counted.
    /// </summary>
    public const string LastMatchResultKey = "LEAGE_RESULT";
    public const string LeageStartedSaveKey = "isLeageStarted";
    private const int TeamsCount = 16;
    private const int RestListsCount = 15;

    public static League? Instance { get; private set; }

    public static event Action? OnLeageStarted;
    public static event Action? OnLeageCompleted;
    public static event Action? OnLastMatchLeft;
    public static event Action? OnUserLose;
    public static event Action? OnUserWon;
    public static event Action? OnUserTookSecondPlace;

    private bool _isActiveCompetition;
    private LeagueData _leagueData = new();
    private LeagueFeatures _leagueFeatures = new();
    private LeagueStatistics _leagueStatistics = new();
    private Team[] _requiredTeamModels = Array.Empty<Team>();
    private Match<Team>? _currentUserMatch;
    private Group<Team>? _leageTable;
    private Match<Team>[] _allLeageMatches = Array.Empty<Match<Team>>();
    private Match<Team>[] _userTeamMatches = Array.Empty<Match<Team>>();
    /// <summary>
    /// Indexed by tour: each list holds the fixtures of one team other than the user's, and an
    /// unfilled last slot is null.
    /// </summary>
    private Match<Team>[]?[] _restTeamMatches = Array.Empty<Match<Team>[]?>();
    /// <summary>
    /// True from StartNewLeage until PlayTour handles the last tour; Running exposes it and the
    /// save carries it.
    /// </summary>
    private bool _isActive;
    private int _currentTour;

    static League()
    {
        CompetitionRecordTypes.Register();
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnLeageStarted = null;
            OnLeageCompleted = null;
            OnLastMatchLeft = null;
            OnUserLose = null;
            OnUserWon = null;
            OnUserTookSecondPlace = null;
        });
    }

    public bool IsActive => _isActiveCompetition;
    public Team? UserTeamModel { get; private set; }
    public Match<Team>? CurrentUserMatch => _currentUserMatch;
    public LeagueFeatures Features => _leagueFeatures;
    public LeagueStatistics Statistics => _leagueStatistics;
    public int LeageMarker => Preferences.GetInt(LeageStartedSaveKey, 0);
    public Group<Team>? LeageTable => _leageTable;
    public int CurrentTour => _currentTour;
    public bool Running => _isActive;

    public override void OnCreate()
    {
        // A second instance destroys its own scene object and returns before touching Instance, so
        // the first one keeps the league.
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    public override void OnDestroy()
    {
        // The check keeps a destroyed duplicate from clearing the surviving instance.
        if (Instance == this) Instance = null;
    }

    public void InitializeCompetition()
    {
        _leagueFeatures = new LeagueFeatures();
        InitializeTeams();
    }

    public void SelectUserTeam() => UserTeamModel = ApplicationController.Instance?.TeamsManager?.MyWorldCupTeam;

    public void StartNewLeage()
    {
        _leagueFeatures = new LeagueFeatures();
        InitializeTeams();
        SelectUserTeam();
        if (UserTeamModel is null || _requiredTeamModels.Length < TeamsCount)
        {
            Log.Error($"[{nameof(League)}][{nameof(StartNewLeage)}]ERROR: {_requiredTeamModels.Length} teams and no user's team; the league is not started");
            return;
        }
        // The user's team plays even when it is not among the first sixteen.
        if (Array.IndexOf(_requiredTeamModels, UserTeamModel) < 0) _requiredTeamModels[^1] = UserTeamModel;
        // The league counts on copies: the teams' own records are the cup's, whose table must stay as it is.
        var user = UserTeamModel;
        // The four-argument constructor leaves the counters at zero, so the table starts without
        // points.
        _requiredTeamModels = _requiredTeamModels.Select(t => new Team(t.TeamId, t.Name, t.ShortName, t.Level)).ToArray();
        // The user's previous object is not in the new array, so its copy is found by id; with the
        // old reference Involves would match no fixture.
        UserTeamModel = _requiredTeamModels.First(t => t.TeamId == user.TeamId);
        RandomExtensions.Shuffle(Rng.Generator, _requiredTeamModels);
        _isActive = true;
        _currentTour = -1;
        // Sixteen teams give 16 × 15 / 2 = 120 fixtures. The table keeps this very array, so
        // sorting it also re-orders _requiredTeamModels; the fixtures hold team references and do
        // not change.
        _leageTable = new Group<Team>(_requiredTeamModels, TeamsCount);
        _allLeageMatches = RandomExtensions.Shuffle(Rng.Generator, _leageTable.Matches);
        _restTeamMatches = new Match<Team>[RestListsCount][];
        // Picks the user's 15 fixtures out of the 120; their shuffled order decides which opponent
        // comes in which tour.
        _userTeamMatches = _allLeageMatches.Where(m => Involves(m, UserTeamModel)).ToArray();
        var slot = 0;
        foreach (var team in _requiredTeamModels.Take(RestListsCount))
        {
            // The slot advances only for other teams, so the lists are packed from index 0. With
            // the user's team among the first fifteen, 14 lists are made and the last slot stays
            // null; with it sixteenth, all 15 are filled.
            if (team == UserTeamModel) continue;
            _restTeamMatches[slot++] = _allLeageMatches.Where(m => Involves(m, team)).ToArray();
        }
        _currentTour = 0;
        PrepareTour();
        SaveLeage();
    }

    /// <summary>
    /// Resumes from the save. A stored result of None means the user's match is still to be played,
    /// so the loaded state is left as it is; otherwise the tour is counted, then followed by the
    /// next tour or by the final outcome.
    /// </summary>
    public void ContinueLeage()
    {
        if (!LoadLeage()) return;
        if ((MatchResult)Preferences.GetInt(LastMatchResultKey, (int)MatchResult.None) == MatchResult.None) return;
        PlayTour();
        if (!_isActive)
        {
            ConcludeLeageResults();
            return;
        }
        StartNextTour();
    }

    /// <summary>
    /// Counts one tour. A fixture shared with an earlier list already has its result and is
    /// skipped, so the first list plays 14 matches, the next 13, and so on: 14 + 13 + … + 1 = 105,
    /// which is the 120 fixtures less the user's 15.
    /// </summary>
    public void PlayTour()
    {
        if (_currentUserMatch is null || _leageTable is null) return;
        // The default must be None and not 0, because a zero code reads as Won and would give away
        // a victory.
        var result = (MatchResult)Preferences.GetInt(LastMatchResultKey, (int)MatchResult.None);
        // Only the outcome is stored, so the match is recorded as 0–0 while points and wins still
        // count. The check on Result stops a match from being counted twice.
        if (_currentUserMatch.Result == MatchResult.None && result != MatchResult.None) _currentUserMatch.SimulateMatch(result, 0, 0);
        if (_currentTour < _restTeamMatches.Length && _restTeamMatches[_currentTour] is { } list)
            foreach (var match in list)
                if (match.Result == MatchResult.None && !Involves(match, UserTeamModel)) match.SimulateMatch();
        // With 15 user matches the last tour is index 14; the sweep below leaves no fixture
        // without the user's team unplayed.
        if (_currentTour >= _userTeamMatches.Length - 1)
        {
            foreach (var match in _allLeageMatches)
                if (match.Result == MatchResult.None && !Involves(match, UserTeamModel)) match.SimulateMatch();
            _isActive = false;
            OnLastMatchLeft?.Invoke();
        }
        // Sorting comes after all the tour's results, since ConcludeLeageResults reads the final
        // place from this order.
        _leageTable.Sort();
    }

    /// <summary>
    /// The new match is prepared before saving, so the file holds the tour that is about to be
    /// played.
    /// </summary>
    public void StartNextTour()
    {
        _currentTour++;
        PrepareTour();
        SaveLeage();
    }

    public void DeleteCompetition() => ClearLeage();

    public void SaveCurrentMatchResult(MatchResult result) => Preferences.SetInt(LastMatchResultKey, (int)result);

    /// <summary>
    /// Adds one match's figures to the running totals and rewrites the whole league save.
    /// </summary>
    public void UpdateCompetitionStatistics(UncommonMatchStatistics statistics)
    {
        _leagueStatistics.Shots += statistics.Shots;
        _leagueStatistics.Goals += statistics.Goals;
        _leagueStatistics.Missed += statistics.Missed;
        _leagueStatistics.Matches++;
        SaveLeage();
    }

    public void Activate() => OnLeageStarted?.Invoke();

    public void Deactivate()
    {
    }

    public void SkipMatch()
    {
    }

    /// <summary>
    /// Reads the user's place as the index in the sorted table, so PlayTour must have run first.
    /// Index 0 is a win and 1 is second place; the rest, and -1 when no table or team is found,
    /// count as a loss.
    /// </summary>
    public void ConcludeLeageResults()
    {
        var place = _leageTable is null || UserTeamModel is null ? -1 : Array.FindIndex(_leageTable.Teams, t => t.ShortName == UserTeamModel.ShortName);
        switch (place)
        {
            case 0:
                if (OnUserWon is not null)
                {
                    OnUserWon();
                    Log.Info("User Won!");
                }
                break;
            case 1:
                OnUserTookSecondPlace?.Invoke();
                break;
            default:
                OnUserLose?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Selects the user's match for the tour and overwrites the stored result with that match's
    /// own, None while unplayed; otherwise the previous tour's result would be counted again. A
    /// tour outside the list changes nothing.
    /// </summary>
    private void PrepareTour()
    {
        if (_currentTour < 0 || _currentTour >= _userTeamMatches.Length) return;
        _currentUserMatch = _userTeamMatches[_currentTour];
        SaveCurrentMatchResult(_currentUserMatch.Result);
    }

    /// <summary>
    /// Takes the first sixteen teams, skipping null entries. Without a teams manager the array is
    /// empty, which StartNewLeage refuses by its length check.
    /// </summary>
    private void InitializeTeams()
    {
        var teams = ApplicationController.Instance?.TeamsManager?.WorldCupTeams ?? Array.Empty<Team?>();
        _requiredTeamModels = teams.OfType<Team>().Take(TeamsCount).ToArray();
    }

    /// <summary>
    /// Team does not overload ==, so this tests for the same object; an equal id on another copy
    /// does not match.
    /// </summary>
    private static bool Involves(Match<Team> match, Team? team) => match.HomeTeam == team || match.GuestTeam == team;

    private void SaveLeage()
    {
        _leagueData = new LeagueData
        {
            AllTeams = _requiredTeamModels,
            UserTeam = UserTeamModel,
            CurrentMatch = _currentUserMatch,
            LeageTable = _leageTable,
            AllLeageMatches = _allLeageMatches,
            UserTeamMatches = _userTeamMatches,
            RestLeageTeamsMathes = _restTeamMatches!,
            IsActive = _isActive,
            CurrentTour = _currentTour,
            LeageFeatures = _leagueFeatures,
            LeageStatistics = _leagueStatistics,
        };
        DataManagingUtility<LeagueData>.SaveDataWithBinarryFormatter(_leagueData, DataFileNames.LeageDataFileName);
        // Marks that a league exists; LoadLeage and ClearLeage put it back to 0.
        Preferences.SetInt(LeageStartedSaveKey, 1);
    }

    // With no save, or one that cannot be read (kept aside), there is no league to continue.
    private bool LoadLeage()
    {
        var data = DataManagingUtility<LeagueData>.DataExists(DataFileNames.LeageDataFileName)
            ? DataManagingUtility<LeagueData>.LoadDataWithBinarryFormatter(DataFileNames.LeageDataFileName)
            : null;
        // These arrays and the table are used without further null checks, so a record lacking one
        // is refused as a whole before any field is replaced.
        if (data is not { AllTeams: not null, LeageTable: not null, AllLeageMatches: not null, UserTeamMatches: not null, RestLeageTeamsMathes: not null })
        {
            Log.Error($"[{nameof(League)}][LoadLeage]ERROR: no league to continue");
            Preferences.SetInt(LeageStartedSaveKey, 0);
            return false;
        }
        _leagueData = data;
        _requiredTeamModels = data.AllTeams;
        UserTeamModel = data.UserTeam;
        _currentUserMatch = data.CurrentMatch;
        _leageTable = data.LeageTable;
        _allLeageMatches = data.AllLeageMatches;
        _userTeamMatches = data.UserTeamMatches;
        _restTeamMatches = data.RestLeageTeamsMathes;
        _isActive = data.IsActive;
        _currentTour = data.CurrentTour;
        _leagueFeatures = data.LeageFeatures ?? new LeagueFeatures();
        _leagueStatistics = data.LeageStatistics ?? new LeagueStatistics();
        return true;
    }

    /// <summary>
    /// Removes the stored traces only: the file, the marker and the waiting result. The fields in
    /// memory keep their values.
    /// </summary>
    private void ClearLeage()
    {
        DataManagingUtility<LeagueData>.ClearData(DataFileNames.LeageDataFileName);
        Preferences.SetInt(LeageStartedSaveKey, 0);
        Preferences.SetInt(LastMatchResultKey, (int)MatchResult.None);
    }
}
