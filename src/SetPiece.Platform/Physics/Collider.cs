using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

/// <summary>
/// A shape on a scene object that balls bounce off, or, as a trigger, that reports what passes through it.
/// It takes its place, rotation and scale from its object, and its object's tag and layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal int Id;
    internal Rigidbody? Body;
    internal ColliderRole Role;
    internal WorldShape Shape;
    internal MotionTracker Motion;
    internal bool WarnedIgnored;
    internal ListenerCache OwnListeners;
    /// <summary>The pair this collider was last found in as the second side.</summary>
    internal PairState? RecentPair;
    /// <summary>As a trigger: the pairs it touched at a step, with its shape's serial and the world's solids stamp then.</summary>
    internal PairState[] Touched = Array.Empty<PairState>();
    internal int TouchedCount;
    internal long TouchedSerial;
    internal int TouchedSolids = -1;
    internal int TouchedUnits = -1;
    /// <summary>A body's bound reached the trigger's at that step.</summary>
    internal bool TouchedNearUnit;
    internal long TouchedStep = -1;

    /// <summary>A trigger is passed through; it reports enter, stay and exit instead of contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.MarkAttachmentsDirty();
        }
    }

    private bool _isTrigger;

    /// <summary>The surface; null means the default (no bounce, friction 0.6).</summary>
    public PhysicMaterial? Material { get; set; }

    /// <summary>Offset from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!CheckFinite(value, nameof(Center))) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with (on its object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => World is not null && !World.AttachmentsDirty ? Body : FindBody();

    public int Layer => SceneObject.Layer;

    /// <summary>The velocity the physics gives this collider: its body's, or what its own movement between steps shows.</summary>
    public Vector3 Velocity => Role == ColliderRole.DynamicShape && Body is not null ? Body.Velocity : StepVelocity;

    internal PhysicMaterial EffectiveMaterial => Material ?? PhysicMaterial.Default;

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
        Id = 0;
        Body = null;
        Role = ColliderRole.Static;
        Shape = default;
        Motion = default;
        WarnedIgnored = false;
        Unit = null;
        Loose = LocalDirty = Lost = Settled = false;
        _local = Array.Empty<Transform>();
        _localVersions = Array.Empty<int>();
        _localLength = -1;
        _localShapeVersion = -1;
        _placedPose = _shapedPose = -1;
        OwnListeners = default;
        RecentPair = null;
        Touched = Array.Empty<PairState>();
        TouchedCount = 0;
        TouchedSolids = TouchedUnits = -1;
        TouchedStep = -1;
        _chain = Array.Empty<Transform>();
        _chainVersions = Array.Empty<int>();
        _chainLength = 0;
        _computedVersion = -1;
        _keptVersion = -1;
    }

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Rigidbody>();
            if (body is not null && body.IsActiveAndEnabled) return body;
        }
        return null;
    }

    /// <summary>The shape in world space from the object's current transform.</summary>
    internal void ComputeShape(out WorldShape shape)
    {
        Pose.Of(Transform, out var position, out var rotation, out var scale);
        ComputeShape(position, rotation, scale, out shape);
    }

    /// <summary>
    /// Brings <see cref="Shape"/> up to date; cheap when neither the collider nor a transform above it changed.
    /// Returns whether it was worked out again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool UpdateShape()
    {
        if (_computedVersion == ShapeVersion && ChainUnchanged()) return false;
        if (_computedVersion < 0 && _keptVersion == ShapeVersion && ChainUnchanged())
        {
            // Forgotten after a step that left the transforms as they were: they give the shape worked out before.
            Shape = _kept;
            ShapeSerial++;
            _shapedPose = -1;
            _computedVersion = ShapeVersion;
            return true;
        }
        _keptVersion = -1;
        ComputeShape(out Shape);
        ShapeSerial++;
        _shapedPose = -1;
        _computedVersion = ShapeVersion;
        var depth = 0;
        for (var t = Transform; t is not null; t = t.Parent) depth++;
        if (_chain.Length < depth)
        {
            _chain = new Transform[depth];
            _chainVersions = new int[depth];
        }
        var known = _chainLength > 0;
        var reparented = _chainLength != depth;
        _chainLength = depth;
        var i = 0;
        for (var t = Transform; t is not null; t = t.Parent, i++)
        {
            reparented |= _chain[i] != t;
            _chain[i] = t;
            _chainVersions[i] = t.Version;
        }
        // A new parent may bring or take away a body.
        if (known && reparented && WorldIndex >= 0) World?.MarkAttachmentsDirty();
        return true;
    }

    /// <summary>Forgets the cached shape, for when the step moved the object itself.</summary>
    internal void InvalidateShape()
    {
        if (_computedVersion == ShapeVersion && Unit is null)
        {
            _kept = Shape;
            _keptVersion = ShapeVersion;
        }
        _computedVersion = -1;
        ShapeSerial++;
    }

    // ---- as a part of a kinematic body ----

    /// <summary>Moves whenever the shape may have changed other than by its body's pose.</summary>
    internal int ShapeSerial;
    /// <summary>The kinematic body this collider moves with, as one unit.</summary>
    internal BodyUnit? Unit;
    /// <summary>
    /// Followed step by step on its own: it moved within its body lately, or the body cannot be handled as a whole.
    /// Otherwise its centre and velocity come from its body's movement when a query asks for them.
    /// </summary>
    internal bool Loose;
    /// <summary>Its place in the body's space is to be worked out again.</summary>
    internal bool LocalDirty;
    /// <summary>The body is no longer above it: followed as a collider of its own until attachments are refreshed.</summary>
    internal bool Lost;
    /// <summary>Without a body: a transform above or a shape setting changed since the last step.</summary>
    internal bool StaticDirty;
    /// <summary>Without a body, still and with no velocity: the world passes it over until it changes.</summary>
    internal bool Settled;
    internal int ChainLength => _chainLength;
    internal Transform ChainAt(int i) => _chain[i];
    internal int ChainVersionAt(int i) => _chainVersions[i];
    /// <summary>The serial of the shape the world's tree was built from.</summary>
    internal int TreeSerial = -1;
    /// <summary>Marks a collider already gathered by the query under way.</summary>
    internal int QueryStamp;
    /// <summary>Pose, shape centre and bound radius in the body's own space.</summary>
    internal Vector3 PartPosition, PartScale = Vector3.One, PartCenter;
    internal Quaternion PartRotation = Quaternion.Identity;
    internal float PartBound;
    /// <summary>Half the size of the box round the shape, along the body's axes.</summary>
    internal Vector3 PartHalf;
    /// <summary>World centre and bound radius at the body's pose of this step (see <see cref="EnsurePlaced"/>).</summary>
    internal Vector3 StepCenter;
    internal float StepBound;

    private Transform[] _local = Array.Empty<Transform>();
    private int[] _localVersions = Array.Empty<int>();
    private int _localLength = -1;
    private int _localShapeVersion = -1;
    private int _localSerial;
    private int _placedPose = -1, _placedLocal = -1, _shapedPose = -1, _shapedLocal = -1;

    /// <summary>For pairs: changes whenever the world shape may have.</summary>
    internal long Serial => Unit is null ? ShapeSerial : ((long)ShapeSerial << 32) | (uint)Unit.PoseSerial;

    /// <summary>The velocity its movement between steps shows.</summary>
    internal Vector3 StepVelocity
    {
        get
        {
            if (Unit is null || Loose) return Motion.Velocity;
            if (_velocityStep != Unit.StepSerial)
            {
                _velocityStep = Unit.StepSerial;
                _velocity = Unit.VelocityOf(this);
            }
            return _velocity;
        }
    }

    private Vector3 _velocity;
    private int _velocityStep = -1;

    private protected void ShapeChanged()
    {
        ShapeVersion++;
        StaticDirty = true;
        if (World is not null) World.StaticsTouched = true;
        if (Unit is null) return;
        LocalDirty = true;
        Unit.PartsDirty = true;
    }

    internal int LocalDepth => _localLength;
    internal Transform LocalAt(int i) => _local[i];
    internal int LocalVersionAt(int i) => _localVersions[i];

    /// <summary>Forgets the place in the body's space, for when the body may be another.</summary>
    internal void JoinUnit(BodyUnit unit)
    {
        Unit = unit;
        Loose = true;
        LocalDirty = true;
        Lost = false;
        _localLength = -1;
        _localShapeVersion = -1;
        _placedPose = _shapedPose = -1;
        _velocityStep = -1;
    }

    /// <summary>Works out the pose in the body's space from the transforms between this collider and the body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdatePart(Transform body)
    {
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        var rotation = Quaternion.Identity;
        var depth = 0;
        var t = Transform;
        if (t != body)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
            depth = 1;
            for (var p = t.Parent; p != body; p = p.Parent, depth++)
            {
                if (p is null)
                {
                    Lost = true;
                    if (Unit is not null) Unit.AnyLost = true;
                    _localLength = -1;
                    if (WorldIndex >= 0) World?.MarkAttachmentsDirty();
                    return;
                }
                var parentScale = p.LocalScale;
                var parentRotation = p.LocalRotation;
                position = p.LocalPosition + Vector3.Transform(position * parentScale, parentRotation);
                rotation = parentRotation * rotation;
                scale = parentScale * scale;
            }
        }
        if (_local.Length < depth)
        {
            _local = new Transform[depth];
            _localVersions = new int[depth];
        }
        var reparented = _localLength >= 0 && _localLength != depth;
        var i = 0;
        for (var q = Transform; i < depth; q = q.Parent!, i++)
        {
            reparented |= _localLength >= 0 && _local[i] != q;
            _local[i] = q;
            _localVersions[i] = q.Version;
        }
        // Another object in between may carry a body of its own.
        if (reparented && WorldIndex >= 0) World?.MarkAttachmentsDirty();
        _localLength = depth;
        _localShapeVersion = ShapeVersion;
        _localSerial++;
        if (Unit is not null) Unit.PartsSerial++;
        ShapeSerial++;
        PartPosition = position;
        PartRotation = rotation;
        PartScale = scale;
        ComputeShape(position, rotation, scale, out var local);
        PartCenter = local.Center;
        PartBound = local.BoundRadius;
        PartHalf = local.Kind switch
        {
            ShapeKind.Sphere => new Vector3(local.Radius),
            ShapeKind.Capsule => Vector3.Abs(local.P1 - local.P0) * 0.5f + new Vector3(local.Radius),
            ShapeKind.Box => Vector3.Abs(local.AxisX) * local.HalfExtents.X + Vector3.Abs(local.AxisY) * local.HalfExtents.Y
                             + Vector3.Abs(local.AxisZ) * local.HalfExtents.Z,
            _ => new Vector3(float.PositiveInfinity),
        };
    }

    /// <summary>Whether the place in the body's space is still the one worked out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool PartUnchanged(Transform body)
    {
        if (_localLength < 0 || _localShapeVersion != ShapeVersion) return false;
        var i = 0;
        for (var t = Transform; t != body; t = t.Parent, i++)
        {
            if (t is null || i >= _localLength || _local[i] != t || _localVersions[i] != t.Version) return false;
        }
        return i == _localLength;
    }

    /// <summary>Brings <see cref="StepCenter"/> and <see cref="StepBound"/> to the body's pose of this step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EnsurePlaced()
    {
        var unit = Unit!;
        if (_placedPose == unit.PoseSerial && _placedLocal == _localSerial) return;
        _placedPose = unit.PoseSerial;
        _placedLocal = _localSerial;
        if (Lost || !unit.Similar)
        {
            UpdateShape();
            StepCenter = Shape.Center;
            StepBound = Shape.BoundRadius;
            _shapedPose = _placedPose;
            _shapedLocal = _placedLocal;
            return;
        }
        StepCenter = unit.Position + Vector3.Transform(PartCenter * unit.Scale, unit.Rotation);
        StepBound = MathF.Abs(unit.Scale.X) * PartBound;
    }

    /// <summary>The world shape at the body's pose of this step, worked out the first time a query needs it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EnsureShape()
    {
        var unit = Unit;
        if (unit is null) return;
        if (_shapedPose == unit.PoseSerial && _shapedLocal == _localSerial) return;
        if (Lost || !unit.Similar)
        {
            EnsurePlaced();
            return;
        }
        _shapedPose = unit.PoseSerial;
        _shapedLocal = _localSerial;
        var scale = unit.Scale;
        var position = unit.Position + Vector3.Transform(PartPosition * scale, unit.Rotation);
        ComputeShape(position, unit.Rotation * PartRotation, scale * PartScale, out Shape);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ChainUnchanged()
    {
        var i = 0;
        for (var t = Transform; t is not null; t = t.Parent, i++)
        {
            if (i >= _chainLength || _chain[i] != t || _chainVersions[i] != t.Version) return false;
        }
        return i == _chainLength;
    }

    private Transform[] _chain = Array.Empty<Transform>();
    private int[] _chainVersions = Array.Empty<int>();
    private int _chainLength;
    private int _computedVersion = -1;
    // The shape the transforms gave before it was last forgotten, and the settings' version it was worked out from.
    private WorldShape _kept;
    private int _keptVersion = -1;

    /// <summary>Bumped when a property of the shape changes.</summary>
    private protected int ShapeVersion;

    private protected abstract void ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape);

    private protected Vector3 WorldCenter(Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(_center * scale, rotation);

    private protected bool CheckFinite(Vector3 v, string what)
    {
        if (Vec3.IsFinite(v)) return true;
        Log.Error($"[{GetType().Name}][{what}]ERROR: refused {v} on '{this}'");
        return false;
    }

    private protected bool CheckSize(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        Log.Error($"[{GetType().Name}][{what}]ERROR: refused {v} on '{this}'");
        return false;
    }
}

