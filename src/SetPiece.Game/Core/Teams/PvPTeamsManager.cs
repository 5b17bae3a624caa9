/*
 * Loads club id lists from text resources and the teams from the database holder, then draws
 * opponents' ids from them. Initialize must run first: it fills the lists and sets the player's
 * team, which the draw leaves out. GetRandomTeamId first draws a competition by weight, then picks
 * an id from that competition's list.
 */
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Teams;

/// <summary>Club id lists per club competition and a weighted draw of opponents from them; no mode uses it.</summary>
public sealed class PvPTeamsManager : Behaviour
{
    public const int TeamTournamentsPossibilityfactorUpperLimit = 100;
    public const string CurrentTeamNumberSaveKey = "CURRENT_TEAM";
    public const string ChampionsLeagueTeamIdsFilePath = "TournamentTeamsList/CHTeamIds";
    public const string EuropaLeagueTeamIdsFilePath = "TournamentTeamsList/ELTeamIds";
    public const string ClubWorldCupTeamIdsFilePath = "TournamentTeamsList/CWCTeamIds";
    public const string CopaLibertadoresTeamIdsFilePath = "TournamentTeamsList/CLTeamIds";

    /// <summary>
    /// The position decides the competition: index 0 leads to code 1, index 2 to code 3. Reordering
    /// or adding entries changes what is drawn.
    /// </summary>
    private readonly int[] _teamsPossibilityFactors = { 2, 3, 7 };
    private Team[] _allTeams = Array.Empty<Team>();
    private bool _allTeamsAreInitialized;

    public int[] ChampionsLeagueTeamIds { get; set; } = Array.Empty<int>();
    public int[] EuropaLeagueTeamIds { get; set; } = Array.Empty<int>();
    public int[] ClubWorldCupTeamIds { get; set; } = Array.Empty<int>();
    public int[] CopaLibertadoresTeamIds { get; set; } = Array.Empty<int>();
    public Team? MyTeam { get; set; }
    public int MyTeamId { get; set; } = -1;

    public void Initialize()
    {
        Objects.KeepAcrossLoads(this);
        // A repeated call keeps the loaded lists but still rereads the player's team.
        if (!_allTeamsAreInitialized) CreateTeamsList();
        SetMyTeam();
    }

    public void CreateTeamsList()
    {
        ChampionsLeagueTeamIds = LoadIds(ChampionsLeagueTeamIdsFilePath);
        EuropaLeagueTeamIds = LoadIds(EuropaLeagueTeamIdsFilePath);
        ClubWorldCupTeamIds = LoadIds(ClubWorldCupTeamIdsFilePath);
        CopaLibertadoresTeamIds = LoadIds(CopaLibertadoresTeamIdsFilePath);
        // Without a controller, holder or list, the teams are empty instead of the call failing.
        var rows = ApplicationController.Instance?.DataBaseHolder?.TeamsList ?? new();
        _allTeams = rows.Select(r => new Team(r.TeamId, r.Name ?? "", r.ShortName ?? "", r.Difficulty)).ToArray();
        _allTeamsAreInitialized = true;
    }

    public void SetMyTeam()
    {
        // A saved id wins even if no team has it, which leaves MyTeam null. Otherwise the lowest
        // id is taken; the length check keeps Min from throwing on an empty array.
        MyTeamId = Preferences.HasKey(CurrentTeamNumberSaveKey) ? Preferences.GetInt(CurrentTeamNumberSaveKey)
            : _allTeams.Length == 0 ? -1 : _allTeams.Min(t => t.TeamId);
        MyTeam = GetTeam(MyTeamId);
    }

    public void UpdateTeam() => SetMyTeam();

    public Team? GetTeam(int teamId) => _allTeams.FirstOrDefault(t => t.TeamId == teamId);

    /// <summary>A club id of the drawn competition other than the player's; -1 (logged) when that list has none.</summary>
    public int GetRandomTeamId()
    {
        var ids = GetTeamIds(GetTeamTournamentType()) ?? Array.Empty<int>();
        // Without another id the loop below would never end. With list {4} and player 4 this
        // returns -1; with {4, 9} a drawn 4 is drawn again until 9 comes.
        if (!ids.Any(id => id != MyTeamId))
        {
            Log.Error($"[{nameof(PvPTeamsManager)}][{nameof(GetRandomTeamId)}]ERROR: the drawn club list has no team besides the player's");
            return -1;
        }
        int teamId;
        do
        {
            teamId = ids[Rng.Range(0, ids.Length)];
        } while (teamId == MyTeamId);
        return teamId;
    }

    // Cycles through the divisors until a draw of 0..99 is divisible by one: 2 gives the first club competition, 3 the second, 7 the third.
    public PvPTeamTournamentCode GetTeamTournamentType()
    {
        var index = 0;
        while (true)
        {
            var draw = Rng.Range(0, TeamTournamentsPossibilityfactorUpperLimit);
            var factor = _teamsPossibilityFactors[index % _teamsPossibilityFactors.Length];
            // Already the code to return, one above the factor's position. Draws 5 then 9 fail on
            // 2 and pass on 3, giving code 2; after a miss on 7 the index 3 wraps back to factor
            // 2.
            index = index % _teamsPossibilityFactors.Length + 1;
            if (draw % factor == 0) return (PvPTeamTournamentCode)index;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The code is not one of the enumeration.</exception>
    public int[]? GetTeamIds(PvPTeamTournamentCode teamTournamentCode) => teamTournamentCode switch
    {
        PvPTeamTournamentCode.ChampionsLeague => ChampionsLeagueTeamIds,
        PvPTeamTournamentCode.EuropaLeague => EuropaLeagueTeamIds,
        PvPTeamTournamentCode.ClubWorldCup => ClubWorldCupTeamIds,
        PvPTeamTournamentCode.All or PvPTeamTournamentCode.CopaLibertadores => null,
        _ => throw new ArgumentOutOfRangeException(nameof(teamTournamentCode), teamTournamentCode, null),
    };

    /// <summary>
    /// A missing resource gives null text, which ends as an empty array.
    /// </summary>
    private static int[] LoadIds(string path) => TeamListText.Ids(ResourceStore.Load<TextAsset>(path)?.Text, path);
}
