/*
 * Moves the keeper sideways: steps along the line before a dive, a slide during it and a short
 * drift after it. While the keeper stands or steps in a shot, each frame plans the slide anew from
 * the predicted point; once the save state begins, the last plan is followed along a curve, and
 * leaving that state starts the drift. The control flag decides whether the computer or the user
 * sets the animator's move parameter. Subscribing comes in start, and Reset clears the shot's
 * state.
 */
using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Input;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>
/// Who steps the keeper (the computer or the user), the computer's steps towards the predicted point, and the
/// sideways slide of the body during a dive and shortly after it.
/// </summary>
public sealed partial class GoalKeeperHorizontalFly : Behaviour
{
    public const string MoveParameter = "move";
    public const float StartFlyDistance = 0.5f;
    public const float StepSoundInterval = 0.4f;
    public const float StepSoundVolume = 0.13f;

    public static GoalKeeperHorizontalFly? share;
    public static event global::System.Action<float> EventChangeFlyDistance = delegate { };
    public static event global::System.Action<bool> EventChangeIsAIControl = delegate { };

    public float _deltaDistance = 1f;
    private AnimationCurve _curve = new();
    private bool _isAIControl;
    public float deltaX;
    public float beginX;
    public float endX;
    public float _postSaveMoveSpeed = 1f;
    private float _postSaveMoveDuration = 1f;
    private PvPGoalkeeperBehaviour? _pvPGoalkeeperBehaviour;
    private GoalKeeper? _goalKeeper;
    private Animator? _animator;
    public float _postSaveMoveDurationDeltaTime;
    /// <summary>
    /// Side of the target in world x, 1 or -1; the slide and the drift both use it.
    /// </summary>
    public float _sign = 1f;
    public bool previousIsSaving;
    public bool isSaving;
    public bool justFinishSaving;
    public bool _isShoot;
    private Transform? _cachedTrans;
    private float _stepSoundTimer;

    static GoalKeeperHorizontalFly()
    {
        Runtime.RegisterStaticReset(() =>
        {
            share = null;
            EventChangeFlyDistance = delegate { };
            EventChangeIsAIControl = delegate { };
        });
    }

    public bool IsAIControl
    {
        get => _isAIControl;
        set
        {
            // Stored before the event, so listeners that read the property see the new value.
            // Handing control to the user also sets the level to HumanLevel, while handing it back
            // leaves the level alone.
            _isAIControl = value;
            if (!value) GoalKeeperLevel.Share?.setLevel(GoalKeeperLevel.HumanLevel);
            EventChangeIsAIControl(value);
        }
    }

    public PvPGoalkeeperBehaviour? PvPGoalkeeperBehaviour => _pvPGoalkeeperBehaviour;

    public override void OnCreate()
    {
        share = this;
        _cachedTrans = Transform;
    }

