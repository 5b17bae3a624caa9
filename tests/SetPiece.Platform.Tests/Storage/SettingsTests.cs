/*
 * Checks how Settings reads typed values from a key = value file and which source wins when
 * several define a key. The constructor writes the file, and each test hands a folder to the
 * harness's storage before its first lookup. Test settings beat host settings, which beat the
 * file, and the caller's fallback comes last. Malformed lines and unreadable values show up as
 * warnings, not as failures.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Storage;

[Collection(WorldCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder _shipped = new();

    public SettingsTests() => _shipped.File(StorageSystem.SettingsFileName, """
        # account settings
        leaderboardId = CgkI-board
        urlDev=
        timeout = 30
        volume = 0.75
        offline = true
        odd = 12abc
        url = http://host/api/?a=b#c

        this line has no key
        = nor this one
        timeout = 45
        """.Replace("\n", "\r\n"));

    public void Dispose() => _shipped.Dispose();

    [Fact]
    public void Typed_lookups_read_the_file_and_fall_back()
    {
        using var h = new Harness();
        h.Storage.UseReadOnlyFolder(_shipped.Path);

        Assert.Equal("CgkI-board", Settings.Get("leaderboardId", "none"));
        Assert.Equal("", Settings.Get("urlDev", "fallback"));
        // A key with nothing after its equals sign still counts as set, so the fallback is not
        // used.
        Assert.True(Settings.Has("urlDev"));
        // Only the first equals sign splits the line, and a # inside a value does not start a
        // comment.
        Assert.Equal("http://host/api/?a=b#c", Settings.Get("url", ""));
        // The fallback's type selects the conversion, and the later of the two timeout lines wins:
        // 45, not 30.
        Assert.Equal(45, Settings.Get("timeout", 0));
        Assert.Equal(0.75f, Settings.Get("volume", 1f));
        Assert.True(Settings.Get("offline", false));
        Assert.Equal(45f, Settings.Get("timeout", 1f));

        Assert.Equal("x", Settings.Get("missing", "x"));
        Assert.Equal(7, Settings.Get("missing", 7));
        Assert.False(Settings.Has("missing"));
        Assert.Equal(3, Settings.Get("odd", 3));
        // Asked twice on purpose: the Assert.Single below allows one warning for this key.
        Assert.Equal(3, Settings.Get("odd", 3));
        Assert.Equal(2.5f, Settings.Get("leaderboardId", 2.5f));
        Assert.True(Settings.Get("volume", true));

        var warnings = h.Logs.Lines(LogLevel.Warning).ToArray();
        Assert.Single(warnings, w => w.Contains("'odd'"));
        Assert.Contains(warnings, w => w.Contains(":10:") && w.Contains("expected 'key = value'"));
        Assert.Contains(warnings, w => w.Contains(":11:"));
        Assert.Contains(warnings, w => w.Contains(":12:") && w.Contains("'timeout' is set again"));
    }

    [Fact]
    public void Host_settings_win_over_the_file_and_test_settings_over_both_until_the_reset()
    {
        using var h = new Harness();
        h.Storage.Configure(new StorageOptions
        {
            ReadOnly = _shipped.Path,
            Settings = new Dictionary<string, string> { ["timeout"] = "5", ["server"] = "http://127.0.0.1:5000/api/" },
        });
        Assert.Equal(5, Settings.Get("timeout", 0));
        Assert.Equal("http://127.0.0.1:5000/api/", Settings.Get("server", ""));

        h.SetSetting("timeout", "1");
        h.SetSetting("offline", "no");
        Assert.Equal(1, Settings.Get("timeout", 0));
        // "no" is not read as false, or this would fail.
        Assert.True(Settings.Get("offline", true));

        // The reset drops the test settings only: timeout goes from 1 back to the host's 5, not to
        // the file's 45.
        h.Runtime.Reset();
        Assert.Equal(5, Settings.Get("timeout", 0));
        Assert.True(Settings.Get("offline", false));
        Assert.Equal("CgkI-board", Settings.Get("leaderboardId", ""));
    }

    [Fact]
    public void With_no_settings_file_every_lookup_falls_back_quietly()
    {
        using var h = new Harness();
        using var empty = new TempFolder();
        h.Storage.UseReadOnlyFolder(empty.Path);

        Assert.Equal("none", Settings.Get("leaderboardId", "none"));
        Assert.Equal(30, Settings.Get("timeout", 30));
        Assert.Empty(h.MainThreadLogs);
    }
}
