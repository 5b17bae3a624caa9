/*
 * Saves lists and dates through DataManagingUtility, then checks both what loads back and which
 * files are left on disk. The tests share one record type, registered once, and one file name;
 * each starts its own Harness, whose writable folder receives the files. Damage is simulated by
 * writing bytes straight over a saved file, so the next load has to cope with it. The last test
 * swaps in a read-only folder and the Android switch to compare shipped data with its writable
 * copy.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Serializable]
public sealed class SavedScore
{
    public string Name = "";
    public int Points;
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because the storage
/// calls are static and every test works on the same process-wide folders.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class RecordFilesTests
{
    /// <summary>
    /// The leading slash lets the name be appended directly to DataFolders.Writable. Path.Combine
    /// would treat a name starting with a slash as rooted and drop the folder, so that call spells
    /// the name without it.
    /// </summary>
    private const string FileName = "/scores.binary";

    /// <summary>
    /// Runs before the first test instance exists, so the type is known to Records before anything
    /// is serialised. Registering the element type is enough here for lists of it too.
    /// </summary>
    static RecordFilesTests() => Records.Register<SavedScore>();

    /// <summary>
    /// Builds a new list per call, so an expected value never shares objects with the list that was
    /// saved.
    /// </summary>
    private static List<SavedScore> Scores() => new() { new SavedScore { Name = "Ana", Points = 12 }, new SavedScore { Name = "Bo", Points = 3 } };

    [Fact]
    public void A_saved_list_loads_back_equal_and_clearing_removes_it()
    {
        using var h = new Harness();
        DataManagingUtility<List<SavedScore>>.SaveDataWithBinarryFormatter(Scores(), FileName);

        Assert.True(DataManagingUtility<List<SavedScore>>.DataExists(FileName));
        Assert.True(File.Exists(Path.Combine(DataFolders.Writable, "scores.binary")));
        var loaded = DataManagingUtility<List<SavedScore>>.LoadDataWithBinarryFormatter(FileName)!;
        // SavedScore has no value equality, so both sides are projected to tuples and compared as
        // (Ana, 12), (Bo, 3), order included.
        Assert.Equal(Scores().Select(s => (s.Name, s.Points)), loaded.Select(s => (s.Name, s.Points)));

        DataManagingUtility<List<SavedScore>>.ClearData(FileName);
        Assert.False(DataManagingUtility<List<SavedScore>>.DataExists(FileName));
        // Clearing a file that is already gone must pass quietly; the empty log below covers this
        // call as well as the earlier ones.
        DataManagingUtility<List<SavedScore>>.ClearData(FileName);
        Assert.Empty(h.MainThreadLogs);
    }

    [Fact]
    public void A_save_makes_the_writable_folder_when_it_is_missing()
    {
        using var h = new Harness();
        // The folder is removed after the harness is up, so the save itself has to create it
        // again.
        Directory.Delete(DataFolders.Writable, recursive: true);
        DataManagingUtility<DateTime>.SaveDataWithBinarryFormatter(new DateTime(2026, 3, 4, 5, 6, 7), "/tm_hrt.binary");
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7), DataManagingUtility<DateTime>.LoadDataWithBinarryFormatter("/tm_hrt.binary"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("another type")]
    public void An_unreadable_record_is_logged_kept_aside_and_treated_as_missing(string damage)
    {
        using var h = new Harness();
        var path = DataFolders.Writable + FileName;
        DataManagingUtility<List<SavedScore>>.SaveDataWithBinarryFormatter(Scores(), FileName);
        var good = File.ReadAllBytes(path);
        // Three ways to fail: a record cut to half its length, bytes that are no record, and a
        // well-formed record holding a single score where a list is expected. The last falls to
        // the default arm.
        var bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => "not a record at all"u8.ToArray(),
            _ => Records.Serialize(new SavedScore { Name = "one", Points = 1 }),
        };
        File.WriteAllBytes(path, bad);

        Assert.Null(DataManagingUtility<List<SavedScore>>.LoadDataWithBinarryFormatter(FileName));

        Assert.False(DataManagingUtility<List<SavedScore>>.DataExists(FileName));
        // The damaged bytes are moved, not copied or dropped: the original name is free again and
        // the .corrupt file matches them exactly.
        Assert.Equal(bad, File.ReadAllBytes(path + ".corrupt"));
        // One line for the damage, a warning: it is mended, and nothing is lost.
        Assert.Contains("scores.binary.corrupt", Assert.Single(h.Logs.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_second_unreadable_record_is_kept_beside_the_first_one_set_aside()
    {
        using var h = new Harness();
        var path = DataFolders.Writable + FileName;
        DataManagingUtility<List<SavedScore>>.SaveDataWithBinarryFormatter(Scores(), FileName);
        File.WriteAllBytes(path, "first damage"u8.ToArray());
        Assert.Null(DataManagingUtility<List<SavedScore>>.LoadDataWithBinarryFormatter(FileName));
        // The first load moved the damaged file away, so this write creates a new file under the
        // original name.
        File.WriteAllBytes(path, "second damage"u8.ToArray());
        Assert.Null(DataManagingUtility<List<SavedScore>>.LoadDataWithBinarryFormatter(FileName));

        Assert.Equal("first damage"u8.ToArray(), File.ReadAllBytes(path + ".corrupt"));
        // With .corrupt already taken, the number goes before the suffix, giving
        // scores.binary.2.corrupt, and the first file keeps its bytes.
        Assert.Equal("second damage"u8.ToArray(), File.ReadAllBytes(path + ".2.corrupt"));
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("scores.binary.2.corrupt"));
    }

    [Fact]
    public void Shipped_binary_data_is_read_from_the_read_only_folder_or_its_fresh_android_copy()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        h.Storage.UseReadOnlyFolder(shipped.Path);
        // The shipped file carries the .bytes extension, while callers pass the bare name Strikes.
        File.WriteAllBytes(shipped["Strikes.bytes"], Records.Serialize(Scores()));

        Assert.True(DataManagingUtility<List<SavedScore>>.DataInStreamingAssetsExists("Strikes"));
        Assert.Equal(2, DataManagingUtility<List<SavedScore>>.LoadDataFromStreamingAssetsWithBinarryFormatter("Strikes")!.Count);

        h.Storage.OnAndroid = true;
        DataManagingUtility<List<SavedScore>>.SaveDataToStreamingAssetsWithBinarryFormatter(new List<SavedScore>(), "Strikes");
        // On Android the save lands in the writable folder, under the name without .bytes.
        Assert.Empty(Records.Load<List<SavedScore>>(DataFolders.Writable + "/Strikes"));
        // Two scores rather than none: the load fetches the shipped file again, over the empty
        // list just saved.
        Assert.Equal(2, DataManagingUtility<List<SavedScore>>.LoadDataFromStreamingAssetsWithBinarryFormatter("Strikes")!.Count);
        Assert.Equal(2, Records.Load<List<SavedScore>>(shipped["Strikes.bytes"]).Count);
    }
}
