/*
 * Checks that the StreamingAssets and Resources folders sit beside the test program with their
 * settings and manifest files, and that StreamingAssets is the default read-only folder.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Boot;

[Collection(WorldCollection.Name)]
public sealed class ShippedDataTests
{
    [Fact]
    public void The_shipped_folders_are_copied_beside_the_program_and_are_the_defaults()
    {
        using var h = new Harness();
        var beside = AppContext.BaseDirectory;

        Assert.Equal(Path.GetFullPath(Path.Combine(beside, "StreamingAssets")), DataFolders.ReadOnly);
        Assert.True(Files.Exists(Path.Combine(DataFolders.ReadOnly, StorageSystem.SettingsFileName)));
        Assert.True(Files.Exists(Path.Combine(beside, "Resources", StorageSystem.ManifestFileName)));
        // A missing sprite gives null and, as the two checks on the log show, neither an error nor
        // a warning.
        Assert.Null(ResourceStore.Load<Sprite>("no/such/sprite"));
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
        Assert.Empty(h.Logs.Lines(LogLevel.Warning));
    }
}
