using Assets.Content.Scripts.Core.Pawn.Appearance;

// Stand-in: one side of an online match, as the referee reads it.
public sealed class PvPPlayerInfo
{
    public PvPPlayerInfo(string name, PawnAppearanceConfig? configHolder = null)
    {
        Name = name;
        ConfigHolder = configHolder;
    }

    public string Name { get; }
    public PawnAppearanceConfig? ConfigHolder { get; }
}
