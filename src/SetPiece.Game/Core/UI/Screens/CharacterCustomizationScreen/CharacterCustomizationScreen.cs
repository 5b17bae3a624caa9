/*
 * Runs the customization menu around one working look, currentPawnAppearanceConfig, which tab
 * changes and item choices edit and then pass to the model and the saved config. Initialize grants
 * the free items, reads every item's status and opens the tab that fits the saved head. Tab icons
 * report to OnTabActivated, which fills the panels; the panels call back into OnItemActivated,
 * TryToBuyElement and OnBuyRandomStar. Ownership, star status and the number of draws live in
 * CustomizationDataKeeper, so the item lists here must be refreshed from it.
 */
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// Dresses the player's model: skin, haircut and its colour, beard, boots, or an unlockable star head. Items are
/// paid in rating points; star heads are drawn at random for a price and unlock after a timer. Every change is put on
/// the model and saved at once.
/// </summary>
public sealed class CharacterCustomizationScreen : MenuScreen
{
    public const string TabPanelOpenTrigger = "open";
    public const string TabPanelCloseTrigger = "close";
    public const float ParticlesLifeTime = 10.0f;
    public const int MaxStarDraws = 8;

    private PawnController? _pawnController;
    private SkinQuality _skinQuality = SkinQuality.Bone4;
    private Text? CoinsHolder;
    private Animator? _sidePanelAnimator;
    private SceneObject? NotEnoughGoldPopUp;
    private Text? _tabHint;
    private TabHintItem[] _tabHintValues = Array.Empty<TabHintItem>();
    private List<CustomizableElementProperty> _haircutIcons = new();
    private List<CustomizableElementProperty> _haircutColorIcons = new();
    private List<CustomizableElementProperty> _beardIcons = new();
    private List<CustomizableElementProperty> _bootsIcons = new();
    private List<CustomizableElementProperty> _StarsPreconfigIcons = new();
    private List<CustomizableElementProperty> _skinColorIcons = new();
    private CustomizableElementProperty _buyStarElement = new(null, -1, ElementStatus.Buyable, 0, ElementType.BuyRandomStar);
    private List<CustomizableElementProperty> _StarsCurrentIcons = new();
    private bool isBuyStarElementActive;
    private PawnAppearanceConfig currentPawnAppearanceConfig = new();
    private TabType _currenActiveTab = TabType.None;
    private ScrollPannel? scrollPanelTab;
    private ScrollContentPanel? hairsTab;
    private ScrollContentPanel? hairsColorTab;
    private List<ActivatableIcon> tabsIcons = new();
    /// <summary>
    /// Each of these eight lists holds the weights for one draw number, looked up by star index. A
    /// star beyond the end of a list has weight 0 on that draw.
    /// </summary>
    private List<int> Chance1Draw = new();
    private List<int> Chance2Draw = new();
    private List<int> Chance3Draw = new();
    private List<int> Chance4Draw = new();
    private List<int> Chance5Draw = new();
    private List<int> Chance6Draw = new();
    private List<int> Chance7Draw = new();
    private List<int> Chance8Draw = new();
    private SceneObject? _particles;
    /// <summary>
    /// Remembers which way the side panel was last sent, so that opening or closing twice does not
    /// leave a spare trigger on the animator.
    /// </summary>
    private bool _currentActiveAnimation;
    private Routine? _particlesRoutine;
    /// <summary>
    /// Starts at a value that differs from the -1 used when there is no player data, so the first
    /// update writes the label even then.
    /// </summary>
    private int _shownPoints = int.MinValue;
    private Button? _closeButton;
    private Button? _shopButton;
    private Button? _popUpCloseButton;

    public TabType CurrentActiveTab => _currenActiveTab;
    public PawnAppearanceConfig CurrentLook => currentPawnAppearanceConfig;
    public IReadOnlyList<CustomizableElementProperty> StarsCurrentIcons => _StarsCurrentIcons;
    public bool IsBuyStarElementActive => isBuyStarElementActive;
    public bool SidePanelOpen => _currentActiveAnimation;

