/*
 * Captures the goalkeeper frame by frame while a shot runs and can play the frames back.
 * Initialize must come first: it finds the keeper's parts and subscribes to Shoot, whose shot
 * event starts a recording and whose new-turn event ends it. OnAfterFrame then either captures or
 * replays, depending on two flags. Replay takes control from the keeper's components, DoReplay
 * advances one recorded frame per call, and StopReplay hands control back. The parallel lists
 * share one index, and the next shot clears them.
 */
using System.Collections;
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Replay;

/// <summary>
/// Records the keeper during a shot (position, both arms, the animator's own frames and each frame's time) and plays
/// it back with the keeper's own logic switched off.
/// </summary>
public sealed class GoalkeeperRecorder : Behaviour
{
    public const string StartRecordLine = "Start Record time : ";
    public const string EndRecordLine = "End Record time : ";
    private const int ExpectedFrames = 512;

    private bool _shouldCapture;
    private bool _shouldReplay;
    private Animator? _animatorGK;
    private List<Vector3> _positionGK = new();
    private Transform? _transGK;
    private ArmSystem? _armLeft;
    private ArmSystem? _armRight;
    private List<BoneData> _boneLeftRecord = new();
    private List<BoneData> _boneRightRecord = new();
    private List<float> _deltaTimeRecord = new();
    private float _timer;
    private int _index;
    private bool _subscribed;

    public bool IsCapturing => _shouldCapture;
    public bool IsReplaying => _shouldReplay;
    public IReadOnlyList<Vector3> PositionRecord => _positionGK;
    public IReadOnlyList<BoneData> LeftArmRecord => _boneLeftRecord;
    public IReadOnlyList<BoneData> RightArmRecord => _boneRightRecord;

    /// <summary>
    /// May be called again: the lists start empty and the keeper's parts are looked up anew, but
    /// the handlers are not added twice, which would run them twice per event.
    /// </summary>
    public void Initialize()
    {
        _positionGK = new List<Vector3>(ExpectedFrames);
        _boneLeftRecord = new List<BoneData>(ExpectedFrames);
        _boneRightRecord = new List<BoneData>(ExpectedFrames);
        _deltaTimeRecord = new List<float>(ExpectedFrames);
        if (GoalKeeper.Share is { } keeper)
        {
            _animatorGK = keeper.Animator;
            _transGK = keeper.Transform;
            _armLeft = keeper.armLeft;
            _armRight = keeper.armRight;
        }
        if (_subscribed) return;
        Shoot.EventDidPrepareNewTurn += OnPreparedNextTurn;
        Shoot.EventShoot += OnShoot;
        _subscribed = true;
    }

    /// <summary>
    /// The events belong to the Shoot type and outlive this object; without the removal they would
    /// keep it referenced and go on calling it.
    /// </summary>
    public override void OnDestroy()
    {
        if (!_subscribed) return;
        Shoot.EventDidPrepareNewTurn -= OnPreparedNextTurn;
        Shoot.EventShoot -= OnShoot;
        _subscribed = false;
    }

    public void OnShoot()
    {
        _shouldCapture = true;
        _positionGK.Clear();
        _boneLeftRecord.Clear();
        _boneRightRecord.Clear();
        _deltaTimeRecord.Clear();
        // Capturing is already on at this point, so without an animator the position, arms and
        // frame times are still recorded.
        if (_animatorGK is null) return;
        _animatorGK.StartRecording(0);
        Log.Info(StartRecordLine + _animatorGK.RecorderStartTime);
    }

    // Every turn raises the new-turn event; only a running recording or playback is ended by it.
    public void OnPreparedNextTurn()
    {
        if (_shouldCapture)
        {
            _shouldCapture = false;
            if (_animatorGK is not null)
            {
                _animatorGK.StopRecording();
                Log.Info(EndRecordLine + _animatorGK.RecorderStopTime);
            }
        }
        if (_shouldReplay) StopReplay();
    }

