/*
 * Checks that a free kick recorded on a test pitch plays back with the ball, the keeper and the
 * wall where they were. The tests of the pitch build a Stage, which holds the ball world, the
 * keeper, the wall, the main camera and the replay system, and step it frame by frame through
 * World.H. The recorders are started before the strike; playback is then followed by polling
 * ShouldReplay and IsReplaying between frames. Two tests take only a piece of that path: one puts
 * made-up records into the shot recorder, the other runs the camera sequence alone. The arm test
 * needs just a harness and three bones.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Replay;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

/// <summary>The replay on the ball-and-goal rig with the keeper and the wall: recording a strike and playing it back.</summary>
[Collection(WorldCollection.Name)]
public sealed class ReplayTests
{
    /// <summary>
    /// Owns the BallWorld and disposes it, so a test holds the Stage in a using. The other parts
    /// are filled in while the rig is being built, which is why their setters are private and start
    /// from null!.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public Stage()
        {
            World = new BallWorld(rig =>
            {
                Keeper = GoalkeeperRig.Build(rig);
                Wall = WallRig.Build(rig.PoleLeft, rig.PoleRight, withDummies: false).Wall;
                // The camera is read before the next line because the replay system is built
                // around it.
                MainCamera = SceneValues.Get<Camera>(rig.StrikeController, "_freekickCamera");
                Replay = CameraRig.Replay(rig.StrikeController.PawnController!, MainCamera);
            });
            World.H.Frame();
        }

        public BallWorld World { get; }
        public GoalkeeperRig Keeper { get; private set; } = null!;
        public Wall Wall { get; private set; } = null!;
        public Camera MainCamera { get; private set; } = null!;
        public ReplaySystem Replay { get; private set; } = null!;
        public ShootRecorder Shot => Replay.ShootRecorder!;
        public GoalkeeperRecorder KeeperRecorder => Replay.GoalkeeperRecorder!;
        /// <summary>
        /// Reads a private field by its name, so renaming _replayCameras breaks the tests at run
        /// time and not at compile time.
        /// </summary>
        public Camera[] ReplayCameras => SceneValues.Get<Camera[]>(Replay, "_replayCameras");

        /// <summary>A new turn on the spot with the wall up, then the recorders started and the strike played.</summary>
        public void RecordStrike(float x, float z, Vector3 aim)
        {
            // The ball is placed first because the wall is set up from the ball's position two
            // lines on.
            World.Place(x, z);
            Wall.IsWall = true;
            Wall.SetWall(World.BallPosition);
            // Both recorders start before the ball is struck, so the record begins with the ball
            // still on its spot. The wall does not move by record entries: its configuration is
            // stored once.
            Shot.OnShoot();
            KeeperRecorder.OnShoot();
            Replay.WallRecorder.RecordWallData(Wall.WallConfig);
            // The planner turns the aim point into a direction, a force and a spin, and these are
            // played as they are. A test therefore chooses where the ball goes, not how hard each
            // component is.
            var plan = StrikePlanner.Plan(World.Strike, aim, 0.8f, 0f).Strike;
            World.Strike.DoPassiveStrike(plan.StrikeDirection, plan.Force, plan.SpinForce, plan.SpinAngle);
        }

        /// <summary>
        /// Builds a new array of positions at each call, so a value taken before the wall is moved
        /// keeps the old places and can be compared later.
        /// </summary>
        public Vector3[] WallAt => Wall.Bodies.Select(b => b.Transform.Position).ToArray();

        public void Dispose() => World.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_recorded_strike_plays_back_with_the_ball_the_keeper_and_the_wall_in_the_same_places()
    {
        using var s = new Stage();
        var h = s.World.H;
        s.RecordStrike(-6f, -20f, new Vector3(2.5f, 1.6f, 0f));
        // The ball flies from z = -20 towards the goal at z = 0, so a limit of -5 ends its
        // recording in mid-flight, after some 15 units.
        SceneValues.Set(s.Shot, "_ballNearLimit", -5f);
        var spot = s.World.BallPosition;
        var wall = s.WallAt;
        Assert.NotEmpty(wall);

        // The ball is recorded up to and including the first frame at the near limit; the keeper until the next turn.
        Assert.True(h.RunUntil(() => !s.Shot.IsCapturing, 600));
        // The entry type serves positions and speeds alike, and its first vector is called Speed
        // in both. In PositionRecord that vector is the ball's position.
        var balls = s.Shot.PositionRecord.Select(e => e.Speed).ToArray();
        Assert.True(balls[^1].Z >= -5f && balls[^2].Z < -5f, $"{balls[^2]} then {balls[^1]}");
        Near(spot, s.Shot.PosBallReplay, "spot");
        // The keeper goes on being recorded after the ball's record has ended. The extra time
        // makes his record longer than the ball's, which the comparison with keeper[i + 1] further
        // down relies on.
        h.GameSeconds(1.5f);
        var keeper = s.KeeperRecorder.PositionRecord.ToArray();
        var arms = s.KeeperRecorder.LeftArmRecord.ToArray();
        // Guards the test itself: a keeper who stood still would match his record at every frame
        // and prove nothing.
        Assert.True(keeper.Distinct().Count() > 10, "the keeper moved while recorded");
        var lastSpeed = s.Shot.SpeedRecord[^1].Speed;

        // Something else happens on the pitch before the replay.
        s.World.Place(10f, -30f);
        Assert.False(s.KeeperRecorder.IsCapturing);
        // Setting the wall for the new spot moves it off its recorded places; without this the
        // equality after Replay() would hold even if the wall were never restored.
        s.Wall.SetWall(s.World.BallPosition);

        s.Replay.Replay();
        // The expected height is taken from the ball itself, so only x and z are compared here.
        Near(spot with { Y = s.World.BallPosition.Y }, s.World.BallPosition, "replay spot");
        Assert.Equal(wall, s.WallAt);
        var start = GameTime.Time;
        // Replay() puts the scene in place at once, but the ball waits for PlaybackDelay of game
        // time. The start can be seen only between frames, so it may show up to one frame late;
        // the 1e-3 below allows for rounding.
        Assert.True(h.RunUntil(() => s.Shot.ShouldReplay, 600));
        Assert.InRange(GameTime.Time - start, ReplaySystem.PlaybackDelay - 1e-3f, ReplaySystem.PlaybackDelay + h.FrameLength);

        var played = new List<Vector3>();
        var keeperPlayed = new List<Vector3>();
        var armPlayed = new List<Quaternion>();
        for (var i = 0; i < balls.Length; i++)
        {
            // One frame applies one entry of the ball's record, so reading the positions after the
            // frame pairs played[i] with balls[i].
            h.Frame();
            played.Add(s.World.BallPosition);
            keeperPlayed.Add(s.Keeper.Root.Transform.Position);
            armPlayed.Add(SceneValues.Get<ArmSystem>(s.Keeper.Keeper, "armLeft").bone2!.LocalRotation);
        }
        for (var i = 0; i < balls.Length; i++) Near(balls[i], played[i], $"ball at entry {i}");
        // The keeper's record starts one frame before the ball's first entry is applied.
        for (var i = 0; i < balls.Length; i++) Near(keeper[i + 1], keeperPlayed[i], $"keeper at frame {i + 1}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a difference of about 1.6 degrees.
        for (var i = 0; i < balls.Length; i++) Assert.True(Quaternion.Dot(arms[i + 1].bone2.rot, armPlayed[i]) > 0.9999f, $"arm at frame {i + 1}");
        // After as many frames as there are entries the ball's playback has ended by itself and
        // the ball has its last recorded speed. The keeper's longer record is still running, so
        // his own logic must still be off.
        Assert.False(s.Shot.ShouldReplay);
        Assert.Equal(lastSpeed, s.World.Ball.Rigidbody.Velocity);
        Assert.False(s.Keeper.Keeper.Enabled);

        // The keeper plays on to the end of his record and gets his own logic back.
        Assert.True(h.RunUntil(() => !s.KeeperRecorder.IsReplaying, 600));
        Assert.True(s.Keeper.Keeper.Enabled && s.Keeper.Fly.Enabled && s.Keeper.RootMotion._shouldMove);
        // The animator is checked three frames after the keeper's scripts, so it need not come
        // back in the same frame as they do.
        h.Frames(3);
        Assert.True(s.Keeper.Animator.Enabled);

        // The same record plays again.
        s.Replay.Replay();
        // Playing must not use the records up: the second run is compared with the same arrays as
        // the first.
        Assert.True(h.RunUntil(() => s.Shot.ShouldReplay, 600));
        for (var i = 0; i < balls.Length; i++)
        {
            h.Frame();
            Near(balls[i], s.World.BallPosition, $"ball at entry {i} again");
            Near(keeper[i + 1], s.Keeper.Root.Transform.Position, $"keeper at frame {i + 1} again");
        }
    }

    [Fact]
    public void Playback_moves_the_ball_through_the_recorded_positions_and_gives_it_the_recorded_speeds_only_after_the_last()
    {
        using var s = new Stage();
        var h = s.World.H;
        s.World.Place(0f, -20f);
        // The positions run from z = -20 to -16 at a height of 3, while the speeds have z from 40
        // to 44 and a spin of 0 to 4 about x. The two lists do not fit each other on purpose, so a
        // speed applied too early shows at once.
        var positions = Enumerable.Range(0, 5).Select(i => new ShootRecorder.BallDataRecord(new Vector3(0f, 3f, -20f + i), Vector3.Zero)).ToList();
        var speeds = Enumerable.Range(0, 5).Select(i => new ShootRecorder.BallDataRecord(new Vector3(0f, 0f, 40f + i), new Vector3(i, 0f, 0f))).ToList();
        SceneValues.Set(s.Shot, "_ballRecordPosRot", positions);
        SceneValues.Set(s.Shot, "_ballRecordSpeed", speeds);

        // Setting the flag directly starts the ball's playback without Replay() and its delay, so
        // entry 0 is due in the very next frame.
        s.Shot.ShouldReplay = true;
        for (var i = 0; i < positions.Count; i++)
        {
            h.Frame();
            Near(positions[i].Speed, s.World.BallPosition, $"ball at entry {i}");
            // The recorded speeds have z of at least 40, so a limit of 1 tells them from what the
            // ball has of its own. The last entry is left out because there the recorded speed is
            // due.
            if (i < positions.Count - 1) Assert.True(s.World.Ball.Rigidbody.Velocity.Z < 1f, $"the ball took a recorded speed at entry {i}");
        }
        Assert.False(s.Shot.ShouldReplay);
        // The expected pair is the fifth entry: speed (0, 0, 44) and spin (4, 0, 0).
        Assert.Equal((speeds[^1].Speed, speeds[^1].AngularSpeed), (s.World.Ball.Rigidbody.Velocity, s.World.Ball.Rigidbody.AngularVelocity));
    }

    [Fact]
    public void The_replay_cameras_take_turns_for_their_real_time_while_the_main_camera_is_hidden_even_in_slow_motion()
    {
        using var s = new Stage();
        var h = s.World.H;
        var cameras = s.ReplayCameras;
        Assert.Equal(3, cameras.Length);
        // At a fifth of normal speed a sequence timed by game time would last five times as long,
        // and the first camera would still be on when the 2.3 seconds of real time are over.
        GameTime.TimeScale = 0.2f;

        s.Replay.StartRoutine(s.Replay.RunCameraSequence());
        var shown = new List<(float Time, int Camera)>();
        var start = GameTime.UnscaledTime;
        while (GameTime.UnscaledTime - start < 2.3f)
        {
            var active = Array.FindIndex(cameras, c => c.SceneObject.ActiveSelf);
            // The main camera is looked at first and gives -1, so leaving it on together with a
            // replay camera fails the test as well.
            shown.Add((GameTime.UnscaledTime - start, s.MainCamera.SceneObject.ActiveSelf ? -1 : active));
            h.Frame();
        }
        // Takes the last sample at or before t, which is what was on the screen at that moment.
        // The chosen times lie 0.05 s to either side of 0.7 and 1.4, and around 2.1, so each
        // camera has about 0.7 s.
        int At(float t) => shown.Last(p => p.Time <= t).Camera;
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, -1 }, new[] { 0.05f, 0.65f, 0.75f, 1.35f, 1.45f, 2.05f, 2.2f }.Select(At));
        // Each camera is shown from the start of its path.
        Assert.All(cameras, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_replay_before_the_recorders_are_initialised_is_refused_and_a_new_shot_empties_the_old_record()
    {
        using var s = new Stage();
        var h = s.World.H;
        // A component added by itself, without the set-up that CameraRig gives the Stage's replay
        // system, has no initialised recorders. Its Replay() must log the error and leave the ball
        // alone.
        var early = new SceneObject("EarlyReplay").AddComponent<ReplaySystem>();
        var spot = s.World.BallPosition;
        early.Replay();
        Assert.Contains(h.Logs.Entries, e => e.Message.Contains(ReplaySystem.NotInitializedError));
        Assert.Equal(spot, s.World.BallPosition);
        s.World.ExpectedErrors.Add(ReplaySystem.NotInitializedError);
        Objects.Destroy(early.SceneObject);
        h.Frame();

        s.RecordStrike(0f, -20f, new Vector3(-2f, 1f, 0f));
        h.GameSeconds(1.5f);
        var first = s.Shot.PositionRecord.Count;
        // OnShoot empties the record immediately, before a frame has run, and the next frame adds
        // the first entry of the new shot. The count taken earlier shows that there was something
        // to empty.
        s.Shot.OnShoot();
        Assert.Empty(s.Shot.PositionRecord);
        h.Frame();
        Assert.Single(s.Shot.PositionRecord);
        Assert.True(first > 1);
    }

    [Fact]
    public void An_arm_snapshot_gives_the_bones_back_their_rotations_but_not_their_positions()
    {
        using var h = new SetPiece.Platform.Testing.Harness();
        var bones = Enumerable.Range(1, 3).Select(i => new SceneObject("Bone" + i).Transform).ToArray();
        for (var i = 0; i < 3; i++)
        {
            bones[i].LocalPosition = new Vector3(i, 1f, 0f);
            bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * (i + 1));
        }
        var arm = new ArmSystem { bone1 = bones[0], bone2 = bones[1], bone3 = bones[2] };
        var snapshot = new BoneData(bones[0], bones[1], bones[2]);
        // After the snapshot each bone is raised from y = 1 to y = 2 and its rotation is cleared.
        // Applying the snapshot must bring the three rotations back and leave y at 2; a y of 1
        // would mean that positions were written too.
        foreach (var bone in bones)
        {
            bone.LocalPosition += Vector3.UnitY;
            bone.LocalRotation = Quaternion.Identity;
        }

        new SceneObject("Recorder").AddComponent<GoalkeeperRecorder>().ApplyBoneRecordedData(arm, snapshot);

        Assert.Equal(new[] { snapshot.bone1.rot, snapshot.bone2.rot, snapshot.bone3.rot }, bones.Select(b => b.LocalRotation));
        Assert.Equal(new[] { 2f, 2f, 2f }, bones.Select(b => b.LocalPosition.Y));
    }
}
