using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

public enum ForceMode
{
    /// <summary>Newtons, over the next step (mass counts).</summary>
    Force,
    /// <summary>m/s², over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>N·s, at once at the next step (mass counts).</summary>
    Impulse,
    /// <summary>m/s, at once at the next step (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object move under forces, gravity and contacts (dynamic), or marks it as moved by its transform or
/// <see cref="MovePosition"/> and pushing what it meets (kinematic). A dynamic body collides as the sphere on its
/// object; its centre of mass is the object's origin. Colliders on the object and its children move with it,
/// and their contacts and triggers are also reported to the behaviours of the body's object.
/// Forces and impulses are gathered and applied at the next physics step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal SphereCollider? Sphere;
    internal BodyUnit? Unit;
    /// <summary>Which trigger and contact callbacks the body's object listens to, for all its colliders.</summary>
    internal ListenerCache Listeners;
    internal Vector3 PendingDeltaV;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingDeltaW;
    internal Vector3 PendingAngularAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotationTarget;
    internal Quaternion RotationTarget = Quaternion.Identity;
    internal bool MovedByRequest;
    internal Vector3 StepStart;
    internal MotionTracker Motion;

    public float Mass
    {
        get => _mass;
        set
        {
            if (float.IsFinite(value) && value > 0f) _mass = value;
            else Refuse(nameof(Mass), value);
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _drag = value;
            else Refuse(nameof(Drag), value);
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _angularDrag = value;
            else Refuse(nameof(AngularDrag), value);
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Kinematic bodies ignore forces; they move only by their transform or <see cref="MovePosition"/>.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Motion.Reset();
            World?.MarkAttachmentsDirty();
        }
    }

    /// <summary>m/s. For a kinematic body, the velocity its movement showed at the last step.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (Vec3.IsFinite(value)) _velocity = value;
            else Refuse(nameof(Velocity), value);
        }
    }

    /// <summary>Radians per second about the axis, in world space.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (Vec3.IsFinite(value)) _angularVelocity = value;
            else Refuse(nameof(AngularVelocity), value);
        }
    }

    /// <summary>The object's world position; setting it moves the body there at once, with no velocity.</summary>
    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Transform.Position;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            if (Vec3.IsFinite(value)) Transform.Position = value;
            else Refuse(nameof(Position), value);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (IsUsableRotation(value)) Transform.Rotation = value;
            else Refuse(nameof(Rotation), value);
        }
    }

    /// <summary>The moment of inertia of a solid ball of this mass and the sphere's radius.</summary>
    public float Inertia
    {
        get
        {
            var sphere = Sphere ?? GetComponent<SphereCollider>();
            var radius = 0.5f;
            if (sphere is not null)
            {
                sphere.ComputeShape(out var shape);
                radius = shape.Radius;
            }
            return MathF.Max(0.4f * _mass * radius * radius, 1e-9f);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Vec3.IsFinite(force))
        {
            Refuse(nameof(AddForce), force);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingDeltaV += force / _mass; break;
            default: PendingDeltaV += force; break;
        }
    }

    /// <summary>A force at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Vec3.IsFinite(force) || !Vec3.IsFinite(position))
        {
            Refuse(nameof(AddForceAtPosition), Vec3.IsFinite(force) ? position : force);
            return;
        }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Vec3.IsFinite(torque))
        {
            Refuse(nameof(AddTorque), torque);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += torque / Inertia; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingDeltaW += torque / Inertia; break;
            default: PendingDeltaW += torque; break;
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next step; a kinematic body gets the velocity of that move.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Vec3.IsFinite(position))
        {
            Refuse(nameof(MovePosition), position);
            return;
        }
        HasMoveTarget = true;
        MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!IsUsableRotation(rotation))
        {
            Refuse(nameof(MoveRotation), rotation);
            return;
        }
        HasRotationTarget = true;
        RotationTarget = Quaternion.Normalize(rotation);
    }

    internal void SetVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal void ClearPending()
    {
        PendingDeltaV = PendingAcceleration = PendingDeltaW = PendingAngularAcceleration = Vector3.Zero;
    }

    public sealed override void OnEnable()
    {
        World = SceneObject.Runtime.GetSystem<PhysicsWorld>();
        World.Register(this);
    }

    public sealed override void OnDisable() => World?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        WorldIndex = -1;
        Sphere = null;
        Unit = null;
        Listeners = default;
        _velocity = _angularVelocity = Vector3.Zero;
        ClearPending();
        HasMoveTarget = HasRotationTarget = MovedByRequest = false;
        Motion = default;
    }

    private static bool IsUsableRotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-20f;

    private void Refuse<T>(string what, T value) =>
        Log.Error($"[Rigidbody][{what}]ERROR: refused {value} on '{this}'", this);
}
