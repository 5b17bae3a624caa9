/*
 * Compares Records and NrbfRecordReader with the reference formatter in both directions, then pins
 * details that a round trip alone could miss. Three theories run over the shape names: our bytes
 * read by the peer, the peer's bytes read by us, and our own bytes read back. The facts after them
 * check object identity, exact bytes, and data written by a type whose fields have since changed.
 */
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

/// <summary>Our bytes read by the reference formatter, and its bytes read by us, over the table of shapes.</summary>
public class RecordPeerTests
{
    static RecordPeerTests() => RecordShapes.RegisterAll();

    /// <summary>
    /// The rows carry only names; a test builds its graph from RecordShapes.All, so no two tests
    /// share objects.
    /// </summary>
    public static IEnumerable<object[]> Shapes => RecordShapes.Names;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bytes_we_write_deserialize_with_the_reference_formatter(string shape)
    {
        var graph = RecordShapes.All[shape]();

        var read = PeerFormatter.Deserialize(Records.Serialize(graph));

        GraphAssert.Equivalent(graph, read);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bytes_the_reference_formatter_writes_are_read_by_our_reader(string shape)
    {
        var graph = RecordShapes.All[shape]();
        var bytes = PeerFormatter.Serialize(graph);

        var read = NrbfRecordReader.Read(new MemoryStream(bytes), bytes.Length, graph.GetType());

        GraphAssert.Equivalent(graph, read);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Our_own_bytes_round_trip(string shape)
    {
        var graph = RecordShapes.All[shape]();
        var bytes = Records.Serialize(graph);

        var read = NrbfRecordReader.Read(new MemoryStream(bytes), bytes.Length, graph.GetType());

        GraphAssert.Equivalent(graph, read);
    }

    [Fact]
    public void Shared_objects_come_back_as_one_object()
    {
        var cup = Records.Deserialize<CupData>(Records.Serialize(RecordShapes.Cup()));

        Assert.Same(cup.AllTeams![5], cup.UserTeam);
        // Group B starts at team 4, so its member 1 is team 5, the user's team. Sharing is checked
        // by reference, because equal copies would pass a comparison of values.
        Assert.Same(cup.UserTeam, cup.UserTeamGroup!.Teams[1]);
        Assert.Same(cup.Groups![1], cup.UserTeamGroup);
        Assert.Same(cup.UserTeamGroup.Matches[2], cup.CurrentMatch);
        Assert.Same(cup.Features, cup.Tiers![0]);
        Assert.Same(cup.UserTeam, cup.Online![0].HomeTeam);
    }

    [Fact]
    public void A_small_record_is_written_byte_for_byte()
    {
        Records.Register<Tiny>();

        var bytes = Records.Serialize(new Tiny { Count = 258, Name = "ab" });

        var expected = new List<byte>();
        expected.AddRange([0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0]); // header: root 1, header -1, version 1.0
        expected.AddRange([12, 2, 0, 0, 0]); // BinaryLibrary id 2
        expected.AddRange(Text(Records.LibraryName));
        expected.AddRange([5, 1, 0, 0, 0]); // ClassWithMembersAndTypes id 1
        expected.AddRange(Text(typeof(Tiny).FullName!));
        expected.AddRange([2, 0, 0, 0]); // two members
        expected.AddRange(Text("Count"));
        expected.AddRange(Text("Name"));
        expected.AddRange([0, 1]); // Primitive, String
        expected.Add(8); // Int32
        expected.AddRange([2, 0, 0, 0]); // library id
        expected.AddRange([2, 1, 0, 0]); // 258
        // Ids run on through the stream: the object took 1 and the library 2, so the string gets
        // 3.
        expected.AddRange([6, 3, 0, 0, 0]); // BinaryObjectString id 3
        expected.AddRange(Text("ab"));
        expected.Add(11); // MessageEnd
        Assert.Equal(expected.ToArray(), bytes);
    }

    [Fact]
    public void A_bare_DateTime_is_the_system_class_the_reference_formatter_writes()
    {
        var time = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

        Assert.Equal(PeerFormatter.Serialize(time), Records.Serialize(time));
        Assert.Equal(time, Records.Deserialize<DateTime>(Records.Serialize(time)));
    }

    [Fact]
    public void Members_the_type_lacks_are_skipped_and_members_the_data_lacks_keep_their_default()
    {
        // Both versions go by one record name, so bytes written from VersionedOld resolve to
        // VersionedNew.
        Records.Register<VersionedNew>("Tests.Versioned");
        // Dropped and Nested have no field to go to. Nested is a whole object with its own record,
        // which the reader must still get past to finish the graph.
        var old = new VersionedOld { Kept = 5, Dropped = "gone", Nested = new Team(1, "Fiji", "FIJ", 0) };

        var read = Records.Deserialize<VersionedNew>(PeerFormatter.SerializeRenamed(old, typeof(VersionedOld), "Tests.Versioned"));

        Assert.Equal(5, read.Kept);
        Assert.Equal(0, read.Added);
        Assert.Null(read.AddedText);
    }

    /// <summary>
    /// Valid for ASCII text of up to 127 characters: the length is counted in characters, and
    /// longer strings need more than one length byte.
    /// </summary>
    private static byte[] Text(string value) => [(byte)value.Length, .. System.Text.Encoding.UTF8.GetBytes(value)];

    [Serializable]
    public class Tiny
    {
        public int Count;
        public string? Name;
    }

    [Serializable]
    public class VersionedOld
    {
        public int Kept;
        public string? Dropped;
        public Team? Nested;
    }

    /// <summary>
    /// Shares only Kept with VersionedOld. The two added fields must come back as 0 and null.
    /// </summary>
    [Serializable]
    public class VersionedNew
    {
        public int Kept;
        public int Added;
        public string? AddedText;
    }
}
