/*
 * Runs the program in-process on scripted input and checks what it printed. Taps is the reader the
 * program asks for each line: it finds button numbers in the output written so far and, once its
 * labels run out, copies the live rating rows into the list that ToWorldPage returns. The second
 * test types fixed numbers instead and compares the whole text of two runs.
 */
using System.Text.RegularExpressions;
using SetPiece.Backend;
using SetPiece.Platform.Interface;

namespace SetPiece.Host.Tests;

/// <summary>The rating screen's world page, reached by taps from a start, picks out the player's own row.</summary>
[Collection(HostCollection.Name)]
public sealed class OwnRankingRowTests
{
    /// <summary>
    /// Taps buttons by their labels on the last screen printed ("?" first: only if the screen has it), then reads
    /// the world page's rows as they stand: each row's name and whether it is highlighted.
    /// </summary>
    private sealed class Taps(StringWriter output, string[] labels, List<(string Name, bool Highlighted)> rows) : TextReader
    {
        private int _next;

        public override string? ReadLine()
        {
            while (_next < labels.Length)
            {
                // A missing optional label sends nothing: the loop moves on to the next label
                // within the same call.
                var label = labels[_next++];
                var optional = label.StartsWith('?');
                var number = Button(output.ToString(), optional ? label[1..] : label);
                if (number is not null) return number;
                Assert.True(optional, $"no button \"{label}\" on the last screen of\n{output}");
            }
            // True only on the first call after the labels run out; the increment keeps a further
            // call from adding the rows twice.
            if (_next++ == labels.Length)
            {
                var screen = Ui.Find("UIController(Clone)/RatingScreen")!.GetComponent<RatingScreen>()!;
                rows.AddRange(screen.PlayerInWorldRatingViews.Where(r => r.SceneObject.ActiveInHierarchy)
                    .Select(r => (r.NameHolder!.Content, r.Transform.Find("Highlight")!.SceneObject.ActiveSelf)));
            }
            return null;
        }

        private static string? Button(string output, string label)
        {
            var screen = output[output.LastIndexOf("screen: ", StringComparison.Ordinal)..];
            // For RATING, a line such as [4] [ ] "RATING" gives 4; the one-character mark may be
            // absent.
            var m = Regex.Match(screen, $@"\[(\d+)\] (\[.\] )?""{Regex.Escape(label)}""");
            return m.Success ? m.Groups[1].Value : null;
        }
    }

    private static (string Output, List<(string Name, bool Highlighted)> Rows) ToWorldPage(string data, params string[] before)
    {
        var output = new StringWriter();
        var rows = new List<(string, bool)>();
        var code = HostProgram.Run(["play", "--interactive", "--data", data, "--seed", "2"], output, new StringWriter(),
            new Taps(output, [.. before, "RATING", ">", ">"], rows));
        Assert.True(code == 0, output.ToString());
        return (output.ToString(), rows);
    }

    [Fact]
    public void The_own_world_row_is_highlighted_from_the_first_start_on()
    {
        using var data = new TempFolder();

        var first = ToWorldPage(data.Path, "?Close", "SELECT");
        // The same folder again: the team is already chosen, so there is no SELECT to tap.
        var next = ToWorldPage(data.Path, "?Close");

        using var backend = BackendService.Open(Path.Combine(data.Path, GameRun.LocalBackendFile), () => DateTime.MinValue);
        var own = backend.State.Read(w => w.Players[^1].PublicName);
        var secrets = new[] { backend.State.Read(w => w.Players[^1].LoginId), GamesServiceUserId(data.Path) };
        foreach (var (output, rows) in new[] { first, next })
        {
            foreach (var secret in secrets) Assert.DoesNotContain(secret, output);
            Assert.True(rows.Count > 1, output);
            // Exactly one row may be highlighted, and it must bear the name the back-end stored
            // for the last player.
            Assert.Equal([(own, true)], rows.Where(r => r.Highlighted));
            Assert.Contains($"\"{own}\"", output[output.LastIndexOf("\"WORLD\"", StringComparison.Ordinal)..]);
        }
    }

    private static string GamesServiceUserId(string data)
    {
        var records = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, SetPiece.Platform.Services.GamesService.RecordsFileName)));
        var id = records.RootElement.GetProperty("UserId").GetString()!;
        // Checking the prefix ensures that the searches for this id in the output look for a real
        // one.
        Assert.StartsWith("gs-", id);
        return id;
    }

    [Fact]
    public void The_options_show_the_public_name_and_a_seed_prints_the_same_lines_again()
    {
        // Errors go into the same text as the output, and the folder's path, which differs between
        // runs, becomes DATA so that the two texts can be equal.
        string Run(TempFolder data)
        {
            var output = new StringWriter();
            // Close the banner, choose a team, then OPTIONS.
            Assert.Equal(0, HostProgram.Run(["play", "--interactive", "--data", data.Path, "--seed", "2"], output, output, new StringReader("2\n3\n9\n")));
            var text = output.ToString().Replace(data.Path, "DATA", StringComparison.Ordinal);
            Assert.DoesNotContain(GamesServiceUserId(data.Path), text);
            return text;
        }
        using var one = new TempFolder();
        using var two = new TempFolder();

        var first = Run(one);

        var options = first[first.LastIndexOf("screen: OPTIONS\n", StringComparison.Ordinal)..];
        Assert.Contains("\"player100001\"", options);
        Assert.Equal(first, Run(two));
    }
}
