/*
 * Checks how a record save behaves while its file cannot be written. A folder at the ".tmp" path
 * blocks the write, so the saved file must stay as it was and a run of failures must give a single
 * warning. Removing the folder lets one save through, after which a new failure is reported again.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class UnwritableRecordTests
{
    /// <summary>
    /// Starts with a slash, so the path is joined with plus; Path.Combine would take it as rooted
    /// and drop the folder.
    /// </summary>
    private const string FileName = "/tsk_cmpltd_dt.binary";

    [Fact]
    public void A_record_that_cannot_be_written_is_one_warning_keeps_the_saved_file_and_is_told_again_after_a_write_went_through()
    {
        using var h = new Harness();
        var path = DataFolders.Writable + FileName;
        DataManagingUtility<List<int>>.SaveDataWithBinarryFormatter([1], FileName);
        // A folder where the temporary file must go refuses the write even to root, as a read-only file does to a user.
        Directory.CreateDirectory(path + ".tmp");

        for (var i = 2; i <= 4; i++) DataManagingUtility<List<int>>.SaveDataWithBinarryFormatter([1, i], FileName);

        Assert.Single(h.Logs.Lines(LogLevel.Warning), l => l.Contains(FileName + " cannot be written") && l.Contains("in memory"));
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
        Assert.Equal([1], Records.Load<List<int>>(path));

        Directory.Delete(path + ".tmp");
        DataManagingUtility<List<int>>.SaveDataWithBinarryFormatter([1, 5], FileName);
        Assert.Equal([1, 5], Records.Load<List<int>>(path));
        Directory.CreateDirectory(path + ".tmp");
        DataManagingUtility<List<int>>.SaveDataWithBinarryFormatter([1, 6], FileName);
        Assert.Equal(2, h.Logs.Lines(LogLevel.Warning).Count(l => l.Contains(FileName + " cannot be written")));
    }
}
