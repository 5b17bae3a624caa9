/*
 * Measures how often a keeper of a given level lets a shot past. ScoringShare draws spots, aims
 * and speeds from a seed and hands them to Saved, which puts the shared world back in order,
 * strikes, and waits for a touch or a crossing. The same seed repeats the same shots, so levels
 * can be compared fairly.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

/// <summary>
/// Throws well-aimed shots at the keeper of a <see cref="KeeperWorld"/>: from spread free-kick spots at spread
/// points of the goal mouth, on a ballistic path, and counts the ones the keeper touches before the goal line.
/// </summary>
internal static class SaveRateProbe
{
    public static readonly Vector3 PoleLeft = new(-3.66f, 0f, 0f);
    public static readonly Vector3 PoleRight = new(3.66f, 0f, 0f);

    /// <summary>
    /// With zero shots the result is NaN, from 0 / 0 in floats.
    /// </summary>
    public static float ScoringShare(KeeperWorld w, int level, int shots, int seed)
    {
        var random = new global::System.Random(seed);
        float Between(float a, float b) => a + (b - a) * (float)random.NextDouble();
        w.Ball.UseGravity = true;
        var scored = 0;
        for (var i = 0; i < shots; i++)
        {
            var spot = new Vector3(Between(-20f, 20f), KeeperWorld.BallRadius, Between(-32f, -16.5f));
            var aim = new Vector3(Between(-3.2f, 3.2f), Between(0.3f, 2.1f), 0f);
            var speed = Between(20f, 27f);
            if (!Saved(w, level, spot, aim, speed)) scored++;
        }
        return scored / (float)shots;
    }

    public static bool Saved(KeeperWorld w, int level, Vector3 spot, Vector3 aim, float speed)
    {
        var h = w.H;
        w.Keeper._isShootEnd = true;
        SceneValues.Set(w.Rig.Target, "_isShoot", false);
        w.Ball.Velocity = Vector3.Zero;
        w.Ball.Position = spot;
        w.Ball.Transform.Position = spot;
        w.Rig.Level.setLevel(level);
        w.Rig.Fly.IsAIControl = true;
        w.Rig.Fly.Reset();
        w.Keeper.Reset();
        w.Rig.Root.Transform.Position = GoalKeeper.PlacementFor(spot, PoleLeft, PoleRight, GoalkeeperZ);
        h.Frames(3);

        var seconds = (aim - spot).Length() / speed;
        var gravity = Physics.Gravity;
        // Subtracting half the gravity times the flight time brings the ball down exactly on the
        // aim: a 25 m shot at 25 m/s lasts 1 s, so it gets half of gravity's value as extra upward
        // speed.
        var velocity = (aim - spot) / seconds - gravity * (0.5f * seconds);
        w.Shoot(velocity);
        // _isTouchedTheBall is 0 once he has touched the ball. Reaching the limit of 600 with
        // neither a touch nor a crossing returns false, which ScoringShare counts as scored.
        var crossed = h.RunUntil(() => w.Keeper._isTouchedTheBall == 0 || w.Ball.Position.Z > 0.3f, 600);
        return crossed && w.Keeper._isTouchedTheBall == 0;
    }

    public static Vector3 Keeper(KeeperWorld w, Vector3 spot) => GoalKeeper.PlacementFor(spot, PoleLeft, PoleRight, GoalkeeperZ);

    private const float GoalkeeperZ = -0.5f;
}
