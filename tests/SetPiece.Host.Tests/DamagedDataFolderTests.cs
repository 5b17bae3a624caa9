namespace SetPiece.Host.Tests;

/// <summary>
/// A data folder that has been through a bot run of every mode, every file of it damaged the same way, then started
/// again as the program: each mode plays, nothing is thrown, and the folder is sound afterwards.
/// </summary>
public sealed class DamagedDataFolderTests : IClassFixture<DamagedDataFolderTests.PlayedFolder>
{
    private const string BackendState = GameRun.LocalBackendFile;

    private static readonly string[] Modes = ["career", "cup", "online-cup", "mixed"];

    private readonly PlayedFolder _played;

    public DamagedDataFolderTests(PlayedFolder played) => _played = played;

    /// <summary>One folder after runs of every mode, made once for the whole table.</summary>
    public sealed class PlayedFolder : IDisposable
    {
        private readonly TempFolder _folder = new();

        public PlayedFolder()
        {
            foreach (var (mode, count) in new[] { ("mixed", "7"), ("career", "2"), ("tutorial", "1"), ("online-cup", "1") })
            {
                var run = HostProcess.Run("play", "--bot", "--mode", mode, "--matches", count, "--seed", "5", "--data", Path);
                if (run.Code != 0) throw new InvalidOperationException($"the {mode} run before the damage failed: {run}");
            }
        }

        public string Path => _folder.Path;

        public IReadOnlyList<string> Files => Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f)).Order(StringComparer.Ordinal).ToList();

        public void Dispose() => _folder.Dispose();
    }

    [Fact]
    public void The_played_folder_holds_every_kind_of_file_the_game_keeps()
    {
        Assert.Superset(new HashSet<string>
        {
            "preferences.json", "brantolDB.db", "stats.binary", "achievements.binary", "Cup_save.binary", "pvp_cup_data_new.binary",
            "arcd_pl_nf.binary", "tsk_cmpltd_dt.binary", "analytics.log", Path.Combine("DataBase", "PlayerIdentiytData.dbf"), BackendState,
        }, _played.Files.ToHashSet());
    }

    [Theory]
    [InlineData(FileDamage.Truncated)]
    [InlineData(FileDamage.RandomBytes)]
    [InlineData(FileDamage.Empty)]
    [InlineData(FileDamage.Folder)]
    [InlineData(FileDamage.ReadOnly)]
    public void Every_mode_plays_from_a_folder_whose_every_file_is_damaged(FileDamage damage)
    {
        HostProcess.SideBySide(Modes, mode =>
        {
            using var data = new TempFolder();
            try
            {
                CopyFolder(_played.Path, data.Path);
                var random = new Random(mode.GetHashCode(StringComparison.Ordinal) ^ (int)damage);
                var before = new Dictionary<string, byte[]>();
                var locked = true;
                foreach (var file in _played.Files)
                {
                    var path = data[file];
                    before[file] = File.ReadAllBytes(path);
                    locked &= Spoil(path, damage, random);
                }

                var run = HostProcess.Run("play", "--bot", "--mode", mode, "--matches", "2", "--seed", "9", "--data", data.Path);

                var what = $"{mode} after {damage}: {run}";
                Assert.True(run.Code == 0, what);
                Assert.True(run.Finished >= 2, what);
                Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
                Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
                // Damage the game mends is a warning, each told once.
                var told = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.DoesNotContain(told, l => l.StartsWith("error: ", StringComparison.Ordinal));
                Assert.Equal(told.Length, told.Distinct().Count());
                Assert.Empty(DataFolderCheck.Problems(data.Path, out _, out _));
                if (damage != FileDamage.ReadOnly) return;

                // Nothing saved is lost, and a file that cannot be written is told once, as a warning.
                if (locked) Assert.All(_played.Files, f => Assert.Equal(before[f], File.ReadAllBytes(data[f])));
                var refused = run.Errors.Split('\n').Where(l => l.Contains("cannot be written", StringComparison.Ordinal) || l.Contains("not written", StringComparison.Ordinal)).ToList();
                Assert.All(refused, l => Assert.StartsWith("warning: ", l, StringComparison.Ordinal));
                Assert.Equal(refused.Count, refused.Distinct().Count());
            }
            finally
            {
                HostProcess.Release(data.Path);
            }
        });
    }

    /// <summary>
    /// The back-end's state alone damaged, after a run that ended or one killed with its log files still beside it:
    /// the start sets it aside in one line and plays on as the same player, registering no one, whether the damaged
    /// file still names the player or only the game's own records do.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_back_end_state_plays_on_as_the_same_player(bool afterAKill)
    {
        HostProcess.SideBySide(Enum.GetValues<FileDamage>(), damage =>
        {
            using var data = new TempFolder();
            try
            {
                var state = data[BackendState];
                string what;
                if (afterAKill)
                {
                    // More matches than the kill lets it play, so the kill lands while it plays even when its output comes in blocks.
                    var killed = HostProcess.KillAfter(14, "play", "--bot", "--matches", "20", "--seed", "3", "--data", data.Path, "--verbose");
                    what = $"killed, then {damage}";
                    Assert.True(killed.Killed && File.Exists(state + "-wal"), $"{what}: {killed}");
                }
                else
                {
                    CopyFolder(_played.Path, data.Path);
                    what = $"ended, then {damage}";
                }
                var login = HostProcess.StoredLogin(data.Path);
                var random = new Random((int)damage);
                foreach (var file in new[] { state, state + "-wal", state + "-shm" }.Where(File.Exists)) Spoil(file, damage, random);
                var named = NamesPlayer(data.Path, login);

                var run = HostProcess.Run("play", "--bot", "--matches", "1", "--seed", "9", "--data", data.Path);

                what += $" (the file {(named ? "still names" : "no longer names")} the player): {run}";
                Assert.True(run.Code == 0 && run.Finished == 1, what);
                Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
                var said = run.Errors.Split('\n').Where(l => l.Contains("[Backend]", StringComparison.Ordinal)).ToList();
                Assert.True(said.Count <= 1, what);
                Assert.Empty(DataFolderCheck.Problems(data.Path, out _, out _));
                Assert.True(login == HostProcess.StoredLogin(data.Path), what);
                if (damage == FileDamage.ReadOnly) return; // the world was kept in memory for the run
                using var after = SetPiece.Backend.BackendService.Open(state, () => DateTime.MinValue);
                var registered = after.State.Read(w => w.Players.Skip(SetPiece.Backend.BackendState.CreateDefault().Players.Count).Select(p => p.LoginId).ToList());
                Assert.True(registered.SequenceEqual([login]), what);
            }
            finally
            {
                HostProcess.Release(data.Path);
            }
        });
    }

    // Whether the damaged state (and its log) still lists the player, read from a copy so the files stay as damaged.
    private static bool NamesPlayer(string data, string login)
    {
        using var copy = new TempFolder();
        var state = Path.Combine(data, BackendState);
        foreach (var file in new[] { state, state + "-wal" }.Where(File.Exists)) File.Copy(file, copy[Path.GetFileName(file)]);
        try
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={copy[BackendState]};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT login_id FROM players";
            using var rows = command.ExecuteReader();
            while (rows.Read())
                if (rows.GetString(0) == login) return true; // rows before a damaged page still count
            return false;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return false;
        }
    }

    /// <summary>Damages the file; for read-only, whether even root is kept from writing it.</summary>
    private static bool Spoil(string path, FileDamage damage, Random random) =>
        SpoiledFile.Spoil(path, damage, random, noiseLength: 64, makeReadOnly: HostProcess.MakeReadOnly);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
