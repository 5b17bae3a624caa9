/*
 * Checks how a run claims its folder by holding an owner file locked, and how a later start tells
 * dead runs from live ones by trying that lock. Both tests allow for disks where locks do not
 * hold.
 */
using SetPiece.Platform.Storage;
using SetPiece.Tests.Shared;

namespace SetPiece.Platform.Tests.Storage;

public sealed class ProcessFolderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_removes_a_killed_run_s_folder_only_where_locks_hold_and_never_a_live_one(bool lockingWorks)
    {
        using var root = new TempFolder();
        // An owner file that nobody holds is what a killed run leaves behind.
        var killed = root.File(ProcessFolder.Prefix + "killed/.owner", "");
        var live = Directory.CreateDirectory(root[ProcessFolder.Prefix + "live"]).FullName;
        var (owner, _) = ProcessFolder.Claim(live, lockingWorks);
        using (owner)
        {
            // With working locks the dead folder goes now and the second sweep finds nothing.
            // Without them this sweep must remove nothing, and the second takes it.
            Assert.Equal(lockingWorks ? 1 : 0, ProcessFolder.RemoveAbandoned(root.Path, null, lockingWorks));
            Assert.Equal(!lockingWorks, File.Exists(killed));
            // A run whose locks do not hold leaves no owner file a start with working locks would take for free.
            Assert.Equal(lockingWorks ? 0 : 1, ProcessFolder.RemoveAbandoned(root.Path, null, lockingWorks: true));
            Assert.True(Directory.Exists(live), "a live run's folder was removed");
        }
    }

    [Fact]
    public void An_owner_file_under_its_own_name_is_held()
    {
        using var dir = new TempFolder();
        var (owner, lockingWorks) = ProcessFolder.Claim(dir.Path);
        using (owner)
        {
            var named = dir[".owner"];
            // The file stands under its own name only where locking works, and then a second open
            // must fail.
            Assert.Equal(lockingWorks, File.Exists(named));
            if (lockingWorks) Assert.Throws<IOException>(() => new FileStream(named, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        }
    }
}
