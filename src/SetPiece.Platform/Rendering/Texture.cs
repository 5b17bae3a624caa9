namespace SetPiece.Platform.Rendering;

/// <summary>An image a material samples; headless, only its name and size.</summary>
public class Texture
{
    public Texture(string name, int width = 0, int height = 0)
    {
        Name = name;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Name;
}

public class Texture2D : Texture
{
    public Texture2D(string name, int width = 0, int height = 0) : base(name, width, height)
    {
    }
}
