using System.Numerics;
using SetPiece.Game.Autoplay;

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
        Assert.Contains('.', lines[ballRow]);
        Assert.Equal("  the ball 21.0 m out, 6.0 m left of the middle; a defender 1.5 m ahead of it, 1.0 m right of it; the keeper 1.0 m right of the middle", lines[^1]);
    }

    public static TheoryData<ShotReport, string?> Wheres => new()
    {
        { new ShotReport(0, true, ShotOutcome.Goal, new Vector2(-1f, 1f), 1, 0), null },
        { new ShotReport(0, true, ShotOutcome.Blocked, null, 0, 0), "the defender blocked the ball" },
        { new ShotReport(0, true, ShotOutcome.Miss, null, 0, 0) { HitWall = true }, "the ball hit the wall" },
        { new ShotReport(0, true, ShotOutcome.Miss, new Vector2(-5f, 1f), 0, 0), "wide left (-5.0,1.0)" },
        { new ShotReport(0, false, ShotOutcome.Miss, new Vector2(3.8f, 1f), 0, 0), "into the side netting, right" },
        { new ShotReport(0, true, ShotOutcome.Saved, null, 0, 0), "the ball never reached the goal line" },
    };

    [Theory]
    [MemberData(nameof(Wheres))]
    public void The_goal_drawing_says_where_a_ball_went_that_did_not_cross_inside_the_frame(ShotReport shot, string? where) =>
        Assert.Equal(where, GoalPicture.Where(shot));
}
