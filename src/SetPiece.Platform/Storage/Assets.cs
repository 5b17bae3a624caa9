namespace SetPiece.Platform.Storage;

/// <summary>Something the resource store holds; its name is the last part of its path.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public sealed class TextAsset : Asset
{
    public TextAsset(string name, string text) : base(name) => Text = text;

    public string Text { get; }
}

public sealed class Sprite : Asset
{
    public Sprite(string name, int width, int height) : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
}

public sealed class Texture2D : Asset
{
    public Texture2D(string name, int width, int height) : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
}

public sealed class AudioClip : Asset
{
    public AudioClip(string name, float length) : base(name) => Length = length;

    /// <summary>Seconds of real time the clip plays for.</summary>
    public float Length { get; }
}