    protected override void BindButtons()
    {
        foreach (var icon in tabsIcons) icon.Activated += OnTabActivated;
        InitTabs();
        Bind(_closeButton, Close);
        Bind(_shopButton, OnShopButtonClicked);
        Bind(_popUpCloseButton, () => NotEnoughGoldPopUp?.SetActive(false));
    }

    private void InitTabs()
    {
        // Only the card panel gets the random star callback, because the buy-star element is
        // handed to that panel alone.
        if (scrollPanelTab is { } cards)
        {
            cards.ActivateElement = OnItemActivated;
            cards.BuyElement = TryToBuyElement;
            cards.BuyRandomStar = OnBuyRandomStar;
        }
        foreach (var list in new[] { hairsTab, hairsColorTab })
        {
            if (list is null) continue;
            list.ActivateElement = OnItemActivated;
            list.BuyElement = TryToBuyElement;
        }
    }

    public override void Initialize()
    {
        TraceInitialize(nameof(CharacterCustomizationScreen));
        _pawnController?.Initialize();
        var saved = PawnAppearanceConfigHolder.Instance?.AppearanceConfig ?? new PawnAppearanceConfig();
        // Edits go to a separate config object rather than to the one obtained from the holder.
        currentPawnAppearanceConfig = new PawnAppearanceConfig(saved);
        if (_pawnController is { } pawn)
        {
            pawn.SetTextures(ApplicationController.Instance?.TeamsManager?.MyWorldCupCupTeamId ?? -1);
            pawn.SetCustomAppearance();
            pawn.SetAppearanceMeshQuality(_skinQuality);
        }
        Analytics.LogCustomization();
        UpdateCoinHolder();
        InitItemsStatus();

        // Clearing the tab lets OnTabActivated run in full when the screen is opened again on the
        // tab it was left on; otherwise its first check would return and the panels would stay
        // hidden.
        _currenActiveTab = TabType.None;
        foreach (var icon in tabsIcons) icon.status = ActivatableIcon.Status.Unactive;
        DisableTabs();
        UpdateModel();

        // Read before OnTabActivated, which may change the head type and saves the look.
        var unique = saved.HeadAppearanceType == PawnHeadAppearanceType.Unique;
        OnTabActivated(unique ? TabType.UniqueHeads : TabType.Haircuts);
        if (unique) RunCloseAnimation();
        else RunOpenAnimation();
    }

    public void OnTabActivated(TabType tabType)
    {
        // Stops the loop between tab and icon. For Beards, DisableIcons makes the Beards icon
        // active, its event calls this method again with Beards, and that inner call returns here.
        // This works only because the current tab is stored before the icons are touched.
        if (tabType == _currenActiveTab) return;
        _currenActiveTab = tabType;
        DisableIcons(tabType);
        DisableTabs();
        var look = currentPawnAppearanceConfig;
        switch (tabType)
        {
            case TabType.UniqueHeads:
                // Star statuses and the buy flag must be fresh before the two calls below use
                // them.
                InitStars();
                scrollPanelTab?.setBuyStarElement(_buyStarElement, isBuyStarElementActive);
                OpenCards(_StarsCurrentIcons, look.UniqueHeadIndex);
                // Opening the star tab puts on a star head only if one is available; otherwise the
                // player keeps the custom head.
                look.HeadAppearanceType = CustomizationDataKeeper.IsAnyStarAvailable ? PawnHeadAppearanceType.Unique : PawnHeadAppearanceType.Custom;
                break;
            case TabType.SkinColor:
                OpenCards(_skinColorIcons, look.SkinColorIndex);
                look.HeadAppearanceType = PawnHeadAppearanceType.Custom;
                break;
            case TabType.Haircuts:
                OpenList(hairsTab, _haircutIcons, look.HaircutIndex);
                OpenList(hairsColorTab, _haircutColorIcons, look.HaircutColorIndex);
                look.HeadAppearanceType = PawnHeadAppearanceType.Custom;
                break;
            case TabType.Beards:
                OpenCards(_beardIcons, look.BeardIndex);
                look.HeadAppearanceType = PawnHeadAppearanceType.Custom;
                break;
            case TabType.Boots:
                // Boots go with either kind of head, so this tab alone leaves the head type as it
                // is.
                OpenCards(_bootsIcons, look.BootsIndex);
                break;
        }
        UpdateModel();
        OnSaveButtonClicked();
        // A tab without a hint entry clears the text, so the previous tab's hint does not linger.
        if (_tabHint is not null) _tabHint.Content = Array.Find(_tabHintValues, h => h.Tab == tabType)?.Hint ?? "";
    }

