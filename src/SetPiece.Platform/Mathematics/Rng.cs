namespace SetPiece.Platform.Mathematics;

/// <summary>The one random source the game draws from.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); max itself when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }
}

public sealed class SeededRandom : IRandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Draws from the given generator from now on, the seed kept: a test's own draws.</summary>
    public void Use(Random generator) => _random = generator;

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    public float Value => _random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>The underlying generator, for code that needs a <see cref="Random"/> (list shuffles).</summary>
    public Random Generator => _random;
}

/// <summary>Static entry to the runtime's random source.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => Runtime.Current.Random.Range(minInclusive, maxInclusive);
    public static float Value => Runtime.Current.Random.Value;
    public static Random Generator => Runtime.Current.Random.Generator;
}
