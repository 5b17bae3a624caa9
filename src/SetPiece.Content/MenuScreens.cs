/*
 * Builds the menu's screens in code. Build makes one Add call per screen, and Add creates the
 * root, attaches the screen's component, puts the title in and then runs a fill step that makes
 * the widgets. Fill steps hand widgets to the component by writing to fields by name through
 * SceneValues, so the quoted field names must match those in the screen classes, odd spellings
 * included. Start, options, list and small screens are filled here, while the others go to
 * builders in the Menus namespace, of which the career ones come back to Btn and Img for their
 * widgets.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>
/// The menu screens under the screen controller's root, one root per <see cref="ScreenType"/> shown by some
/// operation, each with its widgets. Positions are pixels of the 1080 × 1920 reference screen.
/// </summary>
public static class MenuScreens
{
    public const int ScreenPoolSize = 50;
    public const string SoundOnText = "Sound: on";
    public const string SoundOffText = "Sound: off";

    /// <summary>Builds every screen root under the interface root and returns the registry.</summary>
    public static List<ScreenIdentifier> Build(RectTransform root)
    {
        var identifiers = new List<ScreenIdentifier>();
        void Add(ScreenType type, string title, Action<RectTransform, Behaviour>? fill, Func<SceneObject, Behaviour> add)
        {
            // The root takes the enum value's name and covers the interface root, so renaming a
            // ScreenType member also renames its scene object.
            var screen = RectTransform.Create(type.ToString(), root);
            screen.Stretch();
            // The component must exist before the fill step, because the fill receives it and
            // writes the widgets into its fields.
            var component = add(screen.SceneObject);
            ManagerTemplates.Label(screen, "Title", title, new Vector2(540f, 1780f), new Vector2(1000f, 120f));
            // Runs after the title is made, so a fill may look the title up, as the
            // QuickLoadingScreen fill does. A null fill would leave a screen with its title alone.
            fill?.Invoke(screen, component);
            // Switched off only once it is fully wired, so every screen starts hidden and the
            // registry entry below is what gives access to it by type.
            screen.SceneObject.SetActive(false);
            identifiers.Add(new ScreenIdentifier(type, screen.SceneObject));
        }

        // The cast relies on the last argument adding the same type. The two must change together,
        // or the cast throws while the menus are being built.
        Add(ScreenType.Start, "SET PIECE", (s, c) => Start(s, (StartScreen)c), o => o.AddComponent<StartScreen>());
        Add(ScreenType.Options, "OPTIONS", (s, c) => Options(s, (OptionsScreen)c), o => o.AddComponent<OptionsScreen>());
        // Shares TeamList with the country screen further down; only the name of the field that
        // receives the row template differs.
        Add(ScreenType.TeamSelection, "CHOOSE YOUR TEAM", (s, c) => TeamList(s, c, "_teamViewTemplate"), o => o.AddComponent<TeamSelection>());
        // The cup fills already take a root and a Behaviour, so they are passed as they are,
        // without a lambda or a cast here.
        Add(ScreenType.CupSelection, "CHOOSE A CUP", Menus.CupScreens.CupSelection, o => o.AddComponent<CupSelectionScreen>());
        Add(ScreenType.GroupStage, "GROUP STAGE", Menus.CupScreens.GroupStage, o => o.AddComponent<GroupStageScreen>());
        Add(ScreenType.PlayOff, "PLAY-OFF", Menus.CupScreens.PlayOff, o => o.AddComponent<PlayOffScreen>());
        Add(ScreenType.NextMatch, "NEXT MATCH", Menus.CupScreens.NextMatch, o => o.AddComponent<NextOfflineMatchScreen>());
        Add(ScreenType.Defeat, "DEFEAT", Menus.CupScreens.Defeat, o => o.AddComponent<DefeatScreen>());
        Add(ScreenType.SecondPlace, "SECOND PLACE", Menus.CupScreens.SecondPlace, o => o.AddComponent<SecondPlaceScreen>());
        Add(ScreenType.Victory, "VICTORY", Menus.CupScreens.Victory, o => o.AddComponent<VictoryScreen>());
        Add(ScreenType.RatingScreen, "RATING", Menus.RatingScreens.Rating, o => o.AddComponent<RatingScreen>());
        Add(ScreenType.NewGameWarningScreen, "START A NEW CUP?", (s, c) =>
        {
            // The text is empty at build time; the component holds the label through this field
            // and can write the stage into it.
            Set(c, "_currentStageInfo", ManagerTemplates.Label(s, "Stage", "", new Vector2(540f, 1300f), new Vector2(900f, 100f)));
            Set(c, "_currentMatchView", Menus.CupScreenViews.Match(s, "CurrentMatch", 540f, 1100f, 1000f));
            // The field is spelled "Leage", like the class added below, and the string has to keep
            // that spelling to reach it.
            Set(c, "_startNewLeageButton", Btn(s, "StartNew", "START NEW", 740f, 500f));
            Set(c, "_closeButton", Btn(s, "Close", "CANCEL", 340f, 500f));
        }, o => o.AddComponent<NewLeageWarningScreen>());
        // The player card is the only widget besides the title. UserInfo returns the view with its
        // own fields already set, so one assignment is enough.
        Add(ScreenType.LoginScreen, "PLAYER", (s, c) => Set(c, "_userInfoView", UserInfo(s)), o => o.AddComponent<LoginScreen>());
        Add(ScreenType.LoadingScreen, "DOWNLOADING", (s, c) =>
        {
            // Only the label and the spinner are handed over, and this screen gets no button, so
            // the player cannot leave it through a widget made here.
            Set(c, "_progressLineHolder", ManagerTemplates.Label(s, "Progress", "", new Vector2(540f, 900f), new Vector2(600f, 100f)));
            Set(c, "_circleBarIcon", Img(s, "Spinner", new Vector2(540f, 1100f), new Vector2(200f, 200f)));
        }, o => o.AddComponent<LoadingScreen>());
        Add(ScreenType.NoInternetScreen, "NO INTERNET CONNECTION", (s, c) => Set(c, "_refreshButton", Btn(s, "Retry", "RETRY", 540f, 600f)),
            o => o.AddComponent<NoInternetScreen>());
        Add(ScreenType.CountrySelectionScreen, "CHOOSE YOUR COUNTRY", (s, c) => TeamList(s, c, "_countryViewTemplate"),
            o => o.AddComponent<CountrySelectionScreen>());
        Add(ScreenType.QuickLoadingScreen, "UPDATING", (s, c) =>
        {
            // The update stands over a screen still in use: what it shows takes no touch meant for the buttons beneath.
            var status = ManagerTemplates.Label(s, "Status", "", new Vector2(540f, 900f), new Vector2(600f, 100f));
            // A label needs this said for itself, whereas images made by Img already let touches
            // through.
            status.RaycastTarget = false;
            Set(c, "_downloadStatus", status);
            var spinner = Img(s, "Circle", new Vector2(540f, 1100f), new Vector2(200f, 200f));
            // A filled image can be drawn in part, as a circle that closes with progress; the
            // spinner of LoadingScreen keeps the default type.
            spinner.Type = ImageType.Filled;
            spinner.RaycastTarget = false;
            Set(c, "_circleBarIcon", spinner);
            // Find depends on Add having made the title under the name "Title" before this fill
            // runs. If that name changes, Find returns null and the build throws here.
            Set(c, "_hiddenObjects", new[] { spinner.SceneObject, s.SceneObject.Transform.Find("Title")!.SceneObject });
        }, o => o.AddComponent<QuickLoadingScreen>());
        Add(ScreenType.HallOfFameScreen, "HALL OF FAME", Menus.RatingScreens.HallOfFame, o => o.AddComponent<HallOfFameScreen>());
        Add(ScreenType.CriticalUpdateScreen, "PLEASE UPDATE THE GAME", (s, c) =>
        {
            Set(c, "_updateButton", Btn(s, "Update", "UPDATE", 540f, 600f));
            // The address is read from the settings once, while the screen is built, so a value
            // stored later does not reach this field until the screens are built again.
            Set(c, "_url", Settings.Get(CriticalUpdateScreen.StoreUrlKey, ""));
        }, o => o.AddComponent<CriticalUpdateScreen>());
        Add(ScreenType.SeasonCompletedScreen, "SEASON COMPLETED", Menus.RatingScreens.SeasonCompleted, o => o.AddComponent<SeasonCompletedScreen>());
        // This builder takes the concrete screen type instead of a Behaviour, hence the lambda
        // with a cast; the two career builders below are called the same way.
        Add(ScreenType.CustomizationScreen, "CUSTOMISE YOUR PLAYER", (s, c) => Menus.CustomizationScreenBuilder.Build(s, (CharacterCustomizationScreen)c), o => o.AddComponent<CharacterCustomizationScreen>());
        Add(ScreenType.ModeSelection, "CHOOSE THE MATCH", (s, c) =>
        {
            Set(c, "_freekickModeButton", Btn(s, "Freekick", "FREE KICKS", 540f, 1100f));
            // The field name has a single "b" while the caption has two; only the caption may be
            // respelled freely.
            Set(c, "_driblingModeButton", Btn(s, "Dribling", "DRIBBLING", 540f, 800f));
            Set(c, "_closeButton", Btn(s, "Close", "BACK", 200f, 1600f));
        }, o => o.AddComponent<ModeSelectionScreen>());
        Add(ScreenType.NextPvPMatchScreen, "ONLINE MATCH", Menus.OnlineScreens.Search, o => o.AddComponent<NextPvPMatchScreen>());
        Add(ScreenType.PvPCupScreen, "ONLINE CUP", Menus.OnlineScreens.PvPCup, o => o.AddComponent<PvPCupScreen>());
        Add(ScreenType.ExperienceLeakScreen, "NOT ENOUGH POINTS", Menus.OnlineScreens.ExperienceLeak, o => o.AddComponent<ExperienceLeakScreen>());
        Add(ScreenType.CareerMapScreen, "CAREER", (s, c) => Menus.CareerMapScreenBuilder.Build(s, (CareerMapScreen)c), o => o.AddComponent<CareerMapScreen>());
        Add(ScreenType.CareerGetLivesScreen, "GET HEARTS AND POINTS", (s, c) => Menus.CareerGetLivesScreenBuilder.Build(s, (CareerGetLivesScreen)c), o => o.AddComponent<CareerGetLivesScreen>());
        return identifiers;
    }

    /// <summary>
    /// Fills the start screen from top to bottom: tabs, team picker, rating, player model, mode
    /// panels and the lower buttons. The four mode panels occupy the same rectangle and are all
    /// left active here, so the component has to choose which one is seen through the object lists
    /// it receives.
    /// </summary>
    private static void Start(RectTransform s, StartScreen c)
    {
        // Four mode tabs in the order offline cup, online cup, online match, career.
        var tabs = ManagerTemplates.Panel(s, "Tabs", new Vector2(540f, 1620f), new Vector2(1040f, 120f));
        // One group for all four toggles makes them exclusive, so choosing a tab clears the one
        // chosen before.
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        // This array and the captions, toggles and click triggers below run in parallel by index,
        // and the loop counts to a fixed 4. A new tab needs an entry in both text arrays, a larger
        // count in three places and a narrower spacing.
        var names = new[] { "OfflineCup", "PvPCup", "PvPMatch", "Career" };
        var labels = new[] { "CUP", "ONLINE CUP", "ONLINE", "CAREER" };
        var toggles = new Toggle[4];
        var clicks = new ClickTrigger[4];
        var graphics = new List<ChangableToggleGraphics>();
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at x = 130, 390, 650 and 910. With a width of 250 the first tab covers
            // 5 to 255 and the second starts at 265, which leaves 10 pixels between tabs and fills
            // the 1040 wide panel.
            var rt = ManagerTemplates.Panel(tabs, names[i], new Vector2(130f + 260f * i, 60f), new Vector2(250f, 110f));
            rt.SceneObject.AddComponent<Image>();
            clicks[i] = rt.SceneObject.AddComponent<ClickTrigger>(); // before the toggle: the click sounds before the tab acts
            var toggle = rt.SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
            // The offline cup, index 0, starts as the chosen tab. Setting it without notification
            // keeps the change event from firing while the screen is half built.
            toggle.SetIsOnWithoutNotify(i == 0);
            toggles[i] = toggle;
            var label = ManagerTemplates.Label(rt, "Label", labels[i], new Vector2(125f, 55f), new Vector2(240f, 100f));
            // A bar 10 pixels high, centred at y = 5, so it lies along the tab's lower edge from 0
            // to 10.
            var highlight = ManagerTemplates.Panel(rt, "Highlight", new Vector2(125f, 5f), new Vector2(240f, 10f));
            // The bar lies over the tab, so it must let touches through or that strip would not
            // react.
            highlight.SceneObject.AddComponent<Image>().RaycastTarget = false;
            var changable = rt.SceneObject.AddComponent<ChangableToggleGraphics>();
            // The label is listed as the graphic to recolour, while the highlight is passed
            // separately below as a whole object.
            SceneValues.Set(changable, "_maskableGraphics", new Graphic[] { label });
            SceneValues.Set(changable, "_highlightedObject", highlight.SceneObject);
            graphics.Add(changable);
        }
        var tabGroup = tabs.SceneObject.AddComponent<TabTogglesGroup>();
        // The toggles and the graphics were filled by the same loop, so entry i in both belongs to
        // the same tab; keep the two lists in step.
        SceneValues.Set(tabGroup, "_contentToggles", toggles);
        SceneValues.Set(tabGroup, "_changableGraphics", graphics);
        SceneValues.Set(tabGroup, "_activeColor", Color.White);
        SceneValues.Set(tabGroup, "_normalColor", Color.Gray);
        Set(c, "_tabTogglesGroup", tabGroup);
        // Indexes 1 and 2 are the online cup and the online match. Changing the order of the tabs
        // means changing these indexes too.
        Set(c, "_pvpToggles", new[] { toggles[1], toggles[2] });
        Set(c, "_tabClickTriggers", clicks);

        // The shown team with its arrows.
        var team = ManagerTemplates.Panel(s, "Team", new Vector2(540f, 1250f), new Vector2(1000f, 300f));
        // The view sits on the panel and holds the name and the icon, while the arrows go to the
        // screen itself, which has to react to them.
        var view = team.SceneObject.AddComponent<TeamInStartScreenView>();
        SceneValues.Set(view, "_teamNameHolder", ManagerTemplates.Label(team, "Name", "", new Vector2(500f, 60f), new Vector2(600f, 80f)));
        SceneValues.Set(view, "_teamIconHolder", Img(team, "Icon", new Vector2(500f, 200f), new Vector2(160f, 160f)));
        Set(c, "_teamInStartScreen", view);
        Set(c, "_leftTeamButton", Btn(team, "Left", "<", 80f, 150f, 140f));
        Set(c, "_rightTeamButton", Btn(team, "Right", ">", 920f, 150f, 140f));
        // Centred on the panel's lower edge: the panel spans y = 1100 to 1400 on the screen, so
        // this 60 pixel label covers 1070 to 1130. It reaches out of the panel, which is why it
        // also takes no touches.
        var later = ManagerTemplates.Label(team, "NextCupTeam", "", new Vector2(500f, 0f), new Vector2(900f, 60f));
        later.RaycastTarget = false;
        // Hidden from the start, so the component has to switch it on when there is something to
        // tell.
        later.SceneObject.SetActive(false);
        Set(c, "_nextCupTeamHolder", later);

        var rating = ManagerTemplates.Panel(s, "Rating", new Vector2(540f, 1050f), new Vector2(400f, 80f));
        Set(c, "_ratingBarView", RatingBar(rating));

        // Both pawn components go on one object under the screen's root, so the player model
        // belongs to this screen and not to the scene at large.
        var model = new SceneObject("PlayerModel", s);
        Set(c, "_pawnController", model.AddComponent<PawnController>());
        Set(c, "_pawnAnimatorControllerManager", model.AddComponent<PawnAnimatorController>());

        // The mode panels and their button groups.
        var offline = ManagerTemplates.Panel(s, "OfflineCupPanel", new Vector2(540f, 650f), new Vector2(1000f, 500f));
        var start = Btn(offline, "StartCup", "START CUP", 500f, 350f);
        // Shares its place with the start button above. The two state lists below keep them apart:
        // one holds the start button, the other holds this one with the new cup button, and only
        // one list is meant to be visible at a time.
        var continueCup = Btn(offline, "ContinueCup", "CONTINUE", 500f, 350f);
        var startNew = Btn(offline, "NewCup", "NEW CUP", 500f, 150f);
        Set(c, "_startOfflineCupButton", start);
        Set(c, "_continueOfflineCupButton", continueCup);
        Set(c, "_startNewOfflineCupButton", startNew);
        Set(c, "_gameAbsendStateObjects", new[] { start.SceneObject });
        Set(c, "_gameExistsStateObjects", new[] { continueCup.SceneObject, startNew.SceneObject });

        var pvpCup = ManagerTemplates.Panel(s, "PvPCupPanel", new Vector2(540f, 650f), new Vector2(1000f, 500f));
        var startPvPCup = Btn(pvpCup, "StartPvPCup", "PLAY", 500f, 350f);
        // Same arrangement as the offline cup: start and continue overlap and are told apart by
        // the state lists, but here no button starts the cup afresh.
        var continuePvPCup = Btn(pvpCup, "ContinuePvPCup", "CONTINUE", 500f, 350f);
        Set(c, "_startPvPCupButton", startPvPCup);
        Set(c, "_continuePvPCupButton", continuePvPCup);
        Set(c, "_pvpCupRewardHolder", ManagerTemplates.Label(pvpCup, "Reward", "", new Vector2(500f, 150f), new Vector2(400f, 80f)));
        Set(c, "_pvpCupGameAbsendStateObjects", new[] { startPvPCup.SceneObject });
        Set(c, "_pvpCupGameExistsStateObjects", new[] { continuePvPCup.SceneObject });

        var pvpMatch = ManagerTemplates.Panel(s, "PvPMatchPanel", new Vector2(540f, 650f), new Vector2(1000f, 500f));
        var freekick = Btn(pvpMatch, "Freekick", "FREE KICKS", 500f, 350f);
        var dribling = Btn(pvpMatch, "Dribling", "DRIBBLING", 500f, 150f);
        Set(c, "_freekickPvPMatchButton", freekick);
        Set(c, "_driblingPvPMatchButton", dribling);
        // Both modes are offered together, at y = 350 and 150, so a single list covers the whole
        // content of this panel.
        Set(c, "_pvpMatchActiveStateObjects", new[] { freekick.SceneObject, dribling.SceneObject });

        var career = ManagerTemplates.Panel(s, "CareerPanel", new Vector2(540f, 650f), new Vector2(1000f, 500f));
        var goCareer = Btn(career, "GoToCareer", "PLAY", 500f, 350f);
        Set(c, "_goToCareerButton", goCareer);
        Set(c, "_careerActiveStateObjects", new[] { goCareer.SceneObject });

        // The fields take arrays, so each panel is wrapped in an array of one. Switching the panel
        // is enough to switch the widgets inside it, and the career panel goes into the field
        // spelled "_carrierObjects".
        Set(c, "_offlineCupObjects", new[] { offline.SceneObject });
        Set(c, "_pvpCupObjects", new[] { pvpCup.SceneObject });
        Set(c, "_pvpMatchObjects", new[] { pvpMatch.SceneObject });
        Set(c, "_carrierObjects", new[] { career.SceneObject });

        // Fits in the gap between the tabs, which end at y = 1560, and the team panel, whose top
        // is at 1400.
        var noInternet = ManagerTemplates.Label(s, "NoInternet", "NO INTERNET: ONLINE MODES ARE OFF", new Vector2(540f, 1500f), new Vector2(1000f, 60f));
        noInternet.RaycastTarget = false;
        Set(c, "_noInternetObjects", new[] { noInternet.SceneObject });
        // An empty array, not null: there is nothing extra to show while online, and a loop over
        // it simply does nothing.
        Set(c, "_hasInternetObjects", Array.Empty<SceneObject>());

        // These six form two rows of three. At x = 180, 540 and 900 a width of 300 leaves 60
        // pixels between them, and rows at y = 200 and 80 leave 10 between buttons 110 high.
        Set(c, "_optionsButton", Btn(s, "Options", "OPTIONS", 180f, 200f, 300f));
        Set(c, "_ratingButton", Btn(s, "RatingButton", "RATING", 540f, 200f, 300f));
        Set(c, "_hallOfFameButton", Btn(s, "HallOfFame", "HALL OF FAME", 900f, 200f, 300f));
        Set(c, "_customizationButton", Btn(s, "Customization", "PLAYER", 180f, 80f, 300f));
        Set(c, "_showAllTeamsButton", Btn(s, "AllTeams", "ALL TEAMS", 540f, 80f, 300f));
        Set(c, "_tutorialButton", Btn(s, "Tutorial", "TUTORIAL", 900f, 80f, 300f));
        // The returned button is not kept, since SoundSwitch wires it completely; the options
        // screen does pass its own to the component.
        SoundSwitch(s);
    }

    /// <summary>
    /// Fills the options screen and gives it a slide-in animation. The column of six buttons runs
    /// from y = 900 down to 200 in steps of 140, which leaves 30 pixels between buttons 110 high.
    /// </summary>
    private static void Options(RectTransform s, OptionsScreen c)
    {
        // the elements slide in at every showing, with their sound
        var slide = s.SceneObject.AddComponent<Animator>();
        // Unscaled time keeps the animation running while the game's time scale is zero, so the
        // options also slide in during a pause.
        slide.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        slide.RuntimeAnimatorController = OptionsSlideIn();
        Set(c, "_soundButton", SoundSwitch(s));
        Set(c, "_userInfoView", UserInfo(s));
        var rating = ManagerTemplates.Panel(s, "Rating", new Vector2(540f, 1050f), new Vector2(400f, 80f));
        Set(c, "_ratingBarView", RatingBar(rating));
        Set(c, "_startNewGameButton", Btn(s, "NewGame", "NEW GAME", 540f, 900f));
        Set(c, "_changeCountryButton", Btn(s, "ChangeCountry", "CHANGE COUNTRY", 540f, 760f));
        Set(c, "_ratingButton", Btn(s, "RatingButton", "RATING", 540f, 620f));
        Set(c, "_customizationButton", Btn(s, "Customization", "PLAYER", 540f, 480f));
        Set(c, "_tutorialButton", Btn(s, "Tutorial", "TUTORIAL", 540f, 340f));
        Set(c, "_aboutButton", Btn(s, "About", "ABOUT", 540f, 200f));
        Set(c, "_backToStartButton", Btn(s, "Home", "HOME", 880f, 1600f));
        Set(c, "_closeButton", Btn(s, "Close", "BACK", 200f, 1600f));
    }

    public const float OptionsSlideLength = 0.5f;
    /// <summary>
    /// Seconds from the start of the clip. It has to stay below OptionsSlideLength, or the event
    /// would fall outside the clip.
    /// </summary>
    public const float OptionsSlideSoundAt = 0.1f;

    private static AnimatorController OptionsSlideIn()
    {
        var c = new AnimatorController("OptionsElements");
        // The event calls the method by name on the object that carries the animator, which is the
        // screen's root where OptionsScreen sits. Using nameof makes a rename of the method carry
        // over to the event.
        var clip = new AnimationClip("Options_elements_in", OptionsSlideLength).AddEvent(OptionsSlideSoundAt, nameof(OptionsScreen.OnElementsSlide));
        // The only state is also the default one, so the clip plays without any trigger or
        // transition.
        c.BaseLayer.DefaultState = c.BaseLayer.AddState("SlideIn", clip);
        return c;
    }

    // A scrolled list whose rows are copied from a row template at the screen's first showing.
    private static void TeamList(RectTransform s, Behaviour c, string templateField)
    {
        // Covers y = 110 to 1610, which leaves the back button, whose lower edge is at 1645, clear
        // of the scrolled rows.
        var list = ManagerTemplates.Panel(s, "List", new Vector2(540f, 860f), new Vector2(1000f, 1500f));
        var scroll = ManagerTemplates.ScrollView(list);
        scroll.Horizontal = false;
        // Clips the rows to the panel; without it, rows scrolled out of the list would be drawn
        // over the title and the button.
        list.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", list);
        // Anchored along the list's top edge with the pivot at the top, so the content is as wide
        // as the list and grows downwards from the first row.
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 1500f));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        // The height follows the number of rows, so the 1500 given above is only a starting value.
        layout.FitHeight = true;
        scroll.Content = content;
        SceneValues.Set(c, "_contentParentTransform", (Transform)content);
        // The same CountryView row serves teams and countries; the caller names the field because
        // the two screens call it differently.
        SceneValues.Set(c, templateField, RowTemplate());
        // A way back without choosing; the first launch's choice of a team has none.
        SceneValues.Set(c, "_closeButton", Btn(s, "Close", "BACK", 200f, 1700f));
    }

    /// <summary>
    /// Both list screens ask for the row under the same key and with the same recipe, so a change
    /// here reaches the team list and the country list alike.
    /// </summary>
    private static CountryView RowTemplate() => Templates.Get<CountryView>("CountryViewRow", root =>
    {
        var rt = root.UseTransform<RectTransform>();
        // As wide as the list. Across its 1000 pixels the flag takes 25 to 115, the name 170 to
        // 670, the points 670 to 810 and the button 810 to 990, so widening one of them means
        // moving its neighbours.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 110f));
        root.AddComponent<Image>();
        var view = root.AddComponent<CountryView>();
        SceneValues.Set(view, "_flagHolder", Img(rt, "Flag", new Vector2(70f, 55f), new Vector2(90f, 90f)));
        SceneValues.Set(view, "_nameHolder", ManagerTemplates.Label(rt, "Name", "", new Vector2(420f, 55f), new Vector2(500f, 90f)));
        SceneValues.Set(view, "_pointsValue", ManagerTemplates.Label(rt, "Points", "", new Vector2(740f, 55f), new Vector2(140f, 90f)));
        SceneValues.Set(view, "_selectButton", Btn(rt, "Select", "SELECT", 900f, 55f, 180f));
    });

    /// <summary>
    /// Makes a new card on each call, for the login and the options screens. Its place is fixed
    /// inside, so a screen has to keep y = 1200 to 1500 free for it. Names start empty and images
    /// without a sprite, for the view to fill.
    /// </summary>
    private static UserInfoView UserInfo(RectTransform s)
    {
        var card = ManagerTemplates.Panel(s, "UserInfo", new Vector2(540f, 1350f), new Vector2(1000f, 300f));
        var view = card.SceneObject.AddComponent<UserInfoView>();
        SceneValues.Set(view, "_avatarHolder", Img(card, "Avatar", new Vector2(120f, 150f), new Vector2(180f, 180f)));
        SceneValues.Set(view, "_countryFlagHolder", Img(card, "Flag", new Vector2(880f, 150f), new Vector2(160f, 120f)));
        SceneValues.Set(view, "_nameHolder", ManagerTemplates.Label(card, "Name", "", new Vector2(500f, 200f), new Vector2(500f, 80f)));
        SceneValues.Set(view, "_countryNameHolder", ManagerTemplates.Label(card, "Country", "", new Vector2(500f, 100f), new Vector2(500f, 80f)));
        return view;
    }

    /// <summary>
    /// Turns an existing panel into a rating display by adding the view and one label. The label
    /// copies the panel's size and sits at half of it, so a 400 by 80 panel gets a label centred at
    /// (200, 40). This needs a panel of fixed size, because the SizeDelta of a stretched one is not
    /// its full size.
    /// </summary>
    internal static RatingBarView RatingBar(RectTransform panel)
    {
        var bar = panel.SceneObject.AddComponent<RatingBarView>();
        var value = ManagerTemplates.Label(panel, "Value", "", new Vector2(panel.SizeDelta.X / 2f, panel.SizeDelta.Y / 2f), panel.SizeDelta);
        value.RaycastTarget = false;
        SceneValues.Set(bar, "_ratingValueHolder", value);
        return bar;
    }

    // The menus' sound switch, on the start and options screens.
    private static SoundButton SoundSwitch(RectTransform screen)
    {
        // Sits in the top right corner, from y = 1845 to 1915, just above the title, whose box
        // ends at 1840.
        var rt = ManagerTemplates.Panel(screen, "SoundButton", new Vector2(960f, 1880f), new Vector2(180f, 70f));
        var image = rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<Button>();
        var sound = rt.SceneObject.AddComponent<SoundButton>();
        // Uses the sound manager's own save key, so the switch and the manager refer to the same
        // stored setting.
        SceneValues.Set(sound, "_stateKey", Assets.Content.Scripts.Core.Sound.SoundManager.SOUND_ENABLED_SAVE_KEY);
        var label = RectTransform.Create("Label", rt);
        label.Stretch();
        var text = label.SceneObject.AddComponent<Text>();
        SceneValues.Set(sound, "_buttonImageHolder", image);
        SceneValues.Set(sound, "_buttonTextHolder", text);
        // The true state means that sound is on, so this text pairs with the SoundOn icon below.
        SceneValues.Set(sound, "_trueStateText", SoundOnText);
        SceneValues.Set(sound, "_falseStateText", SoundOffText);
        SceneValues.Set(sound, "_trueStateIcon", ResourceStore.Load<Sprite>("UI/SoundOn"));
        SceneValues.Set(sound, "_falseStateIcon", ResourceStore.Load<Sprite>("UI/SoundOff"));
        return sound;
    }

    /// <summary>
    /// Makes a button 110 high around the given centre, with its caption in a child named "Label".
    /// The career map finds that child by name, so the name has to stay. No click listener is
    /// attached here; the caller or the component that receives the button does that.
    /// </summary>
    internal static Button Btn(RectTransform parent, string name, string label, float x, float y, float width = 500f)
    {
        var rt = ManagerTemplates.Panel(parent, name, new Vector2(x, y), new Vector2(width, 110f));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        var text = RectTransform.Create("Label", rt);
        // The caption fills the button, so centring the text works for every width passed in.
        text.Stretch();
        var t = text.SceneObject.AddComponent<Text>();
        t.Content = label;
        t.Alignment = TextAnchor.MiddleCenter;
        return button;
    }

    /// <summary>
    /// Makes an image without a sprite that takes no touches, so it can lie on top of a button, as
    /// the plus icon on the career map does, without blocking it.
    /// </summary>
    internal static Image Img(RectTransform parent, string name, Vector2 centre, Vector2 size)
    {
        var image = ManagerTemplates.Panel(parent, name, centre, size).SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The value travels as an object, so the compiler checks neither the field's name nor its
    /// type.
    /// </summary>
    private static void Set(Behaviour component, string field, object value) => SceneValues.Set(component, field, value);
}
