using Assets.Content.Scripts.System;

namespace Assets.Content.Scripts.Core.Pawn.Appearance;

/// <summary>The player model's look as seven integers.</summary>
[Serializable]
public sealed class PawnAppearanceConfig
{
    public int HeadAppearanceType;
    public int UniqueHeadIndex;
    public int HaircutIndex;
    public int HaircutColorIndex;
    public int SkinColorIndex;
    public int BeardIndex;
    public int BootsIndex;
}

// Stand-in: holds the player's look; loading keeps the default look until the appearance store is built.
public sealed class PawnAppearanceConfigHolder : Singleton<PawnAppearanceConfigHolder>
{
    public PawnAppearanceConfig Config { get; private set; } = new();

    public void Load()
    {
        GameLogger.WriteLog($"[{nameof(PawnAppearanceConfigHolder)}][Load]");
        Config = new PawnAppearanceConfig();
    }
}
