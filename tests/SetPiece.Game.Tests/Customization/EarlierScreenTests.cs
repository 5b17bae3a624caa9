/*
 * Drives the older customisation screen by calling its button handlers, on a screen object
 * assembled by hand. Build boots the game, saves a starting look, sets the private fields the
 * screen needs and initialises it. Each test then calls one handler and reads the result from the
 * shared appearance holder or from the swatches. The holder is a static instance that exists only
 * after the boot, so the order inside Build matters.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Customization;

/// <summary>The earlier customisation screen, which no screen type shows, driven directly.</summary>
[Collection(WorldCollection.Name)]
public sealed class EarlierScreenTests
{
    /// <summary>
    /// Returns the swatch roots beside the screen, since selection shows in their scale and in
    /// their Frame child.
    /// </summary>
    private static (CharacterCustomizationScreen_old Screen, ColorItem[] Swatches, RectTransform[] Roots) Build(Harness h, PawnAppearanceConfig saved)
    {
        new GameBoot(h, firstLaunch: false).ToMenu();
        // The look has to be saved before Initialize, which marks the swatch of the saved skin.
        PawnAppearanceConfigHolder.Instance!.SaveAppearanceConfig(saved);
        var root = RectTransform.Create("OldScreen");
        var screen = root.SceneObject.AddComponent<CharacterCustomizationScreen_old>();
        // The handlers work on a pawn, so a real player figure is built under the screen's root.
        SceneValues.Set(screen, "_pawnController", FigureRigs.Player("OldFigure", PawnRole.Forward, root));
        var swatches = new ColorItem[5];
        var roots = new RectTransform[5];
        for (var i = 0; i < swatches.Length; i++)
        {
            roots[i] = RectTransform.Create("Swatch" + i, root);
            swatches[i] = new ColorItem();
            // The private fields are set by name, so renaming one in the screen or in ColorItem
            // breaks this setup and not the compilation.
            SceneValues.Set(swatches[i], "_rootrRectTransform", roots[i]);
            SceneValues.Set(swatches[i], "_frame", new SceneObject("Frame", roots[i]));
        }
        SceneValues.Set(screen, "_colorItems", swatches);
        screen.Initialize();
        return (screen, swatches, roots);
    }

    /// <summary>
    /// The kind is 0 for haircut, 1 for beard and 2 for boots. The rows give the ranges: haircuts 0
    /// to 25, beards 0 to 12, boots 0 to 7. One step past either end lands on the other, so 25 + 1
    /// gives 0 and 0 - 1 gives 25.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 1, 0)]   // haircut: past the last to the first
    [InlineData(0, 0, -1, 25)]  // haircut: below the first to the last
    [InlineData(1, 12, 1, 0)]   // beard
    [InlineData(2, 0, -1, 7)]   // boots
    [InlineData(2, 3, 1, 4)]
    public void Each_arrow_steps_its_kind_round_and_saves_a_custom_look_of_the_four_indexes(int kind, int from, int direction, int to)
    {
        using var h = new Harness();
        // Starts from a unique head with a coloured haircut, so that the values an arrow resets
        // differ from their defaults beforehand.
        var saved = new PawnAppearanceConfig
        {
            HeadAppearanceType = PawnHeadAppearanceType.Unique,
            UniqueHeadIndex = 4,
            HaircutColorIndex = 3,
            SkinColorIndex = 2,
            HaircutIndex = kind == 0 ? from : 5,
            BeardIndex = kind == 1 ? from : 1,
            BootsIndex = kind == 2 ? from : 1,
        };
        var (screen, _, _) = Build(h, saved);

        if (kind == 0) screen.OnHaircutChangeButtonClicked(direction);
        else if (kind == 1) screen.OnBeardChangeButtonClicked(direction);
        else screen.OnBootsChangeButtonClicked(direction);

        var look = PawnAppearanceConfigHolder.Instance!.AppearanceConfig;
        Assert.Equal(to, kind == 0 ? look.HaircutIndex : kind == 1 ? look.BeardIndex : look.BootsIndex);
        // The saved look is built anew: the skin 2 is kept, while the unique head 4 and the
        // haircut colour 3 fall back to 0 and the type becomes Custom.
        Assert.Equal((PawnHeadAppearanceType.Custom, 0, 0, 2), (look.HeadAppearanceType, look.UniqueHeadIndex, look.HaircutColorIndex, look.SkinColorIndex));
    }

    [Fact]
    public void Choosing_a_skin_marks_its_swatch_only()
    {
        using var h = new Harness();
        var (screen, _, roots) = Build(h, new PawnAppearanceConfig { SkinColorIndex = 1, HaircutIndex = 1 });
        // Initialize alone enlarges the swatch of the saved skin to 1.2, before a button is
        // pressed.
        Assert.Equal(1.2f, roots[1].LocalScale.X);

        screen.OnSkinChangeButtonClicked(3);

        // Swatch 1 must shrink back to 1 when 3 is chosen, so the handler has to update the
        // earlier choice as well as the new one.
        Assert.Equal(new[] { 1f, 1f, 1f, 1.2f, 1f }, roots.Select(r => r.LocalScale.X));
        Assert.Equal(new[] { false, false, false, true, false }, roots.Select(r => r.Find("Frame")!.SceneObject.ActiveSelf));
        Assert.Equal(3, PawnAppearanceConfigHolder.Instance!.AppearanceConfig.SkinColorIndex);
    }
}
