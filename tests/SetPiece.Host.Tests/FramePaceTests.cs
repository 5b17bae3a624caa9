namespace SetPiece.Host.Tests;

/// <summary>A paced frame waits for its due time once, by one reading of the clock; a late frame goes on at once.</summary>
public sealed class FramePaceTests
{
    [Theory]
    // the clock's readings in ms (each call takes the next; a busy machine moves it on between two), the frame's due time,
    // and the sleep asked for (-1: none)
    [InlineData(new[] { 10, 20 }, 15, 5)]    // early: sleeps what is left at the reading, though the clock passes due just after
    [InlineData(new[] { 15, 15 }, 15, -1)]   // on time
    [InlineData(new[] { 40, 50 }, 15, -1)]   // late
    public void A_frame_sleeps_only_what_is_left_at_one_reading(int[] readings, int due, int slept)
    {
        var next = 0;
        var sleeps = new List<TimeSpan>();
        var pace = new FramePace(() => TimeSpan.FromMilliseconds(readings[Math.Min(next++, readings.Length - 1)]), sleeps.Add);
        pace.WaitFor(TimeSpan.FromMilliseconds(due));
        Assert.Equal(slept < 0 ? [] : [TimeSpan.FromMilliseconds(slept)], sleeps);
        Assert.All(sleeps, s => Assert.True(s > TimeSpan.Zero));
    }
}
