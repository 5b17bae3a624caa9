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
        var output = Run(string.Join('\n', "2", "3", "4", "15", "3", "1", "keeper left", "resume", "wait 45", "1", "keeper stop"),
            "play", "--interactive", "--data", data.Path, "--seed", "7");

        // Titles as a player names the screens, never the objects behind them.
        Assert.Contains("screen: CHOOSE YOUR TEAM\n", output);
        Assert.Contains("screen: SET PIECE\n", output);
        Assert.Contains("screen: ONLINE MATCH\n", output);
        Assert.Contains("screen: MATCH\n", output);
        Assert.DoesNotMatch(@"screen: \w*(Screen|View|Panel)\b", output);
        Assert.DoesNotContain("\"FREE KICKS\"\n\n", output); // the menus' backdrop
        // The offer is modal: the screen beneath shows, unnumbered, and only the offer's buttons take a tap.
        var offer = output[Line(output, @"^  in front: NOT ENOUGH POINTS$")..];
        var beneath = output[output.LastIndexOf("screen: SET PIECE", Line(output, @"^  in front: NOT ENOUGH POINTS$"), StringComparison.Ordinal)..];
        Assert.Matches(@"^screen: SET PIECE\n(  .*\n)*  \[ \] ""CUP""  \[ \] ""ONLINE CUP""  \[x\] ""ONLINE""", beneath);
        Assert.Matches(@"^  in front: NOT ENOUGH POINTS\n(    .*\n)*    \[1\] ""WATCH VIDEO""\n    \[2\] ""CLOSE""\n", offer);
        Assert.Contains("there is no button 3: this screen has 1..2", output);
        // The player's own side of the pairing is marked as the own rows of the tables are.
        Assert.Matches(@"\n  ""player\d+"" \(you\)\n", output[output.IndexOf("screen: ONLINE MATCH", StringComparison.Ordinal)..]);

        // Commands where they make sense: no keeper on the player's own kick, and resume only from the background.
        Assert.Contains("it is your kick now: the keeper is yours on fb-curler's kick", output);
        Assert.Contains("the game is not in the background", output);
        Assert.DoesNotContain("the game is back", output);

        // Every event its line, in order: the lapsed turn, the departure, then the awarded result.
        var lapsed = Line(output, @"^turn 1: your time ran out$");
        var departed = Line(output, @"^the opponent \S.* left the match: it ends 3-0, won; tap OK$");
        var result = Line(output, @"^\w[\w ]* 3-0 \w[\w ]* \(won\)$");
        Assert.True(lapsed < departed && departed < result, output);
        // Once the match is over there is no keeper to let go of, as there is no kick to take.
        Assert.True(Line(output, @"^the match is over$") > result, output);
        Assert.DoesNotMatch(@"shot \d+ \([^)]*\): \w+, 3-0", output);
    }

    [Fact]
    public void The_group_table_marks_the_players_team_and_a_played_group_stage_covers_what_is_not_to_come()
    {
        using var data = new TempFolder();
        Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "cup", "--matches", "3", "--data", data.Path], new StringWriter(), new StringWriter(), new StringReader("")));
        var output = Run("8", "play", "--interactive", "--data", data.Path); // CONTINUE the cup
        var table = output[output.LastIndexOf("screen: GROUP STAGE\n", StringComparison.Ordinal)..];

        Assert.Single(Regex.Matches(table, @"^  \d\.  ""[A-Z ]+"" \(you\)  played 3  won \d  drawn \d  lost \d  points \d$", RegexOptions.Multiline));
        // Every row of the table fits a terminal of 80 columns.
        Assert.All(table[..table.IndexOf("\n\n", StringComparison.Ordinal)].Split('\n'), l => Assert.True(l.Length <= 80, l));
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
        var moves = new[] { "2", "3", "8", "3", "3", "2" }.Concat(Enumerable.Repeat(round, 2).SelectMany(r => r)).Concat(round.Take(2));
        var output = Run(string.Join('\n', moves), "play", "--interactive", "--data", data.Path, "--seed", "6");

        var blocked = Line(output, @"^shot 2 \(computer[^)]*\): blocked, ");
        var after = output[blocked..];
        Assert.Matches(@"\nturn 3: your kick 2 [^\n]*\n(.*\n)*you strike at 2\.9,1\.9[^\n]*\nshot 3 \(you, ", after);
        Assert.DoesNotContain("the ball is still on its way", output);
    }

    /// <summary>The block of one printed screen: from its title line to the blank line after it.</summary>
    private static string Screen(string output, string title, int from = 0)
    {
        var at = output.IndexOf($"screen: {title}\n", from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no screen {title} in\n{output}");
        var end = output.IndexOf("\n\n", at, StringComparison.Ordinal);
        return output[at..(end < 0 ? output.Length : end + 1)];
    }

    private static int[] Numbers(string block) => Regex.Matches(block, @"\[(\d+)\] (?:\[.\] )?""").Select(m => int.Parse(m.Groups[1].Value)).ToArray();

    [Fact]
    public void Buttons_are_numbered_in_reading_order_and_the_tree_gives_each_the_number_a_tap_takes()
    {
        using var data = new TempFolder();
        var output = Run(string.Join('\n', "2", "3", "screen --tree", "9"), "play", "--interactive", "--data", data.Path, "--seed", "1");

        var start = Screen(output, "SET PIECE");
        var tree = Screen(output, "SET PIECE", output.IndexOf("screen: SET PIECE\n", StringComparison.Ordinal) + 1);
        Assert.Contains("(canvas, order", tree);
        // Top to bottom, left to right: the numbers count up as the lines are read, the sound button at the top first.
        Assert.Equal(Enumerable.Range(1, Numbers(start).Length), Numbers(start));
        Assert.Matches(@"^  \[1\] ""Sound: on""$", start.Split('\n')[1]);
        // Every button of the tree has the number of the plain list, so a number taps what both show.
        var labels = Regex.Matches(tree, @"\[(\d+)\] (\[.\] )?(""[^""]*"")").Select(m => (m.Groups[1].Value, m.Groups[3].Value)).ToList();
        Assert.Equal(Numbers(start).Length, labels.Count);
        foreach (var (n, label) in labels) Assert.Matches($@"\[{n}\] (\[.\] )?{Regex.Escape(label)}", start);
        Assert.Contains("[9] \"OPTIONS\"", start);
        var options = Screen(output, "OPTIONS");
        Assert.Contains("  [2] \"BACK\"  [3] \"HOME\"\n", options);
        Assert.Equal(Enumerable.Range(1, Numbers(options).Length), Numbers(options));
    }

    [Fact]
    public void A_popup_keeps_every_button_beneath_it_out_of_reach_until_it_is_closed()
    {
        using var data = new TempFolder();
        // The first start's banner over the team list; then PLAYER, the first haircut, and BUY with no points.
        var output = Run(string.Join('\n', "5", "2", "3", "12", "8", "40", "2", "1"), "play", "--interactive", "--data", data.Path, "--seed", "1");

        var banner = Screen(output, "CHOOSE YOUR TEAM");
        Assert.Equal([1, 2], Numbers(banner));
        Assert.EndsWith("  in front: promotion\n    \"Try our penalty game!\"\n    [1] \"Get it\"  [2] \"Close\"\n", banner);
        Assert.Contains("  \"Argentina\"  rating \"1870\"  \"SELECT\"\n", banner);
        Assert.Contains("there is no button 5: this screen has 1..2", output);
        Assert.DoesNotContain("BACK", banner); // the first choice of a team has no way back

        var shop = output[output.IndexOf("screen: CUSTOMISE YOUR PLAYER", StringComparison.Ordinal)..];
        // Each item says what it is and what it is to the player; the points are called points.
        Assert.Contains("[1] \"BACK\"  [2] \"GET POINTS\"  points \"0\"", shop);
        Assert.Contains("[8] \"haircut 1\" 150 points  [9] \"haircut 2\" worn", shop);
        Assert.Contains("[8] \"haircut 1\" 150 points, picked  [9] \"haircut 2\" worn", shop);
        // BUY shows once an item to buy is picked, with a number no button had on the screen.
        Assert.Contains("  [40] \"BUY\" for 150 points\n  [34] \"hair colour 1\" worn  [35] \"hair colour 2\" 100 points", shop);
        // The popup in front, and beneath it the tabs and GET POINTS without numbers.
        var popup = shop[shop.IndexOf("  \"CUSTOMISE YOUR PLAYER\"\n  \"BACK\"  \"GET POINTS\"", StringComparison.Ordinal)..];
        Assert.Matches(@"^(  .*\n)*  ""STARS""  ""SKIN""  ""HAIR""  ""BEARD""  ""BOOTS""\n(  .*\n)*  in front: not enough points\n    ""NOT ENOUGH POINTS""\n    \[1\] ""OK""\n", popup);
        Assert.Equal([1], Numbers(popup[..popup.IndexOf("\n\n", StringComparison.Ordinal)]));
        Assert.Contains("there is no button 2: this screen has 1\n", output);
        // OK closes it: the screen beneath takes taps again.
        Assert.Contains("[1] \"BACK\"  [2] \"GET POINTS\"", popup[popup.IndexOf("there is no button 2", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Lists_have_a_way_back_a_team_chosen_during_a_cup_is_shown_and_plays_from_the_next_and_about_says_what_it_opens()
    {
        using var data = new TempFolder();
        // A cup started with Spain and left; ALL TEAMS and BACK; ALL TEAMS again and Argentina; CONTINUE and back;
        // OPTIONS, CHANGE COUNTRY and BACK, ABOUT; HOME; then a new cup.
        var output = Run(string.Join('\n', "2", "3", "8", "1", "14", "1", "14", "2", "8", "1", "10", "5", "1", "9", "3", "9", "2", "8"),
            "play", "--interactive", "--data", data.Path, "--seed", "1");

        var teams = Screen(output, "CHOOSE YOUR TEAM", output.IndexOf("screen: SET PIECE", StringComparison.Ordinal));
        Assert.StartsWith("screen: CHOOSE YOUR TEAM\n  \"CHOOSE YOUR TEAM\"\n  [1] \"BACK\"\n", teams);
        var afterBack = output[(output.IndexOf(teams, StringComparison.Ordinal) + teams.Length)..];
        Assert.StartsWith("\nscreen: SET PIECE\n", afterBack);

        // The start screen shows the team chosen, and a note names the team the cup under way goes on with.
        var chosen = output.IndexOf("\"THE CUP UNDER WAY GOES ON WITH SPAIN\"", StringComparison.Ordinal);
        Assert.True(chosen > 0, output);
        Assert.EndsWith("  \"ARGENTINA\"\n", output[..(chosen - 2)]);
        Assert.Matches(@"^  1\.  ""SPAIN"" \(you\)", Screen(output, "GROUP STAGE", chosen).Split('\n')[5]);

        var country = Screen(output, "CHOOSE YOUR COUNTRY");
        Assert.Contains("  [1] \"BACK\"\n", country);
        Assert.StartsWith("\nscreen: OPTIONS\n", output[(output.IndexOf(country, StringComparison.Ordinal) + country.Length)..]);
        Assert.Contains("the phone's browser opens https://www.facebook.com/setpiecefreekicks; the game stays where it is\n", output);

        // A new cup starts with the team chosen meanwhile.
        var newCup = output.LastIndexOf("screen: GROUP STAGE\n", StringComparison.Ordinal);
        Assert.Matches(@"\n  1\.  ""ARGENTINA"" \(you\)", output[newCup..]);
        Assert.DoesNotContain("THE CUP UNDER WAY", output[output.LastIndexOf("screen: SET PIECE", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Season_cards_read_whole_and_numbers_are_labelled_as_the_screen_shows_them()
    {
        using var data = new TempFolder();
        // HALL OF FAME and back, RATING and back, PLAYER and GET POINTS.
        var output = Run(string.Join('\n', "2", "3", "11", "1", "10", "1", "12", "2"), "play", "--interactive", "--data", data.Path, "--seed", "1");

        // Each season's card is read to its end before the next: the season under way, then the finished one.
        var fame = Screen(output, "HALL OF FAME");
        var teams = fame[fame.IndexOf("\"BEST TEAMS\"", StringComparison.Ordinal)..fame.IndexOf("\"BEST PLAYERS\"", StringComparison.Ordinal)];
        Assert.Matches(@"^""BEST TEAMS""\n  ""SEASON 3""\n(  .*\n)*  ""SEASON IN PROGRESS""\n(  .*\n)*  days left ""\d+""\n  ""SEASON 2""\n(  .*\n)*"
            + @"  position ""1""  ""[A-Z ]+""  points ""\d+""\n  position ""2""  ""[A-Z ]+""  points ""\d+""\n  position ""3""  ""[A-Z ]+""  points ""\d+""\n  $", teams);

        // A number beside its caption needs no name of its own; none is named after the object that holds it.
        var rating = Screen(output, "RATING");
        Assert.Contains("  \"CUPS PLAYED\"  \"0\"\n", rating);
        Assert.Contains("  \"MATCHES WON\"  \"0\"\n", rating);
        Assert.DoesNotContain(" view ", rating);

        // The points offer opened from the customisation says what it gives.
        Assert.Contains("screen: GET HEARTS AND POINTS\n", output);
        Assert.Matches(@"\n  \[1\] ""BACK""  points ""0""\n  hearts """, output);
    }

    [Fact]
    public void Rankings_mark_the_players_rows_and_read_names_as_names_new_game_rests_without_a_cup_and_the_match_style_reads_as_chosen()
    {
        using var data = new TempFolder();
        // RATING and two pages on, BACK; OPTIONS and its NEW GAME, BACK; START CUP, OPTIONS, BACK; PLAY and FREE KICKS.
        var output = Run(string.Join('\n', "2", "3", "10", "scroll right", "scroll right", "1", "9", "4", "2", "8", "2", "2", "3", "2"),
            "play", "--interactive", "--data", data.Path, "--seed", "1");

        var pages = output[output.IndexOf("screen: RATING\n", StringComparison.Ordinal)..output.IndexOf("screen: OPTIONS\n", StringComparison.Ordinal)];
        var country = pages[pages.IndexOf("\"MY COUNTRY\"", StringComparison.Ordinal)..pages.IndexOf("\"WORLD\"", StringComparison.Ordinal)];
        Assert.Single(Regex.Matches(country, @"^  position ""\d+""  ""[A-Z][a-z ]+"" \(your country\)  points ""\d+""$", RegexOptions.Multiline));
        Assert.DoesNotContain("(you)", country);
        // A rival whose name is a number reads as every other name does, beside the player's own.
        var world = pages[pages.IndexOf("\"WORLD\"", StringComparison.Ordinal)..];
        Assert.Matches(@"\n  position ""\d+""  ""\d+""  points ""\d+""\n", world);
        Assert.Matches(@"\n  position ""\d+""  ""player\d+"" \(you\)  points ""\d+""\n", world);
        Assert.DoesNotContain("name \"", world);

        // With no cup under way a new game has nothing to throw away: its button rests, and a tap opens no warning.
        Assert.Contains("  [4] \"NEW GAME\" (disabled)\n", Screen(output, "OPTIONS"));
        Assert.DoesNotContain("START A NEW CUP?", output);
        var cupOptions = Screen(output, "OPTIONS", output.IndexOf("screen: GROUP STAGE\n", StringComparison.Ordinal));
        Assert.Contains("  [4] \"NEW GAME\"\n", cupOptions);
        // The next match names its style as the button that chose it.
        Assert.Contains("  [1] \"BACK\"  \"FREE KICKS\"\n", Screen(output, "NEXT MATCH"));
        Assert.DoesNotContain("\"Freekick\"", output);
    }

    [Fact]
    public void The_country_rankings_follow_a_change_of_country_at_once()
    {
        using var data = new TempFolder();
        // OPTIONS, RATING and its second page, OPTIONS; CHANGE COUNTRY, Albania; RATING straight away and its second page.
        var output = Run(string.Join('\n', "2", "3", "9", "6", "4", "2", "5", "3", "6", "4"), "play", "--interactive", "--data", data.Path, "--seed", "1");

        var pages = Regex.Matches(output, @"^screen: RATING\n(  .*\n)*", RegexOptions.Multiline).Select(m => m.Value).Where(p => p.Contains("\"MY COUNTRY\"")).ToList();
        Assert.Equal(2, pages.Count);
        Assert.Contains("  \"Afghanistan\" (your country)  points", pages[0]);
        Assert.Contains("  \"Albania\" (your country)  points", pages[1]);
        Assert.DoesNotContain("\"Afghanistan\"", pages[1]);
    }

    [Fact]
    public void A_refused_word_of_any_length_is_named_in_one_short_line()
    {
        using var data = new TempFolder();
        var long1 = new string('x', 200_000);
        var output = Run(string.Join('\n', long1, "shoot " + new string('y', 200_000), "tap " + long1, "wait 1e400" + long1), "play", "--interactive", "--data", data.Path);

        var refusals = output.Split('\n').Where(l => l.Contains("200,000 characters", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, refusals.Count);
        Assert.Contains("unknown command 'xxxxxxxxxxxxxxxxxxxxxxxx… (200,000 characters)'; commands:", refusals[0]);
        Assert.StartsWith("'yyyyyyyyyyyyyyyyyyyyyyyy… (200,000 characters)' is not an aim:", refusals[1]);
        Assert.StartsWith("'xxxxxxxxxxxxxxxxxxxxxxxx… (200,000 characters)' is not a button number", refusals[2]);
        Assert.Contains("'1e400xxxxxxxxxxxxxxxxxxx… (200,005 characters)' is not a number of seconds", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.Length > 400);
    }

    [Fact]
    public void A_career_task_names_its_screens_in_capitals_keeps_the_pause_button_beneath_the_continue_offer_and_offers_no_video_for_nothing()
    {
        using var data = new TempFolder();
        // CAREER, PLAY, task 1 and its PLAY; the pause and CONTINUE; five soft kicks at the keeper use the shots up
        // short of the score; a tap beyond the offer, then NO.
        var output = Run(string.Join('\n', new[] { "2", "3", "5", "15", "13", "7", "1", "1" }.Concat(Enumerable.Repeat("shoot centre 0.05", 5)).Concat(["3", "2"])),
            "play", "--interactive", "--data", data.Path, "--seed", "1");

        Assert.Matches(@"\nscreen: CAREER TASK\n  \[1\] ""II""\n", output);
        Assert.Matches(@"\nscreen: PAUSE\n  ""II""\n(  .*\n)*  in front: pause\n    \[1\] ""CONTINUE""\n", output);
        var offer = output[Line(output, @"^  in front: more shots or time for a video$")..];
        var screen = output[output.LastIndexOf("screen: CAREER TASK", output.Length - offer.Length, StringComparison.Ordinal)..];
        Assert.Matches(@"^screen: CAREER TASK\n  ""II""\n(  .*\n)*  in front: more shots or time for a video\n    ""WATCH A VIDEO FOR 2 MORE SHOTS\?""\n    \[1\] ""YES""  \[2\] ""NO""\n", screen);
        Assert.Contains("there is no button 3: this screen has 1..2", offer);
        // A task failed earns nothing: no video is offered to multiply it.
        var result = Screen(output, "TASK RESULT");
        Assert.Matches(@"\n  ""FAILED!""\n(  .*\n)*  reward ""0""\n", result);
        Assert.DoesNotContain("VIDEO", result);
        Assert.DoesNotContain("a video multiplies it", result);
        Assert.Matches(@"\[\d\] ""REPLAY""\n  \[\d\] ""CONTINUE""\n$", result);
    }
}
