using SetPiece.Platform.Storage;

/// <summary>One entry of the ticker: an avatar, a name and points.</summary>
public sealed class TickerContent
{
    public Sprite? Avatar { get; set; }
    public string Name { get; set; } = "";
    public int Points { get; set; }
}
