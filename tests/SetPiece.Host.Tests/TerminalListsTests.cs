using System.Text.RegularExpressions;
using SetPiece.Content;

namespace SetPiece.Host.Tests;

/// <summary>
/// The scrolled lists, typed at the terminal: each reaches its last row by `scroll down`, and a row scrolled into view
/// is chosen by the number it is shown with.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TerminalListsTests
{
    private const string AtTheEnd = "the list is already at its end";
    private const int MostScrolls = 40;

    /// <summary>
    /// Types each move once the last one is answered: a label in quotes is the button's number on the last screen
    /// printed; "row NAME" scrolls (down, and up from the end) until NAME's row shows its SELECT with a number, then types that number;
    /// "scroll to the end" scrolls down until the list says it is at its end.
    /// </summary>
    private sealed class Player(StringWriter output, IEnumerable<string> moves) : TextReader
    {
        private readonly Queue<string> _moves = new(moves);
        private int _scrolls;
        private bool _up;

        public override string? ReadLine()
        {
            while (_moves.TryPeek(out var move))
            {
                var printed = output.ToString();
                if (move.StartsWith('"'))
                {
                    _moves.Dequeue();
                    return TerminalScreen.Button(printed, move.Trim('"'));
                }
                if (move.StartsWith("row ", StringComparison.Ordinal))
                {
                    var m = Regex.Match(TerminalScreen.Last(printed), $@"\n  ""{Regex.Escape(move[4..])}""  \[(\d+)\] ""SELECT""\n");
                    if (m.Success)
                    {
                        _moves.Dequeue();
                        _scrolls = 0;
                        _up = false;
                        return m.Groups[1].Value;
                    }
                    // The list opens again where it was left.
                    if (printed.EndsWith(AtTheEnd + "\n", StringComparison.Ordinal)) _up = !_up;
                    return Scroll();
                }
                if (move == "scroll to the end")
                {
                    if (!printed.EndsWith(AtTheEnd + "\n", StringComparison.Ordinal)) return Scroll();
                    _moves.Dequeue();
                    _scrolls = 0;
                    continue;
                }
                return _moves.Dequeue();
            }
            return null;
        }

        // A list that never gets there ends the input, and the session with it.
        private string? Scroll() => ++_scrolls > MostScrolls ? null : _up ? "scroll up" : "scroll down";
    }



    private static string Play(string data, IEnumerable<string> moves)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HostProgram.Run(["play", "--interactive", "--seed", "1", "--data", data], output, errors, new Player(output, moves));
        Assert.True(code == 0, errors.ToString());
        return output.ToString();
    }

    private static readonly string[] ToStart = ["\"Close\"", "3"];

    // A row cut by the list's edge: its SELECT without its name (beside BACK), or its cells beside the page's title.
    private const string CutSelect = @"^  (\[\d+\] ""BACK""  )?(rating ""\d+""  )?(\[\d+\] )?""SELECT""$";
    private const string CutRanking = @"^  (.+  ""TEAMS"".*|""TEAMS""  .+|""[^""]+""  points ""\d+""|position ""\d+""  ""[^""]+"")$";

    public static TheoryData<string, string[], string, string> Lists()
    {
        var shipped = TeamsAndCountries.Shipped;
        var lastCountry = shipped.Countries[^1].Name;
        var weakest = shipped.Teams.MinBy(t => t.Rating)!;
        return new()
        {
            { "countries", ["\"OPTIONS\"", "\"CHANGE COUNTRY\""], $"\n  \"{Regex.Escape(lastCountry)}\"  \\[\\d+\\] \"SELECT\"\n\n$", CutSelect },
            { "all teams", ["\"ALL TEAMS\""], $"\n  \"{Regex.Escape(weakest.Name)}\"  rating \"{weakest.Rating}\"  \\[\\d+\\] \"SELECT\"\n\n$", CutSelect },
            {
                "teams ranking", ["\"RATING\"", "scroll right", "scroll right", "scroll right"],
                $"\n  position \"{shipped.Teams.Count}\"  \"{Regex.Escape(weakest.Name)}\"  points \"{weakest.Rating}\"\n(  .*\n)*\n$", CutRanking
            },
        };
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_scrolled_list_shows_its_last_row_before_it_says_it_is_at_its_end_and_each_row_whole_or_not_at_all(string list, string[] toList, string lastRow, string cutRow)
    {
        using var data = new TempFolder();
        var output = Play(data.Path, [.. ToStart, .. toList, "scroll to the end"]);

        Assert.True(output.Contains(AtTheEnd, StringComparison.Ordinal), $"{list} never came to its end:\n{TerminalScreen.Last(output)}");
        var last = output[..output.IndexOf(AtTheEnd, StringComparison.Ordinal)];
        Assert.Matches(lastRow, TerminalScreen.Last(last));
        Assert.DoesNotMatch(new Regex(cutRow, RegexOptions.Multiline), output);
    }

    [Fact]
    public void Every_country_can_be_chosen_the_last_by_scrolling_to_it_and_options_then_names_it()
    {
        using var data = new TempFolder();
        var last = TeamsAndCountries.Shipped.Countries[^1].Name;
        // A choice closes the list on OPTIONS.
        var output = Play(data.Path, [.. ToStart, "\"OPTIONS\"", "\"CHANGE COUNTRY\"", $"row {last}", "\"CHANGE COUNTRY\"", "row Spain"]);

        var options = Regex.Matches(output, @"screen: OPTIONS\n(  .*\n)*").Select(m => m.Value).ToList();
        Assert.Equal(3, options.Count);
        // The country under the player's name: the one the server gave, then each chosen.
        Assert.Contains("\n  \"player100001\"\n  \"Afghanistan\"\n", options[0]);
        Assert.Contains($"\n  \"player100001\"\n  \"{last}\"\n", options[1]);
        Assert.Contains("\n  \"player100001\"\n  \"Spain\"\n", options[2]);
    }
}
