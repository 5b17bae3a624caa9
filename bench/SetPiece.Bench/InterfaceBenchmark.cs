using System.Numerics;
using BenchmarkDotNet.Attributes;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace SetPiece.Bench;

/// <summary>
/// A menu screen with a 60-row scroll list laid out by a vertical group, a pop-up canvas, a few buttons, and a
/// camera with a physics raycaster looking at a 3D object in the screen's lower left.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InterfaceBenchmark
{
    private readonly Runtime _runtime = Runtime.Current;
    private Vector2 _gemOnScreen;

    [GlobalSetup]
    public void Setup()
    {
        _runtime.Reset();
        var canvas = RectTransform.Create("Menu").SceneObject.AddComponent<Canvas>();
        var screen = RectTransform.Create("Screen", canvas.Transform);
        screen.Stretch();
        for (var i = 0; i < 6; i++)
        {
            var b = RectTransform.Create($"Button{i}", screen);
            b.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(180 * i + 90, 1800), new Vector2(160, 100));
            b.SceneObject.AddComponent<Image>();
            b.SceneObject.AddComponent<Button>().OnClick.AddListener(() => { });
        }
        var view = RectTransform.Create("Scroll", screen);
        view.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540, 900), new Vector2(1000, 1400));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", view);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.FitHeight = true;
        column.Spacing = 10;
        for (var i = 0; i < 60; i++)
        {
            var row = RectTransform.Create($"Row{i}", content);
            row.SizeDelta = new Vector2(1000, 120);
            row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<Button>();
            var label = RectTransform.Create("Label", row);
            label.Stretch();
            label.SceneObject.AddComponent<Text>().Content = $"Row {i}";
        }
        scroll.Content = content;
        scroll.Horizontal = false;
        var popup = RectTransform.Create("Popup").SceneObject.AddComponent<Canvas>();
        popup.SortOrder = 10;
        var group = popup.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        eye.AddComponent<PhysicsRaycaster>();
        var gem = new SceneObject("Gem");
        gem.Transform.Position = new Vector3(-2.5f, -5.2f, 0);
        gem.AddComponent<SphereCollider>().Radius = 0.5f;
        for (var i = 0; i < 60; i++) _runtime.Tick(1f / 60f);
        var p = camera.WorldToScreenPoint(gem.Transform.Position);
        _gemOnScreen = new Vector2(p.X, p.Y);
        if (_runtime.GetSystem<InterfaceSystem>().Raycast(_gemOnScreen, out _) != gem) throw new InvalidOperationException("the gem is not under its point");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Reset();

    /// <summary>One frame of the steady screen: canvases, layout, the scroll view's step.</summary>
    [Benchmark]
    public void SteadyFrame() => _runtime.Tick(1f / 60f);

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
