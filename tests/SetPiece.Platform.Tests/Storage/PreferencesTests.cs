/*
 * Checks the preferences store against its file in the writable folder: values kept over a
 * restart, bad files set aside and saves that fail. Set calls change memory only, and Save or a
 * Restart brings them to disk. A Reset drops what was not saved and has the store read the file
 * again, provided KeepWritableOnNextReset was called first, as otherwise the folder is emptied.
 * Several tests plant or read the file directly to see what is really there.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Storage;

[Collection(WorldCollection.Name)]
public sealed class PreferencesTests
{
    /// <summary>
    /// Worked out on each use, so it follows the writable folder of the test that is running.
    /// </summary>
    private static string PrefsFile => Path.Combine(DataFolders.Writable, StorageSystem.PreferencesFileName);

    [Fact]
    public void Values_of_every_kind_survive_a_restart()
    {
        using var h = new Harness();
        // Holds what a text format must escape or encode with care: line break, quotes, tab,
        // braces, a backslash and a character outside the basic plane.
        const string awkward = "line one\nline \"two\"\t{ } ü 🙂 \\";
        Preferences.SetInt("FIRST_LAUNCH_KEY", int.MinValue);
        Preferences.SetInt("count", int.MaxValue);
        Preferences.SetFloat("volume", 0.1f);
        // JSON has no number for NaN or the infinities, so these two need a form of their own in
        // the file.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetFloat("far", float.NegativeInfinity);
        Preferences.SetString("appearance_config.conf", awkward);
        Preferences.SetString("empty", "");
        Preferences.SetInt("gone", 5);
        Preferences.DeleteKey("gone");
        Preferences.SetString("kind", "text");
        Preferences.SetInt("kind", 7); // a key holds one kind: the int replaces the string

        // No Save was called, so the restart itself has to write the values.
        h.Restart();

        Assert.Equal(int.MinValue, Preferences.GetInt("FIRST_LAUNCH_KEY"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("count"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("far"));
        Assert.Equal(awkward, Preferences.GetString("appearance_config.conf"));
        Assert.True(Preferences.HasKey("empty"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("kind"));
        // Asking for a key as another kind acts as if it were missing and gives the fallback,
        // without an error line. The same holds for the float read as an int below.
        Assert.Equal("fallback", Preferences.GetString("kind", "fallback"));
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        Assert.Equal(3, Preferences.GetInt("missing", 3));
        Assert.Empty(h.Logs.Lines(LogLevel.Error));

        Preferences.DeleteAll();
        h.Restart();
        Assert.False(Preferences.HasKey("count"));
    }

    [Fact]
    public void A_reset_reloads_from_disk_and_a_fresh_test_starts_empty()
    {
        using var h = new Harness();
        Preferences.SetInt("saved", 1);
        Preferences.Save();
        // Left unsaved on purpose: a reset must not write it on the way out.
        Preferences.SetInt("unsaved", 2);

        h.Storage.KeepWritableOnNextReset();
        h.Runtime.Reset();
        Assert.Equal(1, Preferences.GetInt("saved"));
        Assert.False(Preferences.HasKey("unsaved"));

        h.Runtime.Reset(); // a test's reset empties the temporary writable folder
        Assert.False(File.Exists(PrefsFile));
        Assert.False(Preferences.HasKey("saved"));
    }

    /// <summary>
    /// Some cases are broken JSON, others are valid JSON of the wrong shape. 3000000000 is above
    /// the int limit of 2147483647. Where a key is given it is "a", the one the test asks for, so a
    /// value read by half would show.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "not json", "this is not json" },
        { "truncated", "{\"ints\": {\"a\": 1" },
        { "root is a list", "[1, 2]" },
        { "section is a list", "{\"ints\": [1]}" },
        { "int holds text", "{\"ints\": {\"a\": \"one\"}}" },
        { "int too large", "{\"ints\": {\"a\": 3000000000}}" },
        { "int with a fraction", "{\"ints\": {\"a\": 1.5}}" },
        { "string holds a number", "{\"strings\": {\"a\": 1}}" },
        { "float holds a word", "{\"floats\": {\"a\": \"big\"}}" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string _, string content)
    {
        using var h = new Harness();
        // Must be planted before the first call on Preferences, because that call is what loads
        // the file.
        File.WriteAllText(PrefsFile, content);

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(0, Preferences.GetInt("a"));

        // Mended, so one warning and no error line.
        var warning = Assert.Single(h.Logs.Lines(LogLevel.Warning));
        Assert.Contains("unreadable", warning);
        Assert.Contains(".corrupt", warning);
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        // The bad file was moved, not copied, so its old name is free for the next save.
        Assert.False(File.Exists(PrefsFile));

        Preferences.SetInt("a", 4);
        h.Restart();
        Assert.Equal(4, Preferences.GetInt("a"));
        // The restart wrote a new file, and the one kept aside is still untouched.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_kept_one()
    {
        using var h = new Harness();
        File.WriteAllText(PrefsFile, "first");
        Assert.False(Preferences.HasKey("x"));
        // The store has already loaded and would not notice this file. The reset makes it read
        // again, with the folder kept.
        File.WriteAllText(PrefsFile, "second");
        h.Storage.KeepWritableOnNextReset();
        h.Runtime.Reset();
        Assert.False(Preferences.HasKey("x"));

        Assert.Equal("first", File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(PrefsFile + ".2.corrupt"));
    }

    [Fact]
    public void A_save_cut_short_leaves_the_old_file_and_a_later_save_writes_the_change()
    {
        using var h = new Harness();
        Preferences.SetInt("score", 10);
        Preferences.SetString("team", "old");
        Preferences.Save();
        var before = File.ReadAllBytes(PrefsFile);

        Preferences.SetInt("score", 20);
        Preferences.SetString("team", new string('n', 10_000));
        h.Storage.CutShortTheNextWrite();
        // Unlike a direct write through Files, a failed save does not throw. It leaves a warning,
        // so a caller goes on with its values in memory.
        Preferences.Save();

        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("[Preferences][Save]") && l.Contains("cut short"));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Equal(new[] { StorageSystem.PreferencesFileName }, Directory.GetFiles(DataFolders.Writable).Select(Path.GetFileName));

        h.Storage.KeepWritableOnNextReset();
        h.Runtime.Reset();
        // The reset threw away the 20 held in memory, so 10 can only come from the old file.
        Assert.Equal(10, Preferences.GetInt("score"));
        Assert.Equal("old", Preferences.GetString("team"));

        // the change is still pending in memory when a save fails, so the next save writes it
        Preferences.SetInt("score", 30);
        h.Storage.CutShortTheNextWrite();
        Preferences.Save();
        Preferences.Save();
        h.Storage.KeepWritableOnNextReset();
        h.Runtime.Reset();
        Assert.Equal(30, Preferences.GetInt("score"));
    }
}
