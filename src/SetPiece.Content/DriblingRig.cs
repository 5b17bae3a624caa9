/*
 * Builds the scene objects for a dribbling turn and wires them into the components that run it,
 * storing references in named fields through SceneValues.Set. The names are strings, so the
 * compiler does not catch a renamed field. The ball must exist before the border frame and the
 * joystick are built, since both are stored in it, and the defender before its button panel, whose
 * handler drives it. The defender's model, the frame and both control panels are left inactive, so
 * whatever starts a turn has to switch them on.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.DriblingLogic;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;

namespace SetPiece.Content;

/// <summary>The dribbling pieces of "Game": the defender with its trigger volumes and buttons, the border frame, the joystick.</summary>
public static class DriblingRig
{
    /// <summary>
    /// Half extents are measured to the middle of a wall: the frame is 5 by 3 between wall centres,
    /// and 4.9 by 2.9 clear inside once half of the 0.1 thickness is taken off each side.
    /// </summary>
    public const float BordersHalfWidth = 2.5f;
    public const float BordersHalfDepth = 1.5f;
    public const float BordersHeight = 0.5f;
    public const float BordersThickness = 0.1f;
    public const float HeadVolumeHeight = 1.7f;
    /// <summary>
    /// With its 0.22 radius the stomach sphere spans heights 0.88 to 1.32, between the body's top
    /// at 0.8 and the head sphere's bottom at 1.55. A centre below 1.02 would make it touch the
    /// defender's own body.
    /// </summary>
    public const float StomachVolumeHeight = 1.1f;
    public const float BodyRadius = 0.25f;
    // The body stops below the stomach volume: the volumes report any collider, the defender's own body included.
    public const float BodyHeight = 0.8f;
    /// <summary>
    /// Same numbers as the joystick panel's position in Controls, and the radius is half that
    /// panel's 300 size; change them together.
    /// </summary>
    public static readonly Vector2 JoystickCentre = new(200f, 200f);
    public const float JoystickRadius = 150f;

    /// <summary>
    /// The controller sits on a root that stays active, while everything visible or solid hangs
    /// under the model, which is switched off at the end.
    /// </summary>
    public static DefenderController Defender()
    {
        var root = new SceneObject("Defender");
        var defender = root.AddComponent<DefenderController>();
        var pawn = FigureRigs.Player("DefenderModel", PawnRole.Defender, root.Transform, feet: true);
        var model = pawn.SceneObject;
        // Only the side steps' root motion moves the defender across the pitch.
        model.GetComponent<Animator>()!.ApplyRootMotion = true;
        // The body the ball is damped on; the head and stomach volumes only report.
        var body = new SceneObject("DefenderBody", model.Transform) { Tag = BallController.PlayerTag };
        // Raised by half its height, so the capsule stands on the model's origin and reaches from
        // 0 to 0.8.
        body.Transform.LocalPosition = new Vector3(0f, BodyHeight / 2f, 0f);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = BodyHeight;
        var kinematic = body.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        kinematic.UseGravity = false;

        var highlight = new SceneObject("DefenderHighlight", model.Transform);
        highlight.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        highlight.SetActive(false);

        SceneValues.Set(defender, "_animatorController", model.GetComponent<PawnAnimatorController>());
        SceneValues.Set(defender, "_pawnAppearance", model.GetComponent<Assets.Content.Scripts.Core.Pawn.Appearance.PawnAppearance>());
        SceneValues.Set(defender, "_headCollisionDetector", Volume("HeadVolume", model.Transform, HeadVolumeHeight, 0.15f));
        SceneValues.Set(defender, "_stomachCollisionDetector", Volume("StomachVolume", model.Transform, StomachVolumeHeight, 0.22f));
        // The model's transform, not the root's: root motion shifts the model and leaves the root
        // behind.
        SceneValues.Set(defender, "_defender", model.Transform);
        SceneValues.Set(defender, "_highlightObject", highlight);
        model.SetActive(false);
        return defender;
    }

    /// <summary>
    /// A trigger sphere that rides with the model on its own kinematic body; the returned detector
    /// is what the controller keeps for that zone.
    /// </summary>
    private static CollisionDetector Volume(string name, Transform parent, float height, float radius)
    {
        var volume = new SceneObject(name, parent);
        volume.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var body = volume.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return volume.AddComponent<CollisionDetector>();
    }

    /// <summary>The frame around the ball's spot: four low walls tagged "DriblingBorders", its graphic and highlight.</summary>
    public static MovingBorders Borders(BallController ball)
    {
        var frame = new SceneObject("DriblingBorders");
        frame.Transform.Position = new Vector3(0f, 0.01f, -22f);
        var highlight = new SceneObject("DriblingBordersHighlight", frame.Transform);
        highlight.SetActive(false);
        var colliders = new SceneObject("DriblingBordersColliders", frame.Transform);
        // The first pair runs along z at x = ±2.5, the second along x at z = ±1.5. Their ends
        // overlap at the corners, leaving no gap for the ball.
        foreach (var (x, z, sx, sz) in new[]
                 {
                     (-BordersHalfWidth, 0f, BordersThickness, 2f * BordersHalfDepth), (BordersHalfWidth, 0f, BordersThickness, 2f * BordersHalfDepth),
                     (0f, -BordersHalfDepth, 2f * BordersHalfWidth, BordersThickness), (0f, BordersHalfDepth, 2f * BordersHalfWidth, BordersThickness),
                 })
        {
            var side = new SceneObject("Border", colliders.Transform) { Tag = BallController.DriblingBordersTag };
            side.Transform.LocalPosition = new Vector3(x, BordersHeight / 2f, z);
            side.AddComponent<BoxCollider>().Size = new Vector3(sx, BordersHeight, sz);
        }
        var borders = new MovingBorders();
        // The walls and the highlight are children of this transform, so moving it carries them
        // all.
        SceneValues.Set(borders, "_graphicRepresentation", frame.Transform);
        SceneValues.Set(borders, "_graphicSprite", new Sprite("DriblingBorders", 256, 128));
        SceneValues.Set(borders, "_highlightObject", highlight);
        SceneValues.Set(borders, "_collidersRoot", colliders);
        SceneValues.Set(ball, "_borders", borders);
        // Switching the frame back on restores the walls with it, but the highlight has its own
        // inactive flag and stays hidden until enabled separately.
        frame.SetActive(false);
        return borders;
    }

    /// <summary>
    /// Adds the joystick to a panel the caller owns and hands it to the ball; showing or hiding the
    /// panel is left to the caller.
    /// </summary>
    public static Joystick Joystick(SceneObject panel, BallController ball)
    {
        var joystick = panel.AddComponent<Joystick>();
        joystick.Center = JoystickCentre;
        joystick.Radius = JoystickRadius;
        SceneValues.Set(ball, "_joystickScript", joystick);
        return joystick;
    }

    /// <summary>The attacker's joystick, hidden until a dribbling turn, and the defender's buttons.</summary>
    public static (Joystick Joystick, SceneObject DefenderPanel) Controls(RectTransform parent, BallController ball, DefenderController defender)
    {
        var joystickPanel = ManagerTemplates.Panel(parent, "JoystickPanel", new Vector2(200f, 200f), new Vector2(300f, 300f)).SceneObject;
        var joystick = Joystick(joystickPanel, ball);
        joystickPanel.SetActive(false);
        return (joystick, DefenderPanel(parent, defender));
    }

    /// <summary>The three buttons of the user's defender: step left, wait, step right.</summary>
    public static SceneObject DefenderPanel(RectTransform control, DefenderController defender)
    {
        var panel = ManagerTemplates.Panel(control, "DefenderInputPanel", new Vector2(540f, 200f), new Vector2(900f, 200f));
        // The handler lives on the panel object itself, because the career scene fetches it with
        // GetComponent from the returned panel.
        var handler = panel.SceneObject.AddComponent<DefenderInputHandler>();
        SceneValues.Set(handler, "_defenderController", defender);
        MenuScreens.Btn(panel, "StepLeft", "<", 150f, 100f, 250f).OnClick.AddListener(handler.StepLeft);
        MenuScreens.Btn(panel, "Wait", "WAIT", 450f, 100f, 250f).OnClick.AddListener(handler.Wait);
        MenuScreens.Btn(panel, "StepRight", ">", 750f, 100f, 250f).OnClick.AddListener(handler.StepRight);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
