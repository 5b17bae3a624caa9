/*
 * Fills the hearts screen with labels, a timer, two refill animations and three buttons, and
 * passes the refill amounts to the component by field name. Build makes everything in one pass and
 * leaves counting and rewards to the component.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content.Menus;

/// <summary>The hearts screen: the hearts label, the refill countdown, the points, the two advert offers and the refill animations.</summary>
public static class CareerGetLivesScreenBuilder
{
    /// <summary>
    /// 3600 seconds make one hour between refills.
    /// </summary>
    public const int RefillPeriodSeconds = 3600;
    public const int HeartsPerRefill = 5;
    public const int HeartsPerAdvert = 10;

    public static void Build(RectTransform s, CareerGetLivesScreen c)
    {
        Set(c, "_livesTotalHolder", ManagerTemplates.Label(s, "Hearts", "", new Vector2(540f, 1350f), new Vector2(600f, 260f)));
        Set(c, "_timeValue", ManagerTemplates.Label(s, "Time", "", new Vector2(540f, 1150f), new Vector2(600f, 90f)));
        Set(c, "_currentPointsValue", ManagerTemplates.Label(s, "Points", "", new Vector2(880f, 1600f), new Vector2(300f, 90f)));
        Set(c, "_periodValue", RefillPeriodSeconds);
        Set(c, "_livesForTimeValue", HeartsPerRefill);
        Set(c, "_livesForAdValue", HeartsPerAdvert);
        // The timer gets an object of its own under the screen's root.
        Set(c, "_universalTimer", new SceneObject("Timer", s).AddComponent<UniversalTimer>());
        Set(c, "_timeRefillAnimation", Animation(s, "TimeRefill"));
        Set(c, "_adRefillAnimation", Animation(s, "AdRefill"));
        Set(c, "_closeButton", MenuScreens.Btn(s, "Close", "BACK", 200f, 1600f, 300f));
        Set(c, "_watchAdForCurrencyButton", MenuScreens.Btn(s, "WatchAdForPoints", $"WATCH AN ADVERT: +{CareerGetLivesScreen.PointsForAd} POINTS", 540f, 700f, 900f));
        // The caption and the "_livesForAdValue" field use the same constant, so the promise
        // matches the amount configured; the points caption above reads the screen's own constant.
        Set(c, "_watchAdForHeartsButton", MenuScreens.Btn(s, "WatchAdForHearts", $"WATCH AN ADVERT: +{HeartsPerAdvert} HEARTS", 540f, 520f, 900f));
    }

    /// <summary>
    /// Both animations share one place over the hearts label and start hidden.
    /// </summary>
    private static SceneObject Animation(RectTransform s, string name)
    {
        var image = MenuScreens.Img(s, name, new Vector2(540f, 1350f), new Vector2(400f, 400f));
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    private static void Set(Behaviour component, string field, object value) => SceneValues.Set(component, field, value);
}
