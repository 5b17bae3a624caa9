using Assets.Content.Scripts.System.ServerProvider.SQLite;
using BenchmarkDotNet.Attributes;
using SetPiece.Platform;
using SetPiece.Platform.Storage;

namespace SetPiece.Bench;

/// <summary>
/// The local database as the offline start-up reads it: the integrity check reads all 21 tables, each operation
/// opening the file, reading and closing it; and the two dictionaries the game shows (countries and teams).
/// </summary>
[MemoryDiagnoser]
public class LocalDataBaseBenchmark
{
    private Runtime _runtime = new();
    private SQLiteManager _db = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _runtime.GetSystem<StorageSystem>().Configure(new StorageOptions());
        _runtime.Reset();
        _db = new SQLiteManager();
        // A stored player and ten results, as after some play.
        _db.SetPlayerInfo(new PlayerInfo(-1, "100001", 7, 1200, "2026-06-01 12:00:00"));
        for (var i = 0; i < 10; i++) _db.SetPlayerStatistic(new PlayerStatistic(-1, 7, i + 1, 3, 1));
        if (!_db.IsCurrentDataBase()) throw new InvalidOperationException("the shipped database does not read");
    }

    [Benchmark]
    public bool ReadAllTables() => _db.IsCurrentDataBase();

    [Benchmark]
    public int ReadDictionaries() => _db.GetTableValue<CountrysList>().Count + _db.GetTableValue<TeamsRankings>().Count;
}
