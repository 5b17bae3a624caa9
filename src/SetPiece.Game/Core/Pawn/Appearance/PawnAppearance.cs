/*
 * Applies a look to a player model by recolouring and retexturing named materials of the body
 * renderer, scaling the head bone and passing the choice of head to HeadAppearance.
 * GenerateAppearance without a record draws a random look with a custom head; with a record it
 * first checks every index and falls back to the random look if one is out of range. Both paths
 * begin with ResetAppearance, which finds the head bone and clears the previous head. The kit is
 * separate: SetUniform puts on a team's texture and leaves the rest of the look alone. A material
 * that is not found is skipped silently.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Pawn.Appearance;

/// <summary>Dresses a player model: skin, boots and head, at random or by a look record; the kit by team.</summary>
public sealed class PawnAppearance : Behaviour
{
    /// <summary>
    /// Despite the shared naming, the limits differ: this one and those for haircuts, beards and
    /// unique heads are one past the last valid index (skins run 0 to 4), while MaxBootsIndex is
    /// itself valid (boots run 0 to 7).
    /// </summary>
    public const int MaxSkinIndex = 5;
    public const int MaxBootsIndex = 7;
    public const int MaxHaircutsIndex = 26;
    public const int MaxBeardsIndex = 13;
    public const int MaxUniqHeadsIndex = 8;
    public const int UniqeHeadRandomUseChance = 20;
    /// <summary>
    /// FindMaterial compares whole names, so the " (Instance)" ending is part of the match.
    /// </summary>
    public const string UniformMaterialName = "Player_0050_TXTR (Instance)";
    public const string SkinMaterialName = "Player_0051_TXTR (Instance)";
    public const string BootsMaterialName = "Player_0052_TXTR (Instance)";
    public const string HeadBonePath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:Neck/mixamorig:Head";

    private HeadAppearance _headAppearances = new();
    private Renderer? _bodyMesh;
    /// <summary>
    /// The upper bound handed to the random draw, one more than MaxBootsIndex.
    /// </summary>
    private int _bootsTexturesMaxIndex = 8;

    private Color[] _skinColors =
    [
        new(0.92f, 0.89f, 0.85f), new(0.8f, 0.71f, 0.69f), new(0.8f, 0.74f, 0.64f), new(0.69f, 0.56f, 0.54f), new(0.56f, 0.46f, 0.47f),
    ];

    private Color[] _haircutColors =
    [
        Rgb255(28, 19, 2), Rgb255(69, 55, 29), Rgb255(145, 118, 31), Rgb255(189, 180, 121), Rgb255(152, 71, 18), Rgb255(152, 152, 152),
    ];

    /// <summary>
    /// Parallel to _uniqeHeadsColors and _uniqueHeadScales: one head index reads all three, so a
    /// new unique head needs an entry in each.
    /// </summary>
    private Color[] _uniqueHeadsSkinColors =
    [
        new(1f, 1f, 1f), new(1f, 1f, 1f), new(1f, 0.957f, 0.875f), new(1f, 1f, 1f), new(1f, 1f, 1f),
        new(0.919f, 0.907f, 0.797f), new(0.912f, 0.897f, 0.764f), new(1f, 1f, 1f),
    ];

    private Color[] _uniqeHeadsColors =
    [
        new(0.882f, 0.675f, 0.61f), new(0.919f, 0.816f, 0.784f), new(0.89f, 0.719f, 0.536f), new(0.882f, 0.82f, 0.753f),
        new(0.838f, 0.761f, 0.678f), new(0.846f, 0.705f, 0.553f), new(1f, 0.91f, 0.67f), new(0.934f, 0.871f, 0.803f),
    ];

    private Vector3[] _uniqueHeadScales =
    [
        new(0.8799998f), new(1f), new(1f), new(0.92f), new(0.8939887f), new(0.8939887f), new(0.9268629f), new(1.08f),
    ];

    private Transform? _headBone;

    public HeadAppearance HeadAppearances => _headAppearances;

    /// <summary>
    /// Leaves the hair colour alone, so the haircut keeps whatever colour its material already has.
    /// </summary>
    public void GenerateAppearance()
    {
        ResetAppearance();
        ActivateCustomHeadAppearance();
        ActivateBodySkinAppearance();
        ActivateBootsAppearance();
    }

    public void GenerateAppearance(PawnAppearanceConfig config)
    {
        if (!IsValid(config))
        {
            // A look from outside (an opponent's) that the tables cannot show: dressed at random instead.
            Log.Warning($"[{nameof(PawnAppearance)}][GenerateAppearance]WARNING: look {config} is outside the tables, dressed at random", this);
            GenerateAppearance();
            return;
        }
        // The reset comes first because activating a head piece does not hide the one before it,
        // and because it finds the bone that a unique head scales.
        ResetAppearance();
        ActivateBodySkinAppearance(config.SkinColorIndex);
        ActivateBootsAppearance(config.BootsIndex);
        // The head follows the skin on purpose: a unique head replaces the body's skin colour with
        // its own, and in the other order the record's SkinColorIndex would overwrite it.
        if (config.HeadAppearanceType != PawnHeadAppearanceType.Custom) ActivateUniqueHeadAppearance(config.UniqueHeadIndex);
        else ActivateCustomHeadAppearance(config.HaircutIndex, config.BeardIndex);
        // Comes after the head because the material to colour is found through the haircut index
        // that ActivateHaircut has just recorded.
        ActivateHaircutColorAppearance(config.HaircutColorIndex);
    }

    /// <summary>
    /// Checks all seven fields, including those the chosen head type does not use: a custom head
    /// with UniqueHeadIndex 8 is refused. The uint casts turn negative numbers into huge ones, so a
    /// single comparison rejects both ends.
    /// </summary>
    public bool IsValid(PawnAppearanceConfig c) =>
        c.HeadAppearanceType is PawnHeadAppearanceType.Custom or PawnHeadAppearanceType.Unique
        && (uint)c.UniqueHeadIndex < (uint)_uniqueHeadScales.Length && (uint)c.HaircutIndex < MaxHaircutsIndex
        && (uint)c.HaircutColorIndex < (uint)_haircutColors.Length && (uint)c.SkinColorIndex < (uint)_skinColors.Length
        && (uint)c.BeardIndex < MaxBeardsIndex && (uint)c.BootsIndex <= MaxBootsIndex;

    /// <summary>
    /// Without a content provider the texture is set to null rather than left as it was.
    /// </summary>
    public void SetUniform(int teamId)
    {
        if (FindMaterial(UniformMaterialName) is { } kit) kit.MainTexture = Content()?.GetPlayerModelTexture(teamId);
    }

    /// <summary>As <see cref="SetUniform(int)"/>, with the content looked up at most once for a row of pawns.</summary>
    public void SetUniform(int teamId, ref ContentLookup content)
    {
        // The lookup is passed by ref because it is a struct: a copy would forget its search and
        // each pawn would search again. No search happens for a pawn that lacks the uniform
        // material.
        if (FindMaterial(UniformMaterialName) is { } kit) kit.MainTexture = content.Get()?.GetPlayerModelTexture(teamId);
    }

    /// <summary>
    /// The content provider, searched for on first use only: dressing pawns changes no object of the scenes, so a row
    /// of pawns dressed one after the other would each find the same one.
    /// </summary>
    public struct ContentLookup
    {
        /// <summary>
        /// Kept apart from _found so that a search that found nothing is remembered too and not
        /// repeated.
        /// </summary>
        private bool _searched;
        private ContentProvider? _found;

        public ContentProvider? Get()
        {
            if (!_searched)
            {
                _found = Content();
                _searched = true;
            }
            return _found;
        }
    }

    public void SetMeshRendererQuality(SkinQuality qualityValue)
    {
        if (_bodyMesh is SkinnedMeshRenderer body) body.Quality = qualityValue;
        _headAppearances.SetMeshRendererQuality(qualityValue);
    }

    public void ResetAppearance()
    {
        // Found once and then reused; while the bone is missing, each reset searches again.
        _headBone ??= Transform.Find(HeadBonePath);
        // Undoes the scale of an earlier unique head; otherwise a custom head put on after head 7
        // would stay at 1.08 times its size.
        if (_headBone is not null) _headBone.LocalScale = Vector3.One;
        _headAppearances.Reset();
    }

    public void ActivateCustomHeadAppearance() => _headAppearances.SetCustomHead();

    public void ActivateCustomHeadAppearance(int hairIndex, int beardIndex)
    {
        _headAppearances.ActivateHaircut(hairIndex);
        _headAppearances.ActivateBeard(beardIndex);
    }

    public void ActivateBodySkinAppearance() => ActivateBodySkinAppearance(Rng.Range(0, MaxSkinIndex));

    public void ActivateBodySkinAppearance(int index)
    {
        // Read before anything is changed, so a bad index throws with the old colours still in
        // place.
        var color = _skinColors[index];
        if (FindMaterial(SkinMaterialName) is { } skin) skin.Color = color;
        // The custom head has its own material and takes the same colour, so that face and body
        // match.
        if (_headAppearances.CustomHeadMaterial is { } head) head.Color = color;
    }

    public void ActivateBootsAppearance() => ActivateBootsAppearance(Rng.Range(0, _bootsTexturesMaxIndex));

    public void ActivateBootsAppearance(int index)
    {
        if (FindMaterial(BootsMaterialName) is { } boots) boots.MainTexture = Content()?.GetPlayerBootsTexture(index);
    }

    /// <summary>
    /// Needs an earlier ResetAppearance, since only that fills _headBone; without it the head is
    /// shown but not scaled.
    /// </summary>
    public void ActivateUniqueHeadAppearance(int headIndex)
    {
        if (FindMaterial(SkinMaterialName) is { } skin) skin.Color = _uniqueHeadsSkinColors[headIndex];
        if (_headBone is not null) _headBone.LocalScale = _uniqueHeadScales[headIndex];
        if (_headAppearances.UniqueHeadMaterial is { } head) head.Color = _uniqeHeadsColors[headIndex];
        _headAppearances.ActivateUniqueHead(headIndex);
    }

    public void ActivateHaircutColorAppearance(int index)
    {
        if (_headAppearances.HaircutMaterial is { } hair) hair.Color = _haircutColors[index];
    }

    public void ActivateHaircutColorAppearance() => ActivateHaircutColorAppearance(Rng.Range(0, _haircutColors.Length));

    /// <summary>The first material of the body renderer with exactly this name.</summary>
    public Material? FindMaterial(string name)
    {
        if (_bodyMesh is null) return null;
        foreach (var m in _bodyMesh.Materials)
            if (m.Name == name) return m;
        return null;
    }

    // Looked up, not made: asking the singleton would start a whole application in a bare scene.
    private static ContentProvider? Content() =>
        Objects.FindFirst<ApplicationController>()?.ContentProvider ?? Objects.FindFirst<ContentProvider>();

    /// <summary>
    /// The float divisor matters: 28 / 255f gives about 0.11, where whole-number division would
    /// give 0.
    /// </summary>
    private static Color Rgb255(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
