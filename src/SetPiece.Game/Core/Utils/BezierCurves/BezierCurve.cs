using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Utils.BezierCurves;

/// <summary>One cubic curve on four control points in its object's local space.</summary>
public sealed class BezierCurve : Behaviour
{
    public Vector3[] points = DefaultPoints();

    public Vector3 GetPoint(float t) => Transform.TransformPoint(Bezier.GetPoint(points[0], points[1], points[2], points[3], t));

    public Vector3 GetVelocity(float t) =>
        Transform.TransformPoint(Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t)) - Transform.Position;

    public Vector3 GetDirection(float t) => Vec3.Normalized(GetVelocity(t));

    public void Reset() => points = DefaultPoints();

    private static Vector3[] DefaultPoints() => new[]
    {
        new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f),
    };
}

/// <summary>A two-point segment used while laying out scenes.</summary>
public sealed class Line : Behaviour
{
    public Vector3 p0;
    public Vector3 p1;
}
