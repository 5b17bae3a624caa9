/*
 * Checks how RectTransform turns anchors, pivot and size into a local position and back, and how
 * root canvases are kept on the screen. The geometry tests read derived values straight after a
 * change, with no frame between. The tests of canvas placement make a change, run a frame and
 * compare the canvas with the screen; CanvasDisturbances holds their named changes, looked up by
 * key. Two tests walk through a list of steps on the same objects, where each step starts from the
 * state the one before it left.
 */
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using static SetPiece.Platform.Tests.Interface.UiFixture;

namespace SetPiece.Platform.Tests.Interface;

[Collection(WorldCollection.Name)]
public class RectTransformTests
{
    [Fact]
    public void Anchors_pivot_and_size_place_the_rectangle_inside_its_parent()
    {
        using var h = new Harness();
        var parent = RectTransform.Create("Parent");
        parent.SizeDelta = new Vector2(400, 200);   // pivot in the middle: its rectangle is (-200, -100) to (200, 100)
        var child = RectTransform.Create("Child", parent);
        // The arguments are the lower and upper anchors, the pivot, the anchored position and the
        // size. Both anchors sit on the parent's upper-right corner at (200, 100), so the pivot
        // lands at (200 − 10, 100 − 20) = (190, 80).
        child.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -20), new Vector2(50, 30));

        Assert.Equal(new Vector3(190, 80, 0), child.LocalPosition);  // the upper-right corner, 10 in and 20 down
        // Rect is measured from the pivot. With the pivot in the upper-right corner the rectangle
        // lies to the left and below, so it starts at (-50, -30).
        Assert.Equal(new Rect(-50, -30, 50, 30), child.Rect);

        child.Pivot = new Vector2(0, 0);                             // the anchored position stays: the rectangle moves
        Assert.Equal(new Vector2(-10, -20), child.AnchoredPosition);
        Assert.Equal(new Rect(0, 0, 50, 30), child.Rect);

        // The anchor is still at (200, 100), so local (0, 0) is (-200, -100) from it. The z of 5
        // has no part in the anchored position.
        child.LocalPosition = new Vector3(0, 0, 5);                  // a local move shows in the anchored position
        Assert.Equal(new Vector2(-200, -100), child.AnchoredPosition);

        var stretched = RectTransform.Create("Stretched", parent);
        stretched.Stretch();
        // The offsets move the lower-left and upper-right corners from the parent's, so an inset
        // at the upper right is negative. The size becomes 400 − 10 − 30 = 360 by 200 − 20 − 40 =
        // 140.
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(360, 140), stretched.Size);
        Assert.Equal(new Rect(-200 + 10, -100 + 20, 360, 140), Shifted(stretched));
    }

    /// <summary>
    /// Adds the local position to the pivot-based Rect, which gives the rectangle in the parent's
    /// coordinates. This holds only for a transform that is neither turned nor scaled.
    /// </summary>
    private static Rect Shifted(RectTransform rt)
    {
        var r = rt.Rect;
        return new Rect(r.X + rt.LocalPosition.X, r.Y + rt.LocalPosition.Y, r.Width, r.Height);
    }

    [Fact]
    public void A_parent_that_changes_size_keeps_its_children_anchored_and_stretched_ones_follow()
    {
        using var h = new Harness();
        var parent = RectTransform.Create("Parent");
        parent.SizeDelta = new Vector2(400, 200);
        var corner = RectTransform.Create("Corner", parent);
        corner.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), new Vector2(10, 10));
        var panel = RectTransform.Create("Panel", parent);
        panel.Stretch();
        panel.OffsetMin = new Vector2(20, 20);
        panel.OffsetMax = new Vector2(-20, -20);
        var badge = RectTransform.Create("Badge", panel);
        badge.Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(8, 8));

        // The parent's lower-left corner moves to (-500, -300), so the corner child lands at
        // (-495, -295). The panel becomes 1000 − 40 by 600 − 40, and the badge follows to half of
        // that, (480, 280), although it is two levels down and no frame has run.
        parent.SizeDelta = new Vector2(1000, 600);

        Assert.Equal(new Vector2(5, 5), corner.AnchoredPosition);
        Assert.Equal(new Vector3(-495, -295, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(960, 560), panel.Size);
        Assert.Equal(new Vector3(480, 280, 0), badge.LocalPosition); // still in the panel's upper-right corner
    }

    [Fact]
    public void Copies_keep_their_anchored_position_under_a_new_parent_and_a_move_keeps_the_world_place()
    {
        using var h = new Harness();
        var template = Templates.Get("Row", root =>
        {
            // Gives the template's root a RectTransform; the cast of the copy's Transform below
            // depends on it.
            var rt = root.UseTransform<RectTransform>();
            rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 40));
            var icon = RectTransform.Create("Icon", rt);
            icon.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(20, 20));
        });
        var list = RectTransform.Create("List");
        list.SizeDelta = new Vector2(600, 800);

        // The list's upper-left corner is at (-300, 400), so an anchored (10, -10) becomes the
        // local position (-290, 390).
        var row = (RectTransform)Objects.Instantiate(template, list).Transform;
        Assert.Equal(new Vector2(10, -10), row.AnchoredPosition);
        Assert.Equal(new Vector3(-290, 390, 0), row.LocalPosition);
        var icon = (RectTransform)row.Find("Icon")!;
        Assert.Equal(new Vector2(-4, 0), icon.AnchoredPosition);

        var other = RectTransform.Create("Other");
        other.SizeDelta = new Vector2(200, 200);
        other.LocalPosition = new Vector3(1000, 0, 0);
        var world = row.Position;
        // By default SetParent keeps the world place, so the anchored position has to change. The
        // new parent's upper-left corner is at (900, 100) in the world, and (-290, 390) measured
        // from there is (-1190, 290).
        row.SetParent(other);
        Assert.Equal(world, row.Position);
        var anchored = row.AnchoredPosition;
        Assert.Equal(new Vector2(-1190, 290), anchored);
        row.SetParent(list, worldPositionStays: false); // local values stay, so the anchored position holds
        Assert.Equal(anchored, row.AnchoredPosition);
    }

    [Fact]
    public void Values_that_are_not_numbers_are_refused()
    {
        using var h = new Harness();
        var rt = RectTransform.Create("R");
        // One bad component refuses the whole vector: the height stays 100 and does not become 1.
        // The expected values are the ones a new RectTransform starts with, and the three refusals
        // account for the three error lines.
        rt.SizeDelta = new Vector2(float.NaN, 1);
        rt.AnchoredPosition = new Vector2(1, float.PositiveInfinity);
        rt.Pivot = new Vector2(float.NaN, 0);
        Assert.Equal((new Vector2(100, 100), Vector2.Zero, new Vector2(0.5f, 0.5f)), (rt.SizeDelta, rt.AnchoredPosition, rt.Pivot));
        Assert.Equal(3, h.Logs.Lines(Logging.LogLevel.Error).Count());
    }

    [Fact]
    public void Root_canvases_cover_the_screen_and_follow_its_size_scale_and_safe_area()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var safe = RectTransform.Create("Safe", canvas.Transform);
        safe.SceneObject.AddComponent<SafeArea>();
        var footer = RectTransform.Create("Footer", safe);
        // Stretched along the bottom edge of the safe area: a width of 0 beyond the anchors means
        // the full width, and the height is 100 canvas units.
        footer.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 100));
        h.Frame();
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);
        Assert.Equal(new Vector3(540, 960, 0), canvas.RectTransform.Position);
        Assert.Equal("(x:0, y:0, width:1080, height:100)", footer.WorldBounds.ToString());

        Screen.SetResolution(2160, 3840, fullScreen: true);     // twice the reference: canvas units stay, pixels double
        // The safe area is in pixels and its children are in canvas units. At scale 2 its height
        // of 3440 is 1720 units, and the footer starts at pixel 200 with its 100 units covering
        // 200 pixels.
        Ui.System.SafeArea = new Rect(0, 200, 2160, 3440);   // a notch at the top, a bar at the bottom
        h.Frame();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);
        Assert.Equal("(x:0, y:200, width:2160, height:200)", footer.WorldBounds.ToString());
        Assert.Equal(1720f, safe.Size.Y, 3);
    }

    /// <summary>
    /// Hands out the names, and the test looks up the action for each. As a property body it reads
    /// the dictionary when asked; a static field initialised here would run before the dictionary
    /// below is filled, since static initialisers run in textual order.
    /// </summary>
    public static TheoryData<string> Disturbances => new(CanvasDisturbances.Keys);

    // Each undoes what the last placing left or changes what it reads; the next frame places the canvas again.
    private static readonly Dictionary<string, Action<Canvas, CanvasScaler, RectTransform>> CanvasDisturbances = new()
    {
        ["the screen resized"] = (_, _, _) => Screen.SetResolution(540, 960, fullScreen: true),
        ["the scale factor set by hand"] = (c, _, _) => c.ScaleFactor = 3f,
        ["the scaler's reference changed"] = (_, s, _) => s.ReferenceResolution = new Vector2(540, 960),
        ["the scaler's match changed"] = (_, s, _) => (s.ReferenceResolution, s.MatchWidthOrHeight) = (new Vector2(540, 1920), 1f),
        ["the scaler switched off, the factor set"] = (c, s, _) => (s.Enabled, c.ScaleFactor) = (false, 2f),
        ["the scaler destroyed, the factor set"] = (c, s, _) => { Objects.Destroy(s); c.ScaleFactor = 2f; },
        ["the canvas moved"] = (c, _, _) => c.RectTransform.LocalPosition += new Vector3(5, 0, 0),
        ["the canvas turned"] = (c, _, _) => c.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f),
        ["the canvas resized"] = (c, _, _) => c.RectTransform.SizeDelta = new Vector2(10, 10),
        ["the canvas's pivot moved"] = (c, _, _) => c.RectTransform.Pivot = Vector2.Zero,
        ["the holder moved"] = (_, _, holder) => holder.LocalPosition = new Vector3(7, 9, 0),
        ["the holder scaled"] = (_, _, holder) => holder.LocalScale = new Vector3(2, 2, 1),
        ["the canvas stretched over the holder, which is resized"] = (c, _, holder) =>
        {
            // Anchors from 0 to 1 with no extra size tie the canvas to its holder, so the next
            // line resizes the canvas without touching it.
            c.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            holder.SizeDelta = new Vector2(300, 300);
        },
        ["the canvas taken from the holder"] = (c, _, _) => c.Transform.SetParent(null, worldPositionStays: true),
    };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_root_canvas_placed_once_is_placed_again_when_anything_it_reads_changes(string disturbance)
    {
        using var h = new Harness();
        var holder = RectTransform.Create("Holder");
        var canvas = Canvas("Canvas");
        // The holder has no canvas, so this one stays a root canvas and must be placed on the
        // screen even though it has a parent.
        canvas.Transform.SetParent(holder, worldPositionStays: false);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        h.Frame();
        // The second frame runs with nothing changed, so the disturbance meets a canvas that is
        // already in place.
        h.Frame();

        CanvasDisturbances[disturbance](canvas, scaler, holder);
        h.Frame();

        var rt = canvas.RectTransform;
        var screen = Ui.System.ScreenSize;
        // A live, enabled scaler decides the factor, so the 3 set by hand must be overwritten.
        // With the scaler switched off or destroyed the factor set by hand stands, and the size
        // must follow it.
        var scale = scaler is { IsAlive: true, Enabled: true } ? scaler.ScaleFor(screen) : canvas.ScaleFactor;
        Assert.Equal(scale, canvas.ScaleFactor);
        Assert.Equal(screen / scale, rt.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        // Position and scale are world values, so the holder's own move or scale has to be
        // cancelled out. The limits are on squared distances: 1e-8 allows 0.0001 units of rounding
        // and 1e-10 allows 0.00001 of scale.
        Assert.True(Vector3.DistanceSquared(rt.Position, new Vector3(screen / 2f, 0f)) <= 1e-8f, $"at {rt.Position}");
        Assert.True(Vector3.DistanceSquared(rt.LossyScale, new Vector3(scale, scale, 1f)) <= 1e-10f, $"scaled {rt.LossyScale}");
        Assert.Equal(Quaternion.Identity, rt.Rotation);
    }

    [Fact]
    public void A_canvas_is_placed_on_the_screen_while_it_is_a_root_canvas_and_not_while_it_is_inside_another()
    {
        using var h = new Harness();
        var holder = RectTransform.Create("Holder");
        var canvas = Canvas("Canvas");
        canvas.Transform.SetParent(holder, worldPositionStays: false);
        h.Frame();
        // Taken while the canvas is a root canvas and placed; the steps below compare against it.
        var centre = canvas.RectTransform.Position;

        // The order matters, as each step undoes the one before or builds on it. Placed tells
        // whether the next frame must bring the canvas back to the centre.
        var steps = new (string Change, Action Make, bool Placed)[]
        {
            ("a canvas added above it", () => holder.SceneObject.AddComponent<Canvas>(), false),
            ("that canvas destroyed", () => Objects.Destroy(holder.SceneObject.GetComponent<Canvas>()!), true),
            ("its holder put under a canvas", () => holder.SetParent(Canvas("Outer").Transform, worldPositionStays: false), false),
            ("its holder taken out again", () => holder.SetParent(null, worldPositionStays: false), true),
        };
        foreach (var (change, make, placed) in steps)
        {
            make();
            // The nudge gives the frame something to undo. Without it a canvas still lying at the
            // centre would look placed whether or not the frame had touched it.
            canvas.RectTransform.LocalPosition += new Vector3(30, 0, 0);
            h.Frame();
            // A canvas inside another is laid out by its parent.
            Assert.True(placed == (canvas.RectTransform.Position == centre), change);
        }
    }

    [Fact]
    public void A_canvas_is_a_root_canvas_while_no_canvas_is_above_it()
    {
        using var h = new Harness();
        var outer = Canvas("Outer");
        var holder = RectTransform.Create("Holder");
        var inner = Canvas("Inner");
        inner.Transform.SetParent(holder, worldPositionStays: false);
        // The first step changes nothing and checks the starting state. The later ones put a
        // canvas above the inner one in two ways, by moving the holder and by adding a component
        // to it, and take each away again.
        var steps = new (string Change, Action Make, bool Root)[]
        {
            ("under a plain object", () => { }, true),
            ("its holder put under a canvas", () => holder.SetParent(outer.Transform, worldPositionStays: false), false),
            ("taken out again", () => holder.SetParent(null, worldPositionStays: false), true),
            ("a canvas added to its holder", () => holder.SceneObject.AddComponent<Canvas>(), false),
            ("that canvas destroyed", () => Objects.Destroy(holder.SceneObject.GetComponent<Canvas>()!), true),
        };
        foreach (var (change, make, root) in steps)
        {
            make();
            // No frame runs between the change and this check, so IsRootCanvas must already
            // reflect the new parents and the destroyed canvas.
            Assert.True(root == inner.IsRootCanvas, change);
        }
    }

    [Fact]
    public void An_interface_component_gives_a_live_object_its_rect_transform_at_once_keeping_place_and_children()
    {
        using var h = new Harness();
        var canvas = Canvas("Canvas");
        var obj = new SceneObject("Plain", canvas.Transform);
        obj.Transform.LocalPosition = new Vector3(10, 20, 0);
        var child = new SceneObject("Child", obj.Transform);
        // Adding the image replaces the object's transform, so obj.Transform is read again
        // afterwards. The links must follow in both directions: the child's Parent and the
        // canvas's first child are the new RectTransform.
        obj.AddComponent<Image>();
        var rt = Assert.IsType<RectTransform>(obj.Transform);
        Assert.Equal(new Vector3(10, 20, 0), rt.LocalPosition);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Same(rt, canvas.Transform.GetChild(0));
    }
}
