namespace SetPiece.Host.Tests;

/// <summary>What the way to the first screen skips or does ahead must leave every result as it was.</summary>
public sealed class StartupTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "Colombia  points 1680", "Colombia  points 1680" },
        { "two\nlines", "two\nlines" },
        { "Zürich — 1:0 ½", "Zürich — 1:0 ½" },
        { "red\u001b[31mname\u001b[0m", "redname" },
        { "title\u001b]0;owned\u0007!", "title!" },
        { "c1\u009b2Jcsi", "c1csi" },
        { "tab\tand\rreturn", "tabandreturn" },
        { "abc\u202egnp.exe", "abcgnp.exe" },
        { "\u200fmark", "mark" },
        { "\u0085next", "next" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Clean_leaves_plain_text_as_it_is_and_removes_controls_sequences_and_direction_marks(string text, string clean) =>
        Assert.Equal(clean, Terminal.Clean(text));

    [Fact]
    public void Each_program_folder_keeps_one_profile_and_one_per_bot_mode_beside_it()
    {
        var key = StartupJitProfile.FolderKey("/opt/setpiece");
        Assert.Equal("startup-" + key, StartupJitProfile.ProfileName("/opt/setpiece", null));
        Assert.Equal("startup-" + key + "-bot-dribbling", StartupJitProfile.ProfileName("/opt/setpiece", "dribbling"));
        Assert.NotEqual(key, StartupJitProfile.FolderKey("/opt/setpiece2"));
    }

    // The runtime takes one profile per process: this is the only test that begins one.
    [Fact]
    public async Task A_bot_runs_profile_is_taken_back_at_once_outlasts_the_first_screen_and_is_replaced_by_the_new_recording()
    {
        var cache = Directory.CreateTempSubdirectory("setpiece-jit-").FullName;
        try
        {
            var kept = Path.Combine(cache, StartupJitProfile.ProfileName("/opt/setpiece", "freekick") + StartupJitProfile.Extension);
            var screens = Path.Combine(cache, StartupJitProfile.ProfileName("/opt/setpiece", null) + StartupJitProfile.Extension);
            // A damaged profile is the runtime's to ignore: the run goes on and records a good one.
            var damaged = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(kept, damaged);
            File.WriteAllBytes(screens, damaged);

            StartupJitProfile.Begin(cache, "/opt/setpiece", "freekick");
            Assert.Equal([kept, screens], Directory.GetFiles(cache).Order(StringComparer.Ordinal));
            Assert.Null(StartupJitProfile.ScreenShown());
            Assert.Equal(42, FreshlyCompiled(new Marker(41)));

            var writing = StartupJitProfile.Finish();
            Assert.NotNull(writing);
            await writing;
            Assert.Equal([kept, screens], Directory.GetFiles(cache).Order(StringComparer.Ordinal));
            Assert.NotEqual(damaged, File.ReadAllBytes(kept));
            Assert.Equal(damaged, File.ReadAllBytes(screens));
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    private readonly record struct Marker(int Value);

    // A method no other test calls, so the recording holds at least one method of this test's own.
    private static int FreshlyCompiled<T>(T marker) where T : struct => marker is Marker m ? m.Value + 1 : 0;
}
