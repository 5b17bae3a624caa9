/*
 * Checks the moving dressing of the stadium: the crowd layers, the advertising boards, the stand
 * flags and the pole flags. A test first calls World(), whose callback builds a new StadiumRig
 * into the static _stadium; Board and the other lookups read that field, so they work only
 * afterwards. The test then sets a starting state, calls the component, and moves time on through
 * w.H in real seconds, game seconds or frames. Results are read from texture offsets, textures and
 * animator speeds, partly through private fields that SceneValues finds by name.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Banners;
using SetPiece.Content;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class StadiumTests
{
    /// <summary>
    /// Replaced by each World() call. Sharing a static is workable because xUnit runs the tests of
    /// one collection one after another.
    /// </summary>
    private static StadiumRig.Parts _stadium = null!;

    private static FigureWorld World() => new(() => _stadium = StadiumRig.Build());

    /// <summary>
    /// The field is looked up by its name as a string, so renaming _bannerConfigs breaks this at
    /// run time and not at compile time.
    /// </summary>
    private static Material Board(int i) => SceneValues.Get<StadiumBanners.BannerConfig[]>(_stadium.Banners, "_bannerConfigs")[i].BannerMaterial!;

    [Fact]
    public void A_crowd_layer_jumps_a_picture_every_ten_real_seconds_and_turns_back_after_its_three_pictures()
    {
        using var w = World();
        var layer = _stadium.Audience.GetComponentsInChildren<AudienceLayer>()[0];
        var material = layer.AudienceMaterial!;
        GameTime.TimeScale = 0f; // the crowd goes on in a pause

        _stadium.Audience.Run();
        var seen = new List<float>();
        for (var jump = 0; jump < 7; jump++)
        {
            // Advancing by the layer's own Delay gives one jump per pass, whatever that delay is
            // set to.
            w.H.RealSeconds(layer.Delay);
            // One picture is a third of the texture, so an offset of 0.667 times 3 rounds to
            // picture 2; the rounding removes float error.
            seen.Add(MathF.Round(material.MainTextureOffset.Y * 3f));
        }

        // Seven jumps are enough to see both turning points: down again after 3 and up again after
        // 0.
        Assert.Equal([1f, 2f, 3f, 2f, 1f, 0f, 1f], seen);
        Assert.Equal(1f / 3f, layer.Step);
    }

    [Fact]
    public void Boards_move_one_at_a_time_per_physics_step_from_their_first_picture()
    {
        using var w = World();
        // Both parts of the offset start off zero, so the (0, 0.01) expected below proves a reset
        // followed by one step of 0.01, and not a step added to 0.7.
        Board(0).MainTextureOffset = new Vector2(0.3f, 0.7f);
        Board(2).MainTextureOffset = new Vector2(0f, 0.5f);

        _stadium.Banners.Initialize();

        // The routine's first step comes at once: board 0 has moved, the others are back at their first picture.
        Assert.Equal(new Vector2(0f, 0.01f), Board(0).MainTextureOffset);
        Assert.Equal(Vector2.Zero, Board(2).MainTextureOffset);
        for (var step = 0; step < 30; step++)
        {
            w.H.Frame();
            var offsets = Enumerable.Range(0, StadiumRig.Boards).Select(b => Board(b).MainTextureOffset.Y).ToArray();
            // A board may lead its right-hand neighbour by nothing or by one step of 0.01, never
            // trail it; the extra 0.0001 on both sides is for float error.
            for (var b = 1; b < offsets.Length; b++) Assert.InRange(offsets[b - 1] - offsets[b], -0.0001f, 0.0101f);
        }
        // Rules out a row that stands still, which would also pass the range check above.
        Assert.True(Board(3).MainTextureOffset.Y > 0.05f);
    }

    [Fact]
    public void A_board_past_the_end_wraps_to_its_first_picture_and_rests_and_a_second_set_up_runs_one_scroll()
    {
        using var w = World();
        _stadium.Banners.Initialize();
        _stadium.Banners.Initialize();
        w.H.Frame();
        // Puts board 0 at the very end, so that its next step of 0.01 is the one that wraps.
        Board(0).MainTextureOffset = new Vector2(0f, 1.0f);
        var others = Board(1).MainTextureOffset.Y;
        w.H.GameSeconds(5f);

        // 1.01 wraps to 0, a whole picture: the row rests before board 0 moves there.
        Assert.Equal(1f, Board(0).MainTextureOffset.Y);
        // The tolerance of 0.001 is a tenth of one step, so even a single move of board 1 during
        // the rest would fail.
        Assert.Equal(others, Board(1).MainTextureOffset.Y, 0.001f);
        Assert.True(_stadium.Banners.IsScrolling);
        // Brings the total to 10.1 s, just past the rest: board 0 has made its wrap and has not
        // yet stepped on to 0.01.
        w.H.GameSeconds(5.1f);
        Assert.Equal(0f, Board(0).MainTextureOffset.Y);
        others = Board(1).MainTextureOffset.Y;

        _stadium.Banners.Deactivate();
        // Twenty seconds is longer than the rest, so a scroll that was still alive would have
        // moved board 1 by now.
        w.H.GameSeconds(20f);
        Assert.False(_stadium.Banners.IsScrolling);
        Assert.Equal(others, Board(1).MainTextureOffset.Y, 0.001f);
    }

    [Fact]
    public void Without_the_dynamic_mode_a_set_up_only_resets_the_boards()
    {
        using var w = World();
        // Has to come before Initialize, the call under test that decides whether to scroll.
        SceneValues.Set(_stadium.Banners, "_dynamicModeEnabled", false);
        Board(2).MainTextureOffset = new Vector2(0f, 0.5f);
        _stadium.Banners.Initialize();
        w.H.GameSeconds(1f);
        Assert.Equal(Vector2.Zero, Board(2).MainTextureOffset);
    }

    [Fact]
    public void The_stand_flags_show_each_teams_picture_and_wave_at_new_speeds_and_a_missing_picture_breaks_nothing()
    {
        using var w = World();
        var home = SceneValues.Get<Material>(_stadium.Flags, "_flagsMaterial");
        var guest = SceneValues.Get<Material>(_stadium.Flags, "_guestTeamFlagMaterial");
        var animators = SceneValues.Get<Animator[]>(_stadium.Flags, "_flagAnimators");

        _stadium.Flags.SetFlagsTexture(9, 3);
        Assert.Same(ResourceStore.Load<Texture2D>("TribuneFlags/9"), home.MainTexture);
        Assert.Same(ResourceStore.Load<Texture2D>("TribuneFlags/3"), guest.MainTexture);
        Assert.All(animators, a => Assert.InRange(a.Speed, 0.6f, 1f));
        // The range alone would accept one speed shared by all; at least two different values are
        // required.
        Assert.True(animators.Select(a => a.Speed).Distinct().Count() > 1);

        // There is no picture 44. The guest material must lose picture 3 and end with none, while
        // the home side still changes from 9 to 3.
        _stadium.Flags.SetFlagsTexture(3, 44);
        Assert.Same(ResourceStore.Load<Texture2D>("TribuneFlags/3"), home.MainTexture);
        Assert.Null(guest.MainTexture);

        _stadium.Poles.SetTeamFlags(3, 44);
        var poles = SceneValues.Get<List<MeshRenderer>>(_stadium.Poles, "_homeTeamFlagHolders");
        Assert.All(poles, p => Assert.Same(ResourceStore.Load<Texture2D>("Flags/Flag_3"), p.Material.MainTexture));
        Assert.All(SceneValues.Get<List<MeshRenderer>>(_stadium.Poles, "_guestTeamFlagHolders"), p => Assert.Null(p.Material.MainTexture));
        // The missing pictures asked for above, on the stands and on the poles, must not be logged
        // as errors.
        Assert.DoesNotContain(w.H.MainThreadLogs, e => e.Level == LogLevel.Error);
        Assert.Same(_stadium.Poles, StadiumFlags.Instance);
    }
}
