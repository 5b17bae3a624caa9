/*
 * Holds what a match knows of one side, and draws a random look for it when the full constructor
 * is used. The name is never null, as both constructors and the setter turn null into an empty
 * string, while the look may be null after the name-only constructor or the setter.
 */
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform.Mathematics;

/// <summary>One side of an online match: name, team, country, rating points and the look of its model.</summary>
[Serializable]
public sealed class PvPPlayerInfo
{
    public const int UniqueHeadThreshold = 20;
    public const int SkinColorsCount = 5;
    public const int BootsCount = 7;
    public const int HaircutsCount = 26;
    public const int BeardsCount = 13;
    public const int UniqueHeadsCount = 8;

    private string _name;
    private int _teamId;
    private int _countryId;
    private int _rank;
    private PawnAppearanceConfig? _configHolder;

    public PvPPlayerInfo(string name, int teamId, int countryId, int rank, bool canHaveUniqueHead)
    {
        _name = name ?? "";
        _teamId = teamId;
        _countryId = countryId;
        _rank = rank;
        _configHolder = GenerateAppearanceConfig(canHaveUniqueHead);
    }

    /// <summary>An identity with only a name and, when given, a look.</summary>
    public PvPPlayerInfo(string name, PawnAppearanceConfig? configHolder = null)
    {
        // Team, country and rank stay 0 here, and no look is generated when none is given.
        _name = name ?? "";
        _configHolder = configHolder;
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public int TeamId { get => _teamId; set => _teamId = value; }
    public int CountryId { get => _countryId; set => _countryId = value; }
    public int Rank { get => _rank; set => _rank = value; }
    public PawnAppearanceConfig? ConfigHolder { get => _configHolder; set => _configHolder = value; }

    public static PawnAppearanceConfig GenerateAppearanceConfig(bool canHaveUniqueHead)
    {
        var skins = new UniqueRandomStack(SkinColorsCount);
        var boots = new UniqueRandomStack(BootsCount);
        var haircuts = new UniqueRandomStack(HaircutsCount);
        var beards = new UniqueRandomStack(BeardsCount);
        var uniqueHeads = new UniqueRandomStack(UniqueHeadsCount);
        // The roll is 1 to 100 when a unique head is allowed. The fixed 101 lies above the highest
        // clamped threshold, 100, so it always gives a custom head.
        var roll = canHaveUniqueHead ? Rng.Range(1, 101) : 101;
        var threshold = Math.Clamp(UniqueHeadThreshold, 0, 100);
        var config = new PawnAppearanceConfig
        {
            BeardIndex = beards.GetIndex(),
            BootsIndex = boots.GetIndex(),
            HaircutIndex = haircuts.GetIndex(),
            SkinColorIndex = skins.GetIndex(),
            UniqueHeadIndex = uniqueHeads.GetIndex(),
        };
        // With a threshold of 20, a roll of 20 gives a unique head and 21 a custom one. Both kinds
        // of index are filled either way, so this type decides which of them counts.
        config.HeadAppearanceType = roll <= threshold ? PawnHeadAppearanceType.Unique : PawnHeadAppearanceType.Custom;
        return config;
    }
}
