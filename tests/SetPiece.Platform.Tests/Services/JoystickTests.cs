/*
 * Drives an on-screen joystick with scripted fingers and checks the directions and the touch and
 * release events it raises. Make builds a stick whose callbacks fill two lists, and each test
 * presses, moves or releases fingers and then steps frames, since the stick reads touches once per
 * frame. A direction is the finger's offset from the stick's origin divided by the radius of 150,
 * with its length limited to 1. Letting go, deactivating or hiding the stick must end in a zero
 * report.
 */
using System.Numerics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Services;

[Collection(WorldCollection.Name)]
public class JoystickTests
{
    /// <summary>
    /// The origin of a stick that does not recentre. The fixed-stick gestures are measured from
    /// here, so it must agree with the stick's own default.
    /// </summary>
    private static readonly Vector2 Rest = new(270f, 384f);

    /// <summary>
    /// Subscribes before any frame runs, so the lists hold everything the stick raises from its
    /// first touch on.
    /// </summary>
    private static (Joystick Stick, List<Vector2> Reports, List<string> Events) Make(bool recentre)
    {
        var stick = new SceneObject("joystick panel").AddComponent<Joystick>();
        stick.Radius = 150f;
        stick.MoveToGestureStartLocation = recentre;
        var reports = new List<Vector2>();
        var events = new List<string>();
        stick.Moved += reports.Add;
        stick.Touched += () => events.Add("touched");
        stick.Released += () => events.Add("released");
        return (stick, reports, events);
    }

    /// <summary>
    /// Worked by hand from the radius: (75, 0) / 150 gives 0.5, and (-75, 150) / 150 gives (-0.5,
    /// 1), whose length 1.118 is scaled down to 1, giving (-0.447, 0.894). The off-centre case is
    /// measured from the stick and not from the landing point, so -120 / 150 gives -0.8.
    /// </summary>
    public static TheoryData<string, bool, Vector2, Vector2, Vector2?> Gestures => new()
    {
        // why, recentre where the finger lands, landing point, where it moves, expected direction (null: not grabbed)
        { "half right", false, Rest, Rest + new Vector2(75f, 0f), new Vector2(0.5f, 0f) },
        { "beyond the radius is a full push", false, Rest, Rest + new Vector2(0f, -600f), new Vector2(0f, -1f) },
        { "diagonal keeps its length at most 1", false, Rest, Rest + new Vector2(300f, 300f), new Vector2(0.70711f, 0.70711f) },
        { "landing off centre pushes at once", false, Rest + new Vector2(-90f, 0f), Rest + new Vector2(-120f, 0f), new Vector2(-0.8f, 0f) },
        { "a fixed stick ignores fingers far from it", false, new Vector2(900f, 1500f), new Vector2(950f, 1500f), null },
        { "recentring stick starts where the finger lands", true, new Vector2(900f, 1500f), new Vector2(900f, 1425f), new Vector2(0f, -0.5f) },
        { "recentring stick limits the length", true, new Vector2(800f, 1000f), new Vector2(725f, 1150f), new Vector2(-0.44721f, 0.89443f) },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Directions_from_scripted_touches(string why, bool recentre, Vector2 land, Vector2 moveTo, Vector2? expected)
    {
        using var h = new Harness();
        var (stick, reports, events) = Make(recentre);
        var finger = h.Touches.Press(land);
        h.Frame();
        h.Touches.Move(finger, moveTo);
        // Two frames with the finger still, to see that a held stick reports on each frame even
        // when nothing changed.
        h.Frames(2);
        h.Touches.Release(finger);
        h.Frame();
        h.Frame();
        if (expected is not { } direction)
        {
            Assert.Empty(reports);
            Assert.Empty(events);
            return;
        }
        Assert.Equal(new[] { "touched", "released" }, events);
        // One report for the landing frame, two for the held frames and one zero for the release.
        // The extra frame after the release must add none.
        Assert.Equal(4, reports.Count);
        Assert.True(Vector2.Distance(direction, reports[1]) < 1e-4f, $"{why}: {reports[1]}");
        Assert.Equal(reports[1], reports[2]);
        Assert.Equal(Vector2.Zero, reports[3]);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.All(reports, r => Assert.True(MathF.Abs(r.X) <= 1f && MathF.Abs(r.Y) <= 1f));
    }

    [Fact]
    public void Deactivating_lets_go_and_ignores_fingers_until_activated()
    {
        using var h = new Harness();
        var (stick, reports, events) = Make(recentre: true);
        var finger = h.Touches.Press(new Vector2(500f, 500f));
        h.Frame();
        h.Touches.Move(finger, new Vector2(560f, 500f));
        h.Frame();
        stick.Deactivate();
        // No frame has run since Deactivate, so the zero report comes from the call itself; a
        // listener is not left with the last push.
        Assert.Equal(Vector2.Zero, reports[^1]);
        Assert.False(stick.IsTouched);
        var count = reports.Count;
        h.Touches.Move(finger, new Vector2(600f, 500f));
        h.Frames(3);
        Assert.Equal(count, reports.Count);

        // The finger is still down here. Only a new press may grab the stick, or it would jump to
        // a finger that landed while it was off.
        stick.Activate();
        h.Frames(2);
        Assert.False(stick.IsTouched, "a finger already down does not grab it");
        h.Touches.Release(finger);
        h.Frame();
        var second = h.Touches.Press(new Vector2(100f, 100f));
        h.Frame();
        Assert.True(stick.IsTouched);
        Assert.Equal(new Vector2(100f, 100f), stick.Origin);
        Assert.Equal(new[] { "touched", "released", "touched" }, events);
        h.Touches.Release(second);
        h.Frame();
    }

    [Fact]
    public void The_first_finger_keeps_the_stick_and_a_hidden_panel_reads_nothing()
    {
        using var h = new Harness();
        var (stick, reports, _) = Make(recentre: true);
        // Limits where a grab may begin: x = 800 lies outside, x = 200 inside.
        stick.AreaMax = new Vector2(540f, 1920f);
        var outside = h.Touches.Press(new Vector2(800f, 300f));
        h.Frame();
        Assert.False(stick.IsTouched, "outside its area");
        var first = h.Touches.Press(new Vector2(200f, 300f));
        h.Frame();
        var second = h.Touches.Press(new Vector2(300f, 300f));
        h.Touches.Move(first, new Vector2(200f, 375f));
        h.Frame();
        // Comes from the first finger alone, 75 / 150 upwards; the second finger landed in the
        // area too but has no say.
        Assert.Equal(new Vector2(0f, 0.5f), stick.Direction);
        h.Touches.Release(second);
        h.Frame();
        Assert.True(stick.IsTouched);

        // Hiding the panel lets go at once with a zero report, although the first finger stays
        // down, and later frames add nothing.
        stick.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, reports[^1]);
        var count = reports.Count;
        h.Frames(3);
        Assert.Equal(count, reports.Count);
        h.Touches.Release(first);
        h.Touches.Release(outside);
        h.Frame();
    }
}
