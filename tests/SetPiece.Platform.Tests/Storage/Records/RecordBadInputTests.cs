/*
 * Feeds damaged and foreign bytes to NrbfRecordReader and checks that it fails only with
 * RecordFormatException and without large allocations. Payloads lists hand-made cases with the
 * text the message must mention, while the seeded test takes valid files from RecordShapes, spoils
 * them with Mutate and accepts either a graph or that exception. The classes at the end exist to
 * be written under another type's name through PeerFormatter, which gives well-formed bytes with
 * the wrong contents. One more test checks that a long chain of nodes doesn't exhaust the stack.
 */
using System.Text;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

/// <summary>Broken, hostile and foreign payloads end in <see cref="RecordFormatException"/>, never in another failure.</summary>
public class RecordBadInputTests
{
    /// <summary>
    /// Tiny is registered here because RegisterAll leaves it out, and one payload borrows its name.
    /// </summary>
    static RecordBadInputTests()
    {
        RecordShapes.RegisterAll();
        Records.Register<RecordPeerTests.Tiny>();
    }

    /// <summary>
    /// These are the same opening bytes that the byte-for-byte test expects of Records, so a
    /// hand-built payload only has to append its records.
    /// </summary>
    private static readonly byte[] Header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] TenMillion = BitConverter.GetBytes(10_000_000);

    /// <summary>
    /// A row holds a label, a factory for the bytes, the expected root type and a piece of the
    /// message. The hand-built arrays claim far more than they carry: the huge array of nulls
    /// declares ten million elements in a payload of 32 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, Type, string> Payloads => new()
    {
        { "empty", () => [], typeof(Team), "not a valid record graph" },
        { "header only", () => Header, typeof(Team), "not a valid record graph" },
        { "not the format", () => Encoding.UTF8.GetBytes("{\"json\": true}"), typeof(Team), "not a valid record graph" },
        { "truncated", () => Records.Serialize(RecordShapes.Cup())[..300], typeof(CupData), "not a valid record graph" },
        { "another root type", () => Records.Serialize(new Team(1, "Togo", "TOG", 1)), typeof(CupData), "CupData" },
        { "a bare DateTime where a class belongs", () => Records.Serialize(DateTime.UnixEpoch), typeof(Team), "DateTime" },
        { "an unregistered record type", () => PeerFormatter.SerializeUnbound(new Unregistered()), typeof(object), nameof(Unregistered) },
        { "a system type outside the list", () => PeerFormatter.SerializeUnbound(new Dictionary<string, int> { ["a"] = 1 }), typeof(object), "Dictionary" },
        { "an unregistered type deep inside", () => PeerFormatter.SerializeRenamed(new Node { Payload = new Unregistered() }, typeof(Node), RecordTypes.Name(typeof(Node))), typeof(Node), nameof(Unregistered) },
        { "a string where an int belongs", () => PeerFormatter.SerializeRenamed(new WrongKinds { Count = "7" }, typeof(WrongKinds), typeof(RecordPeerTests.Tiny).FullName!), typeof(RecordPeerTests.Tiny), "Count" },
        { "an abstract type", () => PeerFormatter.SerializeRenamed(new FakeFeatures(), typeof(FakeFeatures), typeof(CompetitionFeatures).FullName!), typeof(CompetitionFeatures), "abstract" },
        { "a list longer than its items", () => PeerFormatter.SerializeRenamed(new FakeList { _items = [new Team()], _size = 99 }, typeof(FakeList), RecordTypes.Name(typeof(List<Team>))), typeof(List<Team>), "99" },
        { "a list of negative size", () => PeerFormatter.SerializeRenamed(new FakeList { _items = [], _size = -1 }, typeof(FakeList), RecordTypes.Name(typeof(List<Team>))), typeof(List<Team>), "-1" },
        { "a huge primitive array", () => [.. Header, 15, 1, 0, 0, 0, .. TenMillion, 8, 1, 2, 3, 4, 11], typeof(int[]), "not a valid record graph" },
        { "a huge array of nulls", () => [.. Header, 16, 1, 0, 0, 0, .. TenMillion, 14, .. TenMillion, 11], typeof(object[]), "array elements" },
        { "a huge array of nulls in a list", () => PeerFormatter.SerializeRenamed(new FakeList { _items = new Team[10_000_000], _size = 1 }, typeof(FakeList), RecordTypes.Name(typeof(List<Team>))), typeof(List<Team>), "array elements" },
        { "the largest length", () => [.. Header, 16, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 14, 0xFF, 0xFF, 0xFF, 0x7F, 11], typeof(object[]), "not a valid record graph" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Bad_payloads_raise_the_one_exception_with_a_clear_message(string name, Func<byte[]> payload, Type expected, string mentioned)
    {
        // Built before the first measurement, since some payloads need large arrays of their own:
        // ten million references take 80 MB on a 64-bit runtime.
        var bytes = payload();
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<RecordFormatException>(() => NrbfRecordReader.Read(new MemoryStream(bytes), bytes.Length, expected));

        Assert.Contains(mentioned, error.Message);
        // The shift binds before the comparison, so the limit is 16 MiB. Ten million ints would
        // need 40 MB, so a reader that allocates by the declared length and only then fails is
        // caught here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, name + " allocated too much");
    }

    [Fact]
    public void A_very_deep_graph_is_written_and_read_without_recursion()
    {
        // With one recursive call per node, 200,000 linked nodes would be likely to overflow the
        // stack, which ends the whole test process instead of failing one test.
        var head = new Node { Value = 0 };
        var tail = head;
        for (var i = 1; i < 200_000; i++) tail = tail.Next = new Node { Value = i };

        var read = Records.Deserialize<Node>(Records.Serialize(head));

        var count = 0;
        // Each value must equal its position, so a lost, doubled or reordered node fails. The
        // count afterwards shows that the chain didn't end early.
        for (var node = read; node is not null; node = node.Next) Assert.Equal(count++, node.Value);
        Assert.Equal(200_000, count);
    }

    [Fact]
    public void Seeded_mutations_of_valid_files_end_in_a_graph_or_the_one_exception()
    {
        const int Cases = 3000;
        // Each shape goes in twice, once in our bytes and once in the peer's, paired with the root
        // type to read it as.
        var corpus = RecordShapes.All.Values
            .Select(make => make())
            .SelectMany(graph => new[] { (Records.Serialize(graph), graph.GetType()), (PeerFormatter.Serialize(graph), graph.GetType()) })
            .Append((Records.Serialize(RecordShapes.Strikes(3)), typeof(List<StrikeLearningSystem.LearningStrikeData>)))
            .ToArray();
        var names = new[] { "System.Object", "Evil.Payload", "System.Diagnostics.Process", RecordTypes.Name(typeof(Team)), "System.Int32" };
        // The fixed seed lets a failing case number be run again, as long as the corpus and the
        // order of the random calls stay the same.
        var random = new Random(20240518);
        var refused = 0;

        for (var i = 0; i < Cases; i++)
        {
            var (valid, type) = corpus[random.Next(corpus.Length)];
            var mutated = Mutate(valid, random, names);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                // The graph is dropped, because a mutation may hit plain data and leave a file
                // that is still valid.
                NrbfRecordReader.Read(new MemoryStream(mutated), mutated.Length, type);
            }
            catch (RecordFormatException)
            {
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i}: {e.GetType()}: {e.Message}");
            }
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, $"case {i} allocated too much");
        }
        // At least one refusal proves that the mutations do reach the reader's checks.
        Assert.InRange(refused, 1, Cases);
    }

    private static byte[] Mutate(byte[] valid, Random random, string[] names)
    {
        // Corpus entries are drawn again and again, so the damage must go into a copy.
        var bytes = (byte[])valid.Clone();
        switch (random.Next(6))
        {
            case 0:
                // The new length is below the old one, so at least one byte is lost and the result
                // may be empty.
                return bytes[..random.Next(bytes.Length)];
            case 1:
                // One to four single-bit flips; two on the same bit cancel out.
                for (var flips = random.Next(1, 5); flips > 0; flips--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 2:
            {
                var huge = new[] { int.MaxValue, 0x40000000, -1, 0x10000, int.MinValue }[random.Next(5)];
                // The four bytes may land on a length, an id or plain data. Math.Max keeps the
                // range valid for very short input.
                var at = random.Next(Math.Max(1, bytes.Length - 4));
                BitConverter.GetBytes(huge).CopyTo(bytes, at);
                return bytes;
            }
            case 3:
                bytes[random.Next(bytes.Length)] = (byte)random.Next(23);
                return bytes;
            case 4:
            {
                // Swap one written type name for another, fixing its length prefix.
                var text = Encoding.Latin1.GetString(bytes);
                var target = names[random.Next(names.Length)];
                // Latin-1 maps each byte to one character, so the positions found in the text are
                // also offsets into the bytes.
                var found = FindName(text, random);
                if (found is not var (start, length)) return bytes;
                var replaced = Encoding.Latin1.GetBytes(target);
                // The old length byte sits at start - 1 and goes with the name. For a name at 30
                // of length 10, bytes 0 to 28 stay, the new length and name follow, and copying
                // resumes at 40.
                return [.. bytes[..(start - 1)], (byte)replaced.Length, .. replaced, .. bytes[(start + length)..]];
            }
            default:
            {
                var at = random.Next(bytes.Length);
                var count = random.Next(1, 16);
                var extra = new byte[count];
                random.NextBytes(extra);
                return [.. bytes[..at], .. extra, .. bytes[at..]];
            }
        }
    }

    /// <summary>A length-prefixed ASCII string of a plausible type name's length.</summary>
    private static (int Start, int Length)? FindName(string text, Random random)
    {
        var candidates = new List<(int, int)>();
        for (var i = 1; i < text.Length; i++)
        {
            int length = text[i - 1];
            // A string length below 128 fits in one prefix byte, the only form looked for here.
            // Member names and stored text can match as well as type names.
            if (length < 4 || length >= 128 || i + length > text.Length) continue;
            var slice = text.AsSpan(i, length);
            if (slice.ContainsAnyExceptInRange(' ', '~') || !char.IsLetter(slice[0])) continue;
            candidates.Add((i, length));
        }
        return candidates.Count == 0 ? null : candidates[random.Next(candidates.Count)];
    }

    [Serializable]
    public class Unregistered
    {
        public int Value;
    }

    /// <summary>
    /// Has Tiny's field names with Count as a string, so written under Tiny's name it puts text
    /// where an int belongs.
    /// </summary>
    [Serializable]
    public class WrongKinds
    {
        public string? Count;
        public string? Name;
    }

    /// <summary>
    /// Stands in for CompetitionFeatures, which is abstract and so can't be created and written
    /// itself.
    /// </summary>
    [Serializable]
    public class FakeFeatures
    {
        public int Reward;
    }

    /// <summary>
    /// Mirrors the private fields of List&lt;T&gt;, so that a test can write a list whose _size
    /// disagrees with its _items.
    /// </summary>
    [Serializable]
    public class FakeList
    {
#pragma warning disable IDE1006 // named as the list's own fields
        public Team[]? _items;
        public int _size;
        public int _version;
#pragma warning restore IDE1006
    }
}
