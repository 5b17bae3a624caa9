using System.Numerics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>
/// Fits its rectangle to the screen's safe area (the part not covered by a notch or rounded corners): its anchors
/// become the safe area's corners as fractions of the screen, with no margin. Meant for a child of a root canvas.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public RectTransform RectTransform => SceneObject.UseTransform<RectTransform>();

    // The rect transform comes in at creation, before other code can keep the plain one.
    public override void OnCreate() => SceneObject.UseTransform<RectTransform>();

    public override void OnEnable()
    {
        var system = SceneObject.Runtime.GetSystem<InterfaceSystem>();
        system.Register(this);
        Apply(system);
    }

    public override void OnDisable() => SceneObject.Runtime.GetSystem<InterfaceSystem>().Unregister(this);

    internal void Apply(InterfaceSystem system)
    {
        var screen = system.ScreenSize;
        if (!(screen.X > 0f) || !(screen.Y > 0f)) return;
        var area = system.SafeArea;
        var min = area.Min / screen;
        var max = area.Max / screen;
        var rt = RectTransform;
        if (rt.AnchorMin == min && rt.AnchorMax == max && rt.SizeDelta == Vector2.Zero && rt.AnchoredPosition == Vector2.Zero) return;
        rt.Set(min, max, rt.Pivot, Vector2.Zero, Vector2.Zero);
    }
}
