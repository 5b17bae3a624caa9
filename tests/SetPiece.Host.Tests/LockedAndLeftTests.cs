using System.Diagnostics;
using System.Text.RegularExpressions;
using SetPiece.Platform.Storage;

namespace SetPiece.Host.Tests;

/// <summary>
/// What a start finds that is not as a run left it, each through the program as a process: a locked database, the
/// temporary folders of killed runs, files of an older install, and one damaged file at a time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LockedAndLeftTests : IClassFixture<LockedAndLeftTests.PlayedFolder>
{
    private readonly PlayedFolder _played;

    public LockedAndLeftTests(PlayedFolder played) => _played = played;

    /// <summary>A folder after one bot match: the local database, the back-end's world, the player's ids, a cup.</summary>
    public sealed class PlayedFolder : IDisposable
    {
        private readonly TempFolder _folder = new();

        public PlayedFolder()
        {
            var run = HostProcess.Run("play", "--bot", "--seed", "5", "--data", Path);
            if (run.Code != 0) throw new InvalidOperationException($"the run before the damage failed: {run}");
        }

        public string Path => _folder.Path;

        public void CopyTo(string to)
        {
            foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
            {
                var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(Path, file));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public void Dispose() => _folder.Dispose();
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [ImmutableFlagFact]
    public void A_locked_database_is_told_once_and_the_game_plays_on_a_copy_leaving_it_as_it_was()
    {
        using var data = new TempFolder();
        try
        {
            _played.CopyTo(data.Path);
            var db = data["brantolDB.db"];
            var login = HostProcess.StoredLogin(data.Path);
            var before = File.ReadAllBytes(db);
            // The immutable flag alone: the mode still says the file can be written, as root it could be but for the flag.
            Assert.True(Chattr("+i", db));

            var run = HostProcess.Run("play", "--bot", "--matches", "2", "--seed", "9", "--data", data.Path);

            Assert.True(run.Code == 0 && run.Finished == 2, run.ToString());
            var line = Assert.Single(Lines(run.Errors));
            Assert.Matches(@"^warning: the local database '.*/brantolDB\.db' cannot be written \(it is locked\); "
                + "it is left as it is, and this run plays on a temporary copy of it, keeping none of its changes$", line);
            Assert.Equal(before, File.ReadAllBytes(db));
            Assert.Empty(DataFolderCheck.SetAside(data.Path));
            Chattr("-i", db);
            Assert.Equal(login, HostProcess.StoredLogin(data.Path));
        }
        finally
        {
            HostProcess.Release(data.Path);
        }
    }

    /// <summary>
    /// The cup's save made immutable after a first match: told once, each cup goes on from memory to its end and a new
    /// one starts; the file keeps what it held.
    /// </summary>
    [ImmutableFlagFact]
    public void An_unwritable_cup_save_is_told_once_and_the_cups_go_on_in_memory_to_their_ends()
    {
        using var data = new TempFolder();
        try
        {
            _played.CopyTo(data.Path);
            var save = data["Cup_save.binary"];
            var before = File.ReadAllBytes(save);
            Assert.True(Chattr("+i", save));

            var run = HostProcess.Run("play", "--bot", "--mode", "cup", "--matches", "10", "--seed", "3", "--data", data.Path);

            Assert.True(run.Code == 0 && run.Finished == 10, run.ToString());
            // A cup that went on from its file would play the same match over and never end.
            var ended = Array.FindIndex(run.Lines, l => l.StartsWith("cup 1: ", StringComparison.Ordinal));
            Assert.True(ended > 0 && run.Lines.Skip(ended).Any(l => l.StartsWith("match ", StringComparison.Ordinal)), run.ToString());
            Assert.Matches(@"^warning: /Cup_save\.binary cannot be written \(.*\); "
                + "the file keeps what it held and the game goes on with its progress in memory$", Assert.Single(Lines(run.Errors)));
            Chattr("-i", save);
            Assert.Equal(before, File.ReadAllBytes(save));
        }
        finally
        {
            HostProcess.Release(data.Path);
        }
    }

    /// <summary>
    /// A player's run at its first screen holds the folder: a second run is refused in one line and changes nothing;
    /// once the first has ended, or been killed, the folder plays again. So it is with the runtime's file locks turned off.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_second_run_on_a_folder_in_use_is_refused_in_one_line_until_the_first_ends_or_is_killed(bool killed, bool runtimeLocksOff)
    {
        using var data = new TempFolder();
        _played.CopyTo(data.Path);
        string[] progress = ["Cup_save.binary", "stats.binary"];
        var before = progress.Select(f => File.ReadAllBytes(data[f])).ToArray();
        var environment = new Dictionary<string, string>();
        if (runtimeLocksOff) environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        using (var first = HostProcess.WaitingWith(environment, "play", "--interactive", "--seed", "9", "--data", data.Path))
        {
            try
            {
                var second = HostProcess.RunWith(environment, "play", "--bot", "--mode", "cup", "--matches", "2", "--seed", "9", "--data", data.Path);

                Assert.True(second.Code == 1 && second.Lines.Length == 0, second.ToString());
                Assert.Equal($"error: the data folder '{data.Path}' is in use by another run of the game; one run at a time plays on it",
                    Assert.Single(Lines(second.Errors)));
                Assert.Equal(before, progress.Select(f => File.ReadAllBytes(data[f])).ToArray());
            }
            finally
            {
                if (killed) first.Kill();
                else first.StandardInput.Close();
                first.WaitForExit();
            }
            Assert.True(killed || first.ExitCode == 0, $"the first run ended with {first.ExitCode}");
        }

        var third = HostProcess.RunWith(environment, "play", "--bot", "--seed", "9", "--data", data.Path);

        Assert.True(third.Code == 0 && third.Finished == 1, third.ToString());
    }

    [Fact]
    public void A_start_removes_the_temporary_folders_of_killed_runs_and_none_of_a_live_one()
    {
        using var readOnly = new TempFolder();
        using var fresh = new TempFolder();
        _played.CopyTo(readOnly.Path);
        File.SetUnixFileMode(readOnly.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var live = Directory.CreateTempSubdirectory(ProcessFolder.Prefix).FullName;
        var unknown = Directory.CreateTempSubdirectory(ProcessFolder.Prefix).FullName;
        try
        {
            // A run on a read-only folder plays on a copy in its temporary folder; killed, it cannot remove it.
            var killed = HostProcess.KillAfter(1, "play", "--bot", "--seed", "9", "--data", readOnly.Path);
            var copy = Regex.Match(killed.Errors, "plays on a temporary copy in '([^']+)'").Groups[1].Value;
            Assert.True(killed.Killed && copy.Length > 0, killed.ToString());
            var left = Path.GetDirectoryName(Path.GetDirectoryName(copy))!;
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), ProcessFolder.Prefix), left, StringComparison.Ordinal);
            using var owner = new FileStream(Path.Combine(live, ".owner"), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);

            var next = HostProcess.Run("play", "--frames", "1", "--offline", "--data", fresh.Path);

            Assert.True(next.Code == 0, next.ToString());
            Assert.False(Directory.Exists(left), $"the killed run's '{left}' is still there");
            Assert.True(Directory.Exists(live), "a folder whose owner lives was removed");
            Assert.True(Directory.Exists(unknown), "a folder of no known owner was removed");
        }
        finally
        {
            File.SetUnixFileMode(readOnly.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Once its owner file is closed, a run that another test starts meanwhile may remove the live one first.
            foreach (var folder in new[] { live, unknown })
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (DirectoryNotFoundException)
                {
                }
            }
        }
    }

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private static string[] Shared(string folder) => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Where(f => (File.GetUnixFileMode(f) & Others) != 0).Select(f => $"{Path.GetRelativePath(folder, f)} {File.GetUnixFileMode(f)}").ToArray();

    [Fact]
    public void The_files_holding_ids_and_sessions_are_their_owners_alone_and_an_older_install_s_are_made_so()
    {
        Assert.Empty(Shared(_played.Path));
        foreach (var file in new[] { "brantolDB.db", GameRun.LocalBackendFile, "preferences.json", "games_service.json", "DataBase/PlayerIdentiytData.dbf" })
            Assert.True(File.Exists(Path.Combine(_played.Path, file)), $"the run left no {file}");

        using var data = new TempFolder();
        _played.CopyTo(data.Path);
        foreach (var file in Directory.EnumerateFiles(data.Path, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var run = HostProcess.Run("play", "--bot", "--seed", "9", "--data", data.Path);

        Assert.True(run.Code == 0, run.ToString());
        Assert.Empty(Shared(data.Path));
    }

    [Fact]
    public void The_folders_a_run_makes_are_their_owners_alone_like_the_files_in_them()
    {
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "made", "data");

        var run = HostProcess.Run("play", "--frames", "300", "--data", data);

        Assert.True(run.Code == 0, run.ToString());
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        foreach (var folder in new[] { Path.GetDirectoryName(data)!, data, Path.Combine(data, "DataBase") })
            Assert.Equal((folder, ownerOnly), (folder, File.GetUnixFileMode(folder)));
        Assert.Empty(Shared(data));
    }

    public static TheoryData<string, FileDamage> OneFault()
    {
        var data = new TheoryData<string, FileDamage>();
        foreach (var file in new[]
                 {
                     "brantolDB.db", GameRun.LocalBackendFile, "preferences.json", "games_service.json", "DataBase/PlayerIdentiytData.dbf",
                     "Cup_save.binary", "achievements.binary", "stats.binary",
                 })
            foreach (var damage in new[] { FileDamage.Truncated, FileDamage.RandomBytes, FileDamage.Empty, FileDamage.Folder })
                data.Add(file, damage);
        return data;
    }

    /// <summary>One damaged file at a time, side by side: the damage is mended and told in one warning that names the file.</summary>
    [Fact]
    public void Each_damaged_file_is_told_in_one_warning_naming_it_and_the_game_plays()
    {
        HostProcess.SideBySide(OneFault(), c =>
        {
            var (file, damage) = ((string)c[0], (FileDamage)c[1]);
            using var data = new TempFolder();
            _played.CopyTo(data.Path);
            SpoiledFile.Spoil(data[file], damage, new Random(3), noiseLength: 64, filledFolder: true);

            var run = HostProcess.Run("play", "--bot", "--seed", "9", "--data", data.Path);

            var what = $"{file} {damage}: {run}";
            Assert.True(run.Code == 0 && run.Finished == 1, what);
            var line = Assert.Single(Lines(run.Errors));
            Assert.True(line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains(Path.GetFileName(file), StringComparison.Ordinal), what);
            Assert.Empty(DataFolderCheck.Problems(data.Path, out _, out _));
        });
    }

    private static bool Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A test that needs the immutable flag, which only root on a file system that has it can set: skipped elsewhere.</summary>
public sealed class ImmutableFlagFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Available = new(() =>
    {
        using var folder = new TempFolder();
        var probe = folder.File("probe", "x");
        var taken = HostProcess.MakeReadOnly(probe);
        HostProcess.Release(folder.Path);
        File.SetAttributes(probe, FileAttributes.Normal);
        return taken;
    });

    public ImmutableFlagFactAttribute()
    {
        if (!Available.Value) Skip = "the immutable flag cannot be set here (it takes root and a file system that has it)";
    }
}
