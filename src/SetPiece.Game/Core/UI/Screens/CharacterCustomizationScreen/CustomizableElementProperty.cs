using SetPiece.Platform.Rendering;
using SetPiece.Platform.Storage;

/// <summary>One customisation item as the screens hold and show it; the lists are shared, so a status set here is seen by all.</summary>
[global::System.Serializable]
public sealed class CustomizableElementProperty
{
    public Sprite? mainSprite;
    public int index = -1;
    public ElementStatus elementStatus = ElementStatus.Empty;
    public int price;
    public ElementType elementType = ElementType.None;
    public Color color = Color.White;
    public bool isColorActive;

    /// <summary>A blank filler card.</summary>
    public CustomizableElementProperty()
    {
    }

    public CustomizableElementProperty(Sprite? sprite, int index, ElementStatus status, int price, ElementType type, bool isColorActive = false)
    {
        mainSprite = sprite;
        this.index = index;
        elementStatus = status;
        this.price = price;
        elementType = type;
        this.isColorActive = isColorActive;
    }

    public override string ToString() => $"{elementType}[{index}] {elementStatus} {price}";
}
