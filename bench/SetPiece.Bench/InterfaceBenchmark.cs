using System.Numerics;
using BenchmarkDotNet.Attributes;
using SetPiece.Bench.Scenarios;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Bench;

/// <summary>The menu screen of <see cref="MenuScreenScenario"/>: a steady frame, a drag of its list, taps.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InterfaceBenchmark
{
    private readonly Runtime _runtime = Runtime.Current;
    private MenuScreenScenario _scene = null!;
    private Vector2 _gemOnScreen;

    [GlobalSetup]
    public void Setup()
    {
        _runtime.Reset();
        _scene = new MenuScreenScenario(_runtime);
        _gemOnScreen = _scene.GemOnScreen;
        _buttonPath = Ui.Draw().Controls[0].Transform.PathFromRoot;
    }

    private string _buttonPath = "";

    [GlobalCleanup]
    public void Cleanup() => _runtime.Reset();

    /// <summary>One frame of the steady screen: canvases, layout, the scroll view's step.</summary>
    [Benchmark]
    public void SteadyFrame() => _scene.Frame();

    /// <summary>The text drawing of the screen, as the bot's menu pilot takes it every sixth frame.</summary>
    [Benchmark]
    public int DrawTheScreen() => Ui.Draw().Text.Length;

    /// <summary>A button found by its path from the root, as the pilot asks whether a screen is shown.</summary>
    [Benchmark]
    public SceneObject? FindByPath() => Ui.Find(_buttonPath);

    /// <summary>A finger drags the list by 300 pixels in ten moves and lets go, one frame per move.</summary>
    [Benchmark]
    public void DragTheList()
    {
        var system = _runtime.GetSystem<InterfaceSystem>();
        var from = new Vector2(540, 600);
        system.Feed(0, from, PointerPhase.Began);
        for (var i = 1; i <= 10; i++)
        {
            system.Feed(0, from + new Vector2(0, 30 * i), PointerPhase.Moved);
            _runtime.Tick(1f / 60f);
        }
        system.Feed(0, from + new Vector2(0, 300), PointerPhase.Ended);
    }

    /// <summary>A tap on a button at the top of the screen: ray cast through both canvases, down, up and click.</summary>
    [Benchmark]
    public void TapAButton()
    {
        var system = _runtime.GetSystem<InterfaceSystem>();
        system.Feed(1, new Vector2(90, 1800), PointerPhase.Began);
        system.Feed(1, new Vector2(90, 1800), PointerPhase.Ended);
    }

    /// <summary>A tap on the 3D object: the interface ray cast misses, the camera's screen ray hits its collider.</summary>
    [Benchmark]
    public void TapA3DObject()
    {
        var system = _runtime.GetSystem<InterfaceSystem>();
        system.Feed(2, _gemOnScreen, PointerPhase.Began);
        system.Feed(2, _gemOnScreen, PointerPhase.Ended);
    }
}
