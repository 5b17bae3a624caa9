/*
 * Names a pawn's final status; an unset value reads as Win, not Default.
 */
namespace Assets.Content.Scripts.Core.Pawn;

public enum PawnFinalStatus
{
    Win = 0,
    Lose = 1,
    Default = 2,
}
