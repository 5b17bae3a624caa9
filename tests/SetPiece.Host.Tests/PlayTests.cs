using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>The program played as a person or a script would: by bot, at the terminal, offline and against a server.</summary>
[Collection(HostCollection.Name)]
public sealed partial class PlayTests
{
    private static (int Code, string Out, string Errors) Play(string input, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HostProgram.Run(args, output, errors, new StringReader(input));
        return (code, output.ToString(), errors.ToString());
    }

    private static string[] MatchLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("match ", StringComparison.Ordinal) || l.StartsWith("course ", StringComparison.Ordinal)
            || l.StartsWith("task ", StringComparison.Ordinal)).ToArray();

    [GeneratedRegex(@"^(match \d+: .+ \d+-\d+ .+ \((won|lost|drawn)\)|course \d+: (free kick|dribbling) completed|task \d+: career task \d+, \d stars?)$")]
    private static partial Regex MatchLine();

    private static string LastLine(string output) => output.TrimEnd().Split('\n')[^1].TrimEnd('\r');

    [Theory]
    [InlineData("freekick", 2)]
    [InlineData("dribbling", 2)]
    [InlineData("cup", 2)]
    [InlineData("online", 2)]
    [InlineData("online-cup", 2)]
    [InlineData("tutorial", 2)]
    [InlineData("career", 2)]
    [InlineData("mixed", 6)]
    public void The_bot_plays_a_mode_from_the_first_launch_and_a_seed_gives_the_same_lines_twice(string mode, int matches)
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        var args = new[] { "play", "--bot", "--mode", mode, "--matches", matches.ToString(), "--seed", "7" };
        var a = Play("", [.. args, "--data", first.Path]);
        var b = Play("", [.. args, "--data", second.Path]);

        Assert.Equal(0, a.Code);
        // A kick the bot cannot swipe (a corner from far out, or a retry while the camera still moves) is refused with a
        // warning and kicked again toward the middle.
        Assert.Equal("", Regex.Replace(a.Errors.Replace("warning: the path leaves the screen; its touches are kept at the edge\n", ""),
            @"^warning: \[Autoplay\]\[SwipeBot\] the aim <[^>]*> cannot be swiped: [^\n]*\n", "", RegexOptions.Multiline));
        var lines = MatchLines(a.Out);
        Assert.Equal(matches, lines.Length);
        Assert.All(lines, l => Assert.Matches(MatchLine(), l));
        // The first line counts what the mode plays in its own words.
        Assert.StartsWith($"SetPiece bot: mode {mode}, " + mode switch
        {
            "tutorial" => "2 tutorial courses, ",
            "career" => "2 career tasks, ",
            "mixed" => "6 in all of matches, tutorial courses and career tasks by turns, ",
            _ => "2 matches, ",
        }, a.Out);
        // The player's team comes first in every match line.
        Assert.True(lines.Where(l => l.StartsWith("match ", StringComparison.Ordinal)).Select(l => Regex.Match(l, @"^match \d+: (.+?) \d+-").Groups[1].Value).Distinct().Count() <= 1, a.Out);
        Assert.Matches(mode switch
        {
            "tutorial" => @"^completed 2 tutorial courses$",
            "career" => @"^played 2 career tasks \(tasks 1 to 2\): \d+ stars?; 3 stars \d+, 2 stars \d+, 1 star \d+, none \d+$",
            "mixed" => @"^played 1 career task \(task 1\): \d stars?; 3 stars \d, 2 stars \d, 1 star \d, none \d$",
            _ => @"^played \d+ matches: \d+ won, \d+ drawn, \d+ lost$",
        }, LastLine(a.Out));
        Assert.Equal(a.Out, b.Out);
    }

    [Fact]
    public void The_default_run_chooses_a_team_and_plays_one_free_kick_match_printing_screens_and_shots()
    {
        using var data = new TempFolder();
        var (code, output, _) = Play("", "play", "--data", data.Path);
        Assert.Equal(0, code);
        foreach (var screen in new[] { "CHOOSE YOUR TEAM", "SET PIECE", "GROUP STAGE", "CHOOSE THE MATCH", "NEXT MATCH" })
            Assert.Contains($"screen: {screen}\n", output);
        Assert.Matches(@"shot 1 \(you, aim -?\d+\.\d,\d+\.\d(, the ball at -?\d+\.\d,\d+\.\d)?\): (goal|saved|post|miss), \d-0", output);
        Assert.Matches(@"shot 2 \(computer[^)]*\): (goal|saved|post|miss), \d-\d", output);
        Assert.Single(MatchLines(output), l => MatchLine().IsMatch(l));
    }

    [Fact]
    public void A_scripted_session_goes_from_the_first_launch_through_a_free_kick_match_back_to_the_group_stage()
    {
        using var data = new TempFolder();
        // Banner closed, the first team chosen, the cup started, free kicks, the match played, then onward from the result.
        var moves = string.Join('\n',
            "2", "3", "tap 8", "3", "shoot middle", "2", "2",
            "shoot top-left", "keeper left", "wait", "shoot top-right 0.9 0.1", "wait", "shoot left", "wait",
            "shoot right 0.85", "wait", "shoot top", "wait", "screen", "2", "screen", "quit");
        var (code, output, _) = Play(moves, "play", "--interactive", "--data", data.Path);

        Assert.Equal(0, code);
        Assert.Contains("'middle' is not an aim", output); // a wrong command changes nothing: the next line still presses PLAY
        Assert.Contains("turn 1: your kick 1", output);
        // The set-up comes before the kick, in words and from above, and the goal mouth from the ball.
        var turn1 = output.IndexOf("turn 1: your kick 1", StringComparison.Ordinal);
        var setUp = Regex.Match(output[turn1..], @"\n  the ball \d+\.\d m from the goal's middle, [^\n]*; (a wall of \d, [^\n]*|no wall); the keeper [^\n]*\n\s+\[=*K?=*\]\n");
        Assert.True(setUp.Success, output);
        Assert.True(turn1 + setUp.Index < output.IndexOf("you strike", StringComparison.Ordinal));
        Assert.Contains("  the goal seen from the ball (your left is the goal's left):", output);
        Assert.Contains("  the goal seen from behind the keeper, as you keep it", output);
        Assert.Matches(@"\nyou strike at -2\.9,1\.9, power 0\.\d\d, curl -?0\.0\d\n", output);
        Assert.Matches(@"shot 1 \(you, aim -2\.9,1\.9(, the ball at -?\d+\.\d,\d+\.\d)?\): (goal|saved|post|miss), \d-0", output);
        var result = Regex.Match(output, @"\n(\w[\w ]*) (\d)-(\d) (\w[\w ]*) \((won|lost|drawn)\)\n");
        Assert.True(result.Success, output);
        var after = output[result.Index..];
        Assert.Matches(@"\nscreen: (VICTORY|DEFEAT|DRAW)\n", after);
        Assert.Contains("screen: GROUP STAGE", after);
    }

    [Fact]
    public void A_dribbling_move_goes_the_way_the_stick_is_pushed_or_its_line_says_what_stopped_it()
    {
        using var data = new TempFolder();
        // The first run's ball lies 1.5 m behind the front edge of the frame it is dribbled in: a push ahead rolls it
        // there and back off it.
        string[] pushes = ["0,1", "0,1", "0,1", "0,-1", "1,0", "-1,0", "-1,0", "-1,0"];
        var moves = string.Join('\n', ["2", "3", "8", "3", "3", "2", .. pushes.Select(p => "move " + p), "quit"]);
        var (code, output, _) = Play(moves, "play", "--interactive", "--seed", "1", "--data", data.Path);

        Assert.Equal(0, code);
        var at = Regex.Matches(output, @"\n  the ball (\d+\.\d) m out, (in line with the middle|(\d+\.\d) m (left|right) of the middle); [^\n]*\n(the ball ends [^\n]*: ([^\n]*)\n)?");
        Assert.True(at.Count == pushes.Length + 1, output);
        var stopped = new List<string>();
        float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        Vector2 Ball(Match m) => new(m.Groups[3].Success ? F(m.Groups[3].Value) * (m.Groups[4].Value == "left" ? -1f : 1f) : 0f, F(m.Groups[1].Value));
        for (var i = 0; i < pushes.Length; i++)
        {
            var push = pushes[i].Split(',').Select(F).ToArray();
            var moved = new Vector2(Ball(at[i + 1]).X - Ball(at[i]).X, Ball(at[i]).Y - Ball(at[i + 1]).Y);
            var way = moved.Length() > 0.15f && Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(new Vector2(push[0], push[1]))) > 0.8f;
            Assert.True(way || at[i + 1].Groups[5].Success, $"move {pushes[i]} went {moved} and no line says why:\n{output}");
            if (at[i + 1].Groups[5].Success) stopped.Add(at[i + 1].Groups[6].Value);
        }
        Assert.Contains(stopped, l => Regex.IsMatch(l, @"^a push that hard carries it past the front edge of the frame it is dribbled in and back off it; (a softer push can take it \d\.\d m ahead|it has no room ahead) before that edge$"));
    }

    [Fact]
    public void A_kick_is_told_at_the_power_and_curl_the_finger_struck_and_a_power_no_swipe_gives_says_so()
    {
        using var data = new TempFolder();
        // From 31 m out a soft kick at the top corner has no swipe on the screen: the finger strikes it harder.
        var moves = string.Join('\n', "2", "3", "8", "3", "2", "2", "shoot top-right 0.5 0.9", "keeper stop", "shoot left 0.8", "quit");
        var (code, output, _) = Play(moves, "play", "--interactive", "--seed", "1", "--verbose", "--data", data.Path);

        Assert.Equal(0, code);
        var kicks = Regex.Matches(output, @"\nyou strike at (\S+), power (\d\.\d\d), curl (-?\d\.\d\d)( \(power 0\.50 gives no swipe on the screen for that aim, so harder: the swipe meant \d\.\d\d(?:, the finger struck it (?:harder|softer))?\))?\n"
            + @"\[Terminal\] the finger's swipe: meant speed (\d\.\d+), [^;]*; made speed (\d\.\d+), lift \S+, curl (-?\d\.\d\d),");
        Assert.True(kicks.Count == 2, output);
        // The line's power and curl are the swipe made, not the one meant, nor the one typed.
        foreach (Match kick in kicks)
        {
            Assert.Equal(Power(kick, 6).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), kick.Groups[2].Value);
            Assert.Equal(kick.Groups[7].Value, kick.Groups[3].Value);
        }
        Assert.Equal(("2.9,1.9", true), (kicks[0].Groups[1].Value, kicks[0].Groups[4].Success));
        Assert.True(Power(kicks[0], 5) > 0.5f);
        Assert.Equal(("-2.9,1.2", false), (kicks[1].Groups[1].Value, kicks[1].Groups[4].Success));
        Assert.Equal(0.8f, Power(kicks[1], 5), 0.005f);

        // The swipe's speed over the controller's range, from half speed up.
        static float Power(Match kick, int group) => (float.Parse(kick.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture) - 0.5f) / 0.5f;
    }

    [Fact]
    public void A_save_after_the_ball_came_off_the_woodwork_is_drawn_where_the_keeper_stopped_it_and_says_where_it_came_from()
    {
        using var data = new TempFolder();
        // With this seed the kick at the bar meets its top and drops to the keeper in the middle of the goal.
        var moves = string.Join('\n', "2", "3", "8", "3", "2", "2", "shoot 0.3,2.4 0.95", "quit");
        var (code, output, _) = Play(moves, "play", "--interactive", "--seed", "14", "--data", data.Path);

        Assert.Equal(0, code);
        const string line = "shot 1 (you, aim 0.3,2.4, the ball at 0.4,1.6): saved, 0-0; it came off the woodwork at 0.7,2.7 before the keeper stopped it";
        var at = output.IndexOf($"\n{line}\n", StringComparison.Ordinal);
        Assert.True(at >= 0, output);
        // The goal mouth under it: the ball inside the frame, above the keeper who stopped it, not beyond the bar.
        var drawing = output[(at + line.Length + 2)..].Split('\n').Take(6).ToArray();
        var ball = Array.FindIndex(drawing, l => l.Contains('o'));
        Assert.True(ball is > 0 and < 5, string.Join('\n', drawing));
        Assert.InRange(drawing[ball].IndexOf('o') - drawing[4].IndexOf('K'), -2, 2);
        Assert.DoesNotContain("outside the frame", string.Join('\n', drawing));
    }

    [Theory]
    // A softer swipe was meant than the 0.95 typed, and the finger's spread struck it harder than typed: both said.
    [InlineData(11, "power 1.00, curl 0.01 (power 0.95 gives no swipe on the screen for that aim, so softer: the swipe meant 0.90, the finger struck it harder)")]
    // Softer meant and struck softer still: the line needs no more.
    [InlineData(10, "power 0.84, curl -0.01 (power 0.95 gives no swipe on the screen for that aim, so softer: the swipe meant 0.85)")]
    public void A_strike_line_says_why_its_power_is_not_the_one_typed_without_contradicting_itself(int seed, string told)
    {
        using var data = new TempFolder();
        var moves = string.Join('\n', "2", "3", "8", "3", "2", "2", "shoot -3.30,1.2 0.95 -0.00", "quit");
        var (code, output, _) = Play(moves, "play", "--interactive", "--seed", seed.ToString(), "--data", data.Path);

        Assert.Equal(0, code);
        Assert.Contains($"\nyou strike at -3.3,1.2, {told}\n", output);
    }

    [Theory]
    // The first run's ball starts 6.8 m left with the defender just ahead and right of it. A step aside clears one
    // corner and leaves him across the line to the other: a kick there meets him, and is never sent elsewhere instead.
    [InlineData(1, "", "top-right", "blocked")]
    [InlineData(1, "move -1,0", "top-right", "goal")]
    [InlineData(1, "move -1,0", "top-left", "blocked")]
    [InlineData(1, "move 1,0", "top-left", "goal")]
    [InlineData(1, "move 1,0", "top-right", "blocked")]
    [InlineData(4, "move -1,0", "top-left", "goal")]
    [InlineData(4, "move 1,0", "top-right", "goal")]
    public void A_dribbling_kick_goes_to_the_side_it_was_aimed_at(int seed, string move, string aim, string outcome)
    {
        using var data = new TempFolder();
        var moves = string.Join('\n', new[] { "2", "3", "8", "3", "3", "2", move, "shoot " + aim }.Where(m => m.Length > 0));
        var (code, output, _) = Play(moves, "play", "--interactive", "--data", data.Path, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, code);
        var shot = Regex.Match(output, @"\nshot 1 \(you, aim (-?\d+\.\d),-?\d+\.\d(?:, the ball at (-?\d+\.\d),\d+\.\d|, stopped by the defender \d+\.\d m out)\): (\w+)");
        Assert.True(shot.Success, output);
        Assert.Equal(outcome, shot.Groups[3].Value);
        if (outcome == "blocked") return;
        var aimed = float.Parse(shot.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var went = float.Parse(shot.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(MathF.Sign(aimed) == MathF.Sign(went) && MathF.Abs(went - aimed) < 2f, shot.Value);
    }

    [Fact]
    public void A_kick_inside_the_helps_range_that_no_swipe_reaches_is_told_what_to_change_and_the_change_offered_is_taken()
    {
        // The first career task's ball lies 20 m out: from there no swipe lifts the ball to the far top corner.
        string Session(params string[] kicks)
        {
            using var data = new TempFolder();
            var (code, output, _) = Play(string.Join('\n', new[] { "2", "3", "5", "15", "13", "7" }.Concat(kicks)), "play", "--interactive", "--data", data.Path, "--seed", "1");
            Assert.Equal(0, code);
            return output;
        }
        Assert.Contains("x -4..4 from the middle, y 0..2.6", Commands.Help);
        var refused = Session("shoot 4,2.5 1");
        var offer = Regex.Match(refused, @"\nthat strike cannot be swiped from here: no swipe on the screen sends the ball through 4\.0,2\.5 at any power: aim lower \((4\.0,[0-2]\.\d) can be swiped\)\n");
        Assert.True(offer.Success, refused);
        Assert.DoesNotContain("out of the camera's view", refused);

        var taken = Session("shoot 4,2.5 1", "shoot " + offer.Groups[1].Value + " 1");
        Assert.Matches(@"\nshot 1 \(you, aim " + Regex.Escape(offer.Groups[1].Value) + @", the ball at ", taken);
    }

    [Theory]
    // As help gives it: one press 0.2 m, N presses N times as far; the computer's kick waits for none of them here.
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void Each_press_of_the_keepers_step_button_moves_him_as_far_as_help_says(int presses)
    {
        using var data = new TempFolder();
        var moves = string.Join('\n', "2", "3", "8", "3", "2", "2", "shoot top-left", $"keeper left {presses}", "screen");
        var (code, output, _) = Play(moves, "play", "--interactive", "--data", data.Path, "--seed", "1");
        Assert.Equal(0, code);
        Assert.Contains("one press steps him 0.2 m, N presses N times as far", Commands.Help);
        Assert.Contains($"the keeper steps left ({0.2 * presses:0.0#} m, ", output);
        Assert.DoesNotContain("the kick came", output);
        // Where he stands as the set-up tells it from behind him, before and after the press.
        var at = Regex.Matches(output[output.IndexOf("turn 2:", StringComparison.Ordinal)..],
                @"the keeper (?:(\d+\.\d) m (left|right) of|in line with) the middle \(left and right as you see them from behind the keeper\)")
            .Select(m => m.Groups[1].Success ? float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * (m.Groups[2].Value == "left" ? -1 : 1) : 0f)
            .ToList();
        Assert.True(at.Count >= 2, output);
        // Each reading is rounded to 0.1 m.
        Assert.InRange(at[0] - at[^1], 0.2f * presses - 0.11f, 0.2f * presses + 0.11f);
    }

    [Fact]
    public void A_persons_kick_lands_near_its_aim_with_a_seeded_spread_and_a_keeper_press_moves_him_in_the_picture()
    {
        // Kicks typed as soon as each turn is announced, and the keeper pressed left, then three times as long.
        var moves = string.Join('\n', "2", "3", "8", "3", "2", "2",
            "shoot top-left 0.9 0.8", "keeper left", "keeper left 3", "keeper stop",
            "shoot bottom-right 0.7 -0.2", "keeper stop", "shoot top 0.85", "keeper right", "keeper stop", "shoot left 0.8 0.4");
        string Run()
        {
            using var data = new TempFolder();
            var (code, output, _) = Play(moves, "play", "--interactive", "--data", data.Path, "--seed", "4");
            Assert.Equal(0, code);
            return output.Replace(data.Path, "DATA", StringComparison.Ordinal);
        }
        var output = Run();
        Assert.Equal(output, Run());

        Assert.DoesNotContain("cannot be swiped", output);
        var shots = Regex.Matches(output, @"\nshot \d+ \(you, aim (-?\d+\.\d),(-?\d+\.\d), the ball at (-?\d+\.\d),(-?\d+\.\d)\): (\w+)");
        Assert.True(shots.Count >= 3, output);
        float F(Match m, int g) => float.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        var off = shots.Select(m => MathF.Sqrt(MathF.Pow(F(m, 1) - F(m, 3), 2) + MathF.Pow(F(m, 2) - F(m, 4), 2))).ToList();
        // Near the aim, not on it: a finger's swipe strays, a few tens of centimetres to a metre or two.
        Assert.All(off, d => Assert.True(d < 4f, output));
        Assert.Contains(off, d => d >= 0.1f);

        // Each press steps him toward the drawing's left, the goal drawn from behind him.
        Assert.Contains("the keeper steps left (0.2 m, 0.22 s)\n", output);
        Assert.Contains("the keeper steps left (0.6 m, 0.65 s)\n", output);
        int KeeperColumn(string after)
        {
            var at = output.IndexOf(after, StringComparison.Ordinal);
            var drawing = output[at..].Split('\n').Skip(1).Take(6).ToArray();
            return drawing[4].IndexOf('K');
        }
        var setUp = output.IndexOf("turn 2: the computer's kick", StringComparison.Ordinal);
        var standing = output[setUp..].Split('\n').SkipWhile(l => !l.Contains("seen from behind the keeper")).Skip(5).First().IndexOf('K');
        var once = KeeperColumn("the keeper steps left (0.2 m, 0.22 s)");
        var more = KeeperColumn("the keeper steps left (0.6 m, 0.65 s)");
        Assert.True(standing > 0 && once < standing && more < once, $"{standing} {once} {more}\n{output}");
        Assert.Contains("the keeper stands where he is", output);
        // The shot's picture never disagrees with its line: a goal has its ball drawn inside the frame.
        foreach (Match goal in Regex.Matches(output, @"\nshot \d+ \([^)]*\): goal[^\n]*\n(.*\n){5}"))
            Assert.Matches(@"\|[^|\n]*[o@][^|\n]*\|", goal.Value);
    }

    [Fact]
    public void The_local_back_end_keeps_the_player_across_runs_and_ends_the_season_when_its_days_are_over()
    {
        using var data = new TempFolder();
        var state = Path.Combine(data.Path, GameRun.LocalBackendFile);
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "1").Code);
        (int Players, int Results, string Login) After()
        {
            using var s = BackendService.Open(state, () => DateTime.MinValue);
            return (s.State.Players.Count, s.State.Results.Count, s.State.Players[^1].LoginId);
        }
        var first = After();
        Assert.Equal(2, first.Results);

        // Nine days later by the local date: the same player plays on, and the running season has ended.
        Assert.Equal(0, Play("", "play", "--bot", "--data", data.Path, "--seed", "10").Code);
        var second = After();
        Assert.Equal((first.Players, first.Login), (second.Players, second.Login));
        Assert.Equal(3, second.Results);
    }

    [Fact]
    public void Offline_a_first_start_stops_at_the_no_internet_screen()
    {
        using var data = new TempFolder();
        var (code, output, _) = Play("", "play", "--offline", "--data", data.Path);
        Assert.Equal(0, code);
        Assert.Contains("screen: NO INTERNET CONNECTION", output);
        Assert.DoesNotContain("screen: CHOOSE YOUR TEAM", output);
        Assert.Contains("no internet: a first start needs the back-end once", output);
        Assert.False(File.Exists(Path.Combine(data.Path, GameRun.LocalBackendFile)));
        Assert.NotEqual(0, Play("", "play", "--offline", "--bot", "--data", data.Path).Code);
    }

    [Fact]
    public void Against_the_back_end_program_over_http_a_first_start_registers_and_reaches_the_team_choice()
    {
        using var data = new TempFolder();
        var state = Path.Combine(data.Path, "server.db");
        using var server = HostProcess.StartBackend(state);
        try
        {
            var url = "";
            var watch = Stopwatch.StartNew();
            while (url.Length == 0 && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the back-end stopped: " + server.StandardError.ReadToEnd());
                url = Regex.Match(line, @"http://127\.0\.0\.1:\d+/api/").Value;
            }
            Assert.NotEqual("", url);
            // Frames against a server keep to the wall clock, so a loaded back-end answers in fewer of them: ten seconds' worth.
            var (code, output, _) = Play("", "play", "--server", url, "--frames", "600", "--data", Path.Combine(data.Path, "game"));
            Assert.Equal(0, code);
            Assert.Contains("screen: CHOOSE YOUR TEAM", output);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
        using var s = BackendService.Open(state, () => DateTime.UtcNow);
        Assert.Equal(BackendState.CreateDefault().Players.Count + 1, s.State.Players.Count);
    }

    [Theory]
    [InlineData("--mode", "walk")]
    [InlineData("--matches", "0")]
    [InlineData("--server", "ftp://x/api/")]
    [InlineData("--set", "novalue")]
    public void Wrong_options_are_refused_with_usage(string option, string value)
    {
        var (code, _, errors) = Play("", "play", option, value);
        Assert.NotEqual(0, code);
        Assert.NotEqual("", errors);
    }
}
