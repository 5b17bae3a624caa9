/// <summary>Where a card slot sits in the card panel.</summary>
public enum ScrollPannelElementType
{
    Left = 0,
    Center = 1,
    Right = 2,
}
