/*
 * Checks the defensive wall: how many bodies it gets for a ball position, where they stand, what
 * is recorded in WallConfig and how a record rebuilds the same wall. World() builds the goal rig
 * first and then the wall rig from its two poles, and keeps both in static fields that the Wall
 * and Shown helpers read. A test normally sets IsWall, calls SetWall with a ball position, and
 * compares Bodies, WallConfig and the active figures. SetWall with a record is the second path,
 * which places bodies from the recorded indexes instead of drawing them.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Content;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class WallTests
{
    private static WallRig.Parts _wall = null!;
    private static BallAndGoalRig _rig = null!;

    private static FigureWorld World() => new(() =>
    {
        // The wall rig takes its poles from this one, so the order matters.
        _rig = BallAndGoalRig.Build();
        _wall = WallRig.Build(_rig.PoleLeft, _rig.PoleRight, withDummies: true);
    });

    private static Wall Wall => _wall.Wall;

    /// <summary>
    /// Evaluated again on each use, so it reflects the figures active at that moment, pawns and
    /// dummies together.
    /// </summary>
    private static IEnumerable<SceneObject> Shown => _wall.Pawns.Select(p => p.SceneObject).Concat(_wall.Dummies.Select(d => d.SceneObject)).Where(o => o.ActiveSelf);

    /// <summary>
    /// The notes take the distance along z alone: for x 12, z -18 it is 18 m, not the 21.6 m to the
    /// origin. The angle is the one off the goal's axis, here atan(12 / 18) = 33.7 degrees. In most
    /// rows the larger of the two counts wins.
    /// </summary>
    public static TheoryData<float, float, int> Spots => new()
    {
        // ball x, z, bodies
        { 0f, -15f, 5 },       // straight in front and near: min(5, 6)
        { -10f, -20f, 4 },     // 26.57 degrees: max(3, 4)
        { 12f, -18f, 4 },      // 33.7 degrees at 18 m: max(2, 4)
        { -21f, -30f, 2 },     // 35 degrees at 30 m: max(2, 2)
        { 6.38f, -30f, 4 },    // 12 degrees at 30 m: max(4, 2)
        { -30f, -35.75f, 1 },  // exactly 40 degrees at 35.75 m
        { 0f, -32f, 5 },       // exactly 32 m, straight in front
        { 25f, -32f, 2 },      // 38 degrees at exactly 32 m: max(2, 1)
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_wall_is_sized_by_angle_and_distance_and_stands_9_m_out_from_the_line_to_the_near_post(float x, float z, int bodies)
    {
        using var w = World();
        var ball = new Vector3(x, 0.11f, z);
        var angle = Wall.Angle(ball);
        // Without this SetWall takes its switched-off path and hides the bodies.
        Wall.IsWall = true;

        Wall.SetWall(ball);

        Assert.Equal(bodies, Wall.Bodies.Count);
        Assert.Equal(bodies, Shown.Count());
        Assert.True(Wall.WallConfig.IsActive);
        Assert.Equal(bodies, Wall.WallConfig.Count);
        // The sign of the angle tells the side the ball is on, and so which post is the near one.
        var post = (angle > 0f ? _rig.PoleLeft : _rig.PoleRight).Position;
        // Similar triangles: the line from ball to post, 9 m further along z. With the ball at z
        // -20 and the post at z 0, that is 9 / 20 = 0.45 of the way across to the post.
        var lineX = x + (post.X - x) * 9f / (post.Z - z);
        // The row grows to +x for a positive angle and to -x otherwise.
        var step = angle > 0f ? 0.6f : -0.6f;
        for (var k = 0; k < bodies; k++)
        {
            var at = Wall.Bodies[k].Transform.Position;
            // The first body stands one step off the line, not on it: at 0.6, then 1.2, then 1.8
            // m.
            Assert.Equal(lineX + (k + 1) * step, at.X, 0.001f);
            Assert.Equal(z + 9f, at.Z, 0.001f);
            Assert.Equal(0f, at.Y);
        }
    }

    /// <summary>
    /// A value equal to a limit belongs to the next, smaller count: 9.99 degrees gives 5 bodies, 10
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 5)]
    [InlineData(10f, 4)]
    [InlineData(39.99f, 2)]
    [InlineData(40f, 1)]
    public void The_angle_rule_counts_with_strict_thresholds(float angle, int bodies) =>
        Assert.Equal(bodies, WallCount(w => w.GetPlayersInWallCountByAngle(angle)));

    [Theory]
    [InlineData(15.99f, 5)]
    [InlineData(16f, 4)]
    [InlineData(31.99f, 2)]
    [InlineData(32f, 1)]
    public void The_distance_rule_counts_with_strict_thresholds(float distance, int bodies) =>
        Assert.Equal(bodies, WallCount(w => w.GetPlayersInWallCountByDistance(distance)));

    /// <summary>
    /// Runs one counting rule in a world of its own; the number is worked out before the world is
    /// disposed.
    /// </summary>
    private static int WallCount(Func<Wall, int> rule)
    {
        using var w = World();
        return rule(Wall);
    }

    [Fact]
    public void A_wall_switched_off_hides_every_body_and_leaves_an_empty_record()
    {
        using var w = World();
        Wall.IsWall = true;
        Assert.Equal(6, Shown.Count()); // switching on alone shows the whole pool
        Wall.SetWall(new Vector3(0f, 0f, -20f));
        Assert.Equal(5, Shown.Count());

        Wall.IsWall = false;
        Wall.SetWall(new Vector3(0f, 0f, -20f));

        Assert.Empty(Shown);
        Assert.False(Wall.WallConfig.IsActive);
        Assert.Equal(0, Wall.WallConfig.Count);
    }

    [Fact]
    public void Set_ups_at_one_spot_stand_alike_and_a_record_rebuilds_the_same_bodies()
    {
        using var w = World();
        var ball = new Vector3(-8f, 0f, -24f);
        Wall.IsWall = true;
        Wall.SetWall(ball);
        // Copies of the places, the record and the bodies are taken now, because the next SetWall
        // fills the wall's own ones anew.
        var places = Wall.Bodies.Select(b => b.Transform.Position).ToArray();
        var record = new WallConfig(Wall.WallConfig);
        var bodies = Wall.Bodies.ToArray();

        Wall.SetWall(ball);
        Assert.Equal(places, Wall.Bodies.Select(b => b.Transform.Position));

        // The pool back in the order it had before the first draw: the record takes the same bodies.
        w.Dispose();
        // The first world was disposed by hand just above and will be again when the method ends,
        // so Dispose has to bear a second call.
        using var again = World();
        Wall.SetWall(ball, record);
        // Compared by name, since the figures of the new world are different objects.
        Assert.Equal(bodies.Select(b => b.Name), Wall.Bodies.Select(b => b.Name));
        Assert.Equal(places, Wall.Bodies.Select(b => b.Transform.Position));
        Assert.Equal(bodies.Length, Shown.Count());
    }

    [Fact]
    public void A_record_keeps_its_capacity_and_a_rebuild_places_only_what_it_recorded()
    {
        var record = new WallConfig(3);
        record.AddPlayer(4);
        record.AddPlayer(0);
        record.AddPlayer(2);
        // The record was made for three, so this fourth index is dropped without an error.
        record.AddPlayer(1);
        record.IsActive = true;
        var copy = new WallConfig(record);
        Assert.Equal([4, 0, 2], copy.PlayerIndexes);
        Assert.Equal(3, copy.Count);
        Assert.True(copy.IsActive);

        using var w = World();
        var longer = new WallConfig(6) { IsActive = true };
        // Index 1 three times still gives three different bodies, because a drawn body leaves the
        // pool: from A, B, C, D the picks are B, then C, then D.
        longer.AddPlayer(1);
        longer.AddPlayer(1);
        longer.AddPlayer(1);
        // IsWall is not set in this test; the record's own IsActive decides whether the wall is
        // shown.
        Wall.SetWall(new Vector3(0f, 0f, -12f), longer);
        Assert.Equal(3, Shown.Count());

        // A new record is inactive until told otherwise, so rebuilding from it clears the three
        // bodies just placed.
        Wall.SetWall(new Vector3(0f, 0f, -12f), new WallConfig(6));
        Assert.Empty(Shown);
    }

    [Fact]
    public void A_dummy_wall_stands_raised_in_its_set_up_but_not_when_rebuilt_and_setting_its_type_again_adds_nothing()
    {
        using var w = World();
        Wall.SetWallType(ArcadeWallType.Dummy);
        Wall.SetWallType(ArcadeWallType.Dummy);
        Wall.IsWall = true;
        var ball = new Vector3(0f, 0f, -14f);
        Wall.SetWall(ball);
        Assert.Equal(5, Wall.Bodies.Count);
        Assert.All(Wall.Bodies, b => Assert.Equal(Wall.DummyHeight, b.Transform.Position.Y));
        Assert.All(Wall.Bodies, b => Assert.NotNull(b.GetComponent<DummyController>()));
        var record = new WallConfig(Wall.WallConfig);

        // Called now while five dummies stand in the wall, not in the pool; they must not be
        // entered a second time.
        Wall.SetWallType(ArcadeWallType.Dummy);
        Wall.SetWall(ball);
        Assert.Equal(5, Wall.Bodies.Distinct().Count());
        // Pool and wall together hold the five dummies, so none was added or lost.
        Assert.Equal(5, Wall.Pool.Count + Wall.Bodies.Count);

        Wall.SetWall(ball, record);
        // A rebuild puts dummies at height 0, unlike the DummyHeight of a first set-up.
        Assert.All(Wall.Bodies, b => Assert.Equal(0f, b.Transform.Position.Y));
    }

    [Fact]
    public void The_wall_dresses_all_its_figures_in_one_look_and_one_kit()
    {
        using var w = World();
        Wall.SetWallAppearance();
        Wall.SetWallUniform(FigureWorld.KitTeam);

        var heads = _wall.Pawns.Select(p => p.PawnAppearance!.HeadAppearances).ToArray();
        // Haircut and beard are compared as a pair, so one distinct pair means one look for the
        // whole wall.
        Assert.Single(heads.Select(h => (h.ShownHaircutIndex, h.CurrentActiveBeardIndex)).Distinct());
        Assert.All(_wall.Pawns, p => Assert.Equal(FigureWorld.KitTeam, p.TeamId));
        var kit = ResourceStore.Load<Texture2D>("Uniform/Player/" + FigureWorld.KitTeam);
        // Needed because Assert.Same would also pass if both the picture and the materials'
        // textures were null.
        Assert.NotNull(kit);
        Assert.All(_wall.Pawns, p => Assert.Same(kit, p.PawnAppearance!.FindMaterial(PawnAppearance.UniformMaterialName)!.MainTexture));
    }

    [Fact]
    public void A_pool_smaller_than_the_wall_gives_a_smaller_wall_instead_of_failing()
    {
        using var w = World();
        // Leaves only two figures to draw from, at a spot whose distance alone would ask for five.
        SceneValues.Set(Wall, "_bodiesEditor", _wall.Pawns.Take(2).Select(p => p.SceneObject).ToList());
        Wall.IsWall = true;
        Wall.SetWall(new Vector3(0f, 0f, -12f));
        Assert.Equal(2, Wall.Bodies.Count);
        // The record must hold the two bodies really placed, not the number the rules asked for.
        Assert.Equal(2, Wall.WallConfig.Count);
    }
}
