using System.Numerics;
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace SetPiece.Bench.Scenarios;

/// <summary>
/// A menu screen with a 60-row scroll list laid out by a vertical group, a pop-up canvas, a few buttons, and a
/// camera with a physics raycaster looking at a 3D object in the screen's lower left. A steady frame allocates nothing.
/// </summary>
public sealed class MenuScreenScenario
{
    private readonly Runtime _runtime;

    /// <summary>Builds the screen in the current, freshly reset runtime and runs the warm-up frames.</summary>
    public MenuScreenScenario(Runtime runtime)
    {
        _runtime = runtime;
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
        for (var i = 0; i < 60; i++) Frame();
        var p = camera.WorldToScreenPoint(gem.Transform.Position);
        GemOnScreen = new Vector2(p.X, p.Y);
        if (_runtime.GetSystem<InterfaceSystem>().Raycast(GemOnScreen, out _) != gem) throw new InvalidOperationException("the gem is not under its point");
    }

    /// <summary>Where the 3D object shows on the screen.</summary>
    public Vector2 GemOnScreen { get; }

    public InterfaceSystem Interface => _runtime.GetSystem<InterfaceSystem>();

    public void Frame() => _runtime.Tick(1f / 60f);
}
