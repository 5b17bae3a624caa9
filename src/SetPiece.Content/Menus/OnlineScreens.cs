/*
 * Builds the scene objects of the online screens in code and writes references to them into the
 * screen components' fields. Each public method takes the screen's root and its component, lays
 * out texts, images, panels and buttons under the root, and passes them to Set with the field's
 * name as a string, so a renamed field is not caught by the compiler. Texts created empty are
 * placeholders for values that are not known at build time. The cup hub also needs a stage
 * template and panel animators, which the two private methods make.
 */
using System.Numerics;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using static SetPiece.Content.Menus.CupScreenViews;

namespace SetPiece.Content.Menus;

/// <summary>
/// The online screens: the search for an opponent, the pop-up for want of rating points, and the online cup's hub
/// with its strip of six stages made from one stage template.
/// </summary>
public static class OnlineScreens
{
    public const string FreekickBackground = "UI/StageFreekick";
    public const string DribblingBackground = "UI/StageDribbling";
    public const string FinalBackground = "UI/StageFinal";

    public const string StageTemplateName = "PvPCupStage";

    /// <summary>
    /// Positions inside a panel count from its lower left corner. The home panel is 500 wide and
    /// high around (280, 1000), so its corner is (30, 750) and its name at (250, 450) lands at
    /// (280, 1200) on the screen. The guest panel repeats the layout 520 further right.
    /// </summary>
    public static void Search(RectTransform s, Behaviour c)
    {
        Set(c, "_opponentSearchStatusHolder", Txt(s, "Status", "", 540f, 1480f, 900f));
        Set(c, "_currentModeNameHolder", Txt(s, "Mode", "", 540f, 1380f));
        var home = ManagerTemplates.Panel(s, "Home", new Vector2(280f, 1000f), new Vector2(500f, 500f));
        // The player's own side of the pairing is lit behind the name.
        Img(home, "OwnHighlight", 250f, 450f, 100f).RaycastTarget = false;
        Set(c, "_homePlayerName", Txt(home, "Name", "", 250f, 450f));
        Set(c, "_homePlayerPoints", Txt(home, "Points", "", 250f, 370f));
        Set(c, "_homeTeamNameHolder", Txt(home, "Team", "", 250f, 290f));
        Set(c, "_homeTeamIconHolder", Img(home, "Icon", 250f, 150f, 160f));
        var guest = ManagerTemplates.Panel(s, "Guest", new Vector2(800f, 1000f), new Vector2(500f, 500f));
        Set(c, "_guestPlayerName", Txt(guest, "Name", "", 250f, 450f));
        Set(c, "_guestPlayerPoints", Txt(guest, "Points", "", 250f, 370f));
        Set(c, "_guestTeamNameHolder", Txt(guest, "Team", "", 250f, 290f));
        Set(c, "_guestTeamIconHolder", Img(guest, "Icon", 250f, 150f, 160f));
        // Stands at the centre of the guest panel, so the two share one place: this text belongs
        // to the waiting state and the guest panel, hidden at first, to the found state.
        var searching = Txt(s, "Searching", "SEARCHING FOR AN OPPONENT…", 800f, 1000f, 500f);
        Set(c, "_waitingForOpponentObjects", new[] { searching.SceneObject });
        Set(c, "_opponentFoundObjects", new[] { Hidden(guest.SceneObject) });
        // The cup caption and the stake caption below take the same spot, so only one of the two
        // groups can be shown legibly at a time.
        Set(c, "_pvpCupObjects", new[] { Txt(s, "CupMatch", "ONLINE CUP MATCH", 540f, 650f, 800f).SceneObject });
        Set(c, "_pvpMatchObjects", new[] { Txt(s, "Stake", "STAKE: 20 POINTS", 540f, 650f, 800f).SceneObject });
        var (homePawn, homeAnimator) = Model(s, "HomeModel");
        var (guestPawn, guestAnimator) = Model(s, "GuestModel");
        Set(c, "_homePawnAppearance", homePawn);
        Set(c, "_homePawnAnimatorControllerManager", homeAnimator);
        Set(c, "_guestPawnAppearance", guestPawn);
        Set(c, "_guestPawnAnimatorControllerManager", guestAnimator);
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f));
    }

    /// <summary>
    /// The player model is looked up by path among the siblings, so the start screen and its model
    /// must already exist when this runs. If the screen has no parent or the path finds nothing,
    /// the field is left untouched.
    /// </summary>
    public static void ExperienceLeak(RectTransform s, Behaviour c)
    {
        // A pop-up over the start screen: the dimmed screen beneath stays in sight and out of reach.
        s.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        Txt(s, "Text", "WATCH A VIDEO FOR 20 POINTS", 540f, 1100f, 900f);
        // The start screen's player model, which the pop-up hides while it covers the start screen.
        if (s.Parent?.Find("Start/PlayerModel") is { } model) Set(c, "_playerModel", model.SceneObject);
        Set(c, "_watchAdButton", MenuScreens.Btn(s, "WatchAd", "WATCH VIDEO", 540f, 800f));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "CLOSE", 540f, 600f));
    }

    /// <summary>
    /// Lays out three panels on one centre: the entrance, which starts visible, and the main and
    /// victory panels, which start hidden. The level and the reward are repeated on all three, so
    /// their texts are gathered in two lists while the panels are built.
    /// </summary>
    public static void PvPCup(RectTransform s, Behaviour c)
    {
        var levels = new List<Text>();
        var rewards = new List<Text>();

        var entrance = ManagerTemplates.Panel(s, "Entrance", new Vector2(540f, 900f), new Vector2(1000f, 1000f));
        // The trigger name comes from the screen's own constant, so the animator listens for the
        // same name that the constant gives to other users.
        Set(c, "_entrancePanelAnimator", PanelAnimator(entrance, PvPCupScreen.NextTrigger));
        Txt(entrance, "Caption", "ONLINE CUP", 500f, 900f, 800f);
        levels.Add(Txt(entrance, "Level", "", 500f, 780f));
        rewards.Add(Txt(entrance, "Reward", "", 500f, 680f));
        Set(c, "_entranceContinueButton", MenuScreens.Btn(entrance, "Continue", "CONTINUE", 500f, 200f));
        Set(c, "_entrancePanel", entrance.SceneObject);

        var main = ManagerTemplates.Panel(s, "Main", new Vector2(540f, 900f), new Vector2(1080f, 1000f));
        levels.Add(Txt(main, "Level", "", 200f, 900f));
        rewards.Add(Txt(main, "Reward", "", 540f, 900f));
        Set(c, "_matchesCountValueHolder", Txt(main, "Matches", "", 880f, 900f));
        var strip = ManagerTemplates.Panel(main, "Strip", new Vector2(540f, 450f), new Vector2(1080f, 600f));
        // The numbers fit six stages exactly: 6 × 170 of stage width, 5 gaps of 8 and 10 of
        // padding at either end make 1080, the strip's width. In height, 560 plus 20 above and
        // below makes 600. Changing the stage size, the gap or the stage count means reworking the
        // rest.
        var row = strip.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8f;
        row.Padding = new Padding(10, 10, 20, 20);
        Set(c, "_matchPanelAnimator", PanelAnimator(strip, PvPCupScreen.ScrollTrigger));
        Set(c, "_matchPanelsHolder", (Transform)strip);
        Set(c, "_mainPanel", Hidden(main.SceneObject));

        var victory = ManagerTemplates.Panel(s, "Victory", new Vector2(540f, 900f), new Vector2(1000f, 1000f));
        victory.SceneObject.AddComponent<Image>(); // covers the entrance beneath
        Set(c, "_victoryPanelAnimator", PanelAnimator(victory, PvPCupScreen.NextTrigger));
        Txt(victory, "Caption", "YOU WON THE CUP!", 500f, 950f, 800f);
        Set(c, "_teamIconHolder", Img(victory, "TeamIcon", 500f, 800f, 160f));
        Set(c, "_teamNameHolder", Txt(victory, "TeamName", "", 500f, 660f, 800f));
        levels.Add(Txt(victory, "Level", "", 250f, 560f));
        rewards.Add(Txt(victory, "Reward", "", 750f, 560f));
        Set(c, "_watchingAdFactorHolder", Txt(victory, "Factor", "", 500f, 460f));
        Set(c, "_watchVideoButton", MenuScreens.Btn(victory, "WatchAd", "MULTIPLY", 500f, 330f));
        Set(c, "_victoryContinueButton", MenuScreens.Btn(victory, "Continue", "CONTINUE", 500f, 180f));
        Set(c, "_victoryPanel", Hidden(victory.SceneObject));

        // Must come after the last panel is built, because ToArray copies what the lists hold at
        // that moment. Both arrays run entrance, main, victory, so one index means the same panel
        // in either.
        Set(c, "_cupLevelValueHolder", levels.ToArray());
        Set(c, "_cupRewardInfoHolder", rewards.ToArray());
        Set(c, "_pvpCupMatchPanelViewTemplate", StageTemplate());
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f));
    }

    // The strip's six stages are copies of this one, side by side under the strip.
    private static PvPCupMatchPanelView StageTemplate() => Templates.Get<PvPCupMatchPanelView>(StageTemplateName, root =>
    {
        var rt = root.UseTransform<RectTransform>();
        // The size must agree with the strip's spacing and padding, and with the background below,
        // which covers the whole stage: centre (85, 280) is half of 170 × 560.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 560f));
        var view = root.AddComponent<PvPCupMatchPanelView>();
        var background = MenuScreens.Img(rt, "Background", new Vector2(85f, 280f), new Vector2(170f, 560f));
        Set(view, "_backgroundHolder", background);
        // Despite the field's name, the line is centred on the stage's right edge. It spans x 162
        // to 178 and so bridges the 8-pixel gap to the next stage.
        Set(view, "_leftLine", MenuScreens.Img(rt, "Line", new Vector2(170f, 280f), new Vector2(16f, 8f)));
        // The played, next and open texts overlap at one place, as do the three stage labels below
        // them. They stand for exclusive states, so the view has to leave one of each set visible.
        Set(view, "_completedMatchObjects", new[] { Txt(rt, "Played", "PLAYED", 85f, 420f, 160f).SceneObject });
        Set(view, "_currentMatchObjects", new[] { Txt(rt, "Next", "NEXT", 85f, 420f, 160f).SceneObject });
        Set(view, "_emptyMatchObjects", new[] { Txt(rt, "Open", "…", 85f, 420f, 160f).SceneObject });
        Set(view, "_currentStageLabel", Txt(rt, "CurrentLabel", "●", 85f, 500f, 160f, 40f).SceneObject);
        Set(view, "_completedStageLabel", Txt(rt, "CompletedLabel", "✓", 85f, 500f, 160f, 40f).SceneObject);
        Set(view, "_emptyStageLabel", Txt(rt, "EmptyLabel", "", 85f, 500f, 160f, 40f).SceneObject);
        Set(view, "_stageLabelValueHolder", Txt(rt, "Stage", "", 85f, 300f, 160f));
        // Both buttons lie on the same spot with the same caption; which one is shown decides the
        // mode that the player starts.
        Set(view, "_freekickButton", MenuScreens.Btn(rt, "Freekick", "PLAY", 85f, 120f, 150f));
        Set(view, "_dribblingButton", MenuScreens.Btn(rt, "Dribbling", "PLAY", 85f, 120f, 150f));
        // The three sprites must exist under these paths: the null-forgiving operator only quiets
        // the compiler and checks nothing at run time.
        Set(view, "_freekickBackground", ResourceStore.Load<Sprite>(FreekickBackground)!);
        Set(view, "_dribblingBackground", ResourceStore.Load<Sprite>(DribblingBackground)!);
        Set(view, "_finalBackground", ResourceStore.Load<Sprite>(FinalBackground)!);
    });

    // A panel's animation: one trigger leads from its resting state to its moved state.
    private static Animator PanelAnimator(RectTransform panel, string trigger)
    {
        // The panel's name goes into the controller and clip names, which keeps the panels' clips
        // apart: the entrance gets "Entrance_rest" and "Entrance_" followed by the trigger.
        var controller = new AnimatorController(panel.SceneObject.Name).AddTrigger(trigger);
        var layer = controller.BaseLayer;
        var rest = layer.AddState("Rest", new AnimationClip(panel.SceneObject.Name + "_rest", 1f, loop: true));
        var moved = layer.AddState("Moved", new AnimationClip(panel.SceneObject.Name + "_" + trigger, 0.3f));
        // The animator begins at rest, whose clip loops, and waits there for the trigger. No
        // transition leads back from the moved state.
        layer.DefaultState = rest;
        rest.AddTransition(moved).WhenTrigger(trigger);
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }
}
