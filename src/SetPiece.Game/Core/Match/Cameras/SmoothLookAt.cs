/*
 * After every frame the direction to the target becomes a rotation, either by a slerp step whose
 * fraction is DeltaTime times damping (0.02 s at 6 gives 0.12) or by the exact arc from the
 * forward axis, -Z.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>Turns its object toward a target after every frame, smoothly or at once.</summary>
public sealed class SmoothLookAt : Behaviour
{
    public Transform? target;
    public float damping = 6f;
    public bool smooth = true;
    private Transform? _myTransform;

    public override void OnCreate() => _myTransform = Transform;

    public override void OnAfterFrame()
    {
        if (target is null || _myTransform is null) return;
        var toTarget = target.Position - _myTransform.Position;
        // A target at the object's own position gives no direction, and normalizing it would yield
        // NaN.
        if (toTarget.LengthSquared() < 1e-8f) return;
        if (smooth)
        {
            _myTransform.Rotation = Quat.Slerp(_myTransform.Rotation, Quat.LookRotation(toTarget), GameTime.DeltaTime * damping);
        }
        else
        {
            _myTransform.Rotation = FromTo(-Vector3.UnitZ, Vector3.Normalize(toTarget));
        }
    }

    /// <summary>
    /// Both vectors must have unit length. The cross product with 1 + dot, normalized, is the
    /// shortest arc: at 90 degrees W becomes 0.707, the cosine of 45.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        // For opposite vectors the cross product and 1 + dot both vanish, so a half turn about Y
        // is given directly.
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, global::System.MathF.PI);
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
