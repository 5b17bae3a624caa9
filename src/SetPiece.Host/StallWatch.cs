namespace SetPiece.Host;

/// <summary>
/// Tells when the bot's run has found no way on: nothing done (match, course, task) and no match turn passed for
/// longer than the limit, in game time.
/// </summary>
public sealed class StallWatch
{
    private readonly double _limit;
    private int _turn = -1;

    public StallWatch(double limit, double now)
    {
        _limit = limit;
        Since = now;
    }

    /// <summary>The game time of the last progress.</summary>
    public double Since { get; private set; }

    public void Progress(double now) => Since = now;

    /// <summary>The match's turn now (-1 outside a match); a new one is progress, as an online sudden death can go on for long.</summary>
    public void Turn(int turn, double now)
    {
        if (turn != _turn && turn >= 0) Since = now;
        _turn = turn;
    }

    public bool Stuck(double now) => now - Since > _limit;
}
