/*
 * Assembles the goalkeeper side of a match scene from new scene objects, in one pass through the
 * longer Build: first the plane and the ball marker, then the measuring copy, then the keeper.
 * Figure gives copy and keeper the same bones, under the names that the clips of
 * GoalkeeperAnimation address, so clips for either fit both. Components get their references
 * through SceneValues.Set by field name, so whatever a component refers to must exist before the
 * line that sets it, and a renamed field must be renamed here too. The returned rig only holds
 * references to what was built.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>
/// The keeper of a match scene: its figure with colliders on the body and the hands, its animator, the components
/// of its behaviour, the measuring copy and the prediction marker on the keeper's plane. Scene builders call
/// <see cref="Build"/> with the ball.
/// </summary>
public sealed class GoalkeeperRig
{
    public const string Name = "Goalkeeper";
    public const string CloneName = "GoalkeeperClone";
    public const string TargetName = "BallTarget";
    public const string PreviousTargetName = "BallTargetPrevious";
    public const string PlaneName = "GoalkeeperPlane";
    /// <summary>
    /// Put on the body bone and both hands, the objects that carry the colliders, and not on the
    /// root.
    /// </summary>
    public const string ColliderTag = "Player";

    /// <summary>
    /// Shared by the plane, the marker's start and the keeper's root, so the predicted point and
    /// the keeper lie at the same depth.
    /// </summary>
    public const float KeeperZ = -0.5f;
    public const float BodyHeight = 1.8f;
    public const float BodyRadius = 0.22f;
    public const float HandRadius = 0.15f;

    /// <summary>Gloves and kit push the ball back out rather than letting it run on into the goal.</summary>
    public const float Bounciness = 0.8f;

    /// <summary>The copy stands far behind the goal, out of play.</summary>
    public static readonly Vector3 ClonePosition = new(0f, 0f, 60f);

    /// <summary>
    /// Private, so that a rig can only come out of Build, with its properties filled.
    /// </summary>
    private GoalkeeperRig()
    {
    }

    /// <summary>
    /// The null! defaults only quiet the compiler: Build's object initialiser sets each property
    /// before a caller sees the rig.
    /// </summary>
    public SceneObject Root { get; private init; } = null!;
    public GoalKeeper Keeper { get; private init; } = null!;
    public GoalKeeperHorizontalFly Fly { get; private init; } = null!;
    public GoalKeeperRootMotion RootMotion { get; private init; } = null!;
    public GoalKeeperLevel Level { get; private init; } = null!;
    public PvPGoalkeeperBehaviour Feints { get; private init; } = null!;
    public Animator Animator { get; private init; } = null!;
    /// <summary>
    /// Copy and marker stand on scene objects of their own, not under Root, so moving Root does not
    /// move them.
    /// </summary>
    public GoalKeeperClone Clone { get; private init; } = null!;
    public BallTarget Target { get; private init; } = null!;
    public Material Kit { get; private init; } = null!;

    /// <summary>Builds the keeper for the ball of <paramref name="ballAndGoal"/> and gives the ball core the prediction marker.</summary>
    public static GoalkeeperRig Build(BallAndGoalRig ballAndGoal)
    {
        var rig = Build(ballAndGoal.Ball.Transform);
        // Set last because the marker exists only once the keeper has been built.
        SceneValues.Set(ballAndGoal.Shoot, "_ballTarget", rig.Target.Transform);
        return rig;
    }

    /// <summary>Builds the keeper for <paramref name="ball"/> (its transform, with a body): the marker first, then the copy, then the keeper.</summary>
    public static GoalkeeperRig Build(Transform? ball)
    {
        var plane = new SceneObject(PlaneName);
        plane.Transform.Position = new Vector3(0f, 0f, KeeperZ);
        // Turns the object's up axis from +y onto +z, which makes it the normal of an upright
        // plane across the keeper's depth.
        plane.Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, Vector3.UnitZ);
        var previous = new SceneObject(PreviousTargetName);
        var targetObject = new SceneObject(TargetName);
        targetObject.Transform.Position = new Vector3(0f, 0f, KeeperZ);
        var target = targetObject.AddComponent<BallTarget>();
        // A null ball is handed on unchanged, here and to the keeper below; this method never
        // reads it.
        SceneValues.Set(target, "_ball", ball);
        SceneValues.Set(target, "_ballTarget", targetObject.Transform);
        SceneValues.Set(target, "_ballTargetPrevious", previous.Transform);
        SceneValues.Set(target, "_endPoint", plane.Transform);

        var cloneObject = new SceneObject(CloneName);
        cloneObject.Transform.Position = ClonePosition;
        // The copy gets bones only, with no collider, renderer or rigid body added. Its arms are
        // dropped, since only the two hands serve as measuring points.
        Figure(cloneObject, out _, out var cloneHands);
        var cloneAnimator = cloneObject.AddComponent<Animator>();
        var clone = cloneObject.AddComponent<GoalKeeperClone>();
        SceneValues.Set(clone, "_pointLeft", cloneHands[0]);
        SceneValues.Set(clone, "_pointRight", cloneHands[1]);

        // The first read in the process builds the controllers of all levels; later scenes get the
        // same arrays.
        var (keepers, clones) = GoalkeeperAnimation.Shared;
        // Copy and keeper both start at index 0. The two arrays run by the same level, so an index
        // must be used for both alike.
        cloneAnimator.RuntimeAnimatorController = clones[0];

        var root = new SceneObject(Name);
        root.Transform.Position = new Vector3(0f, 0f, KeeperZ);
        // One material object goes to the renderer, to the keeper's _matGK and to the rig's Kit,
        // so all three refer to the same kit.
        var kit = new Material(Shader.Find("Standard") ?? Shader.Register("Standard"), GoalkeeperTuning.KitMaterialName);
        var arms = Figure(root, out var body, out var hands);
        body.Tag = ColliderTag;
        var capsule = body.AddComponent<CapsuleCollider>();
        // With BodyHeight 1.8 the centre lies at 0.95 and the height is 1.7, so the capsule spans
        // 0.1 to 1.8 above the feet and stays clear of the ground.
        capsule.Center = new Vector3(0f, BodyHeight * 0.5f + 0.05f, 0f);
        capsule.Height = BodyHeight - 0.1f;
        capsule.Radius = BodyRadius;
        // Maximum lets the bouncier of two touching surfaces decide, so a dull ball still rebounds
        // with 0.8. Body and gloves share this one material.
        var parry = new PhysicMaterial("Goalkeeper") { Bounciness = Bounciness, BounceCombine = PhysicMaterialCombine.Maximum };
        capsule.Material = parry;
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>().SharedMaterial = kit;
        foreach (var hand in hands)
        {
            hand.SceneObject.Tag = ColliderTag;
            var glove = hand.SceneObject.AddComponent<SphereCollider>();
            glove.Radius = HandRadius;
            glove.Material = parry;
        }

        var bodyOfKeeper = root.AddComponent<Rigidbody>();
        // Kinematic, so scripts and clips place the keeper while neither gravity nor a hit from
        // the ball moves it.
        bodyOfKeeper.IsKinematic = true;
        bodyOfKeeper.UseGravity = false;
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = keepers[0];
        // The keeper's controllers run an IK pass on their base layer and need to know which bones
        // are the hands; the copy's controllers do not, so it gets none.
        animator.SetIKBone(IKGoal.LeftHand, hands[0]);
        animator.SetIKBone(IKGoal.RightHand, hands[1]);

        var keeper = root.AddComponent<GoalKeeper>();
        SceneValues.Set(keeper, "_ball", ball);
        SceneValues.Set(keeper, "_ballTarget", targetObject.Transform);
        SceneValues.Set(keeper, "vidraFreeHitWeight", GoalkeeperTuning.HitWeight());
        SceneValues.Set(keeper, "distanceWeight", GoalkeeperTuning.DistanceWeight());
        SceneValues.Set(keeper, "armLeft", arms[0]);
        SceneValues.Set(keeper, "armRight", arms[1]);
        SceneValues.Set(keeper, "_matGK", kit);

        // Added before the fly component, which takes a reference to it.
        var feints = root.AddComponent<PvPGoalkeeperBehaviour>();
        SceneValues.Set(feints, "_animator", animator);
        var fly = root.AddComponent<GoalKeeperHorizontalFly>();
        SceneValues.Set(fly, "_curve", GoalkeeperTuning.FlyCurve());
        SceneValues.Set(fly, "_pvPGoalkeeperBehaviour", feints);
        var rootMotion = root.AddComponent<GoalKeeperRootMotion>();

        var levels = root.AddComponent<GoalKeeperLevel>();
        // The shared arrays serve every scene, so the component gets copies whose slots it may
        // change without touching them. The copy is shallow: the controllers inside stay shared.
        SceneValues.Set(levels, "_animatorControllers", (AnimatorController[])keepers.Clone());
        SceneValues.Set(levels, "_animatorControllerClones", (AnimatorController[])clones.Clone());
        SceneValues.Set(levels, "_animator", animator);

        return new GoalkeeperRig
        {
            Root = root,
            Keeper = keeper,
            Fly = fly,
            RootMotion = rootMotion,
            Level = levels,
            Feints = feints,
            Animator = animator,
            Clone = clone,
            Target = target,
            Kit = kit,
        };
    }

    /// <summary>The bones the clips move: the body and, for each arm, shoulder, elbow and hand (left first).</summary>
    private static ArmSystem[] Figure(SceneObject root, out SceneObject body, out Transform[] hands)
    {
        // The body bone sits at the root's origin, so a dive's tilt pivots at the feet.
        body = Bone(root, GoalkeeperAnimation.Body, Vector3.Zero).SceneObject;
        var arms = new ArmSystem[2];
        hands = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var left = i == 0;
            // Shoulder, elbow and hand all hang directly from the root, not from one another. The
            // clips therefore give hand positions in the keeper's own axes, and a leaning body
            // does not carry the hands along.
            var shoulder = Bone(root, left ? GoalkeeperAnimation.ShoulderLeft : GoalkeeperAnimation.ShoulderRight, Side(GoalkeeperAnimation.ReadyShoulder, left));
            var elbow = Bone(root, left ? GoalkeeperAnimation.ElbowLeft : GoalkeeperAnimation.ElbowRight, Side(GoalkeeperAnimation.ReadyElbow, left));
            var hand = Bone(root, left ? GoalkeeperAnimation.HandLeft : GoalkeeperAnimation.HandRight, Side(GoalkeeperAnimation.ReadyHand, left));
            arms[i] = new ArmSystem { bone1 = shoulder, bone2 = elbow, bone3 = hand };
            hands[i] = hand;
        }
        return arms;
    }

    private static Transform Bone(SceneObject parent, string name, Vector3 localPosition)
    {
        var bone = new SceneObject(name);
        // Nothing is kept from the bone's world pose, so the offset means the same under the
        // keeper and under the far-off copy.
        bone.Transform.SetParent(parent.Transform, worldPositionStays: false);
        bone.Transform.LocalPosition = localPosition;
        return bone.Transform;
    }

    /// <summary>
    /// The ready pose is stored for the left arm only; the right one negates x, so a hand at (0.35,
    /// 1.15, -0.28) becomes (-0.35, 1.15, -0.28).
    /// </summary>
    private static Vector3 Side(Vector3 left, bool isLeft) => isLeft ? left : Mirror(left);

    private static Vector3 Mirror(Vector3 v) => v with { X = -v.X };
}
