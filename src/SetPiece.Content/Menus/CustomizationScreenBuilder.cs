/*
 * Assembles the customisation screen in a single pass of Build, which creates the controls under
 * the screen's root and stores them in the given component by field name. Tabs, cards and lists
 * come from private helpers that return wired components, and the items, prices and draw weights
 * come from CustomizationItems. The animator controllers are made in code as well: triggers drive
 * the side panel and the card slider, while the card flip has to be started by state name. Panels
 * that open later are built complete and then switched off, so the screen component only has to
 * show them.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content.Menus;

/// <summary>
/// The customisation screen: the player figure, the points, five tab icons on the side panel, the card panel with
/// its five card slots, slider and star controls, the two list panels of haircuts and hair colours, and the pop-up
/// for too few points. Positions are pixels of the 1080 × 1920 reference screen.
/// </summary>
public static class CustomizationScreenBuilder
{
    /// <summary>
    /// Keep this odd: the slot at CardSlots / 2 becomes the centre, and an even count would leave
    /// the two sides unequal. The spacing in Card is also laid out for five cards.
    /// </summary>
    public const int CardSlots = 5;
    public const float SlideLength = 0.25f;
    public const float FlipLength = 0.5f;
    public const float SidePanelLength = 0.3f;
    /// <summary>
    /// Used both as the trigger and as the name of the state it leads to.
    /// </summary>
    public const string SlideLeftTrigger = "SlideLeft";
    public const string SlideRightTrigger = "SlideRight";

    /// <summary>
    /// The order here is the order on the side panel from left to right. Name becomes the scene
    /// object's name and Label is the caption the player sees.
    /// </summary>
    private static readonly (TabType Tab, string Name, string Label)[] Tabs =
    {
        (TabType.UniqueHeads, "Stars", "STARS"), (TabType.SkinColor, "Skin", "SKIN"), (TabType.Haircuts, "Hair", "HAIR"),
        (TabType.Beards, "Beard", "BEARD"), (TabType.Boots, "Boots", "BOOTS"),
    };

    public static void Build(RectTransform s, CharacterCustomizationScreen c)
    {
        // Behind every control: a drag where nothing else takes the press turns the model.
        var turnArea = ManagerTemplates.Panel(s, "ModelTurnArea", new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        // Fully transparent, the image draws nothing but still gives the drag component a surface
        // to be pressed on.
        turnArea.SceneObject.AddComponent<Image>().Color = new SetPiece.Platform.Rendering.Color(0f, 0f, 0f, 0f);
        var model = FigureRigs.Player("PlayerModel", PawnRole.Forward, s);
        // The figure has to exist before this step, because the drag turns the figure's transform
        // and not the area that receives the press.
        Set(turnArea.SceneObject.AddComponent<ObjectDragRotation>(), "_targetTransform", model.Transform);
        Set(c, "_pawnController", model);
        Set(c, "CoinsHolder", ManagerTemplates.Label(s, "Coins", "", new Vector2(880f, 1600f), new Vector2(300f, 90f)));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f, 300f));
        Set(c, "_shopButton", MenuScreens.Btn(s, "Shop", "GET POINTS", 540f, 1600f, 300f));
        Set(c, "_tabHint", ManagerTemplates.Label(s, "Hint", "", new Vector2(540f, 1340f), new Vector2(1000f, 80f)));
        Set(c, "_tabHintValues", CustomizationItems.Hints);

        var side = ManagerTemplates.Panel(s, "SidePanel", new Vector2(540f, 1440f), new Vector2(1060f, 120f));
        var sideAnimator = side.SceneObject.AddComponent<Animator>();
        sideAnimator.RuntimeAnimatorController = SidePanelController();
        Set(c, "_sidePanelAnimator", sideAnimator);
        var icons = new List<ActivatableIcon>();
        // Icons 200 wide stand at 110, 320, 530, 740 and 950, which leaves 10 pixels between them
        // and at both ends of the 1060 pixel panel. A sixth tab would not fit.
        for (var i = 0; i < Tabs.Length; i++) icons.Add(TabIcon(side, Tabs[i], 110f + 210f * i));
        Set(c, "tabsIcons", icons);

        Set(c, "_haircutIcons", CustomizationItems.Haircuts());
        Set(c, "_haircutColorIcons", CustomizationItems.HairColors());
        Set(c, "_beardIcons", CustomizationItems.Beards());
        Set(c, "_bootsIcons", CustomizationItems.Boots());
        Set(c, "_skinColorIcons", CustomizationItems.Skins());
        Set(c, "_StarsPreconfigIcons", CustomizationItems.Stars());
        Set(c, "_buyStarElement", CustomizationItems.BuyStarCard());
        // Row 0 of the table goes to Chance1Draw and row 7 to Chance8Draw, so a further row would
        // need a matching field on the screen. ToList makes a copy, so changes to the screen's
        // list leave the shared table as it is.
        for (var draw = 0; draw < CustomizationItems.StarDrawWeights.Length; draw++)
            Set(c, $"Chance{draw + 1}Draw", CustomizationItems.StarDrawWeights[draw].ToList());

        Set(c, "scrollPanelTab", Cards(s));
        // Seven cells of 140 with six gaps of 10 need 1040 of the 1060 pixels. This list covers y
        // 460 to 1260 and the colour list below covers 170 to 430, so both can be open at once.
        Set(c, "hairsTab", List(s, "Haircuts", new Vector2(540f, 860f), new Vector2(1060f, 800f), 7));
        // Six columns put the six hair colours in one row, which fits the 160 pixels that List
        // leaves for content in a panel 260 high.
        Set(c, "hairsColorTab", List(s, "HairColors", new Vector2(540f, 300f), new Vector2(1060f, 260f), 6));

        var particles = ManagerTemplates.Panel(s, "Particles", new Vector2(540f, 960f), new Vector2(600f, 600f));
        particles.SceneObject.AddComponent<SetPiece.Platform.Rendering.ParticleSystem>();
        particles.SceneObject.SetActive(false);
        Set(c, "_particles", particles.SceneObject);

        var popUp = ManagerTemplates.Panel(s, "NotEnoughPoints", new Vector2(540f, 960f), new Vector2(900f, 500f));
        popUp.SceneObject.AddComponent<Image>();
        ManagerTemplates.Modal(popUp);
        ManagerTemplates.Label(popUp, "Message", "NOT ENOUGH POINTS", new Vector2(450f, 350f), new Vector2(850f, 100f)).RaycastTarget = false;
        Set(c, "_popUpCloseButton", MenuScreens.Btn(popUp, "Ok", "OK", 450f, 120f, 300f));
        // Hidden only once its label and button are in place; being children, they appear and
        // disappear with it.
        popUp.SceneObject.SetActive(false);
        Set(c, "NotEnoughGoldPopUp", popUp.SceneObject);
    }

    private static ActivatableIcon TabIcon(RectTransform side, (TabType Tab, string Name, string Label) tab, float x)
    {
        var button = MenuScreens.Btn(side, tab.Name, tab.Label, x, 60f, 200f);
        var rt = button.SceneObject.UseTransform<RectTransform>();
        var icon = button.SceneObject.AddComponent<ActivatableIcon>();
        icon.tabType = tab.Tab;
        icon.button = button;
        icon.active = Marker(rt, "Active", true);
        icon.unactive = Marker(rt, "Unactive", false);
        // The two bars lie on exactly the same spot, so one has to be off whenever the other is
        // on. A tab starts in its closed look.
        icon.unactive.SetActive(true);
        icon.active.SetActive(false);
        return icon;
    }

    // A thin bar under a tab: lit while the tab is open.
    private static SceneObject Marker(RectTransform parent, string name, bool lit)
    {
        // Centred at 100, 5 with a height of 10, the bar lies along the lower edge of the 200
        // pixel wide button.
        var image = MenuScreens.Img(parent, name, new Vector2(100f, 5f), new Vector2(190f, 10f));
        image.Color = lit ? SetPiece.Platform.Rendering.Color.White : SetPiece.Platform.Rendering.Color.Gray;
        return image.SceneObject;
    }

    private static ScrollPannel Cards(RectTransform s)
    {
        var panel = ManagerTemplates.Panel(s, "Cards", new Vector2(540f, 700f), new Vector2(1060f, 800f));
        // The cards sit on a strip of their own, which carries the slide animator; the counter and
        // the buttons belong to the outer panel and so are not part of what slides.
        var strip = ManagerTemplates.Panel(panel, "Slider", new Vector2(530f, 450f), new Vector2(1060f, 300f));
        var sliderAnimator = strip.SceneObject.AddComponent<Animator>();
        sliderAnimator.RuntimeAnimatorController = SliderController();
        // Placed on the same object as the animator, because the slide clips report their end by
        // calling this component's methods by name.
        var slider = strip.SceneObject.AddComponent<CardSliderController>();
        slider.scrollAnimator = sliderAnimator;
        // One controller serves all five cards; each card has its own Animator to play it.
        var flip = FlipController();
        var slots = new ScrollPannelElement[CardSlots];
        Button? claim = null;
        for (var i = 0; i < CardSlots; i++)
        {
            // With five slots the half is 2, so slots 0 and 1 are Left, 2 is Center, and 3 and 4
            // are Right.
            var type = i < CardSlots / 2 ? ScrollPannelElementType.Left : i == CardSlots / 2 ? ScrollPannelElementType.Center : ScrollPannelElementType.Right;
            slots[i] = Card(strip, i, type, flip, out var slotClaim);
            // Card returns a claim button for the centre slot and null for the others, so after
            // the loop this holds the centre card's button.
            claim ??= slotClaim;
        }

        var cards = panel.SceneObject.AddComponent<ScrollPannel>();
        cards.scrollPannelElements = slots;
        cards.cardSliderController = slider;
        cards.counterText = ManagerTemplates.Label(panel, "Counter", "", new Vector2(530f, 680f), new Vector2(300f, 80f));
        cards.leftButton = MenuScreens.Btn(panel, "Left", "<", 150f, 200f, 160f);
        cards.rightButton = MenuScreens.Btn(panel, "Right", ">", 910f, 200f, 160f);
        cards.buyButton = Purchase(panel, "Buy", new Vector2(530f, 200f));
        cards.adsButton = Purchase(panel, "Advert", new Vector2(530f, 60f));
        cards.claimButton = claim;
        // Switched off last, when the panel is fully wired.
        panel.SceneObject.SetActive(false);
        return cards;
    }

    private static ScrollPannelElement Card(RectTransform strip, int slot, ScrollPannelElementType type, AnimatorController flip, out Button? claim)
    {
        var centre = type == ScrollPannelElementType.Center;
        var size = centre ? new Vector2(240f, 300f) : new Vector2(180f, 230f);
        // Slot 2 lands at 530, the middle of the strip. The centre card covers 410 to 650 and its
        // left neighbour, at 320, covers 230 to 410, so they touch without overlapping; larger
        // cards would need a wider step.
        var rt = ManagerTemplates.Panel(strip, "Card" + slot, new Vector2(110f + 210f * slot, 150f), size);
        rt.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var card = rt.SceneObject.AddComponent<ScrollPannelElement>();
        card.scrollPannelElementType = type;
        var middle = size / 2f;
        card.mainImage = MenuScreens.Img(rt, "Picture", middle, size * 0.8f);
        card.lockedImage = MenuScreens.Img(rt, "LockedPicture", middle, size * 0.8f);
        card.lockImage = MenuScreens.Img(rt, "Lock", new Vector2(size.X - 30f, size.Y - 30f), new Vector2(50f, 50f));
        var timer = ManagerTemplates.Label(rt, "Timer", "", new Vector2(middle.X, 30f), new Vector2(size.X, 50f));
        timer.RaycastTarget = false;
        card.timerText = timer;
        var ready = ManagerTemplates.Panel(rt, "Ready", middle, size);
        // The button is a child of the ready panel, so it can be pressed only while that panel is
        // shown. Side cards have the panel but no button.
        claim = centre ? MenuScreens.Btn(ready, "Claim", "CLAIM", middle.X, 40f, size.X) : null;
        ready.SceneObject.SetActive(false);
        card.readyToUnlockEffect = ready.SceneObject;
        var animator = rt.SceneObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = flip;
        // Off until a flip is wanted, so an idle card does not keep an animator running.
        animator.Enabled = false;
        card.flipAnimator = animator;
        return card;
    }

    private static PurchaseButton Purchase(RectTransform parent, string name, Vector2 centre, float width = 400f)
    {
        var button = MenuScreens.Btn(parent, name, "", centre.X, centre.Y, width);
        var purchase = button.SceneObject.AddComponent<PurchaseButton>();
        purchase.button = button;
        // This relies on MenuScreens.Btn naming its caption child Label; renaming it there would
        // break this lookup.
        purchase.valueText = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        button.SceneObject.SetActive(false);
        return purchase;
    }

    private static ScrollContentPanel List(RectTransform s, string name, Vector2 centre, Vector2 size, int columns)
    {
        var panel = ManagerTemplates.Panel(s, name, centre, size);
        // The content is 100 shorter than the panel and raised by 50, which keeps the lowest 100
        // pixels free for the buy button. For the haircuts it covers y 100 to 800 of the panel.
        var content = ManagerTemplates.Panel(panel, "Content", new Vector2(size.X / 2f, size.Y / 2f + 50f), new Vector2(size.X, size.Y - 100f));
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(140f, 140f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        var list = panel.SceneObject.AddComponent<ScrollContentPanel>();
        list.buttonsContent = content;
        // Both lists use the same template; the grid sets the places of the buttons made from it.
        list.elementButtonTemplate = ItemButton();
        list.buyButton = Purchase(panel, "Buy", new Vector2(size.X / 2f, 50f));
        panel.SceneObject.SetActive(false);
        return list;
    }

    private static CustomizationElementButton ItemButton() => SetPiece.Platform.Scenes.Templates.Get<CustomizationElementButton>("CustomizationItemButton", root =>
    {
        var rt = root.UseTransform<RectTransform>();
        // The size has to agree with the grid's CellSize in List, since the parts below are placed
        // for a square of 140 with its middle at 70, 70.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        root.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        var view = root.AddComponent<CustomizationElementButton>();
        view.button = button;
        view.mainImage = MenuScreens.Img(rt, "Picture", new Vector2(70f, 70f), new Vector2(120f, 120f));
        view.lockImage = MenuScreens.Img(rt, "Lock", new Vector2(115f, 115f), new Vector2(40f, 40f));
        view.selected = MenuScreens.Img(rt, "Selected", new Vector2(70f, 5f), new Vector2(130f, 10f));
        view.selected.SceneObject.SetActive(false);
    });

    // Closed and open, switched by the two triggers.
    private static AnimatorController SidePanelController()
    {
        // The trigger names are the screen's own constants, so what the screen sets and what the
        // controller waits for cannot drift apart.
        var c = new AnimatorController("CustomizationSidePanel")
            .AddTrigger(CharacterCustomizationScreen.TabPanelOpenTrigger)
            .AddTrigger(CharacterCustomizationScreen.TabPanelCloseTrigger);
        var layer = c.BaseLayer;
        var closed = layer.AddState("Closed", new AnimationClip("SidePanel_closed", SidePanelLength));
        var open = layer.AddState("Open", new AnimationClip("SidePanel_open", SidePanelLength));
        // The panel starts closed, and from there only the open trigger has a transition.
        layer.DefaultState = closed;
        closed.AddTransition(open).WhenTrigger(CharacterCustomizationScreen.TabPanelOpenTrigger);
        open.AddTransition(closed).WhenTrigger(CharacterCustomizationScreen.TabPanelCloseTrigger);
        return c;
    }

    // A slide ends with the slider's notice, which moves the row by one card.
    private static AnimatorController SliderController()
    {
        var c = new AnimatorController("CustomizationCardSlider").AddTrigger(SlideLeftTrigger).AddTrigger(SlideRightTrigger);
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("CardSlider_idle", 1f, loop: true));
        // The event comes at 0.225 seconds of the 0.25 second clip, ahead of the return to idle,
        // so that it is reached before the state is left. Using nameof keeps the name in step with
        // the method.
        var left = layer.AddState(SlideLeftTrigger, new AnimationClip("CardSlider_left", SlideLength).AddEvent(SlideLength * 0.9f, nameof(CardSliderController.OnScrolledLeft)));
        var right = layer.AddState(SlideRightTrigger, new AnimationClip("CardSlider_right", SlideLength).AddEvent(SlideLength * 0.9f, nameof(CardSliderController.OnScrolledRight)));
        layer.DefaultState = idle;
        // Slides begin only from Idle; no transition joins left and right directly, so one slide
        // ends before the next starts.
        idle.AddTransition(left).WhenTrigger(SlideLeftTrigger);
        idle.AddTransition(right).WhenTrigger(SlideRightTrigger);
        // An exit time of 1 means the clip plays through once and then returns without a trigger.
        left.AddTransition(idle).WithExitTime(1f);
        right.AddTransition(idle).WithExitTime(1f);
        return c;
    }

    // The card turns over once; its last event switches the controller off again.
    private static AnimatorController FlipController()
    {
        var c = new AnimatorController("CustomizationCardFlip");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("Card_idle", 1f, loop: true));
        // No transition leads here, so the flip runs only when code plays this state by name on an
        // enabled animator. Its event falls at 0.475 of 0.5 seconds, before the return to idle
        // below.
        var flip = layer.AddState(CustomizationElement.FlipAnimationState, new AnimationClip("Card_flip", FlipLength).AddEvent(FlipLength * 0.95f, nameof(CustomizationElement.EndOpen)));
        layer.DefaultState = idle;
        flip.AddTransition(idle).WithExitTime(1f);
        return c;
    }

    /// <summary>
    /// Field names are plain strings here, so the compiler will not notice when a field on the
    /// screen component is renamed; search for the name in this builder as well.
    /// </summary>
    private static void Set(Behaviour component, string field, object value) => SceneValues.Set(component, field, value);
}
