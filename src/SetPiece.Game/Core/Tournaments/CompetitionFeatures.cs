/*
 * Holds the values a kind of competition is set up with, as a base for concrete settings that can
 * be copied.
 */
namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>The settings of one competition.</summary>
[Serializable]
public abstract class CompetitionFeatures
{
    public Tournament TournamentType;
    public string[]? CompetitionTeams;
    public float TeamDifficultyFactor;
    public float HalfLevelMaximum;
    public int Reward;

    protected CompetitionFeatures()
    {
    }

    /// <summary>
    /// The copy shares the CompetitionTeams array with its source. TournamentType and Reward are
    /// left to the derived constructor.
    /// </summary>
    protected CompetitionFeatures(CompetitionFeatures other)
    {
        CompetitionTeams = other.CompetitionTeams;
        TeamDifficultyFactor = other.TeamDifficultyFactor;
        HalfLevelMaximum = other.HalfLevelMaximum;
    }

    public int TeamsCount => CompetitionTeams?.Length ?? 0;
}
