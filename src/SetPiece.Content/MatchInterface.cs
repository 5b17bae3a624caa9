/*
 * Puts the whole match interface under one canvas and returns its components in a record, from
 * which MatchScene fills the referee. Build makes the two InMatchView layouts first, the pause
 * overlay before the display that opens it, then the banners, timer, speed and result panel.
 * SceneValues.Set hands each component its children by field name, a string the compiler cannot
 * check against the component, so a renamed field has to be renamed here too. Positions are pixels
 * measured from the parent's lower left corner to the element's centre. Much of the tree is built
 * hidden and has to be switched on, often at two levels, before it shows.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>The views of the match scene's interface, as the referee holds them.</summary>
public sealed record MatchInterfaceParts(
    InMatchView InMatchView,
    InMatchView PauseView,
    NextTurnAnnouncer NextTurnAnnouncer,
    MatchBallScreen MatchBallScreen,
    TurnTimerHandler TurnTimer,
    BallSpeedView BallSpeedView,
    InMatchResultView ResultView,
    UIInputHandler InputHandler);

/// <summary>
/// Builds the interface of a match scene: the display with its controls, the pause overlay, the banners, the
/// countdown, the ball speed and the result panel with both layouts. The controls and the display start hidden: the
/// referee shows them turn by turn.
/// </summary>
public static class MatchInterface
{
    /// <summary>
    /// Lies between the menu screens' ManagerTemplates.ScreensSortOrder of 0 and
    /// MatchScene.FadeSortOrder of 20, which is how the three canvases are ranked against each
    /// other.
    /// </summary>
    public const int SortOrder = 5;
    /// <summary>
    /// The three ribbon colours are only handed to the result view by ResultPanel; the ribbon image
    /// itself gets no colour here.
    /// </summary>
    public static readonly Color WinRibbon = new(0.2f, 0.7f, 0.2f);
    public static readonly Color DrawRibbon = new(0.9f, 0.7f, 0.1f);
    public static readonly Color LoseRibbon = new(0.8f, 0.15f, 0.15f);

    /// <summary>
    /// Call it once per scene: each call creates a new root canvas with its own input handler. The
    /// one handler is shared by the pause button, the overlay's buttons and the result panel's
    /// exits, and is returned with the views.
    /// </summary>
    public static MatchInterfaceParts Build()
    {
        var root = RectTransform.Create("MatchInterface");
        root.SceneObject.AddComponent<Canvas>().SortOrder = SortOrder;
        var input = root.SceneObject.AddComponent<UIInputHandler>();
        // Taken from the menu scene's constant, so that menu and match agree on which tournament
        // number means the cup.
        SceneValues.Set(input, "_cupTournamentNumber", MenuScene.CupTournamentNumber);

        // The overlay must exist before the display, because the display's pause button captures
        // it. Passing null is what makes View build the overlay variant.
        var pause = View(root, "PauseView", input, null);
        var display = View(root, "InMatchView", input, pause);
        pause.Transform.SetAsLastSibling(); // the overlay lies over the display

        var announcer = Stretched(root, "NextTurn").SceneObject.AddComponent<NextTurnAnnouncer>();
        // Both messages stand at the same point and would cover each other if shown together, so
        // both start hidden. Each label is handed over twice, as a scene object to show or hide
        // and as a text to write the player's name into.
        var home = Label(announcer.Transform, "HomeMessage", "", new Vector2(540f, 1200f));
        var guest = Label(announcer.Transform, "GuestMessage", "", new Vector2(540f, 1200f));
        home.SceneObject.SetActive(false);
        guest.SceneObject.SetActive(false);
        SceneValues.Set(announcer, "_homeTeamMessage", home.SceneObject);
        SceneValues.Set(announcer, "_guestTeamMessage", guest.SceneObject);
        SceneValues.Set(announcer, "_homeTeamPlayerNameHolder", home);
        SceneValues.Set(announcer, "_guestTeamPlayerNameHolder", guest);

        var matchBallRoot = Stretched(root, "MatchBall");
        var matchBall = matchBallRoot.SceneObject.AddComponent<MatchBallScreen>();
        var homeBall = Label(matchBallRoot, "HomeMatchBall", "MATCH BALL", new Vector2(300f, 1000f));
        var guestBall = Label(matchBallRoot, "GuestMatchBall", "MATCH BALL", new Vector2(780f, 1000f));
        homeBall.SceneObject.SetActive(false);
        guestBall.SceneObject.SetActive(false);
        SceneValues.Set(matchBall, "_homeTeamMatchBall", homeBall.SceneObject);
        SceneValues.Set(matchBall, "_guestTeamMatchBall", guestBall.SceneObject);
        // The icon is a child of its label and so is shown and hidden with it. Its place is inside
        // the label's 400 by 90 rectangle: centred at 50 with a size of 80, it runs from 10 to 90
        // along both axes.
        SceneValues.Set(matchBall, "_homeTeamIconHolder", MenuScreens.Img(homeBall.RectTransform, "Icon", new Vector2(50f, 50f), new Vector2(80f, 80f)));
        SceneValues.Set(matchBall, "_guestTeamIconHolder", MenuScreens.Img(guestBall.RectTransform, "Icon", new Vector2(50f, 50f), new Vector2(80f, 80f)));
        // The root is hidden as well as the two labels, so a banner appears only when both the
        // root and one label are active.
        matchBallRoot.SceneObject.SetActive(false);

        var timerRoot = ManagerTemplates.Panel(root, "TurnTimer", new Vector2(540f, 1500f), new Vector2(600f, 80f));
        var timer = timerRoot.SceneObject.AddComponent<TurnTimerHandler>();
        // Centre 300 and width 600 make the stripe run from 0 to 600, the full width of its panel.
        // The horizontal fill set below lets the bar shorten through its fill amount, without
        // resizing the rectangle.
        var stripe = MenuScreens.Img(timerRoot, "Stripe", new Vector2(300f, 20f), new Vector2(600f, 20f));
        stripe.Type = ImageType.Filled;
        stripe.FillMethod = FillMethod.Horizontal;
        var value = Label(timerRoot, "Value", "", new Vector2(300f, 60f));
        // The digits start hidden while the stripe does not, so the timer can show a bar alone.
        value.SceneObject.SetActive(false);
        SceneValues.Set(timer, "_timerStripe", stripe);
        SceneValues.Set(timer, "_timerValue", value);

        var speedRoot = ManagerTemplates.Panel(root, "BallSpeed", new Vector2(900f, 1400f), new Vector2(300f, 80f));
        var speed = speedRoot.SceneObject.AddComponent<BallSpeedView>();
        SceneValues.Set(speed, "_speedValueHolder", Label(speedRoot, "Value", "", new Vector2(150f, 40f)));

        var result = ResultPanel(root, input);
        return new MatchInterfaceParts(display, pause, announcer, matchBall, timer, speed, result, input);
    }

    // The display (controls canvas and menu canvas) with its pause button opening the given overlay, or, without
    // one, the pause overlay itself with its two buttons.
    private static InMatchView View(RectTransform root, string name, UIInputHandler input, InMatchView? pauseView)
    {
        // A missing overlay means this call is building the overlay itself. The flag is needed
        // again at the end, where only the overlay's root is hidden.
        var pause = pauseView is null;
        var rt = Stretched(root, name);
        var view = rt.SceneObject.AddComponent<InMatchView>();
        var controls = Stretched(rt, "ControlCanvas");
        var menu = Stretched(rt, "MenuCanvas");
        if (pauseView is null)
        {
            // The overlay dims the match beneath it and takes every touch.
            rt.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.8f);
            // The overlay's buttons sit on its menu canvas, so that canvas has to be active as
            // well as the root before they can be tapped.
            var continueButton = MenuScreens.Btn(menu, "Continue", "CONTINUE", 540f, 1000f);
            continueButton.OnClick.AddListener(input.OnContinueMatchButtonClicked);
            // A second listener beside the handler's own hides the overlay's root. The menu canvas
            // below it keeps its active state.
            continueButton.OnClick.AddListener(() => view.SceneObject.SetActive(false));
            MenuScreens.Btn(menu, "BackToMenu", "MENU", 540f, 800f).OnClick.AddListener(input.OnBackToMenuButtonClicked);
        }
        else
        {
            // Being on the control canvas, the pause button can be tapped only while the controls
            // are shown.
            var pauseButton = MenuScreens.Btn(controls, "Pause", "II", 1000f, 1840f, 120f);
            pauseButton.OnClick.AddListener(input.OnPauseButtonClicked);
            pauseButton.OnClick.AddListener(() =>
            {
                // Root and menu canvas are both built hidden, so opening the overlay has to
                // activate both; with the root alone, only the dimmed background would appear. The
                // canvas is read at the time of the click, long after View has set it.
                pauseView.SceneObject.SetActive(true);
                pauseView.MenuCanvas?.SetActive(true);
            });
        }
        SceneValues.Set(view, "_controlCanvas", controls.SceneObject);
        SceneValues.Set(view, "_menuCanvas", menu.SceneObject);
        // From here on both variants get the same content, so the overlay carries its own copy of
        // names, scores and shots. Text written into the display does not reach the overlay's
        // labels; each view has to be filled separately.
        SceneValues.Set(view, "_userTeamName", Label(menu, "UserTeamName", "", new Vector2(200f, 1750f)));
        SceneValues.Set(view, "_aiTeamName", Label(menu, "AITeamName", "", new Vector2(880f, 1750f)));
        SceneValues.Set(view, "_userGoalsCount", Label(menu, "UserGoals", "0", new Vector2(440f, 1750f)));
        SceneValues.Set(view, "_aiGoalsCount", Label(menu, "AIGoals", "0", new Vector2(640f, 1750f)));
        SceneValues.Set(view, "_userTeamIcon", MenuScreens.Img(menu, "UserTeamIcon", new Vector2(60f, 1750f), new Vector2(80f, 80f)));
        SceneValues.Set(view, "_aiTeamIcon", MenuScreens.Img(menu, "AITeamIcon", new Vector2(1020f, 1750f), new Vector2(80f, 80f)));
        var userShots = new Image[MatchManager.TurnsPerMatch];
        var aiShots = new Image[MatchManager.TurnsPerMatch];
        for (var i = 0; i < userShots.Length; i++)
        {
            // Icons 50 wide at a step of 60 leave gaps of 10: the user's row has its centres at
            // 100, 160, 220 and the computer's at 740, 800, 860. Up to ten turns fit side by side;
            // an eleventh user icon would reach 725 and run into the computer's first, which
            // starts at 715.
            userShots[i] = MenuScreens.Img(menu, $"UserShot{i}", new Vector2(100f + 60f * i, 1660f), new Vector2(50f, 50f));
            aiShots[i] = MenuScreens.Img(menu, $"AIShot{i}", new Vector2(740f + 60f * i, 1660f), new Vector2(50f, 50f));
        }
        SceneValues.Set(view, "_userTeamShots", userShots);
        SceneValues.Set(view, "_aiTeamShots", aiShots);
        SceneValues.Set(view, "_shotInGoal", ResourceStore.Load<Sprite>("UI/ShotInGoal"));
        SceneValues.Set(view, "_shotMissed", ResourceStore.Load<Sprite>("UI/ShotMissed"));
        SceneValues.Set(view, "_shotAbsend", ResourceStore.Load<Sprite>("UI/ShotAbsent"));
        var home = Label(menu, "HomePlayerName", "", new Vector2(200f, 1600f));
        var guest = Label(menu, "GuestPlayerName", "", new Vector2(880f, 1600f));
        SceneValues.Set(view, "_homePlayerNameHolder", home);
        SceneValues.Set(view, "_guestPlayerNameHolder", guest);
        // The player names are the only objects listed for online matches. The offline list is
        // empty rather than null, so it can be walked without a check.
        SceneValues.Set(view, "_pvpMatchObjects", new[] { home.SceneObject, guest.SceneObject });
        SceneValues.Set(view, "_offlineMatchObjects", Array.Empty<SceneObject>());
        // The window hangs on the view's root, not on the menu canvas, so it can be shown while
        // both canvases are hidden. Its children are placed within its own 900 by 600 rectangle,
        // where x = 450 is the middle.
        var window = ManagerTemplates.Panel(rt, "DisconnectionWindow", new Vector2(540f, 960f), new Vector2(900f, 600f));
        window.SceneObject.AddComponent<Image>();
        ManagerTemplates.Modal(window);
        SceneValues.Set(view, "_playerNameHolder", Label(window, "PlayerName", "", new Vector2(450f, 450f)));
        SceneValues.Set(view, "_playerCountryFlagHolder", MenuScreens.Img(window, "Flag", new Vector2(450f, 300f), new Vector2(120f, 120f)));
        // No listener is added here; the view receives the button itself.
        SceneValues.Set(view, "_disconnectionWindowButton", MenuScreens.Btn(window, "Ok", "OK", 450f, 100f));
        window.SceneObject.SetActive(false);
        SceneValues.Set(view, "_disconnectionWindow", window.SceneObject);
        // Both canvases start hidden in either variant, but only the overlay's root does too. The
        // display's root stays active, so showing one of its canvases or the disconnection window
        // takes a single switch.
        controls.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(false);
        if (pause) rt.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// The view component sits on a root that stays active, while the visible part is the child
    /// screen, hidden at the end. The view can therefore be reached and filled before anything is
    /// seen. Offline and online matches have separate panels on that screen.
    /// </summary>
    private static InMatchResultView ResultPanel(RectTransform root, UIInputHandler input)
    {
        var panelRoot = Stretched(root, "ResultView");
        var view = panelRoot.SceneObject.AddComponent<InMatchResultView>();
        var screen = Stretched(panelRoot, "ResultScreen");
        screen.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.8f);
        SceneValues.Set(view, "_resultScreen", screen.SceneObject);

        var offline = Stretched(screen, "OfflinePanel");
        SceneValues.Set(view, "_offlinePanel", offline.SceneObject);
        // Created before the titles, the ribbon lies behind them. The three titles share its
        // centre and none is switched off here, so one has to be chosen before the panel is shown.
        var ribbon = MenuScreens.Img(offline, "Ribbon", new Vector2(540f, 1500f), new Vector2(900f, 160f));
        SceneValues.Set(view, "_resultRibbon", ribbon);
        SceneValues.Set(view, "_winRibbonColor", WinRibbon);
        SceneValues.Set(view, "_drawRibbonColor", DrawRibbon);
        SceneValues.Set(view, "_loseRibbonColor", LoseRibbon);
        SceneValues.Set(view, "_resultTitle", Label(offline, "WinTitle", "VICTORY", new Vector2(540f, 1500f)).SceneObject);
        SceneValues.Set(view, "_loseTitle", Label(offline, "LoseTitle", "DEFEAT", new Vector2(540f, 1500f)).SceneObject);
        SceneValues.Set(view, "_drawTitle", Label(offline, "DrawTitle", "DRAW", new Vector2(540f, 1500f)).SceneObject);
        Teams(view, offline, "");
        SceneValues.Set(view, "_goalsRewardHolder", Label(offline, "GoalsReward", "", new Vector2(270f, 1000f)));
        SceneValues.Set(view, "_victoryRewardHolder", Label(offline, "VictoryReward", "", new Vector2(540f, 1000f)));
        SceneValues.Set(view, "_stageRewardHolder", Label(offline, "StageReward", "", new Vector2(810f, 1000f)));
        SceneValues.Set(view, "_totalRewardHolder", Label(offline, "TotalReward", "", new Vector2(540f, 880f)));
        var doubled = Label(offline, "Doubled", "POINTS MULTIPLIED!", new Vector2(540f, 780f));
        SceneValues.Set(view, "_doubleMessage", doubled.SceneObject);

        // Button groups: win (double by advert, or skip), after the advert (continue), draw or loss (restart or continue).
        var winMain = Stretched(offline, "WinMainButton");
        // The win, skip and lose groups each place an exit button at the same point, so only one
        // of the groups can sensibly be visible. The exits are wired here to the input handler,
        // whereas the advert buttons are passed to the view without a listener.
        MenuScreens.Btn(winMain, "Continue", "CONTINUE", 540f, 400f).OnClick.AddListener(input.OnBackToMenuButtonClicked);
        var watchDouble = Stretched(offline, "WatchAdForDouble");
        var doubleButton = MenuScreens.Btn(watchDouble, "Double", "x3 POINTS", 540f, 550f);
        var skip = Stretched(offline, "WinSkipButton");
        MenuScreens.Btn(skip, "Skip", "SKIP", 540f, 400f).OnClick.AddListener(input.OnBackToMenuButtonClicked);
        var lose = Stretched(offline, "LoseButton");
        var restart = MenuScreens.Btn(lose, "Restart", "REPLAY", 540f, 550f);
        MenuScreens.Btn(lose, "Continue", "CONTINUE", 540f, 400f).OnClick.AddListener(input.OnBackToMenuButtonClicked);
        SceneValues.Set(view, "_winMainButton", winMain.SceneObject);
        SceneValues.Set(view, "_watchAdForDoubleButton", watchDouble.SceneObject);
        SceneValues.Set(view, "_winSkipButton", skip.SceneObject);
        SceneValues.Set(view, "_loseButton", lose.SceneObject);
        SceneValues.Set(view, "_watchAdForDoubleOfflineButton", doubleButton);
        SceneValues.Set(view, "_watchAdForRestartButton", restart);

        var pvp = Stretched(screen, "PvPPanel");
        SceneValues.Set(view, "_pvpPanel", pvp.SceneObject);
        SceneValues.Set(view, "_winTitlePvP", Label(pvp, "WinTitle", "VICTORY", new Vector2(540f, 1500f)).SceneObject);
        SceneValues.Set(view, "_loseTitlePvP", Label(pvp, "LoseTitle", "DEFEAT", new Vector2(540f, 1500f)).SceneObject);
        SceneValues.Set(view, "_drawTitlePvP", Label(pvp, "DrawTitle", "DRAW", new Vector2(540f, 1500f)).SceneObject);
        // The suffix sends this second set of icons, names and scores to the view's online fields,
        // leaving those filled by the offline call untouched.
        Teams(view, pvp, "PvP");
        SceneValues.Set(view, "_rewardValueHolderPvP", Label(pvp, "Reward", "", new Vector2(270f, 1000f)));
        SceneValues.Set(view, "_stageInfoHolder", Label(pvp, "Stage", "", new Vector2(540f, 1300f)));
        // What a video multiplies is shown with its offer, on a win: a loss earns nothing to multiply.
        var pvpWin = Stretched(pvp, "PvPWin");
        // Factor and product continue the row that the plain reward opens at x = 270, giving
        // reward, factor and product at 270, 540 and 810. They belong to the win group and vanish
        // with it, while the plain reward stays.
        SceneValues.Set(view, "_multiFactorHolder", Label(pvpWin, "MultiFactor", "", new Vector2(540f, 1000f)));
        SceneValues.Set(view, "_multiRewardHolder", Label(pvpWin, "MultiReward", "", new Vector2(810f, 1000f)));
        var multi = MenuScreens.Btn(pvpWin, "Multiply", "MULTIPLY POINTS", 540f, 550f);
        var pvpLose = Stretched(pvp, "PvPLose");
        var bet = MenuScreens.Btn(pvpLose, "SaveBet", "GET THE STAKE BACK", 540f, 550f);
        var cupWin = Stretched(pvp, "PvPCupWin");
        var cupLose = Stretched(pvp, "PvPCupLose");
        var progress = MenuScreens.Btn(cupLose, "SaveProgress", "KEEP THE CUP GOING", 540f, 550f);
        // Placed on the panel rather than in an outcome group, so there is a way back to the menu
        // whichever group is shown.
        MenuScreens.Btn(pvp, "Continue", "CONTINUE", 540f, 400f).OnClick.AddListener(input.OnBackToMenuButtonClicked);
        SceneValues.Set(view, "_pvpWinObjects", new[] { pvpWin.SceneObject });
        SceneValues.Set(view, "_pvpLoseObjects", new[] { pvpLose.SceneObject });
        SceneValues.Set(view, "_pvpCupWinObjects", new[] { cupWin.SceneObject });
        SceneValues.Set(view, "_pvpCupLoseObjects", new[] { cupLose.SceneObject });
        SceneValues.Set(view, "_watchAdForMultiButton", multi);
        SceneValues.Set(view, "_watchAdForBetButton", bet);
        SceneValues.Set(view, "_watchAdForProgressButton", progress);
        // Only the online outcome groups are hidden here; the offline button groups stay active
        // inside the hidden screen.
        foreach (var group in new[] { pvpWin, pvpLose, cupWin, cupLose }) group.SceneObject.SetActive(false);

        // Rating and reward value hang on the screen itself, outside both panels, so the two
        // layouts share them.
        var rating = ManagerTemplates.Panel(screen, "Rating", new Vector2(540f, 1700f), new Vector2(400f, 80f));
        SceneValues.Set(view, "_ratingBarView", MenuScreens.RatingBar(rating));
        SceneValues.Set(view, "_rewardValueHolder", Label(screen, "RewardValue", "", new Vector2(540f, 1150f)));
        screen.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Fills one panel's team block and picks the view's fields by suffix: "" gives _userTeamIcon,
    /// "PvP" gives _userTeamIconPvP. The two sides mirror each other around x = 540, with icons and
    /// names 340 away from it and scores 100 away.
    /// </summary>
    private static void Teams(InMatchResultView view, RectTransform panel, string suffix)
    {
        SceneValues.Set(view, "_userTeamIcon" + suffix, MenuScreens.Img(panel, "UserTeamIcon", new Vector2(200f, 1300f), new Vector2(120f, 120f)));
        SceneValues.Set(view, "_aiTeamIcon" + suffix, MenuScreens.Img(panel, "AITeamIcon", new Vector2(880f, 1300f), new Vector2(120f, 120f)));
        SceneValues.Set(view, "_userTeamName" + suffix, Label(panel, "UserTeamName", "", new Vector2(200f, 1180f)));
        SceneValues.Set(view, "_aiTeamName" + suffix, Label(panel, "AITeamName", "", new Vector2(880f, 1180f)));
        SceneValues.Set(view, "_userTeamScore" + suffix, Label(panel, "UserTeamScore", "", new Vector2(440f, 1300f)));
        SceneValues.Set(view, "_aiTeamScore" + suffix, Label(panel, "AITeamScore", "", new Vector2(640f, 1300f)));
    }

    /// <summary>
    /// Makes a child that fills its parent. Under a full-screen parent it keeps the parent's pixel
    /// coordinates, so groups can be nested without moving what is placed in them.
    /// </summary>
    private static RectTransform Stretched(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    private static Text Label(Transform parent, string name, string content, Vector2 centre)
    {
        // The cast throws if the parent has a plain Transform, so labels can be put only on
        // interface objects. The size is fixed at 400 by 90.
        var text = ManagerTemplates.Label((RectTransform)parent, name, content, centre, new Vector2(400f, 90f));
        // A label must not catch touches, or it would block a button or control that lies beneath
        // it.
        text.RaycastTarget = false;
        return text;
    }
}
