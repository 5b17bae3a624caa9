using System.Numerics;

public static class MathUtility
{
    /// <summary>The crossing of two lines in the ground plane (x, z); y is ignored and 0 in the result. Parallel lines give infinities or NaN.</summary>
    public static Vector3 GetLineLineIntersection(Vector3 line1Point1, Vector3 line1Point2, Vector3 line2Point1, Vector3 line2Point2)
    {
        var a1 = line1Point2.Z - line1Point1.Z;
        var b1 = line1Point1.X - line1Point2.X;
        var c1 = a1 * line1Point1.X + b1 * line1Point1.Z;
        var a2 = line2Point2.Z - line2Point1.Z;
        var b2 = line2Point1.X - line2Point2.X;
        var c2 = a2 * line2Point1.X + b2 * line2Point1.Z;
        var det = a1 * b2 - a2 * b1;
        return new Vector3((b2 * c1 - b1 * c2) / det, 0f, (a1 * c2 - a2 * c1) / det);
    }

    /// <summary>i·(i−1)·…·2 in 64-bit arithmetic; 1 for i ≤ 1.</summary>
    public static long Factorial(int i)
    {
        long result = 1;
        for (var k = 2; k <= i; k++) result *= k;
        return result;
    }
}
