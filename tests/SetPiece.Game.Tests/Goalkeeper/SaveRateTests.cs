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
    public void The_bots_free_kick_into_the_top_corner_beats_a_strong_keeper_more_often_than_one_at_the_named_corner()
    {
        // The bot's swipe is exact, so it aims where the keeper's hands reach last; a person's named top corner,
        // 2.9 m across and 1.9 m up, is within the reach of the weakest keeper a level-3 team draws.
        using var probe = new MatchShotProbe();
        var random = new global::System.Random(19);
        int tight = 0, named = 0, played = 0;
        for (var i = 0; i < 80; i++)
        {
            var x = -20f + 40f * (float)random.NextDouble();
            var z = -17f - 15f * (float)random.NextDouble();
            var side = random.Next(2) == 0 ? -1f : 1f;
            var power = 0.75f + 0.2f * (float)random.NextDouble();
            var curl = side * (0.15f + 0.3f * (float)random.NextDouble());
            var corner = SetPiece.Autoplay.BotTactics.TopCorner;
            if (probe.Shot(6, x, z, new(side * corner.X, corner.Y, 0f), power, curl) is not { } a
                || probe.Shot(6, x, z, new(side * 2.9f, 1.9f, 0f), power, curl) is not { } b)
                continue;
            played++;
            if (a) tight++;
            if (b) named++;
        }

        Assert.True(played >= 60, $"{played} kicks reached their aims");
        Assert.True(tight >= named + played / 4, $"into the corner {tight} of {played}, at the named corner {named}");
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
