using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>
/// The outfield player figure of the match scenes: a rig on the mixamo bone paths, a skinned body with the kit, skin
/// and boots materials, a head with its haircuts, beards and unique heads, four levels of detail, the player's
/// animator controller and, for the figures that walk, a footstep trigger on each foot. The kicker also gets his
/// run-up path.
/// </summary>
public static class FigureRigs
{
    public const string KitMaterial = "Player_0050_TXTR";
    public const string SkinMaterial = "Player_0051_TXTR";
    public const string BootsMaterial = "Player_0052_TXTR";
    public const int LodLevels = 4;
    public const float FootRadius = 0.08f;

    /// <summary>Seconds from the kick being scheduled to its animation, so the run-up meets the ball at the strike.</summary>
    public const float KickAnimationDelay = 0.2f;

    /// <summary>Where the run-up ends, in the path's own axes (the kicker faces +z, the ball is about 4.6 m ahead).</summary>
    public static readonly Vector3 RunUpEnd = new(-0.2f, 0f, 4f);

    private static AnimatorController? _controller;

    static FigureRigs() => Runtime.RegisterStaticReset(() => _controller = null);

    /// <summary>The one controller all figures share; controllers are data, so sharing is safe.</summary>
    public static AnimatorController Controller => _controller ??= PlayerAnimation.Build();

    /// <summary>
    /// A player figure with its components, ready for the role. Only figures that walk get the footstep triggers
    /// (<paramref name="feet"/>): a moving trigger body costs a physics step its sweep.
    /// </summary>
    public static PawnController Player(string name, PawnRole role, Transform? parent = null, bool feet = false)
    {
        var root = new SceneObject(name, parent);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller;
        animator.ApplyRootMotion = false;

        var hips = Bone(PlayerAnimation.Hips, root.Transform, new Vector3(0f, PlayerAnimation.HipsHeight, 0f));
        var spine = Bone("mixamorig:Spine", hips, new Vector3(0f, 0.1f, 0f));
        var spine1 = Bone("mixamorig:Spine1", spine, new Vector3(0f, 0.15f, 0f));
        var spine2 = Bone("mixamorig:Spine2", spine1, new Vector3(0f, 0.15f, 0f));
        var neck = Bone("mixamorig:Neck", spine2, new Vector3(0f, 0.15f, 0f));
        var head = Bone("mixamorig:Head", neck, new Vector3(0f, 0.1f, 0f));
        var bones = new List<Transform> { hips, spine, spine1, spine2, neck, head };
        foreach (var (side, x) in new[] { ("Left", -PlayerAnimation.FootSide), ("Right", PlayerAnimation.FootSide) })
        {
            var upLeg = Bone($"mixamorig:{side}UpLeg", hips, new Vector3(x, -0.05f, 0f));
            var leg = Bone($"mixamorig:{side}Leg", upLeg, new Vector3(0f, -0.45f, 0f));
            var foot = Bone($"mixamorig:{side}Foot", leg, new Vector3(0f, PlayerAnimation.FootRest, 0f));
            bones.AddRange([upLeg, leg, foot]);
            if (feet) FootTrigger(foot.SceneObject);
        }

        var kit = new Material(Shader.Register("Standard"), KitMaterial);
        var skin = new Material(Shader.Register("Standard"), SkinMaterial);
        var boots = new Material(Shader.Register("Standard"), BootsMaterial);
        var bodies = new List<Renderer>();
        for (var level = 0; level < LodLevels; level++)
        {
            var mesh = new SceneObject("Body_LOD" + level, root.Transform);
            var body = mesh.AddComponent<SkinnedMeshRenderer>();
            body.SharedMaterials = [kit, skin, boots];
            body.Bones = bones.ToArray();
            body.RootBone = hips;
            bodies.Add(body);
        }

        // Every level of detail wears the dressed body's own materials.
        var dressed = bodies[0].Materials;
        for (var level = 1; level < LodLevels; level++) bodies[level].SharedMaterials = dressed;

        var appearance = root.AddComponent<PawnAppearance>();
        var headAppearance = Head(head);
        SceneValues.Set(appearance, "_headAppearances", headAppearance);
        SceneValues.Set(appearance, "_bodyMesh", bodies[0]);

        var lod = root.AddComponent<LODGroup>();
        var lods = new LOD[LodLevels];
        for (var level = 0; level < LodLevels; level++) lods[level] = new LOD(0.5f / (level + 1), bodies[level]);
        lod.SetLODs(lods);

        var pawn = root.AddComponent<PawnController>();
        SceneValues.Set(pawn, "_soccerPlayerType", role);
        SceneValues.Set(pawn, "_animator", animator);
        SceneValues.Set(pawn, "_pawnAppearance", appearance);
        SceneValues.Set(pawn, "_lodSwitcher", lod);
        var animatorController = root.AddComponent<PawnAnimatorController>();
        SceneValues.Set(animatorController, "_pawnRole", role);
        return pawn;
    }

