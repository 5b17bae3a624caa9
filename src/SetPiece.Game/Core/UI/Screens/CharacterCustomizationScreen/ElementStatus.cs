/// <summary>The stored state of one customisation item.</summary>
public enum ElementStatus
{
    Empty = 0,
    Locked = 1,
    Buyable = 2,
    Buyed = 3,
    NotActive = 4,
    ReadyToUnlock = 5,
}
