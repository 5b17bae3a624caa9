/*
 * Shows a window onto a list of items: the slot in the middle holds the item at
 * currentElementIndex and its neighbours fill the sides. Init loads a list, and each move,
 * purchase, claim or advert result ends in SetElementIndex, which redraws the slots and picks the
 * button for the item's status. In star rows the statuses come from CustomizationDataKeeper and
 * are read again on every physics step, so a change must be written there to last. A star goes
 * from the paid draw to Locked, then ReadyToUnlock, then Buyed through ClaimStar.
 */
using System.Globalization;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

/// <summary>
/// The card panel: the items of one kind as a row of cards with the chosen one in the centre. For star heads it also
/// runs the paid draw, the unlock timer, the advert speed-ups and the claim. It knows nothing of points or of the
/// look: the screen binds the three operations it calls.
/// </summary>
public sealed class ScrollPannel : Behaviour
{
    public const int StarUnlockMinutes = 120;
    public const int SpeedUpMinutes = 40;
    /// <summary>
    /// Three speed-ups of 40 minutes add up to 120, the whole of StarUnlockMinutes; changing one of
    /// these constants breaks that match.
    /// </summary>
    public const int MaxSpeedUps = 3;
    /// <summary>
    /// The limit is inclusive: a StarSpinsAmount of 7 still brings the draw card, 8 does not.
    /// </summary>
    public const int MaxStarSpinsForBuyCard = 7;

    public ScrollPannelElement[] scrollPannelElements = Array.Empty<ScrollPannelElement>();
    public PurchaseButton? buyButton;
    public PurchaseButton? adsButton;
    /// <summary>
    /// This is the caller's own list, not a copy, so the draw card added here and the stars swapped
    /// in show up in the caller's list too.
    /// </summary>
    public List<CustomizableElementProperty> currentElements = new();
    public ElementType currentElementsType;
    public Text? counterText;
    /// <summary>
    /// A position in currentElements, not an item's index field. Write it through
    /// CurrentElementIndex, or the counter text goes stale.
    /// </summary>
    public int currentElementIndex;
    public int totalIndex;
    public int mainPanellElementIndex;
    public int sidePanellElementsAmount;
    public Action<CustomizableElementProperty>? ActivateElement;
    public Func<CustomizableElementProperty, bool>? BuyElement;
    public Func<CustomizableElementProperty>? BuyRandomStar;
    public CardSliderController? cardSliderController;
    // The arrows slide the row (through the card slider when there is one); the claim control sits on the ready card.
    public Button? leftButton;
    public Button? rightButton;
    public Button? claimButton;
    // The filler card of empty slots; never changed, so one serves every slot.
    private readonly CustomizableElementProperty _blank = new();
    private CustomizableElementProperty? _buyStarElement;
    private bool isbuyStarElementActive;

    public int CurrentElementIndex
    {
        get => currentElementIndex;
        set
        {
            currentElementIndex = value;
            SetCounterText();
        }
    }

    public int TotalIndex
    {
        get => totalIndex;
        set
        {
            totalIndex = value;
            SetCounterText();
        }
    }

    public bool IsBuyStarElementActive => isbuyStarElementActive;

    /// <summary>The centred item, or null when the panel shows nothing.</summary>
    public CustomizableElementProperty? CurrentElement =>
        (uint)currentElementIndex < (uint)currentElements.Count ? currentElements[currentElementIndex] : null;

    private ScrollPannelElement? CenterCard =>
        (uint)mainPanellElementIndex < (uint)scrollPannelElements.Length ? scrollPannelElements[mainPanellElementIndex] : null;

