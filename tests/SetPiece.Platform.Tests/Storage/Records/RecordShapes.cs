/*
 * Defines the record types that the storage tests share and, in RecordShapes, a table of named
 * factories that build graphs from them. The types cover different ways of holding state: private
 * and readonly fields, auto-properties, inheritance, generics, structs, enums of several widths
 * and references to abstract or interface types. RegisterAll has to run before any of them is
 * written, so test classes call it from their static constructors. The theories and the mutation
 * test walk the whole table, while Cup and Strikes are also called directly.
 */
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

// Record types shaped like the game's saves: plain [Serializable] classes with fields.
#pragma warning disable CS0169, CS0414, CS0649

public enum MatchResult { Won, Lose, Draw, None }

/// <summary>
/// Stored as a byte. Pro is 200, which a signed byte can't hold, so a wrong width or sign shows up.
/// </summary>
public enum Tier : byte { Amateur, Pro = 200 }

/// <summary>
/// Stored as a long. Huge doesn't fit in an int, so a reader that takes enums for ints would lose
/// it.
/// </summary>
public enum Wide : long { Small = 1, Huge = long.MaxValue }

/// <summary>
/// Mixes readonly private fields with auto-properties, whose values live in hidden backing fields,
/// so a serializer that looks only at public fields would miss the whole state.
/// </summary>
[Serializable]
public class Team : IComparable<Team>
{
    /// <summary>
    /// Belongs to the type and not to an instance, so it is no part of a team's stored data.
    /// </summary>
    public static readonly int MaxLevel = 3;
    private readonly int _teamId;
    private readonly string _name;
    private readonly string _shortName;
    private readonly int _level;

    public Team() : this(-1, "", "", 0) { }

    public Team(int teamId, string name, string shortName, int level)
    {
        _teamId = teamId;
        _name = name;
        _shortName = shortName;
        _level = level;
    }

    public int Matches { get; set; }
    public int Points { get; set; }
    public int TeamId => _teamId;
    public string Name => _name;

    /// <summary>
    /// The operands are swapped to sort by points downwards: 9 against 3 gives 3.CompareTo(9),
    /// which is negative, so the team with 9 comes first.
    /// </summary>
    public int CompareTo(Team? other) => other is null ? -1 : other.Points.CompareTo(Points);
}

[Serializable]
public class Match<T>
{
    public const int TeamsInMatch = 2;

    protected Match() { }

    /// <summary>
    /// A new match has the result None and a score of 0:0 until Apply is called.
    /// </summary>
    public Match(T home, T guest)
    {
        HomeTeam = home;
        GuestTeam = guest;
        Result = MatchResult.None;
    }

    public T? HomeTeam { get; protected set; }
    public T? GuestTeam { get; protected set; }
    public MatchResult Result { get; private set; }
    public int HomeScore { get; private set; }
    public int GuestScore { get; private set; }

    /// <summary>
    /// Sets the three values together. The result is taken as given and not worked out from the
    /// scores, so the caller must pass values that agree.
    /// </summary>
    public void Apply(MatchResult result, int home, int guest)
    {
        Result = result;
        HomeScore = home;
        GuestScore = guest;
    }
}

/// <summary>
/// A plain class over a closed generic base, so part of its state is declared in Match&lt;Team&gt;
/// and part here.
/// </summary>
[Serializable]
public class PvPMatch : Match<Team>
{
    private readonly float _difficulty;
    public string? Label;

    public PvPMatch(Team home, Team guest, float difficulty) : base(home, guest) => _difficulty = difficulty;
}

/// <summary>
/// Keeps the arrays it is given without copying them, so the teams and matches stay the same
/// objects that the rest of the graph refers to.
/// </summary>
[Serializable]
public class Group<T>
{
    private readonly Match<T>[] _matches;
    private readonly T[] _teams;
    /// <summary>
    /// Filled by an initializer. A reader that creates objects without running constructors gets
    /// this array only from the data.
    /// </summary>
    private readonly char[] _groupChars = "ABCDEFGH".ToCharArray();

