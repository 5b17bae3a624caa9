/*
 * Adds direction constants and degree-based, clamped or damped operations to Vector3, with a ray
 * and a plane built on them. Ray and InfinitePlane both normalise their vector through
 * Vec3.Normalized when constructed, so the distances they take and return are in the units of the
 * points. Vectors too short to have a direction give zero, not a division by zero.
 */
using System.Numerics;

namespace SetPiece.Platform.Mathematics;

public static class Vec3
{
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Left = -Vector3.UnitX;

    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1 or -1, where Acos returns NaN.
        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning from→to is clockwise looking along <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var cross = Vector3.Cross(from, to);
        // The cross product of X and Y is +Z, so turning from X to Y gives 90 about +Z and -90
        // about -Z. A zero dot product, as for parallel vectors, keeps the angle positive.
        return Vector3.Dot(axis, cross) < 0f ? -angle : angle;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        // Returning the target itself prevents overshoot. The zero test matters when maxDistance
        // is negative, as the first test then fails and the division would be by zero.
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        var sq = v.LengthSquared();
        // Comparing squares needs no root for vectors already short enough.
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared();
        // Dividing by the squared length lets onNormal have any length: (3,4,0) onto (2,0,0) is
        // (2,0,0) * 6/4 = (3,0,0).
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        // Each axis is damped on its own; the caller must pass the same velocity variable on the
        // next call to continue the motion.
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vec3.Normalized(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>A plane through a point with a normal; ray hits behind the origin give a negative distance.</summary>
public readonly struct InfinitePlane
{
    public InfinitePlane(Vector3 normal, Vector3 point)
    {
        Normal = Vec3.Normalized(normal);
        // Chosen so that dot(Normal, p) + Distance is zero on the plane: normal +Y through y = 5
        // stores -5, and a point at y = 7 is 2 away.
        Distance = -Vector3.Dot(Normal, point);
    }

    public Vector3 Normal { get; }
    public float Distance { get; }

    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    /// <summary>True for a hit in front of the origin; a hit behind it returns false with a negative distance.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        var toPlane = -Vector3.Dot(ray.Origin, Normal) - Distance;
        // A ray parallel to the plane, or one with a zero direction, has no single hit and would
        // divide by almost zero.
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        // From y = 10 straight down to the plane y = 5: toPlane is -5, along is -1, enter is 5. An
        // origin on the plane gives 0 and returns false.
        enter = toPlane / along;
        return enter > 0f;
    }
}
