/*
 * Checks that the picture getters of ContentProvider turn an id or name into a folder path and
 * hand back the asset ResourceStore holds there. Both tests write the manifest to a temporary
 * folder and point the harness storage at it before the provider is created, so the listed paths
 * are what a lookup can find. The theory passes a label and a path, and a switch turns the label
 * into the getter call.
 */
using Assets.Content.Scripts.Core.UI;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class ContentProviderPictureTests
{
    /// <summary>
    /// "Icons/70" sits beside "Icons/7" so that a match on the start of the path would be noticed,
    /// and "Icons/8" exists only as a texture to test the wrong kind.
    /// </summary>
    private const string Manifest = """
        {
          "sprites": { "Icons/7": {}, "Icons/70": {}, "UICountryFlags/3": {}, "UICountryFlags/Chile": {} },
          "textures": { "TribuneFlags/7": {}, "Uniform/Player/7": {}, "Uniform/Boots/2": {}, "Uniform/Skin/1": {}, "Uniform/Goalkeeper/7": {}, "Icons/8": {} },
          "clips": {}
        }
        """;

    public static TheoryData<string, string> Lookups => new()
    {
        { "team icon", "Icons/7" },
        { "country flag", "UICountryFlags/3" },
        { "country flag by name", "UICountryFlags/Chile" },
        { "tribune flags", "TribuneFlags/7" },
        { "kit", "Uniform/Player/7" },
        { "boots", "Uniform/Boots/2" },
        { "skin", "Uniform/Skin/1" },
        { "goalkeeper kit", "Uniform/Goalkeeper/7" },
    };

    /// <summary>
    /// Labels must match those in Lookups; an unknown one throws instead of passing unnoticed.
    /// </summary>
    private static Asset? Look(ContentProvider c, string lookup) => lookup switch
    {
        "team icon" => c.GetTeamIcon(7),
        "country flag" => c.GetCountryFlag(3),
        "country flag by name" => c.GetCountryFlag("Chile"),
        "tribune flags" => c.GetTribuneFlagsTexture(7),
        "kit" => c.GetPlayerModelTexture(7),
        "boots" => c.GetPlayerBootsTexture(2),
        "skin" => c.GetPlayerSkinTexture(1),
        "goalkeeper kit" => c.GetGoalkeeperModelTexture(7),
        _ => throw new ArgumentOutOfRangeException(nameof(lookup)),
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Each_picture_comes_from_its_folder_followed_by_the_id(string lookup, string path)
    {
        using var h = new Harness();
        using var resources = new TempFolder();
        resources.File(StorageSystem.ManifestFileName, Manifest);
        h.Storage.UseResourcesFolder(resources.Path);
        var content = new SceneObject("ContentProvider").AddComponent<ContentProvider>();

        var asset = Look(content, lookup);

        Assert.NotNull(asset);
        // Compares references, so an equal copy of the asset would fail.
        Assert.Same(ResourceStore.Load<Asset>(path), asset);
    }

    [Fact]
    public void A_missing_picture_or_one_of_another_kind_gives_nothing()
    {
        using var h = new Harness();
        using var resources = new TempFolder();
        resources.File(StorageSystem.ManifestFileName, Manifest);
        h.Storage.UseResourcesFolder(resources.Path);
        var content = new SceneObject("ContentProvider").AddComponent<ContentProvider>();

        Assert.Null(content.GetTeamIcon(9));
        Assert.Null(content.GetTeamIcon(8)); // "Icons/8" is a texture, not a sprite
        Assert.Equal("70", content.GetTeamIcon(70)?.Name);
        // A miss is silent: neither null result may leave a main-thread log line.
        Assert.Empty(h.MainThreadLogs);
    }
}