    public override void OnCreate()
    {
        // Five slots give (5 - 1) / 2 = 2, so slot 2 is the centre with two cards on each side. An
        // empty array gives 0, and CenterCard then returns null through its range check.
        mainPanellElementIndex = (scrollPannelElements.Length - 1) / 2;
        sidePanellElementsAmount = mainPanellElementIndex;
        buyButton?.button?.OnClick.AddListener(TryToBuyElement);
        adsButton?.button?.OnClick.AddListener(SpeedUpUnlock);
        if (cardSliderController is { } slider)
        {
            // These are assigned rather than added, so they replace any handlers the slider held
            // before.
            slider.ScrolledLeft = ScrollLeftEvent;
            slider.ScrolledRight = ScrollRightEvent;
            slider.isScrollLeftAllowed = CheckSlideLeft;
            slider.isScrollRightAllowed = CheckSlideRight;
        }
        leftButton?.OnClick.AddListener(SlideLeft);
        rightButton?.OnClick.AddListener(SlideRight);
        claimButton?.OnClick.AddListener(ClaimStar);
    }

    /// <summary>
    /// The first item alone decides the type of the whole row, and an empty list gives None. The
    /// list has to be stored by CalcAmount before InitElements reads it.
    /// </summary>
    public void Init(List<CustomizableElementProperty> newElements, int currentActiveElement)
    {
        currentElementsType = newElements.Count > 0 ? newElements[0].elementType : ElementType.None;
        // A row that starts with the draw card is a row of star heads too: it must follow their timers.
        if (currentElementsType == ElementType.BuyRandomStar) currentElementsType = ElementType.StarPlayer;
        CalcAmount(newElements);
        InitElements();
        // The argument is matched against the index field of the items and turned into a position;
        // with no match the first item is centred. For an empty list SetElementIndex returns early
        // and the slots keep the blank card from InitElements.
        var position = newElements.FindIndex(e => e.index == currentActiveElement);
        SetElementIndex(position < 0 ? 0 : position);
    }

    /// <summary>
    /// Only stores the card. CheckElementsStatus puts it into the row when its conditions are met.
    /// </summary>
    public void setBuyStarElement(CustomizableElementProperty buyStar, bool isbuyStarActive)
    {
        _buyStarElement = buyStar;
        isbuyStarElementActive = isbuyStarActive;
    }

    public void CalcAmount(List<CustomizableElementProperty> elements)
    {
        currentElements = elements;
        TotalIndex = elements.Count;
    }

    public void InitElements()
    {
        for (var i = 0; i < scrollPannelElements.Length; i++)
            scrollPannelElements[i].Init(i < currentElements.Count ? currentElements[i] : _blank);
    }

