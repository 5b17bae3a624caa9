/*
 * Gives the cup its own serializable statistics type, adding no members.
 */
namespace Assets.Content.Scripts.Core.Tournaments;

[Serializable]
public sealed class CupStatistics : CompetitionStatistics
{
}
