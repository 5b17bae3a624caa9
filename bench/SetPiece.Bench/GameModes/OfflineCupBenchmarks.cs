using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using BenchmarkDotNet.Attributes;
using SetPiece.Content;
using SetPiece.Platform;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Bench.GameModes;

/// <summary>
/// The offline cup of a booted game, offline: a whole cup from the draw to the final with every match simulated
/// (the user's result entered as the match report enters it) and the save after each round; and one save and load
/// of a running cup's record, whose size the setup prints.
/// </summary>
[MemoryDiagnoser]
public class OfflineCupBenchmarks
{
    private Runtime _runtime = new();
    private byte[] _saved = [];
    private CupData _running = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _runtime.GetSystem<StorageSystem>().Configure(new StorageOptions());
        _runtime.GetSystem<SetPiece.Platform.Input.InputSystem>();
        Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
        new SQLiteManager().SetPlayerInfo(new PlayerInfo(-1, "100001", 1, 0, "2026-06-01 12:00:00"));
        GameScenes.Boot();
        for (var i = 0; i < 120 && GameManagerReady() is false; i++) _runtime.Tick(1f / 60f);
        for (var i = 0; i < 5; i++) _runtime.Tick(0.3f);
        if (!GameManagerReady()) throw new InvalidOperationException("the game did not reach its start screen");

        UIInputHandler.Instance!.OnGoToCup(0);
        PlayUserMatch();
        _saved = File.ReadAllBytes(DataFolders.Writable + DataFileNames.CupDataFileName);
        _running = Records.Deserialize<CupData>(_saved);
        Console.WriteLine($"// a running cup's save after one matchday: {_saved.Length} bytes");
    }

    private static bool GameManagerReady() => Assets.Content.Scripts.Core.GameManager.Instance is not null && Cup.Instance is not null &&
                                              UIInputHandler.Instance is not null;

    // The user wins every match; the report turns the user's view into the home team's.
    private static void PlayUserMatch()
    {
        var cup = Cup.Instance!;
        var match = cup.CurrentUserMatch!;
        var userAtHome = match.HomeTeam == cup.UserTeam;
        cup.SaveCurrentMatchResult(userAtHome ? MatchResult.Won : MatchResult.Lose, userAtHome ? 2 : 1, userAtHome ? 1 : 2);
        cup.UpdateCompetitionStatistics(new Assets.Content.Scripts.Core.Statistics.UncommonMatchStatistics { Shots = 5, Goals = 2, Missed = 3, Victories = 1 });
        cup.ContinueCup();
    }

    [Benchmark]
    public int WholeCupSimulated()
    {
        UIInputHandler.Instance!.OnGoToCup(0);
        var cup = Cup.Instance!;
        for (var day = 0; day < 3; day++) PlayUserMatch();
        cup.StartPlayOff();
        var rounds = 3;
        while (cup.CupGameSavesExist)
        {
            PlayUserMatch();
            rounds++;
        }
        return rounds;
    }

    [Benchmark]
    public byte[] SaveRunningCup() => Records.Serialize(_running);

    [Benchmark]
    public CupData LoadRunningCup() => Records.Deserialize<CupData>(_saved);
}
