/*
 * Selects which of FadingBackgroundScreen's two speeds a fade uses.
 */
namespace Assets.Content.Scripts.Core.UI.MatchUI;

public enum FadingType
{
    FadingAfterMenu = 0,
    FadingBeforeKick = 1,
}
