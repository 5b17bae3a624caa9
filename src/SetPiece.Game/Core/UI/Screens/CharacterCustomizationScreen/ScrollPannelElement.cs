/// <summary>One card slot of the card panel.</summary>
public sealed class ScrollPannelElement : CustomizationElement
{
    public ScrollPannelElementType scrollPannelElementType;

    public ScrollPannelElementType ScrollPannelElementType => scrollPannelElementType;
}
