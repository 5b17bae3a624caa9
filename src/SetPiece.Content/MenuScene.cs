using System.Numerics;
using Assets.A_Mervane.Scripts.Utils;
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>
/// The menu scene: the menu's sound handler, the promotion banner and the menu's dressing; the screens come with
/// the screen controller that start-up keeps. The offline cup and its tiers are made here the first time and kept
/// across loads (the match scene's own cup then destroys itself as the second copy); the competition activator
/// reopens the menus after each match.
/// </summary>
public static class MenuScene
{
    public const string Name = LevelLoader.MENU_SCENE_NAME;
    public const int DressingSortOrder = -10;
    public const int BannerSortOrder = 10;

    public const int CupTournamentNumber = (int)Tournament.WorldCup;

    public static void Build()
    {
        var sounds = new SceneObject("UISoundHandler").AddComponent<UISoundHandler>();

        if (!Cup.Instance.Alive()) Objects.KeepAcrossLoads(new SceneObject("Cup").AddComponent<Cup>());
        if (!TournamentsStorage.Instance.Alive()) Objects.KeepAcrossLoads(new SceneObject("TournamentsStorage").AddComponent<TournamentsStorage>());
        new SceneObject("CompetitionActivator").AddComponent<CompetitionActivator>();
        // Stand-in: the legacy screens come with the menus; the switcher holds none yet.
        Menus.CupScreens.HighlightStyle(new SceneObject("OldUIController").AddComponent<OldUIController>());
        SceneValues.Set(new SceneObject("UIInputHandler").AddComponent<UIInputHandler>(), "_cupTournamentNumber", CupTournamentNumber);

        // The dressing behind the screens: the pitch seen from the stands and the game's name.
        var dressing = RectTransform.Create("MenuDressing");
        dressing.SceneObject.AddComponent<Canvas>().SortOrder = DressingSortOrder;
        var backdrop = RectTransform.Create("Backdrop", dressing);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Sprite = ResourceStore.Load<Sprite>("Icons/1");
        var logo = ManagerTemplates.Label(dressing, "Logo", "FREE KICKS", new Vector2(540f, 200f), new Vector2(800f, 100f));

        // The promotion banner, shown once per installation over everything else.
        var canvas = RectTransform.Create("CrossPromo");
        canvas.SceneObject.AddComponent<Canvas>().SortOrder = BannerSortOrder;
        var promo = canvas.SceneObject.AddComponent<CrossPromo>();
        var banner = ManagerTemplates.Panel(canvas, "Banner", new Vector2(540f, 960f), new Vector2(900f, 600f));
        banner.SceneObject.AddComponent<Image>();
        ManagerTemplates.Modal(banner);
        ManagerTemplates.Label(banner, "Text", "Try our penalty game!", new Vector2(450f, 420f), new Vector2(800f, 120f));
        var open = BannerButton(banner, "Open", "Get it", new Vector2(300f, 120f), sounds);
        var close = BannerButton(banner, "Close", "Close", new Vector2(600f, 120f), sounds);
        open.OnClick.AddListener(promo.OnBannerClick);
        close.OnClick.AddListener(promo.OnBannerClose);
        banner.SceneObject.SetActive(false);
        SceneValues.Set(promo, "_bannerObject", banner.SceneObject);
        SceneValues.Set(promo, "_url", Settings.Get(OutsideServiceSettings.PromotionUrlKey, ""));
        SceneValues.Set(promo, "_hiddenObjects", new[] { logo.SceneObject });
    }

    private static Button BannerButton(RectTransform banner, string name, string label, Vector2 centre, UISoundHandler sounds)
    {
        var rt = ManagerTemplates.Panel(banner, name, centre, new Vector2(240f, 100f));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(sounds.OnButtonClicked);
        var text = RectTransform.Create("Label", rt);
        text.Stretch();
        text.SceneObject.AddComponent<Text>().Content = label;
        return button;
    }
}
