namespace SetPiece.Host.Tests;

/// <summary>The shipped folder of an installed program, which its user cannot write.</summary>
public sealed class ShippedFolderTests
{
    [Fact]
    public void A_career_run_from_a_shipped_folder_the_user_cannot_write_never_writes_there()
    {
        using var shipped = new TempFolder();
        using var data = new TempFolder();
        try
        {
            var source = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = shipped[Path.GetRelativePath(source, file)];
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // Root writes through file modes: the immutable flag stops it where it can be set, and whatever the user,
            // a file's identity and time tell whether anything was written.
            foreach (var file in Directory.EnumerateFiles(shipped.Path, "*", SearchOption.AllDirectories)) HostProcess.MakeReadOnly(file);
            foreach (var folder in Directory.EnumerateDirectories(shipped.Path, "*", SearchOption.AllDirectories).Append(shipped.Path))
                HostProcess.MakeReadOnly(folder);
            var before = Snapshot(shipped.Path);

            var run = HostProcess.Run("play", "--bot", "--mode", "career", "--matches", "3", "--seed", "2", "--shipped", shipped.Path, "--data", data.Path);

            Assert.True(run.Code == 0 && run.Finished == 3, run.ToString());
            Assert.DoesNotContain("error:", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("StrikeDatabase", run.Errors, StringComparison.Ordinal);
            Assert.Equal(before, Snapshot(shipped.Path));
        }
        finally
        {
            HostProcess.Release(shipped.Path);
        }
    }

    // Each entry's name, inode, size and last write: a replacement (a temporary file renamed over) changes the inode.
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => $"{Path.GetRelativePath(folder, p)} {Inode(p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")
            .ToArray();

    private static string Inode(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%i", path]) { RedirectStandardOutput = true, UseShellExecute = false };
        try
        {
            using var p = System.Diagnostics.Process.Start(start)!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return text;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "?";
        }
    }
}