internal enum ColliderRole : byte
{
    /// <summary>No body, or a kinematic one: moved by its transform only.</summary>
    Static,
    /// <summary>The sphere of a dynamic body.</summary>
    DynamicShape,
    /// <summary>A solid collider of a dynamic body that is not its sphere: it moves along but touches nothing.</summary>
    Ignored,
}

/// <summary>One side of a touching pair, as handed to the contact callbacks. The world reuses it: copy what you keep.</summary>
public sealed class Contact
{
    private Collider? _self;
    private Collider? _other;

    internal Contact(Collider self, Collider other) => Set(self, other);

    /// <summary>The collider that was touched.</summary>
    public Collider Other => _other ?? throw new InvalidOperationException("This contact is over; copy what you keep of it");

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider => _self ?? throw new InvalidOperationException("This contact is over; copy what you keep of it");

    /// <summary>The touched collider's object's tag.</summary>
    public string Tag => Other.SceneObject.Tag;

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The touched collider's body, if it has one.</summary>
    public Rigidbody? OtherRigidbody { get; internal set; }

    /// <summary>Where the two touched (on enter: the first point of contact).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal at the point, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The other's velocity relative to this one's at the point, before the contact changed it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void Set(Collider self, Collider other)
    {
        _self = self;
        _other = other;
        OtherRigidbody = other.Body;
    }

