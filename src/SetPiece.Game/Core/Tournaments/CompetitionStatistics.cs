namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>Totals of the user's matches in one competition.</summary>
[Serializable]
public abstract class CompetitionStatistics
{
    public int Shots;
    public int Missed;
    public int OnTarget;
    public int Goals;
    public int Saves;
    public int Matches;
    public int Victories;
}
