/*
 * Checks how ResourceStore finds assets by path and requested type, with text read from files and
 * sprites, textures and clips described by a JSON manifest. The constructor writes a fixture
 * folder; each test points a new Harness at it through UseResourcesFolder and then calls the
 * static store. xUnit builds a new instance for each test case, so a test may overwrite a fixture
 * file without touching the others. Describe turns the found asset into one string, which lets a
 * single theory cover hits, misses and wrong kinds.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Storage;

[Collection(WorldCollection.Name)]
public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempFolder _resources = new();

    public ResourceStoreTests()
    {
        _resources.File("TournamentTeamsList/TeamIds.txt", "1,2,3");
        _resources.File("AchievementsData/GooglePlayIds.json", "[\"a\"]");
        // Icons/7 exists three times: this text file, a manifest sprite and a manifest texture.
        // The requested type decides which one a lookup returns, and a plain Asset request yields
        // the text.
        _resources.File("Icons/7.txt", "a text beside a sprite of the same path");
        // Lies in the root of the folder, where Icons/../outside would lead if dot segments were
        // resolved. A null there means the path was refused, not that the file was missing.
        _resources.File("outside.txt", "secret");
        // A sprite entry without sizes is valid and gives 1x1, but a negative width, a zero length
        // or a clip with no length is refused.
        _resources.File(StorageSystem.ManifestFileName, """
            {
              "sprites": {
                "Icons/7": { "width": 128, "height": 64 },
                "UICountryFlags/3": {},
                "Icons/bad": { "width": -1 }
              },
              "textures": {
                "Uniform/Player/12": { "width": 512, "height": 512 },
                "Icons/7": { "width": 128, "height": 64 }
              },
              "clips": {
                "Sound/Menu_theme": { "length": 95.5 },
                "Sound/silent": { "length": 0 },
                "Sound/unknown": {}
              },
              "meshes": { "x": {} }
            }
            """);
    }

    public void Dispose() => _resources.Dispose();

    private static string? Describe(Asset? asset) => asset switch
    {
        null => null,
        TextAsset t => $"text {t.Name}: {t.Text}",
        Sprite s => $"sprite {s.Name} {s.Width}x{s.Height}",
        Texture2D t => $"texture {t.Name} {t.Width}x{t.Height}",
        AudioClip c => $"clip {c.Name} {c.Length}",
        _ => asset.ToString(),
    };

    /// <summary>
    /// Each row holds the kind, the path and the expected Describe text, null for no asset. An
    /// asset is named after its last path segment; lookups leave out the extension, while outer
    /// slashes and backslashes are accepted.
    /// </summary>
    public static TheoryData<string, string, string?> Lookups => new()
    {
        { "text", "TournamentTeamsList/TeamIds", "text TeamIds: 1,2,3" },
        { "text", "AchievementsData/GooglePlayIds", "text GooglePlayIds: [\"a\"]" },
        { "text", "/TournamentTeamsList/TeamIds/", "text TeamIds: 1,2,3" },
        { "text", "TournamentTeamsList\\TeamIds", "text TeamIds: 1,2,3" },
        { "sprite", "Icons/7", "sprite 7 128x64" },
        { "sprite", "UICountryFlags/3", "sprite 3 1x1" },
        { "texture", "Uniform/Player/12", "texture 12 512x512" },
        { "texture", "Icons/7", "texture 7 128x64" },
        { "clip", "Sound/Menu_theme", "clip Menu_theme 95.5" },
        { "any", "Sound/Menu_theme", "clip Menu_theme 95.5" },
        { "any", "Icons/7", "text 7: a text beside a sprite of the same path" },
        // missing paths
        { "text", "TournamentTeamsList/Nope", null },
        { "sprite", "Icons/8", null },
        { "clip", "", null },
        { "text", "TournamentTeamsList/TeamIds.txt", null },
        { "text", "manifest", null },
        // the wrong kind
        { "sprite", "TournamentTeamsList/TeamIds", null },
        { "clip", "Icons/7", null },
        { "text", "Uniform/Player/12", null },
        { "sprite", "Uniform/Player/12", null },
        { "texture", "Sound/Menu_theme", null },
        // entries the manifest refuses
        { "sprite", "Icons/bad", null },
        { "clip", "Sound/silent", null },
        { "clip", "Sound/unknown", null },
        // no way out of the folder
        { "text", "Icons/../outside", null },
        { "text", "../" + "x", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_by_path_and_kind(string kind, string path, string? expected)
    {
        using var h = new Harness();
        h.Storage.UseResourcesFolder(_resources.Path);

        // A type argument cannot come from row data, so the kind string picks the generic call;
        // "any" falls to the base type.
        Asset? found = kind switch
        {
            "text" => ResourceStore.Load<TextAsset>(path),
            "sprite" => ResourceStore.Load<Sprite>(path),
            "texture" => ResourceStore.Load<Texture2D>(path),
            "clip" => ResourceStore.Load<AudioClip>(path),
            _ => ResourceStore.Load<Asset>(path),
        };

        Assert.Equal(expected, Describe(found));
        // Neither a miss nor a refused manifest entry may log an error.
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void Bad_manifest_entries_are_named_in_warnings_and_a_path_loads_as_one_asset()
    {
        using var h = new Harness();
        h.Storage.UseResourcesFolder(_resources.Path);

        var first = ResourceStore.Load<AudioClip>("Sound/Menu_theme");
        Assert.Same(first, ResourceStore.Load<AudioClip>("Sound/Menu_theme"));
        Assert.Same(ResourceStore.Load<TextAsset>("Icons/7"), ResourceStore.Load<TextAsset>("Icons/7"));
        // The clip is still referenced by first here, and the store must return that very object
        // after unloading.
        ResourceStore.UnloadUnusedAssets();
        Assert.Same(first, ResourceStore.Load<AudioClip>("Sound/Menu_theme"));

        var warnings = h.Logs.Lines(LogLevel.Warning).ToArray();
        Assert.Contains(warnings, w => w.Contains("'Icons/bad'") && w.Contains("width"));
        Assert.Contains(warnings, w => w.Contains("'Sound/silent'") && w.Contains("length"));
        Assert.Contains(warnings, w => w.Contains("'Sound/unknown'"));
        Assert.Contains(warnings, w => w.Contains("'meshes'") && w.Contains("unknown kind"));
    }

    [Fact]
    public void A_broken_manifest_is_an_error_and_text_assets_still_load()
    {
        using var h = new Harness();
        // Replaces the constructor's manifest with cut-off JSON before the store is given the
        // folder.
        _resources.File(StorageSystem.ManifestFileName, "{ \"sprites\": { \"Icons/7\": ");
        h.Storage.UseResourcesFolder(_resources.Path);

        Assert.Null(ResourceStore.Load<Sprite>("Icons/7"));
        Assert.Equal("1,2,3", ResourceStore.Load<TextAsset>("TournamentTeamsList/TeamIds")?.Text);
        // Assert.Single also proves that the two loads log one error in total, and returns that
        // line for the prefix check.
        Assert.Contains("[ResourceStore][Manifest]ERROR", Assert.Single(h.Logs.Lines(LogLevel.Error)));
    }
}
