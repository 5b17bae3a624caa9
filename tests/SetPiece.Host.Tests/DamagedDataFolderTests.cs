namespace SetPiece.Host.Tests;

/// <summary>
/// A data folder that has been through a bot run of every mode, every file of it damaged the same way, then started
/// again as the program: each mode plays, nothing is thrown, and the folder is sound afterwards.
/// </summary>
public sealed class DamagedDataFolderTests : IClassFixture<DamagedDataFolderTests.PlayedFolder>
{
    // The back-end's own world has its own handling of damage; it stays sound here.
    private const string BackendState = "LocalBackend.db";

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
            .Select(f => System.IO.Path.GetRelativePath(Path, f)).Where(f => f != BackendState).Order(StringComparer.Ordinal).ToList();

        public void Dispose() => _folder.Dispose();
    }

    [Fact]
    public void The_played_folder_holds_every_kind_of_file_the_game_keeps()
    {
        Assert.Superset(new HashSet<string>
        {
            "preferences.json", "brantolDB.db", "stats.binary", "achievements.binary", "Cup_save.binary", "pvp_cup_data_new.binary",
            "arcd_pl_nf.binary", "tsk_cmpltd_dt.binary", "analytics.log", Path.Combine("DataBase", "PlayerIdentiytData.dbf"),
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
