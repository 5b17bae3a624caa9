using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Services;

/// <summary>Opens addresses outside the game (a store page). Every address is recorded and logged; it is launched only through <see cref="Launcher"/>, which is unset in tests.</summary>
public static class ExternalUrl
{
    private static UrlSystem S => Runtime.Current.GetSystem<UrlSystem>();

    public static IReadOnlyList<string> Opened => S.Opened;

    /// <summary>What really opens an address (the Host may set one); null opens nothing.</summary>
    public static Action<string>? Launcher
    {
        get => S.Launcher;
        set => S.Launcher = value;
    }

    public static void Open(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("[ExternalUrl][Open]no address to open");
            return;
        }
        S.Opened.Add(url);
        Log.Info("[ExternalUrl]opening " + url);
        try
        {
            S.Launcher?.Invoke(url);
        }
        catch (Exception ex)
        {
            Log.Error($"[ExternalUrl][Open]ERROR: {url} could not be opened: {ex.Message}");
        }
    }
}

internal sealed class UrlSystem : RuntimeSystem
{
    public List<string> Opened { get; } = new();
    public Action<string>? Launcher { get; set; }

    protected internal override void OnReset()
    {
        Opened.Clear();
        Launcher = null;
    }
}
