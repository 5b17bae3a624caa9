using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

/// <summary>
/// A kinematic body with the colliders that move with it, handled as one. Its world pose is taken once a step and
/// a bound in its own space holds its colliders, so a query that misses the bound never looks at them. A collider
/// that keeps its place in the body follows from the pose only when a query reaches it, its velocity too: the unit
/// follows its pose between steps as <see cref="MotionTracker"/> follows a point. One that moved within the body
/// (an animated limb) is followed on its own until its velocity agrees with the body's movement again.
/// </summary>
internal sealed class BodyUnit
{
    public Rigidbody Body = null!;
    public readonly List<Collider> Parts = new();
    public bool HasSolids;
    public bool HasTriggers;
    /// <summary>The world's refresh of attachments this unit was last made in.</summary>
    public int Refresh;
    /// <summary>A part's shape settings changed.</summary>
    public bool PartsDirty;

    /// <summary>The body's world pose of this step; moves on with every new pose.</summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public int PoseSerial;
    /// <summary>Moves whenever a part's place in the body is worked out again.</summary>
    public int PartsSerial;
    /// <summary>A part lost its body: its shape follows its transforms, not the pose.</summary>
    public bool AnyLost;
    /// <summary>The pose and parts the world last saw, to tell whether the solids stood still.</summary>
    public int SeenPose = -1, SeenParts = -1;

    /// <summary>
    /// Every scale from the body up is the same on all three axes: the parts' world shapes are then their shapes in
    /// the body's space moved, turned and scaled as a whole.
    /// </summary>
    public bool Similar;

    /// <summary>The sphere holding every part, in world space; infinite when it cannot be kept.</summary>
    public Vector3 BoundCenter;
    public float BoundRadius = float.PositiveInfinity;
    /// <summary>Moves every step: what was worked out for a step is kept until it does.</summary>
    public int StepSerial;

    private WorldShape _box;
    private bool _boxStale = true;
    private float _looseSpeed;
    private bool _speedStale = true;

    private readonly List<Collider> _loose = new();
    private Vector3 _localCenter;
    private Vector3 _localHalf;
    private float _localRadius = float.PositiveInfinity;

    // The pose before the last change, and the motion as MotionTracker follows it.
    private Vector3 _previousPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Vector3 _previousScale = Vector3.One;
    private bool _previousSimilar;
    private bool _tracking;
    private bool _live;
    private bool _lastAsked;
    private double _lastFrameTime;
    private int _lastFrame;
    private float _changeElapsed = 1f;
    private float _rigidSpeed;

    // The transforms from the body up, and from each part up to the body, with the versions last seen.
    private readonly TransformChainStamp _chain = new();
    private Transform[] _watch = Array.Empty<Transform>();
    private int[] _watchVersions = Array.Empty<int>();
    private int[] _watchPart = Array.Empty<int>();
    private int _watchCount;

    // The pose as the step's start found it, for the body's own tracking: Update takes it up in the same step.
    private int _aheadSerial = int.MinValue;
    private bool _aheadMoved;
    private Vector3 _aheadPosition;
    private Quaternion _aheadRotation;
    private Vector3 _aheadScale;

    public void Reset(Rigidbody body)
    {
        Body = body;
        _aheadSerial = int.MinValue;
        Parts.Clear();
        _loose.Clear();
        HasSolids = HasTriggers = false;
        AnyLost = false;
        SeenPose = SeenParts = -1;
        PartsDirty = true;
        _chain.Clear();
        _tracking = false;
        _live = false;
        _watchCount = 0;
        BoundRadius = float.PositiveInfinity;
    }

    public void Add(Collider part)
    {
        Parts.Add(part);
        HasSolids |= !part.IsTrigger;
        HasTriggers |= part.IsTrigger;
        // Followed on its own at first: what it showed before joining carries on.
        part.JoinUnit(this);
        _loose.Add(part);
    }

    /// <summary>A world shape in the body's own space (for a pose that does not mirror: a positive scale).</summary>
    public void ToOwnSpace(in WorldShape world, out WorldShape local)
    {
        var inverse = Quaternion.Conjugate(Rotation);
        var s = 1f / Scale.X;
        local = world;
        local.Center = Vector3.Transform(world.Center - Position, inverse) * s;
        local.AxisX = Vector3.Transform(world.AxisX, inverse);
        local.AxisY = Vector3.Transform(world.AxisY, inverse);
        local.AxisZ = Vector3.Transform(world.AxisZ, inverse);
        local.HalfExtents = world.HalfExtents * s;
        local.Radius = world.Radius * s;
        local.P0 = Vector3.Transform(world.P0 - Position, inverse) * s;
        local.P1 = Vector3.Transform(world.P1 - Position, inverse) * s;
        local.BoundRadius = world.BoundRadius * s;
    }

