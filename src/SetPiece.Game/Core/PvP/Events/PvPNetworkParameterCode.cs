// The keys of a room event's payload.
public enum PvPNetworkParameterCode : byte
{
    FirstParameter = 0,
    SecondParameter = 1,
    ThirdParameter = 2,
    FourthParameter = 3,
}
