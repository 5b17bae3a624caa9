// The kind of online search: a single online match or a match of the online cup.
public enum PvPMatchCode
{
    SimpleMatch = 0,
    CupMatch = 1,
}
