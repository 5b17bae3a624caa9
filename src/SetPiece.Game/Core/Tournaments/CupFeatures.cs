// Stand-ins: the competition records as far as the back-end's test data fills them.

public enum TournamentResult
{
    Gold = 0,
    Silver = 1,
    None = 2,
}

public abstract class CompetitionFeatures
{
    public Tournament TournamentType;
    public string[]? CompetitionTeams;
    public float TeamDifficultyFactor;
    public float HalfLevelMaximum;
    public int Reward;
}

public sealed class CupFeatures : CompetitionFeatures
{
    public int MaxTeamLevel;
    public int TeamsInGroupCount;
    public int GroupsCount;
    public int TeamsInGroupToPlayOffCount;
    public int PlayOffStagesCount;
    public TournamentResult LasTournamentResult;
    public bool IsUnlocked;
    public int PriceToUnlock;
}
