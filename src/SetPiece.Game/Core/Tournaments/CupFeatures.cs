/*
 * Keeps one cup tier's settings together with the player's progress in it, the last result and the
 * unlocked flag. TournamentsStorage saves a list of these records, and CupData holds one for the
 * running cup.
 */
namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>One offline-cup tier.</summary>
[Serializable]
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

    public CupFeatures()
    {
    }

    /// <summary>Copies every field; the team-name array is shared.</summary>
    public CupFeatures(CupFeatures other) : base(other)
    {
        // A field added to this class must be copied here as well, or copies silently carry its
        // default value.
        TournamentType = other.TournamentType;
        Reward = other.Reward;
        MaxTeamLevel = other.MaxTeamLevel;
        TeamsInGroupCount = other.TeamsInGroupCount;
        GroupsCount = other.GroupsCount;
        TeamsInGroupToPlayOffCount = other.TeamsInGroupToPlayOffCount;
        PlayOffStagesCount = other.PlayOffStagesCount;
        LasTournamentResult = other.LasTournamentResult;
        IsUnlocked = other.IsUnlocked;
        PriceToUnlock = other.PriceToUnlock;
    }
}
