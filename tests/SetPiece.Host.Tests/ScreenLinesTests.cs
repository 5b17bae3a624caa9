using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>What the terminal prints of screens and events, read from the printed lines of scripted sessions.</summary>
[Collection(HostCollection.Name)]
public sealed class ScreenLinesTests
{
    private static string Run(string input, params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, HostProgram.Run(args, output, new StringWriter(), new StringReader(input)));
        return output.ToString();
    }

    private static int Line(string output, string pattern)
    {
        var m = Regex.Match(output, pattern, RegexOptions.Multiline);
        Assert.True(m.Success, $"no line {pattern} in\n{output}");
        return m.Index;
    }

    [Fact]
    public void An_online_match_names_its_screens_keeps_the_points_offer_modal_and_tells_each_event_in_order()
    {
        using var data = new TempFolder();
        // Banner closed, a team, the ONLINE tab, FREE KICKS: the points offer comes in front of the start screen.
        // A tap beyond the offer's two buttons is refused; WATCH VIDEO pays the stake; then the first turn runs out.
        var output = Run(string.Join('\n', "2", "3", "3", "7", "3", "1", "keeper left", "resume", "wait 45", "1", "keeper stop"),
            "play", "--interactive", "--data", data.Path, "--seed", "7");

        // Titles as a player names the screens, never the objects behind them.
        Assert.Contains("screen: CHOOSE YOUR TEAM\n", output);
        Assert.Contains("screen: SET PIECE\n", output);
        Assert.Contains("screen: ONLINE MATCH\n", output);
        Assert.Contains("screen: Match\n", output);
        Assert.DoesNotMatch(@"screen: \w*(Screen|View|Panel)\b", output);
        Assert.DoesNotContain("\"FREE KICKS\"\n\n", output); // the menus' backdrop
        // The offer is modal: the screen beneath shows, unnumbered, and only the offer's buttons take a tap.
        var offer = output[Line(output, @"^  in front: NOT ENOUGH POINTS$")..];
        var beneath = output[output.LastIndexOf("screen: SET PIECE", Line(output, @"^  in front: NOT ENOUGH POINTS$"), StringComparison.Ordinal)..];
        Assert.Matches(@"^screen: SET PIECE\n(  .*\n)*  \[ \] ""CUP""  \[ \] ""ONLINE CUP""  \[x\] ""ONLINE""", beneath);
        Assert.Matches(@"^  in front: NOT ENOUGH POINTS\n(    .*\n)*    \[1\] ""WATCH VIDEO""\n    \[2\] ""CLOSE""\n", offer);
        Assert.Contains("there is no button 3: this screen has 1..2", output);

        // Commands where they make sense: no keeper on the player's own kick, and resume only from the background.
        Assert.Contains("it is your kick now: the keeper is yours on the computer's kick", output);
        Assert.Contains("the game is not in the background", output);
        Assert.DoesNotContain("the game is back", output);

        // Every event its line, in order: the lapsed turn, the departure, then the awarded result.
        var lapsed = Line(output, @"^turn 1: your time ran out$");
        var departed = Line(output, @"^the opponent \S.* left the match: it ends 3-0, won; tap OK$");
        var result = Line(output, @"^\w[\w ]* 3-0 \w[\w ]* \(won\)$");
        Assert.True(lapsed < departed && departed < result, output);
        // Once the match is over there is no keeper to let go of.
        Assert.True(Line(output, @"^the keeper's step controls are not on the screen now$") > result, output);
        Assert.DoesNotMatch(@"shot \d+ \([^)]*\): \w+, 3-0", output);
    }

    [Fact]
    public void The_group_table_marks_the_players_team_and_a_played_group_stage_covers_what_is_not_to_come()
    {
        using var data = new TempFolder();
        Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "cup", "--matches", "3", "--data", data.Path], new StringWriter(), new StringWriter(), new StringReader("")));
        var output = Run("7", "play", "--interactive", "--data", data.Path); // CONTINUE the cup
        var table = output[output.LastIndexOf("screen: GROUP STAGE\n", StringComparison.Ordinal)..];

        Assert.Single(Regex.Matches(table, @"^  position ""\d""  ""[A-Z ]+"" \(you\)  matches ""3""", RegexOptions.Multiline));
        Assert.Contains("\"GROUP STAGE PLAYED\"", table);
        Assert.DoesNotContain("matchday", table);
        Assert.DoesNotContain("home score", table);
    }

    [Fact]
    public void After_the_players_defender_blocks_a_shot_the_next_run_takes_its_move_and_its_kick()
    {
        using var data = new TempFolder();
        // A dribbling match of the cup: each run moved and kicked, each attack met by a step left; with this seed the
        // step blocks the computer's first shot.
        var round = new[] { "move 0.3,1", "shoot top-right 0.9", "defend left" };
        var moves = new[] { "2", "3", "7", "1", "2", "1" }.Concat(Enumerable.Repeat(round, 2).SelectMany(r => r)).Concat(round.Take(2));
        var output = Run(string.Join('\n', moves), "play", "--interactive", "--data", data.Path, "--seed", "6");

        var blocked = Line(output, @"^shot 2 \(computer[^)]*\): blocked, ");
        var after = output[blocked..];
        Assert.Matches(@"\nturn 3: your kick 2 [^\n]*\n(.*\n)*you strike at 2\.9,1\.9[^\n]*\nshot 3 \(you, ", after);
        Assert.DoesNotContain("the ball is still on its way", output);
    }
}
