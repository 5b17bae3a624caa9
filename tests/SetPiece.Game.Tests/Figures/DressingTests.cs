/*
 * Dresses one posing player model and checks what its materials, head parts and renderers show.
 * World builds the model and leaves it in a static field, through which the helper properties
 * reach the appearance, the head and the head bone. The tests then dress it from a given config,
 * at random, by team or from the player's stored look. Expected colours are written out as
 * numbers, while textures are compared with the ones ResourceStore loads.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class DressingTests
{
    /// <summary>
    /// Set by the callback in World, so a test must create its world before it uses Look, Head,
    /// Body or HeadBone.
    /// </summary>
    private static PawnController _pawn = null!;

    private static FigureWorld World() => new(() => _pawn = FigureRigs.Player("Model", PawnRole.Posing));

    private static PawnAppearance Look => _pawn.PawnAppearance!;
    private static HeadAppearance Head => Look.HeadAppearances;
    private static Material Body(string name) => Look.FindMaterial(name)!;
    private static Transform HeadBone => _pawn.Transform.Find(PawnAppearance.HeadBonePath)!;

    [Fact]
    public void A_custom_look_shows_its_haircut_and_beard_and_tints_skin_and_hair_by_the_tables()
    {
        using var w = World();
        // The head type is left at its enum default, which is the custom head.
        Look.GenerateAppearance(new PawnAppearanceConfig { HaircutIndex = 5, HaircutColorIndex = 2, SkinColorIndex = 3, BeardIndex = 4, BootsIndex = 6 });

        Assert.Equal(5, Head.ShownHaircutIndex);
        Assert.Equal(4, Head.CurrentActiveBeardIndex);
        Assert.True(Head.CustomHeadShown);
        Assert.False(Head.UniqueHeadsShown);
        // Body and custom head must share this colour, or the neck would show a seam between two
        // skins.
        var a3 = new Color(0.69f, 0.56f, 0.54f);
        Assert.Equal(a3, Body(PawnAppearance.SkinMaterialName).Color);
        Assert.Equal(a3, Head.CustomHeadMaterial!.Color);
        Assert.Equal(new Color(145 / 255f, 118 / 255f, 31 / 255f), Head.HaircutMaterial!.Color);
        Assert.Same(ResourceStore.Load<Texture2D>("Uniform/Boots/6"), Body(PawnAppearance.BootsMaterialName).MainTexture);
        Assert.Equal(Vector3.One, HeadBone.LocalScale);
    }

    [Fact]
    public void A_unique_head_replaces_the_custom_head_whatever_the_haircut_and_beard_say()
    {
        using var w = World();
        // A custom look goes on first, so that the unique head has a shown haircut and beard to
        // take away.
        Look.GenerateAppearance(new PawnAppearanceConfig { HaircutIndex = 5, BeardIndex = 4 });
        Look.GenerateAppearance(new PawnAppearanceConfig
        {
            HeadAppearanceType = PawnHeadAppearanceType.Unique,
            UniqueHeadIndex = 7,
            HaircutIndex = 9,
            BeardIndex = 3,
            SkinColorIndex = 2,
        });

        Assert.Equal(7, Head.CurrentActiveUniqueHeadIndex);
        Assert.False(Head.CustomHeadShown);
        Assert.True(Head.UniqueHeadsShown);
        // An index of -1 means that nothing of that kind is shown, although the config asks for
        // haircut 9 and beard 3.
        Assert.Equal(-1, Head.ShownHaircutIndex);
        Assert.Equal(-1, Head.CurrentActiveBeardIndex);
        Assert.Equal(new Vector3(1.08f), HeadBone.LocalScale);
        // Under a unique head the body stays plain white and the head's own material carries a
        // tint, unlike a custom look, where both take one colour.
        Assert.Equal(new Color(1f, 1f, 1f), Body(PawnAppearance.SkinMaterialName).Color);
        Assert.Equal(new Color(0.934f, 0.871f, 0.803f), Head.UniqueHeadMaterial!.Color);

        // The next custom look puts the head bone back to its size.
        Look.GenerateAppearance(new PawnAppearanceConfig { HaircutIndex = 1 });
        Assert.Equal(Vector3.One, HeadBone.LocalScale);
        Assert.Equal(-1, Head.CurrentActiveUniqueHeadIndex);
    }

    [Fact]
    public void A_look_outside_the_tables_is_dressed_at_random_with_a_warning_instead_of_failing()
    {
        using var w = World();
        // Haircut 30 is past the last index, 25, while beard 2 is valid: one bad index is enough
        // to have the look drawn at random.
        _pawn.SetAppearanceTextures(new PawnAppearanceConfig { HaircutIndex = 30, BeardIndex = 2 });

        Assert.InRange(Head.ShownHaircutIndex, 0, 25);
        Assert.Contains(w.H.MainThreadLogs, e => e.Level == LogLevel.Warning && e.Message.Contains("outside the tables"));
    }

    [Fact]
    public void The_kit_comes_by_team_and_a_missing_kit_leaves_no_texture_and_breaks_nothing()
    {
        using var w = World();
        _pawn.SetTextures(FigureWorld.KitTeam);
        Assert.Same(ResourceStore.Load<Texture2D>("Uniform/Player/7"), Body(PawnAppearance.UniformMaterialName).MainTexture);

        // A kit was set just before, so a null texture here shows that the old kit is taken off
        // and not left on.
        _pawn.SetTextures(8);
        Assert.Null(Body(PawnAppearance.UniformMaterialName).MainTexture);
        Assert.DoesNotContain(w.H.MainThreadLogs, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Random_dressing_draws_within_the_tables_and_may_pick_the_eighth_boots()
    {
        using var w = World();
        var boots = new HashSet<string>();
        // If the eight boots are equally likely, the chance that 200 draws miss one of them is
        // about 2 in 100 billion, so the count below is steady in spite of the randomness.
        for (var i = 0; i < 200; i++)
        {
            _pawn.SetRandomAppearance();
            Assert.InRange(Head.ShownHaircutIndex, 0, 25);
            Assert.InRange(Head.CurrentActiveBeardIndex, 0, 12);
            boots.Add(Body(PawnAppearance.BootsMaterialName).MainTexture!.Name);
        }
        Assert.Equal(8, boots.Count);
    }

    [Fact]
    public void The_players_own_look_dresses_the_model_after_the_start_screen_resets_it()
    {
        using var w = World();
        var holder = PawnAppearanceConfigHolder.Instance!;
        _pawn.SetRandomAppearance();
        // Remembered because the random look can't be predicted; the check after the reset needs
        // something to compare with.
        var haircut = Head.ShownHaircutIndex;

        _pawn.ResetAppearance();
        Assert.Equal(haircut, Head.ShownHaircutIndex); // the reset alone does not dress
        // The reset changes the held config and this call puts it on the model, so both are
        // needed, in this order.
        _pawn.SetCustomAppearance();

        Assert.Equal(1, Head.ShownHaircutIndex);
        Assert.Equal(0, Head.CurrentActiveBeardIndex);
        Assert.Equal(new Color(0.92f, 0.89f, 0.85f), Body(PawnAppearance.SkinMaterialName).Color);
        Assert.Equal(new Color(28 / 255f, 19 / 255f, 2 / 255f), Head.HaircutMaterial!.Color);
        Assert.Same(ResourceStore.Load<Texture2D>("Uniform/Boots/0"), Body(PawnAppearance.BootsMaterialName).MainTexture);
        // Haircut 1 is the start screen's look; the default look would give 12.
        Assert.Equal(1, holder.AppearanceConfig.HaircutIndex);
    }

    [Fact]
    public void Level_of_detail_and_skin_quality_reach_the_models_renderers()
    {
        using var w = World();
        _pawn.SetLODLevel(3);
        _pawn.SetAppearanceMeshQuality(SkinQuality.Bone1);

        Assert.Equal(3, _pawn.GetComponent<LODGroup>()!.CurrentLevel);
        // Inactive objects are included so that heads not shown at the moment are checked too,
        // since a later look may bring them up.
        Assert.All(_pawn.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)
            .Where(r => r.SceneObject.Name is "Body_LOD0" or "CustomHead" || r.SceneObject.Name.StartsWith("UniqueHead_")),
            r => Assert.Equal(SkinQuality.Bone1, r.Quality));
    }
}
