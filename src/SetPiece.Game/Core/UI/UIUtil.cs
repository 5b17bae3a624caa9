/*
 * Forwards highlight calls with their index straight to the given target, keeping no state.
 */
namespace Assets.Content.Scripts.Core.UI;

public static class UIUtil
{
    public static void HighlightTarget(IHighlightable target, int index) => target.Highlight(index);

    public static void UnHighlightTarget(IHighlightable target, int index) => target.UnHighlight(index);
}
