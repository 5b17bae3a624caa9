/*
 * Checks that a load is deferred: the scene is not active right after Scenes.Load, and the next
 * frame runs its registered factory and makes it active.
 */
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Boot;

[Collection(WorldCollection.Name)]
public sealed class EmptyBootTests
{
    [Fact]
    public void A_registered_first_scene_loads_on_the_next_frame()
    {
        using var h = new Harness();
        Scenes.Register("Loading", () => new SceneObject("root"));
        Scenes.Load("Loading");
        Assert.Equal("", Scenes.ActiveName);
        h.Frame();
        Assert.Equal("Loading", Scenes.ActiveName);
        Assert.NotNull(Objects.Find("root"));
    }
}
