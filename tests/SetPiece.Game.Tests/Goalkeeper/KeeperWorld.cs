using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Content;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

/// <summary>A keeper rig with a ball and no goal: shots are thrown by setting the ball's velocity.</summary>
internal sealed class KeeperWorld
{
    public const float BallRadius = 0.11f;

    public KeeperWorld(Harness h, Vector3? ballAt = null)
    {
        H = h;
        // the match scene's physics step
        SetPiece.Platform.Timing.GameTime.PhysicsStep = global::Shoot.PhysicsStep;
        var ball = new SceneObject("Ball") { Tag = GoalKeeper.BallTag };
        ball.Transform.Position = ballAt ?? new Vector3(0f, BallRadius, -20f);
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        Ball = ball.AddComponent<Rigidbody>();
        Ball.UseGravity = false;
        Ball.Mass = 0.43f;
        Rig = GoalkeeperRig.Build(ball.Transform);
        h.Frame();
        h.Frame();
    }

    public Harness H { get; }
    public Rigidbody Ball { get; }
    public GoalkeeperRig Rig { get; }
    public GoalKeeper Keeper => Rig.Keeper;
    public Vector3 KeeperAt => Rig.Root.Transform.Position;

    public string State => Rig.Animator.GetCurrentAnimatorStateInfo(0).Name ?? "";

    /// <summary>Starts a shot the way the strike does: the keeper and the marker learn of it, then the ball flies.</summary>
    public void Shoot(Vector3 velocity)
    {
        Keeper.eventShootBegin();
        Rig.Target.event_shoot();
        Rig.Fly.eventShoot();
        Ball.Velocity = velocity;
    }

    /// <summary>A velocity that carries the ball from where it is to <paramref name="aim"/> on the goal line in <paramref name="seconds"/>.</summary>
    public Vector3 Towards(Vector3 aim, float seconds) => (aim - Ball.Position) / seconds;

    public T Field<T>(object component, string name) => SceneValues.Get<T>(component, name);
}
