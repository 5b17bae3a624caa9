using BenchmarkDotNet.Attributes;
using SetPiece.Content;
using SetPiece.Platform;
using SetPiece.Platform.Storage;

namespace SetPiece.Bench;

/// <summary>
/// Start-up offline, from the first frame to the start screen: the first scene, the system managers, the menu
/// scene, the back-end completion and the game-logic managers. The 1.2 s wait before the start screen is run
/// through in a few long frames, so that it adds next to nothing.
/// </summary>
[MemoryDiagnoser]
public class StartUpBench
{
    private Runtime _runtime = new();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _runtime.GetSystem<StorageSystem>().Configure(new StorageOptions());
        _runtime.GetSystem<SetPiece.Platform.Input.InputSystem>();
    }

    [IterationSetup]
    public void Reset()
    {
        _runtime.Reset();
        Preferences.SetInt(Assets.Content.Scripts.System.ApplicationController.FirstLaunchSaveKey, 1);
        // A player registered before: offline, the back-end client completes from the local database.
        new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().SetPlayerInfo(
            new Assets.Content.Scripts.System.ServerProvider.SQLite.PlayerInfo(-1, "100001", 1, 0, "2026-06-01 12:00:00"));
    }

    [Benchmark]
    public bool BootToStartScreen()
    {
        GameScenes.Boot();
        _runtime.Tick(1f / 60f); // the first scene
        // The menu scene, and the back-end's offline steps to completion.
        for (var i = 0; i < 60 && Assets.Content.Scripts.System.ApplicationController.Instance?.ServerProviderSystemLogick is
                 Assets.Content.Scripts.System.ServerProvider.ServerProviderMainController { StartUpRunning: true }; i++)
            _runtime.Tick(1f / 60f);
        for (var i = 0; i < 5; i++) _runtime.Tick(0.3f); // the wait of the start-screen routine
        return Assets.Content.Scripts.System.ApplicationController.Instance?.UiController?.GetComponentInChildren<StartScreen>() is not null;
    }
}
