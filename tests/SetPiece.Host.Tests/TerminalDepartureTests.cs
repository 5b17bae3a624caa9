using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>An online match that ends while the player holds the keeper's step button, typed at the terminal.</summary>
[Collection(HostCollection.Name)]
public sealed class TerminalDepartureTests
{
    private const string Departure = "left the match: it ends 3-0, won; tap OK";

    /// <summary>
    /// Into the online free kicks, then at each turn: a shot on the player's kick, and on the computer's the step button
    /// held 2 m's worth, left and right by turns, so the game's time runs in the presses. Once the match is over: OK.
    /// </summary>
    private sealed class Keeper(StringWriter output) : TextReader
    {
        private readonly Queue<string> _moves = new(["2" /* Close */, "3", "4" /* ONLINE */, "15" /* FREE KICKS */, "1" /* WATCH VIDEO */]);
        private int _read;
        private bool _left;
        private bool _over;
        public string? BeforeDeparture { get; private set; }
        public string? Last { get; private set; }

        public override string? ReadLine()
        {
            var printed = output.ToString();
            var fresh = printed[_read..];
            _read = printed.Length;
            if (_moves.TryDequeue(out var move)) return Last = move;
            if (_over) return null;
            if (printed.Contains(Departure, StringComparison.Ordinal))
            {
                BeforeDeparture ??= Last;
                _over = true;
                return "1";
            }
            if (fresh.Contains("your kick", StringComparison.Ordinal)) return Last = "shoot top-left";
            if (fresh.Contains("the computer's kick", StringComparison.Ordinal) || fresh.Contains("the keeper steps", StringComparison.Ordinal))
            {
                _left = !_left;
                return Last = _left ? "keeper left 10" : "keeper right 10";
            }
            return Last = "wait 0.5";
        }
    }

    [Fact]
    public void The_match_ending_during_a_keeper_press_tells_no_press_and_its_window_comes_next()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var player = new Keeper(output);
        // With this seed the opponent leaves while the step button is held.
        Assert.Equal(0, HostProgram.Run(["play", "--interactive", "--seed", "23", "--data", data.Path], output, new StringWriter(), player));

        var printed = output.ToString();
        var end = printed.IndexOf(Departure, StringComparison.Ordinal);
        Assert.True(end >= 0, printed);
        Assert.StartsWith("keeper ", player.BeforeDeparture);
        var after = printed[(end + Departure.Length + 1)..];
        // The window on the next line, and the OK typed for it taken: the match's result follows.
        Assert.Matches(@"^screen: MATCH\n(  .*\n)*  in front: disconnection\n(    .*\n)*    \[1\] ""OK""\n", after);
        Assert.DoesNotContain("the keeper steps", after);
        Assert.DoesNotContain("is no longer on the screen", after);
        Assert.Matches(@"\n\w[\w ]* 3-0 \w[\w ]* \(won\)\n", after);
    }
}
