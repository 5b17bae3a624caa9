/*
 * Holds an object's local pose and its place in the tree, and works out world values on demand by
 * going up the parents; no world value is stored. World setters convert into the parent's space
 * and end in the local setters, which refuse unusable values and raise Version on a real change.
 * SetParent checks a move and passes it to the runtime, while SetParentInternal rewires the links.
 * Moving a parent leaves its children's Version alone, so noticing a world move takes a comparison
 * of the whole chain, as TransformChainStamp does.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Mathematics;

namespace SetPiece.Platform.Scenes;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object relative to its parent, and the parent–child tree.</summary>
public class Transform : Component
{
    private List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// One half of a two-sided link: a transform with a parent must also be in that parent's
    /// _children, and both must change together.
    /// </summary>
    public Transform? Parent { get; private set; }
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view, not a copy: reparenting a child inside a foreach over it makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // The finite check comes first because NaN differs from everything, itself included, and
        // would count as a change at every set.
        set { if (CheckFinite(value, nameof(LocalPosition)) && value != _localPosition) { _localPosition = value; Changed(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // A near-zero quaternion has no usable direction to normalise, so it is refused along
            // with NaN and infinity, and the old rotation stays.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-20f)
            {
                Logging.Log.Error($"[Transform][LocalRotation]ERROR: refused rotation {value} on '{SceneObject.Name}'");
                return;
            }
            value = Quaternion.Normalize(value);
            // Compared after normalising, so (0, 0, 0, 2) set over the identity is no change. A
            // negated quaternion is the same rotation but compares as different, and raises
            // Version.
            if (value == _localRotation) return;
            _localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (CheckFinite(value, nameof(LocalScale)) && value != _localScale) { _localScale = value; Changed(); } }
    }

    public Vector3 LocalEulerAngles
    {
        // Worked out from the quaternion, so angles need not read back as the numbers that were
        // set.
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    // The methods marked to be compiled optimised at their first call do quaternion maths, whose precompiled code the
    // runtime does not take: they would otherwise run unoptimised through a run's first matches.
    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        // The local position lives in the parent's space, so the parent does the conversion, not
        // this transform.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        // Takes the parent's turn off first: under a parent turned 90 degrees about Y, a world
        // turn of 120 about Y is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Up
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from the world axis and the given direction alone, so any earlier twist about that
        // axis is lost.
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Bumped when this transform's local values or parent really change (setting the same value does not); physics uses it to see moves.</summary>
    public int Version { get; private set; }

    private void Changed() => Version++;

    private bool CheckFinite(Vector3 v, string what) => Vec3.IsFinite(v) || Refuse(v, what);

    // Apart, so that the check above stays small enough to inline into the setters.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool Refuse(Vector3 v, string what)
    {
        Logging.Log.Error($"[Transform][{what}]ERROR: refused {v} on '{SceneObject.Name}'");
        // The false becomes CheckFinite's result, which makes the setter keep its old value.
        return false;
    }

    // Up the parents in a loop: the same steps, in the same order, as one call per level.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 TransformPoint(Vector3 point)
    {
        var t = this;
        do
        {
            // Scale, then rotation, then position, at each level. With scale 2, a quarter turn
            // from X to Y and position (5, 0, 0), the point (1, 0, 0) becomes (2, 0, 0), (0, 2, 0)
            // and finally (5, 2, 0).
            point = t._localPosition + Vector3.Transform(point * t._localScale, t._localRotation);
            t = t.Parent;
        } while (t is not null);
        return point;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        // The outermost parent is undone first, the reverse of TransformPoint, so this level
        // starts from a point in its parent's space.
        if (Parent is not null) point = Parent.InverseTransformPoint(point);
        var unrotated = Vector3.Transform(point - _localPosition, Quaternion.Inverse(_localRotation));
        // An axis of zero scale yields 0 rather than infinity or NaN; the original coordinate on
        // it cannot be recovered.
        return SafeDivide(unrotated, _localScale);
    }

    /// <summary>
    /// Only the rotation applies, so the length is kept; TransformVector scales as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 vector)
    {
        var t = this;
        do
        {
            // The same step as in TransformPoint without the position, as a displacement has no
            // origin.
            vector = Vector3.Transform(vector * t._localScale, t._localRotation);
            t = t.Parent;
        } while (t is not null);
        return vector;
    }

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        if (Parent is not null) vector = Parent.InverseTransformVector(vector);
        return SafeDivide(Vector3.Transform(vector, Quaternion.Inverse(_localRotation)), _localScale);
    }

    // Lanes divide as the scalars do, so the one vector division gives the same values when no scale is zero.
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        s.X != 0 && s.Y != 0 && s.Z != 0 ? v / s : new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A Self translation is turned but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(Quat.Euler(eulerDegrees), relativeTo);

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) => Rotate(Quat.AngleAxis(degrees, axis), relativeTo);

    private void Rotate(Quaternion q, Space relativeTo)
    {
        // The right-hand factor acts first: q on the right turns about the object's own axes, q on
        // the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // The offset from the pivot is turned, then the object by the same amount. Half a turn
        // about Y around (1, 0, 0) takes (3, 0, 0) to (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // A target closer than a millionth of a unit gives no direction, so the rotation stays.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to oneself throws too. A cycle would make
        // every walk up the parents endless.
        for (var t = parent; t is not null; t = t.Parent)
        {
            if (t == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant");
        }
        // Read before the move, because these getters go through the current Parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        SceneObject.Runtime.Reparent(this, parent);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 gives local 3; a parent axis of zero gives
            // 0.
            LocalScale = SafeDivide(scale, parentScale);
        }
    }

    /// <summary>
    /// Makes no cycle check of its own; SetParent does that beforehand. The transform becomes the
    /// new parent's last child, and both links are set before the refresh and the hook run.
    /// </summary>
    internal void SetParentInternal(Transform? parent)
    {
        var oldParent = Parent;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.Runtime.TreeVersion++;
        SceneObject.RefreshActiveInTree();
        Changed();
        if (oldParent != parent) OnParentChanged(oldParent);
    }

    /// <summary>
    /// Runs after the parent changed, before any world-position fix-up of <see cref="SetParent"/>; lets a specialised
    /// transform keep values that are relative to its parent (an interface rect keeps its anchored position).
    /// </summary>
    protected virtual void OnParentChanged(Transform? oldParent) { }

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Parent = other.Parent;
        // Takes over the other's slot, so the sibling order holds. The other must be in its
        // parent's list, or the index is -1 and this throws.
        if (Parent is not null) Parent._children[Parent._children.IndexOf(other)] = this;
        foreach (var child in other._children)
        {
            _children.Add(child);
            child.Parent = this;
        }
        other._children.Clear();
    }

    /// <summary>A copy of this transform's own values (a specialised transform's too), with no parent or children.</summary>
    internal Transform CopyDetached()
    {
        var copy = (Transform)ShallowCopy();
        // A new list rather than a Clear, which would empty a list shared with the original.
        copy._children = new List<Transform>();
        copy.Parent = null;
        copy.IsAlive = true;
        copy.OnDetachedCopy(this);
        return copy;
    }

    /// <summary>Lets a specialised transform give its copy its own mutable state.</summary>
    protected virtual void OnDetachedCopy(Transform original) { }

    /// <summary>
    /// A root is looked up among its scene's roots; with no scene the answer is 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.Roots.IndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        // The index counts after the removal: in A, B, C, moving A to 1 gives B, A, C. Clamping
        // lets int.MaxValue mean last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        SceneObject.Runtime.TreeVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            // A transform counts as a child of itself here.
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>A descendant by its path of names, "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                // The first live match in sibling order is taken with no going back: if only the
                // second of two children named "a" has a "b", then "a/b" finds nothing. An empty
                // path returns this transform.
                if (child.IsAlive && child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the root, "root/a/b".</summary>
    public string PathFromRoot => Parent is null ? SceneObject.Name : Parent.PathFromRoot + "/" + SceneObject.Name;
}
