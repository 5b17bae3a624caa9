/*
 * Keeps a box as centre and full size, and works out its corners again on each read. Operations
 * that grow or map a box compute new corners and return through FromMinMax, which turns them back
 * into centre and size.
 */
using System.Numerics;

namespace SetPiece.Platform.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Inside or on the surface.</summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>
    /// Touching counts as overlap: a box ending at x = 1 meets one starting at x = 1 if the other
    /// axes overlap too.
    /// </summary>
    public bool Intersects(Bounds other)
    {
        Vector3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>The box around this box after a local-to-world mapping.</summary>
    internal Bounds Transformed(SetPiece.Platform.Scenes.Transform toWorld)
    {
        var e = Extents;
        var first = toWorld.TransformPoint(Center + new Vector3(-e.X, -e.Y, -e.Z));
        // Starting from a real corner, not zero, keeps the origin from being pulled into the
        // result.
        Vector3 min = first, max = first;
        for (var i = 1; i < 8; i++)
        {
            // Bits of i pick the signs: 5 (binary 101) gives +x, -y, +z. Rotation can make any
            // corner the outermost.
            var corner = Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var w = toWorld.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }
}
