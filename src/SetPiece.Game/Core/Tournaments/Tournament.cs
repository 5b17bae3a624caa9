/*
 * Numbers the cup tiers; TournamentsStorage also finds tiers by these integer values.
 */
namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>The offline cup's tiers.</summary>
public enum Tournament
{
    Amateur = 0,
    Advanced = 1,
    SemiPro = 2,
    Pro = 3,
    Star = 4,
    SuperStar = 5,
    Legend = 6,
    WorldCup = 7,
}
