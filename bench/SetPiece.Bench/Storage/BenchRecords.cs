/*
 * Builds the two object graphs that the serializer benchmarks write and read. The record types
 * cover different shapes: nested structs, auto-properties, private readonly fields, closed
 * generics, an enum, and plain and jagged arrays. BenchRecords fills them by arithmetic on the
 * index, without randomness, so each run measures the same data. Strikes gives many small separate
 * objects, while Cup gives a smaller graph whose objects refer to one another repeatedly.
 */
namespace SetPiece.Bench.Storage;

#pragma warning disable CS0649

/// <summary>
/// BinaryFormatter refuses a type without [Serializable], so every class and struct in the graphs
/// carries it.
/// </summary>
[Serializable]
public struct Vector3Record
{
    public float x;
    public float y;
    public float z;

    public Vector3Record(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

[Serializable]
public struct QuaternionRecord
{
    public float x;
    public float y;
    public float z;
    public float w;
}

[Serializable]
public class Strike
{
    public Vector3Record Direction { get; set; }
    public Vector3Record Force { get; set; }
    public float Spin { get; set; }
    public QuaternionRecord SpinAngle { get; set; }
}

[Serializable]
public class LearnedStrike
{
    public Vector3Record BallPosition { get; set; }
    public Strike? Strike { get; set; }
    public bool WallIsActive { get; set; }
}

/// <summary>
/// The order matters: Cup casts 0, 1 and 2 to this enum for Won, Lose and Draw.
/// </summary>
public enum Outcome { Won, Lose, Draw, None }

/// <summary>
/// Has only private readonly fields for its identity and no parameterless constructor, so a reader
/// must restore it without going through normal construction.
/// </summary>
[Serializable]
public class Side
{
    private readonly int _id;
    private readonly string _name;
    private readonly int _level;

    public Side(int id, string name, int level)
    {
        _id = id;
        _name = name;
        _level = level;
    }

    public int Points { get; set; }
    public int Played { get; set; }
}

[Serializable]
public class Fixture<T>
{
    public T? Home { get; set; }
    public T? Guest { get; set; }
    public Outcome Result { get; set; }
    public int HomeScore { get; set; }
    public int GuestScore { get; set; }
}

[Serializable]
public class Pool<T>
{
    public char Letter;
    public T[]? Members;
    public Fixture<T>[]? Fixtures;
    /// <summary>
    /// Each pool gets its own array, so eight pools put eight separate copies into the payload.
    /// </summary>
    public char[] Letters = "ABCDEFGH".ToCharArray();
}

[Serializable]
public class Cup
{
    public Side[]? AllSides;
    public Side? UserSide;
    public Pool<Side>[]? Pools;
    public Fixture<Side>[][]? KnockOut;
    public Fixture<Side>? Current;
    public bool IsActive;
}

#pragma warning restore CS0649

public static class BenchRecords
{
    public static List<LearnedStrike> Strikes(int count)
    {
        var list = new List<LearnedStrike>(count);
        for (var i = 0; i < count; i++)
        {
            // The small remainders vary the values within fixed ranges: ball z runs from 20 to 26
            // and force x from 12 to 16, and the wall is active on even indexes.
            list.Add(new LearnedStrike
            {
                BallPosition = new Vector3Record(i * 0.01f, 0.11f, 20 + i % 7),
                Strike = new Strike
                {
                    Direction = new Vector3Record(0.1f, 0.2f, 0.97f),
                    Force = new Vector3Record(12 + i % 5, 2.2f + i * 0.001f, 0),
                    Spin = i * 0.3f,
                    SpinAngle = new QuaternionRecord { x = 0.1f, y = 0.2f, z = 0.3f, w = 0.92f },
                },
                WallIsActive = i % 2 == 0,
            });
        }
        return list;
    }

    /// <summary>Eight pools of four sides with their six fixtures each, and four knock-out rounds.</summary>
    public static Cup Cup()
    {
        var sides = Enumerable.Range(0, 32).Select(i => new Side(100 + i, "Side " + i, i % 4) { Points = i % 9, Played = 3 }).ToArray();
        var pools = new Pool<Side>[8];
        for (var p = 0; p < pools.Length; p++)
        {
            // Pool p takes four consecutive sides, so pool 1 holds sides 4 to 7. These are the
            // same objects as in AllSides, not copies.
            var members = sides.Skip(p * 4).Take(4).ToArray();
            var fixtures = new List<Fixture<Side>>();
            // Pairs each member with the later ones only: 3 + 2 + 1 = 6 fixtures, in the order
            // 0-1, 0-2, 0-3, 1-2, 1-3, 2-3.
            for (var i = 0; i < 3; i++)
                for (var j = i + 1; j < 4; j++)
                    fixtures.Add(new Fixture<Side> { Home = members[i], Guest = members[j], Result = (Outcome)(i % 3), HomeScore = i, GuestScore = j });
            pools[p] = new Pool<Side> { Letter = (char)('A' + p), Members = members, Fixtures = fixtures.ToArray() };
        }
        var rounds = new Fixture<Side>[4][];
        // The shift halves the rounds to 8, 4, 2 and 1 fixtures. Each round pairs from side 0
        // again, so the highest index used is 15.
        for (var r = 0; r < rounds.Length; r++)
            rounds[r] = Enumerable.Range(0, 8 >> r).Select(i => new Fixture<Side> { Home = sides[i * 2], Guest = sides[i * 2 + 1], Result = Outcome.None }).ToArray();
        // Current is the very fixture stored in pool 1, side 4 against side 7, and UserSide is an
        // element of AllSides, so the graph holds shared references.
        return new Cup { AllSides = sides, UserSide = sides[5], Pools = pools, KnockOut = rounds, Current = pools[1].Fixtures![2], IsActive = true };
    }
}
