namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class SaveRateTests
{
    [Fact]
    public void Well_aimed_strikes_score_mostly_against_the_lowest_level_and_less_at_every_higher_one()
    {
        using var probe = new MatchShotProbe();
        var levels = new[] { 0, 4, 8, 12 };
        var shares = levels.Select(level => probe.ScoringShare(level, 200, seed: 11)).ToArray();
        var table = string.Join(", ", levels.Select((level, i) => $"{level}: {shares[i]:P0}"));

        Assert.True(shares[0] >= 0.7f, table);
        Assert.True(shares[^1] <= 0.25f, table);
        // Every level saves clearly more than the one below, not only as many.
        for (var i = 1; i < shares.Length; i++) Assert.True(shares[i] < shares[i - 1] - 0.02f, table);
    }
}
