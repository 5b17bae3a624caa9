/*
 * Runs a replay in two stages. Replay first calls ResetState, which sets up ball, keeper, wall and
 * kicker for the shot again, and then starts ReplayRoutine, which makes the kicker shoot, waits,
 * and starts the cameras and both recorders together. ShootRecorder captures the ball by itself
 * during play, while the wall's draw is recorded from here on Shoot.EventShoot. OnStart has to run
 * before Replay, since it initialises the recorders and cameras and sets the flag that Replay
 * checks.
 */
using System.Collections;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using Cameraman = Assets.Content.Scripts.Core.Match.Replay.ReplayCamera.ReplayCamera;

namespace Assets.Content.Scripts.Core.Match.Replay;

/// <summary>
/// Shows the last free kick again: puts the ball back on its spot, rebuilds the wall, lets the kicker kick and plays
/// the ball's and the keeper's records back while the replay cameras take turns.
/// </summary>
public sealed class ReplaySystem : Behaviour
{
    public const string NotInitializedError = "Recorders are not initialized!";
    /// <summary>
    /// Game seconds between the kicker's start and the playback of the records, so that the ball
    /// does not leave before the kick.
    /// </summary>
    public const float PlaybackDelay = 1.83f;

    private ShootRecorder? _shootRecorder;
    private GoalkeeperRecorder? _goalkeeperRecorder;
    private PawnController? _kicker;
    private Camera[] _replayCameras = global::System.Array.Empty<Camera>();
    private float _cameraChangeDelay = 0.7f;
    private readonly WallRecorder _wallRecorder = new();
    private bool _isInitialized;
    private Camera? _mainCamera;
    private BallController? _ball;
    private bool _subscribed;

    public static ReplaySystem? Instance { get; private set; }

    static ReplaySystem()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public WallRecorder WallRecorder => _wallRecorder;
    public ShootRecorder? ShootRecorder => _shootRecorder;
    public GoalkeeperRecorder? GoalkeeperRecorder => _goalkeeperRecorder;
    public bool IsInitialized => _isInitialized;

    public override void OnCreate() => Instance = this;

    public override void OnStart()
    {
        _ball = StrikeController.Instance?.Ball;
        _shootRecorder?.Initialize();
        _goalkeeperRecorder?.Initialize();
        foreach (var camera in _replayCameras)
        {
            if (camera.Alive()) camera.GetComponent<Cameraman>()?.Initialize();
        }
        // The event is static and outlives this object, so the flag keeps it to one subscription
        // and OnDestroy has to take it back.
        if (!_subscribed)
        {
            Shoot.EventShoot += RecordWall;
            _subscribed = true;
        }
        _isInitialized = true;
    }

    public override void OnDestroy()
    {
        if (_subscribed) Shoot.EventShoot -= RecordWall;
        _subscribed = false;
        if (Instance == this) Instance = null;
    }

    // The wall stands for the shot when it is struck; its draw is kept for the rebuild.
    private void RecordWall()
    {
        if (Wall.Share.Alive()) _wallRecorder.RecordWallData(Wall.Share!.WallConfig);
    }

    public void Replay()
    {
        if (!_isInitialized)
        {
            GameLogger.WriteError(NotInitializedError);
            return;
        }
        ResetState();
        StartRoutine(ReplayRoutine());
    }

    /// <summary>
    /// Stops the two playbacks only; a camera sequence already running goes on to its end, where
    /// the main camera is shown again.
    /// </summary>
    public void StopReplay()
    {
        if (_shootRecorder is not null) _shootRecorder.ShouldReplay = false;
        _goalkeeperRecorder?.StopReplay();
    }

    public void ResetState()
    {
        // The ball goes first, because the wall below is rebuilt from the ball's position.
        ResetShootPosition();
        SlowMotion.share?.reset();
        GoalKeeperHorizontalFly.share?.Reset();
        GoalKeeper.Share?.Reset();
        GoalDetermine.Instance?.reset();
        if (_ball is not null) _wallRecorder.ReplayWall(_ball.Transform.Position);
        if (StrikeController.Instance?.PawnController is { } kicker)
        {
            kicker.SetShootPosition();
            kicker.ResetShootRotation();
            kicker.SetShootRotation();
        }
    }

    public void ResetShootPosition()
    {
        if (Shoot.share is not { } core || _shootRecorder is null) return;
        // This reset draws a random spot, but it also stops the ball, sets its height and raises
        // EventDidPrepareNewTurn, which rewinds ShootRecorder. The recorded X and Z then replace
        // the random ones, both in the core's stored values and on the transform, while Y stays as
        // the reset left it.
        core.reset();
        var spot = _shootRecorder.PosBallReplay;
        core.BallPositionX = spot.X;
        core.BallPositionZ = spot.Z;
        var ball = core.Transform;
        ball.Position = new global::System.Numerics.Vector3(spot.X, ball.Position.Y, spot.Z);
    }

    private IEnumerator ReplayRoutine()
    {
        // The kicker is only animated here. No strike goes through StrikeController, so the ball
        // is moved by the recorded positions once ShouldReplay is set.
        _kicker?.DoShoot();
        yield return Wait.Seconds(PlaybackDelay);
        StartRoutine(RunCameraSequence());
        if (_shootRecorder is not null) _shootRecorder.ShouldReplay = true;
        _goalkeeperRecorder?.Replay();
    }

    /// <summary>The main camera is hidden while each replay camera is shown in turn for its delay of real time.</summary>
    public IEnumerator RunCameraSequence()
    {
        _mainCamera?.SceneObject.SetActive(false);
        for (var i = 0; i < _replayCameras.Length; i++)
        {
            SetCameraActiveState(i, true);
            // Waiting in real time keeps a turn at 0.7 seconds even while SlowMotion runs the game
            // at a tenth of its speed; three cameras take 2.1 seconds.
            yield return Wait.RealSeconds(_cameraChangeDelay);
            SetCameraActiveState(i, false);
        }
        _mainCamera?.SceneObject.SetActive(true);
    }

    public void SetCameraActiveState(int index, bool state)
    {
        // An index out of range or a destroyed camera is skipped without an error, and the
        // sequence still waits out that turn.
        if (index < 0 || index >= _replayCameras.Length || !_replayCameras[index].Alive()) return;
        var camera = _replayCameras[index];
        camera.SceneObject.SetActive(state);
        // Hiding needs nothing more. A camera being shown is first put at its path's position and
        // then started, and a camera without a Cameraman simply stays where it is.
        if (!state || camera.GetComponent<Cameraman>() is not { } cameraman) return;
        cameraman.SetStartPosition();
        cameraman.Run();
    }
}
