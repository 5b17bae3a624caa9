/*
 * Advances a progress value between 0 and 1 each frame by the share of the duration that has
 * passed, and puts the object at the spline's point for it. Initialize with a spline comes first,
 * then StartWalking starts the Walk routine and StopWalking ends it. Progress and direction live
 * in fields, so a walk started after a stop goes on from where the last one was.
 */
using System.Collections;
using System.Numerics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Utils.BezierCurves;

public enum SplineWalkerMode
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}

/// <summary>Moves its own object along a spline once, in a loop or back and forth, over the spline's duration.</summary>
public sealed class SplineWalker : Behaviour
{
    private BezierSpline? _spline;
    private bool _lookForward;
    private SplineWalkerMode _mode;
    private float _duration;
    private float _progress;
    private bool _goingForward = true;
    private Transform? _transform;
    private Routine? _thisRoutine;

    public BezierSpline? Spline => _spline;

    public void Initialize() => _transform = Transform;

    public void Initialize(BezierSpline bezierSpline, bool lookForward)
    {
        _transform = Transform;
        _spline = bezierSpline;
        _lookForward = lookForward;
    }

    public void StartWalking()
    {
        if (!SceneObject.ActiveSelf || _spline is null) return;
        // Read once per start, so a new Duration on the spline takes effect with the next
        // StartWalking.
        _duration = _spline.Duration;
        _thisRoutine = StartRoutine(Walk(_spline));
    }

    public void StopWalking()
    {
        if (_thisRoutine is not null) StopRoutine(_thisRoutine);
    }

    public void SetSplineParentsPosition(Vector3 position)
    {
        if (_spline is not null) _spline.Transform.Position = position;
    }

    public void SetSplineParentsRotation(Transform targetTransform)
    {
        if (_spline is not null) _spline.Transform.LookAt(targetTransform);
    }

    private IEnumerator Walk(BezierSpline spline)
    {
        var moved = _transform ??= Transform;
        while (true)
        {
            // At 0.02 s per frame and a duration of 2 s, each frame adds 0.01.
            var d = GameTime.DeltaTime / _duration;
            if (_goingForward)
            {
                _progress += d;
                if (_progress > 1f)
                {
                    if (_mode == SplineWalkerMode.Once)
                    {
                        // Rewound so that the next StartWalking begins at the start of the spline.
                        _progress = 0f;
                        yield break;
                    }
                    // The overshoot is carried over, not dropped: 1.05 becomes 0.05 in a loop, and
                    // 0.95 on the way back in ping-pong.
                    if (_mode == SplineWalkerMode.Loop)
                    {
                        _progress -= 1f;
                    }
                    else
                    {
                        _progress = 2f - _progress;
                        _goingForward = false;
                    }
                }
            }
            else
            {
                _progress -= d;
                if (_progress < 0f)
                {
                    // Reflects at the start in the same way: -0.05 becomes 0.05, going forward.
                    _progress = -_progress;
                    _goingForward = true;
                }
            }

            // The spline's world point becomes the local position, so walkers sit at the root of their scenes.
            var position = spline.GetPoint(_progress);
            moved.LocalPosition = position;
            if (_lookForward) moved.LookAt(position + spline.GetDirection(_progress));
            yield return Wait.EndOfFrame;
        }
    }
}
