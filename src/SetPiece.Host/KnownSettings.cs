using System.Globalization;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SocketRequest;
using SetPiece.Content;
using SetPiece.Platform.Network;

namespace SetPiece.Host;

/// <summary>
/// The settings the game reads, with the type each is read as, so that <c>--set</c> can name a key nothing reads or a
/// value that would be refused. A new setting read anywhere belongs here too.
/// </summary>
public static class KnownSettings
{
    public enum Kind { Text, WholeNumber, Number, Seconds }

    public static readonly IReadOnlyDictionary<string, Kind> Keys = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        [OutsideServiceSettings.RewardedUnitIdKey] = Kind.Text,
        [OutsideServiceSettings.VideoAdvertsGameIdKey] = Kind.Text,
        [OutsideServiceSettings.LeaderboardIdKey] = Kind.Text,
        [OutsideServiceSettings.PromotionUrlKey] = Kind.Text,
        [RequestManager.UrlDevSetting] = Kind.Text,
        [RequestManager.UrlProdactionSetting] = Kind.Text,
        [SocketRequestManager.AddressSetting] = Kind.Text,
        [SocketRequestManager.PortSetting] = Kind.WholeNumber,
        [UIInputHandler.AboutUrlKey] = Kind.Text,
        [OptionsScreen.SocialPageUrlKey] = Kind.Text,
        [CriticalUpdateScreen.StoreUrlKey] = Kind.Text,
        [ManagerTemplates.InternetProbeAddressSetting] = Kind.Text,
        [HttpTransport.TimeoutSetting] = Kind.Seconds,
    };

    /// <summary>The longest wait a setting in seconds may ask for: a day (a timer cannot wait past 49 days, and no request should).</summary>
    public const int MaxSeconds = HttpTransport.MaxTimeoutSeconds;

    /// <summary>The warning for one <c>--set key=value</c>, which is then left out; null when the game reads that key as that kind of value.</summary>
    public static string? Warning(string key, string value)
    {
        if (!Keys.TryGetValue(key, out var kind))
            return $"--set {key}: no setting of the game reads '{key}'; it is ignored (known: {string.Join(", ", Keys.Keys.Order(StringComparer.Ordinal))})";
        var fits = kind switch
        {
            Kind.WholeNumber => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            Kind.Number => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f),
            Kind.Seconds => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= MaxSeconds,
            _ => true,
        };
        var needs = kind switch
        {
            Kind.WholeNumber => "a whole number",
            Kind.Seconds => $"a number of seconds above 0 and at most {MaxSeconds}",
            _ => "a number",
        };
        return fits ? null : $"--set {key}={value}: '{key}' needs {needs}; it is ignored";
    }
}
