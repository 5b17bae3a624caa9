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

    [Fact]
    public void Strikes_bent_toward_the_post_score_less_at_every_higher_level_as_straight_ones_do()
    {
        // A stronger keeper dives later, when more of a bent ball's flight shows where it ends.
        using var probe = new MatchShotProbe();
        var levels = new[] { 2, 6, 10 };
        var shares = levels.Select(level => probe.ScoringShare(level, 150, seed: 13, bend: 0.6f)).ToArray();
        var table = string.Join(", ", levels.Select((level, i) => $"{level}: {shares[i]:P0}"));

        Assert.True(shares[0] - shares[^1] >= 0.2f, table);
        for (var i = 1; i < shares.Length; i++) Assert.True(shares[i] < shares[i - 1] - 0.05f, table);
    }

    [Fact]
    public void The_strongest_teams_learned_strikes_beat_the_users_standing_keeper_more_often_than_the_weakest()
    {
        using var probe = new MatchShotProbe();
        var weak = probe.LearnedScoringShare(1, 200, seed: 17);
        var strong = probe.LearnedScoringShare(3, 200, seed: 17);

        Assert.True(strong >= weak + 0.05f, $"level 1: {weak:P0}, level 3: {strong:P0}");
    }
}