    public void OnItemActivated(CustomizableElementProperty element)
    {
        // Items that are locked or still for sale change nothing. The cases for hair, skin and
        // beard need not set the head type, as opening their tabs has already made it Custom.
        if (element.elementStatus != ElementStatus.Buyed) return;
        var look = currentPawnAppearanceConfig;
        switch (element.elementType)
        {
            case ElementType.Hair: look.HaircutIndex = element.index; break;
            case ElementType.SkinColor: look.SkinColorIndex = element.index; break;
            case ElementType.HairColor: look.HaircutColorIndex = element.index; break;
            case ElementType.Beard: look.BeardIndex = element.index; break;
            case ElementType.Boots: look.BootsIndex = element.index; break;
            case ElementType.StarPlayer:
                // An owned star head that is chosen (or just claimed) is worn at once.
                look.UniqueHeadIndex = element.index;
                look.HeadAppearanceType = PawnHeadAppearanceType.Unique;
                break;
        }
        UpdateModel();
        OnSaveButtonClicked();
    }

    /// <summary>
    /// Returns true only when the price has been charged. Having exactly the price is enough: 300
    /// points buy an item for 300. Without player data the points count as -1, so even a free item
    /// is refused.
    /// </summary>
    public bool TryToBuyElement(CustomizableElementProperty element)
    {
        var points = Data?.PlayerInformation.Ranking ?? -1;
        if (points < element.price)
        {
            NotEnoughGoldPopUp?.SetActive(true);
            return false;
        }
        // A draw that could give no star is not paid for.
        if (element.elementType == ElementType.BuyRandomStar && !CanDrawStar())
        {
            Log.Error($"[{nameof(CharacterCustomizationScreen)}][{nameof(TryToBuyElement)}]ERROR: no star can be drawn; nothing is bought");
            return false;
        }
        // The price travels as a negative reward: an item for 300 sends -300.
        SendRatingPoints(-element.price);
        // A random star has no item to record yet; which star it is gets decided in
        // OnBuyRandomStar.
        if (element.elementType != ElementType.BuyRandomStar) CustomizationDataKeeper.BuyElement(element.elementType, element.index);
        UpdateCoinHolder();
        return true;
    }

    /// <summary>
    /// Counts the draw, then picks from the pool for that draw number. It neither charges nor
    /// checks the price, so TryToBuyElement has to succeed first. With 2 draws made, CanDrawStar
    /// there tests pool 3, and this method stores 3 and draws from the same pool. An empty pool
    /// gives a blank element, though the draw has been counted.
    /// </summary>
    public CustomizableElementProperty OnBuyRandomStar()
    {
        var draw = CustomizationDataKeeper.StarSpinsAmount + 1;
        CustomizationDataKeeper.StarSpinsAmount = draw;
        var pool = DrawPool(draw);
        if (pool.Count == 0) return new CustomizableElementProperty();
        return _StarsPreconfigIcons[pool[Rng.Range(0, pool.Count)]];
    }

