using Assets.Content.Scripts.System.ServerProvider.SQLite;
using BenchmarkDotNet.Attributes;
using SetPiece.Platform;
using SetPiece.Platform.Storage;

namespace SetPiece.Bench;

/// <summary>
/// Storing a 10,000-row reply, the most one answer may store: the season finalists of a final-data answer replace
/// the stored ones in one transaction on one connection. Goal: under 100 ms.
/// </summary>
[MemoryDiagnoser]
public class ReplyStoreBenchmark
{
    private Runtime _runtime = new();
    private SQLiteManager _db = new();
    private List<SeasonTeamsFinalists> _rows = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _runtime.GetSystem<StorageSystem>().Configure(new StorageOptions());
        _runtime.Reset();
        _db = new SQLiteManager();
        if (!_db.IsCurrentDataBase()) throw new InvalidOperationException("the shipped database does not read");
        _rows = Enumerable.Range(0, 10_000).Select(i => new SeasonTeamsFinalists(-1, i / 100 + 1, i % 48 + 1, i % 100 + 1, 5000 - i % 100)).ToList();
    }

    [Benchmark]
    public void StoreTenThousandRows() => _db.ReplaceSeasonTeamsFinalists(_rows);
}
