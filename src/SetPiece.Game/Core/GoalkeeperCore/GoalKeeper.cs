using System.Numerics;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>
/// The keeper of the match scene: it stands on the bisector of the posts' angle, predicts where the ball crosses its
/// plane, feeds that to its animation, dives when the ball's time left fits its dive, reaches with its hands and
/// notices the ball's touch.
/// </summary>
public sealed partial class GoalKeeper : Behaviour
{
    public const string IdleState = "idle";
    public const string MoveLeftState = "move left";
    public const string MoveRightState = "move right";
    public const string SaveState = "save";
    public const string SaveCenterState = "save center";
    public const string DirectionParameter = "direction";
    public const string DistanceParameter = "distance";
    public const string HeightParameter = "height";
    public const string BallTag = "Ball";

    /// <summary>Targets this high or higher get no hand reach.</summary>
    public const float MaxReachHeight = 2.5f;

    public static GoalKeeper? Share;
    public static event global::System.Action EventBallHitGK = delegate { };

    public Transform? _ball;
    public Transform? _ballTarget;
    private Rigidbody? _ballBody;
    private float _weight = 1f;
    private Animator? _animator;
    private Animator? _animatorSave;
    public AnimationCurve vidraFreeHitWeight = new();
    public AnimationCurve distanceWeight = new();
    public ArmSystem armLeft = new();
    public ArmSystem armRight = new();
    public bool isEvaluateTarget = true;
    public bool updateParams = true;
    public float hitWeight;
    public float _height;
    public float _distance;
    public float _direction;
    private float _minDistance = 0.4f;
    private float _maxDistance = 2.4f;
    private float _minHeight = 0.3f;
    private float _maxHeight = 1.8f;
    private Transform? _cachedTrans;
    public float _predictFactor = 2f;
    public float _startTime;
    public float _delayFactor = 1f;
    private float _goalKeeperZ = -0.5f;
    public bool updateFrame;
    public float _speedBall;
    public float _jumpDuration = 1f;
    public float _timeLeftForBallToReachEndPoint;
    public bool _isJumped;
    private bool _updateDirection;
    public bool _isShootEnd;
    public int _isTouchedTheBall = 1;
    private Material? _matGK;

    static GoalKeeper()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Share = null;
            EventBallHitGK = delegate { };
        });
    }

    public GoalKeeper()
    {
        // Starts before the ball core, whose start resets and places the keeper.
        ExecutionOrder = -100;
    }

    public Animator? Animator => _animator;

    public override void OnCreate()
    {
        Share = this;
        _cachedTrans = Transform;
        _animator = GetComponent<Animator>();
        TakeReferences();
    }

    public override void OnStart()
    {
        _isShootEnd = true;
        TakeReferences();
        Subscribe();
    }

    public override void OnDestroy()
    {
        Unsubscribe();
        if (Share == this) Share = null;
    }

    // The references are taken at creation and again at start, whichever finds them first.
    private void TakeReferences()
    {
        _ball ??= FindBall();
        if (_ball is not null && _ballBody is null) _ballBody = _ball.GetComponent<Rigidbody>();
        if (_ballTarget is null && BallTarget.share.Alive()) _ballTarget = BallTarget.share!.Transform;
        if (_animatorSave is null && GoalKeeperClone.share.Alive()) _animatorSave = GoalKeeperClone.share!.GetComponent<Animator>();
    }

    // ---- turn ----

    public void Reset()
    {
        _isTouchedTheBall = 1;
        _isJumped = true;
        if (_animator is not null && _animator.IsActiveAndEnabled) _animator.Play(IdleState, 0);
        placeGK();
    }

    public void onAnimEnd_Idle() => Reset();

    public void eventShootBegin()
    {
        _isJumped = false;
        _isShootEnd = false;
    }

    public void SetGKActiveState(bool state) => SceneObject.SetActive(state);

    // ---- placement ----

    public void placeGK()
    {
        TakeReferences();
        if (_ball is null || !TryGetPoles(out var left, out var right))
        {
            Log.Warning($"[{nameof(GoalKeeper)}][placeGK]WARNING: no ball or posts to place the keeper by", this);
            return;
        }
        _cachedTrans!.Position = PlacementFor(_ball.Position, left, right, _goalKeeperZ);
    }

    /// <summary>The point of the bisector of the posts' angle, seen from the ball, on the keeper's plane (ground level).</summary>
    public static Vector3 PlacementFor(Vector3 ball, Vector3 poleLeft, Vector3 poleRight, float keeperZ)
    {
        var b = ball with { Y = 0f };
        var l = poleLeft with { Y = 0f };
        var r = poleRight with { Y = 0f };
        var toLeft = (l - b).Length();
        var ratio = toLeft > 0f ? (r - b).Length() / toLeft : 1f;
        var p = new Vector3((r.X + l.X * ratio) / (ratio + 1f), 0f, (r.Z + l.Z * ratio) / (ratio + 1f));
        var dz = p.Z - b.Z;
        var t = dz != 0f ? global::System.Math.Clamp((keeperZ - b.Z) / dz, 0f, 1f) : 0f;
        var at = b + (p - b) * t;
        return at with { Y = 0f };
    }

    // ---- kit ----

    public void SetUniform(int teamId)
    {
        if (_matGK is null) return;
        // Looked up, not made: asking the singleton for it would start a whole application in a bare match scene.
        var content = Objects.FindFirst<ApplicationController>()?.ContentProvider;
        if (content is null)
        {
            Log.Warning($"[{nameof(GoalKeeper)}][SetUniform]WARNING: no content provider; the kit stays as it is", this);
            return;
        }
        var texture = content.GetGoalkeeperModelTexture(teamId);
        if (texture is null)
        {
            Log.Warning($"[{nameof(GoalKeeper)}][SetUniform]WARNING: no goalkeeper kit {teamId}; the kit stays as it is", this);
            return;
        }
        _matGK.MainTexture = texture;
    }

    public void SetGKSimpleMode() => SetAlpha(1f);

    public void SetGKTransparentMode() => SetAlpha(0.5f);

    private void SetAlpha(float alpha)
    {
        if (_matGK is not null) _matGK.Color = _matGK.Color.WithAlpha(alpha);
    }

    // ---- contact ----

    public override void OnContactEnter(Contact contact)
    {
        if (contact.Tag != BallTag) return;
        _isTouchedTheBall = 0;
        if (!_isShootEnd) EventBallHitGK();
    }
}