    /// <summary>
    /// Rebuilds the list shown on the star tab: each star whose status is not NotActive, in
    /// configured order, then the buy element if another draw is allowed.
    /// </summary>
    public void InitStars()
    {
        var current = new List<CustomizableElementProperty>();
        var anyLocked = false;
        for (var i = 0; i < _StarsPreconfigIcons.Count; i++)
        {
            var star = _StarsPreconfigIcons[i];
            // DrawPool finds a star's status and weight through this index, so it has to be set
            // before any draw.
            star.index = i;
            star.elementStatus = CustomizationDataKeeper.GetStarStatus(star.elementType, i);
            if (star.elementStatus == ElementStatus.NotActive) continue;
            anyLocked |= star.elementStatus == ElementStatus.Locked;
            current.Add(star);
        }
        // Seven draws made still allow the eighth, and eight end the offer. A star that is still
        // locked also holds back the next draw until it has left that status.
        isBuyStarElementActive = CustomizationDataKeeper.StarSpinsAmount <= MaxStarDraws - 1 && !anyLocked;
        if (isBuyStarElementActive)
        {
            _buyStarElement.elementStatus = ElementStatus.Buyable;
            current.Add(_buyStarElement);
        }
        // A new list takes the old one's place, so a list already handed to the panel is not
        // changed while in use.
        _StarsCurrentIcons = current;
    }

