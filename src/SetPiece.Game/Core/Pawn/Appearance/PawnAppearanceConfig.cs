/*
 * Carries a look between the code that stores it and PawnAppearance, which checks the ranges;
 * nothing is checked here.
 */
namespace Assets.Content.Scripts.Core.Pawn.Appearance;

/// <summary>A player model's look as seven integers: a custom head (haircut, hair colour, beard) or a unique head, skin and boots.</summary>
[global::System.Serializable]
public sealed class PawnAppearanceConfig
{
    /// <summary>
    /// Has to be written out because the copy constructor removes the implicit one; it gives all
    /// zeros, a custom head.
    /// </summary>
    public PawnAppearanceConfig()
    {
    }

    /// <summary>
    /// All fields are plain values, so the copy is independent. A new field must be added here and
    /// in the holder's tables.
    /// </summary>
    public PawnAppearanceConfig(PawnAppearanceConfig config)
    {
        HeadAppearanceType = config.HeadAppearanceType;
        UniqueHeadIndex = config.UniqueHeadIndex;
        HaircutIndex = config.HaircutIndex;
        HaircutColorIndex = config.HaircutColorIndex;
        SkinColorIndex = config.SkinColorIndex;
        BeardIndex = config.BeardIndex;
        BootsIndex = config.BootsIndex;
    }

    public PawnHeadAppearanceType HeadAppearanceType { get; set; }
    public int UniqueHeadIndex { get; set; }
    public int HaircutIndex { get; set; }
    public int HaircutColorIndex { get; set; }
    public int SkinColorIndex { get; set; }
    public int BeardIndex { get; set; }
    public int BootsIndex { get; set; }

    /// <summary>
    /// The default look reads "Custom 0 12 0 0 0 0".
    /// </summary>
    public override string ToString() =>
        $"{HeadAppearanceType} {UniqueHeadIndex} {HaircutIndex} {HaircutColorIndex} {SkinColorIndex} {BeardIndex} {BootsIndex}";
}
