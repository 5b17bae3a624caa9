namespace SetPiece.Host.Tests;

/// <summary>When a bot run is called stuck: a long match whose turns still pass is not, a turn that never passes is.</summary>
public sealed class StallWatchTests
{
    [Theory]
    // turns seen every 100 s from t = 0 (-1: outside a match), and whether the run is stuck at the end
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, false)] // a sudden death twelve turns long
    [InlineData(new[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 }, true)]            // a kick that never becomes a shot
    [InlineData(new[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 }, true)] // menus that lead nowhere
    [InlineData(new[] { 4, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 }, true)]  // the match left does not count as progress
    [InlineData(new[] { -1, -1, -1, -1, -1, -1, -1, -1, 0, 0, 0 }, false)]  // a match that starts late
    public void A_run_is_stuck_only_when_neither_a_result_nor_a_turn_came_for_the_limit(int[] turns, bool stuck)
    {
        var watch = new StallWatch(900, 0);
        for (var i = 0; i < turns.Length; i++) watch.Turn(turns[i], i * 100.0);
        Assert.Equal(stuck, watch.Stuck(turns.Length * 100.0));
    }

    [Fact]
    public void A_finished_match_resets_the_watch()
    {
        var watch = new StallWatch(900, 0);
        watch.Progress(850);
        Assert.False(watch.Stuck(1700));
        Assert.True(watch.Stuck(1800));
    }
}
