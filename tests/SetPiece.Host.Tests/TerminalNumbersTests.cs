using System.Text.RegularExpressions;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Host.Tests;

/// <summary>
/// A number typed at the terminal names the button it was shown with: a window in front numbers from 1, and when it
/// closes, or another screen has come and gone over the same one, the screen beneath is numbered as the player saw it.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TerminalNumbersTests
{
    /// <summary>
    /// Types each move once the last one is answered: a label in quotes is the button's number on the last screen
    /// printed, "remember LABEL" keeps that number (and types `screen`), "again" types the kept number.
    /// </summary>
    private sealed class Player(StringWriter output, IEnumerable<string> moves) : TextReader
    {
        private readonly Queue<string> _moves = new(moves);
        public string? Kept { get; private set; }
        public string BeforeAgain { get; private set; } = "";

        public override string? ReadLine()
        {
            if (!_moves.TryDequeue(out var move)) return null;
            var printed = output.ToString();
            if (move.StartsWith("remember ", StringComparison.Ordinal))
            {
                Kept = TerminalScreen.Button(printed, move["remember ".Length..]);
                return "screen";
            }
            if (move == "again")
            {
                BeforeAgain = printed;
                return Kept;
            }
            return move.StartsWith('"') ? TerminalScreen.Button(printed, move.Trim('"')) : move;
        }
    }



    public static TheoryData<string, string[], string, string[], string> Cases() => new()
    {
        // The stake's refusal stands in front of the start screen; closed, FREE KICKS is still the number it was.
        {
            "a window in front closes", ["\"Close\"", "3", "\"ONLINE\""], "FREE KICKS", ["again", "\"CLOSE\""],
            "\n  in front: NOT ENOUGH POINTS\n    \"NOT ENOUGH POINTS\"\n    \"WATCH A VIDEO FOR 20 POINTS\"\n    [1] \"WATCH VIDEO\"\n"
        },
        // A country chosen brings OPTIONS back, with the quick update over it for a moment.
        { "a country changed", ["\"Close\"", "3", "\"OPTIONS\""], "RATING", ["\"CHANGE COUNTRY\"", "4" /* the third country's SELECT */], "screen: RATING\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_typed_again_after_the_screen_comes_back_presses_the_button_it_named_before(
        string what, string[] toScreen, string label, string[] andBack, string pressed)
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        var player = new Player(output, [.. toScreen, $"remember {label}", .. andBack, "again"]);
        Assert.Equal(0, HostProgram.Run(["play", "--interactive", "--seed", "1", "--data", data.Path], output, errors, player));

        var printed = output.ToString();
        var back = TerminalScreen.Last(player.BeforeAgain);
        Assert.True(back.Contains($"[{player.Kept}] \"{label}\"", StringComparison.Ordinal), $"{what}: {label} was [{player.Kept}], now\n{back}");
        Assert.Contains(pressed, printed[player.BeforeAgain.Length..]);
    }

    [Fact]
    public void Windows_in_front_number_from_1_and_each_screen_beneath_gets_its_numbers_back_as_they_close()
    {
        using var h = new Harness();
        SceneObject Button(string name) => new(name);
        var (back, rating, player, play) = (Button("back"), Button("rating"), Button("player"), Button("play"));
        var (offer, close, sure) = (Button("offer"), Button("close"), Button("sure"));
        var (first, second) = (new SceneObject("first window"), new SceneObject("second window"));
        var numbers = new ButtonNumbers();
        var steps = new (string Step, string Title, SceneObject? Window, SceneObject[] Buttons, int[] Numbers)[]
        {
            ("the screen", "OPTIONS", null, [back, rating, player], [1, 2, 3]),
            ("a window in front", "OPTIONS", first, [offer, close], [1, 2]),
            ("a second window in front of it", "OPTIONS", second, [sure], [1]),
            ("the second closed", "OPTIONS", first, [close, offer], [2, 1]),
            ("the first closed, a button new", "OPTIONS", null, [back, play, rating, player], [1, 4, 2, 3]),
            ("another screen", "RATING", null, [play], [1]),
            ("the first screen again", "OPTIONS", null, [player, back], [1, 2]),
        };
        foreach (var (step, title, window, buttons, expected) in steps)
        {
            var kept = numbers.Take(title, window, buttons);
            Assert.True(expected.SequenceEqual(buttons.Select(b => kept[b])), $"{step}: {string.Join(", ", buttons.Select(b => $"{b.Name} {kept[b]}"))}");
        }
    }
}
