using System.Text.RegularExpressions;
using SetPiece.Platform.Storage;

namespace SetPiece.Host.Tests;

/// <summary>Sessions typed at the terminal from a first launch, judged only by the plain lines printed.</summary>
[Collection(HostCollection.Name)]
public sealed class TerminalPlayTests
{
    private static string Play(string dataFolder, params string[] moves)
    {
        var output = new StringWriter();
        var code = HostProgram.Run(["play", "--interactive", "--data", dataFolder], output, new StringWriter(), new StringReader(string.Join('\n', moves)));
        Assert.Equal(0, code);
        return output.ToString();
    }


    /// <summary>
    /// Reads the screens as it goes: each move is a label to tap (in quotes) or a command; every step replays the
    /// moves so far from a first launch, in a folder of its own under <paramref name="data"/>.
    /// </summary>
    private sealed class Session(string data)
    {
        private readonly List<string> _moves = new();
        private int _runs;

        private string Fresh() => Path.Combine(data, "run" + _runs++);

        public string Output { get; private set; } = "";

        public IReadOnlyList<string> Moves => _moves;

        /// <summary>The data folder of the last full replay.</summary>
        public string Last { get; private set; } = "";

        public Session Then(params string[] moves)
        {
            foreach (var move in moves)
            {
                Output = Play(Fresh(), [.. _moves]);
                _moves.Add(move.StartsWith('"') ? TerminalScreen.Button(Output, move.Trim('"')) : move);
            }
            Output = Play(Fresh(), [.. _moves]);
            Last = Path.Combine(data, "run" + (_runs - 1));
            return this;
        }
    }

    [Fact]
    public void Screens_read_as_a_player_sees_them_and_the_tree_stays_for_debugging()
    {
        using var data = new TempFolder();
        var output = Play(data.Path, "scroll down", "2", "screen --tree", "scroll left", "scroll down");

        Assert.Contains("screen: CHOOSE YOUR TEAM\n", output);
        Assert.Matches(@"\n  ""Argentina""  rating ""1870""  \[\d+\] ""SELECT""\n", output);
        var readable = output[..output.IndexOf("(canvas, order", StringComparison.Ordinal)];
        Assert.DoesNotContain("(Clone)", readable);
        Assert.DoesNotContain("UICamera", readable);
        Assert.DoesNotContain("scroll (", readable);
        Assert.Contains("CountryViewRow(Clone)", output); // the full tree on request
        Assert.Contains("there is nothing to scroll here", output); // the banner stands in front of the list
        Assert.Contains("the list scrolls only up and down", output);
        var after = output[output.LastIndexOf("screen: CHOOSE YOUR TEAM", StringComparison.Ordinal)..];
        Assert.DoesNotContain("\"Argentina\"", after); // a view further down
        // A row still in view keeps its number; one scrolled into view takes a number no row had on this screen.
        Assert.Contains("\n  \"Uruguay\"  rating \"1690\"  [12] \"SELECT\"\n  \"Colombia\"  rating \"1680\"  [13] \"SELECT\"\n  \"Morocco\"  rating \"1660\"  [14] \"SELECT\"\n", after);
    }

    [Fact]
    public void A_career_task_and_a_tutorial_course_take_kicks_and_print_each_shot_in_their_own_terms()
    {
        using var career = new TempFolder();
        var c = new Session(career.Path).Then("\"Close\"", "3", "\"CAREER\"", "\"PLAY\"", "\"1\"", "\"PLAY\"",
            "shoot top-left", "wait 4", "shoot top-right", "wait 4", "shoot bottom-left", "wait 4", "shoot bottom-right", "wait 4", "shoot top", "wait 8").Output;
        Assert.Contains("kick 1: your kick (shoot AIM [POWER] [CURL]); score 0 of 3, 5 shots left", c);
        Assert.Matches(@"shot 1 \(you, aim -2\.9,1\.9(, the ball at -?\d+\.\d,\d+\.\d|, stopped by the (wall|defender) \d+\.\d m out)?\): (goal|saved|blocked|post|miss), score \d+ of 3, 4 shots left", c);
        Assert.DoesNotContain("it is not your kick now", c);
        Assert.Matches(@"task over: \d stars?", c);
        Assert.Matches("\"(DONE!|FAILED!)\"", c);

        using var tutorial = new TempFolder();
        var t = new Session(tutorial.Path).Then("\"Close\"", "3", "\"TUTORIAL\"", "\"FREE KICK\"", "shoot top-left", "wait 4").Output;
        Assert.Contains("kick 1: your kick (shoot AIM [POWER] [CURL]); task 1: ", t);
        Assert.Matches(@"shot 1 \(you, aim -2\.9,1\.9(, the ball at -?\d+\.\d,\d+\.\d|, stopped by the (wall|defender) \d+\.\d m out)?\): (goal|saved|blocked|post|miss), task 1 (done|not done yet)", t);
    }

