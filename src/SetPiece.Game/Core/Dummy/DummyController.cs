/*
 * Plays a dummy's reaction to a hit and passes movement on to its spline walker. Initialize hooks
 * RunHitAnimation to the hit detectors; each hit is then counted, triggers the animation, plays a
 * random hit sound and starts PlayRecoverSound. OnDestroy takes the hooks off again. Animator,
 * walker and audio source are optional, and an empty sound list stays silent.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Dummy;

/// <summary>A training dummy: hit by the ball it plays its hit animation and sound, and a recover sound half-way through recovering.</summary>
public sealed class DummyController : Behaviour
{
    public const float RecoverSoundAt = 0.5f;

    private DummyHitDetector[] _hitDetectors = [];
    private Animator? _animator;
    private string _runTriggerName = "run";
    private SplineWalker? _splineWalker;
    private AudioSource? _audio;
    private AudioClip[] _hitSounds = [];
    private AudioClip[] _recoverSounds = [];
    private AnimationClip? _recoverAnimation;

    public int HitsCount { get; private set; }

    // Subscribes once, however often the wall sets its type again.
    public void Initialize()
    {
        foreach (var detector in _hitDetectors)
        {
            // Removing a handler that is not there does nothing, so the first call works the same
            // way as a repeated one.
            detector.OnHit -= RunHitAnimation;
            detector.OnHit += RunHitAnimation;
        }
        _splineWalker?.Initialize();
    }

    public void RunMovement()
    {
        // The path is placed by the dummy's present local position before the walk along it
        // begins.
        UpdateSplinePosition();
        _splineWalker?.StartWalking();
    }

    public void UpdateSplinePosition() => _splineWalker?.SetSplineParentsPosition(Transform.LocalPosition);

    public void StopMovement() => _splineWalker?.StopWalking();

    public void RunHitAnimation()
    {
        HitsCount++;
        _animator?.SetTrigger(_runTriggerName);
        if (_hitSounds.Length > 0) _audio?.PlayOneShot(_hitSounds[Rng.Range(0, _hitSounds.Length)]);
        StartRoutine(PlayRecoverSound());
    }

    public override void OnDestroy()
    {
        foreach (var detector in _hitDetectors)
            if (detector.Alive()) detector.OnHit -= RunHitAnimation;
    }

    private IEnumerator PlayRecoverSound()
    {
        // Half the clip's length: a clip of 1.2 seconds gives a wait of 0.6, no clip a wait of 0.
        yield return Wait.Seconds((_recoverAnimation?.Length ?? 0f) * RecoverSoundAt);
        if (_recoverSounds.Length > 0) _audio?.PlayOneShot(_recoverSounds[Rng.Range(0, _recoverSounds.Length)]);
    }
}
