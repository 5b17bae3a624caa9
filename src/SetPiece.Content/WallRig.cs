/*
 * Builds the wall that stands between ball and goal, and hands its pieces to the Wall component.
 * Build makes the defender figures under one root and, if asked, has Dummies add the training
 * dummies under the same root. All dummies share one animator controller from DummyController, and
 * each gets two trigger zones from Zone. The pieces must exist before the Wall fields are set,
 * since the arrays are passed over complete.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>
/// The defensive wall: a pool of wall defenders (player figures facing the ball, with a body the ball meets) and,
/// for scenes with dummy walls, the training dummies with their hit zones, sounds and animator.
/// </summary>
public static class WallRig
{
    /// <summary>
    /// Fixed size of the pool: Build always makes this many defenders, and the pawn and animator
    /// arrays have this length.
    /// </summary>
    public const int BodiesCount = 6;
    public const int DummiesCount = 5;
    /// <summary>
    /// Used for defenders and dummies alike: a capsule 0.5 wide and 1.8 high.
    /// </summary>
    public const float BodyRadius = 0.25f;
    public const float BodyHeight = 1.8f;

    public const string DummyStandState = "stand";
    public const string DummyHitState = "hit";
    public const string DummyRecoverState = "recover";
    public const string DummyRunTrigger = "run";
    /// <summary>
    /// Clip lengths: a knocked dummy plays 0.5 of hit and 1.6 of recover, 2.1 together, before it
    /// stands again.
    /// </summary>
    public const float DummyHitLength = 0.5f;
    public const float DummyRecoverLength = 1.6f;

    public static readonly string[] DummyHitSounds = ["Sound/new/gameplay/15_dummy_hit_1", "Sound/new/gameplay/15_dummy_hit_2"];
    public static readonly string[] DummyRecoverSounds = ["Sound/new/gameplay/15_dummy_recover_1", "Sound/new/gameplay/15_dummy_recover_2"];

    /// <summary>
    /// Pawns[i] and Animators[i] belong to the same figure. Dummies is empty, not null, when the
    /// wall was built without them.
    /// </summary>
    public sealed record Parts(Wall Wall, SceneObject Root, PawnController[] Pawns, PawnAnimatorController[] Animators, DummyController[] Dummies);

    public static Parts Build(Transform poleLeft, Transform poleRight, bool withDummies)
    {
        var root = new SceneObject("Wall");
        var pawns = new PawnController[BodiesCount];
        var animators = new PawnAnimatorController[BodiesCount];
        var bodies = new List<SceneObject>();
        for (var i = 0; i < BodiesCount; i++)
        {
            // Figures are children of the root, so switching the root off, as the tutorial scene
            // does, hides the whole wall.
            var pawn = FigureRigs.Player("WallPlayer" + i, PawnRole.WallDefender, root.Transform);
            var body = pawn.SceneObject;
            // Ball contacts are told apart by tag: BallProbe notes a wall touch only for this one,
            // and the dummies carry it too.
            body.Tag = BallController.WallTag;
            // Facing the ball, which comes from -z.
            body.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = BodyRadius;
            capsule.Height = BodyHeight;
            // The capsule is placed by its middle, so half the height (0.9) puts its lower end at
            // the figure's feet.
            capsule.Center = new Vector3(0f, BodyHeight / 2f, 0f);
            pawns[i] = pawn;
            // Relies on FigureRigs.Player having put the animator component on the figure; the "!"
            // only quiets the compiler and checks nothing.
            animators[i] = body.GetComponent<PawnAnimatorController>()!;
            bodies.Add(body);
        }

        var dummies = withDummies ? Dummies(root.Transform) : [];
        var wall = root.AddComponent<Wall>();
        SceneValues.Set(wall, "_bodiesEditor", bodies);
        SceneValues.Set(wall, "_poleLeft", poleLeft);
        SceneValues.Set(wall, "_poleRight", poleRight);
        SceneValues.Set(wall, "_pawnControllers", pawns);
        // Taken from the same array as _dummyControllers, so an index means the same dummy in
        // both.
        SceneValues.Set(wall, "_dummiesEditor", dummies.Select(d => d.SceneObject).ToArray());
        SceneValues.Set(wall, "_dummyControllers", dummies);
        return new Parts(wall, root, pawns, animators, dummies);
    }

    /// <summary>
    /// Makes a new state machine on each call: stand is the default, the "run" trigger leads to hit
    /// from any state, then recover and stand follow by themselves. A trigger during recover
    /// therefore starts again at hit.
    /// </summary>
    public static AnimatorController DummyController()
    {
        var c = new AnimatorController("Dummy").AddTrigger(DummyRunTrigger);
        var layer = c.BaseLayer;
        var stand = layer.AddState(DummyStandState, new AnimationClip("Dummy_stand", 1f, loop: true));
        var hit = layer.AddState(DummyHitState, new AnimationClip("Dummy_hit", DummyHitLength));
        var recover = layer.AddState(DummyRecoverState, new AnimationClip("Dummy_recover", DummyRecoverLength));
        layer.DefaultState = stand;
        layer.AddAnyStateTransition(hit).WhenTrigger(DummyRunTrigger);
        // An exit time of 1 is the clip's full length, so hit plays to its end before recover
        // begins; the same goes for recover before stand.
        hit.AddTransition(recover).WithExitTime(1f);
        recover.AddTransition(stand).WithExitTime(1f);
        return c;
    }

    private static DummyController[] Dummies(Transform parent)
    {
        var controller = DummyController();
        // The state is found by the name it was added under, so this is the very clip that the
        // animator plays.
        var recoverClip = controller.BaseLayer.FindState(DummyRecoverState)!.Motion as AnimationClip;
        // OfType drops a null result, so a sound that is not found makes the array shorter and
        // leaves no hole in it; with neither found it is empty.
        var hitSounds = DummyHitSounds.Select(p => ResourceStore.Load<AudioClip>(p)).OfType<AudioClip>().ToArray();
        var recoverSounds = DummyRecoverSounds.Select(p => ResourceStore.Load<AudioClip>(p)).OfType<AudioClip>().ToArray();
        var result = new DummyController[DummiesCount];
        for (var i = 0; i < DummiesCount; i++)
        {
            var dummy = new SceneObject("Dummy" + i, parent) { Tag = BallController.WallTag };
            var capsule = dummy.AddComponent<CapsuleCollider>();
            capsule.Radius = BodyRadius;
            capsule.Height = BodyHeight;
            capsule.Center = new Vector3(0f, BodyHeight / 2f, 0f);
            var animator = dummy.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            var audio = dummy.AddComponent<AudioSource>();
            // The head zone covers heights 1.45 to 1.85 and the body zone 0.75 to 1.45, so they
            // meet without overlapping. Moving or resizing one opens a gap or an overlap unless
            // the other follows.
            var head = Zone(dummy.Transform, "HeadZone", new Vector3(0f, 1.65f, 0f), 0.2f);
            var body = Zone(dummy.Transform, "BodyZone", new Vector3(0f, 1.1f, 0f), 0.35f);
            var walker = dummy.AddComponent<SplineWalker>();
            // The path hangs beside the dummy under the wall, not under the dummy; as a child it
            // would move along with the walker that follows it.
            var path = new SceneObject("Dummy" + i + "Path", parent).AddComponent<BezierSpline>();
            path.Duration = 3f;
            // With lookForward off, the dummy keeps its own facing while it moves along the path.
            walker.Initialize(path, lookForward: false);
            var c = dummy.AddComponent<DummyController>();
            SceneValues.Set(c, "_hitDetectors", new[] { head, body });
            SceneValues.Set(c, "_animator", animator);
            SceneValues.Set(c, "_splineWalker", walker);
            SceneValues.Set(c, "_audio", audio);
            SceneValues.Set(c, "_hitSounds", hitSounds);
            SceneValues.Set(c, "_recoverSounds", recoverSounds);
            SceneValues.Set(c, "_recoverAnimation", recoverClip);
            // Each dummy is switched off only after its components are added and its fields set,
            // and so starts hidden, while the defenders are left on.
            dummy.SetActive(false);
            result[i] = c;
        }
        return result;
    }

    /// <summary>
    /// Adds a child sphere at a place relative to the dummy, so the zone moves with it, and returns
    /// the detector for the dummy's _hitDetectors.
    /// </summary>
    private static DummyHitDetector Zone(Transform parent, string name, Vector3 at, float radius)
    {
        var zone = new SceneObject(name, parent);
        zone.Transform.LocalPosition = at;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        // A trigger reports the overlap without stopping the ball; the solid hit comes from the
        // dummy's capsule.
        sphere.IsTrigger = true;
        return zone.AddComponent<DummyHitDetector>();
    }
}