    /// <summary>The kicker, with the run-up path he walks when the kick starts; the ball is set by the scene.</summary>
    public static PawnController Kicker(string name = "Kicker")
    {
        var kicker = Player(name, PawnRole.Forward, feet: true);
        var path = new SceneObject(name + "RunUp").AddComponent<BezierSpline>();
        path.SetControlPoint(0, Vector3.Zero);
        path.SetControlPoint(1, RunUpEnd * (1f / 3f));
        path.SetControlPoint(2, RunUpEnd * (2f / 3f));
        path.SetControlPoint(3, RunUpEnd);
        path.Duration = PlayerAnimation.KickContactTime;
        var walker = kicker.SceneObject.AddComponent<SplineWalker>();
        walker.Initialize(path, lookForward: false);
        SceneValues.Set(kicker, "_splineWalker", walker);
        SceneValues.Set(kicker, "_userKickAnimationDelay", KickAnimationDelay);
        return kicker;
    }

    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var bone = new SceneObject(name, parent).Transform;
        bone.LocalPosition = localPosition;
        return bone;
    }

    private static void FootTrigger(SceneObject foot)
    {
        var sphere = foot.AddComponent<SphereCollider>();
        sphere.Radius = FootRadius;
        sphere.IsTrigger = true;
        var body = foot.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        foot.AddComponent<PlayerFoot>();
    }

    // Every figure of every match scene names the same parts.
    private static readonly string[] UniqueHeadNames = Names("UniqueHead_", PawnAppearance.MaxUniqHeadsIndex);
    private static readonly string[] HaircutNames = Names("Haircut_", PawnAppearance.MaxHaircutsIndex);
    private static readonly string[] HairMaterialNames = Names("Hair_", PawnAppearance.MaxHaircutsIndex);
    // A beard and its material share a name.
    private static readonly string[] BeardNames = Names("Beard_", PawnAppearance.MaxBeardsIndex);

    private static string[] Names(string prefix, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = prefix + i;
        return names;
    }

    private static HeadAppearance Head(Transform headBone)
    {
        var standard = Shader.Register("Standard");
        var headMaterial = new Material(standard, "Head");
        var custom = new SceneObject("CustomHead", headBone);
        var customRenderer = custom.AddComponent<SkinnedMeshRenderer>();
        customRenderer.SharedMaterial = headMaterial;

        var group = new SceneObject("UniqueHeads", headBone);
        var uniqueMaterial = new Material(standard, "UniqueHead");
        var uniques = new SceneObject[PawnAppearance.MaxUniqHeadsIndex];
        var headRenderers = new SkinnedMeshRenderer[uniques.Length];
        for (var i = 0; i < uniques.Length; i++)
        {
            uniques[i] = new SceneObject(UniqueHeadNames[i], group.Transform);
            headRenderers[i] = uniques[i].AddComponent<SkinnedMeshRenderer>();
            headRenderers[i].SharedMaterial = uniqueMaterial;
            uniques[i].SetActive(false);
        }
        group.SetActive(false);

        var haircuts = new SceneObject[PawnAppearance.MaxHaircutsIndex];
        for (var i = 0; i < haircuts.Length; i++)
        {
            haircuts[i] = new SceneObject(HaircutNames[i], custom.Transform);
            // A few cuts are shaved heads without a mesh of their own.
            if (i % 13 != 0) haircuts[i].AddComponent<MeshRenderer>().SharedMaterial = new Material(standard, HairMaterialNames[i]);
            haircuts[i].SetActive(false);
        }
        var beards = new SceneObject[PawnAppearance.MaxBeardsIndex];
        for (var i = 0; i < beards.Length; i++)
        {
            beards[i] = new SceneObject(BeardNames[i], custom.Transform);
            if (i > 0) beards[i].AddComponent<MeshRenderer>().SharedMaterial = new Material(standard, BeardNames[i]);
            beards[i].SetActive(false);
        }

        var head = new HeadAppearance();
        SceneValues.Set(head, "_customHead", custom);
        SceneValues.Set(head, "_uniqueHeadsGroup", group);
        SceneValues.Set(head, "_uniqueHeads", uniques);
        SceneValues.Set(head, "_haircuts", haircuts);
        SceneValues.Set(head, "_beards", beards);
        SceneValues.Set(head, "_customHeadRenderer", customRenderer);
        SceneValues.Set(head, "_headMeshRenderers", headRenderers);
        return head;
    }
}
