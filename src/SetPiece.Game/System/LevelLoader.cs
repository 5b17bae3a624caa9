/*
 * Wraps scene loading behind named methods and a shared Instance that survives scene changes.
 * Initialize has to run before Instance can be used, since nothing else here sets it.
 */
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;

/// <summary>Changes scenes by name; a load completes at the start of the next frame and keeps the kept objects.</summary>
public sealed class LevelLoader : Behaviour
{
    public const string GAME_SCENE_NAME = "Game";
    public const string TEST_GAME_SCENE_NAME = "_Game_goalkeeper_test";
    public const string MENU_SCENE_NAME = "Menu";
    public const string TUTORIAL_SCENE_NAME = "TutorialScene";
    public const string LOAD_SCENE_NAME = "Loading";

    public static event Action? OnGameStartLoading;
    public static event Action? OnMenuStartLoading;

    public static LevelLoader? Instance { get; private set; }

    static LevelLoader()
    {
        // Static state can outlive a run, so the reset drops the old loader and the subscribers of
        // both events.
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnGameStartLoading = null;
            OnMenuStartLoading = null;
        });
    }

    public void Initialize()
    {
        Instance = this;
        Objects.KeepAcrossLoads(this);
    }

    public void Load(string levelName) => Scenes.Load(levelName);

    public void LoadGame()
    {
        // The test scene needs an existing ApplicationController with TestGameScene on; without a
        // controller the normal game scene loads.
        var test = ApplicationController.Instance?.TestGameScene ?? false;
        Scenes.Load(test ? TEST_GAME_SCENE_NAME : GAME_SCENE_NAME);
    }

    public void LoadMenu() => Scenes.Load(MENU_SCENE_NAME);

    public void LoadTutorial() => Scenes.Load(TUTORIAL_SCENE_NAME);
}
