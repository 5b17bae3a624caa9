/// <summary>The kind of a customisation item; the name is part of its stored keys.</summary>
public enum ElementType
{
    None = 0,
    Hair = 1,
    SkinColor = 2,
    HairColor = 3,
    Beard = 4,
    Boots = 5,
    StarPlayer = 6,
    // The card that buys a random star; never stored.
    BuyRandomStar = 7,
}
