/// <summary>The tabs of the customisation screen.</summary>
public enum TabType
{
    UniqueHeads = 0,
    SkinColor = 1,
    Haircuts = 2,
    Beards = 3,
    Boots = 4,
    None = 5,
}
