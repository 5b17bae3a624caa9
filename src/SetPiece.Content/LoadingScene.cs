/*
 * Fills the first scene with an audio object and the application object, then hands the latter its
 * start settings and six templates. The values go in by field name, so a field renamed in
 * ApplicationController must be renamed here as well; the compiler does not notice a mismatch.
 */
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The first scene: the application object with its scene-set values and six templates, and the sound table.</summary>
public static class LoadingScene
{
    /// <summary>
    /// Taken from the level loader, so that both use one scene name.
    /// </summary>
    public const string Name = LevelLoader.LOAD_SCENE_NAME;

    // Scene-set values of the application object.
    public const bool TestGameScene = false;
    public const bool Dev = false;
    public const bool IsSocketUsed = false;
    public const bool DebugLocalization = false;
    public const int BuildVersion = 1;
    public const LanguagesEnum Languages = LanguagesEnum.Default;

    public static void Build()
    {
        new SceneObject("AudioManager").AddComponent<AudioManager>();


        var app = new SceneObject("ApplicationController").AddComponent<ApplicationController>();
        SceneValues.Set(app, "_testGameScene", TestGameScene);
        SceneValues.Set(app, "_dev", Dev);
        SceneValues.Set(app, "_isSocketUsed", IsSocketUsed);
        SceneValues.Set(app, "_debugLocalization", DebugLocalization);
        SceneValues.Set(app, "_buildVersion", BuildVersion);
        SceneValues.Set(app, "_languages", Languages);
        // The templates are requested from ManagerTemplates on each call of Build, after the
        // component that receives them has been added.
        SceneValues.Set(app, "_uiControllerTemplate", ManagerTemplates.UiController());
        SceneValues.Set(app, "_adMobTemplate", ManagerTemplates.AdMob());
        SceneValues.Set(app, "_levelLoaderTemplate", ManagerTemplates.LevelLoader());
        SceneValues.Set(app, "_pvPMatchLobbyTemplate", ManagerTemplates.PvPMatchLobby());
        SceneValues.Set(app, "_pvPNetworkClientTemplate", ManagerTemplates.PvPNetworkClient());
        SceneValues.Set(app, "_arcadeCarrierTemplate", ManagerTemplates.ArcadeCareer());
    }
}
