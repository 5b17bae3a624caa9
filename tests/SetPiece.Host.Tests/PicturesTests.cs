using System.Numerics;
using SetPiece.Autoplay;

namespace SetPiece.Host.Tests;

/// <summary>The drawings a player chooses by: the ground in front of goal while dribbling, the goal mouth after a shot.</summary>
public sealed class PicturesTests
{
    [Fact]
    public void The_pitch_puts_each_figure_where_it_stands_as_seen_from_behind_the_ball()
    {
        // The ball 21 m out and 6 m to the left, a defender 1.5 m nearer the goal and 1 m to the ball's right, the keeper
        // 1 m right of the middle.
        var pitch = new Pitch(new Vector2(-6f, 21f), null, [new Vector2(-5f, 19.5f)], new Vector2(1f, 0.5f), (new Vector2(-6f, 21f), new Vector2(2.5f, 1.5f)));
        var lines = PitchPicture.Draw(pitch);

        var goal = lines[0];
        Assert.Matches(@"^\s+\[=+K=+\]$", goal);
        Assert.True(goal.IndexOf('K') > (goal.IndexOf('[') + goal.IndexOf(']')) / 2, "the keeper stands right of the middle:\n" + string.Join('\n', lines));
        Assert.Matches(@"^\s+~ \d+ m ~$", lines[1]); // the empty ground between told by its length
        var defenderRow = lines.ToList().FindIndex(l => l.Contains('D'));
        var ballRow = lines.ToList().FindIndex(l => l.Contains('o'));
        Assert.Equal(ballRow - 1, defenderRow); // a row is 1.5 m: the defender one row nearer the goal
        Assert.Equal(lines[ballRow].IndexOf('o') + 2, lines[defenderRow].IndexOf('D')); // a column is 0.5 m
        Assert.True(lines[ballRow].IndexOf('o') < goal.IndexOf('['), "the ball is left of the left post");
        Assert.Matches(@"^\s+\|\s*o\s*\|$", lines[ballRow]); // inside the frame's side edges
        Assert.Matches(@"^\s+\+-*D-*\+$", lines[defenderRow]); // its front edge, the defender on it
        Assert.Matches(@"^\s+\+-+\+$", lines[ballRow + 1]);
        Assert.Equal("  the ball 21.0 m out, 6.0 m left of the middle; a defender 1.5 m ahead of it, 1.0 m right of it; the keeper 1.0 m right of the middle", lines[^1]);
    }

    // The frame 3 m deep around (0, 22): the ball's middle stays within 1.34 m of it, front and back.
    private static readonly (Vector2, Vector2) Frame = (new Vector2(0f, 22f), new Vector2(2.5f, 1.5f));

    public static TheoryData<float, int, int> FrameRows => new()
    {
        // In the middle: a row of room ahead and one behind.
        { 22f, 1, 1 },
        // Against the front edge: drawn on it, with all the room behind it; the same off the back edge.
        { 20.66f, 0, 2 },
        { 23.34f, 2, 0 },
        // Half way to the front edge: it still has room ahead, so a row of the frame is ahead of it.
        { 21.3f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(FrameRows))]
    public void The_frames_edges_are_drawn_by_the_room_the_ball_has_before_each(float ballOut, int rowsAhead, int rowsBehind)
    {
        var lines = PitchPicture.Draw(new Pitch(new Vector2(0f, ballOut), null, [], null, Frame)).ToList();
        var ball = lines.FindIndex(l => l.Contains('o'));
        var front = lines.FindIndex(l => l.Contains('+'));
        var back = lines.FindLastIndex(l => l.Contains('+'));
        var drawing = string.Join('\n', lines);
        Assert.True((ball - front, back - ball) == (rowsAhead, rowsBehind), drawing);
        // Between the edges the frame is open: only its sides.
        for (var r = front + 1; r < back; r++) Assert.Matches(@"^\s+\|[ o]*\|$", lines[r]);
    }

    private static Pitch At(float x, float y) => new(new Vector2(x, y), null, [], null, Frame);