    public Group(T[] teams, Match<T>[] matches, char letter)
    {
        _teams = teams;
        _matches = matches;
        GroupChar = letter;
    }

    public char GroupChar { get; private set; }
    public Match<T>[] Matches => _matches;
    public T[] Teams => _teams;
}

/// <summary>
/// Can't be created itself but is used as a field type, so the data must say which derived class a
/// value really has.
/// </summary>
[Serializable]
public abstract class CompetitionFeatures
{
    public Tier TournamentType;
    public string[]? CompetitionTeams;
    public float TeamDifficultyFactor;
    public float HalfLevelMaximum;
    public int Reward;
}

[Serializable]
public class CupFeatures : CompetitionFeatures
{
    public int MaxTeamLevel;
    public bool IsUnlocked;
    public int PriceToUnlock;
}

/// <summary>
/// Several fields lead to the same objects: the user's team is also in AllTeams, in a group and in
/// a match. The graph is only restored if those references meet again.
/// </summary>
[Serializable]
public class CupData
{
    public Team[]? AllTeams;
    public Team? UserTeam;
    public Match<Team>? CurrentMatch;
    public Group<Team>? UserTeamGroup;
    public Group<Team>[]? Groups;
    public Match<Team>[][]? PlayOffStages;
    /// <summary>
    /// Declared with the abstract type. In Cup it holds the same CupFeatures object as the first
    /// entry of Tiers.
    /// </summary>
    public CompetitionFeatures? Features;
    public List<CupFeatures>? Tiers;
    public List<PvPMatch>? Online;
    public bool IsActive;
}

/// <summary>
/// A value type, so it is stored as part of its owner and has no identity to share. It appears in
/// properties and in an array.
/// </summary>
[Serializable]
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

[Serializable]
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }
}

[Serializable]
public class StrikeData
{
    public SerializableVector3 StrikeDirection { get; set; }
    public SerializableVector3 Force { get; set; }
    public float SpinForce { get; set; }
    public SerializableQuaternion SpinAngle { get; set; }
}

public static class StrikeLearningSystem
{
    /// <summary>
    /// Being nested, it has a plus sign in its CLR name, and it has no parameterless constructor,
    /// so a reader can't count on one.
    /// </summary>
    [Serializable]
    public class LearningStrikeData
    {
        public LearningStrikeData(SerializableVector3 ballPosition, StrikeData strikeData, bool wallIsActive)
        {
            BallPosition = ballPosition;
            StrikeData = strikeData;
            WallIsActive = wallIsActive;
        }

        public SerializableVector3 BallPosition { get; set; }
        public StrikeData StrikeData { get; set; }
        public bool WallIsActive { get; set; }
    }
}

/// <summary>
/// Holds one field for each simple type a record can store, plus two enums and some fields that
/// must not be written.
/// </summary>
[Serializable]
public class AllPrimitives
{
    public bool Flag;
    public byte Byte;
    public sbyte SByte;
    public char Letter;
    public short Short;
    public ushort UShort;
    public int Int;
    public uint UInt;
    public long Long;
    public ulong ULong;
    public float Single;
    public double Double;
    public decimal Money;
    public DateTime When;
    public TimeSpan Span;
    public string? Text;
    /// <summary>
    /// Primitives never sets it, so it covers a null string among filled fields.
    /// </summary>
    public string? Missing;
    public Tier Small;
    public Wide Large;
    private readonly int _readOnly;
    /// <summary>
    /// Left out of the data by its attribute. Primitives keeps it at 0, the value it has after
    /// reading, so the graphs still compare equal.
    /// </summary>
    [NonSerialized] public int Skipped;
    public static int Static;

    public AllPrimitives(int readOnly) => _readOnly = readOnly;
}

