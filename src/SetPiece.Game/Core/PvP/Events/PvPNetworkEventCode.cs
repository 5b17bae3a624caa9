// The codes of the online match's room events.
public enum PvPNetworkEventCode : byte
{
    /// <summary>
    /// Zero is a real event, so a default value of this enum reads as a player connecting, not as
    /// "none".
    /// </summary>
    Event_PlayerConnected = 0,
    Event_PlayerDisconnected = 1,
    Event_BallPositionSet = 2,
    Event_WallStateSet = 3,
    Event_ShotStarted = 4,
    Event_ShotFinished = 5,
    Event_TurnPrepared = 6,
    Event_TurnCompleted = 7,
    Event_MatchEnded = 8,
    Event_GoalkeeperMoveStarted = 9,
    Event_GoalkeeperMoveEnded = 10,
    Event_GoalkeeperPlaced = 11,
}
