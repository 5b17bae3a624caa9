/*
 * Holds a vector as three plain public floats and converts implicitly both ways to
 * System.Numerics.Vector3, whose length and distance operations the strike search relies on.
 */
using System.Numerics;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearning;

/// <summary>A 3-vector as a record value: stored inline in the strike database.</summary>
[global::System.Serializable]
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float rX, float rY, float rZ)
    {
        x = rX;
        y = rY;
        z = rZ;
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot, so 1.5, 0, 2 gives "[1.5, 0, 2]".
    /// </summary>
    public override readonly string ToString() =>
        string.Format(global::System.Globalization.CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", x, y, z);

    public static implicit operator Vector3(SerializableVector3 v) => new(v.x, v.y, v.z);

    public static implicit operator SerializableVector3(Vector3 v) => new(v.X, v.Y, v.Z);
}
