/*
 * Provides a repeatable load on the physics world alone: Step calls the world directly instead of
 * ticking the runtime. The constructor builds a goal and boards without bodies, kinematic figures
 * and keeper, and one dynamic ball, then runs each placement many times as warm-up. A caller
 * passes Step one of the three placement actions; Step moves the keeper and wall, puts the ball
 * back at its start and advances the world once. Scene objects are created without naming a
 * runtime, so the one passed in must already be current.
 */
using System.Numerics;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Bench.Scenarios;

/// <summary>
/// One physics step of a free kick: a ball among about sixty colliders (the ground, a goal with posts, crossbar,
/// net panels and triggers, a wall of five figures and a keeper of twelve parts, both kinematic and moving,
/// boards and a target). A steady step allocates nothing.
/// </summary>
public sealed class FreeKickPhysicsScenario
{
    /// <summary>
    /// Seconds per step, given both to GameTime and to the world so that the two agree. A ball at
    /// 25 m/s covers 0.2 m in one step.
    /// </summary>
    public const float StepLength = 0.008f;

    private readonly PhysicsWorld _world;
    private readonly Rigidbody _ball;
    private readonly Transform _keeper;
    /// <summary>
    /// Figure roots in wall order: Step works out each one's x from its index in this list.
    /// </summary>
    private readonly List<Transform> _figures = new();
    /// <summary>
    /// Drives the movement phase. Only its low four bits are used, so wrapping past the largest int
    /// would leave the phase in range.
    /// </summary>
    private int _tick;

    /// <summary>Builds the scene in the current, freshly reset runtime and warms each placement up.</summary>
    public FreeKickPhysicsScenario(Runtime runtime)
    {
        GameTime.PhysicsStep = StepLength;

        var ground = new SceneObject("ground") { Tag = "ground" }.AddComponent<PlaneCollider>();
        ground.Material = new PhysicMaterial("grass") { Bounciness = 0.5f, DynamicFriction = 0.4f };

        BuildGoal();
        // Puts the figures at x = -1.2, -0.6, 0, 0.6 and 1.2. Step overwrites these positions with
        // the same formula, so a change of spacing or distance has to be made in both places.
        for (var i = 0; i < 5; i++) _figures.Add(BuildFigure(new Vector3(-1.2f + 0.6f * i, 0f, -9.15f)));
        _keeper = BuildKeeper(new Vector3(0f, 0f, 0.5f));
        Box(null, "board left", new Vector3(-8f, 0.5f, 3f), new Vector3(6f, 1f, 0.1f), "Obstacle");
        Box(null, "board right", new Vector3(8f, 0.5f, 3f), new Vector3(6f, 1f, 0.1f), "Obstacle");
        Box(null, "target", new Vector3(2.5f, 2f, 0.2f), new Vector3(0.8f, 0.8f, 0.2f), "Target", trigger: true);

        var ballObject = new SceneObject("ball") { Tag = "Ball" };
        var sphere = ballObject.AddComponent<SphereCollider>();
        sphere.Radius = 0.11f;
        sphere.Material = new PhysicMaterial("ball") { Bounciness = 0.6f };
        _ball = ballObject.AddComponent<Rigidbody>();
        _ball.Mass = 0.43f;
        _ball.Drag = 0.1f;
        _world = runtime.GetSystem<PhysicsWorld>();

        // Converting an instance method to a delegate allocates, so each delegate is made once
        // here and callers hand the stored one to Step.
        InFlight = PlaceInFlight;
        AtThePost = PlaceAtThePost;
        Resting = PlaceResting;
        // 400 steps go through the 16-step movement cycle 25 times, so each placement has met
        // every keeper and wall pose before the constructor returns.
        for (var i = 0; i < 400; i++) Step(InFlight); // warm up: pairs, pools, lists
        for (var i = 0; i < 400; i++) Step(AtThePost);
        for (var i = 0; i < 400; i++) Step(Resting);
    }

    public PhysicsWorld World => _world;

    /// <summary>The ball on its way to the goal.</summary>
    public Action InFlight { get; }

    /// <summary>The ball striking the right post.</summary>
    public Action AtThePost { get; }

    /// <summary>The ball lying in the net.</summary>
    public Action Resting { get; }

