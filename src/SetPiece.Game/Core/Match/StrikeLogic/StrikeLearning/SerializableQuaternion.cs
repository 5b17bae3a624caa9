/*
 * Holds a rotation as four plain public floats and converts implicitly both ways to
 * System.Numerics.Quaternion, so calculations can use the library type while records store this
 * one.
 */
using System.Numerics;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearning;

/// <summary>A rotation as a record value: stored inline in the strike database.</summary>
[global::System.Serializable]
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float rX, float rY, float rZ, float rW)
    {
        x = rX;
        y = rY;
        z = rZ;
        w = rW;
    }

    public override readonly string ToString() =>
        string.Format(global::System.Globalization.CultureInfo.InvariantCulture, "[{0}, {1}, {2}, {3}]", x, y, z, w);

    /// <summary>
    /// Components are copied without normalising, so a default value becomes four zeros, not the
    /// identity rotation.
    /// </summary>
    public static implicit operator Quaternion(SerializableQuaternion q) => new(q.x, q.y, q.z, q.w);

    public static implicit operator SerializableQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
