/*
 * Tests Records against real files: saving, loading, deleting, failed saves and the reuse of
 * decoded graphs. The tests work in a temporary folder and look at the disk as well as at the
 * result: the old contents, the write time and whether a ".tmp" file is left behind. KeptRecord
 * tests pass a copier that reports whether it could copy the graph, and follow how Load chooses
 * between copying and decoding again. BeforeReplace is a static hook, so the test that sets it
 * must also clear it.
 */
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

public sealed class RecordFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own TempFolder and
    /// equal file names don't meet.
    /// </summary>
    private readonly TempFolder _temp = new();
    private string Folder => _temp.Path;

    static RecordFilesTests() => RecordShapes.RegisterAll();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Save_load_exists_and_delete()
    {
        // The test doesn't create "nested" itself; Save has to.
        var path = Path.Combine(Folder, "nested", "Cup_save.binary");
        var cup = RecordShapes.Cup();

        Assert.False(Records.Exists(path));
        Records.Save(path, cup);
        Assert.True(Records.Exists(path));
        GraphAssert.Equivalent(cup, Records.Load<CupData>(path));
        Assert.False(File.Exists(path + ".tmp"));

        Records.Delete(path);
        Assert.False(Records.Exists(path));
        // Deleting a file that is already gone must not throw.
        Records.Delete(path);
    }

    [Fact]
    public void A_bare_DateTime_is_a_whole_record_file()
    {
        var path = Path.Combine(Folder, "tm_hrt.binary");
        var time = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local);

        Records.Save(path, time);

        Assert.Equal(time, Records.Load<DateTime>(path));
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Local, Records.Load<DateTime>(path).Kind);
    }

    [Fact]
    public void Loading_a_missing_or_corrupt_file_raises_the_one_exception_and_leaves_the_file_alone()
    {
        var missing = Path.Combine(Folder, "none.binary");
        var corrupt = Path.Combine(Folder, "stats.binary");
        Directory.CreateDirectory(Folder);
        var garbage = Records.Serialize(RecordShapes.Cup())[..200];
        File.WriteAllBytes(corrupt, garbage);

        var absent = Assert.Throws<RecordFormatException>(() => Records.Load<CupData>(missing));
        var broken = Assert.Throws<RecordFormatException>(() => Records.Load<CupData>(corrupt));

        Assert.Contains(missing, absent.Message);
        Assert.Contains("no such file", absent.Message);
        Assert.Contains(corrupt, broken.Message);
        // A failed load must not delete or rewrite the file, which may be the only copy of the
        // player's data.
        Assert.Equal(garbage, File.ReadAllBytes(corrupt));
    }

    [Fact]
    public void A_save_interrupted_between_writing_and_renaming_leaves_the_previous_file_intact()
    {
        // The hook compares its target with this path as plain text, so the path is made full
        // first.
        var path = Path.GetFullPath(Path.Combine(Folder, "achievements.binary"));
        Records.Save(path, new List<int> { 1 });
        // The hook is shared by the whole process, so it throws for this path alone and leaves
        // saves in tests running alongside undisturbed.
        Records.BeforeReplace = target =>
        {
            if (target == path) throw new IOException("power cut");
        };
        try
        {
            Assert.Throws<IOException>(() => Records.Save(path, new List<int> { 2 }));
        }
        finally
        {
            Records.BeforeReplace = null;
        }

        // The list holding 2 got no further than the temporary file, so the first save is still
        // what loads.
        Assert.Equal([1], Records.Load<List<int>>(path));

        // A temporary file a crash left behind changes nothing, and the next save replaces both.
        File.WriteAllBytes(path + ".tmp", [1, 2, 3]);
        Assert.Equal([1], Records.Load<List<int>>(path));
        Records.Save(path, new List<int> { 3 });
        Assert.Equal([3], Records.Load<List<int>>(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_touches_nothing()
    {
        var path = Path.Combine(Folder, "pvp_cup_data_new.binary");
        Records.Save(path, new Node { Value = 1 });

        // Version isn't a registered type, so the graph is refused; the checks below show that
        // this happens without harm to the file.
        Assert.Throws<ArgumentException>(() => Records.Save(path, new Node { Value = 2, Payload = new Version(1, 0) }));

        Assert.Equal(1, Records.Load<Node>(path).Value);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_kept_record_is_copied_while_the_file_keeps_its_bytes_and_decoded_again_once_they_change()
    {
        var path = Path.Combine(Folder, "kept.binary");
        Records.Save(path, new List<int> { 1, 2 });
        var copies = 0;
        var kept = new KeptRecord<List<int>>((List<int> graph, out List<int> copy) =>
        {
            copies++;
            copy = new List<int>(graph);
            return true;
        });

        var first = Records.Load(path, kept);
        // Changes the caller's graph, to prove that the next load hands out one that this can't
        // reach.
        first.Add(99);
        var second = Records.Load(path, kept);
        Assert.Equal([1, 2], second);
        Assert.NotSame(first, second);
        Assert.Equal(2, copies); // the untouched graph, then the second reader's copy

        Records.Save(path, new List<int> { 3, 4 }); // as long as before
        // The new list has the same length in bytes, so comparing file sizes alone would wrongly
        // serve 1 and 2 again.
        Assert.Equal([3, 4], Records.Load(path, kept));
        Assert.Equal([3, 4], Records.Load(path, kept));
        Records.Save(path, new List<int> { 5, 6 });
        Assert.Equal([5, 6], Records.Load(path, kept));

        // A graph kept from an earlier load must not hide that the file is now cut short or,
        // further down, gone.
        File.WriteAllBytes(path, Records.Serialize(new List<int> { 3, 4 })[..20]);
        var broken = Assert.Throws<RecordFormatException>(() => Records.Load(path, kept));
        Assert.Contains(path, broken.Message);
        File.Delete(path);
        Assert.Contains("no such file", Assert.Throws<RecordFormatException>(() => Records.Load(path, kept)).Message);
    }

    [Fact]
    public void A_graph_the_copier_refuses_is_decoded_at_every_load()
    {
        var path = Path.Combine(Folder, "shared.binary");
        var shared = new Node { Value = 1 };
        Records.Save(path, new List<Node> { shared, shared });
        // Returning false says that this graph can't be copied, so Load has to decode the file for
        // each caller.
        var kept = new KeptRecord<List<Node>>((List<Node> _, out List<Node> copy) =>
        {
            copy = null!;
            return false;
        });

        var first = Records.Load(path, kept);
        first[0].Value = 5;
        var second = Records.Load(path, kept);
        // Both entries are one object again, and the 5 written into the first graph doesn't show
        // in the second.
        Assert.Same(second[0], second[1]);
        Assert.Equal(1, second[0].Value);
    }

    [Fact]
    public void A_save_of_the_bytes_the_file_already_holds_from_an_earlier_save_leaves_it_in_place()
    {
        var path = Path.Combine(Folder, "stats.binary");
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Records.Save(path, new List<int> { 1 });
        // The old time serves as a marker, since rewriting the file would move it to the present.
        File.SetLastWriteTimeUtc(path, old);

        Records.Save(path, new List<int> { 1 });
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));
        Assert.False(File.Exists(path + ".tmp"));

        // Changed behind the save's back, the file is written whole again, even with the bytes saved before.
        File.WriteAllBytes(path, Records.Serialize(new List<int> { 2 }));
        File.SetLastWriteTimeUtc(path, old);
        // Remembering the last saved bytes isn't enough: the file now holds 2, so the save must
        // look at the disk and write.
        Records.Save(path, new List<int> { 1 });
        Assert.Equal([1], Records.Load<List<int>>(path));
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(path));

        // A save that could not be written fails as ever, whatever the file holds.
        Directory.CreateDirectory(path + ".tmp");
        // A folder under the temporary name blocks the write. The save must fail even though the
        // file already holds these bytes, and the exception type depends on the platform.
        var refused = Record.Exception(() => Records.Save(path, new List<int> { 1 }));
        Assert.True(refused is IOException or UnauthorizedAccessException, $"{refused}");
        Directory.Delete(path + ".tmp");
        Records.Delete(path);
        // After Delete the same bytes must be written again, not skipped as already saved.
        Records.Save(path, new List<int> { 1 });
        Assert.Equal([1], Records.Load<List<int>>(path));
    }
}
