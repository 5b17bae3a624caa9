using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>Where the scene's goal stands: its goal line (z) and the middle between its posts (x).</summary>
public readonly record struct GoalMouth(float LineZ, float CentreX)
{
    /// <summary>The goal read from its two posts; null when the scene has none.</summary>
    public static GoalMouth? Find()
    {
        float? left = null, right = null, z = null;
        foreach (var pole in Objects.FindAll<Pole>())
        {
            if (!pole.IsActiveAndEnabled) continue;
            var p = pole.Transform.Position;
            if (pole.MyPole == Area.Left) left = p.X;
            else if (pole.MyPole == Area.Right) right = p.X;
            else continue;
            z = p.Z;
        }
        return left is { } l && right is { } r && z is { } line ? new GoalMouth(line, (l + r) / 2f) : null;
    }
}
