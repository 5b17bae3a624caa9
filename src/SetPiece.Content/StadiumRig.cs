/*
 * Builds the stadium's scene objects in code and wires their components together, handing the main
 * ones back as Parts. Crowd layers and boards each get their own strip material, while the flags
 * in the stands share one material per side and one wave controller. SceneValues.Set fills the
 * components' members by name, so the compiler does not notice when a member is renamed. TrailLine
 * stands apart from Build and works on a swipe trail the caller already has.
 */
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Banners;
using Assets.Content.Scripts.Core.Match.Flags;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>
/// The stadium's dressing for the match scenes: the crowd layers and advertising boards (textures of pictures
/// stacked vertically), the waving flags in the stands and the country-flag poles; also the match's sound logic
/// and the swipe trail's line.
/// </summary>
public static class StadiumRig
{
    public const int AudienceLayers = 3;
    /// <summary>
    /// Used in three places that have to agree: the strip's height in the manifest, the material's
    /// vertical scale and the line count given to each layer.
    /// </summary>
    public const int AudiencePictures = 3;
    public const int Boards = 4;
    /// <summary>
    /// Ties together the manifest's strip height, the material's scale and each board's line count,
    /// as the crowd's count does.
    /// </summary>
    public const int BoardPictures = 4;
    /// <summary>
    /// Dealt out in turn to home and guest, so eight gives four flags to each side; an odd count
    /// would give home one more.
    /// </summary>
    public const int TribuneFlagsCount = 8;
    /// <summary>
    /// Counted per team, so two makes four poles in the scene.
    /// </summary>
    public const int FlagPoles = 2;
    public const string WaveState = "wave";
    public const float WaveLength = 1.2f;

    /// <summary>
    /// The manifest lists the texture under the name made here and Build loads it by the same one,
    /// so a change of name reaches both.
    /// </summary>
    public static string AudienceTexture(int layer) => "Stadium/Audience_" + layer;

    public static string BoardTexture(int board) => "Stadium/Banners_" + board;

    public sealed record Parts(Audience Audience, StadiumBanners Banners, TribuneFlags Flags, StadiumFlags Poles, SimpleSoundLogic Sounds);

    /// <summary>
    /// Makes a new set of objects on each call. The textures are loaded on the way, so the resource
    /// store must be ready to serve them first.
    /// </summary>
    public static Parts Build()
    {
        var stadium = new SceneObject("Stadium");
        var audience = new SceneObject("Audience", stadium.Transform).AddComponent<Audience>();
        var layers = new AudienceLayer[AudienceLayers];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = new SceneObject("AudienceLayer" + i, audience.Transform);
            var renderer = layer.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = Strip("Audience_" + i, AudienceTexture(i), AudiencePictures);
            layers[i] = layer.AddComponent<AudienceLayer>();
            // The layer gets the very material its renderer draws with, so a change the layer
            // makes to it shows on that renderer. Each layer has its own material and can show a
            // different picture from the others.
            SceneValues.Set(layers[i], "_audienceMaterial", renderer.SharedMaterial);
            SceneValues.Set(layers[i], "_verticalLinesCount", AudiencePictures);
        }
        SceneValues.Set(audience, "_audienceLayers", layers);

        var banners = new SceneObject("StadiumBanners", stadium.Transform).AddComponent<StadiumBanners>();
        var configs = new StadiumBanners.BannerConfig[Boards];
        for (var i = 0; i < configs.Length; i++)
        {
            var board = new SceneObject("Board" + i, banners.Transform).AddComponent<MeshRenderer>();
            board.SharedMaterial = Strip("Banners_" + i, BoardTexture(i), BoardPictures);
            configs[i] = new StadiumBanners.BannerConfig();
            SceneValues.Set(configs[i], "_bannerMaterial", board.SharedMaterial);
            SceneValues.Set(configs[i], "_verticalLinesCount", BoardPictures);
        }
        SceneValues.Set(banners, "_bannerConfigs", configs);
        SceneValues.Set(banners, "_dynamicModeEnabled", true);

        var flags = new SceneObject("TribuneFlags", stadium.Transform).AddComponent<TribuneFlags>();
        // One material per side is enough: a texture set on it changes all of that side's flags at
        // once.
        var home = new Material(Shader.Register("Standard"), "TribuneFlags_Home");
        var guest = new Material(Shader.Register("Standard"), "TribuneFlags_Guest");
        var wave = WaveController();
        var animators = new Animator[TribuneFlagsCount];
        for (var i = 0; i < animators.Length; i++)
        {
            var flag = new SceneObject("TribuneFlag" + i, flags.Transform);
            // Even numbers are home and odd ones guest, so the two sides' flags alternate: 0, 2, 4
            // and 6 against 1, 3, 5 and 7.
            flag.AddComponent<MeshRenderer>().SharedMaterial = i % 2 == 0 ? home : guest;
            animators[i] = flag.AddComponent<Animator>();
            animators[i].RuntimeAnimatorController = wave;
        }
        SceneValues.Set(flags, "_flagsMaterial", home);
        SceneValues.Set(flags, "_guestTeamFlagMaterial", guest);
        SceneValues.Set(flags, "_flagAnimators", animators);

        var poles = new SceneObject("StadiumFlags", stadium.Transform).AddComponent<StadiumFlags>();
        var homePoles = new List<MeshRenderer>();
        var guestPoles = new List<MeshRenderer>();
        for (var i = 0; i < FlagPoles; i++)
        {
            homePoles.Add(new SceneObject("HomeFlagPole" + i, poles.Transform).AddComponent<MeshRenderer>());
            guestPoles.Add(new SceneObject("GuestFlagPole" + i, poles.Transform).AddComponent<MeshRenderer>());
        }
        SceneValues.Set(poles, "_homeTeamFlagHolders", homePoles);
        SceneValues.Set(poles, "_guestTeamFlagHolders", guestPoles);

        // Created without a parent, so it stands beside the stadium object and not under it.
        var sounds = new SceneObject("SimpleSoundLogic").AddComponent<SimpleSoundLogic>();
        return new Parts(audience, banners, flags, poles, sounds);
    }

    /// <summary>The trail's line on its object: thin, drawn in world space.</summary>
    public static LineRenderer TrailLine(SwipeVisualizer trail)
    {
        var line = trail.SceneObject.AddComponent<LineRenderer>();
        // With no points the line draws nothing until positions are given to it.
        line.PositionCount = 0;
        line.StartWidth = 0.02f;
        line.EndWidth = 0.01f;
        line.SharedMaterial = new Material(Shader.Register("Particles/Additive"), "SwipeTrail");
        return line;
    }

    /// <summary>
    /// The wave is the default state and its clip loops, so the flags need no trigger or transition
    /// to keep waving.
    /// </summary>
    public static AnimatorController WaveController()
    {
        var c = new AnimatorController("TribuneFlag");
        c.BaseLayer.DefaultState = c.BaseLayer.AddState(WaveState, new AnimationClip("TribuneFlag_wave", WaveLength, loop: true));
        return c;
    }

    // One picture of the strip is shown at a time.
    private static Material Strip(string name, string texture, int pictures) =>
        new(Shader.Register("Standard"), name)
        {
            MainTexture = ResourceStore.Load<Texture2D>(texture),
            MainTextureScale = new System.Numerics.Vector2(1f, 1f / pictures),
        };
}
