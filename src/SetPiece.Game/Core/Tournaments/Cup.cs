/*
 * Runs one cup from draw to final. InitializeCompetition, SelectUserTeam and StartNewCup are
 * called in that order; then SaveCurrentMatchResult leaves each played result in Preferences, and
 * ContinueCup applies it to the waiting match and moves on. StartPlayOff builds the first
 * knock-out stage from the sorted groups, and GoToNextPlayOffStage builds each later one from the
 * winners. Teams, groups and matches are compared by reference, so all of them must come from one
 * draw or one loaded save. Static events tell listeners about each turn.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>
/// The offline cup: a draw into groups by level, a group stage in which the user's team plays one match per
/// matchday while every other match is simulated, and a knock-out play-off. Saved to "/Cup_save.binary" after
/// every step; the user's last result waits in the preference store until the menu applies it. Each step writes the
/// save and the preferences together, so a kill leaves the cup as it was before the step or after it. After a save
/// that cannot be written, the cup in memory is the one to go on from for the rest of the run.
/// </summary>
public sealed class Cup : Behaviour, ICompetition
{
    public const string CupStartedSaveKey = "isCupStarted";
    public const string CupPointsSaveKey = "cup_points";

    public static event Action? OnCupStarted;
    public static event Action? OnGroupStageCompleted;
    public static event Action? OnPlayOffStageStarted;
    public static event Action? OnFinalMatchLeft;
    public static event Action? OnMatchCompleted;
    public static event Action? OnUserLose;
    public static event Action? OnUserWon;
    public static event Action? OnUserTookSecondPlace;

    public static Cup? Instance { get; private set; }

    private bool _isActiveCompetition;
    /// <summary>
    /// The object handed to the store. SaveCupData refills it from the fields before each write, so
    /// a change made only here is overwritten.
    /// </summary>
    private static CupData _cupData = new();
    private static CupStatistics _cupStatistics = new();
    // The file does not hold the cup in memory: its last write or removal failed.
    private static bool _saveIsBehind;
    private CupFeatures? _cupFeatures;
    private Team[] _requiredTeams = Array.Empty<Team>();
    private Team? _userTeam;
    private Match<Team>? _currentMatch;
    private Group<Team>? _userTeamGroup;
    private Group<Team>[] _groups = Array.Empty<Group<Team>>();
    private PlayOffStage<Team>?[] _playOffStages = Array.Empty<PlayOffStage<Team>?>();
    /// <summary>
    /// Index into _playOffStages, from 0. It is 0 during the group stage too, so InPlayOff is what
    /// tells the two apart.
    /// </summary>
    private int _currentPlayOffStage;
    private int _currentGroupMatchNumber;
    private bool _isActive;

    static Cup()
    {
        CompetitionRecordTypes.Register();
        // Statics outlive a Cup instance, so the reset puts back their starting values and drops
        // the event handlers. A new static field or event with state of a run belongs in this
        // list.
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnCupStarted = null;
            OnGroupStageCompleted = null;
            OnPlayOffStageStarted = null;
            OnFinalMatchLeft = null;
            OnMatchCompleted = null;
            OnUserLose = null;
            OnUserWon = null;
            OnUserTookSecondPlace = null;
            _cupData = new CupData();
            _cupStatistics = new CupStatistics();
            _saveIsBehind = false;
        });
    }

    public bool IsActive => _isActiveCompetition;
    public Team? UserTeam => _userTeam;
    public Match<Team>? CurrentUserMatch => _currentMatch;
    public CompetitionFeatures? Features => _cupFeatures;
    public CompetitionStatistics Statistics => _cupStatistics;

    public int CupPoints
    {
        // Kept in Preferences and not in CupData, so loading a cup does not touch it; StartNewCup
        // sets it to 0.
        get => Preferences.GetInt(CupPointsSaveKey, 0);
        set => Preferences.SetInt(CupPointsSaveKey, value);
    }

    public int CupMarker => Preferences.GetInt(CupStartedSaveKey, 0);
    /// <summary>
    /// The marker alone is not enough, as the file may be gone. When the last write failed, the cup
    /// in memory counts in place of the file.
    /// </summary>
    public bool CupGameSavesExist => CupMarker == 1 && (_saveIsBehind || DataManagingUtility<CupData>.DataExists(DataFileNames.CupDataFileName));

    /// <summary>The team the saved cup goes on with; null when no cup is saved or its record cannot be read.</summary>
    public int? SavedUserTeamId()
    {
        if (!CupGameSavesExist) return null;
        // A running cup answers from memory, which spares reading the file and is right even when
        // the file is older. Otherwise the file is read without changing the fields of this cup.
        if ((_isActive || _saveIsBehind) && _userTeam is not null) return _userTeam.TeamId;
        return DataManagingUtility<CupData>.LoadDataWithBinarryFormatter(DataFileNames.CupDataFileName)?.UserTeam?.TeamId;
    }

    public Group<Team>? UserTeamGroup => _userTeamGroup;
    public Team[] AllTeams => _requiredTeams;
    public PlayOffStage<Team>?[] PlayOffStages => _playOffStages;
    public int CurrentPlayOffStage => _currentPlayOffStage;
    public int CurrentGroupMatchNumber => _currentGroupMatchNumber;
    public CupFeatures? CupFeatures => _cupFeatures;
    public Group<Team>[] Groups => _groups;
    public Match<Team>[] UserGroupMatches => _userTeamGroup?.Matches ?? Array.Empty<Match<Team>>();
    /// <summary>
    /// The first slot is empty after InitializeCompetition and StartNewCup, and StartPlayOff fills
    /// it.
    /// </summary>
    public bool InPlayOff => _playOffStages.Length > 0 && _playOffStages[0] is not null;
    /// <summary>
    /// Also true when there is no user team or no group yet, because then no unplayed match is
    /// found.
    /// </summary>
    public bool GroupStageIsCompleted => FirstUnplayedUserMatch() is null;
    /// <summary>
    /// True while the current stage is the last one: with four stages, at index 3.
    /// </summary>
    public bool NextMatchIsFinal => _cupFeatures is not null && _cupFeatures.PlayOffStagesCount == _currentPlayOffStage + 1;

    /// <summary>The label of the running stage; it assumes four play-off stages, as the world cup tier has.</summary>
    public string CurrentStageInfo
    {
        // Stage 0 gives 2 to the power of 3, so "PLAY OFF 1/8"; stages 1 and 2 give 1/4 and 1/2,
        // and stage 3 is "FINAL". In the groups, match number 0 reads "GROUP - MATCH 1", and
        // number 3, after three matches, reads "GROUP".
        get
        {
            if (InPlayOff)
                return _currentPlayOffStage == 3 ? "FINAL" : "PLAY OFF 1/" + Math.Pow(2, 3 - _currentPlayOffStage).ToString("F0", global::System.Globalization.CultureInfo.InvariantCulture);
            return _currentGroupMatchNumber == 3 ? "GROUP" : "GROUP - MATCH " + (_currentGroupMatchNumber + 1);
        }
    }

    public override void OnCreate()
    {
        // The first living Cup stays the instance, and a later one destroys its own scene object.
        // OnStart and OnDestroy test Instance again, so the duplicate neither loads the save nor
        // clears the reference.
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    public override void OnStart()
    {
        if (Instance == this) LoadCupData();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool FinalMatch() => NextMatchIsFinal;

    public void Activate() => OnCupStarted?.Invoke();

    public void Deactivate()
    {
    }

    public void DeleteCompetition()
    {
        // Removing the file, the marker and the waiting result belong to one step. The groups and
        // teams in memory stay as they are.
        using var together = Files.WriteTogether();
        ClearCup();
    }

    public void SetCompetitionResult(TournamentResult result)
    {
        if (_cupFeatures is not null) _cupFeatures.LasTournamentResult = result;
    }

    /// <summary>The user's last match, seen from that match's home team.</summary>
    public void SaveCurrentMatchResult(MatchResult matchResult, int homeScore, int guestScore)
    {
        // ApplyStoredResult reads these three values as a set. MatchResult.None means that no
        // result is waiting.
        Preferences.SetInt(CupParameters.LastMatchResultSaveKey, (int)matchResult);
        Preferences.SetInt(CupParameters.LastMatchHomeScoreSaveKey, homeScore);
        Preferences.SetInt(CupParameters.LastMatchGuestScoreSaveKey, guestScore);
    }

    public void SaveCompetitionFeatures()
    {
        if (_cupFeatures is not null) TournamentsStorage.Instance?.SetCupFeature(_cupFeatures);
    }

    public void UpdateCompetitionStatistics(UncommonMatchStatistics uncommonMatchStatistics)
    {
        using var together = Files.WriteTogether();
        _cupStatistics.Shots += uncommonMatchStatistics.Shots;
        _cupStatistics.Goals += uncommonMatchStatistics.Goals;
        _cupStatistics.Missed += uncommonMatchStatistics.Missed;
        _cupStatistics.Victories += uncommonMatchStatistics.Victories;
        // Adds one match per call, so this must be called once for each match played.
        _cupStatistics.Matches++;
        _cupData.CupStatistics = _cupStatistics;
        SaveCupData();
    }

    public void InitializeCompetition(CupFeatures features)
    {
        // The cup works on its own copy, so a result set through SetCompetitionResult does not
        // change the object passed in. Negative counts become empty arrays.
        _cupFeatures = new CupFeatures(features);
        _groups = new Group<Team>[Math.Max(0, _cupFeatures.GroupsCount)];
        _playOffStages = new PlayOffStage<Team>?[Math.Max(0, _cupFeatures.PlayOffStagesCount)];
        InitializeTeams();
    }

    public void SelectUserTeam()
    {
        var id = ApplicationController.Instance?.TeamsManager?.MyWorldCupCupTeamId;
        // Searches the teams loaded by InitializeCompetition, so that has to run first. If the
        // chosen id is not among them the user team is null, and StartNewCup then refuses the
        // draw.
        _userTeam = _requiredTeams.FirstOrDefault(t => t.TeamId == id);
    }

    /// <summary>Draws and starts a cup; false (logged, nothing changed) when the team lists cannot make the draw.</summary>
    public bool StartNewCup()
    {
        if (_cupFeatures is null)
        {
            Log.Error($"[{nameof(Cup)}][{nameof(StartNewCup)}]ERROR: the cup has no tier; it is not started");
            return false;
        }
        // The draw comes before any field or preference is changed, so a failed one leaves an
        // earlier cup whole.
        var draw = GenerateGroups(_cupFeatures);
        if (draw is null) return false;
        using var together = Files.WriteTogether();

        CupPoints = 0;
        _isActive = true;
        _currentGroupMatchNumber = 0;
        _playOffStages = new PlayOffStage<Team>?[Math.Max(0, _cupFeatures.PlayOffStagesCount)];
        PlayerStatisticsHandler.SetCurrentCupTournament(_cupFeatures.TournamentType);
        _groups = draw;
        // The Team objects are shared with TeamsManager and outlive a cup, so what ResetData
        // clears would otherwise carry over into this one. It has to happen before the simulated
        // matches below.
        foreach (var team in _requiredTeams) team.ResetData();
        // First always finds a group here, since GenerateGroups returns null unless the user's
        // team gets a place.
        _userTeamGroup = _groups.First(g => Array.IndexOf(g.Teams, _userTeam) >= 0);
        _currentPlayOffStage = 0;
        foreach (var group in _groups)
        {
            // The other groups are played out at once. The user's group waits and advances by one
            // matchday with each of the user's results.
            if (group == _userTeamGroup) continue;
            foreach (var match in group.Matches) match.SimulateMatch();
        }
        // Sorts the groups, picks the user's first match and writes the new cup to the file.
        PrepareUserTeamMatch();
        return true;
    }

    public void ContinueCup()
    {
        // The result applied, the next match and what the cup's end pays are one step for a kill.
        using var together = Files.WriteTogether();
        LoadCup();
        var stored = (MatchResult)Preferences.GetInt(CupParameters.LastMatchResultSaveKey, (int)MatchResult.None);
        if (stored == MatchResult.None) return;
        // A result fits only a match that exists, belongs to a running cup and has not been
        // played.
        if (_currentMatch is null || !_isActive || _currentMatch.Result != MatchResult.None)
        {
            // A result with no match waiting for it would be counted twice, or against nothing.
            Log.Error($"[{nameof(Cup)}][{nameof(ContinueCup)}]ERROR: a stored result {stored} has no unplayed match; it is dropped");
            ResetLastMatchResult();
            return;
        }
        if (InPlayOff)
        {
            GoToNextPlayOffStage();
        }
        else
        {
            PlayUserTeamGroupMatch();
            // PrepareUserTeamMatch saves only when the user has another group match. After the
            // last one, this call is what stores the finished group stage.
            SaveCupData();
        }
    }

    public void PlayUserTeamGroupMatch()
    {
        if (_currentMatch is null || _userTeamGroup is null) return;
        using var together = Files.WriteTogether();
        ApplyStoredResult(_currentMatch);
        var played = _currentMatch;
        foreach (var match in _userTeamGroup.Matches)
        {
            // Simulates the rest of the matchday, the unplayed matches with neither of the two
            // teams. In a group of A, B, C and D, after A against B, that is C against D; A
            // against C stays open for a later day.
            if (match.Result != MatchResult.None || Involves(match, played.HomeTeam) || Involves(match, played.GuestTeam)) continue;
            match.SimulateMatch();
        }
        // Handlers still see the old match number and the stored result, as both change only
        // below.
        OnMatchCompleted?.Invoke();
        _currentGroupMatchNumber++;
        // Cleared so that the next ContinueCup does not apply the same result to the next match.
        // The number is raised before PrepareUserTeamMatch, because that call saves it.
        ResetLastMatchResult();
        PrepareUserTeamMatch();
    }

    public void StartPlayOff()
    {
        if (_cupFeatures is null || _userTeam is null || _playOffStages.Length == 0) return;
        if (InPlayOff)
        {
            // A second press would draw the running play-off again.
            Log.Error($"[{nameof(Cup)}][{nameof(StartPlayOff)}]ERROR: the play-off has started already");
            return;
        }
        using var together = Files.WriteTogether();
        var qualifiers = new List<Team>();
        // Taking the first teams relies on the sorting done in PrepareUserTeamMatch. Eight groups
        // with two qualifiers each give 16 teams, listed group by group with the better placed
        // first.
        foreach (var group in _groups) qualifiers.AddRange(group.Teams.Take(_cupFeatures.TeamsInGroupToPlayOffCount));
        // A user's team outside the qualifying places ends the cup, and no stage is built.
        if (!qualifiers.Contains(_userTeam))
        {
            OnUserLose?.Invoke();
            _isActive = false;
            return;
        }
        _playOffStages[_currentPlayOffStage] = new PlayOffStage<Team>(qualifiers.ToArray(), true);
        // Raised before _currentMatch moves on, so a handler that reads CurrentUserMatch here
        // still gets the last group match. GoToNextPlayOffStage raises the same event after the
        // move.
        OnPlayOffStageStarted?.Invoke();
        _currentMatch = UserMatchOfStage(_currentPlayOffStage) ?? _currentMatch;
        SaveCupData();
    }

    public void GoToNextPlayOffStage()
    {
        if (_currentMatch is null || _cupFeatures is null || _playOffStages[_currentPlayOffStage] is not { } stage) return;
        using var together = Files.WriteTogether();
        ApplyStoredResult(_currentMatch);
        // The whole stage must be decided before the winners are collected below. The user's match
        // has its result from the store and is left out.
        foreach (var match in stage.Matches)
            if (match != _currentMatch) match.SimulateMatch(true);

        // The last stage has index PlayOffStagesCount - 1, which is 3 for four stages.
        if (_currentPlayOffStage >= _cupFeatures.PlayOffStagesCount - 1 && _currentMatch.Result != MatchResult.None)
        {
            _isActive = false;
            // A result is seen from the home team, so the user as guest has won when it reads
            // Lose.
            var userWon = (_currentMatch.HomeTeam == _userTeam && _currentMatch.Result == MatchResult.Won) ||
                          (_currentMatch.GuestTeam == _userTeam && _currentMatch.Result == MatchResult.Lose);
            if (userWon) OnUserWon?.Invoke();
            else OnUserLose?.Invoke();
        }
        // After the final there is no next slot, and going on would index past the end of
        // _playOffStages.
        if (!_isActive) return;

        ResetLastMatchResult();
        // Won sends the home team on, and any other value sends the guest on. The winners keep the
        // order of the matches, so eight matches give eight teams for the next stage.
        var winners = stage.Matches.Select(m => m.Result == MatchResult.Won ? m.HomeTeam : m.GuestTeam).ToArray();
        if (Array.IndexOf(winners, _userTeam) < 0)
        {
            OnUserLose?.Invoke();
            _isActive = false;
            return;
        }
        _playOffStages[_currentPlayOffStage + 1] = new PlayOffStage<Team>(winners, false);
        _currentPlayOffStage++;
        // The index has been raised already, so this looks in the stage just built.
        _currentMatch = UserMatchOfStage(_currentPlayOffStage) ?? _currentMatch;
        OnPlayOffStageStarted?.Invoke();
        SaveCupData();
    }

    public void CheckForFinalMatch()
    {
        if (NextMatchIsFinal) OnFinalMatchLeft?.Invoke();
    }

    /// <summary>
    /// Writes the waiting result and score into the match and counts the match as played. It does
    /// not clear the stored values; that is left to the caller, which would otherwise apply them
    /// twice.
    /// </summary>
    private void ApplyStoredResult(Match<Team> match)
    {
        var result = (MatchResult)Preferences.GetInt(CupParameters.LastMatchResultSaveKey, (int)MatchResult.None);
        var home = Preferences.GetInt(CupParameters.LastMatchHomeScoreSaveKey, 0);
        var guest = Preferences.GetInt(CupParameters.LastMatchGuestScoreSaveKey, 0);
        match.SimulateMatch(result, home, guest);
        MatchesCounter.IncrementMatches();
    }

    private void ResetLastMatchResult() => SaveCurrentMatchResult(MatchResult.None, 0, 0);

    /// <summary>
    /// Compares by reference: a Team with the same id from another load or list does not match.
    /// </summary>
    private static bool Involves(Match<Team> match, Team team) => match.HomeTeam == team || match.GuestTeam == team;

    // Every save asks this: a plain loop, without an iterator and a closure each time.
    private Match<Team>? FirstUnplayedUserMatch()
    {
        if (_userTeamGroup is null || _userTeam is null) return null;
        foreach (var match in _userTeamGroup.Matches)
            if (match.Result == MatchResult.None && Involves(match, _userTeam)) return match;
        return null;
    }

    private void PrepareUserTeamMatch()
    {
        var next = FirstUnplayedUserMatch();
        // Every group is sorted before the save, so the file holds the tables in order and
        // StartPlayOff can take the teams from the top.
        foreach (var group in _groups) group.Sort();
        if (next is not null)
        {
            _currentMatch = next;
            SaveCupData();
            return;
        }
        // Nothing is saved on this path. The event comes again each time a cup with finished
        // groups and no play-off is continued, so handlers must bear repeats.
        OnGroupStageCompleted?.Invoke();
    }

    /// <summary>
    /// Null when there is no user team, the stage is not built or the team is not in it; callers
    /// then keep the match they had.
    /// </summary>
    private Match<Team>? UserMatchOfStage(int stage) =>
        _userTeam is null ? null : _playOffStages[stage]?.Matches.LastOrDefault(m => Involves(m, _userTeam));

    private void LoadCup()
    {
        // After a save that failed the file holds an older cup than memory does: the cup goes on from memory.
        if (!_saveIsBehind && DataManagingUtility<CupData>.DataExists(DataFileNames.CupDataFileName)) LoadCupData();
        if (!InPlayOff)
        {
            PrepareUserTeamMatch();
            return;
        }
        // In a running play-off the listeners are told again about the stage, since a loaded cup
        // has raised nothing yet.
        OnPlayOffStageStarted?.Invoke();
        _currentMatch = UserMatchOfStage(_currentPlayOffStage) ?? _currentMatch;
    }

    // The draw: every group takes k teams of the lower half of levels and k of the upper half. Null when the
    // team lists cannot make it; then nothing of the cup changes.
    private Group<Team>[]? GenerateGroups(CupFeatures features)
    {
        // The level that splits the teams is half of this, rounded down: with 5, levels 0 to 2 are
        // the lower half and 3 upwards the upper. The upper limit rises to the user's own level
        // when that is higher, so a team of level 7 is still eligible.
        var m = features.MaxTeamLevel;
        var k = features.TeamsInGroupCount / 2;
        var size = features.TeamsInGroupCount;
        if (_userTeam is null || features.GroupsCount <= 0 || size < CupParameters.TeamsInGroup)
            return DrawFailed($"user team {_userTeam?.TeamId.ToString() ?? "none"}, {features.GroupsCount} groups of {size}");
        var u = _userTeam.Level;
        var teams = _requiredTeams;
        var lower = RandomExtensions.Shuffle(Rng.Generator, teams.Where(t => t.Level >= 0 && t.Level <= m / 2).ToArray()).ToList();
        var upper = RandomExtensions.Shuffle(Rng.Generator, teams.Where(t => t.Level >= m / 2 + 1 && t.Level <= Math.Max(m, u)).ToArray()).ToList();
        // Evens out the split by one team no stronger than the user's, which may be the user's
        // own. With 15 lower and 17 upper teams this gives 16 and 16.
        if (lower.Count < upper.Count && upper.FirstOrDefault(t => t.Level <= u) is { } moved)
        {
            lower.Add(moved);
            upper.Remove(moved);
        }
        // Places each half has to fill: eight groups of four take two from each half, so 16.
        var needed = features.GroupsCount * k;
        // A half short of places takes the surplus of the other, in its shuffled order, never the user's team: a
        // weak team of the player's own put in for team 1 would otherwise leave the upper half one short.
        Balance(upper, lower, needed);
        // At most one of the two calls moves teams, because a half that is short has no surplus to
        // give.
        Balance(lower, upper, needed);
        if (lower.Count < needed || upper.Count < needed)
            return DrawFailed($"{lower.Count} weaker and {upper.Count} stronger teams for {needed} places each");
        var lowerIndex = lower.IndexOf(_userTeam);
        var upperIndex = upper.IndexOf(_userTeam);
        // Only the first needed teams of each shuffled half get a place. With 16 places, a user's
        // team at index 16 would be left out, and the cup could not be played.
        if (!(lowerIndex >= 0 && lowerIndex < needed) && !(upperIndex >= 0 && upperIndex < needed))
            return DrawFailed($"the user's team {_userTeam.TeamId} is not drawn");

        var groups = new Group<Team>[features.GroupsCount];
        for (var g = 0; g < groups.Length; g++)
        {
            var groupTeams = new Team[size];
            for (var i = 0; i < k; i++)
            {
                // Lower teams fill a group from the front and upper teams from the back. With
                // groups of four, group 1 gets lower teams 2 and 3 in slots 0 and 1, and upper
                // teams 2 and 3 in slots 3 and 2.
                groupTeams[i] = lower[g * k + i];
                groupTeams[size - 1 - i] = upper[g * k + i];
            }
            groups[g] = new Group<Team>(groupTeams, CupParameters.TeamsInGroup);
        }
        return groups;
    }

    private void Balance(List<Team> shortHalf, List<Team> longHalf, int needed)
    {
        // Stops when the short half is full, the long half has only its own places left, or nobody
        // but the user's team could move. With 16 needed, halves of 14 and 19 end as 16 and 17.
        while (shortHalf.Count < needed && longHalf.Count > needed && longHalf.FirstOrDefault(t => t != _userTeam) is { } moved)
        {
            longHalf.Remove(moved);
            shortHalf.Add(moved);
        }
    }

    /// <summary>
    /// Returns null in each case, so that GenerateGroups can log the reason and give up in one
    /// statement.
    /// </summary>
    private static Group<Team>[]? DrawFailed(string why)
    {
        Log.Error($"[{nameof(Cup)}][GenerateGroups]ERROR: the draw cannot be made ({why}); the cup is not started");
        return null;
    }

    private void SaveCupData()
    {
        // Without settings there is no cup to write, and the file and marker stay as they are.
        if (_cupFeatures is null) return;
        _cupData.AllTeams = _requiredTeams;
        _cupData.UserTeam = _userTeam;
        _cupData.CurrentMatch = _currentMatch;
        _cupData.UserTeamGroup = _userTeamGroup;
        _cupData.Groups = _groups;
        _cupData.PlayOffStages = _playOffStages!;
        _cupData.CurrentPlayOffStage = _currentPlayOffStage;
        _cupData.CurrentGroupMatchNumber = _currentGroupMatchNumber;
        _cupData.IsActive = _isActive;
        _cupData.CupFeatures = _cupFeatures;
        _cupData.CupStatistics = _cupStatistics;
        // Stored for the record only; LoadCupData does not read it back, as the property is worked
        // out from the matches.
        _cupData.GroupStageIsCompleted = GroupStageIsCompleted;
        _saveIsBehind = !DataManagingUtility<CupData>.SaveDataWithBinarryFormatter(_cupData, DataFileNames.CupDataFileName);
        // Set even when the write failed, because _saveIsBehind then lets CupGameSavesExist count
        // the cup in memory.
        Preferences.SetInt(CupStartedSaveKey, 1);
    }

    private void LoadCupData()
    {
        if (!DataManagingUtility<CupData>.DataExists(DataFileNames.CupDataFileName)) return;
        var data = DataManagingUtility<CupData>.LoadDataWithBinarryFormatter(DataFileNames.CupDataFileName);
        // The check comes before any field is assigned, so a rejected file never leaves a
        // half-loaded cup.
        if (data is null || !Holds(data))
        {
            // Unreadable files are already kept aside and told; a readable one that makes no cup is kept aside here.
            if (data is not null)
            {
                Log.Warning($"[{nameof(Cup)}][LoadCupData]the saved cup cannot be continued; it is kept as \"{SetAside()}\" and a new cup starts fresh");
            }
            // The marker and the waiting result belonged to the rejected cup; left in place, they
            // would point at a cup that is not there.
            Preferences.SetInt(CupStartedSaveKey, 0);
            ResetLastMatchResult();
            return;
        }
        _cupData = data;
        // The fields take the loaded objects themselves, so the user's team, group and match
        // remain the same objects as those inside the arrays.
        _requiredTeams = data.AllTeams!;
        _userTeam = data.UserTeam;
        _currentMatch = data.CurrentMatch;
        _userTeamGroup = data.UserTeamGroup;
        _groups = data.Groups!;
        _playOffStages = data.PlayOffStages!;
        _currentPlayOffStage = data.CurrentPlayOffStage;
        _currentGroupMatchNumber = data.CurrentGroupMatchNumber;
        _isActive = data.IsActive;
        _cupFeatures = data.CupFeatures;
        _cupStatistics = data.CupStatistics ?? new CupStatistics();
    }

    // The shape every step relies on: the user's team, group and match are parts of the saved arrays.
    private static bool Holds(CupData data) =>
        data is { AllTeams: not null, UserTeam: not null, UserTeamGroup: not null, Groups: not null, PlayOffStages: not null, CupFeatures: not null } &&
        data.Groups.All(g => g?.Teams is not null && g.Matches is not null) &&
        Array.IndexOf(data.Groups, data.UserTeamGroup) >= 0 &&
        Array.IndexOf(data.UserTeamGroup.Teams, data.UserTeam) >= 0 &&
        data.CurrentPlayOffStage >= 0 && data.CurrentPlayOffStage < Math.Max(1, data.PlayOffStages.Length) &&
        data.PlayOffStages.Length == data.CupFeatures.PlayOffStagesCount;

    private static string SetAside()
    {
        var path = DataManagingUtility<CupData>.Path + DataFileNames.CupDataFileName;
        var corrupt = path + ".corrupt";
        // The first free name is used: the path with ".corrupt", then ".2.corrupt", ".3.corrupt"
        // and so on, so files kept earlier are not overwritten.
        for (var n = 2; Files.Exists(corrupt); n++) corrupt = $"{path}.{n}.corrupt";
        // Copied before the delete, so if the copy throws, the file is still in its place.
        Files.Copy(path, corrupt, overwrite: false);
        Files.Delete(path);
        return corrupt;
    }

    private void ClearCup()
    {
        // If the removal fails, the old file is still there, and the flag keeps LoadCup from
        // reading it back. The marker set to 0 makes CupGameSavesExist false in both cases.
        _saveIsBehind = !DataManagingUtility<CupData>.ClearData(DataFileNames.CupDataFileName);
        Preferences.SetInt(CupStartedSaveKey, 0);
        ResetLastMatchResult();
    }

    private void UpdateData() => PrepareUserTeamMatch();

    // The same team objects; an id of the list that names no team is left out.
    private void InitializeTeams() => _requiredTeams = (ApplicationController.Instance?.TeamsManager?.WorldCupTeams ?? Array.Empty<Team?>()).OfType<Team>().ToArray();

    private void SetUserTeam(Team team) => _userTeam = team;

    private void SetCurrentMatch(Match<Team> match) => _currentMatch = match;

    private bool IsUserGroup(Group<Team> group) => group == _userTeamGroup;
}
