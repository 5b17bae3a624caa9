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
            w.Ball.Rigidbody.Velocity = Vector3.Zero;
            w.Ball.Rigidbody.AngularVelocity = Vector3.Zero;
            w.Ball.ThisTransform.Position = ball;
            w.H.Frames(2);
            return mesh.Vertices;
        }

        var atHome = DentWithBallAt(inNet);
        Assert.Contains(atHome.Select((v, i) => v != rest[i]), dented => dented);

        // The net's vertices are in its own space: moved with the ball, the goal shows the same dent.
        var shift = new Vector3(2f, 0f, 1f);
        w.Rig.GoalCentre.Position += shift;
        var moved = DentWithBallAt(inNet + shift);
        for (var i = 0; i < rest.Length; i++)
            Assert.True(Vector3.Distance(atHome[i], moved[i]) < 1e-4f, $"vertex {i}: {atHome[i]} at home, {moved[i]} with the goal moved");

        // The ball alone moved back: the net, where it is now, is dented elsewhere.
        var elsewhere = DentWithBallAt(inNet + new Vector3(shift.X - 2.5f, 0f, shift.Z));
        Assert.Contains(elsewhere.Select((v, i) => Vector3.Distance(v, moved[i]) > 1e-3f), differs => differs);
    }
}
