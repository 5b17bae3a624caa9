/*
 * Carries what League needs to resume: SaveLeage fills it, and LoadLeage reads it back, refusing a
 * record whose team array, table or fixture arrays are null.
 */
namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>The saved state of the league, "/Leage_save.binary".</summary>
[Serializable]
public sealed class LeagueData
{
    public Team[]? AllTeams;
    public Team? UserTeam;
    public Match<Team>? CurrentMatch;
    public Group<Team>? LeageTable;
    public Match<Team>[]? AllLeageMatches;
    public Match<Team>[]? UserTeamMatches;
    public Match<Team>[][]? RestLeageTeamsMathes;
    public bool IsActive;
    public int CurrentTour;
    public LeagueFeatures? LeageFeatures;
    public LeagueStatistics? LeageStatistics;
}
