namespace SetPiece.Platform.Rendering;

/// <summary>One level of detail: the renderers it shows and the screen height below which the next level takes over.</summary>
[Serializable]
public sealed class LOD
{
    public LOD()
    {
    }

    public LOD(float screenRelativeTransitionHeight, params Renderer[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }

    public float ScreenRelativeTransitionHeight { get; set; }
    public Renderer[] Renderers { get; set; } = Array.Empty<Renderer>();
}

/// <summary>Chooses among levels of detail of a model; headless the chosen level is state: forced, or the first.</summary>
public sealed class LODGroup : Scenes.Component
{
    private LOD[] _lods = Array.Empty<LOD>();

    public bool Enabled { get; set; } = true;
    public int LodCount => _lods.Length;

    /// <summary>The forced level, or -1 when none is forced.</summary>
    public int ForcedLevel { get; private set; } = -1;

    /// <summary>The level shown: the forced one, else the most detailed.</summary>
    public int CurrentLevel => ForcedLevel >= 0 && ForcedLevel < _lods.Length ? ForcedLevel : 0;

    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    public void SetLODs(LOD[] lods) => _lods = (LOD[])(lods ?? Array.Empty<LOD>()).Clone();

    /// <summary>Shows only level <paramref name="index"/>; a negative index lets the group choose again.</summary>
    public void ForceLOD(int index) => ForcedLevel = index < 0 ? -1 : index;

    public bool IsShown(Renderer renderer) =>
        Enabled && CurrentLevel < _lods.Length && Array.IndexOf(_lods[CurrentLevel].Renderers, renderer) >= 0;
}
