/// <summary>
/// Gives the goalkeeper's direction as a sign; 0 is no member, so PvPNetworkOperationsHandler drops
/// it.
/// </summary>
public enum GoalkeeperMoveDirection
{
    Left = -1,
    Right = 1,
}
