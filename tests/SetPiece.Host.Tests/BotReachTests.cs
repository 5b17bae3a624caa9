/*
 * Plays the bot with fixed seeds in temporary data folders and checks either the text it prints or
 * the events it reports. The cup, resume and season tests go through Play, which calls the
 * program's entry point with command-line arguments, and then pick out lines by prefix. The goal
 * and wall tests build BotPlay themselves, because they need its Shots and SetUps callbacks. Those
 * callbacks only count and collect faults while Run plays; the assertions come after both seeds,
 * so one failure message can list every bad case. The last theory needs no match and checks
 * StageName directly.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace SetPiece.Host.Tests;

/// <summary>The bot's reach over the modes and the lines it prints: cups to their end, the career from where it stands.</summary>
[Collection(HostCollection.Name)]
public sealed class BotReachTests
{
    /// <summary>
    /// The reader is empty, so anything that reads input gets its end at once instead of waiting
    /// for a person. Output and errors are captured apart, which lets a test show the errors when
    /// the exit code is not 0.
    /// </summary>
    private static (int Code, string Out, string Errors) Play(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HostProgram.Run(args, output, errors, new StringReader(""));
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Cutting at the line feed and trimming a carriage return lets patterns ending in $ work with
    /// either line ending. Printed order is kept, and an empty prefix lets every line through.
    /// </summary>
    private static string[] Lines(string output, string prefix) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_cup_mode_alternates_free_kicks_and_dribbling_names_its_taps_and_says_where_each_cup_ended()
    {
        using var data = new TempFolder();
        var (code, output, _) = Play("play", "--bot", "--mode", "cup", "--matches", "8", "--seed", "3", "--verbose", "--data", data.Path);

        Assert.Equal(0, code);
        var styles = Lines(output, "bot taps ").Where(l => l.EndsWith(" on ModeSelection", StringComparison.Ordinal)).ToArray();
        Assert.Equal(8, styles.Length);
        // The index parity gives the expected style: taps 0, 2, 4 and 6 must be FREE KICKS, taps
        // 1, 3, 5 and 7 DRIBBLING.
        for (var i = 0; i < styles.Length; i++)
            Assert.Equal(i % 2 == 0 ? "bot taps FREE KICKS on ModeSelection" : "bot taps DRIBBLING on ModeSelection", styles[i]);
        Assert.Contains("bot taps PLAY on GroupStage", output);
        Assert.DoesNotContain("UIController(Clone)", string.Join("\n", Lines(output, "bot taps ")));
        var cups = Lines(output, "cup ");
        // Assert.All passes on an empty array, so this must hold first for the pattern check below
        // to prove anything.
        Assert.NotEmpty(cups);
        Assert.All(cups, l => Assert.Matches(@"^cup \d+: (won|out in (group stage|1/8|1/4|1/2|final))$", l));
    }

    /// <summary>
    /// A run read back at the next start goes on from where it stands, as a player would: the career from its next open
    /// task, a won online cup through its victory window (shown over the cup's entrance) to the next level's first match,
    /// with nothing paid again (the stage's match pays nothing, so the back-end's rating stays where the first run left it).
    /// </summary>
    [Theory]
    [InlineData("career", 3, 11, "task 3: career task 3", 2, 11, new[] { "task 1: career task 4", "task 2: career task 5" })]
    [InlineData("online-cup", 16, 12, "cup 5: won", 1, 1, new[] { "match 1: Netherlands" })]
    public void A_saved_run_goes_on_from_where_it_stands(string mode, int matches, int seed, string firstEnds, int then, int thenSeed, string[] thenPlays)
    {
        // Both runs share this one folder; it is all that carries the first run's progress over to
        // the second.
        using var data = new TempFolder();
        string[] Args(int count, int s) => ["play", "--bot", "--mode", mode, "--matches", count.ToString(CultureInfo.InvariantCulture), "--seed", s.ToString(CultureInfo.InvariantCulture), "--verbose", "--data", data.Path];
        // The empty prefix keeps every line, and the filter then leaves task, match and cup lines
        // in printed order, so the last entry is what the run finished last.
        string[] Done(string output) => Lines(output, "").Where(l => l.StartsWith("task ", StringComparison.Ordinal) || l.StartsWith("match ", StringComparison.Ordinal) || l.StartsWith("cup ", StringComparison.Ordinal)).ToArray();
        var first = Play(Args(matches, seed));
        Assert.True(first.Code == 0, first.Errors);
        Assert.StartsWith(firstEnds, Done(first.Out)[^1], StringComparison.Ordinal);
        // This is null when the first run printed no such line; any points line in the second run
        // would then fail the comparison below.
        var rating = Lines(first.Out, "New Points: ").LastOrDefault();

        var second = Play(Args(then, thenSeed));

        Assert.True(second.Code == 0, second.Errors);
        var done = Done(second.Out);
        // Zip stops at the shorter sequence, so the counts are compared first; otherwise a missing
        // or extra result would go unnoticed.
        Assert.Equal(thenPlays.Length, done.Length);
        Assert.All(thenPlays.Zip(done), p => Assert.StartsWith(p.First, p.Second, StringComparison.Ordinal));
        Assert.All(Lines(second.Out, "New Points: "), l => Assert.Equal(rating, l));
        // The career's first run ends at task 3 and the second plays two more, hence tasks 4 to 5
        // in the summary.
        Assert.Matches(mode == "career" ? @"\nplayed 2 career tasks \(tasks 4 to 5\): \d+ stars?; 3 stars \d, 2 stars \d, 1 star \d, none \d\s*$" : @"\nplayed 1 match: ", second.Out);
    }

    [Fact]
    public void The_career_bot_scrolls_the_map_on_to_the_second_season()
    {
        using var data = new TempFolder();
        var (code, output, errors) = Play("play", "--bot", "--mode", "career", "--matches", "22", "--seed", "3", "--data", data.Path);

        Assert.True(code == 0, errors);
        // A task line without the expected number leaves the group empty, and int.Parse then
        // throws, so a changed wording fails the test instead of dropping a task.
        var tasks = Lines(output, "task ").Select(l => Regex.Match(l, @"career task (\d+),").Groups[1].Value).Select(int.Parse).ToArray();
        // In map order, a task without a star played again before the next opens.
        Assert.Equal(1, tasks[0]);
        // Each task is paired with the next: 3, 3, 4 gives steps of 0 and 1 and passes, while 3, 5
        // gives 2 and 4, 3 gives -1, and both fail.
        Assert.All(tasks.Zip(tasks.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Contains(21, tasks);
    }

    [Theory]
    [InlineData("freekick", 3)]
    [InlineData("dribbling", 3)]
    [InlineData("online", 3)]
    [InlineData("online-cup", 3)]
    [InlineData("career", 4)]
    [InlineData("tutorial", 2)]
    public void Every_goal_of_every_mode_is_told_where_it_went_in_inside_the_frame(string mode, int matches)
    {
        var goals = 0;
        var outside = new List<string>();
        foreach (var seed in new[] { 5, 9 })
        {
            // A new folder for each seed keeps the second run from going on where the first one
            // stopped.
            using var data = new TempFolder();
            var output = new StringWriter();
            var bot = new BotPlay(new PlayOptions { DataFolder = data.Path, Seed = seed }, output, output, Terminal.For(output))
            {
                Mode = mode,
                Matches = matches,
                Shots = shot =>
                {
                    if (shot.Outcome != Autoplay.ShotOutcome.Goal) return;
                    goals++;
                    // A goal is at fault when it has no crossing point, or when the point lies on
                    // or beyond a post or the bar. X is measured from the middle of the goal, so
                    // its absolute value covers both posts.
                    if (shot.Crossing is not { } at || MathF.Abs(at.X) >= Content.BallAndGoalRig.GoalHalfWidth || at.Y >= Content.BallAndGoalRig.GoalHeight)
                        outside.Add($"seed {seed}, shot {shot.Turn + 1} ({(shot.ByUser ? "you" : "computer")}): a goal told {(shot.Crossing is { } p ? $"at {p}" : "nowhere")}");
                },
            };
            Assert.True(bot.Run() == 0, output.ToString());
        }
        // Without a minimum number of goals, the empty list of faults below could simply mean that
        // nobody scored.
        Assert.True(goals >= 4, $"{goals} goals");
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void Every_free_kicks_set_up_tells_a_wall_in_front_of_the_ball_hiding_the_goal_line_about_the_goal()
    {
        // In both seeds the bot strikes a match's first kick as the opening flight ends, before the turn is told: the
        // set-up was read with the ball on its way, a metre short of the wall standing for its spot.
        var walls = 0;
        var wrong = new List<string>();
        foreach (var seed in new[] { 11, 29 })
        {
            using var data = new TempFolder();
            var output = new StringWriter();
            var bot = new BotPlay(new PlayOptions { DataFolder = data.Path, Seed = seed }, output, output, Terminal.For(output))
            {
                Mode = "freekick",
                Matches = 6,
                SetUps = (setUp, user) =>
                {
                    var words = SetUpPicture.Words(user ? setUp : setUp.Mirrored());
                    // The groups are the wall's distance and the two ends of the hidden stretch.
                    // The optional minus sign matters: a wall behind the ball still matches and is
                    // reported below, instead of being passed over as a set-up without a wall.
                    var wall = Regex.Match(words, @"; a wall of \d+, (-?\d+\.\d) m in front of it, hiding the goal line from (.+?) to (.+?);");
                    if (!wall.Success) return;
                    walls++;
                    var ahead = double.Parse(wall.Groups[1].Value, CultureInfo.InvariantCulture);
                    // A distance of 0 fails and one of exactly 12 passes. Across turns each end
                    // into signed metres, left being negative and "in line" 0, and both must lie
                    // within 15 of the middle.
                    if (ahead <= 0 || ahead > 12 || Across(wall.Groups[2].Value) is < -15 or > 15 || Across(wall.Groups[3].Value) is < -15 or > 15)
                        wrong.Add($"seed {seed}, {(user ? "your" : "the computer's")} kick: {words}");
                },
            };
            Assert.True(bot.Run() == 0, output.ToString());
        }
        // Set-ups that don't match the pattern are skipped, so this minimum also catches a change
        // of wording that would leave nothing checked.
        Assert.True(walls >= 20, $"{walls} walls");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>"1.5 m left of the middle" as -1.5.</summary>
    private static double Across(string words) => words.StartsWith("in line", StringComparison.Ordinal) ? 0
        : double.Parse(words[..words.IndexOf(' ')], CultureInfo.InvariantCulture) * (words.Contains(" left ", StringComparison.Ordinal) ? -1 : 1);

    /// <summary>
    /// The rows show what is dropped: "GROUP - MATCH 3" loses its match number and "PLAY OFF 1/8"
    /// its leading words, while a bare "1/32" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("GROUP", "group stage")]
    [InlineData("GROUP - MATCH 3", "group stage")]
    [InlineData("PLAY OFF 1/8", "1/8")]
    [InlineData("PLAY OFF 1/2", "1/2")]
    [InlineData("1/32", "1/32")]
    [InlineData("FINAL", "final")]
    public void A_cup_stage_is_named_as_its_screens_name_it(string shown, string named) => Assert.Equal(named, BotPlay.StageName(shown));
}