    /// <summary>
    /// The keeper's own components are disabled first, otherwise they would go on moving it against
    /// the recorded positions. StopReplay has to run afterwards to enable them again.
    /// </summary>
    public void Replay()
    {
        if (GoalKeeper.Share is { } keeper) keeper.Enabled = false;
        if (GoalKeeperHorizontalFly.share is { } fly) fly.Enabled = false;
        if (GoalKeeperRootMotion.share is { } rootMotion) rootMotion._shouldMove = false;
        _animatorGK?.StartPlayback();
        _timer = 0f;
        _index = 0;
        _shouldReplay = true;
    }

    public void StopReplay()
    {
        _animatorGK?.StopPlayback();
        _shouldReplay = false;
        if (GoalKeeper.Share is { } keeper) keeper.Enabled = true;
        if (GoalKeeperRootMotion.share is { } rootMotion) rootMotion._shouldMove = true;
        if (GoalKeeperHorizontalFly.share is { } fly) fly.Enabled = true;
        if (_animatorGK is not null) StartRoutine(RestartAnimator(_animatorGK));
    }

    // The animator is switched off and on again over two frame ends, so it leaves the played-back pose.
    private static IEnumerator RestartAnimator(Animator animator)
    {
        yield return Wait.EndOfFrame;
        animator.Enabled = false;
        yield return Wait.EndOfFrame;
        animator.Enabled = true;
    }

    public override void OnAfterFrame()
    {
        // Capturing wins when both flags are set, so a replay does not advance during a recording.
        if (_shouldCapture) Capture();
        else if (_shouldReplay) DoReplay();
    }

    private void Capture()
    {
        if (_transGK is not null) _positionGK.Add(_transGK.Position);
        if (Snapshot(_armLeft) is { } left) _boneLeftRecord.Add(left);
        if (Snapshot(_armRight) is { } right) _boneRightRecord.Add(right);
        // Added on every captured frame, even when the keeper or an arm is missing, so this list's
        // length is the true frame count that DoReplay can end on.
        _deltaTimeRecord.Add(GameTime.DeltaTime);
    }

    /// <summary>
    /// Yields null unless the arm and all three bones exist, so no partial pose is recorded.
    /// </summary>
    private static BoneData? Snapshot(ArmSystem? arm) =>
        arm is { bone1: { } b1, bone2: { } b2, bone3: { } b3 } ? new BoneData(b1, b2, b3) : null;

    /// <summary>
    /// Applies the frame at _index and only then adds its duration, so the first frame plays at
    /// time 0. With durations 0.02 and 0.03 the animator is set to 0, then 0.02, then 0.05. Each
    /// list is checked against its own length, as one may be shorter or empty.
    /// </summary>
    public void DoReplay()
    {
        if (_animatorGK is not null && _animatorGK.RecorderMode == AnimatorRecorderMode.Playback) _animatorGK.PlaybackTime = _timer;
        if (_index < _positionGK.Count && _transGK is not null) _transGK.Position = _positionGK[_index];
        if (_index < _boneLeftRecord.Count && _armLeft is not null) ApplyBoneRecordedData(_armLeft, _boneLeftRecord[_index]);
        if (_index < _boneRightRecord.Count && _armRight is not null) ApplyBoneRecordedData(_armRight, _boneRightRecord[_index]);
        if (_index < _deltaTimeRecord.Count) _timer += _deltaTimeRecord[_index];
        _index++;
        // A negative value means there is no usable animator record. The end then comes from the
        // frame count: with three frames, _index reaches 3 in the third call and playback stops
        // there.
        var stop = _animatorGK?.RecorderStopTime ?? -1f;
        // Without an animator record the frames recorded here set the end.
        var ended = stop >= 0f ? _timer >= stop : _index >= _deltaTimeRecord.Count;
        if (!ended) return;
        // The last step can overshoot the record, so the timer is pulled back to its end.
        if (stop >= 0f) _timer = stop;
        StopReplay();
    }

    /// <summary>The recorded local rotations go onto the arm's bones; the recorded positions are not applied.</summary>
    public void ApplyBoneRecordedData(ArmSystem solver, BoneData boneData)
    {
        if (solver.bone1 is not null) solver.bone1.LocalRotation = boneData.bone1.rot;
        if (solver.bone2 is not null) solver.bone2.LocalRotation = boneData.bone2.rot;
        if (solver.bone3 is not null) solver.bone3.LocalRotation = boneData.bone3.rot;
    }
}
