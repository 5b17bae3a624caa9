/*
 * Joins cubic curves end to end, neighbours sharing the point at each joint: n curves use 3n + 1
 * points and n + 1 modes. Indices divisible by 3 are points the curve passes through, the others
 * are handles beside them. SetControlPoint, SetControlPointMode, Loop and AddCurve call
 * EnforceMode to keep opposite handles in line, and with loop on they keep the first and last
 * points and modes equal. Reads map t to one curve with Select, evaluate it with Bezier and
 * transform the result to world space.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Utils.BezierCurves;

/// <summary>A chain of cubic Bezier curves; control points are in the spline object's local space.</summary>
public sealed class BezierSpline : Behaviour
{
    private Vector3[] points = DefaultPoints();
    private BezierControlPointMode[] modes = { BezierControlPointMode.Free, BezierControlPointMode.Free };
    private float _duration;
    private bool loop;

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (value)
            {
                // The last mode takes over the first; then writing point 0 onto itself copies it
                // to the last point and lets EnforceMode align the handles across the seam. This
                // needs loop to be stored already.
                modes[^1] = modes[0];
                SetControlPoint(0, points[0]);
            }
        }
    }

    public int ControlPointCount => points.Length;

    public int CurveCount => (points.Length - 1) / 3;

    public Vector3 GetControlPoint(int index) => points[index];

    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            var delta = point - points[index];
            if (loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[^2] += delta;
                    points[^1] = point;
                }
                else if (index == points.Length - 1)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0) points[index - 1] += delta;
                if (index + 1 < points.Length) points[index + 1] += delta;
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    /// <summary>
    /// Adding 1 before the division groups a joint with its two handles: indices 2, 3 and 4 all
    /// give mode 1.
    /// </summary>
    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var modeIndex = (index + 1) / 3;
        modes[modeIndex] = mode;
        if (loop)
        {
            if (modeIndex == 0) modes[^1] = mode;
            else if (modeIndex == modes.Length - 1) modes[0] = mode;
        }
        EnforceMode(index);
    }

    private void EnforceMode(int index)
    {
        var modeIndex = (index + 1) / 3;
        var mode = modes[modeIndex];
        if (mode == BezierControlPointMode.Free || (!loop && (modeIndex == 0 || modeIndex == modes.Length - 1))) return;

        var middleIndex = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        // The handle just edited stays and the one across the joint follows it; when the joint
        // itself was edited, the handle before it stays.
        if (index <= middleIndex)
        {
            fixedIndex = middleIndex - 1;
            enforcedIndex = middleIndex + 1;
        }
        else
        {
            fixedIndex = middleIndex + 1;
            enforcedIndex = middleIndex - 1;
        }
        fixedIndex = Wrap(fixedIndex);
        enforcedIndex = Wrap(enforcedIndex);

        var middle = points[middleIndex];
        var tangent = middle - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            // Aligned keeps the other handle's own distance and takes only the direction; Mirrored
            // uses the full tangent, giving equal lengths. A zero tangent has no direction, so the
            // handle then lands on the joint.
            var length = tangent.Length();
            var wanted = Vector3.Distance(middle, points[enforcedIndex]);
            tangent = length > 0f ? tangent / length * wanted : Vector3.Zero;
        }
        points[enforcedIndex] = middle + tangent;
    }

    private int Wrap(int index)
    {
        // In a loop the first and last points coincide, so stepping past an end skips the
        // duplicate and lands on the handle beyond it.
        if (index < 0) return points.Length - 2;
        if (index >= points.Length) return 1;
        return index;
    }

    public Vector3 GetPoint(float t)
    {
        var i = Select(ref t);
        return Transform.TransformPoint(Bezier.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], t));
    }

    public Vector3 GetVelocity(float t)
    {
        var i = Select(ref t);
        return Transform.TransformPoint(Bezier.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t)) - Transform.Position;
    }

    public Vector3 GetDirection(float t) => Vec3.Normalized(GetVelocity(t));

    // The curve that covers t along the whole spline: its first point index, and t made local to it.
    private int Select(ref float t)
    {
        // Without this case t = 1 would select a curve behind the last one and read past the
        // array.
        if (t >= 1f)
        {
            t = 1f;
            return points.Length - 4;
        }
        // With two curves, t = 0.75 gives s = 1.5: curve 1, local t 0.5, first point index 3.
        var s = Math.Clamp(t, 0f, 1f) * CurveCount;
        var curve = (int)s;
        t = s - curve;
        return curve * 3;
    }

    public void AddCurve()
    {
        var point = points[^1];
        Array.Resize(ref points, points.Length + 3);
        points[^3] = point + Vector3.UnitX;
        points[^2] = point + 2f * Vector3.UnitX;
        points[^1] = point + 3f * Vector3.UnitX;

        Array.Resize(ref modes, modes.Length + 1);
        modes[^1] = modes[^2];
        // The index is the old end point, now an inner joint; its earlier handle stays and the new
        // curve's first handle is adjusted to it.
        EnforceMode(points.Length - 4);

        if (loop)
        {
            points[^1] = points[0];
            modes[^1] = modes[0];
            EnforceMode(0);
        }
    }

    public void Reset()
    {
        points = DefaultPoints();
        modes = new[] { BezierControlPointMode.Free, BezierControlPointMode.Free };
    }

    private static Vector3[] DefaultPoints() => new[]
    {
        new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f),
    };
}
