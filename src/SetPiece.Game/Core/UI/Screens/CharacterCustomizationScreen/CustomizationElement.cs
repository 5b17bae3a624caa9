/*
 * Draws one customisation item according to its status. Init takes the item, copies its status and
 * calls ChangeStatus, which either sets one flag on a live status animator or, without one,
 * switches the images directly. The timer text comes from the end time held by
 * CustomizationDataKeeper, and Open and EndOpen bracket the flip animation. The card keeps its own
 * copy of the status, so a later change to the item shows only after another Init or a Status
 * assignment.
 */
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>One item card or button: its picture, lock icons and star timer drawn by the item's status.</summary>
public class CustomizationElement : Behaviour
{
    public const string FlipAnimationState = "FlipAnimation";
    public const string BuyedParameter = "Buyed";
    public const string EmptyParameter = "Empty";
    public const string BuyableParameter = "Buyable";
    public const string LockedParameter = "Locked";
    public const string TimerTextFormat = "{0}H:{1}m";

    public Image? mainImage;
    public Image? lockImage;
    public Image? lockedImage;
    public Text? timerText;
    public ElementStatus status;
    public Animator? statusAnimator;
    public Animator? flipAnimator;
    public SceneObject? readyToUnlockEffect;
    public CustomizableElementProperty? currentElement;

    public ElementStatus Status
    {
        get => status;
        // Assigning here redraws the card but writes neither to the item nor to the store. Setting
        // the public status field directly does not redraw until ChangeStatus is called.
        set
        {
            status = value;
            ChangeStatus();
        }
    }

    public virtual void Init(CustomizableElementProperty element)
    {
        currentElement = element;
        if (mainImage is not null)
        {
            mainImage.Sprite = element.mainSprite;
            // Without isColorActive the image keeps the colour it already has.
            if (element.isColorActive) mainImage.Color = element.color;
        }
        status = element.elementStatus;
        ChangeStatus();
        // Must follow ChangeStatus, which turns the lock image on for a Buyable card that has no
        // animator.
        if (element.elementType == ElementType.BuyRandomStar) Show(lockImage, false);
        if (lockedImage is not null) lockedImage.Sprite = element.mainSprite;
    }

    public void ChangeStatus()
    {
        if (status != ElementStatus.ReadyToUnlock) readyToUnlockEffect?.SetActive(false);
        var animated = statusAnimator.Alive();
        // Clearing the flags first means at most one is set afterwards. NotActive has no case
        // below, so it ends with all four false and the images untouched.
        if (animated)
        {
            statusAnimator!.SetBool(BuyedParameter, false);
            statusAnimator.SetBool(EmptyParameter, false);
            statusAnimator.SetBool(BuyableParameter, false);
            statusAnimator.SetBool(LockedParameter, false);
        }
        switch (status)
        {
            // Each guarded case stands before its plain twin because cases are tried from the top;
            // the plain one then handles cards without a live animator.
            case ElementStatus.Empty when animated:
                statusAnimator!.SetBool(EmptyParameter, true);
                break;
            case ElementStatus.Empty:
                Images(main: false, locks: false, locked: false);
                break;
            case ElementStatus.Locked when animated:
                statusAnimator!.SetBool(LockedParameter, true);
                break;
            case ElementStatus.Locked:
                Images(main: false, locks: false, locked: true);
                // The animated branch sets only its flag, so there the text changes only when
                // SetTimerText is called.
                SetTimerText();
                break;
            case ElementStatus.Buyable when animated:
                statusAnimator!.SetBool(BuyableParameter, true);
                break;
            case ElementStatus.Buyable:
                Images(main: true, locks: true, locked: false);
                break;
            case ElementStatus.Buyed when animated:
                statusAnimator!.SetBool(BuyedParameter, true);
                break;
            case ElementStatus.Buyed:
                Images(main: true, locks: false, locked: false);
                break;
            // This status has no animator flag, so the images are switched directly even when an
            // animator is present.
            case ElementStatus.ReadyToUnlock:
                Images(main: true, locks: false, locked: false);
                readyToUnlockEffect?.SetActive(true);
                break;
        }
    }

    /// <summary>The time left on a star's unlock timer as hours and minutes, truncated (75 min reads 1H:15m).</summary>
    public virtual void SetTimerText()
    {
        if (currentElement is null) return;
        // This read can write to the store: a star with no stored end time gets a new two-hour
        // timer, and one past its end is marked ReadyToUnlock there. The card's own status does
        // not change.
        var left = CustomizationDataKeeper.GetUnlockStarEndTime(currentElement.elementType, currentElement.index) - LocalClock.Now;
        // TotalHours keeps whole days in the count, so 26 hours 5 minutes reads 26H:5m, where
        // Hours would give 2.
        if (timerText is not null) timerText.Content = string.Format(TimerTextFormat, (int)left.TotalHours, left.Minutes);
    }

    public void Open()
    {
        if (!flipAnimator.Alive()) return;
        // The animator is enabled before Play because EndOpen leaves it disabled after a flip.
        flipAnimator!.Enabled = true;
        flipAnimator.Play(FlipAnimationState);
    }

    // Called by the flip clip's last event.
    public void EndOpen()
    {
        if (flipAnimator.Alive()) flipAnimator!.Enabled = false;
    }

    private void Images(bool main, bool locks, bool locked)
    {
        Show(mainImage, main);
        Show(lockImage, locks);
        Show(lockedImage, locked);
    }

    private static void Show(Graphic? graphic, bool shown) => graphic?.SceneObject.SetActive(shown);
}
