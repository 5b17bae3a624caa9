using Assets.Content.Scripts.Core.UI;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>
/// A scene for the match figures and the stadium: a content provider over a resource folder that holds the kit of
/// team 7, the boots 0 to 7, the stand flags of teams 3 and 9, the dummies' clips and the sound table's clips, plus whatever the test builds.
/// </summary>
public sealed class FigureWorld : IDisposable
{
    public const string SceneName = "Figures";
    public const int KitTeam = 7;
    public static readonly int[] FlagTeams = [3, 9];

    private readonly TempFolder _folder = new();

    public FigureWorld(Action build, float frame = Harness.DefaultFrame, string sceneName = SceneName)
    {
        var textures = new List<string> { $"\"Uniform/Player/{KitTeam}\": {{}}" };
        for (var i = 0; i < 8; i++) textures.Add($"\"Uniform/Boots/{i}\": {{}}");
        textures.AddRange(FlagTeams.Select(t => $"\"TribuneFlags/{t}\": {{}}"));
        textures.Add("\"Flags/Flag_3\": {}");
        var clips = new[] { "15_dummy_hit_1", "15_dummy_hit_2", "15_dummy_recover_1", "15_dummy_recover_2" }
            .Select(c => $"\"Sound/new/gameplay/{c}\": {{ \"length\": 0.5 }}")
            .Concat(AudioManager.AllClipPaths().Distinct().Select(c => $"\"{c}\": {{ \"length\": 5 }}"));
        _folder.File(StorageSystem.ManifestFileName,
            "{ \"sprites\": {}, \"textures\": { " + string.Join(", ", textures) + " }, \"clips\": { " + string.Join(", ", clips) + " } }");
        H = new Harness(frame);
        H.Storage.UseResourcesFolder(_folder.Path);
        Scenes.Register(sceneName, () =>
        {
            new SceneObject("ContentProvider").AddComponent<ContentProvider>();
            build();
        });
        Scenes.Load(sceneName);
        H.Frame();
    }

    public Harness H { get; }

    public void Dispose()
    {
        H.Dispose();
        _folder.Dispose();
    }
}