    internal void Clear()
    {
        _self = _other = null;
        OtherRigidbody = null;
    }

    public override string ToString() => $"Contact({_self} with {_other} at {Point})";
}

/// <summary>World position, rotation and scale in one walk up the parents.</summary>
internal static class Pose
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Of(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = t.LocalPosition;
        rotation = t.LocalRotation;
        scale = t.LocalScale;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var parentScale = p.LocalScale;
            var parentRotation = p.LocalRotation;
            position = p.LocalPosition + Vector3.Transform(position * parentScale, parentRotation);
            rotation = parentRotation * rotation;
            scale = parentScale * scale;
        }
    }
}

/// <summary>Follows a moving point from step to step to give it a velocity.</summary>
internal struct MotionTracker
{
    // A jump faster than this, not asked for through a body, is a teleport and gives no velocity.
    public const float TeleportSpeed = 50f;

    public Vector3 Last;
    public double LastFrameTime;
    public int LastFrame;
    public bool Tracking;
    public bool LastAsked;
    public Vector3 Velocity;

    public void Reset()
    {
        Tracking = false;
        Velocity = Vector3.Zero;
    }

    /// <param name="frameTime">Game time of the frame this step runs in.</param>
    /// <param name="asked">The move was asked for through a body for this step.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Observe(Vector3 p, double frameTime, int frame, float step, bool asked)
    {
        if (!Tracking)
        {
            Tracking = true;
            Last = p;
            LastFrameTime = frameTime;
            LastFrame = frame;
            Velocity = Vector3.Zero;
            return;
        }
        var newFrame = frame != LastFrame;
        var elapsed = (double)step;
        // A move seen at a frame's first step was made by the frames since the last step: their game time it took.
        if (newFrame && !asked && frameTime - LastFrameTime > 1e-6) elapsed = frameTime - LastFrameTime;
        LastFrameTime = frameTime;
        LastFrame = frame;
        if (p != Last)
        {
            var v = (p - Last) / (float)elapsed;
            if (!asked && v.LengthSquared() > TeleportSpeed * TeleportSpeed) v = Vector3.Zero;
            Velocity = v;
            Last = p;
            LastAsked = asked;
        }
        // A move made once per frame holds its velocity through that frame's further steps; an asked move
        // belongs to its own step.
        else if (newFrame || LastAsked)
        {
            Velocity = Vector3.Zero;
        }
    }
}
