using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The two step controls of the user's keeper, for a match scene's control canvas: held, they step the keeper.</summary>
public static class GoalkeeperControls
{
    public const string LeftName = "GKStepLeft";
    public const string RightName = "GKStepRight";
    public static readonly Vector2 Size = new(220f, 220f);

    /// <summary>Left and right controls near the bottom corners of <paramref name="canvas"/> (1080 × 1920 reference).</summary>
    public static (GoalkeeperStepControl Left, GoalkeeperStepControl Right) Build(RectTransform canvas)
    {
        var left = Control(canvas, LeftName, new Vector2(160f, 260f), GoalkeeperStepControl.Left);
        var right = Control(canvas, RightName, new Vector2(920f, 260f), GoalkeeperStepControl.Right);
        return (left, right);
    }

    private static GoalkeeperStepControl Control(RectTransform canvas, string name, Vector2 centre, int side)
    {
        var rt = ManagerTemplates.Panel(canvas, name, centre, Size);
        rt.SceneObject.AddComponent<Image>();
        var control = rt.SceneObject.AddComponent<GoalkeeperStepControl>();
        SceneValues.Set(control, "_side", side);
        return control;
    }
}
