using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>A competition the game manager and the match engine work with; the offline cup is the only one.</summary>
public interface ICompetition
{
    bool IsActive { get; }
    Team? UserTeam { get; }
    Match<Team>? CurrentUserMatch { get; }
    CompetitionFeatures? Features { get; }
    CompetitionStatistics Statistics { get; }
    void Activate();
    void Deactivate();
    void DeleteCompetition();
    void SetCompetitionResult(TournamentResult result);
    void SaveCurrentMatchResult(MatchResult matchResult, int homeScore, int guestScore);
    void SaveCompetitionFeatures();
    void UpdateCompetitionStatistics(UncommonMatchStatistics uncommonMatchStatistics);
}
