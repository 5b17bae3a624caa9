using System.Diagnostics;
using System.Text.RegularExpressions;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>
/// Whole sessions typed at the terminal and played to a result, each in one run: a move is a command, or a button's
/// label in quotes looked up on the last screen printed; once the moves are used up a player answers each turn.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TerminalSessionsTests
{
    /// <summary>Reads the printed lines as they come, as a person at the terminal does.</summary>
    private sealed class Player(StringWriter output, IEnumerable<string> moves, Func<string, string?>? onTurn, int maxMoves = 200) : TextReader
    {
        private readonly Queue<string> _moves = new(moves);
        private int _given;
        private int _read;

        public override string? ReadLine()
        {
            if (++_given > maxMoves) return null;
            var printed = output.ToString();
            var fresh = printed[_read..];
            _read = printed.Length;
            var move = _moves.TryDequeue(out var next) ? next : onTurn?.Invoke(fresh);
            return move is not null && move.StartsWith('"') ? TerminalScreen.Button(printed, move.Trim('"')) : move;
        }
    }


    private static string Play(string data, IEnumerable<string> moves, Func<string, string?>? onTurn = null, params string[] options)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HostProgram.Run(["play", "--interactive", "--data", data, .. options], output, errors, new Player(output, moves, onTurn));
        Assert.True(code == 0, errors.ToString());
        return output.ToString();
    }

    /// <summary>A player of dribbling runs: a move, then a shot, at each kick; a step left when the computer attacks.</summary>
    private static Func<string, string?> Dribbler(Func<string, bool> over, string attack)
    {
        var moved = false;
        return fresh =>
        {
            if (over(fresh)) return null;
            if (fresh.Contains("your kick", StringComparison.Ordinal))
            {
                moved = true;
                return "move 0.3,1";
            }
            if (moved)
            {
                moved = false;
                return "shoot top-right 0.9";
            }
            return fresh.Contains(attack, StringComparison.Ordinal) ? "defend left" : "wait 3";
        };
    }

    private static readonly Regex Result = new(@"\n(\w[\w ]*) (\d+)-(\d+) (\w[\w ]*) \((won|lost|drawn)\)\n");

    [Fact]
    public void A_dribbling_match_shows_the_ground_before_each_run_and_plays_to_its_result()
    {
        using var data = new TempFolder();
        var output = Play(data.Path, ["\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"DRIBBLING\"", "\"PLAY\""],
            Dribbler(Result.IsMatch, "the computer's kick"));

        Assert.True(Result.IsMatch(output), output);
        var firstTurn = output[output.IndexOf("turn 1: your kick 1", StringComparison.Ordinal)..];
        // The ground before the first run: the goal on top, the defender and the ball in their frame, the distances.
        Assert.Matches(@"\n  +\[=*K?=*\]\n", firstTurn);
        Assert.Matches(@"\n +[-+| ]*D[-+| ]*\n", firstTurn);
        Assert.Matches(@"\n +[-+| ]*o[-+| ]*\n", firstTurn);
        Assert.Matches(@"\n  the ball \d+\.\d m out, [^;]+; a defender \d+\.\d m (ahead of it|behind it), ", firstTurn);
        // A move is played at once and the ground is drawn again with the ball where it stopped.
        var afterMove = firstTurn[firstTurn.IndexOf("\n  the ball ", StringComparison.Ordinal)..];
        Assert.Matches(@"^\n  the ball [^\n]*\n(.*\n)*?  +\[=*K?=*\]\n(.*\n)*?  the ball ", afterMove);
        Assert.Matches(@"shot \d+ \(computer[^)]*\): (goal|saved|blocked|post|miss), \d+-\d+", output);
        Assert.DoesNotContain("the joystick is not on the screen", output);
    }

    /// <summary>A free-kick match of the offline cup played to its result, then <paramref name="after"/> typed.</summary>
    private static string AfterAnOfflineMatch(string data, params string[] after)
    {
        var left = new Queue<string>(after);
        var ended = false;
        return Play(data, ["\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"FREE KICKS\"", "\"PLAY\""], fresh =>
        {
            ended |= Result.IsMatch(fresh);
            if (ended) return left.TryDequeue(out var move) ? move : null;
            return fresh.Contains("your kick", StringComparison.Ordinal) ? "shoot top-left"
                : fresh.Contains("'s kick", StringComparison.Ordinal) ? "keeper stop"
                : "wait 3";
        });
    }

    // A cup whose group stage the bot played (3 matches), or, in a second run, the play-off up to the final (3 more).
    private static string CupPlayed(string data, int runs)
    {
        for (var run = 0; run < runs; run++)
            Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "freekick", "--matches", "3", "--data", data], new StringWriter(), new StringWriter(), new StringReader("")));
        return data;
    }

    /// <summary>The back-end program stopped as a service manager stops it (SIGTERM), its output whole.</summary>
    private static string BackendStopped(string state)
    {
        using var server = HostProcess.StartBackend(state);
        try
        {
            var output = new System.Text.StringBuilder();
            while (server.StandardOutput.ReadLine() is { } line)
            {
                output.Append(line).Append('\n');
                if (line.StartsWith("press Ctrl+C", StringComparison.Ordinal)) break;
            }
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) kill.WaitForExit();
            output.Append(server.StandardOutput.ReadToEnd());
            server.WaitForExit();
            return output.ToString();
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    private static string WithBackend(string data)
    {
        using var server = BackendServer.StartAsync(new BackendService(BackendState.CreateDefault(() => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), 7))).GetAwaiter().GetResult();
        try
        {
            return Play(data, [], null, "--server", server.Url) + "\nserver " + server.Url;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Output and warnings, as a person at the terminal reads them.</summary>
    private static string PlayRead(string data, IEnumerable<string> moves, params string[] options)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HostProgram.Run(["play", "--interactive", "--data", data, .. options], output, errors, new Player(output, moves, null)));
        return errors + output.ToString();
    }

    private static string Damaged(string data)
    {
        File.WriteAllText(Path.Combine(data, GameRun.LocalBackendFile), "not a database");
        return data;
    }

    // A match won offline leaves its report of the rating waiting; the next start, offline too, cannot send it either.
    private static string ReportWaiting(string data)
    {
        foreach (var offline in new[] { false, true })
            Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "freekick", "--matches", "1", "--data", data, .. offline ? new[] { "--offline" } : []],
                new StringWriter(), new StringWriter(), new StringReader("")));
        return data;
    }

    /// <summary>Each case: what is typed (or run), a line it must print and how often.</summary>
    private static readonly Dictionary<string, (Func<string, string> Run, string Line, int Times)> Said = new()
    {
        // The pause window's one button is named, as the player sees it.
        ["paused"] = (d => Play(d, ["\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"FREE KICKS\"", "\"PLAY\"", "\"II\"", "shoot top-left", "keeper left"]),
            "^the match is paused: tap CONTINUE to play on$", 2),
        // Once a match is over every match command says so alike.
        ["match over"] = (d => AfterAnOfflineMatch(d, "keeper left", "defend left", "shoot top-left"), "^the match is over$", 3),
        // A number below 1 is no button, signed or not.
        ["below 1"] = (d => Play(d, ["-1", "0", "tap -1"]), @"^'(-1|0)' is not a button number \(1, 2, \.\.\.\)$", 3),
        // The bracket's columns read by height mix the rounds: each match says its round.
        ["play-off rounds"] = (d => Play(CupPlayed(d, 1), ["\"CONTINUE\"", "\"PLAY\""]), @"^  play off 1/8:  ""\w+""( \(you\))?  vs  ""\w+""( \(you\))?$", 8),
        // The final in the bracket and on the next match's screen, the player's team marked in both.
        ["final"] = (d => Play(CupPlayed(d, 2), ["\"CONTINUE\"", "\"NEXT MATCH\"", "\"FREE KICKS\""]),
            @"^  (final:  )?(""[A-Z ]+"" \(you\)  vs  ""[A-Z ]+""|""[A-Z ]+""  vs  ""[A-Z ]+"" \(you\))$", 2),
        ["back-end stopped"] = (d => BackendStopped(Path.Combine(d, "state.db")), @"^back-end stopped; state kept in /.+/state\.db$", 1),
        // A warning reads as words; the log's tag of the class that wrote it is for --verbose.
        ["warning in words"] = (d => PlayRead(Damaged(d), ["quit"]), @"^warning: the state '.+' was unusable ", 1),
        ["warning logged whole"] = (d => PlayRead(Damaged(d), ["quit"], "--verbose"), @"^warning: \[Backend\]the state '.+' was unusable ", 1),
        // What the back-end has not taken at the end is said to wait, whether it is gone or hung.
        ["report left at quit"] = (d => Play(ReportWaiting(d), ["quit"], null, "--offline"),
            @"^the back-end did not take 1 report\(s\) of the rating; they wait in the game's files for the next start$", 1),
        ["back-end named"] = (d => WithBackend(d), @"^SetPiece: seed 1, data folder .+, back-end http://127\.0\.0\.1:\d+/api/; type help for the commands$", 1),
    };

    public static TheoryData<string> SaidCases => [.. Said.Keys];

    [Theory]
    [MemberData(nameof(SaidCases))]
    public void A_line_says_what_the_player_or_operator_sees(string name)
    {
        using var data = new TempFolder();
        var (run, line, times) = Said[name];
        var output = run(data.Path);
        Assert.True(Regex.Matches(output, line, RegexOptions.Multiline).Count == times, $"not {times} times: {line}\n{output}");
    }

    // Where the ball crossed the goal line or was stopped, never under the pitch; the keeper's way only for a goal or a save.
    private static readonly Regex ShotLine = new(@"^shot \d+ \((you, aim -?\d+\.\d,\d+\.\d|computer)(, the ball at -?\d+\.\d,\d+\.\d|, stopped by the (wall|defender) \d+\.\d m out)?\): "
        + @"((goal|saved), \d+-\d+(, the keeper (went the (right|wrong) way|stayed where he stood))?|(post|miss), \d+-\d+|blocked, \d+-\d+)$");

    /// <summary>Every shot line printed, with the goal mouth drawn under it.</summary>
    private static List<(string Line, string Picture)> Shots(string output)
    {
        var lines = output.Split('\n');
        var shots = new List<(string, string)>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("shot ", StringComparison.Ordinal)) shots.Add((lines[i], string.Join('\n', lines.Skip(i + 1).Take(7))));
        }
        return shots;
    }

    [Theory]
    [InlineData("FREE KICKS", 2)]
    [InlineData("DRIBBLING", 2)]
    public void Each_shot_line_tells_one_outcome_and_its_picture_shows_the_keeper_and_names_its_symbols(string mode, int seed)
    {
        using var data = new TempFolder();
        // Low shots into the wall or the defender, and the keeper pressed on every other kick of the computer.
        var kicks = 0;
        var output = Play(data.Path, ["\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", $"\"{mode}\"", "\"PLAY\""], fresh =>
        {
            if (Result.IsMatch(fresh)) return null;
            if (fresh.Contains("your kick", StringComparison.Ordinal)) return "shoot bottom 0.9";
            if (fresh.Contains("defend left|right|wait)", StringComparison.Ordinal)) return "defend wait";
            if (fresh.Contains("keeper stop to face the kick", StringComparison.Ordinal)) return kicks++ % 2 == 0 ? "keeper left 3" : "keeper stop";
            return fresh.Contains("the keeper steps left", StringComparison.Ordinal) ? "keeper stop" : "wait 3";
        }, "--seed", seed.ToString());

        Assert.True(Result.IsMatch(output), output);
        var shots = Shots(output);
        Assert.True(shots.Count >= 6, output);
        foreach (var (line, picture) in shots)
        {
            Assert.Matches(ShotLine, line);
            // The keeper stands in every picture: he was in the goal for each of these shots.
            Assert.Contains('K', picture);
            if (line.Contains("blocked", StringComparison.Ordinal))
                Assert.Matches(@"\n  the (wall|defender) stopped the ball \d+\.\d m out", picture);
        }
        Assert.Contains(shots, s => s.Line.Contains(mode == "DRIBBLING" ? "stopped by the defender" : "stopped by the wall", StringComparison.Ordinal));
        // Every symbol a picture of the goal mouth draws is named by its legend, printed under the first.
        var legend = output.Split('\n').Single(l => l.StartsWith("  (the goal mouth as the shot ended", StringComparison.Ordinal));
        foreach (var symbol in shots.SelectMany(s => s.Picture.Split('\n').Skip(1).Take(4)).SelectMany(r => r.Trim(' ', '|')).Distinct().Where(c => c != ' '))
            Assert.Contains($" {symbol} ", legend);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_free_kicks_set_up_shades_what_the_wall_keeps_a_shot_from_and_the_computers_kick_is_drawn_from_behind_the_keeper(int seed)
    {
        using var data = new TempFolder();
        var output = Play(data.Path, ["\"Close\"", "3", "\"START CUP\"", "\"PLAY\"", "\"FREE KICKS\"", "\"PLAY\""], fresh =>
            Result.IsMatch(fresh) ? null
            : fresh.Contains("your kick", StringComparison.Ordinal) ? "shoot top-left"
            : fresh.Contains("keeper stop to face the kick", StringComparison.Ordinal) ? "keeper stop" : "wait 3", "--seed", seed.ToString());

        var setUps = Regex.Matches(output, @"\n  the ball (\d+\.\d) m from the goal's middle, [^\n]*\n((?:.*\n)*?)  the goal seen from (the ball|behind the keeper)[^\n]*\n((?:.*\n){6})");
        Assert.True(setUps.Count >= 6, output);
        var farWalls = 0;
        foreach (Match setUp in setUps)
        {
            var mouth = setUp.Groups[4].Value.Split('\n').Skip(1).Take(4).Select(r => r.PadRight(28)).ToArray();
            // A higher aim clears the wall sooner: what it hides of each column reaches up from the ground.
            for (var c = 2; c < 27; c++)
            {
                var column = new string(mouth.Select(r => r[c] == 'K' ? 'W' : r[c]).ToArray());
                Assert.Matches("^ *W*$", column);
            }
            var line = setUp.Value[1..setUp.Value.IndexOf('\n', 1)];
            if (line.Contains("a wall of", StringComparison.Ordinal) && float.Parse(setUp.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 25f)
            {
                farWalls++;
                Assert.DoesNotContain('W', mouth[0]);
            }
            if (setUp.Groups[3].Value != "behind the keeper") continue;
            // The computer's kick: the words and the ground from above tell the ball's side alike, both from behind the keeper.
            var ground = setUp.Groups[2].Value.Split('\n');
            var goal = ground.Single(l => l.Contains('['));
            Assert.Equal(ground.Last(l => l.Length > 0), goal);
            var ball = ground.Single(l => l.Contains('o')).IndexOf('o') - (goal.IndexOf('[') + goal.IndexOf(']')) / 2;
            var side = Regex.Match(line, @"m out, (in line with the middle|[\d.]+ m (left|right) of the middle)\)").Groups[2].Value;
            Assert.True(side == "" ? Math.Abs(ball) <= 1 : (side == "right") == ball > 0, setUp.Value);
        }
        Assert.True(farWalls > 0, "no wall far out in this match:\n" + output);
        Assert.Contains("  (the computer's kick, as you keep goal: the words, both drawings and its shot line are seen from behind the keeper", output);
    }

    [Theory]
    // With this seed the opponent leaves in the first minute of the match.
    [InlineData(7, "wait 45", @"the opponent \S.* left the match: it ends 3-0, won; tap OK", "3-0", "won")]
    // Sent to the background during an online match, the player leaves it: lost, before the first kick as after one.
    [InlineData(2, "shoot top-left|background", @"the connection was lost: the match ends 0-3, lost; tap OK", "0-3", "lost")]
    [InlineData(2, "background", @"the connection was lost: the match ends 0-3, lost; tap OK", "0-3", "lost")]
    public void An_online_match_ended_by_a_departure_answers_every_match_command_once_and_shows_nothing_of_it_until_its_result(
        int seed, string leave, string departure, string score, string result)
    {
        using var data = new TempFolder();
        var output = Play(data.Path, ["\"Close\"", "3", "\"ONLINE\"", "\"FREE KICKS\"", "\"WATCH VIDEO\"", .. leave.Split('|'), "resume",
            "shoot top-left", "keeper left", "defend left", "move 1,0", "wait 5", "screen", "\"OK\"", "screen"], options: ["--seed", seed.ToString()]);

        // The search does not stop the session: its countdown prints, then the match begins.
        var search = output[output.IndexOf("screen: ONLINE MATCH", StringComparison.Ordinal)..];
        Assert.Matches(@"^screen: ONLINE MATCH\n(.*\n)*  ""The match starts in \d sec""\n(.*\n)*turn 1: your kick 1", search);
        var ended = Regex.Match(output, $@"\n{departure}\n");
        Assert.True(ended.Success, output);
        var over = Result.Match(output, ended.Index);
        Assert.True(over.Success, output);
        Assert.Equal((score, result), ($"{over.Groups[2].Value}-{over.Groups[3].Value}", over.Groups[5].Value));
        // Between the end and its result: the disconnection window, one answer to each match command, no turn, kick or drawing.
        var between = output[ended.Index..over.Index];
        Assert.Equal(4, Regex.Matches(between, "^the match is over: tap OK$", RegexOptions.Multiline).Count);
        Assert.DoesNotMatch(@"\n(turn \d|shot \d|you strike|the keeper steps|the defender steps|  the ball |  the goal seen)", between);
        Assert.Matches(@"\n  in front: disconnection\n(    .*\n)*    \[1\] ""OK""\n", between);
        // The result's panel offers a video to multiply the points only where there are points to multiply.
        var panel = output[over.Index..];
        Assert.Equal(result == "won", panel.Contains("a video multiplies it", StringComparison.Ordinal));
        Assert.Equal(result == "won", panel.Contains("\"MULTIPLY POINTS\"", StringComparison.Ordinal));
    }

    [Theory]
    // Offline the user's keeper steps at 0.92 m/s; online he is a stronger keeper, at 1.24 m/s.
    // Online the kicker is the opponent the match screen names, not the computer.
    [InlineData("\"START CUP\"|\"PLAY\"|\"FREE KICKS\"|\"PLAY\"", "1", "1.0 m, 1.09 s", "the computer")]
    [InlineData("\"ONLINE\"|\"FREE KICKS\"|\"WATCH VIDEO\"", "7", "1.0 m, 0.81 s", "fb-curler")]
    public void Five_presses_of_the_keepers_step_move_him_the_metre_their_line_says_at_his_own_speed(string menus, string seed, string press, string kicker)
    {
        using var data = new TempFolder();
        var pressed = false;
        var output = Play(data.Path, ["\"Close\"", "3", .. menus.Split('|')], fresh =>
        {
            if (pressed) return null;
            if (fresh.Contains("the keeper steps left", StringComparison.Ordinal))
            {
                pressed = true;
                return "screen";
            }
            return fresh.Contains("'s kick 1 (keeper", StringComparison.Ordinal) ? "keeper left 5"
                : fresh.Contains("your kick 1", StringComparison.Ordinal) ? "shoot top-left"
                : "wait 3";
        }, "--seed", seed);

        Assert.Contains($"\nthe keeper steps left ({press})\n", output);
        // Where he stands, in the set-up's words seen from behind him, before the press and after it.
        Assert.Contains($"\nturn 2: {kicker}'s kick 1 (keeper left|right [N] to step, keeper stop to face the kick)\n", output);
        Assert.Equal(kicker == "the computer", output.Contains("the computer's kick", StringComparison.Ordinal));
        var keeper = Regex.Matches(output[output.IndexOf($"turn 2: {kicker}'s kick 1", StringComparison.Ordinal)..],
            @"; the keeper (in line with the middle|(\d+\.\d) m (left|right) of the middle) \(left and right as you see them from behind the keeper\)\n");
        Assert.True(keeper.Count >= 2, output);
        float X(Match m) => m.Groups[2].Success ? float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) * (m.Groups[3].Value == "left" ? -1f : 1f) : 0f;
        Assert.InRange(X(keeper[0]) - X(keeper[^1]), 0.9f, 1.1f);
    }

    [Fact]
    public void A_task_of_the_second_season_is_reached_by_scrolling_the_map_and_played()
    {
        using var data = new TempFolder();
        // The first season played by the bot into the same folder opens the second.
        var bot = new StringWriter();
        Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "career", "--matches", "12", "--data", data.Path], bot, new StringWriter(), new StringReader("")));
        Assert.Contains("played 12 career tasks", bot.ToString());

        var output = Play(data.Path, ["\"CAREER\"", "\"PLAY\"", "scroll up", "\"13\"", "\"PLAY\"", "shoot top-left", "wait 4"]);
        // The map as scrolled, then the task preview in front of it (which covers the tasks behind it).
        var previewAt = output.LastIndexOf("screen: CAREER\n", StringComparison.Ordinal);
        var map = output[output.LastIndexOf("screen: CAREER\n", previewAt - 1, StringComparison.Ordinal)..previewAt];
        Assert.Matches(@"\[\d+\] ""13"" open", map);
        Assert.Matches(@"\[\d+\] ""12"" done, \d stars?", map);
        // The task preview prints by itself after the map beneath it, not row by row among its tasks.
        var preview = output[output.IndexOf("  in front: task preview\n", previewAt, StringComparison.Ordinal)..];
        Assert.Matches(@"^  in front: task preview\n    ""LEVEL 13""  \[\d+\] ""X""\n(    .*\n)*    \[\d+\] ""PLAY""\n", preview);
        // The map's BACK stays live beneath the preview, as on the phone.
        Assert.Matches(@"^screen: CAREER\n(  .*\n)*  \[\d+\] ""BACK""\n(  .*\n)*  in front: task preview\n", output[previewAt..]);
        Assert.Matches(@"kick 1: your kick \(shoot AIM \[POWER\] \[CURL\][^)]*\); score 0 of \d+", output);
        Assert.Matches(@"shot 1 \(you, aim -2\.9,1\.9(, the ball at -?\d+\.\d,\d+\.\d|, stopped by the (wall|defender) \d+\.\d m out)?\): (goal|saved|blocked|post|miss), score \d+ of \d+", output);
    }

    [Theory]
    // The two side targets in turn; the middle, where a ball back out of the net rolls on into a low target.
    [InlineData("-2.6,1.6|2.6,1.6")]
    [InlineData("centre")]
    public void A_points_task_tells_each_shots_points_with_the_target_that_paid_them_and_a_score_past_the_top_as_counted(string aims)
    {
        using var data = new TempFolder();
        Assert.Equal(0, HostProgram.Run(["play", "--bot", "--mode", "career", "--matches", "1", "--data", data.Path], new StringWriter(), new StringWriter(), new StringReader("")));
        var kicks = 0;
        var aim = aims.Split('|');
        var output = Play(data.Path, ["\"CAREER\"", "\"PLAY\"", "\"2\"", "\"PLAY\""], fresh =>
            fresh.Contains("task over", StringComparison.Ordinal) ? null
            : fresh.Contains("MORE SHOTS?", StringComparison.Ordinal) ? "\"NO\""
            : fresh.Contains("your kick", StringComparison.Ordinal) ? "shoot " + aim[kicks++ % aim.Length]
            : "wait 3");

        // The set-up names the targets and draws them on the goal mouth.
        Assert.Matches(@"; a target at -?\d+\.\d,\d+\.\d \(10 points\)", output);
        Assert.Matches(@"\n \|[ T]*T[ T]*\|\n", output);
        // Every change of the score has its line: each shot's, and what its ball still scored after it was told.
        var lines = Regex.Matches(output, @"\n(shot \d+ \([^)]*\): \w+,|after shot \d+, the ball still moving:|kick \d+: your kick [^;]*;)( \+(\d+)(, no target hit| for ((a|the (left|right) corner's) \d+-point target(, combo x\d)?( and )?)+),)? score (\d+) (of 50|\(50 counted\)), \d+ shots? left");
        Assert.True(lines.Count(l => l.Groups[1].Value.StartsWith("shot", StringComparison.Ordinal)) >= 3, output);
        var score = 0;
        foreach (Match line in lines)
        {
            var told = line.Groups[1].Value;
            Assert.True(told.StartsWith("kick", StringComparison.Ordinal) != line.Groups[2].Success, line.Value);
            if (line.Groups[2].Success)
            {
                var gained = int.Parse(line.Groups[3].Value);
                Assert.Equal(gained > 0, line.Groups[4].Value.StartsWith(" for", StringComparison.Ordinal));
                score += gained;
            }
            Assert.True(score == int.Parse(line.Groups[10].Value), $"the lines add up to {score}, not to the score of \"{line.Value.Trim()}\":\n{output}");
            Assert.Equal(score > 50 ? "(50 counted)" : "of 50", line.Groups[11].Value);
        }
        // A target hit is back before the next kick can reach it: every kick's set-up names them all, one hit a moment
        // ago (the ball rolling on after its shot's line) said so.
        var setUps = Regex.Matches(output, @"\n  the ball [^\n]*; a target at [^\n]*\n").Select(m => m.Value).ToList();
        Assert.True(setUps.Count >= 3, output);
        Assert.All(setUps, l => Assert.Equal(Regex.Matches(setUps[0], "a target at").Count, Regex.Matches(l, "a target at").Count));
        foreach (Match late in Regex.Matches(output, @"\nafter shot (\d+), the ball still moving: \+[1-9]"))
        {
            var next = output.IndexOf($"\nkick {int.Parse(late.Groups[1].Value) + 1}: your kick", late.Index, StringComparison.Ordinal);
            if (next >= 0) Assert.Matches(@"^\nkick \d+: [^\n]*\n  the ball [^\n]*\(10 points; hit, back in a moment\)", output[next..]);
        }
        // The result panel shows what the game counts, the smaller of the score and the target.
        Assert.Contains($"\"Result: {Math.Min(score, 50)}/50\"", output);
    }

    /// <summary>
    /// A person in the free-kick course: each kick typed as soon as it is announced, as its task's words say (a soft
    /// shot, a bent one, one over the wall), the keeper stepped before GO, then GO.
    /// </summary>
    private static string? FreeKickCourse(string fresh)
    {
        if (fresh.Contains("WELL DONE!", StringComparison.Ordinal)) return null;
        var kick = Regex.Match(fresh, @"\nkick \d+: your kick [^\n]*; task \d+: ""([^""]*)""[^\n]*\n");
        if (kick.Success)
        {
            var words = kick.Groups[1].Value;
            return words.Contains("SOFT", StringComparison.Ordinal) ? "shoot centre 0.3"
                : words.Contains("BEND", StringComparison.Ordinal) ? "shoot top-left 0.8 0.6"
                : words.Contains("OVER THE WALL", StringComparison.Ordinal) ? "shoot top 0.7"
                : "shoot centre";
        }
        if (fresh.Contains("the computer's kick: keeper", StringComparison.Ordinal)) return "keeper left";
        if (Regex.IsMatch(fresh, "the keeper (steps|will step) left")) return "\"GO\"";
        return "wait 3";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_free_kick_course_of_the_tutorial_is_finished_by_a_person_typing_what_its_tasks_say(int seed)
    {
        using var data = new TempFolder();
        var output = Play(data.Path, ["\"Close\"", "3", "\"TUTORIAL\"", "\"FREE KICK\""], FreeKickCourse, "--seed", seed.ToString());

        // Each task's line says what passed it: the course judges only whether the ball went in.
        foreach (var task in new[] { 1, 2, 3, 4 }) Assert.Matches($@"shot \d+ \(you, aim [^)]*\): goal, task {task} done \(any goal passes it\)(, the keeper (went the (right|wrong) way|stayed where he stood))?\n", output);
        Assert.Matches(@"shot \d+ \(computer[^)]*\): (saved|blocked|post|miss), task 5 done \(any kick the computer does not score passes it\)(, the keeper (went the (right|wrong) way|stayed where he stood))?\n", output);
        foreach (var line in output.Split('\n').Where(l => l.StartsWith("shot ", StringComparison.Ordinal)))
            Assert.Matches(@": (goal, task [1-4] done \(any goal passes it\)|(saved|blocked|post|miss), task [1-4] not done yet \(it passes on a goal\)"
                + @"|(saved|blocked|post|miss), task 5 done \(any kick the computer does not score passes it\)|goal, task 5 not done yet \(it passes when the computer does not score\))(, the keeper (went the (right|wrong) way|stayed where he stood))?$", line);
        Assert.Matches(@"screen: [^\n]*\n(.*\n)*  ""WELL DONE! YOU HAVE COMPLETED THE TUTORIAL""\n  \[\d+\] ""BACK TO MENU""", output);
        // Every kick typed when announced was swiped, and every swipe has its shot line.
        foreach (var refusal in new[] { "cannot be swiped", "setting up", "is not on the screen", "the ball is still on its way" })
            Assert.DoesNotContain(refusal, output);
        Assert.Equal(Regex.Matches(output, @"\nyou strike at ").Count, Regex.Matches(output, @"\nshot \d+ \(you").Count);
        // The keeper's step controls are up with the prompt: the press is made before GO.
        Assert.Contains("the keeper steps left (0.2 m, 0.22 s)", output);
    }

    [Fact]
    public void The_dribbling_course_of_the_tutorial_is_played_to_its_end_answering_each_prompt()
    {
        using var data = new TempFolder();
        var output = Play(data.Path, ["\"Close\"", "3", "\"TUTORIAL\"", "\"DRIBBLING\""],
            Dribbler(fresh => fresh.Contains("WELL DONE!", StringComparison.Ordinal), "the computer attacks: defend"));

        Assert.Matches(@"shot \d+ \(you, aim [^)]*\): goal, task 1 done \(any goal passes it\)(, the keeper (went the (right|wrong) way|stayed where he stood))?\n", output);
        Assert.Matches(@"shot \d+ \(computer[^)]*\): (saved|blocked|post|miss), task 2 done \(any kick the computer does not score passes it\)(, the keeper (went the (right|wrong) way|stayed where he stood))?\n", output);
        Assert.Matches(@"screen: TUTORIAL\n(.*\n)*  ""WELL DONE! YOU HAVE COMPLETED THE TUTORIAL""\n  \[\d+\] ""BACK TO MENU""", output);
        // Every prompt came when its controls were there: no move, shot or step was turned away.
        foreach (var refusal in new[] { "is not on the screen", "setting up", "the ball is still on its way", "the computer attacks in this task" })
            Assert.DoesNotContain(refusal, output);
        // Prompts and shots alternate: the next attempt is announced only after the last one's shot line.
        var prompts = Regex.Matches(output, @"\n(kick \d+: your kick|the computer attacks: defend)[^\n]*\n");
        Assert.True(prompts.Count >= 2, output);
        for (var i = 1; i < prompts.Count; i++)
        {
            var between = output[prompts[i - 1].Index..prompts[i].Index];
            Assert.Matches(@"\nshot \d+ \(", between);
        }
        // The first run starts from the task's spot with the defender placed in front of the ball.
        var first = output[prompts[0].Index..];
        Assert.Matches(@"^\nkick 1: your kick [^\n]*; task 1: ""MOVE [^\n]*\n(.*\n)*? +[. ]*D[. ]*\n", first);
    }
}
