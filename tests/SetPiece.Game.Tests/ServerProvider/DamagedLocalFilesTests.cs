using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>
/// A later start with one local file damaged: a screen is reached, the damaged file is kept aside as ".corrupt"
/// and the player is still the same player.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class DamagedLocalFilesTests
{
    private static readonly string[] DamagedFiles =
    {
        SQLiteManager.DataBaseFileName, "achievements.binary", "stats.binary", StorageSystem.PreferencesFileName, "DataBase/PlayerIdentiytData.dbf",
    };

    public static TheoryData<string, FileDamage, bool> Cases()
    {
        var data = new TheoryData<string, FileDamage, bool>();
        foreach (var file in DamagedFiles)
        {
            foreach (var damage in Enum.GetValues<FileDamage>())
            {
                data.Add(file, damage, true);
                data.Add(file, damage, false);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_is_kept_aside_and_the_start_goes_on_with_the_same_player(string file, FileDamage damage, bool online)
    {
        using var w = new BackendWorld(online);
        var path = Path.Combine(DataFolders.Writable, file);
        if (file.StartsWith("DataBase/", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, """{"MobileId":"","FacebookId":""}""");
        }
        w.BootToCompletion();
        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.Start)));
        w.Settle();
        Assert.True(File.Exists(path), $"the first start left no {file}");

        w.Restart();
        Spoil(path, damage);
        var spoiled = File.Exists(path) ? File.ReadAllBytes(path) : null;
        w.Boot();
        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.Start) || BackendWorld.Shown(ScreenType.TeamSelection)),
            "no screen; events: " + string.Join(", ", w.Events));
        w.Settle();

        // A read-only record still reads and is replaced whole when saved; a read-only database is no damage: it is
        // left as it is and the run plays on a copy. A file that does not read is kept aside.
        var keptAside = damage != FileDamage.ReadOnly;
        Assert.Equal(keptAside, File.Exists(path + ".corrupt") || Directory.Exists(path + ".corrupt"));
        if (file == SQLiteManager.DataBaseFileName && damage == FileDamage.ReadOnly) Assert.Equal(spoiled, File.ReadAllBytes(path));
        Assert.False(Directory.Exists(path), "a folder is still in the file's place");
        Assert.Equal(BackendWorld.StoredLogin, w.Local.GetTableValue<PlayerInfo>()[0].loginId);
        // The public name is kept among the preferences: lost with them, a plain stand-in shows until the next sign-in.
        var lostName = file == StorageSystem.PreferencesFileName && damage != FileDamage.ReadOnly && !online;
        Assert.Equal(lostName ? ServerProviderMainController.NamelessStandIn : BackendWorld.StoredName, BackendWorld.Holder.PlayerInformation.Name);
        if (online)
        {
            Assert.DoesNotContain("Registration", w.Server.Calls);
            var identity = Assert.Single(w.Server.Received.Last(r => r.Call == "Authorization").Body["data"]!.AsArray())!;
            Assert.Equal(("Login", BackendWorld.StoredLogin), ((string)identity["type"]!, (string)identity["name"]!));
        }
        Assert.True(w.Local.IsCurrentDataBase());
    }

    [Fact]
    public void An_identity_file_that_cannot_be_read_for_now_is_left_in_place()
    {
        using var w = new BackendWorld();
        var path = Path.Combine(DataFolders.Writable, "DataBase", "PlayerIdentiytData.dbf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, """{"MobileId":"","FacebookId":""}""");
        w.BootToCompletion();
        w.Settle();
        w.Restart();
        var before = File.ReadAllBytes(path);

        // Held by another program: it reads again once that lets go, so it is no damaged file.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Throws<IOException>(() => File.ReadAllBytes(path));
            w.BootToCompletion();
            Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.Start)));
            w.Settle();
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".corrupt"), "a passing read failure set the identity file aside");
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("cannot be read"));
        Assert.Equal(("Login", BackendWorld.StoredLogin), Identity(w));
    }

    private static void Spoil(string path, FileDamage damage) =>
        SpoiledFile.Spoil(path, damage, new Random(7), noiseLength: 512, filledFolder: true);

    [Fact]
    public void A_damaged_database_that_cannot_be_moved_aside_leaves_the_run_on_a_temporary_copy()
    {
        using var w = new BackendWorld();
        var path = ShippedDataBase.WritablePath;
        Spoil(path, FileDamage.RandomBytes);
        // Every name it could be kept under is taken, so it stays where it is.
        File.WriteAllText(path + ".corrupt", "");
        for (var n = 2; n < 100; n++) File.WriteAllText($"{path}.{n}.corrupt", "");

        w.BootToCompletion();
        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.Start)));
        w.Settle();

        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("in a temporary copy, as no writable copy can be made"));
        Assert.Equal(("Login", BackendWorld.StoredLogin), Identity(w));
        Assert.False(new SQLiteManager().IsCurrentDataBase()); // the damaged file is still in place, untouched
    }

    private static (string, string) Identity(BackendWorld w)
    {
        var identity = Assert.Single(w.Server.Received.Last(r => r.Call == "Authorization").Body["data"]!.AsArray())!;
        return ((string)identity["type"]!, (string)identity["name"]!);
    }

    [Fact]
    public void Temporary_files_of_writes_cut_off_by_a_kill_are_removed_at_the_next_start()
    {
        using var w = new BackendWorld(online: false);
        w.BootToCompletion();
        w.Settle();
        w.Restart();
        var left = new[]
        {
            Path.Combine(DataFolders.Writable, "stats.binary.tmp"),
            Path.Combine(DataFolders.Writable, "preferences.json.4242-7.tmp"),
            Path.Combine(DataFolders.Writable, "DataBase", "Season_3.dbf.4242-8.tmp"),
        };
        foreach (var file in left)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, new byte[100]);
        }
        w.BootToCompletion();

        Assert.All(left, file => Assert.False(File.Exists(file), file));
        Assert.True(File.Exists(ShippedDataBase.WritablePath));
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("3 temporary files of interrupted writes removed"));
    }

    [Fact]
    public void A_dictionary_download_cut_off_half_way_leaves_the_old_dictionaries_whole()
    {
        using var w = new BackendWorld();
        var teams = w.Local.GetTableValue<TeamsRankings>().Count;
        var countries = w.Local.GetTableValue<CountrysList>().Count;
        var version = w.Local.GetTableValue<DataInfo>()[0].baseVersion;
        w.Server.State.Edit(s => s.DbVersion = "2026.9");
        // The third team row never goes in, as if the program were killed there.
        ShippedDataBase.Run(ShippedDataBase.WritablePath, """
            CREATE TRIGGER "cut_off" BEFORE INSERT ON "TeamsRankings"
            WHEN (SELECT COUNT(*) FROM "TeamsRankings") >= 2 BEGIN SELECT RAISE(ABORT, 'cut off'); END
            """);

        w.BootToCompletion();
        w.Settle();

        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("[LoadDataBaseResponse]ERROR: the answer cannot be stored"));
        Assert.Equal(teams, w.Local.GetTableValue<TeamsRankings>().Count);
        Assert.Equal(countries, w.Local.GetTableValue<CountrysList>().Count);
        Assert.Equal(version, w.Local.GetTableValue<DataInfo>()[0].baseVersion);
        Assert.Equal(teams, BackendWorld.Holder.TeamsList.Count);
        Assert.Equal(1, w.Events.Count(e => e == "ServerProviderInitializeComplite"));
        Assert.True(w.Local.IsCurrentDataBase());
    }

    /// <summary>
    /// A read-only database holding no player (the player is kept beside it, in its mirror): start after start the
    /// same account signs in on a copy that holds it, no account is made, and the file is left byte for byte.
    /// </summary>
    [Fact]
    public void A_read_only_database_holding_no_player_signs_in_the_player_kept_beside_it_at_every_start()
    {
        using var w = new BackendWorld();
        var path = ShippedDataBase.WritablePath;
        Sql(path, "DELETE FROM \"PlayerInfo\"");
        File.SetAttributes(path, FileAttributes.ReadOnly);
        var before = File.ReadAllBytes(path);
        var players = w.Server.State.Players.Count;
        try
        {
            for (var start = 1; start <= 2; start++)
            {
                if (start > 1) w.Restart();
                w.BootToCompletion();
                w.Settle();

                Assert.DoesNotContain("Registration", w.Server.Calls);
                Assert.Equal(("Login", BackendWorld.StoredLogin), Identity(w));
                Assert.Single(w.H.Logs.Entries, e => e.Message.Contains("cannot be written (it is read-only)")
                    && e.Message.EndsWith("keeping none of its changes, with the stored player from its mirror", StringComparison.Ordinal));
            }
        }
        finally
        {
            File.SetAttributes(path, FileAttributes.Normal);
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(players, w.Server.State.Players.Count);
    }

    /// <summary>
    /// Another program holds a write lock on the sound database as the game starts: the start waits for it, and plays
    /// on the file once it is let go; past the wait it plays on a copy, said once. Either way nothing is set aside and
    /// the same player signs in. The wait passes on the test's clock.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(60, true)]
    public void A_database_another_program_holds_locked_is_waited_for_then_played_on_a_copy_and_never_set_aside(int lockSeconds, bool onACopy)
    {
        using var w = new BackendWorld();
        var path = ShippedDataBase.WritablePath;
        var before = File.ReadAllBytes(path);
        var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        Sql(holder, "BEGIN EXCLUSIVE");
        var waited = TimeSpan.Zero;
        w.H.Storage.Pause = step =>
        {
            waited += step;
            if (waited >= TimeSpan.FromSeconds(lockSeconds)) holder.Dispose();
        };
        try
        {
            w.BootToCompletion();
            w.Settle();
        }
        finally
        {
            holder.Dispose();
        }

        Assert.Equal(onACopy ? SQLiteManager.LockWait : TimeSpan.FromSeconds(lockSeconds), waited);
        var told = w.H.Logs.Entries.Where(e => e.Message.Contains("[RepairIfDamaged]")).Select(e => e.Message).ToList();
        if (onACopy)
            Assert.Equal([$"[SQLiteManager][RepairIfDamaged]the local database '{path}' is locked by another program (30 s waited); it is left as it is, "
                + "and this run plays on a temporary copy of it, keeping none of its changes"], told);
        else Assert.Empty(told);
        Assert.Empty(Directory.GetFileSystemEntries(DataFolders.Writable, "*.corrupt"));
        Assert.Equal(("Login", BackendWorld.StoredLogin), Identity(w));
        Assert.DoesNotContain("Registration", w.Server.Calls);
        // On the file itself the sign-in is stored in it; on a copy the file is as it was.
        Assert.Equal(onACopy, before.SequenceEqual(File.ReadAllBytes(path)));
    }

    private static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        Sql(connection, sql);
    }

    private static void Sql(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
