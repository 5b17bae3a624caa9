namespace SetPiece.Platform.Animation;

/// <summary>A state of a layer as the animator last evaluated it; the default value means "no state".</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, string fullPath, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        FullPath = fullPath;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name, or null when there is none.</summary>
    public string? Name { get; }

    /// <summary>"Layer.State".</summary>
    public string? FullPath { get; }

    /// <summary>Passes done: the whole part counts loops, the fraction is the progress of the current pass; it grows past 1 for clips that do not loop.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at the state's own speed.</summary>
    public float Length { get; }

    public float Speed { get; }
    public bool Loop { get; }
    public bool IsValid => Name is not null;

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) => Name is not null && (name == Name || name == FullPath);

    public override string ToString() => Name is null ? "(no state)" : $"{FullPath} @ {NormalizedTime:0.###}";
}
