/*
 * Checks how the game's file manager stores and reads text by kind of data, working on real files
 * in the writable data folder. Each test opens a Harness, which collects the log lines, and then
 * makes a fresh FileManager. Results are checked through the manager and by looking at the disk
 * directly. Log output is part of the contract, so the tests also check which lines are written,
 * or that none are.
 */
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using FileManager = Assets.Content.Scripts.System.ServerProvider.FileManager.FileManager;

namespace SetPiece.Game.Tests.ServerProvider;

[Collection(WorldCollection.Name)]
public sealed class FileManagerTests
{
    private static FileManager Make() => new SceneObject("FileManager").AddComponent<FileManager>();

    /// <summary>
    /// The kind decides both folder and extension: DataBase adds .dbf and Configs adds .conf, while
    /// Arts and Default add nothing to the name.
    /// </summary>
    [Theory]
    [InlineData(ServerProvideDownloadIndicator.DataBase, "PlayerIdentiytData", "DataBase/PlayerIdentiytData.dbf")]
    [InlineData(ServerProvideDownloadIndicator.Configs, "arcade_boost_3", "Configs/arcade_boost_3.conf")]
    [InlineData(ServerProvideDownloadIndicator.Arts, "picture", "Arts/picture")]
    [InlineData(ServerProvideDownloadIndicator.Default, "x", "Default/x")]
    public void Data_files_live_in_the_folder_of_their_kind_with_its_extension(ServerProvideDownloadIndicator kind, string name, string relative)
    {
        using var h = new Harness();
        var files = Make();
        files.SaveData(kind, "first", name);
        // Saves over the first text; the exact byte comparison below would fail if a save
        // appended.
        files.SaveData(kind, "{\"MobileId\":\"Ünïcode ✓\"}", name);

        var path = Path.Combine(DataFolders.Writable, relative);
        Assert.Equal("{\"MobileId\":\"Ünïcode ✓\"}"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8, no byte-order mark
        Assert.Equal("{\"MobileId\":\"Ünïcode ✓\"}", files.LoadData(kind, name));
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_logs_once_and_reads_as_nothing()
    {
        using var h = new Harness();
        var files = Make();
        // LoadData turns a missing file into an empty string, while LoadFile below returns null.
        // The error lines are read before LoadFile runs, so the single line belongs to LoadData.
        Assert.Equal("", files.LoadData(ServerProvideDownloadIndicator.DataBase, "PlayerIdentiytData"));
        var path = Path.Combine(DataFolders.Writable, "DataBase", "PlayerIdentiytData.dbf");
        Assert.Equal(new[] { $"[FileManager][LoadFile]File '{path}' not exists" }, h.Logs.Lines(LogLevel.Error));
        Assert.Null(files.LoadFile(ServerProvideDownloadIndicator.Sounds, "none.wav"));
    }

    [Fact]
    public void Destroying_the_database_deletes_it_and_a_missing_one_is_no_error()
    {
        using var h = new Harness();
        var files = Make();
        var db = files.GetPath("brantolDB.db");
        File.WriteAllText(db, "x");
        files.DestroyDataBase("brantolDB.db");
        Assert.False(File.Exists(db));
        files.DestroyDataBase("brantolDB.db");
        Assert.Empty(h.MainThreadLogs);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..\\escape")]
    [InlineData("nul\0")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var h = new Harness();
        var files = Make();
        // Save and load each refuse the name with one log line, hence the 2 below. Taken
        // literally, "../escape" under Configs would become escape.conf directly in the writable
        // folder.
        files.SaveData(ServerProvideDownloadIndicator.Configs, "x", name);
        Assert.Equal("", files.LoadData(ServerProvideDownloadIndicator.Configs, name));
        Assert.False(File.Exists(Path.Combine(DataFolders.Writable, "escape.conf")));
        Assert.Equal(2, h.Logs.Lines(LogLevel.Error).Count(l => l.Contains("is not a file name")));
    }
}
