/*
 * Checks the difficulty formula CalculateFactor in two ways: by replaying its draws on a second
 * generator with the same seed, and by sampling it hundreds of times to see which levels can come
 * out. A level is a base h times 4 plus four draws from 0 to max, cut to an int. The last test
 * ties that spread to the goalkeeper's own level table.
 */
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class MatchDifficultyTests
{
    private static HashSet<int> Levels(int max, int level, float factor, float half, int draws = 400) =>
        Enumerable.Range(0, draws).Select(_ => MatchDifficulty.CalculateFactor(max, level, factor, half)).ToHashSet();

    [Theory]
    // seed; max, level, factor, half: the draws come in the order factor bump, half bump, then R1..R4
    [InlineData(1, 2, 3, 2f, 0.38f)]
    [InlineData(7, 2, 3, 2f, 0.38f)]
    [InlineData(3, 3, 0, 3f, 0.5f)]
    [InlineData(11, 3, 2, 2.4f, 0.6f)]
    public void The_draws_are_taken_in_order_from_the_random_source(int seed, int max, int level, float factor, float half)
    {
        using var h = new Harness();
        // The game's generator and the script start from the same seed, so they agree only while
        // both draw equally often and in the same order.
        h.Runtime.Random.Reseed(seed);
        var script = new SeededRandom(seed);
        var f = factor;
        var m = half;
        // The && decides whether a draw is used up at all: a factor of 3 takes none here, while
        // 2.4 takes one even if no bump follows.
        if (f < 2.5f && script.Range(1, 4) == 2) f += 1f;
        if (m > 0.4f && script.Range(1, 4) == 2) m -= 0.4f;
        var b = level >= 1 ? level / f : m;
        var r = Enumerable.Range(0, 4).Select(_ => (float)script.Range(0, max + 1)).ToArray();
        var expected = (int)(b * 4 + b * r[0] + b * r[1] + b * r[2] + b * r[3]);

        Assert.Equal(expected, MatchDifficulty.CalculateFactor(max, level, factor, half));
        Assert.Equal(script.Range(0, 1000), Rng.Range(0, 1000)); // nothing more was drawn
    }

    [Fact]
    public void The_levels_lie_in_the_formulas_ranges_and_are_cut_not_rounded()
    {
        using var h = new Harness();
        // level 3, factor 2: h = 1.5 (6 to 18), or 1.0 (4 to 12) when the factor is bumped
        var strong = Levels(2, 3, 2f, 0.38f, 2000);
        Assert.Equal(4, strong.Min());
        Assert.Equal(18, strong.Max());
        Assert.Contains(6, strong);
        // level 0 takes the half-level maximum whatever the factor: 0.38 × 4 .. 0.38 × 12
        Assert.Equal(Enumerable.Range(1, 4).ToHashSet(), Levels(2, 0, 1f, 0.38f));
        // exactly 2.5 is never bumped and exactly 0.4 never reduced
        Assert.Equal(new HashSet<int> { 4 }, Levels(0, 3, 2.5f, 0.38f));
        // With max 0 the four draws are all 0, so only h × 4 is left: 3 / 2.5 × 4 = 4.8 gives 4
        // above, and 0.4 × 4 = 1.6 gives 1 here.
        Assert.Equal(new HashSet<int> { 1 }, Levels(0, 0, 3f, 0.4f));
        // Unreduced, 0.5 × 4 gives 2; reduced to about 0.1 it gives 0.4, cut to 0.
        Assert.Equal(new HashSet<int> { 0, 2 }, Levels(0, 0, 3f, 0.5f));
        // no draws to spread it: the truncation of h × 4
        Assert.Equal(new HashSet<int> { 1 }, Levels(0, 1, 3f, 0.38f));
    }

    [Fact]
    public void The_goalkeeper_level_spreads_over_the_goalkeepers_table()
    {
        using var h = new Harness();
        var keeper = new SceneObject("keeper").AddComponent<GoalKeeperLevel>();
        var max = keeper.getMaxLevel() / 12;
        Assert.Equal(max, MatchDifficulty.AiGoalKeeperLevelFactorMaxValue);
        var levels = Enumerable.Range(0, 500).Select(_ => MatchDifficulty.GetGoalkeeperAIDifficultyLevel(3, 2f, 0.38f)).ToArray();
        // The lowest possible level is 4 with the factor bumped to 3 and 6 without.
        Assert.InRange(levels.Min(), 4, 6);
        Assert.InRange(levels.Max(), 6, (int)(1.5f * (4 + 4 * max)));
    }
}
