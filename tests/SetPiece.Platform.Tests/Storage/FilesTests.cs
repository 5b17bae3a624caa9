/*
 * Exercises the file layer on the real disk, each test in the writable folder of its own Harness.
 * Plain reads, writes and copies come first, then files set aside, left-over temporary files,
 * write groups with their journal, file times and the Android fetch of shipped bytes. The tests
 * that simulate a kill save a first state, open a group, end it through EndGroup with an optional
 * hook, and go through StartAgain before they read what is on disk. The order matters there: a
 * plain Reset empties a temporary writable folder, so KeepWritableOnNextReset has to come before
 * it. Hooks on FileStore and Records are static and must be cleared by the test that sets them.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Storage;

/// <summary>
/// Tests of one xunit collection do not run in parallel with one another. The static hooks, folders
/// and preferences used here need that, as two tests at once would see each other's state.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class FilesTests
{
    /// <summary>
    /// Shows the two ways a run can end: Restart keeps the files, while Reset removes them but
    /// keeps the folder and its path.
    /// </summary>
    [Fact]
    public void Tests_write_into_a_temporary_folder_that_a_reset_empties_and_a_restart_keeps()
    {
        using var h = new Harness();
        var writable = DataFolders.Writable;
        Assert.True(h.Storage.WritableIsTemporary);
        // The temporary path ends with a separator, so the prefix matches only at a folder's end:
        // /tmpother would not pass for /tmp/.
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), writable + Path.DirectorySeparatorChar);
        var userFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath gives an empty string where the system has no such folder, and then there
        // is nothing to compare with.
        if (userFolder.Length > 0) Assert.False(FileStore.IsInside(writable, userFolder));

        Files.CreateFolder(writable + "/DataBase");
        Files.WriteAllText(writable + "/DataBase/PlayerIdentiytData.dbf", "id");
        Files.WriteAllText(writable + "/stats.binary", "s");

        h.Restart();
        Assert.True(Files.Exists(writable + "/stats.binary"));
        Assert.Equal("id", Files.ReadAllText(writable + "/DataBase/PlayerIdentiytData.dbf"));

        h.Runtime.Reset();
        Assert.Equal(writable, DataFolders.Writable);
        Assert.True(Directory.Exists(writable));
        Assert.Empty(Directory.EnumerateFileSystemEntries(writable));
    }

    /// <summary>
    /// The counterpart of the test above: a folder named through Configure may hold a user's own
    /// files, so the same Reset must leave keep.txt alone.
    /// </summary>
    [Fact]
    public void A_configured_writable_folder_is_never_emptied()
    {
        using var h = new Harness();
        using var dir = new TempFolder();
        var kept = dir.File("keep.txt", "mine");
        h.Storage.Configure(new StorageOptions { Writable = dir.Path });
        Assert.Equal(dir.Path, DataFolders.Writable);

        h.Runtime.Reset();

        Assert.False(h.Storage.WritableIsTemporary);
        Assert.Equal("mine", File.ReadAllText(kept));
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark_and_writes_replace_the_file_whole()
    {
        using var h = new Harness();
        var path = DataFolders.Writable + "/arcade_task_1.conf";
        // The first text is longer on purpose: a write over the old bytes without cutting the file
        // would leave the tail of this one behind.
        Files.WriteAllText(path, "name Ünal\nlong line that will be replaced by a shorter one");
        Files.WriteAllText(path, "name Ünal");

        // Ü takes two bytes in UTF-8, so the nine characters make ten bytes. A byte order mark
        // would add three more in front and fail the comparison.
        Assert.Equal("name Ünal"u8.ToArray(), Files.ReadAllBytes(path));
        // The mark is written with System.IO directly, since Files writes none. Reading must
        // accept such a file and drop the mark from the text.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "with mark"u8]);
        Assert.Equal("with mark", Files.ReadAllText(path));
    }

    [Fact]
    public void Copy_delete_and_folders()
    {
        using var h = new Harness();
        var w = DataFolders.Writable;
        Files.WriteAllText(w + "/a", "A");
        Files.WriteAllText(w + "/b", "B");

        // Only an explicit overwrite: false refuses an existing target. The copy without the
        // argument, two lines on, replaces it.
        Assert.Throws<IOException>(() => Files.Copy(w + "/a", w + "/b", overwrite: false));
        Assert.Equal("B", Files.ReadAllText(w + "/b"));
        Files.Copy(w + "/a", w + "/b");
        Assert.Equal("A", Files.ReadAllText(w + "/b"));
        Assert.Throws<FileNotFoundException>(() => Files.Copy(w + "/missing", w + "/c"));
        // A copy that fails for want of a source must not leave an empty target that a later
        // Exists would take for a file.
        Assert.False(Files.Exists(w + "/c"));

        Files.Delete(w + "/a");
        Files.Delete(w + "/a"); // a missing file is no error
        Assert.False(Files.Exists(w + "/a"));

        Assert.False(Files.FolderExists(w + "/Configs"));
        Files.CreateFolder(w + "/Configs");
        Files.CreateFolder(w + "/Configs");
        Assert.True(Files.FolderExists(w + "/Configs"));
        // GetFiles lists no folders, so Configs does not appear. That b stands alone also shows
        // that no temporary file of the writes and copies is left.
        Assert.Equal(new[] { "b" }, Directory.GetFiles(w).Select(Path.GetFileName));
    }

    [Fact]
    public void What_lies_in_a_files_place_is_set_aside_under_a_free_corrupt_name()
    {
        using var h = new Harness();
        var w = DataFolders.Writable;
        Files.WriteAllText(w + "/stats.binary", "bad");
        Files.WriteAllText(w + "/stats.binary.corrupt", "older");
        // A folder with something in it stands where a file is expected. It has to be moved whole,
        // which the check for its inner folder below confirms.
        Directory.CreateDirectory(w + "/achievements.binary/inside");

        // The plain name stats.binary.corrupt is taken by the older file, so the number 2 goes in
        // before the suffix. The folder's name is free and gets the plain form.
        Assert.Equal(w + "/stats.binary.2.corrupt", Files.SetAside(w + "/stats.binary"));
        Assert.Equal(w + "/achievements.binary.corrupt", Files.SetAside(w + "/achievements.binary"));
        // With nothing at the path there is no new name to report, and the answer is null, not an
        // exception.
        Assert.Null(Files.SetAside(w + "/missing"));

        Assert.Equal("older", Files.ReadAllText(w + "/stats.binary.corrupt"));
        Assert.Equal("bad", Files.ReadAllText(w + "/stats.binary.2.corrupt"));
        Assert.False(Files.Exists(w + "/stats.binary"));
        Assert.False(Files.FolderExists(w + "/achievements.binary"));
        Assert.True(Files.FolderExists(w + "/achievements.binary.corrupt/inside"));
        // Assert.Equal compares in order, and '2' sorts before 'c'. The folder that was set aside
        // is not listed, as only files are.
        Assert.Equal(new[] { w + "/stats.binary.2.corrupt", w + "/stats.binary.corrupt" }, Files.ListFiles(w));
        Assert.Empty(Files.ListFiles(w + "/none"));
    }

    [Fact]
    public void Temporary_files_left_by_interrupted_writes_are_removed_and_nothing_else()
    {
        using var h = new Harness();
        var w = DataFolders.Writable;
        Files.CreateFolder(w + "/DataBase");
        Files.WriteAllText(w + "/DataBase/Season_1.dbf", "[]");
        // The left-overs are planted with System.IO, as Files cleans up after itself. One has a
        // number part in its name and lies in a subfolder, the other has the bare suffix, so the
        // sweep must go down the tree and know both forms.
        File.WriteAllText(w + "/DataBase/Season_1.dbf.77-3.tmp", "[");
        File.WriteAllText(w + "/stats.binary.tmp", "half");

        Assert.Equal(2, Files.RemoveStaleTemporaryFiles(w));

        Assert.Equal(new[] { w + "/DataBase/Season_1.dbf" }, Directory.GetFiles(w, "*", SearchOption.AllDirectories));
        // A folder that does not exist counts as zero files removed.
        Assert.Equal(0, Files.RemoveStaleTemporaryFiles(w + "/none"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_old_file_and_no_temporary_file()
    {
        using var h = new Harness();
        var path = DataFolders.Writable + "/Cup_save.binary";
        Files.WriteAllBytes(path, [1, 2, 3, 4]);

        // Arms a failure for one write only. The write after the checks succeeds without anything
        // being reset.
        h.Storage.CutShortTheNextWrite();
        Assert.Throws<IOException>(() => Files.WriteAllBytes(path, [9, 9, 9, 9, 9, 9]));

        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Files.ReadAllBytes(path));
        // The single file is the old one: the failed write has removed its own partly written
        // temporary file without waiting for the next sweep.
        Assert.Single(Directory.GetFiles(DataFolders.Writable));
        Files.WriteAllBytes(path, [5]);
        Assert.Equal(new byte[] { 5 }, Files.ReadAllBytes(path));
    }

    /// <summary>
    /// The moments differ in what is on disk. BeforeTheJournal never ends the group, AtTheJournal
    /// stops it as the journal is about to be written, AfterTheJournal throws from the hook once
    /// the journal exists, and None lets the group end normally.
    /// </summary>
    public enum Kill { BeforeTheJournal, AtTheJournal, AfterTheJournal, None }

    /// <summary>
    /// A type of its own lets EndGroup swallow the simulated kill alone, so that a real failure in
    /// Dispose still fails the test.
    /// </summary>
    private sealed class Killed : Exception;

    /// <summary>
    /// Records, a record's delete and the preferences written together, the program killed before the group ends, at its
    /// journal's write, after it but before a file is in place, or not at all: the next start finds all of them or none.
    /// </summary>
    [Theory]
    [InlineData(Kill.BeforeTheJournal)]
    [InlineData(Kill.AtTheJournal)]
    [InlineData(Kill.AfterTheJournal)]
    [InlineData(Kill.None)]
    public void Files_written_together_are_all_in_place_after_a_kill_or_none_of_them(Kill kill)
    {
        using var h = new Harness();
        var root = DataFolders.Writable;
        var (cup, stats, old) = (root + "/Cup_save.binary", root + "/stats.binary", root + "/old.binary");
        // These saves are outside a group and go to disk at once. They are the state that must
        // come back whole when the group does not count.
        Records.Save(cup, new List<int> { 1 });
        Records.Save(stats, new List<int> { 1 });
        Records.Save(old, new List<int> { 0 });
        Preferences.SetInt("result", 1);
        Preferences.Save();

        // Held in a variable without using, because the BeforeTheJournal case must leave the group
        // open for good.
        var group = Files.WriteTogether();
        Records.Save(cup, new List<int> { 2 });
        Records.Delete(old);
        Preferences.SetInt("result", 2);
        // The inner group's end puts nothing in place. Its file joins the outer group, so stats
        // still loads as 1 just below.
        using (Files.WriteTogether()) Records.Save(stats, new List<int> { 2 });
        Assert.Equal([1], Records.Load<List<int>>(cup));
        Assert.Equal([1], Records.Load<List<int>>(stats));
        Assert.True(File.Exists(old));
        // The predicate is asked with the path about to be written, and true stops the program
        // there, so this case leaves no finished journal.
        if (kill == Kill.AtTheJournal) h.Storage.KillBefore = path => Path.GetFileName(path) == FileStore.JournalName;
        if (kill != Kill.BeforeTheJournal) EndGroup(group, kill == Kill.AfterTheJournal ? () => throw new Killed() : null);
        StartAgain(h, root);

        // The journal decides. Once it is written the next start completes the group, so a kill
        // after it ends with the same values as no kill: 2, 2, no old file and preference 2.
        // Before that all four stay as they were.
        var done = kill is Kill.AfterTheJournal or Kill.None;
        Assert.Equal(done ? [2] : [1], Records.Load<List<int>>(cup));
        Assert.Equal(done ? [2] : [1], Records.Load<List<int>>(stats));
        Assert.Equal(!done, File.Exists(old));
        Assert.Equal(done ? 2 : 1, Preferences.GetInt("result"));
        // The new contents that a dropped group had made ready must not stay behind, and neither
        // may the journal, which a later start would act on again.
        Assert.Empty(Directory.EnumerateFiles(root, "*.tmp"));
        Assert.False(File.Exists(Path.Combine(root, FileStore.JournalName)));
    }

    /// <summary>One file's rename is whole by itself: its group writes no journal, and a kill before it keeps the old file.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_of_one_file_writes_no_journal_and_a_kill_before_its_rename_keeps_the_old_file(bool killed)
    {
        using var h = new Harness();
        var root = DataFolders.Writable;
        var cup = root + "/Cup_save.binary";
        Records.Save(cup, new List<int> { 1 });
        var journals = 0;
        var group = Files.WriteTogether();
        Records.Save(cup, new List<int> { 2 });
        // The hook is the one moment to look for a journal, as a finished group would have removed
        // it by the time the test could check.
        EndGroup(group, () =>
        {
            if (File.Exists(Path.Combine(root, FileStore.JournalName))) journals++;
            if (killed) throw new Killed();
        });
        StartAgain(h, root);

        Assert.Equal(0, journals);
        Assert.Equal(killed ? [1] : [2], Records.Load<List<int>>(cup));
        Assert.Empty(Directory.EnumerateFiles(root, "*.tmp"));
    }

    /// <summary>
    /// What follows a group runs once its files are in place, and never after a test's kill, as a killed program runs
    /// nothing more: a kill at the journal, at either file, or between groups (<see cref="StorageSystem.KillNow"/>).
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(FileStore.JournalName, false)]
    [InlineData("a.binary", false)]
    [InlineData("b.binary", false)]
    [InlineData("now", false)]
    public void What_follows_a_group_runs_after_its_files_and_never_after_a_kill(string? killAt, bool runs)
    {
        using var h = new Harness();
        var root = DataFolders.Writable;
        var ran = new List<string>();
        // "now" kills before the group is even opened. Other names are compared with the file name
        // of each path about to be written, and null sets no kill at all.
        if (killAt is "now") h.Storage.KillNow();
        else if (killAt is not null) h.Storage.KillBefore = path => Path.GetFileName(path) == killAt;
        using (Files.WriteTogether())
        {
            Records.Save(root + "/a.binary", new List<int> { 1 });
            Records.Save(root + "/b.binary", new List<int> { 2 });
            // The action notes whether b.binary exists when it runs, so the list shows the order
            // as well as the fact that it ran.
            Files.AfterWrites(() => ran.Add(File.Exists(root + "/b.binary") ? "after the files" : "before them"));
        }
        // With no group open the action runs at once, which is why it is expected in the list
        // straight after. After a kill it is dropped like the one in the group.
        Files.AfterWrites(() => ran.Add("outside a group"));

        Assert.Equal(runs ? ["after the files", "outside a group"] : [], ran);
        Assert.Equal(killAt is not null, h.Storage.Killed);
    }

    /// <summary>The end of a group writes the preferences changed in it: a save of them inside it writes nothing before.</summary>
    [Fact]
    public void Preferences_saved_again_and_again_in_a_group_are_written_once_at_its_end()
    {
        using var h = new Harness();
        var root = DataFolders.Writable;
        var begun = 0;
        // The kill predicate serves as a probe here: it counts writes of the preferences file and
        // returns false, so nothing is stopped.
        h.Storage.KillBefore = path =>
        {
            if (Path.GetFileName(path) == StorageSystem.PreferencesFileName) begun++;
            return false;
        };
        var group = Files.WriteTogether();
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("b", 2);
        Preferences.Save();
        // Both saves have been called by now, yet no write has begun, because the group holds them
        // back until its end.
        Assert.Equal(0, begun);
        EndGroup(group, null);
        Assert.NotEqual(0, begun);
        StartAgain(h, root);

        Assert.Equal((1, 2), (Preferences.GetInt("a"), Preferences.GetInt("b")));
        Assert.Empty(Directory.EnumerateFiles(root, "*.tmp"));
    }

    [Fact]
    public void A_record_saved_again_with_the_bytes_its_group_made_ready_is_not_written_again()
    {
        using var h = new Harness();
        // The hook's target is compared as a string, so the path needs the same full form that the
        // hook is given.
        var cup = Path.GetFullPath(DataFolders.Writable + "/Cup_save.binary");
        Records.Save(cup, new List<int> { 1 });
        var written = 0;
        Records.BeforeReplace = target => written += target == cup ? 1 : 0;
        try
        {
            var group = Files.WriteTogether();
            // Each save is compared with the bytes last made ready, not with all earlier ones: 2
            // is written, 2 skipped, 3 written, 3 skipped, and the last 2 written again, as 3 was
            // the latest. That makes three.
            foreach (var value in new[] { 2, 2, 3, 3, 2 }) Records.Save(cup, new List<int> { value });
            EndGroup(group, null);
        }
        finally
        {
            // The hook is static and would go on counting in later tests, so it is cleared even
            // when a save throws.
            Records.BeforeReplace = null;
        }

        Assert.Equal(3, written);
        Assert.Equal([2], Records.Load<List<int>>(cup));
    }

    // Ends the group with the hook run just before its files go in place; a kill thrown there ends it as a kill would.
    private static void EndGroup(WriteGroup group, Action? beforeApply)
    {
        FileStore.BeforeApply = beforeApply;
        try
        {
            // Disposing the group is what writes the journal, when there is more than one file,
            // and puts the files in place. The hook runs inside this call.
            group.Dispose();
        }
        catch (Killed)
        {
        }
        finally
        {
            // Cleared on each way out, or the next group, in whichever test, would run this hook.
            FileStore.BeforeApply = null;
        }
    }

    // The next start, on what a kill left.
    private static void StartAgain(Harness h, string root)
    {
        // Without this call the reset would empty the temporary folder and with it the very files
        // the test wants to look at.
        h.Storage.KeepWritableOnNextReset();
        h.Runtime.Reset();
        // Must come after the reset. A finished journal renames temporary files into place during
        // it, and sweeping them first would take away what it needs.
        Files.RemoveStaleTemporaryFiles(root);
    }

    /// <summary>
    /// Fields are parted by tabs: D and a target, or R, a source and a target. The target is last
    /// in both forms, which the test uses to find the file its warning must name.
    /// </summary>
    public static TheoryData<string> StrayLines => new()
    {
        // a journal line no group writes: a database deleted, or replaced by a file of its own; a record replaced by a
        // file that is not its temporary; the preferences deleted
        "D\tbrantolDB.db",
        "R\tbrantolDB.db.tmp\tbrantolDB.db",
        "R\tother.binary\tstats.binary",
        "D\tpreferences.json",
    };

    [Theory]
    [MemberData(nameof(StrayLines))]
    public void A_journal_line_no_group_could_have_written_is_skipped_with_one_warning_and_the_others_are_finished(string line)
    {
        using var h = new Harness();
        var root = DataFolders.Writable;
        var (db, stats, cup) = (root + "/brantolDB.db", root + "/stats.binary", root + "/Cup_save.binary");
        var database = "SQLite format 3\0"u8.ToArray();
        File.WriteAllBytes(db, database);
        // The source of the database's R line really exists and differs by one byte. The line must
        // therefore be refused by rule and not for want of a file, and a wrong rename would show.
        File.WriteAllBytes(db + ".tmp", [.. database, 1]);
        Records.Save(stats, new List<int> { 1 });
        Records.Save(root + "/other.binary", new List<int> { 7 });
        Records.Save(cup, new List<int> { 1 });
        // Stands for the contents a group had made ready before the kill, under the name its
        // journal line gives.
        Records.Save(cup + ".tmp", new List<int> { 2 });
        Preferences.SetInt("result", 1);
        Preferences.Save();
        // The stray line comes first, so the good line is reached only if the reader skips the
        // stray one and goes on.
        File.WriteAllText(Path.Combine(root, FileStore.JournalName), line + "\nR\tCup_save.binary.tmp\tCup_save.binary\n");

        h.Storage.KeepWritableOnNextReset();
        // The reset alone finishes the journal, so no sweep for temporary files is needed here.
        h.Runtime.Reset();

        Assert.Equal(database, File.ReadAllBytes(db));
        Assert.Equal([1], Records.Load<List<int>>(stats));
        Assert.Equal(1, Preferences.GetInt("result"));
        Assert.Equal([2], Records.Load<List<int>>(cup));
        // The last tab field is the target: for "R, other.binary, stats.binary" it is
        // stats.binary, which the warning gives as a full path.
        var target = Path.GetFullPath(Path.Combine(root, line.Split('\t')[^1]));
        Assert.Single(h.Logs.Lines(LogLevel.Warning), l => l.Contains("[WriteTogether]", StringComparison.Ordinal) && l.Contains($"'{target}'", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(root, FileStore.JournalName)));
    }

    [Fact]
    public void A_file_that_cannot_be_replaced_is_refused_at_its_write_in_a_group_and_the_others_go_in()
    {
        using var h = new Harness();
        var root = DataFolders.Writable;
        var (locked, free) = (root + "/Cup_save.binary", root + "/stats.binary");
        Records.Save(locked, new List<int> { 1 });
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        try
        {
            using (Files.WriteTogether())
            {
                // The refusal has to come at the save, where the caller can still react. The
                // exception is caught inside the group, which stays usable for the next file.
                Assert.Throws<UnauthorizedAccessException>(() => Records.Save(locked, new List<int> { 2 }));
                Records.Save(free, new List<int> { 2 });
            }

            Assert.Equal([1], Records.Load<List<int>>(locked));
            Assert.Equal([2], Records.Load<List<int>>(free));
            Assert.Empty(Directory.EnumerateFiles(root, "*.tmp"));
        }
        finally
        {
            // Windows does not delete a read-only file, so the attribute is taken off even after a
            // failed assert, to let the folder be emptied.
            File.SetAttributes(locked, FileAttributes.Normal);
        }
    }

    [Fact]
    public void Last_write_times_follow_the_local_clock_and_can_be_set_by_a_test()
    {
        using var h = new Harness();
        var clock = (VirtualLocalClock)h.Runtime.LocalClock;
        clock.Start = new DateTime(2025, 3, 1, 10, 0, 0, DateTimeKind.Local);
        var path = DataFolders.Writable + "/brantolDB.db";

        // A missing file has no time and gives null. System.IO would give a date in 1601 instead.
        Assert.Null(Files.GetLastWriteTime(path));
        Files.WriteAllBytes(path, [1]);
        // Exact equality works because the stamp is taken from the virtual clock and not from the
        // disk's own time.
        Assert.Equal(clock.Now, Files.GetLastWriteTime(path));
        h.RealSeconds(2f);
        Files.Copy(path, path + ".copy");
        // A copy gets the time of the copying, not that of its source.
        Assert.Equal(clock.Now, Files.GetLastWriteTime(path + ".copy"));

        var older = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Local);
        Files.SetLastWriteTime(path, older);
        Assert.Equal(older, Files.GetLastWriteTime(path));
        Assert.True(Files.GetLastWriteTime(path) < Files.GetLastWriteTime(path + ".copy"));
    }

    [Fact]
    public void Inside_an_application_package_shipped_times_are_unknown()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        var db = shipped.File("brantolDB.db", "shipped");
        h.Storage.UseReadOnlyFolder(shipped.Path);
        var copy = DataFolders.Writable + "/brantolDB.db";
        Files.Copy(db, copy);
        var time = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        // Setting the time works while the folder is an ordinary one. The same call throws once
        // the folder counts as a package.
        Files.SetLastWriteTime(db, time);
        Assert.Equal(time, Files.GetLastWriteTime(db));

        h.Storage.ReadOnlyIsPackage = true;

        Assert.True(DataFolders.ReadOnlyIsPackage);
        Assert.True(Files.Exists(db));
        Assert.Null(Files.GetLastWriteTime(db));
        // Only the shipped side loses its times. A copy in the writable folder still has one, so
        // the two cannot be compared by age there.
        Assert.NotNull(Files.GetLastWriteTime(copy));
        Assert.Throws<IOException>(() => Files.SetLastWriteTime(db, time));

        h.Runtime.Reset();
        Assert.False(DataFolders.ReadOnlyIsPackage);
    }

    [Fact]
    public void The_android_switch_is_off_by_default_and_the_fetch_returns_shipped_bytes_on_every_call()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        shipped.File("StrikeDatabase.bytes", "strikes");
        shipped.File("Config/arcade_task_3.conf", "stars 3");
        h.Storage.UseReadOnlyFolder(shipped.Path);
        Assert.False(Android.IsOn);

        h.Storage.OnAndroid = true;
        Assert.True(Android.IsOn);

        // the game's fetch-and-copy: fetch R + name, write the bytes to W + "/" + name, read the copy
        string FetchAndCopy(string address, string name)
        {
            // A failed fetch gives null, which becomes an empty file here instead of an exception.
            var bytes = Android.FetchShipped(address) ?? [];
            var target = DataFolders.Writable + "/" + name;
            Files.WriteAllBytes(target, bytes);
            return Files.ReadAllText(target);
        }

        Assert.Equal("strikes", FetchAndCopy(Path.Combine(DataFolders.ReadOnly, "StrikeDatabase.bytes"), "StrikeDatabase"));
        // Changes the copy, so that the next fetch shows it reads the shipped file and not what
        // was written before.
        Files.WriteAllText(DataFolders.Writable + "/StrikeDatabase", "learned");
        Assert.Equal("strikes", FetchAndCopy(Path.Combine(DataFolders.ReadOnly, "StrikeDatabase.bytes"), "StrikeDatabase"));
        Assert.Equal("stars 3", FetchAndCopy(DataFolders.ReadOnly + "/Config/arcade_task_3.conf", "arcade_task_3.conf"));
        Assert.Equal(3, h.Storage.ShippedFetches.Count);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));

        h.Runtime.Reset();
        // A switch set directly on Storage lasts until the next reset, which also clears the list
        // of fetches. One given through Configure, as below, outlives it.
        Assert.False(Android.IsOn);
        Assert.Empty(h.Storage.ShippedFetches);

        h.Storage.Configure(new StorageOptions { OnAndroid = true });
        h.Runtime.Reset();
        Assert.True(Android.IsOn);
    }

    [Fact]
    public void A_failed_fetch_gives_nothing_with_an_error_line()
    {
        using var h = new Harness();
        using var shipped = new TempFolder();
        var file = shipped.File("StrikeDatabase.bytes", "strikes");
        // A neighbour of the read-only folder. The path with ".." leads to the same place, so both
        // must be refused by where they end up.
        var outside = Path.Combine(Path.GetDirectoryName(shipped.Path)!, "elsewhere.bytes");
        h.Storage.UseReadOnlyFolder(shipped.Path);
        h.Storage.OnAndroid = true;

        Assert.Null(Android.FetchShipped(Path.Combine(shipped.Path, "missing.bytes")));
        Assert.Null(Android.FetchShipped(shipped.Path + "/../elsewhere.bytes"));
        Assert.Null(Android.FetchShipped(outside));
        Assert.Null(Android.FetchShipped(""));
        // A forced error wins even for a file that exists.
        h.Storage.ShippedFetchError = "connection refused";
        Assert.Null(Android.FetchShipped(file));

        var errors = h.Logs.Lines(LogLevel.Error).ToArray();
        // One line for each failed fetch, in call order: missing, through "..", outside, empty
        // address, forced error. Hence index 4 for the refused connection.
        Assert.Equal(5, errors.Length);
        Assert.Contains("not found", errors[0]);
        Assert.Contains("not in the read-only folder", errors[1]);
        Assert.Contains("connection refused", errors[4]);
        Assert.All(errors, e => Assert.StartsWith("[Android][FetchShipped]ERROR:", e));

        h.Storage.ShippedFetchError = null;
        Assert.Equal("strikes"u8.ToArray(), Android.FetchShipped(file));
    }
}
