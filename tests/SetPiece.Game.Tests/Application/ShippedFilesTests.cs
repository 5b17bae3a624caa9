/*
 * Checks how shipped configuration, data files and resources are found, with and without the
 * Android switch. Temporary folders stand in for the shipped ones, and the files placed there are
 * compared with what DataManagingUtility returns. Off Android, paths lead straight into the
 * read-only folder; on Android a look-up first fetches the file into the writable folder and then
 * works on that copy. ShippedFetches records the source paths fetched, which lets the tests tell
 * the two routes apart.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class ShippedFilesTests
{
    private const string TaskFile = "arcade_task_0.conf";

    [Fact]
    public void A_missing_configuration_file_names_its_full_path_and_gives_nothing()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        h.Storage.UseReadOnlyFolder(shipped.Path);

        Assert.Null(DataManagingUtility<string>.LoadDataFromStreamingAssets("arcade_task_99.conf"));

        // The shipped folder is empty, so the path in the message comes from the look-up alone:
        // the read-only folder, then Config, then the name as given.
        var expected = Path.Combine(DataFolders.ReadOnly, "Config", "arcade_task_99.conf");
        // Comparing the whole list also rules out a second error line for the same missing file.
        Assert.Equal(new[] { $"[{expected}][LoadFile]File does not exists" }, h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void Off_android_configuration_files_are_read_and_written_in_place()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        h.Storage.UseReadOnlyFolder(shipped.Path);

        DataManagingUtility<string>.SaveDataToStreamingAssets("mode 1\nshots 5", TaskFile);

        // The caller passes a bare file name; the Config folder is added on the way to disk.
        Assert.Equal("mode 1\nshots 5", File.ReadAllText(shipped[Path.Combine("Config", TaskFile)]));
        Assert.Equal("mode 1\nshots 5", DataManagingUtility<string>.LoadDataFromStreamingAssets(TaskFile));
        // Unlike configuration files, data files sit at the root of the shipped folder, and .bytes
        // is added to the name.
        Assert.Equal(shipped["StrikeDatabase.bytes"], DataManagingUtility<string>.GetStreamingAssetPath("StrikeDatabase"));
        Assert.Empty(h.Storage.ShippedFetches);
    }

    [Fact]
    public void On_android_every_look_up_fetches_the_shipped_file_again_into_the_writable_folder()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        h.Storage.UseReadOnlyFolder(shipped.Path);
        // The two shipped files follow different layouts, one under Config and one at the root,
        // and both end up directly in the writable folder.
        var shippedTask = shipped.File(Path.Combine("Config", TaskFile), "shots 5");
        var shippedStrikes = shipped.File("StrikeDatabase.bytes", "strikes");
        h.Storage.OnAndroid = true;

        Assert.Equal("shots 5", DataManagingUtility<string>.LoadDataFromStreamingAssets(TaskFile));
        DataManagingUtility<string>.SaveDataToStreamingAssets("shots 9", TaskFile);
        var copy = DataFolders.Writable + "/" + TaskFile;
        Assert.Equal("shots 9", File.ReadAllText(copy));
        // The save changed the copy alone; the shipped file still holds its first text, which is
        // why the next load can bring it back.
        Assert.Equal("shots 5", File.ReadAllText(shippedTask));
        Assert.Equal("shots 5", DataManagingUtility<string>.LoadDataFromStreamingAssets(TaskFile)); // fetched over the save

        var strikes = DataManagingUtility<string>.GetStreamingAssetPath("StrikeDatabase");
        // The Android path drops .bytes, so code that builds on this path must not expect the
        // extension there.
        Assert.Equal(DataFolders.Writable + "/StrikeDatabase", strikes);
        Assert.Equal("strikes", File.ReadAllText(strikes));
        // Three task entries for load, save and load: the save looks the path up too, so it
        // fetches before it writes. The fourth comes from GetStreamingAssetPath, so merely asking
        // for a path fetches as well.
        Assert.Equal(new[] { shippedTask, shippedTask, shippedTask, shippedStrikes }, h.Storage.ShippedFetches);
    }

    [Fact]
    public void On_android_a_failed_fetch_leaves_the_older_copy_and_is_logged()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        h.Storage.UseReadOnlyFolder(shipped.Path);
        shipped.File(Path.Combine("Config", TaskFile), "shots 5");
        h.Storage.OnAndroid = true;
        // Puts a copy in the writable folder while fetching still works; the fallback below
        // depends on it.
        DataManagingUtility<string>.LoadDataFromStreamingAssets(TaskFile);

        h.Storage.ShippedFetchError = "no network";

        // The failed fetch must leave the earlier copy whole, since that copy is what is read
        // here.
        Assert.Equal("shots 5", DataManagingUtility<string>.LoadDataFromStreamingAssets(TaskFile));
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains("[Android][FetchShipped]ERROR"));
        // With neither a fetch nor an older copy to fall back on, the result is null rather than
        // an exception.
        Assert.Null(DataManagingUtility<string>.LoadDataFromStreamingAssets("never_fetched.conf"));
    }

    [Fact]
    public void Resources_are_read_by_path_and_a_missing_one_gives_nothing()
    {
        using var h = new Harness();
        using var resources = new TempFolder();
        resources.File("AchievementsData/GooglePlayIds.txt", "a 0 1 5");
        h.Storage.UseResourcesFolder(resources.Path);

        // Resource paths are given without the extension, though the file on disk is
        // GooglePlayIds.txt.
        Assert.Equal("a 0 1 5", DataManagingUtility<string>.LoadDataFromResources<TextAsset>("AchievementsData/GooglePlayIds")?.Text);
        Assert.Null(DataManagingUtility<string>.LoadDataFromResources<TextAsset>("AchievementsData/Missing"));
        // The path exists but holds text, so asking for it as a Sprite gives null, just like a
        // missing path.
        Assert.Null(DataManagingUtility<string>.LoadDataFromResources<Sprite>("AchievementsData/GooglePlayIds"));
    }
}
