/*
 * Turns the predicted crossing point into animation values, starts the dive and pulls the hands to
 * the ball. During a shot the physics step scales the marker's offset to direction, distance and
 * height, passes them to the keeper's animator and its clone's, and checks whether to dive. The
 * frame step reads the animator's state to decide which values may still change, and the inverse
 * kinematics step weighs the hands. The fields shared by these steps hold the values of the latest
 * physics step.
 */
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// Prediction values, the dive and the hands' reach.
public sealed partial class GoalKeeper
{
    public override void OnPhysicsStep()
    {
        if (_isShootEnd) return;
        updateFrame = true;
        // Runs before the jump check, because doJump picks its state by the distance computed
        // here.
        if (isEvaluateTarget) evaluateTarget();
        // From z = 0 onwards the animator keeps the last values it was given.
        if (updateParams && _ballBody is not null && _ballBody.Position.Z < 0f) updateParamToAnimator();
        if (!_isJumped) checkJump();
    }

    public void evaluateTarget()
    {
        if (_ballTarget is null || _cachedTrans is null) return;
        var target = _ballTarget.Position;
        var dx = target.X - _cachedTrans.Position.X;
        // With a minimum distance of 0.4, a target 0.4 or more towards negative x gives 0, one
        // straight ahead 0.5, and one 0.4 or more towards positive x gives 1.
        _direction = (Mathf.Clamp(dx, -_minDistance, _minDistance) + _minDistance) / (2f * _minDistance);
        // Offsets up to 0.4 give 0 and from 2.4 on give 1; an offset of 1.4 gives (1.4 - 0.4) / 2
        // = 0.5.
        _distance = (Mathf.Clamp(global::System.MathF.Abs(dx), _minDistance, _maxDistance) - _minDistance) / (_maxDistance - _minDistance);
        _height = (Mathf.Clamp(target.Y, _minHeight, _maxHeight) - _minHeight) / (_maxHeight - _minHeight);
    }

    public void updateParamToAnimator()
    {
        if (_animator is null || !_animator.Enabled) return;
        if (_updateDirection)
        {
            _animator.SetFloat(DirectionParameter, _direction);
            _animatorSave?.SetFloat(DirectionParameter, _direction);
        }
        _animator.SetFloat(DistanceParameter, _distance);
        _animatorSave?.SetFloat(DistanceParameter, _distance);
        // The flag is 1 until the ball touches the keeper and 0 afterwards, so the height stays as
        // it was at the touch.
        if (_isTouchedTheBall == 1)
        {
            _animator.SetFloat(HeightParameter, _height);
            _animatorSave?.SetFloat(HeightParameter, _height);
        }
    }

    public void checkJump()
    {
        if (_ballBody is null || _ballTarget is null) return;
        // The clone receives the same parameters as the keeper, so the length of its current state
        // serves as the length of the coming dive.
        var cloneLength = _animatorSave is not null ? _animatorSave.GetCurrentAnimatorStateInfo(0).Length : 0f;
        _jumpDuration = cloneLength * _delayFactor;
        _speedBall = _ballBody.Velocity.Z;
        // A ball that stands still or flies away has no arrival time; leaving here also avoids
        // dividing by zero.
        if (_speedBall <= 0f) return;
        _timeLeftForBallToReachEndPoint = (_ballTarget.Position.Z - _ballBody.Position.Z) / _speedBall;
        if (_timeLeftForBallToReachEndPoint < 0f || _timeLeftForBallToReachEndPoint > _jumpDuration) return;
        _isJumped = true;
        // The later the dive begins, the further into the animation it starts: with a duration of
        // 1, 0.8 left and a factor of 2, the start is (1 - 0.8) * 2 = 0.4.
        _startTime = (_jumpDuration - _timeLeftForBallToReachEndPoint) * _predictFactor;
        doJump(_startTime);
    }

    public void doJump(float startTime)
    {
        // Below 0.1, an offset under 0.6 with the default limits, the ball counts as central and
        // gets the dive without a sideways slide.
        _animator?.Play(_distance >= 0.1f ? SaveState : SaveCenterState, 0, startTime);
    }

    // The side is fixed once the dive starts; other states write nothing.
    public override void OnFrame()
    {
        if (_animator is null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        if (state.IsName(IdleState) || state.IsName(MoveLeftState) || state.IsName(MoveRightState))
        {
            updateParams = true;
            _updateDirection = true;
        }
        else if (state.IsName(SaveState) || state.IsName(SaveCenterState))
        {
            updateParams = true;
            _updateDirection = false;
        }
        else
        {
            updateParams = false;
            _updateDirection = false;
        }
    }

    public float GetHitWeight(AnimationCurve curve)
    {
        if (_animator is null || _ballTarget is null || _ball is null) return 0f;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName(SaveState) && !state.IsName(SaveCenterState)) return 0f;
        var target = _ballTarget.Position;
        if (target.Y >= MaxReachHeight) return 0f;
        // A product, so one zero factor releases the hands: after a touch the flag is 0, and the
        // curves fade the reach by the dive's progress and the ball's depth from the marker.
        return _isTouchedTheBall * curve.Evaluate(state.NormalizedTime) * distanceWeight.Evaluate(global::System.MathF.Abs(target.Z - _ball.Position.Z));
    }

    public void UpdateIK() => hitWeight = GetHitWeight(vidraFreeHitWeight);

    public override void OnInverseKinematics(int layer)
    {
        if (_animator is null || _ballTarget is null) return;
        UpdateIK();
        var target = _ballTarget.Position;
        _animator.SetIKPosition(IKGoal.LeftHand, target);
        _animator.SetIKPosition(IKGoal.RightHand, target);
        // Direction shares the reach between the hands: at 0.5 both factors are 1, at 1 the left
        // has 2 and the right 0.
        _animator.SetIKPositionWeight(IKGoal.LeftHand, _weight * hitWeight * 2f * _direction);
        _animator.SetIKPositionWeight(IKGoal.RightHand, _weight * hitWeight * 2f * (1f - _direction));
    }

    public override void OnAfterFrame()
    {
        // Refreshes the weight only in frames that follow a physics step of a running shot.
        if (!updateFrame) return;
        updateFrame = false;
        UpdateIK();
    }
}
