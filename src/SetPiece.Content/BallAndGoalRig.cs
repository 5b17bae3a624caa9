/*
 * Assembles the objects of a shot at goal in code and wires them to the components that play it.
 * Build runs its steps in a fixed order: ground, ball, goal, slow motion, then the strike
 * controller, which needs the ball and the goal centre from earlier steps. The steps create scene
 * objects, add components and fill their fields by name through SceneValues.Set, and the results
 * stay on the rig's properties for the caller. The goal's colliders, markers, scoring areas and
 * net mesh are worked out from the size constants, so they move together when a size changes.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>
/// The ball, the goal (posts, bar, net, markers, scoring areas) and the ground of a match scene, with the strike
/// controller, goal detection and slow motion. Built inside a scene builder; the scene's cameras, kicker and trail
/// are handed in. The goal line is z = 0, the goal's middle x = 0, the ground y = 0; spots lie at negative z.
/// </summary>
public sealed class BallAndGoalRig
{
    /// <summary>
    /// A layer index, not a mask; Build shifts it into a mask for the strike controller.
    /// </summary>
    public const int GroundLayer = 8;
    public const string BallTag = "Ball";

    // The goal mouth, measured to the inside of the woodwork.
    public const float GoalHalfWidth = 3.66f;
    public const float GoalHeight = 2.44f;
    public const float GoalDepth = 2f;
    /// <summary>
    /// Half the thickness of the posts and the bar. Their centres are pushed out by this much so
    /// that the clear opening stays 7.32 by 2.44.
    /// </summary>
    public const float PostRadius = 0.06f;

    // The ball's body and its material.
    public const float BallRadius = 0.11f;
    public const float BallMass = 1f;
    public const float BallDrag = 0.05f;
    public const float BallAngularDrag = 0.5f;
    public const float BallBounciness = 0.55f;
    public const float BallFriction = 0.4f;

    // Strike tuning (fractions of the screen height, per second for the speeds).
    public const float StrikeLength = 0.1f;
    public const float MinSwipeSpeed = 0.5f;
    public const float MaxSwipeSpeed = 3f;
    public const float MinForceMultiplier = 0.5f;
    public static readonly Vector2 StrikeForce = new(20f, 2.5f);
    public const float VerticalForce = 5f;
    public const float MaxSpinForce = 5f;

    // Scoring areas: the strip under the bar, the two upper corners and the two lower sides.
    public const float TopAreaBottom = 2f;
    /// <summary>
    /// Height where a side area ends and the corner above it begins, so the two meet without a gap:
    /// sides 0 to 1.4, corners 1.4 to 2.44.
    /// </summary>
    public const float CornerAreaBottom = 1.4f;
    /// <summary>
    /// Distance from the goal's middle to the inner edge of the side and corner areas, which leaves
    /// each 3.66 - 2.4 = 1.26 wide.
    /// </summary>
    public const float SideAreaInner = 2.4f;

    /// <summary>
    /// Private so that a rig comes only from Build, which returns it once it is filled.
    /// </summary>
    private BallAndGoalRig()
    {
    }

    /// <summary>
    /// The null! defaults only quiet the compiler. Build and its helpers fill every property before
    /// the rig is returned, so inside them a property must not be read before the step that sets
    /// it.
    /// </summary>
    public StrikeController StrikeController { get; private set; } = null!;
    public BallController Ball { get; private set; } = null!;
    public Shoot Shoot { get; private set; } = null!;
    public SlowMotion SlowMotion { get; private set; } = null!;
    public GoalDetermine GoalDetermine { get; private set; } = null!;
    public Goal_Script Net { get; private set; } = null!;
    public Transform PoleLeft { get; private set; } = null!;
    public Transform PoleRight { get; private set; } = null!;
    public Transform Crossbar { get; private set; } = null!;
    public Transform GoalCentre { get; private set; } = null!;
    public SceneObject Ground { get; private set; } = null!;
    public SceneObject GoalIcon { get; private set; } = null!;

    /// <summary>Builds the rig; call it from a scene builder so every value is in place before creation.</summary>
    public static BallAndGoalRig Build(Camera? freekickCamera = null, Camera? driblingCamera = null,
        PawnController? kicker = null, SwipeVisualizer? trail = null, Transform? ballTarget = null, bool learningIsActive = false)
    {
        var rig = new BallAndGoalRig();
        rig.Ground = BuildGround();
        rig.BuildBall(ballTarget);
        rig.BuildGoal();
        rig.SlowMotion = new SceneObject("SlowMotion").AddComponent<SlowMotion>();

        // Comes last because it takes rig.Ball and rig.GoalCentre; made earlier, it would be given
        // their null defaults without a compiler warning.
        var strike = new SceneObject("StrikeController").AddComponent<StrikeController>();
        // The fields are named by string, so a rename in StrikeController is not caught by the
        // compiler and must be repeated here.
        SceneValues.Set(strike, "_ball", rig.Ball);
        SceneValues.Set(strike, "_freekickCamera", freekickCamera);
        SceneValues.Set(strike, "_driblingCamera", driblingCamera);
        SceneValues.Set(strike, "_pawnController", kicker);
        SceneValues.Set(strike, "_swipeVisualizer", trail);
        SceneValues.Set(strike, "_learningIsActive", learningIsActive);
        SceneValues.Set(strike, "_strikeLength", StrikeLength);
        SceneValues.Set(strike, "_minForceMultiplier", MinForceMultiplier);
        SceneValues.Set(strike, "_minSwipeSpeed", MinSwipeSpeed);
        SceneValues.Set(strike, "_maxSwipeSpeed", MaxSwipeSpeed);
        // A mask with one bit set: 1 << 8 = 256 selects layer 8 alone, the layer the ground is put
        // on. The plain index 8 would read as a mask for layer 3.
        SceneValues.Set(strike, "controllerLayer", 1 << GroundLayer);
        SceneValues.Set(strike, "_goalTransform", rig.GoalCentre);
        SceneValues.Set(strike, "_strikeForce", StrikeForce);
        SceneValues.Set(strike, "_verticalForce", VerticalForce);
        SceneValues.Set(strike, "_maxSpinForce", MaxSpinForce);
        rig.StrikeController = strike;
        return rig;
    }

    private static SceneObject BuildGround()
    {
        var ground = new SceneObject("Ground") { Tag = BallController.GroundTag, Layer = GroundLayer };
        ground.AddComponent<PlaneCollider>().Material = new PhysicMaterial("Grass") { Bounciness = 0.6f, DynamicFriction = 0.5f, StaticFriction = 0.5f };
        return ground;
    }

    private void BuildBall(Transform? ballTarget)
    {
        var ball = new SceneObject("Ball") { Tag = BallTag };
        // On the goal's middle line, 22 in front of the goal line. The shadow and the highlight
        // below repeat the same x and z, so change all three together.
        ball.Transform.Position = new Vector3(0f, Shoot.BallHeight, -22f);
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = BallMass;
        body.Drag = BallDrag;
        body.AngularDrag = BallAngularDrag;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = BallRadius;
        sphere.Material = new PhysicMaterial("Ball")
        {
            Bounciness = BallBounciness,
            DynamicFriction = BallFriction,
            StaticFriction = BallFriction,
        };
        var flight = ball.AddComponent<TrailRenderer>();
        flight.Time = 1f;

        // The shadow and the highlight have no parent, so they don't roll with the ball;
        // BallController gets their transforms instead. The combo effect is a child of the ball
        // and moves with it.
        var shadow = new SceneObject("BallShadow");
        shadow.Transform.Position = new Vector3(0f, BallController.BallShadowYOffset, -22f);
        var highlight = new SceneObject("BallHighlight");
        highlight.Transform.Position = new Vector3(0f, 0.01f, -22f);
        highlight.SetActive(false);
        var combo = new SceneObject("ComboEffect", ball.Transform);
        combo.SetActive(false);

        Ball = ball.AddComponent<BallController>();
        SceneValues.Set(Ball, "_ballShadowTransform", shadow.Transform);
        SceneValues.Set(Ball, "_hightlightTransform", highlight.Transform);
        SceneValues.Set(Ball, "_comboEffect", combo);

        Shoot = ball.AddComponent<Shoot>();
        Shoot.ExecutionOrder = ShootExecutionOrder;
        // Shoot takes the Rigidbody under the name "_ball", while the strike controller's field of
        // the same name takes the BallController.
        SceneValues.Set(Shoot, "_ball", body);
        SceneValues.Set(Shoot, "_effect", flight);
        SceneValues.Set(Shoot, "_ballTarget", ballTarget);
        SceneValues.Set(Shoot, "_ballControlLimit", -2f);
    }

    /// <summary>The free-kick core starts after the keeper and the cameras, which it resets at its start.</summary>
    public const int ShootExecutionOrder = 100;

    /// <summary>
    /// Builds the woodwork and the net first, then the markers, areas, flashes and icon that the
    /// goal detector is given. No parent object here is moved, so child positions read directly as
    /// scene coordinates.
    /// </summary>
    private void BuildGoal()
    {
        var goal = new SceneObject("Goal");
        // The goal's root stays at the origin, so GoalCentre is the middle of the goal line on the
        // ground, not the middle of the opening.
        GoalCentre = goal.Transform;
        var wood = new PhysicMaterial("Woodwork") { Bounciness = 0.5f, DynamicFriction = 0.2f, StaticFriction = 0.2f };
        // The post's centre is at x = -3.66 - 0.06 = -3.72, which puts its inner face at -3.66.
        // Its height of 2.44 + 0.12 = 2.56, centred on 1.22, takes it from -0.06 up to 2.5, the
        // bar's centre line.
        PoleLeft = Post(goal.Transform, "PoleLeft", new Vector3(-GoalHalfWidth - PostRadius, GoalHeight / 2f, 0f), CapsuleDirection.Y, GoalHeight + 2f * PostRadius, Area.Left, wood);
        PoleRight = Post(goal.Transform, "PoleRight", new Vector3(GoalHalfWidth + PostRadius, GoalHeight / 2f, 0f), CapsuleDirection.Y, GoalHeight + 2f * PostRadius, Area.Right, wood);
        // A length of 2 * (3.66 + 0.12) = 7.56 carries the bar to x = -3.78 and 3.78, the outer
        // faces of the posts, so no gap is left at the corners.
        Crossbar = Post(goal.Transform, "Crossbar", new Vector3(0f, GoalHeight + PostRadius, 0f), CapsuleDirection.X, 2f * (GoalHalfWidth + 2f * PostRadius), Area.Top, wood);

        var netMaterial = new PhysicMaterial("Net") { Bounciness = 0.05f, DynamicFriction = 0.9f, StaticFriction = 0.9f };
        var net = new SceneObject("Net", goal.Transform);
        // The extra 0.05 is half the wall's thickness, so its front face lies exactly at z = 2.
        NetWall(net.Transform, "Back", new Vector3(0f, GoalHeight / 2f, GoalDepth + 0.05f), new Vector3(2f * GoalHalfWidth + 0.4f, GoalHeight + 0.2f, 0.1f), netMaterial);
        // The side walls and the roof run from z = 0.1 to 2.1. Starting behind the line keeps them
        // clear of the woodwork, which reaches only 0.06 behind it.
        NetWall(net.Transform, "SideLeft", new Vector3(-GoalHalfWidth - 0.25f, GoalHeight / 2f, GoalDepth / 2f + 0.1f), new Vector3(0.1f, GoalHeight + 0.2f, GoalDepth), netMaterial);
        NetWall(net.Transform, "SideRight", new Vector3(GoalHalfWidth + 0.25f, GoalHeight / 2f, GoalDepth / 2f + 0.1f), new Vector3(0.1f, GoalHeight + 0.2f, GoalDepth), netMaterial);
        NetWall(net.Transform, "Roof", new Vector3(0f, GoalHeight + 0.2f, GoalDepth / 2f + 0.1f), new Vector3(2f * GoalHalfWidth + 0.4f, 0.1f, GoalDepth), netMaterial);
        Net = BuildNetMesh(net.Transform);

        var markers = new SceneObject("GoalMarkers", goal.Transform).Transform;
        var detector = new SceneObject("GoalDetermine").AddComponent<GoalDetermine>();
        SceneValues.Set(detector, "_pointLeft", Marker(markers, "PointLeft", new Vector3(-GoalHalfWidth, 0f, 0f)));
        SceneValues.Set(detector, "_pointRight", Marker(markers, "PointRight", new Vector3(GoalHalfWidth, 0f, 0f)));
        SceneValues.Set(detector, "_pointUp", Marker(markers, "PointUp", new Vector3(0f, GoalHeight, 0f)));
        SceneValues.Set(detector, "_pointDown", Marker(markers, "PointDown", Vector3.Zero));
        SceneValues.Set(detector, "_pointBack", Marker(markers, "PointBack", new Vector3(0f, 0f, GoalDepth)));

        var areas = new SceneObject("GoalAreas", goal.Transform).Transform;
        // The strip spans the full width from y = 2 to 2.44, so it overlaps the upper part of both
        // corner areas.
        var top = new Vector3(0f, (TopAreaBottom + GoalHeight) / 2f, GoalDepth / 2f);
        var topSize = new Vector3(2f * GoalHalfWidth, GoalHeight - TopAreaBottom, GoalDepth);
        // Centre of the side and corner areas: (3.66 + 2.4) / 2 = 3.03, with 0.63 to either side.
        // The left ones use the negated value.
        var cornerX = (GoalHalfWidth + SideAreaInner) / 2f;
        var cornerSize = new Vector3(GoalHalfWidth - SideAreaInner, GoalHeight - CornerAreaBottom, GoalDepth);
        var cornerY = (CornerAreaBottom + GoalHeight) / 2f;
        var sideSize = new Vector3(GoalHalfWidth - SideAreaInner, CornerAreaBottom, GoalDepth);
        SceneValues.Set(detector, "_areaTop", AreaBox(areas, "AreaTop", top, topSize));
        SceneValues.Set(detector, "_areaCornerLeft", AreaBox(areas, "AreaCornerLeft", new Vector3(-cornerX, cornerY, GoalDepth / 2f), cornerSize));
        SceneValues.Set(detector, "_areaCornerRight", AreaBox(areas, "AreaCornerRight", new Vector3(cornerX, cornerY, GoalDepth / 2f), cornerSize));
        SceneValues.Set(detector, "_areaLeft", AreaBox(areas, "AreaLeft", new Vector3(-cornerX, CornerAreaBottom / 2f, GoalDepth / 2f), sideSize));
        SceneValues.Set(detector, "_areaRight", AreaBox(areas, "AreaRight", new Vector3(cornerX, CornerAreaBottom / 2f, GoalDepth / 2f), sideSize));

        var effects = new SceneObject("GoalEffects", goal.Transform).Transform;
        // One material serves the top and side flashes and another the two corners, so a change to
        // either shows on every effect that shares it.
        var flash = new Material(Shader.Register("Particles/Additive"), "GoalAreaFlash");
        var flashCorner = new Material(Shader.Register("Particles/Additive"), "GoalCornerFlash");
        SceneValues.Set(detector, "_effectTop", Effect(effects, "EffectTop", top, topSize, flash));
        SceneValues.Set(detector, "_effectLeft", Effect(effects, "EffectLeft", new Vector3(-cornerX, CornerAreaBottom / 2f, 0f), sideSize, flash));
        SceneValues.Set(detector, "_effectRight", Effect(effects, "EffectRight", new Vector3(cornerX, CornerAreaBottom / 2f, 0f), sideSize, flash));
        SceneValues.Set(detector, "_effectCornerLeft", Effect(effects, "EffectCornerLeft", new Vector3(-cornerX, cornerY, 0f), cornerSize, flashCorner));
        SceneValues.Set(detector, "_effectCornerRight", Effect(effects, "EffectCornerRight", new Vector3(cornerX, cornerY, 0f), cornerSize, flashCorner));

        var icon = new SceneObject("GoalSuccessIcon");
        GoalIcon = icon;
        var iconMaterial = new Material(Shader.Register("Particles/Additive"), "GoalIcon");
        icon.AddComponent<MeshFilter>().SharedMesh = BoxMesh("GoalIcon", new Vector3(1f, 1f, 0.01f));
        // The detector is given this same material as _matCenter below, so what it changes there
        // shows on the icon.
        icon.AddComponent<MeshRenderer>().SharedMaterial = iconMaterial;
        SceneValues.Set(detector, "_goalSuccessIcon", icon);
        SceneValues.Set(detector, "_matCenter", iconMaterial);
        SceneValues.Set(detector, "_centerNormal", new Texture2D("GoalIconNormal", 64, 64));
        SceneValues.Set(detector, "_centerCritical", new Texture2D("GoalIconCritical", 64, 64));
        SceneValues.Set(detector, "_poleLeft", PoleLeft);
        SceneValues.Set(detector, "_poleRight", PoleRight);
        GoalDetermine = detector;
    }

    /// <summary>
    /// Makes one capsule for a post or the bar: direction picks the long axis, and the Pole
    /// component stores which Area the piece stands for.
    /// </summary>
    private static Transform Post(Transform parent, string name, Vector3 position, CapsuleDirection direction, float height, Area area, PhysicMaterial material)
    {
        var post = new SceneObject(name, parent) { Tag = "Pole" };
        post.Transform.Position = position;
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.Radius = PostRadius;
        capsule.Height = height;
        capsule.Direction = direction;
        capsule.Material = material;
        SceneValues.Set(post.AddComponent<Pole>(), "_myPole", area);
        return post.Transform;
    }

    /// <summary>
    /// Makes one solid side of the net. It has a collider but no renderer; the visible net is the
    /// separate mesh.
    /// </summary>
    private static void NetWall(Transform parent, string name, Vector3 position, Vector3 size, PhysicMaterial material)
    {
        var wall = new SceneObject(name, parent) { Tag = BallController.NetTag };
        wall.Transform.Position = position;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
    }

    /// <summary>The net's mesh: a grid over the back of the goal, facing the pitch, with the trigger that fills the goal.</summary>
    private static Goal_Script BuildNetMesh(Transform parent)
    {
        var mesh = new SceneObject("NetMesh", parent);
        mesh.Transform.Position = new Vector3(0f, 0f, GoalDepth);
        // The 15 by 6 points give 90 vertices, stored row by row at r * 15 + c. Dividing by
        // columns - 1 and rows - 1 puts the last ones exactly on the edges: c = 14 gives x = 3.66
        // and r = 5 gives y = 2.44. Both counts must stay above 1, or the division is by zero.
        const int columns = 15, rows = 6;
        var vertices = new Vector3[columns * rows];
        var normals = new Vector3[columns * rows];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                vertices[r * columns + c] = new Vector3(-GoalHalfWidth + 2f * GoalHalfWidth * c / (columns - 1), GoalHeight * r / (rows - 1), 0f);
                normals[r * columns + c] = -Vector3.UnitZ;
            }
        var netMesh = new Mesh("Net") { Vertices = vertices, Normals = normals };
        netMesh.RecalculateBounds();
        mesh.AddComponent<MeshFilter>().SharedMesh = netMesh;
        // Gets no material here; CameraRig.Equip finds this renderer through the filter stored in
        // "red" and sets one. The filter and the renderer must therefore stay on the same object.
        mesh.AddComponent<MeshRenderer>();

        var inside = new SceneObject("NetTrigger", parent);
        inside.Transform.Position = new Vector3(0f, GoalHeight / 2f, GoalDepth / 2f);
        var trigger = inside.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f * GoalHalfWidth, GoalHeight, GoalDepth);
        // As a trigger it lets the ball through, so the net walls are still what stops it.
        trigger.IsTrigger = true;
        var script = inside.AddComponent<Goal_Script>();
        SceneValues.Set(script, "red", mesh.GetComponent<MeshFilter>());
        return script;
    }

    private static Transform Marker(Transform parent, string name, Vector3 position)
    {
        var marker = new SceneObject(name, parent);
        marker.Transform.Position = position;
        return marker.Transform;
    }

    /// <summary>
    /// Places a box of the given size and returns its renderer. The mesh is centred on its own
    /// origin, so the object's position alone decides where the area lies.
    /// </summary>
    private static Renderer AreaBox(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var area = new SceneObject(name, parent);
        area.Transform.Position = centre;
        area.AddComponent<MeshFilter>().SharedMesh = BoxMesh(name, size);
        return area.AddComponent<MeshRenderer>();
    }

    private static Renderer Effect(Transform parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        var renderer = AreaBox(parent, name, centre, size);
        renderer.SharedMaterial = material;
        // Starts switched off, so nothing flashes until the renderer is enabled.
        renderer.Enabled = false;
        return renderer;
    }

    /// <summary>
    /// Two opposite corners are enough for RecalculateBounds to cover the full box: size (2, 4, 6)
    /// gives the points (-1, -2, -3) and (1, 2, 3).
    /// </summary>
    private static Mesh BoxMesh(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var mesh = new Mesh(name) { Vertices = new[] { -h, h } };
        mesh.RecalculateBounds();
        return mesh;
    }
}