    [Fact]
    public void A_match_played_again_by_its_advert_tells_its_result_as_the_first_try_did()
    {
        using var data = new TempFolder();
        // A cup's first match, lost 1-2 with kicks the keeper holds; REPLAY on the DEFEAT panel, then won 3-0.
        var lose = Enumerable.Repeat<string[]>(["shoot 4,2.6 1.0 1.0", "keeper left 10", "keeper stop"], 5).SelectMany(k => k);
        var win = Enumerable.Repeat<string[]>(["shoot bottom-right 0.2", "keeper right 3", "keeper stop"], 6).SelectMany(k => k);
        var output = Play(data.Path, [.. "2 3 8 3 2 2".Split(' '), .. lose, "wait", "1", "wait", .. win]);

        var first = output.IndexOf("\nSpain 1-2 Austria (lost)\nscreen: DEFEAT\n", StringComparison.Ordinal);
        Assert.True(first >= 0, output);
        Assert.Contains("\nSpain 3-0 Austria (won)\nscreen: VICTORY\n", output[first..]);
    }

    [Fact]
    public void A_paused_match_refuses_shoot_and_so_does_a_game_in_the_background()
    {
        using var data = new TempFolder();
        var output = new Session(data.Path).Then("\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"FREE KICKS\"", "\"PLAY\"",
            "\"II\"", "shoot top-left").Output;
        Assert.EndsWith("the match is paused: tap CONTINUE to play on", output[..output.LastIndexOf("\nran ", StringComparison.Ordinal)].TrimEnd());
        Assert.DoesNotContain("you strike", output);

        var background = Play(Path.Combine(data.Path, "again"), "background", "shoot top-left");
        Assert.Contains("the game is in the background: type resume first", background);
    }

    [Fact]
    public void An_interrupt_in_the_first_match_keeps_the_team_choice()
    {
        using var data = new TempFolder();
        var session = new Session(data.Path).Then("\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"FREE KICKS\"", "\"PLAY\"");
        Assert.Contains("turn 1: your kick 1", session.Output);

        // The same moves in a fresh folder, cut short by the interrupt while the first kick waits.
        using var cut = new TempFolder();
        var writer = new StringWriter();
        InteractivePlay? play = null;
        var reader = new InterruptingReader(session.Moves, () => play!.Interrupt());
        play = new InteractivePlay(new PlayOptions { DataFolder = cut.Path }, writer, new StringWriter(), reader, Terminal.For(writer));
        Assert.Equal(InteractivePlay.InterruptedCode, play.Run());
        Assert.Contains("turn 1: your kick 1", writer.ToString());
        Assert.EndsWith("interrupted: the game was sent to the background and closed\n", writer.ToString());

        var again = Play(cut.Path, "screen");
        Assert.DoesNotContain("screen: CHOOSE YOUR TEAM", again);
        Assert.Contains("screen: SET PIECE", again);
    }

    /// <summary>Gives its lines, then stands for Ctrl-C: the interrupt runs while the program waits for input.</summary>
    private sealed class InterruptingReader(IReadOnlyList<string> lines, Action interrupt) : TextReader
    {
        private int _next;

        public override string? ReadLine()
        {
            if (_next < lines.Count) return lines[_next++];
            interrupt();
            return null;
        }
    }
}