/// <summary>
/// Has fields at each level of visibility, so that the derived records show whether inherited state
/// is stored whatever its access.
/// </summary>
[Serializable]
public class BaseRecord
{
    public int PublicBase;
    protected int ProtectedBase;
    /// <summary>
    /// Reflection on a derived type doesn't return private fields of its base, so they have to be
    /// collected class by class.
    /// </summary>
    private int _privateBase;
    internal int InternalBase;

    public string? AutoBase { get; set; }

    /// <summary>
    /// Gives the fields neighbouring values, so that two swapped ones are noticed: a seed of 100
    /// yields 100, 101, 102, 103 and "base100".
    /// </summary>
    public void Fill(int seed)
    {
        PublicBase = seed;
        ProtectedBase = seed + 1;
        _privateBase = seed + 2;
        InternalBase = seed + 3;
        AutoBase = "base" + seed;
    }
}

/// <summary>
/// Adds a second level with a private field, so that collecting from the direct base alone isn't
/// enough for DerivedRecord.
/// </summary>
[Serializable]
public class MiddleRecord : BaseRecord
{
    private int _privateMiddle;

    public void FillMiddle(int value) => _privateMiddle = value;
}

[Serializable]
public class DerivedRecord : MiddleRecord
{
    public int Own;
    private string? _ownPrivate;

    public void FillOwn(string text) => _ownPrivate = text;
}

/// <summary>
/// Next builds chains and cycles of a known type, while Payload takes anything, including types
/// that records must refuse.
/// </summary>
[Serializable]
public class Node
{
    public int Value;
    public Node? Next;
    public object? Payload;
}

[Serializable]
public class Containers
{
    public object?[]? Objects;
    public int[][]? Jagged;
    public char[]? Chars;
    public Team?[]? Sparse;
    public List<int>? Ints;
    public List<string?>? Strings;
    public List<SerializableQuaternion>? Rotations;
    public List<MatchResult>? Results;
    public List<Team>? Empty;
    public string?[]? Texts;
    public double[]? Doubles;
    public bool[]? Flags;
    public DateTime[]? Times;
    /// <summary>
    /// The declared type is an interface, so the value's own type, here Team, has to come from the
    /// data.
    /// </summary>
    public IComparable<Team>? ByInterface;
    public SerializableVector3[]? Points;
    public MatchResult[]? ResultArray;
}

#pragma warning restore CS0169, CS0414, CS0649

/// <summary>The table of record shapes every round trip runs over.</summary>
public static class RecordShapes
{
    /// <summary>
    /// Runs before the first use of the class, so the table is never used with unregistered types.
    /// Test classes that call RegisterAll repeat the work, which the registry accepts for identical
    /// registrations.
    /// </summary>
    static RecordShapes() => RegisterAll();

    public static void RegisterAll()
    {
        Records.Register<MatchResult>();
        Records.Register<Tier>();
        Records.Register<Wide>();
        Records.Register<Team>();
        // Generics are registered once for each closed form. Lists and arrays of these types
        // aren't listed, and registering a list is refused as needless.
        Records.Register<Match<Team>>();
        Records.Register<PvPMatch>();
        Records.Register<Group<Team>>();
        Records.Register<CompetitionFeatures>();
        Records.Register<CupFeatures>();
        Records.Register<CupData>();
        Records.Register<SerializableVector3>();
        Records.Register<SerializableQuaternion>();
        Records.Register<StrikeData>();
        Records.Register<StrikeLearningSystem.LearningStrikeData>();
        Records.Register<AllPrimitives>();
        Records.Register<BaseRecord>();
        Records.Register<MiddleRecord>();
        Records.Register<DerivedRecord>();
        Records.Register<Node>();
        Records.Register<Containers>();
    }

