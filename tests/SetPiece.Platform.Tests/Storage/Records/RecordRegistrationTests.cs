/*
 * Tests the rules for registering record types and the names that then appear in the bytes.
 * Registrations are static and last for the whole process, so the static constructor takes "Club",
 * "Pair", "Holder" and "Scored" once and later tests rely on them. Refusals are checked twice, by
 * the reason in the message and by IsRegistered staying false. The small classes at the end each
 * break one rule or carry one naming case.
 */
using System.Text;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

public class RecordRegistrationTests
{
    static RecordRegistrationTests()
    {
        RecordShapes.RegisterAll();
        Records.Register<RenamedTeam>("Club");
        Records.Register<Pair<RenamedTeam>>("Pair");
        Records.Register<RenamedHolder>("Holder");
        Records.Register<Scored>("Scored");
    }

    [Fact]
    public void Explicit_names_replace_the_clr_names_everywhere_they_are_written()
    {
        // The same club appears in a jagged array, inside a Pair and in a list of pairs, so its
        // name is needed as an element type and as a generic argument.
        var club = new RenamedTeam { Id = 4 };
        var holder = new RenamedHolder
        {
            Stages = [[club, null], []],
            Pairs = [[new Pair<RenamedTeam> { First = club, Second = new RenamedTeam { Id = 5 } }]],
            Listed = [new Pair<RenamedTeam> { First = club }],
        };

        var bytes = Records.Serialize(holder);

        var text = Encoding.UTF8.GetString(bytes);
        // "Pair" was registered without a suffix; the written name adds the number of type
        // parameters and the argument's own record name and library.
        Assert.Contains("Pair`1[[Club, SetPiece.Records]]", text);
        Assert.DoesNotContain(typeof(RenamedTeam).Namespace!, text);
        Assert.DoesNotContain(typeof(RenamedTeam).Assembly.GetName().Name!, text);
        GraphAssert.Equivalent(holder, Records.Deserialize<RenamedHolder>(bytes));
        GraphAssert.Equivalent(holder, PeerFormatter.Deserialize(bytes));
    }

    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(NotMarked), "not marked [Serializable]" },
        { typeof(CustomSerialized), "ISerializable" },
        { typeof(WithDictionary), "Dictionary" },
        { typeof(WithNullable), "Nullable" },
        { typeof(WithGrid), "[,]" },
        { typeof(Pair<>), "open generic" },
        { typeof(List<Team>), "needs no registration" },
        { typeof(string), "needs no registration" },
        { typeof(Guid), "system type" },
        { typeof(DerivedFromUnmarked), "not marked [Serializable]" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Types_records_cannot_write_are_refused_at_registration(Type type, string reason)
    {
        // The overload taking a Type is needed because an open generic such as Pair<> can't be a
        // type argument.
        var error = Assert.Throws<ArgumentException>(() => Records.Register(type));

        Assert.Contains(reason, error.Message);
        // A refused type must leave nothing behind in the registry.
        Assert.False(Records.IsRegistered(type));
    }

    [Theory]
    [InlineData("")]
    [InlineData("A[B]")]
    [InlineData("a,b")]
    [InlineData("Outer+Inner")]
    [InlineData("System.Team")]
    [InlineData("Match`1")]
    public void Invalid_explicit_names_are_refused(string name)
    {
        // Brackets, commas, plus signs and backticks have a meaning inside CLR type names, and
        // "System." is the prefix of the runtime's own types.
        Assert.Throws<ArgumentException>(() => Records.Register<Unused>(name));
        Assert.False(Records.IsRegistered(typeof(Unused)));
    }

    [Fact]
    public void A_name_belongs_to_one_type_and_a_type_to_one_name()
    {
        // The name is refused for a second type, and below a second name is refused for the same
        // type.
        Assert.Contains("already used", Assert.Throws<ArgumentException>(() => Records.Register<Unused>("Club")).Message);
        Assert.Contains("already registered", Assert.Throws<ArgumentException>(() => Records.Register<RenamedTeam>("Other")).Message);
        Records.Register<RenamedTeam>("Club"); // the same registration again is harmless
    }

    [Fact]
    public void A_renamed_field_under_its_stored_name_reads_an_older_file_and_saves_as_the_older_build_did()
    {
        var older = PeerFormatter.SerializeRenamed(new ScoredBefore { Misses = 3, Shots = 9 }, typeof(ScoredBefore), "Scored");

        var read = Records.Deserialize<Scored>(older);

        // MissedShots is filled with the 3 stored as "Misses", while Shots matches by its own
        // name.
        Assert.Equal((3, 9), (read.MissedShots, read.Shots));
        var saved = Records.Serialize(read);
        // Decoded without Records, so that the names checked are the ones really in the bytes.
        Assert.Equal(["Misses", "Shots"], System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(saved)).MemberNames);
        // Two fields under one stored name would fill each other.
        Assert.Contains("two fields written as \"Shots\"", Assert.Throws<ArgumentException>(() => Records.Register<ScoredTwice>()).Message);
    }

    [Fact]
    public void Writing_a_graph_that_holds_an_unregistered_type_throws_and_names_it()
    {
        // Payload is declared as object, so registering Node can't reveal Unused; it only turns up
        // when the graph is written.
        var node = new Node { Payload = new Unused() };

        var error = Assert.Throws<ArgumentException>(() => Records.Serialize(node));

        Assert.Contains(nameof(Unused), error.Message);
    }

    [Serializable]
    public class RenamedTeam
    {
        public int Id;
    }

    /// <summary>
    /// Has the field names of the older data and is written under "Scored" without being
    /// registered.
    /// </summary>
    [Serializable]
    public class ScoredBefore
    {
        public int Misses;
        public int Shots;
    }

    [Serializable]
    public class Scored
    {
        [StoredName("Misses")] public int MissedShots;
        public int Shots;
    }

    [Serializable]
    public class ScoredTwice
    {
        [StoredName("Shots")] public int Kicks;
        public int Shots;
    }

    [Serializable]
    public class Pair<T>
    {
        public T? First;
        public T? Second;
    }

    [Serializable]
    public class RenamedHolder
    {
        public RenamedTeam?[][]? Stages;
        public Pair<RenamedTeam>[][]? Pairs;
        public List<Pair<RenamedTeam>>? Listed;
    }

    /// <summary>
    /// Must stay unregistered: several tests here expect it to be refused, and a successful
    /// registration would last for the rest of the run.
    /// </summary>
    [Serializable]
    public class Unused
    {
        public int Value;
    }

    public class NotMarked
    {
        public int Value;
    }

    [Serializable]
    public class CustomSerialized : System.Runtime.Serialization.ISerializable
    {
        public void GetObjectData(System.Runtime.Serialization.SerializationInfo info, System.Runtime.Serialization.StreamingContext context) { }
    }

    /// <summary>
    /// Marked as serializable itself, so the refusal has to come from looking at the type of its
    /// field.
    /// </summary>
    [Serializable]
    public class WithDictionary
    {
        public Dictionary<string, int>? Map;
    }

    [Serializable]
    public class WithNullable
    {
        public int? Maybe;
    }

    [Serializable]
    public class WithGrid
    {
        public int[,]? Grid;
    }

    public class Unmarked
    {
        public int Value;
    }

    /// <summary>
    /// Carries the attribute, but its base class doesn't, so registration has to check the whole
    /// chain of base types.
    /// </summary>
    [Serializable]
    public class DerivedFromUnmarked : Unmarked
    {
        public int Own;
    }
}
