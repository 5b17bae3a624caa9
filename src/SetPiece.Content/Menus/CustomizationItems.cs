using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Storage;

namespace SetPiece.Content.Menus;

/// <summary>
/// The shipped customisation items: counts follow the player figure's appearance tables, prices are rating points.
/// Boots 0, haircut 1, beard 0, hair colour 0 and every skin are owned from the start (the screen marks them).
/// </summary>
public static class CustomizationItems
{
    public const int HaircutsCount = PawnAppearance.MaxHaircutsIndex;
    public const int HairColorsCount = 6;
    public const int BeardsCount = PawnAppearance.MaxBeardsIndex;
    public const int BootsCount = PawnAppearance.MaxBootsIndex + 1;
    public const int SkinsCount = PawnAppearance.MaxSkinIndex;
    public const int StarsCount = PawnAppearance.MaxUniqHeadsIndex;

    public const int HairColorPrice = 100;
    public const int BeardPrice = 120;
    public const int BootsPrice = 200;
    public const int StarDrawPrice = 500;

    // Haircuts cost more the further down the list they sit.
    public static int HaircutPrice(int index) => 150 + 50 * (index / 7);

    /// <summary>The swatch tints of the hair colours, in the order of the figure's hair colour table.</summary>
    public static readonly Color[] HairColorTints =
    {
        Rgb(28, 19, 2), Rgb(69, 55, 29), Rgb(145, 118, 31), Rgb(189, 180, 121), Rgb(152, 71, 18), Rgb(152, 152, 152),
    };

    /// <summary>
    /// Draw weights of the star heads for the first to the eighth draw (entry i = star i). Every star keeps a positive
    /// weight on every draw, so a draw always finds one while any is left; the rarer heads grow likelier later.
    /// </summary>
    public static readonly int[][] StarDrawWeights =
    {
        new[] { 30, 25, 20, 10, 6, 4, 3, 2 },
        new[] { 25, 25, 20, 12, 7, 5, 4, 2 },
        new[] { 20, 20, 20, 14, 10, 7, 5, 4 },
        new[] { 15, 15, 15, 15, 12, 10, 10, 8 },
        new[] { 12, 12, 12, 14, 14, 12, 12, 12 },
        new[] { 10, 10, 10, 12, 14, 14, 15, 15 },
        new[] { 8, 8, 8, 10, 14, 16, 18, 18 },
        new[] { 1, 1, 1, 1, 1, 1, 1, 1 },
    };

    public static readonly TabHintItem[] Hints =
    {
        new(TabType.UniqueHeads, "Draw a star head, then wait for it or watch adverts to unlock it sooner"),
        new(TabType.SkinColor, "Choose your skin"),
        new(TabType.Haircuts, "Choose a haircut and its colour"),
        new(TabType.Beards, "Choose a beard"),
        new(TabType.Boots, "Choose your boots"),
    };

    public static List<CustomizableElementProperty> Haircuts() => Items(ElementType.Hair, HaircutsCount, HaircutPrice);

    public static List<CustomizableElementProperty> HairColors()
    {
        var items = Items(ElementType.HairColor, HairColorsCount, _ => HairColorPrice);
        for (var i = 0; i < items.Count; i++)
        {
            items[i].isColorActive = true;
            items[i].color = HairColorTints[i];
        }
        return items;
    }

    public static List<CustomizableElementProperty> Beards() => Items(ElementType.Beard, BeardsCount, _ => BeardPrice);

    public static List<CustomizableElementProperty> Boots() => Items(ElementType.Boots, BootsCount, _ => BootsPrice);

    public static List<CustomizableElementProperty> Skins() => Items(ElementType.SkinColor, SkinsCount, _ => 0);

    public static List<CustomizableElementProperty> Stars() => Items(ElementType.StarPlayer, StarsCount, _ => 0, ElementStatus.NotActive);

    public static CustomizableElementProperty BuyStarCard() =>
        new(Picture("BuyStar", 0), -1, ElementStatus.Buyable, StarDrawPrice, ElementType.BuyRandomStar);

    private static List<CustomizableElementProperty> Items(ElementType type, int count, Func<int, int> price, ElementStatus status = ElementStatus.Buyable)
    {
        var items = new List<CustomizableElementProperty>(count);
        for (var i = 0; i < count; i++) items.Add(new CustomizableElementProperty(Picture(type.ToString(), i), i, status, price(i), type));
        return items;
    }

    private static Sprite Picture(string kind, int index) => new($"Customization/{kind}/{index}", 128, 128);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