    public static TheoryData<Vector2, float, float[], string?> Pushes => new()
    {
        // Pushed ahead, it rolled to the front edge and back to where it was: said once, with how far a softer push takes it.
        { new Vector2(0f, 1f), 22f, [21.5f, 20.66f, 21.2f, 22f], "the ball ends where it was, not the way the stick was pushed: a push that hard carries it past the "
            + "front edge of the frame it is dribbled in and back off it; a softer push can take it 1.3 m ahead before that edge" },
        // Only the way it went is told.
        { new Vector2(0f, -1f), 22f, [22.8f, 23.34f, 22.1f], "the ball ends 0.1 m further from the goal, not the way the stick was pushed: a push that hard carries "
            + "it past the back edge of the frame it is dribbled in and back off it; a softer push can take it 1.2 m behind it before that edge" },
        // Against the edge already: no room that way, for any push.
        { new Vector2(0f, -1f), 23.3f, [23.34f], "the ball ends where it was, not the way the stick was pushed: a push that hard carries it past the "
            + "back edge of the frame it is dribbled in and back off it; it has no room behind it before that edge" },
        // It went the way pushed: nothing to say.
        { new Vector2(0f, 1f), 22f, [21.5f, 21.1f], null },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_that_comes_back_off_the_frame_says_how_far_the_ball_can_go_that_way(Vector2 push, float from, float[] outs, string? line) =>
        Assert.Equal(line, PitchPicture.Stopped(push, At(0f, from), [.. outs.Select(y => At(0f, y))]));

    public static TheoryData<ShotReport, string?> Wheres => new()
    {
        { new ShotReport(0, true, ShotOutcome.Goal, new Vector2(-1f, 1f), 1, 0), null },
        // A block is told where it was stopped, whatever the ball did after it (here: rolled over the line wide).
        { new ShotReport(0, true, ShotOutcome.Blocked, new Vector2(9.9f, 0.2f), 0, 0) { BlockedAt = new Vector2(1f, 18.7f) }, "the defender stopped the ball 18.7 m out" },
        { new ShotReport(0, true, ShotOutcome.Blocked, null, 0, 0) { HitWall = true, BlockedAt = new Vector2(-2f, 21f) }, "the wall stopped the ball 21.0 m out" },
        { new ShotReport(0, true, ShotOutcome.Miss, new Vector2(-5f, 1f), 0, 0), "wide left (-5.0,1.0)" },
        { new ShotReport(0, false, ShotOutcome.Miss, new Vector2(3.8f, 1f), 0, 0), "into the side netting, right" },
        { new ShotReport(0, true, ShotOutcome.Saved, null, 0, 0), "the ball never reached the goal line" },
        // A save told where the keeper stopped the ball, not where it rolled over the line after him.
        { new ShotReport(0, true, ShotOutcome.Saved, new Vector2(9.6f, 0.1f), 0, 0) { StoppedAt = new Vector2(2.5f, 1f) }, null },
    };

    [Theory]
    [MemberData(nameof(Wheres))]
    public void The_goal_drawing_says_where_a_ball_went_that_did_not_cross_inside_the_frame(ShotReport shot, string? where) =>
        Assert.Equal(where, GoalPicture.Where(shot));

    [Fact]
    public void The_set_up_of_a_free_kick_tells_the_ball_the_wall_and_the_keeper_and_the_computers_kick_is_told_from_behind_the_keeper_throughout()
    {
        // The ball 24 m out and 6 m left; a wall of three 9.15 m in front of it towards the near post; the keeper 0.5 m
        // right; the wall keeps a plain shot out of the two lower rows left of the middle.
        var shade = new HashSet<(int, int)>();
        for (var c = 4; c < 12; c++) shade.UnionWith([(2, c), (3, c)]);
        var setUp = new KickSetUp(new Vector2(-6f, 24f), [new(-4.4f, 14.85f), new(-3.8f, 14.85f), new(-3.2f, 14.85f)], 0.5f) { Shade = shade };
        int Middle(string row) => (row.IndexOf('|') + row.LastIndexOf('|')) / 2;
        string Layout(IEnumerable<string> lines) => string.Join('\n', lines);

        var kick = SetUpPicture.Draw(setUp, userKicks: true);
        Assert.Equal("  the ball 24.7 m from the goal's middle, 14° left (24.0 m out, 6.0 m left of the middle); a wall of 3, 9.2 m in front of it, "
            + "hiding the goal line from 2.5 m left of the middle to 2.0 m right of the middle; the keeper 0.5 m right of the middle", kick[0]);
        var ground = kick.Skip(1).TakeWhile(l => !l.Contains("seen")).ToList();
        Assert.Matches(@"^\s+\[=+K=+\]$", ground[0]);
        var wallRow = ground.FindIndex(l => l.Contains('W'));
        var ballRow = ground.FindIndex(l => l.Contains('o'));
        Assert.True(wallRow > 1 && wallRow < ballRow, Layout(kick));
        Assert.Equal(3, ground[wallRow].Count(c => c == 'W'));
        Assert.True(ground[ballRow].IndexOf('o') < ground[0].IndexOf('['), "the ball is left of the left post");
        var mouth = kick.TakeLast(6).ToList();
        Assert.Equal("|    WWWWWWWW", mouth[3].Trim()[..13]);
        Assert.True(mouth[4].IndexOf('K') > Middle(mouth[4]), Layout(mouth));
        Assert.DoesNotContain('W', string.Concat(mouth.Take(3)));

        // The computer's kick from the same spot: the words, the ground turned round and the goal mouth all from behind
        // the keeper, and so is its shot line.
        var keep = SetUpPicture.Draw(setUp, userKicks: false);
        Assert.Equal("  the ball 24.7 m from the goal's middle, 14° right (24.0 m out, 6.0 m right of the middle); a wall of 3, 9.2 m in front of it, "
            + "hiding the goal line from 2.0 m left of the middle to 2.5 m right of the middle; the keeper 0.5 m left of the middle "
            + "(left and right as you see them from behind the keeper)", keep[0]);
        var turned = keep.Skip(1).TakeWhile(l => !l.Contains("seen")).ToList();
        Assert.Matches(@"^\s+\[=+K=+\]$", turned[^1]);
        Assert.True(turned[0].IndexOf('o') > turned[^1].IndexOf(']'), "the ball is right of the right post:\n" + Layout(turned));
        var kept = keep.TakeLast(6).ToList();
        Assert.True(kept[4].IndexOf('K') < Middle(kept[4]), Layout(kept));
        Assert.Equal("WWWWWWWW    |", kept[3].Trim()[^13..]);
        var shot = new ShotReport(1, false, ShotOutcome.Goal, new Vector2(-2f, 1f), 0, 1) { KeeperAt = new(0.5f, 0f, -0.5f), KeeperFrom = new(0.5f, 0f, -0.5f) };
        Assert.StartsWith("shot 2 (computer, the ball at 2.0,1.0): goal", Lines.Shot(shot));
        var drawn = GoalPicture.Draw(shot, fromKeeper: true);
        Assert.True(drawn[3].IndexOf('o') > Middle(drawn[3]) && drawn[4].IndexOf('K') < Middle(drawn[4]), Layout(drawn));
    }

    [Fact]
    public void A_wall_is_told_by_the_men_between_the_ball_and_the_goal_line()
    {
        // Two men 9 m in front of the ball and one level with it, who hides nothing of the goal line.
        var beside = new KickSetUp(new Vector2(0f, 20f), [new(-0.3f, 11f), new(0.3f, 11f), new(1.5f, 20f)], null);
        Assert.Contains("; a wall of 2, 9.0 m in front of it, hiding the goal line from 1.2 m left of the middle to 1.2 m right of the middle;",
            SetUpPicture.Words(beside));
        var behind = new KickSetUp(new Vector2(0f, 20f), [new(0f, 25f)], null);
        Assert.Contains("; no wall;", SetUpPicture.Words(behind));
    }

    public static TheoryData<ShotReport, bool, int, int> Drawn => new()
    {
        // A goal judged with the ball a hair outside the post is still drawn inside the frame.
        { new ShotReport(0, true, ShotOutcome.Goal, new Vector2(-3.7f, 2f), 1, 0), false, 1, 2 },
        // A save is drawn where the keeper stopped it.
        { new ShotReport(0, true, ShotOutcome.Saved, new Vector2(9f, 0.1f), 0, 0) { StoppedAt = new Vector2(3f, 0.2f) }, false, 4, 24 },
        // The computer's kick is drawn from behind the keeper: its right side on the left.
        { new ShotReport(1, false, ShotOutcome.Goal, new Vector2(3f, 0.2f), 0, 1), true, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Drawn))]
    public void The_goal_drawing_puts_the_ball_where_the_line_says_it_went(ShotReport shot, bool fromKeeper, int row, int column)
    {
        var drawing = GoalPicture.Draw(shot, fromKeeper);
        Assert.True(drawing[row].Length > column && drawing[row][column] == 'o', string.Join('\n', drawing));
        Assert.Equal(1, string.Concat(drawing).Count(c => c == 'o'));
    }

