/*
 * Instantiates the items in turn, for frequency rounds, and spaces the copies evenly in t over the
 * spline. The fields must be set before OnCreate runs, or nothing is placed.
 */
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Utils.BezierCurves;

/// <summary>Places copies of its items along a spline when it is created.</summary>
public sealed class SplineDecorator : Behaviour
{
    public BezierSpline? spline;
    public int frequency;
    public bool lookForward;
    public Transform[] items = Array.Empty<Transform>();

    public override void OnCreate()
    {
        if (frequency <= 0 || items.Length == 0 || spline is null) return;
        float stepSize = frequency * items.Length;
        // An open spline divides by one less so that the last copy sits at t = 1: five copies step
        // by 0.25. In a loop they step by 0.2, as t = 1 would repeat the first place. A single
        // copy takes the first form to avoid dividing by zero.
        stepSize = spline.Loop || stepSize == 1f ? 1f / stepSize : 1f / (stepSize - 1f);
        for (int p = 0, f = 0; f < frequency; f++)
        {
            foreach (var template in items)
            {
                var item = Objects.Instantiate(template);
                var position = spline.GetPoint(p * stepSize);
                item.LocalPosition = position;
                if (lookForward) item.LookAt(position + spline.GetDirection(p * stepSize));
                item.SetParent(Transform);
                p++;
            }
        }
    }
}
