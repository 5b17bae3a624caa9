/*
 * Measures writing and reading two graphs, a list of 1000 strikes and a cup, with Records and with
 * BinaryFormatter. Setup registers the record types, builds the graphs and serializes each once
 * per formatter; each read benchmark then works on the payload its own formatter produced.
 * Categories pair the rivals, with BinaryFormatter as the baseline of each. Two further benchmarks
 * only decode our payloads, which separates decoding from mapping.
 */
#pragma warning disable SYSLIB0011 // the reference formatter is the yardstick, in bench only
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Bench.Storage;

/// <summary>Our MS-NRBF records against the reference binary formatter: the goal is twice its speed with fewer allocations.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RecordsBenchmarks
{
    /// <summary>
    /// Shared by the write benchmarks and emptied before each write. SetLength(0) keeps the buffer,
    /// so once it has grown, the allocations reported are those of the formatter rather than of the
    /// stream.
    /// </summary>
    private readonly MemoryStream _output = new();
    private List<LearnedStrike> _strikes = [];
    private Cup _cup = new();
    private byte[] _strikesOurs = [];
    private byte[] _strikesReference = [];
    private byte[] _cupOurs = [];
    private byte[] _cupReference = [];

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's generated host does not carry the project's opt-in to the reference formatter.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        // Registration comes before the first Serialize below. The list covers each record type
        // reachable from either graph, with generics in their closed form, so a type added to
        // BenchRecords belongs here too.
        Records.Register<Vector3Record>();
        Records.Register<QuaternionRecord>();
        Records.Register<Strike>();
        Records.Register<LearnedStrike>();
        Records.Register<Side>();
        Records.Register<Outcome>();
        Records.Register<Fixture<Side>>();
        Records.Register<Pool<Side>>();
        Records.Register<Cup>();

        _strikes = BenchRecords.Strikes(1000);
        _cup = BenchRecords.Cup();
        // The payloads are made here so that the read benchmarks time reading alone.
        _strikesOurs = Records.Serialize(_strikes);
        _cupOurs = Records.Serialize(_cup);
        _strikesReference = Reference(_strikes);
        _cupReference = Reference(_cup);
    }

    /// <summary>
    /// Returns the length written, so the work has a result that BenchmarkDotNet consumes. Grouping
    /// by category allows one baseline per category.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("write 1000 strikes")]
    public long WriteStrikesReference() => WriteReference(_strikes);

    [Benchmark, BenchmarkCategory("write 1000 strikes")]
    public long WriteStrikesOurs() => WriteOurs(_strikes);

    [Benchmark(Baseline = true), BenchmarkCategory("read 1000 strikes")]
    public object ReadStrikesReference() => ReadReference(_strikesReference);

    [Benchmark, BenchmarkCategory("read 1000 strikes")]
    public object ReadStrikesOurs() => Records.Deserialize<List<LearnedStrike>>(_strikesOurs);

    /// <summary>The floor of our reads: System.Formats.Nrbf decoding the payload, before any mapping.</summary>
    [Benchmark, BenchmarkCategory("read 1000 strikes")]
    public object DecodeStrikesOnly() => NrbfDecoder.Decode(new MemoryStream(_strikesOurs));

    /// <summary>
    /// Its time set against ReadCupOurs shows what mapping the decoded records to objects adds.
    /// </summary>
    [Benchmark, BenchmarkCategory("read cup")]
    public object DecodeCupOnly() => NrbfDecoder.Decode(new MemoryStream(_cupOurs));

    [Benchmark(Baseline = true), BenchmarkCategory("write cup")]
    public long WriteCupReference() => WriteReference(_cup);

    [Benchmark, BenchmarkCategory("write cup")]
    public long WriteCupOurs() => WriteOurs(_cup);

    [Benchmark(Baseline = true), BenchmarkCategory("read cup")]
    public object ReadCupReference() => ReadReference(_cupReference);

    [Benchmark, BenchmarkCategory("read cup")]
    public object ReadCupOurs() => Records.Deserialize<Cup>(_cupOurs);

    /// <summary>
    /// Generic, so Records receives the graph's static type, while the reference formatter takes a
    /// plain object.
    /// </summary>
    private long WriteOurs<T>(T graph) where T : notnull
    {
        _output.SetLength(0);
        Records.Serialize(_output, graph);
        return _output.Length;
    }

    private long WriteReference(object graph)
    {
        _output.SetLength(0);
        new BinaryFormatter().Serialize(_output, graph);
        return _output.Length;
    }

    /// <summary>
    /// The stream wraps the array without copying it and starts at position 0, so the same payload
    /// can be read on every call.
    /// </summary>
    private static object ReadReference(byte[] data) => new BinaryFormatter().Deserialize(new MemoryStream(data));

    private static byte[] Reference(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        // ToArray returns just the bytes written, without the buffer's spare capacity.
        return stream.ToArray();
    }
}
