using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The six templates the application object copies its managers from.</summary>
public static class ManagerTemplates
{
    // Scene-set values of the templates.
    public const bool AdMobAutoGameOver = true;
    public const bool AlwaysPlayWithBot = true;

    /// <summary>The screens start-up and the back-end events show, in the order of their roots.</summary>
    public static readonly (ScreenType Type, Func<SceneObject, Behaviour> Add)[] Screens =
    {
        (ScreenType.Start, o => o.AddComponent<StartScreen>()),
        (ScreenType.TeamSelection, o => o.AddComponent<TeamSelection>()),
        (ScreenType.LoadingScreen, o => o.AddComponent<LoadingScreen>()),
        (ScreenType.NoInternetScreen, o => o.AddComponent<NoInternetScreen>()),
        (ScreenType.QuickLoadingScreen, o => o.AddComponent<QuickLoadingScreen>()),
        (ScreenType.CriticalUpdateScreen, o => o.AddComponent<CriticalUpdateScreen>()),
        (ScreenType.SeasonCompletedScreen, o => o.AddComponent<SeasonCompletedScreen>()),
    };

    /// <summary>The interface root with the screen controller, every screen root (hidden) and its own camera.</summary>
    public static SceneObject UiController() => Templates.Get("UIController", root =>
    {
        var controller = root.AddComponent<UIController>();
        var camera = new SceneObject("UICamera", root.Transform) { Tag = SetPiece.Platform.Rendering.Camera.MainCameraTag };
        camera.AddComponent<SetPiece.Platform.Rendering.Camera>().Orthographic = true;
        var screens = new SceneObject("Screens", root.Transform);
        var identifiers = new List<ScreenIdentifier>();
        foreach (var (type, add) in Screens)
        {
            var screenRoot = new SceneObject(type.ToString(), screens.Transform);
            add(screenRoot);
            if (type == ScreenType.Start)
            {
                var soundButton = new SceneObject("SoundButton", screenRoot.Transform).AddComponent<StateButton>();
                SceneValues.Set(soundButton, "ButtonStateKey", Assets.Content.Scripts.Core.Sound.SoundManager.SOUND_ENABLED_SAVE_KEY);
            }
            screenRoot.SetActive(false);
            identifiers.Add(new ScreenIdentifier(type, screenRoot));
        }
        SceneValues.Set(controller, "_screenIdentifiers", identifiers);
    });

    public static AdMob AdMob() => Templates.Get<AdMob>("AdMob", root =>
        SceneValues.Set(root.AddComponent<AdMob>(), "autoGameOver", AdMobAutoGameOver));

    public static LevelLoader LevelLoader() => Templates.Get<LevelLoader>("LevelLoader", root => root.AddComponent<LevelLoader>());

    public static PvPMatchLobby PvPMatchLobby() => Templates.Get<PvPMatchLobby>("PvPMatchLobby", root => root.AddComponent<PvPMatchLobby>());

    public static PvPNetworkClient PvPNetworkClient() => Templates.Get<PvPNetworkClient>("PvPNetworkClient", root =>
        SceneValues.Set(root.AddComponent<PvPNetworkClient>(), "_alwaysPlayWithBot", AlwaysPlayWithBot));

    public static ArcadeCareer ArcadeCareer() => Templates.Get<ArcadeCareer>("ArcadeCareer", root => root.AddComponent<ArcadeCareer>());
}