    /// <summary>
    /// The body's world position as its transform gives it now; the walk up its parents is kept for this step's
    /// <see cref="Update"/>, which comes before anything moves them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 BodyPosition()
    {
        var body = Body.Transform;
        _aheadSerial = StepSerial;
        if (_chain.Unchanged(body))
        {
            _aheadMoved = false;
            return Position;
        }
        _aheadMoved = true;
        Pose.Of(body, out _aheadPosition, out _aheadRotation, out _aheadScale);
        return _aheadPosition;
    }

    /// <summary>The velocity of a part that keeps its place in the body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 VelocityOf(Collider part)
    {
        if (!_live) return Vector3.Zero;
        var now = Position + Vector3.Transform(part.PartCenter * Scale, Rotation);
        var before = _previousPosition + Vector3.Transform(part.PartCenter * _previousScale, _previousRotation);
        var v = (now - before) / _changeElapsed;
        if (!_lastAsked && v.LengthSquared() > MotionTracker.TeleportSpeed * MotionTracker.TeleportSpeed) v = Vector3.Zero;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update(double frameTime, int frame, float step)
    {
        var asked = Body.MovedByRequest;
        var bodyTransform = Body.Transform;

        // Parts that moved within the body, or whose shape changed, are followed on their own from here.
        var local = PartsDirty;
        PartsDirty = false;
        for (var i = 0; i < _watchCount; i++)
        {
            if (_watch[i].Version == _watchVersions[i]) continue;
            Parts[_watchPart[i]].LocalDirty = true;
            local = true;
        }
        if (local)
        {
            foreach (var part in Parts)
            {
                if (part.LocalDirty && !part.Loose) Loosen(part);
            }
        }

        var moved = UpdatePose(bodyTransform);
        var wasTracking = _tracking;
        Observe(moved, frameTime, frame, step, asked);

        var fastest = 0f;
        for (var i = _loose.Count - 1; i >= 0; i--)
        {
            var part = _loose[i];
            var changed = part.LocalDirty;
            if (changed)
            {
                part.LocalDirty = false;
                if (!part.PartUnchanged(bodyTransform)) part.UpdatePart(bodyTransform);
                local = true;
            }
            part.EnsurePlaced();
            part.Motion.Observe(part.StepCenter, frameTime, frame, step, asked);
            // It agrees with the body's movement again when both moved together this step, or both are still.
            if (!changed && !part.Lost && Similar && _previousSimilar && wasTracking
                && (moved || (!_live && part.Motion.Velocity == Vector3.Zero)))
            {
                part.Loose = false;
                _loose.RemoveAt(i);
                continue;
            }
            fastest = MathF.Max(fastest, part.Motion.Velocity.LengthSquared());
        }
        if (local) Watch();
        if (local || moved) UpdateBound(local);
        if (moved) _speedStale = true;
        _looseSpeed = MathF.Sqrt(fastest);
        StepSerial++;
    }

    /// <summary>No part moves faster this step: it widens the bound for swept tests.</summary>
    public float MaxSpeed()
    {
        if (!_live) return _looseSpeed;
        if (_speedStale)
        {
            _speedStale = false;
            _rigidSpeed = RigidSpeed();
        }
        return MathF.Max(_looseSpeed, _rigidSpeed);
    }

    /// <summary>The box holding every part (a box turned with the body); only while <see cref="BoundRadius"/> is finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ref readonly WorldShape BoundBox()
    {
        if (_boxStale)
        {
            _boxStale = false;
            _box.Kind = ShapeKind.Box;
            _box.Center = BoundCenter;
            _box.AxisX = Vector3.Transform(Vector3.UnitX, Rotation);
            _box.AxisY = Vector3.Transform(Vector3.UnitY, Rotation);
            _box.AxisZ = Vector3.Transform(Vector3.UnitZ, Rotation);
            _box.HalfExtents = _localHalf * MathF.Abs(Scale.X);
            _box.BoundRadius = _box.HalfExtents.Length();
        }
        return ref _box;
    }

    /// <summary>Turns a part that followed from the pose into one followed on its own, with what it showed until now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Loosen(Collider part)
    {
        var at = Position + Vector3.Transform(part.PartCenter * Scale, Rotation);
        ref var motion = ref part.Motion;
        motion.Tracking = _tracking;
        motion.Velocity = VelocityOf(part);
        motion.Last = at;
        motion.LastFrameTime = _lastFrameTime;
        motion.LastFrame = _lastFrame;
        motion.LastAsked = _lastAsked;
        part.Loose = true;
        _loose.Add(part);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool UpdatePose(Transform body)
    {
        var ahead = _aheadSerial == StepSerial;
        _aheadSerial = int.MinValue;
        Vector3 position, scale;
        Quaternion rotation;
        if (ahead)
        {
            if (!_aheadMoved) return false;
            position = _aheadPosition;
            rotation = _aheadRotation;
            scale = _aheadScale;
        }
        else
        {
            if (_chain.Unchanged(body)) return false;
            Pose.Of(body, out position, out rotation, out scale);
        }
        var similar = true;
        for (var t = body; t is not null; t = t.Parent)
        {
            var s = t.LocalScale;
            similar &= s.X == s.Y && s.Y == s.Z;
        }
        if (!similar)
        {
            // From the pose before this one.
            foreach (var part in Parts)
            {
                if (!part.Loose) Loosen(part);
            }
        }
        _previousPosition = Position;
        _previousRotation = Rotation;
        _previousScale = Scale;
        _previousSimilar = Similar && _chain.Taken;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Similar = similar;
        PoseSerial++;
        _chain.Take(body);
        return true;
    }

    /// <summary>As <see cref="MotionTracker.Observe"/>, with the pose for the point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Observe(bool moved, double frameTime, int frame, float step, bool asked)
    {
        if (!_tracking)
        {
            _tracking = true;
            _lastFrameTime = frameTime;
            _lastFrame = frame;
            _live = false;
            return;
        }
        var newFrame = frame != _lastFrame;
        var elapsed = (double)step;
        if (newFrame && !asked && frameTime - _lastFrameTime > 1e-6) elapsed = frameTime - _lastFrameTime;
        _lastFrameTime = frameTime;
        _lastFrame = frame;
        if (moved)
        {
            _changeElapsed = (float)elapsed;
            _lastAsked = asked;
            _live = true;
        }
        else if (newFrame || _lastAsked)
        {
            _live = false;
        }
    }

    /// <summary>The transforms between each part and the body, to see which parts move within it.</summary>
    private void Watch()
    {
        var count = 0;
        foreach (var part in Parts) count += Math.Max(0, part.LocalDepth);
        if (_watch.Length < count)
        {
            _watch = new Transform[count * 2];
            _watchVersions = new int[count * 2];
            _watchPart = new int[count * 2];
        }
        Array.Clear(_watch, count, _watch.Length - count);
        _watchCount = 0;
        for (var p = 0; p < Parts.Count; p++)
        {
            var part = Parts[p];
            for (var i = 0; i < part.LocalDepth; i++)
            {
                _watch[_watchCount] = part.LocalAt(i);
                _watchVersions[_watchCount] = part.LocalVersionAt(i);
                _watchPart[_watchCount] = p;
                _watchCount++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateBound(bool local)
    {
        if (local)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            var lost = false;
            foreach (var part in Parts)
            {
                lost |= part.Lost;
                min = Vector3.Min(min, part.PartCenter - part.PartHalf);
                max = Vector3.Max(max, part.PartCenter + part.PartHalf);
            }
            // The box is the parts' own; the sphere round its centre holds their bounding spheres.
            _localCenter = (min + max) * 0.5f;
            _localHalf = (max - min) * 0.5f * 1.0001f + new Vector3(1e-5f);
            var radius = 0f;
            foreach (var part in Parts) radius = MathF.Max(radius, Vector3.Distance(part.PartCenter, _localCenter) + part.PartBound);
            _localRadius = !lost && Parts.Count > 0 && float.IsFinite(radius) ? radius * 1.0001f + 1e-5f : float.PositiveInfinity;
        }
        if (!Similar || !float.IsFinite(_localRadius))
        {
            BoundCenter = Position;
            BoundRadius = float.PositiveInfinity;
            return;
        }
        BoundCenter = Position + Vector3.Transform(_localCenter * Scale, Rotation);
        BoundRadius = MathF.Abs(Scale.X) * _localRadius;
        _boxStale = true;
    }

    /// <summary>
    /// No point of the bound moved faster in the last change: the centre's shift plus what turning and scaling add
    /// at the bound's edge.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float RigidSpeed()
    {
        if (!Similar || !_previousSimilar || !float.IsFinite(_localRadius)) return float.PositiveInfinity;
        var now = Position + Vector3.Transform(_localCenter * Scale, Rotation);
        var before = _previousPosition + Vector3.Transform(_localCenter * _previousScale, _previousRotation);
        // A point at distance R from the centre moves 2 R sin(θ/2) as the body turns by θ; cos(θ/2) is the dot.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Rotation, _previousRotation)));
        var chord = 2f * MathF.Sqrt(MathF.Max(0f, 1f - dot * dot));
        var turnAndScale = _localRadius * (MathF.Abs(Scale.X) * chord + MathF.Abs(Scale.X - _previousScale.X));
        return (Vector3.Distance(now, before) + turnAndScale) * 1.001f / _changeElapsed + 1e-4f;
    }
}
