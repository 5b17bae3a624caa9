using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Tests.Interface;

/// <summary>Builds small interface trees on the default 1080 × 1920 screen; positions are of centres, in pixels.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name, int order = 0)
    {
        var rt = RectTransform.Create(name);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = order;
        return canvas;
    }

    /// <summary>A panel with an image (so it catches touches) centred at (x, y) on a full-screen canvas.</summary>
    public static RectTransform Panel(Transform parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var rt = RectTransform.Create(name, parent);
        Place(rt, x, y, w, h);
        if (image) rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    public static Button Button(Transform parent, string name, float x, float y, float w = 200, float h = 100, string? label = null)
    {
        var rt = Panel(parent, name, x, y, w, h);
        var button = rt.SceneObject.AddComponent<Button>();
        if (label is not null) Label(rt, label);
        return button;
    }

    public static Toggle Toggle(Transform parent, string name, float x, float y, ToggleGroup? group = null, bool on = false, string? label = null)
    {
        var rt = Panel(parent, name, x, y, 200, 100);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        if (label is not null) Label(rt, label);
        return toggle;
    }

    public static Text Label(Transform parent, string content, string name = "Label")
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        return text;
    }

    /// <summary>Centres a w × h rectangle at screen (x, y), anchored to its parent's lower-left corner.</summary>
    public static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        rt.Position = new Vector3(x, y, 0);
    }

    public static void Tap(Vector2 at, int id = 0)
    {
        Ui.Feed(id, at, PointerPhase.Began);
        Ui.Feed(id, at, PointerPhase.Ended);
    }

    /// <summary>A straight finger path fed in steps, each step followed by a frame when a harness is given.</summary>
    public static void Swipe(Vector2 from, Vector2 to, int steps, Action? betweenSteps = null, int id = 0, bool release = true)
    {
        Ui.Feed(id, from, PointerPhase.Began);
        betweenSteps?.Invoke();
        for (var i = 1; i <= steps; i++)
        {
            Ui.Feed(id, Vector2.Lerp(from, to, i / (float)steps), PointerPhase.Moved);
            betweenSteps?.Invoke();
        }
        if (release) Ui.Feed(id, to, PointerPhase.Ended);
    }
}
