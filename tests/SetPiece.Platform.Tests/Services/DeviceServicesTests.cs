/*
 * Checks two static device services, the opener of external addresses and the system language,
 * through what they record and log. Both keep process-wide state, so every test opens a Harness to
 * begin from defaults.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public sealed class DeviceServicesTests
{
    [Fact]
    public void An_opened_address_is_recorded_and_logged_and_launched_only_through_a_launcher()
    {
        using var h = new Harness();
        ExternalUrl.Open("https://store.example/app");
        // A blank address only earns a warning: it is missing from the opened list checked below.
        ExternalUrl.Open(" ");
        var launched = new List<string>();
        // Set after the first address, so that one is recorded and logged but never launched.
        ExternalUrl.Launcher = launched.Add;
        ExternalUrl.Open("https://store.example/other");

        Assert.Equal(["https://store.example/app", "https://store.example/other"], ExternalUrl.Opened);
        Assert.Equal(["https://store.example/other"], launched);
        Assert.Contains("[ExternalUrl]opening https://store.example/app", h.Logs.Lines(LogLevel.Info));
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("no address"));
    }

    [Fact]
    public void The_system_language_is_English_until_set_and_again_after_a_reset()
    {
        using (var h = new Harness())
        {
            Assert.Equal("English", DeviceLanguage.Current.ToString());
            DeviceLanguage.Current = SystemLanguage.Portuguese;
            Assert.Equal(SystemLanguage.Portuguese, DeviceLanguage.Current);
        }
        // The second world must not inherit the Portuguese set in the first.
        using (var h = new Harness())
        {
            Assert.Equal(SystemLanguage.English, DeviceLanguage.Current);
        }
    }
}
