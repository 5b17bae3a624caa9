/*
 * Tests how scenes are chosen and changed through LevelLoader. Match scenes are registered first,
 * since the loader asks for them by name. A load is only requested by the call and happens at the
 * next frame, so each test steps a frame before it looks at the active scene.
 */
using Assets.Content.Scripts.System;
using SetPiece.Content;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class LevelLoaderTests
{
    /// <summary>
    /// Registers scenes holding a single object, so that loading a match brings in no match
    /// content.
    /// </summary>
    private static void RegisterMatchScenes()
    {
        foreach (var name in new[] { LevelLoader.GAME_SCENE_NAME, LevelLoader.TEST_GAME_SCENE_NAME, LevelLoader.TUTORIAL_SCENE_NAME, "Game_career" })
            Scenes.Register(name, () => new SceneObject("scene " + name));
    }

    [Theory]
    [InlineData(false, "Game")]
    [InlineData(true, "_Game_goalkeeper_test")]
    public void The_match_scene_follows_the_test_scene_switch(bool testScene, string expected)
    {
        using var h = new Harness();
        RegisterMatchScenes();
        var app = new SceneObject("app").AddComponent<ApplicationController>();
        SceneValues.Set(app, "_testGameScene", testScene);
        var loader = new SceneObject("loader").AddComponent<LevelLoader>();
        loader.Initialize();

        loader.LoadGame();
        h.Frame();

        Assert.Equal(expected, Scenes.ActiveName);
    }

    [Fact]
    public void Each_load_completes_at_the_next_frame_and_keeps_the_managers()
    {
        using var h = new Harness();
        RegisterMatchScenes();
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToStartScreen();
        var loader = LevelLoader.Instance!;
        var app = GameBoot.App;
        // Copied to an array before the first load, so that the check at the end covers the very
        // objects that existed at the start.
        var managers = h.Runtime.KeptScene.RootObjects.ToArray();
        var dressing = Objects.Find("MenuDressing")!;

        loader.LoadGame();
        // The old scene's object must outlive the call itself and go only when the frame runs.
        Assert.True(dressing.IsAlive);
        h.Frame();
        Assert.False(dressing.IsAlive);
        Assert.Equal("Game", Scenes.ActiveName);

        loader.Load("Game_career");
        h.Frame();
        Assert.Equal("Game_career", Scenes.ActiveName);
        loader.LoadTutorial();
        h.Frame();
        Assert.Equal("TutorialScene", Scenes.ActiveName);
        loader.LoadMenu();
        h.Frame();

        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Same(loader, LevelLoader.Instance);
        Assert.Same(app, ApplicationController.Instance);
        Assert.All(managers, m => Assert.True(m.IsAlive, m.Name));
        // Returning to the menu must not add a second screen controller beside the kept one.
        Assert.Single(Objects.FindAll<UIController>());
    }
}
