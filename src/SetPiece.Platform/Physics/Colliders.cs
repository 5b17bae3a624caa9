/*
 * Turns each collider's local settings and a pose into a WorldShape, filling in the fields its
 * kind uses and leaving the rest at default. A setter that accepts a value calls ShapeChanged,
 * which raises ShapeVersion so that the base class works the shape out again when it next checks.
 * The base class calls ComputeShape with a world pose, or with a pose in a body's own space from
 * UpdatePart. The overrides must therefore work from the arguments alone and not read the
 * Transform.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Physics;

/// <summary>A ball: the only shape a dynamic body collides as.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>In local units; the object's largest scale axis scales it.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            // A negative, infinite or NaN radius is logged and the old one stays; zero is
            // accepted.
            if (!CheckSize(value, nameof(Radius))) return;
            _radius = value;
            ShapeChanged();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        // Absolute values keep the radius positive under a mirrored scale: radius 0.5 at scale (1,
        // -3, 2) gives 1.5.
        var a = Vector3.Abs(scale);
        shape = default;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = WorldCenter(position, rotation, scale);
        shape.Radius = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        shape.BoundRadius = shape.Radius;
    }
}

/// <summary>A box turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!CheckFinite(value, nameof(Size))) return;
            if (value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                // Called for its log entry only: the smallest edge is negative here, so the check
                // fails and reports it. Size (1, -2, 3) logs -2 and the old size stays.
                CheckSize(MathF.Min(value.X, MathF.Min(value.Y, value.Z)), nameof(Size));
                return;
            }
            _size = value;
            ShapeChanged();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.Center = WorldCenter(position, rotation, scale);
        shape.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        shape.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        shape.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // Abs keeps the extents positive when an axis is mirrored: an edge of 2 at scale -3 gives
        // 3.
        shape.HalfExtents = Vector3.Abs(_size * scale) * 0.5f;
        // Half the box's diagonal, so the bound reaches the corners in whatever way the box is
        // turned.
        shape.BoundRadius = shape.HalfExtents.Length();
    }
}

public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>A cylinder with round ends along one local axis: poles, bars, limbs.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!CheckSize(value, nameof(Radius))) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>End to end, the round ends included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!CheckSize(value, nameof(Height))) return;
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            // Not checked: ComputeShape treats a value outside the enum as Y.
            _direction = value;
            ShapeChanged();
        }
    }

    private CapsuleDirection _direction = CapsuleDirection.Y;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        var a = Vector3.Abs(scale);
        float along, across;
        Vector3 axis;
        switch (_direction)
        {
            case CapsuleDirection.X:
                along = a.X;
                across = MathF.Max(a.Y, a.Z);
                axis = Vector3.UnitX;
                break;
            case CapsuleDirection.Z:
                along = a.Z;
                across = MathF.Max(a.X, a.Y);
                axis = Vector3.UnitZ;
                break;
            default:
                along = a.Y;
                across = MathF.Max(a.X, a.Z);
                axis = Vector3.UnitY;
                break;
        }
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.Center = WorldCenter(position, rotation, scale);
        shape.Radius = _radius * across;
        // Half the length of the straight part. Height 2 and radius 0.5 at scale 1 give 1 - 0.5 =
        // 0.5, so the bound is 1. Height 0.5 would give -0.25; clamped to 0, both end points meet
        // at the centre and the capsule acts as a sphere of radius 0.5.
        var half = MathF.Max(0f, _height * along * 0.5f - shape.Radius);
        var worldAxis = Vector3.Transform(axis, rotation);
        shape.P0 = shape.Center - worldAxis * half;
        shape.P1 = shape.Center + worldAxis * half;
        shape.BoundRadius = half + shape.Radius;
    }
}

/// <summary>
/// The ground: an endless plane through the object (plus <see cref="Collider.Center"/>) facing the object's up
/// axis. Everything below it counts as inside, so nothing falls through; rays from below do not hit it.
/// </summary>
public sealed class PlaneCollider : Collider
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Plane;
        shape.Center = WorldCenter(position, rotation, scale);
        // Scale moves only the centre offset, never the facing. Normalizing keeps the normal at
        // unit length if the rotation has drifted from it.
        shape.AxisY = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        // The plane has no end, so no finite radius could bound it.
        shape.BoundRadius = float.PositiveInfinity;
    }
}
