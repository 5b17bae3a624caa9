/*
 * Stake levels whose values index RewardSystem's bet table, 0 to 2.
 */
namespace Assets.Content.Scripts.Core.Rewards;

public enum MatchBetLevel
{
    First = 0,
    Second = 1,
    Third = 2,
}
