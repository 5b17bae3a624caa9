/*
 * Loads one registered scene per theory case, runs it for eleven frames and fails with the error
 * lines that GameBoot.Errors finds in the harness.
 */
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Boot;

[Collection(WorldCollection.Name)]
public sealed class EverySceneBuildsTests
{
    public static TheoryData<string> SceneNames => new(GameScenes.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_registered_scene_builds_and_starts_without_an_error_line(string name)
    {
        using var h = new Harness();
        GameBoot.RegisteredBefore();
        GameScenes.Register();
        Scenes.Load(name);
        h.Frame();
        // Checked before the further frames, because the scene may load another and so change the
        // active name.
        Assert.Equal(name, Scenes.ActiveName);
        h.Frames(10); // its start callbacks, and whatever it loads next

        var errors = GameBoot.Errors(h).ToArray();
        Assert.True(errors.Length == 0, $"{name}: {string.Join(Environment.NewLine, errors)}");
    }
}