    /// <summary>
    /// Holds factories and not graphs, so a test that changes its graph can't affect another. A new
    /// entry is picked up by each round trip and by the mutation test, and its record types must be
    /// added to RegisterAll.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<object>> All = new Dictionary<string, Func<object>>
    {
        ["primitives and strings"] = Primitives,
        ["inheritance"] = Inheritance,
        ["generic record"] = () => new Match<Team>(new Team(1, "Brazil", "BRA", 3), new Team(2, "Chile", "CHI", 1)),
        ["class derived from a generic"] = () => new PvPMatch(new Team(1, "Brazil", "BRA", 3), new Team(2, "Chile", "CHI", 1), 0.75f) { Label = "final" },
        ["cup: abstract base, enums, shared references, jagged arrays"] = Cup,
        ["list of classes with structs"] = () => Strikes(25),
        ["list of abstract-typed classes"] = () => new List<CupFeatures> { new() { Reward = 5, TournamentType = Tier.Pro }, new() { IsUnlocked = true } },
        ["cycle"] = Cycle,
        ["arrays, lists, chars and nulls"] = ContainersShape,
        ["bare DateTime (local)"] = () => new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local).AddTicks(1234),
        ["bare DateTime (utc)"] = () => new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc),
        ["bare DateTime (unspecified)"] = () => new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Unspecified),
        ["array root"] = () => new[] { new Team(7, "Peru", "PER", 2), null, new Team(8, "Iran", "IRN", 1) },
    };

    public static IEnumerable<object[]> Names => All.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Uses values near the limits of their types, along with negative and fractional ones. The
    /// letters outside ASCII take two or three bytes in UTF-8, so counting characters instead of
    /// bytes would go wrong.
    /// </summary>
    private static AllPrimitives Primitives() => new(42)
    {
        Flag = true,
        Byte = 200,
        SByte = -100,
        Letter = 'é',
        Short = -30000,
        UShort = 60000,
        Int = int.MinValue,
        UInt = uint.MaxValue,
        Long = long.MinValue,
        ULong = ulong.MaxValue,
        Single = -0.1f,
        Double = Math.PI,
        Money = -12345.6789m,
        When = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        Span = TimeSpan.FromMilliseconds(-1234.5),
        Text = "Größe – ⚽",
        Small = Tier.Pro,
        Large = Wide.Huge,
        Skipped = 0,
    };

    /// <summary>
    /// Fills each level through its own method, since the private fields can't be reached from
    /// here.
    /// </summary>
    private static DerivedRecord Inheritance()
    {
        var record = new DerivedRecord { Own = 9 };
        record.Fill(100);
        record.FillMiddle(55);
        record.FillOwn("own");
        return record;
    }

    public static CupData Cup()
    {
        // Values follow from the index: team 5 has id 105, level 1, 15 points and 5 matches.
        var teams = Enumerable.Range(0, 8).Select(i => new Team(100 + i, "Team " + i, "T" + i, i % 4) { Points = i * 3, Matches = i }).ToArray();
        // Takes its members from the teams array above, so the groups refer to the same objects as
        // AllTeams.
        Group<Team> MakeGroup(int start, char letter)
        {
            var members = teams.Skip(start).Take(4).ToArray();
            var matches = new List<Match<Team>>();
            // Pairs each member with the later ones, six matches in all: 0-1, 0-2, 0-3, 1-2, 1-3
            // and 2-3. Index 2 is therefore 0-3, which becomes CurrentMatch for group B.
            for (var i = 0; i < 3; i++)
                for (var j = i + 1; j < 4; j++)
                    matches.Add(new Match<Team>(members[i], members[j]));
            // Only the first match has been played; the others keep None.
            matches[0].Apply(MatchResult.Draw, 2, 2);
            return new Group<Team>(members, matches.ToArray(), letter);
        }
        var groups = new[] { MakeGroup(0, 'A'), MakeGroup(4, 'B') };
        var semi = new[] { new Match<Team>(teams[0], teams[5]), new Match<Team>(teams[4], teams[1]) };
        var final = new[] { new Match<Team>(teams[0], teams[4]) };
        // Kept in a variable because it goes into both Features and Tiers, where one object is
        // expected after reading.
        var features = new CupFeatures
        {
            TournamentType = Tier.Pro,
            TeamDifficultyFactor = 1.25f,
            HalfLevelMaximum = 0.5f,
            Reward = 500,
            MaxTeamLevel = 3,
            IsUnlocked = true,
            PriceToUnlock = 1000,
        };
        // The links here are what the shared-object test checks by position, so changing an index
        // means changing that test. The last play-off stage is null, to cover a gap in a jagged
        // array.
        return new CupData
        {
            AllTeams = teams,
            UserTeam = teams[5],
            CurrentMatch = groups[1].Matches[2],
            UserTeamGroup = groups[1],
            Groups = groups,
            PlayOffStages = [semi, final, null!],
            Features = features,
            Tiers = [features, new CupFeatures { Reward = 1 }],
            Online = [new PvPMatch(teams[5], teams[2], 0.5f)],
            IsActive = true,
        };
    }

    public static List<StrikeLearningSystem.LearningStrikeData> Strikes(int count)
    {
        var list = new List<StrikeLearningSystem.LearningStrikeData>();
        for (var i = 0; i < count; i++)
        {
            // The numbers depend on i, so items out of order are noticed: for i = 1 the direction
            // is (0.1, 0.5, -1). The quaternion has length 1, since the squares of its first three
            // parts add up to 0.14.
            var strike = new StrikeData
            {
                StrikeDirection = new SerializableVector3(i * 0.1f, 1f / (i + 1), -i),
                Force = new SerializableVector3(10 + i, 2.2f + i * 0.01f, 0),
                SpinForce = i * 0.37f,
                SpinAngle = new SerializableQuaternion(0.1f, 0.2f, 0.3f, MathF.Sqrt(1 - 0.14f)),
            };
            list.Add(new StrikeLearningSystem.LearningStrikeData(new SerializableVector3(i, 0.11f, 25.5f - i), strike, i % 2 == 0));
        }
        return list;
    }

    private static Node Cycle()
    {
        var a = new Node { Value = 1 };
        // Refers to the first node twice, through Next and Payload. The way back can only be set
        // once both exist, and a reader likewise has to hand out a before its fields are complete.
        var b = new Node { Value = 2, Next = a, Payload = a };
        a.Next = b;
        a.Payload = "text";
        return a;
    }

    private static Containers ContainersShape()
    {
        var shared = new Team(3, "Japan", "JPN", 2);
        // The filled slots leave runs of 1, 2 and 304 nulls. The last is too long for a count in
        // one byte, so the format's different records for nulls are all needed.
        var sparse = new Team?[310];
        sparse[1] = shared;
        sparse[4] = shared;
        sparse[309] = new Team(4, "Mali", "MLI", 1);
        // The shared team appears in Objects, in an array inside Objects, in Sparse and in
        // ByInterface, and must come back as one object. NaN and negative zero are there because
        // == can't tell whether they survived: NaN never equals itself, and -0 equals 0.
        return new Containers
        {
            Objects = [1, "two", shared, MatchResult.Draw, null, null, 2.5, 'c', new DateTime(2010, 1, 1), new[] { 1, 2 }, new Team[] { shared }, 7m],
            Jagged = [[1, 2, 3], [], null!, null!, null!, [int.MaxValue]],
            Chars = "héllo, wörld".ToCharArray(),
            Sparse = sparse,
            Ints = [5, 4, 3],
            Strings = ["a", null, "a", ""],
            Rotations = [new SerializableQuaternion(1, 2, 3, 4), new SerializableQuaternion(float.NaN, float.PositiveInfinity, -0f, float.Epsilon)],
            Results = [MatchResult.Won, MatchResult.None],
            Empty = [],
            Texts = ["x", null, null, "y"],
            Doubles = [double.MinValue, -0.0, double.NaN],
            Flags = [true, false, true],
            Times = [new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), DateTime.MaxValue],
            ByInterface = shared,
            Points = [new SerializableVector3(1, 2, 3), default],
            ResultArray = [MatchResult.Lose, MatchResult.Draw],
        };
    }
}
