/*
 * Shows one head on a player model by switching scene objects on and off. ControlHeads chooses
 * between the custom head and the group of unique heads, and the Activate methods then switch on a
 * single haircut, beard or unique head within that choice. They switch nothing off inside a list,
 * so Reset has to run before a new look is put on, or old and new pieces are active together.
 * SetCustomHead, SetUniqueHead and the Initialize methods end in those same Activate methods, with
 * given or random indexes.
 */
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn.Appearance;

/// <summary>The head meshes of a player model: the custom head with its haircuts and beards, or one of the unique heads.</summary>
[global::System.Serializable]
public sealed class HeadAppearance
{
    private SceneObject? _customHead;
    private SceneObject? _uniqueHeadsGroup;
    private SceneObject[] _uniqueHeads = [];
    private SceneObject[] _haircuts = [];
    private SceneObject[] _beards = [];
    private Renderer? _customHeadRenderer;
    private SkinnedMeshRenderer[] _headMeshRenderers = [];

    /// <summary>
    /// Written by ActivateHaircut alone and not cleared by Reset, so it keeps the last requested
    /// haircut even when none is active; ShownHaircutIndex reads the objects themselves instead.
    /// </summary>
    public int CurrentActiveHaircutIndex { get; private set; }

    /// <summary>
    /// The uint casts let one comparison cover both ends of the range: -1 becomes 4294967295 and
    /// fails just like an index past the array. The result is null then, and also when the haircut
    /// has no renderer.
    /// </summary>
    public Material? HaircutMaterial =>
        (uint)CurrentActiveHaircutIndex < (uint)_haircuts.Length && _haircuts[CurrentActiveHaircutIndex].GetComponent<Renderer>() is { } r ? r.Material : null;

    public Material? CustomHeadMaterial => _customHeadRenderer?.Material;

    public Material? UniqueHeadMaterial => _headMeshRenderers.Length > 0 ? _headMeshRenderers[0].Material : null;

    /// <summary>
    /// Gives -1 when no unique head is active; if several are, the lowest index is reported.
    /// </summary>
    public int CurrentActiveUniqueHeadIndex => Array.FindIndex(_uniqueHeads, h => h.ActiveSelf);

    public int CurrentActiveBeardIndex => Array.FindIndex(_beards, b => b.ActiveSelf);

    public int ShownHaircutIndex => Array.FindIndex(_haircuts, h => h.ActiveSelf);

    public bool CustomHeadShown => _customHead?.ActiveSelf ?? false;

    public bool UniqueHeadsShown => _uniqueHeadsGroup?.ActiveSelf ?? false;

    public void ActivateHaircut(int index)
    {
        CurrentActiveHaircutIndex = index;
        ControlHeads(PawnHeadAppearanceType.Custom);
        _haircuts[index].SetActive(true);
    }

    public void ActivateBeard(int index)
    {
        ControlHeads(PawnHeadAppearanceType.Custom);
        _beards[index].SetActive(true);
    }

    public void ActivateUniqueHead(int index)
    {
        ControlHeads(PawnHeadAppearanceType.Unique);
        _uniqueHeads[index].SetActive(true);
    }

    /// <summary>
    /// Changes only the custom head and the unique group; the active flags of single haircuts,
    /// beards and unique heads stay as they were. A missing object is skipped, and one already in
    /// the wanted state is not set again.
    /// </summary>
    public void ControlHeads(PawnHeadAppearanceType type)
    {
        switch (type)
        {
            case PawnHeadAppearanceType.Unique:
                if (_customHead is { ActiveSelf: true }) _customHead.SetActive(false);
                if (_uniqueHeadsGroup is { ActiveSelf: false }) _uniqueHeadsGroup.SetActive(true);
                break;
            case PawnHeadAppearanceType.Custom:
                if (_customHead is { ActiveSelf: false }) _customHead.SetActive(true);
                if (_uniqueHeadsGroup is { ActiveSelf: true }) _uniqueHeadsGroup.SetActive(false);
                break;
        }
    }

    public void Reset()
    {
        foreach (var o in _haircuts) if (o.ActiveSelf) o.SetActive(false);
        foreach (var o in _beards) if (o.ActiveSelf) o.SetActive(false);
        foreach (var o in _uniqueHeads) if (o.ActiveSelf) o.SetActive(false);
    }

    public void SetCustomHead()
    {
        var haircut = Rng.Range(0, _haircuts.Length);
        var beard = Rng.Range(0, _beards.Length);
        SetCustomHead(haircut, beard);
    }

    public void SetCustomHead(int haircutIndex, int beardIndex)
    {
        ActivateHaircut(haircutIndex);
        ActivateBeard(beardIndex);
    }

    public void InitializeCustomHead() => SetCustomHead();

    public void InitializeCustomHead(int haircutIndex, int beardIndex) => SetCustomHead(haircutIndex, beardIndex);

    public void Initialize(int headType) => SetCustomHead();

    public void SetUniqueHead(int headIndex) => ActivateUniqueHead(headIndex);

    public void SetUniqueHead() => ActivateUniqueHead(Rng.Range(0, _uniqueHeads.Length));

    public void InitializeUniqueHead(int headIndex) => SetUniqueHead(headIndex);

    public void InitializeUniqueHead() => SetUniqueHead();

    public void SetMeshRendererQuality(SkinQuality qualityValue)
    {
        // The field is typed as a plain Renderer, so the quality is applied only when it really
        // holds a skinned one.
        if (_customHeadRenderer is SkinnedMeshRenderer custom) custom.Quality = qualityValue;
        foreach (var r in _headMeshRenderers) r.Quality = qualityValue;
    }
}