    public void SetCounterText()
    {
        // The counter starts at one: position 2 in a list of five reads "3 / 5".
        if (counterText is not null)
            counterText.Content = (currentElementIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + totalIndex.ToString(CultureInfo.InvariantCulture);
    }

    public void SetElementIndex(int elementIndex)
    {
        // Comes before the range check because it can append the draw card and so change the Count
        // tested below.
        CheckElementsStatus();
        if ((uint)elementIndex >= (uint)currentElements.Count) return;
        CurrentElementIndex = elementIndex;
        for (var slot = 0; slot < scrollPannelElements.Length; slot++)
        {
            // With five slots, centre 2 and elementIndex 0, slot 0 gives position -2 and gets the
            // blank card, slot 2 gives 0 and slot 4 gives 2.
            var position = elementIndex + slot - mainPanellElementIndex;
            scrollPannelElements[slot].Init((uint)position < (uint)currentElements.Count ? currentElements[position] : _blank);
        }

        // Both buttons are hidden first and the switch shows at most one again, so none is left
        // over from the previous item. A ReadyToUnlock item gets neither.
        ShowButton(buyButton, false);
        ShowButton(adsButton, false);
        var item = currentElements[elementIndex];
        switch (item.elementStatus)
        {
            case ElementStatus.Buyed:
                // A star row passes here on every physics step, so the handler is called again and
                // again while an owned star is centred and must bear repeats.
                ActivateElement?.Invoke(item);
                break;
            case ElementStatus.Buyable:
                ShowButton(buyButton, true);
                buyButton?.SetValue(item.price);
                break;
            case ElementStatus.Locked:
                // The number of the next advert, not of those used: after one it reads "2/3", and
                // after three it would be 4, so the button stays hidden.
                var next = CustomizationDataKeeper.GetSpeedUpUnlockStarCount(item.elementType, item.index) + 1;
                if (next > MaxSpeedUps) break;
                ShowButton(adsButton, true);
                adsButton?.SetText(next.ToString(CultureInfo.InvariantCulture) + "/" + MaxSpeedUps.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    // Star cards follow the clock: statuses, timers and buttons are redrawn every step.
    public override void OnPhysicsStep()
    {
        if (currentElementsType == ElementType.StarPlayer) SetElementIndex(currentElementIndex);
    }

    public void CheckElementsStatus()
    {
        if (currentElementsType != ElementType.StarPlayer) return;
        var anyLocked = false;
        foreach (var element in currentElements)
        {
            // The draw card shares the row but is no star, so it keeps the status it came with and
            // does not count as locked.
            if (element.elementType != ElementType.StarPlayer) continue;
            element.elementStatus = CustomizationDataKeeper.GetStarStatus(element.elementType, element.index);
            anyLocked |= element.elementStatus == ElementStatus.Locked;
        }
        // The draw card joins the row only while no star is locked, which keeps a second draw from
        // starting during an unlock. The Contains test stops it from being added again on the next
        // step.
        if (anyLocked || _buyStarElement is null || currentElements.Contains(_buyStarElement)
            || CustomizationDataKeeper.StarSpinsAmount > MaxStarSpinsForBuyCard) return;
        currentElements.Add(_buyStarElement);
        isbuyStarElementActive = true;
        TotalIndex = currentElements.Count;
    }

    public void TryToBuyElement()
    {
        // BuyElement is asked last, so only a Buyable item can reach it; a false answer leaves the
        // panel as it was.
        if (CurrentElement is not { elementStatus: ElementStatus.Buyable } item || BuyElement is null || !BuyElement(item)) return;
        // Paying for the draw card does not make the card itself owned: BuyStar puts the drawn
        // star in its place.
        if (item.elementType == ElementType.BuyRandomStar)
        {
            BuyStar();
            return;
        }
        item.elementStatus = ElementStatus.Buyed;
        if (CenterCard is { } card) card.Status = ElementStatus.Buyed;
        ShowButton(buyButton, false);
        ActivateElement?.Invoke(item);
    }

    public void BuyStar()
    {
        CenterCard?.Open();
        var drawn = BuyRandomStar?.Invoke();
        if (drawn is null || drawn.elementType != ElementType.StarPlayer)
        {
            Log.Error($"[{nameof(ScrollPannel)}][{nameof(BuyStar)}]ERROR: the draw gave no star");
            return;
        }
        drawn.elementStatus = ElementStatus.Locked;
        // The lock is written to the keeper as well as to the item, since the next
        // CheckElementsStatus overwrites the item's status with the keeper's.
        CustomizationDataKeeper.BuyStar(drawn.elementType, drawn.index, StarUnlockMinutes);
        isbuyStarElementActive = false;
        // The drawn star takes over the draw card's position, so the index stays valid and the
        // star appears where the card was. If the card is not in the row, the star goes to the
        // end.
        var place = _buyStarElement is null ? -1 : currentElements.IndexOf(_buyStarElement);
        if (place >= 0) currentElements[place] = drawn;
        else currentElements.Add(drawn);
        CalcAmount(currentElements);
        SetElementIndex(currentElementIndex);
    }

    public void SpeedUpUnlock()
    {
        // With no advert service the request counts as a failed advert, which only redraws the
        // row.
        if (ApplicationController.Instance?.VidraAds is { } ads) ads.WatchAd(OnSuccessAd, OnFailAd);
        else OnFailAd();
    }

    public void OnSuccessAd()
    {
        // The status is tested again because the star may have left Locked since the advert was
        // asked for; then no speed-up is used up.
        if (CurrentElement is { elementStatus: ElementStatus.Locked } star)
        {
            var used = CustomizationDataKeeper.GetSpeedUpUnlockStarCount(star.elementType, star.index);
            if (used < MaxSpeedUps)
            {
                CustomizationDataKeeper.SpeedUpUnlockStarEndTime(star.elementType, star.index, SpeedUpMinutes);
                CustomizationDataKeeper.SetSpeedUpUnlockStarCount(star.elementType, star.index, used + 1);
            }
        }
        SetElementIndex(currentElementIndex);
    }

    public void OnFailAd() => SetElementIndex(currentElementIndex);

    public void ClaimStar()
    {
        if (CurrentElement is not { elementStatus: ElementStatus.ReadyToUnlock } star) return;
        // The keeper has to be updated before the final SetElementIndex, which reads the status
        // back from it.
        CustomizationDataKeeper.UnlockStar(star.elementType, star.index);
        star.elementStatus = ElementStatus.Buyed;
        if (CenterCard is { } card) card.Status = ElementStatus.Buyed;
        ActivateElement?.Invoke(star);
        SetElementIndex(currentElementIndex);
    }

    /// <summary>
    /// At position 0 the subtraction gives -1, which as an unsigned number is above any Count, so
    /// the answer is false.
    /// </summary>
    public bool CheckSlideLeft() => (uint)(currentElementIndex - 1) < (uint)currentElements.Count;

    public bool CheckSlideRight() => (uint)(currentElementIndex + 1) < (uint)currentElements.Count;

    public void SlideLeft()
    {
        // A live slider does the move itself and holds the edge check and ScrollLeftEvent from
        // OnCreate. Without one the edge is checked here.
        if (cardSliderController.Alive()) cardSliderController!.ScrollLeft();
        else if (CheckSlideLeft()) ScrollLeftEvent();
    }

    public void SlideRight()
    {
        if (cardSliderController.Alive()) cardSliderController!.ScrollRight();
        else if (CheckSlideRight()) ScrollRightEvent();
    }

    public void ScrollLeftEvent() => SetElementIndex(currentElementIndex - 1);

    public void ScrollRightEvent() => SetElementIndex(currentElementIndex + 1);

    /// <summary>As <see cref="SetElementIndex"/>, filling one pair of side cards per frame.</summary>
    public void SetElementIndexDebug(int elementIndex) => StartRoutine(FillSidesOneFrameAtATime(elementIndex));

    /// <summary>
    /// Fills the centre at once and then one pair per frame, nearest first: five slots need two
    /// waits. Unlike SetElementIndex it leaves the buttons alone and does not invoke
    /// ActivateElement.
    /// </summary>
    private global::System.Collections.IEnumerator FillSidesOneFrameAtATime(int elementIndex)
    {
        CheckElementsStatus();
        if ((uint)elementIndex >= (uint)currentElements.Count) yield break;
        CurrentElementIndex = elementIndex;
        CenterCard?.Init(currentElements[elementIndex]);
        for (var k = 1; k <= sidePanellElementsAmount; k++)
        {
            yield return SetPiece.Platform.Timing.Wait.EndOfFrame;
            Side(mainPanellElementIndex - k, elementIndex - k);
            Side(mainPanellElementIndex + k, elementIndex + k);
        }
    }

    /// <summary>
    /// A slot outside the array is skipped, while a position outside the list still gets the blank
    /// card, so no old item stays visible at the row's ends.
    /// </summary>
    private void Side(int slot, int position)
    {
        if ((uint)slot >= (uint)scrollPannelElements.Length) return;
        scrollPannelElements[slot].Init((uint)position < (uint)currentElements.Count ? currentElements[position] : _blank);
    }

    private static void ShowButton(PurchaseButton? button, bool shown) => button?.SceneObject.SetActive(shown);
}
