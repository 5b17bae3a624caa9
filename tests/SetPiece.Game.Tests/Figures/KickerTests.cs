/*
 * Checks where the kicker stands, when he runs up and how his path moves him. World builds a
 * kicker with a ball and goal rig and links the ball to him; the tests then place the ball with
 * reset before placing the kicker, because his position is worked out from it. Delayed kicks and
 * strikes are followed by running game time and reading the animator state. The last test uses a
 * model of its own with CustomRootMotion in place of the rig.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class KickerTests
{
    private static PawnController _kicker = null!;
    private static BallAndGoalRig _rig = null!;

    private static FigureWorld World() => new(() =>
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var trail = new SceneObject("SwipeVisualizer").AddComponent<SwipeVisualizer>();
        _kicker = FigureRigs.Kicker();
        _rig = BallAndGoalRig.Build(camera, camera, _kicker, trail);
        // The rig takes the kicker when it is built, so the ball can only be linked to him
        // afterwards.
        SceneValues.Set(_kicker, "_ballTransform", _rig.Ball.Transform);
    });

    private static string State => _kicker.Animator!.GetCurrentAnimatorStateInfo(0).Name ?? "";

    [Fact]
    public void The_kicker_stands_behind_the_ball_and_is_swung_about_it_to_face_it()
    {
        using var w = World();
        _rig.Shoot.reset(0f, -20f);
        var ball = _rig.Ball.Transform.Position;

        _kicker.SetShootPosition();
        // The ball is at z -20 and the offset behind it is (-1.1, 0, -4.432), which gives z
        // -24.432.
        Assert.Equal(new Vector3(-1.1f, 0f, -24.432f), _kicker.Transform.Position);

        _kicker.ResetShootRotation();
        _kicker.SetShootRotation();
        // Turning the offset by 13.3 degrees about the vertical gives roughly (-2.09, 0, -4.06),
        // so he ends near x -2.09, z -24.06, at the same distance from the ball.
        var expected = ball + Vector3.Transform(new Vector3(-1.1f, 0f, -4.432f), Quat.AngleAxis(13.3f, Vector3.UnitY));
        Assert.Equal(expected.X, _kicker.Transform.Position.X, 0.001f);
        Assert.Equal(expected.Z, _kicker.Transform.Position.Z, 0.001f);
        Assert.True(_kicker.Transform.Position.X < -2f, "a positive swing carries him further to -x");

        // He faces the ball, less the small turn taken off the rotation's second component.
        var toBall = Vector3.Normalize(new Vector3(ball.X - expected.X, 0f, ball.Z - expected.Z));
        // Changing one component leaves the quaternion off unit length, so it is normalized before
        // it turns a vector.
        var facing = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(_kicker.Transform.Rotation));
        // A dot product of 0.99 allows about 8 degrees between his facing and the ball.
        Assert.InRange(Vector3.Dot(facing, toBall), 0.99f, 1f);

        // The run-up path stands where he stands and turned as he is.
        var path = SceneValues.Get<Assets.Content.Scripts.Core.Utils.BezierCurves.SplineWalker>(_kicker, "_splineWalker").Spline!.Transform;
        Assert.Equal(_kicker.Transform.Position, path.Position);
        Assert.Equal(_kicker.Transform.Rotation, path.Rotation);
    }

    [Fact]
    public void A_kick_starts_after_its_delay_with_the_run_up_and_a_cancelled_owner_never_kicks()
    {
        using var w = World();
        _rig.Shoot.reset(0f, -20f);
        _kicker.UpdateShootPositionAndRotation();
        var start = _kicker.Transform.Position;

        _kicker.DoShoot(0.5f);
        // Stops just short of the 0.5 second delay; the next 0.1 seconds carry the time past it.
        w.H.GameSeconds(0.45f);
        Assert.Equal(0, _kicker.KicksPlayed);
        Assert.Equal(PlayerAnimation.IdleState, State);
        w.H.GameSeconds(0.1f);
        Assert.Equal(1, _kicker.KicksPlayed);
        Assert.Equal(PlayerAnimation.RunUpState, State);
        w.H.GameSeconds(PlayerAnimation.RunUpLength);
        Assert.Equal(PlayerAnimation.StrikeState, State);
        var ran = _kicker.Transform.Position - start;
        // He starts about 4.57 from the ball, so a run of this length brings him up to it without
        // passing it.
        Assert.InRange(ran.Length(), 3.5f, 4.5f);
        w.H.GameSeconds(PlayerAnimation.StrikeLength + 0.1f);
        Assert.Equal(PlayerAnimation.IdleState, State);

        _kicker.DoShoot(0.5f);
        // Drops the kick still waiting on this object. The second that follows is twice the delay,
        // so a kick left in the queue would raise the count to 2.
        RunAfter.removeTasks(_kicker.SceneObject);
        w.H.GameSeconds(1f);
        Assert.Equal(1, _kicker.KicksPlayed);
    }

    [Fact]
    public void In_a_free_kick_the_run_up_meets_the_ball_when_the_strike_starts()
    {
        using var w = World();
        _rig.Shoot.reset(5f, -22f);
        _kicker.UpdateShootPositionAndRotation();
        var strike = _rig.StrikeController;
        strike.StrikeMode = StrikeMode.Freekick;
        // Null marks an event not yet seen, which a time of zero could not do.
        float? struck = null, contact = null;
        strike.OnStrikeStarted += () => struck = GameTime.Time;

        var begun = GameTime.Time;
        strike.DoPassiveStrike(Vector3.UnitZ, new Vector3(0f, 4f, 20f), 0f, Quaternion.Identity);
        w.H.RunUntil(() =>
        {
            if (contact is null && State == PlayerAnimation.StrikeState) contact = GameTime.Time;
            return struck is not null && contact is not null;
        }, 200);

        Assert.Equal(strike.StrikeDelay, struck!.Value - begun, 0.1f);
        // Either may come first, by up to two and a half frames, since the strike and the
        // animation are only seen frame by frame.
        Assert.InRange(contact!.Value - struck.Value, -2.5f * w.H.FrameLength, 2.5f * w.H.FrameLength);
        // Height is left out; only the distance along the ground counts.
        var reach = new Vector2(_kicker.Transform.Position.X - _rig.Ball.Transform.Position.X, _kicker.Transform.Position.Z - _rig.Ball.Transform.Position.Z);
        Assert.InRange(reach.Length(), 0f, 1.5f);
    }

    [Fact]
    public void A_stand_alone_kick_fires_on_creation_and_walks_its_path_points_at_the_ends_of_frames()
    {
        CustomRootMotion motion = null!;
        var points = new[] { new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 2f), new Vector3(1f, 0f, 3f) };
        using var w = new FigureWorld(() =>
        {
            var model = FigureRigs.Player("Model", PawnRole.Posing);
            // A quarter turn about the vertical takes forward from +z to +x, the direction
            // expected below.
            model.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
            motion = model.SceneObject.AddComponent<CustomRootMotion>();
            SceneValues.Set(motion, "_pathTransforms", points.Select(p => new SceneObject("Point") { Transform = { Position = p } }.Transform).ToArray());
        });

        // Nothing has started the kick by hand: creating the world is enough to set the direction
        // and the run-up.
        Assert.Equal(Vector3.UnitX, motion.Direction, new Near(1e-4f));
        Assert.Equal(PlayerAnimation.RunUpState, motion.GetComponent<SetPiece.Platform.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        var seen = new List<Vector3> { motion.Transform.Position };
        for (var i = 0; i < 3; i++)
        {
            w.H.Frame();
            seen.Add(motion.Transform.Position);
        }
        // Point 0 at the start, point 1 at the end of that same frame, then one a frame; the last one stays.
        Assert.Equal([points[1], points[2], points[2], points[2]], seen, new Near(1e-4f));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
