/*
 * Runs each slide as a handshake: ScrollLeft or ScrollRight sets an animator trigger and raises
 * isScrolling, and further requests are dropped until OnScrolledLeft or OnScrolledRight lowers the
 * flag and tells the subscribers.
 */
using SetPiece.Platform.Animation;
using SetPiece.Platform.Scenes;

/// <summary>Slides a card strip left or right by animation, one slide at a time, when its owner allows it.</summary>
public sealed class CardSliderController : Behaviour
{
    public Animator? scrollAnimator;
    public Action? ScrolledLeft;
    public Action? ScrolledRight;
    public Func<bool>? isScrollLeftAllowed;
    public Func<bool>? isScrollRightAllowed;
    public bool isScrolling;

    public override void OnCreate() => scrollAnimator ??= GetComponent<Animator>();

    public void ScrollLeft()
    {
        // A missing permission callback gives null, which is not true, so the slide is refused.
        if (isScrolling || isScrollLeftAllowed?.Invoke() != true) return;
        scrollAnimator?.SetTrigger("SlideLeft");
        isScrolling = true;
    }

    public void ScrollRight()
    {
        if (isScrolling || isScrollRightAllowed?.Invoke() != true) return;
        scrollAnimator?.SetTrigger("SlideRight");
        isScrolling = true;
    }

    public void OnScrolledLeft()
    {
        isScrolling = false;
        ScrolledLeft?.Invoke();
    }

    public void OnScrolledRight()
    {
        isScrolling = false;
        ScrolledRight?.Invoke();
    }
}