    public static TheoryData<ShotReport, bool, string> ShotLines => new()
    {
        // The keeper's way is judged from where he stood as the ball set off, here pressed 1 m to the left of the middle.
        { new ShotReport(1, false, ShotOutcome.Saved, new Vector2(-0.2f, 1f), 0, 0) { StoppedAt = new Vector2(-0.3f, 1f), KeeperFrom = new(-1f, 0f, -0.5f), KeeperAt = new(0f, 0f, -0.5f) },
            true, "shot 2 (computer, the ball at 0.3,1.0): saved, 0-0, the keeper went the right way" },
        // A save with no press: the keeper's own dive, never "you".
        { new ShotReport(1, false, ShotOutcome.Saved, null, 0, 0) { StoppedAt = new Vector2(2f, 1f), KeeperFrom = new(0f, 0f, -0.5f), KeeperAt = new(1.5f, 0f, -0.5f) },
            true, "shot 2 (computer, the ball at -2.0,1.0): saved, 0-0, the keeper went the right way" },
        { new ShotReport(3, false, ShotOutcome.Goal, new Vector2(2.5f, 0.3f), 1, 1) { KeeperFrom = new(0.2f, 0f, -0.5f), KeeperAt = new(0.3f, 0f, -0.5f) },
            true, "shot 4 (computer, the ball at -2.5,0.3): goal, 1-1, the keeper stayed where he stood" },
        { new ShotReport(0, true, ShotOutcome.Goal, new Vector2(-3f, 1.2f), 1, 0) { KeeperFrom = new(0f, 0f, -0.5f), KeeperAt = new(1.4f, 0f, -0.5f) },
            false, "shot 1 (you, aim -2.9,1.9, the ball at -3.0,1.2): goal, 1-0, the keeper went the wrong way" },
        // A miss, a block and the woodwork say nothing of the keeper's way.
        { new ShotReport(0, true, ShotOutcome.Miss, new Vector2(-6f, 1f), 0, 0) { KeeperFrom = new(0f, 0f, -0.5f), KeeperAt = new(-1.4f, 0f, -0.5f) },
            false, "shot 1 (you, aim -2.9,1.9, the ball at -6.0,1.0): miss, 0-0" },
        { new ShotReport(0, true, ShotOutcome.Blocked, new Vector2(-6f, 0.2f), 0, 0) { HitWall = true, BlockedAt = new Vector2(-2f, 21f), KeeperFrom = new(0f, 0f, -0.5f), KeeperAt = new(-1.4f, 0f, -0.5f) },
            false, "shot 1 (you, aim -2.9,1.9, stopped by the wall 21.0 m out): blocked, 0-0" },
        { new ShotReport(2, false, ShotOutcome.Blocked, null, 0, 0) { BlockedAt = new Vector2(0.5f, 14.2f), KeeperAt = new(0f, 0f, -0.5f) },
            false, "shot 3 (computer, stopped by the defender 14.2 m out): blocked, 0-0" },
        { new ShotReport(0, true, ShotOutcome.Post, new Vector2(-2f, 0.1f), 0, 0) { StoppedAt = new Vector2(-3.7f, 1.5f), KeeperFrom = new(0f, 0f, -0.5f), KeeperAt = new(1f, 0f, -0.5f) },
            false, "shot 1 (you, aim -2.9,1.9, the ball at -3.7,1.5): post, 0-0" },
    };

    [Theory]
    [MemberData(nameof(ShotLines))]
    public void A_shot_line_tells_one_outcome_where_the_ball_ended_and_the_keepers_way_only_when_he_played_a_part(ShotReport shot, bool userKeeps, string line) =>
        Assert.Equal(line, Lines.Shot(shot, shot.ByUser ? "-2.9,1.9" : null, userKeeps));

    [Fact]
    public void A_blocked_shot_draws_the_keeper_where_he_stood_and_says_what_stopped_the_ball()
    {
        var shot = new ShotReport(0, true, ShotOutcome.Blocked, null, 0, 0) { HitWall = true, BlockedAt = new Vector2(-2f, 21f), KeeperAt = new(1f, 0f, -0.5f) };
        var drawing = GoalPicture.Draw(shot);
        Assert.Contains('K', drawing[4]);
        Assert.DoesNotContain('o', string.Concat(drawing.Take(5)));
        Assert.Equal("  the wall stopped the ball 21.0 m out", drawing[^1]);
    }
}
