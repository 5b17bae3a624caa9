/*
 * Plain record that PlayerStatisticsHandler changes in memory and saves as a whole.
 */
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Statistics;

/// <summary>The player's lifetime statistics, saved in "/stats.binary".</summary>
[Serializable]
public sealed class PlayerStatistics
{
    public int TotalScore;
    public int Participations;
    public int ScoredGoals;
    public int MatchVictories;
    public int TournamentVictories;
    public int SecondPlaces;
    public int Shots;
    public int Misses;
    /// <summary>
    /// Whole percent of goals per shot, cut down rather than rounded: 2 goals from 3 shots give 66.
    /// </summary>
    public int Accuracy;
    public int Points;
    public int CurrencyCount;
    public Tournament CurrentCupTournament;
    public Tournament CurrentLeageTournament;
}
