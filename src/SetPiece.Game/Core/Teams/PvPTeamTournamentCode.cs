namespace Assets.Content.Scripts.Core.Teams;

/// <summary>
/// PvPTeamsManager casts its draw position to this, so numbers matter.
/// </summary>
public enum PvPTeamTournamentCode
{
    All = 0,
    ChampionsLeague = 1,
    EuropaLeague = 2,
    ClubWorldCup = 3,
    CopaLibertadores = 4,
}