    public void UpdateCoinHolder()
    {
        var points = Data?.PlayerInformation.Ranking ?? -1;
        // This runs on every physics step, so the text is built and assigned only when the number
        // differs from the one shown.
        if (CoinsHolder is null || points == _shownPoints) return;
        _shownPoints = points;
        CoinsHolder.Content = points.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    // Points changed elsewhere show at once.
    public override void OnPhysicsStep() => UpdateCoinHolder();

    /// <summary>
    /// The model gets its own config object, so later edits to the working look reach it only
    /// through another call; saving follows the same pattern.
    /// </summary>
    public void UpdateModel() => _pawnController?.SetAppearanceTextures(new PawnAppearanceConfig(currentPawnAppearanceConfig));

    public void OnSaveButtonClicked() => PawnAppearanceConfigHolder.Instance?.Save(new PawnAppearanceConfig(currentPawnAppearanceConfig));

    public void Close()
    {
        Click(Assets.Content.Scripts.Core.Sound.SoundManager.SCREEN_TRANSITION_SOUND_NAME, 0.4f);
        CloseShownScreen();
    }

    public void OnShopButtonClicked() => Show(ScreenType.CareerGetLivesScreen);

    public void ActivateParticles()
    {
        if (_particles is null) return;
        _particles.SetActive(true);
        // Restarts the full lifetime: a second call 6 seconds after the first keeps the particles
        // until second 16, where the old routine would have hidden them at 10.
        if (_particlesRoutine is { } running) StopRoutine(running);
        _particlesRoutine = StartRoutine(HideParticles());
    }

    public void RunOpenAnimation()
    {
        if (_currentActiveAnimation) return;
        _sidePanelAnimator?.SetTrigger(TabPanelOpenTrigger);
        _currentActiveAnimation = true;
    }

    public void RunCloseAnimation()
    {
        if (!_currentActiveAnimation) return;
        _sidePanelAnimator?.SetTrigger(TabPanelCloseTrigger);
        _currentActiveAnimation = false;
    }

    public void DisableIcons(TabType tabType)
    {
        // Exactly the icons of the given tab become active. That assignment raises Activated in
        // the middle of the loop, so the caller must have stored the tab already.
        foreach (var icon in tabsIcons)
            icon.status = icon.tabType == tabType ? ActivatableIcon.Status.Active : ActivatableIcon.Status.Unactive;
    }

    public void DisableTabs()
    {
        scrollPanelTab?.SceneObject.SetActive(false);
        hairsTab?.SceneObject.SetActive(false);
        hairsColorTab?.SceneObject.SetActive(false);
    }

    public void ClearData() => CustomizationDataKeeper.ClearData();

    /// <summary>
    /// Grants the free items, then copies ownership into the lists. The order matters: read first,
    /// the free items would show as not owned on a first visit. The free haircut is index 1, unlike
    /// the index 0 of boots, beard and hair colour, and all skin colours are free.
    /// </summary>
    private void InitItemsStatus()
    {
        CustomizationDataKeeper.BuyElement(ElementType.Boots, 0);
        CustomizationDataKeeper.BuyElement(ElementType.Hair, 1);
        CustomizationDataKeeper.BuyElement(ElementType.Beard, 0);
        CustomizationDataKeeper.BuyElement(ElementType.HairColor, 0);
        for (var i = 0; i < _skinColorIcons.Count; i++) CustomizationDataKeeper.BuyElement(ElementType.SkinColor, i);
        foreach (var list in new[] { _haircutIcons, _haircutColorIcons, _beardIcons, _bootsIcons, _skinColorIcons })
        {
            for (var i = 0; i < list.Count; i++)
            {
                // An item's index is its place in its list. Purchases and the saved look are
                // stored by it, so reordering a list would make them point to other items.
                list[i].index = i;
                list[i].elementStatus = CustomizationDataKeeper.IsElementBuyed(list[i].elementType, i);
            }
        }
        InitStars();
    }

    private void OpenCards(List<CustomizableElementProperty> items, int selected)
    {
        if (scrollPanelTab is null) return;
        scrollPanelTab.SceneObject.SetActive(true);
        scrollPanelTab.Init(items, selected);
    }

    private static void OpenList(ScrollContentPanel? panel, List<CustomizableElementProperty> items, int selected)
    {
        if (panel is null) return;
        panel.SceneObject.SetActive(true);
        panel.Init(items, selected);
    }

    /// <summary>
    /// Looks one draw ahead without changing the counter, so a purchase can be refused before
    /// anything is charged.
    /// </summary>
    private bool CanDrawStar() => DrawPool(CustomizationDataKeeper.StarSpinsAmount + 1).Count > 0;

    // Every star not drawn yet, as often as its weight on this draw.
    private List<int> DrawPool(int draw)
    {
        var pool = new List<int>();
        // The check on the upper limit is needed because WeightsOfDraw would give the eighth list
        // for draw 9 as well.
        if (draw < 1 || draw > MaxStarDraws) return pool;
        var weights = WeightsOfDraw(draw);
        for (var i = 0; i < _StarsPreconfigIcons.Count; i++)
        {
            var star = _StarsPreconfigIcons[i];
            // A star with any other status has been drawn before, so it cannot come up twice.
            if (CustomizationDataKeeper.GetStarStatus(star.elementType, star.index) != ElementStatus.NotActive) continue;
            var weight = star.index >= 0 && star.index < weights.Count ? weights[star.index] : 0;
            // Adds the place in the list, which OnBuyRandomStar uses to fetch the star. Weights 3,
            // 0 and 1 for three undrawn stars give the pool 0, 0, 0, 2: the first star fills three
            // of four entries and the second cannot be drawn. If all weights are 0 the pool stays
            // empty.
            for (var w = 0; w < weight; w++) pool.Add(i);
        }
        return pool;
    }

    private List<int> WeightsOfDraw(int draw) => draw switch
    {
        1 => Chance1Draw,
        2 => Chance2Draw,
        3 => Chance3Draw,
        4 => Chance4Draw,
        5 => Chance5Draw,
        6 => Chance6Draw,
        7 => Chance7Draw,
        _ => Chance8Draw,
    };

    private static void SendRatingPoints(int points) => RewardSystem.SendRewardToServer(points);

    private global::System.Collections.IEnumerator HideParticles()
    {
        yield return Wait.RealSeconds(ParticlesLifeTime);
        _particles?.SetActive(false);
    }
}
