/*
 * Initialize picks a rule and hands its spline to the walker, Run starts the walker, the countdown
 * and the optional spin, and the countdown finishes by calling Stop and raising OnMoveEnded. The
 * chosen rule is the state they share, and both coroutines read it from the field. Initialize has
 * to come before Run, because it activates the object and makes the choice.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>
/// The opening camera: one flight along the spline of a rule chosen at random, for the rule's lifetime in real
/// seconds, optionally spinning about the vertical; then it switches itself off and reports the end.
/// </summary>
public sealed class CinemaCameraController : Behaviour
{
    public const string EmptyRulesError = "Camera Rules list is empty!";

    private SplineWalker? _splineWalker;
    private CinemaCameraRule[] _cameraRules = global::System.Array.Empty<CinemaCameraRule>();
    private bool _useDebugCinemaRule;
    private int _debugCinemaRuleIndex;
    private CinemaCameraRule? _currentCameraRule;
    private Routine? _rotation;
    private Routine? _lifeTime;

    public event Action? OnMoveStarted;
    public event Action? OnMoveEnded;

    public CinemaCameraRule? CurrentCameraRule => _currentCameraRule;

    public void Initialize()
    {
        SetActiveState(true);
        SetRandomCameraRule();
        if (_currentCameraRule is not { } rule) return;
        rule.Initialize();
        if (_splineWalker is not null && rule.Path is { } path) _splineWalker.Initialize(path, rule.LookForward);
    }

    /// <summary>
    /// With no rule chosen the countdown takes a lifetime of 0, so the end is still reported after
    /// one second.
    /// </summary>
    public void Run()
    {
        StartLifeTime();
        _splineWalker?.StartWalking();
        if (_currentCameraRule is { EnableRotation: true }) StartRotation();
        OnMoveStarted?.Invoke();
    }

    public void Stop()
    {
        _splineWalker?.StopWalking();
        StopRoutine(_rotation);
        _rotation = null;
        SetActiveState(false);
    }

    public void SetActiveState(bool state) => SceneObject.SetActive(state);

    /// <summary>
    /// A debug index outside the list falls through to the random draw. An empty list leaves the
    /// previous choice as it was, which is null on the first call.
    /// </summary>
    public void SetRandomCameraRule()
    {
        if (_useDebugCinemaRule)
        {
            if (_debugCinemaRuleIndex >= 0 && _debugCinemaRuleIndex < _cameraRules.Length)
            {
                _currentCameraRule = _cameraRules[_debugCinemaRuleIndex];
                return;
            }
            GameLogger.WriteError($"Debug camera rule {_debugCinemaRuleIndex} is outside the {_cameraRules.Length} rules; a rule is drawn");
        }
        if (_cameraRules.Length == 0)
        {
            GameLogger.WriteError(EmptyRulesError);
            return;
        }
        _currentCameraRule = _cameraRules[Rng.Range(0, _cameraRules.Length)];
    }

    public void StartRotation()
    {
        StopRoutine(_rotation);
        _rotation = StartRoutine(Spin());
    }

    /// <summary>Starts the lifetime countdown alone.</summary>
    public void StartLifeTime()
    {
        StopRoutine(_lifeTime);
        _lifeTime = StartRoutine(LifeTime());
    }

    private IEnumerator Spin()
    {
        var turned = Transform;
        while (true)
        {
            // Read anew on each frame, so a change of rule shows in the next turn; the factor
            // DeltaTime makes it a speed per second of game time.
            var speed = _currentCameraRule?.RotationSpeed ?? 0f;
            turned.Rotate(0f, speed * GameTime.DeltaTime, 0f, Space.World);
            yield return Wait.NextFrame;
        }
    }

    // A lifetime L lasts floor(L) + 1 seconds of real time.
    private IEnumerator LifeTime()
    {
        var lifeTime = _currentCameraRule?.LifeTime ?? 0f;
        var counter = 0;
        // A lifetime of 2.5 passes the test at 0, 1 and 2, which makes three waits.
        while (counter <= lifeTime)
        {
            yield return Wait.RealSeconds(1f);
            counter++;
        }
        // Cleared before the event, so that a handler which starts a new countdown does not have
        // its fresh handle wiped here.
        _lifeTime = null;
        Stop();
        OnMoveEnded?.Invoke();
    }
}
