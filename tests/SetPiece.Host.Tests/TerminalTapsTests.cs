using System.Globalization;
using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>
/// What a typed command spends or passes: a number taps the button it was shown on, a wait passes the time asked for,
/// a locked task or a resting button passes none, and taps typed at once land in order on the screens they were typed for.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TerminalTapsTests
{
    /// <summary>Types each move as soon as the prompt asks: a label in quotes is looked up on the last screen printed.</summary>
    private sealed class Player(StringWriter output, IEnumerable<string> moves) : TextReader
    {
        private readonly Queue<string> _moves = new(moves);

        public override string? ReadLine()
        {
            if (!_moves.TryDequeue(out var move)) return null;
            return move.StartsWith('"') ? TerminalScreen.Button(output.ToString(), move.Trim('"')) : move;
        }
    }


    private static string Play(string data, IEnumerable<string> moves, params string[] options)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HostProgram.Run(["play", "--interactive", "--data", data, .. options], output, errors, new Player(output, moves));
        Assert.True(code == 0, errors.ToString());
        return output.ToString();
    }

    /// <summary>The game time the session ran, from its last line.</summary>
    private static double GameSeconds(string output) =>
        double.Parse(Regex.Match(output, @"ran \d+ frames, (\d+\.\d+) s of game time").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The lines printed after the last line that starts with <paramref name="start"/>.</summary>
    private static string After(string output, string start) => output[(output.LastIndexOf(start, StringComparison.Ordinal) + start.Length)..];

    [Fact]
    public void A_number_taps_the_button_it_was_shown_on_while_its_screen_is_up_and_the_cards_say_what_each_item_is()
    {
        using var data = new TempFolder();
        Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "cup", "--matches", "12", "--seed", "2", "--data", data.Path],
            new StringWriter(), new StringWriter(), new StringReader("")));

        // ">" typed twice by the number it was shown with: BUY comes between "<" and ">" after the first, and takes a new number.
        var moves = new List<string> { "\"PLAYER\"", "\"BEARD\"" };
        var first = Play(data.Path, moves, "--seed", "2");
        var right = TerminalScreen.Button(first, ">");
        var output = Play(data.Path, [.. moves, right, right, "\"BUY\""], "--seed", "2");

        var beards = output[output.IndexOf("\"Choose a beard\"", StringComparison.Ordinal)..];
        Assert.Contains($"  \"beard 1\" worn (in the middle)  \"beard 2\" 120 points  \"beard 3\" 120 points\n  [{int.Parse(right) - 1}] \"<\"  [{right}] \">\"\n", beards);
        var third = beards[(beards.IndexOf("counter \"3 / 13\"\n", StringComparison.Ordinal) + "counter \"3 / 13\"\n".Length)..];
        Assert.Matches($@"^  ""beard 1"" worn  ""beard 2"" 120 points  ""beard 3"" 120 points \(in the middle\)\n(  .*\n)*  \[\d+\] ""<""  \[(?!{right}\])\d+\] ""BUY"" for 120 points  \[{right}\] "">""\n", third);
        Assert.DoesNotContain("points \"69\"", output[..output.LastIndexOf("screen: CUSTOMISE YOUR PLAYER\n", StringComparison.Ordinal)]);
        // BUY, by its own number, buys the beard in the middle: it is worn now, the one worn before owned.
        var bought = After(output, "screen: CUSTOMISE YOUR PLAYER\n");
        Assert.Contains("points \"69\"", bought);
        Assert.Contains("  \"beard 1\" owned  \"beard 2\" 120 points  \"beard 3\" worn (in the middle)\n", bought);
    }

    [Fact]
    public void Wait_passes_the_seconds_asked_for_and_alone_runs_on_until_the_game_needs_the_player()
    {
        using var data = new TempFolder();
        // The free kicks of a cup: at the first kick, wait 1 passes one second of game time and the kick still waits.
        string[] toKick = ["\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"FREE KICKS\"", "\"PLAY\""];
        var kick = Play(Path.Combine(data.Path, "kick"), toKick);
        var waited = Play(Path.Combine(data.Path, "waited"), [.. toKick, "wait 1", "shoot top-left"]);
        var shot = Play(Path.Combine(data.Path, "shot"), [.. toKick, "shoot top-left"]);
        Assert.InRange(GameSeconds(waited) - GameSeconds(shot), 0.98, 1.02);
        Assert.Contains("\nshot 1 (you, aim -2.9,1.9", waited);
        Assert.DoesNotContain("\nshot 1", kick);

        // An online turn: wait 0.2 leaves the turn to the player; wait alone runs on to the opponent's kick.
        string[] toTurn = ["\"Close\"", "3", "\"ONLINE\"", "\"FREE KICKS\"", "\"WATCH VIDEO\""];
        var briefly = Play(Path.Combine(data.Path, "briefly"), [.. toTurn, "wait 0.2"], "--seed", "7");
        Assert.Contains("turn 1: your kick 1 (shoot AIM [POWER] [CURL])", briefly);
        Assert.DoesNotContain("your time ran out", briefly);
        var on = Play(Path.Combine(data.Path, "on"), [.. toTurn, "wait 0.2", "wait"], "--seed", "7");
        Assert.Matches(@"\nturn 1: your time ran out\n(.*\n)*turn 2: fb-curler's kick 1", on);
    }

    public static TheoryData<string, string[], string, int, string> Ends => new()
    {
        // The map's last views: a drag that shows nothing new is the top, said as the refused drag after it says it.
        { "career map", ["\"Close\"", "3", "\"CAREER\"", "\"PLAY\""], "scroll up", 8, "the career map is already at its top" },
        // The cards' arrow at the thirteenth beard takes the tap and does nothing.
        { "beard cards", ["\"Close\"", "3", "\"PLAYER\"", "\"BEARD\""], "\">\"", 13, "the list is already at its end" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Every_step_at_an_end_says_so_once_and_every_other_shows_what_it_brought(string what, string[] toPlace, string step, int steps, string end)
    {
        using var data = new TempFolder();
        var place = Play(Path.Combine(data.Path, "place"), toPlace, "--seed", "1");
        var output = Play(Path.Combine(data.Path, "steps"), [.. toPlace, .. Enumerable.Repeat(step, steps)], "--seed", "1");

        // The same session up to the place, but for the first line, which names the data folder.
        var from = place.LastIndexOf("\nran ", StringComparison.Ordinal) + 1;
        var first = place.IndexOf('\n', StringComparison.Ordinal);
        Assert.Equal(place[first..from], output[first..from]);
        var replies = Regex.Matches(output[from..(output.LastIndexOf("\nran ", StringComparison.Ordinal) + 1)], @"^(screen: .*\n(  .*\n)*\n|.*\n)", RegexOptions.Multiline)
            .Select(m => m.Value).ToList();
        Assert.True(replies.Count == steps && replies[^1] == end + "\n", $"{what}: {steps} steps answered by\n{string.Join("", replies)}");
        // Each screen printed shows something the one before did not.
        var screens = Regex.Matches(place, @"^screen: .*\n(  .*\n)*\n", RegexOptions.Multiline).Select(m => m.Value).TakeLast(1).Concat(replies.Where(r => r.StartsWith("screen: ", StringComparison.Ordinal))).ToList();
        for (var i = 1; i < screens.Count; i++) Assert.False(screens[i] == screens[i - 1], $"{what}: a step showed the same view again:\n{screens[i]}");
        Assert.DoesNotContain(replies.Where(r => !r.StartsWith("screen: ", StringComparison.Ordinal)), r => r != end + "\n");
        Assert.Equal(replies.Count(r => r == end + "\n"), replies.SkipWhile(r => r != end + "\n").Count());
    }

    [Fact]
    public void A_locked_career_task_says_so_and_passes_no_game_time()
    {
        using var data = new TempFolder();
        string[] toMap = ["\"Close\"", "3", "\"CAREER\"", "\"PLAY\""];
        var map = Play(Path.Combine(data.Path, "map"), toMap);
        var locked = Play(Path.Combine(data.Path, "locked"), [.. toMap, "\"3\""]);

        Assert.Matches(@"\[\d+\] ""3"" locked", map);
        Assert.EndsWith("task 3 is locked: it opens once task 2 is done\n", locked[..locked.LastIndexOf("ran ", StringComparison.Ordinal)]);
        Assert.Equal(GameSeconds(map), GameSeconds(locked));
    }

    [Fact]
    public void A_button_shown_but_not_pressable_is_named_by_its_label_and_passes_no_game_time()
    {
        using var data = new TempFolder();
        // With no cup saved, OPTIONS shows NEW GAME resting.
        string[] toOptions = ["\"Close\"", "3", "\"OPTIONS\""];
        var options = Play(Path.Combine(data.Path, "options"), toOptions);
        var tapped = Play(Path.Combine(data.Path, "tapped"), [.. toOptions, "\"NEW GAME\""]);

        Assert.Matches(@"\[\d+\] ""NEW GAME"" \(disabled\)\n", options);
        Assert.EndsWith("\n\"NEW GAME\" cannot be pressed now\n", tapped[..tapped.LastIndexOf("ran ", StringComparison.Ordinal)]);
        Assert.DoesNotContain("Cannot click", tapped);
        Assert.Equal(GameSeconds(options), GameSeconds(tapped));
    }

    [Fact]
    public void Screens_opened_while_the_rankings_refresh_close_by_their_own_buttons()
    {
        using var data = new TempFolder();
        // A country change refreshes the rankings; RATING and both BACKs are typed at once while the refresh runs.
        var output = Play(data.Path, ["\"Close\"", "3", "\"OPTIONS\"", "\"CHANGE COUNTRY\"", "3", "\"RATING\"", "\"BACK\"", "\"BACK\"", "screen"], "--seed", "1");

        Assert.DoesNotContain("in front: RATING", output);
        var titles = Regex.Matches(After(output, "screen: CHOOSE YOUR COUNTRY\n"), @"^screen: (.*)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(["OPTIONS", "RATING", "OPTIONS", "SET PIECE", "SET PIECE"], titles);
    }
}
