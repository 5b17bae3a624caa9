/*
 * Builds the Team objects from the database rows and three text resources, then lets each game
 * mode look up its chosen team by id. Initialize runs first: it fills the lists once, then reads
 * the saved ids from Preferences. The setters change the choice and write it back. The PvP and
 * career lists are the very array of all teams, while the World Cup list is a separate array of
 * the same objects. A World Cup choice missing from that list is swapped into it, so its length
 * stays the same.
 */
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Teams;

/// <summary>
/// The national teams of the game modes, built once per run from the back-end's team list and the team-list
/// resources, and the player's team per mode. A team is one object in every list that holds it.
/// </summary>
public sealed class TeamsManager : Behaviour
{
    public const string CurrentWCTeamNumberSaveKey = "CURRENT_TEAM";
    public const string CurrentPvPCupTeamNumberSaveKey = "CURRENT_TEAM_PVP_CUP";
    public const string CurrentPvPMatchTeamNumberSaveKey = "CURRENT_TEAM_PVP_MATCH";
    public const string CurrentCareerTeamNumberSaveKey = "CURRENT_TEAM_CAREER";
    public const string FIRSTSELECTIONKEY = "FIRST_SELECTION_KEY";
    public const string TeamIdsFilePath = "TournamentTeamsList/TeamIds";
    public const string TeamShortNamesFilePath = "TournamentTeamsList/TeamShortNames";
    public const string WorldCupTeamIdsFilePath = "TournamentTeamsList/WorldCupTeamIds";

    private Team[] _allTeams = Array.Empty<Team>();
    private bool _allTeamsAreInitialized;
    private int[] _worldCupTeamIds = Array.Empty<int>();
    /// <summary>
    /// The id InsertSelectedTeam takes out next. It is not saved: each run starts at 1 again,
    /// together with a World Cup list read afresh from the resource.
    /// </summary>
    private int _teamIdToReplace = 1;

