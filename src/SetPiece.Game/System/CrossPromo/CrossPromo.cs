/*
 * Uses a stored key to decide on start whether the banner appears, and stores that key once it has
 * been shown. A click or a close logs an event and then hides the banner; both directions go
 * through SetBanner.
 */
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;

namespace Assets.A_Mervane.Scripts.Utils;

/// <summary>A promotion banner of the menu, shown once per installation.</summary>
public sealed class CrossPromo : Behaviour
{
    public const string CrossPromoBannerFalseKey = "crosspromo_banner_0";
    public const string CrossPromoBannerTrueKey = "crosspromo_banner_1";

    private SceneObject? _bannerObject;
    private string _url = "";
    private SceneObject[] _hiddenObjects = Array.Empty<SceneObject>();

    public override void OnStart()
    {
        Preferences.DeleteKey(CrossPromoBannerFalseKey);
        // Only the presence of the key counts, not its value; when it exists, the banner's state
        // is left untouched.
        if (!Preferences.HasKey(CrossPromoBannerTrueKey))
        {
            ShowBanner();
            Preferences.SetInt(CrossPromoBannerTrueKey, 1);
        }
        Preferences.Save();
    }

    public void ShowBanner() => SetBanner(true);

    public void HideBanner() => SetBanner(false);

    public void OnBannerClick()
    {
        AnalyticsService.LogEvent("crosspromo_banner_click");
        OpenMarket();
        HideBanner();
    }

    public void OnBannerClose()
    {
        AnalyticsService.LogEvent("crosspromo_banner_close");
        HideBanner();
    }

    public void OpenMarket() => ExternalUrl.Open(_url);

    /// <summary>
    /// Banner and listed objects take opposite states; a null banner is skipped, yet the objects
    /// still switch.
    /// </summary>
    private void SetBanner(bool shown)
    {
        _bannerObject?.SetActive(shown);
        foreach (var hidden in _hiddenObjects) hidden.SetActive(!shown);
    }
}
