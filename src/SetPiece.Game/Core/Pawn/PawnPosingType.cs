/*
 * Names the moods of a posing pawn; an unset value reads as Happy.
 */
namespace Assets.Content.Scripts.Core.Pawn;

public enum PawnPosingType
{
    Happy = 0,
    Sad = 1,
    WarmUp = 2,
}