    public Team? MyWorldCupTeam { get; set; }
    public Team? MyPvPCupTeam { get; set; }
    public Team? MyPvPMatchTeam { get; set; }
    public Team? MyCareerTeam { get; set; }
    public int MyWorldCupCupTeamId { get; set; } = -1;
    public int MyPvPCupTeamId { get; set; } = -1;
    public int MyPvPMatchTeamId { get; set; } = -1;
    public int MyCareerTeamId { get; set; } = -1;
    /// <summary>
    /// An entry is null where an id of the resource names no team, so readers must skip nulls.
    /// InsertSelectedTeam assigns a new array, and a reference taken earlier keeps the old line-up.
    /// </summary>
    public Team?[] WorldCupTeams { get; set; } = Array.Empty<Team?>();
    public Team[] PvPCupTeams { get; set; } = Array.Empty<Team>();
    public Team[] PvPMatchTeams { get; set; } = Array.Empty<Team>();
    public Team[] CareerTeams { get; set; } = Array.Empty<Team>();

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(TeamsManager)}][{nameof(Initialize)}]");
        Objects.KeepAcrossLoads(this);
        if (!_allTeamsAreInitialized)
        {
            CreateTeamsList();
            _allTeamsAreInitialized = true;
        }

        // The lists must exist by now, since both the fallback id and the lookup read them. Of the
        // four modes, only the World Cup gets its Team object here; for the others this method
        // sets just the id.
        MyWorldCupCupTeamId = StoredId(CurrentWCTeamNumberSaveKey);
        MyWorldCupTeam = FindIn(WorldCupTeams, MyWorldCupCupTeamId);
        if (MyWorldCupTeam is null) InsertSelectedTeam(MyWorldCupCupTeamId);
        MyPvPCupTeamId = StoredId(CurrentPvPCupTeamNumberSaveKey);
        MyPvPMatchTeamId = StoredId(CurrentPvPMatchTeamNumberSaveKey);
        MyCareerTeamId = StoredId(CurrentCareerTeamNumberSaveKey);
    }

    public void SetMyWorldCupTeam(int teamId)
    {
        MyWorldCupCupTeamId = teamId;
        MyWorldCupTeam = FindIn(WorldCupTeams, teamId);
        // The lookup above has already set MyWorldCupTeam to null, and it stays null if the
        // insertion finds no such team. The id is saved either way.
        if (MyWorldCupTeam is null) InsertSelectedTeam(teamId);
        Preferences.SetInt(CurrentWCTeamNumberSaveKey, MyWorldCupCupTeamId);
        // The first World Cup choice also becomes the choice of the other three modes. Once the
        // key below is written, later World Cup choices leave them alone.
        if (!Preferences.HasKey(FIRSTSELECTIONKEY))
        {
            SetMyPvPCupTeam(teamId);
            SetMyPvPMatchTeam(teamId);
            SetMyCarrierTeam(teamId);
        }
        Preferences.SetInt(FIRSTSELECTIONKEY, 1);
    }

    public void SetMyPvPCupTeam(int teamId)
    {
        MyPvPCupTeamId = teamId;
        // Null when the id names no team; the id is kept and saved all the same.
        MyPvPCupTeam = FindIn(PvPCupTeams, teamId);
        Preferences.SetInt(CurrentPvPCupTeamNumberSaveKey, teamId);
    }

    public void SetMyPvPMatchTeam(int teamId)
    {
        MyPvPMatchTeamId = teamId;
        MyPvPMatchTeam = FindIn(PvPMatchTeams, teamId);
        Preferences.SetInt(CurrentPvPMatchTeamNumberSaveKey, teamId);
    }

    public void SetMyCarrierTeam(int teamId)
    {
        MyCareerTeamId = teamId;
        MyCareerTeam = FindIn(CareerTeams, teamId);
        Preferences.SetInt(CurrentCareerTeamNumberSaveKey, teamId);
    }

    public Team? GetTeam(int teamId) => FindIn(_allTeams, teamId);

    /// <summary>
    /// Null when no id can be drawn, and also when the drawn id names none of the teams built.
    /// </summary>
    public Team? GetTeam() => GetRandomTeamId() is var id and >= 0 ? GetTeam(id) : null;

    /// <summary>A World Cup id other than the player's two online teams; -1 (logged) when the list has none.</summary>
    public int GetRandomTeamId()
    {
        // The loop below ends only if some id passes its test, so this check has to come first and
        // use the same condition. The ids are those of the resource; a team swapped in by
        // InsertSelectedTeam is not among them.
        if (!_worldCupTeamIds.Any(id => id != MyPvPMatchTeamId && id != MyPvPCupTeamId))
        {
            Log.Error($"[{nameof(TeamsManager)}][{nameof(GetRandomTeamId)}]ERROR: no World Cup team besides the player's own");
            return -1;
        }
        int teamId;
        do
        {
            teamId = _worldCupTeamIds[Rng.Range(0, _worldCupTeamIds.Length)];
        } while (teamId == MyPvPMatchTeamId || teamId == MyPvPCupTeamId);
        return teamId;
    }

    /// <summary>A random team of the level; null (logged) when no team has it.</summary>
    public Team? GetTeamByLevel(int teamLevel)
    {
        var teams = _allTeams.Where(t => t.Level == teamLevel).ToArray();
        if (teams.Length == 0)
        {
            Log.Error($"[{nameof(TeamsManager)}][{nameof(GetTeamByLevel)}]ERROR: no team of level {teamLevel}");
            return null;
        }
        return teams[Rng.Range(0, teams.Length)];
    }

    public void CreateTeamsList()
    {
        // Has to run first, because the other steps read _allTeams. Calling this again makes new
        // Team objects, and references held from before no longer equal those in the lists.
        CreateAllTeams();
        CreateWorldCupTeams();
        CreatePvPCupTeams();
        CreatePvPMatchTeams();
        CreateCareerTeams();
    }

    public void CreatePvPCupTeams() => PvPCupTeams = _allTeams;

    public void CreatePvPMatchTeams() => PvPMatchTeams = _allTeams;

    public void CreateCareerTeams() => CareerTeams = _allTeams;

    private void CreateAllTeams()
    {
        var names = TeamListText.Split(ResourceStore.Load<TextAsset>(TeamShortNamesFilePath)?.Text);
        var (ids, shortNames) = TeamListText.Pairs(ResourceStore.Load<TextAsset>(TeamIdsFilePath)?.Text, TeamIdsFilePath, names);
        var rows = ApplicationController.Instance?.DataBaseHolder?.TeamsList ?? new();
        if (rows.Count < ids.Length)
            Log.Error($"[{nameof(TeamsManager)}][{nameof(CreateTeamsList)}]ERROR: {ids.Length} team ids and {rows.Count} teams in the database; only those are made");
        // The shorter list sets the count: 32 ids with 30 rows make 30 teams, and 30 ids with 32
        // rows make teams of the first 30 rows.
        var teams = new Team[Math.Min(ids.Length, rows.Count)];
        for (var i = 0; i < teams.Length; i++)
        {
            var row = rows[i];
            // The short name is matched by team id, not by row position. A row whose id is not in
            // the resource is still made, with the database's short name or an empty one.
            var at = Array.IndexOf(ids, row.TeamId);
            var shortName = (at >= 0 ? shortNames[at] : null) ?? row.ShortName ?? "";
            teams[i] = new Team(row.TeamId, row.Name ?? "", shortName, row.Difficulty);
        }
        _allTeams = teams;
    }

    private void CreateWorldCupTeams()
    {
        _worldCupTeamIds = TeamListText.Ids(ResourceStore.Load<TextAsset>(WorldCupTeamIdsFilePath)?.Text, WorldCupTeamIdsFilePath);
        WorldCupTeams = _worldCupTeamIds.Select(GetTeam).ToArray();
    }

    // Puts the player's team into the World Cup list in place of the last one put in (the team with id 1 at first).
    private void InsertSelectedTeam(int teamId)
    {
        var team = GetTeam(teamId);
        if (team is null)
        {
            Log.Error($"[{nameof(TeamsManager)}][{nameof(InsertSelectedTeam)}]ERROR: no team has the id {teamId}");
            return;
        }
        // With ids 1, 5, 9 and the choice 42, the list becomes 5, 9, 42 and 42 is the next to go.
        // Choosing 77 then gives 5, 9, 77, while choosing 5 never gets here, as it is in the list
        // already.
        var at = Array.FindIndex(WorldCupTeams, t => t is not null && t.TeamId == _teamIdToReplace);
        Log.Info("Desired TeamId: " + team.TeamId);
        Log.Info("TeamId to replace: " + _teamIdToReplace);
        if (at < 0)
        {
            Log.Error($"[{nameof(TeamsManager)}][{nameof(InsertSelectedTeam)}]ERROR: the World Cup list holds no team {_teamIdToReplace} to replace");
            return;
        }
        var list = WorldCupTeams.ToList();
        list.RemoveAt(at);
        list.Add(team);
        WorldCupTeams = list.ToArray();
        MyWorldCupTeam = team;
        _teamIdToReplace = team.TeamId;
    }

    /// <summary>
    /// Without a saved choice the team with the smallest id is taken; without teams the result is
    /// -1, which FindIn matches to nothing as long as no team has that id.
    /// </summary>
    private int StoredId(string key) =>
        Preferences.HasKey(key) ? Preferences.GetInt(key) : _allTeams.Length == 0 ? -1 : _allTeams.Min(t => t.TeamId);

    private static Team? FindIn(Team?[] teams, int teamId) => teams.FirstOrDefault(t => t is not null && t.TeamId == teamId);
}
