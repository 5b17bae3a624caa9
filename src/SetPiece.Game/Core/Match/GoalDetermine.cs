/*
 * Follows the ball frame by frame after a strike and reports the outcome through a static event. A
 * strike announced by StrikeController or by Shoot arms the check through eventShoot; OnFrame then
 * compares the ball with the marker points and either finds it inside the goal or lets one of
 * three timers run out into a miss. Both outcomes disarm the check before raising the event, while
 * reset disarms it without a result. A woodwork hit reported through hitPole in between decides
 * the area of a later goal.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

/// <summary>
/// Decides, once per strike, whether the shot became a goal (and in which area) or a miss, and raises
/// <see cref="OnShootFinished"/>.
/// </summary>
public sealed class GoalDetermine : Behaviour
{
    public const float NotApproachingDuration = 1f;
    public const float WideDuration = 1f;
    public const float FastSquaredSpeed = 2f;
    public const float SlowSquaredSpeed = 0.3f;
    public const float FastTolerance = 10f;
    public const float SlowTolerance = 4f;
    public const float EffectAlpha = 50f / 255f;
    public const float IconStartScale = 0.6f;
    public const float IconEndScale = 0.9f;
    public const float IconScaleTime = 1f;
    public const float IconFadeTime = 0.5f;
    public const float EffectFadeDelay = 0.5f;
    public const float EffectFadeTime = 1.5f;

    public static GoalDetermine? Instance;
    public static event GoalEvent? OnShootFinished;

    private float _goalCheckDuration = 1.4f;
    private SceneObject? _goalSuccessIcon;
    private bool _goalCheck;
    private Transform _pointLeft = null!;
    private Transform _pointRight = null!;
    private Transform _pointUp = null!;
    /// <summary>
    /// Only its Z is read: from there on the ball is judged against the goal's limits, before it by
    /// its movement.
    /// </summary>
    private Transform _pointDown = null!;
    private Transform _pointBack = null!;
    private Renderer? _areaTop;
    private Renderer? _areaCornerLeft;
    private Renderer? _areaCornerRight;
    private Renderer? _areaLeft;
    private Renderer? _areaRight;
    private Renderer? _effectTop;
    private Renderer? _effectLeft;
    private Renderer? _effectCornerLeft;
    private Renderer? _effectCornerRight;
    private Renderer? _effectRight;
    private Transform? _poleLeft;
    private Transform? _poleRight;
    private Material? _matCenter;
    private Texture2D? _centerNormal;
    private Texture2D? _centerCritical;
    private Vector3 _contactPointWithPole;
    private Transform? _ball;
    private Area _poleArea = Area.None;
    private Vector3 _posPrev;
    private Vector3 _posCur;
    private float _count1;
    private float _count2;
    private float _count3;
    private float _distance;
    private Rigidbody? _ballRigidbody;
    /// <summary>
    /// The controller subscribed to, kept so that OnDestroy unsubscribes from the same one even if
    /// StrikeController.Instance has changed since.
    /// </summary>
    private StrikeController? _subscribedTo;

    static GoalDetermine()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnShootFinished = null;
        });
    }

    public bool ShowAreaWhenGoal { get; set; }

    public Transform? PoleLeft => _poleLeft;
    public Transform? PoleRight => _poleRight;

    /// <summary>The area of the woodwork struck during this shot; <see cref="Area.None"/> while none was.</summary>
    public Area PoleArea => _poleArea;

    /// <summary>Armed: a shot is being followed.</summary>
    public bool IsChecking => _goalCheck;

    public override void OnCreate()
    {
        Instance = this;
        _goalSuccessIcon?.SetActive(false);
    }

    public override void OnStart()
    {
        if (StrikeController.Instance is { } strike)
        {
            _ball = strike.Ball.ThisTransform;
            _ballRigidbody = strike.Ball.Rigidbody;
            _subscribedTo = strike;
            strike.OnStrikeStarted += eventShoot;
        }
        Shoot.EventShoot += eventShoot;
    }

    public override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnStrikeStarted -= eventShoot;
        Shoot.EventShoot -= eventShoot;
        if (Instance == this) Instance = null;
    }

    public void eventShoot()
    {
        _count1 = _count2 = _count3 = 0f;
        _goalCheck = true;
        _poleArea = Area.None;
        // Both positions start equal, so the first frame's movement is measured from where the
        // ball was at the strike.
        _posPrev = _posCur = _ball?.Position ?? Vector3.Zero;
    }

    public void reset() => _goalCheck = false;

    public void hitPole(Area poleArea, Vector3 contactPoint)
    {
        // A hit while no shot is followed is ignored; of several during one shot, the last counts.
        if (!_goalCheck) return;
        _poleArea = poleArea;
        _contactPointWithPole = contactPoint;
    }

    public void SetActiveState(bool state) => SceneObject.SetActive(state);

    public override void OnFrame()
    {
        if (!_goalCheck || _ball is null) return;
        var step = GameTime.DeltaTime;
        _posPrev = _posCur;
        _posCur = _ball.Position;
        if (_posCur.Z >= _pointDown.Position.Z)
        {
            if (InsideGoal(_posCur))
            {
                _count1 = 0f;
                // Disarmed before the event is raised, so a listener that arms the next shot from
                // inside it is not undone.
                _goalCheck = false;
                // After a woodwork hit the goal counts for the area struck, wherever the ball is
                // now.
                var area = _poleArea == Area.None ? AreaOf(_posCur) : _poleArea;
                if (ShowAreaWhenGoal) setGoalSuccesIcon(area, _poleArea == Area.None ? _posCur : _contactPointWithPole);
                OnShootFinished?.Invoke(true, area);
                return;
            }
            // Past the line but outside the goal, the time adds up over the whole shot: a ball
            // beside or above the goal has _goalCheckDuration to end up inside.
            _count1 += step;
            if (_count1 > _goalCheckDuration) Miss();
            return;
        }
        // A ball standing still counts as not approaching, so one that stops short is a miss after
        // more than a second; a frame of advance starts this timer again.
        if (_posCur.Z <= _posPrev.Z)
        {
            _count2 += step;
            if (_count2 > NotApproachingDuration) Miss();
            return;
        }
        _count2 = 0f;
        var s = _ballRigidbody?.Velocity.LengthSquared() ?? 0f;
        // The thresholds are squared speeds: 2 is a speed of about 1.41, and 0.3 about 0.55. At a
        // squared speed of 1 the tolerance is 4, so a ball at X 5 moving outward runs the wide
        // timer, while one at X 3 resets it. Below 0.3 the tolerance is 0 and any X but 0 counts
        // as wide.
        _distance = s >= FastSquaredSpeed ? FastTolerance : s >= SlowSquaredSpeed ? SlowTolerance : 0f;
        if (MathF.Abs(_posCur.X) <= _distance) _count3 = 0f;
        else if (MathF.Abs(_posCur.X) <= MathF.Abs(_posPrev.X) && s >= SlowSquaredSpeed) _count3 = 0f;
        else
        {
            _count3 += step;
            if (_count3 > WideDuration) Miss();
        }
    }

    /// <summary>
    /// The front is left to the caller, which has tested _pointDown first. The sides, top and
    /// ground are exclusive limits, the back an inclusive one.
    /// </summary>
    private bool InsideGoal(Vector3 p) =>
        p.Z <= _pointBack.Position.Z && p.X < _pointRight.Position.X && p.X > _pointLeft.Position.X && p.Y < _pointUp.Position.Y && p.Y > 0f;

    /// <summary>
    /// Where areas overlap the first one tested wins, so the top goes before the sides and the
    /// sides before the corners; a point in none of them is Normal.
    /// </summary>
    private Area AreaOf(Vector3 p)
    {
        if (In(_areaTop, p)) return Area.Top;
        if (In(_areaLeft, p)) return Area.Left;
        if (In(_areaRight, p)) return Area.Right;
        if (In(_areaCornerLeft, p)) return Area.CornerLeft;
        if (In(_areaCornerRight, p)) return Area.CornerRight;
        return Area.Normal;
    }

    private static bool In(Renderer? area, Vector3 p) => area is not null && area.Bounds.Contains(p);

    private void Miss()
    {
        _goalCheck = false;
        OnShootFinished?.Invoke(false, Area.None);
    }

    private void setGoalSuccesIcon(Area area, Vector3 position)
    {
        if (_goalSuccessIcon is not null)
        {
            _goalSuccessIcon.SetActive(true);
            var icon = _goalSuccessIcon.Transform;
            icon.Position = position;
            if (_matCenter is not null)
                _matCenter.MainTexture = area is Area.None or Area.Normal ? _centerNormal : _centerCritical;
            icon.LocalScale = new Vector3(IconStartScale, IconStartScale, 1f);
            var iconObject = _goalSuccessIcon;
            Tweens.Scale(icon, new Vector3(IconEndScale, IconEndScale, 1f), IconScaleTime).OnComplete(() => iconObject.SetActive(false));
            if (_matCenter is not null)
            {
                var material = _matCenter;
                SetAlpha(material, 0.5f);
                // The alpha rises from 0.5 to 1 in 0.5 s and falls to 0 in another 0.5 s, ending
                // together with the 1 s scaling that hides the icon.
                Tweens.Value(0.5f, 1f, IconFadeTime, a => SetAlpha(material, a)).SetEase(Ease.InCubic)
                    .OnComplete(() => Tweens.Value(1f, 0f, IconFadeTime, a => SetAlpha(material, a)).SetEase(Ease.OutCubic));
            }
        }
        flashingHighScoreAreas();
    }

    private void flashingHighScoreAreas()
    {
        SetEffects(true);
        var top = _effectTop?.SharedMaterial;
        var corner = _effectCornerLeft?.SharedMaterial;
        if (top is not null) SetAlpha(top, EffectAlpha);
        if (corner is not null) SetAlpha(corner, EffectAlpha);
        // The 0.5 s delay and the 1.5 s tween keep the effects enabled for 2 s in all.
        Tweens.Value(EffectAlpha, 0f, EffectFadeTime, a =>
            {
                if (top is not null) SetAlpha(top, a);
                if (corner is not null) SetAlpha(corner, EffectAlpha);
            })
            .SetDelay(EffectFadeDelay)
            .OnComplete(() => SetEffects(false));
    }

    private void SetEffects(bool state)
    {
        foreach (var effect in new[] { _effectTop, _effectLeft, _effectRight, _effectCornerLeft, _effectCornerRight })
        {
            if (effect.Alive()) effect!.Enabled = state;
        }
    }

    private static void SetAlpha(Material material, float alpha) =>
        material.SetColor(Material.TintColorProperty, material.GetColor(Material.TintColorProperty).WithAlpha(alpha));
}
