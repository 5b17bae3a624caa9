namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>The feint the computer keeper plays in a user's turn of an online match.</summary>
public enum PvPGoalkeeperBehaviourType
{
    None = 0,
    WallBenefitMovement = 1,
    IamAliveMovement = 2,
    FalseMovement = 3,
    WalkAwayMovement = 4,
}
