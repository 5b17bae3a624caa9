namespace SetPiece.Platform.Storage;

// Stand-in until the resource store's sprite lands on main; same shape.
public sealed class Sprite
{
    public Sprite(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
}
