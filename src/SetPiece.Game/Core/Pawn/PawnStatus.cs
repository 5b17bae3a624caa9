/*
 * Names a pawn's states; an unset value reads as Idle, not Default.
 */
namespace Assets.Content.Scripts.Core.Pawn;

public enum PawnStatus
{
    Idle = 0,
    Ready = 1,
    BallReaction = 2,
    FinalReaction = 3,
    Default = 4,
}
