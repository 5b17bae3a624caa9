/*
 * Names the pawn roles; PawnController prepares the spline walker for Forward only.
 */
namespace Assets.Content.Scripts.Core.Pawn;

public enum PawnRole
{
    Goalkeeper = 0,
    Forward = 1,
    Defender = 2,
    WallDefender = 3,
    Posing = 4,
}
