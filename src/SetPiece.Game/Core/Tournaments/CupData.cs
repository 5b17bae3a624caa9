namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>The saved state of the running offline cup; the user's team, group and match are objects of the arrays.</summary>
[Serializable]
public sealed class CupData
{
    public Team[]? AllTeams;
    public Team? UserTeam;
    public Match<Team>? CurrentMatch;
    public Group<Team>? UserTeamGroup;
    public Group<Team>[]? Groups;
    public PlayOffStage<Team>[]? PlayOffStages;
    public int CurrentPlayOffStage;
    public int CurrentGroupMatchNumber;
    public bool IsActive;
    public bool GroupStageIsCompleted;
    public CupFeatures? CupFeatures;
    public CupStatistics? CupStatistics;
}
