/*
 * Checks that the goal net's mesh dents where the ball lies in it and returns to its resting shape
 * about two seconds later. Each test builds its own BallWorld, keeps the vertices read before the
 * ball goes in as the rest shape, then places the ball by hand, runs frames and compares. This
 * needs mesh.Vertices to give a snapshot, since one shared array would equal itself at any time.
 */
using System.Numerics;
using SetPiece.Content;
using SetPiece.Platform.Rendering;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class NetDentTests
{
    [Fact]
    public void The_dent_follows_the_ball_and_the_net_when_the_goal_moves_between_stays()
    {
        using var w = new BallWorld();
        var mesh = SceneValues.Get<MeshFilter>(w.Rig.Net, "red")!.SharedMesh!;
        var rest = mesh.Vertices;
        var inNet = new Vector3(1f, BallAndGoalRig.BallRadius, BallAndGoalRig.GoalDepth - 0.3f);

        Vector3[] DentWithBallAt(Vector3 ball)
        {
            // Leftover speed is cleared before the move, or the ball could drift off the chosen
            // spot during the two frames in which the dent forms.
            w.Ball.Rigidbody.Velocity = Vector3.Zero;
            w.Ball.Rigidbody.AngularVelocity = Vector3.Zero;
            w.Ball.ThisTransform.Position = ball;
            w.H.Frames(2);
            return mesh.Vertices;
        }

        var atHome = DentWithBallAt(inNet);
        // Guards the comparison further down, which two undented nets would pass as well.
        Assert.Contains(atHome.Select((v, i) => v != rest[i]), dented => dented);

        // The net's vertices are in its own space: moved with the ball, the goal shows the same dent.
        var shift = new Vector3(2f, 0f, 1f);
        w.Rig.GoalCentre.Position += shift;
        var moved = DentWithBallAt(inNet + shift);
        for (var i = 0; i < rest.Length; i++)
            Assert.True(Vector3.Distance(atHome[i], moved[i]) < 1e-4f, $"vertex {i}: {atHome[i]} at home, {moved[i]} with the goal moved");

        // The ball alone moved back: the net, where it is now, is dented elsewhere.
        var elsewhere = DentWithBallAt(inNet + new Vector3(shift.X - 2.5f, 0f, shift.Z));
        // The ball's x is now 1 + 2 - 2.5 = 0.5, against 3 for the moved dent, so relative to the
        // goal it lies 2.5 to the side.
        Assert.Contains(elsewhere.Select((v, i) => Vector3.Distance(v, moved[i]) > 1e-3f), differs => differs);
    }

    /// <summary>
    /// The first two rows bracket a delay of 2 s. The third expects rest only 0.1 s after the ball
    /// left, so the delay cannot be counted from the departure.
    /// </summary>
    public static TheoryData<string, float, float, bool> Restores => new()
    {
        // case, seconds the ball lies in the net, seconds from its first stay to the look (after it left), dented then
        { "a short stay, before its delay", 0.5f, 1.8f, true },
        { "a short stay, after its delay", 0.5f, 2.2f, false },
        { "a long stay, just after the ball left", 3f, 3.1f, false },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void The_net_comes_back_to_rest_the_delay_after_a_stay(string name, float inNet, float look, bool dented)
    {
        using var w = new BallWorld();
        var mesh = SceneValues.Get<MeshFilter>(w.Rig.Net, "red")!.SharedMesh!;
        var rest = mesh.Vertices;
        PutBall(w, new Vector3(1f, BallAndGoalRig.BallRadius, BallAndGoalRig.GoalDepth - 0.3f));
        // Both waits are measured from this one moment, so in the 0.5 / 1.8 row the ball has been
        // gone for 1.3 s at the look.
        var start = w.H.Runtime.Clock.UnscaledTime;
        w.H.RunUntil(() => w.H.Runtime.Clock.UnscaledTime - start >= inNet);
        PutBall(w, new Vector3(0f, BallAndGoalRig.BallRadius, -22f));
        w.H.RunUntil(() => w.H.Runtime.Clock.UnscaledTime - start >= look);
        Assert.True(dented == !mesh.Vertices.SequenceEqual(rest), name);
    }

    [Fact]
    public void Restores_held_when_the_net_was_switched_off_do_not_cut_a_later_stay_short()
    {
        using var w = new BallWorld();
        var mesh = SceneValues.Get<MeshFilter>(w.Rig.Net, "red")!.SharedMesh!;
        var rest = mesh.Vertices;
        var inNet = new Vector3(1f, BallAndGoalRig.BallRadius, BallAndGoalRig.GoalDepth - 0.3f);
        PutBall(w, inNet);
        w.H.Frames(6);
        // Switched off with the ball still in the net, so that restores are pending; the ball
        // dents it again in the two frames after it is switched back on.
        w.Rig.Net.SceneObject.SetActive(false);
        w.H.Frames(30);
        w.Rig.Net.SceneObject.SetActive(true);
        w.H.Frames(2);
        var back = w.H.Runtime.Clock.UnscaledTime;
        PutBall(w, new Vector3(0f, BallAndGoalRig.BallRadius, -22f));
        // The first stays' restores would have fallen due by now; this stay's is not yet.
        w.H.RunUntil(() => w.H.Runtime.Clock.UnscaledTime - back >= 1.8f);
        Assert.False(mesh.Vertices.SequenceEqual(rest));
        w.H.RunUntil(() => w.H.Runtime.Clock.UnscaledTime - back >= 2.2f);
        Assert.True(mesh.Vertices.SequenceEqual(rest));
    }

    private static void PutBall(BallWorld w, Vector3 at)
    {
        w.Ball.Rigidbody.Velocity = Vector3.Zero;
        w.Ball.Rigidbody.AngularVelocity = Vector3.Zero;
        w.Ball.ThisTransform.Position = at;
        w.H.Frame();
    }
}
