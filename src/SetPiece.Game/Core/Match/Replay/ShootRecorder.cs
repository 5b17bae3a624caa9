/*
 * Keeps two parallel lists, one entry per captured frame in each: where the ball was, and how fast
 * it moved and spun. OnShoot empties them and starts the capture, OnAfterFrame fills them, and
 * OnFrame plays them back once ReplaySystem sets ShouldReplay. Reset runs on each new turn,
 * including the one a replay itself causes, so it clears the flags and the play position but keeps
 * the record.
 */
using System.Numerics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Replay;

/// <summary>
/// Records the ball of a shot frame by frame (position and angles, velocity and spin) until it reaches the near
/// limit, and plays the positions back one entry per frame; after the last it releases the ball to physics with the
/// last recorded velocity and spin.
/// </summary>
public sealed class ShootRecorder : Behaviour
{
    /// <summary>
    /// Serves both lists: in _ballRecordPosRot, Speed holds a position and AngularSpeed holds Euler
    /// angles, while in _ballRecordSpeed they hold what their names say.
    /// </summary>
    public struct BallDataRecord
    {
        public Vector3 Speed;
        public Vector3 AngularSpeed;

        public BallDataRecord(Vector3 speed, Vector3 angularSpeed)
        {
            Speed = speed;
            AngularSpeed = angularSpeed;
        }
    }

    private const int ExpectedFrames = 512;

    private Vector3 _posBallReplay;
    private bool _shouldReplay;
    private bool _shouldCapture;
    /// <summary>
    /// When set, the near limit no longer ends the capture, which then runs on until Reset.
    /// </summary>
    private bool _fullRecord;
    private float _ballNearLimit = 1f;
    private List<BallDataRecord> _ballRecordPosRot = new();
    private List<BallDataRecord> _ballRecordSpeed = new();
    private int _index;
    private bool _subscribed;

    public Vector3 PosBallReplay => _posBallReplay;

    public bool ShouldReplay
    {
        get => _shouldReplay;
        set => _shouldReplay = value;
    }

    public bool IsCapturing => _shouldCapture;
    public float BallNearLimit => _ballNearLimit;
    public IReadOnlyList<BallDataRecord> PositionRecord => _ballRecordPosRot;
    public IReadOnlyList<BallDataRecord> SpeedRecord => _ballRecordSpeed;

    public void Initialize()
    {
        _ballRecordPosRot = new List<BallDataRecord>(ExpectedFrames);
        _ballRecordSpeed = new List<BallDataRecord>(ExpectedFrames);
        if (_subscribed) return;
        Shoot.EventDidPrepareNewTurn += Reset;
        Shoot.EventShoot += OnShoot;
        _subscribed = true;
    }

    public override void OnDestroy()
    {
        if (!_subscribed) return;
        Shoot.EventDidPrepareNewTurn -= Reset;
        Shoot.EventShoot -= OnShoot;
        _subscribed = false;
    }

    private static Transform? BallTransform => Shoot.share.Alive() ? Shoot.share!.Transform : null;
    private static Rigidbody? BallBody => Shoot.share.Alive() ? Shoot.share!.GetComponent<Rigidbody>() : null;

    public void OnShoot()
    {
        // The spot is taken from the body as the shot starts; ReplaySystem puts the ball back
        // there.
        if (BallBody is { } body) _posBallReplay = body.Position;
        _ballRecordPosRot.Clear();
        _ballRecordSpeed.Clear();
        _shouldCapture = true;
    }

    public void Reset()
    {
        _shouldCapture = false;
        _shouldReplay = false;
        _index = 0;
        // Shots fly from negative Z towards the goal at zero, so the limit lies in front of the
        // goal: a BallControlLimit of 10 gives -5, and the capture ends on the first frame with Z
        // at -5 or more.
        if (Shoot.share.Alive()) _ballNearLimit = -0.5f * Shoot.share!.BallControlLimit;
    }

    public override void OnFrame()
    {
        if (!_shouldReplay || _ballRecordPosRot.Count == 0 || BallTransform is not { } ball) return;
        // The index moves on only while ShouldReplay is set. Clearing the flag pauses at the
        // current entry, and only Reset or the end of the record goes back to the first.
        var entry = _ballRecordPosRot[_index];
        ball.Position = entry.Speed;
        ball.EulerAngles = entry.AngularSpeed;
        _index++;
        if (_index < _ballRecordPosRot.Count) return;
        // The record ends here: the ball flies on under physics with the last recorded speeds.
        if (BallBody is { } body && _ballRecordSpeed.Count > 0)
        {
            var last = _ballRecordSpeed[^1];
            body.Velocity = last.Speed;
            body.AngularVelocity = last.AngularSpeed;
        }
        _shouldReplay = false;
        _index = 0;
    }

    public override void OnAfterFrame()
    {
        if (!_shouldCapture || BallTransform is not { } ball) return;
        // Both lists get their entry in the same call, which keeps their lengths equal; a ball
        // without a body is recorded with zero speeds.
        _ballRecordPosRot.Add(new BallDataRecord(ball.Position, ball.EulerAngles));
        var body = BallBody;
        _ballRecordSpeed.Add(new BallDataRecord(body?.Velocity ?? Vector3.Zero, body?.AngularVelocity ?? Vector3.Zero));
        // Tested after the entry is added, so the frame that crosses the limit is part of the
        // record.
        if (ball.Position.Z >= _ballNearLimit && !_fullRecord) _shouldCapture = false;
    }
}
