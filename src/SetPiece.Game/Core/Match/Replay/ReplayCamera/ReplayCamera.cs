/*
 * Moves one replay camera along its spline while it is on show. Initialize has to run first,
 * because it looks up the walker and the Camera; until then SetStartPosition and Run do nothing.
 * For each turn ReplaySystem activates the object, then calls SetStartPosition and Run, so the
 * walk begins at the path.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Replay.ReplayCamera;

/// <summary>A replay camera that travels along its own path while it is shown.</summary>
public sealed class ReplayCamera : Behaviour
{
    private SplineWalker? _cameraSplineWalker;
    private Transform? _thisTransform;
    private SceneObject? _thisObject;
    private Camera? _thisCamera;

    public Camera? Camera => _thisCamera;

    public void Initialize()
    {
        _thisTransform = Transform;
        _thisObject = SceneObject;
        _cameraSplineWalker ??= GetComponent<SplineWalker>();
        _thisCamera = GetComponent<Camera>();
        _cameraSplineWalker?.Initialize();
    }

    public void Run() => _cameraSplineWalker?.StartWalking();

    public void SetStartPosition()
    {
        if (_thisTransform is not null && _cameraSplineWalker?.Spline is { } path) _thisTransform.LocalPosition = path.Transform.Position;
    }

    /// <summary>
    /// Falls back to the behaviour's own object, so it also works before Initialize has filled
    /// _thisObject.
    /// </summary>
    public void SetActiveState(bool state) => (_thisObject ?? SceneObject).SetActive(state);

    public void LerpFieldOfView() => StartRoutine(LerpFieldOfViewRoutine());

    private static IEnumerator LerpFieldOfViewRoutine()
    {
        yield return Wait.NextFrame;
    }
}
