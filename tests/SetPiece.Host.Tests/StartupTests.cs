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
    public async Task The_start_up_profile_is_taken_back_at_once_and_replaced_by_the_new_recording_with_nothing_left_beside_it()
    {
        var cache = Directory.CreateTempSubdirectory("setpiece-jit-").FullName;
        try
        {
            var kept = Path.Combine(cache, "startup-" + StartupJitProfile.FolderKey("/opt/setpiece") + StartupJitProfile.Extension);
            // A damaged profile is the runtime's to ignore: the run goes on and records a good one.
            var damaged = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(kept, damaged);

            StartupJitProfile.Begin(cache, "/opt/setpiece");
            Assert.Equal([kept], Directory.GetFiles(cache));
            Assert.Equal(42, FreshlyCompiled(new Marker(41)));

            var writing = StartupJitProfile.Finish();
            Assert.NotNull(writing);
            await writing;
            Assert.Equal([kept], Directory.GetFiles(cache));
            Assert.NotEqual(damaged, File.ReadAllBytes(kept));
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
