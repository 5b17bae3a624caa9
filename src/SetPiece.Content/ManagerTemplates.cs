using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The six templates the application object copies its managers from.</summary>
public static class ManagerTemplates
{
    // Scene-set values of the templates.
    public const bool AdMobAutoGameOver = true;
    public const bool AlwaysPlayWithBot = true;
    public const float WaitForOpponentTime = 10f;
    public const float RandomDisconnectionDelay = 20f;
    public const int RandomDisconnectionPossibilityIndex = 6;
    public const float InternetConnectionStatusCheckingDelay = 10f;
    /// <summary>The setting that holds the address the internet probe asks with a plain GET.</summary>
    public const string InternetProbeAddressSetting = "internetProbeAddress";
    public const float AfterPlayerConnectedDelay = 2f;
    public const int OpponentRatingRange = 50;
    public const int PlayerNameLowerIndex = 11;
    public const int PlayerNameUpperIndex = 11111;
    public const int FakeRealNamePossibilityFactor = 3;
    public const int ScreensSortOrder = 0;

    /// <summary>The interface root with the screen controller, every screen root (hidden) and its own camera.</summary>
    public static SceneObject UiController() => Templates.Get("UIController", root =>
    {
        root.UseTransform<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = ScreensSortOrder;
        var controller = root.AddComponent<UIController>();
        var camera = new SceneObject("UICamera", root.Transform) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Orthographic = true;
        var identifiers = MenuScreens.Build(root.UseTransform<RectTransform>());
        SceneValues.Set(controller, "_screenIdentifiers", identifiers);
        SceneValues.Set(controller, "_screenPoolSize", MenuScreens.ScreenPoolSize);
    });

    internal static Text Label(RectTransform parent, string name, string content, Vector2 centre, Vector2 size)
    {
        var text = Panel(parent, name, centre, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>
    /// Makes a window modal: a dimmed sheet over the whole screen, behind the window and shown with it, takes every
    /// touch that misses the window, so nothing beneath it can be tapped while it stands.
    /// </summary>
    internal static void Modal(RectTransform window)
    {
        var sheet = RectTransform.Create("ModalSheet", window);
        var middle = new Vector2(0.5f, 0.5f);
        sheet.Set(middle, middle, middle, Vector2.Zero, new Vector2(ModalSheetSize, ModalSheetSize));
        sheet.SetAsFirstSibling();
        sheet.SceneObject.AddComponent<Image>().Color = new SetPiece.Platform.Rendering.Color(0f, 0f, 0f, 0.5f);
    }

    // Wider and taller than any screen the window may stand on, from wherever it stands.
    private const float ModalSheetSize = 8000f;

    /// <summary>A rectangle of the given size centred at a point of its full-screen parent, in pixels.</summary>
    internal static RectTransform Panel(RectTransform parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size);
        return rt;
    }

    /// <summary>
    /// A scroll view on the rectangle: a clear sheet under its rows takes a finger that lands between them, so a drag
    /// moves the list wherever on it the finger goes down.
    /// </summary>
    internal static ScrollRect ScrollView(RectTransform view)
    {
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        return view.SceneObject.AddComponent<ScrollRect>();
    }

    public static AdMob AdMob() => Templates.Get<AdMob>("AdMob", root =>
        SceneValues.Set(root.AddComponent<AdMob>(), "autoGameOver", AdMobAutoGameOver));

    public static LevelLoader LevelLoader() => Templates.Get<LevelLoader>("LevelLoader", root => root.AddComponent<LevelLoader>());

    public static PvPMatchLobby PvPMatchLobby() => Templates.Get<PvPMatchLobby>("PvPMatchLobby", root =>
    {
        var lobby = root.AddComponent<PvPMatchLobby>();
        SceneValues.Set(lobby, "_afterPlayerConnectedDelay", AfterPlayerConnectedDelay);
        SceneValues.Set(lobby, "_opponentRatingRange", OpponentRatingRange);
        var generator = new PvPPlayerInfoGenerator();
        SceneValues.Set(generator, "_playerNameLowerIndex", PlayerNameLowerIndex);
        SceneValues.Set(generator, "_playerNameUpperIndex", PlayerNameUpperIndex);
        SceneValues.Set(generator, "_fakeRealNamePossibilityFactor", FakeRealNamePossibilityFactor);
        SceneValues.Set(lobby, "_pvpPlayerInfoGenerator", generator);
    });

    /// <summary>The online client with its event decoder beside it.</summary>
    public static PvPNetworkClient PvPNetworkClient() => Templates.Get<PvPNetworkClient>("PvPNetworkClient", root =>
    {
        var client = root.AddComponent<PvPNetworkClient>();
        SceneValues.Set(client, "_alwaysPlayWithBot", AlwaysPlayWithBot);
        SceneValues.Set(client, "_waitForOpponentTime", WaitForOpponentTime);
        SceneValues.Set(client, "_randomDisconnectionDelay", RandomDisconnectionDelay);
        SceneValues.Set(client, "_randomDisconnectionPossibilityIndex", RandomDisconnectionPossibilityIndex);
        SceneValues.Set(client, "_internetConnectionStatusCheckingDelay", InternetConnectionStatusCheckingDelay);
        SceneValues.Set(client, "_internetProbeAddressSetting", InternetProbeAddressSetting);
        root.AddComponent<PvPNetworkOperationsHandler>();
    });

    /// <summary>Three seasons of twenty tasks, one "arcade_task_{i}.conf" each.</summary>
    public const int CareerTasksCount = 60;

    public static ArcadeCareer ArcadeCareer() => Templates.Get<ArcadeCareer>("ArcadeCareer", root =>
    {
        var career = root.AddComponent<ArcadeCareer>();
        SceneValues.Set(career, "_availableTasksCount", CareerTasksCount);
        SceneValues.Set(career, "_arcadeDataHolder", root.AddComponent<ArcadeCareerDataHolder>());
    });
}
