/*
 * Runs one target from setup to hit and return. ArcadeTargetsController calls Initialize, then
 * SetAtiveState to show or hide it; when the ball touches a visible target, OnTriggerEnter starts
 * the Hit routine and raises the static OnTargetHit, which ArcadeMatchRulesSystem turns into
 * points, time, shots or a combo. Showing and hiding switch the visible part, and a dynamic
 * target's walker starts and stops with it.
 */
using System.Collections;
using System.Numerics;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// A career target: stands at its start point or walks its spline, and when the ball enters its trigger plays its
/// hit effect and reports its reward. Time, shot and combo targets are then gone until the targets are shown again;
/// the others come back at their start point.
/// </summary>
public sealed class ArcadeTarget : Behaviour
{
    public const string BallTag = "Ball";

    /// <summary>
    /// Comes with the template and is not copied in Initialize: ArcadeTargetsController picks the
    /// template whose type equals the config's.
    /// </summary>
    private ArcadeTargetRewardType _rewardType;
    private ArcadeTargetMoveType _moveType;
    private int _rewardValue;
    private float _moveSpeed;
    private SceneObject? _visiblePart;
    private SceneObject? _hitEffect;
    private SceneObject? _comboHitEffect;
    private float _effectLifeTime = 1f;
    /// <summary>
    /// Counted from the hit and including the effect: with 2 here and an effect of 1, Hit waits one
    /// more second after the effect.
    /// </summary>
    private float _respawnDelay = 2f;
    private SplineWalker? _splineWalker;
    private ArcadeTargetConfig? _thisTargetConfig;
    private Transform? _thisTransform;
    private Routine? _hitRoutine;

    public static event Action<int, ArcadeTargetRewardType>? OnTargetHit;

    static ArcadeTarget()
    {
        Runtime.RegisterStaticReset(() => OnTargetHit = null);
    }

    public ArcadeTargetRewardType RewardType => _rewardType;
    public ArcadeTargetMoveType MoveType => _moveType;
    public int RewardValue => _rewardValue;
    public float MoveSpeed => _moveSpeed;
    public Transform ThisTransform => _thisTransform ?? Transform;
    public bool VisiblePartShown => _visiblePart?.ActiveSelf ?? false;
    public bool HitEffectShown => _hitEffect?.ActiveSelf ?? false;
    public bool ComboHitEffectShown => _comboHitEffect?.ActiveSelf ?? false;

    public void Initialize(ArcadeTargetConfig config)
    {
        _thisTargetConfig = config;
        _thisTransform = Transform;
        _moveType = config.MoveType;
        _rewardValue = config.RewardValue;
        _moveSpeed = config.MoveSpeed;
        if (_moveType != ArcadeTargetMoveType.Dynamic || config.Spline is not { } spline) return;
        _splineWalker ??= GetComponent<SplineWalker>() ?? SceneObject.AddComponent<SplineWalker>();
        _splineWalker.Initialize(spline, false);
        // MoveSpeed is used as a duration, so a larger value makes the target slower.
        spline.Duration = _moveSpeed;
    }

    public void SetAtiveState(bool state) => SetAtiveState(state, fromHit: false);

    /// <summary>
    /// A call from Hit only hides the visible part and stops the walk; stopping the routine or the
    /// effects there would cut off the hit that is still playing. Other calls drop a pending
    /// return, so that it can't show a target hidden in the meantime.
    /// </summary>
    private void SetAtiveState(bool state, bool fromHit)
    {
        _visiblePart?.SetActive(state);
        if (!fromHit)
        {
            if (_hitRoutine is not null) StopRoutine(_hitRoutine);
            _hitRoutine = null;
            _hitEffect?.SetActive(false);
            _comboHitEffect?.SetActive(false);
            // Done when hiding too; it brings back an object that Hit switched off after a time,
            // shot or combo reward.
            SceneObject.SetActive(true);
            if (_thisTargetConfig?.StartPointTransform is { } start) SetPosition(start.Position);
        }
        if (_moveType != ArcadeTargetMoveType.Dynamic) return;
        if (state) StartMovement();
        else StopMovement();
    }

    public void SetPosition(Vector3 position)
    {
        ThisTransform.Position = position;
        _splineWalker?.SetSplineParentsPosition(position);
    }

    public void StartMovement() => _splineWalker?.StartWalking();

    public void StopMovement() => _splineWalker?.StopWalking();

    public override void OnTriggerEnter(Collider other)
    {
        // A hidden target (hit, waiting to come back) takes no second hit.
        if (other.SceneObject.Tag != BallTag || !VisiblePartShown) return;
        AudioManager.share?.PlaySoundSFX(SOUND_NAME.Target_hit, 0.7f, false);
        _hitRoutine = StartRoutine(Hit());
        OnTargetHit?.Invoke(_rewardValue, _rewardType);
    }

    /// <summary>
    /// Plays the hit without raising OnTargetHit, so no reward is reported.
    /// </summary>
    public void ProceedTargetHit() => StartRoutine(Hit());

    public void RunEffect() => StartRoutine(Effect());

    private IEnumerator Hit()
    {
        SetAtiveState(false, fromHit: true);
        yield return Effect();
        if (_rewardType is ArcadeTargetRewardType.Time or ArcadeTargetRewardType.Shot or ArcadeTargetRewardType.Combo)
        {
            SceneObject.SetActive(false);
            yield break;
        }
        yield return Wait.Seconds(_respawnDelay - _effectLifeTime);
        // Cleared first, because SetAtiveState stops the routine held here, and that would be this
        // one.
        _hitRoutine = null;
        SetAtiveState(true);
    }

    private IEnumerator Effect()
    {
        _hitEffect?.SetActive(true);
        // A target of another kind shows the combo effect as well when it is hit during an active
        // combo.
        var combo = _rewardType == ArcadeTargetRewardType.Combo || ArcadeMatchRulesSystem.Instance is { ComboIsActive: true };
        if (combo) _comboHitEffect?.SetActive(true);
        yield return Wait.Seconds(_effectLifeTime);
        _hitEffect?.SetActive(false);
        _comboHitEffect?.SetActive(false);
    }
}
