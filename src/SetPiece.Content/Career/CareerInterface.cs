/*
 * Builds the interface of a career-task match in code under one canvas root. Build makes the HUD
 * first, then the pause, continue and result panels and the developer overlay, and last hands the
 * finished views to the ArcadeMatchUIController by field name. The helpers create one view each
 * and wire its texts, images and buttons; those whose view is needed further on return its
 * component. The panels start hidden, and their buttons call straight into the panel components.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>
/// The views of the career-task scene: the task HUD (progress, limits, combo bar, pause control), the ball-speed
/// readout, the continue, pause and result panels, and the developer overlay (hidden).
/// </summary>
public static class CareerInterface
{
    public const string Name = "CareerInterface";
    public const int SortOrder = 6;

    /// <summary>
    /// What the caller gets back: the controller, and the timer and pause panel for direct use. The
    /// other views are handed to the controller and not returned.
    /// </summary>
    public sealed record Parts(ArcadeMatchUIController Controller, TurnTimerHandler TurnTimer, ArcadeMatchPausePanel Pause);

    public static Parts Build()
    {
        var root = RectTransform.Create(Name);
        root.SceneObject.AddComponent<Canvas>().SortOrder = SortOrder;
        var controller = root.SceneObject.AddComponent<ArcadeMatchUIController>();

        var hud = Stretched(root, "Hud");
        var progress = Progress(hud);
        // Positions inside a panel count from the panel's own corner: (150, 45) is the middle of
        // this 300 by 90 panel.
        var shotsRoot = ManagerTemplates.Panel(hud, "Shots", new Vector2(200f, 1640f), new Vector2(300f, 90f));
        var shots = Label(shotsRoot, "Value", "", new Vector2(150f, 45f));
        var timer = Timer(hud);
        var combo = Combo(hud);
        var speedRoot = ManagerTemplates.Panel(hud, "BallSpeed", new Vector2(900f, 1400f), new Vector2(300f, 80f));
        var speed = speedRoot.SceneObject.AddComponent<BallSpeedView>();
        SceneValues.Set(speed, "_speedValueHolder", Label(speedRoot, "Value", "", new Vector2(150f, 40f)));

        // Built before its button, which needs pause.Open as its listener. The button sits in the
        // HUD, outside the panel, so it can be pressed while the panel is inactive.
        var pause = PausePanel(root);
        MenuScreens.Btn(hud, "Pause", "II", 1000f, 1840f, 120f).OnClick.AddListener(pause.Open);
        var proceed = ContinuePanel(root);
        var result = ResultPanel(root);
        Developer(root);

        // Done last, when every view exists. The field names are plain strings, so a rename in
        // ArcadeMatchUIController has to be repeated here by hand.
        SceneValues.Set(controller, "_progressView", progress);
        SceneValues.Set(controller, "_turnTimer", timer);
        SceneValues.Set(controller, "_shotsEndConditionInfo", shots);
        SceneValues.Set(controller, "_comboBar", combo);
        SceneValues.Set(controller, "_ballSpeedView", speed);
        // Each end condition gets its whole panel as an object, so switching that object covers
        // everything inside it.
        SceneValues.Set(controller, "_shotsEndConditionObjects", new[] { shotsRoot.SceneObject });
        SceneValues.Set(controller, "_timeEndConditionObjects", new[] { timer.SceneObject });
        SceneValues.Set(controller, "_hud", hud.SceneObject);
        SceneValues.Set(controller, "_resultPanel", result);
        SceneValues.Set(controller, "_continuePanel", proceed);
        return new Parts(controller, timer, pause);
    }

    private static ArcadeMatchProgressView Progress(RectTransform hud)
    {
        var rt = ManagerTemplates.Panel(hud, "Progress", new Vector2(540f, 1760f), new Vector2(700f, 160f));
        var view = rt.SceneObject.AddComponent<ArcadeMatchProgressView>();
        var bar = MenuScreens.Img(rt, "Bar", new Vector2(350f, 100f), new Vector2(700f, 30f));
        // A filled image shows progress through its fill amount, so the bar's rectangle never
        // needs resizing.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // The stars stand at x = 200, 350 and 500, the same x as the low, middle and high score
        // labels below, so the array order must stay the order of those scores.
        var stars = Enumerable.Range(0, 3).Select(i => MenuScreens.Img(rt, $"Star{i}", new Vector2(200f + 150f * i, 140f), new Vector2(40f, 40f)).SceneObject).ToArray();
        SceneValues.Set(view, "_currentScore", Label(rt, "Score", "0", new Vector2(350f, 40f)));
        SceneValues.Set(view, "_lowScore", Label(rt, "Low", "", new Vector2(200f, 60f)));
        SceneValues.Set(view, "_middleScore", Label(rt, "Middle", "", new Vector2(350f, 60f)));
        SceneValues.Set(view, "_highScoreText", Label(rt, "High", "", new Vector2(500f, 60f)));
        SceneValues.Set(view, "_currentScoreBar", bar);
        SceneValues.Set(view, "_stars", stars);
        return view;
    }

    private static TurnTimerHandler Timer(RectTransform hud)
    {
        var rt = ManagerTemplates.Panel(hud, "TurnTimer", new Vector2(540f, 1560f), new Vector2(600f, 80f));
        var timer = rt.SceneObject.AddComponent<TurnTimerHandler>();
        timer.ArcadeMatchModeEnabled = true;
        var stripe = MenuScreens.Img(rt, "Stripe", new Vector2(300f, 20f), new Vector2(600f, 20f));
        stripe.Type = ImageType.Filled;
        stripe.FillMethod = FillMethod.Horizontal;
        SceneValues.Set(timer, "_timerStripe", stripe);
        SceneValues.Set(timer, "_timerValue", Label(rt, "Value", "", new Vector2(300f, 60f)));
        return timer;
    }

    private static ComboBar Combo(RectTransform hud)
    {
        var rt = ManagerTemplates.Panel(hud, "ComboBar", new Vector2(540f, 1480f), new Vector2(500f, 60f));
        var combo = rt.SceneObject.AddComponent<ComboBar>();
        var bar = MenuScreens.Img(rt, "Bar", new Vector2(250f, 30f), new Vector2(500f, 30f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // Larger than the bar by 10 on every side, (520 - 500) / 2 and (50 - 30) / 2, so it shows
        // as a rim around it.
        var effect = MenuScreens.Img(rt, "Effect", new Vector2(250f, 30f), new Vector2(520f, 50f)).SceneObject;
        // At y = -40 the 90-high label spans -85 to 5, which keeps it clear of the bar at 15 to
        // 45.
        var message = Label(rt, "Message", "COMBO x3", new Vector2(250f, -40f)).SceneObject;
        effect.SetActive(false);
        message.SetActive(false);
        SceneValues.Set(combo, "_barImage", bar);
        SceneValues.Set(combo, "_effect", effect);
        SceneValues.Set(combo, "_comboMessage", message);
        // A bar that fills in a few steps rather than a thousand.
        SceneValues.Set(combo, "_barUpdateSpeed", 0.05f);
        SceneValues.Set(combo, "_barUpdateDuration", 0.02f);
        return combo;
    }

    private static ArcadeMatchPausePanel PausePanel(RectTransform root)
    {
        var rt = Stretched(root, "PausePanel");
        rt.SceneObject.AddComponent<Image>().Color = new SetPiece.Platform.Rendering.Color(0f, 0f, 0f, 0.6f);
        // The component sits on the same object that is switched off below, unlike the continue
        // panel, whose component stays on an active holder.
        var panel = rt.SceneObject.AddComponent<ArcadeMatchPausePanel>();
        MenuScreens.Btn(rt, "Continue", "CONTINUE", 540f, 1000f).OnClick.AddListener(panel.OnContinueButtonClicked);
        MenuScreens.Btn(rt, "Quit", "QUIT", 540f, 800f).OnClick.AddListener(panel.OnQuitButtonClicked);
        rt.SceneObject.SetActive(false);
        return panel;
    }

    private static ArcadeMatchContinuePanel ContinuePanel(RectTransform root)
    {
        // The holder with the component stays active and only the inner box is hidden, so the
        // component isn't switched off with it. For that, _panel must point to the inner box and
        // not to the holder.
        var holder = Stretched(root, "Continue");
        var panel = holder.SceneObject.AddComponent<ArcadeMatchContinuePanel>();
        var rt = ManagerTemplates.Panel(holder, "ContinuePanel", new Vector2(540f, 960f), new Vector2(900f, 700f));
        rt.SceneObject.AddComponent<Image>();
        ManagerTemplates.Modal(rt);
        // The time and shots questions share one centre, so they are readable only when one of
        // them is active at a time. The 10 seconds and 2 shots are literal text: if the amounts
        // granted change, change the wording too.
        var time = Label(rt, "Time", "WATCH A VIDEO FOR 10 MORE SECONDS?", new Vector2(450f, 500f)).SceneObject;
        var goal = Label(rt, "Shots", "WATCH A VIDEO FOR 2 MORE SHOTS?", new Vector2(450f, 500f)).SceneObject;
        MenuScreens.Btn(rt, "Yes", "YES", 250f, 150f, 350f).OnClick.AddListener(panel.OnYesButtonClicked);
        MenuScreens.Btn(rt, "No", "NO", 650f, 150f, 350f).OnClick.AddListener(panel.OnNoButtonClicked);
        rt.SceneObject.SetActive(false);
        SceneValues.Set(panel, "_panel", rt.SceneObject);
        SceneValues.Set(panel, "_timeObject", time);
        SceneValues.Set(panel, "_goalObject", goal);
        return panel;
    }

    private static ArcadeMatchResultPanel ResultPanel(RectTransform root)
    {
        var rt = Stretched(root, "ResultPanel");
        rt.SceneObject.AddComponent<Image>();
        var panel = rt.SceneObject.AddComponent<ArcadeMatchResultPanel>();
        // Gives x = 340, 540 and 740: three stars 200 apart, centred on the same x = 540 as the
        // main texts.
        var stars = Enumerable.Range(0, 3).Select(i => MenuScreens.Img(rt, $"Star{i}", new Vector2(340f + 200f * i, 1500f), new Vector2(150f, 150f)).SceneObject).ToArray();
        SceneValues.Set(panel, "_conclusionHolder", Label(rt, "Conclusion", "", new Vector2(540f, 1700f)));
        SceneValues.Set(panel, "_levelHolder", Label(rt, "Level", "", new Vector2(540f, 1800f)));
        SceneValues.Set(panel, "_resultHolder", Label(rt, "Result", "", new Vector2(540f, 1300f)));
        SceneValues.Set(panel, "_livesValue", Label(rt, "Lives", "", new Vector2(200f, 1150f)));
        SceneValues.Set(panel, "_starsValue", Label(rt, "Stars", "", new Vector2(540f, 1150f)));
        SceneValues.Set(panel, "_ratingValue", Label(rt, "Rating", "", new Vector2(880f, 1150f)));
        SceneValues.Set(panel, "_rewardCurrencyValue", Label(rt, "Reward", "", new Vector2(540f, 1000f)));
        SceneValues.Set(panel, "_watchingAdFactorHolder", Label(rt, "AdFactor", "", new Vector2(800f, 700f)));
        SceneValues.Set(panel, "_starFilledValues", stars);
        var replay = MenuScreens.Btn(rt, "Replay", "REPLAY", 540f, 500f);
        // The names come from the panel's own list, so the images and the panel agree on them. The
        // images all take one spot on the button, and the cast relies on the button's object
        // having a RectTransform.
        foreach (var part in ArcadeMatchResultPanel.ReplayHeartCostParts)
            MenuScreens.Img((RectTransform)replay.Transform, part, new Vector2(450f, 55f), new Vector2(40f, 40f));
        replay.OnClick.AddListener(panel.OnReplayButtonClicked);
        var proceed = MenuScreens.Btn(rt, "Continue", "CONTINUE", 540f, 300f);
        proceed.OnClick.AddListener(panel.OnContinueButtonClicked);
        var video = MenuScreens.Btn(rt, "WatchVideo", "WATCH VIDEO", 540f, 700f, 400f);
        video.OnClick.AddListener(panel.OnWatchVideoButtonClicked);
        // The panel gets the buttons themselves besides their clicks, so it can also act on the
        // buttons.
        SceneValues.Set(panel, "_replayButton", replay);
        SceneValues.Set(panel, "_continueButton", proceed);
        SceneValues.Set(panel, "_watchVideoButton", video);
        rt.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the overlay and leaves it inactive. It is neither returned in Parts nor given to the
    /// controller, so it has to be found in the scene to be switched on.
    /// </summary>
    private static void Developer(RectTransform root)
    {
        var rt = Stretched(root, "DeveloperOverlay");
        var overlay = rt.SceneObject.AddComponent<Debug_ArcadeUI>();
        SceneValues.Set(overlay, "_speed", Label(rt, "Speed", "", new Vector2(540f, 400f)));
        rt.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes a child that fills its parent, so positions given inside it count over the parent's
    /// whole area.
    /// </summary>
    private static RectTransform Stretched(RectTransform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string content, Vector2 centre)
    {
        // The box is 600 by 90 whatever the parent's size, so it reaches past a small parent such
        // as the 300-wide shots panel.
        var text = ManagerTemplates.Label(parent, name, content, centre, new Vector2(600f, 90f));
        // A box this wide can lie over buttons, so it must not catch the taps meant for them.
        text.RaycastTarget = false;
        return text;
    }
}