    public override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        _goalKeeper = GetComponent<GoalKeeper>();
        _animator = GetComponent<Animator>();
        setFlyDistance(StartFlyDistance);
        Subscribe();
        // Control is announced at the end of the frame, so listeners that subscribe in their own
        // start in this frame hear it too.
        yield return Wait.EndOfFrame;
        IsAIControl = true;
    }

    public override void OnDestroy()
    {
        Unsubscribe();
        if (share == this) share = null;
    }

    // ---- operations ----

    public void MoveGKToLeft() => SetMove(-1);

    public void MoveGKToRight() => SetMove(1);

    public void setFlyDistance(float distance)
    {
        _deltaDistance = distance;
        // Listeners get a quarter of the distance, which maps 0 to 4 onto a slider's 0 to 1: the
        // starting 0.5 is sent as 0.125.
        EventChangeFlyDistance(distance * 0.25f);
    }

    public void Reset()
    {
        // Also called by OnFrame when the drift has lasted its time, so it ends the shot for this
        // component as well.
        if (_animator is not null && _animator.IsActiveAndEnabled) _animator.SetInteger(MoveParameter, 0);
        _postSaveMoveDurationDeltaTime = 0f;
        justFinishSaving = false;
        // A dive of an earlier shot must not start a slide in this one (a "save center" dive never slides).
        previousIsSaving = false;
        isSaving = false;
        _isShoot = false;
    }

    public void eventShoot() => _isShoot = true;

    private void SetMove(int value)
    {
        _animator ??= GetComponent<Animator>();
        _animator?.SetInteger(MoveParameter, value);
    }

    // ---- every frame ----

    public override void OnFrame()
    {
        if (_animator is null || _cachedTrans is null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        var stepping = state.IsName(GoalKeeper.MoveLeftState) || state.IsName(GoalKeeper.MoveRightState);
        var standing = stepping || state.IsName(GoalKeeper.IdleState);

        // The timer also runs while the keeper stands, so the first step after a pause of 0.4 or
        // longer sounds at once, and further steps wait for the interval.
        _stepSoundTimer += GameTime.DeltaTime;
        if (stepping && _stepSoundTimer >= StepSoundInterval)
        {
            AudioManager.share?.PlaySoundSFX(SOUND_NAME.Player_step1 + Rng.Range(0, 4), StepSoundVolume, false);
            _stepSoundTimer = 0f;
        }

        if (_isShoot)
        {
            if (standing)
            {
                // Repeated until the dive starts, so the slide begins from the keeper's latest
                // place and prediction.
                calculateFlyingDistance();
            }
            else if (state.IsName(GoalKeeper.SaveState))
            {
                // The start and end points no longer change in this state. The clamp keeps the
                // body between them even where the curve leaves 0 to 1.
                var progress = Mathf.Clamp01(_curve.Evaluate(state.NormalizedTime));
                var position = _cachedTrans.Position;
                _cachedTrans.Position = position with { X = beginX + (endX - beginX) * progress };
                isSaving = true;
                justFinishSaving = false;
            }
            else
            {
                isSaving = false;
            }
            // True only on the frame in which the save ends. The flag for saving is cleared by a
            // state that is neither standing nor "save", so that state is what starts the drift.
            if (previousIsSaving && !isSaving) justFinishSaving = true;
            previousIsSaving = isSaving;
        }
        else if (_isAIControl && _animator.Enabled)
        {
            // Between shots the computer's keeper gets no step command, so one left over from the
            // shot does not keep it walking.
            _animator.SetInteger(MoveParameter, 0);
        }

        if (justFinishSaving)
        {
            var dt = GameTime.DeltaTime;
            _postSaveMoveDurationDeltaTime += dt;
            // Reset clears the flag and the timer, but this frame's movement below is still
            // applied once.
            if (_postSaveMoveDurationDeltaTime >= _postSaveMoveDuration) Reset();
            var position = _cachedTrans.Position;
            _cachedTrans.Position = position with { X = position.X + dt * _postSaveMoveSpeed * _sign };
        }

        // For a user-controlled keeper, lifting the last finger ends the stepping.
        if (!_isAIControl && standing && Input.TouchCount == 0 && _animator.Enabled) _animator.SetInteger(MoveParameter, 0);
    }

    public void calculateFlyingDistance()
    {
        if (_goalKeeper?._ballTarget is null || _cachedTrans is null) return;
        var keeperX = _cachedTrans.Position.X;
        var dx = _goalKeeper._ballTarget.Position.X - keeperX;
        // A target exactly ahead counts as the positive side.
        _sign = dx >= 0f ? 1f : -1f;
        var clone = GoalKeeperClone.share;
        // Direction 0 means a target well towards negative x, which is the keeper's right; other
        // values use the left marker. Without the clone the dive itself is taken to cover no
        // distance.
        var near = clone is null ? 0f : _goalKeeper._direction == 0f ? clone.nearDistanceRight : clone.nearDistanceLeft;
        var reach = near + _deltaDistance;
        if (_isAIControl && _animator is not null)
        {
            _animator.SetInteger(MoveParameter, 0);
            // Steps only if the ball is nearly out of reach: with a near distance of 1 and a delta
            // of 0.5 the reach is 1.5, and stepping starts beyond 1.5 - 0.35 = 1.15. The sign is
            // turned because the left step is -1 and leads towards positive x.
            if (global::System.MathF.Abs(dx) > reach - 0.7f * _deltaDistance) _animator.SetInteger(MoveParameter, -(int)_sign);
        }
        // The slide covers what the dive's own reach does not. With near 1 and reach 1.5, an
        // offset of 1.3 gives 0.3 and one of 3 is capped at 0.5; an offset of 0.6 gives -0.4, so
        // the body slides away from the ball to bring the hands onto it.
        deltaX = Mathf.Clamp(global::System.MathF.Abs(dx), 0f, reach) - near;
        beginX = keeperX;
        endX = keeperX + deltaX * _sign;
        // The drift keeps the proportion and the sign of the slide: a slide of 0.3 drifts on at
        // 0.6 per second, and a negative one drifts backwards.
        _postSaveMoveSpeed = 2f * deltaX;
    }
}