    /// <summary>
    /// The goal's root stays at the origin, so local positions are world positions: the posts stand
    /// at z = 0 and the net reaches back to z = 2.
    /// </summary>
    private void BuildGoal()
    {
        var goal = new SceneObject("goal").Transform;
        // The length 2.56 is 2.44 plus the 0.06 default radius at both ends; the crossbar's 7.44
        // is likewise 7.32, the distance between the posts, plus 0.12.
        Capsule(goal, "post left", new Vector3(-3.66f, 1.22f, 0f), 2.56f, CapsuleDirection.Y, "Obstacle");
        Capsule(goal, "post right", new Vector3(3.66f, 1.22f, 0f), 2.56f, CapsuleDirection.Y, "Obstacle");
        Capsule(goal, "crossbar", new Vector3(0f, 2.44f, 0f), 7.44f, CapsuleDirection.X, "Obstacle");
        // Back and roof are two panels each, 3.66 wide and centred on x = -1.83 and 1.83, so they
        // meet at x = 0 and end at the posts.
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? -1.83f : 1.83f;
            Box(goal, "net back", new Vector3(x, 1.22f, 2f), new Vector3(3.66f, 2.44f, 0.02f), "Net");
            Box(goal, "net roof", new Vector3(x, 2.44f, 1f), new Vector3(3.66f, 0.02f, 2f), "Net");
        }
        Box(goal, "net side left", new Vector3(-3.66f, 1.22f, 1f), new Vector3(0.02f, 2.44f, 2f), "Net");
        Box(goal, "net side right", new Vector3(3.66f, 1.22f, 1f), new Vector3(0.02f, 2.44f, 2f), "Net");
        // Sized to fit between the panels' inner faces: its half-width 3.65 is 3.66 less half a
        // panel's 0.02 thickness, and it runs from z = 0.01 to 1.99.
        Box(goal, "net volume", new Vector3(0f, 1.22f, 1f), new Vector3(7.3f, 2.42f, 1.98f), "Net", trigger: true);
        Box(goal, "goal line", new Vector3(0f, 1.22f, 0.1f), new Vector3(7.3f, 2.42f, 0.1f), "Goal", trigger: true);
    }

    /// <summary>
    /// The six colliders are children placed relative to the feet, and the root holds the one
    /// kinematic body, so moving the returned transform moves the whole figure.
    /// </summary>
    private static Transform BuildFigure(Vector3 at)
    {
        var root = new SceneObject("figure") { Tag = "Wall" };
        root.Transform.Position = at;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        Sphere(root.Transform, "head", new Vector3(0f, 1.7f, 0f), 0.12f, "Wall");
        Box(root.Transform, "torso", new Vector3(0f, 1.25f, 0f), new Vector3(0.4f, 0.6f, 0.22f), "Wall");
        Capsule(root.Transform, "arm left", new Vector3(-0.25f, 1.2f, 0f), 0.6f, CapsuleDirection.Y, "Wall", 0.05f);
        Capsule(root.Transform, "arm right", new Vector3(0.25f, 1.2f, 0f), 0.6f, CapsuleDirection.Y, "Wall", 0.05f);
        Capsule(root.Transform, "leg left", new Vector3(-0.1f, 0.45f, 0f), 0.9f, CapsuleDirection.Y, "Wall", 0.07f);
        Capsule(root.Transform, "leg right", new Vector3(0.1f, 0.45f, 0f), 0.9f, CapsuleDirection.Y, "Wall", 0.07f);
        return root.Transform;
    }

    /// <summary>
    /// Built like a figure, with twelve colliders under one kinematic root. Step also rotates that
    /// root, which swings the parts about the feet.
    /// </summary>
    private static Transform BuildKeeper(Vector3 at)
    {
        var root = new SceneObject("keeper") { Tag = "Player" };
        root.Transform.Position = at;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var t = root.Transform;
        Sphere(t, "head", new Vector3(0f, 1.75f, 0f), 0.12f, "Player");
        Box(t, "torso", new Vector3(0f, 1.3f, 0f), new Vector3(0.45f, 0.6f, 0.25f), "Player");
        Capsule(t, "upper arm left", new Vector3(-0.35f, 1.45f, 0f), 0.35f, CapsuleDirection.X, "Player", 0.05f);
        Capsule(t, "upper arm right", new Vector3(0.35f, 1.45f, 0f), 0.35f, CapsuleDirection.X, "Player", 0.05f);
        Capsule(t, "forearm left", new Vector3(-0.6f, 1.6f, 0f), 0.3f, CapsuleDirection.Y, "Player", 0.045f);
        Capsule(t, "forearm right", new Vector3(0.6f, 1.6f, 0f), 0.3f, CapsuleDirection.Y, "Player", 0.045f);
        Box(t, "hand left", new Vector3(-0.6f, 1.85f, 0f), new Vector3(0.1f, 0.18f, 0.04f), "Player");
        Box(t, "hand right", new Vector3(0.6f, 1.85f, 0f), new Vector3(0.1f, 0.18f, 0.04f), "Player");
        Capsule(t, "thigh left", new Vector3(-0.12f, 0.75f, 0f), 0.45f, CapsuleDirection.Y, "Player", 0.08f);
        Capsule(t, "thigh right", new Vector3(0.12f, 0.75f, 0f), 0.45f, CapsuleDirection.Y, "Player", 0.08f);
        Capsule(t, "shin left", new Vector3(-0.12f, 0.28f, 0f), 0.45f, CapsuleDirection.Y, "Player", 0.06f);
        Capsule(t, "shin right", new Vector3(0.12f, 0.28f, 0f), 0.45f, CapsuleDirection.Y, "Player", 0.06f);
        return t;
    }

    private static void Sphere(Transform parent, string name, Vector3 at, float radius, string tag)
    {
        var obj = new SceneObject(name, parent) { Tag = tag };
        obj.Transform.LocalPosition = at;
        obj.AddComponent<SphereCollider>().Radius = radius;
    }

    /// <summary>
    /// With a null parent the object is a root, so the position is a world one; otherwise it is an
    /// offset from the parent.
    /// </summary>
    private static void Box(Transform? parent, string name, Vector3 at, Vector3 size, string tag, bool trigger = false)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Tag = tag;
        obj.Transform.LocalPosition = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
    }

    /// <summary>
    /// The default radius is the goal frame's; the figures and the keeper pass their own.
    /// </summary>
    private static void Capsule(Transform parent, string name, Vector3 at, float height, CapsuleDirection direction, string tag, float radius = 0.06f)
    {
        var obj = new SceneObject(name, parent) { Tag = tag };
        obj.Transform.LocalPosition = at;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
    }

    /// <summary>
    /// One step takes the ball from z = -6 to about -5.8, clear of the wall at -9.15 and of the
    /// keeper at 0.5.
    /// </summary>
    private void PlaceInFlight()
    {
        _ball.Position = new Vector3(0.4f, 1.6f, -6f);
        _ball.Velocity = new Vector3(0.5f, 2f, 25f);
    }

    /// <summary>
    /// The ball starts clear of the post, 0.16 to its side and 0.2 in front (0.256 apart, against
    /// radii of 0.11 + 0.06 = 0.17). The 0.24 m it would travel in a step takes it past z = -0.057,
    /// where the two touch, so the hit falls within this one step.
    /// </summary>
    private void PlaceAtThePost()
    {
        _ball.Position = new Vector3(3.5f, 1f, -0.2f);
        _ball.Velocity = new Vector3(0f, 0f, 30f);
    }

    /// <summary>
    /// The height equals the ball's radius, so it just touches the ground, and the point lies
    /// inside the net volume trigger.
    /// </summary>
    private void PlaceResting()
    {
        _ball.Position = new Vector3(-1f, 0.11f, 1f); // in the net, on the ground
        _ball.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Placing the ball on each call discards the motion of the step before, so repeated calls
    /// start from the same ball position and velocity. The placement must come before the world
    /// advances.
    /// </summary>
    public void Step(Action place)
    {
        // The keeper dives and the wall jumps: their colliders move between steps.
        _tick++;
        // Climbs from 0 to 15/16 and drops back to 0 every 16 steps. At tick 20 it is 4/16 = 0.25:
        // the keeper is at x = -0.375, y = 0.05, tilted 10 degrees, and the figures are 0.075 up.
        var phase = (_tick & 15) * (1f / 16f);
        _keeper.Position = new Vector3(-1.5f * phase, 0.2f * phase, 0.5f);
        _keeper.Rotation = Quat.Euler(0f, 0f, 40f * phase);
        for (var i = 0; i < _figures.Count; i++) _figures[i].Position = new Vector3(-1.2f + 0.6f * i, 0.3f * phase, -9.15f);
        place();
        _world.OnPhysicsStep(StepLength);
    }
}
