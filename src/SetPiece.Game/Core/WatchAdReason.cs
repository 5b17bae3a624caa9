/*
 * Tells a match restart from free coins as the reason for watching an advert.
 */
namespace Assets.Content.Scripts.Core;

public enum WatchAdReason
{
    MatchRestart = 0,
    FreeCoins = 1,
}
