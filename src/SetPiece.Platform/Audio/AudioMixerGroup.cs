namespace SetPiece.Platform.Audio;

/// <summary>A named output a source can be routed to ("Music", "Effects"); headless it is only a handle.</summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}
