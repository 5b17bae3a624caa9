using BenchmarkDotNet.Attributes;
using SetPiece.Content;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Storage;
using App = Assets.Content.Scripts.System.ApplicationController;

namespace SetPiece.Bench;

/// <summary>
/// The shipped menu with the start screen shown, after an offline start-up: a steady frame, and a round of the four
/// mode tabs (each switch is a toggle change, its mode switch, and one frame).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MenuBenchmarks
{
    private Runtime _runtime = new();
    private Toggle[] _tabs = Array.Empty<Toggle>();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _runtime.GetSystem<StorageSystem>().Configure(new StorageOptions());
        _runtime.GetSystem<SetPiece.Platform.Input.InputSystem>();
        _runtime.Reset();
        Preferences.SetInt(App.FirstLaunchSaveKey, 1);
        new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().SetPlayerInfo(
            new Assets.Content.Scripts.System.ServerProvider.SQLite.PlayerInfo(-1, "100001", 1, 0, "2026-06-01 12:00:00"));
        GameScenes.Boot();
        for (var i = 0; i < 120; i++) _runtime.Tick(1f / 60f);
        for (var i = 0; i < 5; i++) _runtime.Tick(0.3f);
        var ui = App.Instance?.UiController ?? throw new InvalidOperationException("no screen controller");
        App.Instance!.PvPNetworkClient!.HasInternetConnection = true;
        ui.ShowScreen(ScreenType.Start);
        if (ui.CurrentScreen != ScreenType.Start) throw new InvalidOperationException("the start screen is not shown");
        _tabs = ui.GetComponentInChildren<TabTogglesGroup>(includeInactive: true)!.ContentToggles;
        for (var i = 0; i < 300; i++) _runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Reset();

    /// <summary>One frame of the menu with the start screen shown.</summary>
    [Benchmark]
    public void StartScreenFrame() => _runtime.Tick(1f / 60f);

    /// <summary>The four tabs in turn, a frame after each, ending on the first.</summary>
    [Benchmark]
    public void SwitchTheFourTabs()
    {
        for (var i = 1; i <= _tabs.Length; i++)
        {
            _tabs[i % _tabs.Length].IsOn = true;
            _runtime.Tick(1f / 60f);
        }
    }
}
