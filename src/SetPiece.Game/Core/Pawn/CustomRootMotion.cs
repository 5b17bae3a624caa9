using System.Collections;
using System.Numerics;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>A stand-alone kick: fires "isKick" on its own model when created and walks it through its path points at the ends of frames.</summary>
public sealed class CustomRootMotion : Behaviour
{
    public const string KickTrigger = "isKick";

    private float _towardsSpeed = 2f;
    private float _backwardsSpeed = 0.9f;
    private Vector3 _direction;
    private AnimationCurve? _animCurve;
    private Transform? _towardsTargetTransform;
    private Transform? _backwardsTargetTransform;
    private Transform[] _pathTransforms = [];
    private Transform? _thisTransform;
    private Animator? _thisAnimator;

    public Vector3 Direction => _direction;

    public override void OnStart() => StartMotion();

    public void StartMotion()
    {
        _thisTransform = Transform;
        _thisAnimator = GetComponent<Animator>();
        _direction = _thisTransform.Forward;
        _thisAnimator?.SetTrigger(KickTrigger);
        StartRoutine(FollowPath());
    }

    // Lands on each path point in turn; the quadratic weights of a point with itself add up to one.
    private IEnumerator FollowPath()
    {
        for (var i = 0; i < _pathTransforms.Length; i++)
        {
            float t = i;
            var p = _pathTransforms[i].Position;
            _thisTransform!.Position = (1f - t) * (1f - t) * p + 2f * t * (1f - t) * p + t * t * p;
            yield return Wait.EndOfFrame;
        }
    }
}
