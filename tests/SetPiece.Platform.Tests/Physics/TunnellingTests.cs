/*
 * Fires a ball at four thin targets and checks in each frame that it neither sinks into the target
 * nor, in shots without an expected deflection, gets past it. Shots crosses two step lengths, four
 * speeds, four targets and two approaches into 64 cases. For each case Aim builds the target and
 * returns the flight path with the expected outcome, and the test then steps the world frame by
 * frame. The stepping harness is opened first, so that target and ball are built inside it.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;

namespace SetPiece.Platform.Tests.Physics;

[Collection(WorldCollection.Name)]
public sealed class TunnellingTests
{
    /// <summary>
    /// The longest move in one step is 60 * 0.02 = 1.2 m against a panel 0.02 m thick, so testing
    /// for overlap only at the end of a step would miss the hit.
    /// </summary>
    public static IEnumerable<object[]> Shots()
    {
        foreach (var step in new[] { 0.008f, 0.02f })
            foreach (var speed in new[] { 10f, 25f, 40f, 60f })
                foreach (var target in new[] { "net panel", "wall figure", "post", "crossbar" })
                    foreach (var grazing in new[] { false, true })
                        yield return new object[] { target, grazing, speed, step };
    }

    /// <summary>Without a deflection, the ball must stay on the side of the target that <paramref name="Facing"/> points to.</summary>
    private sealed record Shot(Collider Target, Vector3 Start, Vector3 Direction, Vector3? DeflectedAlong)
    {
        /// <summary>
        /// Minus the direction only suits a head-on shot. The slanting net shot sets the panel's
        /// own normal instead, because its path runs mostly along the face.
        /// </summary>
        public Vector3 Facing { get; init; } = -Direction;
    }

    private static Shot Aim(string target, bool grazing)
    {
        var r = World.BallRadius;
        switch (target)
        {
            case "net panel":
            {
                // 2 cm thick and turned; grazing comes in 75 degrees off its normal.
                var turn = Quat.Euler(0f, 20f, 0f);
                var panel = World.Box(new Vector3(1f, 1f, 5f), new Vector3(4f, 2f, 0.02f), turn, "net", "Net");
                // In the panel's axes the grazing centre travels 0.57 / cos 75° = 2.2 m to the
                // middle plane and meets it at x = -1.68 + 2.2 * sin 75° = 0.45, inside the half
                // width of 2.
                var local = grazing ? new Vector3(-1.68f, 0f, -0.57f) : new Vector3(0f, 0.3f, -2f);
                var along = grazing ? new Vector3(MathF.Sin(75f * Mathf.Deg2Rad), 0f, MathF.Cos(75f * Mathf.Deg2Rad)) : Vector3.UnitZ;
                return new Shot(panel, panel.Transform.TransformPoint(local), Vector3.Transform(along, turn), null)
                {
                    Facing = Vector3.Transform(-Vector3.UnitZ, turn),
                };
            }
            case "wall figure":
            {
                // Grazing clips the figure's upright edge and is pushed aside.
                var figure = World.Box(new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 1.8f, 0.3f), name: "figure", tag: "Wall");
                // The side is at x = 0.25, so the centre passes half a radius outside it while the
                // ball still overlaps the edge by the other half.
                var x = grazing ? 0.25f + 0.5f * r : 0f;
                return new Shot(figure, new Vector3(x, 1.2f, -2f), Vector3.UnitZ, grazing ? Vector3.UnitX : null);
            }
            case "post":
            {
                var post = World.Capsule(new Vector3(0f, 0f, 0f), new Vector3(0f, 2.44f, 0f), 0.06f);
                var x = grazing ? 0.9f * (0.06f + r) : 0f;
                return new Shot(post, new Vector3(x, 1f, -2f), Vector3.UnitZ, grazing ? Vector3.UnitX : null);
            }
            default:
            {
                var bar = World.Capsule(new Vector3(-3.66f, 2.44f, 0f), new Vector3(3.66f, 2.44f, 0f), 0.06f, "crossbar");
                var y = grazing ? 2.44f + 0.9f * (0.06f + r) : 2.44f;
                return new Shot(bar, new Vector3(1f, y, -2f), Vector3.UnitZ, grazing ? Vector3.UnitY : null);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_fast_ball_never_passes_through_a_thin_collider(string target, bool grazing, float speed, float step)
    {
        using var h = World.Stepping(step);
        var shot = Aim(target, grazing);
        var ball = World.Ball(shot.Start, shot.Direction * speed, gravity: false);
        var log = ball.With<EventLog>();
        shot.Target.ComputeShape(out var shape);
        var centre = shot.Target.Transform.Position;
        // In 0.6 s the slowest ball covers 6 m, enough to reach a target about 2 m away and show
        // what follows.
        var frames = (int)MathF.Ceiling(0.6f / step);
        for (var i = 0; i < frames; i++)
        {
            h.Frame();
            var gap = Geometry.SignedDistance(shape, ball.Position, out _, out _) - World.BallRadius;
            Assert.True(gap > -1e-3f, $"frame {i}: the ball is {-gap} m inside the {target} at {ball.Position}");
            if (shot.DeflectedAlong is null)
                Assert.True(Vector3.Dot(ball.Position - centre, shot.Facing) > 0f, $"frame {i}: the ball got past the {target} to {ball.Position}");
        }
        // A ball that skipped the target would count no enter, and one that jittered in and out of
        // contact would count several.
        Assert.Equal(1, log.ContactEnters);
        Assert.Equal(shot.Target, log.EnterOther);
        // On the post the contact normal has a sideways part of 0.9 and 0.44 against the flight.
        // Losing only the speed along it leaves 0.44 * 0.9 = 0.39 of the speed sideways, so 0.2
        // allows for further loss.
        if (shot.DeflectedAlong is { } away)
            Assert.True(Vector3.Dot(ball.Velocity, away) > 0.2f * speed, $"not deflected: {ball.Velocity}");
    }
}
